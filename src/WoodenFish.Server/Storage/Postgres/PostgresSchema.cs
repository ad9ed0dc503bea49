/*
 * Brings a PostgreSQL database up to the schema the stores need and records each version applied.
 * Migrate takes the advisory lock, asks the private Plan what is pending, and runs each migration
 * in its own transaction on that same connection before unlocking. The public Plan asks the same
 * question on its own connection without the lock or any change. Both hand the version they found
 * to SchemaPlan.For, which makes the plan. The lock belongs to the session, so everything Migrate
 * does has to stay on the one connection that took it.
 */
using Npgsql;

namespace WoodenFish.Server.Storage.Postgres;

/// <summary>
/// The scale-out store's numbered migrations. Version 1 is the schema the store had before versions
/// were recorded (its statements make nothing that is already there), so such a database is adopted
/// in place. Several instances may start at once: one applies, under a session advisory lock, and
/// the others wait for it and then find nothing left to do.
/// </summary>
public static class PostgresSchema
{
    public const string Store = "PostgreSQL";

    /// <summary>The advisory lock every instance takes to migrate (the same number the unversioned schema used).</summary>
    public const long LockKey = 7411962;

    /// <summary>
    /// Only the highest applied version number is read back from a database, not the SQL that ran,
    /// so a schema change belongs in a new migration at the end rather than in an edit of an
    /// applied one. Version 1 says IF NOT EXISTS because it may run over tables that are already
    /// there; the later ones create and alter plainly and fail if their objects exist. Column types
    /// matter to the readers: PostgresSaveStore, for one, reads merit as a 64-bit integer, realm as
    /// a 32-bit one and stones as a double.
    /// </summary>
    public static readonly IReadOnlyList<Migration> All = SchemaPlan.Checked(
        new Migration(1, "accounts, sessions, friends and board entries", """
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
            """),
        new Migration(2, "board entries keep what their bound counts on: the rise in hand, the market's seconds", """
            ALTER TABLE entries ADD COLUMN credit double precision, ADD COLUMN market_seconds double precision;
            """),
        new Migration(3, "accounts the operator bans", """
            ALTER TABLE accounts ADD COLUMN banned_at timestamptz, ADD COLUMN ban_reason text;
            """),
        new Migration(4, "devices that sign in, their sign-ins' token families, challenges, recovery codes, idempotency keys", """
            ALTER TABLE accounts ADD COLUMN recovery_hash bytea, ADD COLUMN recovery_sealed bytea;
            CREATE UNIQUE INDEX accounts_recovery ON accounts(recovery_hash) WHERE recovery_hash IS NOT NULL;
            CREATE TABLE devices(
                key_hash bytea PRIMARY KEY,
                account_id text NOT NULL REFERENCES accounts(id),
                public_key bytea NOT NULL,
                created_at timestamptz NOT NULL,
                last_used_at timestamptz NOT NULL);
            CREATE INDEX devices_account ON devices(account_id, last_used_at);
            CREATE TABLE session_families(
                id text PRIMARY KEY,
                account_id text NOT NULL REFERENCES accounts(id),
                device_key_hash bytea NOT NULL,
                created_at timestamptz NOT NULL,
                expires_at timestamptz NOT NULL,
                refresh_hash bytea NOT NULL,
                refresh_expires_at timestamptz NOT NULL,
                revoked_at timestamptz);
            CREATE INDEX session_families_account ON session_families(account_id);
            CREATE INDEX session_families_device ON session_families(device_key_hash);
            ALTER TABLE sessions ADD COLUMN family_id text;
            CREATE INDEX sessions_account ON sessions(account_id);
            CREATE INDEX sessions_family ON sessions(family_id) WHERE family_id IS NOT NULL;
            CREATE TABLE challenges(hash bytea PRIMARY KEY, expires_at timestamptz NOT NULL);
            CREATE INDEX challenges_expiry ON challenges(expires_at);
            CREATE TABLE idempotency_keys(
                key_hash bytea PRIMARY KEY,
                fingerprint bytea NOT NULL,
                account_id text NOT NULL REFERENCES accounts(id),
                created_at timestamptz NOT NULL);
            CREATE INDEX idempotency_keys_age ON idempotency_keys(created_at);
            """),
        new Migration(5, "friend requests waiting for an answer", """
            CREATE TABLE friend_requests(
                from_id text NOT NULL REFERENCES accounts(id),
                to_id text NOT NULL REFERENCES accounts(id),
                created_at timestamptz NOT NULL,
                PRIMARY KEY(from_id, to_id));
            CREATE INDEX friend_requests_to ON friend_requests(to_id, created_at);
            """),
        new Migration(6, "boards ranked in seasons as well as all-time: entries keyed by their season, seasons with when they were closed, final ranks", """
            ALTER TABLE entries ADD COLUMN season text NOT NULL DEFAULT '', ADD COLUMN final_rank bigint;
            ALTER TABLE entries DROP CONSTRAINT entries_pkey, ADD PRIMARY KEY (board, season, account_id);
            DROP INDEX entries_order;
            CREATE INDEX entries_order ON entries(board, season, score DESC, seq);
            DROP INDEX entries_seq;
            CREATE INDEX entries_seq ON entries(board, season, seq);
            CREATE INDEX entries_final ON entries(board, season, final_rank, seq) WHERE final_rank IS NOT NULL;
            CREATE TABLE seasons(
                board text NOT NULL,
                season text NOT NULL,
                period text NOT NULL,
                starts_at timestamptz NOT NULL,
                ends_at timestamptz NOT NULL,
                closed_at timestamptz,
                PRIMARY KEY(board, season));
            CREATE INDEX seasons_period ON seasons(board, period, ends_at);
            """),
        new Migration(7, "each account's saves: the current version and the last few", """
            CREATE TABLE saves(
                account_id text NOT NULL REFERENCES accounts(id),
                counter bigint NOT NULL,
                lineage text NOT NULL,
                base_counter bigint NOT NULL,
                hash text NOT NULL,
                game_version text NOT NULL,
                merit bigint NOT NULL,
                realm integer NOT NULL,
                stones double precision NOT NULL,
                saved_at timestamptz NOT NULL,
                uploaded_at timestamptz NOT NULL,
                data bytea NOT NULL,
                PRIMARY KEY(account_id, counter));
            """));

