namespace WoodenFish.Game.Saves;

/// <summary>
/// Every value the game keeps in its store, each with its kind and the value an absent key reads
/// as. The names are the store's own and never change (saves rely on them). A part of the game
/// that keeps values of its own adds them in a file of its own (<c>partial</c>).
/// </summary>
public static partial class SaveKeys
{
    // Cultivation.

    /// <summary>The merit total (功德).</summary>
    public static readonly IntKey Merit = new("WoodenFishScore");

    /// <summary>The minor realm, 0 to 15.</summary>
    public static readonly IntKey RealmIndex = new("GlobalRealmIndex");

    /// <summary>The top realms are reached: no tribulation is to start.</summary>
    public static readonly FlagKey MaxLevel = new("IsMaxLevel");

    /// <summary>Seconds of auto-strike left.</summary>
    public static readonly FloatKey AutoStrikeSeconds = new("SustainTime");

    /// <summary>Auto-strike runs (written for the record; the time left decides).</summary>
    public static readonly FlagKey AutoStrikeRunning = new("IsAutoGame");

    // Sound.

    public static readonly FloatKey MusicVolume = new("BGMusic", 1);

    public static readonly FloatKey EffectsVolume = new("SEMusic", 1);

    /// <summary>Sound effects play only while this holds 1 (nothing in the game writes it).</summary>
    public static readonly FlagKey EffectsOn = new("MEffects", Default: true);

    // Wooden fish skins and backgrounds.

    /// <summary>The selected skin, 1 to 4: it is also the merit per strike.</summary>
    public static readonly IntKey SelectedSkin = new("WFChoose", 1);

    /// <summary>The applied background (absent until the first is applied).</summary>
    public static readonly IntKey AppliedBackground = new("CurrentIndexPerPanul");

    /// <summary>Skin <paramref name="skin"/> (1 to 4) is owned; written for every skin on the shop's first start.</summary>
    public static FlagKey SkinOwned(int skin) => new("WoodenFish_" + skin.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Background <paramref name="index"/> (0 to 2) is owned.</summary>
    public static FlagKey BackgroundOwned(int index) => new(BackgroundOwnedPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>What the backgrounds' owned keys start with; the rest is the index.</summary>
    public const string BackgroundOwnedPrefix = "PerPanul_";

    // Spirit stones.

    /// <summary>The spirit stone balance, which is also the market's available funds.</summary>
    public static readonly FloatKey SpiritStones = new("AvailableAssets");

    /// <summary>The last daily claim of either kind (stones or the market's funds), UTC in the round-trip form.</summary>
    public static readonly StringKey LastDailyClaim = new("Daily_Assets");

    // The boards' seasons.

    /// <summary>The id of the last season of a board window ("weekly") whose final standing the player was shown ("2027-W01").</summary>
    public static StringKey SeasonRecapShown(string window) => new("SeasonRecap_" + window);

    // The account.

    /// <summary>The display name of the last account signed in.</summary>
    public static readonly StringKey AccountName = new("TapName");

    /// <summary>The address of that account's avatar picture.</summary>
    public static readonly StringKey AccountAvatar = new("TapIcon");

    // The desktop player's own settings.

    /// <summary>Every sound is muted (the M key); the volumes stay as set.</summary>
    public static readonly FlagKey MuteAll = new("MuteAll");

    /// <summary>Share of the set volumes while the window is in the background, 0 to 1.</summary>
    public static readonly FloatKey UnfocusedVolume = new("UnfocusedVolume", 0.3f);

    /// <summary>The tribulation's lightning becomes a slow glow (减少闪烁).</summary>
    public static readonly FlagKey ReduceFlashing = new("ReduceFlashing");

    /// <summary>Text size in percent: 100, 125 or 150.</summary>
    public static readonly IntKey TextSize = new("TextSize", 100);

    // Lifetime statistics (the settings panel's 统计 page).

    /// <summary>Strikes of the wooden fish, by click, key or auto-strike.</summary>
    public static readonly IntKey Strikes = new("StatStrikes");

    /// <summary>Merit the strikes gave (penalties are not taken off).</summary>
    public static readonly IntKey MeritEarned = new("StatMeritEarned");

    public static readonly IntKey TribulationsPassed = new("StatDuJiePassed");

    public static readonly IntKey TribulationsFailed = new("StatDuJieFailed");

    public static readonly FloatKey StonesEarned = new("StatStonesEarned");

    public static readonly FloatKey StonesSpent = new("StatStonesSpent");

    /// <summary>Real seconds the game ran.</summary>
    public static readonly IntKey SecondsPlayed = new("StatSecondsPlayed");

    /// <summary>The local day the cultivation began, yyyy-MM-dd.</summary>
    public static readonly StringKey FirstDay = new("StatFirstDay");
}
