/*
 * Wraps the account, board and save stores in decorators that time their asynchronous calls and
 * otherwise change nothing. Each such method hands Measure.Call an operation name and a lambda
 * over the inner store; Measure.Call takes a timestamp, awaits the lambda's task and tells
 * ServiceMetrics the name, the start and whether it threw. Results and exceptions reach the caller
 * just as the inner store produced them. The decorators keep only the inner store and the metrics,
 * so they add no locking, caching or order of calls of their own. Overloads that report one name
 * are counted together.
 */
using System.Diagnostics;
using WoodenFish.Contracts;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Hosting;

/// <summary>Times every call of the stores the endpoints use (the <c>woodenfish_store_duration_seconds</c> histogram).</summary>
internal static class Measure
{
    /// <summary>
    /// Takes the call as a delegate, not as a running task, so the clock starts before the store
    /// method does. Work the store does before its first await is then counted, and an exception
    /// thrown before it returns a task still lands in the catch.
    /// </summary>
    public static async Task<T> Call<T>(ServiceMetrics metrics, string operation, Func<Task<T>> call)
    {
        // StoreCall is given this start and not a duration, so it has to be called as soon as the
        // await ends.
        var started = Stopwatch.GetTimestamp();
        try
        {
            // The await must stay inside the try. Returning the task directly would leave the
            // method before the store had finished, and a later failure would be neither timed nor
            // reported.
            var result = await call();
            // Success means only that nothing was thrown: a null, a false or a refusing outcome
            // from the store is still reported with ok true.
            metrics.StoreCall(operation, started, ok: true);
            return result;
        }
        catch
        {
            // The catch has no type, so a cancelled call (OperationCanceledException) is reported
            // as not ok too, just like a lost connection.
            metrics.StoreCall(operation, started, ok: false);
            // A bare throw keeps the exception and its stack trace. The error handler in
            // ServiceHost tells a lost store from other failures by that exception, so it must not
            // be wrapped here.
            throw;
        }
    }

    /// <summary>
    /// The twin for store methods that return a plain Task. The compiler picks between the two by
    /// the lambda: one giving Task&lt;bool&gt; binds to the generic overload, one giving Task binds
    /// here.
    /// </summary>
    public static async Task Call(ServiceMetrics metrics, string operation, Func<Task> call)
    {
        // Taken before the delegate runs, for the same reason as in the generic overload.
        var started = Stopwatch.GetTimestamp();
        try
        {
            // There is no result to pass on; completing without an exception is the whole signal
            // of success.
            await call();
            metrics.StoreCall(operation, started, ok: true);
        }
        catch
        {
            // Reported before rethrowing, so a failed call adds its time to the figures as well.
            metrics.StoreCall(operation, started, ok: false);
            throw;
        }
    }
}

/// <summary>An account store whose calls are timed.</summary>
public sealed class MeasuredAccountStore(IAccountStore inner, ServiceMetrics metrics) : IAccountStore
{
    /// <summary>
    /// Shares the name "create_account" with the overload below, so the figures do not tell the two
    /// ways of creating an account apart.
    /// </summary>
    public Task<AccountRecord> CreateAccountAsync(string nickname, byte[] tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct) =>
        Measure.Call(metrics, "create_account", () => inner.CreateAccountAsync(nickname, tokenHash, now, expiresAt, ct));

    public Task<CreateResult> CreateAccountAsync(AccountRequest request, CancellationToken ct) =>
        Measure.Call(metrics, "create_account", () => inner.CreateAccountAsync(request, ct));

    /// <summary>
    /// A null reply is an ordinary answer and counts as a successful call.
    /// </summary>
    public Task<CreateResult?> FindIdempotentAsync(IdempotencyKey key, CancellationToken ct) =>
        Measure.Call(metrics, "find_idempotent", () => inner.FindIdempotentAsync(key, ct));

    /// <summary>
    /// Yields a plain Task, so this goes through the non-generic Measure.Call.
    /// </summary>
    public Task AddChallengeAsync(byte[] hash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct) =>
        Measure.Call(metrics, "add_challenge", () => inner.AddChallengeAsync(hash, now, expiresAt, ct));

