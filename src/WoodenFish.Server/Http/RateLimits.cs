using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Http;

/// <summary>One kind of token bucket: how many it holds and how many come back a second.</summary>
public readonly record struct BucketRule(double Capacity, double PerSecond);

/// <summary>What a bucket said: allowed, or how long until it would be.</summary>
public readonly record struct RateDecision(bool Allowed, TimeSpan RetryAfter);

/// <summary>
/// The service's rate limits, as token buckets: requests per client address (an IPv4 address, an
/// IPv6 /64: the prefixes are settings, so one attacker's many addresses count as one), requests
/// per signed-in account, new accounts per address and new accounts on the whole service. With
/// Redis (the scale-out mode) every instance shares the buckets; when Redis is away each instance
/// holds them alone, with the same limits, until it answers again.
/// </summary>
public sealed class RateLimits
{
    private readonly RateLimitSettings _settings;
    private readonly TimeProvider _time;
    private readonly LocalBuckets _local;
    private readonly RedisBuckets? _shared;

    /// <param name="deployment">Names this deployment's buckets in Redis (every instance of it the same): derived from its service key.</param>
    public RateLimits(RateLimitSettings settings, TimeProvider time, IConnectionMultiplexer? redis, TimeSpan probe, string deployment = "")
    {
        _settings = settings;
        _time = time;
        _local = new LocalBuckets();
        _shared = redis is null ? null : new RedisBuckets(redis, probe, "wf:rl:" + deployment + ":");
    }

    private BucketRule PerAddress => new(_settings.PerAddressBurst, _settings.PerAddressPerSecond);

    private BucketRule PerAccount => new(_settings.PerAccountBurst, _settings.PerAccountPerSecond);

    private BucketRule AccountsPerAddress => new(_settings.AccountsPerAddressPerMinute, _settings.AccountsPerAddressPerMinute / 60.0);

    private BucketRule AccountsOnTheService => new(_settings.AccountsPerMinute, _settings.AccountsPerMinute / 60.0);

