/*
 * Drives the main scene's floating menu through the game harness and checks which panels are
 * active, how often the banner ad was shown or hidden, what sounds played and which scene is
 * current. Each test builds and disposes its own harness, so no state passes between them. Panels
 * are reached by their index in UIPanul, which ties the tests to that array's order. Some tests
 * tap named objects, while others call the menu's methods directly inside h.Do.
 */
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Sound;
using WoodenFish.Platform.Ads;
using WoodenFish.Tests.Harness;

namespace WoodenFish.Tests.Shell;

public class MenuTests
{
    /// <summary>
    /// The columns are the object to tap, the index in UIPanul of the panel it opens, and whether
    /// closing leaves the content scaled to zero. Button and panel numbers differ: UIBtn1 opens
    /// panel 3.
    /// </summary>
    public static TheoryData<string, int, bool> Openers => new()
    {
        { "UIBtn0", 0, true },      // shop
        { "UIBtn1", 3, true },      // backgrounds
        { "UIBtn4", 4, true },      // ranks
        { "SettingBtn", 1, true },
        { "GetAdDayBtn", 2, false }, // the daily claim opens without growing
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public void A_button_opens_its_panel_growing_its_content_and_the_close_button_hides_it_and_shrinks_it(string button, int panel, bool scaled)
    {
        using var h = new GameHarness().InMainScene();
        h.Ads.Banner.Ready = true;
        var banner = h.Ads.Banner;
        var menu = h.Get<ManagerFloatingBtn>("Menu");
        var root = menu.UIPanul[panel];
        var content = root.GetChild(0);
        // The play count is cumulative, so a baseline is taken before the tap and only differences
        // are compared.
        var plays = Plays(h);

        h.Tap(button);
        Assert.True(root.ActiveSelf);
        Assert.Equal([BannerPosition.Bottom], banner.Shows);
        Assert.True(Plays(h) > plays); // the click (a panel's own content may play more)
        // Read again after opening, so that closing can be held to exactly one more play.
        plays = Plays(h);
        Assert.All(menu.UIPanul.Where(p => p != root), p => Assert.False(p.ActiveSelf));
        // Gives the growth time to finish before the exact comparison with full scale.
        h.Run(0.3);
        Assert.Equal(Vector3.One, content.LocalScale);

        h.Tap(root.FindDescendant("Close")!);
        Assert.False(root.ActiveSelf);
        Assert.Equal(1, banner.Hides);
        Assert.Equal(plays + 1, Plays(h));
        h.Run(0.3);
        Assert.Equal(scaled ? Vector3.Zero : Vector3.One, content.LocalScale);
    }

    [Fact]
    public void Panels_never_hide_one_another_and_the_banner_stays_while_one_is_open()
    {
        using var h = new GameHarness().InMainScene();
        h.Ads.Banner.Ready = true;
        var menu = h.Get<ManagerFloatingBtn>("Menu");
        // The claim panel is opened and cancelled while the shop is active, so its cancel runs
        // with another panel still open.
        h.Do(() =>
        {
            menu.OnClickShop();
            menu.OpenClickGetAdDay();
            menu.GetAdDayCancel();
        });

        Assert.True(menu.UIPanul[0].ActiveSelf);
        Assert.False(menu.UIPanul[2].ActiveSelf);
        Assert.True(h.Ads.Banner.Visible); // the shop is still open
        Assert.Equal(0, h.Ads.Banner.Hides);

        h.Do(menu.ChangerWFCancel);
        Assert.False(h.Ads.Banner.Visible);
        Assert.Equal(1, h.Ads.Banner.Hides);
    }

    [Fact]
    public void The_leaderboard_chooser_game_and_stock_buttons_leave_the_banner_alone()
    {
        using var h = new GameHarness().InMainScene();
        // With a ready banner, an empty Shows list cannot be put down to a missing ad.
        h.Ads.Banner.Ready = true;
        var menu = h.Get<ManagerFloatingBtn>("Menu");
        h.Do(() =>
        {
            menu.OpenChooseTopPanul();
            menu.ChooseTopPanulCancel();
            menu.OnClickGame();
            menu.OnClickStock();
        });

        Assert.Empty(h.Ads.Banner.Shows);
        Assert.Equal(0, h.Ads.Banner.Hides);
    }

    [Fact]
    public void The_game_button_only_shows_a_toast()
    {
        using var h = new GameHarness().InMainScene();
        var scene = h.Scene;
        h.Tap("UIBtn2");
        h.Run(0.2);
        // Compares references, so reloading the same scene would fail too.
        Assert.Same(scene, h.Scene);
        Assert.Equal(["已进入此场景"], h.Toasts());
    }

    [Fact]
    public void The_stock_button_switches_to_scene_2_at_the_end_of_the_same_frame()
    {
        using var h = new GameHarness().InMainScene();
        h.Tap("UIBtn3");
        Assert.Equal(WoodenFishGame.Stock, h.Scene.BuildIndex);
        Assert.Null(h.World.Find("Menu")?.GetComponent<ManagerFloatingBtn>());
    }

    [Fact]
    public void Every_floating_button_and_close_button_is_bound_to_a_named_operation()
    {
        using var h = new GameHarness().InMainScene();
        var menu = h.Get<ManagerFloatingBtn>("Menu");
        // Single fails on a button with no listener or with two. Only the part after the last dot
        // is compared, in array order.
        Assert.Equal(
            ["OnClickShop", "OnClickPersonality", "OnClickGame", "OnClickStock", "OnClickRank"],
            menu.UIBtn.Select(b => b.OnClickEvent.ListenerNames.Single().Split('.')[^1]));
        Assert.Equal(
            ["ChangerWFCancel", "SettingPanulCancel", "GetAdDayCancel", "PerPanulCancel", "TopPanulCancel", "ChooseTopPanulCancel"],
            menu.UIPanul.Select(p => p.FindDescendant("Close")!.GetRequiredComponent<Button>().OnClickEvent.ListenerNames.Single().Split('.')[^1]));
    }

    [Fact]
    public void The_rank_panel_opens_the_leaderboard_chooser_whose_buttons_open_the_screens()
    {
        using var h = new GameHarness().InMainScene();
        var menu = h.Get<ManagerFloatingBtn>("Menu");
        h.Tap("UIBtn4");
        h.Run(0.3);
        h.Tap("OpenBoards");
        Assert.True(menu.UIPanul[5].ActiveSelf);
        // The chooser opens over the rank panel, which stays active.
        Assert.True(menu.UIPanul[4].ActiveSelf);
        // The four taps follow one another without closing anything, and Opened must list them in
        // this order.
        foreach (var b in new[] { "XFFriends", "XFPublic", "LSFriends", "LSPublic" })
        {
            h.Tap(b);
        }

        var ids = new WoodenFish.Platform.Accounts.TapTapSettings();
        Assert.Equal(
            [(ids.LeaderboardIdXF, "friends"), (ids.LeaderboardIdXF, "public"), (ids.LeaderboardIdLS, "friends"), (ids.LeaderboardIdLS, "public")],
            h.Accounts.Opened);
    }

    private static int Plays(GameHarness h) => h.Find("AudioManager").GetRequiredComponent<SoundEffects>().Source.PlayCount;
}