    public Task<bool> ConsumeChallengeAsync(byte[] hash, DateTimeOffset now, CancellationToken ct) =>
        Measure.Call(metrics, "consume_challenge", () => inner.ConsumeChallengeAsync(hash, now, ct));

    /// <summary>
    /// Reported as "find_device", shorter than the method's name; look for the string, not the
    /// method, when tracing a figure back to code.
    /// </summary>
    public Task<string?> FindDeviceAccountAsync(byte[] deviceKeyHash, CancellationToken ct) =>
        Measure.Call(metrics, "find_device", () => inner.FindDeviceAccountAsync(deviceKeyHash, ct));

    public Task<AccountRecord?> FindByRecoveryCodeAsync(byte[] hash, CancellationToken ct) =>
        Measure.Call(metrics, "find_by_recovery_code", () => inner.FindByRecoveryCodeAsync(hash, ct));

    /// <summary>
    /// Reported as "get_recovery", the counterpart of "set_recovery" below.
    /// </summary>
    public Task<byte[]?> GetRecoverySealAsync(string accountId, CancellationToken ct) =>
        Measure.Call(metrics, "get_recovery", () => inner.GetRecoverySealAsync(accountId, ct));

    public Task SetRecoveryAsync(string accountId, RecoverySeal seal, CancellationToken ct) =>
        Measure.Call(metrics, "set_recovery", () => inner.SetRecoveryAsync(accountId, seal, ct));

    /// <summary>
    /// A sign-in the store turns down by returning an outcome counts as ok; only an exception marks
    /// the call as failed.
    /// </summary>
    public Task<SignInOutcome> SignInAsync(string accountId, NewSignIn signIn, CancellationToken ct) =>
        Measure.Call(metrics, "sign_in", () => inner.SignInAsync(accountId, signIn, ct));

    /// <summary>
    /// As with sign-in, a refused refresh that comes back as a RefreshResult does not show up as a
    /// store failure.
    /// </summary>
    public Task<RefreshResult> RefreshAsync(string familyId, byte[] refreshHash, IssuedTokens next, DateTimeOffset now, CancellationToken ct) =>
        Measure.Call(metrics, "refresh", () => inner.RefreshAsync(familyId, refreshHash, next, now, ct));

    public Task<bool> AddDeviceAsync(string accountId, byte[] sessionHash, byte[] deviceKey, DateTimeOffset now, CancellationToken ct) =>
        Measure.Call(metrics, "add_device", () => inner.AddDeviceAsync(accountId, sessionHash, deviceKey, now, ct));

    public Task RevokeFamilyAsync(string familyId, DateTimeOffset now, CancellationToken ct) =>
        Measure.Call(metrics, "revoke_family", () => inner.RevokeFamilyAsync(familyId, now, ct));

    public Task RevokeAllSessionsAsync(string accountId, DateTimeOffset now, CancellationToken ct) =>
        Measure.Call(metrics, "revoke_all_sessions", () => inner.RevokeAllSessionsAsync(accountId, now, ct));

    public Task AddSessionAsync(string accountId, byte[] tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct) =>
        Measure.Call(metrics, "add_session", () => inner.AddSessionAsync(accountId, tokenHash, now, expiresAt, ct));