    /// <summary>Where the database stands; reads only (a missing version table is not made).</summary>
    public static SchemaPlan Plan(NpgsqlDataSource data, IReadOnlyList<Migration>? migrations = null)
    {
        // No lock is taken, so the answer can be out of date as soon as another instance migrates.
        using var db = data.OpenConnection();
        return Plan(db, null, migrations ?? All);
    }

    /// <summary>
    /// Applies every pending migration, each in its own transaction with its version row, while
    /// holding the advisory lock; the plan this instance found once it held the lock (nothing pending
    /// when another instance got there first).
    /// </summary>
    public static SchemaPlan Migrate(NpgsqlDataSource data, IReadOnlyList<Migration>? migrations = null)
    {
        migrations ??= All;
        using var db = data.OpenConnection();
        // A session lock outlives the commits below, where a transaction's lock would be released
        // by the first of them. Taking it sits outside the try, so a failed attempt does not lead
        // to an unlock.
        Execute(db, null, $"SELECT pg_advisory_lock({LockKey})");
        try
        {
            // The plan is read only once the lock is held. Read earlier, it would still list
            // migrations that another instance applied during the wait, and they would run twice.
            var plan = Plan(db, null, migrations);
            foreach (var m in plan.Pending)
            {
                // PostgreSQL rolls schema changes back like data. If version 5 fails, its
                // statements and its version row both vanish while 1 to 4 stay, and the next start
                // resumes at 5. A statement that PostgreSQL refuses inside a transaction, such as
                // CREATE INDEX CONCURRENTLY, therefore cannot be a migration.
                using var tx = db.BeginTransaction();
                // Made inside the transaction, so the table first appears together with the first
                // version row; for later migrations this does nothing.
                Execute(db, tx, $"CREATE TABLE IF NOT EXISTS {SchemaPlan.Table}(version integer PRIMARY KEY, description text NOT NULL, applied_at timestamptz NOT NULL DEFAULT now())");
                Execute(db, tx, m.Sql);
                // The primary key refuses a version that is already recorded, which undoes the
                // whole transaction. The applied_at column fills itself with the transaction's
                // start time.
                using (var cmd = new NpgsqlCommand($"INSERT INTO {SchemaPlan.Table}(version, description) VALUES ($1, $2)", db, tx))
                {
                    cmd.Parameters.AddWithValue(m.Version);
                    cmd.Parameters.AddWithValue(m.Description);
                    cmd.ExecuteNonQuery();
                }

                tx.Commit();
            }

            // Pending in this plan lists what was just applied, not what is left.
            return plan;
        }
        finally
        {
            // The unlock is explicit because disposing a pooled connection can leave its session,
            // and the lock with it, alive. The inner try keeps a broken connection's error here
            // from replacing the one that ended the migration.
            try
            {
                Execute(db, null, $"SELECT pg_advisory_unlock({LockKey})");
            }
            catch (NpgsqlException)
            {
                // The connection broke: its session, and so the lock, ended with it.
            }
        }
    }

    private static SchemaPlan Plan(NpgsqlConnection db, NpgsqlTransaction? tx, IReadOnlyList<Migration> migrations)
    {
        // On a missing table to_regclass gives NULL instead of an error, so this also works on an
        // empty database. The accounts table stands for the whole schema from before versions were
        // recorded.
        using var exists = new NpgsqlCommand($"SELECT to_regclass('{SchemaPlan.Table}') IS NOT NULL, to_regclass('accounts') IS NOT NULL", db, tx);
        bool versioned, anyTable;
        // The reader is closed before the next command, as a connection serves one at a time.
        using (var r = exists.ExecuteReader())
        {
            r.Read();
            (versioned, anyTable) = (r.GetBoolean(0), r.GetBoolean(1));
        }

        if (!versioned)
        {
            // Version 0 covers two cases that anyTable tells apart: false for a database without
            // the accounts table, true for one that has it but no version table.
            return SchemaPlan.For(migrations, 0, anyTable, Store);
        }

        // An empty version table counts as 0 rather than NULL. MAX over an integer column is an
        // integer, which the unboxing to int below relies on; a bigint column would make that cast
        // throw.
        using var max = new NpgsqlCommand($"SELECT COALESCE(MAX(version), 0) FROM {SchemaPlan.Table}", db, tx);
        return SchemaPlan.For(migrations, (int)max.ExecuteScalar()!, false, Store);
    }

    /// <summary>
    /// Takes no parameters, so values have to be part of the text, as the lock key and table name
    /// are. Any result is dropped, including the boolean from the unlock.
    /// </summary>
    private static void Execute(NpgsqlConnection db, NpgsqlTransaction? tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, db, tx);
        cmd.ExecuteNonQuery();
    }
}
