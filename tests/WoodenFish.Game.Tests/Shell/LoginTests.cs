/*
 * Follows the account session from the splash scene through login to the main scene and back by
 * logout. A test sets who is signed in on the fake account service, or what the next login
 * returns, then starts at the splash and runs the game until the wanted scene is reached. With
 * nobody signed in, the login panel follows the splash and its button starts the login; with a
 * signed-in player the panel is passed over. Results are read from the store, the log, the toasts
 * and the fake's counters, and ClickCount tells whether a step played the click sound.
 */
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Toasts;
using WoodenFish.Platform.Accounts;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Shell;

public class LoginTests
{
    [Fact]
    public void A_signed_in_player_goes_straight_to_the_main_scene_without_the_panel_or_a_toast_and_keeps_the_saved_account()
    {
        using var h = new GameHarness();
        // Set before the splash scene starts, because that start leads to the check for a
        // signed-in player.
        h.Accounts.SignedIn = FakeAccounts.Player;
        h.Store.SetString("TapName", "旧名");
        h.Store.SetString("TapIcon", "file:///old.png");
        h.StartAt(WoodenFishGame.Splash);
        var panel = h.Find("TapLoginPanul");
        var panelEverShown = false;
        // The condition runs again and again while the game advances, and |= keeps any earlier
        // sighting of the panel. The panel goes away with the splash scene, so IsDestroyed is
        // asked before its active state.
        h.RunUntil(() =>
        {
            panelEverShown |= !panel.IsDestroyed && panel.ActiveInHierarchy;
            return h.Scene.BuildIndex == WoodenFishGame.Main;
        }, timeout: 10);

        Assert.False(panelEverShown);
        Assert.Single(h.Lines(LogLevel.Diagnostic), "当前已登录，可以进入游戏！");
        Assert.DoesNotContain("当前未登录，接下来开始登录。。。", h.Lines(LogLevel.Diagnostic));
        // Assert.All also passes on an empty list, so the welcome toast may be there or not, but
        // no other toast may.
        Assert.All(h.Toasts(), t => Assert.Equal("登录成功", t)); // the main scene's welcome, not the login's
        Assert.Equal(0, h.Accounts.LoginCount);
        // The stored name and picture differ from the fake player's, so finding them unchanged
        // shows that this path does not write the account.
        Assert.Equal("旧名", h.Store.GetString("TapName"));
        Assert.Equal("file:///old.png", h.Store.GetString("TapIcon"));
    }

    [Fact]
    public void Nobody_signed_in_shows_the_login_panel_and_stays_in_scene_0()
    {
        using var h = new GameHarness().StartAt(WoodenFishGame.Splash);
        h.FinishSplash();
        h.Run(1);

        Assert.Equal(WoodenFishGame.Splash, h.Scene.BuildIndex);
        Assert.True(h.Find("TapLoginPanul").ActiveInHierarchy);
        Assert.False(h.Find("SplashPanul").ActiveSelf);
        Assert.Single(h.Lines(LogLevel.Diagnostic), "当前未登录，接下来开始登录。。。");
    }

    [Fact]
    public void The_sdk_is_initialised_once_from_the_settings_even_when_scene_0_is_loaded_again()
    {
        using var h = new GameHarness().StartAt(WoodenFishGame.Splash);
        var options = h.Accounts.InitOptions!;
        var settings = ShippedSettings.TapTap;
        Assert.Equal(settings.ClientId, options.ClientId);
        Assert.Equal(settings.ClientToken, options.ClientToken);
        Assert.Equal(settings.ClientPublicKey, options.ClientPublicKey);
        Assert.Equal((0, 0, true), (options.Region, options.ScreenOrientation, options.EnableLog));
        Assert.Null(options.PreferredLanguage);

        // Loading the splash scene a second time would raise InitCount to 2 if each load
        // initialised the SDK.
        h.Do(() => h.World.Scenes.LoadSceneAsync(WoodenFishGame.Splash));
        h.Run(0.1);
        Assert.Equal(1, h.Accounts.InitCount);
        // Roots that are kept alive outlast a scene change, so the reloaded scene must not leave a
        // second manager beside the first.
        Assert.Single(h.World.KeptAliveRoots, r => r.Name == "TapSdkManager");
    }

    [Fact]
    public void A_successful_login_stores_the_account_logs_it_and_opens_the_main_scene()
    {
        using var h = new GameHarness().StartAt(WoodenFishGame.Splash);
        h.FinishSplash();
        var clicks = ClickCount(h);
        h.Tap("LoginBtn");
        h.RunUntilScene(WoodenFishGame.Main);

        Assert.Equal(["public_profile"], h.Accounts.LoginScopes.Single());
        Assert.Equal(clicks + 1, ClickCount(h));
        var lines = h.Lines(LogLevel.Diagnostic).ToList();
        var at = lines.IndexOf("登录成功，当前账户的信息：");
        Assert.True(at >= 0);
        Assert.Equal("name: 青云子, avatar: file:///tmp/wf-avatar.png", lines[at + 1]);
        Assert.Equal("青云子", h.Store.GetString("TapName"));
        Assert.Equal("file:///tmp/wf-avatar.png", h.Store.GetString("TapIcon"));
    }

