using WoodenFish.Contracts;
using WoodenFish.Engine;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Local;
using static WoodenFish.Testing.AccountFixture;

namespace WoodenFish.Platform.Tests.Online;

/// <summary>
/// The game's online client against the real service (embedded SQLite, HTTPS on loopback with its
/// own pinned authority): sign-in, submit, ranks, pages, friends, avatars, sign-out, expiry.
/// </summary>
public class OnlineServiceTests
{
    [Fact]
    public async Task Players_sign_in_submit_and_see_each_other_ranked_page_by_page()
    {
        await using var service = await OnlineService.StartAsync();
        using var a = service.Client(topEntries: 2);
        using var b = service.Client();
        using var c = service.Client();
        Assert.Equal(LoginStatus.Success, a.Login("青云子").Status);
        Assert.Equal(LoginStatus.Success, b.Login("白鹤童子").Status);
        Assert.Equal(LoginStatus.Success, c.Login("玄机").Status);
        var me = a.Current()!;
        Assert.Equal("青云子", me.Name);
        Assert.StartsWith(service.Url + "/v1/avatars/", me.Avatar, StringComparison.Ordinal);
        service.Time.Advance(TimeSpan.FromHours(1)); // an hour of striking: these scores are plausible

        Assert.Equal(new SubmittedScore(XF, 500, 500, true), a.Submit(XF, 500).Scores.Single());
        b.Submit(XF, 900);
        c.Submit(XF, 500);
        Assert.Equal(new SubmittedScore(XF, 100, 500, false), a.Submit(XF, 100).Scores.Single()); // a lower score keeps the best
        Assert.Equal(new PlayerScore(2, 500), a.Entry(XF));
        Assert.Equal(new PlayerScore(2, 500), c.Entry(XF)); // equal scores share the rank
        Assert.Null(a.Entry(LS)); // no stones uploaded

        // The public board, two rows a page: the tie lists the earlier score first; the player's row marked.
        var board = a.Service.Overlay.Board;
        a.Do(() => a.Service.OpenLeaderboard(XF, AccountCodes.Public));
        a.PumpUntil(() => board.Lines.Count > 0);
        Assert.Equal(["1 白鹤童子 900", "2 青云子 500 *"], board.Lines);
        Assert.Equal("我的排名：第2名　成绩：500", board.MyLine);
        Assert.Equal((false, true), (board.CanGoBack, board.CanGoOn));
        a.Do(board.NextPage);
        a.PumpUntil(() => board.Lines.SequenceEqual(["2 玄机 500"]));
        Assert.Equal((true, false), (board.CanGoBack, board.CanGoOn));
        a.Do(board.PreviousPage);
        a.PumpUntil(() => board.Lines.Count == 2 && board.Lines[0] == "1 白鹤童子 900");

        // 我的位置: the page around the player's own rank.
        a.Do(board.ShowAroundMe);
        a.PumpUntil(() => board.View == BoardView.AroundMe && board.Lines.Count > 0);
        Assert.Contains("2 青云子 500 *", board.Lines);
        Assert.Equal("功德榜 · 我的位置", board.Title);

        // Each row's seal is downloaded by the game's HTTP service and lands on the screen.
        a.PumpUntil(() => AvatarsShown(a) == board.Lines.Count);
        a.Do(board.Close);
    }

    [Fact]
    public async Task Friends_ask_by_code_answer_the_request_and_rank_among_themselves()
    {
        await using var service = await OnlineService.StartAsync();
        using var a = service.Client();
        using var b = service.Client();
        using var stranger = service.Client();
        a.Login("青云子");
        b.Login("白鹤童子");
        stranger.Login("路人甲");
        service.Time.Advance(TimeSpan.FromHours(1));
        a.Submit(XF, 300);
        b.Submit(XF, 200);
        stranger.Submit(XF, 999);

        var code = a.Await(a.Service.GetFriendCode);
        Assert.Matches("^[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}$", code);
        Assert.Equal(new FriendAdded("青云子", Friends: false), b.Await(() => b.Service.AddFriend(code.Replace("-", string.Empty, StringComparison.Ordinal).ToLowerInvariant())));
        Assert.Equal(new PlayerScore(1, 200), b.Entry(XF, AccountCodes.Friends)); // not friends before a says yes
        var waiting = a.Await(a.Service.GetFriendRequests);
        var bCode = b.Await(b.Service.GetFriendCode);
        Assert.Equal([("白鹤童子", bCode)], waiting.Select(r => (r.Name, r.FriendCode)));
        var strangerCode = stranger.Await(stranger.Service.GetFriendCode);
        stranger.Await(() => stranger.Service.AddFriend(code));
        a.Await(async () =>
        {
            await a.Service.DeclineFriend(strangerCode);
            return true;
        });
        Assert.Equal("白鹤童子", a.Await(() => a.Service.AcceptFriend(bCode)));
        Assert.Empty(a.Await(a.Service.GetFriendRequests));
        Assert.Equal(AccountCodes.NoFriendRequest, a.Refusal(() => a.Service.AcceptFriend(strangerCode)).Code);

        Assert.Equal(new PlayerScore(2, 200), b.Entry(XF, AccountCodes.Friends)); // behind a, the stranger not counted
        Assert.Equal(new PlayerScore(1, 300), a.Entry(XF, AccountCodes.Friends)); // friendship goes both ways
        Assert.Equal(new PlayerScore(3, 200), b.Entry(XF, AccountCodes.Public));

        var board = b.Service.Overlay.Board;
        b.Do(() => b.Service.OpenLeaderboard(XF, AccountCodes.Friends));
        b.PumpUntil(() => board.Lines.Count > 0);
        Assert.Equal(["1 青云子 300", "2 白鹤童子 200 *"], board.Lines);
        Assert.Equal("功德榜 · 好友", board.Title);

        Assert.Equal(AccountCodes.AlreadyFriends, b.Refusal(() => b.Service.AddFriend(code)).Code);
        Assert.Equal(AccountCodes.CannotBefriendSelf, a.Refusal(() => a.Service.AddFriend(code)).Code);
        Assert.Equal(AccountCodes.FriendNotFound, a.Refusal(() => a.Service.AddFriend("ZZZZ-ZZZZ")).Code);
        Assert.Equal(AccountCodes.FriendNotFound, a.Refusal(() => a.Service.AddFriend("not a code at all")).Code);
    }

