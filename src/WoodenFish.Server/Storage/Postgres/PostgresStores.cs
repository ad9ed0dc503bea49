/*
 * Turns the settings into the stores of one server instance. Open checks both connection settings,
 * migrates the schema, connects to Redis and only then builds the stores, because loading the open
 * seasons and the first sweep read tables the migration creates. The data source and the Redis
 * connection are shared among the stores and passed on in the returned Stores.
 */
using Npgsql;
using StackExchange.Redis;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Storage.Postgres;

/// <summary>Opens the scale-out store: PostgreSQL for every record, Redis Cluster for ranks.</summary>
public static class PostgresStores
{
    /// <summary>The records' database the settings name (no connection made yet).</summary>
    public static NpgsqlDataSource OpenDatabase(ServerSettings settings)
    {
        if (settings.Postgres.ConnectionString.Length == 0)
        {
            throw new InvalidOperationException("Server:Store is postgres but Server:Postgres:ConnectionString is empty (set WOODENFISH__Server__Postgres__ConnectionString).");
        }

        // Checked here too, so that a missing Redis setting stops the start before any connection
        // is made.
        if (settings.Redis.Configuration.Length == 0)
        {
            throw new InvalidOperationException("Server:Store is postgres but Server:Redis:Configuration is empty (the cluster's nodes, e.g. 10.0.0.5:6379,10.0.0.6:6379).");
        }

        try
        {
            return NpgsqlDataSource.Create(settings.Postgres.ConnectionString);
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException("Server:Postgres:ConnectionString is not a connection string Npgsql reads: " + e.Message, e);
        }
    }

    /// <summary>How every instance connects to the cluster the settings name.</summary>
    public static ConfigurationOptions RedisOptions(string configuration)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false; // start without Redis: ranks come from PostgreSQL until it is back
        options.ConnectTimeout = 2000;
        options.AsyncTimeout = 1000;
        options.SyncTimeout = 1000;
        return options;
    }

    public static Stores Open(ServerSettings settings)
    {
        var data = OpenDatabase(settings);
        try
        {
            PostgresSchema.Migrate(data);
        }
        catch (Exception e)
        {
            // No Stores holds the data source yet, so it is disposed here.
            data.Dispose();
            // PostgresException derives from NpgsqlException and must be tested first, or a
            // refusal by the server would be reported as an unreachable one.
            if (e is PostgresException pg)
            {
                throw new InvalidOperationException($"PostgreSQL refused the schema migration ({pg.SqlState}): {pg.MessageText}", e);
            }

            if (e is NpgsqlException or System.Net.Sockets.SocketException)
            {
                throw new InvalidOperationException("Cannot reach PostgreSQL: " + e.Message, e);
            }

            throw;
        }

        var redis = ConnectionMultiplexer.Connect(RedisOptions(settings.Redis.Configuration));
        var ranks = new RedisRanks(redis, data, settings.Boards, TimeSpan.FromMilliseconds(settings.Redis.ProbeMilliseconds), PostgresBoardStore.OpenSeasons(data, settings.Boards));
        // The first sweep of each live board runs before this returns, so the start waits for it;
        // later ones run in the background.
        ranks.StartSweeping();
        var sessions = new SessionCache(redis, TimeProvider.System);
        var accounts = new PostgresAccountStore(data, sessions);
        var boards = new PostgresBoardStore(data, ranks);
        return new Stores(Api.StorePostgresRedis, accounts, boards, new PostgresSaveStore(data), ranks, ranks, sessions, redis, data);
    }
}
