/*
 * Checks the picture catalogue, the painters that draw its entries, and the order in which
 * pictures are painted ahead of their use. The catalogue tests look at keys and measurements
 * without painting; the render tests paint bitmaps and judge them by size, pixels and hashes. The
 * paint order tests run the game in a harness, collect the texture names of what is on show, and
 * require those names to be in the early part of the order or among the player's own pictures.
 * Texture names are treated as catalogue keys throughout, so the two must stay the same.
 */
using System.Security.Cryptography;
using SkiaSharp;
using WoodenFish.Desktop.Art;
using WoodenFish.Game.Content;
using WoodenFish.Game.Saves;
using WoodenFish.Platform.Ads.Local;
using WoodenFish.UI;

namespace WoodenFish.Desktop.Tests.Content;

public class ArtCatalogTests
{
    [Fact]
    public void Keys_are_unique_and_sizes_and_slices_are_usable()
    {
        // Equal counts before and after Distinct mean no key occurs twice.
        Assert.Equal(ArtCatalog.All.Count, ArtCatalog.All.Select(d => d.Key).Distinct().Count());
        foreach (var d in ArtCatalog.All)
        {
            Assert.True(d.Width > 0 && d.Height > 0, d.Key);
            Assert.InRange(d.PivotX, 0f, 1f);
            Assert.InRange(d.PivotY, 0f, 1f);
            // A 9-slice needs a non-empty middle to stretch.
            Assert.True(d.BorderLeft + d.BorderRight < d.Width, d.Key);
            Assert.True(d.BorderTop + d.BorderBottom < d.Height, d.Key);
        }
    }

    [Fact]
    public void Indexed_keys_cover_every_skin_realm_background_ad_and_company()
    {
        // Gathers keys built from an index. Backgrounds, roles and stock logos count from 0, while
        // skins and promos count from 1, so the loops differ in their bounds.
        var keys = new List<string>();
        for (var i = 0; i < ArtCatalog.BackgroundCount; i++)
        {
            keys.Add(ArtCatalog.Background(i));
        }

        for (var s = 1; s <= ArtCatalog.SkinCount; s++) { keys.Add(ArtCatalog.Fish(s)); keys.Add(ArtCatalog.Stick(s)); }
        for (var r = 0; r < ArtCatalog.RoleCount; r++)
        {
            keys.Add(ArtCatalog.Role(r));
        }

        for (var n = 1; n <= LocalAdArt.PromoCount; n++)
        {
            keys.Add(LocalAdArt.Promo(n));
        }

        for (var i = 0; i < ArtCatalog.StockLogoCount; i++)
        {
            keys.Add(ArtCatalog.StockLogo(i));
        }

        Assert.All(keys, k => Assert.True(ArtCatalog.Contains(k), k));
        Assert.Equal(ArtCatalog.BackgroundCount, ArtCatalog.BackgroundNames.Count);
        Assert.Equal(ArtCatalog.SkinCount, ArtCatalog.SkinNames.Count);
        // Skin names are a list from 0 although skins count from 1, so entry 0 names skin 1.
        Assert.Equal("杉木系列", ArtCatalog.SkinNames[0]);
        Assert.Throws<KeyNotFoundException>(() => ArtCatalog.Get("no/such"));
    }
}

public class ArtRenderTests
{
    public static TheoryData<string> AllKeys()
    {
        var data = new TheoryData<string>();
        foreach (var d in ArtCatalog.All)
        {
            data.Add(d.Key);
        }

        return data;
    }

    [Fact]
    public void Every_catalog_key_has_a_painter()
    {
        Assert.All(ArtCatalog.All, d => Assert.True(ProceduralArt.HasPainter(d.Key), d.Key));
    }

