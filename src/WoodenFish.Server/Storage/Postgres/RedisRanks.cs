using System.Security.Cryptography;
using Npgsql;
using StackExchange.Redis;

namespace WoodenFish.Server.Storage.Postgres;

/// <summary>
/// Ranks kept in Redis (Cluster), derived from PostgreSQL: per board a sorted set of best scores
/// <c>wf:{board}:z</c> and a marker <c>wf:{board}:ok</c> saying the set is complete, both under the
/// board's hash tag so one script sees both. Scores only ever rise, so updates are ZADD GT and may
/// land in any order from any instance.
/// </summary>
/// <remarks>
/// Counts are trusted only while the marker is there and this instance has not lost Redis. A lost
/// node (a failed command or a dropped connection) puts the instance in a degraded state: it keeps
/// writing what it can, answers counts from PostgreSQL, and rebuilds every board once Redis answers
/// again: under a lock, the marker and the set are deleted, every entry of PostgreSQL is added
/// back (concurrent submissions add theirs too), then the marker is set. An instance that finds a
/// marker missing while healthy rebuilds that board (first start, or a rebuilder that died).
/// An instance killed between its commit and its ZADD leaves Redis one score behind: every
/// instance re-adds the entries changed lately (by their sequence numbers) at start and every
/// <see cref="SweepInterval"/>, so such a gap lasts seconds, not for ever.
/// A removal bumps the board's counter <c>wf:{board}:gen</c> in the same script as its ZREM; a
/// rebuild or sweep that read PostgreSQL before a removal finds the counter moved and throws its
/// rows away (a rebuild leaves the marker unset, so the next read starts a fresh one), so rows read
/// before a removal never bring the removed entry back.
/// </remarks>
public sealed class RedisRanks : IStoreStats, IDisposable
{
    private const int BatchSize = 5000;

    /// <summary>Entries numbered this far below the last sweep's highest are swept again (commits land out of order).</summary>
    private const long SweepMargin = 5000;

    /// <summary>At start, how far back the first sweep reaches.</summary>
    private const long StartSweep = 100_000;

    public static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(2);

    private const string SubmitScript = """
        redis.call('ZADD', KEYS[1], 'GT', ARGV[2], ARGV[1])
        if redis.call('EXISTS', KEYS[2]) == 0 then return -1 end
        return redis.call('ZCOUNT', KEYS[1], '(' .. ARGV[2], '+inf')
        """;

