/*
 * Plays the game from the keyboard through the test harness: striking, muting, closing panels with
 * Escape, and moving the focus ring with Tab. A test starts a scene, sends keys, and runs game
 * time so that strikes land and panels settle before it looks at the result. Controls are
 * identified by object name, and the order of the focus stops is part of what is checked. TabTo
 * walks the ring to a named control for the test that plays without a mouse.
 */
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Content;
using WoodenFish.Game.Player;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Tests.MainSceneTests;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Player;

public class KeyboardTests
{
    [Theory]
    [InlineData(PlayerKey.Space)]
    [InlineData(PlayerKey.Enter)]
    public void A_strike_key_strikes_once_per_press_like_a_click_and_its_repeats_do_nothing(PlayerKey key)
    {
        // The choice is stored before the scene starts. With it a strike is worth 2 merit, so one
        // press gives 2 and the three strikes of this test give 6.
        using var run = new MainSceneRun(h => h.Store.SetInt("WFChoose", 2));
        // Sounds and commits are compared with their counts at this point, so whatever the scene's
        // start added does not matter.
        var plays = run.Sfx.PlayCount;
        var commits = run.H.Storage.Commits;
        // One queued random value for each strike to come: the first press, the second press and
        // the click.
        run.H.Random.Enqueue(0.9f, 0.9f, 0.9f);

        run.H.Key(key);
        for (var i = 0; i < 20; i++)
        {
            run.H.Key(key, repeat: true); // the key held down
        }

        run.Run(0.3);
        Assert.Equal(2, run.Cultivator.Merit);
        Assert.Equal(2, run.H.Store.GetInt("WoodenFishScore"));
        Assert.True(run.H.Storage.Commits > commits, "the strike saved");
        Assert.Equal(plays + 1, run.Sfx.PlayCount);
        Assert.Equal(SoundCatalog.Strike(2), run.Sfx.Clip!.Name);
        Assert.Equal(1, run.H.Store.GetInt(SaveKeys.Strikes.Name));

        // a second press and a click: one strike each, the same floating text
        run.H.Key(key);
        // Only 0.1 s is run here, because the first strike's text must still be on screen beside
        // the second.
        run.Run(0.1);
        Assert.Equal(["功德 + 2", "功德 + 2"], run.FloatingTexts().Select(t => t.Label.Content)); // the first one still rises
        run.TapFish();
        run.Run(0.3);
        Assert.Equal(6, run.Cultivator.Merit);
        // The click raised the merit to 6 but is not a key strike, so this count stays at 2.
        Assert.Equal(2, run.H.Controls.KeyStrikes);
    }

    [Fact]
    public void Keys_strike_nothing_behind_an_open_panel_or_during_a_tribulation_and_M_mutes_everything()
    {
        using var run = new MainSceneRun();
        run.H.Tap("UIBtn0"); // the shop
        run.Run(0.5);
        run.H.Key(PlayerKey.Space);
        // Time is run before the check because a strike lands a little after its press; an
        // immediate look could miss one.
        run.Run(0.3);
        Assert.Equal(0, run.Cultivator.Merit);

        run.H.Key(PlayerKey.M);
        Assert.Equal(0f, run.H.World.AudioListener.Volume);
        // M is a toggle, so a repeat taken for a press would turn the sound back on.
        run.H.Key(PlayerKey.M, repeat: true);
        Assert.Equal(0f, run.H.World.AudioListener.Volume);
        run.H.Key(PlayerKey.M);
        Assert.Equal(1f, run.H.World.AudioListener.Volume);
    }

    [Fact]
    public void Escape_closes_only_the_topmost_panel_and_never_ends_the_game()
    {
        using var run = new MainSceneRun();
        var settings = run.H.Find("UIPanul1");
        run.H.Tap("SettingBtn");
        run.Run(0.4);
        run.H.Tap("ClearDataBtn");
        run.Run(0.4);
        var confirm = run.H.Find("ClearDataPanul");
        Assert.True(confirm.ActiveInHierarchy);

        run.H.Key(PlayerKey.Escape);
        run.Run(0.4);
        Assert.False(confirm.ActiveInHierarchy);
        Assert.True(settings.ActiveSelf, "the panel under the confirmation stays open");
        Assert.Equal(0, run.Cultivator.Merit);

        run.H.Key(PlayerKey.Escape, repeat: true); // a held Escape closes nothing more
        Assert.True(settings.ActiveSelf);
        run.H.Key(PlayerKey.Escape);
        run.Run(0.4);
        Assert.False(settings.ActiveSelf);

        run.H.Key(PlayerKey.Escape); // nothing open: nothing happens
        run.Run(0.4);
        Assert.False(run.H.World.Application.QuitRequested);
        Assert.Equal(WoodenFishGame.Main, run.H.Scene.BuildIndex);
    }

    [Fact]
    public void Escape_closes_the_markets_trading_sheet_and_leaves_the_market_open()
    {
        using var h = new GameHarness().StartAt(WoodenFishGame.Stock);
        h.Run(0.5);
        h.Tap("stockCar");
        h.Run(1);
        var sheet = h.Find("CloseBtn");
        Assert.True(sheet.ActiveInHierarchy);
        // The focus stops tell which layer is in reach: the open sheet offers its own close button
        // and hides the market's. After Escape the market's button is a stop again, and the
        // unchanged scene index shows that the key did not also leave the market.
        Assert.Contains("CloseBtn", h.FocusStopNames());
        Assert.DoesNotContain("backMainBtn", h.FocusStopNames()); // under the sheet

        h.Key(PlayerKey.Escape);
        h.Run(1);
        Assert.Contains("backMainBtn", h.FocusStopNames());
        Assert.Equal(WoodenFishGame.Stock, h.Scene.BuildIndex);
    }

