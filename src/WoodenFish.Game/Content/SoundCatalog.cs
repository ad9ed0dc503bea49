namespace WoodenFish.Game.Content;

/// <summary>One sound of the game: its key and whether it is meant to loop.</summary>
public readonly record struct SoundDef(string Key, bool Loop = false);

/// <summary>
/// Every sound the game plays, by key. The sounds are synthesised on the desktop
/// (WoodenFish.Desktop.Sound.Synth.SoundSynth.Render(key): mono float PCM at 48 kHz).
///
/// To add a sound: add a key constant, add one row to <see cref="All"/>, and give the synth a
/// recipe for it.
/// </summary>
public static class SoundCatalog
{
    // Strike sounds of wooden fish skins 1..4.
    public const string Strike1 = "sfx/strike_1";
    public const string Strike2 = "sfx/strike_2";
    public const string Strike3 = "sfx/strike_3";
    public const string Strike4 = "sfx/strike_4";

    /// <summary>Button click.</summary>
    public const string Click = "sfx/click";
    /// <summary>Confirmation.</summary>
    public const string Confirm = "sfx/confirm";
    /// <summary>Tribulation survived.</summary>
    public const string Win = "sfx/win";
    /// <summary>Tribulation failed.</summary>
    public const string Lose = "sfx/lose";
    /// <summary>Breakthrough light, about as long as the light is shown.</summary>
    public const string Light = "sfx/light";
    /// <summary>Jingle of the advert overlay.</summary>
    public const string Ad = "sfx/ad";
    /// <summary>Background music, seamless loop.</summary>
    public const string Music = "music/bgm";

    public static string Strike(int skin) => "sfx/strike_" + skin;

    /// <summary>Every sound, in a stable order.</summary>
    public static readonly IReadOnlyList<SoundDef> All =
    [
        new(Strike1),
        new(Strike2),
        new(Strike3),
        new(Strike4),
        new(Click),
        new(Confirm),
        new(Win),
        new(Lose),
        new(Light),
        new(Ad),
        new(Music, Loop: true),
    ];

    private static readonly Dictionary<string, SoundDef> ByKey = All.ToDictionary(d => d.Key, StringComparer.Ordinal);

    public static bool TryGet(string key, out SoundDef def) => ByKey.TryGetValue(key, out def);

    public static bool Contains(string key) => ByKey.ContainsKey(key);
}
