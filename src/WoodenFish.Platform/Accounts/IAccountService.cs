using System.Text.RegularExpressions;
using WoodenFish.Platform.Analytics;

namespace WoodenFish.Platform.Accounts;

/// <summary>
/// The account and leaderboard service the game signs in with (a stand-in for the store's SDK).
/// Every call is made on the main thread; asynchronous results complete on the main thread too,
/// so an awaiting caller resumes on the frame loop.
/// </summary>
public interface IAccountService : IAnalytics
{
    /// <summary>Initialises the service. Calls made before it fail (login) or throw (leaderboards).</summary>
    void Init(AccountSdkOptions options, IReadOnlyList<IAccountModuleOptions> moduleOptions);

    /// <summary>Signs a player in, asking for the given scopes; the player may cancel.</summary>
    Task<LoginResult> LoginWithScopes(IReadOnlyList<string> scopes);

    /// <summary>The signed-in account, or null when nobody is signed in. Works offline.</summary>
    Task<Account?> GetCurrentAccount();

    /// <summary>Signs out at once; afterwards <see cref="GetCurrentAccount"/> yields null.</summary>
    void Logout();

    /// <summary>Adds a receiver of leaderboard events (adding it twice has no effect).</summary>
    void RegisterLeaderboardCallback(ILeaderboardEventReceiver receiver);

    void UnregisterLeaderboardCallback(ILeaderboardEventReceiver receiver);

    /// <summary>What to call when the player shares a picture from the leaderboard screen.</summary>
    void SetShareCallback(LeaderboardShareCallback callback);

    /// <summary>
    /// Submits scores for the signed-in player. Fails with <see cref="LeaderboardException"/>
    /// (a service error code), or another exception when the service cannot be reached.
    /// </summary>
    Task<SubmitScoresResult> SubmitScores(IReadOnlyList<ScoreItem> scores);

    /// <summary>
    /// The signed-in player's own entry in a collection of a leaderboard, or null when the player
    /// has no score there. Fails like <see cref="SubmitScores"/>.
    /// </summary>
    Task<PlayerScore?> LoadCurrentPlayerScore(string leaderboardId, string collection, string? periodToken = null);

    /// <summary>Shows the service's own leaderboard screen over the game.</summary>
    void OpenLeaderboard(string leaderboardId, string collection);
}

/// <summary>What the service is initialised with.</summary>
public sealed partial record AccountSdkOptions
{
    public const string MalformedClientWarning =
        "Accounts: the client id must be 18 lowercase letters and digits and the client token 40 letters and digits; the service stays off.";

    public string ClientId { get; init; } = string.Empty;

    public string ClientToken { get; init; } = string.Empty;

    /// <summary>0: mainland China (the first region), 1: overseas.</summary>
    public int Region { get; init; }

    public string ClientPublicKey { get; init; } = string.Empty;

    /// <summary>0: portrait.</summary>
    public int ScreenOrientation { get; init; }

    /// <summary>The service writes its own diagnostic lines.</summary>
    public bool EnableLog { get; init; }

    /// <summary>Null: the service's default language.</summary>
    public string? PreferredLanguage { get; init; }

    /// <summary>Null: the service's default (the application version).</summary>
    public string? GameVersion { get; init; }

    /// <summary>Whether the client id and token have the forms the service issues.</summary>
    public bool HasWellFormedClient => ClientIdForm().IsMatch(ClientId) && ClientTokenForm().IsMatch(ClientToken);

    [GeneratedRegex("^[a-z0-9]{18}$")]
    private static partial Regex ClientIdForm();

    [GeneratedRegex("^[A-Za-z0-9]{40}$")]
    private static partial Regex ClientTokenForm();

    // The token is a credential: a record's generated ToString would print it.
    public override string ToString() =>
        $"AccountSdkOptions {{ ClientId = {ClientId}, Region = {Region}, ScreenOrientation = {ScreenOrientation}, EnableLog = {EnableLog} }}";
}

/// <summary>Options of an additional module of the service (none exist yet).</summary>
public interface IAccountModuleOptions
{
}

/// <summary>A signed-in account.</summary>
public sealed class Account
{
    private readonly Lazy<string> _accessToken;

    public Account(string openId, string name, string avatar, string accessToken)
        : this(openId, name, avatar, () => accessToken)
    {
    }

