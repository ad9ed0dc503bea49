using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using WoodenFish.Contracts;
using WoodenFish.Contracts.Avatars;
using WoodenFish.Engine;
using WoodenFish.Platform.Settings;
using WoodenFish.UI;

namespace WoodenFish.Platform.Accounts.Local;

/// <summary>
/// A leaderboard the service keeps: its id, its title on the screen (in every language when
/// <paramref name="TitleText"/> is given, as a real service keeps a title per language), and how
/// high its rivals' scores go.
/// </summary>
public sealed record LeaderboardInfo(string Id, string Title, long RivalTop, TextKey? TitleText = null)
{
    /// <summary>The windows the board is ranked in (all-time alone unless given: this week's too, for the game's boards).</summary>
    public IReadOnlyList<BoardWindow> Windows { get; init; } = [BoardWindow.AllTime];

    public string TitleIn(Language language) => TitleText?.In(language) ?? Title;
}

/// <summary>
/// The account service of this device: accounts, the signed-in session and leaderboards in
/// <c>accounts.db</c>, avatars under <c>avatars/</c>, analytics in <c>analytics.jsonl</c>, all in
/// the data directory; its login sheet and leaderboard screen drawn as an overlay. Used on the
/// main thread only; every answer arrives on the main thread after the configured latency.
/// </summary>
/// <remarks>
/// Ranks are competition ranks (equal scores share a rank) over every account the service
/// holds. A leaderboard keeps each account's best score: a submission replaces the entry only
/// when it is higher, so merit lost to a failed tribulation or a data reset never lowers a
/// standing that was earned.
/// </remarks>
public sealed partial class LocalAccountService : IAccountService, IAccountFriends, IAccountSeasons, IDisposable
{
    public const string AvatarFolder = "avatars";
    public const string ShareFolder = "shares";

    private readonly World _world;
    private readonly string _directory;
    private readonly LocalAccountSettings _settings;
    private readonly Dictionary<string, LeaderboardInfo> _boards;
    private readonly SecretMasker? _masker;
    private readonly AccountDatabase _db;
    private readonly AnalyticsLog _analytics;
    private readonly List<ILeaderboardEventReceiver> _receivers = new();
    private readonly Dictionary<string, Texture> _faces = new(StringComparer.Ordinal);
    private AccountOverlay? _overlay;
    private Account? _current;
    private TaskCompletionSource<LoginResult>? _pendingLogin;
    private LeaderboardShareCallback? _share;
    private bool _initialised;
    private bool _logging;
    private bool _disposed;
    private int _avatarWarned;
    private Task? _seals;
    private bool _rivalsChecked;

    /// <param name="world">Where the screens are drawn and the answers delivered.</param>
    /// <param name="dataDirectory">The game's data directory; the service's files go beside the store.</param>
    /// <param name="settings">Latency, rivals, injected failures.</param>
    /// <param name="leaderboards">The leaderboards the service knows.</param>
    /// <param name="masker">Told every access token the service makes, so no log shows one.</param>
    public LocalAccountService(World world, string dataDirectory, LocalAccountSettings settings, IReadOnlyList<LeaderboardInfo> leaderboards, SecretMasker? masker = null)
    {
        _world = world;
        _directory = dataDirectory;
        _settings = settings;
        _boards = leaderboards.ToDictionary(b => b.Id, StringComparer.Ordinal);
        _masker = masker;
        Directory.CreateDirectory(dataDirectory);
        _db = OpenDatabase(Path.Combine(dataDirectory, AccountDatabase.FileName));
        _analytics = new AnalyticsLog(Path.Combine(dataDirectory, AnalyticsLog.FileName));
        if (_db.SessionAccount() is { } signedIn)
        {
            _current = Resume(signedIn);
        }

        world.Application.Quitting += Dispose;
    }

    /// <summary>The overlay, made the first time something needs it.</summary>
    public AccountOverlay Overlay => _overlay is { IsDestroyed: false } ? _overlay : (_overlay = AccountOverlay.Create(_world));

    public string DatabasePath => _db.Path;

    public string AnalyticsPath => Path.Combine(_directory, AnalyticsLog.FileName);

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

