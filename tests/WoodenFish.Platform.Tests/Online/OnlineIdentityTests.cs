/*
 * Checks how an account is recognised across sign-outs, data directories, token expiry and bans,
 * with a real service started for each test. Clients are fixtures with a data directory holding
 * the device key and the session file, so reopening one stands for the next start and a fresh
 * client for another machine. Sign-ins go through the login sheet: LoginWithScopes starts a task,
 * the sheet is filled in and authorized, and pumping runs until the task completes. Recover wraps
 * that sequence for recovery codes.
 */
using System.Net.Http.Json;
using WoodenFish.Contracts;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Platform.Accounts.Remote;
using WoodenFish.Testing;
using static WoodenFish.Testing.AccountFixture;

namespace WoodenFish.Platform.Tests.Online;

/// <summary>
/// The game's identity on the real service: the device's key signs the same account in again, a
/// recovery code signs it in on another data directory, access tokens are renewed unseen, an older
/// game's session is carried over, and a ban is told to the game.
/// </summary>
public class OnlineIdentityTests
{
    [Fact]
    public async Task Signing_out_and_in_again_returns_to_the_same_account_unless_the_player_makes_a_new_one()
    {
        await using var service = await OnlineService.StartAsync();
        using var a = service.Client();
        a.Login("青云子");
        var first = a.Current()!.OpenId;
        // File.GetUnixFileMode is not supported on Windows, so the check that only the owner can
        // read and write the key runs elsewhere.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(a.Service.DeviceKeyPath));
        }

        // Signing out clears the current account but leaves the device key. That is why the sheet
        // then opens on the ThisDevice page with the old nickname, and a bare Authorize brings
        // back the same OpenId.
        a.Do(a.Service.Logout);
        Assert.Null(a.Current());
        var sheet = a.Service.Overlay.Login;
        var again = a.Do(() => a.Service.LoginWithScopes([AccountCodes.PublicProfile]));
        Assert.Equal(LoginSheet.Page.ThisDevice, sheet.Shown);
        Assert.Contains("青云子", sheet.Ask.Content);
        a.Do(sheet.Authorize);
        a.PumpUntil(() => again.IsCompleted);
        Assert.Equal(LoginResult.Success, await again);
        Assert.Equal(first, a.Current()!.OpenId);

        // The next start after signing out offers the same account again.
        a.Do(a.Service.Logout);
        using var reopened = a.Reopen();
        var offered = reopened.Do(() => reopened.Service.LoginWithScopes([AccountCodes.PublicProfile]));
        Assert.Equal(LoginSheet.Page.ThisDevice, reopened.Service.Overlay.Login.Shown);

