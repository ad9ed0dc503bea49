using SkiaSharp;

namespace WoodenFish.Desktop.Text;

/// <summary>Where the atlas's pages live on the GPU (an SDL texture each); tests keep them in memory.</summary>
public interface IAtlasPageStore
{
    /// <summary>Makes page <paramref name="index"/>, <paramref name="width"/> pixels wide and <paramref name="rows"/> tall, transparent.</summary>
    void CreatePage(int index, int width, int rows);

    /// <summary>Makes page <paramref name="index"/> <paramref name="rows"/> tall, keeping its pixels; the new rows are transparent.</summary>
    void GrowPage(int index, int rows);

    /// <summary>Copies a premultiplied RGBA bitmap into a page at (x, y).</summary>
    void Upload(int index, int x, int y, SKBitmap bitmap);
}

/// <summary>
/// A rasterised glyph: its place in a page and the offset of its bitmap from the pen, in pixels.
/// <see cref="Color"/>: its own colours (an emoji), drawn as they are instead of in the text's colour.
/// </summary>
public readonly record struct AtlasGlyph(int Page, int X, int Y, int Width, int Height, float OffsetX, float OffsetY, bool Color = false)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}

/// <summary>
/// Glyphs rasterised by Skia on first use, at the pixel size they are shown at, into pages
/// that are added as they fill (never rebuilt). Each page starts with a small white block so
/// solid rectangles draw from the same texture as text and share its batches.
/// </summary>
/// <remarks>
/// A page is packed <see cref="PageSize"/> across and at most <see cref="PageRows"/> down, but its
/// texture starts only <see cref="FirstRows"/> tall: the splash's texts fill a tenth of a page.
/// When a picture or glyph runs past it, the texture grows four times taller (never past
/// <see cref="PageRows"/>): old and new texture both exist while it is copied, so few large steps
/// cost less at their peak than many small ones. A page is capped at a little more than the
/// largest picture it takes: with a software renderer every row costs 8 KB, and a game's screens
/// fill about 530 rows, so a page of 640 (5 MB) holds them where a square page grew to 1,024 rows
/// (8 MB, and 10 MB while growing); more opens a new page, which starts short again. Nothing
/// placed moves: only the page's height, and so its texture coordinates' v, change (<see cref="Rows"/>).
/// </remarks>
public sealed class GlyphAtlas : IDisposable
{
    /// <summary>Sizes are kept to quarter pixels: close enough to be crisp, few enough to share.</summary>
    public const float SizeStep = 0.25f;

    private const int WhiteBlock = 4;

    /// <summary>How many times taller a page's texture grows when something runs past it.</summary>
    public const int GrowthFactor = 4;
    private readonly FontFace _font;
    private readonly IAtlasPageStore _store;
    private readonly List<SkylinePacker> _pages = new();
    private readonly List<int> _rows = new();
    private readonly Dictionary<(int Cp, int SizeQ, int OutlineQ), AtlasGlyph> _glyphs = new();
    private readonly Dictionary<(int Face, int SizeQ), SKFont> _fonts = new();
    private readonly SKPaint _paint = new() { Color = SKColors.White, IsAntialias = true };
    private readonly SKPaint _outlinePaint = new()
    {
        Color = SKColors.White,
        IsAntialias = true,
        Style = SKPaintStyle.StrokeAndFill,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>The rows a page is capped at by default: a picture of the largest side the atlas takes (600), its padding and the white block's.</summary>
    public const int DefaultPageRows = 640;

    public GlyphAtlas(FontFace font, IAtlasPageStore store, int pageSize = 2048, int firstRows = 256, int pageRows = DefaultPageRows)
    {
        _font = font;
        _store = store;
        PageSize = pageSize;
        PageRows = Math.Clamp(pageRows, WhiteBlock + 1, pageSize);
        FirstRows = Math.Clamp(firstRows, WhiteBlock + 1, PageRows);
    }

    /// <summary>Pixels across a page.</summary>
    public int PageSize { get; }

    /// <summary>The most rows a page's texture grows to.</summary>
    public int PageRows { get; }

    /// <summary>How tall a page's texture is made at first.</summary>
    public int FirstRows { get; }

    /// <summary>How tall page <paramref name="page"/>'s texture is now (its texture coordinates' v count these rows).</summary>
    public int Rows(int page) => _rows[page];

    /// <summary>Pages whose texture grew so far.</summary>
    public int Grown { get; private set; }

    public int PageCount => _pages.Count;

    public int GlyphCount => _glyphs.Count;

    /// <summary>Glyphs rasterised so far (a count that must stay still while nothing new is shown).</summary>
    public int Rasterised { get; private set; }

    /// <summary>Centre of the white block of a page, in pixels (for solid fills).</summary>
    public static (float U, float V) WhiteTexel => (WhiteBlock / 2f, WhiteBlock / 2f);

    public static int QuantiseSize(float pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize / SizeStep));

