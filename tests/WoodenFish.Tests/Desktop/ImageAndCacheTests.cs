/*
 * Feeds encoded images to SkiaImageDecoder and layout requests to TextLayoutCache, then checks the
 * pixels, the refusals and the number of layouts made. The decoder tests build their input in
 * memory and need no image file. The cache and font tests share one lazily loaded FontFace, so the
 * shipped font is loaded at its first use and then reused.
 */
using SkiaSharp;
using WoodenFish.Desktop.Rendering;
using WoodenFish.Desktop.Text;

namespace WoodenFish.Tests.Desktop;

public sealed class SkiaImageDecoderTests
{
    [Fact]
    public void A_png_decodes_to_premultiplied_rgba_rows_from_the_top()
    {
        // Unpremul keeps the red at 255 in the source, so the value near 128 checked below comes
        // from multiplying by alpha: 255 * 128 / 255.
        using var bmp = new SKBitmap(new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(new SKColor(0, 0, 255, 255));
        bmp.SetPixel(0, 0, new SKColor(255, 0, 0, 128)); // half-transparent red, top left
        using var png = bmp.Encode(SKEncodedImageFormat.Png, 100);
        Assert.True(new SkiaImageDecoder().TryDecode(png.ToArray(), "avatar", out var tex, out var error), error);
        Assert.Equal((3, 2), (tex!.Width, tex.Height));
        Assert.InRange(tex.Pixels![0], 126, 130); // red premultiplied by alpha 128
        Assert.Equal(128, tex.Pixels[3]);
        // Four bytes a pixel, so bytes 4 to 7 are the second pixel of the top row, left opaque
        // blue by Erase.
        Assert.Equal([0, 0, 255, 255], tex.Pixels[4..8]);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 })] // a PNG signature and nothing else
    public void Anything_else_is_refused_with_a_reason(byte[] data)
    {
        Assert.False(new SkiaImageDecoder().TryDecode(data, "x", out var tex, out var error));
        Assert.Null(tex);
        Assert.NotEmpty(error);
    }
}

public sealed class TextLayoutCacheTests
{
    private static readonly Lazy<FontFace> Font = new(FontFace.LoadShipped);

    [Fact]
    public void An_unchanged_text_is_laid_out_once()
    {
        var cache = new TextLayoutCache(Font.Value);
        var owner = new object();
        var req = new TextLayoutRequest(["功德 + 1"], 40, 300, 80, HAlign.Center, VAlign.Middle, true);
        var first = cache.Get(owner, 1, req);
        for (var i = 0; i < 10; i++)
        {
            // Runs is a new array holding equal text, so a hit here cannot depend on being handed
            // the same array.
            Assert.Same(first, cache.Get(owner, 1, req with { Runs = ["功德 + 1"] }));
        }

        Assert.Equal(1, cache.LayoutsMade);
        Assert.NotSame(first, cache.Get(owner, 2, req));                       // the text changed
        Assert.NotSame(first, cache.Get(owner, 2, req with { Width = 200 }));   // the rect changed
        Assert.NotSame(first, cache.Get(owner, 2, req with { Width = 200, Runs = ["功德 + 2"] })); // same version, new runs
        // One layout for the first request and one for each of the three changes; the ten repeats
        // added none.
        Assert.Equal(4, cache.LayoutsMade);
    }

    [Fact]
    public void The_shipped_font_measures_cjk_as_about_one_em()
    {
        var f = Font.Value;
        Assert.InRange(f.Advance('木'), 0.9f, 1.1f);
        Assert.InRange(f.Advance('a'), 0.3f, 0.7f);
        Assert.InRange(f.Ascent, 0.6f, 1.2f);
        Assert.InRange(f.Descent, 0.1f, 0.5f);
    }
}
