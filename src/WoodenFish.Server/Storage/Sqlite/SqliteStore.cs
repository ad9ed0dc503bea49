using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace WoodenFish.Server.Storage.Sqlite;

/// <summary>
/// The embedded store: accounts, sessions, friends and board entries in <c>service.db</c> (SQLite,
/// WAL) in the data directory, which this process locks for itself. Every write goes through one
/// connection on one writer task, in order; writes that arrive together share a transaction (one
/// sync of the log for all of them, each in a savepoint of its own so one failure spoils no other),
/// and each is acknowledged only once that transaction has committed. Reads use pooled connections. Ranks come from an in-memory <see cref="RankIndex"/> per board, loaded from the
/// entries at start and kept in step with every committed change.
/// </summary>
public sealed class SqliteStore : IAccountStore, IBoardStore, IDisposable
{
    public const string FileName = "service.db";
    public const string LockFileName = "service.lock";

    private const string EntryColumns = "e.account_id, a.nickname, e.score, e.seq";

    private readonly string _readConnectionString;
    private readonly SqliteConnection _writer;
    private readonly SqliteConnection _checkpointer;
    private readonly Channel<IWrite> _writes = Channel.CreateUnbounded<IWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writerLoop;
    private readonly Dictionary<string, RankIndex> _ranks = new(StringComparer.Ordinal);
    private readonly FileStream _lock;
    private readonly Timer _checkpointTimer;
    private long _nextSeq;
    private bool _disposed;

    public SqliteStore(string dataDirectory, IReadOnlyList<string> boards, string synchronous = "FULL")
    {
        _lock = LockDataDirectory(dataDirectory);
        try
        {
            if (synchronous is not ("FULL" or "NORMAL" or "EXTRA"))
            {
                throw new ArgumentException($"Server:Sqlite:Synchronous must be FULL, NORMAL or EXTRA, not '{synchronous}'.", nameof(synchronous));
            }

            DatabasePath = Path.Combine(dataDirectory, FileName);
            var builder = new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = true, DefaultTimeout = 30 };
            _readConnectionString = builder.ToString();
            _writer = new SqliteConnection(builder.ToString());
            _writer.Open();
            Execute(_writer, "PRAGMA journal_mode=WAL");
            Execute(_writer, $"PRAGMA synchronous={synchronous}");
            Execute(_writer, "PRAGMA busy_timeout=30000");
            // Checkpoints run on a timer of their own, so no acknowledged write waits on one.
            Execute(_writer, "PRAGMA wal_autocheckpoint=0");
            SchemaPlan = SqliteSchema.Migrate(_writer);
            using (var cmd = Command(_writer, "SELECT COALESCE(MAX(seq), 0) FROM entries"))
            {
                _nextSeq = (long)cmd.ExecuteScalar()! + 1;
            }
        }
        catch
        {
            // Refused (a bad setting, a schema newer than this program): let go of the directory.
            if (_writer is not null)
            {
                SqliteConnection.ClearPool(_writer);
                _writer.Dispose();
            }

            _lock.Dispose();
            throw;
        }

        foreach (var board in boards)
        {
            _ranks[board] = LoadIndex(board);
        }

        _checkpointer = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        _checkpointer.Open();
        _writerLoop = Task.Run(WriterLoop);
        _checkpointTimer = new Timer(_ => Checkpoint(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public string DatabasePath { get; }

    /// <summary>The migrations this start applied (none pending when the schema was current).</summary>
    public SchemaPlan SchemaPlan { get; }

    /// <summary>Makes the data directory if needed and locks it for this process: one store per directory.</summary>
    public static FileStream LockDataDirectory(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var lockPath = Path.Combine(dataDirectory, LockFileName);
        try
        {
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new InvalidOperationException($"Another service is already using the data directory {dataDirectory} ({lockPath} is locked).", e);
        }
    }

    /// <summary>
    /// The schema of a stopped data directory: what its migrations would do (<paramref name="apply"/>
    /// false) or what they did. Takes the directory's lock, so it refuses while a service runs there.
    /// </summary>
    public static SchemaPlan MigrateStopped(string dataDirectory, bool apply)
    {
        using var directoryLock = LockDataDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            Mode = apply ? SqliteOpenMode.ReadWriteCreate : SqliteOpenMode.ReadWrite,
        }.ToString());
        if (!apply && !File.Exists(path))
        {
            return SchemaPlan.For(SqliteSchema.All, 0, false, SqliteSchema.Store);
        }

        db.Open();
        return apply ? SqliteSchema.Migrate(db) : SqliteSchema.Plan(db);
    }

