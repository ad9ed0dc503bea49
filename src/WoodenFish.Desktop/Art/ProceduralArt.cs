// Style: an ink-wash (水墨) cultivation world. Rice-paper grounds and misty layered ink
// mountains; warm wood, gold accents, jade and cinnabar as the colours that speak. Everything
// anti-aliased, built from soft gradients, glows and translucent washes laid one over another,
// as ink settles on damp paper. Pictures carry no text unless the text is the picture (adverts);
// the game draws its own texts.
//
// API (all static, thread-safe, deterministic: the same key gives the same pixels):
//   SKBitmap ProceduralArt.Render(string key)
//       A new Rgba8888 premultiplied bitmap of exactly the ArtCatalog size of the key; the
//       caller owns it. An unknown key gives a loud magenta placeholder, never an exception.
//   SKBitmap ProceduralArt.Render(string key, float scale)
//       The same picture painted at a fraction of that size (scale below 1), for a window that
//       shows it smaller: a quarter of the pixels at half size, and sharper than the full
//       picture shrunk by the GPU.
//   void ProceduralArt.RenderDuJieFrame(SKCanvas canvas, int width, int height, double seconds)
//       One frame of the tribulation video (ArtCatalog.DuJieVideo, 3.6 s), drawn live.
//   bool ProceduralArt.HasPainter(string key)
using SkiaSharp;
using WoodenFish.Game.Content;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Platform.Ads.Local;
using WoodenFish.UI;

namespace WoodenFish.Desktop.Art;

public static class ProceduralArt
{
    private delegate void Painter(SKCanvas canvas, ArtDef def);

    private static readonly Dictionary<string, Painter> Painters = BuildPainters();

    public static bool HasPainter(string key) => Painters.ContainsKey(key);

    /// <summary>Renders the picture of <paramref name="key"/>; a placeholder for an unknown key or a failed painter.</summary>
    public static SKBitmap Render(string key) => Render(key, 1f);

    /// <summary>
    /// Renders the picture at <paramref name="scale"/> of its catalogue size (1 or more: the
    /// catalogue size); a placeholder for an unknown key or a failed painter.
    /// </summary>
    public static SKBitmap Render(string key, float scale)
    {
        try
        {
            return RenderStrict(key, scale);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var def = ArtCatalog.TryGet(key, out var d) ? d : new ArtDef(key, 128, 128);
            return Placeholder(def);
        }
    }

