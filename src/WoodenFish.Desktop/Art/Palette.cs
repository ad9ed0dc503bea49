/*
 * Holds the fixed colours shared by the painters, so changing one value recolours every picture
 * that reads it. All are fully opaque, because the three-byte SKColor constructor sets alpha to
 * 255; translucency is applied where a colour is used.
 */
using SkiaSharp;

namespace WoodenFish.Desktop.Art;

/// <summary>The game's colours: ink, rice paper, warm wood, gold, jade, cinnabar.</summary>
internal static class Palette
{
    /// <summary>
    /// Shares its name with the Ink helper class in this namespace, so inside Palette the bare name
    /// means this colour.
    /// </summary>
    public static readonly SKColor Ink = new(0x1b, 0x1a, 0x1f);
    public static readonly SKColor Ink2 = new(0x2b, 0x2a, 0x33);
    public static readonly SKColor InkSoft = new(0x45, 0x44, 0x4f);
    public static readonly SKColor Paper = new(0xf3, 0xea, 0xd8);
    public static readonly SKColor Paper2 = new(0xe8, 0xdc, 0xc2);
    public static readonly SKColor PaperShade = new(0xd3, 0xc3, 0xa2);
    public static readonly SKColor WoodDark = new(0x8b, 0x5a, 0x2b);
    public static readonly SKColor Wood = new(0xc8, 0x87, 0x3f);
    public static readonly SKColor WoodLight = new(0xe0, 0xb0, 0x70);
    public static readonly SKColor Gold = new(0xd4, 0xa9, 0x3c);
    /// <summary>
    /// The gold, jade and cinnabar buttons pass their Light, plain and Deep shades together, so
    /// adjust such a trio as a set.
    /// </summary>
    public static readonly SKColor GoldLight = new(0xf1, 0xd2, 0x7a);
    public static readonly SKColor GoldDeep = new(0x8c, 0x64, 0x1c);
    public static readonly SKColor Jade = new(0x3f, 0x9e, 0x84);
    public static readonly SKColor JadeLight = new(0x7f, 0xcf, 0xb3);
    public static readonly SKColor JadeDeep = new(0x1d, 0x5c, 0x4c);
    public static readonly SKColor Cinnabar = new(0xc2, 0x40, 0x2f);
    public static readonly SKColor CinnabarLight = new(0xe0, 0x60, 0x4a);
    public static readonly SKColor CinnabarDeep = new(0x80, 0x22, 0x1a);
    public static readonly SKColor Violet = new(0x8a, 0x5c, 0xd6);
    public static readonly SKColor VioletLight = new(0xc9, 0xb0, 0xff);
    public static readonly SKColor Night = new(0x0e, 0x17, 0x2b);
    public static readonly SKColor NightBlue = new(0x1c, 0x2f, 0x52);
    public static readonly SKColor White = SKColors.White;
}
