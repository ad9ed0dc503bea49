namespace WoodenFish.Server.Storage;

/// <summary>An account as stored; <see cref="BannedAt"/> is set while the operator bans it.</summary>
public sealed record AccountRecord(string Id, string Nickname, string FriendCode, DateTimeOffset CreatedAt, DateTimeOffset? BannedAt = null)
{
    public bool Banned => BannedAt is not null;
}

/// <summary>A session as stored: the account, when it expires, whether it was signed out.</summary>
public sealed record SessionRecord(AccountRecord Account, DateTimeOffset ExpiresAt, bool Revoked);

/// <summary>One board entry: <see cref="Seq"/> orders equal scores (lower came first); <see cref="Rank"/> is 0 until ranked.</summary>
public sealed record EntryRecord(string AccountId, string Nickname, long Score, long Seq, long Rank);

/// <summary>
/// An account's standing before a submission: its best, when its last accepted submission arrived,
/// and the rise it still had in hand then (a board's bound keeps it; null where none was kept).
/// </summary>
public sealed record PriorEntry(long Best, DateTimeOffset LastAcceptedAt, double? Credit = null);

/// <summary>
/// What a board's bound allows now: the highest score that may be submitted, and the rise in
/// hand it was counted from (null when the bound keeps none); an accepted rise is taken out of it.
/// </summary>
public readonly record struct SubmitBound(long Ceiling, double? Credit = null)
{
    /// <summary>A plain ceiling, with no credit kept.</summary>
    public static implicit operator SubmitBound(long ceiling) => new(ceiling);

    /// <summary>The credit left after <paramref name="score"/> was accepted over <paramref name="best"/> (null: none kept).</summary>
    public double? CreditAfter(long score, long? best) =>
        Credit is { } credit ? Math.Max(0, credit - Math.Max(0, (double)score - Math.Max(0, best ?? 0))) : null;
}

/// <summary>What a submission did. <see cref="Accepted"/> false: refused by the ceiling (or, <see cref="Banned"/>, because the account is banned), nothing changed.</summary>
public sealed record SubmitResult(bool Accepted, long Best, bool Replaced, long Rank, bool Banned = false);

/// <summary>Keyset position on a board: the last row handed out.</summary>
public readonly record struct BoardPosition(long Score, long Seq);

/// <summary>The scores a store keeps without loss.</summary>
public readonly record struct ScoreRange(long Min, long Max)
{
    public bool Contains(long score) => score >= Min && score <= Max;
}

public enum FriendOutcome
{
    Added,
    AlreadyFriends,
}