    [Fact]
    public async Task The_avatar_is_the_accounts_seal_over_https_and_the_session_survives_a_restart()
    {
        await using var service = await OnlineService.StartAsync();
        using var a = service.Client();
        a.Login("青云子");
        var account = a.Current()!;

        var picture = a.Await(() => a.Http.GetBytesAsync(account.Avatar));
        Assert.True(picture.IsSuccess, picture.Error);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, picture.Body[..4]);

        // The token is kept owner-only and never written to the log.
        var stored = File.ReadAllText(a.Service.SessionPath);
        Assert.Contains(account.AccessToken, stored, StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(a.Service.SessionPath));
        }

        Assert.DoesNotContain(a.T.LogSink.Lines, l => l.Message.Contains(account.AccessToken, StringComparison.Ordinal));

        // The next start resumes the stored session: the same account, straight into the game.
        using var again = a.Reopen();
        var resumed = again.Current();
        Assert.Equal((account.OpenId, "青云子"), (resumed?.OpenId, resumed?.Name));
    }

    [Fact]
    public async Task Signing_out_revokes_the_session_at_the_service()
    {
        await using var service = await OnlineService.StartAsync();
        using var a = service.Client();
        a.Login("青云子");
        var token = a.Current()!.AccessToken;

        a.Do(a.Service.Logout);
        Assert.Null(a.Current());
        Assert.False(File.Exists(a.Service.SessionPath));
        Assert.Equal(AccountCodes.NotLoggedIn, a.Refusal(() => a.Service.SubmitScores([new ScoreItem(XF, 1)])).Code);

        // The revocation is sent as the player leaves; the old token then stops working.
        HttpResultIs(a, token, 401);
    }

    [Fact]
    public async Task An_ended_sign_in_is_renewed_by_the_devices_key_and_only_a_lost_key_signs_the_player_out()
    {
        await using var service = await OnlineService.StartAsync(sessionDays: 1);
        using var a = service.Client();
        a.Login("青云子");
        var id = a.Current()!.OpenId;
        service.Time.Advance(TimeSpan.FromMinutes(1));
        a.Submit(XF, 10);

        // Days later the access token and its refresh token are long over: the key signs in again, unseen.
        service.Time.Advance(TimeSpan.FromDays(2));
        Assert.Equal(20, a.Submit(XF, 20).Scores.Single().Best);
        Assert.Equal(id, a.Current()!.OpenId);

        // Ended while the game was closed: the start signs in again by the key.
        using var restarted = a.Reopen();
        service.Time.Advance(TimeSpan.FromDays(2));
        Assert.Equal(id, restarted.Current()!.OpenId);
        Assert.True(File.Exists(restarted.Service.SessionPath));

        // Without the key nothing renews an ended sign-in: signed out, and the next start asks for the login.
        File.Delete(restarted.Service.DeviceKeyPath);
        service.Time.Advance(TimeSpan.FromDays(2));
        using var keyless = restarted.Reopen();
        Assert.Null(keyless.Current());
        Assert.False(File.Exists(keyless.Service.SessionPath));
    }

    [Fact]
    public async Task Merit_faster_than_the_game_allows_is_refused_and_nothing_is_stored()
    {
        await using var service = await OnlineService.StartAsync();
        using var a = service.Client();
        a.Login("青云子");

        Assert.Equal(AccountCodes.ScoreImplausible, a.Refusal(() => a.Service.SubmitScores([new ScoreItem(XF, 1_000_000)])).Code);
        Assert.Null(a.Entry(XF));
        Assert.True(File.Exists(a.Service.SessionPath)); // a refused score is not a refused session
        Assert.Equal(AccountCodes.ScoreImplausible, a.Refusal(() => a.Service.SubmitScores([new ScoreItem(LS, 1_000_000)])).Code); // nor can stones
        Assert.Equal(new SubmittedScore(LS, 88, 88, true), a.Submit(LS, 88).Scores.Single());
    }

    [Fact]
    public async Task A_nickname_the_service_refuses_is_a_failed_login()
    {
        await using var service = await OnlineService.StartAsync();
        using var a = service.Client();
        var result = a.Login("青云\u202E子");
        Assert.Equal((LoginStatus.Failed, AccountCodes.InvalidNickname), (result.Status, result.ErrorCode));
        Assert.Null(a.Current());
    }

    private static int AvatarsShown(RemoteFixture f)
    {
        var rows = f.T.World.Find("AccountLeaderboard")!.FindChild("Card")!.FindChild("Rows")!;
        return rows.Children.Count(r => r.FindChild("Avatar")?.GetComponent<RawImage>()?.Texture is not null);
    }

    private static void HttpResultIs(RemoteFixture f, string token, int status)
    {
        f.PumpUntil(
            () =>
            {
                var me = f.Http.SendJsonAsync(HttpMethod.Get, f.Server + Api.Me, bearerToken: token).GetAwaiter().GetResult();
                return me.StatusCode == status;
            },
            realSeconds: 10);
    }
}
