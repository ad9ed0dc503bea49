/*
 * Plays login, score submission and friend codes through the game's own screens, with
 * LocalAccountService behind them. WithLocalService puts one service instance into a fresh harness
 * before any scene starts, and a temporary directory holds its data. Answers arrive after a
 * simulated delay, so the tests advance time after a tap before they read toasts or cards.
 */
using WoodenFish.Contracts;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Tests.Shell;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Platform.Analytics;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Accounts;

/// <summary>The game with the real local account service instead of the fake.</summary>
public class LocalAccountGameTests
{
    private static GameHarness WithLocalService(string dataDir, DeviceStorage? storage = null, int rivals = 0)
    {
        var h = new GameHarness(storage);
        var service = new LocalAccountService(h.World, dataDir, new LocalAccountSettings { LatencySeconds = 0.2, Rivals = rivals }, AccountFixture.Boards);
        // The same instance is registered under all three interfaces, so sign-in, friends and
        // analytics share one state. This has to happen before a scene starts and looks the
        // services up.
        h.World.Services.Set<IAccountService>(service);
        h.World.Services.Set<IAccountFriends>(service);
        h.World.Services.Set<IAnalytics>(service);
        return h;
    }

    [Fact]
    public void A_first_run_logs_in_through_the_sheet_and_a_second_run_goes_straight_to_the_main_scene()
    {
        using var dir = new TempDirectory();
        // Created outside the first harness, like the directory, so the second run finds what the
        // first one saved.
        var storage = new DeviceStorage();
        string token;
        using (var h = WithLocalService(dir.Path, storage))
        {
            h.StartAt(WoodenFishGame.Splash);
            h.FinishSplash();
            h.Tap("LoginBtn");
            var sheet = h.Find(LoginSheet.RootName).GetRequiredComponent<LoginSheet>();
            h.RunUntil(() => sheet.IsShown, timeout: 1);
            // Read before authorizing. The test types nothing, so this is the name the sheet
            // offers by itself, and it must end up in the store.
            var name = sheet.NameField.Text;
            h.Tap(sheet.AuthorizeButton.GameObject);
            h.RunUntilScene(WoodenFishGame.Main);
            h.Frame();

            Assert.Contains("登录成功", h.Toasts());
            Assert.Equal(name, h.Store.GetString("TapName"));
            var account = AccountFixture.Done(h.World.Services.Get<IAccountService>().GetCurrentAccount())!;
            Assert.Equal(account.Avatar, h.Store.GetString("TapIcon"));
            token = account.AccessToken;
            // Searches the log lines of every level, because the access token must not be written
            // to the log at all.
            Assert.DoesNotContain(h.Log.Lines, l => l.Message.Contains(token, StringComparison.Ordinal));
            h.Quit();
        }

        using var again = WithLocalService(dir.Path, storage);
        // No button is tapped in this run: the saved login alone has to carry the splash to the
        // main scene.
        again.StartAt(WoodenFishGame.Splash);
        again.RunUntilScene(WoodenFishGame.Main, timeout: 10);
        Assert.Contains("当前已登录，可以进入游戏！", again.Lines(LogLevel.Diagnostic));
        Assert.DoesNotContain("当前未登录，接下来开始登录。。。", again.Lines(LogLevel.Diagnostic));
    }

    [Fact]
    public void Submitting_from_the_rank_panel_shows_the_real_rank()
    {
        using var dir = new TempDirectory();
        using var h = WithLocalService(dir.Path, rivals: 8);
        h.Do(() => h.World.Services.Get<IAccountService>().Init(AccountFixture.Options, []));
        // Signing in before the main scene opens lets the scene start with an account. SignIn is
        // called on the concrete service, hence the cast.
        h.Do(() => ((LocalAccountService)h.World.Services.Get<IAccountService>()).SignIn("青云子"));
        h.InMainScene();
        var card = h.Get<BoardCard>("Board1");
        var rivals = ((LocalAccountService)h.World.Services.Get<IAccountService>()).Top(AccountFixture.LS, "public", 100);
        // Index 2 is third place. If the top scores were 500, 400 and 300, this would give 301,
        // which ranks third; the check on rivals[1] below confirms that second place stays ahead.
        var stones = rivals[2].Score + 1; // passes the third, behind the second

        h.Do(() =>
        {
            // The fraction must be dropped and not rounded up: 301.75 has to be shown as 301.
            // Restore then makes the running wallet take up the value written to the store.
            h.Store.Set(WoodenFish.Game.Saves.SaveKeys.SpiritStones, stones + 0.75f);
            h.Main.Wallet.Restore();
        });
        h.Tap("UIBtn4");
        // Longer than the service's 0.2 s latency, so the panel has had its answer before the
        // submit button is tapped.
        h.Run(0.3);
        h.Tap(card.SubmitButton.GameObject);
        h.Run(0.5);

        Assert.True(rivals[1].Score > stones);
        Assert.Contains("上传成功", h.Toasts());
        Assert.Equal("当前排名\n第3名", card.Rank.Content);
        Assert.Equal(stones + "个", card.Score.Content);
    }

    [Fact]
    public void The_rank_panel_shows_the_friend_code_and_adds_a_friend_by_theirs()
    {
        using var dir = new TempDirectory();
        using var h = WithLocalService(dir.Path, rivals: 3);
        var service = (LocalAccountService)h.World.Services.Get<IAccountService>();
        h.Do(() => service.Init(AccountFixture.Options, []));
        Account me = null!;
        h.Do(() => me = service.SignIn("青云子"));
        h.InMainScene();
        var ranks = h.Main.Ranks;
        h.Tap("UIBtn4");
        h.Run(0.5);
        var mine = FriendCodes.Display(LocalFriendCode.FromId(me.OpenId));
        Assert.Equal("我的好友码：" + mine, ranks.FriendCode.Content);

        // Rival 1 is a stranger (every third rival is a friend already).
        var stranger = service.Top(AccountFixture.XF, "public", 10).First(l => l.OpenId != me.OpenId && !service.Top(AccountFixture.XF, "friends", 10).Any(f => f.OpenId == l.OpenId));
        // The rows depend on their order: the first adds the stranger, which is what makes the
        // second answer "already a friend". The first code is typed in lower case and the third in
        // display form, so both spellings have to be understood.
        foreach (var (typed, toast) in new[]
        {
            (LocalFriendCode.FromId(stranger.OpenId).ToLowerInvariant(), "已添加好友：" + stranger.Name),
            (LocalFriendCode.FromId(stranger.OpenId), "已经是好友了"),
            (mine, "不能添加自己"),
            ("ZZZZ-ZZZZ", "好友码不存在"),
            ("   ", "请输入好友码"),
        })
        {
            h.Do(() => ranks.FriendCodeInput.Text = typed);
            h.Tap("AddFriend");
            h.Run(0.5);
            Assert.Equal(toast, h.Toasts().Last());
        }

        // Looks past the toast to the friends board. The stranger was picked for being absent from
        // that list, so the entry must come from the first row.
        Assert.Contains(service.Top(AccountFixture.XF, "friends", 10), l => l.OpenId == stranger.OpenId);
    }
}
