using SkiaSharp;

namespace WoodenFish.Desktop.Art;

/// <summary>
/// The typeface for texts drawn into pictures: the font shipped in assets/fonts (beside the
/// program, or the repository's while developing), then an installed LXGW WenKai, then
/// whatever the system has for Chinese. A text the first face cannot show falls through to
/// the next one that can.
/// </summary>
internal static class ArtFonts
{
    private static readonly Lazy<SKTypeface[]> Faces = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    public static SKTypeface For(string text)
    {
        var faces = Faces.Value;
        foreach (var f in faces)
        {
            if (f.ContainsGlyphs(text))
            {
                return f;
            }
        }

        return faces[0];
    }

    private static SKTypeface[] Load()
    {
        var faces = new List<SKTypeface>();
        foreach (var file in Candidates())
        {
            try
            {
                var tf = SKTypeface.FromFile(file);
                if (tf != null)
                {
                    faces.Add(tf);
                }
            }
            catch (IOException)
            {
                // Unreadable file: try the next one.
            }
        }
        var system = SKFontManager.Default.MatchCharacter('灵');
        if (system != null)
        {
            faces.Add(system);
        }

        faces.Add(SKTypeface.Default);
        return faces.ToArray();
    }

    private static IEnumerable<string> Candidates()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var dir in FontDirectories())
        {
            if (!Directory.Exists(dir))
            {
                continue;
            }

            foreach (var f in Directory.EnumerateFiles(dir).Where(IsFont).OrderBy(f => f, StringComparer.Ordinal))
            {
                if (seen.Add(Path.GetFullPath(f)))
                {
                    yield return f;
                }
            }
        }
        foreach (var f in new[]
                 {
                     "/usr/share/fonts/truetype/lxgw/LXGWWenKai-Regular.ttf",
                     "/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf",
                 })
        {
            if (File.Exists(f) && seen.Add(f))
            {
                yield return f;
            }
        }
    }

    private static bool IsFont(string f) =>
        f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static IEnumerable<string> FontDirectories()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (var depth = 0; dir != null && depth < 8; depth++, dir = dir.Parent)
        {
            yield return Path.Combine(dir.FullName, "assets", "fonts");
        }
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