    /// <param name="accessToken">Makes the credential the first time it is read (on the thread that reads it).</param>
    public Account(string openId, string name, string avatar, Func<string> accessToken)
    {
        OpenId = openId;
        Name = name;
        Avatar = avatar;
        _accessToken = new Lazy<string>(accessToken, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The account's id for this game.</summary>
    public string OpenId { get; }

    /// <summary>Display name.</summary>
    public string Name { get; }

    /// <summary>Address of the avatar picture (a URL).</summary>
    public string Avatar { get; }

    /// <summary>The session's credential. Never write it to a log.</summary>
    public string AccessToken => _accessToken.Value;

    /// <summary>A description for logs: everything but the access token.</summary>
    public override string ToString() => $"name: {Name}, avatar: {Avatar}, openid: {OpenId}";
}

public enum LoginStatus
{
    Success,
    Cancelled,
    Failed,
}

/// <summary>How a login ended; a failure carries the service's error code and message.</summary>
public sealed record LoginResult(LoginStatus Status, int ErrorCode = 0, string Message = "")
{
    public static LoginResult Success { get; } = new(LoginStatus.Success);

    public static LoginResult Cancelled { get; } = new(LoginStatus.Cancelled, 0, "cancelled");

    public static LoginResult Failed(int code, string message) => new(LoginStatus.Failed, code, message);
}

/// <summary>One score for one leaderboard.</summary>
public sealed record ScoreItem(string LeaderboardId, long Score);

/// <summary>What a submission changed: per item, whether it became the player's entry.</summary>
public sealed record SubmitScoresResult(IReadOnlyList<SubmittedScore> Scores);

/// <summary>A submitted score and the player's entry after it (kept when the new one is not higher).</summary>
public sealed record SubmittedScore(string LeaderboardId, long Submitted, long Best, bool Replaced);

/// <summary>The player's own entry; the service may leave either part out.</summary>
public sealed record PlayerScore(long? Rank, long? Score);

/// <summary>A service error: its code and message.</summary>
public sealed class AccountError
{
    public AccountError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }

    public string Message { get; }

    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>A leaderboard call the service answered with an error code.</summary>
public sealed class LeaderboardException : Exception
{
    public LeaderboardException(int code, string message)
        : base(message) => Code = code;

    public LeaderboardException(int code, string message, Exception? inner)
        : base(message, inner) => Code = code;

    public int Code { get; }

    public AccountError Error => new(Code, Message);
}

/// <summary>The service could not be reached (no network).</summary>
public sealed class AccountNetworkException : IOException
{
    public AccountNetworkException(string message)
        : base(message)
    {
    }
}

/// <summary>Receives the leaderboard events the service raises.</summary>
public interface ILeaderboardEventReceiver
{
    void OnLeaderboardResult(int code, string message);
}

/// <summary>Called when the player shares from the leaderboard screen: the picture's path, or an error (possibly null).</summary>
public sealed record LeaderboardShareCallback(Action<string> OnSuccess, Action<AccountError?> OnFailure);

/// <summary>The service's error codes and collection names.</summary>
public static class AccountCodes
{
    /// <summary>The leaderboard id is not one the service knows.</summary>
    public const int LeaderboardNotFound = 500001;

    /// <summary>A leaderboard call without a signed-in player.</summary>
    public const int NotLoggedIn = 500102;

    /// <summary>The service was used before <see cref="IAccountService.Init"/>, or with a malformed client id.</summary>
    public const int NotInitialized = 100001;

    /// <summary>No network: the login page could not be reached.</summary>
    public const int NetworkUnavailable = 100002;

    /// <summary>The service did not answer in time.</summary>
    public const int TimedOut = 100003;

    /// <summary>The service refused the score: more merit than the game can earn in the time since the last one.</summary>
    public const int ScoreImplausible = 500103;

    /// <summary>The score is outside what the service can hold.</summary>
    public const int ScoreOutOfRange = 500104;

    /// <summary>Too many requests in a short time; later ones will do.</summary>
    public const int RateLimited = 500105;

    /// <summary>The nickname was refused (empty, too long, or with control or direction characters).</summary>
    public const int InvalidNickname = 500106;

    /// <summary>The service's operator has banned the account: it cannot sign in or submit.</summary>
    public const int AccountBanned = 500107;

    /// <summary>No account has the recovery code typed.</summary>
    public const int InvalidRecoveryCode = 500108;

    /// <summary>This device's key belongs to no account (it was dropped, or the account made elsewhere).</summary>
    public const int UnknownDevice = 500109;

    /// <summary>No account has that friend code.</summary>
    public const int FriendNotFound = 500201;

    /// <summary>The player's own friend code.</summary>
    public const int CannotBefriendSelf = 500202;

    /// <summary>Already a friend.</summary>
    public const int AlreadyFriends = 500203;

    /// <summary>A request to that player waits for their answer already.</summary>
    public const int AlreadyRequested = 500204;

    /// <summary>The player or the other has as many friends as an account may.</summary>
    public const int FriendLimit = 500205;

    /// <summary>Too many requests out, or waiting for the other's answer.</summary>
    public const int RequestLimit = 500206;

    /// <summary>No request from that player waits for an answer.</summary>
    public const int NoFriendRequest = 500207;

    /// <summary>The service failed on its side (it answered 5xx).</summary>
    public const int ServiceError = 500500;

    /// <summary>The service's reply could not be read.</summary>
    public const int MalformedReply = 500501;

    /// <summary>The player's friends only.</summary>
    public const string Friends = "friends";

    /// <summary>Everyone.</summary>
    public const string Public = "public";

    /// <summary>The one scope the game asks for: name and avatar.</summary>
    public const string PublicProfile = "public_profile";
}
