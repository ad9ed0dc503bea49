using SkiaSharp;

namespace WoodenFish.Desktop.Text;

/// <summary>Finds a system typeface that has a character, preferring fonts for the given languages (BCP 47); null when none has it.</summary>
public delegate SKTypeface? FallbackMatcher(int codepoint, string[] languages);

/// <summary>
/// The game's typeface (the shipped CJK subset) with the metrics layout needs, and the system's
/// fonts for every character the subset lacks (a player's name in any script): each such
/// character is matched once to the system's best font for it (fontconfig, DirectWrite or Core
/// Text through Skia's font manager, told the text's language) and measured and drawn at the same
/// size, on the same baseline, with the shipped face's line metrics. Advances are linear
/// (unhinted) and per em, so a layout does not change with the window's size. A character no
/// font has shows as a box, and the first such character is logged once.
/// </summary>
public sealed class FontFace : IDisposable
{
    public const string FileName = "WoodenFishKai-Regular.ttf";

    /// <summary>Width of the placeholder box that stands for a character the font lacks, per em.</summary>
    public const float MissingAdvance = 0.6f;

    /// <summary>The face index of a character no font has (it shows as a box).</summary>
    public const int Missing = -1;

    /// <summary>The language the game's own texts are in: it decides the fallback for characters of several languages.</summary>
    public const string TextLanguage = "zh-Hans";

    /// <summary>Ids from here on stand for clusters of several characters (<see cref="ClusterId"/>), past every code point.</summary>
    public const int FirstCluster = 0x110000;

    /// <summary>BCP 47 for text in emoji presentation: colour emoji fonts are matched for it.</summary>
    public const string EmojiLanguage = "und-Zsye";

    private const float MeasureSize = 256f;
    private readonly SKFont _measure;
    private readonly Dictionary<int, float> _advances = new();
    private readonly Dictionary<int, bool> _has = new();
    private readonly Dictionary<int, int> _faceOf = new();
    private readonly Dictionary<int, bool> _colour = new();
    private readonly List<(SKTypeface Typeface, SKFont Measure)> _faces = new();
    private readonly List<string> _clusters = new();
    private readonly Dictionary<string, int> _clusterIds = new(StringComparer.Ordinal);
    private readonly FallbackMatcher _fallback;
    private readonly bool _ownsTypeface;
    private bool _warned;
    private static readonly Lazy<SKTypeface?> Shared = new(() => FindShipped() is { } path ? Open(path) : null, LazyThreadSafetyMode.ExecutionAndPublication);

    public FontFace(SKTypeface typeface, FallbackMatcher? fallback = null)
        : this(typeface, ownsTypeface: true, fallback ?? NoFallback)
    {
    }

