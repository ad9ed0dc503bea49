using WoodenFish.Platform.Settings;

namespace WoodenFish.Platform.Accounts;

/// <summary>
/// The game's registration with the account service (settings section "TapTap"). The ids here
/// are placeholders of the right form; the client token, a credential, comes only from the
/// settings (the shipped appsettings.json carries a placeholder); a release build sets its own.
/// Each leaderboard's id is a setting of the same section, "LeaderboardId" + the board's code
/// ("LeaderboardIdXF", "LeaderboardIdLS"), read by the game for every board there is.
/// </summary>
public sealed record TapTapSettings
{
    public const string Section = "TapTap";

    /// <summary>18 lowercase letters and digits, issued for the game.</summary>
    public string ClientId { get; init; } = "wf2x7kq9m4tz8rb3hn";

    /// <summary>40 letters and digits, issued for the game. A credential: never logged.</summary>
    [Secret]
    public string ClientToken { get; init; } = string.Empty;

    /// <summary>The client public key; the shipped settings carry a placeholder word.</summary>
    public string ClientPublicKey { get; init; } = "sample";

    public override string ToString() =>
        $"TapTapSettings {{ ClientId = {ClientId}, ClientToken = ***, ClientPublicKey = {ClientPublicKey} }}";
}

/// <summary>
/// How the local account service behaves (settings section "Accounts"): answer latency, the
/// rival cultivators it starts with, and failures QA can force.
/// </summary>
public sealed record LocalAccountSettings
{
    public const string Section = "Accounts";

    /// <summary>Seconds before an answer arrives, as over a network.</summary>
    public double LatencySeconds { get; init; } = 0.3;

    /// <summary>No network: logins fail, leaderboard calls fail with a network error, sharing fails.</summary>
    public bool Offline { get; init; }

    /// <summary>Non-zero: every submit, load and leaderboard screen fails with this service code (500102, 500001, ...).</summary>
    public int LeaderboardErrorCode { get; init; }

    /// <summary>
    /// Empty: the login sheet asks the player. "success": signs in with the default name at once;
    /// "cancel": cancelled; "fail": failed with <see cref="LoginErrorCode"/>.
    /// </summary>
    public string LoginOutcome { get; init; } = string.Empty;

    /// <summary>The code of a forced login failure.</summary>
    public int LoginErrorCode { get; init; } = 500100;

    /// <summary>Other cultivators on the leaderboards of a new service file, so ranks mean something.</summary>
    public int Rivals { get; init; } = 14;

    /// <summary>How many entries the leaderboard screen lists.</summary>
    public int TopEntries { get; init; } = 10;

    /// <summary>The time zone the stand-in's weeks start in (Monday 00:00), as the online service's setting of the same name.</summary>
    public string SeasonTimeZone { get; init; } = Contracts.SeasonCalendar.DefaultTimeZone;
}
