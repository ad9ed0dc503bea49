using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;
using WoodenFish.Contracts;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Http;

/// <summary>
/// Accounts and signing in: an account is made with the device that will sign it in again (or,
/// from older games, with a session token alone); a device signs in by signing a challenge, or by
/// a recovery code on a new machine; an access token lasts minutes and its refresh token gets the
/// next (each refresh token once: an old one used again revokes its whole sign-in).
/// </summary>
public static class AccountEndpoints
{
    private const int MaxIdempotencyKey = 255;

    public static void MapAccounts(ApiGroupBuilder group)
    {
        group.Map(ApiRoutes.CreateAccount, CreateAccount)
            .Refuses(ErrorCodes.InvalidRequest, ErrorCodes.InvalidNickname, ErrorCodes.InvalidProof, ErrorCodes.IdempotencyConflict, ErrorCodes.PayloadTooLarge, ErrorCodes.Unavailable);
    }

    public static void MapSignIn(ApiGroupBuilder group)
    {
        group.Map(ApiRoutes.Challenge, Challenge).Refuses(ErrorCodes.Unavailable);
        group.Map(ApiRoutes.SignIn, SignIn)
            .Refuses(ErrorCodes.InvalidRequest, ErrorCodes.InvalidProof, ErrorCodes.UnknownDevice, ErrorCodes.InvalidRecoveryCode, ErrorCodes.AccountBanned, ErrorCodes.PayloadTooLarge, ErrorCodes.Unavailable);
        group.Map(ApiRoutes.RefreshSession, Refresh)
            .Refuses(ErrorCodes.InvalidRequest, ErrorCodes.Unauthorized, ErrorCodes.SessionExpired, ErrorCodes.AccountBanned, ErrorCodes.PayloadTooLarge, ErrorCodes.Unavailable);
    }

    public static void MapSessions(ApiGroupBuilder group)
    {
        group.Map(ApiRoutes.ResumeSession, Resume);
        group.Map(ApiRoutes.SignOut, SignOut);
        group.Map(ApiRoutes.SignOutEverywhere, SignOutEverywhere);
    }

    public static void MapMe(ApiGroupBuilder group)
    {
        group.Map(ApiRoutes.Me, (HttpContext c, Replies replies) => TypedResults.Ok(replies.Account(c, c.Caller().Account)));
        group.Map(ApiRoutes.AddDevice, AddDevice).Refuses(ErrorCodes.InvalidRequest, ErrorCodes.InvalidProof, ErrorCodes.PayloadTooLarge);
        group.Map(ApiRoutes.RevealRecoveryCode, RevealRecoveryCode).Refuses(ErrorCodes.InvalidRequest, ErrorCodes.InvalidProof, ErrorCodes.RecoveryCodeUnreadable, ErrorCodes.PayloadTooLarge);
        group.Map(ApiRoutes.ReplaceRecoveryCode, ReplaceRecoveryCode).Refuses(ErrorCodes.InvalidRequest, ErrorCodes.InvalidProof, ErrorCodes.PayloadTooLarge);
    }

    private static async Task<Created<SignInReply>> CreateAccount(HttpContext c, IAccountStore accounts, Identity identity, TimeProvider time, Replies replies, RateLimits limits, CancellationToken ct)
    {
        var body = await Replies.ReadBodyBytes(c, ct);
        var request = Replies.Parse(body, ContractsJsonContext.Default.CreateAccountRequest);
        var nickname = Nicknames.Validate(request.Nickname, out var problem) ?? throw new ApiFailure(ErrorCodes.InvalidNickname, problem);
        var now = time.GetUtcNow();
        var idempotency = IdempotencyOf(c, body);
        if (idempotency is not null && await accounts.FindIdempotentAsync(idempotency, ct) is { } earlier)
        {
            return await Again(c, earlier, request, accounts, identity, replies, now, ct);
        }

        // A retry of an account made already (above) makes none, so only a new one counts.
        if (await limits.NewAccountAsync(c) is { Allowed: false } refused)
        {
            throw RateLimits.Refused(c, refused, "new accounts from this address, or on the service");
        }

        // The proof's challenge is used up with the creation itself, so retries racing each other find the one account.
        var device = request.Device is null ? null : DeviceSignatures.Verify(request.Device, ApiRoutes.CreateAccount.Name)
            ?? throw new ApiFailure(ErrorCodes.InvalidProof, "the device's signature does not hold for this request");
        var (code, seal) = identity.NewRecoveryCode();
        NewSignIn? signIn = null;
        SessionInfo session;
        byte[]? sessionHash = null;
        if (device is not null)
        {
            (signIn, session) = identity.NewSignIn(device, now);
        }
        else
        {
            // An older game: a session token of its own, as accounts were made before devices signed in.
            var token = Tokens.NewToken();
            session = new SessionInfo(token, now + identity.SessionDays);
            sessionHash = Tokens.Hash(token);
        }

        var challenge = request.Device is null ? null : Tokens.Hash(request.Device.Challenge);
        var made = await accounts.CreateAccountAsync(new AccountRequest(nickname, now, seal, signIn, challenge, sessionHash, session.ExpiresAt, idempotency), ct);
        if (made.BadChallenge)
        {
            throw new ApiFailure(ErrorCodes.InvalidProof, "the challenge is not one this service issued, was used already or has expired; ask for a new one");
        }

        if (!made.Created)
        {
            return await Again(c, made, request, accounts, identity, replies, now, ct); // the same request, committed by another attempt meanwhile
        }

        return TypedResults.Created((string?)null, new SignInReply(replies.Account(c, made.Account!), session, device is null ? null : code));
    }

