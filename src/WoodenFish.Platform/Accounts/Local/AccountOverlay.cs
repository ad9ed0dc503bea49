using System.Collections;
using System.Globalization;
using WoodenFish.Contracts.Avatars;
using WoodenFish.Engine;

namespace WoodenFish.Platform.Accounts.Local;

/// <summary>
/// The account service's screens: a kept-alive canvas over everything the game draws (the
/// banner included), holding the login sheet and the leaderboard screen. It also runs the
/// service's delayed answers, so they arrive on the main thread whatever scene is loaded.
/// </summary>
public sealed class AccountOverlay : Behaviour
{
    public const string RootName = "AccountOverlay";
    public const int SortOrder = 3000;

    internal LoginSheet Login { get; private set; } = null!;

    internal LeaderboardScreen Board { get; private set; } = null!;

    internal static AccountOverlay Create(World world)
    {
        var root = world.CreateUIObject(RootName);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        world.KeepAlive(root);
        var overlay = root.AddComponent<AccountOverlay>();
        overlay.Login = LoginSheet.Build(root);
        overlay.Board = LeaderboardScreen.Build(root);
        return overlay;
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time (at the earliest next frame).</summary>
    internal void After(double seconds, Action action) => StartCoroutine(Later(seconds, action));

    private static IEnumerator Later(double seconds, Action action)
    {
        if (seconds > 0)
        {
            yield return new WaitForSeconds((float)seconds);
        }
        else
        {
            yield return null;
        }

        action();
    }
}

/// <summary>The login sheet: what the game asks for, a nickname with its seal, authorise or cancel.</summary>
public sealed class LoginSheet : Behaviour
{
    public const string RootName = "AccountLoginSheet";
    public const int NameLimit = 12;

    private Action<string>? _authorize;
    private Action? _cancel;

    public InputField NameField { get; private set; } = null!;

    public RawImage Seal { get; private set; } = null!;

    public Button AuthorizeButton { get; private set; } = null!;

    public Button CancelButton { get; private set; } = null!;

    public string DefaultName { get; private set; } = string.Empty;

    public bool IsShown => GameObject.ActiveSelf;

    internal static LoginSheet Build(SceneObject overlay)
    {
        var veil = OverlayKit.Image(overlay, RootName, "ui/white", OverlayKit.Veil, raycast: true);
        var root = veil.GameObject.Fill();
        var sheet = root.AddComponent<LoginSheet>();

        var card = OverlayKit.Image(root, "Card", "ui/panel", raycast: true).GameObject.At(0, 40, 900, 1180);
        OverlayKit.Image(card, "Logo", "acc/logo").GameObject.At(0, 440, 170, 170);
        OverlayKit.Text(card, "Title", "星游账号登录", 60, OverlayKit.TextDark).GameObject.At(0, 290, 760, 90);
        OverlayKit.Text(card, "Ask", "《木鱼修仙》申请获得以下信息：\n你的公开资料（昵称、头像）", 36, OverlayKit.TextMuted).GameObject.At(0, 175, 760, 120);

        sheet.Seal = OverlayKit.Picture(card, "Seal");
        sheet.Seal.GameObject.At(0, 10, 180, 180);
        OverlayKit.Image(card, "SealFrame", "ui/avatar_frame").GameObject.At(0, 10, 212, 212);

        OverlayKit.Text(card, "NameLabel", "昵称", 40, OverlayKit.TextDark, TextAlign.MiddleLeft).GameObject.At(-300, -160, 140, 90);
        sheet.NameField = OverlayKit.Input(card, "NameField");
        sheet.NameField.GameObject.At(70, -160, 560, 100);
        sheet.NameField.CharacterLimit = NameLimit;
        sheet.NameField.OnValueChanged.AddListener(sheet.PaintSeal);

        sheet.AuthorizeButton = OverlayKit.Button(card, "Authorize", "授权登录", "ui/button_gold", OverlayKit.TextDark, 46);
        sheet.AuthorizeButton.GameObject.At(0, -330, 560, 124);
        sheet.AuthorizeButton.OnClickEvent.AddListener(sheet.Authorize);
        sheet.CancelButton = OverlayKit.Button(card, "Cancel", "取消", "ui/button_ink", OverlayKit.TextLight, 42);
        sheet.CancelButton.GameObject.At(0, -480, 360, 104);
        sheet.CancelButton.OnClickEvent.AddListener(sheet.Cancel);

        root.SetActive(false);
        return sheet;
    }

