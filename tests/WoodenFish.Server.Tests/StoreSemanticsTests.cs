/*
 * Holds the stores to the same ranking, season, session and friend behaviour by running one
 * dictionary of named cases against both kinds. Table crosses the store kinds with the case names;
 * Semantics opens a store, wraps it in a Fixture and awaits the chosen case. The Fixture's helpers
 * submit to its first board under a ceiling of long.MaxValue, so cases about ceilings, the second
 * board or closing call the store directly. Times are passed in as offsets from T0, so expiry and
 * season results do not hang on the clock.
 */
using System.Security.Cryptography;
using WoodenFish.Contracts;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Tests;

/// <summary>
/// One table of board and account semantics, run against every store: the embedded SQLite one and
/// PostgreSQL + Redis Cluster.
/// </summary>
public sealed class StoreSemanticsTests
{
    /// <summary>
    /// A fixed Thursday noon in UTC, passed as submission, session and closing time. Week counts
    /// its weeks from the one that holds it.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Keyed by the name that the theory row carries. The initializer assigns through the indexer,
    /// so a second case under an existing name would silently replace the first; keep names
    /// distinct.
    /// </summary>
    private static readonly Dictionary<string, Func<Fixture, Task>> Cases = new()
    {
        ["an entry is replaced only by a higher score"] = async f =>
        {
            var a = await f.Account("甲");
            // The positional values are accepted, best score, whether the entry was replaced, and
            // rank. So 50 after 100 is accepted but leaves 100 as the best, and an equal score
            // does not replace either.
            Assert.Equal(new SubmitResult(true, 100, true, 1), await f.Submit(a, 100));
            Assert.Equal(new SubmitResult(true, 100, false, 1), await f.Submit(a, 50));
            Assert.Equal(new SubmitResult(true, 100, false, 1), await f.Submit(a, 100));
            Assert.Equal(new SubmitResult(true, 150, true, 1), await f.Submit(a, 150));
            Assert.Equal(150, (await f.Store.Boards.GetEntryAsync(f.Board, a, default))!.Score);
        },
        ["competition ranks; among equal scores the earlier is listed first"] = async f =>
        {
            var (a, b, c, d, e) = (await f.Account("a"), await f.Account("b"), await f.Account("c"), await f.Account("d"), await f.Account("e"));
            await f.Submit(e, 50);
            await f.Submit(a, 300);
            await f.Submit(b, 200);
            await f.Submit(c, 200);
            await f.Submit(d, 100);
            // A rank is one more than the number of higher scores: with only 300 above it, e ties
            // at 2, and d, with four rows above it, drops to 5.
            Assert.Equal(2, (await f.Submit(e, 200)).Rank); // e reaches 200 last: listed after b and c
            await f.Submit(b, 200); // the same score again keeps b's place
            f.AssertBoard(await f.Top(10), (a, 300, 1), (b, 200, 2), (c, 200, 2), (e, 200, 2), (d, 100, 5));
            Assert.Equal(5, (await f.Store.Boards.GetEntryAsync(f.Board, d, default))!.Rank);
        },
        ["keyset pages walk the board once, ties split across pages"] = async f =>
        {
            // Submitted from highest to lowest, with ties in listing order, so ids is already the
            // expected board order.
            long[] scores = [5, 5, 4, 4, 4, 2, 1];
            var ids = new List<string>();
            foreach (var s in scores)
            {
                var id = await f.Account("p" + ids.Count);
                await f.Submit(id, s);
                ids.Add(id);
            }

            var seen = new List<EntryRecord>();
            BoardPosition? after = null;
            while (true)
            {
                // Pages of two give 5 5, 4 4, 4 2 and 1, which cuts through the three 4s. The
                // position therefore needs Seq as well as the score, or it could not tell which of
                // the 4s had been read.
                var page = await f.Store.Boards.TopAsync(f.Board, 2, after, default);
                seen.AddRange(page);
                // A short page ends the walk. Leaving here also keeps page[^1] below from being
                // read on an empty page, which a row count divisible by two would produce.
                if (page.Count < 2)
                {
                    break;
                }

                after = new BoardPosition(page[^1].Score, page[^1].Seq);
            }

            Assert.Equal(ids, seen.Select(e => e.AccountId));
            // Ranks count over the whole board, not the page: the 4s have two rows above them and
            // stand at 3 on both pages that show them.
            Assert.Equal([1L, 1, 3, 3, 3, 6, 7], seen.Select(e => e.Rank));
        },
        ["the page around me: in the middle, at the top, at the bottom, or none"] = async f =>
        {
            var ids = new List<string>();
            for (var i = 0; i < 9; i++)
            {
                var id = await f.Account("r" + i);
                // Scores run from 900 down to 100, so ids[n] has rank n + 1.
                await f.Submit(id, 900 - (i * 100));
                ids.Add(id);
            }

            async Task<List<string>> Around(int who, int limit) =>
                (await f.Store.Boards.AroundAsync(f.Board, ids[who], limit, default))!.Select(e => e.AccountId).ToList();

            // Five rows around index 4 are two before, itself and two after; the range end 7 is
            // exclusive. At either end of the board the window slides inward to stay full, and a
            // limit of 50 returns all nine rows.
            Assert.Equal(ids[2..7], await Around(4, 5));
            Assert.Equal(ids[0..5], await Around(0, 5));
            Assert.Equal(ids[4..9], await Around(8, 5));
            Assert.Equal(ids[0..4], await Around(1, 4)); // one before, two after
            Assert.Equal(ids, await Around(4, 50));
            var middle = await f.Store.Boards.AroundAsync(f.Board, ids[4], 3, default);
            Assert.Equal([4L, 5, 6], middle!.Select(e => e.Rank));
            // An account without an entry gets null, not an empty page.
            Assert.Null(await f.Store.Boards.AroundAsync(f.Board, await f.Account("none"), 5, default));
        },
        ["entries of chosen accounts keep their ranks on the whole board"] = async f =>
        {
            var ids = new List<string>();
            for (var i = 0; i < 6; i++)
            {
                var id = await f.Account("q" + i);
                // The first three tie at 10, the others score 23, 24 and 25, so ids[4] ranks 2 and
                // the tied three rank 4.
                await f.Submit(id, i < 3 ? 10 : 20 + i);
                ids.Add(id);
            }

            // Asked for out of order on purpose: the result comes in board order, and the account
            // without an entry is left out, not reported.
            var chosen = await f.Store.Boards.EntriesOfAsync(f.Board, [ids[0], ids[4], ids[2], await f.Account("none")], default);
            Assert.Equal([ids[4], ids[0], ids[2]], chosen.Select(e => e.AccountId));
            Assert.Equal([2L, 4, 4], chosen.Select(e => e.Rank));
        },
        ["the ends of the store's range and negative scores rank exactly"] = async f =>
        {
            // The limits are read from the store under test, so the case follows whatever range it
            // declares. Neighbouring scores at both ends show up lost precision, since two scores
            // rounded to one value would share a rank.
            var range = f.Store.Boards.Range;
            var top = await f.Account("top");
            var below = await f.Account("below");
            var zero = await f.Account("zero");
            var bottomUp = await f.Account("bottomUp");
            var bottom = await f.Account("bottom");
            // Submitted lowest first, so arrival order alone cannot produce the expected listing.
            await f.Submit(bottom, range.Min);
            await f.Submit(bottomUp, range.Min + 1);
            await f.Submit(zero, 0);
            await f.Submit(below, range.Max - 1);
            await f.Submit(top, range.Max);
            f.AssertBoard(await f.Top(10), (top, range.Max, 1), (below, range.Max - 1, 2), (zero, 0, 3), (bottomUp, range.Min + 1, 4), (bottom, range.Min, 5));
            Assert.Equal(4, (await f.Store.Boards.GetEntryAsync(f.Board, bottomUp, default))!.Rank);
        },
        ["a submission over the ceiling changes nothing"] = async f =>
        {
            var a = await f.Account("a");
            var b = await f.Account("b");
            // The ceiling is a function of the prior entry. Here it returns 10, so 11 is refused,
            // and the null below shows that the refusal left no entry behind.
            Assert.False((await f.Store.Boards.SubmitAsync(f.Board, a, 11, T0, _ => 10, default)).Accepted);
            Assert.Null(await f.Store.Boards.GetEntryAsync(f.Board, a, default));
            await f.Submit(b, 5);
            // Captures what the store hands the ceiling function: the 5 that b already has and the
            // time it was submitted.
            PriorEntry? seen = null;
            Assert.False((await f.Store.Boards.SubmitAsync(f.Board, b, 100, T0.AddSeconds(5), p => { seen = p; return 50; }, default)).Accepted);
            Assert.Equal(new PriorEntry(5, T0), seen);
            Assert.Equal(5, (await f.Store.Boards.GetEntryAsync(f.Board, b, default))!.Score);
            // The ceiling is inclusive: exactly 50 under a ceiling of 50 passes.
            Assert.True((await f.Store.Boards.SubmitAsync(f.Board, b, 50, T0.AddSeconds(6), _ => 50, default)).Accepted);
        },
        ["a lower accepted submission moves the time the ceiling counts from"] = async f =>
        {
            var a = await f.Account("a");
            await f.Submit(a, 100);
            // The 10 does not beat 100 but is accepted, so the score stays and only the time moves
            // on by a minute. The next call's ceiling function therefore sees 100 paired with T0
            // plus one minute, not with the time the 100 was made.
            await f.Store.Boards.SubmitAsync(f.Board, a, 10, T0.AddMinutes(1), _ => long.MaxValue, default);
            PriorEntry? seen = null;
            await f.Store.Boards.SubmitAsync(f.Board, a, 1, T0.AddMinutes(2), p => { seen = p; return long.MaxValue; }, default);
            Assert.Equal(new PriorEntry(100, T0.AddMinutes(1)), seen);
        },
        ["removing an account's entries moves everyone below it up, on every board"] = async f =>
        {
            var (a, b, c) = (await f.Account("a"), await f.Account("b"), await f.Account("c"));
            await f.Submit(a, 30);
            await f.Submit(b, 20);
            await f.Submit(c, 10);
            await f.Store.Boards.SubmitAsync(f.Other, a, 7, T0, _ => long.MaxValue, default);
            // The result counts rows over all boards: one on Board and one on Other.
            Assert.Equal(2, await f.Store.Boards.RemoveEntriesAsync(a, default));
            f.AssertBoard(await f.Top(10), (b, 20, 1), (c, 10, 2));
            Assert.Empty(await f.Store.Boards.TopAsync(f.Other, 10, null, default));
            // Sending b's own 20 again changes no score; it checks that the rank reported by a
            // submission has moved up as the listing did.
            Assert.Equal(1, (await f.Submit(b, 20)).Rank);
        },
        ["boards are separate"] = async f =>
        {
            var a = await f.Account("a");
            var b = await f.Account("b");
            await f.Submit(a, 5);
            // The 9 would outrank a's 5 if the two boards shared any rows.
            await f.Store.Boards.SubmitAsync(f.Other, b, 9, T0, _ => long.MaxValue, default);
            f.AssertBoard(await f.Top(10), (a, 5, 1));
            Assert.Null(await f.Store.Boards.GetEntryAsync(f.Other, a, default));
        },
        ["a season keeps the best score submitted during it, the board the best ever"] = async f =>
        {
            var (a, b) = (await f.Account("甲"), await f.Account("乙"));
            var (w1, w2) = (f.Week(0), f.Week(1));
            // A SeasonResult holds the season key, the best within that season, whether this
            // submission replaced it, and the rank in that season.
            Assert.Equal([new SeasonResult(w1.Key, 500, true, 1)], (await f.Submit(a, 500, w1)).Seasons);
            Assert.Equal([new SeasonResult(w1.Key, 500, false, 1)], (await f.Submit(a, 200, w1)).Seasons);
            Assert.Equal([new SeasonResult(w1.Key, 400, true, 2)], (await f.Submit(b, 400, w1)).Seasons);

            // A new week starts from nothing: a lower score than the best ever leads it.
            var later = await f.Submit(a, 300, w2);
            // The two scopes differ in one result: 300 leaves the all-time 500 in place, yet it is
            // the first row of the second week and so replaces and leads there.
            Assert.Equal((500L, false, 1L), (later.Best, later.Replaced, later.Rank));
            Assert.Equal([new SeasonResult(w2.Key, 300, true, 1)], later.Seasons);
            f.AssertBoard(await f.Store.Boards.TopAsync(f.In(w1), 10, null, default), (a, 500, 1), (b, 400, 2));
            f.AssertBoard(await f.Store.Boards.TopAsync(f.In(w2), 10, null, default), (a, 300, 1));
            Assert.Null(await f.Store.Boards.GetEntryAsync(f.In(w2), b, default));
            Assert.Null(await f.Store.Boards.GetEntryAsync(f.In(f.Week(2)), a, default)); // a season nobody scored in
            Assert.Empty(await f.Store.Boards.TopAsync(f.In(f.Week(2)), 10, null, default));
            // Seasons are listed newest first, and looking up the empty third week above did not
            // bring it into being.
            Assert.Equal([w2.Key, w1.Key], (await f.Store.Boards.SeasonsAsync(f.Board, BoardWindow.Weekly, default)).Select(r => r.Season));
        },
        ["a season is ranked as the board is: pages, around me, chosen accounts"] = async f =>
        {
            var week = f.Week(0);
            var ids = new List<string>();
            foreach (var score in new long[] { 9, 7, 7, 5, 3 })
            {
                var id = await f.Account("s" + ids.Count);
                await f.Submit(id, score + 1000, null); // all-time only: another order there
                await f.Submit(id, score, week);
                ids.Add(id);
            }

            var page = await f.Store.Boards.TopAsync(f.In(week), 2, null, default);
            // The first page ends on ids[1], whose 7 ties with ids[2], so this position has to
            // resume inside a tie.
            var rest = await f.Store.Boards.TopAsync(f.In(week), 10, new BoardPosition(page[^1].Score, page[^1].Seq), default);
            Assert.Equal([1L, 2, 2, 4, 5], page.Concat(rest).Select(e => e.Rank));
            Assert.Equal(ids, page.Concat(rest).Select(e => e.AccountId));
            Assert.Equal(ids[1..4], (await f.Store.Boards.AroundAsync(f.In(week), ids[2], 3, default))!.Select(e => e.AccountId));
            // Requested lowest first and returned by rank, as on the all-time board.
            Assert.Equal([(ids[1], 2L), (ids[4], 5L)], (await f.Store.Boards.EntriesOfAsync(f.In(week), [ids[4], ids[1]], default)).Select(e => (e.AccountId, e.Rank)));
            var fourth = await f.Store.Boards.GetEntryAsync(f.In(week), ids[3], default);
            Assert.Equal((4L, 5L), (fourth!.Rank, fourth.Score));
        },
        ["a refused submission counts in no season"] = async f =>
        {
            var a = await f.Account("a");
            var refused = await f.Store.Boards.SubmitAsync(f.Board, a, 11, T0, _ => 10, [f.Week(0)], default);
            Assert.False(refused.Accepted);
            // Null marks a refusal. An accepted submission whose only season is already closed
            // gives an empty list instead, so callers can tell the two apart.
            Assert.Null(refused.Seasons);
            Assert.Empty(await f.Store.Boards.TopAsync(f.In(f.Week(0)), 10, null, default));
            Assert.Empty(await f.Store.Boards.SeasonsAsync(f.Board, BoardWindow.Weekly, default));
        },
        ["closing ranks a season for good; a submission after the close does not count in it"] = async f =>
        {
            var week = f.Week(0);
            var (a, b, c) = (await f.Account("a"), await f.Account("b"), await f.Account("c"));
            await f.Submit(a, 10, week);
            await f.Submit(b, 30, week);
            await f.Submit(c, 10, week);
            // True is returned only by the call that closes the season; repeating it, or naming a
            // week without entries, gives false.
            Assert.True(await f.Store.Boards.CloseSeasonAsync(f.In(week), T0, default));
            Assert.False(await f.Store.Boards.CloseSeasonAsync(f.In(week), T0, default)); // once
            Assert.False(await f.Store.Boards.CloseSeasonAsync(f.In(f.Week(5)), T0, default)); // nothing there

            var late = await f.Submit(a, 99, week);
            Assert.True(late.Accepted);
            Assert.Equal(99, late.Best); // all-time takes it
            Assert.Empty(late.Seasons!);
            // The late 99 is missing here: a keeps the 10 it had at the close, ties with c at rank
            // 2, and is listed first because it was submitted earlier.
            f.AssertBoard(await f.Store.Boards.FinalTopAsync(f.In(week), 10, null, default), (b, 30, 1), (a, 10, 2), (c, 10, 2));
            var final = await f.Store.Boards.FinalEntryAsync(f.In(week), c, default);
            Assert.Equal((2L, 10L), (final!.Rank, final.Score));
            Assert.Null(await f.Store.Boards.FinalEntryAsync(f.In(week), await f.Account("none"), default));
            // ClosedAt is the time handed to CloseSeasonAsync.
            Assert.Equal(T0, (await f.Store.Boards.SeasonsAsync(f.Board, BoardWindow.Weekly, default)).Single().ClosedAt);
        },
        ["a closed season keeps its top 100 ranks, ties at the edge included, paged by rank"] = async f =>
        {
            var week = f.Week(0);
            var expected = new List<(string, long, long)>();
            // Ends up holding the account of the final iteration, the one at rank 104.
            var last = string.Empty;
            for (var i = 0; i < 104; i++)
            {
                // 98 distinct scores, five tied at rank 99, one at rank 104.
                var score = i < 98 ? 1000 - i : i < 103 ? 500 : 1;
                var id = await f.Account("t" + i);
                await f.Submit(id, score, week);
                if (i < 103)
                {
                    // The distinct scores 1000 down to 903 take ranks 1 to 98, and the five 500s
                    // all take 99. The kept list is cut by rank, not by row count, so it has 103
                    // rows.
                    expected.Add((id, score, i < 98 ? i + 1 : 99));
                }

                last = id;
            }

            await f.Store.Boards.CloseSeasonAsync(f.In(week), T0, default);
            var seen = new List<EntryRecord>();
            FinalPosition? after = null;
            while (true)
            {
                // The 103 rows arrive as pages of 40, 40 and 23, and the short one ends the loop.
                // A closed season is paged by its stored rank and Seq, not by score.
                var page = await f.Store.Boards.FinalTopAsync(f.In(week), 40, after, default);
                seen.AddRange(page);
                if (page.Count < 40)
                {
                    break;
                }

                after = new FinalPosition(page[^1].Rank, page[^1].Seq);
            }

            f.AssertBoard(seen, [.. expected]);
            Assert.Equal(104L, (await f.Store.Boards.FinalEntryAsync(f.In(week), last, default))!.Rank); // outside the top, its own row kept
        },
        ["pruning keeps exactly the newest closed seasons asked for, and every open one"] = async f =>
        {
            var a = await f.Account("a");
            for (var w = 0; w < 6; w++)
            {
                // Week w scores 10 + w, so a score read back later tells which week it came from.
                await f.Submit(a, 10 + w, f.Week(w));
            }

            for (var w = 0; w < 5; w++)
            {
                Assert.True(await f.Store.Boards.CloseSeasonAsync(f.In(f.Week(w)), T0, default));
            }

            // Five closed weeks with three to keep means weeks 0 and 1 go. Week 5 is open and does
            // not count towards the three, so four seasons remain, and a second call finds nothing
            // left to remove.
            Assert.Equal(2, await f.Store.Boards.PruneSeasonsAsync(f.Board, BoardWindow.Weekly, 3, default));
            Assert.Equal(0, await f.Store.Boards.PruneSeasonsAsync(f.Board, BoardWindow.Weekly, 3, default));
            Assert.Equal([f.Week(5).Key, f.Week(4).Key, f.Week(3).Key, f.Week(2).Key], (await f.Store.Boards.SeasonsAsync(f.Board, BoardWindow.Weekly, default)).Select(r => r.Season));
            Assert.Null(await f.Store.Boards.FinalEntryAsync(f.In(f.Week(1)), a, default));
            Assert.Equal(12L, (await f.Store.Boards.FinalEntryAsync(f.In(f.Week(2)), a, default))!.Score);
            Assert.Equal(15L, (await f.Store.Boards.GetEntryAsync(f.In(f.Week(5)), a, default))!.Score);
            Assert.Equal(15L, (await f.Store.Boards.GetEntryAsync(f.Board, a, default))!.Score); // all-time untouched
        },
        ["removing an account's entries takes its rows out of every season too"] = async f =>
        {
            var (a, b) = (await f.Account("a"), await f.Account("b"));
            await f.Submit(a, 30, f.Week(0));
            await f.Submit(b, 20, f.Week(0));
            await f.Store.Boards.CloseSeasonAsync(f.In(f.Week(0)), T0, default);
            await f.Submit(a, 40, f.Week(1));
            await f.Submit(b, 10, f.Week(1));
            // The three rows counted are the all-time entry, the one in closed week 0 and the one
            // in open week 1.
            Assert.Equal(3, await f.Store.Boards.RemoveEntriesAsync(a, default));
            // In the open week b moves up from 2 to 1, because ranks there follow the rows that
            // remain; the closed week below keeps its gap.
            f.AssertBoard(await f.Store.Boards.TopAsync(f.In(f.Week(1)), 10, null, default), (b, 10, 1));
            Assert.Null(await f.Store.Boards.FinalEntryAsync(f.In(f.Week(0)), a, default));
            Assert.Equal(2L, (await f.Store.Boards.FinalEntryAsync(f.In(f.Week(0)), b, default))!.Rank); // final ranks stay as they were
        },
        ["sessions: found by hash, extended while live, revoked for good, expired not extended"] = async f =>
        {
            // The store is given only hashes, so random bytes serve without a real token, and no
            // two sessions share one.
            var hash = RandomNumberGenerator.GetBytes(32);
            var account = await f.Store.Accounts.CreateAccountAsync("会话", hash, T0, T0.AddDays(1), default);
            var session = await f.Store.Accounts.FindSessionAsync(hash, default);
            Assert.Equal(account, session!.Account);
            Assert.Equal((T0.AddDays(1), false), (session.ExpiresAt, session.Revoked));
            // The second argument is the moment of the request, the third the new expiry. One hour
            // in, the session is live and moves to day 2; a request at day 3 is past that and is
            // turned down.
            Assert.True(await f.Store.Accounts.ExtendSessionAsync(hash, T0.AddHours(1), T0.AddDays(2), default));
            Assert.Equal(T0.AddDays(2), (await f.Store.Accounts.FindSessionAsync(hash, default))!.ExpiresAt);
            Assert.False(await f.Store.Accounts.ExtendSessionAsync(hash, T0.AddDays(3), T0.AddDays(4), default)); // expired
            await f.Store.Accounts.RevokeSessionAsync(hash, T0.AddHours(2), default);
            // A revoked session is still found, with its flag set, while an unknown hash gives
            // null.
            Assert.True((await f.Store.Accounts.FindSessionAsync(hash, default))!.Revoked);
            // At three hours the expiry of day 2 is still ahead, so only the revocation can
            // explain the false.
            Assert.False(await f.Store.Accounts.ExtendSessionAsync(hash, T0.AddHours(3), T0.AddDays(5), default));
            Assert.Null(await f.Store.Accounts.FindSessionAsync(RandomNumberGenerator.GetBytes(32), default));
        },
        ["a session changed while others look it up is never seen as it was once the change returns"] = async f =>
        {
            var hash = RandomNumberGenerator.GetBytes(32);
            await f.Store.Accounts.CreateAccountAsync("查", hash, T0, T0.AddDays(1), default);
            using var stop = new CancellationTokenSource();
            // Sixteen readers keep lookups in flight during each change. In a store that holds
            // sessions in memory, a lookup that read the old row before the change could put it
            // back afterwards. What the readers see is ignored, since during a change either state
            // is right.
            var lookups = Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    await f.Store.Accounts.FindSessionAsync(hash, default);
                }
            })).ToArray();
            // Gives the readers time to get going before the first change.
            await Task.Delay(50);
            for (var k = 1; k <= 20; k++)
            {
                // Each round sets a different expiry, from day 2 to day 21, so an answer left over
                // from any earlier round would not match.
                Assert.True(await f.Store.Accounts.ExtendSessionAsync(hash, T0, T0.AddDays(1 + k), default));
                Assert.Equal(T0.AddDays(1 + k), (await f.Store.Accounts.FindSessionAsync(hash, default))!.ExpiresAt);
            }

            await f.Store.Accounts.RevokeSessionAsync(hash, T0, default);
            // Stale answers are counted, not asserted one by one, so the readers are stopped and
            // awaited before the verdict.
            var stale = 0;
            for (var k = 0; k < 200; k++)
            {
                stale += (await f.Store.Accounts.FindSessionAsync(hash, default))!.Revoked ? 0 : 1;
            }

            stop.Cancel();
            await Task.WhenAll(lookups);
            Assert.Equal(0, stale);
        },
        ["friends: both ways, once, removable, found by code"] = async f =>
        {
            // The helper returns only an id, so each account is read back for its friend code and
            // for comparing whole records.
            var a = (await f.Store.Accounts.GetAccountAsync(await f.Account("甲"), default))!;
            var b = (await f.Store.Accounts.GetAccountAsync(await f.Account("乙"), default))!;
            var c = (await f.Store.Accounts.GetAccountAsync(await f.Account("丙"), default))!;
            Assert.Equal(b, await f.Store.Accounts.FindByFriendCodeAsync(b.FriendCode, default));
            // One call makes the friendship for both sides, which is why asking again from b's
            // side reports AlreadyFriends.
            Assert.Equal(FriendOutcome.Added, await f.Store.Accounts.AddFriendAsync(a.Id, b.Id, default));
            Assert.Equal(FriendOutcome.AlreadyFriends, await f.Store.Accounts.AddFriendAsync(b.Id, a.Id, default));
            Assert.Equal(FriendOutcome.Added, await f.Store.Accounts.AddFriendAsync(a.Id, c.Id, default));
            // Friends come in ordinal order of nickname, not in the order added: 丙 (U+4E19) sorts
            // before 乙 (U+4E59), so c precedes b.
            Assert.Equal(new[] { b, c }.OrderBy(x => x.Nickname, StringComparer.Ordinal), await f.Store.Accounts.ListFriendsAsync(a.Id, default));
            Assert.Equal([a], await f.Store.Accounts.ListFriendsAsync(b.Id, default));
            // Either side can end it for both; the second removal finds nothing and returns false.
            Assert.True(await f.Store.Accounts.RemoveFriendAsync(b.Id, a.Id, default));
            Assert.False(await f.Store.Accounts.RemoveFriendAsync(a.Id, b.Id, default));
            Assert.Equal([c], await f.Store.Accounts.ListFriendsAsync(a.Id, default));
            Assert.Empty(await f.Store.Accounts.ListFriendsAsync(b.Id, default));
        },
        ["account ids and friend codes are fresh and well formed"] = async f =>
        {
            var accounts = new List<AccountRecord>();
            for (var i = 0; i < 40; i++)
            {
                accounts.Add((await f.Store.Accounts.GetAccountAsync(await f.Account("n" + i), default))!);
            }

            Assert.Equal(40, accounts.Select(a => a.Id).Distinct().Count());
            Assert.Equal(40, accounts.Select(a => a.FriendCode).Distinct().Count());
            Assert.All(accounts, a => Assert.True(Ids.IsAccountId(a.Id)));
            // Normalizing a stored code must leave it unchanged, so codes are issued already in
            // the form Normalize produces.
            Assert.All(accounts, a => Assert.Equal(a.FriendCode, Contracts.FriendCodes.Normalize(a.FriendCode)));
        },
    };

    /// <summary>
    /// MemberData needs a public static member. Rows carry plain strings, not the delegates, so
    /// each case is listed under a readable name and looked up again in Semantics.
    /// </summary>
    public static TheoryData<string, string> Table()
    {
        var data = new TheoryData<string, string>();
        // These labels also appear in the test names; Semantics maps whatever is not sqlite to
        // postgres, so a new kind needs a change there too.
        foreach (var kind in new[] { "sqlite", "postgres+redis" })
        {
            foreach (var name in Cases.Keys)
            {
                data.Add(kind, name);
            }
        }

        return data;
    }

    /// <summary>
    /// Skippable, so that a skip raised inside the test is reported as a skip and not as a failure.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Table))]
    public async Task Semantics(string store, string name)
    {
        // Each row opens a store of its own and disposes it here, after the case has finished; the
        // Fixture only borrows it.
        using var opened = StoreUnderTest.Open(store == "sqlite" ? "sqlite" : "postgres");
        await Cases[name](new Fixture(opened));
    }

    /// <summary>The store, its two fresh boards and helpers to make accounts and submit.</summary>
    public sealed class Fixture
    {
        public Fixture(StoreUnderTest store) => Store = store;

        public StoreUnderTest Store { get; }

        /// <summary>
        /// Board and Other index into BoardIds, so the opened store must offer at least two ids.
        /// </summary>
        public string Board => Store.BoardIds[0];

        public string Other => Store.BoardIds[1];

        /// <summary>
        /// A fresh random hash per account keeps their sessions apart, even when two accounts share
        /// a nickname. The session lasts one day from T0, and only the id is returned.
        /// </summary>
        public async Task<string> Account(string nickname) =>
            (await Store.Accounts.CreateAccountAsync(nickname, RandomNumberGenerator.GetBytes(32), T0, T0.AddDays(1), default)).Id;

        /// <summary>
        /// Each submission here carries the same T0, so ties have to be settled by the order of
        /// arrival, not by the time given.
        /// </summary>
        public Task<SubmitResult> Submit(string accountId, long score) =>
            Store.Boards.SubmitAsync(Board, accountId, score, T0, _ => long.MaxValue, default);

        /// <summary>A submission that also counts in <paramref name="season"/> (none: all-time only).</summary>
        public Task<SubmitResult> Submit(string accountId, long score, Season? season) =>
            Store.Boards.SubmitAsync(Board, accountId, score, season?.StartsAt ?? T0, _ => long.MaxValue, season is { } s ? [s] : [], default);

        /// <summary>The week <paramref name="offset"/> weeks after the one of <see cref="T0"/>.</summary>
        public Season Week(int offset)
        {
            var week = SeasonCalendar.Default.SeasonAt(BoardWindow.Weekly, T0);
            for (var i = 0; i < offset; i++)
            {
                // Steps through the calendar's own Next instead of adding days, so the keys are
                // those the calendar produces. An offset of zero returns the week of T0 itself.
                week = SeasonCalendar.Default.Next(week);
            }

            return week;
        }

        /// <summary>
        /// Only names a season of the first board and stores nothing, so a case can ask about a
        /// week nobody scored in.
        /// </summary>
        public BoardSeason In(Season season) => new(Board, season.Key);

        /// <summary>
        /// A null position means reading from the top.
        /// </summary>
        public Task<IReadOnlyList<EntryRecord>> Top(int limit) => Store.Boards.TopAsync(Board, limit, null, default);

        /// <summary>
        /// Compares row count and order along with id, score and rank. Seq is left out, as the
        /// store assigns it and a case cannot predict it.
        /// </summary>
        public void AssertBoard(IReadOnlyList<EntryRecord> rows, params (string Id, long Score, long Rank)[] expected) =>
            Assert.Equal(expected, rows.Select(r => (r.AccountId, r.Score, r.Rank)));
    }
}