    /// <summary>
    /// A creation retried with its Idempotency-Key: no second account, but the first one's, with a
    /// new session (the first reply may never have arrived). The same key with another request is refused.
    /// </summary>
    private static async Task<Created<SignInReply>> Again(HttpContext c, CreateResult earlier, CreateAccountRequest request, IAccountStore accounts, Identity identity, Replies replies, DateTimeOffset now, CancellationToken ct)
    {
        if (earlier.Conflict || earlier.Account is not { } account)
        {
            throw new ApiFailure(ErrorCodes.IdempotencyConflict, "this Idempotency-Key was used with another request");
        }

        if (account.Banned)
        {
            throw new ApiFailure(ErrorCodes.AccountBanned, "this account has been banned");
        }

        if (request.Device is null)
        {
            var token = Tokens.NewToken();
            var expires = now + identity.SessionDays;
            await accounts.AddSessionAsync(account.Id, Tokens.Hash(token), now, expires, ct);
            return TypedResults.Created((string?)null, new SignInReply(replies.Account(c, account), new SessionInfo(token, expires)));
        }

        // The same body as before, so the same signature; its challenge was used by the first attempt.
        var device = DeviceSignatures.Verify(request.Device, ApiRoutes.CreateAccount.Name)
            ?? throw new ApiFailure(ErrorCodes.InvalidProof, "the device's signature does not hold for this request");
        if (await accounts.FindDeviceAccountAsync(SHA256.HashData(device), ct) != account.Id)
        {
            throw new ApiFailure(ErrorCodes.IdempotencyConflict, "this Idempotency-Key made an account for another device");
        }

        var (signIn, session) = identity.NewSignIn(device, now);
        if (await accounts.SignInAsync(account.Id, signIn, ct) != SignInOutcome.SignedIn)
        {
            throw new ApiFailure(ErrorCodes.AccountBanned, "this account has been banned");
        }

        var sealedCode = await accounts.GetRecoverySealAsync(account.Id, ct);
        var code = sealedCode is null ? null : identity.OpenRecoveryCode(sealedCode);
        return TypedResults.Created((string?)null, new SignInReply(replies.Account(c, account), session, code));
    }

    private static async Task<Ok<ChallengeReply>> Challenge(Identity identity, TimeProvider time, CancellationToken ct) =>
        TypedResults.Ok(await identity.NewChallengeAsync(time.GetUtcNow(), ct));

    private static async Task<Ok<SignInReply>> SignIn(HttpContext c, IAccountStore accounts, Identity identity, TimeProvider time, Replies replies, CancellationToken ct)
    {
        var request = await Replies.ReadBody(c, ContractsJsonContext.Default.SignInRequest, ct);
        var now = time.GetUtcNow();
        var device = await identity.CheckProofAsync(request.Device, ApiRoutes.SignIn, now, ct);
        AccountRecord? account;
        if (request.RecoveryCode is { } typed)
        {
            account = RecoveryCodes.Normalize(typed) is { } code ? await accounts.FindByRecoveryCodeAsync(Identity.RecoveryHash(code), ct) : null;
            if (account is null)
            {
                throw new ApiFailure(ErrorCodes.InvalidRecoveryCode, "no account has this recovery code");
            }
        }
        else
        {
            var id = await accounts.FindDeviceAccountAsync(SHA256.HashData(device), ct)
                ?? throw new ApiFailure(ErrorCodes.UnknownDevice, "no account has this device: make one, or sign in with a recovery code");
            account = await accounts.GetAccountAsync(id, ct);
        }

        var (signIn, session) = identity.NewSignIn(device, now);
        switch (account is null ? SignInOutcome.NoAccount : await accounts.SignInAsync(account.Id, signIn, ct))
        {
            case SignInOutcome.Banned:
                throw new ApiFailure(ErrorCodes.AccountBanned, "this account has been banned");
            case SignInOutcome.NoAccount:
                throw new ApiFailure(ErrorCodes.UnknownDevice, "no account has this device: make one, or sign in with a recovery code");
        }

        return TypedResults.Ok(new SignInReply(replies.Account(c, account!), session));
    }

