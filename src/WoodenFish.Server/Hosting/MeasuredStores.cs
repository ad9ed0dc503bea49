using System.Diagnostics;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Hosting;

/// <summary>Times every call of the stores the endpoints use (the <c>woodenfish_store_duration_seconds</c> histogram).</summary>
internal static class Measure
{
    public static async Task<T> Call<T>(ServiceMetrics metrics, string operation, Func<Task<T>> call)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            var result = await call();
            metrics.StoreCall(operation, started, ok: true);
            return result;
        }
        catch
        {
            metrics.StoreCall(operation, started, ok: false);
            throw;
        }
    }

    public static async Task Call(ServiceMetrics metrics, string operation, Func<Task> call)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await call();
            metrics.StoreCall(operation, started, ok: true);
        }
        catch
        {
            metrics.StoreCall(operation, started, ok: false);
            throw;
        }
    }
}

/// <summary>An account store whose calls are timed.</summary>
public sealed class MeasuredAccountStore(IAccountStore inner, ServiceMetrics metrics) : IAccountStore
{
    public Task<AccountRecord> CreateAccountAsync(string nickname, byte[] tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct) =>
        Measure.Call(metrics, "create_account", () => inner.CreateAccountAsync(nickname, tokenHash, now, expiresAt, ct));

    public Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, CancellationToken ct) =>
        Measure.Call(metrics, "find_session", () => inner.FindSessionAsync(tokenHash, ct));

    public Task<bool> ExtendSessionAsync(byte[] tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct) =>
        Measure.Call(metrics, "extend_session", () => inner.ExtendSessionAsync(tokenHash, now, expiresAt, ct));

    public Task RevokeSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct) =>
        Measure.Call(metrics, "revoke_session", () => inner.RevokeSessionAsync(tokenHash, now, ct));

    public Task<AccountRecord?> GetAccountAsync(string accountId, CancellationToken ct) =>
        Measure.Call(metrics, "get_account", () => inner.GetAccountAsync(accountId, ct));

    public Task<bool> SetBanAsync(string accountId, DateTimeOffset? bannedAt, string? reason, CancellationToken ct) =>
        Measure.Call(metrics, "set_ban", () => inner.SetBanAsync(accountId, bannedAt, reason, ct));

    public Task<AccountRecord?> FindByFriendCodeAsync(string friendCode, CancellationToken ct) =>
        Measure.Call(metrics, "find_by_friend_code", () => inner.FindByFriendCodeAsync(friendCode, ct));

    public Task<FriendOutcome> AddFriendAsync(string accountId, string friendId, CancellationToken ct) =>
        Measure.Call(metrics, "add_friend", () => inner.AddFriendAsync(accountId, friendId, ct));

    public Task<bool> RemoveFriendAsync(string accountId, string friendId, CancellationToken ct) =>
        Measure.Call(metrics, "remove_friend", () => inner.RemoveFriendAsync(accountId, friendId, ct));

    public Task<IReadOnlyList<AccountRecord>> ListFriendsAsync(string accountId, CancellationToken ct) =>
        Measure.Call(metrics, "list_friends", () => inner.ListFriendsAsync(accountId, ct));
}

/// <summary>A board store whose calls are timed.</summary>
public sealed class MeasuredBoardStore(IBoardStore inner, ServiceMetrics metrics) : IBoardStore
{
    public ScoreRange Range => inner.Range;

    public Task<SubmitResult> SubmitAsync(string boardId, string accountId, long score, DateTimeOffset now, Func<PriorEntry?, SubmitBound> bound, CancellationToken ct) =>
        Measure.Call(metrics, "submit", () => inner.SubmitAsync(boardId, accountId, score, now, bound, ct));

    public Task<EntryRecord?> GetEntryAsync(string boardId, string accountId, CancellationToken ct) =>
        Measure.Call(metrics, "get_entry", () => inner.GetEntryAsync(boardId, accountId, ct));

    public Task<IReadOnlyList<EntryRecord>> TopAsync(string boardId, int limit, BoardPosition? after, CancellationToken ct) =>
        Measure.Call(metrics, "top", () => inner.TopAsync(boardId, limit, after, ct));

    public Task<IReadOnlyList<EntryRecord>?> AroundAsync(string boardId, string accountId, int limit, CancellationToken ct) =>
        Measure.Call(metrics, "around", () => inner.AroundAsync(boardId, accountId, limit, ct));

    public Task<IReadOnlyList<EntryRecord>> EntriesOfAsync(string boardId, IReadOnlyCollection<string> accountIds, CancellationToken ct) =>
        Measure.Call(metrics, "entries_of", () => inner.EntriesOfAsync(boardId, accountIds, ct));

    public Task<int> RemoveEntriesAsync(string accountId, CancellationToken ct) =>
        Measure.Call(metrics, "remove_entries", () => inner.RemoveEntriesAsync(accountId, ct));
}
