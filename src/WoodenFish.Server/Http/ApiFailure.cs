using WoodenFish.Contracts;

namespace WoodenFish.Server.Http;

/// <summary>A request the service refuses: the error code (its HTTP status follows from it) and a message for people.</summary>
public sealed class ApiFailure : Exception
{
    public ApiFailure(string code, string message)
        : base(message) => Code = code;

    public string Code { get; }

    public int Status => ErrorCodes.StatusOf(Code);

    public static IResult Result(string code, string message) =>
        Results.Json(new ErrorReply(new ErrorBody(code, message)), ContractsJsonContext.Default.ErrorReply, statusCode: ErrorCodes.StatusOf(code));
}

/// <summary>The store cannot be reached (the service answers 503 unavailable).</summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
