namespace WoodenFish.Server.Storage;

/// <summary>Accounts, sessions (by token hash only) and friendships. Safe to call from many threads.</summary>
public interface IAccountStore
{
    /// <summary>Makes an account with a fresh id and friend code and its first session, in one step.</summary>
    Task<AccountRecord> CreateAccountAsync(string nickname, byte[] tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct);

    /// <summary>
    /// Makes an account with a fresh id and friend code, its recovery code and its first credentials
    /// (a device's sign-in or a session token), in one step. With an idempotency key already used:
    /// the account that request made (same request) or a conflict (another one), nothing new made.
    /// </summary>
    Task<CreateResult> CreateAccountAsync(AccountRequest request, CancellationToken ct);

    /// <summary>The account an idempotency key made, when that key was used with the same request; a conflict when with another.</summary>
    Task<CreateResult?> FindIdempotentAsync(IdempotencyKey key, CancellationToken ct);

    /// <summary>Keeps a challenge (its hash) until it is used or expires; challenges long expired go.</summary>
    Task AddChallengeAsync(byte[] hash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct);

    /// <summary>Uses a challenge up: true once for a live one, false for one expired, used or never issued.</summary>
    Task<bool> ConsumeChallengeAsync(byte[] hash, DateTimeOffset now, CancellationToken ct);

    /// <summary>The account a device's key (its SHA-256) belongs to, or null.</summary>
    Task<string?> FindDeviceAccountAsync(byte[] deviceKeyHash, CancellationToken ct);

    /// <summary>The account a recovery code (its hash) belongs to, or null.</summary>
    Task<AccountRecord?> FindByRecoveryCodeAsync(byte[] hash, CancellationToken ct);

    /// <summary>The account's recovery code as sealed, or null when it has none.</summary>
    Task<byte[]?> GetRecoverySealAsync(string accountId, CancellationToken ct);

    /// <summary>Gives the account a new recovery code; the one before stops working.</summary>
    Task SetRecoveryAsync(string accountId, RecoverySeal seal, CancellationToken ct);

    /// <summary>
    /// A device signs in to an account: the device becomes the account's (leaving any other account
    /// it was, whose sign-ins by it are revoked; past the most devices an account keeps, the least
    /// recently used go with theirs), and a new family of tokens begins.
    /// </summary>
    Task<SignInOutcome> SignInAsync(string accountId, NewSignIn signIn, CancellationToken ct);

    /// <summary>Swaps a family's refresh token for the next tokens; a token of the family that is not its latest revokes the family.</summary>
    Task<RefreshResult> RefreshAsync(string familyId, byte[] refreshHash, IssuedTokens next, DateTimeOffset now, CancellationToken ct);

    /// <summary>
    /// Makes a device the account's, for an account signed in with a session token alone, and revokes
    /// that token (the device signs in from now on). False when the key is another account's.
    /// </summary>
    Task<bool> AddDeviceAsync(string accountId, byte[] sessionHash, byte[] deviceKey, DateTimeOffset now, CancellationToken ct);

    /// <summary>Revokes a device sign-in: every token of the family.</summary>
    Task RevokeFamilyAsync(string familyId, DateTimeOffset now, CancellationToken ct);

    /// <summary>Revokes every session and sign-in of the account.</summary>
    Task RevokeAllSessionsAsync(string accountId, DateTimeOffset now, CancellationToken ct);

    /// <summary>Another session token for an account made without a device (a retried creation's).</summary>
    Task AddSessionAsync(string accountId, byte[] tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct);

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

    /// <summary>
    /// Deletes the account and every row of it (<see cref="Moderation.AccountRows"/>), in one
    /// transaction; false when there is no such account. Its ranks are the board store's: remove its
    /// entries there first (<see cref="Moderation.DeleteAccountAsync"/> does).
    /// </summary>
    Task<bool> DeleteAccountAsync(string accountId, CancellationToken ct);

    Task<AccountRecord?> FindByFriendCodeAsync(string friendCode, CancellationToken ct);

    /// <summary>Makes two accounts friends of each other.</summary>
    Task<FriendOutcome> AddFriendAsync(string accountId, string friendId, CancellationToken ct);

    /// <summary>Ends a friendship both ways; false when there was none.</summary>
    Task<bool> RemoveFriendAsync(string accountId, string friendId, CancellationToken ct);

    /// <summary>
    /// Asks another account to be friends. Both become friends at once when the other had asked
    /// already; refused past the limits (either's friends, the asker's requests out, the other's waiting).
    /// </summary>
    Task<FriendRequestOutcome> RequestFriendAsync(string fromId, string toId, DateTimeOffset now, FriendLimits limits, CancellationToken ct);

    /// <summary>Accepts the request <paramref name="fromId"/> sent: both become friends.</summary>
    Task<AcceptOutcome> AcceptFriendAsync(string accountId, string fromId, DateTimeOffset now, FriendLimits limits, CancellationToken ct);

    /// <summary>Declines a request from the other account, or withdraws one sent to it; false when there was none.</summary>
    Task<bool> DropFriendRequestAsync(string accountId, string otherId, CancellationToken ct);

    /// <summary>Up to <paramref name="limit"/> requests waiting for the account, newest first, after <paramref name="after"/>; banned askers left out.</summary>
    Task<IReadOnlyList<FriendRequestRecord>> ListFriendRequestsAsync(string accountId, int limit, RequestPosition? after, CancellationToken ct);

    /// <summary>Up to <paramref name="limit"/> of the account's friends by nickname, after <paramref name="after"/>; banned ones left out.</summary>
    Task<IReadOnlyList<AccountRecord>> ListFriendsAsync(string accountId, int limit, NamePosition? after, CancellationToken ct);

    /// <summary>The account's friends, by nickname.</summary>
    Task<IReadOnlyList<AccountRecord>> ListFriendsAsync(string accountId, CancellationToken ct);
}
