using Npgsql;
using StackExchange.Redis;
using WoodenFish.Server.Storage;
using WoodenFish.Server.Storage.Postgres;
using WoodenFish.Server.Storage.Sqlite;

namespace WoodenFish.Server.Tests;

/// <summary>
/// The real servers the tests use, found through the variables tools/ci-services.sh exports. With
/// WOODENFISH_REQUIRE_SERVICES=1 (.ci/run sets it) they must be there: a test that needs them fails
/// without them. Otherwise such a test is skipped (the test project's build says why, once a run).
/// CI=true alone changes nothing: many build systems set it for their own reasons.
/// </summary>
public static class TestServices
{
    public const string RequireVariable = "WOODENFISH_REQUIRE_SERVICES";

    public static string? Postgres => Environment.GetEnvironmentVariable("WOODENFISH_TEST_PG");

    public static string? Redis => Environment.GetEnvironmentVariable("WOODENFISH_TEST_REDIS");

    public static string? RedisServer => Environment.GetEnvironmentVariable("WOODENFISH_TEST_REDIS_SERVER");

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>A service key for the scale-out mode's tests (every instance of a test shares it).</summary>
    public static string ServiceKey { get; } = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    public static void RequirePostgresAndRedis() =>
        Require(string.IsNullOrEmpty(Postgres) || string.IsNullOrEmpty(Redis),
            "WOODENFISH_TEST_PG / WOODENFISH_TEST_REDIS not set: run eval \"$(bash tools/ci-services.sh start)\" first");

    public static void RequireRedisServer()
    {
        RequirePostgresAndRedis();
        Require(string.IsNullOrEmpty(RedisServer) || !File.Exists(RedisServer),
            "WOODENFISH_TEST_REDIS_SERVER does not name a redis-server program (tools/ci-services.sh exports it)");
    }

    /// <summary>Fails (when required) or skips a test that cannot run here: its servers are missing, or what it needs of the machine (root, a mount).</summary>
    public static void Require(bool missing, string reason)
    {
        if (!missing)
        {
            return;
        }

        if (Required)
        {
            Assert.Fail($"{RequireVariable}=1, but {reason}.");
        }

        Skip.If(true, reason);
    }

    /// <summary>Removes a test's directory; a file a closing connection writes last may need a second try.</summary>
    /// <summary>Child-service settings with every rate limit lifted: for tests that load the service on purpose.</summary>
    public static Dictionary<string, string?> WithRateLimitsLifted(Dictionary<string, string?> settings)
    {
        foreach (var limit in (string[])["PerAddressPerSecond", "PerAddressBurst", "PerAccountPerSecond", "PerAccountBurst", "AccountsPerAddressPerMinute", "AccountsPerMinute"])
        {
            settings["Server:RateLimits:" + limit] = "1000000";
        }

        return settings;
    }

    public static void DeleteDirectory(string path)
    {
        for (var attempt = 0; attempt < 10; attempt++)
        {
            try
            {
                if (Directory.Exists(path))
                {
                    Directory.Delete(path, recursive: true);
                }

                return;
            }
            catch (IOException)
            {
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>A database of its own on the test PostgreSQL (dropped when disposed), for tests of whole schemas.</summary>
    public static FreshDatabase NewDatabase()
    {
        RequirePostgresAndRedis();
        return new FreshDatabase(Postgres!);
    }

    /// <summary>Board ids of their own for one test, so tests sharing a database never meet.</summary>
    public static string[] FreshBoards() =>
    [
        "m" + Guid.NewGuid().ToString("N")[..17],
        "s" + Guid.NewGuid().ToString("N")[..17],
    ];
}

/// <summary>A store under test with what it owns; disposing it closes everything and removes temporary files.</summary>
public sealed class StoreUnderTest : IDisposable
{
    private readonly IDisposable[] _owned;
    private readonly string? _directory;

    private StoreUnderTest(string kind, IAccountStore accounts, IBoardStore boards, ISaveStore saves, string[] boardIds, string? directory, RedisRanks? ranks, params IDisposable[] owned)
    {
        Kind = kind;
        Accounts = accounts;
        Boards = boards;
        Saves = saves;
        BoardIds = boardIds;
        Ranks = ranks;
        _directory = directory;
        _owned = owned;
    }

    public string Kind { get; }

    public IAccountStore Accounts { get; }

    public IBoardStore Boards { get; }

    public ISaveStore Saves { get; }

    public string[] BoardIds { get; }

    public RedisRanks? Ranks { get; }

    public static StoreUnderTest Open(string kind)
    {
        var boards = TestServices.FreshBoards();
        if (kind == "sqlite")
        {
            var dir = Directory.CreateTempSubdirectory("wfs-store-").FullName;
            var store = new SqliteStore(dir, boards);
            return new StoreUnderTest(kind, store, store, store, boards, dir, null, store);
        }

        TestServices.RequirePostgresAndRedis();
        var data = NpgsqlDataSource.Create(TestServices.Postgres!);
        PostgresSchema.Migrate(data);
        var options = ConfigurationOptions.Parse(TestServices.Redis!);
        options.AbortOnConnectFail = false;
        var redis = ConnectionMultiplexer.Connect(options);
        var ranks = new RedisRanks(redis, data, boards, TimeSpan.FromMilliseconds(200));
        var accounts = new PostgresAccountStore(data);
        var pg = new PostgresBoardStore(data, ranks);
        return new StoreUnderTest(kind, accounts, pg, new PostgresSaveStore(data), boards, null, ranks, ranks, redis, data);
    }

    public void Dispose()
    {
        foreach (var d in _owned)
        {
            d.Dispose();
        }

        if (_directory is not null)
        {
            TestServices.DeleteDirectory(_directory);
        }
    }
}

/// <summary>A clock a test moves by hand (from any thread: requests read it while a test moves it).</summary>
public sealed class ManualTime : TimeProvider
{
    private long _ticks;

    public ManualTime(DateTimeOffset start) => Now = start;

    public DateTimeOffset Now
    {
        get => new(Volatile.Read(ref _ticks), TimeSpan.Zero);
        set => Volatile.Write(ref _ticks, value.UtcTicks);
    }

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>An empty PostgreSQL database made for one test and dropped after it.</summary>
public sealed class FreshDatabase : IDisposable
{
    private readonly string _server;

    public FreshDatabase(string server)
    {
        _server = server;
        Name = "wft_" + Guid.NewGuid().ToString("N")[..12];
        using var admin = NpgsqlDataSource.Create(server);
        using var cmd = admin.CreateCommand($"CREATE DATABASE {Name}");
        cmd.ExecuteNonQuery();
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { Database = Name }.ConnectionString;
    }

    public string Name { get; }

    public string ConnectionString { get; }

    public NpgsqlDataSource Open() => NpgsqlDataSource.Create(ConnectionString);

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        using var admin = NpgsqlDataSource.Create(_server);
        using var cmd = admin.CreateCommand($"DROP DATABASE IF EXISTS {Name} WITH (FORCE)");
        cmd.ExecuteNonQuery();
    }
}
