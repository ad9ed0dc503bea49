using System.Security.Cryptography;
using Npgsql;
using StackExchange.Redis;

namespace WoodenFish.Server.Storage.Postgres;

/// <summary>
/// Each board's rows kept in Redis (Cluster), derived from PostgreSQL, so a read is one script:
/// a sorted set <c>wf:{board}:rank</c> of row keys by score, where a row key is the row's sequence
/// number counted down from 2^63 in 16 hex digits (equal scores list in reverse key order, so the
/// earlier row comes first, as on PostgreSQL); a hash <c>wf:{board}:of</c> from account to its row
/// key; a hash <c>wf:{board}:row</c> from row key to "account TAB nickname"; and a marker
/// <c>wf:{board}:ready</c> saying they are complete, all under the board's hash tag. A row is only
/// ever replaced by a higher score, so updates may land in any order from any instance.
/// </summary>
/// <remarks>
/// Reads are trusted only while the marker is there and this instance has not lost Redis; anything
/// else (and a player Redis has no row for) is answered by PostgreSQL. A lost node (a failed
/// command or a dropped connection) puts the instance in a degraded state: it keeps writing what it
/// can, answers from PostgreSQL, and rebuilds every board once Redis answers again: under a lock,
/// the marker and the rows are deleted, every entry of PostgreSQL is added back (concurrent
/// submissions add theirs too), then the marker is set. An instance that finds a marker missing
/// while healthy rebuilds that board (first start, or a rebuilder that died).
/// An instance killed between its commit and its script leaves Redis one score behind: every
/// instance re-adds the entries changed lately (by their sequence numbers) at start and every
/// <see cref="SweepInterval"/>, so such a gap lasts seconds, not for ever.
/// A removal bumps the board's counter <c>wf:{board}:gen</c> in the same script as it removes the
/// row; a rebuild or sweep that read PostgreSQL before a removal finds the counter moved and
/// throws its rows away (a rebuild leaves the marker unset, so the next read starts a fresh one),
/// so rows read before a removal never bring the removed entry back.
/// </remarks>
public sealed class RedisRanks : IStoreStats, IDisposable
{
    private const int BatchSize = 5000;

    /// <summary>Entries numbered this far below the last sweep's highest are swept again (commits land out of order).</summary>
    private const long SweepMargin = 5000;

    /// <summary>At start, how far back the first sweep reaches.</summary>
    private const long StartSweep = 100_000;

    public static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(2);

    // Puts a row unless the account's row there scores at least as much (shared by every writer).
    private const string Put = """
        local function put(z, of, row, acc, score, key, value)
            local old = redis.call('HGET', of, acc)
            if old then
                if old == key then return end
                local s = redis.call('ZSCORE', z, old)
                if s and tonumber(s) >= tonumber(score) then return end
                redis.call('ZREM', z, old)
                redis.call('HDEL', row, old)
            end
            redis.call('ZADD', z, score, key)
            redis.call('HSET', of, acc, key)
            redis.call('HSET', row, key, value)
        end
        """;

    // A page from position start: {start, count above its first row, flat key/score pairs, row values}.
    private const string Page = """
        local function page(z, row, rows, start)
            if #rows == 0 then return {start, 0, {}, {}} end
            local keys = {}
            for i = 1, #rows, 2 do keys[#keys + 1] = rows[i] end
            return {start, redis.call('ZCOUNT', z, '(' .. rows[2], '+inf'), rows, redis.call('HMGET', row, unpack(keys))}
        end
        """;

    // KEYS: rank, of, row, ready. ARGV: account, score, row key, row value.
    private const string SubmitScript = Put + "\n" + """
        put(KEYS[1], KEYS[2], KEYS[3], ARGV[1], ARGV[2], ARGV[3], ARGV[4])
        if redis.call('EXISTS', KEYS[4]) == 0 then return -1 end
        return redis.call('ZCOUNT', KEYS[1], '(' .. ARGV[2], '+inf')
        """;

