using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Toasts;
using WoodenFish.Platform.Accounts;

namespace WoodenFish.Game.TopPanul;

/// <summary>
/// The two leaderboards: merit (XF) and spirit stones (LS). Submits the player's values, reads
/// back the player's own rank and score, and opens the service's leaderboard screen. One per
/// main scene; it receives the service's leaderboard events while it lives.
/// </summary>
public sealed class TapTopManager : GameBehaviour, ILeaderboardEventReceiver
{
    /// <summary>The merit leaderboard's id (from the settings unless the scene sets it).</summary>
    public string leaderboardIdXF = string.Empty;

    /// <summary>The spirit-stone leaderboard's id.</summary>
    public string leaderboardIdLS = string.Empty;

    /// <summary>Set once registered with the service; teardown unregisters only then.</summary>
    public bool isInitialized;

    /// <summary>The rank panel's line with the player's own friend code.</summary>
    public Text? friendCodeText;

    /// <summary>The rank panel's field where a friend's code is typed.</summary>
    public InputField? friendCodeInput;

    /// <summary>
    /// Null when no account service is installed, which each user of it has to allow for.
    /// </summary>
    private IAccountService? Accounts => World.Services.TryGet<IAccountService>();

    /// <summary>
    /// A separate lookup from Accounts, so friend codes can be missing while the leaderboards work.
    /// </summary>
    private IAccountFriends? Friends => World.Services.TryGet<IAccountFriends>();

    protected override void Awake()
    {
        // Without these settings the ids stay as the scene set them, and submitting to a board
        // with an empty id stops with a logged error.
        if (World.Services.TryGet<TapTapSettings>() is { } settings)
        {
            if (string.IsNullOrEmpty(leaderboardIdXF))
            {
                leaderboardIdXF = settings.LeaderboardIdXF;
            }

            if (string.IsNullOrEmpty(leaderboardIdLS))
            {
                leaderboardIdLS = settings.LeaderboardIdLS;
            }
        }

        // Runs even if an id is still empty, because registering does not use the ids.
        InitializeLeaderboard();
    }

    protected override void OnDestroy()
    {
        // False when Awake found no service; clearing it below keeps a second teardown from
        // unregistering again.
        if (isInitialized)
        {
            Accounts?.UnregisterLeaderboardCallback(this);
            isInitialized = false;
        }
    }

    /// <summary>
    /// Without a service this warns once and leaves isInitialized false; later submissions and
    /// loads then end without a further message.
    /// </summary>
    public void InitializeLeaderboard()
    {
        var accounts = Accounts;
        if (accounts is null)
        {
            Log.Warning("No account service: the leaderboards are off.");
            return;
        }

        accounts.RegisterLeaderboardCallback(this);
        // Hands the service two of this object's methods, one per outcome of a share; both only
        // log.
        accounts.SetShareCallback(new LeaderboardShareCallback(ShareSucceeded, ShareFailed));
        isInitialized = true;
        Log.Diagnostic("Leaderboard initialized successfully");
    }

    /// <summary>
    /// The discarded task means the caller neither waits nor sees an exception; SubmitAsync catches
    /// what the request throws.
    /// </summary>
    public void SubmitScoreXF(long score) => _ = SubmitAsync(leaderboardIdXF, score);

    public void SubmitScoreLS(long score) => _ = SubmitAsync(leaderboardIdLS, score);

    /// <summary>
    /// The last argument is the unit put after the number, so a merit score of 1200 reads "1200分";
    /// the spirit-stone board uses "个".
    /// </summary>
    public void LoadCurrentPlayerScoreXF(Text tapRank, Text tapScore) => _ = LoadAsync(leaderboardIdXF, tapRank, tapScore, "分");

    public void LoadCurrentPlayerScoreLS(Text tapRank, Text tapScore) => _ = LoadAsync(leaderboardIdLS, tapRank, tapScore, "个");

