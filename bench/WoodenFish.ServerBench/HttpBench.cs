/*
 * Measures the service's HTTPS throughput and latency as ratios to a bare Kestrel endpoint, so
 * that the figures depend less on the machine. Run starts the service on a temporary directory,
 * starts Floor with the service's certificate, fills the board through Seed and signs up the
 * players. In each round Drive then runs every Player's Loop at once, one Load after the other,
 * and files a Round per load. Players keep their step and score from one load to the next without
 * locks, so two drives must not overlap on the same players. The medians over the rounds go to the
 * budgets, which give the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using WoodenFish.Contracts;
using WoodenFish.Server;
using WoodenFish.Server.Hosting;

namespace WoodenFish.ServerBench;

/// <summary>
/// The service on the embedded store over HTTPS on loopback (its own generated authority, pinned,
/// validation on) beside its floor: a Kestrel endpoint returning a constant over the same
/// certificate, in the same process, driven by the same 64 clients (each on its own keep-alive
/// connection). Four loads in interleaved rounds: the floor, the read mix (my entry, the top 50,
/// the page around me), the write mix (submissions only) and the game's mix (one submission per
/// ten reads); a ratio is a round's figure over the same round's floor, and every figure the median
/// over the rounds.
/// </summary>
public static class HttpBench
{
    /// <summary>
    /// Shared by the route Floor maps and the requests Loop sends; if the two differed, each floor
    /// request would count as a failure.
    /// </summary>
    private const string FloorPath = "/floor";

    /// <summary>
    /// The declared order is the order of the loads in a round. Run picks up a new value by itself,
    /// but Loop would send it the plain read mix unless its switch gets an arm for it.
    /// </summary>
    internal enum Load
    {
        Floor,
        Read,
        Write,
        Game,
    }

    /// <summary>
    /// Needs at least one round, since the median of none throws, and Linux, since the report reads
    /// /proc/loadavg.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        var clients = int.Parse(Options.Get(args, "clients", "64"), CultureInfo.InvariantCulture);
        var seconds = double.Parse(Options.Get(args, "seconds", "3"), CultureInfo.InvariantCulture);
        var rounds = int.Parse(Options.Get(args, "rounds", "5"), CultureInfo.InvariantCulture);
        var others = int.Parse(Options.Get(args, "entries", "10000"), CultureInfo.InvariantCulture);
        var synchronous = Options.Get(args, "synchronous", "FULL");
        var dir = Directory.CreateTempSubdirectory("wfs-httpbench-").FullName;
        var budgets = new Budgets();
        try
        {
            await using var host = await ServiceHost.StartAsync(BenchSettings(dir, synchronous));
            // The floor presents a certificate loaded with the running service's own settings and
            // data directory. The players' floor clients trust only the service's authority, so
            // any certificate from elsewhere would fail their handshake.
            var certificate = Certificates.Load(host.Settings.Tls, host.Settings.ResolveDataDirectory(), NullLogger.Instance);
            await using var floor = await Floor.StartAsync(certificate);
            var ca = X509Certificate2.CreateFromPem(File.ReadAllText(host.CaCertificatePath!));
            var board = host.Settings.BoardId(Boards.SpiritStones);
            // Seed disposes the client it is given, so it gets one of its own.
            await Seed(Client(ca, host.BaseAddress), board, others);

            var players = new List<Player>();
            for (var i = 0; i < clients; i++)
            {
                var http = Client(ca, host.BaseAddress);
                var reply = await (await http.PostAsJsonAsync(Api.Accounts, new CreateAccountRequest("客" + i), ContractsJsonContext.Default.CreateAccountRequest)).Content.ReadFromJsonAsync(ContractsJsonContext.Default.SignInReply);
                // Two clients per player, one for each server, so the floor and the service are
                // both reached over a connection that stays open between rounds.
                var player = new Player(http, Client(ca, floor.Address), reply!.Session.Token, board);
                await player.Loop(Load.Write, TimeSpan.Zero, once: true); // an entry of its own, for "me" and "around me"
                players.Add(player);
            }

            // One list per load with one Round per round, so the same index in two lists means the
            // same round. The ratios below pair the lists by position and rely on this.
            var figures = Enum.GetValues<Load>().ToDictionary(l => l, _ => new List<Round>());
            for (var r = 0; r < rounds; r++)
            {
                foreach (var load in Enum.GetValues<Load>())
                {
                    // The result is dropped, so neither the times nor the failures of the warm-up
                    // reach the figures. The first round warms up longer because code is still
                    // being compiled and connections opened.
                    await Drive(players, load, TimeSpan.FromSeconds(r == 0 ? 2 : 0.5)); // warm-up
                    var round = await Drive(players, load, TimeSpan.FromSeconds(seconds));
                    figures[load].Add(round);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {r + 1} {load,-5}: {round.Rate,9:N0} requests/s  p50 {round.Stats.P(0.5):F3} ms  p99 {round.Stats.P(0.99):F3} ms  failures {round.Failures}"));
                }
            }

            // Each round's figure against the same round's floor (the machine's load moves between
            // rounds far more than within one), then the median over the rounds.
            double MedianOf(IEnumerable<double> xs) => xs.Order().ElementAt(rounds / 2);
            // With 5 rounds the median is index 2, the middle one; with an even number it is the
            // upper of the two middle ones, so 4 rounds also give index 2.
            double Rate(Load load) => MedianOf(figures[load].Select(x => x.Rate));
            // Divides round by round before taking the median: 45,000 requests/s beside a floor of
            // 100,000 gives that round 0.45. For the floor itself the ratio is 1.
            double RateRatio(Load load) => MedianOf(figures[load].Zip(figures[Load.Floor], (x, f) => x.Rate / f.Rate));
            double P99(Load load) => MedianOf(figures[load].Select(x => x.Stats.P(0.99)));
            double P99Ratio(Load load) => MedianOf(figures[load].Zip(figures[Load.Floor], (x, f) => x.Stats.P(0.99) / f.Stats.P(0.99)));
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"HTTPS, {clients} clients, {others:N0} others on the board, {rounds} rounds of {seconds} s, synchronous={synchronous}; {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}"));
            foreach (var load in Enum.GetValues<Load>())
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {load,-5} median {Rate(load),9:N0} requests/s ({RateRatio(load):F3}x its round's floor)  p99 {P99(load):F3} ms ({P99Ratio(load):F2}x its round's floor's)"));
            }

            // With atMost: false the limit is a minimum, otherwise a maximum: the read mix must
            // reach 0.4 of the floor's rate with a p99 of no more than twice the floor's.
            budgets.Check("read mix requests/s / floor's", RateRatio(Load.Read), 0.4, atMost: false);
            budgets.Check("read mix p99 / floor's", P99Ratio(Load.Read), 2);
            // This rate counts the reads and the submissions of the mix together, unlike the next
            // one, where each request is a submission.
            budgets.Check("game mix requests/s", Rate(Load.Game), 50_000, atMost: false);
            budgets.Check($"acknowledged submissions/s (synchronous={synchronous})", Rate(Load.Write), 10_000, atMost: false);
            // Adds up the measured rounds of all loads, the floor included; a single failure
            // misses the budget.
            budgets.Check("failed requests", figures.Values.SelectMany(x => x).Sum(x => x.Failures), 0);
            if (!synchronous.Equals("FULL", StringComparison.OrdinalIgnoreCase))
            {
                Console.WriteLine("  the write budget is for synchronous=FULL: this run does not count");
                // Always a miss, as 0 is never at least 1: a run with another setting cannot end
                // as a pass, however fast it was.
                budgets.Check("synchronous is FULL", 0, 1, atMost: false);
            }

            foreach (var p in players)
            {
                p.Dispose();
            }
        }
        finally
        {
            // Both servers are already disposed here, as their scope ends with the try block.
            // Pooled connections can still hold the database files open, so they are closed before
            // the directory is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }

        return budgets.ExitCode();
    }

    /// <summary>The service's settings for a bench: limits out of the way, logs quiet.</summary>
    public static Dictionary<string, string?> BenchSettings(string dir, string synchronous) => new()
    {
        ["Server:DataDirectory"] = dir,
        ["Server:Listen"] = "https://127.0.0.1:0",
        ["Server:RateLimits:PerAddressPerSecond"] = "100000000",
        ["Server:RateLimits:PerAddressBurst"] = "100000000",
        ["Server:RateLimits:PerAccountPerSecond"] = "100000000",
        ["Server:RateLimits:PerAccountBurst"] = "100000000",
        ["Server:RateLimits:AccountsPerAddressPerMinute"] = "100000000",
        ["Server:RateLimits:AccountsPerMinute"] = "100000000",
        ["Server:Sqlite:Synchronous"] = synchronous,
        ["Server:Sqlite:BackupIntervalMinutes"] = "0",
        // The clients' scores rise faster than play could: measured here, not judged.
        ["Server:Plausibility:GraceSeconds"] = "1000000000",
        ["Server:Plausibility:DailyStones"] = "1000000000000",
        ["Logging:LogLevel:Default"] = "Warning",
    };

    /// <summary>One keep-alive connection that trusts the given authority alone.</summary>
    public static HttpClient Client(X509Certificate2 ca, Uri address) => new(new SocketsHttpHandler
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
    { BaseAddress = address };

    /// <summary>Others on the board, so pages and ranks have something to count.</summary>
    public static async Task Seed(HttpClient seed, string board, int others)
    {
        using (seed)
        {
            var batch = new List<Task>();
            for (var i = 0; i < others; i++)
            {
                // A copy per pass, because the lambda captures the variable and not its value:
                // tasks using i itself could see a later number and create the wrong account.
                var k = i;
                batch.Add(Task.Run(async () =>
                {
                    var reply = await (await seed.PostAsJsonAsync(Api.Accounts, new CreateAccountRequest("道友" + k), ContractsJsonContext.Default.CreateAccountRequest)).Content.ReadFromJsonAsync(ContractsJsonContext.Default.SignInReply);
                    // Scatters the scores below 100,000: k = 13 gives 102,947 % 100,000 = 2,947.
                    using var r = new HttpRequestMessage(HttpMethod.Post, Api.Scores(board)) { Content = new StringContent($"{{\"score\":{(k * 7919) % 100000}}}", Encoding.UTF8, "application/json") };
                    r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", reply!.Session.Token);
                    (await seed.SendAsync(r)).EnsureSuccessStatusCode();
                }));
                // At most 64 sign-ups are under way at a time, and a full batch must finish before
                // the next one starts. With 10,000 entries, 156 batches fill up and the last 16
                // tasks are awaited after the loop.
                if (batch.Count == 64)
                {
                    await Task.WhenAll(batch);
                    batch.Clear();
                }
            }

            await Task.WhenAll(batch);
        }
    }

    /// <summary>
    /// Runs one load on all players at once and returns when the last has stopped. A loop finishes
    /// the request it has begun after its time is up, so the rate divides by the time measured here
    /// and not by the length asked for.
    /// </summary>
    internal static async Task<Round> Drive(List<Player> players, Load load, TimeSpan length)
    {
        var clock = Stopwatch.StartNew();
        var all = await Task.WhenAll(players.Select(p => Task.Run(() => p.Loop(load, length))));
        clock.Stop();
        var stats = new Stats();
        foreach (var (times, _) in all)
        {
            stats.AddRange(times);
        }

        return new Round(stats.Count / clock.Elapsed.TotalSeconds, stats, all.Sum(a => a.Failures));
    }

    /// <summary>
    /// Failed requests count in the rate and in the times as well as in Failures, so a rate alone
    /// does not show that the service answered properly.
    /// </summary>
    internal sealed record Round(double Rate, Stats Stats, long Failures);

    /// <summary>
    /// One simulated client, which owns both its HTTP clients. Only one Loop may run on it at a
    /// time, as the step and the score are changed without a lock.
    /// </summary>
    internal sealed class Player : IDisposable
    {
        private readonly HttpClient _service;
        private readonly HttpClient _floor;
        private readonly string _token;
        private readonly string _board;
        private long _score;
        /// <summary>
        /// Goes on through warm-ups, rounds and loads, so a new Loop carries on in the mix where
        /// the last one stopped.
        /// </summary>
        private int _step;

        public Player(HttpClient service, HttpClient floor, string token, string board)
        {
            _service = service;
            _floor = floor;
            _token = token;
            _board = board;
        }

        /// <summary>
        /// Sends one request after another until the time is up. With once set it sends a single
        /// request whatever the length and throws if that fails, so a broken setup ends the run and
        /// is not merely counted.
        /// </summary>
        public async Task<(List<double> Times, long Failures)> Loop(Load load, TimeSpan length, bool once = false)
        {
            var times = new List<double>(200_000);
            long failures = 0;
            var end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
            // The game's mix submits at every 11th step. In 33 steps these are 0, 11 and 22, which
            // would have been one read of each kind, so 10 of each kind remain: 30 reads to 3
            // submissions.
            while (once || Stopwatch.GetTimestamp() < end)
            {
                var step = _step++;
                using var request = load switch
                {
                    Load.Floor => new HttpRequestMessage(HttpMethod.Get, FloorPath),
                    Load.Write => Submit(),
                    Load.Game when step % 11 == 0 => Submit(),
                    _ => (step % 3) switch
                    {
                        0 => new HttpRequestMessage(HttpMethod.Get, Api.MyEntry(_board)),
                        1 => new HttpRequestMessage(HttpMethod.Get, Api.Top(_board)),
                        _ => new HttpRequestMessage(HttpMethod.Get, Api.AroundMe(_board)),
                    },
                };
                if (load != Load.Floor)
                {
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
                }

                // The clock starts after the request is built and stops once the whole body is in
                // memory, so building the JSON is left out and receiving the reply is included.
                var start = Stopwatch.GetTimestamp();
                using var response = await (load == Load.Floor ? _floor : _service).SendAsync(request);
                await response.Content.LoadIntoBufferAsync();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!response.IsSuccessStatusCode)
                {
                    failures++;
                }

                if (once)
                {
                    response.EnsureSuccessStatusCode();
                    break;
                }
            }

            return (times, failures);
        }

        public void Dispose()
        {
            _service.Dispose();
            _floor.Dispose();
        }

        /// <summary>
        /// Raises the score each time a request is built, so a player sends 7, 14, 21 and so on and
        /// never repeats a score, not even from one round to the next.
        /// </summary>
        private HttpRequestMessage Submit() =>
            new(HttpMethod.Post, Api.Scores(_board)) { Content = new StringContent($"{{\"score\":{_score += 7}}}", Encoding.UTF8, "application/json") };
    }

    /// <summary>The floor: the least a Kestrel endpoint over the same HTTPS can cost.</summary>
    private sealed class Floor : IAsyncDisposable
    {
        private readonly WebApplication _app;

        /// <summary>
        /// Private because the address is known only once the server runs; StartAsync is the way to
        /// get an instance.
        /// </summary>
        private Floor(WebApplication app, Uri address)
        {
            _app = app;
            Address = address;
        }

        public Uri Address { get; }

        public static async Task<Floor> StartAsync(X509Certificate2 certificate)
        {
            // An empty builder brings no server, logging or configuration, which keeps the floor
            // low; Kestrel and routing therefore have to be added by hand.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
            builder.WebHost.UseKestrelCore();
            builder.Services.AddRoutingCore();
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                // Port 0 lets the system pick a free port, so the floor cannot collide with the
                // service or with another run.
                k.Listen(System.Net.IPAddress.Loopback, 0, lo => lo.UseHttps(certificate));
            });
            var app = builder.Build();
            app.UseRouting();
            // Encoded once and reused, so a floor request pays for no serialisation.
            var body = Encoding.UTF8.GetBytes("{\"status\":\"ok\",\"store\":\"sqlite\"}");
            app.MapGet(FloorPath, () => Results.Bytes(body, "application/json"));
            await app.StartAsync();
            // Read only after the start, when the address holds the port really bound in place of
            // 0.
            var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
                .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.First();
            return new Floor(app, new Uri(address));
        }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
