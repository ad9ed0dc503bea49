/*
 * Checks the board ranks kept in Redis against PostgreSQL, which holds the rows they are built
 * from. Each test opens a store, submits scores and repeats RebuildAsync until it answers true,
 * because a submission may have started a rebuild in the background and only a finished one is
 * worth comparing. From there a test reads through the ranks, through the store or from the Redis
 * keys themselves. A null from the ranks means they leave the answer to PostgreSQL, which is how
 * the tests tell the two sources apart.
 */
using StackExchange.Redis;
using WoodenFish.Server.Storage;
using WoodenFish.Server.Storage.Postgres;

namespace WoodenFish.Server.Tests;

/// <summary>The Redis ranks against removals that race a rebuild or a sweep reading PostgreSQL.</summary>
public sealed class RedisRanksTests
{
    /// <summary>
    /// Submissions here all carry this one time, so the order among equal scores cannot come from
    /// the clock.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The AfterRead hook runs between a reader's read and its write, which turns the race into a
    /// fixed order of steps. Both readers must end in the same state, with two entries left.
    /// </summary>
    [SkippableTheory]
    [InlineData("rebuild")]
    [InlineData("sweep")]
    public async Task Rows_read_before_a_removal_never_bring_the_removed_entry_back(string reader)
    {
        using var store = StoreUnderTest.Open("postgres");
        var board = store.BoardIds[0];
        var ranks = store.Ranks!;
        var ids = new List<string>();
        // Submitted from the highest down, so ids[0] is the top entry, the one removed later.
        foreach (var score in new long[] { 30, 20, 10 })
        {
            var id = (await store.Accounts.CreateAccountAsync("r" + score, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), T0, T0.AddDays(1), default)).Id;
            await store.Boards.SubmitAsync(board, id, score, T0, _ => long.MaxValue, default);
            ids.Add(id);
        }

        // Waiting for true also keeps the background rebuild from meeting the hook in place of the
        // call under test.
        while (!await ranks.RebuildAsync(board, default))
        {
            await Task.Delay(50); // the rebuild the first submission started
        }