        _initialised = true;
        Trace($"initialised for client {options.ClientId}, region {options.Region}");
    }

    public Task<LoginResult> LoginWithScopes(IReadOnlyList<string> scopes)
    {
        if (_pendingLogin is { } pending)
        {
            return pending.Task; // the sheet is already up
        }

        var tcs = new TaskCompletionSource<LoginResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_initialised)
        {
            Answer(tcs, LoginResult.Failed(AccountCodes.NotInitialized, "the account service is not initialised"));
            return tcs.Task;
        }

        if (_settings.Offline)
        {
            Answer(tcs, LoginResult.Failed(AccountCodes.NetworkUnavailable, "网络不可用"));
            return tcs.Task;
        }

        switch (_settings.LoginOutcome.Trim().ToLowerInvariant())
        {
            case "success":
                SignIn(DefaultName());
                Answer(tcs, LoginResult.Success);
                return tcs.Task;
            case "cancel":
                Answer(tcs, LoginResult.Cancelled);
                return tcs.Task;
            case "fail":
                Answer(tcs, LoginResult.Failed(_settings.LoginErrorCode, "登录失败"));
                return tcs.Task;
        }

        _pendingLogin = tcs;
        Trace($"login sheet shown for scopes {string.Join(",", scopes)}");
        Overlay.Login.Show(DefaultName(), AuthorizeFromSheet, CancelFromSheet);
        return tcs.Task;
    }

    public Task<Account?> GetCurrentAccount() => Task.FromResult(_current);

    public void Logout()
    {
        if (_current is not null)
        {
            Trace("signed out");
        }

        _current = null;
        _db.EndSession();
    }

    /// <summary>Signs in (making the account on its first use) without the sheet, as the sheet's authorise does.</summary>
    public Account SignIn(string name)
    {
        name = name.Trim();
        if (name.Length == 0)
        {
            throw new ArgumentException("A nickname is needed.", nameof(name));
        }

        var row = _db.FindPlayerByName(name) ?? CreateAccount(name, isPlayer: true, isFriend: true);
        var token = NewToken();
        _db.StartSession(row.Id, Sha256(token));
        _db.SetMeta("last_player", row.OpenId);
        _current = new Account(row.OpenId, row.Name, row.Avatar, token);
        Trace($"signed in as {row.Name}");
        return _current;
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

    public Task<SubmitScoresResult> SubmitScores(IReadOnlyList<ScoreItem> scores)
    {
        var tcs = new TaskCompletionSource<SubmitScoresResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Refusal(scores.Select(s => s.LeaderboardId)) is { } refused)
        {
            Fail(tcs, refused);
            return tcs.Task;
        }

        EnsureRivals();
        var results = new List<SubmittedScore>();
        var accountId = _db.FindByOpenId(_current!.OpenId)!.Id;
        _db.InTransaction(() =>
        {
            foreach (var item in scores)
            {
                var (best, replaced) = _db.SubmitBest(item.LeaderboardId, accountId, item.Score);
                results.Add(new SubmittedScore(item.LeaderboardId, item.Score, best, replaced));
                SubmitToSeasons(item, accountId);
            }
        });
        Trace($"{scores.Count} score(s) submitted");
        Answer(tcs, new SubmitScoresResult(results));
        return tcs.Task;
    }

    public Task<PlayerScore?> LoadCurrentPlayerScore(string leaderboardId, string collection, string? periodToken = null)
    {
        var friendsOnly = FriendsOnly(collection);
        var tcs = new TaskCompletionSource<PlayerScore?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Refusal([leaderboardId]) is { } refused)
        {
            Fail(tcs, refused);
            return tcs.Task;
        }

        EnsureRivals();
        var accountId = _db.FindByOpenId(_current!.OpenId)!.Id;
        var entry = _db.Entry(leaderboardId, accountId, friendsOnly);
        Answer(tcs, entry is { } e ? new PlayerScore(e.Rank, e.Score) : null);
        return tcs.Task;
    }

    public void OpenLeaderboard(string leaderboardId, string collection)
    {
        var friendsOnly = FriendsOnly(collection);
        if (Refusal([leaderboardId]) is { } refused)
        {
            // The screen is the service's own: its refusal arrives as a leaderboard event.
            var code = refused is LeaderboardException le ? le.Code : AccountCodes.NetworkUnavailable;
            After(() => RaiseEvent(code, refused.Message));
            return;
        }

        ShowBoard(leaderboardId, friendsOnly ? BoardView.Friends : BoardView.Public, BoardWindow.AllTime);
    }

    /// <summary>The best entries of a collection, best first (what the leaderboard screen lists), all-time or in the season of <paramref name="window"/> now.</summary>
    public IReadOnlyList<LeaderboardLine> Top(string leaderboardId, string collection, int count, BoardWindow? window = null)
    {
        var friendsOnly = FriendsOnly(collection);
        EnsureRivals();
        return _db.Top(leaderboardId, friendsOnly, count, SeasonNow(leaderboardId, window ?? BoardWindow.AllTime).Key);
    }

    // ------------------------------------------------------------------ friends

    public Task<string> GetFriendCode()
    {
        var tcs = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Refusal([]) is { } refused)
        {
            Fail(tcs, refused);
            return tcs.Task;
        }

        Answer(tcs, FriendCodes.Display(LocalFriendCode.FromId(_current!.OpenId)));
        return tcs.Task;
    }

    /// <summary>Befriends one of this device's accounts by its code: they are cultivators of this device, so they say yes at once.</summary>
    public Task<FriendAdded> AddFriend(string friendCode)
    {
        var tcs = new TaskCompletionSource<FriendAdded>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Refusal([]) is { } refused)
        {
            Fail(tcs, refused);
            return tcs.Task;
        }

        EnsureRivals();
        var code = FriendCodes.Normalize(friendCode);
        var target = code is null ? null : _db.AllAccounts().FirstOrDefault(a => LocalFriendCode.FromId(a.OpenId) == code);
        if (target is null)
        {
            Fail(tcs, new LeaderboardException(AccountCodes.FriendNotFound, "no account has that friend code"));
        }
        else if (target.OpenId == _current!.OpenId)
        {
            Fail(tcs, new LeaderboardException(AccountCodes.CannotBefriendSelf, "that is the player's own code"));
        }
        else if (target.IsPlayer || target.IsFriend)
        {
            Fail(tcs, new LeaderboardException(AccountCodes.AlreadyFriends, "already friends"));
        }
        else
        {
            _db.SetFriend(target.Id);
            Trace($"befriended {target.Name}");
            Answer(tcs, new FriendAdded(target.Name, Friends: true));
        }

        return tcs.Task;
    }

    /// <summary>No one of this device waits for an answer: requests are answered at once here.</summary>
    public Task<IReadOnlyList<FriendRequest>> GetFriendRequests()
    {
        var tcs = new TaskCompletionSource<IReadOnlyList<FriendRequest>>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Refusal([]) is { } refused)
        {
            Fail(tcs, refused);
        }
        else
        {
            Answer(tcs, (IReadOnlyList<FriendRequest>)[]);
        }

        return tcs.Task;
    }

    public Task<string> AcceptFriend(string friendCode) => NoRequest<string>();

    public Task DeclineFriend(string friendCode) => NoRequest<bool>();

    private Task<T> NoRequest<T>()
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Fail(tcs, Refusal([]) ?? new LeaderboardException(AccountCodes.NoFriendRequest, "no request waits for an answer"));
        return tcs.Task;
    }

    // ------------------------------------------------------------------ analytics

    public void TrackEvent(string name, string propertiesJson)
    {
        try
        {
            _analytics.Append(DateTime.UtcNow, name, _current?.OpenId, propertiesJson);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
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
        try
        {
            _seals?.Wait(TimeSpan.FromSeconds(10)); // a quick quit still leaves every seal whole
        }
        catch (AggregateException e)
        {
            _world.Log.Warning($"Accounts: the rivals' seals could not all be painted ({e.InnerException?.Message})");
        }

        _db.Dispose();
    }

    // ------------------------------------------------------------------ inside


    private static bool FriendsOnly(string collection) => collection switch
    {
        AccountCodes.Friends => true,
        AccountCodes.Public => false,
        _ => throw new ArgumentException($"Unknown collection '{collection}'; use \"friends\" or \"public\".", nameof(collection)),
    };

    /// <summary>Why a leaderboard call cannot be served now, or null.</summary>
    private Exception? Refusal(IEnumerable<string> leaderboardIds)
    {
        if (!_initialised)
        {
            return new LeaderboardException(AccountCodes.NotInitialized, "the account service is not initialised");
        }

        if (_settings.Offline)
        {
            return new AccountNetworkException("网络不可用");
        }

        if (_settings.LeaderboardErrorCode != 0)
        {
            return new LeaderboardException(_settings.LeaderboardErrorCode, MessageOf(_settings.LeaderboardErrorCode));
        }

        if (_current is null)
        {
            return new LeaderboardException(AccountCodes.NotLoggedIn, MessageOf(AccountCodes.NotLoggedIn));
        }

        return leaderboardIds.Any(id => !_boards.ContainsKey(id ?? string.Empty))
            ? new LeaderboardException(AccountCodes.LeaderboardNotFound, MessageOf(AccountCodes.LeaderboardNotFound))
            : null;
    }

    private static string MessageOf(int code) => code switch
    {
        AccountCodes.NotLoggedIn => "User not logged in",
        AccountCodes.LeaderboardNotFound => "Leaderboard not found",
        _ => "Leaderboard service error",
    };

    private void ShowBoard(string leaderboardId, BoardView view, BoardWindow window, int page = 0)
    {
        var friendsOnly = view == BoardView.Friends;
        var per = Math.Clamp(_settings.TopEntries, 1, LeaderboardScreen.RowsPerPage);
        EnsureRivals();
        var season = SeasonNow(leaderboardId, window);
        // This device's boards hold a handful of accounts: the whole list is cheap.
        var all = _db.Top(leaderboardId, friendsOnly, int.MaxValue, season.Key);
        var myOpenId = _current?.OpenId;
        var language = Language.Of(_world);
        var mine = BoardTexts.Mine(null, 0, language);
        if (_current is not null && _db.FindByOpenId(_current.OpenId) is { } me && _db.Entry(leaderboardId, me.Id, friendsOnly, season.Key) is { } e)
        {
            mine = BoardTexts.Mine(e.Rank, e.Score, language);
        }

        string? note = null;
        int offset;
        if (view == BoardView.AroundMe)
        {
            var at = all.FindIndex(l => l.OpenId == myOpenId);
            note = at < 0 ? PlatformText.BoardNotRankedHint.In(language) : null;
            offset = Math.Max(0, Math.Min(at - (per / 2), all.Count - per));
            page = 0;
        }
        else
        {
            page = Math.Max(0, Math.Min(page, (all.Count - 1) / per));
            offset = page * per;
        }

        var title = BoardTexts.Title(_boards[leaderboardId], view, language);
        var shown = new ScreenPage(title, view, all.Skip(offset).Take(per).ToList(), mine, myOpenId)
        {
            Note = note,
            HasPrevious = view != BoardView.AroundMe && page > 0,
            HasNext = view != BoardView.AroundMe && offset + per < all.Count,
            Windows = _boards[leaderboardId].Windows,
            Window = window,
            SeasonEndsAt = window.IsSeasonal ? season.EndsAt : null,
        };
        Overlay.Board.Show(shown, new BoardActions(
            switchTo => ShowBoard(leaderboardId, switchTo, window),
            () => Share(leaderboardId),
            () => ShowBoard(leaderboardId, view, window, page - 1),
            () => ShowBoard(leaderboardId, view, window, page + 1),
            Face)
        {
            SwitchWindow = other => ShowBoard(leaderboardId, view, other),
            Now = Now,
        });
        Trace($"leaderboard {leaderboardId} shown ({view}{(window.IsSeasonal ? ", " + season.Key : string.Empty)})");
    }

    /// <summary>Shares the player's seal as a picture file and tells the game where it is.</summary>
    private void Share(string leaderboardId)
    {
        var share = _share;
        if (share is null)
        {
            return;
        }

        if (_settings.Offline || _current is null)
        {
            var error = new AccountError(_settings.Offline ? AccountCodes.NetworkUnavailable : AccountCodes.NotLoggedIn, _settings.Offline ? "网络不可用" : MessageOf(AccountCodes.NotLoggedIn));
            After(() => share.OnFailure(error));
            return;
        }

        string path;
        try
        {
            var folder = Path.Combine(_directory, ShareFolder);
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, $"{leaderboardId}-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.png");
            const int size = 256;
            File.WriteAllBytes(path, PngEncoder.Encode(size, size, AvatarPainter.Paint(_current.OpenId, size)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var error = new AccountError(0, e.Message);
            After(() => share.OnFailure(error));
            return;
        }

        After(() => share.OnSuccess(path));
    }

    private void RaiseEvent(int code, string message)
    {
        foreach (var r in _receivers.ToArray())
        {
            r.OnLeaderboardResult(code, message);
        }
    }

    private void AuthorizeFromSheet(string name)
    {
        var tcs = _pendingLogin;
        _pendingLogin = null;
        if (tcs is null)
        {
            return;
        }

        // The online service's rule for names, so a name taken here is one it would take too.
        if (Nicknames.Validate(name, out var problem) is not { } nickname)
        {
            Trace("nickname refused: " + problem);
            Answer(tcs, LoginResult.Failed(AccountCodes.InvalidNickname, problem));
            return;
        }

        SignIn(nickname);
        Answer(tcs, LoginResult.Success);
    }

    private void CancelFromSheet()
    {
        var tcs = _pendingLogin;
        _pendingLogin = null;
        Trace("login cancelled");
        if (tcs is not null)
        {
            Answer(tcs, LoginResult.Cancelled);
        }
    }

    /// <summary>The sheet offers the last player of this device, or a fresh cultivator's name.</summary>
    private string DefaultName() => _db.LastPlayer()?.Name ?? Names.Make(System.Random.Shared);

    /// <param name="sealNow">False to leave the seal to <see cref="PaintMissingSeals"/> (the rivals').</param>
    private AccountRow CreateAccount(string name, bool isPlayer, bool isFriend, bool sealNow = true)
    {
        var openId = NewOpenId();
        var avatar = sealNow ? WriteAvatar(openId, name) : new Uri(AvatarPath(openId)).AbsoluteUri;
        return _db.AddAccount(openId, name, avatar, isPlayer, isFriend);
    }

    /// <summary>
    /// Paints, on a worker, the rivals' seals that are not on disk: all of them once they are
    /// seeded (nothing waits for pictures nobody sees before the leaderboard opens, and the
    /// leaderboard paints a missing one itself), and any a killed run left unpainted.
    /// </summary>
    private void PaintMissingSeals()
    {
        var missing = _db.AllAccounts()
            .Where(r => !r.IsPlayer && Uri.TryCreate(r.Avatar, UriKind.Absolute, out var at) && at.IsFile && !File.Exists(at.LocalPath))
            .Select(r => (r.OpenId, r.Name))
            .ToArray();
        if (missing.Length == 0)
        {
            return;
        }

        _seals = Task.Run(() =>
        {
            foreach (var (openId, name) in missing)
            {
                WriteAvatar(openId, name);
            }
        });
    }

    private string AvatarPath(string openId) => Path.Combine(_directory, AvatarFolder, openId + ".png");

    /// <summary>Paints the account's seal (from its name) into avatars/ and returns its file: address.</summary>
    /// <remarks>
    /// A seal that cannot be written (a full disk, "avatars" a file) leaves the account without a
    /// picture address: the game shows its placeholder and the leaderboard paints the seal itself.
    /// </remarks>
    private string WriteAvatar(string openId, string name)
    {
        var folder = Path.Combine(_directory, AvatarFolder);
        var path = AvatarPath(openId);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, PngEncoder.Encode(AvatarPainter.DefaultSize, AvatarPainter.DefaultSize, AvatarPainter.Paint(name)));
            return new Uri(path).AbsoluteUri;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(path);
            if (Interlocked.Exchange(ref _avatarWarned, 1) == 0)
            {
                _world.Log.Warning($"Accounts: avatar pictures cannot be written to {folder} ({e.Message}); accounts go without one");
            }

            return string.Empty;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path); // a half-written picture would not decode
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private Texture? Face(string openId)
    {
        if (!_faces.TryGetValue(openId, out var texture))
        {
            var seed = _db.FindByOpenId(openId)?.Name ?? openId;
            texture = Texture.FromPixels("avatar:" + openId, AvatarPainter.DefaultSize, AvatarPainter.DefaultSize, AvatarPainter.Premultiply(AvatarPainter.Paint(seed)));
            _faces[openId] = texture;
        }

        return texture;
    }

    /// <summary>
    /// A run that finds a session resumes it with a fresh token (only its hash is ever stored),
    /// made when the token is first read, as every call of the service on the world's thread: a
    /// start that never reads it (the game does not) makes no random bytes and no hash, so the
    /// splash does not load the system's crypto library for them. Read after the player signed
    /// out or in again, it leaves the session as it is.
    /// </summary>
    private Account Resume(AccountRow row)
    {
        Account? resumed = null;
        resumed = new Account(row.OpenId, row.Name, row.Avatar, () =>
        {
            var token = NewToken();
            if (ReferenceEquals(_current, resumed) && !_disposed)
            {
                _db.StartSession(row.Id, Sha256(token));
            }

            return token;
        });
        return resumed;
    }

    /// <summary>
    /// The rivals are seeded (on the first start) and their missing seals painted the first time
    /// a board or a friend code needs them, not at start: a start that never opens the boards
    /// never does the cryptographic work of their ids and seals (nor loads the library for it).
    /// </summary>
    private void EnsureRivals()
    {
        if (_rivalsChecked)
        {
            return;
        }

        _rivalsChecked = true; // a failed seeding is tried again at the next start, not on every call
        SeedRivals();
        PaintMissingSeals();
    }

    private void SeedRivals()
    {
        if (_db.GetMeta("rivals_seeded") is not null || _settings.Rivals <= 0 || _boards.Count == 0)
        {
            return;
        }

        // A fixed seed: every device starts with the same company.
        var random = new System.Random(20240611);
        var boards = _boards.Values.OrderBy(b => b.Id, StringComparer.Ordinal).ToArray();
        var used = new HashSet<string>(StringComparer.Ordinal);
        _db.InTransaction(() =>
        {
            for (var i = 0; i < _settings.Rivals; i++)
            {
                string name;
                do
                {
                    name = Names.Make(random);
                }
                while (!used.Add(name));

                var row = CreateAccount(name, isPlayer: false, isFriend: i % 3 == 0, sealNow: false);
                foreach (var board in boards)
                {
                    // Many modest scores, a few high ones.
                    var score = (long)Math.Round(board.RivalTop * Math.Pow(random.NextDouble(), 2.2));
                    _db.SubmitBest(board.Id, row.Id, score);
                }
            }

            _db.SetMeta("rivals_seeded", "1");
        });
    }

    private AccountDatabase OpenDatabase(string path)
    {
        try
        {
            return AccountDatabase.Open(path);
        }
        catch (SqliteException e)
        {
            // A damaged file is kept for inspection; the service starts afresh (nobody signed in).
            var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            var moved = false;
            try
            {
                foreach (var suffix in new[] { string.Empty, "-wal", "-shm" })
                {
                    if (File.Exists(path + suffix))
                    {
                        File.Move(path + suffix, aside + suffix);
                        moved |= suffix.Length == 0;
                    }
                }

                if (moved)
                {
                    _world.Log.Error($"Accounts: {path} could not be read ({e.Message}); moved to {aside}, starting with no accounts.");
                    return AccountDatabase.Open(path);
                }
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or SqliteException)
            {
                _world.Log.Error($"Accounts: {path} could not be read ({e.Message}) nor replaced ({again.Message}).");
            }

            // Nothing there to move (a folder of that name, say) or no fresh file possible: the
            // accounts of this run live in memory, and the folder or file is left as it is.
            _world.Log.Error($"Accounts: {path} cannot be opened ({e.Message}); it is left as it is and this run keeps its accounts in memory.");
            return AccountDatabase.Open(":memory:");
        }
    }

    private string NewToken()
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(30));
        _masker?.Register(token);
        return token;
    }

    private static string NewOpenId() => Base64Url(RandomNumberGenerator.GetBytes(12));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_').TrimEnd('=');

    private static string Sha256(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private void Answer<T>(TaskCompletionSource<T> tcs, T value) => After(() => tcs.TrySetResult(value));

    private void Fail<T>(TaskCompletionSource<T> tcs, Exception error) => After(() => tcs.TrySetException(error));

    private void After(Action action) => Overlay.After(_settings.LatencySeconds, action);

    private void Trace(string line)
    {
        if (_logging)
        {
            _world.Log.Diagnostic("Accounts: " + line);
        }
    }
}