    /// <summary>
    /// Opens the service's own screen, limited to friends or showing everyone; nothing happens
    /// without a service.
    /// </summary>
    public void OpenLeaderboardXF(bool friendsOnly) => Accounts?.OpenLeaderboard(leaderboardIdXF, Collection(friendsOnly));

    public void OpenLeaderboardLS(bool friendsOnly) => Accounts?.OpenLeaderboard(leaderboardIdLS, Collection(friendsOnly));

    // Button handlers of the leaderboard-screen panel.
    public void OpenFriendsXF() => OpenLeaderboardXF(true);

    public void OpenPublicXF() => OpenLeaderboardXF(false);

    public void OpenFriendsLS() => OpenLeaderboardLS(true);

    public void OpenPublicLS() => OpenLeaderboardLS(false);

    /// <summary>Fills the rank panel's friend-code line (the rank panel's refresh calls it).</summary>
    public void LoadFriendCode() => _ = LoadFriendCodeAsync();

    /// <summary>The add-friend button: befriends the account whose code is in the field.</summary>
    public void AddFriendByCode() => _ = AddFriendAsync(friendCodeInput?.Text ?? string.Empty);

    /// <summary>The rank panel's friend-code line.</summary>
    public static string FriendCodeLine(string code) => "我的好友码：" + code;

    private void ShareSucceeded(string path) => Log.Diagnostic("Share success: " + path);

    /// <summary>
    /// The error may be null, and the log line then ends after the colon.
    /// </summary>
    private void ShareFailed(AccountError? error) => Log.Error("Share failed: " + error?.Message);

