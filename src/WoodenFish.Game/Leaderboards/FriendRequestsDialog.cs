using System.Globalization;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Settings;
using WoodenFish.Game.Texts;
using WoodenFish.Platform.Accounts;
using WoodenFish.UI;

namespace WoodenFish.Game.Leaderboards;

/// <summary>
/// Friend requests (object "FriendRequestsManager"): the ranks panel's 好友申请 button beside
/// 查看仙榜, with how many wait, and the panel it opens: each request's name and friend code with
/// 同意 and 拒绝. Nobody becomes a friend without the player's yes. The count is asked for again
/// each time the ranks panel opens.
/// </summary>
public sealed class FriendRequestsDialog : Behaviour
{
    public const string ObjectName = "FriendRequestsManager";

    public const float RowHeight = 130;

    private const float RowGap = 12;

    private const float PanelSeconds = SettingsPanel.DialogSeconds;

    private readonly List<FriendRequestRow> _rows = new();
    private IAccountFriends _friends = null!;
    private ViewServices _services = null!;
    private Text _openerLabel = null!;
    private SceneObject _content = null!;
    private ScrollRect _scroll = null!;

    // Each reading of the list; an answer to an earlier one is dropped.
    private int _read;

    /// <summary>The ranks panel's 好友申请 button.</summary>
    public Button Opener { get; private set; } = null!;

    /// <summary>The button's words: 好友申请, with how many wait when some do.</summary>
    public Text OpenerLabel => _openerLabel;

    public PanelParts Panel { get; private set; } = null!;

    /// <summary>Loading, none, or cannot be read; empty while rows show.</summary>
    public Text Status { get; private set; } = null!;

    /// <summary>The requests shown, newest first.</summary>
    public IReadOnlyList<FriendRequestRow> Rows => _rows;

    /// <summary>How many requests wait, as last read (the button shows it).</summary>
    public int Waiting { get; private set; }

    public bool IsOpen => Panel.Root.ActiveSelf;

    /// <summary>True while the list (or the count) has been asked for and not answered.</summary>
    public bool Reading { get; private set; }

    /// <param name="boardsButton">查看仙榜, which moves left to make room.</param>
    /// <returns>None without a friends service (nothing is made).</returns>
    public static FriendRequestsDialog? Build(Scene scene, MenuPanel ranks, Button boardsButton, SceneObject overlay, IAccountFriends? friends, ViewServices services)
    {
        if (friends is null)
        {
            return null;
        }

        var language = Language.Of(scene.World);
        var view = scene.Create(ObjectName).AddComponent<FriendRequestsDialog>();
        view._friends = friends;
        view._services = services;

        boardsButton.GameObject.Bottom(-200, 10, 380, 120);
        view.Opener = UiKit.Button(ranks.Body, "FriendRequestsBtn", GameText.RanksFriendRequests.In(language), out view._openerLabel, ButtonStyle.Gold, 42);
        view.Opener.GameObject.Bottom(200, 10, 380, 120);
        view.Opener.OnClickEvent.AddListener(view.Open);

        view.Panel = UiKit.Panel(overlay, "FriendRequestsPanul", GameText.FriendRequestsTitle.In(language), new Vector2(860, 900));
        view.Panel.Close.OnClickEvent.AddListener(view.Close);
        view._scroll = UiKit.ScrollList(view.Panel.Body, "RequestList", 0, out view._content);
        view._scroll.GameObject.Fill(0, 10, 0, 20);
        view.Status = UiKit.Text(view.Panel.Body, "Status", string.Empty, 40, Palette.TextMuted);
        view.Status.GameObject.Top(0, 120, 720, 120);

        ranks.Opening += view.Count;
        return view;
    }

    /// <summary>Asks how many requests wait, for the button.</summary>
    public void Count() => _ = ReadAsync(++_read, show: false);

    /// <summary>Opens the panel and reads the requests into it.</summary>
    public void Open()
    {
        _services.Sounds.Confirm();
        var language = Language.Of(World);
        Panel.Title.Content = GameText.FriendRequestsTitle.In(language);
        Panel.Root.SetActive(true);
        Panel.Content.ScaleTo(Vector3.One, PanelSeconds);
        ShowRows([]);
        Status.Content = GameText.FriendRequestsLoading.In(language);
        _scroll.ResetPosition();
        _ = ReadAsync(++_read, show: true);
    }

    public void Close()
    {
        _services.Sounds.Confirm();
        _read++;
        Reading = false;
        Panel.Root.SetActive(false);
        Panel.Content.ScaleTo(Vector3.Zero, PanelSeconds);
        ShowCount();
    }

    /// <summary>同意 on a row: both are friends; the row leaves the list.</summary>
    public void Accept(FriendRequestRow row) => _ = AnswerAsync(row, accept: true);

    /// <summary>拒绝 on a row: the request is gone; the row leaves the list.</summary>
    public void Decline(FriendRequestRow row) => _ = AnswerAsync(row, accept: false);

