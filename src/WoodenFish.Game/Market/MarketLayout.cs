using WoodenFish.Engine;
using WoodenFish.UI;

namespace WoodenFish.Game.Market;

/// <summary>
/// Where the market's parts sit on the 1080 x 1920 canvas, and its few colours of its own: a
/// dark trading screen, near black behind the rows so pure red and pure green both read.
/// </summary>
internal static class MarketLayout
{
    public const float CanvasHeight = 1920;

    /// <summary>Width of a row and of the money card.</summary>
    public const float RowWidth = 1040;

    public const float RowHeight = 136;

    public const float RowGap = 8;

    /// <summary>Distance from the top of the screen to the first row.</summary>
    public const float FirstRowTop = 556;

    /// <summary>Height of the trading board's sheet.</summary>
    public const float SheetHeight = 780;

    /// <summary>The banner's height (960 x 150) at the top of the screen while the board is open.</summary>
    public const float BannerHeight = 150;

    // Columns, as offsets from a row's left edge.
    public const float LogoX = 48;
    public const float NameLeft = 92;
    public const float NameWidth = 228;
    public const float PriceLeft = 326;
    public const float PriceWidth = 196;
    public const float ChangeLeft = 548;
    public const float ChangeWidth = 180;
    public const float SharesRight = 18;
    public const float SharesWidth = 290;

    public static readonly Color RowColor = Color.FromRgb24(0x0F0E13);
    public static readonly Color RowColorAlt = Color.FromRgb24(0x15141A);
    public static readonly Color Ground = Color.FromRgb24(0x1E1C23);
    public static readonly Color Rule = Palette.Gold.WithAlpha(0.35f);

    /// <summary>Distance from the top of the screen to row <paramref name="index"/>.</summary>
    public static float RowTop(int index) => FirstRowTop + (index * (RowHeight + RowGap));

    /// <summary>A text in a row's column, on one line.</summary>
    public static Text Cell(SceneObject parent, string name, string content, float size, Color color, TextAlign align, float left, float width)
    {
        var t = UiKit.Text(parent, name, content, size, color, align);
        t.Wrap = false;
        t.GameObject.Left(left, 0, width, RowHeight - 12);
        return t;
    }
}
