/*
 * Checks the host's settings and turns the first bad one into an InvalidOperationException that
 * names its key. Validate tests ranges through Require, then calls the parsing methods, Listen and
 * TrustedProxies among them, and discards their results. Those two also return what they parsed,
 * so the values in use pass the same rules as the check. Checking stops at the first failure, so a
 * second bad setting shows only once the first is corrected.
 */
using System.Net;

namespace WoodenFish.Server.Hosting;

/// <summary>
/// The settings the host reads, checked before anything starts: a setting that cannot be meant
/// is one clear line (the program exits 2), never a stack trace later.
/// </summary>
public static class SettingsCheck
{
    /// <summary>Where to listen: each address of <c>Server:Listen</c>, https or (tests, loopback only) http.</summary>
    public static List<(bool Https, IPAddress Ip, int Port)> Listen(ServerSettings settings)
    {
        var list = new List<(bool, IPAddress, int)>();
        foreach (var text in settings.Listen.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.AbsolutePath != "/" || uri.Query.Length > 0)
            {
                throw new InvalidOperationException($"Server:Listen: '{text}' is not an http(s)://host:port address.");
            }

            // Names are not looked up in DNS; only localhost is known, and it means IPv4 loopback
            // alone, so ::1 has to be listed itself. Uri.Host keeps the brackets of an IPv6
            // address, which are trimmed before parsing.
            var ip = uri.Host switch
            {
                "localhost" => IPAddress.Loopback,
                "*" or "+" or "0.0.0.0" => IPAddress.Any,
                _ when IPAddress.TryParse(uri.Host.Trim('[', ']'), out var parsed) => parsed,
                _ => throw new InvalidOperationException($"Server:Listen: '{text}': give an IP address (or localhost) to listen on."),
            };

            // A socket cannot be bound to ::ffff:a.b.c.d; the plain IPv4 address is what is meant.
            if (ip.IsIPv4MappedToIPv6)
            {
                throw new InvalidOperationException($"Server:Listen: '{text}' is an IPv4 address written as IPv6; write it as {uri.Scheme}://{ip.MapToIPv4()}:{uri.Port}.");
            }

            var https = uri.Scheme == "https";
            if (!https && !(settings.AllowPlainHttpOnLoopback && IPAddress.IsLoopback(ip)))
            {
                throw new InvalidOperationException($"Server:Listen: '{text}': the service speaks HTTPS; plain HTTP is only for tests on a loopback address (Server:AllowPlainHttpOnLoopback).");
            }

            // Without a port in the text, uri.Port is the scheme's default, 443 for https.
            list.Add((https, ip, uri.Port));
        }

