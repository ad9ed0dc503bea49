using System.Text.Json.Serialization;

namespace WoodenFish.Contracts;

/// <summary>The shape of every failure: <c>{"error": {"code", "message"}}</c>.</summary>
public sealed record ErrorReply(ErrorBody Error);

/// <summary>One of <see cref="ErrorCodes"/> and a text for people.</summary>
public sealed record ErrorBody(string Code, string Message);

/// <summary>GET /v1/health.</summary>
public sealed record HealthReply(string Status, string Store);

/// <summary>GET /v1/ready: "ready" (200) or "not_ready" (503), and each check with what it found.</summary>
public sealed record ReadyReply(string Status, string Store, IReadOnlyList<ReadyCheck> Checks);

/// <summary>One readiness check: "store" (a read), "disk" (free space and a file made, embedded store), "ranks" (Redis, scale-out).</summary>
public sealed record ReadyCheck(string Name, bool Ok, string Detail);

/// <summary>
/// POST /v1/accounts. With <see cref="Device"/>, the account is made with that device's key as its
/// credential (the way the game signs in again); without it, with a session token alone.
/// </summary>
public sealed record CreateAccountRequest([property: JsonRequired] string Nickname, DeviceProof? Device = null);

/// <summary>An account as others see it. <see cref="AvatarUrl"/> is an absolute https address of its seal picture.</summary>
public sealed record AccountInfo(string Id, string Nickname, string FriendCode, string AvatarUrl);

/// <summary>
/// A session: the bearer token (43 base64url characters) and when it stops working (UTC). A
/// device's sign-in also has a refresh token, which gets the next access token (once: each refresh
/// hands out a new one) until <see cref="RefreshExpiresAt"/>.
/// </summary>
public sealed record SessionInfo(string Token, DateTimeOffset ExpiresAt, string? RefreshToken = null, DateTimeOffset? RefreshExpiresAt = null)
{
    // The tokens are credentials: a record's generated ToString would print them.
    public override string ToString() => $"SessionInfo {{ Token = ***, ExpiresAt = {ExpiresAt:O}, RefreshToken = {(RefreshToken is null ? "none" : "***")}, RefreshExpiresAt = {RefreshExpiresAt:O} }}";
}

/// <summary>
/// POST /v1/accounts (201), /v1/sessions (200), /v1/sessions/refresh and /v1/sessions/resume (200).
/// <see cref="RecoveryCode"/> comes only with a new account made with a device.
/// </summary>
public sealed record SignInReply(AccountInfo Account, SessionInfo Session, string? RecoveryCode = null)
{
    // The recovery code is a credential.
    public override string ToString() => $"SignInReply {{ Account = {Account}, Session = {Session}, RecoveryCode = {(RecoveryCode is null ? "none" : "***")} }}";
}

/// <summary>POST /v1/boards/{boardId}/scores.</summary>
public sealed record SubmitScoreRequest([property: JsonRequired] long Score);

/// <summary>
/// What a submission did: the entry is replaced only by a higher score; <see cref="Rank"/> is the
/// entry's rank after it. <see cref="Seasons"/>: the same for each season the submission counted in
/// (this week's), each a season's best submitted score.
/// </summary>
public sealed record SubmitScoreReply(string BoardId, long Submitted, long Best, bool Replaced, long Rank, IReadOnlyList<SeasonStanding>? Seasons = null);

/// <summary>The caller's entry in one season after a submission: which season it counted in, the season's best, whether it rose, its rank.</summary>
public sealed record SeasonStanding(string Window, string Season, long Best, bool Replaced, long Rank);

/// <summary>
/// A season of a window: its id ("2027-W02"), when it starts and ends (UTC), and whether its
/// standings are final (the season is over and ranked for good).
/// </summary>
public sealed record SeasonInfo(string Window, string Id, DateTimeOffset StartsAt, DateTimeOffset EndsAt, bool Final);

