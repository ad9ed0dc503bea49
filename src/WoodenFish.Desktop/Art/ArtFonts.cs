using SkiaSharp;
using WoodenFish.Desktop.Text;

namespace WoodenFish.Desktop.Art;

/// <summary>
/// The typeface for texts drawn into pictures: the font shipped in assets/fonts (beside the
/// program, or the repository's while developing), then an installed LXGW WenKai, then
/// whatever the system has for Chinese. A text the first face cannot show falls through to
/// the next one that can.
/// </summary>
internal static class ArtFonts
{
    // The shipped face is the one the host's text uses (one mapping of the file for both); the
    // fallbacks, which ask fontconfig about the system's fonts, only load for a text it cannot show.
    private static readonly Lazy<SKTypeface?> Shipped = new(() => FontFace.SharedShipped, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<SKTypeface[]> Fallbacks = new(LoadFallbacks, LazyThreadSafetyMode.ExecutionAndPublication);

    public static SKTypeface For(string text)
    {
        if (Shipped.Value is { } shipped && shipped.ContainsGlyphs(text))
        {
            return shipped;
        }

        var fallbacks = Fallbacks.Value;
        foreach (var f in fallbacks)
        {
            if (f.ContainsGlyphs(text))
            {
                return f;
            }
        }

        return Shipped.Value ?? fallbacks[^1];
    }

    private static SKTypeface[] LoadFallbacks()
    {
        var faces = new List<SKTypeface>();
        foreach (var file in new[]
                 {
                     "/usr/share/fonts/truetype/lxgw/LXGWWenKai-Regular.ttf",
                     "/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf",
                 })
        {
            try
            {
                if (File.Exists(file) && SKTypeface.FromFile(file) is { } tf)
                {
                    faces.Add(tf);
                }
            }
            catch (IOException)
            {
                // Unreadable file: try the next one.
            }
        }

        // the system's font for Chinese (Skia's manager matches nothing on Linux: fontconfig is asked there)
        if (SystemFonts.Match('灵', [FontFace.TextLanguage]) is { } system)
        {
            faces.Add(system);
        }

        faces.Add(SKTypeface.Default);
        return faces.ToArray();
    }
}

/// <summary>Text drawing for pictures: filled, outlined, with an optional glow.</summary>
internal static class ArtText
{
    public static SKFont Font(string text, float size, bool bold = false) => new(ArtFonts.For(text), size)
    {
        Embolden = bold,
        Subpixel = true,
        Edging = SKFontEdging.Antialias,
    };

    public static float Measure(string text, float size, bool bold = false)
    {
        using var font = Font(text, size, bold);
        return font.MeasureText(text);
    }

    /// <summary>Draws text with its baseline at y; stroke and glow are optional.</summary>
    public static void Draw(SKCanvas c, string text, float x, float y, float size, SKPaint fill,
        SKTextAlign align = SKTextAlign.Center, bool bold = false, SKColor? outline = null, float outlineWidth = 0,
        SKColor? glow = null, float glowSigma = 6f)
    {
        using var font = Font(text, size, bold);
        if (glow is { } g)
        {
            using var gp = new SKPaint { IsAntialias = true, Color = g, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, glowSigma) };
            c.DrawText(text, x, y, align, font, gp);
        }
        if (outline is { } o && outlineWidth > 0)
        {
            using var op = new SKPaint
            {
                IsAntialias = true,
                Color = o,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = outlineWidth,
                StrokeJoin = SKStrokeJoin.Round,
            };
            c.DrawText(text, x, y, align, font, op);
        }
        c.DrawText(text, x, y, align, font, fill);
    }
}