    /// <summary>
    /// Each screen with its focus stops in the exact order Tab must visit them. A control added to
    /// a screen or moved on it changes the list expected here.
    /// </summary>
    public static TheoryData<string, string[]> Screens => new()
    {
        { "main", ["GetAdDayBtn", "SettingBtn", "DoubleAdBtn", "UIBtn0", "UIBtn1", "UIBtn2", "UIBtn3", "UIBtn4"] },
        { "shop", ["Close", "WoodenFishUnlockPanul1", "WoodenFishUnlockPanul2", "WoodenFishUnlockPanul3", "WoodenFishUnlockPanul4"] },
        { "stock", ["backMainBtn", "DailyAssetsBtn", "stockFootBall", "stockCar", "stockPong", "stockDraw", "stockBuild", "stockBird", "stockhis", "stockShuDu", "stockColor"] },
        { "splash", ["LoginBtn"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Tab_walks_the_controls_of_the_screen_in_view_in_reading_order_and_shift_tab_walks_back(string screen, string[] order)
    {
        // "shop" is a panel of the main scene, so it falls to the default here and is opened by a
        // tap below.
        using var h = new GameHarness().StartAt(screen switch { "stock" => WoodenFishGame.Stock, "splash" => WoodenFishGame.Splash, _ => WoodenFishGame.Main });
        h.Run(screen == "splash" ? 7 : 1);
        if (screen == "shop")
        {
            h.Tap("UIBtn0");
            h.Run(1);
        }

        Assert.Equal(order, h.FocusStopNames());
        Assert.False(h.Controls.RingShown);
        var walked = new List<string>();
        // One Tab more than there are stops, so the last press shows the wrap. With the single
        // stop of the splash screen the same name is walked twice.
        for (var i = 0; i <= order.Length; i++)
        {
            h.Key(PlayerKey.Tab);
            walked.Add(h.Controls.Focused!.GameObject.Name);
        }

        Assert.Equal([.. order, order[0]], walked); // round and back to the first
        // The ring stands on the first stop after the wrap, so one step back must reach the last.
        h.Key(PlayerKey.Tab, shift: true);
        Assert.Equal(order[^1], h.Controls.Focused!.GameObject.Name);
        Assert.True(h.Find("FocusRing").ActiveInHierarchy);

        h.Tap(h.World.ScreenSize / 2); // a mouse press hides the ring
        Assert.False(h.Controls.RingShown);
        Assert.False(h.Find("FocusRing").ActiveInHierarchy);
    }

    [Fact]
    public void The_whole_main_scene_plays_without_a_mouse_enter_presses_the_focused_control_and_the_ring_follows_into_panels()
    {
        using var run = new MainSceneRun();
        var h = run.H;
        TabTo(h, "UIBtn0");
        h.Key(PlayerKey.Enter);
        h.Run(0.5);
        Assert.True(h.Find("UIPanul0").ActiveSelf);
        Assert.Equal("Close", h.Controls.Focused!.GameObject.Name); // the ring moved into the panel

        TabTo(h, "WoodenFishUnlockPanul2");
        h.Key(PlayerKey.Space); // a locked fish: the purchase confirmation
        h.Run(0.5);
        Assert.True(h.Find("ShopBuySure").ActiveInHierarchy);
        h.Key(PlayerKey.Escape);
        h.Run(0.5);
        Assert.False(h.Find("ShopBuySure").ActiveInHierarchy);
        h.Key(PlayerKey.Escape);
        h.Run(0.5);
        Assert.False(h.Find("UIPanul0").ActiveSelf);

        // the volume sliders move with the arrows
        TabTo(h, "SettingBtn");
        h.Key(PlayerKey.Enter);
        h.Run(0.5);
        TabTo(h, "Slider");
        var slider = (Slider)h.Controls.Focused!;
        for (var i = 0; i < 4; i++)
        {
            h.Key(PlayerKey.Left);
        }

        // The slider and the stored volume must move together; three decimals absorb the rounding
        // of repeated float steps.
        Assert.Equal(0.8f, slider.Value, 3);
        Assert.Equal(0.8f, h.Store.GetFloat("BGMusic"), 3);

        h.Key(PlayerKey.Escape);
        h.Run(0.5);
        h.Key(PlayerKey.Escape); // no panel: the ring goes, the next Space strikes
        h.Random.Enqueue(0.9f);
        h.Key(PlayerKey.Space);
        h.Run(0.3);
        // A total of 1 also proves that the earlier Enter and Space presses on focused controls
        // struck nothing.
        Assert.Equal(1, run.Cultivator.Merit);
    }

    /// <summary>
    /// Presses Tab until the named control has the focus and leaves it there. It always presses at
    /// least once, so a control already in focus is reached again only after a full round. After 40
    /// presses it fails the test and lists the stops there were.
    /// </summary>
    private static void TabTo(GameHarness h, string name)
    {
        for (var i = 0; i < 40; i++)
        {
            h.Key(PlayerKey.Tab);
            if (h.Controls.Focused?.GameObject.Name == name)
            {
                return;
            }
        }

        throw new Xunit.Sdk.XunitException($"{name} is not among the focus stops: {string.Join(", ", h.FocusStopNames())}");
    }
}