/// <summary>GET /v1/boards/{boardId}/seasons: the window's season now, and its past seasons the service keeps (newest first), each with the caller's own row.</summary>
public sealed record SeasonsReply(string BoardId, string Window, SeasonInfo Current, IReadOnlyList<PastSeason> Past);

/// <summary>A past season and the caller's entry in it (null: none, or not signed in).</summary>
public sealed record PastSeason(SeasonInfo Season, BoardEntry? Mine);

/// <summary>One row of a board. Competition rank: 1 + the number of strictly higher scores.</summary>
public sealed record BoardEntry(long Rank, string AccountId, string Nickname, string AvatarUrl, long Score, bool IsMe);

/// <summary>GET /v1/boards/{boardId}/top: a page and the cursor of the next one (null on the last page); <see cref="Season"/> the season it ranks (null: all-time).</summary>
public sealed record BoardPage(IReadOnlyList<BoardEntry> Entries, string? NextCursor, SeasonInfo? Season = null);

/// <summary>GET /v1/boards/{boardId}/around-me and /friends; <see cref="Season"/> the season they rank (null: all-time).</summary>
public sealed record BoardEntries(IReadOnlyList<BoardEntry> Entries, SeasonInfo? Season = null);

/// <summary>GET /v1/friends.</summary>
/// <summary>GET /v1/friends: a page of the caller's friends by nickname, and the cursor of the next (null on the last).</summary>
public sealed record FriendsReply(IReadOnlyList<AccountInfo> Friends, string? NextCursor = null);

/// <summary>
/// POST /v1/friends: <see cref="Status"/> is "requested" (202: the other player accepts or declines)
/// or "friends" (200: the other had asked already, so now both are friends).
/// </summary>
public sealed record FriendRequestReply(string Status, AccountInfo Account)
{
    public const string Requested = "requested";
    public const string Friends = "friends";
}

/// <summary>One friend request waiting for the caller's answer: who asks, and since when.</summary>
public sealed record FriendRequestInfo(AccountInfo From, DateTimeOffset SentAt);

/// <summary>GET /v1/friends/requests: a page of the requests waiting for the caller, newest first.</summary>
public sealed record FriendRequestsReply(IReadOnlyList<FriendRequestInfo> Requests, string? NextCursor = null);

/// <summary>POST /v1/friends. The code may be typed with or without its hyphen, in either case.</summary>
public sealed record AddFriendRequest([property: JsonRequired] string FriendCode);

/// <summary>
/// What a save holds, for a player choosing between two: the merit, the minor realm (0 to 15), the
/// spirit stones, and when the game saved it.
/// </summary>
public sealed record SaveSummary(long Merit, int Realm, double Stones, DateTimeOffset SavedAt);

/// <summary>
/// The version of an account's save the service keeps: its lineage (every version of the
/// account's save descends from the first), its counter (1, 2, 3 ... in that lineage), the SHA-256
/// of its contents, the game version that made it, what it holds, and when it arrived.
/// </summary>
public sealed record SaveInfo(string Lineage, long Counter, string Hash, string GameVersion, SaveSummary Summary, DateTimeOffset UploadedAt);

/// <summary>GET /v1/me/save: the current version and its contents (base64url of the compressed prefs table).</summary>
public sealed record SaveSnapshot(SaveInfo Info, string Data);

/// <summary>
/// POST /v1/me/save: the next version of the account's save, its contents in base64url (unpadded). <see cref="BaseLineage"/> and
/// <see cref="BaseCounter"/> name the version it replaces (null and 0: there was none), so a
/// save made from an older version is refused (409 save_conflict) instead of overwriting a newer one.
/// </summary>
public sealed record SaveUpload(
    string? BaseLineage,
    [property: JsonRequired] long BaseCounter,
    [property: JsonRequired] string Hash,
    [property: JsonRequired] string GameVersion,
    [property: JsonRequired] SaveSummary Summary,
    [property: JsonRequired] string Data);