    [Theory]
    [MemberData(nameof(AllKeys))]
    public void Key_renders_at_its_catalog_size_and_is_not_blank(string key)
    {
        var def = ArtCatalog.Get(key);
        using var bmp = ProceduralArt.RenderStrict(key);
        Assert.Equal((def.Width, def.Height), (bmp.Width, bmp.Height));
        Assert.Equal(SKColorType.Rgba8888, bmp.ColorType);
        Assert.Equal(SKAlphaType.Premul, bmp.AlphaType);
        // These two are flat fills by design and would fail the colour count used for ordinary
        // pictures, so every pixel is compared with the one expected colour.
        if (key is UiArt.White or UiArt.Dim)
        {
            var expected = key == UiArt.White ? SKColors.White : SKColors.Black;
            Assert.All(Pixels(bmp), p => Assert.Equal(expected, p));
        }
        else if (key is ArtCatalog.IconUp or ArtCatalog.IconDown)
        {
            // Plain white shapes for tinting: white inside, clear outside.
            Assert.Contains(Pixels(bmp), p => p == SKColors.White);
            Assert.Contains(Pixels(bmp), p => p.Alpha == 0);
        }
        else
        {
            // Sixteen sampled colours separate a painted picture from a flat fill; soft edges and
            // gradients usually give far more.
            Assert.True(DistinctColours(bmp) >= 16, $"{key} looks blank or flat");
        }
    }

    [Fact]
    public void Unknown_key_gives_a_visible_placeholder_not_an_exception()
    {
        using var bmp = ProceduralArt.Render("nope/not-a-key");
        Assert.True(bmp.Width > 0 && bmp.Height > 0);
        // The opaque pink marks the placeholder; finding one such pixel is enough.
        Assert.Contains(Pixels(bmp), p => p == new SKColor(0xff, 0x00, 0xcc));
    }

    [Theory]
    [InlineData(ArtCatalog.Background0)]
    [InlineData(ArtCatalog.IconStone)]
    public void Same_key_gives_the_same_pixels(string key)
    {
        using var a = ProceduralArt.Render(key);
        using var b = ProceduralArt.Render(key);
        Assert.Equal(Hash(a), Hash(b));
    }

    [Fact]
    public void Backgrounds_differ_from_each_other()
    {
        // Each bitmap is released as soon as it is hashed, so the backgrounds are not all held in
        // memory at once. ToList fixes the hashes, else the two counts below would paint
        // everything again.
        var hashes = Enumerable.Range(0, ArtCatalog.BackgroundCount)
            .Select(i => { using var b = ProceduralArt.Render(ArtCatalog.Background(i)); return Hash(b); })
            .ToList();
        Assert.Equal(hashes.Count, hashes.Distinct().Count());
    }

    [Fact]
    public void Storm_video_flashes_on_a_strike_and_tolerates_any_time()
    {
        // Paints one frame at time t and averages its brightness over all pixels. The weights add
        // up to 1, so a white frame gives 255 and a black one 0; alpha is skipped.
        static double MeanLuminance(double t, int w = 270, int h = 200)
        {
            using var bmp = ProceduralArt.NewBitmap(w, h);
            using (var c = new SKCanvas(bmp))
            {
                ProceduralArt.RenderDuJieFrame(c, w, h, t);
            }

            var span = bmp.GetPixelSpan();
            double sum = 0;
            // Four bytes make a pixel, in the order red, green, blue, alpha.
            for (var i = 0; i < span.Length; i += 4)
            {
                sum += span[i] * 0.3 + span[i + 1] * 0.59 + span[i + 2] * 0.11;
            }

            return sum / (span.Length / 4);
        }
        // Compares a moment without lightning to one during a strike. The ratio of 1.3 leaves room
        // for small changes to the scene's overall brightness.
        var quiet = MeanLuminance(0.1);
        var strike = MeanLuminance(3.21);
        Assert.True(strike > quiet * 1.3, $"strike {strike:F1} vs quiet {quiet:F1}");
        // Times outside the clip are clamped, not an error: a late frame shows the end.
        Assert.Equal(MeanLuminance(ArtCatalog.DuJieVideoSeconds), MeanLuminance(99));
        // Exact equality of the averages is fair here, because equal pixels summed in the same
        // order give the same double.
        Assert.Equal(MeanLuminance(0), MeanLuminance(-1));
    }

