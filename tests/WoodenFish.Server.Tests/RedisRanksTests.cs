using StackExchange.Redis;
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
        var set = RedisRanks.SetKey(board);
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

        Assert.Null(await redis.GetDatabase().SortedSetScoreAsync(set, ids[0]));
        Assert.Equal([(ids[1], 1L), (ids[2], 2L)], (await store.Boards.TopAsync(board, 10, null, default)).Select(e => (e.AccountId, e.Rank)));
    }
}
