using System.Globalization;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Player;
using WoodenFish.Game.Saves;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Settings;

/// <summary>
/// The settings panel's desktop part (object "PlayerSettingsPanul"): 导出存档, 导入存档, 统计 and
/// 更多设置 under the volumes, and the three panels they open above it: the import's
/// confirmation, the statistics page, and the player settings (fewer flashes, text size, the
/// sound without the focus) with the list of keys.
/// </summary>
public sealed class PlayerPanels : Behaviour
{
    public const string ObjectName = "PlayerSettingsPanul";

    public const float PanelSeconds = 0.3f;

    public const string ControlsText =
        "空格 / 回车：敲击木鱼\n" +
        "M：静音 / 取消静音\n" +
        "F11 / Alt+回车：全屏\n" +
        "Esc：关闭最上层的面板\n" +
        "Tab / Shift+Tab：移动焦点框\n" +
        "回车 / 空格：按下焦点框中的按钮\n" +
        "← →：调节焦点框中的滑块";

    public static readonly string[] StatLabels = ["敲击次数", "累计功德", "渡劫成功", "渡劫失败", "获得灵石", "花费灵石", "修行时长", "开始修行"];

    private readonly List<Text> _stats = new();
    private PreferenceStore _store = null!;
    private ViewServices _services = null!;
    private PlayerControls? _controls;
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
        var view = scene.Create(ObjectName).AddComponent<PlayerPanels>();
        view._store = store;
        view._services = services;
        view._controls = controls;
        view._keeper = keeper;

        var export = UiKit.Button(settingsBody, "ExportSaveBtn", "导出存档", ButtonStyle.Jade);
        export.GameObject.Top(-205, 590, 380, 100);
        export.OnClickEvent.AddListener(view.ExportSave);
        var import = UiKit.Button(settingsBody, "ImportSaveBtn", "导入存档", ButtonStyle.Jade);
        import.GameObject.Top(205, 590, 380, 100);
        import.OnClickEvent.AddListener(view.AskToImport);
        var stats = UiKit.Button(settingsBody, "StatsBtn", "统计", ButtonStyle.Gold);
        stats.GameObject.Top(-205, 710, 380, 100);
        stats.OnClickEvent.AddListener(view.OpenStatistics);
        var more = UiKit.Button(settingsBody, "MoreSettingsBtn", "更多设置", ButtonStyle.Gold);
        more.GameObject.Top(205, 710, 380, 100);
        more.OnClickEvent.AddListener(view.OpenMore);