    private FontFace(SKTypeface typeface, bool ownsTypeface, FallbackMatcher fallback)
    {
        _ownsTypeface = ownsTypeface;
        _fallback = fallback;
        Typeface = typeface;
        _measure = NewMeasure(typeface);
        _faces.Add((typeface, _measure));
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

    /// <summary>Told once, the first time a character has no font at all.</summary>
    public Action<string>? Warn { get; set; }

    /// <summary>Fonts in use: the shipped one and the fallbacks matched so far.</summary>
    public int FaceCount => _faces.Count;

    /// <summary>The system's fonts (<see cref="SystemFonts"/>).</summary>
    public static readonly FallbackMatcher SystemFallback = MatchSystemFont;

    /// <summary>No fallback: what the shipped font lacks is a box.</summary>
    public static readonly FallbackMatcher NoFallback = static (_, _) => null;

    /// <summary>The shipped font's typeface, loaded once for the process (the host's text and the
    /// art's both use it, so the file is mapped once); null when the font is missing or unreadable.</summary>
    public static SKTypeface? SharedShipped => Shared.Value;

    /// <summary>The shipped font (beside the program, else in the repository checkout), with the system's fonts behind it unless told otherwise.</summary>
    public static FontFace LoadShipped() => LoadShipped(SystemFallback);

    public static FontFace LoadShipped(FallbackMatcher fallback)
    {
        var path = FindShipped() ?? throw new FileNotFoundException($"font {FileName} not found in assets/fonts");
        var tf = Shared.Value ?? throw new InvalidDataException($"font {path} could not be read");
        return new FontFace(tf, ownsTypeface: false, fallback);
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

    /// <summary>
    /// The id that stands for a cluster of several characters shaped together (see
    /// <see cref="Graphemes"/>): laid out, measured and drawn as one glyph.
    /// </summary>
    public int ClusterId(string cluster)
    {
        if (!_clusterIds.TryGetValue(cluster, out var id))
        {
            id = FirstCluster + _clusters.Count;
            _clusters.Add(cluster);
            _clusterIds[cluster] = id;
        }

        return id;
    }

    public static bool IsCluster(int id) => id >= FirstCluster;

    /// <summary>The characters of a cluster id.</summary>
    public string ClusterText(int id) => _clusters[id - FirstCluster];

    /// <summary>The shipped font has the character (a cluster: never, it is shaped).</summary>
    public bool Has(int codepoint)
    {
        if (IsCluster(codepoint))
        {
            return false;
        }

        if (!_has.TryGetValue(codepoint, out var has))
        {
            has = Typeface.ContainsGlyph(codepoint);
            _has[codepoint] = has;
        }

        return has;
    }

    /// <summary>
    /// Which face draws the character: 0 the shipped one, above it a fallback, <see cref="Missing"/>
    /// when no font has it. Matched once per character.
    /// </summary>
    public int FaceIndex(int codepoint)
    {
        if (Has(codepoint))
        {
            return 0;
        }

        if (_faceOf.TryGetValue(codepoint, out var index))
        {
            return index;
        }

        index = Missing;
        if (IsCluster(codepoint))
        {
            index = ClusterFace(ClusterText(codepoint));
        }
        else if (!IsInvisible(codepoint) && _fallback(codepoint, Languages(codepoint)) is { } found && found.ContainsGlyph(codepoint))
        {
            index = IndexOf(found);
        }
        else if (!IsInvisible(codepoint) && !_warned)
        {
            _warned = true;
            Warn?.Invoke($"Text: no font here has U+{codepoint:X4}; it shows as a box (install fonts for it, e.g. Noto CJK and Noto Color Emoji; said once)");
        }

        _faceOf[codepoint] = index;
        return index;
    }

    /// <summary>The typeface of a face index (0: the shipped one).</summary>
    public SKTypeface TypefaceAt(int index) => _faces[index].Typeface;

    /// <summary>
    /// The face's glyphs carry their own colours (a colour emoji font: bitmap, layered or SVG
    /// glyphs), even those that happen to be grey: drawn as they are, not in the text's colour.
    /// </summary>
    public bool IsColourFace(int index)
    {
        if (index <= 0)
        {
            return false;
        }

        if (!_colour.TryGetValue(index, out var colour))
        {
            var tags = _faces[index].Typeface.GetTableTags();
            colour = tags.Contains(Tag("CBDT")) || tags.Contains(Tag("COLR")) || tags.Contains(Tag("sbix")) || tags.Contains(Tag("SVG "));
            _colour[index] = colour;
        }

        return colour;
    }

    private static uint Tag(string t) => ((uint)t[0] << 24) | ((uint)t[1] << 16) | ((uint)t[2] << 8) | t[3];

    /// <summary>Pen advance per em; nothing for a character that shows nothing; the placeholder's width for one no font has.</summary>
    public float Advance(int codepoint)
    {
        if (_advances.TryGetValue(codepoint, out var adv))
        {
            return adv;
        }

        var face = FaceIndex(codepoint);
        if (face == Missing)
        {
            adv = IsInvisible(codepoint) ? 0f : MissingAdvance;
        }
        else if (IsCluster(codepoint))
        {
            adv = Shaping.Shape(_faces[face].Measure, ClusterText(codepoint)).Advance / MeasureSize;
        }
        else
        {
            var (typeface, measure) = _faces[face];
            Span<ushort> glyph = stackalloc ushort[1];
            glyph[0] = typeface.GetGlyph(codepoint);
            Span<float> width = stackalloc float[1];
            measure.GetGlyphWidths(glyph, width, Span<SKRect>.Empty, null);
            adv = width[0] / MeasureSize;
        }

        _advances[codepoint] = adv;
        return adv;
    }

    /// <summary>
    /// Characters that only steer the ones around them (joiners, variation selectors, byte order
    /// marks): they take no room and draw nothing when no font maps them.
    /// </summary>
    public static bool IsInvisible(int codepoint) =>
        codepoint is (>= 0x200B and <= 0x200F) or 0x2060 or 0xFEFF or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF) or 0x00AD;

    /// <summary>
    /// The languages a character's fallback is asked for: its script's own where it has one
    /// (Hangul: Korean, kana: Japanese, emoji: the emoji script, which colour emoji fonts declare),
    /// then the game's, so shared characters (Han, punctuation) get the forms a Chinese reader expects.
    /// </summary>
    public static string[] Languages(int codepoint) => codepoint switch
    {
        (>= 0x1100 and <= 0x11FF) or (>= 0x3130 and <= 0x318F) or (>= 0xA960 and <= 0xA97F) or (>= 0xAC00 and <= 0xD7FF) => ["ko", TextLanguage],
        (>= 0x3040 and <= 0x30FF) or (>= 0x31F0 and <= 0x31FF) or (>= 0xFF66 and <= 0xFF9F) => ["ja", TextLanguage],
        (>= 0x1F000 and <= 0x1FAFF) or (>= 0x2600 and <= 0x27BF) => [EmojiLanguage, TextLanguage],
        _ => [TextLanguage],
    };

    /// <summary>
    /// The face a cluster is shaped with: one that has every character of it (the shipped one
    /// first, then the fallbacks of its characters), so its marks are placed by the font that
    /// drew its base; else its first character's.
    /// </summary>
    private int ClusterFace(string cluster)
    {
        var chars = new List<int>();
        foreach (var r in cluster.EnumerateRunes())
        {
            if (!IsInvisible(r.Value))
            {
                chars.Add(r.Value);
            }
        }

        if (chars.Count == 0)
        {
            return Missing;
        }

        if (chars.TrueForAll(Has))
        {
            return 0;
        }

        foreach (var c in chars)
        {
            var face = FaceIndex(c);
            if (face > 0 && chars.TrueForAll(_faces[face].Typeface.ContainsGlyph))
            {
                return face;
            }
        }

        return FaceIndex(chars[0]);
    }

    private int IndexOf(SKTypeface found)
    {
        for (var i = 1; i < _faces.Count; i++)
        {
            var known = _faces[i].Typeface;
            if (known.Handle == found.Handle || (known.FamilyName == found.FamilyName && known.FontStyle.Weight == found.FontStyle.Weight &&
                known.FontStyle.Slant == found.FontStyle.Slant && known.FontStyle.Width == found.FontStyle.Width))
            {
                return i;
            }
        }

        _faces.Add((found, NewMeasure(found)));
        return _faces.Count - 1;
    }

    private static SKFont NewMeasure(SKTypeface typeface) =>
        new(typeface, MeasureSize) { LinearMetrics = true, Subpixel = true, Hinting = SKFontHinting.None };

    private static SKTypeface? MatchSystemFont(int codepoint, string[] languages) => SystemFonts.Match(codepoint, languages);

    public void Dispose()
    {
        foreach (var (_, measure) in _faces)
        {
            measure.Dispose();
        }

        if (_ownsTypeface)
        {
            Typeface.Dispose();
        }
    }
}
