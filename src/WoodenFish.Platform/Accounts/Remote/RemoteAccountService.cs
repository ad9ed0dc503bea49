using System.Net;
using WoodenFish.Contracts;
using WoodenFish.Engine;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Platform.Settings;
using WoodenFish.Platform.Web;

namespace WoodenFish.Platform.Accounts.Remote;

/// <summary>
/// The account service over the network: the online service players on many machines share.
/// Same operations, answers and codes as the local stand-in; its login sheet and leaderboard
/// screen are the same overlay. The account's lasting credential is this device's key
/// (<c>device-key.pem</c>, owner-only), which signs in again whenever a sign-in ends; the session
/// (a short access token and its refresh token) lives in <c>account-session.json</c> (owner-only).
/// Every request runs off the main thread and its answer resumes there, so no frame waits for the
/// network; every failure ends in one of <see cref="AccountCodes"/>.
/// </summary>
public sealed partial class RemoteAccountService : IAccountService, IAccountFriends, IAccountRecovery, IAccountSeasons, IAccountCloudSave, IDisposable
{
    private readonly World _world;
    private readonly string _directory;
    private readonly HttpService _http;
    private readonly ServiceClient? _api;
    private readonly string _configProblem = string.Empty;
    private readonly Dictionary<string, LeaderboardInfo> _boards;
    private readonly SecretMasker? _masker;
    private readonly SessionFile _file;
    private readonly DeviceAccountFile _deviceAccount;
    private readonly DeviceKeyFile _keyFile;
    private readonly AnalyticsLog _analytics;
    private readonly int _pageSize;
    private readonly List<ILeaderboardEventReceiver> _receivers = new();
    private readonly Dictionary<string, Texture> _faces = new(StringComparer.Ordinal);
    private readonly HashSet<string> _fetching = new(StringComparer.Ordinal);
    private AccountOverlay? _overlay;
    private StoredSession? _session;
    private Task<Account?>? _resume;
    private TaskCompletionSource<LoginResult>? _pendingLogin;
    private LeaderboardShareCallback? _share;
    private BoardState? _board;
    private bool _initialised;
    private bool _logging;
    private bool _disposed;

    /// <param name="world">Where the screens are drawn and the answers delivered.</param>
    /// <param name="dataDirectory">The game's data directory: the device key, the session file and the analytics log go there.</param>
    /// <param name="settings">The service's address and the authority to trust for it.</param>
    /// <param name="http">The game's HTTP service (its time and size limits); the pinned authority is set on it.</param>
    /// <param name="leaderboards">The game's two boards and their titles.</param>
    /// <param name="masker">Told every token and recovery code, so no log shows one.</param>
    public RemoteAccountService(World world, string dataDirectory, AccountServerSettings settings, HttpService http, IReadOnlyList<LeaderboardInfo> leaderboards, SecretMasker? masker = null)
    {
        _world = world;
        _directory = dataDirectory;
        _http = http;
        _boards = leaderboards.ToDictionary(b => b.Id, StringComparer.Ordinal);
        _masker = masker;
        _pageSize = Math.Clamp(settings.TopEntries, 1, LeaderboardScreen.RowsPerPage);
        Directory.CreateDirectory(dataDirectory);
        _file = new SessionFile(dataDirectory);
        _deviceAccount = new DeviceAccountFile(dataDirectory);
        _keyFile = new DeviceKeyFile(dataDirectory);
        _analytics = new AnalyticsLog(Path.Combine(dataDirectory, AnalyticsLog.FileName));

        if (ServerAddress(settings.Server, out var problem) is not { } server)
        {
            _configProblem = problem;
        }
        else if (settings.CaCertificate.Length > 0 && PinAuthority(http, server, settings.CaCertificate, out problem) is false)
        {
            _configProblem = problem;
        }
        else
        {
            _api = new ServiceClient(http, server);
            _session = LoadSession(server);
        }

        if (_configProblem.Length > 0)
        {
            world.Log.Error("Accounts: " + _configProblem + "; nobody can sign in until the setting is mended.");
        }

        world.Application.Quitting += Dispose;
    }

    /// <summary>The overlay, made the first time something needs it.</summary>
    public AccountOverlay Overlay => _overlay is { IsDestroyed: false } ? _overlay : (_overlay = AccountOverlay.Create(_world));