    /// <summary>For each ARGV score, how many members score higher; false while the set is not complete (the bench sends it raw too).</summary>
    public const string CountScript = """
        if redis.call('EXISTS', KEYS[2]) == 0 then return false end
        local out = {}
        for i = 1, #ARGV do out[i] = redis.call('ZCOUNT', KEYS[1], '(' .. ARGV[i], '+inf') end
        return out
        """;

    // KEYS: rank, of, row, ready. ARGV: account. {key, score, value, higher}, {} for no row, false when not complete.
    private const string EntryScript = """
        if redis.call('EXISTS', KEYS[4]) == 0 then return false end
        local key = redis.call('HGET', KEYS[2], ARGV[1])
        if not key then return {} end
        local s = redis.call('ZSCORE', KEYS[1], key)
        if not s then return {} end
        return {key, s, redis.call('HGET', KEYS[3], key) or '', redis.call('ZCOUNT', KEYS[1], '(' .. s, '+inf')}
        """;

    // KEYS: rank, row, ready. ARGV: limit, then the cursor's row key and score. {-1}: the cursor's row has moved.
    private const string TopScript = Page + "\n" + """
        if redis.call('EXISTS', KEYS[3]) == 0 then return false end
        local start = 0
        if #ARGV >= 3 then
            local s = redis.call('ZSCORE', KEYS[1], ARGV[2])
            if not s or tonumber(s) ~= tonumber(ARGV[3]) then return {-1} end
            start = redis.call('ZREVRANK', KEYS[1], ARGV[2]) + 1
        end
        return page(KEYS[1], KEYS[2], redis.call('ZREVRANGE', KEYS[1], start, start + tonumber(ARGV[1]) - 1, 'WITHSCORES'), start)
        """;

    // KEYS: rank, of, row, ready. ARGV: account, limit. Half the others before where the board allows.
    private const string AroundScript = Page + "\n" + """
        if redis.call('EXISTS', KEYS[4]) == 0 then return false end
        local key = redis.call('HGET', KEYS[2], ARGV[1])
        if not key then return {} end
        local p = redis.call('ZREVRANK', KEYS[1], key)
        if not p then return {} end
        local n = redis.call('ZCARD', KEYS[1])
        local others = math.max(0, tonumber(ARGV[2]) - 1)
        local after = math.min(others, n - 1 - p)
        local before = math.min(p, math.max(math.floor(others / 2), others - after))
        after = math.min(after, others - before)
        return page(KEYS[1], KEYS[3], redis.call('ZREVRANGE', KEYS[1], p - before, p + after, 'WITHSCORES'), p - before)
        """;

    // KEYS: rank, of, row, ready. ARGV: accounts. Flat key, score, value, higher per account with a row.
    private const string EntriesOfScript = """
        if redis.call('EXISTS', KEYS[4]) == 0 then return false end
        local out = {}
        for i = 1, #ARGV do
            local key = redis.call('HGET', KEYS[2], ARGV[i])
            local s = key and redis.call('ZSCORE', KEYS[1], key)
            if s then
                out[#out + 1] = key
                out[#out + 1] = s
                out[#out + 1] = redis.call('HGET', KEYS[3], key) or ''
                out[#out + 1] = redis.call('ZCOUNT', KEYS[1], '(' .. s, '+inf')
            end
        end
        return out
        """;

    private const string FinishScript = """
        if redis.call('GET', KEYS[3]) ~= ARGV[1] then return 0 end
        if (redis.call('GET', KEYS[4]) or '') ~= ARGV[2] then
            redis.call('DEL', KEYS[3])
            return 0
        end
        redis.call('SET', KEYS[2], ARGV[1])
        redis.call('DEL', KEYS[3])
        return 1
        """;