    /// <summary>
    /// Shared by the service's events and by failed submissions. It only logs, so a toast is up to
    /// the caller.
    /// </summary>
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
                // Codes without a case of their own are logged as a bare number.
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Leaderboard error: {0}", errorCode));
                break;
        }
    }

    /// <summary>The service's leaderboard event.</summary>
    public void OnLeaderboardResult(int code, string message)
    {
        // Logs the message here because HandleLeaderboardError receives only the code.
        Log.Diagnostic(string.Format(CultureInfo.InvariantCulture, "Leaderboard callback: {0} - {1}", code, message));
        HandleLeaderboardError(code);
    }

    /// <summary>The rank text of an entry: an absent rank leaves the number out.</summary>
    public static string RankText(long? rank) => "当前排名\n第" + Number(rank) + "名";

    private static string Collection(bool friendsOnly) => friendsOnly ? AccountCodes.Friends : AccountCodes.Public;

    /// <summary>
    /// Null becomes empty text: RankText(12) ends in "第12名" and RankText(null) in "第名", while an
    /// absent score leaves just the unit.
    /// </summary>
    private static string Number(long? value) => value?.ToString(CultureInfo.InvariantCulture) ?? string.Empty;

    private async Task SubmitAsync(string leaderboardId, long score)
    {
        // Checked before the service lookup, so an unset id is reported even in a run without an
        // account service.
        if (string.IsNullOrEmpty(leaderboardId))
        {
            Log.Error("Leaderboard ID is not set");
            return;
        }

        var accounts = Accounts;
        if (accounts is null)
        {
            return;
        }

        try
        {
            // Sends a batch of one score. The success log and toast wait for the answer, so they
            // do not appear if the service refuses.
            await accounts.SubmitScores([new ScoreItem(leaderboardId, score)]);
            Log.Diagnostic(string.Format(CultureInfo.InvariantCulture, "Score submitted successfully: {0}", score));
            Toast("上传成功");
        }
        catch (LeaderboardException e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Submit score failed: {0} - {1}", e.Code, e.Message));
            // Adds a line chosen by the code to the one above, which carries the service's
            // message.
            HandleLeaderboardError(e.Code);
            Toast("上传失败");
        }
        catch (Exception e)
        {
            // Not the service's own error (no network, say): the submission just ends.
            Log.Warning("Leaderboard submission ended: " + e.Message);
        }
    }

    /// <summary>
    /// Fills both texts from one request. They change only when an entry comes back; in the other
    /// cases they keep what they showed before.
    /// </summary>
    private async Task LoadAsync(string leaderboardId, Text tapRank, Text tapScore, string unit)
    {
        var accounts = Accounts;
        if (accounts is null)
        {
            return;
        }

        try
        {
            // Asks for the public collection, so the rank shown is not the one among friends.
            var entry = await accounts.LoadCurrentPlayerScore(leaderboardId, AccountCodes.Public, null);
            // No entry means the player has no score on this board, which is logged as a normal
            // case and not as an error.
            if (entry is null)
            {
                Log.Diagnostic("User has no score on this leaderboard");
                return;
            }

            Log.Diagnostic(string.Format(CultureInfo.InvariantCulture, "Current player score: {0}, rank: {1}", Number(entry.Score), Number(entry.Rank)));

            // The texts may belong to a scene that was left while the answer was on its way.
            if (!tapRank.IsDestroyed)
            {
                tapRank.Content = RankText(entry.Rank);
            }

            if (!tapScore.IsDestroyed)
            {
                // Checked apart from the rank text, so that either can be filled when the other is
                // gone.
                tapScore.Content = Number(entry.Score) + unit;
            }
        }
        catch (LeaderboardException e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Load current player score failed, code: {0}, message: {1}", e.Code, e.Message));
        }
        catch (Exception e)
        {
            // Catches the remaining failures here, because nobody awaits the task and they would
            // otherwise go unnoticed.
            Log.Warning("Leaderboard load ended: " + e.Message);
        }
    }

    private async Task LoadFriendCodeAsync()
    {
        // Both the friends service and the text line are needed; a scene without the line makes no
        // request.
        if (Friends is not { } friends || friendCodeText is null)
        {
            return;
        }

        try
        {
            var code = await friends.GetFriendCode();
            // The panel may have been destroyed while the code was being fetched.
            if (!friendCodeText.IsDestroyed)
            {
                friendCodeText.Content = FriendCodeLine(code);
            }
        }
        catch (LeaderboardException e)
        {
            // The line keeps its earlier content; the player gets no toast, since no button press
            // led here.
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Friend code not loaded: {0} - {1}", e.Code, e.Message));
        }
    }

    private async Task AddFriendAsync(string typed)
    {
        if (Friends is not { } friends)
        {
            return;
        }

        if (typed.Trim().Length == 0)
        {
            Toast("请输入好友码");
            return;
        }

        try
        {
            var added = await friends.AddFriend(typed);
            Log.Diagnostic((added.Friends ? "Friend added: " : "Friend request sent: ") + added.Name);
            if (friendCodeInput is { IsDestroyed: false } field)
            {
                field.Text = string.Empty;
            }

            // Asking someone who asked first makes friends at once; otherwise the request waits for their yes.
            Toast(added.Friends ? "已添加好友：" + added.Name : "已发送好友申请：" + added.Name);
        }
        catch (LeaderboardException e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Add friend failed: {0} - {1}", e.Code, e.Message));
            Toast(e.Code switch
            {
                AccountCodes.FriendNotFound => "好友码不存在",
                AccountCodes.CannotBefriendSelf => "不能添加自己",
                AccountCodes.AlreadyFriends => "已经是好友了",
                AccountCodes.AlreadyRequested => "已发送过申请，等待对方同意",
                AccountCodes.FriendLimit => "好友已满",
                AccountCodes.RequestLimit => "申请太多，请稍后再试",
                AccountCodes.AccountBanned => "该账号已被封禁",
                AccountCodes.NotLoggedIn => "请先登录",
                AccountCodes.NetworkUnavailable or AccountCodes.TimedOut => "网络不可用",
                _ => "添加失败",
            });
        }
    }

    private void Toast(string text)
    {
        World.Services.TryGet<PromptToasts>()?.Show(text);
    }
}
