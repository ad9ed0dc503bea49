namespace WoodenFish.Server;

/// <summary>
/// The service's settings (section "Server"), from appsettings.json beside the program, then
/// environment variables (<c>WOODENFISH__Server__Key</c>), then the command line (<c>--Server:Key=value</c>).
/// </summary>
public sealed class ServerSettings
{
    public const string Section = "Server";

    /// <summary>Where the embedded store, the generated certificates and the lock live. Empty: the per-user application data folder + WoodenFish.Server.</summary>
    public string DataDirectory { get; set; } = string.Empty;

    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Listen { get; set; } = "https://127.0.0.1:7443";

    /// <summary>"sqlite" (embedded, the default) or "postgres" (PostgreSQL + Redis Cluster).</summary>
    public string Store { get; set; } = "sqlite";

    /// <summary>The https address players reach the service at (for avatar links); empty: taken from each request.</summary>
    public string PublicBaseUrl { get; set; } = string.Empty;

    /// <summary>
    /// Each board's settings by the key of its definition (<c>Server:Boards:merit:Id</c>); a board
    /// not named here keeps its default id. Every board of <see cref="Contracts.Boards.All"/> is kept.
    /// </summary>
    [ConfigurationKeyName("Boards")]
    public Dictionary<string, BoardSettings> BoardSettings { get; set; } = [];

    /// <summary>The merit board's id under its older name; still read, so existing settings keep working.</summary>
    public string MeritBoardId { get; set; } = string.Empty;

    /// <summary>The spirit-stone board's id under its older name; still read.</summary>
    public string StonesBoardId { get; set; } = string.Empty;

    /// <summary>
    /// How long a refresh token lasts after it was handed out, and a session token (of an account
    /// made without a device) after it was issued or last resumed.
    /// </summary>
    public double SessionDays { get; set; } = 30;

    /// <summary>
    /// The most a sign-in (or a session token) lasts from its start, however often it is refreshed
    /// or resumed; the device then signs in again. Never less than <see cref="SessionDays"/>.
    /// </summary>
    public double SessionLifetimeDays { get; set; } = 90;

    /// <summary>How long a device sign-in's access token lasts; the refresh token gets the next.</summary>
    public double AccessTokenMinutes { get; set; } = 15;

    /// <summary>How long a challenge may be signed and used, once.</summary>
    public double ChallengeSeconds { get; set; } = 120;

    /// <summary>Devices an account keeps; a new one past it drops the least recently used (and its sign-ins).</summary>
    public int MaxDevicesPerAccount { get; set; } = 10;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 4096;

    /// <summary>Proxies (';'-separated IP addresses) whose X-Forwarded-For names the client, so limits count per player address.</summary>
    public string TrustedProxies { get; set; } = string.Empty;

    /// <summary>Plain HTTP, and only on loopback addresses: for tests. Refused anywhere else.</summary>
    public bool AllowPlainHttpOnLoopback { get; set; }

    /// <summary>
    /// The key the service seals page cursors and recovery codes with: 32 random bytes in base64
    /// (<c>openssl rand -base64 32</c>). A secret: set it in the environment. Empty: the embedded
    /// store makes one in its data directory (keys/service.key); the scale-out mode needs it set, the
    /// same on every instance. A new key makes every handed-out cursor stale and every stored recovery
    /// code unreadable (it still signs in; a new one can be made).
    /// </summary>
    public string ServiceKey { get; set; } = string.Empty;

    public TlsSettings Tls { get; set; } = new();

    public PostgresSettings Postgres { get; set; } = new();

    public RedisSettings Redis { get; set; } = new();

    public RateLimitSettings RateLimits { get; set; } = new();

    public FriendSettings Friends { get; set; } = new();

    public PlausibilitySettings Plausibility { get; set; } = new();

    public SqliteSettings Sqlite { get; set; } = new();

    public ReadinessSettings Readiness { get; set; } = new();

    public MetricsSettings Metrics { get; set; } = new();

    public SeasonSettings Seasons { get; set; } = new();

    public SaveSettings Saves { get; set; } = new();

    /// <summary>The ids of <see cref="ServiceBoards"/>, in the order of the definitions.</summary>
    [ConfigurationKeyName("-")] // computed: not a key of its own ("Boards" is the settings above)
    public IReadOnlyList<string> Boards => ServiceBoards().Select(b => b.Id).ToArray();

    /// <summary>The id the settings give that board.</summary>
    public string BoardId(Contracts.BoardDefinition board) => ServiceBoards().Single(b => b.Definition == board).Id;

