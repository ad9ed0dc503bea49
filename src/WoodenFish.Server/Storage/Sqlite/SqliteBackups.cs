using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace WoodenFish.Server.Storage.Sqlite;

/// <summary>Where backups go, how often one is taken on its own (zero: only when asked) and how many are kept.</summary>
public sealed record BackupPolicy(string Directory, TimeSpan Interval, int Keep)
{
    public static BackupPolicy Off => new(string.Empty, TimeSpan.Zero, 7);
}

/// <summary>A backup taken, or why it was not.</summary>
public sealed record BackupOutcome(DateTimeOffset At, string? Path, string? Error);

public sealed partial class SqliteStore
{
    /// <summary>The file <c>admin backup</c> leaves in the data directory for the running service (its content: a request id).</summary>
    public const string BackupRequestFile = "backup.request";

    /// <summary>The running service's answer: "ID ok PATH" or "ID failed MESSAGE".</summary>
    public const string BackupReplyFile = "backup.reply";

    public BackupSchedule Backups { get; }

    /// <summary>
    /// Takes an online backup: the writer copies the database a few pages between batches with
    /// SQLite's backup API from its own connection (so its later commits reach the copy too, and no
    /// reader holds the WAL), then checks the copy and renames it into place. The path of the copy.
    /// </summary>
    public Task<string> BackupAsync() => Backups.Request();

    /// <summary>The backup files of a backup folder, newest first.</summary>
    public static IReadOnlyList<string> ListBackups(string folder) =>
        System.IO.Directory.Exists(folder)
            ? System.IO.Directory.GetFiles(folder, "service-*.db").Order(StringComparer.Ordinal).Reverse().ToList()
            : [];

    /// <summary>
    /// Puts a backup in place of a stopped data directory's database. The database it replaces is
    /// kept beside it (<c>service.db.replaced-TIME</c>), so nothing is lost; the ranks are rebuilt
    /// from the restored entries when the store next opens.
    /// </summary>
    public static string RestoreStopped(string dataDirectory, string backup)
    {
        if (!File.Exists(backup))
        {
            throw new InvalidOperationException($"no backup file {backup}");
        }

        using (var check = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = backup, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            try
            {
                check.Open();
                using var cmd = check.CreateCommand();
                cmd.CommandText = "PRAGMA quick_check";
                var verdict = cmd.ExecuteScalar() as string;
                if (verdict != "ok")
                {
                    throw new InvalidOperationException($"{backup} is damaged: {verdict}");
                }

                var plan = SqliteSchema.Plan(check);
                if (plan.Current == 0 && !plan.Unversioned)
                {
                    throw new InvalidOperationException($"{backup} holds no tables of this service");
                }
            }
            catch (SqliteException e)
            {
                throw new InvalidOperationException($"{backup} is not a database of this service: {e.Message}", e);
            }
        }

        using var directoryLock = LockDataDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        var stamp = DateTimeOffset.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string? keptAs = null;
        foreach (var suffix in new[] { string.Empty, "-wal", "-shm" })
        {
            if (File.Exists(path + suffix))
            {
                keptAs ??= $"{path}.replaced-{stamp}";
                File.Move(path + suffix, keptAs + suffix);
            }
        }

        var partial = path + ".restoring";
        CopyDurably(backup, partial);
        File.Move(partial, path);
        return keptAs ?? string.Empty;
    }