    // KEYS: rank, of, row, gen. ARGV: account.
    private const string RemoveScript = """
        local key = redis.call('HGET', KEYS[2], ARGV[1])
        if key then
            redis.call('ZREM', KEYS[1], key)
            redis.call('HDEL', KEYS[3], key)
        end
        redis.call('HDEL', KEYS[2], ARGV[1])
        redis.call('INCR', KEYS[4])
        return 1
        """;

    // KEYS: rank, of, row, gen. ARGV: the counter as read before PostgreSQL was ('*': a rebuild, whose
    // finish checks it), then account, score, row key, row value for each row.
    private const string AddIfUnchangedScript = Put + "\n" + """
        if ARGV[1] ~= '*' and (redis.call('GET', KEYS[4]) or '') ~= ARGV[1] then return 0 end
        for i = 2, #ARGV, 4 do put(KEYS[1], KEYS[2], KEYS[3], ARGV[i], ARGV[i + 1], ARGV[i + 2], ARGV[i + 3]) end
        return 1
        """;

    private readonly IConnectionMultiplexer _redis;
    private readonly NpgsqlDataSource _data;
    // What is ranked here: each board all-time and its open seasons (added as they are met, dropped once closed).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, BoardSeason> _live = new(StringComparer.Ordinal);
    private readonly TimeSpan _probe;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly HashSet<string> _rebuilding = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _swept = new(StringComparer.Ordinal);
    private Task? _recovery;
    private Task? _sweeper;
    private volatile bool _degraded;

    /// <param name="boards">Every board's id: its all-time ranks are always kept.</param>
    /// <param name="openSeasons">Seasons open at start (more are added as submissions and reads meet them).</param>
    public RedisRanks(IConnectionMultiplexer redis, NpgsqlDataSource data, IReadOnlyList<string> boards, TimeSpan probe, IEnumerable<BoardSeason>? openSeasons = null)
    {
        _redis = redis;
        _data = data;
        foreach (var board in boards.Select(b => (BoardSeason)b).Concat(openSeasons ?? []))
        {
            _live[board.Key] = board;
        }

        _probe = probe;
        redis.ConnectionFailed += (_, _) => Degrade();
        if (!redis.IsConnected)
        {
            Degrade();
        }
    }

    /// <summary>True while counts come from PostgreSQL because Redis was lost.</summary>
    public bool Degraded => _degraded;

    /// <summary>How many rebuilds this instance finished (tests wait on it).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>What is ranked here now: every board all-time and the open seasons met so far.</summary>
    public IReadOnlyList<BoardSeason> Live => _live.Values.ToList();

    private IDatabase Db => _redis.GetDatabase();

    /// <summary>Row keys by score.</summary>
    public static RedisKey SetKey(BoardSeason board) => $"wf:{{{board.Key}}}:rank";

    public static RedisKey ReadyKey(BoardSeason board) => $"wf:{{{board.Key}}}:ready";

    /// <summary>Account to row key.</summary>
    public static RedisKey OfKey(BoardSeason board) => $"wf:{{{board.Key}}}:of";

    /// <summary>Row key to "account TAB nickname".</summary>
    public static RedisKey RowKey(BoardSeason board) => $"wf:{{{board.Key}}}:row";

    /// <summary>A row's key: its sequence number counted down, so equal scores list the earlier first.</summary>
    public static string RowKeyOf(long seq) => (long.MaxValue - seq).ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    public static long SeqOf(string rowKey) => long.MaxValue - long.Parse(rowKey, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);

    public static RedisKey LockKey(BoardSeason board) => $"wf:{{{board.Key}}}:lock";

    /// <summary>Bumped by every removal from the board.</summary>
    public static RedisKey GenerationKey(BoardSeason board) => $"wf:{{{board.Key}}}:gen";

    /// <summary>Tests only: runs after a rebuild or a sweep has read PostgreSQL and before it writes to Redis.</summary>
    internal Func<BoardSeason, Task>? AfterRead { get; set; }