        // The player chooses a new account instead.
        var newSheet = reopened.Service.Overlay.Login;
        // The page has to be switched before authorizing: the sheet stands on ThisDevice, where
        // Authorize signs in the account already known here.
        reopened.Do(() =>
        {
            newSheet.ShowNewAccount();
            newSheet.NameField.Text = "白鹤童子";
            newSheet.Authorize();
        });
        reopened.PumpUntil(() => offered.IsCompleted);
        var second = reopened.Current()!;
        Assert.NotEqual(first, second.OpenId);
        Assert.Equal("白鹤童子", second.Name);
    }

    [Fact]
    public async Task A_recovery_code_signs_the_account_in_on_a_second_data_directory_and_can_be_replaced()
    {
        await using var service = await OnlineService.StartAsync();
        using var home = service.Client();
        home.Login("青云子");
        var id = home.Current()!.OpenId;
        var code = home.Await(() => home.Service.GetRecoveryCode());
        // Four groups of five, 23 characters with the hyphens, from digits and capitals without I,
        // L, O and U.
        Assert.Matches("^[0-9A-HJKMNP-TV-Z]{5}(-[0-9A-HJKMNP-TV-Z]{5}){3}$", code);
        Assert.Equal(code, home.Await(() => home.Service.GetRecoveryCode())); // the same code, again

        using var travel = service.Client(); // another machine: a data directory of its own
        Assert.NotEqual(home.Dir.Path, travel.Dir.Path);
        // Typed in lower case on purpose: the code must be accepted whatever its case.
        Assert.Equal(LoginResult.Success, Recover(travel, code.ToLowerInvariant()));
        Assert.Equal(id, travel.Current()!.OpenId);
        Assert.True(File.Exists(travel.Service.DeviceKeyPath));
        Assert.Equal(id, home.Current()!.OpenId); // the first machine keeps its own sign-in

        // Replaced on the second machine: the old code signs in nowhere more.
        var replaced = travel.Await(() => travel.Service.ReplaceRecoveryCode());
        Assert.NotEqual(code, replaced);
        using var third = service.Client();
        // A refused code comes back as a Failed result, not an exception, and the same client can
        // try again with the new code below.
        var refused = Recover(third, code);
        Assert.Equal((LoginStatus.Failed, AccountCodes.InvalidRecoveryCode), (refused.Status, refused.ErrorCode));
        Assert.Equal(LoginResult.Success, Recover(third, replaced));

        // No log line holds a code, a token or the key.
        foreach (var f in new[] { home, travel, third })
        {
            var key = File.ReadAllLines(f.Service.DeviceKeyPath)[1]; // a line of the key's base64
            Assert.DoesNotContain(f.T.LogSink.Lines, l => l.Message.Contains(code, StringComparison.Ordinal) || l.Message.Contains(replaced, StringComparison.Ordinal) || l.Message.Contains(key, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Access_tokens_that_run_out_during_play_are_renewed_unseen()
    {
        await using var service = await OnlineService.StartAsync();
        using var a = service.Client();
        a.Login("青云子");
        var before = File.ReadAllText(a.Service.SessionPath);
        for (var i = 1; i <= 3; i++)
        {
            // The service's clock is moved, so no real time passes. Each turn outlasts the token
            // issued in the turn before, which forces three renewals. The scores rise 100, 200,
            // 300 so that each is the new best and the reply proves that very upload was taken.
            service.Time.Advance(TimeSpan.FromMinutes(20)); // past the 15-minute access token
            Assert.Equal(100 * i, a.Submit(XF, 100 * i).Scores.Single().Best);
        }

        // A renewal has to reach the session file too, or the next start would read outdated
        // tokens.
        Assert.NotEqual(before, File.ReadAllText(a.Service.SessionPath));
        Assert.DoesNotContain(a.T.LogSink.Lines, l => l.Level == WoodenFish.Engine.LogLevel.Error);
    }

    [Fact]
    public async Task A_session_of_an_older_game_is_carried_over_to_the_devices_key()
    {
        await using var service = await OnlineService.StartAsync();
        // This bare client is not given the service's CA as the fixtures are, so its callback
        // accepts the certificate instead. It makes an account directly over HTTP, with a session
        // token and no device key.
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true }) { BaseAddress = new Uri(service.Url) };
        var made = (await (await http.PostAsJsonAsync(Api.Accounts, new CreateAccountRequest("旧道友"), ContractsJsonContext.Default.CreateAccountRequest)).Content.ReadFromJsonAsync(ContractsJsonContext.Default.SignInReply))!;
        using var dir = new TempDirectory();
        RemoteFixture.StoreSession(dir, service.Url, made.Session.Token, made.Session.ExpiresAt);
        var stored = File.ReadAllText(Path.Combine(dir.Path, SessionFile.FileName));
        // StoreSession writes a fixed account id, so the real one is put in before the game starts
        // and reads the file.
        File.WriteAllText(Path.Combine(dir.Path, SessionFile.FileName), stored.Replace("acc0000000000001", made.Account.Id, StringComparison.Ordinal));

        using var game = new RemoteFixture(service.Url, dir, caCertificate: service.Ca);
        Assert.Equal(made.Account.Id, game.Current()!.OpenId);
        Assert.True(File.Exists(game.Service.DeviceKeyPath));
        Assert.Contains("refreshToken", File.ReadAllText(game.Service.SessionPath), StringComparison.Ordinal);
        using var me = new HttpRequestMessage(HttpMethod.Get, Api.Me);
        me.Headers.Authorization = new("Bearer", made.Session.Token);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await http.SendAsync(me)).StatusCode); // the old token ended

        // With the session signed out and the old token already refused, only the device key can
        // bring the account back. This shows the key was registered with the service, not merely
        // written to disk.
        game.Do(game.Service.Logout);
        using var later = game.Reopen();
        var login = later.Do(() => later.Service.LoginWithScopes([AccountCodes.PublicProfile]));
        later.Do(later.Service.Overlay.Login.Authorize); // this device's account, again
        later.PumpUntil(() => login.IsCompleted);
        Assert.Equal(made.Account.Id, later.Current()!.OpenId);
    }

    [Fact]
    public async Task A_banned_account_is_told_to_the_game_and_does_not_sign_in_again()
    {
        await using var service = await OnlineService.StartAsync();
        using var a = service.Client();
        a.Login("外挂");
        var id = a.Current()!.OpenId;
        // The ban is written straight to the service's stores, so the client knows nothing of it
        // until its next request is refused. The upload must therefore come before the checks that
        // Banned is set and the current account is gone.
        await Server.Storage.Moderation.BanAsync(service.Host.Stores, id, "测试", DateTimeOffset.UtcNow, default);

        Assert.Equal(AccountCodes.AccountBanned, a.Refusal(() => a.Service.SubmitScores([new ScoreItem(XF, 1)])).Code);
        Assert.True(a.Service.Banned);
        Assert.Null(a.Current());
        var login = a.Do(() => a.Service.LoginWithScopes([AccountCodes.PublicProfile]));
        a.Do(a.Service.Overlay.Login.Authorize); // this device's account
        a.PumpUntil(() => login.IsCompleted);
        var result = await login;
        Assert.Equal((LoginStatus.Failed, AccountCodes.AccountBanned), (result.Status, result.ErrorCode));
    }

    /// <summary>
    /// Signs in by recovery code through the sheet and returns the outcome, success or failure. The
    /// login task stays open until the sheet is authorized and the fixture is pumped; once
    /// PumpUntil returns it has completed, so GetResult does not block.
    /// </summary>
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
