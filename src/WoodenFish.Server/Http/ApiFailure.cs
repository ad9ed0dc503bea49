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
