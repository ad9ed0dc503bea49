using System.Net;
using StackExchange.Redis;
using WoodenFish.Contracts;
using WoodenFish.Server.Storage.Postgres;

namespace WoodenFish.Server.Tests;

/// <summary>A Redis node killed under the scale-out store: answers keep coming from PostgreSQL, right; the ranks are rebuilt when it returns.</summary>
[Trait("Category", "Slow")]
public sealed class RedisOutageTests
{
    [SkippableFact]
    public async Task A_killed_node_costs_speed_not_correctness_and_its_ranks_are_rebuilt()
    {
        using var cluster = await PrivateRedisCluster.StartAsync();
        await using var s = await ServiceFixture.StartAsync("postgres", new Dictionary<string, string?> { ["Server:Redis:Configuration"] = cluster.Configuration });
        var ranks = s.Host.Stores.Ranks!;
        var players = new List<SignInReply>();
        var best = new Dictionary<string, long>();
        for (var i = 0; i < 12; i++)
        {
            players.Add(await s.CreateAccount("道友" + i));
        }

        async Task SubmitAndCheck(int who, long score)
        {
            var p = players[who];
            best[p.Account.Id] = Math.Max(best.GetValueOrDefault(p.Account.Id, long.MinValue), score);
            s.Time.Advance(TimeSpan.FromMinutes(5)); // time for the stones' bound to allow the rise
            var reply = await s.Submit(s.Stones, p.Session.Token, score);
            Assert.Equal(best[p.Account.Id], reply.Best);
            Assert.Equal(Expected(p.Account.Id), reply.Rank);
        }

        long Expected(string id) => 1 + best.Values.Count(v => v > best[id]);

        async Task CheckBoard()
        {
            var top = await s.Get(Api.Top(s.Stones, 100), null, ContractsJsonContext.Default.BoardPage);
            Assert.Equal(best.Count, top.Entries.Count);
            Assert.All(top.Entries, e => Assert.Equal((best[e.AccountId], Expected(e.AccountId)), (e.Score, e.Rank)));
            foreach (var p in players.Where(p => best.ContainsKey(p.Account.Id)))
            {
                Assert.Equal(Expected(p.Account.Id), (await s.Get(Api.MyEntry(s.Stones), p.Session.Token, ContractsJsonContext.Default.BoardEntry)).Rank);
            }
        }

        for (var i = 0; i < 8; i++)
        {
            await SubmitAndCheck(i, 100 * (i % 4));
        }

        await WaitFor(() => !ranks.Degraded, "Redis in use after start");
        await CheckBoard();

        // Kill the node that holds this board.
        var options = ConfigurationOptions.Parse(cluster.Configuration);
        using (var probe = await ConnectionMultiplexer.ConnectAsync(options))
        {
            var node = (IPEndPoint)probe.GetDatabase().IdentifyEndpoint(RedisRanks.SetKey(s.Stones))!;
            cluster.Kill(node.Port);

            await WaitFor(() => ranks.Degraded, "the instance noticed the lost node");
            for (var i = 0; i < 12; i++)
            {
                await SubmitAndCheck(i, 50 + (75 * i % 400)); // new entries, raised ones, lower ones kept
            }

            await CheckBoard();
            var rebuildsBefore = ranks.Rebuilds;

            await cluster.RestartAsync(node.Port);
            await WaitFor(() => !ranks.Degraded && ranks.Rebuilds > rebuildsBefore, "ranks rebuilt after the node came back");
            await CheckBoard();

            // Redis itself now holds every best score, and says so. The count of rebuilds is the
            // instance's over every board (each season's too): this board's may finish a moment later.
            var db = probe.GetDatabase();
            for (var i = 0; i < 1200 && !await db.KeyExistsAsync(RedisRanks.ReadyKey(s.Stones)); i++)
            {
                await Task.Delay(50);
            }

            Assert.True(await db.KeyExistsAsync(RedisRanks.ReadyKey(s.Stones)));
            foreach (var (id, score) in best)
            {
                Assert.Equal(score, await db.SortedSetScoreAsync(RedisRanks.SetKey(s.Stones), (string)(await db.HashGetAsync(RedisRanks.OfKey(s.Stones), id))!));
            }

            Assert.Equal(best.Count, await db.SortedSetLengthAsync(RedisRanks.SetKey(s.Stones)));
        }

        await SubmitAndCheck(3, 10_000);
        await CheckBoard();
    }

    private static async Task WaitFor(Func<bool> condition, string what)
    {
        for (var i = 0; i < 1200 && !condition(); i++) // up to a minute: a loaded machine notices and rebuilds late
        {
            await Task.Delay(50);
        }

        Assert.True(condition(), "timed out waiting: " + what);
    }
}
