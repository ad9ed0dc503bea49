/*
 * Creates the player-settings controller and the buttons and panels that drive it. Build makes the
 * controller first, on its own scene object, because every later step hands it a control or takes
 * one of its methods as a click listener. Four buttons go into the settings body: one exports
 * directly, the other three call the controller to open a panel. The three panels go into the
 * overlay, and the controller receives their roots, along with the texts and the slider it has to
 * reach later.
 */
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Player;
using WoodenFish.Game.Saves;
using WoodenFish.UI;

namespace WoodenFish.Game.Scenes.Main;

/// <summary>
/// The settings panel's second half: 导出存档, 导入存档, 统计 and 更多设置 under the volumes, and
/// the three panels they open above it (the import's confirmation, the statistics page, the
/// player settings with the list of keys).
/// </summary>
internal static class PlayerPanels
{
    /// <summary>
    /// Display text only: it binds no key, so a changed shortcut has to be changed here too.
    /// </summary>
    public const string ControlsText =
        "空格 / 回车：敲击木鱼\n" +
        "M：静音 / 取消静音\n" +
        "F11 / Alt+回车：全屏\n" +
        "Esc：关闭最上层的面板\n" +
        "Tab / Shift+Tab：移动焦点框\n" +
        "回车 / 空格：按下焦点框中的按钮\n" +
        "← →：调节焦点框中的滑块";

    public static PlayerSettingsPanul Build(Scene scene, SceneObject settingsBody, SceneObject overlay)
    {
        var c = scene.Create("PlayerSettingsPanul").AddComponent<PlayerSettingsPanul>();

        // Two columns, 380 wide and centred at -205 and 205, leave a gap of 30. In SettingsPanel
        // the second volume row ends at 290 + 150 + 110 = 550, so a first row at 590 stays below
        // it.
        var export = UiKit.Button(settingsBody, "ExportSaveBtn", "导出存档", ButtonStyle.Jade);
        export.GameObject.Top(-205, 590, 380, 100);
        export.OnClickEvent.AddListener(c.ExportSave);
        var import = UiKit.Button(settingsBody, "ImportSaveBtn", "导入存档", ButtonStyle.Jade);
        import.GameObject.Top(205, 590, 380, 100);
        import.OnClickEvent.AddListener(c.OpenImportPanul);
        var stats = UiKit.Button(settingsBody, "StatsBtn", "统计", ButtonStyle.Gold);
        stats.GameObject.Top(-205, 710, 380, 100);
        stats.OnClickEvent.AddListener(c.OpenStatsPanul);
        var more = UiKit.Button(settingsBody, "MoreSettingsBtn", "更多设置", ButtonStyle.Gold);
        more.GameObject.Top(205, 710, 380, 100);
        more.OnClickEvent.AddListener(c.OpenMorePanul);

        BuildImport(overlay, c);
        BuildStats(overlay, c);
        BuildMore(overlay, c);
        return c;
    }

    private static void BuildImport(SceneObject overlay, PlayerSettingsPanul c)
    {
        // Confirm and cancel are bound through the arguments, so only the root is kept for the
        // controller.
        c.importPanul = UiKit.ConfirmPanel(overlay, "ImportSavePanul", "导入存档",
            "导入将替换现在的修行进度，\n现在的存档会先备份。\n确定导入吗？",
            "SureImport", c.SureImport, "ImportCancel", c.ImportCancel).Root;
    }

    private static void BuildStats(SceneObject overlay, PlayerSettingsPanul c)
    {
        var parts = UiKit.Panel(overlay, "StatsPanul", "修行统计", new Vector2(860, 1100));
        c.statsPanul = parts.Root;
        parts.Close.OnClickEvent.AddListener(c.CloseStatsPanul);
        // Labels, rows and value texts share one index: statTexts[i] is the value beside
        // StatLabels[i]. A new label gets its row without a change here, but the panel's height is
        // fixed at 1100.
        var labels = PlayerSettingsPanul.StatLabels;
        c.statTexts = new Text[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            // A step of 108 with rows 96 high leaves 12 between them: row 0 starts at 20, row 1 at
            // 128.
            var row = UiKit.Node(parts.Body, "Stat" + i).Top(0, 20 + (i * 108), 740, 96);
            UiKit.Text(row, "Label", labels[i], 42, Palette.TextDark, TextAlign.MiddleLeft).GameObject.Left(10, 0, 300, 90);
            c.statTexts[i] = UiKit.Text(row, "Value", "0", 42, Palette.Wood, TextAlign.MiddleRight);
            c.statTexts[i].GameObject.Right(10, 0, 420, 90);
        }
    }

    private static void BuildMore(SceneObject overlay, PlayerSettingsPanul c)
    {
        var parts = UiKit.Panel(overlay, "MoreSettingsPanul", "更多设置", new Vector2(900, 1400));
        c.morePanul = parts.Root;
        parts.Close.OnClickEvent.AddListener(c.CloseMorePanul);
        var body = parts.Body;

        var flashing = UiKit.Button(body, "ReduceFlashingBtn", "减少闪烁：关", ButtonStyle.Gold);
        flashing.GameObject.Top(0, 20, 560, 110);
        flashing.OnClickEvent.AddListener(c.ToggleReduceFlashing);
        // The caption is fetched from the button's children so that the controller can rewrite it.
        // Another Text added under the button could be found in its place.
        c.reduceFlashingText = flashing.GameObject.GetComponentInChildren<Text>();

        var size = UiKit.Button(body, "TextSizeBtn", "字号：100%", ButtonStyle.Gold);
        size.GameObject.Top(0, 160, 560, 110);
        size.OnClickEvent.AddListener(c.CycleTextSize);
        c.textSizeText = size.GameObject.GetComponentInChildren<Text>();

        var row = UiKit.Node(body, "UnfocusedVolume").Top(0, 310, 780, 110);
        UiKit.Text(row, "Label", "后台音量", 40, Palette.TextDark, TextAlign.MiddleLeft).GameObject.Left(0, 0, 190, 90);
        c.unfocusedSlider = UiKit.Slider(row, "Slider", interactable: true, 0, 1, SaveKeys.UnfocusedVolume.Default);
        c.unfocusedSlider.GameObject.Left(200, 0, 440, 48);
        // This starting text is written out, not worked out from the slider's default above.
        c.unfocusedText = UiKit.Text(row, "Value", "30%", 40, Palette.Wood, TextAlign.MiddleRight);
        c.unfocusedText.GameObject.Right(0, 0, 120, 90);

        UiKit.Block(body, "Rule", Palette.Gold.WithAlpha(0.45f)).GameObject.Top(0, 450, 760, 3);
        UiKit.Text(body, "ControlsTitle", "按键", 44, Palette.Wood).GameObject.Top(0, 470, 760, 70);
        var keys = UiKit.Text(body, "Controls", ControlsText, 36, Palette.TextDark, TextAlign.UpperLeft);
        keys.GameObject.Top(0, 550, 740, 560);
        keys.LineSpacing = 1.25f;
    }
}
