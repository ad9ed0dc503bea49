using WoodenFish.Platform.Storage;

namespace WoodenFish.Game.Player;

/// <summary>
/// The desktop player's own settings, in the same store as the rest: muting, the sound level
/// while the window is in the background, fewer flashes and the text size.
/// </summary>
public static class PlayerSettings
{
    /// <summary>1 while every sound is muted (the M key); the volumes stay as set.</summary>
    public const string MuteKey = "MuteAll";

    /// <summary>Share of the set volumes while the window is in the background, 0..1.</summary>
    public const string UnfocusedVolumeKey = "UnfocusedVolume";

    public const float DefaultUnfocusedVolume = 0.3f;

    /// <summary>1: the tribulation's lightning becomes a slow glow (减少闪烁).</summary>
    public const string ReduceFlashingKey = "ReduceFlashing";

    /// <summary>Text size in percent: 100, 125 or 150.</summary>
    public const string TextSizeKey = "TextSize";

    public static readonly IReadOnlyList<int> TextSizes = [100, 125, 150];

    public static bool Muted(PreferenceStore prefs) => prefs.GetInt(MuteKey, 0) == 1;

    public static float UnfocusedVolume(PreferenceStore prefs)
    {
        var v = prefs.GetFloat(UnfocusedVolumeKey, DefaultUnfocusedVolume);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : DefaultUnfocusedVolume;
    }

    public static bool ReduceFlashing(PreferenceStore prefs) => prefs.GetInt(ReduceFlashingKey, 0) == 1;

    /// <summary>The stored text size, or 100 for anything that is not one of the three sizes.</summary>
    public static int TextSize(PreferenceStore prefs)
    {
        var v = prefs.GetInt(TextSizeKey, 100);
        return TextSizes.Contains(v) ? v : 100;
    }

    /// <summary>The gain over every sound: 0 when muted, the background share when the window is not in front.</summary>
    public static float ListenerVolume(bool muted, bool focused, float unfocusedVolume) =>
        muted ? 0f : focused ? 1f : Math.Clamp(unfocusedVolume, 0f, 1f);
}
