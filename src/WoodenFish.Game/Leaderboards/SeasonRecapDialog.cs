using System.Globalization;
using System.Numerics;
using WoodenFish.Contracts;
using WoodenFish.Engine;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Texts;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Leaderboards;

/// <summary>
/// Last week's standing (object "SeasonRecap"), once: on the first start of a run, the account
/// service is asked for the player's final rank on each board in the week before this one; when it
/// has one the player has not been shown yet, the dialog shows every board's rank and score, and
/// the week is remembered in the store so it never shows again. Asking fails quietly (offline,
/// signed out): the next start asks again.
/// </summary>
public sealed class SeasonRecapDialog : Behaviour
{
    public const string ObjectName = "SeasonRecap";
    private const float GrowSeconds = 0.3f;

    private readonly List<SeasonRecap> _shown = new();
    private PanelParts _parts = null!;
    private SceneObject _rows = null!;
    private Text _hint = null!;
    private Text _ok = null!;
    private IAccountSeasons? _seasons;
    private BoardIds _ids = BoardIds.Defaults;
    private PreferenceStore _store = null!;
    private ViewServices _services = null!;

    /// <summary>What the dialog shows (or last showed): one line per board, "功德榜 第3名 1200功德".</summary>
    public IReadOnlyList<string> Lines { get; private set; } = [];

    public bool IsShown => _parts.Root.ActiveSelf;

    public SceneObject Root => _parts.Root;

    public static SeasonRecapDialog Build(SceneObject overlay, IAccountSeasons? seasons, BoardIds ids, PreferenceStore store, ViewServices services)
    {
        var parts = UiKit.Panel(overlay, ObjectName, string.Empty, new Vector2(860, 760));
        var dialog = parts.Root.AddComponent<SeasonRecapDialog>();
        (dialog._parts, dialog._seasons, dialog._ids, dialog._store, dialog._services) = (parts, seasons, ids, store, services);
        parts.Close.OnClickEvent.AddListener(dialog.Close);
        dialog._rows = UiKit.Node(parts.Body, "Rows").Top(0, 10, 748, 2 * 170);
        dialog._hint = UiKit.Text(parts.Body, "Hint", string.Empty, UiKit.SmallSize, Palette.TextMuted);
        dialog._hint.GameObject.Bottom(0, 150, 720, 70);
        var ok = UiKit.Button(parts.Body, "Ok", string.Empty, out dialog._ok, ButtonStyle.Gold, 44);
        ok.GameObject.Bottom(0, 20, 360, 116);
        ok.OnClickEvent.AddListener(dialog.Close);
        return dialog;
    }

    /// <summary>Asks for last week's standings, and shows them if they are new to the player.</summary>
    public void Check() => _ = CheckAsync();

    /// <summary>Shows <paramref name="recaps"/> (a board each) and remembers their week as shown.</summary>
    public void Show(IReadOnlyList<SeasonRecap> recaps)
    {
        if (recaps.Count == 0 || IsDestroyed)
        {
            return;
        }

        var language = Language.Of(World);
        var window = Boards.All.SelectMany(b => b.Windows).FirstOrDefault(w => w.Key == recaps[0].Window) ?? BoardWindow.Weekly;
        _parts.Title.Content = (window.Length == SeasonLength.Month ? GameText.RecapTitleMonth : GameText.RecapTitleWeek).In(language);
        _hint.Content = (window.Length == SeasonLength.Month ? GameText.RecapHintMonth : GameText.RecapHintWeek).In(language);
        _ok.Content = GameText.RecapOk.In(language);

        foreach (var old in _rows.Children.ToArray())
        {
            World.Destroy(old);
        }

        var lines = new List<string>();
        for (var i = 0; i < recaps.Count; i++)
        {
            var recap = recaps[i];
            var board = Boards.All.First(b => _ids[b] == recap.LeaderboardId);
            var row = UiKit.Image(_rows, "Board" + i, UiArt.Row).GameObject.Top(0, i * 170, 748, 150);
            UiKit.Image(row, "Icon", BoardLooks.Icon(board.Score)).GameObject.Left(36, 0, 80, 80);
            // The board's name on a line of its own (English names are long), its rank and score under it.
            var title = GameText.BoardTitles[board.Key].In(language);
            UiKit.Text(row, "Title", title, 44, Palette.TextDark, TextAlign.MiddleLeft).GameObject.Left(136, 34, 576, 64);
            var rank = GameText.RecapRank.Format(language, recap.Rank.ToString(CultureInfo.InvariantCulture));
            var rankText = UiKit.Text(row, "Rank", string.Empty, 44, recap.Rank <= 3 ? Palette.Cinnabar : Palette.TextDark, TextAlign.MiddleLeft);
            rankText.GameObject.Left(136, -34, 280, 64);
            NumberText.SetFitted(rankText, rank);
            var score = GameText.RecapScore.Format(language, recap.Score.ToString(CultureInfo.InvariantCulture), GameText.BoardUnits[board.Key].In(language));
            var scoreText = UiKit.Text(row, "Score", string.Empty, 40, Palette.CinnabarText, TextAlign.MiddleRight);
            scoreText.GameObject.Right(36, -34, 296, 64);
            NumberText.SetFitted(scoreText, score);
            lines.Add($"{title} {rank} {score}");
        }

        Lines = lines;
        foreach (var recap in recaps)
        {
            _store.Set(SaveKeys.SeasonRecapShown(recap.Window), recap.SeasonId);
        }

        _store.Save();
        _services.Sounds.Confirm();
        _parts.Root.SetActive(true);
        _parts.Root.MarkShown();
        _parts.Content.ScaleTo(Vector3.One, GrowSeconds);
    }

    public void Close()
    {
        _services.Sounds.Click();
        UiKit.HideSheet(_parts.Root); // a double-click on 知道了 does not reach what it uncovers
        _parts.Content.LocalScale = Vector3.Zero;
    }

    private async Task CheckAsync()
    {
        if (_seasons is not { } seasons)
        {
            return;
        }

        var recaps = new List<SeasonRecap>();
        foreach (var board in Boards.All)
        {
            foreach (var window in board.Windows.Where(w => w.IsSeasonal))
            {
                try
                {
                    if (await seasons.LoadLastSeason(_ids[board], window.Key) is { } recap &&
                        _store.Get(SaveKeys.SeasonRecapShown(window.Key)) != recap.SeasonId)
                    {
                        recaps.Add(recap);
                    }
                }
                catch (Exception e) when (e is LeaderboardException or IOException or HttpRequestException or InvalidOperationException)
                {
                    Log.Diagnostic($"Seasons: last {window.Key} season of {board.Key} not read ({e.Message})");
                }
            }
        }

        // One window's recap at a time (the weekly one comes first); another shows at a later start.
        if (!IsDestroyed && recaps.Count > 0)
        {
            Show(recaps.Where(r => r.Window == recaps[0].Window && r.SeasonId == recaps[0].SeasonId).ToList());
        }
    }
}