    /// <summary>Every board with the id the settings give it; a clear error for a setting that cannot be meant.</summary>
    public IReadOnlyList<ServiceBoard> ServiceBoards()
    {
        var aliases = new Dictionary<string, (string Name, string Value)>(StringComparer.Ordinal)
        {
            [Contracts.Boards.Merit.Key] = (nameof(MeritBoardId), MeritBoardId?.Trim() ?? string.Empty),
            [Contracts.Boards.SpiritStones.Key] = (nameof(StonesBoardId), StonesBoardId?.Trim() ?? string.Empty),
        };
        foreach (var key in BoardSettings.Keys)
        {
            if (!Contracts.Boards.All.Any(b => string.Equals(b.Key, key, StringComparison.OrdinalIgnoreCase)))
            {
                throw new InvalidOperationException($"{Section}:Boards:{key}: no such board (the boards are {string.Join(", ", Contracts.Boards.All.Select(b => b.Key))}).");
            }
        }

        var boards = new List<ServiceBoard>();
        foreach (var definition in Contracts.Boards.All)
        {
            var id = BoardSettings.FirstOrDefault(kv => string.Equals(kv.Key, definition.Key, StringComparison.OrdinalIgnoreCase)).Value?.Id?.Trim() ?? string.Empty;
            if (aliases.TryGetValue(definition.Key, out var alias) && alias.Value.Length > 0)
            {
                if (id.Length > 0 && id != alias.Value)
                {
                    throw new InvalidOperationException($"{Section}:Boards:{definition.Key}:Id ({id}) and its older name {Section}:{alias.Name} ({alias.Value}) disagree; keep one.");
                }

                id = alias.Value;
            }

            if (id.Length == 0)
            {
                id = definition.DefaultId;
            }

            // Ids travel as one path segment and inside the ranks' key names ("wf:{id}:z").
            if (!id.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            {
                throw new InvalidOperationException($"{Section}:Boards:{definition.Key}:Id: '{id}' is not a board id (letters, digits, '-' and '_' only).");
            }

            if (boards.FirstOrDefault(b => b.Id == id) is { } same)
            {
                throw new InvalidOperationException($"{Section}:Boards: the boards {same.Definition.Key} and {definition.Key} have the same id '{id}'.");
            }

            boards.Add(new ServiceBoard(definition, id));
        }

        return boards;
    }

    public string ResolveDataDirectory() => string.IsNullOrWhiteSpace(DataDirectory)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "WoodenFish.Server")
        : Path.GetFullPath(DataDirectory);
}

/// <summary>What <c>/v1/ready</c> holds the service to.</summary>
public sealed class ReadinessSettings
{
    /// <summary>The embedded store is not ready when its disk has less free space than this (its writes would soon fail).</summary>
    public double MinFreeDiskMegabytes { get; set; } = 64;
}

/// <summary>The accounts' saves the service keeps.</summary>
public sealed class SaveSettings
{
    /// <summary>The most a save's compressed contents may be; a larger upload is refused (413).</summary>
    public int MaxSnapshotBytes { get; set; } = Contracts.Api.MaxSaveBytes;

    /// <summary>Versions of each account's save kept: the current one and those before it.</summary>
    public int KeptPerAccount { get; set; } = 5;

    /// <summary>The largest upload body: the contents in base64 and the rest of the request.</summary>
    public long MaxUploadBytes => ((MaxSnapshotBytes + 2L) / 3 * 4) + 4096;
}

/// <summary>When the boards' seasons begin and end, and how long the service keeps them.</summary>
public sealed class SeasonSettings
{
    /// <summary>The time zone weeks (Monday 00:00) and months are counted in: an IANA id such as Asia/Shanghai or Europe/Berlin.</summary>
    public string TimeZone { get; set; } = Contracts.SeasonCalendar.DefaultTimeZone;

    /// <summary>Past seasons of each window whose final standings are kept (the top and every player's own row); older ones are deleted.</summary>
    public int PastSeasonsKept { get; set; } = 12;

    /// <summary>
    /// How long after a season ends it is closed (ranked for good): a submission taken by the
    /// service just before the end may still be on its way to the store.
    /// </summary>
    public double SettleSeconds { get; set; } = 60;

    /// <summary>How often the service looks for seasons to close and to delete.</summary>
    public double CheckSeconds { get; set; } = 30;

