using System.Numerics;
using WoodenFish.Desktop.Rendering;

namespace WoodenFish.Desktop.Text;

/// <summary>
/// Draws laid-out text through the glyph atlas: each glyph's pen position is snapped to a
/// whole output pixel and its bitmap was rasterised at the size it shows at, so text is as
/// sharp at 540 x 960 as at 1080 x 1920. Also fills solid rectangles from the atlas's white
/// block, so panels and their texts share draw calls.
/// </summary>
internal sealed unsafe class TextDrawer
{
    /// <summary>Above this many pixels glyphs are rasterised at this size and scaled up.</summary>
    public const float MaxRasterSize = 320f;

    private readonly GlyphAtlas _atlas;
    private readonly SdlAtlasPages _pages;
    private readonly QuadBatch _batch;

    public TextDrawer(GlyphAtlas atlas, SdlAtlasPages pages, QuadBatch batch)
    {
        _atlas = atlas;
        _pages = pages;
        _batch = batch;
        _atlas.EnsurePage();
    }

    public GlyphAtlas Atlas => _atlas;

    /// <summary>Output pixels per canvas unit (set each frame from the window's size).</summary>
    public float OutputScale { get; set; } = 1f;

    /// <summary>
    /// The output scale glyphs are rasterised for. It follows <see cref="OutputScale"/> once a
    /// resize has settled, so dragging a window's edge does not rasterise every size it passes.
    /// </summary>
    public float RasterScale { get; set; } = 1f;

    /// <summary>
    /// Draws <paramref name="layout"/> with its rectangle's top-left at <paramref name="origin"/>
    /// (canvas units), scaled about <paramref name="pivot"/> by <paramref name="scale"/>.
    /// </summary>
    /// <paramref name="unit"/> is canvas units per layout unit (world texts are laid out in world units).
    /// <paramref name="outline"/> (canvas units) draws each glyph grown by that much instead: a text's outline.
    public void Draw(TextLayoutResult layout, float fontSize, Vector2 origin, ReadOnlySpan<PremulColor> runColors, Vector2 scale = default, Vector2 pivot = default, float unit = 1f, float outline = 0f)
    {
        if (scale == default)
        {
            scale = Vector2.One;
        }

        var s = OutputScale;
        var uniform = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)) / unit;
        if (uniform <= 0.001f)
        {
            return;
        }

        // scale tweens would rasterise every size they pass through: use a few steps and stretch
        var bucket = MathF.Abs(uniform - 1f) < 0.02f ? 1f : MathF.Pow(2f, MathF.Ceiling(MathF.Log2(uniform) * 2f) / 2f);
        var raster = RasterScale > 0 ? RasterScale : s;
        var px = fontSize * unit * raster * bucket;
        var stretch = 1f;
        if (px > MaxRasterSize)
        {
            stretch = px / MaxRasterSize;
            px = MaxRasterSize;
        }

        var k = new Vector2(scale.X, scale.Y) / (unit * bucket) * stretch * (s / raster); // glyph pixels -> output pixels
        var outlinePx = outline > 0 ? outline * s / MathF.Max(MathF.Abs(k.X), 0.001f) : 0f;
        var across = (float)_pages.Width;
        var placed = layout.Glyphs;
        var atlas = _atlas.GlyphsFor(layout, px, outlinePx);
        for (var i = 0; i < placed.Length; i++)
        {
            var a = atlas[i];
            if (a.IsEmpty)
            {
                continue;
            }

            var g = placed[i];
            var down = (float)_pages.Rows(a.Page); // read after the glyphs were found: a new one may have made its page taller
            var color = g.Run < runColors.Length ? runColors[g.Run] : runColors[^1];
            if (a.Color)
            {
                color = new PremulColor(color.A, color.A, color.A, color.A); // its own colours, at the text's opacity
            }

            var pen = pivot + ((origin + new Vector2(g.X, g.Baseline) - pivot) * scale);
            var penPx = new Vector2(MathF.Round(pen.X * s), MathF.Round(pen.Y * s));
            var x0 = (penPx.X + (a.OffsetX * k.X)) / s;
            var y0 = (penPx.Y + (a.OffsetY * k.Y)) / s;
            var x1 = x0 + (a.Width * k.X / s);
            var y1 = y0 + (a.Height * k.Y / s);
            _batch.Add(_pages[a.Page], x0, y0, x1, y1, a.X / across, a.Y / down, (a.X + a.Width) / across, (a.Y + a.Height) / down, color);
        }
    }

    public void FillRect(float x0, float y0, float x1, float y1, PremulColor color)
    {
        var (u, v) = WhiteUv();
        _batch.Add(_pages[0], x0, y0, x1, y1, u, v, u, v, color);
    }

    public void FillQuad(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, PremulColor color)
    {
        var (u, v) = WhiteUv();
        _batch.Add(_pages[0], tl, tr, br, bl, u, v, u, v, color);
    }

    private (float U, float V) WhiteUv()
    {
        var (u, v) = GlyphAtlas.WhiteTexel;
        return (u / _pages.Width, v / _pages.Rows(0));
    }
}
