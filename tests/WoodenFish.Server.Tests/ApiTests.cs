/*
 * Drives the HTTP API as a client would: accounts, sessions, scores, boards, friends, refusals and
 * rate limits. ServiceFixture starts a service for each test, and its helpers create accounts,
 * submit scores and read replies or error codes. Time is the fixture's own and moves when a test
 * calls Time.Advance, so expiry and score limits can be checked to the second without waiting.
 * Steps within a test build on one another: ranks, friendships and credit come from the calls
 * before, so moving a line can change later expectations. Theories repeat the same calls on both
 * stores.
 */
using System.Net;
using System.Net.Http.Json;
using WoodenFish.Contracts;
using WoodenFish.Contracts.Avatars;

namespace WoodenFish.Server.Tests;

/// <summary>The /v1 API end to end, in process on loopback.</summary>
public sealed class ApiTests
{
    /// <summary>
    /// Shorthand for the JSON type information that each typed read needs.
    /// </summary>
    private static ContractsJsonContext J => ContractsJsonContext.Default;

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_player_signs_in_submits_ranks_befriends_and_signs_out(string store)
    {
        await using var s = await ServiceFixture.StartAsync(store);
        Assert.Equal(new HealthReply("ok", store == "sqlite" ? Api.StoreSqlite : Api.StorePostgresRedis), await s.Get(Api.Health, null, J.HealthReply));

        // The spaces around the name are deliberate: the nickname checked below must come back
        // trimmed.
        var me = await s.CreateAccount("  青云子 ");
        var rival = await s.CreateAccount("明月仙子");
        var third = await s.CreateAccount("寒山散人");
        Assert.Equal("青云子", me.Account.Nickname);
        Assert.Equal(Api.TokenLength, me.Session.Token.Length);
        Assert.Equal(ServiceFixture.Start.AddDays(30), me.Session.ExpiresAt);
        // Two groups of four from digits and capitals, leaving out I, L, O and U.
        Assert.Matches("^[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}$", me.Account.FriendCode);
        Assert.Equal(new Uri(s.Host.BaseAddress, Api.Avatar(me.Account.Id)).ToString(), me.Account.AvatarUrl);
        Assert.Equal(me.Account, await s.Get(Api.Me, me.Session.Token, J.AccountInfo));

        // The avatar is the seal the game's own painter makes for the id.
        var png = await s.Http.GetByteArrayAsync(me.Account.AvatarUrl);
        // Comparing whole PNG files works because the picture depends on the id alone, so painting
        // it again here gives the same bytes.
        Assert.Equal(PngEncoder.Encode(AvatarPainter.DefaultSize, AvatarPainter.DefaultSize, AvatarPainter.Paint(me.Account.Id)), png);

        // All-time, and this week's season (the week of Thursday 24 December 2026, Shanghai).
        static (SubmitScoreReply AllTime, SeasonStanding Week) Parts(SubmitScoreReply r) => (r with { Seasons = null }, Assert.Single(r.Seasons!));
        // Parts takes the season list out of the reply, so that the remaining fields and the
        // single weekly standing can each be compared by value.
        Assert.Equal((new SubmitScoreReply(s.Merit, 500, 500, true, 1), new SeasonStanding("weekly", "2026-W52", 500, true, 1)), Parts(await s.Submit(s.Merit, me.Session.Token, 500)));
        Assert.Equal((new SubmitScoreReply(s.Merit, 800, 800, true, 1), new SeasonStanding("weekly", "2026-W52", 800, true, 1)), Parts(await s.Submit(s.Merit, rival.Session.Token, 800)));
        // A lower score is echoed but not kept: 300 is sent, the best stays 500, nothing is
        // replaced and the rank stays 2. The weekly standing follows the same rule.
        Assert.Equal((new SubmitScoreReply(s.Merit, 300, 500, false, 2), new SeasonStanding("weekly", "2026-W52", 500, false, 2)), Parts(await s.Submit(s.Merit, me.Session.Token, 300)));
        await s.Submit(s.Merit, third.Session.Token, 100);
        await s.Submit(s.Stones, me.Session.Token, 88);

        var mine = await s.Get(Api.MyEntry(s.Merit), me.Session.Token, J.BoardEntry);
        Assert.Equal(new BoardEntry(2, me.Account.Id, "青云子", me.Account.AvatarUrl, 500, true), mine);
        var top = await s.Get(Api.Top(s.Merit), me.Session.Token, J.BoardPage);
        Assert.Equal([(1L, "明月仙子", false), (2, "青云子", true), (3, "寒山散人", false)], top.Entries.Select(e => (e.Rank, e.Nickname, e.IsMe)));
        // Three entries fit on one page, so there is no cursor to follow.
        Assert.Null(top.NextCursor);
        // Without a token the service can't know who is asking, so no entry may be marked as the
        // caller's.
        Assert.All((await s.Get(Api.Top(s.Merit), null, J.BoardPage)).Entries, e => Assert.False(e.IsMe));
        // The caller is in last place, so a window of three can't be centred; it is filled from
        // above and shows all three players.
        var around = await s.Get(Api.AroundMe(s.Merit, 3), third.Session.Token, J.BoardEntries);
        Assert.Equal([rival.Account.Id, me.Account.Id, third.Account.Id], around.Entries.Select(e => e.AccountId));

        // Friends: a code typed loosely finds the account and asks; the other accepts; both see each
        // other; the friends board ranks among them.
        var typed = rival.Account.FriendCode.Replace("-", " ").ToLowerInvariant();
        var asked = await s.Send(HttpMethod.Post, Api.Friends, me.Session.Token, $"{{\"friendCode\":\"{typed}\"}}");
        Assert.Equal(HttpStatusCode.Accepted, asked.StatusCode);
        // Asking returns the other account at once, but with the status "requested"; the
        // friendship itself waits for the answer.
        Assert.Equal(new FriendRequestReply(FriendRequestReply.Requested, rival.Account), await asked.Content.ReadFromJsonAsync(J.FriendRequestReply));
        Assert.Empty((await s.Get(Api.Friends, rival.Session.Token, J.FriendsReply)).Friends); // not before they say yes
        var waiting = await s.Get(Api.FriendRequests, rival.Session.Token, J.FriendRequestsReply);
        Assert.Equal([(me.Account, ServiceFixture.Start)], waiting.Requests.Select(r => (r.From, r.SentAt)));
        var accepted = await s.Send(HttpMethod.Post, Api.FriendRequest(me.Account.FriendCode), rival.Session.Token);
        Assert.Equal(me.Account, await accepted.Content.ReadFromJsonAsync(J.AccountInfo));
        Assert.Empty((await s.Get(Api.FriendRequests, rival.Session.Token, J.FriendRequestsReply)).Requests);
        Assert.Equal([me.Account], (await s.Get(Api.Friends, rival.Session.Token, J.FriendsReply)).Friends);
        Assert.Equal([rival.Account], (await s.Get(Api.Friends, me.Session.Token, J.FriendsReply)).Friends);
        var friendsBoard = await s.Get(Api.FriendsBoard(s.Merit), me.Session.Token, J.BoardPage);
        Assert.Equal([(1L, rival.Account.Id, false), (2, me.Account.Id, true)], friendsBoard.Entries.Select(e => (e.Rank, e.AccountId, e.IsMe)));
        // The rival is a friend but has no stones score, so the caller is alone on that board:
        // friends without an entry are left out.
        Assert.Equal([(1L, me.Account.Id)], (await s.Get(Api.FriendsBoard(s.Stones), me.Session.Token, J.BoardPage)).Entries.Select(e => (e.Rank, e.AccountId)));
        // One side ends the friendship, and the next line checks that it is gone for the other
        // side too.
        Assert.Equal(HttpStatusCode.NoContent, (await s.Send(HttpMethod.Delete, Api.Friend(rival.Account.FriendCode), me.Session.Token)).StatusCode);
        Assert.Empty((await s.Get(Api.Friends, rival.Session.Token, J.FriendsReply)).Friends);

        // Resume extends the session; sign-out revokes it for good.
        s.Time.Advance(TimeSpan.FromDays(10));
        // The new end counts from the moment of resuming: day 10 plus 30 days is day 40. The token
        // stays the same, so a client needn't store a new one.
        var resumed = await s.Send(HttpMethod.Post, Api.SessionsResume, me.Session.Token);
        var again = (await resumed.Content.ReadFromJsonAsync(J.SignInReply))!;
        Assert.Equal((me.Session.Token, ServiceFixture.Start.AddDays(40)), (again.Session.Token, again.Session.ExpiresAt));
        Assert.Equal(HttpStatusCode.NoContent, (await s.Send(HttpMethod.Delete, Api.SessionsCurrent, me.Session.Token)).StatusCode);
        // A session that was signed out answers "unauthorized", not "session expired", and it
        // can't be resumed either.
        Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await s.Send(HttpMethod.Get, Api.Me, me.Session.Token)));
        Assert.Equal((401, ErrorCodes.Unauthorized), await ServiceFixture.Error(await s.Send(HttpMethod.Post, Api.SessionsResume, me.Session.Token)));
        // Signing out ends one player's session and leaves the others alone.
        Assert.Equal(HttpStatusCode.OK, (await s.Send(HttpMethod.Get, Api.Me, rival.Session.Token)).StatusCode);
    }

    [Fact]
    public async Task Sessions_expire_after_the_set_time_and_resuming_moves_the_end()
    {
        // With two days per session the first end is day 2. Resuming at day 1.5 moves it to day
        // 3.5, so the token works at day 3.4 and has expired at day 3.6.
        await using var s = await ServiceFixture.StartAsync(extra: new Dictionary<string, string?> { ["Server:SessionDays"] = "2" });
        var a = await s.CreateAccount("甲");
        s.Time.Advance(TimeSpan.FromDays(1.5));
        Assert.Equal(HttpStatusCode.OK, (await s.Send(HttpMethod.Post, Api.SessionsResume, a.Session.Token)).StatusCode);
        s.Time.Advance(TimeSpan.FromDays(1.9)); // 3.4 days in: alive only because it was resumed
        Assert.Equal(HttpStatusCode.OK, (await s.Send(HttpMethod.Get, Api.Me, a.Session.Token)).StatusCode);
        s.Time.Advance(TimeSpan.FromDays(0.2));
        Assert.Equal((401, ErrorCodes.SessionExpired), await ServiceFixture.Error(await s.Send(HttpMethod.Get, Api.Me, a.Session.Token)));
        // Resuming must come before the end: an expired session can't be revived.
        Assert.Equal((401, ErrorCodes.SessionExpired), await ServiceFixture.Error(await s.Send(HttpMethod.Post, Api.SessionsResume, a.Session.Token)));
    }

    [Fact]
    public async Task Merit_may_rise_only_as_fast_as_the_game_strikes()
    {
        // (100 taps + 5 auto-strikes a second) x 4 merit = 420 a second, plus 3 s of grace once.
        await using var s = await ServiceFixture.StartAsync();
        var a = await s.CreateAccount("甲");
        // A new account has just its grace, 3 x 420 = 1,260. One more is refused, and the refusal
        // costs nothing, since the full 1,260 is accepted right after.
        Assert.Equal((422, ErrorCodes.ImplausibleScore), await ServiceFixture.Error(await s.Send(HttpMethod.Post, Api.Scores(s.Merit), a.Session.Token, "{\"score\":1261}")));
        Assert.Equal(1260, (await s.Submit(s.Merit, a.Session.Token, 1260)).Best);
        s.Time.Advance(TimeSpan.FromSeconds(60));
        // A minute adds 60 x 420 = 25,200, which puts the limit at 26,460. The grace is already
        // spent and doesn't come again, so 26,461 is refused.
        Assert.Equal((422, ErrorCodes.ImplausibleScore), await ServiceFixture.Error(await s.Send(HttpMethod.Post, Api.Scores(s.Merit), a.Session.Token, $"{{\"score\":{1260 + (420 * 60) + 1}}}")));
        Assert.Equal(1260 + (420 * 60), (await s.Submit(s.Merit, a.Session.Token, 1260 + (420 * 60))).Best);
        Assert.Equal(1260 + (420 * 60), (await s.Get(Api.MyEntry(s.Merit), a.Session.Token, J.BoardEntry)).Score);

        // Credit not used carries over: a minute at half speed leaves half a minute in hand.
        s.Time.Advance(TimeSpan.FromSeconds(60));
        // This takes 12,600 of the minute's 25,200. The next minute brings the credit to 37,800,
        // just enough for the rise from 39,060 to 76,860 below.
        await s.Submit(s.Merit, a.Session.Token, 1260 + (420 * 90));
        s.Time.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(1260 + (420 * 180), (await s.Submit(s.Merit, a.Session.Token, 1260 + (420 * 180))).Best);

        // Spirit stones are bound by what the claims, the drops and the market can give.
        Assert.Equal((422, ErrorCodes.ImplausibleScore), await ServiceFixture.Error(await s.Send(HttpMethod.Post, Api.Scores(s.Stones), a.Session.Token, "{\"score\":1000000000}")));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task An_upload_that_arrives_after_a_later_one_costs_an_honest_player_nothing(string store)
    {
        // Uploads read every minute of play at the top rates (merit 420 a second, stones the drops'
        // 10.5); each minute's upload is followed by the one before it, slow, landing a tenth of a
        // second before the next minute's.
        await using var s = await ServiceFixture.StartAsync(store);
        var a = await s.CreateAccount("慢网");
        // Totals after so many full minutes at the top rate: minute 3 gives 75,600 merit and 1,890
        // stones.
        long Merit(int minute) => 420 * 60 * minute;
        long Stones(int minute) => 630 * minute;
        for (var minute = 1; minute <= 8; minute++)
        {
            s.Time.Advance(TimeSpan.FromSeconds(59.9));
            if (minute > 1)
            {
                // In the pass for minute 3 the best is already 50,400 when the late 25,200
                // arrives, so it must not replace it.
                Assert.False((await s.Submit(s.Merit, a.Session.Token, Merit(minute - 2))).Replaced); // the slow one: lower, kept
                Assert.False((await s.Submit(s.Stones, a.Session.Token, Stones(minute - 2))).Replaced);
            }

            s.Time.Advance(TimeSpan.FromSeconds(0.1));
            // The full minute's gain must still be allowed. If the late upload had used up or
            // restarted the credit, the tenth of a second since then would earn 42 merit, far
            // short of the 25,200 needed.
            Assert.Equal(Merit(minute), (await s.Submit(s.Merit, a.Session.Token, Merit(minute))).Best);
            Assert.Equal(Stones(minute), (await s.Submit(s.Stones, a.Session.Token, Stones(minute))).Best);
        }
    }

    /// <summary>
    /// The sqlite store takes the whole range of a long. The other takes -9,007,199,254,740,992 to
    /// 9,007,199,254,740,992, the span in which a double, the type of Redis sorted set scores,
    /// holds every whole number exactly.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite", long.MinValue, long.MaxValue)]
    [InlineData("postgres", -(1L << 53), 1L << 53)]
    public async Task Each_store_takes_exactly_the_scores_it_keeps_without_loss(string store, long min, long max)
    {
        // Bounds lifted: this is about what the store keeps, not what the game can earn.
        await using var s = await ServiceFixture.StartAsync(store, new Dictionary<string, string?> { ["Server:Plausibility:DailyStones"] = "1e30" });
        var a = await s.CreateAccount("甲");
        var b = await s.CreateAccount("乙");
        Assert.Equal(1, (await s.Submit(s.Stones, a.Session.Token, max)).Rank);
        // Neighbouring scores at the very top must stay distinct. If rounding merged them, the
        // second player would tie for rank 1.
        Assert.Equal(2, (await s.Submit(s.Stones, b.Session.Token, max - 1)).Rank);
        // The lowest score is accepted as valid but doesn't replace the better one, so the rank is
        // still 2.
        Assert.Equal(2, (await s.Submit(s.Stones, b.Session.Token, min)).Rank);
        // Skipped when the limits are those of long itself: max + 1 would overflow, and no score
        // beyond the range could be written that way.
        if (max < long.MaxValue)
        {
            Assert.Equal((400, ErrorCodes.ScoreOutOfRange), await ServiceFixture.Error(await s.Send(HttpMethod.Post, Api.Scores(s.Stones), a.Session.Token, $"{{\"score\":{max + 1}}}")));
            Assert.Equal((400, ErrorCodes.ScoreOutOfRange), await ServiceFixture.Error(await s.Send(HttpMethod.Post, Api.Scores(s.Stones), a.Session.Token, $"{{\"score\":{min - 1}}}")));
        }

        // Reads the top score back to the last digit, which also shows that the refused
        // submissions left it alone.
        Assert.Equal(max, (await s.Get(Api.MyEntry(s.Stones), a.Session.Token, J.BoardEntry)).Score);
    }

    [Fact]
    public async Task Pages_follow_their_cursor_to_the_end()
    {
        await using var s = await ServiceFixture.StartAsync();
        var names = new List<string>();
        for (var i = 0; i < 7; i++)
        {
            var a = await s.CreateAccount("道友" + i);
            // Integer division pairs the players up: the scores run 0, 0, 10, 10, 20, 20, 30, so
            // ties fall both within a page and across a page break.
            await s.Submit(s.Stones, a.Session.Token, 10 * (i / 2));
            names.Add(a.Account.Nickname);
        }

        var seen = new List<BoardEntry>();
        string? cursor = null;
        var pages = 0;
        // A null cursor asks for the first page, and a null cursor in the reply marks the last
        // one. The request is sent without a token, as the board is open to anyone.
        do
        {
            var page = await s.Get(Api.Top(s.Stones, 3, cursor), null, J.BoardPage);
            seen.AddRange(page.Entries);
            cursor = page.NextCursor;
            pages++;
        }
        while (cursor is not null);

        // Seven entries in pages of three come as 3, 3 and 1.
        Assert.Equal(3, pages);
        // Best score first, and equal scores in the order they were submitted, so 道友4 stands
        // before 道友5.
        Assert.Equal(["道友6", "道友4", "道友5", "道友2", "道友3", "道友0", "道友1"], seen.Select(e => e.Nickname));
        // Equal scores share a rank and the next one skips ahead: after two at 2 comes 4. Ranks
        // must carry on across pages, since the tie at 4 is split between the second and the
        // third.
        Assert.Equal([1L, 2, 2, 4, 4, 6, 6], seen.Select(e => e.Rank));
    }

    [Fact]
    public async Task Refusals_carry_their_codes()
    {
        await using var s = await ServiceFixture.StartAsync();
        var a = await s.CreateAccount("甲");
        var t = a.Session.Token;
        // Sends one request and compares both the status and the error code. With no token passed,
        // the request goes out unsigned.
        async Task Expect(int status, string code, HttpMethod method, string path, string? json = null, string? token = null) =>
            Assert.Equal((status, code), await ServiceFixture.Error(await s.Send(method, path, token, json)));

        await Expect(404, ErrorCodes.BoardNotFound, HttpMethod.Post, Api.Scores("nosuchboard"), "{\"score\":1}", t);
        await Expect(404, ErrorCodes.BoardNotFound, HttpMethod.Get, Api.Top("nosuchboard"));
        // The account has submitted nothing yet, so the board exists but the entry doesn't; this
        // must stay ahead of any submission.
        await Expect(404, ErrorCodes.NoEntry, HttpMethod.Get, Api.MyEntry(s.Merit), token: t);
        await Expect(404, ErrorCodes.NoEntry, HttpMethod.Get, Api.AroundMe(s.Merit), token: t);
        await Expect(404, ErrorCodes.FriendNotFound, HttpMethod.Post, Api.Friends, "{\"friendCode\":\"ZZZZ-ZZZZ\"}", t);
        await Expect(404, ErrorCodes.FriendNotFound, HttpMethod.Delete, Api.Friend("ZZZZ-ZZZZ"), token: t);
        await Expect(400, ErrorCodes.CannotBefriendSelf, HttpMethod.Post, Api.Friends, $"{{\"friendCode\":\"{a.Account.FriendCode}\"}}", t);
        var b = await s.CreateAccount("乙");
        // From here on the checks depend on this pending request: asking again conflicts, and the
        // sender can't accept it.
        Assert.Equal(HttpStatusCode.Accepted, (await s.Send(HttpMethod.Post, Api.Friends, t, $"{{\"friendCode\":\"{b.Account.FriendCode}\"}}")).StatusCode);
        await Expect(409, ErrorCodes.AlreadyRequested, HttpMethod.Post, Api.Friends, $"{{\"friendCode\":\"{b.Account.FriendCode}\"}}", t);
        await Expect(404, ErrorCodes.NoFriendRequest, HttpMethod.Post, Api.FriendRequest(b.Account.FriendCode), token: t); // one's own request is not one's to accept
        var back = await s.Send(HttpMethod.Post, Api.Friends, b.Session.Token, $"{{\"friendCode\":\"{a.Account.FriendCode}\"}}"); // asking back is saying yes
        // Asking back answers 200 with the status "friends", where a first request answers 202.
        Assert.Equal((HttpStatusCode.OK, FriendRequestReply.Friends), (back.StatusCode, (await back.Content.ReadFromJsonAsync(J.FriendRequestReply))!.Status));
        await Expect(409, ErrorCodes.AlreadyFriends, HttpMethod.Post, Api.Friends, $"{{\"friendCode\":\"{a.Account.FriendCode}\"}}", b.Session.Token);
        var c = await s.CreateAccount("丙");
        Assert.Equal(HttpStatusCode.Accepted, (await s.Send(HttpMethod.Post, Api.Friends, c.Session.Token, $"{{\"friendCode\":\"{a.Account.FriendCode}\"}}")).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await s.Send(HttpMethod.Delete, Api.FriendRequest(c.Account.FriendCode), t)).StatusCode); // declined
        // Declining removed the request, so declining it again finds nothing.
        await Expect(404, ErrorCodes.NoFriendRequest, HttpMethod.Delete, Api.FriendRequest(c.Account.FriendCode), token: t);
        Assert.DoesNotContain(c.Account.Id, (await s.Get(Api.Friends, t, J.FriendsReply)).Friends.Select(f => f.Id));
        await Expect(404, ErrorCodes.NotFound, HttpMethod.Get, Api.Avatar("0123456789abcdef"));
        // Even a path outside the API must answer with a readable error code, not just a bare 404.
        await Expect(404, ErrorCodes.NotFound, HttpMethod.Get, "/v2/health");
        await Expect(400, ErrorCodes.InvalidNickname, HttpMethod.Post, Api.Accounts, "{\"nickname\":\"\"}");
    }

    [Fact]
    public async Task Rate_limits_answer_429_with_retry_after_per_session_and_per_address()
    {
        // The limits are set low so that a handful of calls reaches them: a burst of 3 with one
        // more each second for a session, and 3 new accounts a minute for an address.
        await using var s = await ServiceFixture.StartAsync(extra: new Dictionary<string, string?>
        {
            ["Server:RateLimits:PerAccountPerSecond"] = "1",
            ["Server:RateLimits:PerAccountBurst"] = "3",
            ["Server:RateLimits:AccountsPerAddressPerMinute"] = "3",
        });
        var a = await s.CreateAccount("甲");
        var b = await s.CreateAccount("乙");
        var statuses = new List<HttpStatusCode>();
        HttpResponseMessage? refused = null;
        // Six quick calls are twice the burst. The test asks that the first passes and that some
        // call is refused, not how many, because calls may be regained along the way.
        for (var i = 0; i < 6; i++)
        {
            var r = await s.Send(HttpMethod.Get, Api.Me, a.Session.Token);
            statuses.Add(r.StatusCode);
            refused = r.StatusCode == HttpStatusCode.TooManyRequests ? r : refused;
        }

        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Equal(HttpStatusCode.OK, statuses[0]);
        // The header must name at least a full second, so that a client which obeys it doesn't
        // come straight back.
        Assert.True(refused!.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        Assert.Equal((429, ErrorCodes.RateLimited), await ServiceFixture.Error(refused));
        Assert.Equal(HttpStatusCode.OK, (await s.Send(HttpMethod.Get, Api.Me, b.Session.Token)).StatusCode); // another session is not held up

        // The third account uses up the address's allowance, so the fourth, with a valid nickname,
        // is refused for the rate alone.
        await s.CreateAccount("丙");
        Assert.Equal((429, ErrorCodes.RateLimited), await ServiceFixture.Error(await s.Send(HttpMethod.Post, Api.Accounts, null, "{\"nickname\":\"丁\"}")));
    }
}