    internal void Show(string defaultName, Action<string> authorize, Action cancel)
    {
        DefaultName = defaultName;
        _authorize = authorize;
        _cancel = cancel;
        NameField.Text = defaultName;
        PaintSeal(defaultName);
        GameObject.SetActive(true);
    }

    /// <summary>Signs in with the name in the field (the default when it is left empty).</summary>
    public void Authorize()
    {
        var name = NameField.Text.Trim();
        var done = _authorize;
        Close();
        done?.Invoke(name.Length == 0 ? DefaultName : name);
    }

    public void Cancel()
    {
        var done = _cancel;
        Close();
        done?.Invoke();
    }

    private void Close()
    {
        _authorize = null;
        _cancel = null;
        GameObject.SetActive(false);
    }

    /// <summary>A new account's seal is painted from its name, so the sheet shows it as it is typed.</summary>
    private void PaintSeal(string name)
    {
        var seed = name.Trim().Length == 0 ? DefaultName : name.Trim();
        Seal.Texture = Texture.FromPixels("seal:" + seed, AvatarPainter.DefaultSize, AvatarPainter.DefaultSize, AvatarPainter.Premultiply(AvatarPainter.Paint(seed)));
    }
}

/// <summary>The leaderboard screen: the top entries of a collection, the player's own line, share and close.</summary>
public sealed class LeaderboardScreen : Behaviour
{
    public const string RootName = "AccountLeaderboard";

    private SceneObject _rows = null!;
    private Text _title = null!;
    private Text _mine = null!;
    private Button _friends = null!;
    private Button _public = null!;
    private Action<bool>? _switch;
    private Action? _share;

    public string Title => _title.Content;

    public string MyLine => _mine.Content;

    public bool FriendsOnly { get; private set; }

    /// <summary>The shown entries as "rank name score".</summary>
    public IReadOnlyList<string> Lines { get; private set; } = [];

    public bool IsShown => GameObject.ActiveSelf;

    internal static LeaderboardScreen Build(SceneObject overlay)
    {
        var veil = OverlayKit.Image(overlay, RootName, "ui/white", OverlayKit.Veil, raycast: true);
        var root = veil.GameObject.Fill();
        var screen = root.AddComponent<LeaderboardScreen>();

        var card = OverlayKit.Image(root, "Card", "ui/panel", raycast: true).GameObject.At(0, 20, 980, 1620);
        var banner = OverlayKit.Image(card, "Banner", "ui/title").GameObject.At(0, 800, 640, 128);
        screen._title = OverlayKit.Text(banner, "Text", string.Empty, 52, OverlayKit.TextLight);
        screen._title.GameObject.Fill(60, 10, 60, 14);
        OverlayKit.Text(card, "Brand", "星游排行榜", 32, OverlayKit.TextMuted).GameObject.At(0, 690, 600, 50);

        screen._friends = OverlayKit.Button(card, "Friends", "好友", "ui/button_gold", OverlayKit.TextDark, 42);
        screen._friends.GameObject.At(-170, 600, 300, 100);
        screen._friends.OnClickEvent.AddListener(screen.ShowFriends);
        screen._public = OverlayKit.Button(card, "Public", "全服", "ui/button_ink", OverlayKit.TextLight, 42);
        screen._public.GameObject.At(170, 600, 300, 100);
        screen._public.OnClickEvent.AddListener(screen.ShowPublic);

        OverlayKit.Text(card, "HeadRank", "排名", 32, OverlayKit.TextMuted).GameObject.At(-360, 515, 140, 50);
        OverlayKit.Text(card, "HeadName", "道友", 32, OverlayKit.TextMuted, TextAlign.MiddleLeft).GameObject.At(-26, 515, 300, 50);
        OverlayKit.Text(card, "HeadScore", "成绩", 32, OverlayKit.TextMuted, TextAlign.MiddleRight).GameObject.At(300, 515, 200, 50);
        screen._rows = OverlayKit.Node(card, "Rows").At(0, 0, 880, 1000);

        screen._mine = OverlayKit.Text(card, "Mine", string.Empty, 38, OverlayKit.Cinnabar);
        screen._mine.GameObject.At(0, -560, 860, 70);

        var share = OverlayKit.Button(card, "Share", "分享", "ui/button_jade", OverlayKit.TextLight, 42);
        share.GameObject.At(-200, -690, 320, 110);
        share.OnClickEvent.AddListener(screen.Share);
        var close = OverlayKit.Button(card, "Close", "关闭", "ui/button_gold", OverlayKit.TextDark, 42);
        close.GameObject.At(200, -690, 320, 110);
        close.OnClickEvent.AddListener(screen.Close);

        root.SetActive(false);
        return screen;
    }

