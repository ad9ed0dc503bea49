/*
 * Runs each named case in Cases against a Target, which hides whether the database behind it is
 * SQLite or PostgreSQL. Table pairs every case with both stores, and Migrations builds the target,
 * runs the case and disposes of it. A case can reach the schema through raw SQL, through the
 * migration code with a list of its own, through the real stores, or through the server program as
 * a child process. Opening the stores migrates the database, so a case that wants the earlier
 * state must look at it first. One more test starts four migrators at once on a single PostgreSQL
 * database.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Npgsql;
using WoodenFish.Server.Storage;
using WoodenFish.Server.Storage.Postgres;
using WoodenFish.Server.Storage.Sqlite;

namespace WoodenFish.Server.Tests;

/// <summary>
/// Schema versions on both stores: a database the earlier program made (its tables, no versions)
/// is adopted in place with its rows; each migration runs once, whole or not at all; a database
/// newer than the program is refused; the operator's dry run changes nothing.
/// </summary>
public sealed class MigrationTests
{
    // What the stores ran at every start before schema versions were recorded, kept as they were.
    private const string EarlierSqlite = """
        CREATE TABLE IF NOT EXISTS accounts(
            id TEXT PRIMARY KEY,
            nickname TEXT NOT NULL,
            friend_code TEXT NOT NULL UNIQUE,
            created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions(
            token_hash BLOB PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(id),
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            revoked_at INTEGER);
        CREATE TABLE IF NOT EXISTS friends(
            account_id TEXT NOT NULL,
            friend_id TEXT NOT NULL,
            since INTEGER NOT NULL,
            PRIMARY KEY(account_id, friend_id)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS entries(
            board TEXT NOT NULL,
            account_id TEXT NOT NULL,
            score INTEGER NOT NULL,
            seq INTEGER NOT NULL,
            last_accepted_at INTEGER NOT NULL,
            PRIMARY KEY(board, account_id)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS entries_order ON entries(board, score DESC, seq);
        INSERT INTO accounts VALUES ('00000000000000a1', '旧甲', 'AAAAAAA1', 1766000000000), ('00000000000000b2', '旧乙', 'AAAAAAA2', 1766000000000);
        INSERT INTO sessions VALUES (x'0102', '00000000000000a1', 1766000000000, 1900000000000, NULL);
        INSERT INTO friends VALUES ('00000000000000a1', '00000000000000b2', 1766000000000), ('00000000000000b2', '00000000000000a1', 1766000000000);
        INSERT INTO entries VALUES ('{0}', '00000000000000a1', 500, 1, 1766000000000), ('{0}', '00000000000000b2', 700, 2, 1766000000000), ('{1}', '00000000000000a1', 9, 3, 1766000000000);
        """;

    /// <summary>
    /// Holds the same accounts, session, friends and scores as the SQLite script, so one set of
    /// checks serves both stores. {0} and {1} are filled in by string.Format, so any other brace in
    /// the text would break it. The seq values come from entry_seq itself, which leaves the
    /// sequence already advanced past the seeded rows.
    /// </summary>
    private const string EarlierPostgres = """
        CREATE TABLE IF NOT EXISTS accounts(
            id text PRIMARY KEY,
            nickname text NOT NULL,
            friend_code text NOT NULL UNIQUE,
            created_at timestamptz NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions(
            token_hash bytea PRIMARY KEY,
            account_id text NOT NULL REFERENCES accounts(id),
            created_at timestamptz NOT NULL,
            expires_at timestamptz NOT NULL,
            revoked_at timestamptz);
        CREATE TABLE IF NOT EXISTS friends(
            account_id text NOT NULL REFERENCES accounts(id),
            friend_id text NOT NULL REFERENCES accounts(id),
            since timestamptz NOT NULL,
            PRIMARY KEY(account_id, friend_id));
        CREATE SEQUENCE IF NOT EXISTS entry_seq;
        CREATE TABLE IF NOT EXISTS entries(
            board text NOT NULL,
            account_id text NOT NULL REFERENCES accounts(id),
            score bigint NOT NULL,
            seq bigint NOT NULL,
            last_accepted_at timestamptz NOT NULL,
            PRIMARY KEY(board, account_id));
        CREATE INDEX IF NOT EXISTS entries_order ON entries(board, score DESC, seq);
        CREATE INDEX IF NOT EXISTS entries_account ON entries(account_id);
        CREATE INDEX IF NOT EXISTS entries_seq ON entries(board, seq);
        INSERT INTO accounts VALUES ('00000000000000a1', '旧甲', 'AAAAAAA1', '2025-12-17Z'), ('00000000000000b2', '旧乙', 'AAAAAAA2', '2025-12-17Z');
        INSERT INTO sessions VALUES ('\x0102', '00000000000000a1', '2025-12-17Z', '2030-03-17Z', NULL);
        INSERT INTO friends VALUES ('00000000000000a1', '00000000000000b2', '2025-12-17Z'), ('00000000000000b2', '00000000000000a1', '2025-12-17Z');
        INSERT INTO entries VALUES ('{0}', '00000000000000a1', 500, nextval('entry_seq'), '2025-12-17Z'), ('{0}', '00000000000000b2', 700, nextval('entry_seq'), '2025-12-17Z'), ('{1}', '00000000000000a1', 9, nextval('entry_seq'), '2025-12-17Z');
        """;

    /// <summary>
    /// The key is both the lookup name and the text shown for the test. Each case gets a target
    /// with a database of its own and may leave it in any state.
    /// </summary>
    private static readonly Dictionary<string, Func<Target, Task>> Cases = new()
    {
        ["a database the earlier program made is adopted in place, its rows kept"] = async t =>
        {
            // Boards[0] receives the scores 500 and 700, and Boards[1] the single score 9.
            t.Execute(string.Format(t.Earlier, t.Boards[0], t.Boards[1]));
            // The plan must be taken before the stores are opened, because opening them applies
            // it. Tables without recorded versions count as version 0 with Unversioned set, so
            // migration 1 is still pending and has to cope with tables that exist.
            var before = t.PlanNow();
            Assert.Equal((0, true, 1), (before.Current, before.Unversioned, before.Pending[0].Version));
            using (var stores = t.OpenStores())
            {
                Assert.Equal(t.All.Select(m => m.Version), t.Versions());
                var boards = stores.Boards;
                Assert.Equal([("00000000000000b2", 700L, 1L), ("00000000000000a1", 500L, 2L)], (await boards.TopAsync(t.Boards[0], 10, null, default)).Select(e => (e.AccountId, e.Score, e.Rank)));
                Assert.Equal(9, (await boards.GetEntryAsync(t.Boards[1], "00000000000000a1", default))!.Score);
                // The bytes 1 and 2 are the token_hash 0102 of the seeded session, so finding it
                // shows that earlier sign-ins survive the adoption.
                Assert.False((await stores.Accounts.FindSessionAsync([1, 2], default))!.Revoked);
                Assert.Equal(["旧乙"], (await stores.Accounts.ListFriendsAsync("00000000000000a1", default)).Select(a => a.Nickname));
                // 800 beats the account's own 500, so the entry is replaced, and it also passes
                // the other account's 700, so the rank becomes 1.
                var rise = await boards.SubmitAsync(t.Boards[0], "00000000000000a1", 800, DateTimeOffset.UtcNow, _ => long.MaxValue, default);
                Assert.Equal((true, 1L), (rise.Replaced, rise.Rank));
                Assert.True((await boards.TopAsync(t.Boards[0], 10, null, default))[0].Seq > 2); // new scores numbered after the earlier ones
            }

            Assert.Empty(t.PlanNow().Pending);
        },
        ["a new database gets every migration once; the next start applies none"] = async t =>
        {
            // Opening and closing is the whole step: the first start alone must create the schema,
            // and it has to be closed before the second start begins.
            using (t.OpenStores())
            {
            }

            Assert.Equal(t.All.Select(m => m.Version), t.Versions());
            using (var again = t.OpenStores())
            {
                Assert.Empty(await again.Boards.TopAsync(t.Boards[0], 10, null, default));
            }

            // A second run of any migration would show here as a repeated or additional version.
            Assert.Equal(t.All.Select(m => m.Version), t.Versions());
        },
        ["a migration that fails is rolled back whole and the ones after it wait"] = t =>
        {
            var latest = t.All[^1].Version;
            // The failing step first creates a table and then inserts into one that does not
            // exist. half_done is therefore the trace that would remain if only part of the step
            // were undone.
            List<Migration> next =
            [
                .. t.All,
                new(latest + 1, "a step that fails half way", "CREATE TABLE half_done(x integer); INSERT INTO no_such_table VALUES (1);"),
                new(latest + 2, "a step after it", "CREATE TABLE after_it(x integer);"),
            ];
            // The two database libraries throw different exception types, so any exception is
            // accepted; the checks that follow show what state it left.
            Assert.ThrowsAny<Exception>(() => t.Migrate(next));
            Assert.Equal(t.All.Select(m => m.Version), t.Versions());
            Assert.False(t.TableExists("half_done"));
            Assert.False(t.TableExists("after_it"));
            // The mended step can reuse its version number because the failed attempt was never
            // recorded. Creating half_done again would also fail if the first attempt had left it
            // behind.
            next[^2] = new(latest + 1, "the step, mended", "CREATE TABLE half_done(x integer);");
            // The plan that Migrate returns lists the steps it has just applied, in order, not
            // those still to come.
            Assert.Equal([latest + 1, latest + 2], t.Migrate(next).Pending.Select(m => m.Version));
            Assert.True(t.TableExists("half_done") && t.TableExists("after_it"));
            return Task.CompletedTask;
        },
        ["a database newer than the program: the service does not start (exit 2, one line naming both versions)"] = async t =>
        {
            t.Migrate(t.All);
            var newer = t.All[^1].Version + 1;
            // t.Now goes into the statement as SQL text, not as a quoted value, because one store
            // needs a number and the other a function call.
            t.Execute($"INSERT INTO schema_version(version, description, applied_at) VALUES ({newer}, 'from a newer program', {t.Now})");
            // The exception comes from opening the stores. Dispose only matters if none is thrown,
            // so that a failing test does not leave them open.
            var error = Assert.Throws<SchemaTooNewException>(() => t.OpenStores().Dispose());
            Assert.Equal((newer, t.All[^1].Version), (error.Found, error.Known));
            // Exit code and stderr can only be seen from outside, hence a real child process. Port
            // 0 avoids a clash with anything already listening.
            var (code, _, stderr) = await ServerChild.RunToEndAsync([.. t.Settings, "--Server:Listen=http://127.0.0.1:0", "--Server:AllowPlainHttpOnLoopback=true"]);
            Assert.Equal(2, code);
            // Single makes sure that the operator gets one line and no stack trace.
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"schema version {newer}", line);
            Assert.Contains($"(version {t.All[^1].Version})", line);
            // The admin command must refuse a newer database in the same way, or it would be a way
            // round the check at start.
            Assert.Equal(2, (await ServerChild.RunToEndAsync(["admin", "migrate", .. t.Settings])).Code);
        },
        ["admin migrate --dry-run lists the steps and changes nothing; admin migrate applies them"] = async t =>
        {
            t.Execute(string.Format(t.Earlier, t.Boards[0], t.Boards[1]));
            var (code, stdout, stderr) = await ServerChild.RunToEndAsync(["admin", "migrate", "--dry-run", .. t.Settings]);
            Assert.True(code == 0, stderr);
            Assert.Contains("tables made before schema versions were recorded", stdout);
            Assert.Contains($"migration 1: {t.All[0].Description}", stdout);
            Assert.Contains("dry run: nothing was changed", stdout);
            // The dry run may not even create the version table, which is the first thing a real
            // run would have to leave behind.
            Assert.False(t.TableExists("schema_version"));
            (code, stdout, stderr) = await ServerChild.RunToEndAsync(["admin", "migrate", .. t.Settings]);
            Assert.True(code == 0, stderr);
            Assert.Contains($"applied: now at schema version {t.All[^1].Version}", stdout);
            Assert.Equal(t.All.Select(m => m.Version), t.Versions());
            (code, stdout, _) = await ServerChild.RunToEndAsync(["admin", "migrate", "--dry-run", .. t.Settings]);
            Assert.Equal(0, code);
            // Nothing is pending after the real run, so the same dry run now reports that and
            // still exits with 0.
            Assert.Contains("nothing to do", stdout);
        },
    };

    public static TheoryData<string, string> Table()
    {
        // Only strings go into the data, so the test runner can list and run each pair by itself.
        // Two stores and five cases make ten tests.
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "sqlite", "postgres" })
        {
            foreach (var name in Cases.Keys)
            {
                data.Add(kind, name);
            }
        }

        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Table))]
    public async Task Migrations(string store, string name)
    {
        // The cast gives the two branches a common type. The using removes the database and
        // directory even when the case fails.
        using var target = store == "sqlite" ? (Target)new SqliteTarget() : new PostgresTarget();
        await Cases[name](target);
    }

    [SkippableFact]
    public async Task Instances_starting_together_on_one_PostgreSQL_apply_each_migration_once()
    {
        using var database = TestServices.NewDatabase();
        // A slow step that cannot run twice: without the lock a second instance fails on it or records it again.
        List<Migration> slow = [.. PostgresSchema.All, new(PostgresSchema.All[^1].Version + 1, "slow", "CREATE TABLE once_only(x integer); SELECT pg_sleep(0.5);")];
        // The barrier holds all four tasks until each has opened the database, so that their
        // migrations really overlap and do not run one after another.
        using var gate = new Barrier(4);
        var runs = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            using var data = database.Open();
            gate.SignalAndWait();
            return PostgresSchema.Migrate(data, slow);
        })).ToArray();
        var plans = await Task.WhenAll(runs);
        // One instance finds everything pending and applies it. The other three must see the
        // finished schema: current version equal to slow.Count and nothing pending. Comparing a
        // version with a count relies on versions running from 1 without gaps.
        Assert.Single(plans, p => p.Pending.Count == slow.Count);
        Assert.All(plans.Where(p => p.Pending.Count != slow.Count), p => Assert.Equal((slow.Count, 0), (p.Current, p.Pending.Count)));
        await using var check = database.Open();
        await using var cmd = check.CreateCommand("SELECT version FROM schema_version ORDER BY version");
        var versions = new List<int>();
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            while (await r.ReadAsync())
            {
                versions.Add(r.GetInt32(0));
            }
        }

        // Compares the full list in order, so a version recorded twice fails just as a missing one
        // does.
        Assert.Equal(slow.Select(m => m.Version), versions);
    }

    /// <summary>One store's database for a case: statements, versions, its migrations, the real store on it.</summary>
    public abstract class Target : IDisposable
    {
        /// <summary>
        /// Index 0 is configured as the merit board and index 1 as the stones board; the scripts
        /// and the Settings of both targets rely on that order.
        /// </summary>
        public string[] Boards { get; } = TestServices.FreshBoards();

        /// <summary>
        /// A format string, not ready SQL: pass it through string.Format with the two board ids
        /// before executing it.
        /// </summary>
        public abstract string Earlier { get; }

        public abstract IReadOnlyList<Migration> All { get; }

        /// <summary>"now" as the version table stores it.</summary>
        public abstract string Now { get; }

        /// <summary>The service's settings for this database, as command-line arguments.</summary>
        public abstract string[] Settings { get; }

        public abstract void Execute(string sql);

        public abstract bool TableExists(string name);

        public abstract List<int> Versions();

        /// <summary>
        /// Reads what a start would apply and leaves the database as it is.
        /// </summary>
        public abstract SchemaPlan PlanNow();

        /// <summary>
        /// Takes the list as an argument so that a case can add steps the program does not have.
        /// </summary>
        public abstract SchemaPlan Migrate(IReadOnlyList<Migration> migrations);

        /// <summary>
        /// Builds the settings as the service does and opens the stores through Stores.Open,
        /// migrations included. The caller owns the result and must dispose of it before the
        /// target.
        /// </summary>
        public Stores OpenStores()
        {
            var config = ServiceHostConfig(Settings);
            return Stores.Open(config, config.ResolveDataDirectory());
        }

        public abstract void Dispose();

        /// <summary>
        /// Goes through the host's own configuration loading, so the same Settings work here and as
        /// arguments to the child process.
        /// </summary>
        private static ServerSettings ServiceHostConfig(string[] args) =>
            Hosting.ServiceHost.LoadConfiguration(args, null).GetSection(ServerSettings.Section).Get<ServerSettings>()!;
    }

    private sealed class SqliteTarget : Target
    {
        private readonly string _dir = Directory.CreateTempSubdirectory("wfs-migrate-").FullName;

        public override string Earlier => EarlierSqlite;

        public override IReadOnlyList<Migration> All => SqliteSchema.All;

        public override string Now => "0";

        public override string[] Settings => [$"--Server:DataDirectory={_dir}", "--Server:Store=sqlite", $"--Server:MeritBoardId={Boards[0]}", $"--Server:StonesBoardId={Boards[1]}"];

        /// <summary>
        /// This property hides the Path class inside SqliteTarget, which is why the class is
        /// written out as System.IO.Path.
        /// </summary>
        private string Path => System.IO.Path.Combine(_dir, SqliteStore.FileName);

        /// <summary>
        /// Microsoft.Data.Sqlite runs every statement in the command text, so a whole script can be
        /// passed at once.
        /// </summary>
        public override void Execute(string sql)
        {
            using var db = Connect();
            using var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }

        public override bool TableExists(string name)
        {
            using var db = Connect();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $n";
            cmd.Parameters.AddWithValue("$n", name);
            return (long)cmd.ExecuteScalar()! == 1;
        }

        /// <summary>
        /// Needs the schema_version table to exist and throws otherwise; use TableExists where it
        /// may be missing.
        /// </summary>
        public override List<int> Versions()
        {
            using var db = Connect();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT version FROM schema_version ORDER BY version";
            var list = new List<int>();
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                list.Add(r.GetInt32(0));
            }

            return list;
        }

        /// <summary>
        /// apply: false asks for the plan only, through the store's own entry point for a database
        /// that no service is using.
        /// </summary>
        public override SchemaPlan PlanNow() => SqliteStore.MigrateStopped(_dir, apply: false);

        public override SchemaPlan Migrate(IReadOnlyList<Migration> migrations)
        {
            using var db = Connect();
            return SqliteSchema.Migrate(db, migrations);
        }

        public override void Dispose() => TestServices.DeleteDirectory(_dir);

        private SqliteConnection Connect()
        {
            // Without pooling, disposing of the connection closes the file. A pooled one could
            // keep it open and get in the way of deleting the directory.
            var db = new SqliteConnection($"Data Source={Path};Pooling=False");
            db.Open();
            return db;
        }
    }

    private sealed class PostgresTarget : Target
    {
        private readonly FreshDatabase _database = TestServices.NewDatabase();
        private readonly string _dir = Directory.CreateTempSubdirectory("wfs-migrate-").FullName;

        public override string Earlier => EarlierPostgres;

        public override IReadOnlyList<Migration> All => PostgresSchema.All;

        public override string Now => "now()";

        /// <summary>
        /// The service still gets a data directory of its own beside the PostgreSQL and Redis
        /// settings, so this target has a directory to clean up as well.
        /// </summary>
        public override string[] Settings =>
        [
            $"--Server:DataDirectory={_dir}", "--Server:Store=postgres", $"--Server:ServiceKey={TestServices.ServiceKey}", $"--Server:MeritBoardId={Boards[0]}", $"--Server:StonesBoardId={Boards[1]}",
            $"--Server:Postgres:ConnectionString={_database.ConnectionString}", $"--Server:Redis:Configuration={TestServices.Redis}",
        ];

        /// <summary>
        /// Npgsql also accepts several statements in one command as long as there are no
        /// parameters, which the earlier script depends on.
        /// </summary>
        public override void Execute(string sql)
        {
            using var data = _database.Open();
            using var cmd = data.CreateCommand(sql);
            cmd.ExecuteNonQuery();
        }

        public override bool TableExists(string name)
        {
            using var data = _database.Open();
            // to_regclass gives NULL for an unknown name where a cast to regclass would raise an
            // error, so the query always returns a boolean.
            using var cmd = data.CreateCommand("SELECT to_regclass($1) IS NOT NULL");
            cmd.Parameters.AddWithValue(name);
            return (bool)cmd.ExecuteScalar()!;
        }

        public override List<int> Versions()
        {
            using var data = _database.Open();
            using var cmd = data.CreateCommand("SELECT version FROM schema_version ORDER BY version");
            var list = new List<int>();
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                list.Add(r.GetInt32(0));
            }

            return list;
        }

        public override SchemaPlan PlanNow()
        {
            using var data = _database.Open();
            return PostgresSchema.Plan(data);
        }

        public override SchemaPlan Migrate(IReadOnlyList<Migration> migrations)
        {
            using var data = _database.Open();
            return PostgresSchema.Migrate(data, migrations);
        }

        /// <summary>
        /// The database goes first, then the directory; both belong to this target alone.
        /// </summary>
        public override void Dispose()
        {
            _database.Dispose();
            TestServices.DeleteDirectory(_dir);
        }
    }
}
