namespace WoodenFish.Server.Storage;

/// <summary>An account as stored; <see cref="BannedAt"/> is set while the operator bans it.</summary>
public sealed record AccountRecord(string Id, string Nickname, string FriendCode, DateTimeOffset CreatedAt, DateTimeOffset? BannedAt = null)
{
    public bool Banned => BannedAt is not null;
}

/// <summary>
/// A session as stored: the account, when it expires, whether it was signed out, when it began,
/// and the device sign-in it is an access token of (null: a session token on its own, as accounts
/// made without a device have).
/// </summary>
public sealed record SessionRecord(AccountRecord Account, DateTimeOffset ExpiresAt, bool Revoked, DateTimeOffset CreatedAt = default, string? FamilyId = null);

/// <summary>The tokens a device's sign-in hands out (their hashes: the stores never see a token).</summary>
public sealed record IssuedTokens(byte[] AccessHash, DateTimeOffset AccessExpiresAt, byte[] RefreshHash, DateTimeOffset RefreshExpiresAt);

/// <summary>
/// A device's sign-in: its family of tokens (every access and refresh token it hands out, revoked
/// together), the device's public key (SubjectPublicKeyInfo), and until when it may be refreshed at
/// most, however often it is.
/// </summary>
public sealed record NewSignIn(string FamilyId, byte[] DeviceKey, DateTimeOffset Now, DateTimeOffset FamilyExpiresAt, IssuedTokens Tokens, int MaxDevices);

/// <summary>A recovery code as kept: its hash (to find the account) and the code sealed (to show it again).</summary>
public sealed record RecoverySeal(byte[] Hash, byte[] Sealed);

/// <summary>An <c>Idempotency-Key</c> as kept: its hash and the hash of the request it came with.</summary>
public sealed record IdempotencyKey(byte[] KeyHash, byte[] Fingerprint);

/// <summary>
/// A new account: its first credentials (a device's sign-in, with the challenge its proof used up
/// in the same step; or a session token of its own), its recovery code, and the request's idempotency key.
/// </summary>
public sealed record AccountRequest(string Nickname, DateTimeOffset Now, RecoverySeal Recovery, NewSignIn? SignIn, byte[]? ChallengeHash, byte[]? SessionHash, DateTimeOffset SessionExpiresAt, IdempotencyKey? Idempotency);

/// <summary>
/// What an account's creation did: made it; found it made by an earlier request with the same key
/// (<see cref="Created"/> false); found that key used for another request; or found the device's
/// challenge used or expired (nothing made).
/// </summary>
public sealed record CreateResult(AccountRecord? Account, bool Created, bool Conflict = false, bool BadChallenge = false);

public enum SignInOutcome
{
    SignedIn,
    NoAccount,
    Banned,
}

public enum RefreshOutcome
{
    Refreshed,
    Unknown,
    /// <summary>A refresh token used before: the whole family is revoked.</summary>
    Reused,
    Expired,
    Revoked,
    Banned,
}

/// <summary>What a refresh did, the account it refreshed and when its sign-in ends at the latest (the new tokens end by then).</summary>
public sealed record RefreshResult(RefreshOutcome Outcome, AccountRecord? Account, DateTimeOffset FamilyExpiresAt = default);

/// <summary>One board entry: <see cref="Seq"/> orders equal scores (lower came first); <see cref="Rank"/> is 0 until ranked.</summary>
public sealed record EntryRecord(string AccountId, string Nickname, long Score, long Seq, long Rank);

/// <summary>
/// An account's standing before a submission: its best, when its last accepted submission arrived,
/// and what the board's bound kept then (<see cref="SubmitBound.Keep"/>; null where none was kept).
/// </summary>
public sealed record PriorEntry(long Best, DateTimeOffset LastAcceptedAt, double? Credit = null, double? MarketSeconds = null);

/// <summary>What a board's bound keeps with an entry between submissions (its meaning is the bound's own).</summary>
public readonly record struct Kept(double? Credit, double? MarketSeconds = null);

