using System.Globalization;
using WoodenFish.Contracts;
using WoodenFish.Engine;
using WoodenFish.Game.Texts;
using WoodenFish.Platform.Accounts;
using WoodenFish.UI;

namespace WoodenFish.Game.Leaderboards;

/// <summary>
/// The account service's leaderboards as the main scene uses them (object "TapTopManager"):
/// submits the player's values, reads back the player's own rank and score, opens the service's
/// leaderboard screen, the player's friend code and befriending by code. One per main scene; it
/// receives the service's leaderboard events while it lives.
/// </summary>
public sealed class LeaderboardClient : Behaviour, ILeaderboardEventReceiver
{
    public const string ObjectName = "TapTopManager";

    private IAccountService? _accounts;
    private IAccountFriends? _friends;
    private BoardIds _ids = BoardIds.Defaults;
    private ViewServices _services = null!;

    /// <summary>Registered with the service; teardown unregisters only then.</summary>
    public bool IsRegistered { get; private set; }

    /// <summary>The id each board has at the service.</summary>
    public BoardIds Ids => _ids;

    /// <param name="accounts">None: the leaderboards are off.</param>
    public static LeaderboardClient Build(Scene scene, IAccountService? accounts, IAccountFriends? friends, BoardIds ids, ViewServices services)
    {
        var boards = scene.Create(ObjectName).AddComponent<LeaderboardClient>();
        boards._accounts = accounts;
        boards._friends = friends;
        boards._ids = ids;
        boards._services = services;
        return boards;
    }

    /// <summary>The rank text of an entry: an absent rank leaves the number out.</summary>
    public static string RankText(long? rank, Language language) => GameText.RanksRank.Format(language, Number(rank));

    /// <summary>What the toast says when asking for, accepting or declining a friend was refused with <paramref name="code"/>.</summary>
    public static string FriendFailure(int code, Language language) => (code switch
    {
        AccountCodes.FriendNotFound => GameText.RanksNoSuchCode,
        AccountCodes.CannotBefriendSelf => GameText.RanksNotYourself,
        AccountCodes.AlreadyFriends => GameText.RanksAlreadyFriends,
        AccountCodes.AlreadyRequested => GameText.RanksAlreadyRequested,
        AccountCodes.NoFriendRequest => GameText.FriendRequestsGone,
        AccountCodes.FriendLimit => GameText.RanksFriendLimit,
        AccountCodes.RequestLimit or AccountCodes.RateLimited => GameText.RanksRequestLimit,
        AccountCodes.AccountBanned => GameText.ToastBanned,
        AccountCodes.NotLoggedIn => GameText.RanksSignInFirst,
        AccountCodes.NetworkUnavailable or AccountCodes.TimedOut => GameText.RanksNoNetwork,
        _ => GameText.RanksAddFailed,
    }).In(language);

    /// <summary>The rank panel's friend-code line.</summary>
    public static string FriendCodeLine(string code, Language language) => GameText.RanksFriendCode.Format(language, code);

    protected override void Awake() => Register();

    protected override void OnDestroy()
    {
        if (IsRegistered)
        {
            _accounts?.UnregisterLeaderboardCallback(this);
            IsRegistered = false;
        }
    }

    /// <summary>
    /// Submits <paramref name="score"/> to <paramref name="board"/>; the answer comes later ("上传成功",
    /// then <paramref name="submitted"/>, or "上传失败").
    /// </summary>
    public void Submit(BoardDefinition board, long score, Action? submitted = null) => _ = SubmitAsync(_ids[board], score, submitted);

    /// <summary>Fills the two texts from the player's own entry on <paramref name="board"/>, when there is one; the score as <paramref name="scoreText"/> writes it.</summary>
    public void LoadOwnEntry(BoardDefinition board, Text rank, Text score, TextKey scoreText) => _ = LoadAsync(_ids[board], rank, score, scoreText);

    /// <summary>Opens the service's leaderboard screen: the player's friends, or everyone.</summary>
    public void OpenScreen(BoardDefinition board, bool friendsOnly) =>
        _accounts?.OpenLeaderboard(_ids[board], friendsOnly ? AccountCodes.Friends : AccountCodes.Public);

    /// <summary>Fills the friend-code line.</summary>
    public void LoadFriendCode(Text line) => _ = LoadFriendCodeAsync(line);

    /// <summary>Befriends the account whose code is in the field (the field empties on success).</summary>
    public void AddFriend(InputField field) => _ = AddFriendAsync(field);

    public void HandleLeaderboardError(int errorCode)
    {
        switch (errorCode)
        {
            case AccountCodes.LeaderboardNotFound:
                Log.Error("Leaderboard not found");
                break;
            case AccountCodes.NotLoggedIn:
                Log.Warning("User not logged in");
                break;
            default:
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Leaderboard error: {0}", errorCode));
                break;
        }
    }

