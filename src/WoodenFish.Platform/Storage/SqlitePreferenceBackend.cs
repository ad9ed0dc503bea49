using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using WoodenFish.Engine;

namespace WoodenFish.Platform.Storage;

/// <summary>How the SQLite backend checkpoints its write-ahead log. The bench compares the two.</summary>
internal sealed record SqliteStoreOptions(bool BackgroundCheckpoints, int CheckpointEveryCommits)
{
    /// <summary>
    /// The game's setting: no checkpoint on the save path; passive ones on a worker after every
    /// 1000 commits, about SQLite's own cadence (1000 pages of log).
    /// </summary>
    public static SqliteStoreOptions Default { get; } = new(true, 1000);

    /// <summary>SQLite's own behaviour: the committing thread checkpoints every 1000 pages.</summary>
    public static SqliteStoreOptions SqliteAutoCheckpoint { get; } = new(false, 0);
}

/// <summary>
/// prefs.db: <c>prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL CHECK (kind IN ('int','float','string')), value)</c>
/// in WAL mode with synchronous=NORMAL, so a commit costs no fsync and a killed process still keeps it.
/// </summary>
/// <remarks>
/// Values: an int is an INTEGER; a string is TEXT; a float is the REAL of the same value (exact,
/// -0, infinities and subnormals included), except NaN, which SQLite would turn into NULL: a NaN
/// is TEXT <c>nan:0x</c> + the eight hex digits of its bit pattern, e.g. <c>nan:0x7fc00000</c>.
/// Microsoft.Data.Sqlite opens, checks and reads the file; the save path talks to SQLite directly
/// through statements prepared once (BEGIN IMMEDIATE, an update, an upsert, COMMIT), which halves
/// its cost and allocates nothing for int and float values.
/// </remarks>
internal sealed class SqlitePreferenceBackend : IPreferenceBackend
{
    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const string NaNPrefix = "nan:0x";