    /// <summary>The calendar of <see cref="TimeZone"/>; a zone this machine does not know is one clear error.</summary>
    public Contracts.SeasonCalendar Calendar() =>
        Contracts.SeasonCalendar.For(TimeZone.Trim())
            ?? throw new InvalidOperationException($"Server:Seasons:TimeZone: '{TimeZone}' is not a time zone this machine knows (an IANA id such as {Contracts.SeasonCalendar.DefaultTimeZone} or Europe/Berlin).");
}

/// <summary>Who may read <c>/metrics</c>.</summary>
public sealed class MetricsSettings
{
    /// <summary>Serve <c>/metrics</c> at all.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Addresses and networks (';'-separated, e.g. 127.0.0.1/8;10.1.0.0/16;::1) that may read it; "*": any address (then set a token).</summary>
    public string Allow { get; set; } = "127.0.0.0/8;::1";

    /// <summary>When set, a scrape must also carry "Authorization: Bearer" with this value. A secret: set it in the environment.</summary>
    public string BearerToken { get; set; } = string.Empty;
}

/// <summary>One board's settings (<c>Server:Boards:KEY</c>).</summary>
public sealed class BoardSettings
{
    /// <summary>The board's id, as the game names it in its requests; empty: the definition's default.</summary>
    public string Id { get; set; } = string.Empty;
}

/// <summary>A board the service keeps: what it is and the id requests name it by.</summary>
public sealed record ServiceBoard(Contracts.BoardDefinition Definition, string Id);

/// <summary>The server certificate. Empty paths: a CA and a certificate for localhost are made in the data directory on first run.</summary>
public sealed class TlsSettings
{
    /// <summary>PEM certificate (chain) or a PKCS#12 (.pfx/.p12) file.</summary>
    public string CertificatePath { get; set; } = string.Empty;

    /// <summary>PEM private key of <see cref="CertificatePath"/> (not needed for PKCS#12).</summary>
    public string KeyPath { get; set; } = string.Empty;

    /// <summary>Password of a PKCS#12 file or an encrypted PEM key. A secret: set it in the environment, never in a committed file.</summary>
    public string Password { get; set; } = string.Empty;

    /// <summary>Extra DNS names (';'-separated) the generated certificate covers besides localhost, 127.0.0.1 and ::1.</summary>
    public string GeneratedNames { get; set; } = string.Empty;
}

public sealed class PostgresSettings
{
    /// <summary>An Npgsql connection string. Holds a password: set it in the environment (WOODENFISH_SERVER__Postgres__ConnectionString).</summary>
    public string ConnectionString { get; set; } = string.Empty;
}

public sealed class RedisSettings
{
    /// <summary>StackExchange.Redis configuration: the cluster's nodes, e.g. "10.0.0.5:6379,10.0.0.6:6379".</summary>
    public string Configuration { get; set; } = string.Empty;

    /// <summary>How often an instance that lost Redis looks for it again, in milliseconds.</summary>
    public int ProbeMilliseconds { get; set; } = 500;
}

/// <summary>How many friends an account may have, and friend requests out and waiting for it.</summary>
public sealed class FriendSettings
{
    public int MaxFriends { get; set; } = 200;

    /// <summary>Requests an account may have sent that wait for an answer.</summary>
    public int MaxRequestsOut { get; set; } = 20;

    /// <summary>Requests that may wait for an account's answer; more are refused until it answers some.</summary>
    public int MaxRequestsWaiting { get; set; } = 100;

    public Storage.FriendLimits Limits => new(MaxFriends, MaxRequestsOut, MaxRequestsWaiting);
}

/// <summary>
/// Token buckets: per client address (its IPv4 address, or its IPv6 /64: <see cref="IPv6PrefixLength"/>),
/// per signed-in account, new accounts per address and on the whole service. In the scale-out mode
/// every instance shares them (in Redis).
/// </summary>
public sealed class RateLimitSettings
{
    /// <summary>Requests a second from one address (token bucket refill) and the bucket's size.</summary>
    public int PerAddressPerSecond { get; set; } = 50;

    public int PerAddressBurst { get; set; } = 100;

    /// <summary>Requests a second from one signed-in account (all its sessions together) and the bucket's size.</summary>
    public int PerAccountPerSecond { get; set; } = 10;

    public int PerAccountBurst { get; set; } = 30;

    /// <summary>New accounts one address may make in a minute.</summary>
    public int AccountsPerAddressPerMinute { get; set; } = 10;

    /// <summary>New accounts the whole service makes in a minute, from every address together.</summary>
    public int AccountsPerMinute { get; set; } = 60;

    /// <summary>The bits of an IPv4 address that name one client (32: each address its own bucket).</summary>
    public int IPv4PrefixLength { get; set; } = 32;

