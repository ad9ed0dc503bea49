using System.Globalization;
using WoodenFish.Contracts;
using WoodenFish.Engine;
using WoodenFish.UI;

namespace WoodenFish.Platform.Accounts.Local;

/// <summary>Which page of a leaderboard the screen shows.</summary>
public enum BoardView
{
    /// <summary>The player and the player's friends.</summary>
    Friends,

    /// <summary>Everyone, best first, a page at a time.</summary>
    Public,

    /// <summary>Everyone, the page around the player's own rank ("我的位置").</summary>
    AroundMe,
}

/// <summary>What a leaderboard screen shows: a page of lines, or a note while it loads or when it failed.</summary>
internal sealed record ScreenPage(string Title, BoardView View, IReadOnlyList<LeaderboardLine> Lines, string Mine, string? MyOpenId)
{
    /// <summary>Shown instead of the lines ("加载中……", a failure), or null.</summary>
    public string? Note { get; init; }

    public bool HasPrevious { get; init; }

    public bool HasNext { get; init; }

    /// <summary>The board's windows, a tab each (one alone: no tabs), and the one shown.</summary>
    public IReadOnlyList<BoardWindow> Windows { get; init; } = [BoardWindow.AllTime];

    public BoardWindow Window { get; init; } = BoardWindow.AllTime;

    /// <summary>When the shown season ends (null: all-time, or not known yet): the screen counts down to it.</summary>
    public DateTimeOffset? SeasonEndsAt { get; init; }
}

/// <summary>What the screen's buttons do; the service that showed it answers them. <see cref="Now"/>: the clock the season's time left is counted on.</summary>
internal sealed record BoardActions(Action<BoardView> SwitchTo, Action Share, Action Previous, Action Next, Func<string, Texture?> AvatarOf)
{
    public Action<BoardWindow> SwitchWindow { get; init; } = _ => { };

    public Func<DateTimeOffset> Now { get; init; } = () => DateTimeOffset.UtcNow;
}

/// <summary>A window's tab on the leaderboard screen (object named by the window's key).</summary>
public sealed class WindowTab : Behaviour
{
    internal LeaderboardScreen Screen { get; set; } = null!;

    public BoardWindow Window { get; internal set; } = BoardWindow.AllTime;

    public void Choose() => Screen.ShowWindow(Window);
}

/// <summary>
/// The leaderboard screen: the board's windows (本周 and 总榜, with the week's time left), friends,
/// everyone (a page at a time) and the page around the player ("我的位置"), the player's own row
/// marked, the player's own line, share and close.
/// </summary>
public sealed class LeaderboardScreen : Behaviour
{
    public const string RootName = "AccountLeaderboard";
    public const int RowsPerPage = 10;
    private const float TitleSize = 52;
    private const float RowHeight = 84;
    private const float RowStep = 88;
    private const float RowsTop = 410;

    private readonly Dictionary<string, List<RawImage>> _faces = new(StringComparer.Ordinal);
    private readonly List<(Text Text, TextKey Key)> _labels = new();
    private Language _language = Language.Chinese;
    private SceneObject _rows = null!;
    private Text _title = null!;
    private Text _mine = null!;
    private Button _friends = null!;
    private Button _public = null!;
    private Button _around = null!;
    private Button _previous = null!;
    private Button _next = null!;
    private readonly List<WindowTab> _tabs = new();
    private SceneObject _windowTabs = null!;
    private Text _season = null!;
    private BoardActions? _actions;
    private ScreenPage? _page;
    private string _seasonLine = string.Empty;

    public string Title => _title.Content;

    public string MyLine => _mine.Content;

    public BoardView View { get; private set; }

    public bool FriendsOnly => View == BoardView.Friends;

    /// <summary>The window shown (本周, 总榜).</summary>
    public BoardWindow Window { get; private set; } = BoardWindow.AllTime;

    /// <summary>The line under the rows: the season's time left, or what the all-time board is.</summary>
    public string SeasonLine => _season.Content;

    /// <summary>The window tabs, in the order of the board's windows.</summary>
    public IReadOnlyList<WindowTab> WindowTabs => _tabs;

    /// <summary>The shown entries as "rank name score"; the player's own with " *" after it.</summary>
    public IReadOnlyList<string> Lines { get; private set; } = [];