    private static async Task<Ok<SignInReply>> Refresh(HttpContext c, IAccountStore accounts, Identity identity, TimeProvider time, Replies replies, CancellationToken ct)
    {
        var request = await Replies.ReadBody(c, ContractsJsonContext.Default.RefreshRequest, ct);
        var family = Identity.FamilyOf(request.RefreshToken) ?? throw new ApiFailure(ErrorCodes.Unauthorized, "this is not a refresh token of this service");
        var now = time.GetUtcNow();

        // The family's absolute end is the store's to hold: a refresh never moves it.
        var (tokens, session) = identity.Next(family, now, now + identity.SessionLifetime);
        var result = await accounts.RefreshAsync(family, Tokens.Hash(request.RefreshToken), tokens, now, ct);
        return result.Outcome switch
        {
            RefreshOutcome.Refreshed => TypedResults.Ok(new SignInReply(replies.Account(c, result.Account!), session with
            {
                ExpiresAt = Earlier(session.ExpiresAt, result.FamilyExpiresAt),
                RefreshExpiresAt = Earlier(session.RefreshExpiresAt!.Value, result.FamilyExpiresAt),
            })),
            RefreshOutcome.Reused => throw new ApiFailure(ErrorCodes.Unauthorized, "this refresh token was used before: every session of its sign-in is revoked; sign in again"),
            RefreshOutcome.Expired => throw new ApiFailure(ErrorCodes.SessionExpired, "the sign-in has ended; sign in again"),
            RefreshOutcome.Banned => throw new ApiFailure(ErrorCodes.AccountBanned, "this account has been banned"),
            _ => throw new ApiFailure(ErrorCodes.Unauthorized, "this sign-in is not valid; sign in again"),
        };
    }

    /// <summary>
    /// A session token of an account made without a device lasts <c>SessionDays</c> more, but never
    /// past <c>SessionLifetimeDays</c> from its start (nor shorter than it already was). An access
    /// token is answered as it is: its refresh token gets the next.
    /// </summary>
    private static async Task<Ok<SignInReply>> Resume(HttpContext c, IAccountStore accounts, Identity identity, TimeProvider time, Replies replies, CancellationToken ct)
    {
        var caller = c.Caller();
        if (caller.Session.FamilyId is not null)
        {
            return TypedResults.Ok(new SignInReply(replies.Account(c, caller.Account), new SessionInfo(caller.Token, caller.Session.ExpiresAt)));
        }

        var now = time.GetUtcNow();
        var cap = caller.Session.CreatedAt + identity.SessionLifetime;
        var wanted = now + identity.SessionDays;
        var expires = wanted < cap ? wanted : cap;
        if (expires < caller.Session.ExpiresAt)
        {
            expires = caller.Session.ExpiresAt;
        }

        if (!await accounts.ExtendSessionAsync(caller.TokenHash, now, expires, ct))
        {
            throw new ApiFailure(ErrorCodes.SessionExpired, "the session has ended; sign in again");
        }

        return TypedResults.Ok(new SignInReply(replies.Account(c, caller.Account), new SessionInfo(caller.Token, expires)));
    }

    private static async Task<NoContent> SignOut(HttpContext c, IAccountStore accounts, TimeProvider time, CancellationToken ct)
    {
        var caller = c.Caller();
        if (caller.Session.FamilyId is { } family)
        {
            await accounts.RevokeFamilyAsync(family, time.GetUtcNow(), ct);
        }
        else
        {
            await accounts.RevokeSessionAsync(caller.TokenHash, time.GetUtcNow(), ct);
        }

        return TypedResults.NoContent();
    }

    private static async Task<NoContent> SignOutEverywhere(HttpContext c, IAccountStore accounts, TimeProvider time, CancellationToken ct)
    {
        await accounts.RevokeAllSessionsAsync(c.Caller().Account.Id, time.GetUtcNow(), ct);
        return TypedResults.NoContent();
    }

