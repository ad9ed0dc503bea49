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
        var perClient = int.Parse(Options.Get(args, "players", "50"), CultureInfo.InvariantCulture);
        var dir = Directory.CreateTempSubdirectory("wfs-soak-").FullName;
        var budgets = new Budgets();
        try
        {
            await using var host = await ServiceHost.StartAsync(HttpBench.BenchSettings(dir, "FULL"));
            var store = host.Stores.Embedded!;
            var ca = X509Certificate2.CreateFromPem(File.ReadAllText(host.CaCertificatePath!));
            var board = host.Settings.BoardId(Boards.SpiritStones);
            var tokens = new List<string[]>();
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
            var memory = new List<(double Seconds, double WorkingSetMb, double HeapMb, long Done)>();
            long done = 0;
            long failures = 0;
            using var stop = new CancellationTokenSource();
            var clock = Stopwatch.StartNew();
            var walSampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    largestWal = Math.Max(largestWal, store.WalBytes ?? 0);
                    await Task.Delay(5);
                }
            });
            var memorySampler = Task.Run(async () =>
            {
                using var self = Process.GetCurrentProcess();
                while (!stop.IsCancellationRequested)
                {
                    self.Refresh();
                    memory.Add((clock.Elapsed.TotalSeconds, self.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0, Interlocked.Read(ref done)));
                    await Task.Delay(1000);
                }
            });

            var next = -1L;
            var results = await Task.WhenAll(tokens.Select((mine, c) => Task.Run(async () =>
            {
                using var http = HttpBench.Client(ca, host.BaseAddress);
                var scores = new long[mine.Length];
                var times = new List<double>(total / clients + 16);
                while (Interlocked.Increment(ref next) < total)
                {
                    var k = times.Count % mine.Length;
                    scores[k] += 1 + (times.Count % 13);
                    using var request = new HttpRequestMessage(HttpMethod.Post, Api.Scores(board)) { Content = new StringContent($"{{\"score\":{scores[k]}}}", Encoding.UTF8, "application/json") };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", mine[k]);
                    var start = Stopwatch.GetTimestamp();
                    using var response = await http.SendAsync(request);
                    await response.Content.LoadIntoBufferAsync();
                    times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    if (!response.IsSuccessStatusCode)
                    {
                        Interlocked.Increment(ref failures);
                    }

                    Interlocked.Increment(ref done);
                }

                return times;
            })));
            clock.Stop();
            stop.Cancel();
            await Task.WhenAll(walSampler, memorySampler);

            var stats = new Stats();
            foreach (var t in results)
            {
                stats.AddRange(t);
            }

            // Memory after the first tenth (the board has its players, the pools are warm) against the end.
            var settled = memory.Where(m => m.Done >= total / 10).ToList();
            var first = settled.FirstOrDefault();
            var last = memory[^1];
            var slope = settled.Count > 2 ? Slope(settled.Select(m => (m.Seconds, m.WorkingSetMb)).ToList()) * 60 : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {stats.Count:N0} submissions from {clients} clients ({clients * perClient:N0} players) in {clock.Elapsed.TotalSeconds:F1} s = {stats.Count / clock.Elapsed.TotalSeconds:N0}/s, failures {failures}; {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}"));
            Console.WriteLine(stats.Line("submit to acknowledgement"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"WAL: largest {largestWal:N0} bytes (bound {SqliteStore.WalSizeLimitBytes:N0}), {store.Checkpoints:N0} truncating checkpoints"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory: working set {first.WorkingSetMb:F1} MB at {first.Done:N0} done -> {last.WorkingSetMb:F1} MB at the end (slope {slope:F2} MB a minute); managed heap {first.HeapMb:F1} -> {last.HeapMb:F1} MB"));
            budgets.Check("largest WAL bytes", largestWal, SqliteStore.WalSizeLimitBytes);
            budgets.Check("failed submissions", failures, 0);
            budgets.Check("working set growth after the first tenth, MB", last.WorkingSetMb - first.WorkingSetMb, 64);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }

        return budgets.ExitCode();
    }

    private static double Slope(List<(double X, double Y)> points)
    {
        var mx = points.Average(p => p.X);
        var my = points.Average(p => p.Y);
        var num = points.Sum(p => (p.X - mx) * (p.Y - my));
        var den = points.Sum(p => (p.X - mx) * (p.X - mx));
        return den == 0 ? 0 : num / den;
    }
}
