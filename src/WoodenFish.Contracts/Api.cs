using System.Globalization;

namespace WoodenFish.Contracts;

/// <summary>
/// Paths, headers and limits of API v1 that both the service and the game rely on. Every path is
/// built from a template of <see cref="ApiRoutes"/>.
/// </summary>
public static class Api
{
    /// <summary><see cref="ReadyReply.Status"/>: writes would succeed now, or would not.</summary>
    public const string StatusReady = "ready";
    public const string StatusNotReady = "not_ready";

    /// <summary>Store names <see cref="HealthReply.Store"/> reports.</summary>
    public const string StoreSqlite = "sqlite";
    public const string StorePostgresRedis = "postgres+redis";

    /// <summary>Characters of a session token: base64url of 32 random bytes, no padding.</summary>
    public const int TokenLength = 43;

    /// <summary>Largest page the service hands out; smaller limits are honoured.</summary>
    public const int MaxPageSize = 100;

    public const int DefaultTopLimit = 50;
    public const int DefaultAroundLimit = 11;

    /// <summary>The header a client names one account creation with, so a retried request makes no second account.</summary>
    public const string IdempotencyKeyHeader = "Idempotency-Key";

    /// <summary>Query parameters of the board pages.</summary>
    public const string LimitQuery = "limit";
    public const string CursorQuery = "cursor";

    /// <summary>Query parameters of every board read: the window (a key of the board's windows; all-time when absent) and, of a seasonal one, a past season's id (the season now when absent).</summary>
    public const string WindowQuery = "window";
    public const string SeasonQuery = "season";

    /// <summary>The most a save's compressed contents may be (the service may be set to take less).</summary>
    public const int MaxSaveBytes = 64 * 1024;

    /// <summary>A past season keeps its final top this deep (and every player's own row).</summary>
    public const int SeasonTopKept = 100;

    public static string Health => ApiRoutes.Health.Template;

    public static string Ready => ApiRoutes.Ready.Template;

    public static string Accounts => ApiRoutes.CreateAccount.Template;

    public static string SessionsResume => ApiRoutes.ResumeSession.Template;

    public static string SessionsCurrent => ApiRoutes.SignOut.Template;

    public static string SessionsEverywhere => ApiRoutes.SignOutEverywhere.Template;

    public static string Me => ApiRoutes.Me.Template;

    public static string Friends => ApiRoutes.ListFriends.Template;

    public static string Avatar(string accountId) => ApiRoutes.Avatar.With(accountId).Path;

    public static string Scores(string boardId) => ApiRoutes.SubmitScore.With(boardId).Path;

    public static string MyEntry(string boardId) => ApiRoutes.MyEntry.With(boardId).Path;

    public static string Top(string boardId, int limit = DefaultTopLimit, string? cursor = null) => TopPage(boardId, limit, cursor).Path;

    public static string AroundMe(string boardId, int limit = DefaultAroundLimit) => AroundMePage(boardId, limit).Path;

    public static string FriendsBoard(string boardId) => ApiRoutes.FriendsBoard.With(boardId).Path;

    public static string FriendRequests => ApiRoutes.FriendRequests.Template;

    public static string FriendRequest(string friendCode) => ApiRoutes.AcceptFriend.With(friendCode).Path;

    /// <summary>A page of the caller's friends; <paramref name="cursor"/> null for the first.</summary>
    public static ApiCall FriendsPage(int limit = MaxPageSize, string? cursor = null) =>
        ApiRoutes.ListFriends.With().Query(LimitQuery, limit.ToString(CultureInfo.InvariantCulture)).Query(CursorQuery, cursor);

    /// <summary>A page of the requests waiting for the caller.</summary>
    public static ApiCall FriendRequestsPage(int limit = MaxPageSize, string? cursor = null) =>
        ApiRoutes.FriendRequests.With().Query(LimitQuery, limit.ToString(CultureInfo.InvariantCulture)).Query(CursorQuery, cursor);

    /// <summary>A page of the friends board (the caller and friends, ranked among themselves).</summary>
    public static ApiCall FriendsBoardPage(string boardId, int limit = MaxPageSize, string? cursor = null) =>
        ApiRoutes.FriendsBoard.With(boardId).Query(LimitQuery, limit.ToString(CultureInfo.InvariantCulture)).Query(CursorQuery, cursor);

    public static string Friend(string friendCode) => ApiRoutes.RemoveFriend.With(friendCode).Path;

    /// <summary>A page of the board from the top: <paramref name="cursor"/> null for the first page.</summary>
    public static ApiCall TopPage(string boardId, int limit = DefaultTopLimit, string? cursor = null, string? window = null, string? season = null) =>
        ApiRoutes.Top.With(boardId).Query(LimitQuery, limit.ToString(CultureInfo.InvariantCulture)).Query(CursorQuery, cursor).In(window, season);

    public static ApiCall AroundMePage(string boardId, int limit = DefaultAroundLimit, string? window = null) =>
        ApiRoutes.AroundMe.With(boardId).Query(LimitQuery, limit.ToString(CultureInfo.InvariantCulture)).In(window, null);

    /// <summary>The request in a window of the board (null: all-time) and, for a past season, that season.</summary>
    public static ApiCall In(this ApiCall call, string? window, string? season) =>
        window is null || window == BoardWindow.AllTime.Key ? call : call.Query(WindowQuery, window).Query(SeasonQuery, season);
}
