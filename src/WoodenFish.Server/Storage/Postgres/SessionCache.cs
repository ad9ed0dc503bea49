using System.Collections.Concurrent;
using System.Security.Cryptography;
using StackExchange.Redis;

namespace WoodenFish.Server.Storage.Postgres;

/// <summary>
/// Sessions an instance has read from PostgreSQL, held in memory and trusted only while their
/// account's change counter in Redis still has the value it had before they were read. Every
/// change to an account's sessions (sign-out, revoke, ban, refresh-token reuse, expiry moved)
/// bumps that counter after it commits and before it answers, so the next request on any instance
/// sees the change: a use costs one Redis read instead of a PostgreSQL query. Whenever Redis cannot
/// answer, the lookup goes to PostgreSQL, never to what is held.
/// </summary>
public sealed class SessionCache : IDisposable
{
    /// <summary>How many sessions an instance holds at most; past it, new ones are read from PostgreSQL every time.</summary>
    public const int MaxHeld = 200_000;

    /// <summary>How long an account's counter lives in Redis after it was last set; gone, every holder reads again.</summary>
    private static readonly TimeSpan CounterLifetime = TimeSpan.FromDays(2);

    private static readonly TimeSpan RetryEvery = TimeSpan.FromMilliseconds(250);

    // Returns the counter, making it (a random start, so a counter lost and made again never
    // matches an old value) when there is none.
    private static readonly LuaScript CounterScript = LuaScript.Prepare("""
        local v = redis.call('GET', @key)
        if not v then
          redis.call('SET', @key, @start, 'EX', @ttl)
          return @start
        end
        return v
        """);

    private static readonly LuaScript BumpScript = LuaScript.Prepare("""
        local v = redis.call('INCR', @key)
        redis.call('EXPIRE', @key, @ttl)
        return v
        """);

    private readonly IConnectionMultiplexer _redis;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, Held> _held = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _untold = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private int _retrying;
    private long _prunedAt;
    private int _connectionEvents;

    public SessionCache(IConnectionMultiplexer redis, TimeProvider time)
    {
        _redis = redis;
        _time = time;

        // A connection that dropped may have missed nothing, but what was held is not worth the doubt.
        _redis.ConnectionFailed += (_, _) => Forget();
        _redis.ConnectionRestored += (_, _) => Forget();
    }

    /// <summary>Sessions held now (for tests and metrics).</summary>
    public int Count => _held.Count;

    /// <summary>Account changes not yet told to Redis (it could not be reached).</summary>
    public int Untold => _untold.Count;

    public static RedisKey CounterKey(string accountId) => $"wf:session:{{{accountId}}}:changes";

    /// <summary>
    /// The session of a token hash: held, when its account's counter says nothing changed since it
    /// was read; otherwise <paramref name="read"/> (PostgreSQL), held for next time when live.
    /// </summary>
    public async Task<SessionRecord?> FindAsync(byte[] tokenHash, Func<CancellationToken, Task<SessionRecord?>> read, CancellationToken ct)
    {
        var key = Convert.ToBase64String(tokenHash);
        string accountId;
        if (_held.TryGetValue(key, out var held) && !_untold.ContainsKey(held.Session.Account.Id))
        {
            var now = await CounterAsync(held.Session.Account.Id, create: false);
            if (now is { } n && n == held.Counter)
            {
                return held.Session;
            }

            _held.TryRemove(key, out _);
            accountId = held.Session.Account.Id;
        }
        else
        {
            var first = await read(ct);
            if (first is null || !Holdable(first))
            {
                return first;
            }

            accountId = first.Account.Id;
            if (_untold.ContainsKey(accountId) || _held.Count >= MaxHeld && !Prune())
            {
                return first;
            }
        }

        // The counter before the read: a change committed after this read bumps it past this value.
        // A connection event in between (the counter read from a node that then went) holds nothing.
        var connections = Volatile.Read(ref _connectionEvents);
        var counter = await CounterAsync(accountId, create: true);
        var session = await read(ct);
        if (counter is { } c && session is not null && Holdable(session) && session.Account.Id == accountId && !_untold.ContainsKey(accountId)
            && Volatile.Read(ref _connectionEvents) == connections)
        {
            _held[key] = new Held(session, c);
            if (Volatile.Read(ref _connectionEvents) != connections)
            {
                _held.TryRemove(key, out _); // an event came as it was stored
            }
        }

        return session;
    }