    internal void Show(string title, bool friendsOnly, IReadOnlyList<LeaderboardLine> lines, string mine, string? myOpenId, Func<string, Texture> avatarOf, Action<bool> switchTo, Action share)
    {
        _switch = switchTo;
        _share = share;
        FriendsOnly = friendsOnly;
        _title.Content = title;
        _mine.Content = mine;
        Style(_friends, friendsOnly);
        Style(_public, !friendsOnly);

        foreach (var old in _rows.Children.ToArray())
        {
            World.Destroy(old);
        }

        var shown = new List<string>();
        const float rowHeight = 96;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // The player's own line stands out in a warm tint.
            var own = line.OpenId == myOpenId;
            var row = OverlayKit.Image(_rows, "Row" + i, "ui/row", own ? new Color(1f, 0.9f, 0.7f, 1f) : null).GameObject;
            row.At(0, 480 - (rowHeight / 2) - (i * (rowHeight + 4)), 880, rowHeight);
            var rankColour = line.Rank switch
            {
                1 => OverlayKit.Cinnabar,
                2 or 3 => OverlayKit.Gold,
                _ => OverlayKit.TextDark,
            };
            var rank = Number(line.Rank);
            OverlayKit.Text(row, "Rank", rank, 42, rankColour).GameObject.At(-360, 0, 120, 80);
            var face = OverlayKit.Picture(row, "Avatar");
            face.GameObject.At(-240, 0, 76, 76);
            face.Texture = avatarOf(line.OpenId);
            OverlayKit.Text(row, "Name", line.Name, 38, OverlayKit.TextDark, TextAlign.MiddleLeft).GameObject.At(-6, 0, 340, 80);
            OverlayKit.Text(row, "Score", Number(line.Score), 40, OverlayKit.TextDark, TextAlign.MiddleRight).GameObject.At(300, 0, 200, 80);
            shown.Add($"{rank} {line.Name} {Number(line.Score)}");
        }

        if (lines.Count == 0)
        {
            OverlayKit.Text(_rows, "Empty", "暂无成绩", 40, OverlayKit.TextMuted).GameObject.At(0, 0, 600, 80);
        }

        Lines = shown;
        GameObject.SetActive(true);
    }

    public void ShowFriends() => _switch?.Invoke(true);

    public void ShowPublic() => _switch?.Invoke(false);

    public void Share() => _share?.Invoke();

    public void Close()
    {
        _switch = null;
        _share = null;
        GameObject.SetActive(false);
    }

    private static void Style(Button tab, bool on)
    {
        var img = (Image)tab.TargetGraphic!;
        img.Sprite = OverlayKit.Sprite(on ? "ui/button_gold" : "ui/button_ink");
        tab.GameObject.GetChild(0).GetRequiredComponent<Text>().Color = on ? OverlayKit.TextDark : OverlayKit.TextLight;
    }

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);
}