    /// <summary>The service's leaderboard event.</summary>
    public void OnLeaderboardResult(int code, string message)
    {
        Log.Diagnostic(string.Format(CultureInfo.InvariantCulture, "Leaderboard callback: {0} - {1}", code, message));
        HandleLeaderboardError(code);
    }

    private static string Number(long? value) => value?.ToString(CultureInfo.InvariantCulture) ?? string.Empty;

    private void Register()
    {
        if (_accounts is not { } accounts)
        {
            Log.Warning("No account service: the leaderboards are off.");
            return;
        }

        accounts.RegisterLeaderboardCallback(this);
        accounts.SetShareCallback(new LeaderboardShareCallback(ShareSucceeded, ShareFailed));
        IsRegistered = true;
        Log.Diagnostic("Leaderboard initialized successfully");
    }

    private void ShareSucceeded(string path) => Log.Diagnostic("Share success: " + path);

    private void ShareFailed(AccountError? error) => Log.Error("Share failed: " + error?.Message);

    private async Task SubmitAsync(string leaderboardId, long score, Action? submitted)
    {
        if (string.IsNullOrEmpty(leaderboardId))
        {
            Log.Error("Leaderboard ID is not set");
            return;
        }

        if (_accounts is not { } accounts)
        {
            return;
        }

        try
        {
            await accounts.SubmitScores([new ScoreItem(leaderboardId, score)]);
            Log.Diagnostic(string.Format(CultureInfo.InvariantCulture, "Score submitted successfully: {0}", score));
            _services.Toast(GameText.RanksUploaded);
            submitted?.Invoke();
        }
        catch (LeaderboardException e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Submit score failed: {0} - {1}", e.Code, e.Message));
            HandleLeaderboardError(e.Code);
            _services.Toast(e.Code == AccountCodes.AccountBanned ? GameText.ToastBanned : GameText.RanksUploadFailed);
        }
        catch (Exception e)
        {
            // Not the service's own error (no network, say): the submission just ends.
            Log.Warning("Leaderboard submission ended: " + e.Message);
        }
    }

    private async Task LoadAsync(string leaderboardId, Text rankText, Text scoreText, TextKey scoreFormat)
    {
        if (_accounts is not { } accounts)
        {
            return;
        }

        try
        {
            var entry = await accounts.LoadCurrentPlayerScore(leaderboardId, AccountCodes.Public, null);
            if (entry is null)
            {
                Log.Diagnostic("User has no score on this leaderboard");
                return;
            }

            Log.Diagnostic(string.Format(CultureInfo.InvariantCulture, "Current player score: {0}, rank: {1}", Number(entry.Score), Number(entry.Rank)));

            // The texts may belong to a scene that was left while the answer was on its way.
            if (!rankText.IsDestroyed)
            {
                NumberText.SetFitted(rankText, RankText(entry.Rank, _services.Language));
            }

            if (!scoreText.IsDestroyed)
            {
                NumberText.SetFitted(scoreText, scoreFormat.Format(_services.Language, Number(entry.Score)));
            }
        }
        catch (LeaderboardException e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Load current player score failed, code: {0}, message: {1}", e.Code, e.Message));
        }
        catch (Exception e)
        {
            Log.Warning("Leaderboard load ended: " + e.Message);
        }
    }

    private async Task LoadFriendCodeAsync(Text line)
    {
        if (_friends is not { } friends)
        {
            return;
        }

        try
        {
            var code = await friends.GetFriendCode();
            if (!line.IsDestroyed)
            {
                NumberText.SetFitted(line, FriendCodeLine(code, _services.Language));
            }
        }
        catch (LeaderboardException e)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Friend code not loaded: {0} - {1}", e.Code, e.Message));
        }
        catch (Exception e)
        {
            // Started and left to run: anything else would vanish with its task.
            Log.Warning("Friend code not loaded: " + e.GetType().Name + " - " + e.Message);
        }
    }

    private async Task AddFriendAsync(InputField field)
    {
        if (_friends is not { } friends)
        {
            return;
        }

        var typed = field.Text;
        if (typed.Trim().Length == 0)
        {
            _services.Toast(GameText.RanksEnterCode);
            return;
        }

        try
        {
            var added = await friends.AddFriend(typed);
            Log.Diagnostic((added.Friends ? "Friend added: " : "Friend request sent: ") + added.Name);
            if (!field.IsDestroyed)
            {
                field.Text = string.Empty;
            }

            // Asking someone who asked first makes friends at once; otherwise the request waits for their yes.
            _services.Toast(_services.Text(added.Friends ? GameText.RanksFriendAdded : GameText.RanksRequestSent, added.Name));
        }
        catch (LeaderboardException e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Add friend failed: {0} - {1}", e.Code, e.Message));
            _services.Toast(FriendFailure(e.Code, Language.Of(World)));
        }
    }
}
