using StackExchange.Redis;
using WoodenFish.Server.Storage;
using WoodenFish.Server.Storage.Postgres;

namespace WoodenFish.Server.Tests;

/// <summary>The Redis ranks against removals that race a rebuild or a sweep reading PostgreSQL.</summary>
public sealed class RedisRanksTests
{
    private static readonly DateTimeOffset T0 = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    [SkippableTheory]
    [InlineData("rebuild")]
    [InlineData("sweep")]
    public async Task Rows_read_before_a_removal_never_bring_the_removed_entry_back(string reader)
    {
        using var store = StoreUnderTest.Open("postgres");
        var board = store.BoardIds[0];
        var ranks = store.Ranks!;
        var ids = new List<string>();
        foreach (var score in new long[] { 30, 20, 10 })
        {
            var id = (await store.Accounts.CreateAccountAsync("r" + score, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), T0, T0.AddDays(1), default)).Id;
            await store.Boards.SubmitAsync(board, id, score, T0, _ => long.MaxValue, default);
            ids.Add(id);
        }

        while (!await ranks.RebuildAsync(board, default))
        {
            await Task.Delay(50); // the rebuild the first submission started
        }

        using var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Redis!);
        // The removal lands after the reader has every row (the top one included) and before it writes them.
        ranks.AfterRead = async _ =>
        {
            ranks.AfterRead = null;
            await store.Boards.RemoveEntriesAsync(ids[0], default);
        };
        if (reader == "rebuild")
        {
            Assert.False(await ranks.RebuildAsync(board, default));
            Assert.False(await redis.GetDatabase().KeyExistsAsync(RedisRanks.ReadyKey(board))); // not trusted: the next read rebuilds
            Assert.True(await ranks.RebuildAsync(board, default));
        }
        else
        {
            await ranks.SweepAsync(board, default);
            Assert.Null(ranks.AfterRead);
        }

        Assert.False(await redis.GetDatabase().HashExistsAsync(RedisRanks.OfKey(board), ids[0]));
        Assert.Equal(2, await redis.GetDatabase().SortedSetLengthAsync(RedisRanks.SetKey(board)));
        Assert.Equal([(ids[1], 1L), (ids[2], 2L)], (await store.Boards.TopAsync(board, 10, null, default)).Select(e => (e.AccountId, e.Rank)));
    }

    [SkippableFact]
    public async Task Redis_alone_answers_pages_windows_entries_and_friends_as_a_sorted_list_would()
    {
        using var store = StoreUnderTest.Open("postgres");
        var board = store.BoardIds[0];
        var ranks = store.Ranks!;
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
            var score = (long)random.Next(-5, 25) * (random.Next(3) == 0 ? 1L << 48 : 1); // ties, negatives, large
            await store.Boards.SubmitAsync(board, id, score, T0, _ => long.MaxValue, default);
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
        long Rank(string id) => 1 + best.Values.Count(v => v > best[id]);
        var walked = new List<EntryRecord>();
        BoardPosition? after = null;
        while (true)
        {
            var page = await ranks.TopAsync(board, 7, after);
            Assert.NotNull(page); // from Redis: no PostgreSQL in it
            walked.AddRange(page);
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
            Assert.Equal((id, Rank(id)), (await ranks.EntryAsync(board, id)) is { } e ? (e.AccountId, e.Rank) : default);
            var at = expected.IndexOf(id);
            foreach (var limit in new[] { 1, 4, 11 })
            {
                var window = BoardWindows.Around(
                    expected.Take(at).Reverse().Take(limit - 1).Select(Row).ToList(), Row(id), expected.Skip(at + 1).Take(limit - 1).Select(Row).ToList(), limit);
                Assert.Equal(window.Select(w => (w.AccountId, Rank(w.AccountId))), (await ranks.AroundAsync(board, id, limit))!.Select(w => (w.AccountId, w.Rank)));
            }
        }

        var friends = expected.Where((_, i) => i % 4 == 1).Append(ids.First(i => !best.ContainsKey(i))).ToList();
        Assert.Equal(expected.Where((_, i) => i % 4 == 1).Select(id => (id, Rank(id))), (await ranks.EntriesOfAsync(board, friends))!.Select(e => (e.AccountId, e.Rank)));

        // A cursor whose row has since moved, and a player Redis has no row for, are PostgreSQL's to answer.
        var moved = walked[3];
        await store.Boards.SubmitAsync(board, moved.AccountId, moved.Score + (1L << 49), T0, _ => long.MaxValue, default);
        Assert.Null(await ranks.TopAsync(board, 7, new BoardPosition(moved.Score, moved.Seq)));
        Assert.Null(await ranks.EntryAsync(board, ids.First(i => !best.ContainsKey(i))));
        Assert.Equal(walked.Skip(4).Take(7).Select(e => e.AccountId), (await store.Boards.TopAsync(board, 7, new BoardPosition(moved.Score, moved.Seq), default)).Select(e => e.AccountId));

        EntryRecord Row(string id) => new(id, string.Empty, best[id], 0, 0);
    }
}
