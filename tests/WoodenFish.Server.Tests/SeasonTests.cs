/*
 * Runs weekly seasons end to end against a service started by ServiceFixture, once per store. Each
 * test moves the fixture's clock by hand, submits scores over HTTP, and calls the season keeper
 * itself to close ended weeks before reading them back. Expected standings are not written down
 * but recounted by Recount from the acknowledged submissions, then compared with what Standings
 * collects page by page. The order matters throughout: the clock must pass a week's end before a
 * keeper pass can close it.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;
using WoodenFish.Contracts;
using WoodenFish.Server.Hosting;
using WoodenFish.Server.Storage;
using WoodenFish.Server.Storage.Postgres;

namespace WoodenFish.Server.Tests;

/// <summary>Weekly seasons through the API, on both stores: a week turning under load, closing, pruning, and what a past season answers.</summary>
public sealed class SeasonTests
{
    private static readonly SeasonCalendar Calendar = SeasonCalendar.Default;

    private static ContractsJsonContext J => ContractsJsonContext.Default;

    /// <summary>
    /// An hour between checks is far longer than a test should take, so weeks close where a test
    /// calls RunOnceAsync and its return value can be asserted.
    /// </summary>
    private static readonly Dictionary<string, string?> KeeperByHand = new() { ["Server:Seasons:CheckSeconds"] = "3600" };

    /// <summary>
    /// Store names as the Server:Store setting takes them; the postgres one also needs Redis.
    /// </summary>
    public static TheoryData<string> Stores() => new() { "sqlite", "postgres" };

    /// <summary>
    /// 64 players submit while the service's clock crosses Monday 00:00 (Shanghai). A submission sent
    /// and answered before the jump must count in the old week, one sent after it in the new; none is
    /// lost; once the old week is closed its final standings are a recount of what was acknowledged.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task A_week_turns_under_load_and_every_score_lands_in_its_season(string store)
    {
        await using var s = await ServiceFixture.StartAsync(store, KeeperByHand);
        // The fixture starts on Thursday 24 December 2026, so the old week is 2026-W52, ending at
        // 2026-12-27T16:00Z, and the next is 2026-W53.
        var old = Calendar.SeasonAt(BoardWindow.Weekly, ServiceFixture.Start);
        var next = Calendar.Next(old);
        // Two seconds before the end, the accounts and the first half of the load still fall in
        // the old week.
        s.Time.Now = old.EndsAt.AddSeconds(-2);
        var players = await Task.WhenAll(Enumerable.Range(0, 64).Select(i => s.CreateAccount("道友" + i)));

        const int Rounds = 30;
        var done = 0;
        // Filled by 64 tasks at once, hence a concurrent collection. Each item keeps the clock
        // before sending and after the answer, which later tells whether a submission straddled
        // the turn.
        var acknowledged = new ConcurrentBag<(string Account, long Score, DateTimeOffset Sent, DateTimeOffset Answered, SeasonStanding Week)>();
        await Task.WhenAll(players.Select((p, i) => Task.Run(async () =>
        {
            for (var k = 0; k < Rounds; k++)
            {
                // Players 3, 19, 35 and 51 send the same scores, 530 to 559, so ties are ranked
                // under load as well.
                var score = 500 + ((i % 16) * 10) + k; // sixteen groups tied with each other
                var sent = s.Time.Now;
                var reply = await s.Submit(s.Merit, p.Session.Token, score);
                acknowledged.Add((p.Account.Id, score, sent, s.Time.Now, Assert.Single(reply.Seasons!)));
                // Interlocked.Increment hands each value to a single task, so exactly one of them,
                // at the 960th reply of 1920, moves the clock.
                if (Interlocked.Increment(ref done) == players.Length * Rounds / 2)
                {
                    s.Time.Now = next.StartsAt.AddSeconds(2); // the week turns with half the load still to come
                }
            }
        })));

        Assert.Equal(players.Length * Rounds, acknowledged.Count);
        foreach (var a in acknowledged)
        {
            Assert.Equal(BoardWindow.Weekly.Key, a.Week.Window);
            // A submission sent in one week and answered in the next may count in either, so only
            // those with both readings in the same week are held to it.
            if (Calendar.SeasonAt(BoardWindow.Weekly, a.Sent).Id == Calendar.SeasonAt(BoardWindow.Weekly, a.Answered).Id)
            {
                Assert.Equal(Calendar.SeasonAt(BoardWindow.Weekly, a.Sent).Id, a.Week.Season);
            }
        }

        var inOld = acknowledged.Where(a => a.Week.Season == old.Id).ToList();
        var inNext = acknowledged.Where(a => a.Week.Season == next.Id).ToList();
        // The first 960 replies were in hand before the clock moved, so the old week has at least
        // that many. The bound for the new week is looser, because requests under way at the turn
        // may land on either side.
        Assert.True(inOld.Count >= players.Length * Rounds / 2 && inNext.Count >= players.Length, $"{inOld.Count} in the old week, {inNext.Count} in the new");
        // No score may land in a third week.
        Assert.Equal(acknowledged.Count, inOld.Count + inNext.Count);

        // The old week settles and closes; its standings are the recount of what was acknowledged in it.
        s.Time.Now = next.StartsAt.AddSeconds(61);
        var keeper = s.Host.Services.GetRequiredService<SeasonKeeper>();
        // A pass returns the board seasons it closed. Only the merit board got scores, so its old
        // week is the one result.
        Assert.Equal([new BoardSeason(s.Merit, old.Key)], await keeper.RunOnceAsync(default));
        var token = players[0].Session.Token;
        // The same recount is checked three ways: a past id reads the closed week, a null season
        // the open one, and a null window the all-time board, which must count both weeks
        // together.
        Assert.Equal(Recount(inOld), await Standings(s, token, BoardWindow.Weekly.Key, old.Id));
        Assert.Equal(Recount(inNext), await Standings(s, token, BoardWindow.Weekly.Key, null));
        Assert.Equal(Recount([.. acknowledged]), await Standings(s, token, null, null));
        // The first eight players belong to eight different score groups, so this is not one tied
        // rank read eight times.
        foreach (var p in players.Take(8))
        {
            var mine = await s.Get(ApiRoutes.MyEntry.With(s.Merit).In("weekly", old.Id).Path, p.Session.Token, J.BoardEntry);
            Assert.Equal(Recount(inOld)[p.Account.Id], (mine.Score, mine.Rank));
        }

        var seasons = await s.Get(ApiRoutes.Seasons.With(s.Merit).Query(Api.WindowQuery, "weekly").Path, token, J.SeasonsReply);
        Assert.Equal(new SeasonInfo("weekly", next.Id, next.StartsAt, next.EndsAt, false), seasons.Current);
        var past = Assert.Single(seasons.Past);
        // Mine is the row of the caller, here players[0], whose token asked for the list.
        Assert.Equal((new SeasonInfo("weekly", old.Id, old.StartsAt, old.EndsAt, true), Recount(inOld)[players[0].Account.Id]), (past.Season, (past.Mine!.Score, past.Mine.Rank)));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task The_keeper_keeps_exactly_the_configured_past_seasons(string store)
    {
        // KeeperByHand is copied, so the shared dictionary stays as it is. The last submission
        // comes 31 days after the account was made, and 60 session days keep its token valid until
        // then.
        await using var s = await ServiceFixture.StartAsync(store, new Dictionary<string, string?>(KeeperByHand) { ["Server:Seasons:PastSeasonsKept"] = "3", ["Server:SessionDays"] = "60" });
        var me = await s.CreateAccount("守岁人");
        var weeks = new List<Season> { Calendar.SeasonAt(BoardWindow.Weekly, ServiceFixture.Start) };
        while (weeks.Count < 6)
        {
            weeks.Add(Calendar.Next(weeks[^1]));
        }

        for (var w = 0; w < weeks.Count; w++)
        {
            // For the first week this is earlier than the fixture's start, so the clock goes back
            // once and then forward a week at a time.
            s.Time.Now = weeks[w].StartsAt.AddHours(1);
            // Scores rise from 100 to 150, so each week's entry can be told apart by its score.
            await s.Submit(s.Merit, me.Session.Token, 100 + (w * 10));
        }

        // The first pass closes the five ended weeks, the next deletes the two oldest (a pass later, by design).
        var keeper = s.Host.Services.GetRequiredService<SeasonKeeper>();
        Assert.Equal(5, (await keeper.RunOnceAsync(default)).Count);
        // The return value lists closings only, so a pass that just deletes old weeks comes back
        // empty.
        Assert.Empty(await keeper.RunOnceAsync(default));
        var listed = await s.Get(ApiRoutes.Seasons.With(s.Merit).Path, me.Session.Token, J.SeasonsReply);
        Assert.Equal(weeks[5].Id, listed.Current.Id);
        // Newest first: with three seasons kept, weeks 4, 3 and 2 remain, holding 140, 130 and
        // 120.
        Assert.Equal([(weeks[4].Id, 140L), (weeks[3].Id, 130L), (weeks[2].Id, 120L)], listed.Past.Select(p => (p.Season.Id, p.Mine!.Score)));
        Assert.All(listed.Past, p => Assert.True(p.Season.Final));
        Assert.Equal(
            [weeks[5].Key, weeks[4].Key, weeks[3].Key, weeks[2].Key],
            (await s.Host.Stores.Boards.SeasonsAsync(s.Merit, BoardWindow.Weekly, default)).Select(r => r.Season));
        // A deleted week must be gone from both the API and the store's final entries.
        foreach (var gone in weeks[..2])
        {
            Assert.Equal((404, ErrorCodes.SeasonNotFound), await ServiceFixture.Error(await s.Send(HttpMethod.Get, Api.TopPage(s.Merit, window: "weekly", season: gone.Id).Path)));
            Assert.Null(await s.Host.Stores.Boards.FinalEntryAsync(new BoardSeason(s.Merit, gone.Key), me.Account.Id, default));
        }

        // Only a store that ranks through Redis has Ranks; otherwise these checks are passed over.
        if (s.Host.Stores.Ranks is { } ranks)
        {
            // Redis ranks the open week alone; a closed week's set is let go of.
            using var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Redis!);
            Assert.True(await redis.GetDatabase().KeyExistsAsync(RedisRanks.SetKey(new BoardSeason(s.Merit, weeks[5].Key))));
            foreach (var week in weeks[..5])
            {
                Assert.False(await redis.GetDatabase().KeyExistsAsync(RedisRanks.SetKey(new BoardSeason(s.Merit, week.Key))));
            }

            Assert.DoesNotContain(ranks.Live, b => b.Season == weeks[4].Key);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task A_read_names_its_window_and_season_or_is_refused(string store)
    {
        await using var s = await ServiceFixture.StartAsync(store, KeeperByHand);
        var me = await s.CreateAccount("问路人");
        var other = await s.CreateAccount("过客");
        var week = Calendar.SeasonAt(BoardWindow.Weekly, ServiceFixture.Start);
        await s.Submit(s.Merit, me.Session.Token, 50);
        var liveCursor = (await s.Get(Api.TopPage(s.Merit, 1, window: "weekly").Path, null, J.BoardPage)).NextCursor;
        await s.Submit(s.Merit, other.Session.Token, 40);
        // With two rows and a page size of one there is a second page, so this cursor is real. It
        // must be taken while the week is open, because the table below sends it to the closed
        // week.
        liveCursor = (await s.Get(Api.TopPage(s.Merit, 1, window: "weekly").Path, null, J.BoardPage)).NextCursor!;
        var allTimeCursor = (await s.Get(Api.TopPage(s.Merit, 1).Path, null, J.BoardPage)).NextCursor!;
        s.Time.Now = week.EndsAt.AddMinutes(5);
        await s.Host.Services.GetRequiredService<SeasonKeeper>().RunOnceAsync(default);
        // Two weeks on, since the week right after the closed one is now open.
        var future = Calendar.Next(Calendar.Next(week));
        var empty = Calendar.Previous(week);
        var board = ApiRoutes.Top.With(s.Merit);

        // Status 400 is for a request that makes no sense, such as week 99 or a cursor from
        // another board view; 404 is for a well-formed one with nothing behind it, such as a week
        // without scores or a player without an entry.
        foreach (var (path, token, expected) in new (string, string?, (int, string))[]
        {
            (board.Query(Api.WindowQuery, "monthly").Path, null, (400, ErrorCodes.InvalidRequest)),
            (board.In("weekly", "2026-W99").Path, null, (400, ErrorCodes.InvalidRequest)),
            (board.Query(Api.SeasonQuery, week.Id).Path, null, (400, ErrorCodes.InvalidRequest)), // all-time has no seasons
            (board.In("weekly", future.Id).Path, null, (404, ErrorCodes.SeasonNotFound)),
            (board.In("weekly", empty.Id).Path, null, (404, ErrorCodes.SeasonNotFound)), // nobody scored in it
            (ApiRoutes.AroundMe.With(s.Merit).In("weekly", week.Id).Path, me.Session.Token, (400, ErrorCodes.InvalidRequest)),
            (ApiRoutes.FriendsBoard.With(s.Merit).In("weekly", week.Id).Path, me.Session.Token, (400, ErrorCodes.InvalidRequest)),
            (ApiRoutes.MyEntry.With(s.Merit).In("weekly", week.Id).Path, (await s.CreateAccount("新人")).Session.Token, (404, ErrorCodes.NoEntry)),
            (ApiRoutes.MyEntry.With(s.Merit).In("weekly", null).Path, me.Session.Token, (404, ErrorCodes.NoEntry)), // the new week: nothing yet
            (ApiRoutes.Seasons.With(s.Merit).Query(Api.WindowQuery, "all-time").Path, null, (400, ErrorCodes.InvalidRequest)),
            (board.In("weekly", week.Id).Query(Api.CursorQuery, liveCursor).Path, null, (400, ErrorCodes.InvalidRequest)), // a live page's cursor on the final one
            (board.Query(Api.CursorQuery, liveCursor).Path, null, (400, ErrorCodes.InvalidRequest)), // a season's cursor all-time
            (board.In("weekly", null).Query(Api.CursorQuery, allTimeCursor).Path, null, (400, ErrorCodes.InvalidRequest)),
        })
        {
            // A plain equality check would not say which row failed, so the path is passed as the
            // message.
            Assert.True(expected == await ServiceFixture.Error(await s.Send(HttpMethod.Get, path, token)), path);
        }

        // What a closed season answers: its top, with a cursor of its own, and each player's row.
        var first = await s.Get(Api.TopPage(s.Merit, 1, window: "weekly", season: week.Id).Path, null, J.BoardPage);
        Assert.Equal((me.Account.Id, 1L, new SeasonInfo("weekly", week.Id, week.StartsAt, week.EndsAt, true)), (first.Entries.Single().AccountId, first.Entries[0].Rank, first.Season));
        var second = await s.Get(Api.TopPage(s.Merit, 1, first.NextCursor, "weekly", week.Id).Path, null, J.BoardPage);
        // The second page holds the last row, so it carries no further cursor.
        Assert.Equal((other.Account.Id, 2L, (string?)null), (second.Entries.Single().AccountId, second.Entries[0].Rank, second.NextCursor));
        Assert.Null((await s.Get(Api.TopPage(s.Merit).Path, null, J.BoardPage)).Season);
        Assert.Equal(HttpStatusCode.OK, (await s.Send(HttpMethod.Get, ApiRoutes.MyEntry.With(s.Merit).In("weekly", week.Id).Path, other.Session.Token)).StatusCode);
    }

    /// <summary>Each account's best and competition rank among what was acknowledged.</summary>
    private static Dictionary<string, (long Score, long Rank)> Recount(List<(string Account, long Score, DateTimeOffset Sent, DateTimeOffset Answered, SeasonStanding Week)> acknowledged)
    {
        var best = acknowledged.GroupBy(a => a.Account).ToDictionary(g => g.Key, g => g.Max(a => a.Score));
        // Rank is one plus the number of strictly better bests: 559, 559 and 549 give ranks 1, 1
        // and 3.
        return best.ToDictionary(b => b.Key, b => (b.Value, 1L + best.Values.Count(v => v > b.Value)));
    }

    /// <summary>A board's rows as the API lists them (every page), each account's score and rank.</summary>
    private static async Task<Dictionary<string, (long Score, long Rank)>> Standings(ServiceFixture s, string token, string? window, string? season)
    {
        var rows = new Dictionary<string, (long, long)>();
        string? cursor = null;
        do
        {
            // Fifty rows a page is fewer than the 64 players of the load test, so that test has to
            // follow a cursor.
            var page = await s.Get(Api.TopPage(s.Merit, 50, cursor, window, season).Path, token, J.BoardPage);
            foreach (var e in page.Entries)
            {
                // Add throws on a repeated key, so an account listed on two pages fails the test.
                rows.Add(e.AccountId, (e.Score, e.Rank));
            }

            cursor = page.NextCursor;
        }
        while (cursor is not null);
        return rows;
    }
}