    /// <summary>As <see cref="Render(string, float)"/>, but a painter's fault is thrown (tests use this).</summary>
    internal static SKBitmap RenderStrict(string key, float scale = 1f)
    {
        if (!ArtCatalog.TryGet(key, out var def))
        {
            return Placeholder(new ArtDef(key, 128, 128));
        }

        if (!Painters.TryGetValue(key, out var painter))
        {
            return Placeholder(def);
        }

        var (w, h) = ScaledSize(def, scale);
        var bmp = NewBitmap(w, h);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            if (w != def.Width || h != def.Height)
            {
                canvas.Scale((float)w / def.Width, (float)h / def.Height); // painters draw in catalogue pixels
            }

            painter(canvas, def);
            canvas.Flush();
        }
        return bmp;
    }

    /// <summary>The pixel size of a picture painted at <paramref name="scale"/> (never above the catalogue size).</summary>
    public static (int Width, int Height) ScaledSize(ArtDef def, float scale) =>
        scale >= 1f || !(scale > 0f)
            ? (def.Width, def.Height)
            : (Math.Max(1, (int)MathF.Round(def.Width * scale)), Math.Max(1, (int)MathF.Round(def.Height * scale)));

    /// <summary>One frame of the tribulation storm, <paramref name="seconds"/> from its start, filling the canvas area.</summary>
    public static void RenderDuJieFrame(SKCanvas canvas, int width, int height, double seconds, bool reduceFlashing = false) =>
        DuJieVideo.Frame(canvas, width, height, seconds, reduceFlashing);

    /// <summary>An empty Rgba8888 premultiplied bitmap, the format every picture comes in (handy for video frames).</summary>
    public static SKBitmap NewBitmap(int width, int height) =>
        new(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));

    private static SKBitmap Placeholder(ArtDef def)
    {
        var bmp = NewBitmap(Math.Max(1, def.Width), Math.Max(1, def.Height));
        using var c = new SKCanvas(bmp);
        float w = bmp.Width, h = bmp.Height, cell = Math.Max(8, Math.Min(w, h) / 8);
        c.Clear(new SKColor(0xff, 0x00, 0xcc));
        using (var dark = Ink.Fill(SKColors.Black))
        {
            for (var y = 0; y * cell < h; y++)
            {
                for (var x = 0; x * cell < w; x++)
                {
                    if ((x + y) % 2 == 0)
                    {
                        c.DrawRect(x * cell, y * cell, cell, cell, dark);
                    }
                }
            }
        }

        using (var cross = Ink.Stroke(SKColors.Yellow, Math.Max(2, Math.Min(w, h) / 24)))
        {
            c.DrawLine(0, 0, w, h, cross);
            c.DrawLine(w, 0, 0, h, cross);
            c.DrawRect(1, 1, w - 2, h - 2, cross);
        }
        c.Flush();
        return bmp;
    }

    private static Dictionary<string, Painter> BuildPainters()
    {
        var p = new Dictionary<string, Painter>(StringComparer.Ordinal)
        {
            [ArtCatalog.Background0] = (c, d) => Backgrounds.CloudSeaMountains(c, d.Width, d.Height),
            [ArtCatalog.Background1] = (c, d) => Backgrounds.GoldenSummit(c, d.Width, d.Height),
            [ArtCatalog.Background2] = (c, d) => Backgrounds.BambooMoon(c, d.Width, d.Height),
            [ArtCatalog.Splash] = (c, d) => Backgrounds.Sunrise(c, d.Width, d.Height),
            [ArtCatalog.Light] = (c, d) => Effects.Light(c, d.Width, d.Height),
            [ArtCatalog.DuJieFail] = (c, d) => Effects.Fail(c, d.Width, d.Height),
            [ArtCatalog.DuJieSuccess] = (c, d) => Effects.Success(c, d.Width, d.Height),
            // The still of the video: the moment of the biggest strike.
            [ArtCatalog.DuJieVideo] = (c, d) => DuJieVideo.Frame(c, d.Width, d.Height, 3.22),

            [ArtCatalog.IconStone] = (c, d) => Icons.Stone(c, d.Width, d.Height),
            [ArtCatalog.IconMerit] = (c, d) => Icons.Merit(c, d.Width, d.Height),
            [ArtCatalog.IconVideo] = (c, d) => Icons.Video(c, d.Width, d.Height),
            [ArtCatalog.IconGear] = (c, d) => Icons.Gear(c, d.Width, d.Height),
            [UiArt.Close] = (c, d) => Icons.Close(c, d.Width, d.Height),
            [ArtCatalog.IconArrowLeft] = (c, d) => Icons.Arrow(c, d.Width, d.Height, -1),
            [ArtCatalog.IconArrowRight] = (c, d) => Icons.Arrow(c, d.Width, d.Height, 1),
            [ArtCatalog.IconCheck] = (c, d) => Icons.Check(c, d.Width, d.Height),
            [ArtCatalog.IconLock] = (c, d) => Icons.Lock(c, d.Width, d.Height),
            [ArtCatalog.IconUp] = (c, d) => Icons.Triangle(c, d.Width, d.Height, up: true),
            [ArtCatalog.IconDown] = (c, d) => Icons.Triangle(c, d.Width, d.Height, up: false),

            [ArtCatalog.NavShop] = (c, d) => Icons.Nav(c, d.Width, d.Height, "shop"),
            [ArtCatalog.NavBackground] = (c, d) => Icons.Nav(c, d.Width, d.Height, "bg"),
            [ArtCatalog.NavGame] = (c, d) => Icons.Nav(c, d.Width, d.Height, "game"),
            [ArtCatalog.NavStock] = (c, d) => Icons.Nav(c, d.Width, d.Height, "stock"),
            [ArtCatalog.NavRank] = (c, d) => Icons.Nav(c, d.Width, d.Height, "rank"),

            [UiArt.Panel] = (c, d) => UiPieces.Panel(c, d.Width, d.Height),
            [UiArt.PanelDark] = (c, d) => UiPieces.PanelDark(c, d.Width, d.Height),
            [UiArt.Title] = (c, d) => UiPieces.Title(c, d.Width, d.Height),
            [UiArt.ButtonGold] = (c, d) => UiPieces.Button(c, d.Width, d.Height, Palette.GoldLight, Palette.Gold, new SKColor(0xb0, 0x7a, 0x22), Palette.GoldDeep),
            [UiArt.ButtonJade] = (c, d) => UiPieces.Button(c, d.Width, d.Height, Palette.JadeLight, Palette.Jade, Palette.JadeDeep, new SKColor(0x12, 0x40, 0x34)),
            [UiArt.ButtonCinnabar] = (c, d) => UiPieces.Button(c, d.Width, d.Height, Palette.CinnabarLight, Palette.Cinnabar, Palette.CinnabarDeep, new SKColor(0x5a, 0x14, 0x0e)),
            [UiArt.ButtonInk] = (c, d) => UiPieces.Button(c, d.Width, d.Height, Palette.InkSoft, Palette.Ink2, Palette.Ink, Palette.Gold),
            [UiArt.Toast] = (c, d) => UiPieces.Toast(c, d.Width, d.Height),
            [UiArt.BarBackground] = (c, d) => UiPieces.BarBackground(c, d.Width, d.Height),
            [UiArt.BarFill] = (c, d) => UiPieces.BarFill(c, d.Width, d.Height),
            [UiArt.SliderTrack] = (c, d) => UiPieces.SliderTrack(c, d.Width, d.Height),
            [UiArt.SliderFill] = (c, d) => UiPieces.SliderFill(c, d.Width, d.Height),
            [UiArt.SliderHandle] = (c, d) => UiPieces.SliderHandle(c, d.Width, d.Height),
            [UiArt.ToggleOff] = (c, d) => UiPieces.Toggle(c, d.Width, d.Height, on: false),
            [UiArt.ToggleOn] = (c, d) => UiPieces.Toggle(c, d.Width, d.Height, on: true),
            [UiArt.Input] = (c, d) => UiPieces.Input(c, d.Width, d.Height),
            [UiArt.Row] = (c, d) => UiPieces.Row(c, d.Width, d.Height),
            [UiArt.White] = (c, _) => UiPieces.Plain(c, SKColors.White),
            [UiArt.Dim] = (c, _) => UiPieces.Plain(c, SKColors.Black),
            [UiArt.AvatarFrame] = (c, d) => UiPieces.AvatarFrame(c, d.Width, d.Height),
            [UiArt.Seal] = (c, d) => UiPieces.Seal(c, d.Width, d.Height),
            [UiArt.AvatarEmpty] = (c, d) => UiPieces.AvatarEmpty(c, d.Width, d.Height),
            [UiArt.Chip] = (c, d) => UiPieces.Chip(c, d.Width, d.Height),
            [UiArt.Pill] = (c, d) => UiPieces.Pill(c, d.Width, d.Height),

            [LocalAdArt.Promo(1)] = (c, d) => Adverts.Tea(c, d.Width, d.Height),
            [LocalAdArt.Promo(2)] = (c, d) => Adverts.SwordSchool(c, d.Width, d.Height),
            [LocalAdArt.Promo(3)] = (c, d) => Adverts.Elixir(c, d.Width, d.Height),
            [LocalAdArt.Banner] = (c, d) => Adverts.Banner(c, d.Width, d.Height),
            [AccountArt.Logo] = (c, d) => Emblems.AccountLogo(c, d.Width, d.Height),
        };
        for (var skin = 1; skin <= ArtCatalog.SkinCount; skin++)
        {
            var k = skin;
            p[ArtCatalog.Fish(k)] = (c, d) => WoodenFishArt.Fish(c, k, d.Width, d.Height);
            p[ArtCatalog.Stick(k)] = (c, d) => WoodenFishArt.Stick(c, k, d.Width, d.Height);
        }
        for (var realm = 0; realm < ArtCatalog.RoleCount; realm++)
        {
            var r = realm;
            p[ArtCatalog.Role(r)] = (c, d) => Cultivators.Draw(c, r, d.Width, d.Height);
        }
        for (var i = 0; i < ArtCatalog.StockLogoCount; i++)
        {
            var n = i;
            p[ArtCatalog.StockLogo(n)] = (c, d) => Emblems.StockLogo(c, n, d.Width, d.Height);
        }
        return p;
    }
}
