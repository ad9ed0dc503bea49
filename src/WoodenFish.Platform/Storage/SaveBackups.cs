using System.Globalization;
using Microsoft.Data.Sqlite;
using WoodenFish.Engine;
using WoodenFish.UI;

namespace WoodenFish.Platform.Storage;

/// <summary>
/// Copies of <c>prefs.db</c> the player can fall back on: made with SQLite's online backup (a
/// consistent copy while the game keeps saving), kept in <c>backups/</c> under the data
/// directory, the newest <see cref="Keep"/> of them. Also the export and import of a save: a
/// file is taken for a save only when SQLite reads it whole and it holds the game's one table.
/// </summary>
public sealed class SaveBackups
{
    public const string FolderName = "backups";

    /// <summary>Backups kept; older ones are removed after each new one.</summary>
    public const int Keep = 10;

    private const string Prefix = "prefs-";
    private const string Extension = ".db";

    private readonly string _storePath;
    private readonly Log _log;
    private readonly Func<DateTime> _utcNow;

    public SaveBackups(string dataDirectory, Log log, Func<DateTime>? utcNow = null)
    {
        _storePath = Path.Combine(dataDirectory, PreferenceStore.FileName);
        Folder = Path.Combine(dataDirectory, FolderName);
        _log = log;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string Folder { get; }

    /// <summary>The backups there are, newest first.</summary>
    public IReadOnlyList<string> List() => ListIn(Folder);

    /// <summary>
    /// Backs the store's file up (what was saved so far: save first) and removes the oldest
    /// beyond <see cref="Keep"/>. Null, with the reason logged, when it could not be made.
    /// </summary>
    public string? BackUp(string why)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var stamp = _utcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            var path = Path.Combine(Folder, Prefix + stamp + Extension);
            for (var n = 2; File.Exists(path); n++)
            {
                path = Path.Combine(Folder, Prefix + stamp + "-" + n.ToString("D2", CultureInfo.InvariantCulture) + Extension);
            }

            Copy(_storePath, path);
            _log.Diagnostic($"Backups: {why}: {Path.GetFileName(path)}");
            Rotate();
            return path;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Backups: no backup {why} ({e.Message})");
            return null;
        }
    }

    /// <summary>Writes the store's saved state to <paramref name="destination"/> (replaced whole, never half written).</summary>
    /// <exception cref="IOException">The file could not be written (the message says why).</exception>
    public void Export(string destination)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(destination));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            Copy(_storePath, destination);
        }
        catch (Exception e) when (e is SqliteException or UnauthorizedAccessException)
        {
            throw new IOException(e.Message, e);
        }
    }

    /// <summary>
    /// Reads a file as a save of this game: every row of its <c>prefs</c> table. Null, with the
    /// reason in the player's words, when the file is not one (missing, not SQLite, damaged, a
    /// database of something else, values of unknown kinds).
    /// </summary>
    public static SaveContents? ReadSave(string path, out string reason) => ReadSave(path, Language.Chinese, out reason);

    /// <summary><see cref="ReadSave(string, out string)"/> with the reason in <paramref name="language"/>.</summary>
    public static SaveContents? ReadSave(string path, Language language, out string reason)
    {
        reason = string.Empty;
        if (!File.Exists(path))
        {
            reason = PlatformText.SaveFileMissing.In(language);
            return null;
        }

        var values = new List<KeyValuePair<string, PrefValue>>();
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = 1,
            }.ToString());
            connection.Open();
            if (Scalar(connection, "PRAGMA quick_check") != "ok")
            {
                reason = PlatformText.SaveFileDamaged.In(language);
                return null;
            }

            using (var shape = connection.CreateCommand())
            {
                shape.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
                using var columns = shape.ExecuteReader();
                var names = new List<string>();
                while (columns.Read())
                {
                    names.Add(columns.GetString(0));
                }

                if (!names.SequenceEqual(["key", "kind", "value"]))
                {
                    reason = PlatformText.SaveFileNotOurs.In(language);
                    return null;
                }
            }

            using var select = connection.CreateCommand();
            select.CommandText = "SELECT key, kind, value FROM prefs";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                if (reader.GetValue(0) is not string key || SqlitePreferenceBackend.Decode(reader.GetValue(1) as string ?? "", reader.GetValue(2)) is not { } value)
                {
                    reason = PlatformText.SaveFileNotOurs.In(language);
                    return null;
                }

                values.Add(new(key, value));
            }
        }
        catch (SqliteException)
        {
            reason = PlatformText.SaveFileNotOurs.In(language);
            return null;
        }

        return new SaveContents(values);
    }

    /// <summary>
    /// Puts the newest backup that reads as a save in place of the (moved aside) store file.
    /// Returns its path, or null when none reads (then the store starts fresh).
    /// </summary>
    internal static string? RestoreNewest(string dataDirectory, string storePath, Log log)
    {
        foreach (var backup in ListIn(Path.Combine(dataDirectory, FolderName)))
        {
            if (ReadSave(backup, out var reason) is null)
            {
                log.Warning($"Backups: {Path.GetFileName(backup)} does not read ({reason}); trying an older one");
                continue;
            }

            try
            {
                Copy(backup, storePath);
                log.Warning($"PreferenceStore: restored {PreferenceStore.FileName} from the backup {Path.GetFileName(backup)}");
                return backup;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                log.Error($"Backups: {Path.GetFileName(backup)} could not be restored ({e.Message})");
            }
        }

        return null;
    }

    /// <summary>When a backup was made, from its name; null for a name of another shape.</summary>
    public static DateTime? TimeOf(string backupPath)
    {
        var name = Path.GetFileNameWithoutExtension(backupPath);
        if (!name.StartsWith(Prefix, StringComparison.Ordinal) || name.Length < Prefix.Length + 16)
        {
            return null;
        }

        return DateTime.TryParseExact(name.Substring(Prefix.Length, 16), "yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : null;
    }

    /// <summary>Newest first: by the time in the name, then by the number a second one in the same second gets.</summary>
    private static List<string> ListIn(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, Prefix + "*" + Extension).Where(p => TimeOf(p) is not null)
                .OrderByDescending(p => TimeOf(p)).ThenByDescending(SameSecondNumber).ToList()
            : [];

    private static int SameSecondNumber(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var rest = name.Length > Prefix.Length + 16 ? name[(Prefix.Length + 16)..] : string.Empty;
        return rest.StartsWith('-') && int.TryParse(rest[1..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 1;
    }

    private void Rotate()
    {
        foreach (var old in List().Skip(Keep))
        {
            try
            {
                File.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Backups: {Path.GetFileName(old)} could not be removed ({e.Message})");
            }
        }
    }

    /// <summary>SQLite's online backup into a temporary file, renamed into place once whole.</summary>
    private static void Copy(string source, string destination)
    {
        if (!File.Exists(source))
        {
            throw new IOException($"{source} does not exist");
        }

        var tmp = destination + ".tmp";
        File.Delete(tmp);
        using (var from = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        using (var to = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = tmp, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString()))
        {
            from.Open();
            to.Open();
            from.BackupDatabase(to);

            // a file of its own: no log beside it to lose when it is copied or mailed
            using var journal = to.CreateCommand();
            journal.CommandText = "PRAGMA journal_mode=DELETE";
            journal.ExecuteNonQuery();
        }

        File.Move(tmp, destination, overwrite: true);
    }

    private static string Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }
}

/// <summary>Every key and value of a save file, read whole.</summary>
public sealed class SaveContents
{
    internal SaveContents(IReadOnlyList<KeyValuePair<string, PrefValue>> values) => Values = values;

    internal IReadOnlyList<KeyValuePair<string, PrefValue>> Values { get; }

    public int Count => Values.Count;

    /// <summary>The keys, in the order kept.</summary>
    public IEnumerable<string> Keys => Values.Select(v => v.Key);

    /// <summary>The integer at <paramref name="key"/>, or <paramref name="absent"/> when it is missing or of another kind.</summary>
    public int IntOf(string key, int absent = 0) => Find(key, PrefKind.Int) is { } v ? v.Bits : absent;

    /// <summary>The float at <paramref name="key"/>, or <paramref name="absent"/> when it is missing or of another kind.</summary>
    public float FloatOf(string key, float absent = 0) => Find(key, PrefKind.Float) is { } v ? v.Float : absent;

    /// <summary>The string at <paramref name="key"/>, or null when it is missing or of another kind.</summary>
    public string? StringOf(string key) => Find(key, PrefKind.String)?.Text;

    /// <summary>These contents without the keys <paramref name="drop"/> picks.</summary>
    public SaveContents Without(Func<string, bool> drop) => new(Values.Where(v => !drop(v.Key)).ToList());

    /// <summary>These contents with the values of <paramref name="other"/> that <paramref name="take"/> picks in place of their own.</summary>
    public SaveContents With(SaveContents other, Func<string, bool> take) =>
        new(Values.Where(v => !take(v.Key)).Concat(other.Values.Where(v => take(v.Key))).ToList());

    /// <summary>Writes these contents as a save file at <paramref name="path"/> (one 导入存档 reads), whole or not at all.</summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public void WriteFile(string path)
    {
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.Delete(tmp);
            using (var db = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = tmp, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString()))
            {
                db.Open();
                using var tx = db.BeginTransaction();
                using (var create = db.CreateCommand())
                {
                    create.CommandText = SqlitePreferenceBackend.CreateTableSql;
                    create.ExecuteNonQuery();
                }

                using var insert = db.CreateCommand();
                insert.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ($k, $t, $v)";
                foreach (var (key, value) in Values)
                {
                    insert.Parameters.Clear();
                    insert.Parameters.AddWithValue("$k", key);
                    insert.Parameters.AddWithValue("$t", PrefValue.KindName(value.Kind));
                    insert.Parameters.AddWithValue("$v", SqlitePreferenceBackend.Encode(value));
                    insert.ExecuteNonQuery();
                }

                tx.Commit();
            }

            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            throw new IOException(e.Message, e);
        }
        catch (IOException)
        {
            TryDelete(tmp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private PrefValue? Find(string key, PrefKind kind)
    {
        foreach (var (k, v) in Values)
        {
            if (k == key)
            {
                return v.Kind == kind ? v : null;
            }
        }

        return null;
    }
}