    /// <summary>The note shown instead of entries (loading, a failure), or empty.</summary>
    public string Note { get; private set; } = string.Empty;

    public bool CanGoBack => _previous.GameObject.ActiveSelf;

    public bool CanGoOn => _next.GameObject.ActiveSelf;

    public bool IsShown => GameObject.ActiveSelf;

    internal static LeaderboardScreen Build(SceneObject overlay)
    {
        var veil = UiKit.Block(overlay, RootName, Palette.SheetVeil, raycast: true);
        var root = veil.GameObject.Fill();
        var screen = root.AddComponent<LeaderboardScreen>();

        var card = UiKit.Image(root, "Card", UiArt.Panel, raycast: true).GameObject.At(0, 20, 980, 1620);
        var banner = UiKit.Image(card, "Banner", UiArt.Title).GameObject.At(0, 800, 640, 128);
        screen._title = UiKit.Text(banner, "Text", string.Empty, TitleSize, Palette.TextLight);
        screen._title.GameObject.Fill(60, 10, 60, 14);
        screen.Label(UiKit.Text(card, "Brand", string.Empty, 30, Palette.TextMuted), PlatformText.BoardBrand).GameObject.At(0, 705, 600, 44);

        // The windows (本周 · 总榜) over the pages (好友 · 全服 · 我的位置).
        screen._windowTabs = UiKit.Node(card, "Windows").At(0, 620, 600, 84);
        screen._friends = screen.LabelledButton(card, "Friends", PlatformText.BoardFriends, ButtonStyle.Gold, 40);
        screen._friends.GameObject.At(-300, 518, 280, 92);
        screen._friends.OnClickEvent.AddListener(screen.ShowFriends);
        screen._public = screen.LabelledButton(card, "Public", PlatformText.BoardPublic, ButtonStyle.Ink, 40);
        screen._public.GameObject.At(0, 518, 280, 92);
        screen._public.OnClickEvent.AddListener(screen.ShowPublic);
        screen._around = screen.LabelledButton(card, "AroundMe", PlatformText.BoardAroundMe, ButtonStyle.Ink, 40);
        screen._around.GameObject.At(300, 518, 280, 92);
        screen._around.OnClickEvent.AddListener(screen.ShowAroundMe);

        screen.Label(UiKit.Text(card, "HeadRank", string.Empty, 30, Palette.TextMuted), PlatformText.BoardHeadRank).GameObject.At(-360, 440, 140, 44);
        screen.Label(UiKit.Text(card, "HeadName", string.Empty, 30, Palette.TextMuted, TextAlign.MiddleLeft), PlatformText.BoardHeadName).GameObject.At(-26, 440, 300, 44);
        screen.Label(UiKit.Text(card, "HeadScore", string.Empty, 30, Palette.TextMuted, TextAlign.MiddleRight), PlatformText.BoardHeadScore).GameObject.At(300, 440, 200, 44);
        screen._rows = UiKit.Node(card, "Rows").At(0, RowsTop - (RowsPerPage * RowStep / 2), 880, RowsPerPage * RowStep);

        screen._season = UiKit.Text(card, "Season", string.Empty, 32, Palette.TextMuted);
        screen._season.GameObject.At(0, -510, 860, 50);
        screen._mine = UiKit.Text(card, "Mine", string.Empty, 38, Palette.Cinnabar);
        screen._mine.GameObject.At(0, -575, 860, 64);

        var share = screen.LabelledButton(card, "Share", PlatformText.BoardShare, ButtonStyle.Jade, 40);
        share.GameObject.At(-348, -690, 210, 110);
        share.OnClickEvent.AddListener(screen.Share);
        screen._previous = screen.LabelledButton(card, "Previous", PlatformText.BoardPrevious, ButtonStyle.Ink, 38);
        screen._previous.GameObject.At(-116, -690, 210, 110);
        screen._previous.OnClickEvent.AddListener(screen.PreviousPage);
        screen._next = screen.LabelledButton(card, "Next", PlatformText.BoardNext, ButtonStyle.Ink, 38);
        screen._next.GameObject.At(116, -690, 210, 110);
        screen._next.OnClickEvent.AddListener(screen.NextPage);
        var close = screen.LabelledButton(card, "Close", PlatformText.BoardClose, ButtonStyle.Gold, 40);
        close.GameObject.At(348, -690, 210, 110);
        close.OnClickEvent.AddListener(screen.Close);
        close.GameObject.AddComponent<CancelButton>();

        screen.Relabel(Language.Chinese);
        root.SetActive(false);
        return screen;
    }

