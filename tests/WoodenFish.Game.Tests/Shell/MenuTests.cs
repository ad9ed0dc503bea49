/*
 * Covers the main scene's menu: its floating buttons, the panels they open, and the advertising
 * banner that goes with some of them. Tests tap buttons or call Open and Close on the panels, run
 * the game long enough for the content to grow or shrink, and compare active state, scale, click
 * sounds and the banner's recorded calls. MenuPanels.All describes the panels, and MenuView gives
 * each one by its definition or by its position in the list. The banner is marked ready wherever
 * its calls are checked, so that a missing call cannot be put down to a missing advert.
 */
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Sound;
using WoodenFish.Platform.Ads;
using WoodenFish.Testing;
using WoodenFish.UI;

namespace WoodenFish.Game.Tests.Shell;

public class MenuTests
{
    /// <summary>
    /// The columns are the button, the panel it opens, and whether the content grows on opening and
    /// shrinks on closing.
    /// </summary>
    public static TheoryData<string, string, bool> Openers => new()
    {
        { "UIBtn0", "UIPanul0", true },      // shop
        { "UIBtn1", "UIPanul3", true },      // backgrounds
        { "UIBtn4", "UIPanul4", true },      // ranks
        { "SettingBtn", "UIPanul1", true },
        { "GetAdDayBtn", "UIPanul2", false }, // the daily claim opens without growing
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public void A_button_opens_its_panel_growing_its_content_and_the_close_button_hides_it_and_shrinks_it(string button, string panel, bool scaled)
    {
        using var h = new GameHarness().InMainScene();
        h.Ads.Banner.Ready = true;
        var banner = h.Ads.Banner;
        var menu = h.Get<MenuView>("Menu");
        var root = h.Find(panel);
        var content = root.FindChild("Content")!;
        var plays = Plays(h);

        h.Tap(button);
        Assert.True(root.ActiveSelf);
        Assert.Equal([BannerPosition.Bottom], banner.Shows);
        Assert.True(Plays(h) > plays); // the click (a panel's own content may play more)
        // Read again here, so that the count after closing holds just the one click of the close
        // button.
        plays = Plays(h);
        Assert.All(menu.Panels.Select(p => p.GameObject).Where(p => p != root), p => Assert.False(p.ActiveSelf));
        h.Run(0.3);
        Assert.Equal(Vector3.One, content.LocalScale);

        h.Tap(root.FindDescendant("Close")!);
        Assert.False(root.ActiveSelf);
        Assert.Equal(1, banner.Hides);
        Assert.Equal(plays + 1, Plays(h));
        h.Run(0.3);
        // A panel that grows has shrunk back to zero size by now, while one that opens at full
        // size keeps its scale of one even when hidden.
        Assert.Equal(scaled ? Vector3.Zero : Vector3.One, content.LocalScale);
    }

    [Fact]
    public void Every_panel_of_the_list_has_its_shell_title_and_an_opener_that_opens_it_with_or_without_the_banner()
    {
        using var h = new GameHarness().InMainScene();
        h.Ads.Banner.Ready = true;
        var menu = h.Get<MenuView>("Menu");
        foreach (var definition in MenuPanels.All)
        {
            var panel = menu[definition];
            Assert.Same(h.Find(definition.Name), panel.GameObject);
            Assert.Equal(definition.Title.In(Language.Chinese), panel.Parts.Title.Content);
            Assert.Equal(definition.Size, panel.Parts.Content.Rect!.SizeDelta);

            var opener = h.Find(definition.Opener.Name);
            // Looks for another panel whose object tree contains the opener; null means that the
            // opener sits outside the other panels. SingleOrDefault throws if two panels contain
            // it.
            var host = menu.Panels.SingleOrDefault(p => p != panel && p.GameObject.SelfAndDescendants().Contains(opener));
            // The place given in the definition has to agree with where the button really is in
            // the object tree.
            Assert.Equal(definition.Opener.Place == MenuPlace.Panel, host is not null);
            if (host is not null)
            {
                h.Do(host.Open); // a panel's opener inside another shows once that one is open
            }

            // Counted after the host panel is open, because opening the host may show the banner
            // too and must not be credited to this panel.
            var shows = h.Ads.Banner.Shows.Count;
            h.Do(opener.GetRequiredComponent<Button>().Click);
            Assert.True(panel.IsOpen, definition.Name);
            Assert.Equal(definition.ShowsBanner ? shows + 1 : shows, h.Ads.Banner.Shows.Count);
            h.Do(panel.Close);
            if (host is not null)
            {
                h.Do(host.Close);
            }

            // Lets the shrinking finish before the scale is read, and leaves the menu at rest for
            // the next definition.
            h.Run(0.35);
            Assert.Equal(definition.Grows ? Vector3.Zero : Vector3.One, panel.Parts.Content.LocalScale);
        }
    }

    [Fact]
    public void Panels_never_hide_one_another_and_the_banner_stays_while_one_is_open()
    {
        using var h = new GameHarness().InMainScene();
        h.Ads.Banner.Ready = true;
        var menu = h.Get<MenuView>("Menu");
        // The daily panel opens over the shop and closes again. The banner must follow the panels
        // still open, not the last Close call.
        h.Do(() =>
        {
            menu[MenuPanels.Shop].Open();
            menu[MenuPanels.DailyStones].Open();
            menu[MenuPanels.DailyStones].Close();
        });

        Assert.True(menu.Panels[0].GameObject.ActiveSelf);
        Assert.False(menu.Panels[2].GameObject.ActiveSelf);
        Assert.True(h.Ads.Banner.Visible); // the shop is still open
        Assert.Equal(0, h.Ads.Banner.Hides);

        h.Do(menu[MenuPanels.Shop].Close);
        Assert.False(h.Ads.Banner.Visible);
        // One hide in all, made when the last panel that uses the banner closes.
        Assert.Equal(1, h.Ads.Banner.Hides);
    }

    [Fact]
    public void The_leaderboard_chooser_game_and_stock_buttons_leave_the_banner_alone()
    {
        using var h = new GameHarness().InMainScene();
        h.Ads.Banner.Ready = true;
        var menu = h.Get<MenuView>("Menu");
        // Runs through the four actions that must not touch the banner. GoToMarket comes last
        // because it leaves the scene the menu belongs to.
        h.Do(() =>
        {
            menu[MenuPanels.Boards].Open();
            menu[MenuPanels.Boards].Close();
            menu.SayAlreadyHere();
            menu.GoToMarket();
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
        // Gives a scene change time to happen, so that the same scene afterwards means that none
        // was asked for.
        h.Run(0.2);
        Assert.Same(scene, h.Scene);
        Assert.Equal(["已进入此场景"], h.Toasts());
    }

    [Fact]
    public void The_stock_button_switches_to_scene_2_at_the_end_of_the_same_frame()
    {
        using var h = new GameHarness().InMainScene();
        h.Tap("UIBtn3");
        // Nothing runs between the tap and this check, so the switch must be complete when Tap
        // returns.
        Assert.Equal(WoodenFishGame.Stock, h.Scene.BuildIndex);
        // Accepts a scene with no Menu object as well as one whose Menu object has no MenuView.
        Assert.Null(h.World.Find("Menu")?.GetComponent<MenuView>());
    }

    [Fact]
    public void Every_floating_button_and_close_button_is_bound_to_a_named_operation_and_each_close_closes_its_own_panel()
    {
        using var h = new GameHarness().InMainScene();
        var menu = h.Get<MenuView>("Menu");
        // Names are listed in the order of the bar. Single throws if a button has no listener or
        // more than one.
        Assert.Equal(
            ["MenuPanel.Open", "MenuPanel.Open", "MenuView.SayAlreadyHere", "MenuView.GoToMarket", "MenuPanel.Open"],
            menu.BarButtons.Select(b => b.OnClickEvent.ListenerNames.Single()));
        Assert.All(menu.Panels, p => Assert.Equal(["MenuPanel.Close"], p.Parts.Close.OnClickEvent.ListenerNames));

        foreach (var panel in menu.Panels)
        {
            // Activates every panel anew for each pass, so that each close button is tried with
            // all the others showing.
            h.Do(() =>
            {
                foreach (var p in menu.Panels)
                {
                    p.GameObject.SetActive(true);
                }
            });
            h.Do(panel.Parts.Close.Click); // under the others, so pressed rather than tapped
            // Compares the open state of the whole list: closing the second panel must give true,
            // false, true and so on. A close button bound to the wrong panel puts the false in
            // another place.
            Assert.Equal(menu.Panels.Select(p => p != panel), menu.Panels.Select(p => p.IsOpen));
        }
    }

    [Fact]
    public void The_rank_panel_opens_the_leaderboard_chooser_whose_buttons_open_the_screens()
    {
        using var h = new GameHarness().InMainScene();
        var menu = h.Get<MenuView>("Menu");
        h.Tap("UIBtn4");
        h.Run(0.3);
        // This button lies inside the rank panel, so that panel has to be opened and grown first.
        h.Tap("OpenBoards");
        Assert.True(menu.Panels[5].GameObject.ActiveSelf);
        // The rank panel stays open beneath the chooser.
        Assert.True(menu.Panels[4].GameObject.ActiveSelf);
        foreach (var b in new[] { "XFFriends", "XFPublic", "LSFriends", "LSPublic" })
        {
            h.Tap(b);
        }

        var (xf, ls) = (BoardIds.Defaults[WoodenFish.Contracts.Boards.Merit], BoardIds.Defaults[WoodenFish.Contracts.Boards.SpiritStones]);
        // The fake records screens in the order they were opened, so this ties each button to its
        // board and its friends or public list.
        Assert.Equal([(xf, "friends"), (xf, "public"), (ls, "friends"), (ls, "public")], h.Accounts.Opened);
    }

    /// <summary>
    /// Counts plays of any clip on the shared source, so callers compare it with an earlier
    /// reading.
    /// </summary>
    private static int Plays(GameHarness h) => h.Find("AudioManager").GetRequiredComponent<SoundEffects>().Source.PlayCount;
}