    /// <summary>Makes sure page 0 exists (for solid fills before any text).</summary>
    public void EnsurePage()
    {
        if (_pages.Count == 0)
        {
            AddPage();
        }
    }

    /// <summary>
    /// The glyph for a code point at a pixel size, from the shipped font or the fallback that has
    /// it; the placeholder box when no font has it; nothing for a character that shows nothing.
    /// With <paramref name="outlinePixels"/> it is the glyph grown by that many pixels all round:
    /// the outline behind a text, drawn as one quad a glyph instead of eight offset copies (a
    /// colour glyph has none: its own picture is its edge).
    /// </summary>
    public AtlasGlyph Get(int codepoint, float pixelSize, float outlinePixels = 0)
    {
        var q = QuantiseSize(pixelSize);
        var o = outlinePixels > 0 ? QuantiseSize(outlinePixels) : 0;
        var face = _font.FaceIndex(codepoint);
        if (face == FontFace.Missing && FontFace.IsInvisible(codepoint))
        {
            return default;
        }

        var key = (face == FontFace.Missing ? -1 : codepoint, q, o);
        if (_glyphs.TryGetValue(key, out var g))
        {
            return g;
        }

        if (o > 0 && _font.IsColourFace(face))
        {
            g = default;
        }
        else
        {
            g = Rasterise(key.Item1, face, q * SizeStep, o * SizeStep);
        }

        _glyphs[key] = g;
        return g;
    }

    /// <summary>
    /// <see cref="Get"/> for each of a layout's glyphs, in order, looked up once and kept on the
    /// layout until it is drawn at another size (its array then filled again in place: no garbage).
    /// </summary>
    internal AtlasGlyph[] GlyphsFor(TextLayoutResult layout, float pixelSize, float outlinePixels = 0)
    {
        var q = QuantiseSize(pixelSize);
        var o = outlinePixels > 0 ? QuantiseSize(outlinePixels) : 0;
        ref var slot = ref o == 0 ? ref layout.PlainGlyphs : ref layout.OutlineGlyphs;
        if (slot is { } run && ReferenceEquals(run.Atlas, this) && run.SizeQ == q && run.OutlineQ == o)
        {
            return run.Glyphs;
        }

        var placed = layout.Glyphs;
        slot ??= new GlyphRun(this, q, o, new AtlasGlyph[placed.Length]);
        slot.Atlas = this;
        slot.SizeQ = q;
        slot.OutlineQ = o;
        for (var i = 0; i < placed.Length; i++)
        {
            // in the text's order, as they were always asked for: new glyphs land in the pages where they did
            slot.Glyphs[i] = Get(placed[i].Codepoint, pixelSize, outlinePixels);
        }

        return slot.Glyphs;
    }

