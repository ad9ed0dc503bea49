/*
 * Builds the settings panel's extra buttons and the three overlay panels they open, and carries
 * out what the player chooses there. Build stores the references first and then makes the
 * controls, whose click and slider listeners lead back to the public methods. Changes go to the
 * shared preference store before anything is redrawn, because the labels are read back from that
 * store. RestoreSettings has to run after Build to replace the placeholder values on the settings
 * page. Choosing another language or importing a save successfully loads the main scene again, so
 * whatever must outlast that load is handed to the player controls first.
 */
using System.Globalization;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Player;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Texts;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Settings;

/// <summary>
/// The settings panel's desktop part (object "PlayerSettingsPanul"): 导出存档, 导入存档, 统计 and
/// 更多设置 under the volumes, the language choice under them, and the three panels they open
/// above it: the import's confirmation, the statistics page, and the player settings (fewer
/// flashes, text size, the sound without the focus) with the list of keys.
/// </summary>
public sealed class PlayerPanels : Behaviour
{
    public const string ObjectName = "PlayerSettingsPanul";

    /// <summary>
    /// Seconds the content of each of the three panels takes to grow on opening or shrink on
    /// closing.
    /// </summary>
    public const float PanelSeconds = 0.3f;

    /// <summary>The statistics page's rows, in order.</summary>
    public static readonly IReadOnlyList<TextKey> StatLabels =
    [
        GameText.StatsStrikes, GameText.StatsMerit, GameText.StatsPassed, GameText.StatsFailed,
        GameText.StatsStonesEarned, GameText.StatsStonesSpent, GameText.StatsPlayed, GameText.StatsBegan,
    ];

    /// <summary>
    /// The value texts of the statistics page, one per row in the order of StatLabels;
    /// ShowStatistics fills them by index.
    /// </summary>
    private readonly List<Text> _stats = new();
    private PreferenceStore _store = null!;
    private ViewServices _services = null!;
    /// <summary>
    /// May be null: the language change and the import still work then, but the settings panel is
    /// not reopened and the import's message is not shown after the load.
    /// </summary>
    private PlayerControls? _controls;
    /// <summary>
    /// Null where there is no save file to work with; export and import then answer with a toast
    /// instead.
    /// </summary>
    private SaveKeeper? _keeper;
    private PanelParts _import = null!;
    private PanelParts _statistics = null!;
    private PanelParts _more = null!;
    private Text _reduceFlashing = null!;
    private Text _textSize = null!;
    private Slider _unfocusedSlider = null!;
    private Text _unfocusedValue = null!;

    /// <param name="controls">The run's keyboard and sound level, which shows the import's notice in the next scene.</param>
    /// <param name="keeper">Where the save is exported to and imported from; none where the host keeps no files.</param>
    public static PlayerPanels Build(Scene scene, SceneObject settingsBody, SceneObject overlay, PreferenceStore store, ViewServices services,
        PlayerControls? controls, SaveKeeper? keeper)
    {
        // The fields are set before any control is made, because the Build helpers below are
        // instance methods that read the texts and the current language from _services.
        var view = scene.Create(ObjectName).AddComponent<PlayerPanels>();
        view._store = store;
        view._services = services;
        view._controls = controls;
        view._keeper = keeper;

        var export = UiKit.Button(settingsBody, "ExportSaveBtn", services.Text(GameText.SettingsExport), ButtonStyle.Jade);
        export.GameObject.Top(-205, 590, 380, 100);
        export.OnClickEvent.AddListener(view.ExportSave);
        var import = UiKit.Button(settingsBody, "ImportSaveBtn", services.Text(GameText.SettingsImport), ButtonStyle.Jade);
        import.GameObject.Top(205, 590, 380, 100);
        import.OnClickEvent.AddListener(view.AskToImport);
        var stats = UiKit.Button(settingsBody, "StatsBtn", services.Text(GameText.SettingsStats), ButtonStyle.Gold);
        stats.GameObject.Top(-205, 710, 380, 100);
        stats.OnClickEvent.AddListener(view.OpenStatistics);
        var more = UiKit.Button(settingsBody, "MoreSettingsBtn", services.Text(GameText.SettingsMore), ButtonStyle.Gold);
        more.GameObject.Top(205, 710, 380, 100);
        more.OnClickEvent.AddListener(view.OpenMore);
        view.BuildLanguageChoice(settingsBody);

        // The confirmation stands between the import button and ImportSave, since importing
        // replaces the current save; the cancel button only closes the panel.
        view._import = UiKit.ConfirmPanel(overlay, "ImportSavePanul", services.Text(GameText.ImportTitle), services.Text(GameText.ImportQuestion),
            "SureImport", view.ImportSave, "ImportCancel", view.KeepSave);
        view.BuildStatistics(overlay);
        view.BuildMore(overlay);
        return view;
    }