    internal void Show(ScreenPage page, BoardActions actions)
    {
        Relabel(Language.Of(World)); // in the language the player chose since the screen was made
        _actions = actions;
        _page = page;
        View = page.View;
        Window = page.Window;
        NumberText.SetFitted(_title, page.Title, TitleSize); // a board's name may be long in another language
        _mine.Content = page.Mine;
        ShowWindowTabs(page);
        UpdateSeasonLine();
        Style(_friends, page.View == BoardView.Friends);
        Style(_public, page.View == BoardView.Public);
        Style(_around, page.View == BoardView.AroundMe);
        _previous.GameObject.SetActive(page.HasPrevious);
        _next.GameObject.SetActive(page.HasNext);

        foreach (var old in _rows.Children.ToArray())
        {
            World.Destroy(old);
        }

        _faces.Clear();
        var shown = new List<string>();
        var lines = page.Note is null ? page.Lines : [];
        for (var i = 0; i < lines.Count && i < RowsPerPage; i++)
        {
            var line = lines[i];
            // The player's own line stands out in a warm tint, with a seal saying so.
            var own = page.MyOpenId is not null && line.OpenId == page.MyOpenId;
            var row = UiKit.Image(_rows, "Row" + i, UiArt.Row, own ? Palette.OwnRow : null).GameObject;
            row.At(0, (RowsPerPage * RowStep / 2) - (RowStep / 2) - (i * RowStep), 880, RowHeight);
            var rankColour = line.Rank switch
            {
                1 => Palette.Cinnabar,
                2 or 3 => Palette.Gold,
                _ => Palette.TextDark,
            };
            var rank = Number(line.Rank);
            UiKit.Text(row, "Rank", rank, 40, rankColour).GameObject.At(-360, 0, 120, 76);
            var face = UiKit.Picture(row, "Avatar");
            face.GameObject.At(-240, 0, 70, 70);
            face.Texture = actions.AvatarOf(line.OpenId);
            if (!_faces.TryGetValue(line.OpenId, out var slots))
            {
                _faces[line.OpenId] = slots = new List<RawImage>();
            }

            slots.Add(face);
            UiKit.Text(row, "Name", line.Name, 36, Palette.TextDark, TextAlign.MiddleLeft).GameObject.At(-6, 0, 340, 76);
            if (own)
            {
                var seal = UiKit.Image(row, "Me", UiArt.ButtonInk, Palette.Cinnabar).GameObject.At(140, 0, 64, 52);
                UiKit.Text(seal, "Text", PlatformText.BoardMe.In(_language), 30, Palette.TextLight).GameObject.Fill();
            }

            UiKit.Text(row, "Score", Number(line.Score), 38, Palette.TextDark, TextAlign.MiddleRight).GameObject.At(300, 0, 200, 76);
            shown.Add($"{rank} {line.Name} {Number(line.Score)}" + (own ? " *" : string.Empty));
        }

        Note = page.Note ?? (lines.Count == 0 ? PlatformText.BoardEmpty.In(_language) : string.Empty);
        if (Note.Length > 0)
        {
            UiKit.Text(_rows, "Empty", Note, 40, Palette.TextMuted).GameObject.At(0, 0, 800, 160);
        }

        Lines = shown;
        if (!GameObject.ActiveSelf)
        {
            GameObject.MarkShown(); // opened (a new page of an open screen is no new screen)
        }

        GameObject.SetActive(true);
    }

    /// <summary>A picture that arrived after the rows were drawn.</summary>
    internal void SetAvatar(string openId, Texture texture)
    {
        if (_faces.TryGetValue(openId, out var slots))
        {
            foreach (var face in slots.Where(f => !f.IsDestroyed))
            {
                face.Texture = texture;
            }
        }
    }

    public void ShowFriends() => _actions?.SwitchTo(BoardView.Friends);

    /// <summary>Shows the board's <paramref name="window"/> (the page chosen stays: friends, everyone, around me).</summary>
    public void ShowWindow(BoardWindow window)
    {
        if (window != Window)
        {
            _actions?.SwitchWindow(window);
        }
    }

    public void ShowPublic() => _actions?.SwitchTo(BoardView.Public);