    /// <summary>SQLite INTEGER: every signed 64-bit score.</summary>
    public ScoreRange Range => new(long.MinValue, long.MaxValue);

    // ------------------------------------------------------------------ accounts

    public Task<AccountRecord> CreateAccountAsync(string nickname, byte[] tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct) =>
        WriteAsync(tx =>
        {
            for (var attempt = 0; ; attempt++)
            {
                var account = new AccountRecord(Ids.NewAccountId(), nickname, Ids.NewFriendCode(), now);
                Execute(_writer, "SAVEPOINT account", tx);
                try
                {
                    using (var cmd = Command(_writer, "INSERT INTO accounts(id, nickname, friend_code, created_at) VALUES ($id, $n, $c, $t)", tx))
                    {
                        cmd.Parameters.AddWithValue("$id", account.Id);
                        cmd.Parameters.AddWithValue("$n", nickname);
                        cmd.Parameters.AddWithValue("$c", account.FriendCode);
                        cmd.Parameters.AddWithValue("$t", now.ToUnixTimeMilliseconds());
                        cmd.ExecuteNonQuery();
                    }

                    using (var cmd = Command(_writer, "INSERT INTO sessions(token_hash, account_id, created_at, expires_at) VALUES ($h, $id, $t, $e)", tx))
                    {
                        cmd.Parameters.AddWithValue("$h", tokenHash);
                        cmd.Parameters.AddWithValue("$id", account.Id);
                        cmd.Parameters.AddWithValue("$t", now.ToUnixTimeMilliseconds());
                        cmd.Parameters.AddWithValue("$e", expiresAt.ToUnixTimeMilliseconds());
                        cmd.ExecuteNonQuery();
                    }

                    Execute(_writer, "RELEASE account", tx);
                    return account;
                }
                catch (SqliteException e) when (e.SqliteErrorCode == 19 && attempt < 5)
                {
                    // An id or friend code already taken: draw again.
                    Execute(_writer, "ROLLBACK TO account", tx);
                    Execute(_writer, "RELEASE account", tx);
                }
            }
        });