    private async Task ReadAsync(int read, bool show)
    {
        Reading = true;
        IReadOnlyList<FriendRequest>? requests = null;
        int? failure = null;
        try
        {
            requests = await _friends.GetFriendRequests();
        }
        catch (LeaderboardException e)
        {
            failure = e.Code;
        }
        catch (Exception e)
        {
            Log.Warning("Friend requests reading ended: " + e.GetType().Name);
            failure = AccountCodes.NetworkUnavailable;
        }

        if (read != _read || IsDestroyed || Status.IsDestroyed)
        {
            return;
        }

        Reading = false;
        var language = Language.Of(World);
        if (requests is null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Friend requests not read: {0}", failure));
            if (show)
            {
                Status.Content = failure == AccountCodes.AccountBanned ? GameText.ToastBanned.In(language) : GameText.FriendRequestsFailed.In(language);
            }

            return;
        }

        Waiting = requests.Count;
        ShowCount();
        if (show)
        {
            ShowRows(requests);
        }
    }

    private async Task AnswerAsync(FriendRequestRow row, bool accept)
    {
        _services.Sounds.Click();
        row.Busy = true;
        var language = Language.Of(World);
        try
        {
            if (accept)
            {
                var name = await _friends.AcceptFriend(row.Request.FriendCode);
                _services.Toast(GameText.RanksFriendAdded.Format(language, name.Length > 0 ? name : row.Request.Name));
            }
            else
            {
                await _friends.DeclineFriend(row.Request.FriendCode);
                _services.Toast(GameText.FriendRequestsDeclined.Format(language, row.Request.Name));
            }
        }
        catch (Exception e)
        {
            var code = e is LeaderboardException refused ? refused.Code : AccountCodes.NetworkUnavailable;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Friend request not {0}: {1}", accept ? "accepted" : "declined", code));
            _services.Toast(LeaderboardClient.FriendFailure(code, language));
            if (!row.IsDestroyed)
            {
                row.Busy = false;
            }

            // A request that is no longer there (withdrawn, answered on another device, its account gone) leaves the list too.
            if (code is not (AccountCodes.NoFriendRequest or AccountCodes.FriendNotFound))
            {
                return;
            }
        }

        if (IsDestroyed || row.IsDestroyed || !_rows.Contains(row))
        {
            return;
        }

        _rows.Remove(row);
        Waiting = Math.Max(0, Waiting - 1);
        ShowCount();
        ShowRows([.. _rows.Select(r => r.Request)]);
    }

    private void ShowCount()
    {
        var language = Language.Of(World);
        _openerLabel.Content = Waiting > 0
            ? GameText.RanksFriendRequestsCount.Format(language, Waiting.ToString(CultureInfo.InvariantCulture))
            : GameText.RanksFriendRequests.In(language);
    }

    private void ShowRows(IReadOnlyList<FriendRequest> requests)
    {
        foreach (var old in _content.Children.ToArray())
        {
            World.Destroy(old);
        }

        _rows.Clear();
        var language = Language.Of(World);
        for (var i = 0; i < requests.Count; i++)
        {
            var row = FriendRequestRow.Build(_content, i, requests[i], this, language);
            row.GameObject.Top(0, RowGap + (i * (RowHeight + RowGap)), 740, RowHeight);
            _rows.Add(row);
        }

        var size = _content.Rect!.SizeDelta;
        _content.Rect.SizeDelta = new Vector2(size.X, RowGap + (requests.Count * (RowHeight + RowGap)));
        Status.Content = requests.Count == 0 ? GameText.FriendRequestsEmpty.In(language) : string.Empty;
    }
}

/// <summary>One request on the friend requests panel (object "Request" + its place): who asks, 同意 and 拒绝.</summary>
public sealed class FriendRequestRow : Behaviour
{
    public FriendRequest Request { get; private set; } = null!;

    public Text Asker { get; private set; } = null!;

    public Button AcceptButton { get; private set; } = null!;

    public Button DeclineButton { get; private set; } = null!;

    /// <summary>The answer is on its way: neither button answers again.</summary>
    public bool Busy
    {
        get => !AcceptButton.Interactable;
        set
        {
            AcceptButton.Interactable = !value;
            DeclineButton.Interactable = !value;
        }
    }

    internal static FriendRequestRow Build(SceneObject content, int i, FriendRequest request, FriendRequestsDialog dialog, Language language)
    {
        var o = UiKit.Image(content, "Request" + i.ToString(CultureInfo.InvariantCulture), UiArt.Row).GameObject;
        var row = o.AddComponent<FriendRequestRow>();
        row.Request = request;
        row.Asker = UiKit.Text(o, "Name", request.Name, 40, Palette.TextDark, TextAlign.MiddleLeft);
        row.Asker.GameObject.TopLeft(30, 14, 340, 60);
        UiKit.Text(o, "FriendCode", request.FriendCode, 30, Palette.TextMuted, TextAlign.MiddleLeft).GameObject.BottomLeft(30, 12, 340, 46);
        row.AcceptButton = UiKit.Button(o, "AcceptFriendBtn", GameText.FriendRequestsAccept.In(language), ButtonStyle.Jade, 32);
        row.AcceptButton.GameObject.Right(200, 0, 164, 90);
        row.AcceptButton.OnClickEvent.AddListener(() => dialog.Accept(row));
        row.DeclineButton = UiKit.Button(o, "DeclineFriendBtn", GameText.FriendRequestsDecline.In(language), ButtonStyle.Ink, 32);
        row.DeclineButton.GameObject.Right(24, 0, 164, 90);
        row.DeclineButton.OnClickEvent.AddListener(() => dialog.Decline(row));
        return row;
    }
}