    /// <summary>The bits of an IPv6 address that name one client (64: a whole /64, what one line or host gets, is one bucket).</summary>
    public int IPv6PrefixLength { get; set; } = 64;
}

/// <summary>
/// What the game's rules let an honest player reach, for the boards' bounds (their formulas are
/// in <see cref="Http.Plausibility"/>). The defaults are the game's own figures: a tap strikes at
/// most once a frame at its 100 frames a second, the best skin gives 4 merit a strike, auto-strike
/// adds a strike every 0.2 s; a strike drops at most one spirit stone (one in ten on average); the
/// video claim gives 90 stones, the larger daily claim (the market's funds) 1000 a day; a market
/// move raises a price by at most 10.01 % and comes every 10 s.
/// </summary>
public sealed class PlausibilitySettings
{
    public double MaxTapsPerSecond { get; set; } = 100;

    public double BestSkinMerit { get; set; } = 4;

    public double AutoStrikesPerSecond { get; set; } = 5;

    /// <summary>
    /// Seconds of full-speed striking an account is credited once, when it is made: for the clocks
    /// of several instances and a request in flight. Never granted again.
    /// </summary>
    public double GraceSeconds { get; set; } = 3;

    /// <summary>
    /// The most seconds of play an account is credited for at once: time without an upload beyond
    /// this earns nothing more, so a dormant account cannot post its whole age.
    /// </summary>
    public double MaxIdleSeconds { get; set; } = 3600;

    /// <summary>The game counts merit in a 32-bit integer: nothing above this can be an honest score.</summary>
    public long MaxMerit { get; set; } = int.MaxValue;

    /// <summary>Stones one strike can drop (a drop is one stone; one strike in ten drops on average).</summary>
    public double StonesPerStrike { get; set; } = 1;

    /// <summary>Stones of one video claim.</summary>
    public double VideoStones { get; set; } = 90;

    /// <summary>The shortest a rewarded video runs before it grants: at most one video claim this often.</summary>
    public double ShortestVideoSeconds { get; set; } = 5;

    /// <summary>The larger of the two daily claims (the market's daily funds), once every 24 hours.</summary>
    public double DailyStones { get; set; } = 1000;

    /// <summary>The largest rise of a price in one market move, in per cent.</summary>
    public double MarketRisePercent { get; set; } = 10.01;

    /// <summary>Seconds between market moves.</summary>
    public double MarketMoveSeconds { get; set; } = 10;

    /// <summary>
    /// The most the market may multiply a balance between two accepted submissions: its exact
    /// bound grows exponentially (every move compounds), so one submission's rise is capped here.
    /// </summary>
    public double MaxMarketRise { get; set; } = 100;

    public double StrikesPerSecond => MaxTapsPerSecond + AutoStrikesPerSecond;

    public double MeritPerSecond => StrikesPerSecond * BestSkinMerit;

    /// <summary>Stones a second from strikes, video claims and the daily claim, before the market multiplies them.</summary>
    public double StonesPerSecond => (StrikesPerSecond * StonesPerStrike) + (VideoStones / ShortestVideoSeconds) + (DailyStones / 86400);

    /// <summary>What an account may claim at once when it is made: one daily claim and one video claim.</summary>
    public double FirstStones => DailyStones + VideoStones;

    /// <summary>One market move's factor.</summary>
    public double MarketMove => 1 + (MarketRisePercent / 100);
}

public sealed class SqliteSettings
{
    /// <summary>FULL survives a power cut as well as a killed process; NORMAL only a killed process.</summary>
    public string Synchronous { get; set; } = "FULL";

    /// <summary>Minutes between the backups the embedded store takes on its own; 0: only on <c>admin backup</c>.</summary>
    public double BackupIntervalMinutes { get; set; } = 360;

    /// <summary>How many backups are kept (the newest); older ones are deleted as a new one lands.</summary>
    public int BackupsKept { get; set; } = 8;

    /// <summary>Where backups go; empty: <c>backups</c> in the data directory.</summary>
    public string BackupDirectory { get; set; } = string.Empty;

    public Storage.Sqlite.BackupPolicy Backups()
    {
        if (BackupIntervalMinutes < 0 || BackupsKept < 1)
        {
            throw new InvalidOperationException($"Server:Sqlite:BackupIntervalMinutes must be 0 or more and BackupsKept 1 or more (they are {BackupIntervalMinutes} and {BackupsKept}).");
        }

        return new(BackupDirectory, TimeSpan.FromMinutes(BackupIntervalMinutes), BackupsKept);
    }
}
