using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Player;
using WoodenFish.Game.Saves;
using WoodenFish.Testing;
using EngineText = WoodenFish.Engine.Text;

namespace WoodenFish.Desktop.Tests;

/// <summary>
/// Every panel at each text size, laid out with the shipped font as the window draws it: each
/// text grows as far as its rectangle allows, stays inside it, and no two texts' drawn lines overlap.
/// </summary>
public class TextSizeTests
{
    public static TheoryData<int, string> Screens()
    {
        var data = new TheoryData<int, string>();
        foreach (var size in PlayerSettings.TextSizes)
        {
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
        h.Store.SetInt(SaveKeys.TextSize.Name, percent);
        h.StartAt(screen == "stock" ? WoodenFishGame.Stock : WoodenFishGame.Main);
        h.Run(1);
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
        var texts = VisibleTexts(h, screen);
        var blocks = TextBlocks.Lay(texts, scale);
        for (var i = 0; i < blocks.Count; i++)
        {
            Assert.InRange(blocks[i].Size, texts[i].FontSize, (texts[i].FontSize * scale) + 0.01f);
            Assert.True(!blocks[i].Grown || blocks[i].Inside, $"{blocks[i].Path} left its rectangle");
        }

        Assert.NotEmpty(blocks);
        var grown = blocks.Count(b => b.Grown);
        if (percent > 100)
        {
            Assert.True(grown * 2 >= blocks.Count, $"only {grown} of {blocks.Count} texts grew");
        }

        var overlap = TextBlocks.FirstOverlap(blocks);
        Assert.True(overlap is null, $"{overlap?.A.Path} and {overlap?.B.Path} overlap");
    }

    /// <summary>The texts a player sees: those of the panel in front, or of the whole screen with none open.</summary>
    private static List<EngineText> VisibleTexts(GameHarness h, string screen)
    {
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
        return TextBlocks.Visible(scope is null ? h.World.Roots.ToArray() : [scope]);
    }
}
