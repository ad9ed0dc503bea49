/*
 * Checks the fake ad service's banner flag against the menu panels that are open. One test follows
 * a signed-in player from the main scene through logout and the splash to a second login; the
 * other opens and closes panels by a script named in its data. Both mark the banner as ready,
 * since otherwise a hidden banner would prove nothing.
 */
using WoodenFish.Game;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Tests.Shell;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Faults;

/// <summary>The banner follows the panel that is open, and no screen of the splash scene shows one.</summary>
public class BannerTests
{
    [Fact]
    public void Logging_out_from_the_settings_panel_leaves_no_banner_on_the_splash_the_login_or_the_main_scene_after()
    {
        using var h = new GameHarness();
        h.Accounts.SignedIn = FakeAccounts.Player;
        h.Ads.Banner.Ready = true;
        h.StartAt(WoodenFishGame.Splash);
        h.RunUntilScene(WoodenFishGame.Main, timeout: 10);
        var menu = h.Get<MenuView>("Menu");
        h.Do(menu[MenuPanels.Settings].Open);
        Assert.True(h.Ads.Banner.Visible);

        h.Do(() => h.Sdk().Logout());
        h.RunUntilScene(WoodenFishGame.Splash);
        Assert.False(h.Ads.Banner.Visible);
        h.FinishSplash();
        Assert.True(h.Find("TapLoginPanul").ActiveInHierarchy);
        Assert.False(h.Ads.Banner.Visible);

        h.Tap("LoginBtn");
        h.RunUntilScene(WoodenFishGame.Main);
        // A further second of play gives a banner left over from the earlier session time to show
        // itself.
        h.Run(1);
        Assert.False(h.Ads.Banner.Visible);
    }

    [Theory]
    [InlineData("shop, then backgrounds; close the shop", true)]
    [InlineData("shop, then backgrounds; close both", false)]
    [InlineData("settings; go to the market", false)]
    public void The_banner_is_up_exactly_while_a_banner_panel_is_open(string steps, bool visible)
    {
        using var h = new GameHarness().InMainScene();
        h.Ads.Banner.Ready = true;
        var menu = h.Get<MenuView>("Menu");
        // All steps run in one action with no frame between them, so only the final set of open
        // panels counts. With "close the shop" the backgrounds panel stays open, and closing the
        // other one must not take the banner down.
        h.Do(() =>
        {
            switch (steps)
            {
                case "settings; go to the market":
                    menu[MenuPanels.Settings].Open();
                    menu.GoToMarket();
                    break;
                default:
                    menu[MenuPanels.Shop].Open();
                    menu[MenuPanels.Backgrounds].Open();
                    menu[MenuPanels.Shop].Close();
                    if (steps.EndsWith("both", StringComparison.Ordinal))
                    {
                        menu[MenuPanels.Backgrounds].Close();
                    }

                    break;
            }
        });
        h.Frame();
        Assert.Equal(visible, h.Ads.Banner.Visible);
    }
}
