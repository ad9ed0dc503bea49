using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Player;
using WoodenFish.Testing;
using WoodenFish.UI;

namespace WoodenFish.Desktop.Tests;

/// <summary>
/// The focus ring on every stop of every screen, in both languages at the smallest and the largest
/// text size: the ring, its ink edge included, lies inside the window and crosses no text but the
/// focused control's own.
/// </summary>
public class FocusRingTests
{
    /// <summary>The ring's ink is drawn this far outside its rectangle.</summary>
    private const float Ink = 6;

    public static TheoryData<string, int, string> Screens()
    {
        var data = new TheoryData<string, int, string>();
        foreach (var language in Language.All)
        {
            foreach (var size in new[] { 100, 150 })
            {
                foreach (var screen in GameScreens.All.Where(s => s is not ("splash" or "tribulation storm" or "tribulation passed"))) // screens with no control
                {
                    data.Add(language.Code, size, screen);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_focus_ring_is_inside_the_window_and_off_its_neighbours_texts(string code, int textSize, string screen)
    {
        using var h = new GameHarness();
        var scope = GameScreens.Open(h, screen, Language.FromCode(code), textSize);
        h.Frame();
        var texts = TextBlocks.Visible(scope is null ? h.World.Roots.ToArray() : [scope]);
        var stops = h.FocusStopNames();
        Assert.NotEmpty(stops);

        var wrong = new List<string>();
        var window = new RectF(0, 0, h.World.ScreenSize.X, h.World.ScreenSize.Y);
        for (var i = 0; i < stops.Length; i++)
        {
            h.Key(PlayerKey.Tab);
            var focused = h.Controls.Focused!.GameObject;
            var ring = h.Find("FocusRing").Rect!.WorldBounds;
            var blocks = TextBlocks.Lay(texts, textSize / 100f); // where they are now: a list may have scrolled to the stop
            var outer = new RectF(ring.X - Ink, ring.Y - Ink, ring.Width + (2 * Ink), ring.Height + (2 * Ink));
            if (outer.X < -0.5f || outer.Y < -0.5f || outer.XMax > window.XMax + 0.5f || outer.YMax > window.YMax + 0.5f)
            {
                wrong.Add($"{focused.Path}: ring {outer} leaves the window");
            }

            for (var j = 0; j < texts.Count; j++)
            {
                if (Within(texts[j].GameObject, focused))
                {
                    continue;
                }

                var o = blocks[j].Drawn.Intersect(outer);
                if (o.Width > 2 && o.Height > 2)
                {
                    wrong.Add($"{focused.Path}: ring crosses {blocks[j].Path} \"{texts[j].PlainText}\"");
                }
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private static bool Within(SceneObject o, SceneObject control)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, control))
            {
                return true;
            }
        }

        return false;
    }
}
