/*
 * Builds the PostgreSQL and Redis backed stores at startup and creates the database tables they
 * need. Open checks both settings, then requires a working PostgreSQL, since PostgresSchema.Ensure
 * connects at once, whereas Redis may be absent. The schema must exist before RedisRanks starts
 * sweeping, because the first sweep reads the entries table before Open returns. Both stores and
 * the ranks share one data source.
 */
using Npgsql;
using StackExchange.Redis;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Storage.Postgres;

/// <summary>Opens the scale-out store: PostgreSQL for every record, Redis Cluster for ranks.</summary>
public static class PostgresStores
{
    public static Stores Open(ServerSettings settings)
    {
        if (settings.Postgres.ConnectionString.Length == 0)
        {
            throw new InvalidOperationException("Server:Store is postgres but Server:Postgres:ConnectionString is empty (set WOODENFISH__Server__Postgres__ConnectionString).");
        }

        if (settings.Redis.Configuration.Length == 0)
        {
            throw new InvalidOperationException("Server:Store is postgres but Server:Redis:Configuration is empty (the cluster's nodes, e.g. 10.0.0.5:6379,10.0.0.6:6379).");
        }

        var data = NpgsqlDataSource.Create(settings.Postgres.ConnectionString);
        try
        {
            PostgresSchema.Ensure(data);
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException)
        {
            // Nothing else owns the data source yet, so it is released here before startup fails.
            data.Dispose();
            throw new InvalidOperationException("Cannot reach PostgreSQL: " + e.Message, e);
        }

        var redisOptions = ConfigurationOptions.Parse(settings.Redis.Configuration);
        redisOptions.AbortOnConnectFail = false; // start without Redis: ranks come from PostgreSQL until it is back
        // Timeouts are in milliseconds. A command that runs out of time counts as a Redis fault in
        // RedisRanks, so these also bound how long a request waits before its rank is counted in
        // PostgreSQL.
        redisOptions.ConnectTimeout = 2000;
        redisOptions.AsyncTimeout = 1000;
        redisOptions.SyncTimeout = 1000;
        var redis = ConnectionMultiplexer.Connect(redisOptions);
        var ranks = new RedisRanks(redis, data, settings.Boards, TimeSpan.FromMilliseconds(settings.Redis.ProbeMilliseconds));
        ranks.StartSweeping();
        var accounts = new PostgresAccountStore(data);
        var boards = new PostgresBoardStore(data, ranks);
        return new Stores(Api.StorePostgresRedis, accounts, boards, ranks, redis, data);
    }
}

/// <summary>The tables, made when missing; one instance at a time (an advisory lock) so several can start together.</summary>
public static class PostgresSchema
{
    public static void Ensure(NpgsqlDataSource data)
    {
        using var db = data.OpenConnection();
        using var tx = db.BeginTransaction();
        // CREATE IF NOT EXISTS can still fail when two sessions create the same object at once, so
        // instances queue here. The number only has to be the same in every instance; the lock
        // ends with the transaction.
        using (var cmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(7411962)", db, tx))
        {
            cmd.ExecuteNonQuery();
        }

        // Existing tables are left as they are, so changing a column here does not alter a
        // database already set up. entries_order serves listings and counts of higher scores,
        // entries_account the removal of an account's entries, and entries_seq the sweeps.
        // entry_seq is shared by all boards, so one board's numbers have gaps. No foreign key
        // cascades: dependent rows must go before their account.
        using (var cmd = new NpgsqlCommand("""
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
            """, db, tx))
        {
            cmd.ExecuteNonQuery();
        }

        // Publishes all the tables together and releases the lock; a failure before this leaves
        // none of them half made.
        tx.Commit();
    }
}