    /// <summary>
    /// Covers the pixel bytes alone; width, height and colour type do not enter the hash.
    /// </summary>
    internal static string Hash(SKBitmap bmp) => Convert.ToHexString(SHA256.HashData(bmp.GetPixelSpan()));

    /// <summary>
    /// Yields pixels lazily, row by row, so the bitmap must not be disposed before the caller has
    /// finished enumerating.
    /// </summary>
    internal static IEnumerable<SKColor> Pixels(SKBitmap bmp)
    {
        for (var y = 0; y < bmp.Height; y++)
        {
            for (var x = 0; x < bmp.Width; x++)
            {
                yield return bmp.GetPixel(x, y);
            }
        }
    }

    /// <summary>
    /// Counts colours in a sample, stopping at 64, so the result is a lower bound and not the true
    /// number. A step of 28 bytes is 7 pixels of 4 bytes: a 96 x 96 picture has 9216 pixels, of
    /// which at most 1317 are read.
    /// </summary>
    internal static int DistinctColours(SKBitmap bmp)
    {
        var span = bmp.GetPixelSpan();
        var set = new HashSet<uint>();
        // Every 7th pixel is plenty to tell a picture from a flat fill.
        for (var i = 0; i + 3 < span.Length && set.Count < 64; i += 28)
        {
            set.Add(BitConverter.ToUInt32(span.Slice(i, 4)));
        }

        return set.Count;
    }
}

public class ArtPaintOrderTests
{
    [Fact]
    public void Pictures_are_painted_ahead_splash_first_and_each_once()
    {
        var order = ArtCatalog.PaintOrder();
        // Both sides are sorted before comparing, so a missing, extra or repeated key fails while
        // the order itself is left to the next assertion.
        Assert.Equal(ArtCatalog.All.Select(d => d.Key).Order(StringComparer.Ordinal), order.Order(StringComparer.Ordinal));
        Assert.Equal(ArtCatalog.FirstScene, order.Take(ArtCatalog.FirstScene.Count));

        // Every picture the splash shows is among those painted first: else its first frame paints it itself.
        using var h = new WoodenFish.Testing.GameHarness().StartAt(WoodenFish.Game.WoodenFishGame.Splash);
        h.Frame();
        var images = new List<WoodenFish.Engine.Image>();
        foreach (var root in h.Scene.RootObjects)
        {
            root.GetComponentsInChildren(images);
        }

        // Hidden objects and images without a sprite draw no picture, so they are left out.
        var shown = images.Where(i => i.GameObject.ActiveInHierarchy && i.Sprite is not null).Select(i => i.Sprite!.Texture.Name).Distinct().ToArray();
        // Guards the next check, which would pass on an empty list.
        Assert.NotEmpty(shown);
        Assert.All(shown, key => Assert.Contains(key, ArtCatalog.FirstScene));
    }
    /// <summary>
    /// Rows give skin, background, realm and merit as saved. A background of -1 means that nothing
    /// about backgrounds is stored, as for a new player.
    /// </summary>
    [Theory]
    [InlineData(1, -1, 0, 0)]
    [InlineData(3, 2, 13, 700000)]
    [InlineData(4, 1, 6, 40000)]
    [InlineData(2, 0, 4, 20000)] // a merit past its minor realm: the realm moves on as the scene opens
    [InlineData(9, 7, 99, 7000)] // a skin, background and realm outside the lists
    public void What_the_main_scene_shows_when_it_opens_is_painted_while_the_splash_shows(int skin, int background, int realm, int merit)
    {
        var order = ArtCatalog.PaintOrder();
        // Pins both the order and the count: first scene, then next scenes, with a key that is in
        // both counted once. Adding a picture to either list therefore changes PaintedOnSplash
        // too.
        Assert.Equal(ArtCatalog.FirstScene.Concat(ArtCatalog.NextScenes).Distinct(), order.Take(ArtCatalog.PaintedOnSplash));

        using var h = new WoodenFish.Testing.GameHarness();
        h.Store.SetInt(SaveKeys.SelectedSkin.Name, skin);
        h.Store.SetInt(SaveKeys.RealmIndex.Name, realm);
        h.Store.SetInt(SaveKeys.Merit.Name, merit);
        if (background >= 0)
        {
            h.Store.SetInt(SaveKeys.AppliedBackground.Name, background);
            // Stored alongside the applied background under a key that ends in its index, for
            // example PerPanul_2 for background 2.
            h.Store.SetInt("PerPanul_" + background, 1);
        }

        // read from the store as the start-up reads it, before the splash
        var own = MainScene.OpeningPictures(h.Store);
        h.StartAt(WoodenFish.Game.WoodenFishGame.Splash);
        h.Run(8); // the loading bar fills and the login panel shows
        var splash = Shown(h);
        // Goes straight to the main scene, then looks twice: after one frame and again a second
        // later. A picture that shows only at the opening, or only once the realm has moved on, is
        // caught by one of the two.
        h.Do(() => h.World.Scenes.LoadScene(1));
        h.Frame();
        var first = Shown(h);
        h.Run(1);
        var main = Shown(h);
        // A saved skin outside 1 to 4 falls back to the first, so the row with skin 9 expects fish
        // 1.
        Assert.Contains(ArtCatalog.Fish(skin is >= 1 and <= 4 ? skin : 1), main);

        // Pictures ready in time come from two places: the shared part of the paint order and
        // those picked from this player's save.
        var early = order.Take(ArtCatalog.PaintedOnSplash).Concat(own).ToHashSet();
        Assert.All(splash.Concat(first).Concat(main), key => Assert.Contains(key, early));

        // only the player's own: one fish, one striker, one background, a figure or two
        Assert.Single(own, k => k.StartsWith("fish/", StringComparison.Ordinal));
        Assert.Single(own, k => k.StartsWith("stick/", StringComparison.Ordinal));
        Assert.Single(own, k => k.StartsWith("bg/", StringComparison.Ordinal));
        Assert.InRange(own.Count(k => k.StartsWith("role/", StringComparison.Ordinal)), 1, 2);
    }

