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

    /// <summary>Lifts a ban; its removed entries stay removed and the account signs in again. False: no such account.</summary>
    public static Task<bool> UnbanAsync(Stores stores, string accountId, CancellationToken ct) =>
        stores.Accounts.SetBanAsync(accountId, null, null, ct);
}