    /// <summary>
    /// The token hash goes only to the inner store; the metrics receive the fixed operation name
    /// and no argument values.
    /// </summary>
    public Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, CancellationToken ct) =>
        Measure.Call(metrics, "find_session", () => inner.FindSessionAsync(tokenHash, ct));

    public Task<bool> ExtendSessionAsync(byte[] tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct) =>
        Measure.Call(metrics, "extend_session", () => inner.ExtendSessionAsync(tokenHash, now, expiresAt, ct));

    public Task RevokeSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct) =>
        Measure.Call(metrics, "revoke_session", () => inner.RevokeSessionAsync(tokenHash, now, ct));

    /// <summary>
    /// Readiness reads through Stores.Accounts, the bare store, so its probes do not appear under
    /// "get_account".
    /// </summary>
    public Task<AccountRecord?> GetAccountAsync(string accountId, CancellationToken ct) =>
        Measure.Call(metrics, "get_account", () => inner.GetAccountAsync(accountId, ct));

    public Task<bool> SetBanAsync(string accountId, DateTimeOffset? bannedAt, string? reason, CancellationToken ct) =>
        Measure.Call(metrics, "set_ban", () => inner.SetBanAsync(accountId, bannedAt, reason, ct));

    public Task<bool> DeleteAccountAsync(string accountId, CancellationToken ct) =>
        Measure.Call(metrics, "delete_account", () => inner.DeleteAccountAsync(accountId, ct));

    public Task<AccountRecord?> FindByFriendCodeAsync(string friendCode, CancellationToken ct) =>
        Measure.Call(metrics, "find_by_friend_code", () => inner.FindByFriendCodeAsync(friendCode, ct));

    public Task<FriendOutcome> AddFriendAsync(string accountId, string friendId, CancellationToken ct) =>
        Measure.Call(metrics, "add_friend", () => inner.AddFriendAsync(accountId, friendId, ct));

    public Task<bool> RemoveFriendAsync(string accountId, string friendId, CancellationToken ct) =>
        Measure.Call(metrics, "remove_friend", () => inner.RemoveFriendAsync(accountId, friendId, ct));

    public Task<FriendRequestOutcome> RequestFriendAsync(string fromId, string toId, DateTimeOffset now, FriendLimits limits, CancellationToken ct) =>
        Measure.Call(metrics, "request_friend", () => inner.RequestFriendAsync(fromId, toId, now, limits, ct));

    public Task<AcceptOutcome> AcceptFriendAsync(string accountId, string fromId, DateTimeOffset now, FriendLimits limits, CancellationToken ct) =>
        Measure.Call(metrics, "accept_friend", () => inner.AcceptFriendAsync(accountId, fromId, now, limits, ct));

    public Task<bool> DropFriendRequestAsync(string accountId, string otherId, CancellationToken ct) =>
        Measure.Call(metrics, "drop_friend_request", () => inner.DropFriendRequestAsync(accountId, otherId, ct));

    /// <summary>
    /// The limit and the position to continue after pass through untouched; checking them is left
    /// to the inner store or the caller.
    /// </summary>
    public Task<IReadOnlyList<FriendRequestRecord>> ListFriendRequestsAsync(string accountId, int limit, RequestPosition? after, CancellationToken ct) =>
        Measure.Call(metrics, "list_friend_requests", () => inner.ListFriendRequestsAsync(accountId, limit, after, ct));

    /// <summary>
    /// The paged form and the one below both report "list_friends", so a figure under that name can
    /// mix reads with a limit and reads without one.
    /// </summary>
    public Task<IReadOnlyList<AccountRecord>> ListFriendsAsync(string accountId, int limit, NamePosition? after, CancellationToken ct) =>
        Measure.Call(metrics, "list_friends", () => inner.ListFriendsAsync(accountId, limit, after, ct));

    public Task<IReadOnlyList<AccountRecord>> ListFriendsAsync(string accountId, CancellationToken ct) =>
        Measure.Call(metrics, "list_friends", () => inner.ListFriendsAsync(accountId, ct));
}

/// <summary>A board store whose calls are timed.</summary>
public sealed class MeasuredBoardStore(IBoardStore inner, ServiceMetrics metrics) : IBoardStore
{
    /// <summary>
    /// A plain property read that starts no store call, so it is passed on without timing.
    /// </summary>
    public ScoreRange Range => inner.Range;

    /// <summary>
    /// The bound callback goes to the inner store as it is, so whatever time the store spends
    /// running it during the call is part of "submit".
    /// </summary>
    public Task<SubmitResult> SubmitAsync(string boardId, string accountId, long score, DateTimeOffset now, Func<PriorEntry?, SubmitBound> bound, IReadOnlyList<Season> seasons, CancellationToken ct) =>
        Measure.Call(metrics, "submit", () => inner.SubmitAsync(boardId, accountId, score, now, bound, seasons, ct));