    /// <summary>
    /// Tells every instance that an account's sessions or ban changed: called after the change
    /// committed, before it is answered. When Redis cannot be reached, this instance stops using
    /// what it holds of the account and keeps trying in the background until Redis takes the change.
    /// </summary>
    public async Task ChangedAsync(string accountId)
    {
        if (!await BumpAsync(accountId))
        {
            _untold[accountId] = 0;
            StartRetrying();
        }
    }

    /// <summary>
    /// Waits until Redis has taken every change this instance could not tell it, trying again
    /// meanwhile; false when some are still untold at the end. A short-lived process (the admin
    /// command) asks this before it exits, as nobody would tell them after it.
    /// </summary>
    public async Task<bool> AllToldAsync(TimeSpan within)
    {
        var end = _time.GetTimestamp() + (long)(within.TotalSeconds * _time.TimestampFrequency);
        while (!_untold.IsEmpty)
        {
            foreach (var id in _untold.Keys)
            {
                if (await BumpAsync(id))
                {
                    _untold.TryRemove(id, out _);
                }
            }

            if (_untold.IsEmpty || _time.GetTimestamp() >= end)
            {
                break;
            }

            await Task.Delay(RetryEvery);
        }

        return _untold.IsEmpty;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _stop.Dispose();
    }

    private static bool Holdable(SessionRecord s) => !s.Revoked && !s.Account.Banned;

    private void Forget()
    {
        Interlocked.Increment(ref _connectionEvents);
        _held.Clear();
    }

    private bool Prune()
    {
        // A walk of every held session: at most once a minute, however many lookups find it full.
        var at = _time.GetTimestamp();
        var last = Interlocked.Read(ref _prunedAt);
        if (last != 0 && _time.GetElapsedTime(last, at) < TimeSpan.FromMinutes(1) || Interlocked.CompareExchange(ref _prunedAt, at, last) != last)
        {
            return false;
        }

        var now = _time.GetUtcNow();
        foreach (var (k, v) in _held)
        {
            if (v.Session.ExpiresAt <= now)
            {
                _held.TryRemove(k, out _);
            }
        }

        return _held.Count < MaxHeld;
    }

    private async Task<long?> CounterAsync(string accountId, bool create)
    {
        try
        {
            var db = _redis.GetDatabase();
            if (!create)
            {
                var v = await db.StringGetAsync(CounterKey(accountId));
                return v.HasValue && long.TryParse((string?)v, out var n) ? n : null;
            }

            var start = RandomNumberGenerator.GetInt32(int.MaxValue) * (long)int.MaxValue;
            var r = await CounterScript.EvaluateAsync(db, new { key = CounterKey(accountId), start, ttl = (long)CounterLifetime.TotalSeconds });
            return long.TryParse((string?)r, out var m) ? m : null;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            return null;
        }
    }

    private async Task<bool> BumpAsync(string accountId)
    {
        try
        {
            await BumpScript.EvaluateAsync(_redis.GetDatabase(), new { key = CounterKey(accountId), ttl = (long)CounterLifetime.TotalSeconds });
            return true;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            return false;
        }
    }

    private void StartRetrying()
    {
        if (Interlocked.Exchange(ref _retrying, 1) == 1)
        {
            return;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                while (!_untold.IsEmpty && !_stop.IsCancellationRequested)
                {
                    await Task.Delay(RetryEvery, _stop.Token);
                    foreach (var id in _untold.Keys)
                    {
                        if (await BumpAsync(id))
                        {
                            _untold.TryRemove(id, out _);
                        }
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
            finally
            {
                Volatile.Write(ref _retrying, 0);
                if (!_untold.IsEmpty && !_stop.IsCancellationRequested)
                {
                    StartRetrying();
                }
            }
        });
    }

    private sealed record Held(SessionRecord Session, long Counter);
}
