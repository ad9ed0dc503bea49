/*
 * Opens each screen in a game harness at each text size and measures its texts as the renderer
 * would place them. Screens supplies the pairs of size and screen, the test taps its way to the
 * panel, and VisibleTexts picks the texts to measure. TextFit chooses a size for each text,
 * TextLayout lays it out, and the resulting blocks are compared pair by pair.
 */
using WoodenFish.Desktop.Rendering;
using WoodenFish.Desktop.Text;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Player;
using WoodenFish.Game.Saves;
using WoodenFish.Tests.Harness;
using EngineText = WoodenFish.Engine.Text;

namespace WoodenFish.Tests.Player;

/// <summary>
/// Every panel at each text size, laid out with the shipped font as the window draws it: each
/// text grows as far as its rectangle allows, stays inside it, and no two texts' drawn lines overlap.
/// </summary>
public class TextSizeTests
{
    private static readonly Lazy<FontFace> Font = new(FontFace.LoadShipped);

    public static TheoryData<int, string> Screens()
    {
        var data = new TheoryData<int, string>();
        foreach (var size in PlayerSettings.TextSizes)
        {
            // Apart from "main" and "stock", which are scenes, each name is the button that opens
            // the panel.
            foreach (var screen in new[] { "main", "UIBtn0", "UIBtn1", "GetAdDayBtn", "SettingBtn", "MoreSettingsBtn", "StatsBtn", "UIBtn4", "stock" })
            {
                data.Add(size, screen);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_panel_takes_the_text_size_without_text_leaving_its_place_or_overlapping(int percent, string screen)
    {
        using var h = new GameHarness();
        // Stored before the game starts, so the scene comes up with this text size already set.
        h.Store.SetInt(SaveKeys.TextSize.Name, percent);
        h.StartAt(screen == "stock" ? WoodenFishGame.Stock : WoodenFishGame.Main);
        h.Run(1);
        // These two buttons are reached through the settings panel, so that one is opened first.
        if (screen is "MoreSettingsBtn" or "StatsBtn")
        {
            h.Tap("SettingBtn");
            h.Run(0.5);
        }

        if (screen is not ("main" or "stock"))
        {
            h.Tap(screen);
            h.Run(0.6);
        }

        var scale = h.World.Application.TextScale;
        Assert.Equal(percent / 100f, scale);
        var fit = new TextFit(Font.Value);
        var blocks = new List<(string Name, RectF Block)>();
        var grown = 0;
        foreach (var text in VisibleTexts(h, screen))
        {
            var rect = text.GameObject.Rect!;
            var local = rect.LocalRect;
            var size = fit.Size(text, local.Width, local.Height, scale);
            // A text never shrinks below its own size nor passes the scaled one: 30 at 150 percent
            // must land between 30 and 45, with 0.01 for rounding.
            Assert.InRange(size, text.FontSize, (text.FontSize * scale) + 0.01f);
            var (ha, va) = SceneRenderer.Align(text.Alignment);
            var layout = TextLayout.Layout(Font.Value, new TextLayoutRequest(text.Runs.Select(r => r.Text).ToArray(), size, local.Width, local.Height, ha, va, text.Wrap, text.LineSpacing));
            if (size > text.FontSize)
            {
                grown++;
                Assert.True(layout.Width <= local.Width + 0.5f && layout.Height <= local.Height + 0.5f, $"{text.GameObject.Path} left its rectangle");
            }

            var b = rect.WorldBounds;
            var x = ha switch { HAlign.Left => 0, HAlign.Center => (local.Width - layout.Width) / 2, _ => local.Width - layout.Width };
            // World y grows upwards while layout.Top counts down from the upper edge, so with YMax
            // 500, Top 10 and Height 40 the block's lower edge is at 450.
            blocks.Add((text.GameObject.Path, new RectF(b.X + x, b.YMax - layout.Top - layout.Height, layout.Width, layout.Height)));
        }

        Assert.NotEmpty(blocks);
        if (percent > 100)
        {
            // At least half must grow, or a fit that left the texts at their old size would pass
            // the other checks.
            Assert.True(grown * 2 >= blocks.Count, $"only {grown} of {blocks.Count} texts grew");
        }

        for (var i = 0; i < blocks.Count; i++)
        {
            for (var j = i + 1; j < blocks.Count; j++)
            {
                var o = blocks[i].Block.Intersect(blocks[j].Block);
                // Blocks may touch or overlap by up to 2 units in either direction.
                Assert.False(o.Width > 2 && o.Height > 2, $"{blocks[i].Name} and {blocks[j].Name} overlap");
            }
        }
    }

    /// <summary>The texts a player sees: those of the panel in front, or of the whole screen with none open.</summary>
    private static List<EngineText> VisibleTexts(GameHarness h, string screen)
    {
        // A panel lies over the scene's own texts, so only its subtree is measured; null means the
        // whole world.
        var scope = screen switch
        {
            "UIBtn0" => h.Find("UIPanul0"),
            "UIBtn1" => h.Find("UIPanul3"),
            "GetAdDayBtn" => h.Find("UIPanul2"),
            "SettingBtn" => h.Find("UIPanul1"),
            "UIBtn4" => h.Find("UIPanul4"),
            "MoreSettingsBtn" => h.Find("MoreSettingsPanul"),
            "StatsBtn" => h.Find("StatsPanul"),
            _ => null,
        };
        var all = new List<EngineText>();
        foreach (var root in scope is null ? h.World.Roots.ToArray() : [scope])
        {
            root.GetComponentsInChildren(all);
        }

        return all.Where(t => t.IsActiveAndEnabled && t.GameObject.Rect is not null && t.PlainText.Trim().Length > 0).ToList();
    }
}
