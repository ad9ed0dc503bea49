using WoodenFish.Game.Saves;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Player;

/// <summary>
/// The desktop player's own settings, in the same store as the rest: muting, the sound level
/// while the window is in the background, fewer flashes, the text size and the language.
/// </summary>
public static class PlayerSettings
{
    public static readonly IReadOnlyList<int> TextSizes = [100, 125, 150];

    public static bool Muted(PreferenceStore prefs) => prefs.Get(SaveKeys.MuteAll);

    public static float UnfocusedVolume(PreferenceStore prefs)
    {
        var v = prefs.Get(SaveKeys.UnfocusedVolume);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : SaveKeys.UnfocusedVolume.Default;
    }

    public static bool ReduceFlashing(PreferenceStore prefs) => prefs.Get(SaveKeys.ReduceFlashing);

    /// <summary>The stored text size, or 100 for anything that is not one of the three sizes.</summary>
    public static int TextSize(PreferenceStore prefs)
    {
        var v = prefs.Get(SaveKeys.TextSize);
        return TextSizes.Contains(v) ? v : SaveKeys.TextSize.Default;
    }

    /// <summary>The stored language; Chinese for anything that is not one of the game's languages.</summary>
    public static Language ChosenLanguage(PreferenceStore prefs) => Language.FromCode(prefs.Get(SaveKeys.Language));

    /// <summary>The gain over every sound: 0 when muted, the background share when the window is not in front.</summary>
    public static float ListenerVolume(bool muted, bool focused, float unfocusedVolume) =>
        muted ? 0f : focused ? 1f : Math.Clamp(unfocusedVolume, 0f, 1f);
}
