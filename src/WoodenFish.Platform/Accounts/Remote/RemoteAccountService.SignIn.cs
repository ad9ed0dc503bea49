using System.Security.Cryptography;
using WoodenFish.Contracts;

namespace WoodenFish.Platform.Accounts.Remote;

public sealed partial class RemoteAccountService
{
    /// <summary>A refresh shortly before the access token runs out, not after a request it fails.</summary>
    private static readonly TimeSpan RefreshAhead = TimeSpan.FromMinutes(1);

    /// <summary>An account creation that may have reached the service without its answer reaching here: retried with the same key and body.</summary>
    private (string Name, string Key, byte[] Body, ECDsa Device, DateTimeOffset Made)? _pendingCreation;

    /// <summary>The one renewal in flight (refresh, or sign-in again), which every caller that needs it shares.</summary>
    private Task<StoredSession?>? _renewing;

    /// <summary>A call with the signed-in access token; a token refused (expired, revoked) is renewed once and the call made again.</summary>
    private async Task<T> Authorized<T>(Func<ServiceClient, string, Task<T>> call)
    {
        var (api, session) = Ready();
        if (!session.Legacy && session.ExpiresAt - DateTimeOffset.UtcNow < RefreshAhead)
        {
            session = await Renewed(session) ?? session;
        }

        try
        {
            return await call(api, session.Token);
        }
        catch (ServiceFailure e) when (e.SignedOut && !session.Legacy && ReferenceEquals(_session, session))
        {
            var renewed = await Renewed(session) ?? throw Refused(e, session);
            try
            {
                return await call(api, renewed.Token);
            }
            catch (ServiceFailure again)
            {
                throw Refused(again, renewed);
            }
        }
        catch (ServiceFailure e)
        {
            throw Refused(e, session);
        }
    }

    /// <summary>A failure as the game sees it; a session the service refused for good (banned, or unrenewable) signs the player out.</summary>
    private LeaderboardException Refused(ServiceFailure e, StoredSession session)
    {
        if ((e.SignedOut || e.Banned) && ReferenceEquals(_session, session))
        {
            Trace("the session was refused (" + e.ServiceCode + "); signed out");
            Banned |= e.Banned;
            DropSession();
            _resume = null;
        }

        return new LeaderboardException(e.Code, e.Message, e);
    }

    /// <summary>The session renewed (shared by every caller meanwhile), or null when nothing renews it; a network failure, the same session.</summary>
    private async Task<StoredSession?> Renewed(StoredSession session)
    {
        try
        {
            return await (_renewing ??= RenewAsync(session));
        }
        catch (ServiceFailure)
        {
            return null;
        }
        finally
        {
            _renewing = null;
        }
    }

    /// <summary>
    /// A device's session renewed: its refresh token swapped for the next pair, or (the sign-in over,
    /// revoked, or the token used before) a new sign-in by this device's key. Null when the account
    /// signs in no more (banned, or the key is no account's): the session is dropped.
    /// </summary>
    private async Task<StoredSession?> RenewAsync(StoredSession session)
    {
        SignInReply? reply = null;
        try
        {
            reply = await _api!.Call(ApiRoutes.RefreshSession.With(), null, ContractsJsonContext.Default.SignInReply, ServiceClient.Body(new RefreshRequest(session.RefreshToken!), ContractsJsonContext.Default.RefreshRequest));
        }
        catch (ServiceFailure e) when (e.SignedOut)
        {
            Trace("the sign-in has ended (" + e.ServiceCode + "); signing in again with this device's key");
        }
        catch (ServiceFailure e) when (e.Banned)
        {
            Refused(e, session);
            return null;
        }

        reply ??= await SignInAgainAsync(session);
        if (reply is null)
        {
            return null;
        }

        return ReferenceEquals(_session, session) ? Keep(reply) : _session;
    }

    /// <summary>A new sign-in by this device's key; null (the session dropped) when the account signs in no more.</summary>
    private async Task<SignInReply?> SignInAgainAsync(StoredSession session)
    {
        using var key = ReadKey();
        if (key is null)
        {
            DropIfCurrent(session, banned: false);
            return null;
        }

        try
        {
            return await SignInAsync(key, null);
        }
        catch (ServiceFailure e) when (e.SignedOut || e.Banned || e.ServiceCode is ErrorCodes.UnknownDevice)
        {
            Trace("this device signs in no more (" + e.ServiceCode + ")");
            DropIfCurrent(session, e.Banned);
            return null;
        }
    }

