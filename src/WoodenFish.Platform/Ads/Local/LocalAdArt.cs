using System.Numerics;
using WoodenFish.UI;

namespace WoodenFish.Platform.Ads.Local;

/// <summary>The ad stand-in's own pictures and jingle: the painted adverts and the banner, which the host paints from their keys.</summary>
public static class LocalAdArt
{
    public const int PromoCount = 3;
    public const string Banner = "ad/banner";

    /// <summary>The jingle of the advert screens (a sound key).</summary>
    public const string Jingle = "sfx/ad";

    public static readonly Vector2 PromoSize = new(960, 540);

    /// <summary>The advert pictures, then the banner.</summary>
    public static readonly IReadOnlyList<ArtDef> All =
    [
        .. Enumerable.Range(1, PromoCount).Select(n => new ArtDef(Promo(n), (int)PromoSize.X, (int)PromoSize.Y)),
        new(Banner, 960, 150),
    ];

    /// <summary>Advert picture <paramref name="number"/>, 1 to <see cref="PromoCount"/>.</summary>
    public static string Promo(int number) => "ad/promo_" + number;
}
