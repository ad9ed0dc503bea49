using WoodenFish.Contracts;
using WoodenFish.Server.Hosting;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Http;

/// <summary>The signed-in caller of a request, as <see cref="SessionFilter"/> found it.</summary>
public sealed class SignedIn
{
    public SignedIn(AccountRecord account, string token, SessionRecord session)
    {
        Account = account;
        Token = token;
        TokenHash = Tokens.Hash(token);
        Session = session;
    }

    public AccountRecord Account { get; }

    /// <summary>The bearer token the request carried (a credential: never log it).</summary>
    public string Token { get; }

    public byte[] TokenHash { get; }

    public SessionRecord Session { get; }
}

/// <summary>Marks an endpoint of a signed-in group that also serves callers who are not signed in.</summary>
public sealed class SignInOptional
{
    public static readonly SignInOptional Instance = new();

    private SignInOptional()
    {
    }
}

/// <summary>What the filters found, where handlers read it.</summary>
public static class RequestContext
{
    /// <summary>The caller of an endpoint behind <see cref="SessionFilter"/>.</summary>
    public static SignedIn Caller(this HttpContext c) =>
        c.Features.Get<SignedIn>() ?? throw new InvalidOperationException($"{c.GetEndpoint()?.DisplayName} is not behind the session filter");

    /// <summary>The caller when signed in, on an endpoint marked <see cref="SignInOptional"/>.</summary>
    public static SignedIn? CallerIfSignedIn(this HttpContext c) => c.Features.Get<SignedIn>();

    /// <summary>The board of an endpoint behind <see cref="BoardFilter"/>.</summary>
    public static ServiceBoard Board(this HttpContext c) =>
        c.Features.Get<ServiceBoard>() ?? throw new InvalidOperationException($"{c.GetEndpoint()?.DisplayName} is not behind the board filter");
}

/// <summary>
/// Turns a refusal (<see cref="ApiFailure"/>), a request Kestrel could not read and a store that
/// cannot be reached into the API's error shape. Outermost filter of every group.
/// </summary>
public sealed class ErrorReplyFilter : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        try
        {
            return await next(context);
        }
        catch (ApiFailure f)
        {
            return ApiFailure.Result(f.Code, f.Message);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return ApiFailure.Result(ErrorCodes.PayloadTooLarge, "the request body is too large");
        }
        catch (BadHttpRequestException e)
        {
            return ApiFailure.Result(ErrorCodes.InvalidRequest, e.Message);
        }
        catch (StoreUnavailableException e)
        {
            // An outage fails every request: logged once with its cause, then counted.
            context.HttpContext.RequestServices.GetRequiredService<FailureLog>().Report("store unavailable", e);
            return ApiFailure.Result(ErrorCodes.Unavailable, "the service's store cannot be reached; nothing was stored; try again shortly");
        }
        catch (Exception e) when (StoreFailures.IsLostStore(e) && !context.HttpContext.RequestAborted.IsCancellationRequested)
        {
            // Lost under the request, perhaps after a commit: the reply cannot say nothing changed.
            context.HttpContext.RequestServices.GetRequiredService<FailureLog>().Report("store unavailable", e);
            return ApiFailure.Result(ErrorCodes.Unavailable, StoreFailures.Message);
        }
    }
}

/// <summary>
/// Signs the caller in from "Authorization: Bearer": 401 unauthorized without a live session's
/// token, 401 session_expired for one that ran out. On <see cref="SignInOptional"/> endpoints a
/// request without the header passes unsigned; one with a bad token is still refused.
/// </summary>
public sealed class SessionFilter : IEndpointFilter
{
    private readonly IAccountStore _accounts;
    private readonly TimeProvider _time;

    public SessionFilter(IAccountStore accounts, TimeProvider time)
    {
        _accounts = accounts;
        _time = time;
    }

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var c = context.HttpContext;
        var optional = c.GetEndpoint()?.Metadata.GetMetadata<SignInOptional>() is not null;
        if (!optional || c.Request.Headers.Authorization.Count > 0)
        {
            var caller = await Authenticate(c);
            if (await c.RequestServices.GetRequiredService<RateLimits>().AccountAsync(caller.Account.Id) is { Allowed: false } refused)
            {
                throw RateLimits.Refused(c, refused, "requests from this account");
            }

            c.Features.Set(caller);
        }

        return await next(context);
    }

    private async Task<SignedIn> Authenticate(HttpContext c)
    {
        var token = Tokens.FromHeader(c.Request.Headers.Authorization.ToString())
            ?? throw new ApiFailure(ErrorCodes.Unauthorized, "sign in first (Authorization: Bearer <session token>)");
        var session = await _accounts.FindSessionAsync(Tokens.Hash(token), c.RequestAborted);
        if (session is { Account.Banned: true })
        {
            // Said before "revoked" (a ban revokes every session), so the game can tell the player why.
            throw new ApiFailure(ErrorCodes.AccountBanned, "this account has been banned");
        }

        if (session is null || session.Revoked)
        {
            throw new ApiFailure(ErrorCodes.Unauthorized, "this session is not valid; sign in again");
        }

        if (session.ExpiresAt <= _time.GetUtcNow())
        {
            throw new ApiFailure(ErrorCodes.SessionExpired, "the session has expired; sign in again");
        }

        return new SignedIn(session.Account, token, session);
    }
}

/// <summary>The board a route names: 404 board_not_found unless it is one the service keeps.</summary>
public sealed class BoardFilter : IEndpointFilter
{
    /// <summary>The route value that names the board.</summary>
    public static readonly string Parameter = ApiRoutes.BoardsGroup.Routes[0].Parameters[0];

    private readonly BoardCatalog _boards;

    public BoardFilter(BoardCatalog boards) => _boards = boards;

    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var c = context.HttpContext;
        if (c.GetRouteValue(Parameter) is not string id || _boards.Find(id) is not { } board)
        {
            throw new ApiFailure(ErrorCodes.BoardNotFound, "no such board");
        }

        c.Features.Set(board);
        return next(context);
    }
}

/// <summary>The boards the service keeps, by id.</summary>
public sealed class BoardCatalog
{
    private readonly Dictionary<string, ServiceBoard> _byId;

    public BoardCatalog(IReadOnlyList<ServiceBoard> boards)
    {
        All = boards;
        _byId = boards.ToDictionary(b => b.Id, StringComparer.Ordinal);
    }

    public IReadOnlyList<ServiceBoard> All { get; }

    public ServiceBoard? Find(string id) => _byId.GetValueOrDefault(id);
}
