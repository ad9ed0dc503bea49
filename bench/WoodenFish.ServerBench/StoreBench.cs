/*
 * Loads one board with generated accounts by raw bulk writes, then times the store's calls in
 * process, without HTTP. Run feeds the same score array to whichever stores are chosen, and Id and
 * Code derive each account's identity from its index, so loading and lookups agree without a list.
 * Sqlite and Postgres each build a throwaway store in a fixed order: schema, rows, then the ranks
 * read from those rows. Both end in Measure, which times four calls and raises scores in the array
 * it is given, so each passes a clone.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using StackExchange.Redis;
using WoodenFish.Server.Storage;
using WoodenFish.Server.Storage.Postgres;
using WoodenFish.Server.Storage.Sqlite;

namespace WoodenFish.ServerBench;

/// <summary>
/// One board of a million accounts on each store: submit, my rank, the top 50 and the page
/// around me, one call at a time. Budgets: rank p99 ≤ 5 ms on SQLite, ≤ 2 ms from Redis Cluster.
/// </summary>
public static class StoreBench
{
    /// <summary>
    /// Used for SQLite, whose directory is new on each run. Postgres makes up its own board id,
    /// because the Redis Cluster outlives the run.
    /// </summary>
    private const string Board = "xf8k2m5q9w3r7t1y4u";
    /// <summary>
    /// One timestamp for all rows loaded into PostgreSQL. Its offset is zero, which Npgsql requires
    /// when writing a DateTimeOffset to timestamptz.
    /// </summary>
    private static readonly DateTimeOffset T0 = DateTimeOffset.UtcNow;

    public static async Task<int> Run(string[] args)
    {
        var accounts = int.Parse(Options.Get(args, "accounts", "1000000"), CultureInfo.InvariantCulture);
        var samples = int.Parse(Options.Get(args, "samples", "5000"), CultureInfo.InvariantCulture);
        var which = Options.Get(args, "store", "all");
        var budgets = new Budgets();
        var scores = MakeScores(accounts);
        if (which is "all" or "sqlite")
        {
            await Sqlite(accounts, samples, scores, budgets);
        }

        if (which is "all" or "postgres")
        {
            // Looked at only after SQLite has had its turn, so with "all" the SQLite figures are
            // printed even when the result is 3.
            var pg = Environment.GetEnvironmentVariable("WOODENFISH_TEST_PG");
            var redis = Environment.GetEnvironmentVariable("WOODENFISH_TEST_REDIS");
            if (string.IsNullOrEmpty(pg) || string.IsNullOrEmpty(redis))
            {
                Console.WriteLine("PostgreSQL + Redis: WOODENFISH_TEST_PG / WOODENFISH_TEST_REDIS not set (eval \"$(bash tools/ci-services.sh start)\")");
                return 3;
            }

            await Postgres(accounts, samples, scores, pg, redis, budgets);
        }

        return budgets.ExitCode();
    }

    /// <summary>
    /// The fixed seed gives the same board on each run with the same n. Scores lie from 0 to
    /// 1,999,999, so a million accounts include many ties.
    /// </summary>
    private static long[] MakeScores(int n)
    {
        var random = new Random(42);
        var scores = new long[n];
        for (var i = 0; i < n; i++)
        {
            scores[i] = random.Next(0, 2_000_000);
        }

        return scores;
    }

    /// <summary>
    /// Sixteen hex digits padded with zeros: 255 becomes 00000000000000ff. The load and the timed
    /// lookups must both go through this, or the lookups find nothing.
    /// </summary>
    private static string Id(int i) => i.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes i in base 32 with the lowest digit last, five bits a character. For 33 the last two
    /// characters are both Alphabet[1] and the other six Alphabet[0]. Eight characters hold 40
    /// bits, more than an int has, so different indexes give different codes.
    /// </summary>
    private static string Code(int i)
    {
        Span<char> c = stackalloc char[8];
        for (var k = 7; k >= 0; k--)
        {
            c[k] = WoodenFish.Contracts.FriendCodes.Alphabet[i & 31];
            i >>= 5;
        }

        return new string(c);
    }

    private static async Task Sqlite(int n, int samples, long[] scores, Budgets budgets)
    {
        var dir = Directory.CreateTempSubdirectory("wfs-bench-").FullName;
        try
        {
            new SqliteStore(dir, [Board]).Dispose(); // the schema
            var seed = Stopwatch.StartNew();
            // Without pooling, disposing this connection really closes the file before the store
            // opens it again.
            using (var db = new SqliteConnection($"Data Source={Path.Combine(dir, SqliteStore.FileName)};Pooling=False"))
            {
                db.Open();
                // One transaction for the whole load; otherwise each insert would commit on its
                // own, which is far slower for two million rows.
                using var tx = db.BeginTransaction();
                // Created after BeginTransaction, because CreateCommand attaches the connection's
                // current transaction and a command without it would be rejected.
                using var account = db.CreateCommand();
                account.CommandText = "INSERT INTO accounts(id, nickname, friend_code, created_at) VALUES ($id, $n, $c, 0)";
                // The parameters are added once and only their values change per row, so the
                // statement need not be compiled again for each insert.
                var (aid, an, ac) = (account.Parameters.Add("$id", SqliteType.Text), account.Parameters.Add("$n", SqliteType.Text), account.Parameters.Add("$c", SqliteType.Text));
                using var entry = db.CreateCommand();
                entry.CommandText = "INSERT INTO entries(board, account_id, score, seq, last_accepted_at) VALUES ($b, $id, $s, $q, 0)";
                entry.Parameters.AddWithValue("$b", Board);
                var (eid, es, eq) = (entry.Parameters.Add("$id", SqliteType.Text), entry.Parameters.Add("$s", SqliteType.Integer), entry.Parameters.Add("$q", SqliteType.Integer));
                for (var i = 0; i < n; i++)
                {
                    aid.Value = Id(i);
                    an.Value = "道友" + i;
                    ac.Value = Code(i);
                    account.ExecuteNonQuery();
                    eid.Value = Id(i);
                    es.Value = scores[i];
                    // Sequence numbers start at 1 and are unique, as in the PostgreSQL load, so
                    // tied scores get the same order in both.
                    eq.Value = i + 1;
                    entry.ExecuteNonQuery();
                }

                tx.Commit();
            }

            Console.WriteLine($"SQLite: {n:N0} accounts and entries written in {seed.Elapsed.TotalSeconds:F1} s");
            var open = Stopwatch.StartNew();
            // Opened only after the load: the rank index is filled on opening, so rows written
            // around an already open store would be missing from it.
            using var store = new SqliteStore(dir, [Board]);
            Console.WriteLine($"SQLite: opened (rank index loaded) in {open.Elapsed.TotalMilliseconds:F0} ms");
            // The clone keeps the raised scores out of the array that the PostgreSQL run loads
            // afterwards.
            var rank = await Measure("SQLite", store, n, samples, (long[])scores.Clone());
            budgets.Check("SQLite my rank p99 ms", rank.P(0.99), 5);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static async Task Postgres(int n, int samples, long[] scores, string pgConnection, string redisConfig, Budgets budgets)
    {
        var database = "wfbench_" + Guid.NewGuid().ToString("N")[..8];
        await using (var admin = NpgsqlDataSource.Create(pgConnection))
        {
            await using var create = admin.CreateCommand($"CREATE DATABASE {database}");
            await create.ExecuteNonQueryAsync();
        }

        // A new id per run, so its keys do not meet those of another run in the same cluster.
        var board = "b" + Guid.NewGuid().ToString("N")[..17];
        var csb = new NpgsqlConnectionStringBuilder(pgConnection) { Database = database, MaxPoolSize = 100 };
        var redis = await ConnectionMultiplexer.ConnectAsync(redisConfig);
        try
        {
            await using var data = NpgsqlDataSource.Create(csb.ConnectionString);
            // Must come before the COPY commands, which need the tables to exist.
            PostgresSchema.Migrate(data);
            var seed = Stopwatch.StartNew();
            await using (var db = await data.OpenConnectionAsync())
            {
                // Binary COPY streams the rows in one command instead of a million inserts. It
                // carries no column names, so the writes below must follow the order of the column
                // list, with matching types.
                await using (var copy = await db.BeginBinaryImportAsync("COPY accounts(id, nickname, friend_code, created_at) FROM STDIN (FORMAT BINARY)"))
                {
                    for (var i = 0; i < n; i++)
                    {
                        await copy.StartRowAsync();
                        await copy.WriteAsync(Id(i), NpgsqlDbType.Text);
                        await copy.WriteAsync("道友" + i, NpgsqlDbType.Text);
                        await copy.WriteAsync(Code(i), NpgsqlDbType.Text);
                        await copy.WriteAsync(T0, NpgsqlDbType.TimestampTz);
                    }

                    // The import takes effect only here; disposing the writer without this call
                    // discards the rows.
                    await copy.CompleteAsync();
                }

                await using (var copy = await db.BeginBinaryImportAsync("COPY entries(board, account_id, score, seq, last_accepted_at) FROM STDIN (FORMAT BINARY)"))
                {
                    for (var i = 0; i < n; i++)
                    {
                        await copy.StartRowAsync();
                        await copy.WriteAsync(board, NpgsqlDbType.Text);
                        await copy.WriteAsync(Id(i), NpgsqlDbType.Text);
                        await copy.WriteAsync(scores[i], NpgsqlDbType.Bigint);
                        await copy.WriteAsync((long)i + 1, NpgsqlDbType.Bigint);
                        await copy.WriteAsync(T0, NpgsqlDbType.TimestampTz);
                    }

                    await copy.CompleteAsync();
                }

                // Moves the sequence past the loaded numbers, so that later submissions do not
                // reuse them: a million rows end at 1,000,000, and with a step of one the next
                // value is 1,000,002. ANALYZE gives the planner statistics on the new rows at
                // once, instead of whenever autovacuum gets to them.
                await using var setval = new NpgsqlCommand($"SELECT setval('entry_seq', {n + 1}); ANALYZE accounts; ANALYZE entries;", db);
                await setval.ExecuteNonQueryAsync();
            }

            Console.WriteLine($"PostgreSQL: {n:N0} accounts and entries copied in {seed.Elapsed.TotalSeconds:F1} s");
            using var ranks = new RedisRanks(redis, data, [board], TimeSpan.FromMilliseconds(500));
            var rebuild = Stopwatch.StartNew();
            // Has to follow the load, since it reads the entries from PostgreSQL. Failure ends the
            // run, because the timings below are meant to be answered from Redis.
            if (!await ranks.RebuildAsync(board, CancellationToken.None))
            {
                throw new InvalidOperationException("could not rebuild");
            }

            Console.WriteLine($"Redis Cluster: ranks of {n:N0} rebuilt from PostgreSQL in {rebuild.Elapsed.TotalSeconds:F1} s");
            var store = new PostgresBoardStore(data, ranks);
            var copyOfScores = (long[])scores.Clone();
            var random = new Random(7);
            // Times the rank count alone, without the PostgreSQL read that is part of the store's
            // own call in Measure. It runs before Measure, while the scores still match the loaded
            // rows.
            var redisRank = await Stats.Time(samples, async _ =>
            {
                var s = copyOfScores[random.Next(n)];
                // Null means that Redis gave no count, so the run stops instead of timing an empty
                // answer.
                if (await ranks.CountHigherAsync(board, [s]) is null)
                {
                    throw new InvalidOperationException("Redis not in use");
                }
            });
            Console.WriteLine(redisRank.Line("Redis Cluster rank (ZCOUNT script)"));
            budgets.Check("Redis Cluster rank p99 ms", redisRank.P(0.99), 2);
            // Relates the client's p99 to the bare script's: a raw 0.4 ms allows up to 0.6 ms.
            // When no raw figure is available, this check is left out.
            if (RawScriptP99(redis, board, copyOfScores[0]) is { } raw)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the same script sent raw by redis-benchmark -c 1 to its node: p99 {raw:F3} ms"));
                budgets.Check("Redis rank p99 / the raw script's", redisRank.P(0.99) / raw, 1.5);
            }
            // The board must be passed, as the default is the SQLite one.
            await Measure("PostgreSQL + Redis", store, n, samples, copyOfScores, board);
        }
        finally
        {
            // The cluster stays up after the run, so the board's keys are removed by hand, while
            // the connection is still open. Deleting them one by one does not depend on their
            // sharing a slot.
            foreach (var key in new[] { RedisRanks.SetKey(board), RedisRanks.ReadyKey(board), RedisRanks.LockKey(board), RedisRanks.OfKey(board), RedisRanks.RowKey(board), RedisRanks.GenerationKey(board) })
            {
                await redis.GetDatabase().KeyDeleteAsync(key);
            }

            redis.Dispose();
            NpgsqlConnection.ClearAllPools();
            await using var admin = NpgsqlDataSource.Create(pgConnection);
            await using var drop = admin.CreateCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
            await drop.ExecuteNonQueryAsync();
        }
    }

    /// <summary>The rank script as redis-benchmark sends it (one connection, 20,000 calls) to the node holding the board: its p99 in ms.</summary>
    private static double? RawScriptP99(IConnectionMultiplexer redis, string board, long score)
    {
        // In a cluster a key is served by one node, so the script must be loaded and run on the
        // node that owns the board's set. The cast expects that node to be known by IP address,
        // not by host name.
        var node = (System.Net.IPEndPoint)redis.GetDatabase().IdentifyEndpoint(RedisRanks.SetKey(board))!;
        // Redis names a cached script by the lower-case hex SHA-1 of its text, so the name can be
        // computed here and matches what ScriptLoad registers on the node.
        var sha = Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.UTF8.GetBytes(RedisRanks.CountScript)));
        redis.GetServer(node).ScriptLoad(RedisRanks.CountScript);
        return RedisTailBench.RawP99(node, sha, RedisRanks.SetKey(board), RedisRanks.ReadyKey(board), 20_000, score);
    }

    /// <summary>The four calls, one at a time against a warm store; returns the my-rank timings.</summary>
    private static async Task<Stats> Measure(string name, IBoardStore store, int n, int samples, long[] scores, string board = Board)
    {
        // A fixed seed picks the same accounts in the same order on each run with equal arguments.
        // The timed loops draw from it in turn, so changing one loop shifts the accounts of those
        // after it.
        var random = new Random(11);
        // Up to 500 untimed calls first, fewer when samples is smaller, so that cold caches and
        // first-call compilation stay out of the p99.
        var warm = Math.Min(500, samples);
        for (var i = 0; i < warm; i++)
        {
            await store.GetEntryAsync(board, Id(random.Next(n)), default);
            await store.TopAsync(board, 51, null, default);
        }

        var submit = await Stats.Time(samples, async _ =>
        {
            var who = random.Next(n);
            // Adds 1 to 999 to the last score known for the account, so each submission beats the
            // stored one and causes a real write. This works only while the array mirrors the
            // store's contents.
            scores[who] += random.Next(1, 1000);
            await store.SubmitAsync(board, Id(who), scores[who], DateTimeOffset.UtcNow, static _ => long.MaxValue, default);
        });
        var rank = await Stats.Time(samples, async _ =>
        {
            // Each picked account was loaded, so null would mean a wrong board or id; it throws,
            // since a quick miss would flatter the timings.
            if (await store.GetEntryAsync(board, Id(random.Next(n)), default) is null)
            {
                throw new InvalidOperationException("no entry");
            }
        });
        var top = await Stats.Time(samples, async _ => await store.TopAsync(board, 51, null, default));
        var around = await Stats.Time(samples, async _ => await store.AroundAsync(board, Id(random.Next(n)), 11, default));
        Console.WriteLine(submit.Line($"{name} submit"));
        Console.WriteLine(rank.Line($"{name} my entry and rank"));
        Console.WriteLine(top.Line($"{name} top 50"));
        Console.WriteLine(around.Line($"{name} around me (11)"));
        // The other three timings are only printed; this one goes back so that the caller can hold
        // it to a budget.
        return rank;
    }
}