    [Fact]
    public void The_figure_of_every_realm_is_the_one_the_main_scene_shows_for_it()
    {
        // Realm indexes run from 0 to 15; the checks after the loop cover the values just outside.
        for (var realm = 0; realm < 16; realm++)
        {
            // A new harness per realm keeps saved values and scene state from carrying over to the
            // next.
            using var h = new WoodenFish.Testing.GameHarness();
            h.Store.SetInt(SaveKeys.RealmIndex.Name, realm);
            // The merit has to fit the realm, else the scene may move the realm on. Realm 3 gets
            // Thresholds[2]; realm 0 has no threshold before it and gets 0.
            h.Store.SetInt(SaveKeys.Merit.Name, realm == 0 ? 0 : Realms.Thresholds[realm - 1]);
            h.StartAt(1);
            h.Run(0.5);
            Assert.Contains(ArtCatalog.Role(Realms.FigureOf(realm)), Shown(h));
        }

        Assert.Equal(-1, Realms.FigureOf(16));
        Assert.Equal(-1, Realms.FigureOf(-1));
    }

    /// <summary>
    /// Lists the distinct texture names in the active scene, from both interface images and sprite
    /// renderers, leaving out inactive objects.
    /// </summary>
    private static string[] Shown(WoodenFish.Testing.GameHarness h)
    {
        var images = new List<WoodenFish.Engine.Image>();
        var sprites = new List<WoodenFish.Engine.SpriteRenderer>();
        foreach (var root in h.World.Scenes.ActiveScene!.RootObjects)
        {
            root.GetComponentsInChildren(images);
            root.GetComponentsInChildren(sprites);
        }

        // OfType also drops null sprites, so reading Texture after it cannot fail on an empty
        // image.
        return images.Where(i => i.GameObject.ActiveInHierarchy).Select(i => i.Sprite)
            .Concat(sprites.Where(r => r.GameObject.ActiveInHierarchy).Select(r => r.Sprite))
            .OfType<WoodenFish.Engine.Sprite>().Select(s => s.Texture.Name).Distinct().ToArray();
    }
}