    /// <summary>The service's base address, or null when the setting was refused.</summary>
    public string? Server => _api?.BaseUrl;

    public string SessionPath => _file.Path;

    public string DeviceKeyPath => _keyFile.Path;

    public string AnalyticsPath => Path.Combine(_directory, AnalyticsLog.FileName);

    /// <summary>True once the service said this device's account is banned (until another account signs in).</summary>
    public bool Banned { get; private set; }

    // ------------------------------------------------------------------ account

    public void Init(AccountSdkOptions options, IReadOnlyList<IAccountModuleOptions> moduleOptions)
    {
        _logging = options.EnableLog;
        if (!options.HasWellFormedClient)
        {
            _world.Log.Warning(AccountSdkOptions.MalformedClientWarning);
            _initialised = false;
            return;
        }

        _initialised = _api is not null;
        Trace($"initialised for client {options.ClientId}, service {_api?.BaseUrl ?? "(none)"}");
    }

    /// <summary>
    /// The login sheet. On a device whose key belongs to an account it offers that account again
    /// (授权登录 signs it in), a new account, or a recovery code; elsewhere a new account with the
    /// nickname typed, or a recovery code.
    /// </summary>
    public Task<LoginResult> LoginWithScopes(IReadOnlyList<string> scopes)
    {
        if (_pendingLogin is { } pending)
        {
            return pending.Task; // the sheet is already up, or the account is on its way
        }

        if (!_initialised || _api is null)
        {
            return Task.FromResult(LoginResult.Failed(AccountCodes.NotInitialized, _configProblem.Length > 0 ? _configProblem : "the account service is not initialised"));
        }

        var tcs = new TaskCompletionSource<LoginResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pendingLogin = tcs;
        Trace($"login sheet shown for scopes {string.Join(",", scopes)}");
        var returning = _keyFile.Exists ? RememberedAccount() : null;
        Overlay.Login.Show(new LoginChoices(Names.Make(System.Random.Shared), name => _ = CreateAccountAsync(tcs, name), () => CancelLogin(tcs))
        {
            ReturningName = returning?.Nickname,
            Continue = returning is null ? null : () => _ = ContinueAsync(tcs),
            Recover = code => _ = RecoverAsync(tcs, code),
        });
        return tcs.Task;
    }

    /// <summary>
    /// The signed-in account. A stored session is renewed with the service once a run (a device's
    /// by its refresh token, or by signing in again; an older game's session token is resumed and
    /// carried over to this device's key): refused, it is dropped and nobody is signed in, so the
    /// login panel shows; the service out of reach, the stored account stays signed in and later
    /// calls say what fails.
    /// </summary>
    public Task<Account?> GetCurrentAccount()
    {
        if (_session is null)
        {
            return Task.FromResult<Account?>(null);
        }

        if (!_initialised)
        {
            return Task.FromResult<Account?>(AccountOf(_session));
        }

        return _resume ??= StartAsync(_session);
    }

    /// <summary>Signs out: the sign-in ends at the service; this device's key stays, so 授权登录 returns to the same account.</summary>
    public void Logout()
    {
        var session = _session;
        DropSession();
        _resume = null;
        if (session is null || _api is null)
        {
            return;
        }

        Trace("signed out");
        _ = RevokeAsync(session);
    }

    // ------------------------------------------------------------------ leaderboards

    public void RegisterLeaderboardCallback(ILeaderboardEventReceiver receiver)
    {
        if (!_receivers.Contains(receiver))
        {
            _receivers.Add(receiver);
        }
    }

    public void UnregisterLeaderboardCallback(ILeaderboardEventReceiver receiver) => _receivers.Remove(receiver);

    public void SetShareCallback(LeaderboardShareCallback callback) => _share = callback;

    public async Task<SubmitScoresResult> SubmitScores(IReadOnlyList<ScoreItem> scores)
    {
        var results = new List<SubmittedScore>();
        // Sent as they are, one at a time; a failure is the caller's to see, nothing is kept to retry.
        foreach (var item in scores)
        {
            var body = ServiceClient.Body(new SubmitScoreRequest(item.Score), ContractsJsonContext.Default.SubmitScoreRequest);
            var reply = await Authorized((api, token) => api.Call(ApiRoutes.SubmitScore.With(item.LeaderboardId), token, ContractsJsonContext.Default.SubmitScoreReply, body));
            if (reply.BoardId != item.LeaderboardId || reply.Submitted != item.Score)
            {
                throw new LeaderboardException(AccountCodes.MalformedReply, "the service's reply could not be read: it is not about this score");
            }

            results.Add(new SubmittedScore(item.LeaderboardId, reply.Submitted, reply.Best, reply.Replaced));
        }

        Trace($"{scores.Count} score(s) submitted");
        return new SubmitScoresResult(results);
    }