        // Reached with an empty list when the setting is blank or holds only semicolons.
        return list.Count > 0 ? list : throw new InvalidOperationException("Server:Listen names no address.");
    }

    /// <summary>The proxies whose X-Forwarded-For is believed.</summary>
    public static List<IPAddress> TrustedProxies(ServerSettings settings) =>
        settings.TrustedProxies.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => IPAddress.TryParse(p, out var ip) ? ip : throw new InvalidOperationException($"Server:TrustedProxies: '{p}' is not an IP address."))
            .ToList();

    /// <summary>Every setting of the host's own sections that would only fail later.</summary>
    public static void Validate(ServerSettings settings)
    {
        // NaN already fails the comparison with 0, but positive infinity passes it, hence the
        // IsFinite test.
        Require(settings.SessionDays > 0 && double.IsFinite(settings.SessionDays), "Server:SessionDays", "a number of days above 0", settings.SessionDays);
        Require(settings.SessionLifetimeDays > 0 && double.IsFinite(settings.SessionLifetimeDays), "Server:SessionLifetimeDays", "a number of days above 0", settings.SessionLifetimeDays);
        // The upper bound is SessionDays in minutes, 1440 for one day. It is finite because
        // SessionDays was checked first, so no separate test for infinity is needed here.
        Require(settings.AccessTokenMinutes > 0 && settings.AccessTokenMinutes <= settings.SessionDays * 24 * 60, "Server:AccessTokenMinutes", "a number of minutes above 0 and within Server:SessionDays", settings.AccessTokenMinutes);
        Require(settings.ChallengeSeconds >= 5 && settings.ChallengeSeconds <= 3600, "Server:ChallengeSeconds", "from 5 to 3600", settings.ChallengeSeconds);
        Require(settings.MaxDevicesPerAccount >= 1, "Server:MaxDevicesPerAccount", "at least 1", settings.MaxDevicesPerAccount);
        Require(settings.MaxBodyBytes >= 1, "Server:MaxBodyBytes", "at least 1", settings.MaxBodyBytes);
        // An empty address counts as not set and is accepted.
        if (settings.PublicBaseUrl.Length > 0)
        {
            // The "or" belongs to the pattern, so either scheme passes and the query test still
            // applies to both. A path is allowed here, unlike in Listen.
            Require(
                Uri.TryCreate(settings.PublicBaseUrl, UriKind.Absolute, out var publicUrl) && publicUrl.Scheme is "https" or "http" && publicUrl.Query.Length == 0,
                "Server:PublicBaseUrl",
                "an absolute http(s):// address",
                settings.PublicBaseUrl);
        }

        // Only a missing key is caught here, under the same condition as in ServiceKey.Load; bad
        // base64 or a short key is reported by Load.
        if (settings.Store.Trim().Equals("postgres", StringComparison.OrdinalIgnoreCase) && settings.ServiceKey.Trim().Length == 0)
        {
            throw new InvalidOperationException($"Server:ServiceKey must be set with Server:Store=postgres, the same on every instance ({ServiceKey.Length} random bytes in base64: openssl rand -base64 {ServiceKey.Length}; set WOODENFISH__Server__ServiceKey).");
        }

        Require(settings.Friends.MaxFriends >= 1, "Server:Friends:MaxFriends", "at least 1", settings.Friends.MaxFriends);
        Require(settings.Friends.MaxRequestsOut >= 1, "Server:Friends:MaxRequestsOut", "at least 1", settings.Friends.MaxRequestsOut);
        Require(settings.Friends.MaxRequestsWaiting >= 1, "Server:Friends:MaxRequestsWaiting", "at least 1", settings.Friends.MaxRequestsWaiting);

        var limits = settings.RateLimits;
        Require(limits.PerAddressPerSecond >= 1, "Server:RateLimits:PerAddressPerSecond", "at least 1", limits.PerAddressPerSecond);
        Require(limits.PerAddressBurst >= 1, "Server:RateLimits:PerAddressBurst", "at least 1", limits.PerAddressBurst);
        Require(limits.PerAccountPerSecond >= 1, "Server:RateLimits:PerAccountPerSecond", "at least 1", limits.PerAccountPerSecond);
        Require(limits.PerAccountBurst >= 1, "Server:RateLimits:PerAccountBurst", "at least 1", limits.PerAccountBurst);
        Require(limits.AccountsPerAddressPerMinute >= 1, "Server:RateLimits:AccountsPerAddressPerMinute", "at least 1", limits.AccountsPerAddressPerMinute);
        Require(limits.AccountsPerMinute >= 1, "Server:RateLimits:AccountsPerMinute", "at least 1", limits.AccountsPerMinute);
        // The prefix length counts leading address bits: 32 is one single IPv4 address, 24 a block
        // of 256. For IPv6 a single address is 128.
        Require(limits.IPv4PrefixLength is >= 8 and <= 32, "Server:RateLimits:IPv4PrefixLength", "from 8 to 32", limits.IPv4PrefixLength);
        Require(limits.IPv6PrefixLength is >= 16 and <= 128, "Server:RateLimits:IPv6PrefixLength", "from 16 to 128", limits.IPv6PrefixLength);

        var bound = settings.Plausibility;
        // Zero is accepted for the values in this list, while the limits after the loop need more.
        // Each name is appended to "Server:Plausibility:" for the message, so it must match the
        // setting's key.
        foreach (var (name, value) in new[]
        {
            ("MaxTapsPerSecond", bound.MaxTapsPerSecond), ("BestSkinMerit", bound.BestSkinMerit), ("AutoStrikesPerSecond", bound.AutoStrikesPerSecond),
            ("GraceSeconds", bound.GraceSeconds), ("MaxIdleSeconds", bound.MaxIdleSeconds), ("MaxMerit", bound.MaxMerit), ("StonesPerStrike", bound.StonesPerStrike),
            ("VideoStones", bound.VideoStones), ("DailyStones", bound.DailyStones), ("MarketRisePercent", bound.MarketRisePercent),
        })
        {
            Require(value >= 0 && double.IsFinite(value), "Server:Plausibility:" + name, "a number of 0 or more", value);
        }

        Require(bound.ShortestVideoSeconds > 0 && double.IsFinite(bound.ShortestVideoSeconds), "Server:Plausibility:ShortestVideoSeconds", "a number above 0", bound.ShortestVideoSeconds);
        Require(bound.MarketMoveSeconds > 0 && double.IsFinite(bound.MarketMoveSeconds), "Server:Plausibility:MarketMoveSeconds", "a number above 0", bound.MarketMoveSeconds);
        Require(bound.MaxMarketRise >= 1 && double.IsFinite(bound.MaxMarketRise), "Server:Plausibility:MaxMarketRise", "a number of 1 or more", bound.MaxMarketRise);

        // 1 << 20 is 1048576, which the message spells out by hand; change both together.
        Require(settings.Saves.MaxSnapshotBytes is >= 1024 and <= 1 << 20, "Server:Saves:MaxSnapshotBytes", "from 1024 to 1048576", settings.Saves.MaxSnapshotBytes);
        Require(settings.Saves.KeptPerAccount is >= 1 and <= 100, "Server:Saves:KeptPerAccount", "from 1 to 100", settings.Saves.KeptPerAccount);

        var seasons = settings.Seasons;
        Require(seasons.PastSeasonsKept is >= 1 and <= 1000, "Server:Seasons:PastSeasonsKept", "from 1 to 1000", seasons.PastSeasonsKept);
        Require(seasons.SettleSeconds is >= 0 and <= 86400, "Server:Seasons:SettleSeconds", "from 0 to 86400", seasons.SettleSeconds);
        Require(seasons.CheckSeconds is >= 0.1 and <= 3600, "Server:Seasons:CheckSeconds", "from 0.1 to 3600", seasons.CheckSeconds);
        // The result is discarded; if the calendar settings make this call throw, the check ends
        // here.
        _ = seasons.Calendar();

        Require(settings.Redis.ProbeMilliseconds >= 10, "Server:Redis:ProbeMilliseconds", "at least 10", settings.Redis.ProbeMilliseconds);
        Require(settings.Readiness.MinFreeDiskMegabytes >= 0, "Server:Readiness:MinFreeDiskMegabytes", "0 or more", settings.Readiness.MinFreeDiskMegabytes);
        MetricsAccess.Parse(settings.Metrics);
        // Run for the exception an unreadable entry raises, as is Listen below; the list itself is
        // not needed.
        _ = TrustedProxies(settings);
        _ = settings.ServiceBoards();
        _ = Listen(settings);
    }

    /// <summary>
    /// The text in what completes the sentence: ChallengeSeconds at 2 gives
    /// "Server:ChallengeSeconds must be from 5 to 3600, not 2." The value is printed, so a secret
    /// must not be passed here. Invariant culture keeps the decimal point the same on every
    /// machine.
    /// </summary>
    private static void Require(bool ok, string key, string what, object value)
    {
        if (!ok)
        {
            throw new InvalidOperationException($"{key} must be {what}, not {Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)}.");
        }
    }
}
