/*
 * Answers the command line before the service starts, working only on the argument array and
 * returning text for the caller to print. Answer gives the help or version text, and Problem gives
 * the first mistake in the form of the settings; in both, null means there is nothing to say and
 * startup may go on. Problem knows nothing of --help or --version and would reject them as
 * settings without a value, so Answer has to be asked first.
 */
using System.Reflection;

namespace WoodenFish.Server.Hosting;

/// <summary>What <c>--help</c> and <c>--version</c> print.</summary>
public static class CommandLine
{
    /// <summary>
    /// Used in both the help text and the version line, so a change here shows in each.
    /// </summary>
    public const string ProgramName = "woodenfish-server";

    /// <summary>
    /// Read from the built assembly, so it follows the build's version setting; "unknown" appears
    /// only when the assembly carries no such attribute.
    /// </summary>
    public static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>Every option and setting section, one line each.</summary>
    public static string Help => $$"""
        {{ProgramName}} {{Version}}: the WoodenFish online service (accounts and shared leaderboards over HTTPS).

        usage: {{ProgramName}} [--Section:Key=value ...]
               {{ProgramName}} admin COMMAND [--Section:Key=value ...]   (admin with no command lists them)
               {{ProgramName}} --help | --version

        Settings come from appsettings.json beside the program, then the environment
        (WOODENFISH__Server__Store=postgres), then the command line (--Server:Store=postgres).
        Sections and keys (defaults and meanings: the service README and docs/operations.md):
          Server              DataDirectory, Listen (https://127.0.0.1:7443), Store (sqlite | postgres), ServiceKey (a secret: environment only; needed with postgres), PublicBaseUrl, SessionDays, SessionLifetimeDays, AccessTokenMinutes, ChallengeSeconds, MaxDevicesPerAccount, MaxBodyBytes, TrustedProxies, AllowPlainHttpOnLoopback, MeritBoardId and StonesBoardId (older names of Server:Boards)
          Server:Boards       KEY:Id for each board (merit, stones)
          Server:Tls          CertificatePath, KeyPath, Password (a secret: environment only), GeneratedNames
          Server:Postgres     ConnectionString (holds a password: environment only)
          Server:Redis        Configuration (the cluster's nodes), ProbeMilliseconds
          Server:Sqlite       Synchronous (FULL | NORMAL), BackupIntervalMinutes (0: none), BackupsKept, BackupDirectory
          Server:Friends      MaxFriends, MaxRequestsOut, MaxRequestsWaiting
          Server:RateLimits   PerAddressPerSecond, PerAddressBurst, PerAccountPerSecond, PerAccountBurst, AccountsPerAddressPerMinute, AccountsPerMinute, IPv4PrefixLength, IPv6PrefixLength
          Server:Plausibility MaxTapsPerSecond, BestSkinMerit, AutoStrikesPerSecond, GraceSeconds, MaxIdleSeconds, MaxMerit, StonesPerStrike, VideoStones, ShortestVideoSeconds, DailyStones, MarketRisePercent, MarketMoveSeconds, MaxMarketRise
          Server:Readiness    MinFreeDiskMegabytes (GET /v1/ready answers 503 below it)
          Server:Metrics      Enabled, Allow (addresses and networks that may read /metrics), BearerToken (a secret)
          Server:Saves        MaxSnapshotBytes (a save's compressed contents at most), KeptPerAccount
          Server:Seasons      TimeZone (Asia/Shanghai: weeks start Monday 00:00 there), PastSeasonsKept, SettleSeconds, CheckSeconds
          Logging             Format (text | json | journal), SummarySeconds, LogLevel:CATEGORY (WoodenFish.Server.Requests=Information logs every request)

        Endpoints: /v1/... (the API), /v1/health (alive), /v1/ready (writes would succeed), /metrics (Prometheus), {{Http.ServiceOpenApi.Path}} (OpenAPI).
        Exit codes: 0 stopped cleanly, 2 a setting or the command line is wrong, or an address cannot be listened on.
        """;

    /// <summary>The answer to <c>--help</c>/<c>--version</c>, or null when the service should run.</summary>
    public static string? Answer(string[] args)
    {
        // The options are found at any position and must match exactly, including case: "-V" is
        // the version, "-v" is not. Help is tested first and wins when both are given.
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            return Help;
        }

        return args.Any(a => a is "--version" or "-V") ? $"{ProgramName} {Version}" : null;
    }

    /// <summary>What is wrong with the arguments (each --Section:Key=value or --Section:Key value), or null.</summary>
    public static string? Problem(string[] args)
    {
        // Only the form is checked, not whether a key exists or its value makes sense. No
        // arguments at all is valid.
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Refuses plain words, single-dash options, a bare "--" and an empty key such as
            // "--=x". The length test comes before arg[2], which would otherwise be out of range
            // for "--".
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2 || arg[2] == '=')
            {
                return $"'{arg}' is not an option (give settings as --Section:Key=value; --help lists them)";
            }

            // An "=" anywhere makes the argument complete in itself, even with nothing after it:
            // "--Server:Store=" passes.
            if (!arg.Contains('='))
            {
                // The next word must exist and not start with "--", or it would be the next
                // option. A value such as "-1" is accepted.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return $"{arg} has no value (--Section:Key=value)";
                }

                // Steps over the value so that it is not judged as an option. In "--Server:Store
                // sqlite --Server:Listen", the first two words pass as a pair, and the third is
                // reported as having no value.
                i++;
            }
        }

        return null;
    }
}