    public async Task<PlayerScore?> LoadCurrentPlayerScore(string leaderboardId, string collection, string? periodToken = null)
    {
        if (FriendsOnly(collection))
        {
            var friends = await WholeFriendsBoard(new BoardState(leaderboardId, BoardWindow.AllTime));
            return friends.FirstOrDefault(e => e.IsMe) is { } mine ? new PlayerScore(mine.Rank, mine.Score) : null;
        }

        try
        {
            var entry = await Authorized((api, token) => api.Call(ApiRoutes.MyEntry.With(leaderboardId), token, ContractsJsonContext.Default.BoardEntry));
            return new PlayerScore(Entries([entry])[0].Rank, entry.Score);
        }
        catch (LeaderboardException e) when (e.InnerException is ServiceFailure { ServiceCode: ErrorCodes.NoEntry })
        {
            return null;
        }
    }

    public void OpenLeaderboard(string leaderboardId, string collection)
    {
        var view = FriendsOnly(collection) ? BoardView.Friends : BoardView.Public;
        try
        {
            Ready();
        }
        catch (LeaderboardException refused)
        {
            // The screen is the service's own: its refusal arrives as a leaderboard event.
            _ = RaiseLater(refused.Code, refused.Message);
            return;
        }

        _board = new BoardState(leaderboardId, BoardWindow.AllTime);
        _ = ShowBoardAsync(_board, view, 0);
    }

    // ------------------------------------------------------------------ friends

    public async Task<string> GetFriendCode()
    {
        var (_, session) = Ready();
        try
        {
            var me = await Authorized((api, token) => api.Call(ApiRoutes.Me.With(), token, ContractsJsonContext.Default.AccountInfo));
            return me.FriendCode is { Length: > 0 } code
                ? FriendCodes.Display(code)
                : throw new LeaderboardException(AccountCodes.MalformedReply, "the service's reply could not be read: no friend code");
        }
        catch (LeaderboardException e) when (e.Code is AccountCodes.NetworkUnavailable or AccountCodes.TimedOut && session.Account.FriendCode is { Length: > 0 } known)
        {
            return FriendCodes.Display(known); // a code does not change: the stored one will do offline
        }
    }

    public async Task<FriendAdded> AddFriend(string friendCode)
    {
        Ready();
        if (FriendCodes.Normalize(friendCode) is not { } code)
        {
            throw new LeaderboardException(AccountCodes.FriendNotFound, "not a friend code");
        }

        var body = ServiceClient.Body(new AddFriendRequest(code), ContractsJsonContext.Default.AddFriendRequest);
        var reply = await Authorized((api, token) => api.Call(ApiRoutes.AddFriend.With(), token, ContractsJsonContext.Default.FriendRequestReply, body));
        if (reply.Account?.Nickname is not { } name || reply.Status is not (FriendRequestReply.Requested or FriendRequestReply.Friends))
        {
            throw new LeaderboardException(AccountCodes.MalformedReply, "the service's reply could not be read: no friend in it");
        }

        Trace((reply.Status == FriendRequestReply.Friends ? "befriended " : "asked ") + name);
        return new FriendAdded(name, reply.Status == FriendRequestReply.Friends);
    }

    public async Task<IReadOnlyList<FriendRequest>> GetFriendRequests()
    {
        var reply = await Authorized((api, token) => api.Call(Api.FriendRequestsPage(), token, ContractsJsonContext.Default.FriendRequestsReply));
        if (reply.Requests is null || reply.Requests.Any(r => r?.From?.Nickname is null || r.From.FriendCode is null))
        {
            throw new LeaderboardException(AccountCodes.MalformedReply, "the service's reply could not be read: a request lacks its parts");
        }

        return reply.Requests.Select(r => new FriendRequest(r.From.Nickname, FriendCodes.Display(r.From.FriendCode), r.SentAt)).ToList();
    }

