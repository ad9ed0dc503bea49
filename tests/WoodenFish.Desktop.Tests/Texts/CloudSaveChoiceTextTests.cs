/*
 * Opens the save choice over the main scene with very large figures, then lays out its visible
 * texts through TextBlocks and fails if one leaves its rectangle or two overlap. It runs for each
 * language at 100, 125 and 150 percent.
 */
using WoodenFish.Contracts;
using WoodenFish.Game;
using WoodenFish.Game.CloudSaves;
using WoodenFish.Testing;
using WoodenFish.UI;

namespace WoodenFish.Desktop.Tests.Texts;

/// <summary>The choice between two saves with the largest figures a save holds, in each language at each text size: every text in its place and off the others.</summary>
public class CloudSaveChoiceTextTests
{
    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var language in Language.All)
        {
            foreach (var size in new[] { 100, 125, 150 })
            {
                data.Add(language.Code, size);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Both_cards_fit_with_the_largest_figures(string language, int textSize)
    {
        using var h = new GameHarness().StartAt(WoodenFishGame.Main);
        // Language and text scale are set before Show, so the dialog is built with both in place.
        h.World.Application.Language = language;
        h.World.Application.TextScale = textSize / 100f;
        // One card gets a date from an earlier year and the other the present moment, whatever day
        // the test runs.
        var lastYear = new DateTimeOffset(DateTime.Now.Year - 1, 12, 31, 23, 59, 0, TimeSpan.Zero);
        CloudSaveChoice? choice = null;
        h.Do(() => choice = CloudSaveChoice.Show(h.World, new SaveSummary(int.MaxValue, 15, 99_999_999.9, lastYear), new SaveSummary(1_234_567_890, 11, 12_345_678, DateTimeOffset.UtcNow), () => { }, () => { }));
        h.Frame();

        var blocks = TextBlocks.Lay(TextBlocks.Visible([choice!.GameObject]), textSize / 100f);
        // Assert.All passes on an empty list, so this minimum keeps a dialog with missing texts
        // from passing.
        Assert.True(blocks.Count >= 13, $"{blocks.Count} texts");
        Assert.All(blocks, b => Assert.True(b.Inside, $"{b.Path} leaves its place at {b.Size:F1}"));
        var overlap = TextBlocks.FirstOverlap(blocks);
        Assert.True(overlap is null, $"{overlap?.A.Path} and {overlap?.B.Path} overlap");
    }
}
