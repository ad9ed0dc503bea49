/*
 * Checks what the main scene's visual helpers display: the avatar placeholder, the caption over a
 * tribulation and the page dots of the background chooser. The avatar and dots tests use a
 * GameHarness and tap its buttons, while the caption tests use a MainSceneRun whose queued draws
 * fix the outcome of a strike. Timing matters in the caption tests, since the same Text objects
 * are read during the tribulation and again after its outcome. Placeholder and Caption look up the
 * objects that the assertions share.
 */
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Tests.MainSceneTests;
using WoodenFish.Game.Tests.Shell;
using WoodenFish.Testing;
using WoodenFish.UI;

namespace WoodenFish.Game.Tests.Polish;

/// <summary>
/// The small look-only helpers of the main scene: they must show the right thing at the right
/// moment and never change what the game does.
/// </summary>
public class ScreenHelperTests
{
    [Fact]
    public void An_avatar_without_a_picture_shows_the_placeholder_not_a_white_square_and_the_picture_once_it_lands()
    {
        using var dir = new TempDirectory();
        var file = dir.File("avatar.png");
        // The picture is a real file in a temporary directory, reached through a file URI, so the
        // download needs no network.
        File.WriteAllBytes(file, AvatarTests.PngHeader(64, 64));
        using var h = new GameHarness();
        h.Store.SetString("TapName", "青云子");
        h.Store.SetString("TapIcon", new Uri(file).AbsoluteUri);
        h.InMainScene();
        var settings = h.Get<Image>("IconImage");
        var rank = h.Main.Ranks.Avatar;

        // The settings panel and the rank panel each have an avatar of their own, and both must
        // start out the same way.
        foreach (var avatar in new[] { settings, rank })
        {
            // Still empty, so the panels' openings ask for the download.
            Assert.Null(avatar.Sprite);
            // An Image without a sprite would draw as a plain square, so its alpha has to be 0 for
            // only the placeholder to be seen.
            Assert.Equal(0f, avatar.Color.A);
            Assert.True(Placeholder(avatar).ActiveSelf);
            Assert.Equal(UiArt.AvatarEmpty, Placeholder(avatar).GetComponent<Image>()!.Sprite!.Name);
        }

        h.Tap("SettingBtn");
        // Waits for the sprite itself rather than for a set number of frames, because the download
        // finishes at a time the frames do not determine. The extra frame after it lets the helper
        // react to the new sprite.
        h.AwaitReal(() => settings.Sprite is not null);
        h.Frame();
        Assert.Equal(Color.White, settings.Color);
        Assert.False(Placeholder(settings).ActiveSelf);
        Assert.Empty(h.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_failed_download_keeps_the_placeholder()
    {
        using var h = new GameHarness();
        h.Store.SetString("TapIcon", "file:///nowhere/at/all.png");
        h.InMainScene();
        var avatar = h.Get<Image>("IconImage");
        h.Tap("SettingBtn");
        // The error line is the sign that the download has ended. Without waiting for it, the
        // assertions below would pass merely because nothing had arrived yet.
        h.AwaitReal(() => h.Lines(LogLevel.Error).Any());
        h.Frame();
        Assert.Null(avatar.Sprite);
        Assert.Equal(0f, avatar.Color.A);
        Assert.True(Placeholder(avatar).ActiveSelf);
    }

    /// <summary>
    /// Each merit is one short of a boundary, for instance 1999 before 2000, so a single strike
    /// starts the tribulation.
    /// </summary>
    [Theory]
    [InlineData(1999, 2, "成功率 90%", "「金丹」")]
    [InlineData(29999, 5, "成功率 80%", "「炼虚」")]
    [InlineData(129999, 8, "成功率 70%", "「游仙」")]
    public void The_tribulation_caption_gives_the_chance_it_is_drawn_with_then_the_realm_reached(int merit, int realm, string chance, string reached)
    {
        using var run = new MainSceneRun(h =>
        {
            h.Store.SetInt("WoodenFishScore", merit);
            h.Store.SetInt("GlobalRealmIndex", realm);
        });
        // 0.01 lies below all three chances (0.9, 0.8 and 0.7), so one draw serves each case.
        run.H.Random.Enqueue(0.01f, 0.9f); // survives; no stone
        run.TapFish();
        run.Run(0.1);
        Assert.True(run.Tribulation.InProgress);
        // A moment more for the caption to be filled in, still well before the outcome shows.
        run.Run(0.02);

        // The realm has already moved on (its chance is the next one), the caption has not.
        var (title, line) = Caption(run);
        Assert.Equal(chance, title.Content);
        Assert.True(title.GameObject.ActiveSelf);

        // By now the outcome is up, and the same two texts have changed from the chance to the
        // result and the realm reached.
        run.Run(3.6);
        Assert.True(run.DuJie(1).ActiveSelf);
        Assert.Equal("渡劫成功！", title.Content);
        Assert.Contains(reached, line.Content);
    }

    [Fact]
    public void The_tribulation_caption_steps_aside_for_the_failures_choices_and_comes_back_with_the_next_chance()
    {
        using var run = new MainSceneRun(h =>
        {
            h.Store.SetInt("WoodenFishScore", 1999);
            h.Store.SetInt("GlobalRealmIndex", 2);
        });
        // 0.95 lies above the 90% chance of this realm.
        run.H.Random.Enqueue(0.95f, 0.9f); // fails; no stone
        run.TapFish();
        run.Run(3.8);
        Assert.True(run.DuJie(4).ActiveSelf);
        // The texts are fetched while hidden and read again after the next strike, so the test
        // relies on the caption reusing its objects.
        var (title, line) = Caption(run);
        Assert.False(title.GameObject.ActiveSelf);
        Assert.False(line.GameObject.ActiveSelf);

        // Declined: back below the boundary; the next tribulation shows its own chance again.
        run.H.Tap(run.DuJie(4).FindChild("AdDuJieCancel")!);
        run.Run(0.1);
        Assert.False(run.Panel.ActiveSelf);
        // Brings the merit to exactly 1999 wherever declining left it: from 1900, say, it adds
        // 2000 - 1900 - 1 = 99. The next strike then crosses the boundary again.
        run.H.Do(() => run.Cultivator.AddMerit(2000 - run.Cultivator.Merit - 1));
        run.H.Random.Enqueue(0.5f, 0.9f);
        run.TapFish();
        run.Run(0.12);
        Assert.True(title.GameObject.ActiveSelf);
        Assert.Equal("成功率 90%", title.Content);
    }

    [Fact]
    public void The_page_dots_follow_the_background_chooser()
    {
        using var h = new GameHarness();
        h.InMainScene();
        h.Tap("UIBtn1");
        h.Run(0.4);
        var chooser = h.Main.Chooser;
        var dots = h.Find("PageDots")!;
        Assert.Equal(ArtCatalog.BackgroundCount, dots.ChildCount);
        for (var page = 0; page < ArtCatalog.BackgroundCount; page++)
        {
            Assert.Equal(page, chooser.Page);
            // The current page is marked by the widest dot. IndexOf finds the first dot of the
            // greatest width, and the Single check below rules out a second one, so a row of equal
            // dots cannot pass on page 0.
            var widths = Enumerable.Range(0, dots.ChildCount).Select(i => dots.GetChild(i).Rect!.SizeDelta.X).ToArray();
            Assert.Equal(page, Array.IndexOf(widths, widths.Max()));
            Assert.Single(widths, w => w == widths.Max());
            // The last page has no next one to tap to; it is only checked.
            if (page < ArtCatalog.BackgroundCount - 1)
            {
                h.Tap("NextBtn");
                h.Frame();
            }
        }
    }

    private static SceneObject Placeholder(Image avatar) => avatar.GameObject.FindChild("Placeholder")!;

    private static (Text Title, Text Line) Caption(MainSceneRun run)
    {
        // The caption sits under the first DuJie object. A missing child throws here and so fails
        // the calling test.
        var status = run.DuJie(0).FindChild("DuJieStatus")!;
        return (status.FindChild("Title")!.GetComponent<Text>()!, status.FindChild("Text")!.GetComponent<Text>()!);
    }
}
