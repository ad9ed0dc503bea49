/*
 * Brings an embedded SQLite database from whatever schema version it holds up to the newest one
 * known here. The list of migrations is the only source of versions; the database's own record is
 * a table, named by SchemaPlan.Table, with one row for each applied version. Plan compares the two
 * without writing, and Migrate starts from that plan and works through what is pending in order.
 * Each step runs its SQL and writes its version row in a single transaction, so schema and record
 * move together. Migrate repeats the version check under the write lock, because the plan was read
 * before that lock was held.
 */
using Microsoft.Data.Sqlite;

namespace WoodenFish.Server.Storage.Sqlite;

/// <summary>
/// The embedded store's numbered migrations. Version 1 is the schema the store had before versions
/// were recorded (its statements make nothing that is already there), so such a database is adopted
/// in place. Only the process holding the data directory's lock applies them.
/// </summary>
public static class SqliteSchema
{
    /// <summary>
    /// The name of this store handed to SchemaPlan with every plan made here; it plays no part in
    /// any SQL.
    /// </summary>
    public const string Store = "embedded SQLite";

    /// <summary>
    /// A version that is recorded as applied is not run again, so changing the SQL of an old entry
    /// reaches new databases only, while existing ones keep what they have. A schema change
    /// therefore belongs in a new migration with a higher number than the last: Migrate skips a
    /// number at or below the highest one recorded. The entries build on each other, for example 6
    /// copies the credit and market_seconds columns that 2 adds, so their order matters too.
    /// </summary>
    public static readonly IReadOnlyList<Migration> All = SchemaPlan.Checked(
        new Migration(1, "accounts, sessions, friends and board entries", """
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
            """),
        new Migration(2, "board entries keep what their bound counts on: the rise in hand, the market's seconds", """
            ALTER TABLE entries ADD COLUMN credit REAL;
            ALTER TABLE entries ADD COLUMN market_seconds REAL;
            """),
        new Migration(3, "accounts the operator bans", """
            ALTER TABLE accounts ADD COLUMN banned_at INTEGER;
            ALTER TABLE accounts ADD COLUMN ban_reason TEXT;
            """),
        new Migration(4, "devices that sign in, their sign-ins' token families, challenges, recovery codes, idempotency keys", """
            ALTER TABLE accounts ADD COLUMN recovery_hash BLOB;
            ALTER TABLE accounts ADD COLUMN recovery_sealed BLOB;
            CREATE UNIQUE INDEX accounts_recovery ON accounts(recovery_hash) WHERE recovery_hash IS NOT NULL;
            CREATE TABLE devices(
                key_hash BLOB PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES accounts(id),
                public_key BLOB NOT NULL,
                created_at INTEGER NOT NULL,
                last_used_at INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX devices_account ON devices(account_id, last_used_at);
            CREATE TABLE session_families(
                id TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES accounts(id),
                device_key_hash BLOB NOT NULL,
                created_at INTEGER NOT NULL,
                expires_at INTEGER NOT NULL,
                refresh_hash BLOB NOT NULL,
                refresh_expires_at INTEGER NOT NULL,
                revoked_at INTEGER) WITHOUT ROWID;
            CREATE INDEX session_families_account ON session_families(account_id);
            CREATE INDEX session_families_device ON session_families(device_key_hash);
            ALTER TABLE sessions ADD COLUMN family_id TEXT;
            CREATE INDEX sessions_account ON sessions(account_id);
            CREATE INDEX sessions_family ON sessions(family_id) WHERE family_id IS NOT NULL;
            CREATE TABLE challenges(hash BLOB PRIMARY KEY, expires_at INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX challenges_expiry ON challenges(expires_at);
            CREATE TABLE idempotency_keys(
                key_hash BLOB PRIMARY KEY,
                fingerprint BLOB NOT NULL,
                account_id TEXT NOT NULL REFERENCES accounts(id),
                created_at INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX idempotency_keys_age ON idempotency_keys(created_at);
            """),
        new Migration(5, "friend requests waiting for an answer", """
            CREATE TABLE friend_requests(
                from_id TEXT NOT NULL REFERENCES accounts(id),
                to_id TEXT NOT NULL REFERENCES accounts(id),
                created_at INTEGER NOT NULL,
                PRIMARY KEY(from_id, to_id)) WITHOUT ROWID;
            CREATE INDEX friend_requests_to ON friend_requests(to_id, created_at);
            """),
        new Migration(6, "boards ranked in seasons as well as all-time: entries keyed by their season, seasons with when they were closed, final ranks", """
            CREATE TABLE entries_seasonal(
                board TEXT NOT NULL,
                season TEXT NOT NULL DEFAULT '',
                account_id TEXT NOT NULL,
                score INTEGER NOT NULL,
                seq INTEGER NOT NULL,
                last_accepted_at INTEGER NOT NULL,
                credit REAL,
                market_seconds REAL,
                final_rank INTEGER,
                PRIMARY KEY(board, season, account_id)) WITHOUT ROWID;
            INSERT INTO entries_seasonal(board, season, account_id, score, seq, last_accepted_at, credit, market_seconds)
                SELECT board, '', account_id, score, seq, last_accepted_at, credit, market_seconds FROM entries;
            DROP TABLE entries;
            ALTER TABLE entries_seasonal RENAME TO entries;
            CREATE INDEX entries_order ON entries(board, season, score DESC, seq);
            CREATE INDEX entries_final ON entries(board, season, final_rank, seq) WHERE final_rank IS NOT NULL;
            CREATE TABLE seasons(
                board TEXT NOT NULL,
                season TEXT NOT NULL,
                period TEXT NOT NULL,
                starts_at INTEGER NOT NULL,
                ends_at INTEGER NOT NULL,
                closed_at INTEGER,
                PRIMARY KEY(board, season)) WITHOUT ROWID;
            CREATE INDEX seasons_period ON seasons(board, period, ends_at);
            """),
        new Migration(7, "each account's saves: the current version and the last few", """
            CREATE TABLE saves(
                account_id TEXT NOT NULL REFERENCES accounts(id),
                counter INTEGER NOT NULL,
                lineage TEXT NOT NULL,
                base_counter INTEGER NOT NULL,
                hash TEXT NOT NULL,
                game_version TEXT NOT NULL,
                merit INTEGER NOT NULL,
                realm INTEGER NOT NULL,
                stones REAL NOT NULL,
                saved_at INTEGER NOT NULL,
                uploaded_at INTEGER NOT NULL,
                data BLOB NOT NULL);
            CREATE UNIQUE INDEX saves_version ON saves(account_id, counter);
            """));