/// <summary>
/// What a board's bound allows now: the highest score that may be submitted, and what the entry
/// keeps for the next time, given the score accepted (null: nothing kept). What the kept number
/// means is the bound's own.
/// </summary>
public readonly record struct SubmitBound(long Ceiling, Func<long, Kept>? Keep = null)
{
    /// <summary>A plain ceiling, with nothing kept.</summary>
    public static implicit operator SubmitBound(long ceiling) => new(ceiling);

    /// <summary>What the entry keeps once <paramref name="score"/> was accepted.</summary>
    public Kept KeptAfter(long score) => Keep?.Invoke(score) ?? default;
}

/// <summary>
/// What a submission did. <see cref="Accepted"/> false: refused by the ceiling (or, <see cref="Banned"/>,
/// because the account is banned), nothing changed. <see cref="Seasons"/>: the account's entry in each
/// season the submission counted in (null when it was given none).
/// </summary>
public sealed record SubmitResult(bool Accepted, long Best, bool Replaced, long Rank, bool Banned = false, IReadOnlyList<SeasonResult>? Seasons = null);

/// <summary>An account's entry in one season after a submission (<see cref="Season"/> is the season's key).</summary>
public sealed record SeasonResult(string Season, long Best, bool Replaced, long Rank);

/// <summary>
/// What is ranked on its own: a board's all-time entries (<see cref="Season"/> empty), or one season
/// of it (the season's key, "weekly:2027-W02"). A board id alone names its all-time standing.
/// </summary>
public readonly record struct BoardSeason(string BoardId, string Season)
{
    public static implicit operator BoardSeason(string boardId) => new(boardId, string.Empty);

    public bool IsAllTime => Season.Length == 0;

    /// <summary>A name for maps and Redis keys: the board id alone for all-time, else board id, '|', season key.</summary>
    public string Key => IsAllTime ? BoardId : BoardId + "|" + Season;

    public override string ToString() => Key;
}

/// <summary>
/// A season a board keeps: its key, bounds, and when it was closed, its standings ranked for good
/// (null while it is open: the season now, or one that has not settled yet).
/// </summary>
public sealed record SeasonRecord(string Season, DateTimeOffset StartsAt, DateTimeOffset EndsAt, DateTimeOffset? ClosedAt)
{
    public bool Closed => ClosedAt is not null;
}

/// <summary>Keyset position in a season's final standings: the last row handed out.</summary>
public readonly record struct FinalPosition(long Rank, long Seq);

/// <summary>Keyset position on a board: the last row handed out.</summary>
public readonly record struct BoardPosition(long Score, long Seq);

/// <summary>The scores a store keeps without loss.</summary>
public readonly record struct ScoreRange(long Min, long Max)
{
    public bool Contains(long score) => score >= Min && score <= Max;
}

/// <summary>How many friends an account may have, and requests out and waiting.</summary>
public sealed record FriendLimits(int MaxFriends, int MaxOutgoing, int MaxIncoming);

public enum FriendRequestOutcome
{
    Requested,
    /// <summary>The other had asked already: now both are friends.</summary>
    BecameFriends,
    AlreadyFriends,
    AlreadyRequested,
    FriendLimit,
    RequestLimit,
}

public enum AcceptOutcome
{
    Accepted,
    NoRequest,
    FriendLimit,
}

/// <summary>A request waiting for an account's answer.</summary>
public sealed record FriendRequestRecord(AccountRecord From, DateTimeOffset SentAt);

/// <summary>Keyset position in a friends list (by nickname, then id).</summary>
public readonly record struct NamePosition(string Nickname, string Id);

/// <summary>Keyset position in a list of requests (newest first, then id).</summary>
public readonly record struct RequestPosition(DateTimeOffset SentAt, string Id);

public enum FriendOutcome
{
    Added,
    AlreadyFriends,
}