    private void DropIfCurrent(StoredSession session, bool banned)
    {
        if (ReferenceEquals(_session, session))
        {
            Banned |= banned;
            DropSession();
            _resume = null;
        }
    }

    /// <summary>Once a run: a device's session renewed; an older game's session token resumed, then carried over to this device's key.</summary>
    private async Task<Account?> StartAsync(StoredSession stored)
    {
        try
        {
            if (!stored.Legacy)
            {
                var renewed = await (_renewing ??= RenewAsync(stored));
                _renewing = null;
                Trace(renewed is null ? "the stored session signs in no more; signing in again" : "session renewed");
                return renewed is null ? null : AccountOf(renewed);
            }

            var reply = await _api!.Call(ApiRoutes.ResumeSession.With(), stored.Token, ContractsJsonContext.Default.SignInReply);
            if (!ReferenceEquals(_session, stored))
            {
                return _session is null ? null : AccountOf(_session); // signed out meanwhile
            }

            Keep(reply);
            Trace("session resumed");
            await CarryOverAsync(_session!);
            return _session is null ? null : AccountOf(_session);
        }
        catch (ServiceFailure e) when (e.SignedOut || e.Banned)
        {
            _renewing = null;
            Trace("the stored session was refused (" + e.ServiceCode + "); signing in again");
            DropIfCurrent(stored, e.Banned);
            return null;
        }
        catch (ServiceFailure e)
        {
            _renewing = null;

            // Out of reach: play on with the stored account; what needs the service says so when it fails.
            _world.Log.Warning("Accounts: the session could not be renewed now (" + e.Message + "); playing on with the stored account.");
            _resume = null; // try again next time
            return _session is null ? null : AccountOf(_session);
        }
    }

    /// <summary>
    /// An account an older game made (a session token alone) gets this device's key: the service
    /// takes it (ending the session token) and the device signs in by it from then on. Failing, the
    /// session token goes on as it was.
    /// </summary>
    private async Task CarryOverAsync(StoredSession legacy)
    {
        try
        {
            using var key = ReadKey() ?? NewKey();
            var challenge = await _api!.Call(ApiRoutes.Challenge.With(), null, ContractsJsonContext.Default.ChallengeReply);
            var proof = DeviceSignatures.Prove(key, ApiRoutes.AddDevice, challenge.Challenge);
            await _api.Send(ApiRoutes.AddDevice.With(), legacy.Token, ServiceClient.Body(proof, ContractsJsonContext.Default.DeviceProof));
            _keyFile.Write(key);
            var reply = await SignInAsync(key, null);
            if (ReferenceEquals(_session, legacy))
            {
                Keep(reply);
            }

            Trace("the account now signs in with this device's key");
        }
        catch (Exception e) when (e is ServiceFailure or IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning("Accounts: the account could not be moved to this device's key yet (" + e.Message + "); its session token goes on.");
        }
    }

