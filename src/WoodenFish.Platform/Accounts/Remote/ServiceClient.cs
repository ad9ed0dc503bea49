using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using WoodenFish.Contracts;
using WoodenFish.Platform.Web;

namespace WoodenFish.Platform.Accounts.Remote;

/// <summary>A call the service did not answer as asked: the game's code for it, the service's own code (if it sent one) and a text for the log.</summary>
internal sealed class ServiceFailure : Exception
{
    public ServiceFailure(int code, string serviceCode, string message)
        : base(message)
    {
        Code = code;
        ServiceCode = serviceCode;
    }

    /// <summary>One of <see cref="AccountCodes"/>.</summary>
    public int Code { get; }

    /// <summary>The service's <c>error.code</c>, or empty when the failure is not the service's answer.</summary>
    public string ServiceCode { get; }

    /// <summary>The token is no longer good: a refresh or a new sign-in may get another.</summary>
    public bool SignedOut => ServiceCode is ErrorCodes.Unauthorized or ErrorCodes.SessionExpired;

    /// <summary>The account is banned: nothing signs it in again.</summary>
    public bool Banned => ServiceCode == ErrorCodes.AccountBanned;
}

/// <summary>
/// The API of the online service over the game's HTTP service: one request, its reply read into a
/// record, every way it can fail turned into a <see cref="ServiceFailure"/> with one of the game's
/// codes (unreachable, time-out, 5xx, a reply that does not read, the service's own refusals).
/// </summary>
internal sealed class ServiceClient
{
    private readonly HttpService _http;
    private readonly string _base;

    public ServiceClient(HttpService http, Uri server)
    {
        _http = http;
        _base = server.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    public string BaseUrl => _base;

    public string Url(ApiCall call) => _base + call.Path;

    /// <summary>Sends the request; the reply as <typeparamref name="T"/>, or a <see cref="ServiceFailure"/>.</summary>
    public async Task<T> Call<T>(ApiCall call, string? token, JsonTypeInfo<T> reply, ReadOnlyMemory<byte>? body = null, IReadOnlyList<KeyValuePair<string, string>>? headers = null)
        where T : class
    {
        var result = await _http.SendJsonAsync(HttpMethod.Parse(call.Method), Url(call), body, token, headers);
        Check(result);
        try
        {
            return JsonSerializer.Deserialize(result.Body, reply) ?? throw new JsonException("an empty reply");
        }
        catch (JsonException e)
        {
            throw Malformed(e.Message);
        }
    }

    /// <summary>Sends a request whose reply has no body worth reading (204).</summary>
    public async Task Send(ApiCall call, string? token, ReadOnlyMemory<byte>? body = null)
    {
        var result = await _http.SendJsonAsync(HttpMethod.Parse(call.Method), Url(call), body, token);
        Check(result);
    }

    public static byte[] Body<T>(T value, JsonTypeInfo<T> info) => JsonSerializer.SerializeToUtf8Bytes(value, info);

    public static ServiceFailure Malformed(string why) =>
        new(AccountCodes.MalformedReply, string.Empty, "the service's reply could not be read: " + why);

    private static void Check(HttpResult result)
    {
        switch (result.Outcome)
        {
            case HttpOutcome.Success:
                return;
            case HttpOutcome.ConnectionError:
                throw result.TimedOut
                    ? new ServiceFailure(AccountCodes.TimedOut, string.Empty, "网络超时: " + result.Error)
                    : new ServiceFailure(AccountCodes.NetworkUnavailable, string.Empty, "网络不可用: " + result.Error);
            case HttpOutcome.DataError:
                throw Malformed(result.Error);
        }

        // A refusal: the service says why in {"error": {"code", "message"}}; a proxy's page may not.
        ErrorBody? error = null;
        try
        {
            error = JsonSerializer.Deserialize(result.Body, ContractsJsonContext.Default.ErrorReply)?.Error;
        }
        catch (JsonException)
        {
        }

        if (error?.Code is not { } code)
        {
            throw new ServiceFailure(result.StatusCode >= 500 ? AccountCodes.ServiceError : AccountCodes.MalformedReply, string.Empty, result.Error);
        }

        var message = $"{code}: {error.Message}";
        throw new ServiceFailure(CodeOf(code, result.StatusCode), code, message);
    }

    /// <summary>The game's code for a service error code.</summary>
    public static int CodeOf(string serviceCode, int status) => serviceCode switch
    {
        ErrorCodes.Unauthorized or ErrorCodes.SessionExpired => AccountCodes.NotLoggedIn,
        ErrorCodes.BoardNotFound => AccountCodes.LeaderboardNotFound,
        ErrorCodes.ImplausibleScore => AccountCodes.ScoreImplausible,
        ErrorCodes.ScoreOutOfRange => AccountCodes.ScoreOutOfRange,
        ErrorCodes.RateLimited => AccountCodes.RateLimited,
        ErrorCodes.InvalidNickname => AccountCodes.InvalidNickname,
        ErrorCodes.FriendNotFound => AccountCodes.FriendNotFound,
        ErrorCodes.CannotBefriendSelf => AccountCodes.CannotBefriendSelf,
        ErrorCodes.AlreadyFriends => AccountCodes.AlreadyFriends,
        ErrorCodes.AlreadyRequested => AccountCodes.AlreadyRequested,
        ErrorCodes.FriendLimit => AccountCodes.FriendLimit,
        ErrorCodes.RequestLimit => AccountCodes.RequestLimit,
        ErrorCodes.NoFriendRequest => AccountCodes.NoFriendRequest,
        ErrorCodes.AccountBanned => AccountCodes.AccountBanned,
        ErrorCodes.InvalidRecoveryCode => AccountCodes.InvalidRecoveryCode,
        ErrorCodes.UnknownDevice => AccountCodes.UnknownDevice,
        _ when status >= 500 => AccountCodes.ServiceError,
        // Anything else is a request this game should never have sent: the service's fault or ours, not the player's.
        _ => AccountCodes.ServiceError,
    };
}
