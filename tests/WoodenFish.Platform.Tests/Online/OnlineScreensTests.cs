using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Menu;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Platform.Accounts.Remote;
using WoodenFish.Platform.Analytics;
using WoodenFish.Platform.Tests.Accounts;
using WoodenFish.Platform.Web;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests.Online;

/// <summary>
/// The game's own screens on the real service: the settings' recovery code (on screen only, and
/// replaced after asking), the ranks panel's friend requests (nobody is a friend without the
/// player's yes), and a ban told in the game's words.
/// </summary>
public class OnlineScreensTests
{
    // Real seconds to wait for an answer: a cap for a loaded machine, not a speed figure.
    private const double Patience = 60;

    private const string CodePattern = "^[0-9A-HJKMNP-TV-Z]{5}(-[0-9A-HJKMNP-TV-Z]{5}){3}$";

    [Fact]
    public async Task The_recovery_code_shows_on_the_settings_screen_only_and_is_replaced_after_asking()
    {
        await using var service = await OnlineService.StartAsync();
        using var game = OnlineGame.SignIn(service, "青云子");
        var h = game.H;
        h.Tap("SettingBtn");
        h.Run(DialogSettle);
        var dialog = h.Main.RecoveryCode!;
        h.Tap(dialog.Opener.GameObject);
        Assert.True(dialog.IsOpen);
        h.AwaitReal(() => dialog.Code.Content.Length > 0, Patience);
        var code = dialog.Code.Content;
        Assert.Matches(CodePattern, code);
        Assert.Equal(string.Empty, dialog.Status.Content);

        // Only the screen has it: its text is secret (the scene dump QA tools copy says *** for it), and the log never has it.
        Assert.True(dialog.Code.Secret);
        Assert.DoesNotContain(h.Log.Lines, l => l.Message.Contains(code, StringComparison.Ordinal));

        // It signs the same account in on another machine.
        using (var travel = service.Client())
        {
            Assert.Equal(LoginResult.Success, Recover(travel, code));
            Assert.Equal(game.Remote.Await(h).OpenId, travel.Current()!.OpenId);
        }

        // Closed, the code leaves the screen; opened again, it is the same code.
        h.Tap(dialog.CloseButton.GameObject);
        Assert.False(dialog.IsOpen);
        Assert.Equal(string.Empty, dialog.Code.Content);
        h.Tap(dialog.Opener.GameObject);
        h.AwaitReal(() => dialog.Code.Content.Length > 0, Patience);
        Assert.Equal(code, dialog.Code.Content);

        // 更换恢复码 asks first; 取消 keeps the code.
        h.Run(DialogSettle);
        h.Tap(dialog.ReplaceButton.GameObject);
        Assert.True(dialog.ReplaceDialog.Root.ActiveSelf);
        h.Run(DialogSettle);
        h.Tap("ReplaceRecoveryCancel");
        Assert.False(dialog.ReplaceDialog.Root.ActiveSelf);
        Assert.Equal(code, dialog.Code.Content);

        h.Tap(dialog.ReplaceButton.GameObject);
        h.Run(DialogSettle);
        h.Tap("SureReplaceRecovery");
        h.AwaitReal(() => dialog.Code.Content.Length > 0 && dialog.Code.Content != code, Patience);
        var replaced = dialog.Code.Content;
        Assert.Matches(CodePattern, replaced);
        Assert.Contains("恢复码已更换", h.Toasts());

        // The old code signs in nowhere more; the new one does.
        using var third = service.Client();
        var refused = Recover(third, code);
        Assert.Equal((LoginStatus.Failed, AccountCodes.InvalidRecoveryCode), (refused.Status, refused.ErrorCode));
        Assert.Equal(LoginResult.Success, Recover(third, replaced));
        Assert.DoesNotContain(h.Log.Lines, l => l.Message.Contains(code, StringComparison.Ordinal) || l.Message.Contains(replaced, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_games_sign_out_and_sign_in_return_the_same_account_and_its_recovery_code_signs_in_a_game_on_another_data_directory()
    {
        await using var service = await OnlineService.StartAsync();
        using var game = OnlineGame.SignIn(service, "青云子");
        var h = game.H;
        var id = game.Remote.Await(h).OpenId;

        // 退出登录 in the settings, then 授权登录 on the splash's sheet: this device's account, not a new one.
        h.Tap("SettingBtn");
        h.Run(DialogSettle);
        h.Tap("TapLoginOut");
        h.AwaitReal(() => h.World.Scenes.ActiveScene!.BuildIndex == WoodenFishGame.Splash && h.Find("TapLoginPanul").ActiveInHierarchy, Patience);
        h.Tap("LoginBtn");
        var sheet = h.Find(LoginSheet.RootName).GetRequiredComponent<LoginSheet>();
        h.RunUntil(() => sheet.IsShown, timeout: 1);
        Assert.Equal(LoginSheet.Page.ThisDevice, sheet.Shown);
        Assert.Contains("青云子", sheet.Ask.Content);
        h.Tap(sheet.AuthorizeButton.GameObject);
        h.AwaitReal(() => h.World.Scenes.ActiveScene!.BuildIndex == WoodenFishGame.Main, Patience);
        Assert.Equal(id, game.Remote.Await(h).OpenId);

        // The code as the settings show it signs a second game in, on a data directory of its own.
        h.Frame();
        h.Tap("SettingBtn");
        h.Run(DialogSettle);
        var dialog = h.Main.RecoveryCode!;
        h.Tap(dialog.Opener.GameObject);
        h.AwaitReal(() => dialog.Code.Content.Length > 0, Patience);
        var code = dialog.Code.Content;

        using var second = OnlineGame.Start(service);
        var g = second.H;
        g.FinishSplash();
        g.Tap("LoginBtn");
        var other = g.Find(LoginSheet.RootName).GetRequiredComponent<LoginSheet>();
        g.RunUntil(() => other.IsShown, timeout: 1);
        Assert.Equal(LoginSheet.Page.NewAccount, other.Shown); // nothing of this account on a new machine
        g.Tap(other.RecoveryButton.GameObject);
        g.Do(() => other.NameField.Text = code);
        g.Tap(other.AuthorizeButton.GameObject);
        g.AwaitReal(() => g.World.Scenes.ActiveScene!.BuildIndex == WoodenFishGame.Main, Patience);
        Assert.Equal(id, second.Remote.Await(g).OpenId);
        Assert.Equal("青云子", g.Store.GetString("TapName"));
        Assert.Equal(id, game.Remote.Await(h).OpenId); // the first machine keeps its own sign-in
    }

    [Fact]
    public async Task Friend_requests_wait_on_the_ranks_panel_for_the_players_yes_or_no()
    {
        await using var service = await OnlineService.StartAsync();
        using var game = OnlineGame.SignIn(service, "青云子");
        var h = game.H;
        h.Tap("UIBtn4");
        var ranks = h.Main.Ranks;
        var requests = h.Main.FriendRequests!;
        h.AwaitReal(() => ranks.FriendCode.Content.Length > "我的好友码：".Length + 2, Patience);
        var myCode = ranks.FriendCode.Content["我的好友码：".Length..];
        Assert.Equal("好友申请", requests.OpenerLabel.Content);

        // Three others ask; none of them is a friend yet.
        using var crane = service.Client();
        crane.Login("白鹤童子");
        using var pine = service.Client();
        pine.Login("松涛子");
        using var moon = service.Client();
        moon.Login("明月");
        foreach (var asker in new[] { crane, pine, moon })
        {
            Assert.False(asker.Await(() => asker.Service.AddFriend(myCode)).Friends);
        }

        // The count is read as the ranks panel opens.
        h.Do(requests.Count);
        h.AwaitReal(() => requests.Waiting == 3 && !requests.Reading, Patience);
        Assert.Equal("好友申请（3）", requests.OpenerLabel.Content);

        h.Run(DialogSettle);
        h.Tap(requests.Opener.GameObject);
        Assert.True(requests.IsOpen);
        h.AwaitReal(() => requests.Rows.Count == 3, Patience);
        Assert.Equal(["明月", "松涛子", "白鹤童子"], requests.Rows.Select(r => r.Request.Name)); // newest first
        h.Run(DialogSettle);

        // 同意: friends both ways.
        h.Tap(requests.Rows.Single(r => r.Request.Name == "白鹤童子").AcceptButton.GameObject);
        h.AwaitReal(() => requests.Rows.Count == 2, Patience);
        Assert.Contains("已添加好友：白鹤童子", h.Toasts());
        Assert.Equal("好友申请（2）", requests.OpenerLabel.Content);
        Assert.Equal(AccountCodes.AlreadyFriends, crane.Refusal(() => crane.Service.AddFriend(myCode)).Code);

        // 拒绝: the request is gone, and no friendship came of it.
        h.Tap(requests.Rows.Single(r => r.Request.Name == "松涛子").DeclineButton.GameObject);
        h.AwaitReal(() => requests.Rows.Count == 1, Patience);
        Assert.Contains("已拒绝：松涛子", h.Toasts());

        // A request answered on the account's other device meanwhile leaves the list when answered here.
        string? code = null;
        h.Do(() => _ = GetCode(game.Remote, c => code = c));
        h.AwaitReal(() => code is not null, Patience);
        using (var other = service.Client())
        {
            Assert.Equal(LoginResult.Success, Recover(other, code!));
            Assert.Equal("明月", other.Await(() => other.Service.AcceptFriend(moon.Await(() => moon.Service.GetFriendCode()))));
        }

        h.Tap(requests.Rows.Single().AcceptButton.GameObject);
        h.AwaitReal(() => requests.Rows.Count == 0, Patience);
        Assert.Contains("该申请已不在", h.Toasts());
        Assert.Equal("暂无好友申请", requests.Status.Content);
        Assert.Equal("好友申请", requests.OpenerLabel.Content);

        // Read again from the service: nothing waits.
        h.Tap(requests.Panel.Close.GameObject);
        h.Tap(requests.Opener.GameObject);
        h.AwaitReal(() => !requests.Reading, Patience);
        Assert.Empty(requests.Rows);
        Assert.Equal("暂无好友申请", requests.Status.Content);
    }

    [Fact]
    public async Task A_ban_is_told_in_the_games_words_at_the_next_start_at_signing_in_and_on_upload()
    {
        await using var service = await OnlineService.StartAsync();

        // Banned while the game was closed: the next start says so at the splash, and so does signing in again.
        using var dir = new TempDirectory(); // the data directory both runs share: the device's key and its kept session
        string id;
        using (var before = OnlineGame.SignIn(service, "外挂", dir))
        {
            id = before.Remote.Await(before.H).OpenId;
        }

        await Server.Storage.Moderation.BanAsync(service.Host.Stores, id, "测试", DateTimeOffset.UtcNow, default);
        using (var again = OnlineGame.Start(service, dir))
        {
            var h = again.H;
            // The login card's line says so, and stays: a toast would fade out over that very line.
            var hint = h.Find("TapLoginPanul").FindChild("Card")!.FindChild("Hint")!.GetRequiredComponent<Text>();
            h.AwaitReal(() => h.Find("TapLoginPanul").ActiveInHierarchy && hint.Content == "该账号已被封禁", Patience);
            Assert.Equal(WoodenFishGame.Splash, h.World.Scenes.ActiveScene!.BuildIndex);
            Assert.Empty(h.Toasts());
            h.Run(5);
            Assert.Equal("该账号已被封禁", hint.Content);
            hint.Content = string.Empty; // so the refused sign-in below has to say it again
            h.Tap("LoginBtn");
            var sheet = h.Find(LoginSheet.RootName).GetRequiredComponent<LoginSheet>();
            h.RunUntil(() => sheet.IsShown, timeout: 1);
            Assert.Equal(LoginSheet.Page.ThisDevice, sheet.Shown);
            h.Tap(sheet.AuthorizeButton.GameObject);
            h.AwaitReal(() => hint.Content == "该账号已被封禁", Patience);
            Assert.DoesNotContain("登录失败", h.Toasts());
            Assert.Equal(WoodenFishGame.Splash, h.World.Scenes.ActiveScene!.BuildIndex);
        }

        // Banned during play: the next upload says so, not just that it failed.
        using var playing = OnlineGame.SignIn(service, "外挂二号");
        var p = playing.H;
        await Server.Storage.Moderation.BanAsync(service.Host.Stores, playing.Remote.Await(p).OpenId, "测试", DateTimeOffset.UtcNow, default);
        p.Tap("UIBtn4");
        p.Run(DialogSettle);
        p.Tap(p.Main.Ranks.Cards[0].SubmitButton.GameObject);
        p.AwaitReal(() => p.Toasts().Contains("该账号已被封禁"), Patience);
        Assert.DoesNotContain("上传失败", p.Toasts());
    }

    [Fact]
    public async Task With_the_service_gone_the_recovery_code_and_the_friend_requests_say_so_and_nothing_waits()
    {
        var service = await OnlineService.StartAsync();
        using var game = OnlineGame.SignIn(service, "青云子");
        var h = game.H;
        await service.DisposeAsync();

        // The ranks panel's count stays unsaid; the list says it cannot be read.
        h.Tap("UIBtn4");
        var requests = h.Main.FriendRequests!;
        h.AwaitReal(() => !requests.Reading, Patience);
        Assert.Equal("好友申请", requests.OpenerLabel.Content);
        h.Run(DialogSettle);
        h.Tap(requests.Opener.GameObject);
        h.AwaitReal(() => !requests.Reading, Patience);
        Assert.Equal("好友申请暂时无法读取", requests.Status.Content);
        Assert.Empty(requests.Rows);
        h.Tap(requests.Panel.Close.GameObject);
        h.Do(h.Main.Menu[MenuPanels.Ranks].Close);
        h.Run(DialogSettle);

        // The recovery code: said to be out of reach, 更换恢复码 open to another try, nothing left waiting.
        h.Tap("SettingBtn");
        h.Run(DialogSettle);
        var dialog = h.Main.RecoveryCode!;
        h.Tap(dialog.Opener.GameObject);
        h.AwaitReal(() => !dialog.Waiting, Patience);
        Assert.Equal("恢复码暂时无法读取", dialog.Status.Content);
        Assert.Equal(string.Empty, dialog.Code.Content);
        Assert.True(dialog.ReplaceButton.Interactable);
        h.Tap(dialog.ReplaceButton.GameObject);
        h.Run(DialogSettle);
        h.Tap("SureReplaceRecovery");
        h.AwaitReal(() => !dialog.Waiting, Patience);
        Assert.Equal("恢复码暂时无法读取", dialog.Status.Content);
        Assert.DoesNotContain("恢复码已更换", h.Toasts());
    }

    [Fact]
    public async Task A_wrong_recovery_code_is_told_as_such()
    {
        await using var service = await OnlineService.StartAsync();
        using var dir = new TempDirectory();
        using var game = OnlineGame.Start(service, dir);
        var h = game.H;
        h.FinishSplash();
        h.Tap("LoginBtn");
        var sheet = h.Find(LoginSheet.RootName).GetRequiredComponent<LoginSheet>();
        h.RunUntil(() => sheet.IsShown, timeout: 1);
        h.Tap(sheet.RecoveryButton.GameObject);
        Assert.Equal(LoginSheet.Page.RecoveryCode, sheet.Shown);
        Assert.True(sheet.NameField.Secret);
        h.Do(() => sheet.NameField.Text = "ABCDE-FGHJK-MNPQR-STVWX");
        h.Tap(sheet.AuthorizeButton.GameObject);
        h.AwaitReal(() => h.Toasts().Contains("恢复码不正确"), Patience);
        Assert.DoesNotContain("登录失败", h.Toasts());
    }

    /// <summary>Long enough for a pop-up's growth to end, so a tap meets its buttons where they rest.</summary>
    private const double DialogSettle = 0.5;

    private static async Task GetCode(RemoteAccountService remote, Action<string> got) => got(await remote.GetRecoveryCode());

    private static LoginResult Recover(RemoteFixture f, string code)
    {
        var login = f.Do(() => f.Service.LoginWithScopes([AccountCodes.PublicProfile]));
        var sheet = f.Service.Overlay.Login;
        f.Do(() =>
        {
            sheet.ShowRecoveryCode();
            sheet.NameField.Text = code;
            sheet.Authorize();
        });
        f.PumpUntil(() => login.IsCompleted);
        return login.GetAwaiter().GetResult();
    }
}