    /// <summary>Where the database stands; reads only (a missing version table is not made).</summary>
    public static SchemaPlan Plan(SqliteConnection db, IReadOnlyList<Migration>? migrations = null)
    {
        // Callers may pass their own list; null means the full one above.
        migrations ??= All;
        // Asking sqlite_master first matters because selecting from a version table that isn't
        // there would throw. The name is put into the text, since SQL parameters can stand for
        // values but not for tables.
        if (Scalar(db, $"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{SchemaPlan.Table}'") == 0)
        {
            // With no version table, the database is either new or older than version records.
            // Finding any table apart from SQLite's own sqlite_ ones tells the two apart, and the
            // plan is told which it is; the version is 0 in both cases.
            var anyTable = Scalar(db, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'") > 0;
            return SchemaPlan.For(migrations, 0, anyTable, Store);
        }

        // MAX over an empty table is NULL, which COALESCE turns into 0. With rows 1 to 5 present
        // the result is 5.
        return SchemaPlan.For(migrations, (int)Scalar(db, $"SELECT COALESCE(MAX(version), 0) FROM {SchemaPlan.Table}"), false, Store);
    }

    /// <summary>Applies every pending migration, each in its own transaction with its version row; the plan it carried out.</summary>
    public static SchemaPlan Migrate(SqliteConnection db, IReadOnlyList<Migration>? migrations = null)
    {
        migrations ??= All;
        // This is read outside any transaction, so it may be out of date by the time the loop
        // below gets its lock.
        var plan = Plan(db, migrations);
        // One transaction per migration means that a failure in version 6 leaves 1 to 5 committed,
        // and the next run carries on from 6.
        foreach (var m in plan.Pending)
        {
            // Leaving the block without Commit, by an exception or by continue, disposes the
            // transaction and rolls it back.
            using var tx = db.BeginTransaction(); // BEGIN IMMEDIATE: the write lock from the start
            // The version table is made inside the transaction, so a first migration that fails
            // doesn't leave an empty version table behind.
            Execute(db, tx, $"CREATE TABLE IF NOT EXISTS {SchemaPlan.Table}(version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied_at INTEGER NOT NULL)");
            // Now that the write lock is held, this answer can't change before the commit. Say the
            // plan had 5, 6 and 7 pending and another connection has since committed 5 and 6: the
            // highest version reads 6, so 5 and 6 are skipped and 7 is applied.
            if (Scalar(db, $"SELECT COALESCE(MAX(version), 0) FROM {SchemaPlan.Table}", tx) >= m.Version)
            {
                continue; // applied by someone else since the plan was read
            }

            // The text holds several statements separated by semicolons, and one ExecuteNonQuery
            // runs them all.
            Execute(db, tx, m.Sql);
            // The version row shares the transaction with the schema change. Without that, a stop
            // between the two could leave a changed schema with no record, and the next run would
            // fail on statements such as ADD COLUMN, which can't be repeated.
            using (var cmd = db.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = $"INSERT INTO {SchemaPlan.Table}(version, description, applied_at) VALUES ($v, $d, $t)";
                cmd.Parameters.AddWithValue("$v", m.Version);
                cmd.Parameters.AddWithValue("$d", m.Description);
                // Unix time in milliseconds, UTC.
                cmd.Parameters.AddWithValue("$t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                cmd.ExecuteNonQuery();
            }

            tx.Commit();
        }

        // This is the plan as read at the start, so versions skipped inside the loop are still
        // listed as pending in it.
        return plan;
    }

    /// <summary>
    /// Meant for queries that give exactly one non-null integer, as count(*) and COALESCE(MAX(...),
    /// 0) do. SQLite integers arrive boxed as long, and the cast needs exactly that type. Inside an
    /// open transaction, tx has to be passed, because the provider refuses a command that isn't
    /// tied to its connection's current transaction.
    /// </summary>
    private static long Scalar(SqliteConnection db, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Runs SQL that returns nothing of interest, always within the caller's transaction; it
    /// neither commits nor rolls back.
    /// </summary>
    private static void Execute(SqliteConnection db, SqliteTransaction tx, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