    private static void CopyDurably(string from, string to)
    {
        using (var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read))
        using (var target = NewOwnerOnlyFile(to))
        {
            source.CopyTo(target);
            target.Flush(flushToDisk: true);
        }
    }

    private static FileStream NewOwnerOnlyFile(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.ReadWrite };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        return new FileStream(path, options);
    }

    /// <summary>
    /// Backups on an interval and on request (<see cref="BackupAsync"/>, or the request file the
    /// <c>admin backup</c> command leaves). The copying itself runs on the writer, a step at a time.
    /// </summary>
    public sealed class BackupSchedule : IDisposable
    {
        /// <summary>Pages copied each time the writer comes round: 4 MB at the default page size, a few milliseconds.</summary>
        private const int PagesPerStep = 1024;

        private readonly SqliteStore _store;
        private readonly BackupPolicy _policy;
        private readonly ConcurrentQueue<TaskCompletionSource<string>> _asked = new();
        private readonly List<TaskCompletionSource<string>> _waiting = new();
        private Timer? _interval;
        private Timer? _watcher;
        private sqlite3_backup? _copy;
        private SqliteConnection? _target;
        private string? _partial;
        private volatile BackupOutcome? _last;

        internal BackupSchedule(SqliteStore store, BackupPolicy policy)
        {
            _store = store;
            _policy = policy;
            Folder = policy.Directory.Length == 0 ? Path.Combine(store.DataDirectory, "backups") : Path.GetFullPath(policy.Directory);
        }

        public string Folder { get; }

        /// <summary>The last backup taken or failed since start, or null.</summary>
        public BackupOutcome? Last => _last;

        /// <summary>True while a backup is asked for or being copied (the writer keeps coming round).</summary>
        internal bool Running => _copy is not null || !_asked.IsEmpty;

        internal void Start()
        {
            if (_policy.Interval > TimeSpan.Zero)
            {
                _interval = new Timer(_ => Request().ContinueWith(static _ => { }, TaskScheduler.Default), null, _policy.Interval, _policy.Interval);
            }

            _watcher = new Timer(_ => Watch(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        }

        internal Task<string> Request()
        {
            var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            _asked.Enqueue(done);
            if (!_store.Enqueue(new Write<int>(static _ => 0, null)))
            {
                done.TrySetException(new ObjectDisposedException(nameof(SqliteStore)));
            }

            return done.Task;
        }

        /// <summary>On the writer, between batches: starts a backup that was asked for, or copies the next pages of the one under way.</summary>
        internal void Step()
        {
            try
            {
                if (_copy is null)
                {
                    if (_asked.IsEmpty)
                    {
                        return;
                    }

                    while (_asked.TryDequeue(out var asked))
                    {
                        _waiting.Add(asked); // everyone who asked before the copy began gets this one
                    }

                    Begin();
                }

                var rc = raw.sqlite3_backup_step(_copy!, PagesPerStep);
                if (rc == raw.SQLITE_DONE)
                {
                    Finish();
                }
                else if (rc is not (raw.SQLITE_OK or raw.SQLITE_BUSY or raw.SQLITE_LOCKED))
                {
                    throw new InvalidOperationException($"the backup stopped: {raw.sqlite3_errstr(rc).utf8_to_string()}");
                }
            }
            catch (Exception e) when (e is InvalidOperationException or SqliteException or IOException or UnauthorizedAccessException)
            {
                Fail(e.Message);
            }
        }

        /// <summary>The writer has stopped: a copy under way is finished (nothing writes now), one not yet begun is refused.</summary>
        internal void Abandon()
        {
            while (_copy is not null)
            {
                Step();
            }

            while (_asked.TryDequeue(out var asked))
            {
                asked.TrySetException(new InvalidOperationException("the service stopped before the backup began"));
            }
        }

        public void Dispose()
        {
            _interval?.Dispose();
            _watcher?.Dispose();
        }

        private void Begin()
        {
            if (!OperatingSystem.IsWindows() && !System.IO.Directory.Exists(Folder))
            {
                System.IO.Directory.CreateDirectory(Folder, OwnerOnlyDirectory);
            }
            else
            {
                System.IO.Directory.CreateDirectory(Folder);
            }

            _partial = Path.Combine(Folder, $"service-{DateTimeOffset.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture)}.db.partial");
            NewOwnerOnlyFile(_partial).Dispose();
            _target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _partial, Pooling = false }.ToString());
            _target.Open();
            _copy = raw.sqlite3_backup_init(_target.Handle!, "main", _store._writer.Handle!, "main");
            if (_copy is null)
            {
                throw new InvalidOperationException($"the backup could not begin: {raw.sqlite3_errmsg(_target.Handle).utf8_to_string()}");
            }
        }

        private void Finish()
        {
            raw.sqlite3_backup_finish(_copy!);
            _copy = null;
            using (var cmd = _target!.CreateCommand())
            {
                // One self-contained file (no WAL beside it), checked before it counts.
                cmd.CommandText = "PRAGMA journal_mode=DELETE";
                cmd.ExecuteNonQuery();
                cmd.CommandText = "PRAGMA quick_check";
                if (cmd.ExecuteScalar() as string is var verdict && verdict != "ok")
                {
                    throw new InvalidOperationException($"the copy failed its check: {verdict}");
                }
            }

            _target.Dispose();
            _target = null;
            using (var file = new FileStream(_partial!, FileMode.Open, FileAccess.ReadWrite))
            {
                file.Flush(flushToDisk: true);
            }

            var path = _partial![..^".partial".Length];
            File.Move(_partial, path);
            _partial = null;
            foreach (var old in ListBackups(Folder).Skip(Math.Max(1, _policy.Keep)))
            {
                File.Delete(old);
            }

            _last = new BackupOutcome(DateTimeOffset.UtcNow, path, null);
            foreach (var w in _waiting)
            {
                w.TrySetResult(path);
            }

            _waiting.Clear();
        }

        private void Fail(string message)
        {
            if (_copy is not null)
            {
                raw.sqlite3_backup_finish(_copy);
                _copy = null;
            }

            _target?.Dispose();
            _target = null;
            if (_partial is not null)
            {
                File.Delete(_partial);
                _partial = null;
            }

            _last = new BackupOutcome(DateTimeOffset.UtcNow, null, message);
            Console.Error.WriteLine($"woodenfish-server: backup failed: {message}");
            foreach (var w in _waiting)
            {
                w.TrySetException(new InvalidOperationException("backup failed: " + message));
            }

            _waiting.Clear();
        }

        /// <summary>Answers the request file <c>admin backup</c> leaves while this service holds the directory.</summary>
        private void Watch()
        {
            var request = Path.Combine(_store.DataDirectory, BackupRequestFile);
            string id;
            try
            {
                if (!File.Exists(request))
                {
                    return;
                }

                id = File.ReadAllText(request).Trim();
                File.Delete(request);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return; // being written as we looked: the next tick reads it
            }

            if (id.Length is 0 or > 64 || !id.All(char.IsAsciiLetterOrDigit))
            {
                return;
            }

            Request().ContinueWith(
                t =>
                {
                    var reply = t.IsCompletedSuccessfully ? $"{id} ok {t.Result}" : $"{id} failed {t.Exception?.InnerException?.Message}";
                    var path = Path.Combine(_store.DataDirectory, BackupReplyFile);
                    try
                    {
                        using (var file = NewOwnerOnlyFile(path + ".tmp"))
                        using (var writer = new StreamWriter(file))
                        {
                            writer.Write(reply);
                        }

                        File.Move(path + ".tmp", path, overwrite: true);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Console.Error.WriteLine($"woodenfish-server: cannot answer a backup request: {e.Message}");
                    }
                },
                TaskScheduler.Default);
        }
    }
}
