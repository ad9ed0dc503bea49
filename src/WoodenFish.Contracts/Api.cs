namespace WoodenFish.Contracts;

/// <summary>Routes, headers and limits of API v1 that both the service and the game rely on.</summary>
public static class Api
{
    public const string Health = "/v1/health";
    public const string Accounts = "/v1/accounts";
    public const string SessionsResume = "/v1/sessions/resume";
    public const string SessionsCurrent = "/v1/sessions/current";
    public const string Me = "/v1/me";
    public const string Friends = "/v1/friends";

    /// <summary>Store names <see cref="HealthReply.Store"/> reports.</summary>
    public const string StoreSqlite = "sqlite";
    public const string StorePostgresRedis = "postgres+redis";

    /// <summary>Characters of a session token: base64url of 32 random bytes, no padding.</summary>
    public const int TokenLength = 43;

    /// <summary>Largest page the service hands out; smaller limits are honoured.</summary>
    public const int MaxPageSize = 100;

    public const int DefaultTopLimit = 50;
    public const int DefaultAroundLimit = 11;

    public static string Avatar(string accountId) => $"/v1/avatars/{Uri.EscapeDataString(accountId)}.png";

    public static string Scores(string boardId) => $"/v1/boards/{Uri.EscapeDataString(boardId)}/scores";

    public static string MyEntry(string boardId) => $"/v1/boards/{Uri.EscapeDataString(boardId)}/me";

    public static string Top(string boardId, int limit = DefaultTopLimit, string? cursor = null) =>
        $"/v1/boards/{Uri.EscapeDataString(boardId)}/top?limit={limit}" + (cursor is null ? string.Empty : "&cursor=" + Uri.EscapeDataString(cursor));

    public static string AroundMe(string boardId, int limit = DefaultAroundLimit) =>
        $"/v1/boards/{Uri.EscapeDataString(boardId)}/around-me?limit={limit}";

    public static string FriendsBoard(string boardId) => $"/v1/boards/{Uri.EscapeDataString(boardId)}/friends";

    public static string Friend(string friendCode) => $"/v1/friends/{Uri.EscapeDataString(friendCode)}";
}