    public async Task<string> AcceptFriend(string friendCode)
    {
        var code = FriendCodes.Normalize(friendCode) ?? throw new LeaderboardException(AccountCodes.FriendNotFound, "not a friend code");
        var friend = await Authorized((api, token) => api.Call(ApiRoutes.AcceptFriend.With(code), token, ContractsJsonContext.Default.AccountInfo));
        Trace("befriended " + friend.Nickname);
        return friend.Nickname ?? string.Empty;
    }

    public async Task DeclineFriend(string friendCode)
    {
        var code = FriendCodes.Normalize(friendCode) ?? throw new LeaderboardException(AccountCodes.FriendNotFound, "not a friend code");
        await Authorized(async (api, token) =>
        {
            await api.Send(ApiRoutes.DeclineFriend.With(code), token);
            return true;
        });
        Trace("declined a friend request");
    }

    // ------------------------------------------------------------------ recovery code

    public Task<string> GetRecoveryCode() => RecoveryCodeAsync(ApiRoutes.RevealRecoveryCode);

    public Task<string> ReplaceRecoveryCode() => RecoveryCodeAsync(ApiRoutes.ReplaceRecoveryCode);

    // ------------------------------------------------------------------ the save's copy

    public async Task<SaveSnapshot?> DownloadSave()
    {
        try
        {
            var current = await Authorized((api, token) => api.Call(ApiRoutes.CurrentSave.With(), token, ContractsJsonContext.Default.SaveSnapshot));
            if (current.Info?.Lineage is null || current.Info.Hash is null || current.Info.GameVersion is null || current.Info.Summary is null || current.Data is null)
            {
                throw new LeaderboardException(AccountCodes.MalformedReply, "the service's reply could not be read: a save lacks its parts");
            }

            return current;
        }
        catch (LeaderboardException e) when (e.InnerException is ServiceFailure { ServiceCode: ErrorCodes.NoSave })
        {
            return null;
        }
    }

    public async Task<SaveInfo?> UploadSave(SaveUpload upload)
    {
        var body = ServiceClient.Body(upload, ContractsJsonContext.Default.SaveUpload);
        try
        {
            var kept = await Authorized((api, token) => api.Call(ApiRoutes.UploadSave.With(), token, ContractsJsonContext.Default.SaveInfo, body));
            Trace($"save {kept.Counter} kept on the service");
            return kept;
        }
        catch (LeaderboardException e) when (e.InnerException is ServiceFailure { ServiceCode: ErrorCodes.SaveConflict })
        {
            return null;
        }
    }

    // ------------------------------------------------------------------ analytics

    public void TrackEvent(string name, string propertiesJson)
    {
        try
        {
            _analytics.Append(DateTime.UtcNow, name, _session?.Account.Id, propertiesJson);
        }
        catch (IOException e)
        {
            _world.Log.Warning($"Accounts: analytics event {name} not written: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _world.Application.Quitting -= Dispose;
    }

    // ------------------------------------------------------------------ inside

    /// <summary>An https address; plain http only to this machine, where nothing travels over a network.</summary>
    internal static Uri? ServerAddress(string setting, out string problem)
    {
        problem = string.Empty;
        if (!Uri.TryCreate(setting.Trim(), UriKind.Absolute, out var uri) || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            problem = $"Accounts:Server must be an absolute address such as https://fish.example.org, not '{setting}'";
            return null;
        }

        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)))
        {
            return uri;
        }

