using Microsoft.Data.Sqlite;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Storage.Sqlite;

/// <summary>
/// The embedded store: accounts, sessions, friends and board entries in <c>service.db</c> (SQLite,
/// WAL) in the data directory, which this process locks for itself. Every write goes through one
/// connection on one writer task, in order; all writes waiting when the writer comes round share a
/// transaction (one sync of the log for all of them, each in a savepoint of its own so one failure
/// spoils no other), and each is acknowledged only once that transaction has committed.
/// Boards are read from memory: one <see cref="BoardIndex"/> per board, loaded from the entries at
/// start and changed after every commit, in commit order. Accounts and sessions are read through
/// pooled connections.
/// </summary>
/// <remarks>
/// The WAL stays small at any write rate: after each commit the writer checkpoints and truncates it
/// once it passes <see cref="WalCheckpointBytes"/> (nothing else reads it for long: boards come
/// from memory, backups are taken by the writer's own connection), and <c>journal_size_limit</c>
/// cuts it back should a checkpoint ever find a reader in its way.
/// </remarks>
public sealed partial class SqliteStore : IAccountStore, IBoardStore, IStoreStats, IDisposable
{
    public const string FileName = "service.db";
    public const string LockFileName = "service.lock";

    /// <summary>Once the WAL is this large after a commit, the writer checkpoints it and cuts it to nothing.</summary>
    public const long WalCheckpointBytes = 1L << 20;

    /// <summary>What a WAL may keep of its length after a checkpoint that could not truncate it.</summary>
    public const long WalSizeLimitBytes = 4L << 20;

    /// <summary>Sessions held in memory at most (about 200 bytes each); past it memory starts again from nothing.</summary>
    private const int SessionsInMemory = 200_000;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyDirectory = OwnerOnly | UnixFileMode.UserExecute;

    private readonly string _readConnectionString;
    private readonly SqliteConnection _writer;
    private readonly object _queueGate = new();
    private readonly Thread _writerThread;
    private List<IWrite> _queue = new(256);
    private bool _closed;
    // Each board's all-time index and one per open season, by BoardSeason.Key. Only the writer adds a
    // season's (after the commit of its first entry) or drops one (after its season closed).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, GuardedBoard> _boards = new(StringComparer.Ordinal);
    private readonly FileStream _lock;
    private readonly string _walPath;
    private readonly WriterStatements _sql;
    private readonly SeasonStatements _seasonSql;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<SessionKey, SessionRecord> _sessions = new();
    private readonly object _sessionGate = new();
    private long _nextSeq;
    private long _checkpoints;
    private long _sessionChanges;
    private long _commits;
    private int _largestBatch;
    private bool _disposed;