    /// <summary>An account made without a device gets one (an older game's session, carried over by a newer game); that session token ends.</summary>
    private static async Task<NoContent> AddDevice(HttpContext c, IAccountStore accounts, Identity identity, TimeProvider time, CancellationToken ct)
    {
        var caller = c.Caller();
        if (caller.Session.FamilyId is not null)
        {
            throw new ApiFailure(ErrorCodes.InvalidRequest, "this session is a device's already; a new device signs in with the recovery code");
        }

        var proof = await Replies.ReadBody(c, ContractsJsonContext.Default.DeviceProof, ct);
        var now = time.GetUtcNow();
        var device = await identity.CheckProofAsync(proof, ApiRoutes.AddDevice, now, ct);
        if (!await accounts.AddDeviceAsync(caller.Account.Id, caller.TokenHash, device, now, ct))
        {
            throw new ApiFailure(ErrorCodes.InvalidRequest, "that device is another account's");
        }

        return TypedResults.NoContent();
    }

    /// <summary>The account's recovery code, again: only with a fresh proof of one of its own devices (a token alone is not enough).</summary>
    private static async Task<Ok<RecoveryCodeReply>> RevealRecoveryCode(HttpContext c, IAccountStore accounts, Identity identity, TimeProvider time, CancellationToken ct)
    {
        var account = await ReauthenticateAsync(c, accounts, identity, ApiRoutes.RevealRecoveryCode, time.GetUtcNow(), ct);
        if (await accounts.GetRecoverySealAsync(account, ct) is not { } sealedCode)
        {
            var (code, seal) = identity.NewRecoveryCode(); // an account made before recovery codes were
            await accounts.SetRecoveryAsync(account, seal, ct);
            return TypedResults.Ok(new RecoveryCodeReply(code));
        }

        return TypedResults.Ok(new RecoveryCodeReply(identity.OpenRecoveryCode(sealedCode)
            ?? throw new ApiFailure(ErrorCodes.RecoveryCodeUnreadable, "the recovery code cannot be read any more (the service's key was changed); make a new one")));
    }

    /// <summary>A new recovery code in place of the old, which stops working: only with a fresh proof of one of the account's devices.</summary>
    private static async Task<Ok<RecoveryCodeReply>> ReplaceRecoveryCode(HttpContext c, IAccountStore accounts, Identity identity, TimeProvider time, CancellationToken ct)
    {
        var account = await ReauthenticateAsync(c, accounts, identity, ApiRoutes.ReplaceRecoveryCode, time.GetUtcNow(), ct);
        var (code, seal) = identity.NewRecoveryCode();
        await accounts.SetRecoveryAsync(account, seal, ct);
        return TypedResults.Ok(new RecoveryCodeReply(code));
    }

    private static async Task<string> ReauthenticateAsync(HttpContext c, IAccountStore accounts, Identity identity, ApiRoute route, DateTimeOffset now, CancellationToken ct)
    {
        var me = c.Caller().Account.Id;
        var proof = await Replies.ReadBody(c, ContractsJsonContext.Default.DeviceProof, ct);
        var device = await identity.CheckProofAsync(proof, route, now, ct);
        return await accounts.FindDeviceAccountAsync(SHA256.HashData(device), ct) == me
            ? me
            : throw new ApiFailure(ErrorCodes.InvalidProof, "that device is not one of this account's");
    }

    private static DateTimeOffset Earlier(DateTimeOffset a, DateTimeOffset b) => a < b ? a : b;

    /// <summary>The request's Idempotency-Key with the hash of its body, or null without one; 400 for a key of no use.</summary>
    private static IdempotencyKey? IdempotencyOf(HttpContext c, byte[] body)
    {
        if (!c.Request.Headers.TryGetValue(Api.IdempotencyKeyHeader, out var values))
        {
            return null;
        }

        var key = values.ToString();
        if (values.Count != 1 || key.Length is 0 or > MaxIdempotencyKey || !key.All(static ch => ch is > ' ' and < (char)0x7F))
        {
            throw new ApiFailure(ErrorCodes.InvalidRequest, $"{Api.IdempotencyKeyHeader} must be 1 to {MaxIdempotencyKey} visible ASCII characters (a random one per account made)");
        }

        return new IdempotencyKey(SHA256.HashData(Encoding.ASCII.GetBytes("idempotency " + key)), SHA256.HashData(body));
    }
}
