/*
 * Fills a fresh SQLite store in a temporary directory with 10,000 accounts and scores, then has
 * reader tasks time their reads until a common deadline while one thread keeps submitting. Each
 * reader collects its own list of times, and the lists are merged only after the last reader has
 * finished, so the timed loop shares no list. The writer is then stopped and joined before its
 * count is read and the store is closed. The median read time is checked against a budget, and the
 * budgets give the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using WoodenFish.Server.Storage;
using WoodenFish.Server.Storage.Sqlite;

namespace WoodenFish.ServerBench;

/// <summary>
/// The embedded store's board reads alone, without HTTP: 64 tasks looping my entry, the top 50 and
/// around me on a board of 10,000 while one more submits, for 5 s. Shows what the store's part of a
/// read costs and how its lock behaves when many read at once.
/// </summary>
public static class BoardReadBench
{
    public static async Task<int> Run(string[] args)
    {
        var readers = int.Parse(Options.Get(args, "clients", "64"), CultureInfo.InvariantCulture);
        var seconds = double.Parse(Options.Get(args, "seconds", "5"), CultureInfo.InvariantCulture);
        var dir = Directory.CreateTempSubdirectory("wfs-boardread-").FullName;
        var budgets = new Budgets();
        try
        {
            const string board = "xf8k2m5q9w3r7t1y4u";
            using var store = new SqliteStore(dir, [board]);
            var now = DateTimeOffset.UtcNow;
            var ids = new List<string>();
            for (var i = 0; i < 10_000; i++)
            {
                ids.Add((await store.CreateAccountAsync("道友" + i, RandomNumberGenerator.GetBytes(32), now, now.AddDays(1), default)).Id);
            }

            // 7919 shares no factor with 100,000, so the 10,000 scores all differ and lie
            // scattered over the range: account 13 gets 102,947 % 100,000 = 2,947.
            await Task.WhenAll(ids.Select((id, i) => store.SubmitAsync(board, id, (i * 7919) % 100_000, now, static _ => long.MaxValue, default)));
            using var stop = new CancellationTokenSource();
            // The writer on a thread of its own: the readers below never give theirs back to the pool.
            var submitted = 0;
            var writer = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // Seeded scores end below 100,000, so each submission beats all before it:
                    // number 0 gives the first account 100,000, and number 10,000 comes round to
                    // it again with 110,000.
                    store.SubmitAsync(board, ids[submitted % ids.Count], 100_000 + submitted, now, static _ => long.MaxValue, default).GetAwaiter().GetResult();
                    submitted++;
                }
            });
            writer.Start();
            var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            var clock = Stopwatch.StartNew();
            var all = await Task.WhenAll(Enumerable.Range(0, readers).Select(r => Task.Run(async () =>
            {
                var times = new List<double>(1_000_000);
                var random = new Random(r);
                for (var step = 0; Stopwatch.GetTimestamp() < end; step++)
                {
                    var who = ids[random.Next(ids.Count)];
                    var start = Stopwatch.GetTimestamp();
                    // The reads take equal turns and their times go into one list, so the
                    // percentiles are those of the mix. The cast only gives the three arms a
                    // common type; the result is dropped.
                    _ = (step % 3) switch
                    {
                        0 => (object?)await store.GetEntryAsync(board, who, default),
                        1 => await store.TopAsync(board, 51, null, default),
                        _ => await store.AroundAsync(board, who, 11, default),
                    };
                    times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }

                return times;
            })));
            clock.Stop();
            stop.Cancel();
            // Once the thread has ended, its count can be read here without a lock, and the store
            // is not disposed under a running submission.
            writer.Join();
            var stats = new Stats();
            foreach (var t in all)
            {
                stats.AddRange(t);
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"board reads, {readers} readers and one writer ({submitted / clock.Elapsed.TotalSeconds:N0} submissions/s), 10,000 on the board: {stats.Count / clock.Elapsed.TotalSeconds:N0} reads/s; {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}"));
            Console.WriteLine(stats.Line("my entry / top 50 / around me"));
            budgets.Check("board read p50 ms", stats.P(0.5), 0.05);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }

        return budgets.ExitCode();
    }
}