    /// <summary>For each ARGV score, how many members score higher; false while the set is not complete (the bench sends it raw too).</summary>
    public const string CountScript = """
        if redis.call('EXISTS', KEYS[2]) == 0 then return false end
        local out = {}
        for i = 1, #ARGV do out[i] = redis.call('ZCOUNT', KEYS[1], '(' .. ARGV[i], '+inf') end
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

    private const string RemoveScript = """
        redis.call('ZREM', KEYS[1], ARGV[1])
        redis.call('INCR', KEYS[2])
        return 1
        """;

    // ARGV: the counter as read before PostgreSQL was, then score, member pairs.
    private const string AddIfUnchangedScript = """
        if (redis.call('GET', KEYS[2]) or '') ~= ARGV[1] then return 0 end
        for i = 2, #ARGV, 1000 do
            redis.call('ZADD', KEYS[1], 'GT', unpack(ARGV, i, math.min(i + 999, #ARGV)))
        end
        return 1
        """;

    private readonly IConnectionMultiplexer _redis;
    private readonly NpgsqlDataSource _data;
    private readonly IReadOnlyList<string> _boards;
    private readonly TimeSpan _probe;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly HashSet<string> _rebuilding = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _swept = new(StringComparer.Ordinal);
    private Task? _recovery;
    private Task? _sweeper;
    private volatile bool _degraded;

    public RedisRanks(IConnectionMultiplexer redis, NpgsqlDataSource data, IReadOnlyList<string> boards, TimeSpan probe)
    {
        _redis = redis;
        _data = data;
        _boards = boards;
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

    private IDatabase Db => _redis.GetDatabase();

    public static RedisKey SetKey(string board) => $"wf:{{{board}}}:z";

    public static RedisKey ReadyKey(string board) => $"wf:{{{board}}}:ok";

    public static RedisKey LockKey(string board) => $"wf:{{{board}}}:lock";

    /// <summary>Bumped by every removal from the board.</summary>
    public static RedisKey GenerationKey(string board) => $"wf:{{{board}}}:gen";

    /// <summary>Tests only: runs after a rebuild or a sweep has read PostgreSQL and before it writes to Redis.</summary>
    internal Func<string, Task>? AfterRead { get; set; }

    public long? WalBytes => null;

    /// <summary>ZCARD of each board's sorted set; a board whose node cannot be reached is left out.</summary>
    public async Task<IReadOnlyDictionary<string, long>> RankSizesAsync(CancellationToken ct)
    {
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var board in _boards)
        {
            try
            {
                sizes[board] = await Db.SortedSetLengthAsync(SetKey(board));
            }
            catch (Exception e) when (IsRedisFault(e))
            {
                // Away: the metric is missing, not zero.
            }
        }

        return sizes;
    }

    /// <summary>Records a best score; the count of higher scores when Redis can be trusted for it, else null.</summary>
    public async Task<long?> SubmitAsync(string board, string accountId, long best)
    {
        try
        {
            var result = (long)await Db.ScriptEvaluateAsync(SubmitScript, [SetKey(board), ReadyKey(board)], [accountId, best]);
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

    /// <summary>For each score, how many entries are strictly higher; null when Redis cannot be trusted right now.</summary>
    public async Task<long[]?> CountHigherAsync(string board, long[] scores)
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

    public async Task RemoveAsync(string board, string accountId)
    {
        try
        {
            await Db.ScriptEvaluateAsync(RemoveScript, [SetKey(board), GenerationKey(board)], [accountId]);
        }
        catch (Exception e) when (IsRedisFault(e))
        {
            // The set still holds the entry: it must not be trusted until rebuilt.
            Degrade();
            throw new InvalidOperationException($"Redis did not take the removal from board {board}; its ranks are rebuilt from PostgreSQL once it is back (or run: admin rebuild-ranks).", e);
        }
    }

    /// <summary>Rebuilds one board from PostgreSQL under the board's lock; false when another instance holds the lock.</summary>
    public async Task<bool> RebuildAsync(string board, CancellationToken ct)
    {
        var db = Db;
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        if (!await db.StringSetAsync(LockKey(board), token, TimeSpan.FromMinutes(5), When.NotExists))
        {
            return false;
        }

        await db.KeyDeleteAsync(ReadyKey(board));
        await db.KeyDeleteAsync(SetKey(board));
        var generation = (string?)await db.StringGetAsync(GenerationKey(board)) ?? string.Empty;
        await using (var pg = await _data.OpenConnectionAsync(ct))
        {
            await using var cmd = new NpgsqlCommand("SELECT account_id, score FROM entries WHERE board = $1", pg);
            cmd.Parameters.AddWithValue(board);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            var batch = new List<SortedSetEntry>(BatchSize);
            while (await r.ReadAsync(ct))
            {
                batch.Add(new SortedSetEntry(r.GetString(0), r.GetInt64(1)));
                if (batch.Count == BatchSize)
                {
                    await db.SortedSetAddAsync(SetKey(board), batch.ToArray(), SortedSetWhen.GreaterThan);
                    batch.Clear();
                }
            }

            if (batch.Count > 0)
            {
                await db.SortedSetAddAsync(SetKey(board), batch.ToArray(), SortedSetWhen.GreaterThan);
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
        foreach (var board in _boards)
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
                    foreach (var board in _boards)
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
    public async Task SweepAsync(string board, CancellationToken ct)
    {
        long from;
        lock (_gate)
        {
            from = _swept.TryGetValue(board, out var mark) ? mark : long.MinValue;
        }

        var generation = (string?)await Db.StringGetAsync(GenerationKey(board)) ?? string.Empty;
        await using var pg = await _data.OpenConnectionAsync(ct);
        if (from == long.MinValue)
        {
            await using var max = new NpgsqlCommand("SELECT COALESCE(MAX(seq), 0) FROM entries WHERE board = $1", pg);
            max.Parameters.AddWithValue(board);
            from = (long)(await max.ExecuteScalarAsync(ct))! - StartSweep;
        }

        await using var cmd = new NpgsqlCommand("SELECT account_id, score, seq FROM entries WHERE board = $1 AND seq > $2", pg);
        cmd.Parameters.AddWithValue(board);
        cmd.Parameters.AddWithValue(from);
        var batch = new List<SortedSetEntry>();
        var highest = from + SweepMargin;
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                batch.Add(new SortedSetEntry(r.GetString(0), r.GetInt64(1)));
                highest = Math.Max(highest, r.GetInt64(2));
            }
        }

        if (AfterRead is { } hook)
        {
            await hook(board);
        }

        for (var i = 0; i < batch.Count; i += BatchSize)
        {
            var args = new List<RedisValue>(1 + (2 * BatchSize)) { generation };
            foreach (var e in batch.Skip(i).Take(BatchSize))
            {
                args.Add(e.Score);
                args.Add(e.Element);
            }

            if ((long)await Db.ScriptEvaluateAsync(AddIfUnchangedScript, [SetKey(board), GenerationKey(board)], args.ToArray()) == 0)
            {
                return; // a removal came after our read: those rows may hold it; the next round reads again
            }
        }

        lock (_gate)
        {
            _swept[board] = highest - SweepMargin;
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
                foreach (var board in _boards)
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

    private void StartRebuild(string board)
    {
        lock (_gate)
        {
            if (_degraded || !_rebuilding.Add(board))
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
                    _rebuilding.Remove(board);
                }
            }
        });
    }

    private static bool IsRedisFault(Exception e) => e is RedisException or RedisTimeoutException or RedisConnectionException or TimeoutException;
}