    /// <summary>
    /// Plays on in <paramref name="language"/>: it is stored and the main scene is built again in it
    /// at once (every screen takes its texts as it is built), with this panel open again.
    /// </summary>
    public void ChooseLanguage(Language language)
    {
        _services.Sounds.Click();
        // The language already in use needs no reload, so the click ends here after its sound and
        // nothing is stored.
        if (language == _services.Language)
        {
            return;
        }

        _store.Set(SaveKeys.Language, language.Code);
        _store.Save();
        World.Application.Language = language.Code;
        // Asked for before the load, since this panel is rebuilt with the scene and cannot reopen
        // itself afterwards.
        _controls?.OpenAfterLoad(Menu.MenuPanels.Settings);
        World.Scenes.LoadScene(WoodenFishGame.Main);
    }

    public void OpenMore() => Open(_more);

    public void CloseMore() => Close(_more);

    public void OpenStatistics()
    {
        // The figures are read from the store at each opening and do not move while the page stays
        // open.
        ShowStatistics();
        Open(_statistics);
    }

    public void CloseStatistics() => Close(_statistics);

    public void ExportSave()
    {
        _services.Sounds.Confirm();
        // Export returns the text to show, so its outcome is reported through the same toast as
        // the missing keeper.
        _services.Toast(_keeper is { } keeper ? keeper.Export(_store, Log, _services.Language) : _services.Text(GameText.SaveNoExportHere));
    }

    /// <summary>
    /// Opens even without a keeper; the player learns that import is not possible here only after
    /// confirming.
    /// </summary>
    public void AskToImport() => Open(_import);

    public void KeepSave() => Close(_import);

    /// <summary>The confirmation's 确定: the file's save replaces this one, and the main scene starts over from it.</summary>
    public void ImportSave()
    {
        // Closed before the outcome is known, so the confirmation is gone whether the import
        // succeeds, fails or is not available.
        Close(_import);
        if (_keeper is not { } keeper)
        {
            _services.Toast(GameText.SaveNoImportHere);
            return;
        }

        var (message, imported) = keeper.Import(_store, Log, _services.Language);
        if (imported)
        {
            // A toast made now would belong to the scene about to be replaced, so the message is
            // passed on to be shown after the load. A failed import keeps the scene and can toast
            // directly.
            _controls?.ShowAfterLoad(message);
            World.Scenes.LoadScene(WoodenFishGame.Main);
        }
        else
        {
            _services.Toast(message);
        }
    }

    public void ToggleReduceFlashing()
    {
        _services.Sounds.Click();
        _store.Set(SaveKeys.ReduceFlashing, !PlayerSettings.ReduceFlashing(_store));
        _store.Save();
        // The label is drawn from the store, so this has to follow the Set above.
        ShowSettings();
    }

    /// <summary>100 % → 125 % → 150 % → 100 %.</summary>
    public void CycleTextSize()
    {
        _services.Sounds.Click();
        var sizes = PlayerSettings.TextSizes;
        // The remainder wraps the last size to the first: with three sizes, index 2 gives (2 + 1)
        // % 3 = 0. A stored size that is not in the list has index -1, which gives 0 as well, so
        // the cycle restarts at the first size.
        var next = sizes[(sizes.ToList().IndexOf(PlayerSettings.TextSize(_store)) + 1) % sizes.Count];
        _store.Set(SaveKeys.TextSize, next);
        _store.Save();
        ShowSettings();
    }