    /// <summary>The bucket a client address counts in: its IPv4 address (or prefix), or its IPv6 prefix (a /64 unless set otherwise).</summary>
    public static string AddressKey(IPAddress? address, int ipv4Prefix, int ipv6Prefix)
    {
        if (address is null)
        {
            return "unknown";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        var bits = address.AddressFamily == AddressFamily.InterNetwork ? ipv4Prefix : ipv6Prefix;
        var bytes = address.GetAddressBytes();
        for (var i = 0; i < bytes.Length; i++)
        {
            var keep = Math.Clamp(bits - (i * 8), 0, 8);
            bytes[i] &= (byte)(0xFF << (8 - keep));
        }

        return new IPAddress(bytes) + "/" + bits.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Every request: its address's bucket.</summary>
    public ValueTask<RateDecision> RequestAsync(HttpContext c) => TakeAsync("a " + Address(c), PerAddress);

    /// <summary>A signed-in request: its account's bucket too.</summary>
    public ValueTask<RateDecision> AccountAsync(string accountId) => TakeAsync("u " + accountId, PerAccount);

    /// <summary>A new account: its address's and the whole service's.</summary>
    public async ValueTask<RateDecision> NewAccountAsync(HttpContext c)
    {
        var here = await TakeAsync("c " + Address(c), AccountsPerAddress);
        return here.Allowed ? await TakeAsync("c *", AccountsOnTheService) : here;
    }

    /// <summary>A 429 for a refused request, with Retry-After in whole seconds.</summary>
    public static IResult Refusal(HttpContext c, RateDecision decision, string what)
    {
        var failure = Refused(c, decision, what);
        return ApiFailure.Result(failure.Code, failure.Message);
    }

    /// <summary>The refusal to throw from an endpoint or filter; Retry-After is set on the response already.</summary>
    public static ApiFailure Refused(HttpContext c, RateDecision decision, string what)
    {
        var seconds = Math.Max(1, (int)Math.Ceiling(decision.RetryAfter.TotalSeconds));
        c.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return new ApiFailure(ErrorCodes.RateLimited, $"too many {what}; try again in {seconds} s");
    }

    private string Address(HttpContext c) => AddressKey(c.Connection.RemoteIpAddress, _settings.IPv4PrefixLength, _settings.IPv6PrefixLength);

    private async ValueTask<RateDecision> TakeAsync(string key, BucketRule rule)
    {
        var now = _time.GetUtcNow();
        if (_shared is not null && await _shared.TakeAsync(key, rule, now) is { } shared)
        {
            // This instance's own bucket counts what it let through as well, so should Redis go
            // away it goes on from there, not from a full bucket.
            if (shared.Allowed)
            {
                _local.Spend(key, rule, now);
            }

            return shared;
        }

        return _local.Take(key, rule, now);
    }

    /// <summary>Buckets in this process: bounded in number; past the bound, buckets that have filled up again go, and a key without room shares one overflow bucket.</summary>
    private sealed class LocalBuckets
    {
        private const int MaxBuckets = 100_000;

        private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
        private readonly object _sweep = new();

        public RateDecision Take(string key, BucketRule rule, DateTimeOffset now)
        {
            if (!_buckets.TryGetValue(key, out var bucket))
            {
                if (_buckets.Count >= MaxBuckets)
                {
                    Sweep(now);
                }

                bucket = _buckets.Count >= MaxBuckets
                    ? _buckets.GetOrAdd("overflow " + key[..1], _ => new Bucket(rule.Capacity, now)) // fails closed: strangers share one
                    : _buckets.GetOrAdd(key, _ => new Bucket(rule.Capacity, now));
            }

            return bucket.Take(rule, now);
        }

        /// <summary>A token taken where another bucket allowed it: never below nothing.</summary>
        public void Spend(string key, BucketRule rule, DateTimeOffset now)
        {
            if (_buckets.Count < MaxBuckets || _buckets.ContainsKey(key))
            {
                _buckets.GetOrAdd(key, _ => new Bucket(rule.Capacity, now)).Take(rule, now);
            }
        }

        private void Sweep(DateTimeOffset now)
        {
            lock (_sweep)
            {
                foreach (var (key, bucket) in _buckets)
                {
                    if (bucket.Full(now))
                    {
                        _buckets.TryRemove(key, out _);
                    }
                }
            }
        }
    }

    private sealed class Bucket(double tokens, DateTimeOffset at)
    {
        private double _tokens = tokens;
        private DateTimeOffset _at = at;
        private double _capacity = tokens;
        private double _perSecond = 1;

        public RateDecision Take(BucketRule rule, DateTimeOffset now)
        {
            lock (this)
            {
                (_capacity, _perSecond) = (rule.Capacity, rule.PerSecond);
                Refill(now);
                if (_tokens >= 1)
                {
                    _tokens -= 1;
                    return new RateDecision(true, TimeSpan.Zero);
                }

                return new RateDecision(false, TimeSpan.FromSeconds((1 - _tokens) / Math.Max(rule.PerSecond, 1e-9)));
            }
        }

        public bool Full(DateTimeOffset now)
        {
            lock (this)
            {
                Refill(now);
                return _tokens >= _capacity;
            }
        }

        private void Refill(DateTimeOffset now)
        {
            if (now > _at)
            {
                _tokens = Math.Min(_capacity, _tokens + ((now - _at).TotalSeconds * _perSecond));
                _at = now;
            }
        }
    }

    /// <summary>
    /// Buckets in Redis, shared by every instance: one hash per bucket (its tokens and when they
    /// were counted), taken from by one script so instances never race, gone a minute after it
    /// would be full again (Redis's own clock; the buckets count on the service's). A failed command puts this instance on its own buckets until the probe interval has passed.
    /// </summary>
    private sealed class RedisBuckets(IConnectionMultiplexer redis, TimeSpan probe, string prefix)
    {
        private const string TakeScript = """
            local cap = tonumber(ARGV[1])
            local rate = tonumber(ARGV[2])
            local now = tonumber(ARGV[3])
            local held = redis.call('HMGET', KEYS[1], 't', 'v')
            local at = tonumber(held[1]) or now
            local tokens = tonumber(held[2]) or cap
            if now > at then
                tokens = math.min(cap, tokens + (now - at) / 1000 * rate)
                at = now
            end
            local ok = 0
            if tokens >= 1 then
                tokens = tokens - 1
                ok = 1
            end
            redis.call('HSET', KEYS[1], 't', at, 'v', tostring(tokens))
            redis.call('PEXPIRE', KEYS[1], math.ceil((cap - tokens) / rate * 1000) + 60000)
            if ok == 1 then return 0 end
            return math.ceil((1 - tokens) / rate * 1000)
            """;

        private long _awayUntil;

        /// <summary>The shared bucket's answer, or null when Redis cannot give it now.</summary>
        public async Task<RateDecision?> TakeAsync(string key, BucketRule rule, DateTimeOffset now)
        {
            if (Environment.TickCount64 < Interlocked.Read(ref _awayUntil))
            {
                return null;
            }

            try
            {
                var wait = (long)await redis.GetDatabase().ScriptEvaluateAsync(
                    TakeScript,
                    [(RedisKey)(prefix + key)],
                    [rule.Capacity, Math.Max(rule.PerSecond, 1e-9), now.ToUnixTimeMilliseconds()]);
                return wait == 0 ? new RateDecision(true, TimeSpan.Zero) : new RateDecision(false, TimeSpan.FromMilliseconds(wait));
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                Interlocked.Exchange(ref _awayUntil, Environment.TickCount64 + (long)probe.TotalMilliseconds);
                return null;
            }
        }
    }
}