        using var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Redis!);
        // The removal lands after the reader has every row (the top one included) and before it writes them.
        ranks.AfterRead = async _ =>
        {
            // Cleared before the removal, so it happens once and the second rebuild runs
            // undisturbed. The null left behind also proves to the sweep branch that the hook ran.
            ranks.AfterRead = null;
            await store.Boards.RemoveEntriesAsync(ids[0], default);
        };
        if (reader == "rebuild")
        {
            Assert.False(await ranks.RebuildAsync(board, default));
            Assert.False(await redis.GetDatabase().KeyExistsAsync(RedisRanks.ReadyKey(board))); // not trusted: the next read rebuilds
            // Nothing interferes this time, so the rebuild holds.
            Assert.True(await ranks.RebuildAsync(board, default));
        }
        else
        {
            await ranks.SweepAsync(board, default);
            Assert.Null(ranks.AfterRead);
        }

        Assert.False(await redis.GetDatabase().HashExistsAsync(RedisRanks.OfKey(board), ids[0]));
        Assert.Equal(2, await redis.GetDatabase().SortedSetLengthAsync(RedisRanks.SetKey(board)));
        // The ranks close up after the removal: 20 moves from second to first, 10 from third to
        // second.
        Assert.Equal([(ids[1], 1L), (ids[2], 2L)], (await store.Boards.TopAsync(board, 10, null, default)).Select(e => (e.AccountId, e.Rank)));
    }

    [SkippableFact]
    public async Task A_season_has_a_sorted_set_of_its_own_rebuilt_from_its_own_rows()
    {
        using var store = StoreUnderTest.Open("postgres");
        var board = store.BoardIds[0];
        var ranks = store.Ranks!;
        var week = Contracts.SeasonCalendar.Default.SeasonAt(Contracts.BoardWindow.Weekly, T0);
        var season = new BoardSeason(board, week.Key);
        var ids = new List<string>();
        // The two scores order the players differently: all-time gives ids 0, 1, 2, while weekly
        // gives ids 1 (30), 2 (20), 0 (10). A season read from the board's set would show at once.
        foreach (var (allTime, weekly) in new (long, long)[] { (900, 10), (800, 30), (700, 20) })
        {
            var id = (await store.Accounts.CreateAccountAsync("w" + weekly, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), T0, T0.AddDays(1), default)).Id;
            await store.Boards.SubmitAsync(board, id, allTime, T0, _ => long.MaxValue, default); // all-time only
            // The weekly score is below the same player's all-time one, such as 10 against 900, so
            // it leaves the board's order alone.
            await store.Boards.SubmitAsync(board, id, weekly, T0, _ => long.MaxValue, [week], default);
            ids.Add(id);
        }

        while (!await ranks.RebuildAsync(season, default))
        {
            await Task.Delay(50); // the rebuild its first submission started
        }

        // Its own set under its own hash tag, holding its own scores: not the board's.
        using var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Redis!);
        var db = redis.GetDatabase();
        Assert.Equal("wf:{" + board + "|" + week.Key + "}:rank", (string)RedisRanks.SetKey(season)!);
        Assert.Equal(3, await db.SortedSetLengthAsync(RedisRanks.SetKey(season)));
        Assert.Contains(season, ranks.Live);
        Assert.Equal([(ids[1], 30L, 1L), (ids[2], 20L, 2L), (ids[0], 10L, 3L)], (await ranks.TopAsync(season, 10, null))!.Select(e => (e.AccountId, e.Score, e.Rank)));
        Assert.Equal([(ids[0], 1L), (ids[1], 2L), (ids[2], 3L)], (await ranks.TopAsync(board, 10, null))!.Select(e => (e.AccountId, e.Rank)));

        // Closed and let go of: no longer ranked in Redis, nor rebuilt by a read that comes late.
        await store.Boards.CloseSeasonAsync(season, T0, default);
        // Pruning follows the close above; after both, the ranks no longer list the season as
        // live.
        await store.Boards.PruneSeasonsAsync(board, Contracts.BoardWindow.Weekly, 12, default);
        Assert.DoesNotContain(season, ranks.Live);
        Assert.Null(await ranks.TopAsync(season, 10, null));
        // Leaves time for a rebuild that the read above might have started; checked at once, the
        // key could be missing only because it was not written yet.
        await Task.Delay(200);
        Assert.False(await db.KeyExistsAsync(RedisRanks.SetKey(season)));
        // The final standing outlives the Redis set: ids[2] had 20, second to 30.
        Assert.Equal(2L, (await store.Boards.FinalEntryAsync(season, ids[2], default))!.Rank);
    }

    [SkippableFact]
    public async Task Redis_alone_answers_pages_windows_entries_and_friends_as_a_sorted_list_would()
    {
        using var store = StoreUnderTest.Open("postgres");
        var board = store.BoardIds[0];
        var ranks = store.Ranks!;
        // The fixed seed repeats the same draws on each run, so a failure can be reproduced.
        var random = new Random(9);
        var best = new Dictionary<string, long>();
        var ids = new List<string>();
        for (var i = 0; i < 120; i++)
        {
            ids.Add((await store.Accounts.CreateAccountAsync("名" + i, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), T0, T0.AddDays(1), default)).Id);
        }

        var reached = new Dictionary<string, int>(); // the order bests were reached in
        var order = 0;
        for (var k = 0; k < 400; k++)
        {
            var id = ids[random.Next(ids.Count)];
            // The base runs from -5 to 24, and about one in three is multiplied by 2^48. The
            // largest, 24 * 2^48, stays under 2^53 (32 * 2^48), so the doubles Redis uses for
            // sorted set scores hold it exactly.
            var score = (long)random.Next(-5, 25) * (random.Next(3) == 0 ? 1L << 48 : 1); // ties, negatives, large
            await store.Boards.SubmitAsync(board, id, score, T0, _ => long.MaxValue, default);
            // Only a strictly better score counts. A player who repeats a best of 12 keeps the
            // earlier place in reached, and so stays ahead of those who got to 12 later.
            if (!best.TryGetValue(id, out var had) || score > had)
            {
                best[id] = score;
                reached[id] = order++;
            }
        }

        while (!await ranks.RebuildAsync(board, default))
        {
            await Task.Delay(50);
        }

        var expected = best.Keys.OrderByDescending(id => best[id]).ThenBy(id => reached[id]).ToList();
        // Equal scores share a rank and the next one skips: bests of 9, 9 and 4 rank 1, 1 and 3.
        long Rank(string id) => 1 + best.Values.Count(v => v > best[id]);
        var walked = new List<EntryRecord>();
        BoardPosition? after = null;
        while (true)
        {
            var page = await ranks.TopAsync(board, 7, after);
            Assert.NotNull(page); // from Redis: no PostgreSQL in it
            walked.AddRange(page);
            // A short page is the last. If the total divides by 7, one more page comes back empty
            // and ends the walk.
            if (page.Count < 7)
            {
                break;
            }

            after = new BoardPosition(page[^1].Score, page[^1].Seq);
        }

        Assert.Equal(expected, walked.Select(e => e.AccountId));
        Assert.All(walked, e => Assert.Equal((best[e.AccountId], Rank(e.AccountId), "名" + ids.IndexOf(e.AccountId)), (e.Score, e.Rank, e.Nickname)));
        foreach (var id in expected.Where((_, i) => i % 9 == 0))
        {
            // A missing entry turns into the default tuple with rank 0, which equals no expected
            // pair, so null fails the assertion.
            Assert.Equal((id, Rank(id)), (await ranks.EntryAsync(board, id)) is { } e ? (e.AccountId, e.Rank) : default);
            var at = expected.IndexOf(id);
            foreach (var limit in new[] { 1, 4, 11 })
            {
                // The player's own row takes one place, so at most limit - 1 neighbours on either
                // side can matter. Those above are reversed to come nearest first: with limit 4,
                // the three just above, then the three just below.
                var window = BoardRows.Around(
                    expected.Take(at).Reverse().Take(limit - 1).Select(Row).ToList(), Row(id), expected.Skip(at + 1).Take(limit - 1).Select(Row).ToList(), limit);
                Assert.Equal(window.Select(w => (w.AccountId, Rank(w.AccountId))), (await ranks.AroundAsync(board, id, limit))!.Select(w => (w.AccountId, w.Rank)));
            }
        }

        // One player without an entry is added and must be left out of the answer. First throws if
        // nobody is without one, so the numbers of players and submissions have to leave somebody
        // unplayed.
        var friends = expected.Where((_, i) => i % 4 == 1).Append(ids.First(i => !best.ContainsKey(i))).ToList();
        Assert.Equal(expected.Where((_, i) => i % 4 == 1).Select(id => (id, Rank(id))), (await ranks.EntriesOfAsync(board, friends))!.Select(e => (e.AccountId, e.Rank)));

        // A cursor whose row has since moved, and a player Redis has no row for, are PostgreSQL's to answer.
        var moved = walked[3];
        // Adding 2^49 lifts the fourth row above its old position, so the cursor made from it no
        // longer matches a row.
        await store.Boards.SubmitAsync(board, moved.AccountId, moved.Score + (1L << 49), T0, _ => long.MaxValue, default);
        Assert.Null(await ranks.TopAsync(board, 7, new BoardPosition(moved.Score, moved.Seq)));
        Assert.Null(await ranks.EntryAsync(board, ids.First(i => !best.ContainsKey(i))));
        // The rows below the old position have not moved, so the page still starts at the fifth
        // row walked.
        Assert.Equal(walked.Skip(4).Take(7).Select(e => e.AccountId), (await store.Boards.TopAsync(board, 7, new BoardPosition(moved.Score, moved.Seq), default)).Select(e => e.AccountId));

        // Ranks are compared through Rank and not through this row, so the zeros never reach an
        // assertion.
        EntryRecord Row(string id) => new(id, string.Empty, best[id], 0, 0);
    }
}