    private AtlasGlyph Rasterise(int codepoint, int face, float px, float outline)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return RasteriseCore(codepoint, face, px, outline);
        }
        finally
        {
            RasterMs += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
    }

    /// <summary>Milliseconds spent rasterising glyphs so far (start-up reports it).</summary>
    public double RasterMs { get; private set; }

    private AtlasGlyph RasteriseCore(int codepoint, int face, float px, float outline)
    {
        Rasterised++;
        var font = FontFor(Math.Max(0, face), px);
        SKRect bounds;
        string? text = null;
        (ushort[] Glyphs, SKPoint[] Positions, float Advance) shaped = default;
        if (FontFace.IsCluster(codepoint))
        {
            text = _font.ClusterText(codepoint);
            shaped = Shaping.Shape(font, text);
            bounds = Shaping.Bounds(font, shaped.Glyphs, shaped.Positions);
        }
        else if (codepoint >= 0)
        {
            text = char.ConvertFromUtf32(codepoint);
            font.MeasureText(text, out bounds, _paint);
        }
        else
        {
            // the stand-in for a missing character: a hollow box, as wide as its advance allows
            var adv = FontFace.MissingAdvance * px;
            bounds = new SKRect(adv * 0.1f, -_font.Ascent * px * 0.8f, adv * 0.9f, _font.Descent * px * 0.2f);
        }

        if (bounds.IsEmpty || bounds.Width <= 0 || bounds.Height <= 0)
        {
            return default;
        }

        bounds.Inflate(outline, outline);
        var left = (int)MathF.Floor(bounds.Left) - 1;
        var top = (int)MathF.Floor(bounds.Top) - 1;
        var width = (int)MathF.Ceiling(bounds.Right) + 1 - left;
        var height = (int)MathF.Ceiling(bounds.Bottom) + 1 - top;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            if (shaped is { Glyphs: not null, Positions: not null })
            {
                _outlinePaint.StrokeWidth = outline * 2;
                Shaping.Draw(canvas, font, shaped.Glyphs, shaped.Positions, -left, -top, outline > 0 ? _outlinePaint : _paint);
            }
            else if (text is not null)
            {
                _outlinePaint.StrokeWidth = outline * 2;
                canvas.DrawText(text, -left, -top, font, outline > 0 ? _outlinePaint : _paint);
            }
            else
            {
                var line = Math.Max(1f, px / 16f);
                using var stroke = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = line + (outline * 2) };
                var r = new SKRect(bounds.Left - left, bounds.Top - top, bounds.Right - left, bounds.Bottom - top);
                r.Inflate(-stroke.StrokeWidth / 2, -stroke.StrokeWidth / 2);
                canvas.DrawRect(r, stroke);
            }
        }

        // a colour font's glyph (an emoji) keeps its colours, grey ones too
        var color = _font.IsColourFace(face);
        var (page, x, y) = Place(width, height);
        _store.Upload(page, x, y, bitmap);
        return new AtlasGlyph(page, x, y, width, height, left, top, color);
    }

    /// <summary>
    /// Puts a small picture into the pages beside the glyphs, so pictures and texts share
    /// draw calls. Its edge pixels are repeated one pixel outwards, so filtering at the edge
    /// never picks up a neighbour. Returns the picture's own pixels' place.
    /// </summary>
    public AtlasGlyph AddImage(SKBitmap bitmap)
    {
        var w = bitmap.Width;
        var h = bitmap.Height;
        using var padded = new SKBitmap(new SKImageInfo(w + 2, h + 2, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(padded))
        {
            canvas.Clear(SKColors.Transparent);
            using var image = SKImage.FromBitmap(bitmap);
            // edges first (stretched one pixel out), then the picture over them
            canvas.DrawImage(image, new SKRect(0, 0, w, 1), new SKRect(1, 0, w + 1, 1));
            canvas.DrawImage(image, new SKRect(0, h - 1, w, h), new SKRect(1, h + 1, w + 1, h + 2));
            canvas.DrawImage(image, new SKRect(0, 0, 1, h), new SKRect(0, 1, 1, h + 1));
            canvas.DrawImage(image, new SKRect(w - 1, 0, w, h), new SKRect(w + 1, 1, w + 2, h + 1));
            canvas.DrawImage(image, new SKRect(0, 0, 1, 1), new SKRect(0, 0, 1, 1));
            canvas.DrawImage(image, new SKRect(w - 1, 0, w, 1), new SKRect(w + 1, 0, w + 2, 1));
            canvas.DrawImage(image, new SKRect(0, h - 1, 1, h), new SKRect(0, h + 1, 1, h + 2));
            canvas.DrawImage(image, new SKRect(w - 1, h - 1, w, h), new SKRect(w + 1, h + 1, w + 2, h + 2));
            canvas.DrawBitmap(bitmap, 1, 1);
        }

        var (page, x, y) = Place(w + 2, h + 2);
        _store.Upload(page, x, y, padded);
        Images++;
        return new AtlasGlyph(page, x + 1, y + 1, w, h, 0, 0);
    }

    /// <summary>Pictures placed in the pages.</summary>
    public int Images { get; private set; }

    private (int Page, int X, int Y) Place(int width, int height)
    {
        if (_pages.Count == 0)
        {
            AddPage();
        }

        var last = _pages.Count - 1;
        if (!_pages[last].TryPack(width, height, out var x, out var y))
        {
            AddPage();
            last = _pages.Count - 1;
            if (!_pages[last].TryPack(width, height, out x, out y))
            {
                throw new InvalidOperationException($"glyph of {width}x{height} px does not fit a {PageSize} x {PageRows} px atlas page");
            }
        }

        if (y + height > _rows[last])
        {
            var rows = _rows[last];
            while (rows < y + height)
            {
                rows = Math.Min(rows * GrowthFactor, PageRows);
            }

            _store.GrowPage(last, rows);
            _rows[last] = rows;
            Grown++;
        }

        return (last, x, y);
    }

    private void AddPage()
    {
        var index = _pages.Count;
        var packer = new SkylinePacker(PageSize, rows: PageRows);
        _pages.Add(packer);
        _rows.Add(FirstRows);
        _store.CreatePage(index, PageSize, FirstRows);
        packer.TryPack(WhiteBlock, WhiteBlock, out var x, out var y);
        using var white = new SKBitmap(new SKImageInfo(WhiteBlock, WhiteBlock, SKColorType.Rgba8888, SKAlphaType.Premul));
        white.Erase(SKColors.White);
        _store.Upload(index, x, y, white);
    }

    private SKFont FontFor(int face, float px)
    {
        var q = QuantiseSize(px);
        if (!_fonts.TryGetValue((face, q), out var font))
        {
            font = new SKFont(_font.TypefaceAt(face), q * SizeStep)
            {
                Edging = SKFontEdging.Antialias,
                Hinting = SKFontHinting.Slight,
                Subpixel = false,
            };
            _fonts[(face, q)] = font;
        }

        return font;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
        {
            f.Dispose();
        }

        _paint.Dispose();
        _outlinePaint.Dispose();
    }
}