    /// <summary>Ranks an open season here too (its first submission or read on this instance).</summary>
    public void Track(BoardSeason board) => _live.TryAdd(board.Key, board);

    /// <summary>
    /// Lets go of a closed season: no longer swept or rebuilt here, its keys deleted. Every instance
    /// does it for every closed season on each pass of its keeper, so a set another instance rebuilt
    /// meanwhile goes too.
    /// </summary>
    public async Task ForgetAsync(BoardSeason board)
    {
        if (board.IsAllTime)
        {
            throw new ArgumentException("a board's all-time ranks are always kept", nameof(board));
        }

        _live.TryRemove(board.Key, out _);
        lock (_gate)
        {
            _swept.Remove(board.Key);
        }

        try
        {
            await Db.KeyDeleteAsync([SetKey(board), OfKey(board), RowKey(board), ReadyKey(board), GenerationKey(board), LockKey(board)]);
        }
        catch (Exception e) when (IsRedisFault(e))
        {
            // Away: the next pass deletes them.
        }
    }

    public long? WalBytes => null;

    /// <summary>ZCARD of each board's sorted set; a board whose node cannot be reached is left out.</summary>
    public async Task<IReadOnlyDictionary<string, long>> RankSizesAsync(CancellationToken ct)
    {
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var board in Live)
        {
            try
            {
                sizes[board.Key] = await Db.SortedSetLengthAsync(SetKey(board));
            }
            catch (Exception e) when (IsRedisFault(e))
            {
                // Away: the metric is missing, not zero.
            }
        }

