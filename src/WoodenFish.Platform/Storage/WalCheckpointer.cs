using System.Diagnostics;
using Microsoft.Data.Sqlite;
using WoodenFish.Engine;

namespace WoodenFish.Platform.Storage;

/// <summary>
/// Copies the write-ahead log back into prefs.db on a worker thread with its own connection,
/// so the thread that saves never runs a checkpoint.
/// </summary>
/// <remarks>
/// After every <c>everyCommits</c> commits the worker runs passive checkpoints until one finds
/// nothing new: they wait for nobody and nobody waits for them. Once the whole log is copied, the
/// next commit starts the log over (and trims it to 1 MB). That commit pays one fsync (SQLite
/// syncs a restarted log's header), so the log is not restarted more often than SQLite itself
/// would: about every 1000 commits, 4 MB. Passive checkpoints can fall behind a
/// writer that never pauses, or a reader that keeps an old snapshot open; when the log passes
/// <see cref="RestartAboveBytes"/> the worker runs a RESTART checkpoint, which holds up saves
/// while it runs (milliseconds, tens on a busy disk): the price of a log that cannot grow
/// without bound. A game saving a few dozen times a second never gets there. A failed
/// checkpoint is logged once, from this thread, and tried again later.
/// </remarks>
internal sealed class WalCheckpointer : IDisposable
{
    internal const long RestartAboveBytes = 8L * 1024 * 1024;

    private readonly string _connectionString;
    private readonly int _everyCommits;
    private readonly string _walPath;
    private readonly Log _log;
    private readonly Thread _thread;
    private readonly AutoResetEvent _wake = new(false);
    private readonly object _statsGate = new();
    private volatile bool _stopping;
    private int _commits;
    private bool _failureLogged;
    private CheckpointStats _stats;

    public WalCheckpointer(string connectionString, int everyCommits, string walPath, Log log)
    {
        _connectionString = connectionString;
        _everyCommits = Math.Max(1, everyCommits);
        _walPath = walPath;
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "prefs checkpoint" };
        _thread.Start();
    }

    /// <summary>What the worker has done so far (for the bench).</summary>
    public CheckpointStats Stats
    {
        get
        {
            lock (_statsGate)
            {
                return _stats;
            }
        }
    }

    /// <summary>Called by the saving thread after each commit; a system call (the wake-up) only every so many.</summary>
    public void NoteCommit()
    {
        if (Interlocked.Increment(ref _commits) == _everyCommits)
        {
            _wake.Set();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _thread.Join();
        _wake.Dispose();
    }

    private void Run()
    {
        SqliteConnection? connection = null;
        try
        {
            while (true)
            {
                _wake.WaitOne();
                if (_stopping)
                {
                    return;
                }

                Interlocked.Exchange(ref _commits, 0);

                try
                {
                    connection ??= OpenConnection();

                    CatchUp(connection);
                    if (WalBytes() > RestartAboveBytes)
                    {
                        Checkpoint(connection, "RESTART");
                    }
                }
                catch (Exception e)
                {
                    // The log only waits for the next try; saving is not affected. Nothing may
                    // escape: an exception ending this thread would end the game.
                    connection?.Dispose();
                    connection = null;
                    if (!_failureLogged)
                    {
                        _log.Warning($"PreferenceStore: checkpoint failed, will retry: {e.Message}");
                        _failureLogged = true;
                    }
                }
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    private SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        // SQLite's own busy handler (short sleeps) for a RESTART waiting on a save.
        command.CommandText = "PRAGMA busy_timeout=1000; PRAGMA synchronous=NORMAL";
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Passive checkpoints until one finds nothing new: saves made during a pass are left for the
    /// next, and the later passes are short. Once the log is all copied, the next save starts it over.
    /// </summary>
    private void CatchUp(SqliteConnection connection)
    {
        var previous = -1L;
        for (var pass = 0; pass < 8; pass++)
        {
            var (busy, frames, copied) = Checkpoint(connection, "PASSIVE");
            if (busy == 0 && frames == copied && frames == previous)
            {
                lock (_statsGate)
                {
                    _stats = _stats with { CaughtUp = _stats.CaughtUp + 1 };
                }

                return;
            }

            previous = frames;
        }
    }

    /// <summary>Runs one checkpoint: SQLite's busy flag, frames in the log, frames copied so far.</summary>
    private (long Busy, long Frames, long Copied) Checkpoint(SqliteConnection connection, string mode)
    {
        var started = Stopwatch.GetTimestamp();
        (long, long, long) result = default;
        using (var command = connection.CreateCommand())
        {
            command.CommandText = $"PRAGMA wal_checkpoint({mode})";
            using var reader = command.ExecuteReader();
            if (reader.Read())
            {
                result = (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
            }
        }

        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        var walBytes = WalBytes();
        lock (_statsGate)
        {
            _stats = _stats with
            {
                Runs = _stats.Runs + 1,
                Restarts = _stats.Restarts + (mode == "RESTART" ? 1 : 0),
                TotalMs = _stats.TotalMs + ms,
                MaxMs = Math.Max(_stats.MaxMs, ms),
                MaxWalBytes = Math.Max(_stats.MaxWalBytes, walBytes),
            };
        }

        return result;
    }

    private long WalBytes()
    {
        var info = new FileInfo(_walPath);
        return info.Exists ? info.Length : 0;
    }
}

internal readonly record struct CheckpointStats(int Runs, int CaughtUp, int Restarts, double TotalMs, double MaxMs, long MaxWalBytes);
