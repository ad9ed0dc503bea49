using WoodenFish.Engine;

namespace WoodenFish.UI;

/// <summary>
/// The interface's colours, for the game and the service stand-ins' screens alike: an ink-wash
/// cultivation world of rice paper and ink, warm wood, gold accents, jade and cinnabar.
/// </summary>
public static class Palette
{
    public static readonly Color Ink = Color.FromRgb24(0x1B1A1F);
    public static readonly Color InkSoft = Color.FromRgb24(0x2B2A33);
    public static readonly Color Paper = Color.FromRgb24(0xF3EAD8);
    public static readonly Color PaperDeep = Color.FromRgb24(0xE8DCC2);
    public static readonly Color Wood = Color.FromRgb24(0x8B5A2B);
    public static readonly Color WoodLight = Color.FromRgb24(0xC8873F);
    public static readonly Color Gold = Color.FromRgb24(0xD4A93C);
    public static readonly Color GoldLight = Color.FromRgb24(0xF1D27A);
    public static readonly Color Jade = Color.FromRgb24(0x3F9E84);
    public static readonly Color JadeLight = Color.FromRgb24(0x7FCFB3);
    public static readonly Color Cinnabar = Color.FromRgb24(0xC2402F);
    public static readonly Color CinnabarLight = Color.FromRgb24(0xE0604A);

    /// <summary>Text on dark ground.</summary>
    public static readonly Color TextLight = Color.FromRgb24(0xF6EEDC);

    /// <summary>Text on paper.</summary>
    public static readonly Color TextDark = Color.FromRgb24(0x2A2320);

    // quiet text keeps 4.5:1 on its surface: one shade for paper, one for the dark panels
    public static readonly Color TextMuted = Color.FromRgb24(0x6B604F);
    public static readonly Color TextMutedOnDark = Color.FromRgb24(0xA89C86);

    /// <summary>Cinnabar deep enough for text on paper (the button's cinnabar falls short of 4.5:1 there).</summary>
    public static readonly Color CinnabarText = Color.FromRgb24(0xA8331F);

    /// <summary>Veil behind an open panel.</summary>
    public static readonly Color Veil = new(0.04f, 0.03f, 0.05f, 0.62f);

    /// <summary>Veil behind the account service's sheets: a little deeper, as they lie over the game's own panels.</summary>
    public static readonly Color SheetVeil = new(0.04f, 0.03f, 0.05f, 0.72f);

    /// <summary>The player's own row on a leaderboard: warm paper.</summary>
    public static readonly Color OwnRow = new(1f, 0.86f, 0.62f, 1f);

    // The advert screens are another company's: a brighter gold and a warmer ink than the game's own.
    public static readonly Color AdvertGold = Color.FromRgb24(0xE8C26A);
    public static readonly Color AdvertInk = Color.FromRgb24(0x1B1712);
}
