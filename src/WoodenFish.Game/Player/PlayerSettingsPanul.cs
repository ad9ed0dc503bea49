/*
 * Drives the settings panel's sub-panels for player settings, statistics and save import, and the
 * buttons on them. Handlers write to the preference store, and ShowSettings then rebuilds the
 * labels by reading the store back, so a label shows the value as PlayerSettings accepts it.
 * Panels open and close through one shared pair of methods. Export and import are handed to the
 * SaveKeeper service, whose answer comes back as a toast. A successful import reloads the main
 * scene, so its message is left with PlayerControls to show afterwards.
 */
using System.Globalization;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Toasts;

namespace WoodenFish.Game.Player;

/// <summary>
/// The settings panel's desktop part: the save's export and import (with its confirmation),
/// the statistics page, and the page of player settings (fewer flashes, text size, the sound
/// without the focus) with the list of keys.
/// </summary>
public sealed class PlayerSettingsPanul : GameBehaviour
{
    public const float PanelSeconds = 0.3f;

    /// <summary>
    /// The panels, texts and slider may each be left null: the code that uses them checks first and
    /// skips what is not there.
    /// </summary>
    public SceneObject? morePanul;
    public SceneObject? statsPanul;
    public SceneObject? importPanul;

    /// <summary>The statistics page's value texts, in <see cref="StatLabels"/> order.</summary>
    public Text[] statTexts = Array.Empty<Text>();

    public Text? reduceFlashingText;
    public Text? textSizeText;
    public Slider? unfocusedSlider;
    public Text? unfocusedText;

    /// <summary>
    /// The order is shared with the values array in ShowStats: adding or moving a label means the
    /// same change there, or figures appear under the wrong heading.
    /// </summary>
    public static readonly string[] StatLabels = ["敲击次数", "累计功德", "渡劫成功", "渡劫失败", "获得灵石", "花费灵石", "修行时长", "开始修行"];

    protected override void Start()
    {
        if (unfocusedSlider is { } slider)
        {
            // The stored value goes in without notifying, and before the listener is added, so
            // merely starting the panel writes nothing to the store.
            slider.SetValueWithoutNotify(PlayerSettings.UnfocusedVolume(Prefs));
            slider.OnValueChanged.AddListener(OnChangeUnfocusedVolume);
        }

        ShowSettings();
    }

    public void OpenMorePanul() => Open(morePanul);

    public void CloseMorePanul() => Close(morePanul);

    public void OpenStatsPanul()
    {
        // The figures are read once per opening and do not move while the page is up. Time played
        // can trail by up to about a minute, as PlayerControls adds it to the store in batches.
        ShowStats();
        Open(statsPanul);
    }

    public void CloseStatsPanul() => Close(statsPanul);

    public void ExportSave()
    {
        World.Services.TryGet<SoundEffects>()?.Confirm();
        Toast(World.Services.TryGet<SaveKeeper>() is { } keeper ? keeper.Export(Prefs, Log) : "此处无法导出存档");
    }

    public void OpenImportPanul() => Open(importPanul);

    public void ImportCancel() => Close(importPanul);

    /// <summary>The confirmation's 确定: the file's save replaces this one, and the main scene starts over from it.</summary>
    public void SureImport()
    {
        Close(importPanul);
        if (World.Services.TryGet<SaveKeeper>() is not { } keeper)
        {
            Toast("此处无法导入存档");
            return;
        }

        var (message, imported) = keeper.Import(Prefs, Log);
        if (imported)
        {
            // A toast shown now would belong to the scene about to be replaced. The message is
            // handed over before the load is requested, and the wait before showing it counts from
            // the new scene.
            PlayerControls.Instance?.ShowAfterLoad(message);
            World.Scenes.LoadScene(WoodenFishGame.Main);
        }
        else
        {
            // The save was not replaced and this scene stays, so the reason can be shown at once.
            Toast(message);
        }
    }

    public void ToggleReduceFlashing()
    {
        World.Services.TryGet<SoundEffects>()?.Click();
        Prefs.Set(SaveKeys.ReduceFlashing, !PlayerSettings.ReduceFlashing(Prefs));
        Prefs.Save();
        ShowSettings();
    }

    /// <summary>100 % → 125 % → 150 % → 100 %.</summary>
    public void CycleTextSize()
    {
        World.Services.TryGet<SoundEffects>()?.Click();
        var sizes = PlayerSettings.TextSizes;
        // The remainder wraps the last size to the first: 125 is at index 1, giving 2 and so 150;
        // 150 is at index 2, giving 3 % 3 = 0 and so 100.
        var next = sizes[(sizes.ToList().IndexOf(PlayerSettings.TextSize(Prefs)) + 1) % sizes.Count];
        Prefs.Set(SaveKeys.TextSize, next);
        Prefs.Save();
        ShowSettings();
    }

    public void OnChangeUnfocusedVolume(float v)
    {
        // Sets the value without the Save that the two buttons make, as this runs on every change
        // of the slider.
        Prefs.Set(SaveKeys.UnfocusedVolume, v);
        ShowSettings();
    }

    private void ShowSettings()
    {
        if (reduceFlashingText is not null)
        {
            reduceFlashingText.Content = PlayerSettings.ReduceFlashing(Prefs) ? "减少闪烁：开" : "减少闪烁：关";
        }

        if (textSizeText is not null)
        {
            textSizeText.Content = $"字号：{PlayerSettings.TextSize(Prefs)}%";
        }

        if (unfocusedText is not null)
        {
            // The stored share is from 0 to 1, so 0.25 reads "25%".
            unfocusedText.Content = (PlayerSettings.UnfocusedVolume(Prefs) * 100).ToString("F0", CultureInfo.InvariantCulture) + "%";
        }
    }

    private void ShowStats()
    {
        var p = Prefs;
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
        // Stops at the shorter of the two arrays, so an empty or partly filled statTexts is fine.
        for (var i = 0; i < statTexts.Length && i < values.Length; i++)
        {
            statTexts[i].Content = values[i];
        }
    }

    /// <summary>
    /// A negative count is shown as 0.
    /// </summary>
    private static string Whole(int n) => Math.Max(0, n).ToString(CultureInfo.InvariantCulture);

    private void Toast(string message) => World.Services.TryGet<PromptToasts>()?.Show(message);

    private void Open(SceneObject? panel)
    {
        World.Services.TryGet<SoundEffects>()?.Confirm();
        if (panel is null)
        {
            return;
        }

        panel.SetActive(true);
        if (panel.ChildCount > 0)
        {
            panel.GetChild(0).ScaleTo(Vector3.One, PanelSeconds);
        }
    }

    private void Close(SceneObject? panel)
    {
        World.Services.TryGet<SoundEffects>()?.Confirm();
        if (panel is null)
        {
            return;
        }

        // The panel goes inactive at once, not after PanelSeconds; the scaling is on its first
        // child, which Open scales back up to full size.
        panel.SetActive(false);
        if (panel.ChildCount > 0)
        {
            panel.GetChild(0).ScaleTo(Vector3.Zero, PanelSeconds);
        }
    }
}