    public Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, CancellationToken ct)
    {
        using var db = OpenReader();
        using var cmd = Command(db, """
            SELECT a.id, a.nickname, a.friend_code, a.created_at, s.expires_at, s.revoked_at
            FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.token_hash = $h
            """);
        cmd.Parameters.AddWithValue("$h", tokenHash);
        using var r = cmd.ExecuteReader();
        if (!r.Read())
        {
            return Task.FromResult<SessionRecord?>(null);
        }

        return Task.FromResult<SessionRecord?>(new SessionRecord(ReadAccount(r), FromMs(r.GetInt64(4)), !r.IsDBNull(5)));
    }

    public Task<bool> ExtendSessionAsync(byte[] tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct) =>
        WriteAsync(tx =>
        {
            using var cmd = Command(_writer, "UPDATE sessions SET expires_at = $e WHERE token_hash = $h AND revoked_at IS NULL AND expires_at > $now", tx);
            cmd.Parameters.AddWithValue("$e", expiresAt.ToUnixTimeMilliseconds());
            cmd.Parameters.AddWithValue("$h", tokenHash);
            cmd.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
            return cmd.ExecuteNonQuery() == 1;
        });

    public Task RevokeSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(tx =>
        {
            using var cmd = Command(_writer, "UPDATE sessions SET revoked_at = $now WHERE token_hash = $h AND revoked_at IS NULL", tx);
            cmd.Parameters.AddWithValue("$h", tokenHash);
            cmd.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
            return cmd.ExecuteNonQuery();
        });

    public Task<AccountRecord?> GetAccountAsync(string accountId, CancellationToken ct) =>
        Task.FromResult(FindAccount("id", accountId));

    public Task<AccountRecord?> FindByFriendCodeAsync(string friendCode, CancellationToken ct) =>
        Task.FromResult(FindAccount("friend_code", friendCode));

    public Task<FriendOutcome> AddFriendAsync(string accountId, string friendId, CancellationToken ct) =>
        WriteAsync(tx =>
        {
            var added = 0;
            foreach (var (a, b) in new[] { (accountId, friendId), (friendId, accountId) })
            {
                using var cmd = Command(_writer, "INSERT OR IGNORE INTO friends(account_id, friend_id, since) VALUES ($a, $b, $t)", tx);
                cmd.Parameters.AddWithValue("$a", a);
                cmd.Parameters.AddWithValue("$b", b);
                cmd.Parameters.AddWithValue("$t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                added += cmd.ExecuteNonQuery();
            }

            return added == 0 ? FriendOutcome.AlreadyFriends : FriendOutcome.Added;
        });

    public Task<bool> RemoveFriendAsync(string accountId, string friendId, CancellationToken ct) =>
        WriteAsync(tx =>
        {
            using var cmd = Command(_writer, "DELETE FROM friends WHERE (account_id = $a AND friend_id = $b) OR (account_id = $b AND friend_id = $a)", tx);
            cmd.Parameters.AddWithValue("$a", accountId);
            cmd.Parameters.AddWithValue("$b", friendId);
            return cmd.ExecuteNonQuery() > 0;
        });

    public Task<IReadOnlyList<AccountRecord>> ListFriendsAsync(string accountId, CancellationToken ct)
    {
        using var db = OpenReader();
        using var cmd = Command(db, """
            SELECT a.id, a.nickname, a.friend_code, a.created_at FROM friends f JOIN accounts a ON a.id = f.friend_id
            WHERE f.account_id = $a ORDER BY a.nickname, a.id
            """);
        cmd.Parameters.AddWithValue("$a", accountId);
        var list = new List<AccountRecord>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            list.Add(ReadAccount(r));
        }

        return Task.FromResult<IReadOnlyList<AccountRecord>>(list);
    }

    // ------------------------------------------------------------------ boards

    public Task<SubmitResult> SubmitAsync(string boardId, string accountId, long score, DateTimeOffset now, Func<PriorEntry?, SubmitBound> bound, CancellationToken ct)
    {
        var index = Index(boardId);
        PriorEntry? prior = null;
        return WriteAsync(
            tx =>
            {
                using (var cmd = Command(_writer, "SELECT score, last_accepted_at, credit FROM entries WHERE board = $b AND account_id = $a", tx))
                {
                    cmd.Parameters.AddWithValue("$b", boardId);
                    cmd.Parameters.AddWithValue("$a", accountId);
                    using var r = cmd.ExecuteReader();
                    if (r.Read())
                    {
                        prior = new PriorEntry(r.GetInt64(0), FromMs(r.GetInt64(1)), r.IsDBNull(2) ? null : r.GetDouble(2));
                    }
                }

                var allowed = bound(prior);
                if (score > allowed.Ceiling)
                {
                    return new SubmitResult(false, prior?.Best ?? 0, false, 0);
                }

                var replaced = prior is null || score > prior.Best;
                var at = prior is null || now > prior.LastAcceptedAt ? now : prior.LastAcceptedAt;
                using (var cmd = Command(_writer, replaced
                    ? """
                      INSERT INTO entries(board, account_id, score, seq, last_accepted_at, credit) VALUES ($b, $a, $s, $q, $t, $c)
                      ON CONFLICT(board, account_id) DO UPDATE SET score = excluded.score, seq = excluded.seq, last_accepted_at = excluded.last_accepted_at, credit = excluded.credit
                      """
                    : "UPDATE entries SET last_accepted_at = $t, credit = $c WHERE board = $b AND account_id = $a", tx))
                {
                    cmd.Parameters.AddWithValue("$b", boardId);
                    cmd.Parameters.AddWithValue("$a", accountId);
                    cmd.Parameters.AddWithValue("$s", score);
                    cmd.Parameters.AddWithValue("$q", replaced ? _nextSeq++ : 0);
                    cmd.Parameters.AddWithValue("$t", at.ToUnixTimeMilliseconds());
                    cmd.Parameters.AddWithValue("$c", (object?)allowed.CreditAfter(score, prior?.Best) ?? DBNull.Value);
                    cmd.ExecuteNonQuery();
                }

                return new SubmitResult(true, replaced ? score : prior!.Best, replaced, 0);
            },
            result =>
            {
                if (!result.Accepted)
                {
                    return result;
                }

                // Committed: the counted ranks follow, in commit order (one writer).
                lock (index)
                {
                    if (result.Replaced)
                    {
                        if (prior is not null)
                        {
                            index.Remove(prior.Best);
                        }

                        index.Add(result.Best);
                    }

                    return result with { Rank = index.CountHigher(result.Best) + 1 };
                }
            });
    }

    public Task<EntryRecord?> GetEntryAsync(string boardId, string accountId, CancellationToken ct)
    {
        var index = Index(boardId);
        using var db = OpenReader();
        var entry = FindEntry(db, boardId, accountId);
        return Task.FromResult(entry is null ? null : Rank(index, [entry])[0]);
    }

    public Task<IReadOnlyList<EntryRecord>> TopAsync(string boardId, int limit, BoardPosition? after, CancellationToken ct)
    {
        var index = Index(boardId);
        using var db = OpenReader();
        using var cmd = Command(db, after is null
            ? $"SELECT {EntryColumns} FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = $b ORDER BY e.score DESC, e.seq LIMIT $n"
            : $"SELECT {EntryColumns} FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = $b AND (e.score < $s OR (e.score = $s AND e.seq > $q)) ORDER BY e.score DESC, e.seq LIMIT $n");
        cmd.Parameters.AddWithValue("$b", boardId);
        cmd.Parameters.AddWithValue("$n", limit);
        cmd.Parameters.AddWithValue("$s", after?.Score ?? 0);
        cmd.Parameters.AddWithValue("$q", after?.Seq ?? 0);
        return Task.FromResult<IReadOnlyList<EntryRecord>>(Rank(index, ReadEntries(cmd)));
    }

    public Task<IReadOnlyList<EntryRecord>?> AroundAsync(string boardId, string accountId, int limit, CancellationToken ct)
    {
        var index = Index(boardId);
        using var db = OpenReader();
        using var tx = db.BeginTransaction(deferred: true); // one snapshot for the three reads
        var me = FindEntry(db, boardId, accountId, tx);
        if (me is null)
        {
            return Task.FromResult<IReadOnlyList<EntryRecord>?>(null);
        }

        List<EntryRecord> Side(string sql)
        {
            using var cmd = Command(db, sql, tx);
            cmd.Parameters.AddWithValue("$b", boardId);
            cmd.Parameters.AddWithValue("$s", me.Score);
            cmd.Parameters.AddWithValue("$q", me.Seq);
            cmd.Parameters.AddWithValue("$n", Math.Max(0, limit - 1));
            return ReadEntries(cmd);
        }

        var before = Side($"SELECT {EntryColumns} FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = $b AND (e.score > $s OR (e.score = $s AND e.seq < $q)) ORDER BY e.score, e.seq DESC LIMIT $n");
        var after = Side($"SELECT {EntryColumns} FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = $b AND (e.score < $s OR (e.score = $s AND e.seq > $q)) ORDER BY e.score DESC, e.seq LIMIT $n");
        return Task.FromResult<IReadOnlyList<EntryRecord>?>(Rank(index, BoardWindows.Around(before, me, after, limit)));
    }

    public Task<IReadOnlyList<EntryRecord>> EntriesOfAsync(string boardId, IReadOnlyCollection<string> accountIds, CancellationToken ct)
    {
        var index = Index(boardId);
        using var db = OpenReader();
        var rows = new List<EntryRecord>();
        using var tx = db.BeginTransaction(deferred: true);
        foreach (var id in accountIds)
        {
            if (FindEntry(db, boardId, id, tx) is { } entry)
            {
                rows.Add(entry);
            }
        }

        rows.Sort(static (x, y) => x.Score != y.Score ? y.Score.CompareTo(x.Score) : x.Seq.CompareTo(y.Seq));
        return Task.FromResult<IReadOnlyList<EntryRecord>>(Rank(index, rows));
    }

    public async Task<int> RemoveEntriesAsync(string accountId, CancellationToken ct) =>
        (await WriteAsync(
            tx =>
            {
                var removed = new List<(string Board, long Score)>();
                using var cmd = Command(_writer, "DELETE FROM entries WHERE account_id = $a RETURNING board, score", tx);
                cmd.Parameters.AddWithValue("$a", accountId);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    removed.Add((r.GetString(0), r.GetInt64(1)));
                }

                return removed;
            },
            removed =>
            {
                foreach (var (board, score) in removed)
                {
                    if (_ranks.TryGetValue(board, out var index))
                    {
                        lock (index)
                        {
                            index.Remove(score);
                        }
                    }
                }

                return removed;
            })).Count;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _checkpointTimer.Dispose();
        _writes.Writer.TryComplete();
        _writerLoop.Wait(TimeSpan.FromSeconds(30));
        lock (_checkpointer)
        {
            try
            {
                Execute(_checkpointer, "PRAGMA wal_checkpoint(TRUNCATE)");
            }
            catch (SqliteException)
            {
                // A reader still holds the log; it is checkpointed next time.
            }

            _checkpointer.Dispose();
        }

        _writer.Dispose();
        SqliteConnection.ClearAllPools();
        _lock.Dispose();
    }

    // ------------------------------------------------------------------ helpers

    private RankIndex Index(string boardId) =>
        _ranks.TryGetValue(boardId, out var index) ? index : throw new KeyNotFoundException($"no board {boardId}");

    private static List<EntryRecord> Rank(RankIndex index, IReadOnlyList<EntryRecord> rows)
    {
        lock (index)
        {
            return BoardWindows.Ranked(rows, index.CountHigher);
        }
    }

    private RankIndex LoadIndex(string board)
    {
        var scores = new List<long>();
        using (var cmd = Command(_writer, "SELECT score FROM entries WHERE board = $b"))
        {
            cmd.Parameters.AddWithValue("$b", board);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                scores.Add(r.GetInt64(0));
            }
        }

        var index = new RankIndex();
        index.Load(scores);
        return index;
    }

    private void Checkpoint()
    {
        // PASSIVE on a connection of its own: it copies what it can and never holds up the writer.
        lock (_checkpointer)
        {
            if (_disposed)
            {
                return;
            }

            try
            {
                Execute(_checkpointer, "PRAGMA wal_checkpoint(PASSIVE)");
            }
            catch (SqliteException)
            {
                // Busy: the next tick tries again.
            }
        }
    }

    private Task<T> WriteAsync<T>(Func<SqliteTransaction, T> apply, Func<T, T>? committed = null)
    {
        var write = new Write<T>(apply, committed);
        if (!_writes.Writer.TryWrite(write))
        {
            throw new ObjectDisposedException(nameof(SqliteStore));
        }

        return write.Task;
    }

    private async Task WriterLoop()
    {
        var batch = new List<IWrite>(256);
        while (await _writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < 256 && _writes.Reader.TryRead(out var w))
            {
                batch.Add(w);
            }

            try
            {
                using var tx = _writer.BeginTransaction();
                foreach (var w in batch)
                {
                    Execute(_writer, "SAVEPOINT w", tx);
                    if (w.Apply(tx))
                    {
                        Execute(_writer, "RELEASE w", tx);
                    }
                    else
                    {
                        Execute(_writer, "ROLLBACK TO w", tx);
                        Execute(_writer, "RELEASE w", tx);
                    }
                }

                tx.Commit();
            }
            catch (Exception e)
            {
                foreach (var w in batch)
                {
                    w.Fail(e);
                }

                continue;
            }

            foreach (var w in batch)
            {
                w.Committed();
            }
        }
    }

    /// <summary>One write waiting for the writer: applied in the shared transaction, answered after its commit.</summary>
    private interface IWrite
    {
        /// <summary>False when it failed (its savepoint is rolled back; the others go on).</summary>
        bool Apply(SqliteTransaction tx);

        void Committed();

        void Fail(Exception e);
    }

    private sealed class Write<T> : IWrite
    {
        private readonly Func<SqliteTransaction, T> _apply;
        private readonly Func<T, T>? _committed;
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Write(Func<SqliteTransaction, T> apply, Func<T, T>? committed)
        {
            _apply = apply;
            _committed = committed;
        }

        public Task<T> Task => _done.Task;

        public bool Apply(SqliteTransaction tx)
        {
            try
            {
                _result = _apply(tx);
                return true;
            }
            catch (Exception e)
            {
                _error = e;
                return false;
            }
        }

        public void Committed()
        {
            if (_error is not null)
            {
                _done.TrySetException(_error);
                return;
            }

            try
            {
                _done.TrySetResult(_committed is null ? _result! : _committed(_result!));
            }
            catch (Exception e)
            {
                _done.TrySetException(e);
            }
        }

        public void Fail(Exception e) => _done.TrySetException(_error ?? e);
    }

    private SqliteConnection OpenReader()
    {
        var db = new SqliteConnection(_readConnectionString);
        db.Open();
        return db;
    }

    private AccountRecord? FindAccount(string column, string value)
    {
        using var db = OpenReader();
        using var cmd = Command(db, column == "id"
            ? "SELECT id, nickname, friend_code, created_at FROM accounts WHERE id = $v"
            : "SELECT id, nickname, friend_code, created_at FROM accounts WHERE friend_code = $v");
        cmd.Parameters.AddWithValue("$v", value);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadAccount(r) : null;
    }

    private static EntryRecord? FindEntry(SqliteConnection db, string boardId, string accountId, SqliteTransaction? tx = null)
    {
        using var cmd = Command(db, $"SELECT {EntryColumns} FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = $b AND e.account_id = $a", tx);
        cmd.Parameters.AddWithValue("$b", boardId);
        cmd.Parameters.AddWithValue("$a", accountId);
        var rows = ReadEntries(cmd);
        return rows.Count == 0 ? null : rows[0];
    }

    private static List<EntryRecord> ReadEntries(SqliteCommand cmd)
    {
        var rows = new List<EntryRecord>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            rows.Add(new EntryRecord(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), 0));
        }

        return rows;
    }

    private static AccountRecord ReadAccount(SqliteDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), FromMs(r.GetInt64(3)));

    private static DateTimeOffset FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    private static SqliteCommand Command(SqliteConnection db, string sql, SqliteTransaction? tx = null)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    private static void Execute(SqliteConnection db, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = Command(db, sql, tx);
        cmd.ExecuteNonQuery();
    }
}
