/*
 * Compares the latency of the Redis rank script through the service's client library with that of
 * the same script sent by redis-benchmark. Run fills a sorted set under a random name, loads the
 * script on the node that holds it, and in each round times the awaited calls, the blocking calls
 * and, through RawP99, the external tool. The medians over the rounds are printed, and the ratio
 * for the awaited calls is checked against a budget. Exit code 3 means that nothing could be
 * compared, because the Redis setting, the tool or its summary was missing. The keys are deleted
 * and the connections closed in any case once filling has begun.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using StackExchange.Redis;
using WoodenFish.Server.Storage.Postgres;

namespace WoodenFish.ServerBench;

/// <summary>
/// Where the Redis rank call's tail comes from: the rank script, one call at a time, on a sorted set
/// of 1,000,000, through the service's own connection, awaited and waited on synchronously, in
/// turns with the same script sent raw by redis-benchmark to the node holding the set. Each figure is the median over the rounds of that round's p99. Budget: the
/// service's connection within 1.5 times the raw script's p99.
/// </summary>
public static class RedisTailBench
{
    public static async Task<int> Run(string[] args)
    {
        var entries = int.Parse(Options.Get(args, "entries", "1000000"), CultureInfo.InvariantCulture);
        var calls = int.Parse(Options.Get(args, "calls", "3000"), CultureInfo.InvariantCulture);
        var rounds = int.Parse(Options.Get(args, "rounds", "9"), CultureInfo.InvariantCulture);
        var redis = Environment.GetEnvironmentVariable("WOODENFISH_TEST_REDIS");
        if (string.IsNullOrEmpty(redis))
        {
            Console.WriteLine("WOODENFISH_TEST_REDIS not set (tools/ci-services.sh start)");
            return 3;
        }

        // The client (3.x) reads replies on its own IO loop and completes each call's task there, its
        // continuation queued to the thread pool; a synchronous wait is woken by that loop instead.
        var ways = new (string Name, IConnectionMultiplexer Redis, bool Blocking)[]
        {
            ("the service's connection (awaited)", await ConnectionMultiplexer.ConnectAsync(PostgresStores.RedisOptions(redis)), false),
            ("the same options, waited on synchronously", await ConnectionMultiplexer.ConnectAsync(PostgresStores.RedisOptions(redis)), true),
        };
        var board = "tail" + Guid.NewGuid().ToString("N")[..12];
        // The braces form a Redis Cluster hash tag: only the text between them picks the slot, so
        // both keys live on one node, as a script or a delete naming both requires. The random
        // board name keeps runs apart.
        RedisKey set = $"wf:{{{board}}}:rank", ready = $"wf:{{{board}}}:ready";
        var db = ways[0].Redis.GetDatabase();
        var budgets = new Budgets();
        try
        {
            var filling = new List<Task>();
            for (var i = 0; i < entries; i += 10_000)
            {
                // Sends batches of up to 10,000 members: 25,000 entries make 10,000, 10,000 and
                // 5,000. Members are eight hex digits, so 255 becomes 000000ff. The product is
                // taken as a long because with a million entries it passes the range of int.
                filling.Add(db.SortedSetAddAsync(set, Enumerable.Range(i, Math.Min(10_000, entries - i)).Select(j => new SortedSetEntry(j.ToString("x8", CultureInfo.InvariantCulture), (j * 7919L) % 10_000_000)).ToArray()));
            }

            await Task.WhenAll(filling);
            // Written only after every batch has been acknowledged, so the key never stands beside
            // a half-filled set.
            await db.StringSetAsync(ready, "1");
            // redis-benchmark talks to one given node and is not started in cluster mode, so it
            // must get the node that serves this set's slot.
            var node = (IPEndPoint)db.IdentifyEndpoint(set)!;
            // EVALSHA names a script by the lowercase hex SHA-1 of its text. The script has to be
            // loaded on that node first, or the raw calls would be answered with an error.
            var sha = Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.UTF8.GetBytes(RedisRanks.CountScript)));
            await ways[0].Redis.GetServer(node).ScriptLoadAsync(RedisRanks.CountScript);

            var p99s = ways.ToDictionary(w => w.Name, _ => new List<double>());
            var p50s = ways.ToDictionary(w => w.Name, _ => new List<double>());
            var raw = new List<double>();
            for (var r = 0; r < rounds; r++)
            {
                foreach (var (name, connection, blocking) in ways)
                {
                    var d = connection.GetDatabase();
                    // Seeded by the round, so both ways ask for the same scores in the same order
                    // within a round, while the next round draws others.
                    var random = new Random(r);
                    async Task Call()
                    {
                        RedisValue score = random.Next(10_000_000);
                        if (blocking)
                        {
                            d.ScriptEvaluate(RedisRanks.CountScript, [set, ready], [score]);
                        }
                        else
                        {
                            await d.ScriptEvaluateAsync(RedisRanks.CountScript, [set, ready], [score]);
                        }
                    }

                    // Untimed calls that open the way for the measured ones; they use up the first
                    // 200 scores for both ways alike.
                    for (var i = 0; i < 200; i++)
                    {
                        await Call();
                    }

                    var stats = await Stats.Time(calls, _ => Call());
                    p99s[name].Add(stats.P(0.99));
                    p50s[name].Add(stats.P(0.5));
                }

                // Runs after both ways have finished, so the tool does not compete with them for
                // the node. Without a figure the run stops here, and the finally block still
                // cleans up.
                if (RawP99(node, sha, set, ready, calls) is not { } rawP99)
                {
                    return 3;
                }

                raw.Add(rawP99);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {r + 1}: p99 {string.Join(", ", ways.Select(w => $"{p99s[w.Name][^1]:F3}"))}, raw {rawP99:F3} ms; load {Load()}"));
            }

            // With 9 rounds this is index 4, the fifth smallest; an even number gives the upper of
            // the two middle values.
            static double Median(List<double> xs) => xs.Order().ElementAt(xs.Count / 2);
            foreach (var (name, _, _) in ways)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-52} p50 {Median(p50s[name]):F3}  p99 {Median(p99s[name]):F3} ms = {Median(p99s[name]) / Median(raw):F2}x the raw script's"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"the same script sent raw by redis-benchmark -c 1",-52} p99 {Median(raw):F3} ms; {entries:N0} entries, {calls:N0} calls a round, {rounds} rounds, {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}"));
            // A ratio of two medians: 0.300 ms against 0.250 ms would be 1.2 and pass. Only the
            // awaited way has a budget; the blocking one is printed for comparison.
            budgets.Check("Redis rank p99 / the raw script's", Median(p99s[ways[0].Name]) / Median(raw), 1.5);
        }
        finally
        {
            // Must come before the loop below, since db works on the first of the connections
            // disposed there.
            await db.KeyDeleteAsync([set, ready]);
            foreach (var w in ways)
            {
                w.Redis.Dispose();
            }
        }

        return budgets.ExitCode();
    }

    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    /// <summary>The rank script by its hash from redis-benchmark (one connection, C, no pipeline) with <paramref name="score"/>: its p99 in ms.</summary>
    internal static double? RawP99(IPEndPoint node, string sha, RedisKey set, RedisKey ready, int calls, long score = 5_000_000)
    {
        var start = new ProcessStartInfo("redis-benchmark") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Each argument is passed on its own, so the braces in the keys need no quoting. The 2
        // tells EVALSHA that two keys follow; what comes after them is the script's argument, here
        // one fixed score for all calls.
        foreach (var a in new[] { "-h", node.Address.ToString(), "-p", node.Port.ToString(CultureInfo.InvariantCulture), "-c", "1", "-n", calls.ToString(CultureInfo.InvariantCulture), "EVALSHA", sha, "2", (string)set!, (string)ready!, score.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            using var p = Process.Start(start)!;
            // Reads to the end before waiting for the exit: the other way round, a full pipe could
            // leave both processes waiting for each other.
            var lines = p.StandardOutput.ReadToEnd().Split('\n');
            p.WaitForExit();
            // The summary is a row of column names with the values in the row below. Asking for
            // both p99 and avg passes over lines that mention only one of them.
            var header = Array.FindIndex(lines, l => l.Contains("p99", StringComparison.Ordinal) && l.Contains("avg", StringComparison.Ordinal));
            if (header < 0 || header + 1 >= lines.Length)
            {
                Console.WriteLine("redis-benchmark gave no latency summary");
                return null;
            }

            var names = lines[header].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var values = lines[header + 1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Takes the value at the position of its column name: under avg min p50 p95 p99 max it
            // is the fifth.
            return double.Parse(values[Array.IndexOf(names, "p99")], CultureInfo.InvariantCulture);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Starting a program that cannot be found throws this exception; null then ends the
            // run with code 3, as a missing summary does.
            Console.WriteLine("redis-benchmark is not installed (Debian's redis-tools)");
            return null;
        }
    }
}