        problem = $"Accounts:Server must use https (plain http only to this machine): '{setting}'";
        return null;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    private static bool PinAuthority(HttpService http, Uri server, string path, out string problem)
    {
        problem = string.Empty;
        try
        {
            var roots = new System.Security.Cryptography.X509Certificates.X509Certificate2Collection();
            var text = File.ReadAllText(path);
            if (text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal))
            {
                roots.ImportFromPem(text);
            }
            else
            {
                roots.Add(System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(path));
            }

            if (roots.Count == 0)
            {
                problem = $"Accounts:CaCertificate '{path}' holds no certificate";
                return false;
            }

            http.PinAuthority(server.IdnHost, roots);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            problem = $"Accounts:CaCertificate '{path}' could not be read ({e.Message})";
            return false;
        }
    }

    private StoredSession? LoadSession(Uri server)
    {
        StoredSession? session;
        try
        {
            session = _file.Read();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"Accounts: the stored session could not be read ({e.Message}); signing in again.");
            TryDelete();
            return null;
        }

        if (session is null)
        {
            return null;
        }

        _masker?.Register(session.Token);
        _masker?.Register(session.RefreshToken);
        if (!string.Equals(session.Server, _api!.BaseUrl, StringComparison.OrdinalIgnoreCase))
        {
            Trace("the stored session belongs to another service; signing in again");
            return null;
        }

        // A device's access token that ran out is renewed (by its refresh token, or by the key);
        // only an older game's session token is gone once it expires.
        if (session.Legacy && session.ExpiresAt <= DateTimeOffset.UtcNow)
        {
            Trace("the stored session has expired; signing in again");
            TryDelete();
            return null;
        }

        return session;
    }

    private void CancelLogin(TaskCompletionSource<LoginResult> tcs)
    {
        Trace("login cancelled");
        Finish(tcs, LoginResult.Cancelled);
    }

    private void Finish(TaskCompletionSource<LoginResult> tcs, LoginResult result)
    {
        if (ReferenceEquals(_pendingLogin, tcs))
        {
            _pendingLogin = null;
        }

        tcs.TrySetResult(result);
    }

    private async Task RevokeAsync(StoredSession session)
    {
        try
        {
            await _api!.Send(ApiRoutes.SignOut.With(), session.Token);
        }
        catch (ServiceFailure e) when (!e.SignedOut && !e.Banned)
        {
            // Signed out here all the same; the sign-in lapses at the service when it expires.
            _world.Log.Warning("Accounts: the service was not told of the sign-out (" + e.Message + "); the session lapses when it expires.");
        }
        catch (ServiceFailure)
        {
        }
    }

    private void DropSession()
    {
        _session = null;
        _board = null;
        TryDelete();
    }

    private void TryDelete()
    {
        try
        {
            _file.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning("Accounts: the stored session could not be removed: " + e.Message);
        }
    }

    private static Account AccountOf(StoredSession s) => new(s.Account.Id, s.Account.Nickname ?? string.Empty, s.Account.AvatarUrl ?? string.Empty, s.Token);

    /// <summary>Why a leaderboard call cannot be made now (as the local service refuses), else the client and session to make it with.</summary>
    private (ServiceClient Api, StoredSession Session) Ready()
    {
        if (!_initialised || _api is null)
        {
            throw new LeaderboardException(AccountCodes.NotInitialized, "the account service is not initialised");
        }

        return _session is { } session
            ? (_api, session)
            : throw new LeaderboardException(Banned ? AccountCodes.AccountBanned : AccountCodes.NotLoggedIn, Banned ? "this account has been banned" : "User not logged in");
    }

    private static bool FriendsOnly(string collection) => collection switch
    {
        AccountCodes.Friends => true,
        AccountCodes.Public => false,
        _ => throw new ArgumentException($"Unknown collection '{collection}'; use \"friends\" or \"public\".", nameof(collection)),
    };

    /// <summary>The entries of a reply, each checked: a reply missing its parts does not read.</summary>
    private static IReadOnlyList<BoardEntry> Entries(IReadOnlyList<BoardEntry>? entries)
    {
        if (entries is null || entries.Any(e => e is null || e.AccountId is null || e.Nickname is null || e.Rank < 1))
        {
            throw new LeaderboardException(AccountCodes.MalformedReply, "the service's reply could not be read: an entry lacks its parts");
        }

        return entries;
    }

    private async Task RaiseLater(int code, string message)
    {
        await Task.Yield();
        RaiseEvent(code, message);
    }

    private void RaiseEvent(int code, string message)
    {
        foreach (var r in _receivers.ToArray())
        {
            r.OnLeaderboardResult(code, message);
        }
    }

    private void Trace(string line)
    {
        if (_logging)
        {
            _world.Log.Diagnostic("Accounts: " + line);
        }
    }

    /// <summary>An avatar address from the service, if it is one the game may fetch (https, or http on this machine); else the service's own.</summary>
    private string SafeAvatarUrl(string? url, string accountId)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri))))
        {
            return uri.AbsoluteUri;
        }

        return _api!.Url(ApiRoutes.Avatar.With(accountId));
    }
}
