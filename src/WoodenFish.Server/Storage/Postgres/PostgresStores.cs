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

    public static Stores Open(ServerSettings settings)
    {
        var data = OpenDatabase(settings);
        try
        {
            PostgresSchema.Migrate(data);
        }
        catch (Exception e)
        {
            data.Dispose();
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

        var redisOptions = ConfigurationOptions.Parse(settings.Redis.Configuration);
        redisOptions.AbortOnConnectFail = false; // start without Redis: ranks come from PostgreSQL until it is back
        redisOptions.ConnectTimeout = 2000;
        redisOptions.AsyncTimeout = 1000;
        redisOptions.SyncTimeout = 1000;
        var redis = ConnectionMultiplexer.Connect(redisOptions);
        var ranks = new RedisRanks(redis, data, settings.Boards, TimeSpan.FromMilliseconds(settings.Redis.ProbeMilliseconds), PostgresBoardStore.OpenSeasons(data, settings.Boards));
        ranks.StartSweeping();
        var accounts = new PostgresAccountStore(data);
        var boards = new PostgresBoardStore(data, ranks);
        return new Stores(Api.StorePostgresRedis, accounts, boards, new PostgresSaveStore(data), ranks, ranks, redis, data);
    }
}
