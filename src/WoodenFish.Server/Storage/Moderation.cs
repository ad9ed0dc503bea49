namespace WoodenFish.Server.Storage;

/// <summary>What the operator's ban does to an account, on either store.</summary>
public static class Moderation
{
    /// <summary>
    /// Bans an account: every session revoked, its entries removed from every board (they stay
    /// removed), later submissions and sign-ins refused. The number of entries removed, or null
    /// when there is no such account.
    /// </summary>
    public static async Task<int?> BanAsync(Stores stores, string accountId, string? reason, DateTimeOffset now, CancellationToken ct)
    {
        if (!await stores.Accounts.SetBanAsync(accountId, now, reason, ct))
        {
            return null;
        }

        // After the ban's commit: a submission that got in before it is removed too, and none comes after.
        return await stores.Boards.RemoveEntriesAsync(accountId, ct);
    }

    /// <summary>
    /// Every row that names an account, each table by the columns that name it, in an order that
    /// deletes what refers to a row before the row: an account's deletion goes through them all.
    /// </summary>
    public static readonly IReadOnlyList<(string Table, string Column)> AccountRows =
    [
        ("saves", "account_id"), ("entries", "account_id"), ("idempotency_keys", "account_id"),
        ("friend_requests", "from_id"), ("friend_requests", "to_id"), ("friends", "account_id"), ("friends", "friend_id"),
        ("sessions", "account_id"), ("session_families", "account_id"), ("devices", "account_id"), ("accounts", "id"),
    ];

    /// <summary>
    /// Deletes an account and everything of it: its sessions and devices (every token stops working),
    /// friendships and requests, board entries (out of the ranks too) and saves. False: no such account.
    /// </summary>
    public static async Task<bool> DeleteAccountAsync(Stores stores, string accountId, CancellationToken ct)
    {
        if (await stores.Accounts.GetAccountAsync(accountId, ct) is null)
        {
            return false;
        }

        await stores.Boards.RemoveEntriesAsync(accountId, ct);
        return await stores.Accounts.DeleteAccountAsync(accountId, ct);
    }

    /// <summary>Lifts a ban; its removed entries stay removed and the account signs in again. False: no such account.</summary>
    public static Task<bool> UnbanAsync(Stores stores, string accountId, CancellationToken ct) =>
        stores.Accounts.SetBanAsync(accountId, null, null, ct);
}
