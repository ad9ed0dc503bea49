using System.Globalization;
using WoodenFish.Game.Content;
using WoodenFish.Game.Texts;
using WoodenFish.UI;

namespace WoodenFish.Game.Shop;

/// <summary>How a skin is had: owned from the start, bought with stones, or for a video.</summary>
public enum SkinCost
{
    Free,
    Stones,
    Video,
}

/// <summary>
/// One wooden fish skin: its number (the stored selection, the merit per strike and the suffix of
/// its owned key), its series name, and how it is had.
/// </summary>
public sealed record SkinDefinition(int Number, string Series, SkinCost Cost, float Price = 0)
{
    /// <summary>A skin's video reward tag is this followed by its number.</summary>
    public const string VideoTagPrefix = "WoodenFish_";

    /// <summary>The reward tag of its video.</summary>
    public string VideoTag => VideoTagPrefix + Number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Its series' name in <paramref name="language"/>.</summary>
    public string SeriesIn(Language language) => GameText.Skins[Number - 1].In(language);

    /// <summary>How it is had, as its shop entry shows it.</summary>
    public string PriceLine(Language language) => Cost switch
    {
        SkinCost.Stones => GameText.ShopStonePrice.Format(language, Price.ToString(CultureInfo.InvariantCulture)),
        SkinCost.Video => GameText.ShopPriceVideo.In(language),
        _ => string.Empty,
    };

    /// <summary>The caption of its entry's buy control.</summary>
    public string BuyCaption(Language language) => Cost switch
    {
        SkinCost.Stones => GameText.ShopUnlock.In(language),
        SkinCost.Video => GameText.ShopWatchVideo.In(language),
        _ => string.Empty,
    };

    /// <summary>What the purchase confirmation asks.</summary>
    public string Question(Language language) => GameText.ShopAskSkin.Format(language, Price.ToString(CultureInfo.InvariantCulture));
}

/// <summary>The shop's skins, in number order: a new skin is one entry here (and its art in the catalogue).</summary>
public static class Skins
{
    public static readonly IReadOnlyList<SkinDefinition> All =
    [
        new(1, ArtCatalog.SkinNames[0], SkinCost.Free),
        new(2, ArtCatalog.SkinNames[1], SkinCost.Stones, 888),
        new(3, ArtCatalog.SkinNames[2], SkinCost.Stones, 1888),
        new(4, ArtCatalog.SkinNames[3], SkinCost.Video),
    ];
}