        return sizes;
    }

    /// <summary>Records an account's best row; the count of higher scores when Redis can be trusted for it, else null.</summary>
    public async Task<long?> SubmitAsync(BoardSeason board, string accountId, long best, long seq, string nickname)
    {
        try
        {
            var result = (long)await Db.ScriptEvaluateAsync(SubmitScript, Keys(board), [accountId, best, RowKeyOf(seq), accountId + "\t" + nickname]);
            if (result < 0)
            {
                StartRebuild(board);
                return null;
            }

            return _degraded ? null : result;
        }
        catch (Exception e) when (IsRedisFault(e))
        {
            Degrade();
            return null;
        }
    }

    /// <summary>The account's row with its rank in one script; null when Redis cannot answer it (not trusted now, or no row there): ask PostgreSQL.</summary>
    public async Task<EntryRecord?> EntryAsync(BoardSeason board, string accountId)
    {
        var reply = await ReadAsync(board, EntryScript, Keys(board), [accountId]);
        if (reply is null || reply.Length < 4)
        {
            return null;
        }

        var (id, nickname) = Row((string)reply[2]!);
        return new EntryRecord(id, nickname, Score(reply[1]), SeqOf((string)reply[0]!), (long)reply[3] + 1);
    }

    /// <summary>A page of the board after <paramref name="after"/> in one script; null when Redis cannot answer it (or the cursor's row has moved since).</summary>
    public async Task<List<EntryRecord>?> TopAsync(BoardSeason board, int limit, BoardPosition? after)
    {
        RedisValue[] args = after is { } p ? [limit, RowKeyOf(p.Seq), p.Score] : [limit];
        var reply = await ReadAsync(board, TopScript, [SetKey(board), RowKey(board), ReadyKey(board)], args);
        return reply is { Length: 4 } ? Ranked(reply) : null;
    }

    /// <summary>The window around the account's row in one script; null when Redis cannot answer it.</summary>
    public async Task<List<EntryRecord>?> AroundAsync(BoardSeason board, string accountId, int limit)
    {
        var reply = await ReadAsync(board, AroundScript, Keys(board), [accountId, limit]);
        return reply is { Length: 4 } ? Ranked(reply) : null;
    }

    /// <summary>The rows of the given accounts (those Redis has), in board order, ranked on the whole board; null when Redis cannot answer.</summary>
    public async Task<List<EntryRecord>?> EntriesOfAsync(BoardSeason board, IReadOnlyCollection<string> accountIds)
    {
        if (accountIds.Count == 0)
        {
            return [];
        }

        var reply = await ReadAsync(board, EntriesOfScript, Keys(board), accountIds.Select(a => (RedisValue)a).ToArray());
        if (reply is null)
        {
            return null;
        }

        var rows = new List<EntryRecord>(reply.Length / 4);
        for (var i = 0; i + 3 < reply.Length; i += 4)
        {
            var (id, nickname) = Row((string)reply[i + 2]!);
            rows.Add(new EntryRecord(id, nickname, Score(reply[i + 1]), SeqOf((string)reply[i]!), (long)reply[i + 3] + 1));
        }

        rows.Sort(static (x, y) => x.Score != y.Score ? y.Score.CompareTo(x.Score) : x.Seq.CompareTo(y.Seq));
        return rows;
    }

    /// <summary>For each score, how many entries are strictly higher; null when Redis cannot be trusted right now.</summary>
    public async Task<long[]?> CountHigherAsync(BoardSeason board, long[] scores)
    {
        if (_degraded)
        {
            return null;
        }

        try
        {
            var result = await Db.ScriptEvaluateAsync(CountScript, [SetKey(board), ReadyKey(board)], scores.Select(s => (RedisValue)s).ToArray());
            if (result.IsNull)
            {
                StartRebuild(board);
                return null;
            }

            var counts = (long[])result!;
            return _degraded ? null : counts;
        }
        catch (Exception e) when (IsRedisFault(e))
        {
            Degrade();
            return null;
        }
    }

    public async Task RemoveAsync(BoardSeason board, string accountId)
    {
        try
        {
            await Db.ScriptEvaluateAsync(RemoveScript, [SetKey(board), OfKey(board), RowKey(board), GenerationKey(board)], [accountId]);
        }
        catch (Exception e) when (IsRedisFault(e))
        {
            // The set still holds the entry: it must not be trusted until rebuilt.
            Degrade();
            throw new InvalidOperationException($"Redis did not take the removal from board {board}; its ranks are rebuilt from PostgreSQL once it is back (or run: admin rebuild-ranks).", e);
        }
    }

    /// <summary>Rebuilds one board from PostgreSQL under the board's lock; false when another instance holds the lock.</summary>
    public async Task<bool> RebuildAsync(BoardSeason board, CancellationToken ct)
    {
        var db = Db;
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        if (!await db.StringSetAsync(LockKey(board), token, TimeSpan.FromMinutes(5), When.NotExists))
        {
            return false;
        }

        await db.KeyDeleteAsync([ReadyKey(board), SetKey(board), OfKey(board), RowKey(board), $"wf:{{{board.Key}}}:z", $"wf:{{{board.Key}}}:ok"]);
        var generation = (string?)await db.StringGetAsync(GenerationKey(board)) ?? string.Empty;
        await using (var pg = await _data.OpenConnectionAsync(ct))
        {
            await using var cmd = new NpgsqlCommand(RowsQuery, pg);
            cmd.Parameters.AddWithValue(board.BoardId);
            cmd.Parameters.AddWithValue(board.Season);
            cmd.Parameters.AddWithValue(long.MinValue);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            var batch = new List<RedisValue>(1 + (4 * BatchSize)) { "*" };
            while (await r.ReadAsync(ct))
            {
                AddRow(batch, r);
                if (batch.Count > 4 * BatchSize)
                {
                    await db.ScriptEvaluateAsync(AddIfUnchangedScript, [SetKey(board), OfKey(board), RowKey(board), GenerationKey(board)], batch.ToArray());
                    batch.RemoveRange(1, batch.Count - 1);
                }
            }

            if (batch.Count > 1)
            {
                await db.ScriptEvaluateAsync(AddIfUnchangedScript, [SetKey(board), OfKey(board), RowKey(board), GenerationKey(board)], batch.ToArray());
            }
        }

        if (AfterRead is { } hook)
        {
            await hook(board);
        }

        var done = (long)await db.ScriptEvaluateAsync(FinishScript, [SetKey(board), ReadyKey(board), LockKey(board), GenerationKey(board)], [token, generation]) == 1;
        if (done)
        {
            Rebuilds++;
        }

        return done;
    }

    /// <summary>Re-adds the entries changed since the last sweep (at start: the latest <see cref="StartSweep"/>), then keeps doing so in the background.</summary>
    public void StartSweeping()
    {
        foreach (var board in Live)
        {
            try
            {
                SweepAsync(board, CancellationToken.None).GetAwaiter().GetResult();
            }
            catch (Exception e) when (IsRedisFault(e))
            {
                Degrade();
            }
        }

        _sweeper = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    await Task.Delay(SweepInterval, _stop.Token);
                    foreach (var board in Live)
                    {
                        await SweepAsync(board, _stop.Token);
                    }
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                catch (Exception e) when (IsRedisFault(e))
                {
                    Degrade();
                }
                catch (NpgsqlException)
                {
                    // PostgreSQL away: nothing to sweep from; next round.
                }
            }
        });
    }

    /// <summary>ZADD GT of every entry numbered above the board's sweep mark; moves the mark.</summary>
    public async Task SweepAsync(BoardSeason board, CancellationToken ct)
    {
        long from;
        lock (_gate)
        {
            from = _swept.TryGetValue(board.Key, out var mark) ? mark : long.MinValue;
        }

        var generation = (string?)await Db.StringGetAsync(GenerationKey(board)) ?? string.Empty;
        await using var pg = await _data.OpenConnectionAsync(ct);
        if (from == long.MinValue)
        {
            await using var max = new NpgsqlCommand("SELECT COALESCE(MAX(seq), 0) FROM entries WHERE board = $1 AND season = $2", pg);
            max.Parameters.AddWithValue(board.BoardId);
            max.Parameters.AddWithValue(board.Season);
            from = (long)(await max.ExecuteScalarAsync(ct))! - StartSweep;
        }

        await using var cmd = new NpgsqlCommand(RowsQuery, pg);
        cmd.Parameters.AddWithValue(board.BoardId);
        cmd.Parameters.AddWithValue(board.Season);
        cmd.Parameters.AddWithValue(from);
        var rows = new List<RedisValue>();
        var highest = from + SweepMargin;
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                AddRow(rows, r);
                highest = Math.Max(highest, r.GetInt64(2));
            }
        }

        if (AfterRead is { } hook)
        {
            await hook(board);
        }

        for (var i = 0; i < rows.Count; i += 4 * BatchSize)
        {
            var args = new List<RedisValue>(1 + (4 * BatchSize)) { generation };
            args.AddRange(rows.Skip(i).Take(4 * BatchSize));
            if ((long)await Db.ScriptEvaluateAsync(AddIfUnchangedScript, [SetKey(board), OfKey(board), RowKey(board), GenerationKey(board)], args.ToArray()) == 0)
            {
                return; // a removal came after our read: those rows may hold it; the next round reads again
            }
        }

        lock (_gate)
        {
            if (_live.ContainsKey(board.Key))
            {
                _swept[board.Key] = highest - SweepMargin;
            }
        }
    }

    // Rows as the scripts take them: account, score, row key, "account TAB nickname".
    private const string RowsQuery = "SELECT e.account_id, e.score, e.seq, a.nickname FROM entries e JOIN accounts a ON a.id = e.account_id WHERE e.board = $1 AND e.season = $2 AND e.seq > $3";

    private static void AddRow(List<RedisValue> args, NpgsqlDataReader r)
    {
        args.Add(r.GetString(0));
        args.Add(r.GetInt64(1));
        args.Add(RowKeyOf(r.GetInt64(2)));
        args.Add(r.GetString(0) + "\t" + r.GetString(3));
    }

    private static RedisKey[] Keys(BoardSeason board) => [SetKey(board), OfKey(board), RowKey(board), ReadyKey(board)];

    private static (string Id, string Nickname) Row(string value)
    {
        var tab = value.IndexOf('\t', StringComparison.Ordinal);
        return tab < 0 ? (value, string.Empty) : (value[..tab], value[(tab + 1)..]);
    }

    private static long Score(RedisResult score) => (long)double.Parse((string)score!, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>{start, higher than the first row, key/score pairs, values} ranked: the first row by its count, later ones by position.</summary>
    private static List<EntryRecord> Ranked(RedisResult[] page)
    {
        var start = (long)page[0];
        var higher = (long)page[1];
        var pairs = (RedisResult[])page[2]!;
        var values = (RedisResult[])page[3]!;
        var rows = new List<EntryRecord>(values.Length);
        long rank = 0;
        for (var i = 0; i < values.Length; i++)
        {
            var score = Score(pairs[(2 * i) + 1]);
            rank = i == 0 ? higher + 1 : score == rows[i - 1].Score ? rank : start + i + 1;
            var (id, nickname) = Row((string?)values[i] ?? string.Empty);
            rows.Add(new EntryRecord(id, nickname, score, SeqOf((string)pairs[2 * i]!), rank));
        }

        return rows;
    }

    /// <summary>A read script's reply, or null when Redis cannot be trusted for it (degraded, not complete, away, or a miss).</summary>
    private async Task<RedisResult[]?> ReadAsync(BoardSeason board, string script, RedisKey[] keys, RedisValue[] args)
    {
        if (_degraded)
        {
            return null;
        }

        try
        {
            var result = await Db.ScriptEvaluateAsync(script, keys, args);
            if (result.IsNull)
            {
                StartRebuild(board);
                return null;
            }

            var reply = (RedisResult[])result!;
            return _degraded || reply.Length == 0 || (reply.Length == 1 && (long)reply[0] < 0) ? null : reply;
        }
        catch (Exception e) when (IsRedisFault(e))
        {
            Degrade();
            return null;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _recovery?.Wait(TimeSpan.FromSeconds(5));
            _sweeper?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // It was stopping anyway.
        }
    }

    private void Degrade()
    {
        lock (_gate)
        {
            _degraded = true;
            if (_recovery is null || _recovery.IsCompleted)
            {
                _recovery = Task.Run(RecoverAsync);
            }
        }
    }

    private async Task RecoverAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(_probe, _stop.Token);
                var all = true;
                foreach (var board in Live)
                {
                    // Our own rebuild, started after the loss: one by another instance may have begun before it.
                    all &= await RebuildAsync(board, _stop.Token);
                }

                if (all)
                {
                    lock (_gate)
                    {
                        _degraded = false;
                    }

                    return;
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (IsRedisFault(e) || e is NpgsqlException)
            {
                // Still away; look again after the probe interval.
            }
        }
    }

    private void StartRebuild(BoardSeason board)
    {
        lock (_gate)
        {
            // Not a season let go of (closed): its reads come from PostgreSQL now.
            if (_degraded || !_live.ContainsKey(board.Key) || !_rebuilding.Add(board.Key))
            {
                return;
            }
        }

        _ = Task.Run(async () =>
        {
            try
            {
                await RebuildAsync(board, _stop.Token);
            }
            catch (Exception e) when (IsRedisFault(e) || e is NpgsqlException || e is OperationCanceledException)
            {
                if (e is not OperationCanceledException)
                {
                    Degrade();
                }
            }
            finally
            {
                lock (_gate)
                {
                    _rebuilding.Remove(board.Key);
                }
            }
        });
    }

    private static bool IsRedisFault(Exception e) => e is RedisException or RedisTimeoutException or RedisConnectionException or TimeoutException;
}