        view._import = UiKit.ConfirmPanel(overlay, "ImportSavePanul", "导入存档",
            "导入将替换现在的修行进度，\n现在的存档会先备份。\n确定导入吗？",
            "SureImport", view.ImportSave, "ImportCancel", view.KeepSave);
        view.BuildStatistics(overlay);
        view.BuildMore(overlay);
        return view;
    }

    public void OpenMore() => Open(_more);

    public void CloseMore() => Close(_more);

    public void OpenStatistics()
    {
        ShowStatistics();
        Open(_statistics);
    }

    public void CloseStatistics() => Close(_statistics);

    public void ExportSave()
    {
        _services.Sounds.Confirm();
        _services.Toast(_keeper is { } keeper ? keeper.Export(_store, Log) : "此处无法导出存档");
    }

    public void AskToImport() => Open(_import);

    public void KeepSave() => Close(_import);

    /// <summary>The confirmation's 确定: the file's save replaces this one, and the main scene starts over from it.</summary>
    public void ImportSave()
    {
        Close(_import);
        if (_keeper is not { } keeper)
        {
            _services.Toast("此处无法导入存档");
            return;
        }

        var (message, imported) = keeper.Import(_store, Log);
        if (imported)
        {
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
        ShowSettings();
    }

    /// <summary>100 % → 125 % → 150 % → 100 %.</summary>
    public void CycleTextSize()
    {
        _services.Sounds.Click();
        var sizes = PlayerSettings.TextSizes;
        var next = sizes[(sizes.ToList().IndexOf(PlayerSettings.TextSize(_store)) + 1) % sizes.Count];
        _store.Set(SaveKeys.TextSize, next);
        _store.Save();
        ShowSettings();
    }

    public void SetUnfocusedVolume(float v)
    {
        _store.Set(SaveKeys.UnfocusedVolume, v);
        ShowSettings();
    }

    /// <summary>The scene's start: the stored settings on the page.</summary>
    public void RestoreSettings()
    {
        _unfocusedSlider.SetValueWithoutNotify(PlayerSettings.UnfocusedVolume(_store));
        ShowSettings();
    }

    private void BuildStatistics(SceneObject overlay)
    {
        _statistics = UiKit.Panel(overlay, "StatsPanul", "修行统计", new Vector2(860, 1100));
        _statistics.Close.OnClickEvent.AddListener(CloseStatistics);
        for (var i = 0; i < StatLabels.Length; i++)
        {
            var row = UiKit.Node(_statistics.Body, "Stat" + i).Top(0, 20 + (i * 108), 740, 96);
            UiKit.Text(row, "Label", StatLabels[i], 42, Palette.TextDark, TextAlign.MiddleLeft).GameObject.Left(10, 0, 300, 90);
            var value = UiKit.Text(row, "Value", "0", 42, Palette.Wood, TextAlign.MiddleRight);
            value.GameObject.Right(10, 0, 420, 90);
            _stats.Add(value);
        }
    }

    private void BuildMore(SceneObject overlay)
    {
        _more = UiKit.Panel(overlay, "MoreSettingsPanul", "更多设置", new Vector2(900, 1400));
        _more.Close.OnClickEvent.AddListener(CloseMore);
        var body = _more.Body;

        var flashing = UiKit.Button(body, "ReduceFlashingBtn", "减少闪烁：关", out _reduceFlashing, ButtonStyle.Gold);
        flashing.GameObject.Top(0, 20, 560, 110);
        flashing.OnClickEvent.AddListener(ToggleReduceFlashing);

        var size = UiKit.Button(body, "TextSizeBtn", "字号：100%", out _textSize, ButtonStyle.Gold);
        size.GameObject.Top(0, 160, 560, 110);
        size.OnClickEvent.AddListener(CycleTextSize);

        var row = UiKit.Node(body, "UnfocusedVolume").Top(0, 310, 780, 110);
        UiKit.Text(row, "Label", "后台音量", 40, Palette.TextDark, TextAlign.MiddleLeft).GameObject.Left(0, 0, 190, 90);
        _unfocusedSlider = UiKit.Slider(row, "Slider", interactable: true, 0, 1, SaveKeys.UnfocusedVolume.Default);
        _unfocusedSlider.GameObject.Left(200, 0, 440, 48);
        _unfocusedSlider.OnValueChanged.AddListener(SetUnfocusedVolume);
        _unfocusedValue = UiKit.Text(row, "Value", "30%", 40, Palette.Wood, TextAlign.MiddleRight);
        _unfocusedValue.GameObject.Right(0, 0, 120, 90);

        UiKit.Block(body, "Rule", Palette.Gold.WithAlpha(0.45f)).GameObject.Top(0, 450, 760, 3);
        UiKit.Text(body, "ControlsTitle", "按键", 44, Palette.Wood).GameObject.Top(0, 470, 760, 70);
        var keys = UiKit.Text(body, "Controls", ControlsText, 36, Palette.TextDark, TextAlign.UpperLeft);
        keys.GameObject.Top(0, 550, 740, 560);
        keys.LineSpacing = 1.25f;
    }

    private void ShowSettings()
    {
        _reduceFlashing.Content = PlayerSettings.ReduceFlashing(_store) ? "减少闪烁：开" : "减少闪烁：关";
        _textSize.Content = $"字号：{PlayerSettings.TextSize(_store)}%";
        _unfocusedValue.Content = (PlayerSettings.UnfocusedVolume(_store) * 100).ToString("F0", CultureInfo.InvariantCulture) + "%";
    }

    private void ShowStatistics()
    {
        var p = _store;
        string[] values =
        [
            Whole(p.Get(SaveKeys.Strikes)),
            Whole(p.Get(SaveKeys.MeritEarned)),
            Whole(p.Get(SaveKeys.TribulationsPassed)),
            Whole(p.Get(SaveKeys.TribulationsFailed)),
            p.Get(SaveKeys.StonesEarned).ToString("F2", CultureInfo.InvariantCulture),
            p.Get(SaveKeys.StonesSpent).ToString("F2", CultureInfo.InvariantCulture),
            LifetimeStats.FormatPlayed(p.Get(SaveKeys.SecondsPlayed)),
            LifetimeStats.TryFirstDay(p, out var day) ? day.ToString("yyyy年M月d日", CultureInfo.InvariantCulture) : "今天",
        ];
        for (var i = 0; i < _stats.Count; i++)
        {
            _stats[i].Content = values[i];
        }
    }

    private static string Whole(int n) => Math.Max(0, n).ToString(CultureInfo.InvariantCulture);

    private void Open(PanelParts panel)
    {
        _services.Sounds.Confirm();
        panel.Root.SetActive(true);
        panel.Content.ScaleTo(Vector3.One, PanelSeconds);
    }

    private void Close(PanelParts panel)
    {
        _services.Sounds.Confirm();
        panel.Root.SetActive(false);
        panel.Content.ScaleTo(Vector3.Zero, PanelSeconds);
    }
}
