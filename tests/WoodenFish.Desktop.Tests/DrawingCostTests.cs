/*
 * Checks glyph outlines, the scale at which art is painted, and the option parsing for benchmark
 * runs. The glyph tests rasterise through a GlyphAtlas into in-memory pages, then compare the
 * returned measurements and the page's pixels. The art tests paint one key at two scales and
 * compare size and mean colour. The font is loaded once and shared, while the pages belong to a
 * single test.
 */
using SkiaSharp;
using WoodenFish.Desktop.Art;
using WoodenFish.Desktop.Host;
using WoodenFish.Desktop.Rendering;
using WoodenFish.Desktop.Text;
using WoodenFish.Game.Content;
using WoodenFish.UI;

namespace WoodenFish.Desktop.Tests;

/// <summary>
/// What keeps a frame cheap for a software rasteriser: outlines as one grown glyph, art painted
/// at the size the window shows it at, and the QA options that put the game under the benchmark load.
/// </summary>
public sealed class DrawingCostTests : IDisposable
{
    /// <summary>
    /// Loaded on first use and shared by all tests in the class, since reading the font for each
    /// would be slow.
    /// </summary>
    private static readonly Lazy<FontFace> Font = new(FontFace.LoadShipped);
    /// <summary>
    /// The test runner makes a new instance of the class for each test case, so every case starts
    /// with empty pages and Dispose releases them afterwards.
    /// </summary>
    private readonly MemoryPages _pages = new();

    public void Dispose() => _pages.Dispose();

    [Theory]
    [InlineData('功', 28f, 2.5f)]
    [InlineData('德', 56f, 5f)]
    [InlineData('+', 28f, 1f)]
    public void An_outline_glyph_is_the_glyph_grown_all_round_and_is_kept_apart_from_it(int codepoint, float size, float outline)
    {
        using var atlas = new GlyphAtlas(Font.Value, _pages);
        var plain = atlas.Get(codepoint, size);
        var grown = atlas.Get(codepoint, size, outline);

        Assert.NotEqual(plain, grown);
        Assert.Equal(plain, atlas.Get(codepoint, size)); // the plain glyph is untouched
        Assert.Equal(grown, atlas.Get(codepoint, size, outline));
        // Four requests but two rasterised glyphs: the repeated ones came from the cache, and the
        // outline width is part of what tells entries apart.
        Assert.Equal(2, atlas.Rasterised);
        // The outline adds its width on both sides, so 2.5 makes the glyph about 5 wider. The
        // slack of 2 allows for rounding to whole pixels.
        Assert.InRange(grown.Width - plain.Width, (2 * outline) - 2, (2 * outline) + 2);
        Assert.InRange(grown.Height - plain.Height, (2 * outline) - 2, (2 * outline) + 2);
        Assert.InRange(plain.OffsetX - grown.OffsetX, outline - 1, outline + 1); // grown about the same pen position
        Assert.InRange(plain.OffsetY - grown.OffsetY, outline - 1, outline + 1);
        Assert.True(_pages.Covered(grown) > _pages.Covered(plain) * 1.2, "the outline covers more than the glyph");
    }

    [Fact]
    public void The_outline_under_a_text_covers_every_pixel_of_the_text()
    {
        using var atlas = new GlyphAtlas(Font.Value, _pages);
        var plain = atlas.Get('境', 40f);
        var grown = atlas.Get('境', 40f, 3f);
        // Both glyphs are read from the first page, so the test relies on the atlas placing them
        // there.
        var page = _pages.Pages[0];
        // Shift from the plain glyph's corner to the grown one's, so that both are read about the
        // same pen position. An outline of 3 puts it near 3 in each direction.
        var dx = (int)(plain.OffsetX - grown.OffsetX);
        var dy = (int)(plain.OffsetY - grown.OffsetY);
        var uncovered = 0;
        for (var y = 0; y < plain.Height; y++)
        {
            for (var x = 0; x < plain.Width; x++)
            {
                // A pixel counts as text when more than half covered, which leaves out faint
                // edges, and the outline beneath must then be almost opaque.
                if (page.GetPixel(plain.X + x, plain.Y + y).Alpha > 128 && page.GetPixel(grown.X + x + dx, grown.Y + y + dy).Alpha < 250)
                {
                    uncovered++;
                }
            }
        }

        Assert.Equal(0, uncovered);
    }

    [Theory]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 0.5f)]  // the default 540 x 960 window
    [InlineData(0.6f, 0.75f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]      // never above the catalogue size
    public void Art_is_painted_at_the_first_scale_at_or_above_the_windows(float output, float expected) =>
        Assert.Equal(expected, TextureCache.ScaleFor(output));

    /// <summary>
    /// The last row asks for scale 3 and still expects 96 x 96, the icon's size at scale 1: a
    /// picture is not painted larger than its catalogue size.
    /// </summary>
    [Theory]
    [InlineData(ArtCatalog.Background0, 0.5f, 540, 960)]
    [InlineData(UiArt.ButtonGold, 0.75f, 192, 78)]
    [InlineData(ArtCatalog.IconStone, 1f, 96, 96)]
    [InlineData(ArtCatalog.IconStone, 3f, 96, 96)]
    public void A_picture_painted_smaller_has_the_scaled_size_and_the_same_look(string key, float scale, int width, int height)
    {
        using var small = ProceduralArt.Render(key, scale);
        using var full = ProceduralArt.Render(key);
        Assert.Equal((width, height), (small.Width, small.Height));

        // The same picture: its mean colour matches the full-size one's.
        var (a, b) = (Mean(small), Mean(full));
        // Compares red, green, blue and alpha separately. A difference of 4 out of 255 allows for
        // edges that fall differently at the smaller size.
        for (var c = 0; c < 4; c++)
        {
            Assert.InRange(a[c] - b[c], -4, 4);
        }
    }

    [Fact]
    public void The_stress_option_enters_the_main_scene_and_recording_a_frame_needs_an_end()
    {
        var stress = HostOptions.Parse(["--stress"]);
        Assert.True(stress.Stress);
        // Stress alone selects scene 1; an explicit start scene, as in the next line, wins over
        // it.
        Assert.Equal(1, stress.StartScene);
        Assert.Equal(2, HostOptions.Parse(["--stress", "--start-scene", "2"]).StartScene);

        var record = HostOptions.Parse(["--record-frame", "dir", "--exit-after", "5"]);
        Assert.Equal("dir", record.RecordFrameDir);
        Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--record-frame", "dir"]));
        // Rest holds arguments the parser did not take, so an empty one shows that these options
        // and their values were all recognised.
        Assert.Empty(HostOptions.Parse(["--stress", "--record-frame", "d", "--exit-after", "1"]).Rest);
    }

    /// <summary>
    /// Averages each of the four bytes of a pixel over the whole bitmap, so pictures of different
    /// sizes can be compared.
    /// </summary>
    private static double[] Mean(SKBitmap bmp)
    {
        var sums = new double[4];
        var span = bmp.GetPixelSpan();
        for (var i = 0; i < span.Length; i += 4)
        {
            for (var c = 0; c < 4; c++)
            {
                sums[c] += span[i + c];
            }
        }

        var n = span.Length / 4;
        return [sums[0] / n, sums[1] / n, sums[2] / n, sums[3] / n];
    }
}