    /// <summary>
    /// Runs on the slider's value changes with v from 0 to 1. It sets the preference without
    /// calling Save, unlike the two buttons above.
    /// </summary>
    public void SetUnfocusedVolume(float v)
    {
        _store.Set(SaveKeys.UnfocusedVolume, v);
        ShowSettings();
    }

    /// <summary>The scene's start: the stored settings on the page.</summary>
    public void RestoreSettings()
    {
        // Set without notifying, otherwise the slider's listener would write the value just read
        // straight back to the store.
        _unfocusedSlider.SetValueWithoutNotify(PlayerSettings.UnfocusedVolume(_store));
        ShowSettings();
    }

    /// <summary>语言 and a button per language, each named in itself; the one in use in gold.</summary>
    private void BuildLanguageChoice(SceneObject settingsBody)
    {
        var row = UiKit.Node(settingsBody, "LanguageChoice").Top(0, 830, 790, 100);
        UiKit.Text(row, "Label", _services.Text(GameText.SettingsLanguage), 40, Palette.TextDark, TextAlign.MiddleLeft).GameObject.Left(0, 0, 200, 90);
        for (var i = 0; i < Language.All.Count; i++)
        {
            var language = Language.All[i];
            var style = language == _services.Language ? ButtonStyle.Gold : ButtonStyle.Ink;
            var button = UiKit.Button(row, "Language-" + language.Code, language.Name, style, 38);
            // Offsets count from the row's right edge: the first button sits 285 in, the next at
            // 0, and a width of 270 leaves a gap of 15. There are only these two places, so a
            // third language needs a new layout.
            button.GameObject.Right(i == 0 ? 285 : 0, 0, 270, 96);
            // The component carries the button's language, so that a listener without parameters
            // knows which one was chosen.
            var choice = button.GameObject.AddComponent<LanguageButton>();
            choice.Language = language;
            choice.Panels = this;
            button.OnClickEvent.AddListener(choice.Choose);
        }
    }

    private void BuildStatistics(SceneObject overlay)
    {
        _statistics = UiKit.Panel(overlay, "StatsPanul", _services.Text(GameText.StatsTitle), new Vector2(860, 1100));
        _statistics.Close.OnClickEvent.AddListener(CloseStatistics);
        for (var i = 0; i < StatLabels.Count; i++)
        {
            // Rows are 108 apart and 96 high, leaving 12 between them: row 0 starts at 20, row 7
            // at 776.
            var row = UiKit.Node(_statistics.Body, "Stat" + i).Top(0, 20 + (i * 108), 740, 96);
            UiKit.Text(row, "Label", _services.Text(StatLabels[i]), 42, Palette.TextDark, TextAlign.MiddleLeft).GameObject.Left(10, 0, 300, 90);
            var value = UiKit.Text(row, "Value", "0", 42, Palette.Wood, TextAlign.MiddleRight);
            value.GameObject.Right(10, 0, 420, 90);
            _stats.Add(value);
        }
    }

    private void BuildMore(SceneObject overlay)
    {
        _more = UiKit.Panel(overlay, "MoreSettingsPanul", _services.Text(GameText.MoreTitle), new Vector2(900, 1400));
        _more.Close.OnClickEvent.AddListener(CloseMore);
        var body = _more.Body;

        // The label is kept through the out parameter because ShowSettings rewrites it; the text
        // given here is only a placeholder.
        var flashing = UiKit.Button(body, "ReduceFlashingBtn", _services.Text(GameText.MoreFlashingOff), out _reduceFlashing, ButtonStyle.Gold);
        flashing.GameObject.Top(0, 20, 560, 110);
        flashing.OnClickEvent.AddListener(ToggleReduceFlashing);

        var size = UiKit.Button(body, "TextSizeBtn", _services.Text(GameText.MoreTextSize, 100), out _textSize, ButtonStyle.Gold);
        size.GameObject.Top(0, 160, 560, 110);
        size.OnClickEvent.AddListener(CycleTextSize);

        var row = UiKit.Node(body, "UnfocusedVolume").Top(0, 310, 780, 110);
        UiKit.Text(row, "Label", _services.Text(GameText.MoreBackgroundVolume), 40, Palette.TextDark, TextAlign.MiddleLeft).GameObject.Left(0, 0, 220, 90);
        _unfocusedSlider = UiKit.Slider(row, "Slider", interactable: true, 0, 1, SaveKeys.UnfocusedVolume.Default);
        _unfocusedSlider.GameObject.Left(240, 0, 390, 48); // the focus ring's edge clear of the label and the value
        // Attached after the slider has its default value, so building the page does not store
        // that default as the player's choice.
        _unfocusedSlider.OnValueChanged.AddListener(SetUnfocusedVolume);
        _unfocusedValue = UiKit.Text(row, "Value", _services.Text(GameText.NumberPercent, 30), 40, Palette.Wood, TextAlign.MiddleRight);
        _unfocusedValue.GameObject.Right(0, 0, 120, 90);

        UiKit.Block(body, "Rule", Palette.Gold.WithAlpha(0.45f)).GameObject.Top(0, 450, 760, 3);
        UiKit.Text(body, "ControlsTitle", _services.Text(GameText.MoreKeysTitle), 44, Palette.Wood).GameObject.Top(0, 470, 760, 70);
        var keys = UiKit.Text(body, "Controls", _services.Text(GameText.MoreKeys), 36, Palette.TextDark, TextAlign.UpperLeft);
        keys.GameObject.Top(0, 550, 740, 560);
        keys.LineSpacing = 1.25f;
    }

