using Microsoft.AspNetCore.Http.HttpResults;
using WoodenFish.Contracts;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Http;

/// <summary>Accounts, their sessions and the caller's own account.</summary>
public static class AccountEndpoints
{
    public static void MapAccounts(ApiGroupBuilder group)
    {
        group.Map(ApiRoutes.CreateAccount, CreateAccount).RequireRateLimiting(RateLimits.AccountCreation)
            .Refuses(ErrorCodes.InvalidRequest, ErrorCodes.InvalidNickname, ErrorCodes.PayloadTooLarge, ErrorCodes.Unavailable);
    }

    public static void MapSessions(ApiGroupBuilder group)
    {
        group.Map(ApiRoutes.ResumeSession, Resume);
        group.Map(ApiRoutes.SignOut, SignOut);
    }

    public static void MapMe(ApiGroupBuilder group)
    {
        group.Map(ApiRoutes.Me, (HttpContext c, Replies replies) => TypedResults.Ok(replies.Account(c, c.Caller().Account)));
    }

    private static async Task<Created<SignInReply>> CreateAccount(HttpContext c, IAccountStore accounts, ServerSettings settings, TimeProvider time, Replies replies, CancellationToken ct)
    {
        var request = await Replies.ReadBody(c, ContractsJsonContext.Default.CreateAccountRequest, ct);
        var nickname = Nicknames.Validate(request.Nickname, out var problem) ?? throw new ApiFailure(ErrorCodes.InvalidNickname, problem);
        var token = Tokens.NewToken();
        var now = time.GetUtcNow();
        var expires = now + Lifetime(settings);
        var account = await accounts.CreateAccountAsync(nickname, Tokens.Hash(token), now, expires, ct);
        return TypedResults.Created((string?)null, new SignInReply(replies.Account(c, account), new SessionInfo(token, expires)));
    }

    private static async Task<Ok<SignInReply>> Resume(HttpContext c, IAccountStore accounts, ServerSettings settings, TimeProvider time, Replies replies, CancellationToken ct)
    {
        var caller = c.Caller();
        var now = time.GetUtcNow();
        var expires = now + Lifetime(settings);
        if (!await accounts.ExtendSessionAsync(caller.TokenHash, now, expires, ct))
        {
            throw new ApiFailure(ErrorCodes.SessionExpired, "the session has ended; sign in again");
        }

        return TypedResults.Ok(new SignInReply(replies.Account(c, caller.Account), new SessionInfo(caller.Token, expires)));
    }

    private static async Task<NoContent> SignOut(HttpContext c, IAccountStore accounts, TimeProvider time, CancellationToken ct)
    {
        await accounts.RevokeSessionAsync(c.Caller().TokenHash, time.GetUtcNow(), ct);
        return TypedResults.NoContent();
    }

    private static TimeSpan Lifetime(ServerSettings settings) => TimeSpan.FromDays(settings.SessionDays);
}