    /// <summary>授权登录 on a new account: made with a new key of this device (the key kept once the service took it), with an Idempotency-Key so a retry makes no second account.</summary>
    private async Task CreateAccountAsync(TaskCompletionSource<LoginResult> tcs, string typed)
    {
        try
        {
            if (Nicknames.Validate(typed, out var problem) is not { } nickname)
            {
                Finish(tcs, LoginResult.Failed(AccountCodes.InvalidNickname, problem));
                return;
            }

            // The same name again soon after a creation whose answer never came: the same request, so the service answers with that account.
            if (_pendingCreation is not { } pending || pending.Name != nickname || DateTimeOffset.UtcNow - pending.Made > TimeSpan.FromSeconds(90))
            {
                var device = NewKey();
                var challenge = await _api!.Call(ApiRoutes.Challenge.With(), null, ContractsJsonContext.Default.ChallengeReply);
                var body = ServiceClient.Body(new CreateAccountRequest(nickname, DeviceSignatures.Prove(device, ApiRoutes.CreateAccount, challenge.Challenge)), ContractsJsonContext.Default.CreateAccountRequest);
                _pendingCreation?.Device.Dispose();
                pending = (nickname, Guid.NewGuid().ToString("N"), body, device, DateTimeOffset.UtcNow);
                _pendingCreation = pending;
            }

            SignInReply reply;
            try
            {
                reply = await _api!.Call(ApiRoutes.CreateAccount.With(), null, ContractsJsonContext.Default.SignInReply, pending.Body, [new(Api.IdempotencyKeyHeader, pending.Key)]);
            }
            catch (ServiceFailure e) when (e.Code is not (AccountCodes.NetworkUnavailable or AccountCodes.TimedOut or AccountCodes.ServiceError))
            {
                _pendingCreation = null; // refused: a new try is a new request
                pending.Device.Dispose();
                throw;
            }

            _pendingCreation = null;
            using (pending.Device)
            {
                _keyFile.Write(pending.Device);
            }

            _masker?.Register(reply.RecoveryCode);
            Banned = false;
            Keep(reply);
            _resume = Task.FromResult<Account?>(AccountOf(_session!));
            Trace("signed in as " + reply.Account.Nickname);
            Finish(tcs, LoginResult.Success);
        }
        catch (ServiceFailure e)
        {
            Finish(tcs, LoginResult.Failed(e.Code, e.Message));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Signed in at the service but the key or session could not be kept: say so rather than play unsaved.
            _world.Log.Error("Accounts: the device key or session could not be stored: " + e.Message);
            Finish(tcs, LoginResult.Failed(AccountCodes.NetworkUnavailable, "the session could not be stored"));
        }
    }

    /// <summary>授权登录 on this device's account: its key signs in again, whatever time has passed.</summary>
    private async Task ContinueAsync(TaskCompletionSource<LoginResult> tcs)
    {
        try
        {
            using var key = ReadKey() ?? throw new ServiceFailure(AccountCodes.UnknownDevice, ErrorCodes.UnknownDevice, "this device has no key");
            var reply = await SignInAsync(key, null);
            Banned = false;
            Keep(reply);
            _resume = Task.FromResult<Account?>(AccountOf(_session!));
            Trace("signed in again as " + reply.Account.Nickname);
            Finish(tcs, LoginResult.Success);
        }
        catch (ServiceFailure e)
        {
            Banned |= e.Banned;
            if (e.ServiceCode == ErrorCodes.UnknownDevice)
            {
                ForgetDevice(); // the next sheet offers a new account or a recovery code
            }

            Finish(tcs, LoginResult.Failed(e.Code, e.Message));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Error("Accounts: the session could not be stored: " + e.Message);
            Finish(tcs, LoginResult.Failed(AccountCodes.NetworkUnavailable, "the session could not be stored"));
        }
    }

    /// <summary>A recovery code signs its account in on this machine, with a new key of this device (kept once the service took it).</summary>
    private async Task RecoverAsync(TaskCompletionSource<LoginResult> tcs, string typed)
    {
        try
        {
            if (RecoveryCodes.Normalize(typed) is not { } code)
            {
                Finish(tcs, LoginResult.Failed(AccountCodes.InvalidRecoveryCode, "not a recovery code (20 letters and digits)"));
                return;
            }

            using var key = NewKey();
            var reply = await SignInAsync(key, code);
            _keyFile.Write(key);
            Banned = false;
            Keep(reply);
            _resume = Task.FromResult<Account?>(AccountOf(_session!));
            Trace("signed in by recovery code as " + reply.Account.Nickname);
            Finish(tcs, LoginResult.Success);
        }
        catch (ServiceFailure e)
        {
            Banned |= e.Banned;
            Finish(tcs, LoginResult.Failed(e.Code, e.Message));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Error("Accounts: the device key or session could not be stored: " + e.Message);
            Finish(tcs, LoginResult.Failed(AccountCodes.NetworkUnavailable, "the session could not be stored"));
        }
    }

