/*
 * Draws a fixed test screen on a 1080 by 1920 canvas and counts pointer presses. The only state
 * that changes is the press count: Pointer raises it, and both Draw and WriteSceneDump read it, so
 * the dump reports the same number as the screen. Key, text and step callbacks do nothing, and the
 * app never asks to quit.
 */
using System.Numerics;
using System.Text.Json;
using WoodenFish.Desktop.Host;
using WoodenFish.Desktop.Rendering;
using WoodenFish.Desktop.Text;

namespace WoodenFish.Desktop.Demo;

/// <summary>
/// What the window shows before the engine's scenes exist: text at several sizes and a press
/// counter, enough to see that drawing and input work.
/// </summary>
internal sealed class BootDemo : IHostedApp
{
    private readonly FontFace _font;
    /// <summary>
    /// Each text passes its own object as owner to the layout lookup, which keeps the three
    /// requests apart although all use index 0.
    /// </summary>
    private readonly object _title = new(), _body = new(), _counter = new();
    private int _presses;

    public BootDemo(FontFace font) => _font = font;

    public int TargetFrameRate => 100;

    public bool WantsTextInput => false;

    public (Vector2 Min, Vector2 Max)? TextInputRect => null;

    public bool QuitRequested => false;

    public void Pointer(PointerKind kind, Vector2 canvasPosition)
    {
        // Position is not checked, so a press anywhere counts, not just one on the panel.
        if (kind == PointerKind.Down)
        {
            _presses++;
        }
    }

    public void Text(string text)
    {
    }

    public void Composition(string text)
    {
    }

    public void Key(HostKey key)
    {
    }

    public void Step()
    {
    }

    public void Draw(DrawContext d)
    {
        d.Text.FillRect(0, 0, 1080, 1920, PremulColor.FromStraight(0.93f, 0.89f, 0.80f, 1f));
        // The last two arguments are the far corner, not a size: the counter text below fills the
        // same box as 90 + 900 = 990 and 1300 + 260 = 1560.
        d.Text.FillRect(90, 1300, 990, 1560, PremulColor.FromStraight(0.45f, 0.27f, 0.14f, 1f));
        Draw(d, _title, ["木鱼修仙"], 120, new Vector2(0, 200), 1080, 200, HAlign.Center, new PremulColor(0.1f, 0.08f, 0.06f, 1));
        Draw(d, _body, ["功德 + 1\n", "灵石不足", "，", "可用资金不足。\n", "渡劫成功率 90%"], 56, new Vector2(90, 500), 900, 600, HAlign.Left,
            new PremulColor(0.15f, 0.12f, 0.1f, 1), new PremulColor(1, 0, 0, 1), new PremulColor(0.15f, 0.12f, 0.1f, 1), new PremulColor(0, 0.6f, 0, 1));
        Draw(d, _counter, [$"点击次数：{_presses}"], 64, new Vector2(90, 1300), 900, 260, HAlign.Center, new PremulColor(1f, 0.85f, 0.4f, 1));
    }

    private void Draw(DrawContext d, object owner, string[] runs, float size, Vector2 at, float w, float h, HAlign align, params PremulColor[] colors)
    {
        var layout = d.Layouts.Get(owner, 0, new TextLayoutRequest(runs, size, w, h, align, VAlign.Middle, true));
        d.Text.Draw(layout, size, at, colors);
    }

    public void WriteSceneDumpHeader(Utf8JsonWriter json) => json.WriteNumber("scene", -1);

    /// <summary>
    /// Writes two bare objects, so the caller must have an array open in the writer.
    /// </summary>
    public void WriteSceneDump(Utf8JsonWriter json, ViewTransform view)
    {
        // These corners repeat the panel's from Draw and must move with it. Both entries share the
        // rectangle, written as x, y, width, height in window units; at half scale with no offset
        // it would be 45, 650, 450, 130.
        var min = view.CanvasToWindow(new Vector2(90, 1300));
        var max = view.CanvasToWindow(new Vector2(990, 1560));
        foreach (var name in new[] { "CountButton", "PressCount" })
        {
            json.WriteStartObject();
            json.WriteString("path", name);
            json.WriteString("name", name);
            json.WriteString("tag", "Untagged");
            json.WriteBoolean("active", true);
            json.WriteStartArray("rect");
            json.WriteNumberValue(MathF.Round(min.X, 1));
            json.WriteNumberValue(MathF.Round(min.Y, 1));
            json.WriteNumberValue(MathF.Round(max.X - min.X, 1));
            json.WriteNumberValue(MathF.Round(max.Y - min.Y, 1));
            json.WriteEndArray();
            if (name == "PressCount")
            {
                json.WriteString("text", $"点击次数：{_presses}");
            }

            json.WriteEndObject();
        }
    }

    public void Quit()
    {
    }

    public void Dispose()
    {
    }
}