    public void ShowAroundMe() => _actions?.SwitchTo(BoardView.AroundMe);

    public void PreviousPage() => _actions?.Previous();

    public void NextPage() => _actions?.Next();

    public void Share() => _actions?.Share();

    public void Close()
    {
        _actions = null;
        _page = null;
        _faces.Clear();
        GameObject.SetActive(false);
    }

    /// <summary>The season's time left, counted down while the screen shows (rewritten only when the words change).</summary>
    protected override void Update() => UpdateSeasonLine();

    /// <summary>"本周还剩 3天5小时": days and hours, then hours and minutes, then minutes, as the end nears.</summary>
    internal static string TimeLeft(BoardWindow window, TimeSpan left, Language language)
    {
        var name = PlatformText.WindowTitle(window, language);
        if (left <= TimeSpan.Zero)
        {
            return PlatformText.SeasonClosing.Format(language, name);
        }

        return left.TotalDays >= 1 ? PlatformText.SeasonLeftDays.Format(language, name, Whole(left.Days), Whole(left.Hours))
            : left.TotalHours >= 1 ? PlatformText.SeasonLeftHours.Format(language, name, Whole(left.Hours), Whole(left.Minutes))
            : PlatformText.SeasonLeftMinutes.Format(language, name, Whole(Math.Max(1, (int)Math.Ceiling(left.TotalMinutes))));
    }

    private void UpdateSeasonLine()
    {
        if (_page is null || _actions is null)
        {
            return;
        }

        var line = !_page.Window.IsSeasonal ? PlatformText.AllTimeLine.In(_language)
            : _page.SeasonEndsAt is { } ends ? TimeLeft(_page.Window, ends - _actions.Now(), _language)
            : string.Empty;
        if (line != _seasonLine)
        {
            _seasonLine = line;
            _season.Content = line;
        }
    }

    /// <summary>A tab per window of the board (none for a board ranked all-time alone), the shown one lit.</summary>
    private void ShowWindowTabs(ScreenPage page)
    {
        // The shortest season first: 本周, then 总榜.
        var windows = page.Windows.Count > 1 ? page.Windows.OrderBy(w => w.IsSeasonal ? (int)w.Length : int.MaxValue).ToList() : [];
        if (!_tabs.Select(t => t.Window).SequenceEqual(windows))
        {
            foreach (var old in _tabs)
            {
                World.Destroy(old.GameObject);
            }

            _tabs.Clear();
            const float width = 250;
            for (var i = 0; i < windows.Count; i++)
            {
                var button = UiKit.Button(_windowTabs, windows[i].Key, string.Empty, ButtonStyle.Ink, 38);
                button.GameObject.At((i - ((windows.Count - 1) / 2f)) * (width + 24), 0, width, 80);
                var tab = button.GameObject.AddComponent<WindowTab>();
                (tab.Screen, tab.Window) = (this, windows[i]);
                button.OnClickEvent.AddListener(tab.Choose);
                _tabs.Add(tab);
            }
        }

        foreach (var tab in _tabs)
        {
            tab.GameObject.GetComponentInChildren<Text>()!.Content = PlatformText.WindowTitle(tab.Window, _language);
            Style(tab.GameObject.GetComponent<Button>()!, tab.Window == page.Window);
        }
    }

    private static string Whole(int n) => n.ToString(CultureInfo.InvariantCulture);

    private Text Label(Text text, TextKey key)
    {
        _labels.Add((text, key));
        return text;
    }

    private Button LabelledButton(SceneObject parent, string name, TextKey caption, ButtonStyle style, float size)
    {
        var button = UiKit.Button(parent, name, string.Empty, style, size);
        Label(button.GameObject.GetComponentInChildren<Text>()!, caption);
        return button;
    }

    private void Relabel(Language language)
    {
        _language = language;
        foreach (var (text, key) in _labels)
        {
            text.Content = key.In(language);
        }
    }

    private static void Style(Button tab, bool on)
    {
        var img = (Image)tab.TargetGraphic!;
        img.Sprite = ArtLibrary.Sprite(UiKit.StyleArt(on ? ButtonStyle.Gold : ButtonStyle.Ink));
        tab.GameObject.GetComponentInChildren<Text>()!.Color = UiKit.StyleText(on ? ButtonStyle.Gold : ButtonStyle.Ink);
    }

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);
}