    internal const string CreateTableSql = CreateTable;

    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL CHECK (kind IN ('int','float','string')), value)";

    // A save mostly rewrites a key with a value of the same kind: that plain UPDATE leaves kind
    // alone, so SQLite skips the CHECK on it. New keys and changes of kind take the upsert.
    private const string Update = "UPDATE prefs SET value = ?3 WHERE key = ?1 AND kind = ?2";

    private const string Upsert =
        "INSERT INTO prefs(key, kind, value) VALUES (?1, ?2, ?3) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    private const int MaxCachedKeys = 1024;

    private static readonly byte[][] KindNames = ["int"u8.ToArray(), "float"u8.ToArray(), "string"u8.ToArray()];

    private readonly SqliteConnection _connection;
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _begin;
    private readonly sqlite3_stmt _update;
    private readonly sqlite3_stmt _upsert;
    private readonly sqlite3_stmt _commit;
    private readonly Dictionary<string, byte[]> _keyBytes = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, PrefValue>> _loaded = new();
    private readonly Log _log;

    private SqlitePreferenceBackend(string path, Log log, SqliteStoreOptions options)
    {
        _log = log;
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // Microsoft.Data.Sqlite's own retry of a busy database (while opening) gives up after
            // this long; 0 would mean never. Saves rely on SQLite's busy_timeout instead.
            DefaultTimeout = 1,
        }.ToString();

        LoadReadOnly(path);
        _connection = new SqliteConnection(connectionString);
        try
        {
            _connection.Open();
            Configure(options);
            _db = _connection.Handle!;
            _begin = Prepare("BEGIN IMMEDIATE");
            _update = Prepare(Update);
            _upsert = Prepare(Upsert);
            _commit = Prepare("COMMIT");
        }
        catch
        {
            _begin?.Dispose();
            _update?.Dispose();
            _upsert?.Dispose();
            _connection.Dispose();
            throw;
        }

        if (options.BackgroundCheckpoints)
        {
            Checkpointer = new WalCheckpointer(connectionString, options.CheckpointEveryCommits, path + "-wal", log);
        }
    }

    /// <summary>Checkpoints the WAL off the save path; null when SQLite checkpoints on commit.</summary>
    internal WalCheckpointer? Checkpointer { get; }

    public static SqlitePreferenceBackend Open(string directory, Log log, SqliteStoreOptions options)
    {
        var path = Path.Combine(directory, PreferenceStore.FileName);
        KeepCopyOfUncleanEnd(directory, path, log);
        try
        {
            return new SqlitePreferenceBackend(path, log, options);
        }
        catch (UnreadableStoreException unreadable)
        {
            string movedTo;
            try
            {
                movedTo = MoveAside(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PreferenceStoreException($"{path} is not a readable database ({unreadable.Message}) and cannot be moved aside: {e.Message}", e);
            }

            var restored = SaveBackups.RestoreNewest(directory, path, log);
            log.Error(restored is null
                ? $"PreferenceStore: {path} is not a readable database ({unreadable.Message}); moved it to {movedTo} and started with an empty store (no backup reads)"
                : $"PreferenceStore: {path} is not a readable database ({unreadable.Message}); moved it to {movedTo} and restored the backup {restored}");
            var reopened = OpenOrThrow(path, log, options);
            reopened.RestoredFrom = restored;
            reopened.StartedFresh = restored is null;
            return reopened;
        }
        catch (SqliteException e)
        {
            throw new PreferenceStoreException($"Cannot open {path}: {e.Message}", e);
        }
    }

    public IEnumerable<KeyValuePair<string, PrefValue>> LoadAll() => _loaded;

    public void Commit(IReadOnlyDictionary<string, PrefValue> changes)
    {
        Step(_begin);
        try
        {
            foreach (var (key, value) in changes)
            {
                Bind(_update, key, value);
                Step(_update);
                if (raw.sqlite3_changes(_db) == 0)
                {
                    Bind(_upsert, key, value);
                    Step(_upsert);
                }
            }

            Step(_commit);
        }
        catch
        {
            if (raw.sqlite3_get_autocommit(_db) == 0)
            {
                raw.sqlite3_exec(_db, "ROLLBACK");
            }

            throw;
        }

        Checkpointer?.NoteCommit();
    }

    public void ReplaceAll(IReadOnlyCollection<KeyValuePair<string, PrefValue>> values)
    {
        Step(_begin);
        try
        {
            if (raw.sqlite3_exec(_db, "DELETE FROM prefs") != raw.SQLITE_OK)
            {
                throw new SqliteException(raw.sqlite3_errmsg(_db).utf8_to_string(), raw.sqlite3_errcode(_db));
            }

            foreach (var (key, value) in values)
            {
                Bind(_upsert, key, value);
                Step(_upsert);
            }

            Step(_commit);
        }
        catch
        {
            if (raw.sqlite3_get_autocommit(_db) == 0)
            {
                raw.sqlite3_exec(_db, "ROLLBACK");
            }

            throw;
        }

        Checkpointer?.NoteCommit();
    }

    /// <summary>The backup the file was restored from at open, after it was found unreadable.</summary>
    public string? RestoredFrom { get; private set; }

    /// <summary>The file was unreadable at open and no backup read either: the store started empty.</summary>
    public bool StartedFresh { get; private set; }

    public void Dispose()
    {
        // The checkpointer goes first so this connection is the last one: closing it
        // checkpoints the whole log and removes the -wal file.
        Checkpointer?.Dispose();
        _begin.Dispose();
        _update.Dispose();
        _upsert.Dispose();
        _commit.Dispose();
        _connection.Dispose();
    }

    private sqlite3_stmt Prepare(string sql)
    {
        var rc = raw.sqlite3_prepare_v2(_db, sql, out var statement);
        Check(rc);
        return statement;
    }

    private void Bind(sqlite3_stmt statement, string key, PrefValue value)
    {
        Check(raw.sqlite3_bind_text(statement, 1, KeyBytes(key)));
        Check(raw.sqlite3_bind_text(statement, 2, KindNames[(int)value.Kind]));
        Check(value.Kind switch
        {
            PrefKind.Int => raw.sqlite3_bind_int(statement, 3, value.Bits),
            PrefKind.Float when !float.IsNaN(value.Float) => raw.sqlite3_bind_double(statement, 3, value.Float),
            _ => raw.sqlite3_bind_text(statement, 3, (string)Encode(value)),
        });
    }

    private void Step(sqlite3_stmt statement)
    {
        var rc = raw.sqlite3_step(statement);
        if (rc != raw.SQLITE_DONE)
        {
            var error = Error(rc);
            raw.sqlite3_reset(statement);
            throw error;
        }

        raw.sqlite3_reset(statement);
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
        {
            throw Error(rc);
        }
    }

    private SqliteException Error(int rc) =>
        new(raw.sqlite3_errmsg(_db).utf8_to_string(), rc, raw.sqlite3_extended_errcode(_db));

    // The game's keys are a few dozen fixed names: their UTF-8 is made once.
    private byte[] KeyBytes(string key)
    {
        if (_keyBytes.TryGetValue(key, out var bytes))
        {
            return bytes;
        }

        bytes = Encoding.UTF8.GetBytes(key);
        if (_keyBytes.Count < MaxCachedKeys)
        {
            _keyBytes[key] = bytes;
        }

        return bytes;
    }

    internal static object Encode(PrefValue value) => value.Kind switch
    {
        PrefKind.Int => value.Bits,
        PrefKind.Float when float.IsNaN(value.Float) => NaNPrefix + ((uint)value.Bits).ToString("x8", CultureInfo.InvariantCulture),
        PrefKind.Float => (double)value.Float,
        _ => value.Text!,
    };

    /// <summary>Reads one row back; null when the value does not fit its kind (written by some other tool).</summary>
    internal static PrefValue? Decode(string kind, object value) => (kind, value) switch
    {
        ("int", long l) when l is >= int.MinValue and <= int.MaxValue => PrefValue.FromInt((int)l),
        ("float", double d) => PrefValue.FromFloat((float)d),
        ("float", long l) => PrefValue.FromFloat(l),
        ("float", string s) when TryParseNaN(s, out var bits) => PrefValue.FromFloatBits(bits),
        ("string", string s) => PrefValue.FromString(s),
        _ => null,
    };

    private static bool TryParseNaN(string text, out int bits)
    {
        bits = 0;
        if (text.Length != NaNPrefix.Length + 8 || !text.StartsWith(NaNPrefix, StringComparison.Ordinal)
            || !uint.TryParse(text.AsSpan(NaNPrefix.Length), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var raw))
        {
            return false;
        }

        bits = (int)raw;
        return float.IsNaN(BitConverter.Int32BitsToSingle(bits));
    }

    private static SqlitePreferenceBackend OpenOrThrow(string path, Log log, SqliteStoreOptions options)
    {
        try
        {
            return new SqlitePreferenceBackend(path, log, options);
        }
        catch (Exception e) when (e is SqliteException or UnreadableStoreException)
        {
            throw new PreferenceStoreException($"Cannot create a fresh {path}: {e.Message}", e);
        }
    }

    /// <summary>Renames the file (and its -wal and -shm companions) with a timestamp; never deletes.</summary>
    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var suffix = ".unreadable-" + stamp;
        for (var n = 2; Companions(path).Any(p => File.Exists(p + suffix)); n++)
        {
            suffix = ".unreadable-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        // The log goes too: replayed onto a fresh file it would resurrect pages of the old one.
        foreach (var file in Companions(path).Where(File.Exists))
        {
            File.Move(file, file + suffix);
        }

        return path + suffix;
    }

    private static string[] Companions(string path) => [path, path + "-wal", path + "-shm"];

    /// <summary>The folder under the data directory where the files of an unclean end are copied.</summary>
    internal const string RecoveryFolder = "recovery";

    /// <summary>
    /// A normal end checkpoints the log and removes it, so a -wal file holding anything means
    /// the last run was killed or crashed. SQLite replays such a log when it opens the file, and
    /// throws away (then deletes) a log it finds damaged; the three files are copied first, as
    /// they were, so nothing the player had is lost to that recovery.
    /// </summary>
    private static void KeepCopyOfUncleanEnd(string directory, string path, Log log)
    {
        var wal = new FileInfo(path + "-wal");
        if (!wal.Exists || wal.Length == 0 || !File.Exists(path))
        {
            return;
        }

        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        var folder = Path.Combine(directory, RecoveryFolder, "prefs-" + stamp);
        for (var n = 2; Directory.Exists(folder); n++)
        {
            folder = Path.Combine(directory, RecoveryFolder, "prefs-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture));
        }

        try
        {
            Directory.CreateDirectory(folder);
            foreach (var file in Companions(path).Where(File.Exists))
            {
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            }

            log.Warning($"PreferenceStore: the last run did not end normally ({wal.Length} bytes of log left); copied {PreferenceStore.FileName} and its -wal and -shm to {folder} before opening it");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"PreferenceStore: the last run did not end normally, and the store's files could not be copied to {folder} before opening them: {e.Message}");
        }
    }

    /// <summary>
    /// Checks and reads the file on a read-only connection: an unreadable file (and its log) is then
    /// moved aside exactly as it was, where closing a writable connection could have checkpointed
    /// into it or deleted its log.
    /// </summary>
    private void LoadReadOnly(string path)
    {
        var file = new FileInfo(path);
        if (!file.Exists || file.Length == 0)
        {
            return;
        }

        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString();

        try
        {
            using var connection = new SqliteConnection(connectionString);
            connection.Open();
            var check = Scalar(connection, "PRAGMA quick_check");
            if (check != "ok")
            {
                throw new UnreadableStoreException("quick_check: " + check);
            }

            if (Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'") == "0")
            {
                return;
            }

            using var select = connection.CreateCommand();
            select.CommandText = "SELECT key, kind, value FROM prefs";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                if (reader.GetValue(0) is not string key)
                {
                    continue;
                }

                var kind = reader.GetValue(1) as string ?? "";
                if (Decode(kind, reader.GetValue(2)) is { } value)
                {
                    _loaded.Add(new(key, value));
                }
                else
                {
                    _log.Warning($"PreferenceStore: \"{key}\" is stored as kind '{kind}' with a value that does not fit it; ignored");
                }
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase or SqliteError)
        {
            // SQLITE_ERROR here means a prefs table of some other shape (missing columns).
            throw new UnreadableStoreException(e.Message);
        }
    }

    private void Configure(SqliteStoreOptions options)
    {
        var mode = Scalar(_connection, "PRAGMA journal_mode=WAL");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            _log.Warning($"PreferenceStore: WAL journal not available here (journal_mode={mode})");
        }

        Execute("PRAGMA synchronous=NORMAL");

        // SQLite's own busy handler sleeps a millisecond or two at a time; Microsoft.Data.Sqlite's
        // retry loop, which would otherwise see the busy error, sleeps far longer.
        Execute("PRAGMA busy_timeout=1000");
        if (options.BackgroundCheckpoints)
        {
            // Checkpoints stall the committing thread for tens of milliseconds; the worker does them.
            Execute("PRAGMA wal_autocheckpoint=0");
        }

        // The CHECK's IN list becomes a little temporary table at every upsert. Kept in memory
        // it costs microseconds; set up the default way, as a temporary database with a pager
        // of its own, it tripled the cost of a save (measured with the store bench).
        Execute("PRAGMA temp_store=MEMORY");

        // After a checkpoint the log starts over; what is left of the file beyond 1 MB is trimmed.
        Execute("PRAGMA journal_size_limit=1048576");
        Execute(CreateTable);
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    private sealed class UnreadableStoreException(string message) : Exception(message);
}
