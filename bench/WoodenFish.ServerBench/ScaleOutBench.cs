/*
 * Measures how much a second service instance adds when both share one PostgreSQL database and one
 * Redis Cluster. Run creates a throwaway database, starts two hosts whose settings agree on
 * database, boards and service key, and seeds the board through the first. Each client then gets
 * two players on one account, the first bound to the first instance and the second alternating
 * between the instances. Paired rounds drive one set and then the other, and the median of the
 * rounds' ratios goes to the budget check. The finally block drops the database and deletes the
 * temporary directories, so the exit code is read after the cleanup.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography.X509Certificates;
using Npgsql;
using WoodenFish.Contracts;
using WoodenFish.Server.Hosting;

namespace WoodenFish.ServerBench;

/// <summary>
/// The scale-out store under the game's mix over HTTPS: one instance on a fresh PostgreSQL database
/// and the Redis Cluster, then two instances on the same database and cluster with the same 64
/// clients split between them. Budget: two serve at least 1.7 times what one does. Both instances
/// run in this process (as the clients do), so on one machine they share its cores: the figure
/// shows whether the shared stores hold the second instance back, not what a second machine adds.
/// </summary>
public static class ScaleOutBench
{
    public static async Task<int> Run(string[] args)
    {
        var clients = int.Parse(Options.Get(args, "clients", "64"), CultureInfo.InvariantCulture);
        // The invariant culture makes "0.5" mean half a second even where the locale writes a
        // decimal comma.
        var seconds = double.Parse(Options.Get(args, "seconds", "5"), CultureInfo.InvariantCulture);
        var rounds = int.Parse(Options.Get(args, "rounds", "5"), CultureInfo.InvariantCulture);
        var others = int.Parse(Options.Get(args, "entries", "2000"), CultureInfo.InvariantCulture);
        var pg = Environment.GetEnvironmentVariable("WOODENFISH_TEST_PG");
        var redis = Environment.GetEnvironmentVariable("WOODENFISH_TEST_REDIS");
        if (string.IsNullOrEmpty(pg) || string.IsNullOrEmpty(redis))
        {
            Console.WriteLine("WOODENFISH_TEST_PG / WOODENFISH_TEST_REDIS not set (tools/ci-services.sh start)");
            // Returning here needs no cleanup, as neither the database nor a directory exists yet.
            return 3;
        }

        // The name holds just lower-case letters, digits and an underscore, so it can stand
        // unquoted in CREATE DATABASE, which accepts no parameters.
        var database = "wfscale_" + Guid.NewGuid().ToString("N")[..8];
        await using (var admin = NpgsqlDataSource.Create(pg))
        {
            await using var create = admin.CreateCommand($"CREATE DATABASE {database}");
            await create.ExecuteNonQueryAsync();
        }

        var budgets = new Budgets();
        var dirs = new List<string>();
        // A letter and 17 hex digits make 18 characters. The ids are new for each run because the
        // cluster is shared, and they are drawn once here so that both instances serve the same
        // boards.
        var boards = ("m" + Guid.NewGuid().ToString("N")[..17], "s" + Guid.NewGuid().ToString("N")[..17]);
        var serviceKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)); // one for both instances
        try
        {
            // Called once per instance. The directory is private to the instance and goes into
            // dirs at once, so that the finally block can delete it even if the start fails; the
            // database, Redis, board ids and service key are the same for both.
            Dictionary<string, string?> Settings()
            {
                var dir = Directory.CreateTempSubdirectory("wfs-scale-").FullName;
                dirs.Add(dir);
                var s = HttpBench.BenchSettings(dir, "FULL");
                s["Server:Store"] = "postgres";
                // Host and credentials come from the environment's connection string; only the
                // database and the pool's ceiling are replaced.
                s["Server:Postgres:ConnectionString"] = new NpgsqlConnectionStringBuilder(pg) { Database = database, MaxPoolSize = 100 }.ConnectionString;
                s["Server:Redis:Configuration"] = redis;
                s["Server:MeritBoardId"] = boards.Item1;
                s["Server:StonesBoardId"] = boards.Item2;
                s["Server:ServiceKey"] = serviceKey;
                return s;
            }

            await using var first = await ServiceHost.StartAsync(Settings());
            await using var second = await ServiceHost.StartAsync(Settings());
            var hosts = new[] { first, second };
            // Each instance has its own CA file, written by the time it has started, so a client
            // must pair cas[0] with the first address and cas[1] with the second.
            var cas = hosts.Select(h => X509Certificate2.CreateFromPem(File.ReadAllText(h.CaCertificatePath!))).ToArray();
            var board = boards.Item2;
            await HttpBench.Seed(HttpBench.Client(cas[0], first.BaseAddress), board, others);

            // Each client has a connection to each instance; a run uses one of them.
            var players = new List<(HttpBench.Player One, HttpBench.Player Two)>();
            for (var i = 0; i < clients; i++)
            {
                var http = HttpBench.Client(cas[0], first.BaseAddress);
                // The account is created on the first instance, but its session token is also used
                // against the second, which works only because the two share their stores and key.
                var reply = await (await http.PostAsJsonAsync(Api.Accounts, new CreateAccountRequest("扩" + i), ContractsJsonContext.Default.CreateAccountRequest)).Content.ReadFromJsonAsync(ContractsJsonContext.Default.SignInReply);
                var one = new HttpBench.Player(http, http, reply!.Session.Token, board);
                await one.Loop(HttpBench.Load.Write, TimeSpan.Zero, once: true);
                // Even clients go to the first instance and odd ones to the second: of 64 clients,
                // 32 each. Even clients still open a new connection here instead of reusing the
                // one above.
                var other = i % 2 == 0 ? HttpBench.Client(cas[0], first.BaseAddress) : HttpBench.Client(cas[1], second.BaseAddress);
                players.Add((one, new HttpBench.Player(other, other, reply.Session.Token, board)));
            }

            // PostgreSQL's own count of the database's transactions (a backend reports it within 10 s of going idle).
            async Task<long> Transactions()
            {
                // One second more than the reporting delay, so the count includes the work done
                // just before the call. The clients must be idle meanwhile, which is why it is
                // called only before and after the rounds.
                await Task.Delay(TimeSpan.FromSeconds(11));
                await using var admin = NpgsqlDataSource.Create(pg);
                await using var count = admin.CreateCommand("SELECT xact_commit + xact_rollback FROM pg_stat_database WHERE datname = $1");
                count.Parameters.AddWithValue(database);
                return (long)(await count.ExecuteScalarAsync())!;
            }

            var single = new List<double>();
            var both = new List<double>();
            var ratios = new List<double>();
            long requests = 0;
            // Warm-up runs add to requests too, because the transaction count they are divided
            // into covers the same stretch.
            async Task<HttpBench.Round> Drive(IEnumerable<HttpBench.Player> who, double s)
            {
                var round = await HttpBench.Drive(who.ToList(), HttpBench.Load.Game, TimeSpan.FromSeconds(s));
                requests += round.Stats.Count;
                return round;
            }

            var transactionsBefore = await Transactions();
            for (var r = 0; r < rounds; r++)
            {
                // The result of this one-second run is dropped, so the cost of moving the load to
                // the other set of players stays out of the measured run that follows.
                await Drive(players.Select(p => p.One), 1);
                var a = await Drive(players.Select(p => p.One), seconds);
                await Drive(players.Select(p => p.Two), 1);
                var b = await Drive(players.Select(p => p.Two), seconds);
                single.Add(a.Rate);
                both.Add(b.Rate);
                // For example, 10,000/s on one instance and 18,000/s on two give 1.8, which meets
                // the 1.7 budget.
                ratios.Add(b.Rate / a.Rate);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {r + 1}: one instance {a.Rate:N0} requests/s (p99 {a.Stats.P(0.99):F2} ms, failures {a.Failures}); two {b.Rate:N0} requests/s (p99 {b.Stats.P(0.99):F2} ms, failures {b.Failures})"));
            }

            // Each round's two against the same round's one (the machine's load moves between rounds
            // far more than within one), then the median over the rounds.
            var one1 = single.Order().ElementAt(single.Count / 2);
            // Index Count / 2 is the middle for an odd count (5 rounds: index 2) and the upper of
            // the two middle values for an even one. It needs at least one round, as ElementAt
            // throws on an empty list.
            var two2 = both.Order().ElementAt(both.Count / 2);
            // This need not equal two2 / one1, since the three medians may come from different
            // rounds.
            var ratio = ratios.Order().ElementAt(ratios.Count / 2);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game mix, {clients} clients, PostgreSQL + Redis Cluster: one instance {one1:N0}/s, two {two2:N0}/s (medians); two over one {ratio:F2}x (median of the rounds' {string.Join(", ", ratios.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)))}); {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}"));
            var transactions = await Transactions() - transactionsBefore;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PostgreSQL transactions: {transactions:N0} for {requests:N0} requests, {(double)transactions / requests:F3} a request (a submission is one in eleven); sessions held: {string.Join(", ", hosts.Select((h, i) => $"instance {i + 1} {h.Stores.Sessions!.Count}"))}"));
            Console.WriteLine($"ranks from Redis throughout: {string.Join(", ", hosts.Select((h, i) => $"instance {i + 1} {(h.Stores.Ranks!.Degraded ? "no (degraded)" : "yes")}, {h.Stores.Ranks!.Rebuilds} rebuilds"))}");
            // With atMost false the limit is a floor: the ratio has to reach 1.7.
            budgets.Check("two instances' game mix / one's", ratio, 1.7, atMost: false);
        }
        finally
        {
            // Both hosts are scoped to the try block and so are already disposed here. PostgreSQL
            // refuses to drop a database that has sessions, hence the pools are emptied first and
            // FORCE ends whatever is left.
            NpgsqlConnection.ClearAllPools();
            await using var admin = NpgsqlDataSource.Create(pg);
            await using var drop = admin.CreateCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
            await drop.ExecuteNonQueryAsync();
            foreach (var d in dirs)
            {
                Directory.Delete(d, recursive: true);
            }
        }

        return budgets.ExitCode();
    }
}