    /// <summary>
    /// Each outcome has its own log line and toast; the code and message of the failed one appear
    /// in neither expected text.
    /// </summary>
    public static TheoryData<LoginResult, string, string> FailedLogins => new()
    {
        { LoginResult.Cancelled, "登录取消。。。", "登录取消" },
        { LoginResult.Failed(500100, "denied"), "登录失败。。。", "登录失败" },
    };

    [Theory]
    [MemberData(nameof(FailedLogins))]
    public void A_cancelled_or_failed_login_says_so_and_leaves_the_panel_for_another_try(LoginResult result, string line, string toast)
    {
        using var h = new GameHarness().StartAt(WoodenFishGame.Splash);
        h.FinishSplash();
        h.Accounts.NextLogin = result;
        h.Tap("LoginBtn");
        h.Frame();

        Assert.Contains(line, h.Lines(LogLevel.Diagnostic));
        Assert.Equal([toast], h.Toasts());
        Assert.True(h.Find("TapLoginPanul").ActiveInHierarchy);
        Assert.Equal(WoodenFishGame.Splash, h.Scene.BuildIndex);
        // Nothing of the account may be stored by a login that did not succeed.
        Assert.False(h.Store.HasKey("TapName"));

        // The second try uses the same button in the same scene, without a restart. The count of 2
        // at the end includes the try that did not succeed.
        h.Accounts.NextLogin = LoginResult.Success;
        h.Tap("LoginBtn");
        h.RunUntilScene(WoodenFishGame.Main);
        Assert.Equal(2, h.Accounts.LoginCount);
    }

    [Fact]
    public void Logout_returns_to_a_full_splash_and_the_new_login_panel_works()
    {
        using var h = new GameHarness();
        h.Accounts.SignedIn = FakeAccounts.Player;
        h.StartAt(WoodenFishGame.Splash);
        h.RunUntilScene(WoodenFishGame.Main, timeout: 10);
        // Waits until the welcome toast is gone, so that the logout toast is the only one listed
        // below.
        h.Run(2.05); // past the welcome toast
        Assert.Same(h.Find("Canvas"), h.World.Services.Get<PromptToasts>().Canvas);
        var clicks = ClickCount(h);

        h.Do(() => h.Sdk().Logout());
        Assert.Equal(1, h.Accounts.LogoutCount);
        Assert.Null(h.Accounts.SignedIn);
        Assert.Equal(["登录退出"], h.Toasts());
        Assert.Equal(clicks + 1, ClickCount(h));

        h.RunUntilScene(WoodenFishGame.Splash);
        // Taken as soon as the splash scene is back. The check below needs at least 5 s from here,
        // so the splash runs its full length again; 1e-6 allows for rounding in the summed time.
        var reloadedAt = h.World.Time.Time;
        Assert.Empty(h.Toasts()); // the toast went with the main scene's canvas
        h.FinishSplash();
        Assert.True(h.World.Time.Time - reloadedAt >= 5.0 - 1e-6);
        Assert.True(h.Find("TapLoginPanul").ActiveInHierarchy);
        Assert.Same(h.Find("TapLoginPanul"), h.Sdk().LoginPanel); // the new splash's panel
        // Exactly one listener: a second binding to the button would start two logins with one
        // tap.
        Assert.Equal(["AccountSession.LoginStart"], h.Get<Button>("LoginBtn").OnClickEvent.ListenerNames);

        h.Tap("LoginBtn");
        h.RunUntilScene(WoodenFishGame.Main);
        // Counts only the login after the logout, because the first session began with a player
        // who was already signed in. The SDK is not initialised again either.
        Assert.Equal(1, h.Accounts.LoginCount);
        Assert.Equal(1, h.Accounts.InitCount);
    }

    [Fact]
    public void The_access_token_never_reaches_the_log()
    {
        using var h = new GameHarness().StartAt(WoodenFishGame.Splash);
        h.FinishSplash();
        h.Tap("LoginBtn");
        h.RunUntilScene(WoodenFishGame.Main);
        h.Run(0.5);
        h.Do(() => h.Sdk().Logout());
        h.RunUntilScene(WoodenFishGame.Splash);
        h.FinishSplash();

        var token = FakeAccounts.Player.AccessToken;
        // The player's name must be in the log. This shows that the account was logged at all,
        // without which the token check below would pass on an empty log.
        Assert.Contains(h.Log.Lines, l => l.Message.Contains(FakeAccounts.Player.Name, StringComparison.Ordinal));
        Assert.DoesNotContain(h.Log.Lines, l => l.Message.Contains(token, StringComparison.Ordinal));
        // Covers ToString as well, since logging the account object as a whole would go through
        // it.
        Assert.DoesNotContain(token, FakeAccounts.Player.ToString());
    }

    /// <summary>
    /// PlayCount counts plays of any clip, so the helper also checks that the source's clip is the
    /// click. With no plays yet the clip does not matter.
    /// </summary>
    private static int ClickCount(GameHarness h)
    {
        var source = h.Find("AudioManager").GetRequiredComponent<SoundEffects>().Source;
        Assert.True(source.PlayCount == 0 || source.Clip?.Name == "sfx/click");
        return source.PlayCount;
    }
}
