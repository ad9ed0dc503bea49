namespace WoodenFish.Server.Storage;

/// <summary>Accounts, sessions (by token hash only) and friendships. Safe to call from many threads.</summary>
public interface IAccountStore
{
    /// <summary>Makes an account with a fresh id and friend code and its first session, in one step.</summary>
    Task<AccountRecord> CreateAccountAsync(string nickname, byte[] tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct);

    /// <summary>The session of a token hash with its account, or null when no such session was ever issued.</summary>
    Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, CancellationToken ct);

    /// <summary>Moves a live session's expiry; false when the session is gone, revoked or expired.</summary>
    Task<bool> ExtendSessionAsync(byte[] tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct);

    /// <summary>Signs a session out for good.</summary>
    Task RevokeSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct);

    Task<AccountRecord?> GetAccountAsync(string accountId, CancellationToken ct);

    /// <summary>
    /// Bans an account (<paramref name="bannedAt"/> set: every session it has is revoked with it) or
    /// lifts its ban (null); false when there is no such account. Its board entries are the board
    /// store's to remove.
    /// </summary>
    Task<bool> SetBanAsync(string accountId, DateTimeOffset? bannedAt, string? reason, CancellationToken ct);

    Task<AccountRecord?> FindByFriendCodeAsync(string friendCode, CancellationToken ct);

    /// <summary>Makes two accounts friends of each other.</summary>
    Task<FriendOutcome> AddFriendAsync(string accountId, string friendId, CancellationToken ct);

    /// <summary>Ends a friendship both ways; false when there was none.</summary>
    Task<bool> RemoveFriendAsync(string accountId, string friendId, CancellationToken ct);

    /// <summary>The account's friends, by nickname.</summary>
    Task<IReadOnlyList<AccountRecord>> ListFriendsAsync(string accountId, CancellationToken ct);
}