    public Task<EntryRecord?> GetEntryAsync(BoardSeason board, string accountId, CancellationToken ct) =>
        Measure.Call(metrics, "get_entry", () => inner.GetEntryAsync(board, accountId, ct));

    public Task<IReadOnlyList<EntryRecord>> TopAsync(BoardSeason board, int limit, BoardPosition? after, CancellationToken ct) =>
        Measure.Call(metrics, "top", () => inner.TopAsync(board, limit, after, ct));

    /// <summary>
    /// The list itself may be null, which is distinct from an empty one; both come back unchanged
    /// and count as ok.
    /// </summary>
    public Task<IReadOnlyList<EntryRecord>?> AroundAsync(BoardSeason board, string accountId, int limit, CancellationToken ct) =>
        Measure.Call(metrics, "around", () => inner.AroundAsync(board, accountId, limit, ct));

    public Task<IReadOnlyList<EntryRecord>> EntriesOfAsync(BoardSeason board, IReadOnlyCollection<string> accountIds, CancellationToken ct) =>
        Measure.Call(metrics, "entries_of", () => inner.EntriesOfAsync(board, accountIds, ct));

    public Task<int> RemoveEntriesAsync(string accountId, CancellationToken ct) =>
        Measure.Call(metrics, "remove_entries", () => inner.RemoveEntriesAsync(accountId, ct));

    /// <summary>
    /// SeasonKeeper is given IBoardStore from the container, which is this decorator, so its timed
    /// passes are counted under "seasons", "prune_seasons" and "close_season" alongside any other
    /// callers.
    /// </summary>
    public Task<IReadOnlyList<SeasonRecord>> SeasonsAsync(string boardId, BoardWindow window, CancellationToken ct) =>
        Measure.Call(metrics, "seasons", () => inner.SeasonsAsync(boardId, window, ct));

    public Task<EntryRecord?> FinalEntryAsync(BoardSeason season, string accountId, CancellationToken ct) =>
        Measure.Call(metrics, "final_entry", () => inner.FinalEntryAsync(season, accountId, ct));

    public Task<IReadOnlyList<EntryRecord>> FinalTopAsync(BoardSeason season, int limit, FinalPosition? after, CancellationToken ct) =>
        Measure.Call(metrics, "final_top", () => inner.FinalTopAsync(season, limit, after, ct));

    /// <summary>
    /// SeasonKeeper lists a season as closed only on true. A false is an answer, not a failure, and
    /// is reported with ok true.
    /// </summary>
    public Task<bool> CloseSeasonAsync(BoardSeason season, DateTimeOffset now, CancellationToken ct) =>
        Measure.Call(metrics, "close_season", () => inner.CloseSeasonAsync(season, now, ct));

    public Task<int> PruneSeasonsAsync(string boardId, BoardWindow window, int keep, CancellationToken ct) =>
        Measure.Call(metrics, "prune_seasons", () => inner.PruneSeasonsAsync(boardId, window, keep, ct));
}

/// <summary>A save store whose calls are timed.</summary>
public sealed class MeasuredSaveStore(ISaveStore inner, ServiceMetrics metrics) : ISaveStore
{
    /// <summary>
    /// Null is passed on to the caller and counts as a successful read.
    /// </summary>
    public Task<StoredSave?> CurrentSaveAsync(string accountId, CancellationToken ct) =>
        Measure.Call(metrics, "current_save", () => inner.CurrentSaveAsync(accountId, ct));

    /// <summary>
    /// The outcome of the write travels in SaveWrite, so a write the store declines that way is
    /// still timed as ok.
    /// </summary>
    public Task<SaveWrite> PutSaveAsync(string accountId, NewSave save, DateTimeOffset now, int keep, CancellationToken ct) =>
        Measure.Call(metrics, "put_save", () => inner.PutSaveAsync(accountId, save, now, keep, ct));
}
