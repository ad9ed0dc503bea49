/*
 * Sets up the limits a request must pass: a global limiter chained from an address bucket and a
 * session bucket, plus a named fixed-window policy that endpoints opt into by name. Configure
 * fills the limiter options from the settings once, and the lambdas then pick a partition for each
 * request. Refusals share one handler, which replies in the API's error shape.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Http;

/// <summary>
/// Requests a second per address and per session (token buckets, chained: both must allow), and
/// new accounts a minute per address. Refusals answer 429 rate_limited with Retry-After.
/// </summary>
public static class RateLimits
{
    public const string AccountCreation = "account-creation";

    public static void Configure(RateLimiterOptions options, RateLimitSettings settings)
    {
        var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(c =>
            RateLimitPartition.GetTokenBucketLimiter(Address(c), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = settings.PerAddressBurst,
                TokensPerPeriod = settings.PerAddressPerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
        // The partition key is the token from the Authorization header. A request without a
        // well-formed token gets no session limit here, so only its address bucket holds it back.
        var perSession = PartitionedRateLimiter.Create<HttpContext, string>(c =>
            Tokens.FromHeader(c.Request.Headers.Authorization.ToString()) is { } token
                ? RateLimitPartition.GetTokenBucketLimiter(token, _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = settings.PerAccountBurst,
                    TokensPerPeriod = settings.PerAccountPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                })
                : RateLimitPartition.GetNoLimiter(string.Empty));
        options.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perSession);
        options.AddPolicy(AccountCreation, c => RateLimitPartition.GetFixedWindowLimiter(Address(c), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = settings.AccountsPerAddressPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));
        options.OnRejected = async (context, ct) =>
        {
            // Rounds the wait up to whole seconds, at least 1: 0.02 s gives 1 and 12.3 s gives 13.
            // A lease that names no wait gives 1 too.
            var seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)) : 1;
            // Must be set before the result runs, because headers are fixed once the body starts.
            context.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            await ApiFailure.Result(ErrorCodes.RateLimited, $"too many requests; try again in {seconds} s").ExecuteAsync(context.HttpContext);
        };
    }

    /// <summary>
    /// Requests without a remote address share the one "unknown" partition.
    /// </summary>
    private static string Address(HttpContext c) => c.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
