using SkiaSharp;

namespace WoodenFish.Desktop.Text;

/// <summary>
/// The game's one typeface (the shipped CJK subset) with the metrics layout needs. Advances
/// are linear (unhinted) and per em, so a layout does not change with the window's size.
/// </summary>
public sealed class FontFace : IDisposable
{
    public const string FileName = "WoodenFishKai-Regular.ttf";

    /// <summary>Width of the placeholder box that stands for a character the font lacks, per em.</summary>
    public const float MissingAdvance = 0.6f;

    private const float MeasureSize = 256f;
    private readonly SKFont _measure;
    private readonly Dictionary<int, float> _advances = new();
    private readonly Dictionary<int, bool> _has = new();
    private readonly bool _ownsTypeface;
    private static readonly Lazy<SKTypeface?> Shared = new(() => FindShipped() is { } path ? Open(path) : null, LazyThreadSafetyMode.ExecutionAndPublication);

    public FontFace(SKTypeface typeface)
        : this(typeface, ownsTypeface: true)
    {
    }

    private FontFace(SKTypeface typeface, bool ownsTypeface)
    {
        _ownsTypeface = ownsTypeface;
        Typeface = typeface;
        _measure = new SKFont(typeface, MeasureSize) { LinearMetrics = true, Subpixel = true, Hinting = SKFontHinting.None };
        var m = _measure.Metrics;
        Ascent = -m.Ascent / MeasureSize;
        Descent = m.Descent / MeasureSize;
    }

    public SKTypeface Typeface { get; }

    /// <summary>Above the baseline, per em (positive).</summary>
    public float Ascent { get; }

    /// <summary>Below the baseline, per em (positive).</summary>
    public float Descent { get; }

    public float LineHeight => Ascent + Descent;

    /// <summary>The shipped font's typeface, loaded once for the process (the host's text and the
    /// art's both use it, so the file is mapped once); null when the font is missing or unreadable.</summary>
    public static SKTypeface? SharedShipped => Shared.Value;

    /// <summary>The shipped font: beside the program (assets/fonts), else in the repository checkout.</summary>
    public static FontFace LoadShipped()
    {
        var path = FindShipped() ?? throw new FileNotFoundException($"font {FileName} not found in assets/fonts");
        var tf = Shared.Value ?? throw new InvalidDataException($"font {path} could not be read");
        return new FontFace(tf, ownsTypeface: false);
    }

    /// <summary>
    /// The font read through a file stream rather than mapped: each glyph the game draws is read
    /// on its own, where a mapping brings in the pages around every glyph touched (a few dozen
    /// glyphs spread over the file were 2 MB resident).
    /// </summary>
    private static SKTypeface? Open(string path)
    {
        var stream = new SKFileStream(path);
        if (!stream.IsValid)
        {
            stream.Dispose();
            return null;
        }

        return SKTypeface.FromStream(stream);
    }

    public static string? FindShipped()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "fonts", FileName);
            if (File.Exists(candidate))
            {
                return candidate;
            }

            dir = dir.Parent;
        }

        return null;
    }

    public bool Has(int codepoint)
    {
        if (!_has.TryGetValue(codepoint, out var has))
        {
            has = Typeface.ContainsGlyph(codepoint);
            _has[codepoint] = has;
        }

        return has;
    }

    /// <summary>Pen advance per em; the placeholder's width for a character the font lacks.</summary>
    public float Advance(int codepoint)
    {
        if (_advances.TryGetValue(codepoint, out var adv))
        {
            return adv;
        }

        if (!Has(codepoint))
        {
            adv = MissingAdvance;
        }
        else
        {
            Span<ushort> glyph = stackalloc ushort[1];
            glyph[0] = Typeface.GetGlyph(codepoint);
            Span<float> width = stackalloc float[1];
            _measure.GetGlyphWidths(glyph, width, Span<SKRect>.Empty, null);
            adv = width[0] / MeasureSize;
        }

        _advances[codepoint] = adv;
        return adv;
    }

    public void Dispose()
    {
        _measure.Dispose();
        if (_ownsTypeface)
        {
            Typeface.Dispose();
        }
    }
}