    /// <summary>A device's sign-in: a fresh challenge signed by <paramref name="key"/>, with a recovery code or without.</summary>
    private async Task<SignInReply> SignInAsync(ECDsa key, string? recoveryCode)
    {
        var challenge = await _api!.Call(ApiRoutes.Challenge.With(), null, ContractsJsonContext.Default.ChallengeReply);
        var request = new SignInRequest(DeviceSignatures.Prove(key, ApiRoutes.SignIn, challenge.Challenge), recoveryCode);
        return await _api.Call(ApiRoutes.SignIn.With(), null, ContractsJsonContext.Default.SignInReply, ServiceClient.Body(request, ContractsJsonContext.Default.SignInRequest));
    }

    /// <summary>The recovery code shown, or replaced: each asks this device to sign a fresh challenge first (a token alone does not do).</summary>
    private async Task<string> RecoveryCodeAsync(ApiRoute route)
    {
        var code = await Authorized(async (api, token) =>
        {
            using var key = ReadKey() ?? throw new ServiceFailure(AccountCodes.UnknownDevice, ErrorCodes.UnknownDevice, "this device has no key");
            var challenge = await api.Call(ApiRoutes.Challenge.With(), null, ContractsJsonContext.Default.ChallengeReply);
            var proof = DeviceSignatures.Prove(key, route, challenge.Challenge);
            return await api.Call(route.With(), token, ContractsJsonContext.Default.RecoveryCodeReply, ServiceClient.Body(proof, ContractsJsonContext.Default.DeviceProof));
        });
        if (code.RecoveryCode is not { Length: > 0 } shown)
        {
            throw new LeaderboardException(AccountCodes.MalformedReply, "the service's reply could not be read: no recovery code");
        }

        _masker?.Register(shown);
        _masker?.Register(RecoveryCodes.Normalize(shown));
        Trace(route == ApiRoutes.ReplaceRecoveryCode ? "recovery code replaced" : "recovery code shown");
        return shown;
    }

    /// <summary>Keeps a session the service issued: in memory and, owner-only, in the data directory; the device's account remembered.</summary>
    private StoredSession Keep(SignInReply reply)
    {
        if (reply.Account?.Id is null || reply.Session?.Token is not { Length: > 0 } token)
        {
            throw ServiceClient.Malformed("no account or session in the sign-in reply");
        }

        _masker?.Register(token);
        _masker?.Register(reply.Session.RefreshToken);
        var account = reply.Account with { AvatarUrl = SafeAvatarUrl(reply.Account.AvatarUrl, reply.Account.Id) };
        _session = new StoredSession(_api!.BaseUrl, token, reply.Session.ExpiresAt, account, reply.Session.RefreshToken, reply.Session.RefreshExpiresAt);
        _file.Write(_session);
        if (!_session.Legacy)
        {
            try
            {
                _deviceAccount.Write(_api.BaseUrl, account);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _world.Log.Warning("Accounts: which account this device signs in to could not be noted: " + e.Message);
            }
        }

        return _session;
    }

    /// <summary>The account this device's key signs in to (for the login sheet), or null.</summary>
    private AccountInfo? RememberedAccount()
    {
        try
        {
            return _deviceAccount.ReadAccount() is { } remembered && string.Equals(remembered.Server, _api!.BaseUrl, StringComparison.OrdinalIgnoreCase)
                ? remembered.Account
                : null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning("Accounts: which account this device signs in to could not be read: " + e.Message);
            return null;
        }
    }

    private void ForgetDevice()
    {
        try
        {
            _deviceAccount.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning("Accounts: " + e.Message);
        }
    }

    /// <summary>This device's key, or null; one that does not read is moved aside (kept) and counts as none.</summary>
    private ECDsa? ReadKey()
    {
        try
        {
            return _keyFile.Read();
        }
        catch (InvalidDataException e)
        {
            var aside = TryMoveAside();
            _world.Log.Error($"Accounts: this device's key does not read ({e.Message}); it was moved to {aside}. Sign in with the recovery code, or make a new account.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Error("Accounts: this device's key could not be read: " + e.Message);
            return null;
        }
    }

    private string TryMoveAside()
    {
        try
        {
            return _keyFile.MoveAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "(not moved: " + e.Message + ")";
        }
    }

    private static ECDsa NewKey() => DeviceKeyFile.New();
}
