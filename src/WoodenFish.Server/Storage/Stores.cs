using WoodenFish.Contracts;
using WoodenFish.Server.Storage.Sqlite;

namespace WoodenFish.Server.Storage;

/// <summary>The account and board stores the settings choose, and what to close at the end.</summary>
public sealed class Stores : IDisposable
{
    private readonly IDisposable[] _owned;

    public Stores(string name, IAccountStore accounts, IBoardStore boards, ISaveStore saves, IStoreStats stats, params IDisposable[] owned)
    {
        Name = name;
        Accounts = accounts;
        Boards = boards;
        Saves = saves;
        Stats = stats;
        _owned = owned;
    }

    /// <summary>What /v1/health reports: "sqlite" or "postgres+redis".</summary>
    public string Name { get; }

    public IAccountStore Accounts { get; }

    public IBoardStore Boards { get; }

    /// <summary>The accounts' saves.</summary>
    public ISaveStore Saves { get; }

    /// <summary>Rank structure sizes and the WAL's, for /metrics.</summary>
    public IStoreStats Stats { get; }

    /// <summary>The embedded store (null for the scale-out one): backups, checkpoints.</summary>
    public SqliteStore? Embedded => _owned.OfType<SqliteStore>().FirstOrDefault();

    /// <summary>The Redis Cluster of the scale-out store (null for the embedded one).</summary>
    public StackExchange.Redis.IConnectionMultiplexer? Redis => _owned.OfType<StackExchange.Redis.IConnectionMultiplexer>().FirstOrDefault();

    /// <summary>The sessions the scale-out store holds in memory (null for the embedded one).</summary>
    public Postgres.SessionCache? Sessions => _owned.OfType<Postgres.SessionCache>().FirstOrDefault();

    /// <summary>The Redis rank counter of the scale-out store (null for the embedded one).</summary>
    public Postgres.RedisRanks? Ranks => _owned.OfType<Postgres.RedisRanks>().FirstOrDefault();

    public static Stores Open(ServerSettings settings, string dataDirectory)
    {
        switch (settings.Store.Trim().ToLowerInvariant())
        {
            case "sqlite":
                var sqlite = new SqliteStore(dataDirectory, settings.Boards, settings.Sqlite.Synchronous.ToUpperInvariant(), settings.Sqlite.Backups());
                return new Stores(Api.StoreSqlite, sqlite, sqlite, sqlite, sqlite, sqlite);
            case "postgres":
                return Postgres.PostgresStores.Open(settings);
            default:
                throw new InvalidOperationException($"Server:Store must be \"sqlite\" or \"postgres\", not \"{settings.Store}\".");
        }
    }

    public void Dispose()
    {
        foreach (var d in _owned)
        {
            d.Dispose();
        }
    }
}