    static SqliteStore()
    {
        // Before any connection: with memory statistics on, every allocation SQLite makes takes one
        // global mutex, which the service's threads fought over (about 40 % of a loaded profile).
        SQLitePCL.Batteries_V2.Init();
        MemoryStatisticsOff = SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0) == SQLitePCL.raw.SQLITE_OK;
    }

    public SqliteStore(string dataDirectory, IReadOnlyList<string> boards, string synchronous = "FULL", BackupPolicy? backups = null)
    {
        if (synchronous is not ("FULL" or "NORMAL" or "EXTRA"))
        {
            throw new ArgumentException($"Server:Sqlite:Synchronous must be FULL, NORMAL or EXTRA, not '{synchronous}'.", nameof(synchronous));
        }

        _lock = LockDataDirectory(dataDirectory);
        DataDirectory = dataDirectory;
        DatabasePath = Path.Combine(dataDirectory, FileName);
        _walPath = DatabasePath + "-wal";
        try
        {
            PrepareDatabaseFile(DatabasePath);
            var builder = new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = true, DefaultTimeout = 30 };
            _readConnectionString = builder.ToString();
            _writer = new SqliteConnection(builder.ToString());
            _writer.Open();
            Execute(_writer, "PRAGMA journal_mode=WAL");
            Execute(_writer, $"PRAGMA synchronous={synchronous}");
            Execute(_writer, "PRAGMA busy_timeout=30000");
            Execute(_writer, "PRAGMA wal_autocheckpoint=0"); // the writer checkpoints itself, after a commit
            Execute(_writer, $"PRAGMA journal_size_limit={WalSizeLimitBytes}");
            SchemaPlan = SqliteSchema.Migrate(_writer);
            using (var cmd = Command(_writer, "SELECT COALESCE(MAX(seq), 0) FROM entries"))
            {
                _nextSeq = (long)cmd.ExecuteScalar()! + 1;
            }

            foreach (var board in boards)
            {
                _boards[board] = new GuardedBoard(LoadBoard(board));
            }

            foreach (var season in OpenSeasons(boards))
            {
                _boards[season.Key] = new GuardedBoard(LoadBoard(season));
            }

            _sql = new WriterStatements(_writer);
            _seasonSql = new SeasonStatements(_writer);
            Checkpoint(truncate: true);
        }
        catch (Exception e)
        {
            if (_writer is not null)
            {
                SqliteConnection.ClearPool(_writer);
                _writer.Dispose();
            }

            _lock.Dispose();
            if (e is SqliteException sqlite)
            {
                throw new InvalidOperationException($"the embedded store {DatabasePath} cannot be opened: {sqlite.Message}", e);
            }

            throw; // a bad setting, a schema newer than this program
        }

        Backups = new BackupSchedule(this, backups ?? BackupPolicy.Off);
        // A thread of its own: commits, and so every acknowledgement, never wait for a pool thread.
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "sqlite writer" };
        _writerThread.Start();
        Backups.Start();
    }

    /// <summary>True when SQLite's memory statistics (and their global mutex) are off in this process.</summary>
    public static bool MemoryStatisticsOff { get; }

    public string DataDirectory { get; }

    public string DatabasePath { get; }

    /// <summary>The migrations this start applied (none pending when the schema was current).</summary>
    public SchemaPlan SchemaPlan { get; }

    /// <summary>Transactions the writer committed since start, and the most writes one of them carried.</summary>
    public long Commits => Interlocked.Read(ref _commits);

    public int LargestBatch => Volatile.Read(ref _largestBatch);

    /// <summary>Checkpoints that truncated the WAL since start (tests and the soak read it).</summary>
    public long Checkpoints => Interlocked.Read(ref _checkpoints);

    /// <summary>SQLite INTEGER: every signed 64-bit score.</summary>
    public ScoreRange Range => new(long.MinValue, long.MaxValue);

    public long? WalBytes => File.Exists(_walPath) ? new FileInfo(_walPath).Length : 0;

    /// <summary>
    /// Makes the data directory (mode 700) if needed and locks it for this process: one store per
    /// directory. A directory that cannot be made or written is refused with one clear line.
    /// </summary>
    public static FileStream LockDataDirectory(string dataDirectory)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(dataDirectory);
            }
            else if (!Directory.Exists(dataDirectory))
            {
                Directory.CreateDirectory(dataDirectory, OwnerOnlyDirectory);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"cannot make the data directory {dataDirectory}: {e.Message}", e);
        }

        try
        {
            RestrictDirectory(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not ours to change (another owner, a read-only mount): its files are still owner-only,
            // and a directory we cannot write is refused just below.
        }

        var lockPath = Path.Combine(dataDirectory, LockFileName);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        try
        {
            var file = new FileStream(lockPath, options);
            Restrict(lockPath);
            return file;
        }
        catch (UnauthorizedAccessException e)
        {
            throw new InvalidOperationException($"the data directory {dataDirectory} is not writable: {e.Message}", e);
        }
        catch (IOException e)
        {
            // Held by another process, or a directory that cannot be written (a read-only mount).
            try
            {
                using var probe = new FileStream(Path.Combine(dataDirectory, $".probe-{Environment.ProcessId}"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (Exception probeError) when (probeError is IOException or UnauthorizedAccessException)
            {
                throw new InvalidOperationException($"the data directory {dataDirectory} is not writable: {e.Message}", e);
            }

            throw new DataDirectoryLockedException($"Another service is already using the data directory {dataDirectory} ({lockPath} is locked).", e);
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
        if (!apply && !File.Exists(path))
        {
            return SchemaPlan.For(SqliteSchema.All, 0, false, SqliteSchema.Store);
        }

        PrepareDatabaseFile(path);
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWrite }.ToString());
        db.Open();
        return apply ? SqliteSchema.Migrate(db) : SqliteSchema.Plan(db);
    }

    public async Task<IReadOnlyDictionary<string, long>> RankSizesAsync(CancellationToken ct)
    {
        await Task.CompletedTask;
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (id, board) in _boards)
        {
            sizes[id] = board.Read(0, static (index, _) => index.Count);
        }

        return sizes;
    }

    // ------------------------------------------------------------------ accounts

    public Task<AccountRecord> CreateAccountAsync(string nickname, byte[] tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct) =>
        WriteAsync(
            tx => NewAccount(tx, nickname, tokenHash, now, expiresAt),
            account => SessionChanged(tokenHash, account));

    private AccountRecord NewAccount(SqliteTransaction tx, string nickname, byte[] tokenHash, DateTimeOffset now, DateTimeOffset expiresAt)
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
    }

    /// <summary>
    /// From memory once looked up: every request of a signed-in player starts here. A session's
    /// change (issue, extend, revoke) drops it from memory after its commit and bumps a counter, and
    /// a lookup that read SQLite while a change was committing keeps its answer to itself, so memory
    /// never holds a session older than SQLite's.
    /// </summary>
    public Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, CancellationToken ct)
    {
        var key = SessionKey.Of(tokenHash);
        if (key is { } k && _sessions.TryGetValue(k, out var known))
        {
            return Task.FromResult<SessionRecord?>(known);
        }

        var stamp = Interlocked.Read(ref _sessionChanges);
        var found = ReadSession(tokenHash);
        if (found is not null && key is { } fresh)
        {
            lock (_sessionGate)
            {
                if (_sessionChanges == stamp)
                {
                    if (_sessions.Count >= SessionsInMemory)
                    {
                        _sessions.Clear();
                    }

                    _sessions.TryAdd(fresh, found);
                }
            }
        }

        return Task.FromResult(found);
    }

    public Task<bool> ExtendSessionAsync(byte[] tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct) =>
        WriteAsync(
            tx =>
            {
                using var cmd = Command(_writer, "UPDATE sessions SET expires_at = $e WHERE token_hash = $h AND revoked_at IS NULL AND expires_at > $now", tx);
                cmd.Parameters.AddWithValue("$e", expiresAt.ToUnixTimeMilliseconds());
                cmd.Parameters.AddWithValue("$h", tokenHash);
                cmd.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
                return cmd.ExecuteNonQuery() == 1;
            },
            changed => SessionChanged(tokenHash, changed));

    public Task RevokeSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(
            tx =>
            {
                using var cmd = Command(_writer, "UPDATE sessions SET revoked_at = $now WHERE token_hash = $h AND revoked_at IS NULL", tx);
                cmd.Parameters.AddWithValue("$h", tokenHash);
                cmd.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
                return cmd.ExecuteNonQuery();
            },
            changed => SessionChanged(tokenHash, changed));

    public Task<AccountRecord?> GetAccountAsync(string accountId, CancellationToken ct) =>
        Task.FromResult(FindAccount("id", accountId));

    public Task<AccountRecord?> FindByFriendCodeAsync(string friendCode, CancellationToken ct) =>
        Task.FromResult(FindAccount("friend_code", friendCode));

    /// <summary>
    /// A friendship is stored as two rows, one per direction, so ListFriendsAsync can look up by
    /// account_id alone. Both go through in one write, so neither can be committed without the
    /// other.
    /// </summary>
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
                // OR IGNORE counts 0 for a row that already exists: a new friendship adds up to 2,
                // an existing one to 0. Filling in one missing direction gives 1 and is reported
                // as Added.
                added += cmd.ExecuteNonQuery();
            }

            return added == 0 ? FriendOutcome.AlreadyFriends : FriendOutcome.Added;
        });

    /// <summary>
    /// Deletes both directions whichever side asks; true if at least one row was there.
    /// </summary>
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
            SELECT a.id, a.nickname, a.friend_code, a.created_at, a.banned_at FROM friends f JOIN accounts a ON a.id = f.friend_id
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

    public Task<SubmitResult> SubmitAsync(string boardId, string accountId, long score, DateTimeOffset now, Func<PriorEntry?, SubmitBound> bound, IReadOnlyList<Season> seasons, CancellationToken ct)
    {
        var board = Board(boardId);
        string nickname = string.Empty;
        long seq = 0;
        List<(BoardSeason Season, long Seq)>? seasonSeqs = null;
        return WriteAsync(
            tx =>
            {
                // The writer's own reads see the batch's earlier writes, so two submissions of one
                // account in one batch each see the other's effect.
                PriorEntry? prior = null;
                var banned = false;
                var read = _sql.Prior(tx, boardId, accountId);
                using (var r = read.ExecuteReader())
                {
                    if (r.Read())
                    {
                        nickname = r.GetString(0);
                        banned = !r.IsDBNull(4);
                        if (!r.IsDBNull(1))
                        {
                            prior = new PriorEntry(r.GetInt64(1), FromMs(r.GetInt64(2)), r.IsDBNull(3) ? null : r.GetDouble(3), r.IsDBNull(5) ? null : r.GetDouble(5));
                        }
                    }
                }

                if (banned)
                {
                    return new SubmitResult(false, 0, false, 0, Banned: true);
                }

                var allowed = bound(prior);
                if (score > allowed.Ceiling)
                {
                    return new SubmitResult(false, prior?.Best ?? 0, false, 0);
                }

                var replaced = prior is null || score > prior.Best;
                var at = (prior is null || now > prior.LastAcceptedAt ? now : prior.LastAcceptedAt).ToUnixTimeMilliseconds();
                var kept = allowed.KeptAfter(score);
                if (replaced)
                {
                    seq = _nextSeq++;
                    _sql.Upsert(tx, boardId, accountId, score, seq, at, kept).ExecuteNonQuery();
                }
                else
                {
                    _sql.Touch(tx, boardId, accountId, at, kept).ExecuteNonQuery();
                }

                var counted = seasons.Count == 0 ? null : new List<SeasonResult>(seasons.Count);
                foreach (var season in seasons)
                {
                    if (SubmitToSeason(tx, boardId, accountId, score, now, season) is { } result)
                    {
                        counted!.Add(result.Result);
                        (seasonSeqs ??= []).Add((new BoardSeason(boardId, season.Key), result.Seq));
                    }
                }

                return new SubmitResult(true, replaced ? score : prior!.Best, replaced, 0, Seasons: counted);
            },
            result =>
            {
                if (!result.Accepted)
                {
                    return result;
                }

                // Committed: the boards in memory follow, in commit order (one writer).
                result = board.Write(result, (index, r) =>
                {
                    if (r.Replaced)
                    {
                        index.Set(accountId, nickname, r.Best, seq);
                    }

                    return r with { Rank = index.CountHigher(r.Best) + 1 };
                });
                return result.Seasons is null ? result : result with { Seasons = SeasonsCommitted(result.Seasons, seasonSeqs, accountId, nickname) };
            });
    }

    public Task<EntryRecord?> GetEntryAsync(BoardSeason board, string accountId, CancellationToken ct)
    {
        return Task.FromResult(Live(board)?.Read(accountId, static (index, id) => index.Find(id)));
    }

    public Task<IReadOnlyList<EntryRecord>> TopAsync(BoardSeason board, int limit, BoardPosition? after, CancellationToken ct)
    {
        return Task.FromResult<IReadOnlyList<EntryRecord>>(Live(board)?.Read((limit, after), static (index, q) => index.Top(q.limit, q.after)) ?? []);
    }

    public Task<IReadOnlyList<EntryRecord>?> AroundAsync(BoardSeason board, string accountId, int limit, CancellationToken ct)
    {
        return Task.FromResult<IReadOnlyList<EntryRecord>?>(Live(board)?.Read((accountId, limit), static (index, q) => index.Around(q.accountId, q.limit)));
    }

    public Task<IReadOnlyList<EntryRecord>> EntriesOfAsync(BoardSeason board, IReadOnlyCollection<string> accountIds, CancellationToken ct)
    {
        return Task.FromResult<IReadOnlyList<EntryRecord>>(Live(board)?.Read(accountIds, static (index, ids) => index.EntriesOf(ids)) ?? []);
    }

    public async Task<int> RemoveEntriesAsync(string accountId, CancellationToken ct) =>
        (await WriteAsync(
            tx =>
            {
                var removed = new List<string>();
                using var cmd = Command(_writer, "DELETE FROM entries WHERE account_id = $a RETURNING board, season", tx);
                cmd.Parameters.AddWithValue("$a", accountId);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    removed.Add(new BoardSeason(r.GetString(0), r.GetString(1)).Key);
                }

                return removed;
            },
            removed =>
            {
                foreach (var key in removed)
                {
                    if (_boards.TryGetValue(key, out var board))
                    {
                        board.Write(accountId, static (index, account) => index.Remove(account));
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
        Backups.Dispose();
        lock (_queueGate)
        {
            _closed = true;
            Monitor.PulseAll(_queueGate);
        }

        _writerThread.Join(TimeSpan.FromSeconds(30));
        try
        {
            Checkpoint(truncate: true);
        }
        catch (SqliteException)
        {
            // A reader still holds the log; the next start checkpoints it.
        }

        _sql.Dispose();
        _seasonSql.Dispose();
        SqliteConnection.ClearPool(_writer);
        _writer.Dispose();
        _lock.Dispose();
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Owner-only modes on a file of the data directory that exists (databases the earlier program made were 644).</summary>
    private static void Restrict(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path) && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
        {
            File.SetUnixFileMode(path, File.GetUnixFileMode(path) & OwnerOnly);
        }
    }

    private static void RestrictDirectory(string path)
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnlyDirectory) != 0)
        {
            File.SetUnixFileMode(path, File.GetUnixFileMode(path) & OwnerOnlyDirectory);
        }
    }

    /// <summary>The database made owner-only before SQLite opens it: its WAL and shared-memory files take the database's mode.</summary>
    private static void PrepareDatabaseFile(string path)
    {
        if (!OperatingSystem.IsWindows() && !File.Exists(path))
        {
            using var created = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly });
        }

        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            Restrict(file);
        }
    }

    /// <summary>After the commit of a change to a session: memory forgets it, and lookups in flight keep what they read to themselves.</summary>
    private T SessionChanged<T>(byte[] tokenHash, T result)
    {
        lock (_sessionGate)
        {
            _sessionChanges++;
            if (SessionKey.Of(tokenHash) is { } key)
            {
                _sessions.TryRemove(key, out _);
            }
        }

        return result;
    }

    private SessionRecord? ReadSession(byte[] tokenHash)
    {
        using var db = OpenReader();
        using var cmd = Command(db, """
            SELECT a.id, a.nickname, a.friend_code, a.created_at, a.banned_at,
                   min(s.expires_at, coalesce(f.expires_at, s.expires_at)), s.revoked_at IS NOT NULL OR f.revoked_at IS NOT NULL, s.created_at, s.family_id
            FROM sessions s JOIN accounts a ON a.id = s.account_id LEFT JOIN session_families f ON f.id = s.family_id WHERE s.token_hash = $h
            """);
        cmd.Parameters.AddWithValue("$h", tokenHash);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new SessionRecord(ReadAccount(r), FromMs(r.GetInt64(5)), r.GetBoolean(6), FromMs(r.GetInt64(7)), r.IsDBNull(8) ? null : r.GetString(8)) : null;
    }

    /// <summary>
    /// A board with its lock, held for microseconds (a read copies at most a page). A reader-writer
    /// lock was tried: with 64 readers at once the writer's changes waited far longer behind it
    /// (9 to 11 submissions a second in the board-read bench against 59 to 67 with this one).
    /// </summary>
    private sealed class GuardedBoard
    {
        private readonly BoardIndex _index;

        public GuardedBoard(BoardIndex index) => _index = index;

        public T Read<TState, T>(TState state, Func<BoardIndex, TState, T> read)
        {
            lock (_index)
            {
                return read(_index, state);
            }
        }

        public T Write<TState, T>(TState state, Func<BoardIndex, TState, T> change)
        {
            lock (_index)
            {
                return change(_index, state);
            }
        }
    }

    private GuardedBoard Board(string boardId) =>
        _boards.TryGetValue(boardId, out var board) ? board : throw new KeyNotFoundException($"no board {boardId}");

    /// <summary>The board's index, or null for a season with no entry yet (or one closed since).</summary>
    private GuardedBoard? Live(BoardSeason board) =>
        _boards.TryGetValue(board.Key, out var index) ? index : board.IsAllTime ? throw new KeyNotFoundException($"no board {board.BoardId}") : null;

    private BoardIndex LoadBoard(BoardSeason board)
    {
        var rows = new List<EntryRecord>();
        using (var cmd = Command(_writer, "SELECT e.account_id, a.nickname, e.score, e.seq FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = $b AND e.season = $s ORDER BY e.score DESC, e.seq"))
        {
            cmd.Parameters.AddWithValue("$b", board.BoardId);
            cmd.Parameters.AddWithValue("$s", board.Season);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                rows.Add(new EntryRecord(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), 0));
            }
        }

        var index = new BoardIndex();
        index.Load(rows);
        return index;
    }

    /// <summary>On the writer's connection, between batches: copies the WAL into the database and, with <paramref name="truncate"/>, cuts it to nothing.</summary>
    private void Checkpoint(bool truncate)
    {
        Execute(_writer, truncate ? "PRAGMA wal_checkpoint(TRUNCATE)" : "PRAGMA wal_checkpoint(PASSIVE)");
        if (truncate)
        {
            Interlocked.Increment(ref _checkpoints);
        }
    }

    private void CheckpointIfLarge()
    {
        try
        {
            if (WalBytes > WalCheckpointBytes)
            {
                Checkpoint(truncate: true);
            }
        }
        catch (SqliteException)
        {
            // A reader held the log past the busy timeout; journal_size_limit still bounds it and the next commit tries again.
        }
    }

    private Task<T> WriteAsync<T>(Func<SqliteTransaction, T> apply, Func<T, T>? committed = null)
    {
        var write = new Write<T>(apply, committed);
        if (!Enqueue(write))
        {
            throw new ObjectDisposedException(nameof(SqliteStore));
        }

        return write.Task;
    }

    private bool Enqueue(IWrite write)
    {
        lock (_queueGate)
        {
            if (_closed)
            {
                return false;
            }

            _queue.Add(write);
            if (_queue.Count == 1)
            {
                Monitor.Pulse(_queueGate);
            }
        }

        return true;
    }

    private void WriterLoop()
    {
        var batch = new List<IWrite>(256);
        while (true)
        {
            lock (_queueGate)
            {
                while (_queue.Count == 0 && !_closed && !Backups.Running)
                {
                    Monitor.Wait(_queueGate);
                }

                if (_queue.Count == 0 && _closed && !Backups.Running)
                {
                    break;
                }

                // Every write waiting, however many: one commit for all of them.
                (batch, _queue) = (_queue, batch);
            }

            if (batch.Count > 0)
            {
                CommitBatch(batch);
                CheckpointIfLarge();
                batch.Clear();
            }

            Backups.Step();
        }

        Backups.Abandon();
    }

    private void CommitBatch(List<IWrite> batch)
    {
        try
        {
            using var tx = _writer.BeginTransaction();
            foreach (var w in batch)
            {
                _sql.Savepoint(tx).ExecuteNonQuery();
                if (w.Apply(tx))
                {
                    _sql.Release(tx).ExecuteNonQuery();
                }
                else
                {
                    _sql.RollbackTo(tx).ExecuteNonQuery();
                    _sql.Release(tx).ExecuteNonQuery();
                }
            }

            tx.Commit();
            Interlocked.Increment(ref _commits);
            Volatile.Write(ref _largestBatch, Math.Max(_largestBatch, batch.Count));
        }
        catch (Exception e)
        {
            foreach (var w in batch)
            {
                w.Fail(e);
            }

            return;
        }

        foreach (var w in batch)
        {
            w.Committed();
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
        /// <summary>
        /// Without this option, a caller's code after its await could run inside TrySetResult, on
        /// the writer task, and stall the writes behind it.
        /// </summary>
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
                // Kept rather than thrown, because an exception leaving Apply would make
                // WriterLoop fail the whole batch.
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
                // The data is already committed at this point; the caller sees the exception, and
                // the loop goes on to the other writes.
                _done.TrySetException(e);
            }
        }

        /// <summary>
        /// A write that had failed by itself reports its own error, not the one that brought down
        /// the batch.
        /// </summary>
        public void Fail(Exception e) => _done.TrySetException(_error ?? e);
    }

    /// <summary>A SHA-256 token hash as a key that allocates nothing.</summary>
    private readonly record struct SessionKey(ulong A, ulong B, ulong C, ulong D)
    {
        public static SessionKey? Of(byte[] hash)
        {
            if (hash.Length != 32)
            {
                return null;
            }

            var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(hash);
            return new SessionKey(words[0], words[1], words[2], words[3]);
        }
    }

    /// <summary>The writer's statements for its hottest work, prepared once.</summary>
    private sealed class WriterStatements : IDisposable
    {
        private readonly SqliteCommand _savepoint;
        private readonly SqliteCommand _release;
        private readonly SqliteCommand _rollbackTo;
        private readonly SqliteCommand _prior;
        private readonly SqliteCommand _upsert;
        private readonly SqliteCommand _touch;

        public WriterStatements(SqliteConnection db)
        {
            _savepoint = Command(db, "SAVEPOINT w");
            _release = Command(db, "RELEASE w");
            _rollbackTo = Command(db, "ROLLBACK TO w");
            _prior = Command(db, "SELECT a.nickname, e.score, e.last_accepted_at, e.credit, a.banned_at, e.market_seconds FROM accounts a LEFT JOIN entries e ON e.board = $b AND e.season = '' AND e.account_id = a.id WHERE a.id = $a");
            _prior.Parameters.Add("$b", SqliteType.Text);
            _prior.Parameters.Add("$a", SqliteType.Text);
            _upsert = Command(db, """
                INSERT INTO entries(board, account_id, score, seq, last_accepted_at, credit, market_seconds) VALUES ($b, $a, $s, $q, $t, $c, $m)
                ON CONFLICT(board, season, account_id) DO UPDATE SET score = excluded.score, seq = excluded.seq, last_accepted_at = excluded.last_accepted_at, credit = excluded.credit, market_seconds = excluded.market_seconds
                """);
            foreach (var p in new[] { "$b", "$a" })
            {
                _upsert.Parameters.Add(p, SqliteType.Text);
            }

            foreach (var p in new[] { "$s", "$q", "$t" })
            {
                _upsert.Parameters.Add(p, SqliteType.Integer);
            }

            _upsert.Parameters.Add("$c", SqliteType.Real);
            _upsert.Parameters.Add("$m", SqliteType.Real);
            _touch = Command(db, "UPDATE entries SET last_accepted_at = $t, credit = $c, market_seconds = $m WHERE board = $b AND season = '' AND account_id = $a");
            _touch.Parameters.Add("$b", SqliteType.Text);
            _touch.Parameters.Add("$a", SqliteType.Text);
            _touch.Parameters.Add("$t", SqliteType.Integer);
            _touch.Parameters.Add("$c", SqliteType.Real);
            _touch.Parameters.Add("$m", SqliteType.Real);
        }

        public SqliteCommand Savepoint(SqliteTransaction tx) => In(_savepoint, tx);

        public SqliteCommand Release(SqliteTransaction tx) => In(_release, tx);

        public SqliteCommand RollbackTo(SqliteTransaction tx) => In(_rollbackTo, tx);

        public SqliteCommand Prior(SqliteTransaction tx, string board, string account)
        {
            _prior.Parameters[0].Value = board;
            _prior.Parameters[1].Value = account;
            return In(_prior, tx);
        }

        public SqliteCommand Upsert(SqliteTransaction tx, string board, string account, long score, long seq, long at, Kept kept)
        {
            _upsert.Parameters[0].Value = board;
            _upsert.Parameters[1].Value = account;
            _upsert.Parameters[2].Value = score;
            _upsert.Parameters[3].Value = seq;
            _upsert.Parameters[4].Value = at;
            _upsert.Parameters[5].Value = (object?)kept.Credit ?? DBNull.Value;
            _upsert.Parameters[6].Value = (object?)kept.MarketSeconds ?? DBNull.Value;
            return In(_upsert, tx);
        }

        public SqliteCommand Touch(SqliteTransaction tx, string board, string account, long at, Kept kept)
        {
            _touch.Parameters[0].Value = board;
            _touch.Parameters[1].Value = account;
            _touch.Parameters[2].Value = at;
            _touch.Parameters[3].Value = (object?)kept.Credit ?? DBNull.Value;
            _touch.Parameters[4].Value = (object?)kept.MarketSeconds ?? DBNull.Value;
            return In(_touch, tx);
        }

        public void Dispose()
        {
            foreach (var c in new[] { _savepoint, _release, _rollbackTo, _prior, _upsert, _touch })
            {
                c.Dispose();
            }
        }

        private static SqliteCommand In(SqliteCommand cmd, SqliteTransaction tx)
        {
            cmd.Transaction = tx;
            return cmd;
        }
    }

    /// <summary>
    /// The caller must dispose the connection, which returns it to the pool.
    /// </summary>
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
            ? "SELECT id, nickname, friend_code, created_at, banned_at FROM accounts WHERE id = $v"
            : "SELECT id, nickname, friend_code, created_at, banned_at FROM accounts WHERE friend_code = $v");
        cmd.Parameters.AddWithValue("$v", value);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadAccount(r) : null;
    }

    /// <summary>An account from the columns id, nickname, friend_code, created_at, banned_at.</summary>
    private static AccountRecord ReadAccount(SqliteDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), FromMs(r.GetInt64(3)), r.IsDBNull(4) ? null : FromMs(r.GetInt64(4)));

    private static DateTimeOffset FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    private static SqliteCommand Command(SqliteConnection db, string sql, SqliteTransaction? tx = null)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        // Microsoft.Data.Sqlite refuses to run a command without its transaction while one is open
        // on the connection, so code inside a write must pass tx along.
        cmd.Transaction = tx;
        return cmd;
    }

    private static void Execute(SqliteConnection db, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = Command(db, sql, tx);
        cmd.ExecuteNonQuery();
    }
}

/// <summary>A running service holds the data directory.</summary>
public sealed class DataDirectoryLockedException : InvalidOperationException
{
    public DataDirectoryLockedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
