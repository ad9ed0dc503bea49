/*
 * Pushes a fixed number of score submissions through one HTTPS host on its embedded store and
 * checks WAL size, failures and memory growth. Run creates the players' accounts first, then
 * starts two background samplers and one task per client. The clients draw turns from a shared
 * atomic counter until the total is used up, while the samplers poll until they are cancelled.
 * largestWal and memory have no lock: each is written by one sampler and may be read only after
 * both samplers have been awaited. The report and the budget checks are computed from those
 * samples and the clients' merged timings.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using WoodenFish.Contracts;
using WoodenFish.Server.Hosting;
using WoodenFish.Server.Storage.Sqlite;

namespace WoodenFish.ServerBench;

/// <summary>
/// A long run of writes on the embedded store over HTTPS: 100,000 submissions from 64 clients, each
/// raising its own players' stones. Sampled all along: the WAL's size (it must stay under its bound
/// at any rate) and the process's memory (flat once the board has its players); each submission's
/// time to its acknowledgement (p50, p99).
/// </summary>
public static class SoakBench
{
    public static async Task<int> Run(string[] args)
    {
        var clients = int.Parse(Options.Get(args, "clients", "64"), CultureInfo.InvariantCulture);
        var total = int.Parse(Options.Get(args, "submissions", "100000"), CultureInfo.InvariantCulture);
        // With the defaults, 64 clients of 50 players make 3,200 accounts, and 100,000 submissions
        // give each about 31.
        var perClient = int.Parse(Options.Get(args, "players", "50"), CultureInfo.InvariantCulture);
        var dir = Directory.CreateTempSubdirectory("wfs-soak-").FullName;
        var budgets = new Budgets();
        try
        {
            await using var host = await ServiceHost.StartAsync(HttpBench.BenchSettings(dir, "FULL"));
            // The store object is read directly in this process for its WAL size, commits and
            // checkpoints, while the submissions go through HTTPS.
            var store = host.Stores.Embedded!;
            var ca = X509Certificate2.CreateFromPem(File.ReadAllText(host.CaCertificatePath!));
            var board = host.Settings.BoardId(Boards.SpiritStones);
            var tokens = new List<string[]>();
            // Accounts are made one after another before the clock and the samplers start, so they
            // count in neither the rate nor the memory samples. tokens[c][k] is the session of
            // player k of client c.
            using (var seed = HttpBench.Client(ca, host.BaseAddress))
            {
                for (var c = 0; c < clients; c++)
                {
                    var mine = new string[perClient];
                    for (var k = 0; k < perClient; k++)
                    {
                        var reply = await (await seed.PostAsJsonAsync(Api.Accounts, new CreateAccountRequest($"久{c}-{k}"), ContractsJsonContext.Default.CreateAccountRequest)).Content.ReadFromJsonAsync(ContractsJsonContext.Default.SignInReply);
                        mine[k] = reply!.Session.Token;
                    }

                    tokens.Add(mine);
                }
            }

            long largestWal = 0;
            var memory = new List<(double Seconds, double WorkingSetMb, double HeapMb, double CommittedMb, long Done)>();
            long done = 0;
            long failures = 0;
            using var stop = new CancellationTokenSource();
            var clock = Stopwatch.StartNew();
            var walSampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // A null WalBytes counts as zero and leaves the maximum alone. Polling about
                    // every 5 ms sees the size at those moments, not between them.
                    largestWal = Math.Max(largestWal, store.WalBytes ?? 0);
                    await Task.Delay(5);
                }
            });
            var memorySampler = Task.Run(async () =>
            {
                using var self = Process.GetCurrentProcess();
                while (!stop.IsCancellationRequested)
                {
                    // Process caches its figures, so without Refresh each sample would repeat the
                    // first working set.
                    self.Refresh();
                    // GetTotalMemory(false) does not force a collection, so sampling leaves the
                    // collector's own rhythm alone. Dividing by 1048576 turns bytes into MB.
                    memory.Add((clock.Elapsed.TotalSeconds, self.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, Interlocked.Read(ref done)));
                    await Task.Delay(250);
                }
            });

            // Starting at -1 makes the first Increment return 0, so with a total of 3 the values
            // 0, 1 and 2 are sent. Each client stops on its first value at or past the total, and
            // exactly total submissions go out.
            var next = -1L;
            var results = await Task.WhenAll(tokens.Select((mine, c) => Task.Run(async () =>
            {
                using var http = HttpBench.Client(ca, host.BaseAddress);
                var scores = new long[mine.Length];
                // Sized for an even share plus a margin, 1562 + 16 = 1578 by default, so the list
                // seldom has to grow during the run. A faster client may still go past it.
                var times = new List<double>(total / clients + 16);
                while (Interlocked.Increment(ref next) < total)
                {
                    // times.Count is the number of requests this client has finished, so it goes
                    // round its own players in turn.
                    var k = times.Count % mine.Length;
                    // The step runs from 1 to 13, so each player's score strictly rises. With 50
                    // players, player 0 is served at counts 0, 50 and 100, with steps 1, 12 and
                    // 10, and sends 1, 13 and 23. No other task touches these scores.
                    scores[k] += 1 + (times.Count % 13);
                    using var request = new HttpRequestMessage(HttpMethod.Post, Api.Scores(board)) { Content = new StringContent($"{{\"score\":{scores[k]}}}", Encoding.UTF8, "application/json") };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", mine[k]);
                    var start = Stopwatch.GetTimestamp();
                    using var response = await http.SendAsync(request);
                    // The body is fully read before the time is taken, so the figure covers the
                    // whole reply.
                    await response.Content.LoadIntoBufferAsync();
                    times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    // A refused submission still counts in done and in the timings; the failure
                    // count is kept beside them. A transport error throws instead and ends the
                    // run.
                    if (!response.IsSuccessStatusCode)
                    {
                        Interlocked.Increment(ref failures);
                    }

                    Interlocked.Increment(ref done);
                }

                return times;
            })));
            // Stopped before the forced collection, so the rate covers the submissions alone.
            clock.Stop();
            stop.Cancel();
            await Task.WhenAll(walSampler, memorySampler);

            // The end after a full collection: what is still held, not what the collector has yet to take back.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            using (var self = Process.GetCurrentProcess())
            {
                // Added after the samplers have ended, so it is the last element, which memory[^1]
                // below relies on. Its Done is the full total.
                memory.Add((clock.Elapsed.TotalSeconds, self.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, total));
            }

            var stats = new Stats();
            foreach (var t in results)
            {
                stats.AddRange(t);
            }

            // Memory after the first tenth (the board has its players, the pools are warm) against the end;
            // the slope over the second half, once the collector has found its size.
            var settled = memory.Where(m => m.Done >= total / 10).ToList();
            var first = settled.FirstOrDefault();
            var last = memory[^1];
            var peak = settled.Max(m => m.WorkingSetMb);
            foreach (var quarter in new[] { 0.25, 0.5, 0.75, 1.0 })
            {
                // Takes the latest sample not past the mark: for 25,000 it may be one at 24,900.
                // At 1.0 it is the closing sample, taken after the collection.
                var m = memory.LastOrDefault(x => x.Done <= total * quarter);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  at {m.Done,7:N0} done ({m.Seconds,5:F1} s): working set {m.WorkingSetMb:F1} MB, managed heap {m.HeapMb:F1} MB, collector committed {m.CommittedMb:F1} MB"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {stats.Count:N0} submissions from {clients} clients ({clients * perClient:N0} players) in {clock.Elapsed.TotalSeconds:F1} s = {stats.Count / clock.Elapsed.TotalSeconds:N0}/s, failures {failures}; {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}"));
            Console.WriteLine(stats.Line("submit to acknowledgement"));
            Console.WriteLine($"SQLite's memory statistics (and their global mutex): {(SqliteStore.MemoryStatisticsOff ? "off" : "ON: something opened SQLite before the store")}; {store.Commits:N0} commits, the largest carrying {store.LargestBatch:N0} submissions");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"WAL: largest {largestWal:N0} bytes (bound {SqliteStore.WalSizeLimitBytes:N0}), {store.Checkpoints:N0} truncating checkpoints"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory: working set {first.WorkingSetMb:F1} MB at {first.Done:N0} done, peak {peak:F1} MB, {last.WorkingSetMb:F1} MB at the end after a full collection; managed heap {first.HeapMb:F1} -> {last.HeapMb:F1} MB"));
            budgets.Check("largest WAL bytes", largestWal, SqliteStore.WalSizeLimitBytes);
            // A limit of zero means that a single failed submission breaks the budget.
            budgets.Check("failed submissions", failures, 0);
            // The difference can be negative when the collection gives back more than the run
            // added; only growth counts against the 32 MB.
            budgets.Check("working set at the end (after a full collection) minus after the first tenth, MB", last.WorkingSetMb - first.WorkingSetMb, 32);
        }
        finally
        {
            // The host is disposed on leaving the try block. Clearing the pools then closes the
            // idle SQLite connections, which could otherwise keep files in the directory open
            // while it is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }

        return budgets.ExitCode();
    }
}