    private void ShowSettings()
    {
        _reduceFlashing.Content = _services.Text(PlayerSettings.ReduceFlashing(_store) ? GameText.MoreFlashingOn : GameText.MoreFlashingOff);
        _textSize.Content = _services.Text(GameText.MoreTextSize, PlayerSettings.TextSize(_store));
        // The stored fraction is shown as a whole percentage: 0.3 becomes "30".
        _unfocusedValue.Content = _services.Text(GameText.NumberPercent, (PlayerSettings.UnfocusedVolume(_store) * 100).ToString("F0", CultureInfo.InvariantCulture));
    }

    private void ShowStatistics()
    {
        var p = _store;
        // One value per entry of StatLabels, in the same order. The loop below runs over the rows,
        // so a label added there without a value here would index past the end of this array.
        string[] values =
        [
            Whole(p.Get(SaveKeys.Strikes)),
            Whole(p.Get(SaveKeys.MeritEarned)),
            Whole(p.Get(SaveKeys.TribulationsPassed)),
            Whole(p.Get(SaveKeys.TribulationsFailed)),
            p.Get(SaveKeys.StonesEarned).ToString("F2", CultureInfo.InvariantCulture),
            p.Get(SaveKeys.StonesSpent).ToString("F2", CultureInfo.InvariantCulture),
            LifetimeStats.FormatPlayed(p.Get(SaveKeys.SecondsPlayed), _services.Language),
            LifetimeStats.TryFirstDay(p, out var day) ? _services.Language.Day(day) : _services.Text(GameText.StatsToday),
        ];
        for (var i = 0; i < _stats.Count; i++)
        {
            NumberText.SetFitted(_stats[i], values[i]); // a counter of any size stays in its column
        }
    }

    /// <summary>
    /// Negative counts show as 0, and digits are not grouped: -5 gives "0", 1234567 gives
    /// "1234567".
    /// </summary>
    private static string Whole(int n) => Math.Max(0, n).ToString(CultureInfo.InvariantCulture);

    private void Open(PanelParts panel)
    {
        _services.Sounds.Confirm();
        UiKit.ShowSheet(panel.Root);
        panel.Content.ScaleTo(Vector3.One, PanelSeconds);
    }

    private void Close(PanelParts panel)
    {
        _services.Sounds.Confirm();
        UiKit.HideSheet(panel.Root);
        // Brings the content back to zero scale, so that the next Open has something to grow from.
        panel.Content.ScaleTo(Vector3.Zero, PanelSeconds);
    }
}

/// <summary>One language's button in the settings: plays on in it.</summary>
public sealed class LanguageButton : Behaviour
{
    /// <summary>
    /// The initial value is replaced by BuildLanguageChoice before the button's listener is
    /// attached.
    /// </summary>
    public Language Language { get; internal set; } = Language.Chinese;

    internal PlayerPanels Panels { get; set; } = null!;

    public void Choose() => Panels.ChooseLanguage(Language);
}
