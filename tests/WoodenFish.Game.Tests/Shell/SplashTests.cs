/*
 * Drives the splash scene through a game harness and checks what LoadingScreen shows: percentage
 * and bar, caption dots, version line and background. Each test builds its own harness, so no
 * state passes between them. What the scene picks up on entry, such as the version or a stored
 * background index, is set before the scene starts; after that the tests step frames and read the
 * screen's Parts.
 */
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Content;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Shell;

public class SplashTests
{
    private const string NotSignedInLine = "当前未登录，接下来开始登录。。。";

    [Theory]
    [InlineData(0.01)]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 30)]
    [InlineData(0.1)]
    public void The_bar_fills_in_five_seconds_or_more_showing_every_percentage_and_hands_over_once(double frame)
    {
        using var h = new GameHarness();
        h.World.Start(WoodenFishGame.Splash);
        var splash = h.Get<LoadingScreen>("SplashManager");
        var shown = new List<string>();
        double? fullAt = null;
        // Twelve seconds of frames bound the search. At 0.1 s a frame the range check further down
        // would allow 25 s, so there this loop is the tighter limit.
        for (var i = 0; i < (int)(12 / frame); i++)
        {
            h.Frame(frame);
            var text = splash.Parts.Percent.Content;
            if (shown.Count == 0 || shown[^1] != text)
            {
                shown.Add(text);
            }

            if (splash.Loaded && fullAt is null)
            {
                fullAt = h.World.Time.Time;
                Assert.Equal(1f, splash.Parts.Bar.FillAmount);
                Assert.False(splash.Parts.Panel.ActiveSelf);
            }
        }

        // The text is sampled once a frame, so this equality demands that the first frame already
        // shows 0%, that no frame skips a percentage and that none steps back.
        Assert.Equal(Enumerable.Range(0, 101).Select(n => n + "%"), shown);
        Assert.NotNull(fullAt);
        // The upper end grants each of 100 steps 0.05 s plus two frames: 7 s at 0.01, about 11.67
        // s at 1/30. The lower end gives a microsecond for rounding in the summed frame times.
        Assert.InRange(fullAt!.Value, 5.0 - 1e-6, 100 * (0.05 + (2 * frame)));
        // With an expected value, Assert.Single counts just the matching entries, so other
        // diagnostic lines may be present; a second hand-over would log this one twice.
        Assert.Single(h.Lines(LogLevel.Diagnostic), NotSignedInLine);
        Assert.True(h.Find("TapLoginPanul").ActiveSelf);
    }

    [Fact]
    public void The_caption_cycles_its_dots_every_three_tenths_of_a_second_after_the_scenes_own_text()
    {
        using var h = new GameHarness().StartAt(WoodenFishGame.Splash);
        var caption = h.Get<LoadingScreen>("SplashManager").Parts.Caption;
        caption.Content = "scene";
        var changes = new List<(double At, string Text)>();
        for (var i = 0; i < 300; i++)
        {
            var before = caption.Content;
            h.Frame(0.01);
            if (caption.Content != before || (changes.Count == 0 && h.World.Time.Time > 0.305 && caption.Content == "Loading"))
            {
                changes.Add((h.World.Time.Time, caption.Content));
            }
        }

        string[] cycle = ["Loading", "Loading.", "Loading..", "Loading..."];
        Assert.True(changes.Count >= 9, string.Join(", ", changes));
        // Nine changes cover two cycles and the return to the start: k = 8 is "Loading" again at
        // 0.31 + 2.4 = 2.71 s.
        for (var k = 0; k < 9; k++)
        {
            Assert.Equal(cycle[k % 4], changes[k].Text);
            Assert.Equal(0.31 + (0.3 * k), changes[k].At, 3);
        }
    }

    [Theory]
    [InlineData("1.0.3", "版本号：1.0.3v")]
    [InlineData("1.2", "版本号：1.2v")]
    public void The_version_line_puts_the_v_after_the_number(string version, string line)
    {
        using var h = new GameHarness(version: version).StartAt(WoodenFishGame.Splash);
        Assert.Equal(line, h.Get<LoadingScreen>("SplashManager").Parts.Version.Content);
    }

    /// <summary>
    /// Index 2 still picks a picture while 3 and -1 fall back, so both ends of the list are
    /// covered; null leaves the key unwritten.
    /// </summary>
    [Theory]
    [InlineData(null, ArtCatalog.Splash)]
    [InlineData(0, "bg/0")]
    [InlineData(2, "bg/2")]
    [InlineData(3, ArtCatalog.Splash)]
    [InlineData(-1, ArtCatalog.Splash)]
    public void The_splash_shows_the_applied_background_and_keeps_its_own_for_an_index_outside_the_list(int? stored, string art)
    {
        using var h = new GameHarness();
        if (stored is { } index)
        {
            h.Store.SetInt("CurrentIndexPerPanul", index);
        }

        h.StartAt(WoodenFishGame.Splash);
        Assert.Equal(art, h.Get<LoadingScreen>("SplashManager").Parts.Background.Sprite!.Name);
        h.Run(7);
        Assert.True(h.Get<LoadingScreen>("SplashManager").Loaded);
        Assert.Single(h.Lines(LogLevel.Diagnostic), NotSignedInLine);
    }
}
