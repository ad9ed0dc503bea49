using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using WoodenFish.Contracts;
using WoodenFish.Server.Hosting;

namespace WoodenFish.ServerBench;

/// <summary>
/// The service on the embedded store over HTTPS on loopback (its own generated authority, pinned,
/// validation on), 64 clients each on its own keep-alive connection, each looping a player's
/// calls: submit a stone count, my entry, the top 50, the page around me. Budget: at least
/// 10,000 requests a second with p99 ≤ 15 ms.
/// </summary>
public static class HttpBench
{
    public static async Task<int> Run(string[] args)
    {
        var clients = int.Parse(Options.Get(args, "clients", "64"), CultureInfo.InvariantCulture);
        var seconds = double.Parse(Options.Get(args, "seconds", "10"), CultureInfo.InvariantCulture);
        var others = int.Parse(Options.Get(args, "entries", "10000"), CultureInfo.InvariantCulture);
        var dir = Directory.CreateTempSubdirectory("wfs-httpbench-").FullName;
        var settings = new Dictionary<string, string?>
        {
            ["Server:DataDirectory"] = dir,
            ["Server:Listen"] = "https://127.0.0.1:0",
            ["Server:RateLimits:PerAddressPerSecond"] = "10000000",
            ["Server:RateLimits:PerAddressBurst"] = "10000000",
            ["Server:RateLimits:PerAccountPerSecond"] = "10000000",
            ["Server:RateLimits:PerAccountBurst"] = "10000000",
            ["Server:RateLimits:AccountsPerAddressPerMinute"] = "10000000",
            ["Server:Sqlite:Synchronous"] = Options.Get(args, "synchronous", "FULL"),
            ["Logging:LogLevel:Default"] = "Warning",
        };
        var budgets = new Budgets();
        try
        {
            await using var host = await ServiceHost.StartAsync(settings);
            var ca = X509Certificate2.CreateFromPem(File.ReadAllText(host.CaCertificatePath!));
            HttpClient Client() => new(new SocketsHttpHandler
            {
                MaxConnectionsPerServer = 1,
                SslOptions = new SslClientAuthenticationOptions
                {
                    CertificateChainPolicy = new X509ChainPolicy
                    {
                        TrustMode = X509ChainTrustMode.CustomRootTrust,
                        CustomTrustStore = { ca },
                        RevocationMode = X509RevocationMode.NoCheck,
                    },
                },
            })
            { BaseAddress = host.BaseAddress };

            var board = host.Settings.BoardId(Boards.SpiritStones);
            using (var seed = Client())
            {
                // Others on the board so pages and ranks have something to count.
                var batch = new List<Task>();
                for (var i = 0; i < others; i++)
                {
                    var k = i;
                    batch.Add(Task.Run(async () =>
                    {
                        var reply = await (await seed.PostAsJsonAsync(Api.Accounts, new CreateAccountRequest("道友" + k), ContractsJsonContext.Default.CreateAccountRequest)).Content.ReadFromJsonAsync(ContractsJsonContext.Default.SignInReply);
                        using var r = new HttpRequestMessage(HttpMethod.Post, Api.Scores(board)) { Content = new StringContent($"{{\"score\":{(k * 7919) % 100000}}}", Encoding.UTF8, "application/json") };
                        r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", reply!.Session.Token);
                        (await seed.SendAsync(r)).EnsureSuccessStatusCode();
                    }));
                    if (batch.Count == 32)
                    {
                        await Task.WhenAll(batch);
                        batch.Clear();
                    }
                }

                await Task.WhenAll(batch);
            }

            var players = new List<(HttpClient Http, string Token)>();
            foreach (var i in Enumerable.Range(0, clients))
            {
                var http = Client();
                var reply = await (await http.PostAsJsonAsync(Api.Accounts, new CreateAccountRequest("客" + i), ContractsJsonContext.Default.CreateAccountRequest)).Content.ReadFromJsonAsync(ContractsJsonContext.Default.SignInReply);
                players.Add((http, reply!.Session.Token));
            }

            var failures = 0L;
            async Task<List<(int Kind, double Ms)>> Loop(HttpClient http, string token, int seedNo, TimeSpan length)
            {
                var times = new List<(int, double)>(100_000);
                var score = 0L;
                var random = new Random(seedNo);
                var end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
                var step = 0;
                while (Stopwatch.GetTimestamp() < end)
                {
                    var kind = step++ % 4;
                    using var request = kind switch
                    {
                        0 => new HttpRequestMessage(HttpMethod.Post, Api.Scores(board)) { Content = new StringContent($"{{\"score\":{score += random.Next(1, 50)}}}", Encoding.UTF8, "application/json") },
                        1 => new HttpRequestMessage(HttpMethod.Get, Api.MyEntry(board)),
                        2 => new HttpRequestMessage(HttpMethod.Get, Api.Top(board)),
                        _ => new HttpRequestMessage(HttpMethod.Get, Api.AroundMe(board)),
                    };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    var start = Stopwatch.GetTimestamp();
                    using var response = await http.SendAsync(request);
                    await response.Content.LoadIntoBufferAsync();
                    times.Add((kind, Stopwatch.GetElapsedTime(start).TotalMilliseconds));
                    if (!response.IsSuccessStatusCode)
                    {
                        Interlocked.Increment(ref failures);
                    }
                }

                return times;
            }

            await Task.WhenAll(players.Select((p, i) => Task.Run(() => Loop(p.Http, p.Token, i, TimeSpan.FromSeconds(2))))); // warm-up
            failures = 0;
            var clock = Stopwatch.StartNew();
            var all = await Task.WhenAll(players.Select((p, i) => Task.Run(() => Loop(p.Http, p.Token, 1000 + i, TimeSpan.FromSeconds(seconds)))));
            clock.Stop();
            var stats = new Stats();
            var byKind = Enumerable.Range(0, 4).Select(_ => new Stats()).ToArray();
            foreach (var t in all)
            {
                stats.AddRange(t.Select(x => x.Ms));
                foreach (var (kind, ms) in t)
                {
                    byKind[kind].Add(ms);
                }
            }

            var rate = stats.Count / clock.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"HTTPS, {clients} clients, {others:N0} others on the board, {seconds} s: {stats.Count:N0} requests, {rate:N0} requests/s, failures {failures}"));
            Console.WriteLine(stats.Line("all requests"));
            string[] names = ["  submit", "  my entry", "  top 50", "  around me"];
            for (var k = 0; k < 4; k++)
            {
                Console.WriteLine(byKind[k].Line(names[k]));
            }
            budgets.Check("requests/s", rate, 10_000, atMost: false);
            budgets.Check("request p99 ms", stats.P(0.99), 15);
            budgets.Check("failed requests", failures, 0);
            foreach (var (http, _) in players)
            {
                http.Dispose();
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        return budgets.ExitCode();
    }
}
