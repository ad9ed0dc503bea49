using WoodenFish.Contracts;
using WoodenFish.Server.Hosting;

namespace WoodenFish.Server.Http;

/// <summary>A request the service refuses: the error code (its HTTP status follows from it) and a message for people.</summary>
public sealed class ApiFailure : Exception
{
    public ApiFailure(string code, string message)
        : base(message) => Code = code;

    public string Code { get; }

    public int Status => ErrorCodes.StatusOf(Code);

    /// <summary>The error reply <c>{"error": {"code", "message"}}</c>, counted by code in the metrics.</summary>
    public static IResult Result(string code, string message) => new ErrorResult(code, message);

    private sealed class ErrorResult(string code, string message) : IResult, IStatusCodeHttpResult
    {
        public int? StatusCode => ErrorCodes.StatusOf(code);

        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.RequestServices.GetService<ServiceMetrics>()?.Error(code);
            return Results.Json(new ErrorReply(new ErrorBody(code, message)), ContractsJsonContext.Default.ErrorReply, statusCode: ErrorCodes.StatusOf(code)).ExecuteAsync(httpContext);
        }
    }
}

/// <summary>The store cannot be reached (the service answers 503 unavailable).</summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Failures that mean the store was lost under a request (a connection broken, a server shut
/// down, a disk that stopped writing), not that the request was wrong: a write may or may not have
/// been stored, so the reply is 503 unavailable, never a 500 that claims nothing was changed.
/// </summary>
public static class StoreFailures
{
    public const string Message = "the service's store was lost during this request: what it asked may or may not have been stored; it is safe to retry";

    public static bool IsLostStore(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case StoreUnavailableException or System.Net.Sockets.SocketException or IOException or TimeoutException:
                case StackExchange.Redis.RedisConnectionException or StackExchange.Redis.RedisTimeoutException:
                    return true;
                case Npgsql.PostgresException pg:
                    // Connection (08), resources (53), operator intervention such as a shutdown (57), system (58).
                    return pg.SqlState.Length == 5 && pg.SqlState[..2] is "08" or "53" or "57" or "58";
                case Npgsql.NpgsqlException:
                    return true; // not the server's refusal: the connection itself failed
                case Microsoft.Data.Sqlite.SqliteException sqlite:
                    // Busy (5), an I/O error (10), the disk full (13), the file gone (14).
                    return sqlite.SqliteErrorCode is 5 or 10 or 13 or 14;
            }
        }

        return false;
    }
}
