using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Player;
using WoodenFish.Game.Saves;
using WoodenFish.Testing;
using WoodenFish.UI;
using EngineText = WoodenFish.Engine.Text;

namespace WoodenFish.Desktop.Tests;

/// <summary>
/// Every screen in each language at each text size, laid out with the shipped font as the window
/// draws it: each text grows as far as its rectangle allows, stays inside it, and no two texts'
/// drawn lines overlap. The Chinese is drawn at the sizes it was made with or larger; an English
/// text may be drawn a little smaller to fit, never much; and an English screen shows no Chinese
/// but the players' own names and the language choice's 简体中文.
/// </summary>
public class TextSizeTests
{
    /// <summary>The smallest share of its made size an English text may be drawn at to fit.</summary>
    public const float EnglishShrinkFloor = 0.8f;

    public static TheoryData<string, int, string> Screens()
    {
        var data = new TheoryData<string, int, string>();
        foreach (var language in Language.All)
        {
            foreach (var size in PlayerSettings.TextSizes)
            {
                foreach (var screen in GameScreens.All)
                {
                    data.Add(language.Code, size, screen);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_screen_takes_the_language_and_the_text_size_without_text_leaving_its_place_or_overlapping(string code, int percent, string screen)
    {
        var language = Language.FromCode(code);
        using var h = new GameHarness();
        var scope = GameScreens.Open(h, screen, language, percent);

        // the kept-alive controls set the text scale from the store on every frame
        h.Frame();
        var scale = h.World.Application.TextScale;
        Assert.Equal(percent / 100f, scale);
        var texts = TextBlocks.Visible(scope is null ? h.World.Roots.ToArray() : [scope]);
        var blocks = TextBlocks.Lay(texts, scale);
        Assert.NotEmpty(blocks);
        var wrong = new List<string>();
        for (var i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            var what = $"{b.Path} \"{texts[i].PlainText}\" at {b.Size:F1} of {texts[i].FontSize}";
            if (!b.Inside)
            {
                wrong.Add(what + ": leaves its rectangle");
            }

            if (b.Size > (texts[i].FontSize * scale) + 0.01f)
            {
                wrong.Add(what + ": past the text size");
            }

            if (language == Language.Chinese ? b.Shrunk(texts[i]) : b.Size < texts[i].FontSize * EnglishShrinkFloor)
            {
                wrong.Add(what + ": shrunk to fit");
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        if (percent > 100)
        {
            var grown = blocks.Count(b => b.Grown);
            Assert.True(grown * 2 >= blocks.Count, $"only {grown} of {blocks.Count} texts grew");
        }

        var overlap = TextBlocks.FirstOverlap(blocks);
        Assert.True(overlap is null, $"{overlap?.A.Path} and {overlap?.B.Path} overlap");

        if (language == Language.English)
        {
            var chinese = texts.Where(t => !IsAName(t) && t.PlainText.Any(IsHan)).Select(t => t.GameObject.Path + ": " + t.PlainText).ToList();
            Assert.True(chinese.Count == 0, "Chinese on an English screen: " + string.Join("; ", chinese));
        }
    }

    private static bool IsHan(char c) => c is >= '\u3400' and <= '\u9fff';

    /// <summary>What a player named, and the chooser's name of Chinese in itself: never translated.</summary>
    private static bool IsAName(EngineText t) =>
        t.GameObject.Name is "UserName" or "TapName" || t.PlainText == Language.Chinese.Name;
}
