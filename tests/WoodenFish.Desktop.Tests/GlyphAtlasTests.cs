/*
 * Runs GlyphAtlas and SkylinePacker against pages held as bitmaps, so that cell positions, page
 * growth and pixels can be checked together. The atlas asks its page store to create a page,
 * upload glyphs and grow the page; MemoryPages does this on SKBitmaps, and the tests read pixels
 * back at the coordinates the atlas returned. xUnit builds a new GlyphAtlasTests for each test, so
 * every test starts with empty pages, while the font is loaded once and shared. The packer tests
 * need neither font nor pages: they check the rectangles by arithmetic.
 */
using SkiaSharp;
using WoodenFish.Desktop.Rendering;
using WoodenFish.Desktop.Text;

namespace WoodenFish.Desktop.Tests;

/// <summary>Atlas pages kept in memory, so a test can look at the pixels.</summary>
internal sealed class MemoryPages : IAtlasPageStore, IDisposable
{
    /// <summary>
    /// A page's place in this list is its page index, which holds as long as pages are created in
    /// the order 0, 1, 2.
    /// </summary>
    public List<SKBitmap> Pages { get; } = new();

    public int Uploads { get; private set; }

    /// <summary>
    /// Counted apart from the atlas's own Grown, so a test can compare what the atlas reports with
    /// what the store was really asked to do.
    /// </summary>
    public int Grown { get; private set; }

    /// <summary>
    /// Appends without looking at the index. The page is cleared to transparent because Covered
    /// counts a pixel with any alpha as ink.
    /// </summary>
    public void CreatePage(int index, int width, int rows)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, rows, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        Pages.Add(bmp);
    }

    /// <summary>
    /// A bitmap keeps its size, so growing means a taller one of the same width with the old rows
    /// copied to the top left. Cells handed out before keep their coordinates and only the bitmap
    /// behind them changes.
    /// </summary>
    public void GrowPage(int index, int rows)
    {
        var old = Pages[index];
        var bmp = new SKBitmap(new SKImageInfo(old.Width, rows, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { BlendMode = SKBlendMode.Src })
        {
            // Src mode replaces the target pixels instead of blending, so half-transparent glyph
            // edges arrive with the same values.
            canvas.DrawBitmap(old, 0, 0, paint);
        }

        // The new bitmap takes the old one's place before the old one is disposed, so the list
        // does not hold a disposed page.
        Pages[index] = bmp;
        old.Dispose();
        Grown++;
    }

    /// <summary>
    /// Overwrites the target rectangle, transparent pixels included, so the page ends up with just
    /// what was uploaded there.
    /// </summary>
    public void Upload(int index, int x, int y, SKBitmap bitmap)
    {
        Uploads++;
        using var canvas = new SKCanvas(Pages[index]);
        using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
        canvas.DrawBitmap(bitmap, x, y, paint);
    }

    /// <summary>Pixels with any coverage inside a glyph's cell.</summary>
    public int Covered(AtlasGlyph g) =>
        Enumerable.Range(g.Y, g.Height).Sum(y => Enumerable.Range(g.X, g.Width).Count(x => Pages[g.Page].GetPixel(x, y).Alpha > 0));

    /// <summary>
    /// Bitmaps replaced by GrowPage were disposed there, so only the current ones are left to free.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in Pages)
        {
            p.Dispose();
        }
    }
}

public sealed class GlyphAtlasTests : IDisposable
{
    /// <summary>
    /// Loaded on first use and shared by the tests, so no test may dispose it.
    /// </summary>
    private static readonly Lazy<FontFace> Font = new(FontFace.LoadShipped);
    private readonly MemoryPages _pages = new();

    public void Dispose() => _pages.Dispose();

    [Fact]
    public void A_glyph_is_rasterised_once_per_size_step()
    {
        using var atlas = new GlyphAtlas(Font.Value, _pages);
        var a = atlas.Get('木', 30f);
        var again = atlas.Get('木', 30.05f); // same quarter pixel
        var bigger = atlas.Get('木', 60f);
        Assert.Equal(a, again);
        Assert.NotEqual(a, bigger);
        // Three requests, two rasterisations: 30 and 30.05 share a cell, 60 gets its own.
        Assert.Equal(2, atlas.Rasterised);
        // With a 34 pixel wide cell at size 30, the one at 60 must be 60 to 70 wide; the slack
        // leaves room for margins and rounding that do not double.
        Assert.InRange(bigger.Width, (a.Width * 2) - 8, (a.Width * 2) + 2); // rasterised at size, not scaled
        Assert.True(_pages.Covered(a) > a.Width * a.Height / 5, "the glyph has ink");
    }

    [Fact]
    public void The_shipped_font_read_from_its_file_gives_the_glyphs_the_mapped_file_gives()
    {
        // Skia opens this face from the path itself, while Font.Value comes from LoadShipped; the
        // two must agree in characters, advances, cells and pixels.
        using var mapped = new FontFace(SKTypeface.FromFile(FontFace.FindShipped()!));
        using var readPages = new MemoryPages();
        using var mappedPages = new MemoryPages();
        using var read = new GlyphAtlas(Font.Value, readPages);
        using var fromMap = new GlyphAtlas(mapped, mappedPages);
        // The samples mix CJK, Latin, digits and punctuation, whole and fractional sizes, and one
        // outlined text.
        foreach (var (text, size, outline) in new[] { ("木鱼修仙", 75f, 3f), ("敲木鱼·积功德·证大道", 24f, 0f), ("版本号：1.0.0v", 16.5f, 0f), ("Loading 7%", 20f, 0f) })
        {
            foreach (var c in text.EnumerateRunes())
            {
                Assert.Equal(mapped.Has(c.Value), Font.Value.Has(c.Value));
                Assert.Equal(mapped.Advance(c.Value), Font.Value.Advance(c.Value));
                var a = read.Get(c.Value, size, outline);
                var b = fromMap.Get(c.Value, size, outline);
                Assert.Equal(b, a); // same cell, same place: both atlases were filled alike
                // Equal cells only prove equal placement, so the pixels inside are compared one by
                // one as well.
                for (var y = a.Y; y < a.Y + a.Height; y++)
                {
                    for (var x = a.X; x < a.X + a.Width; x++)
                    {
                        Assert.Equal(mappedPages.Pages[b.Page].GetPixel(x, y), readPages.Pages[a.Page].GetPixel(x, y));
                    }
                }
            }
        }

        Assert.Equal((Font.Value.Ascent, Font.Value.Descent), (mapped.Ascent, mapped.Descent));
    }

    [Theory]
    [InlineData(0x1F600)] // an emoji
    [InlineData(0x20000)] // a CJK extension B character, outside the subset
    [InlineData(0xE000)]  // private use
    public void A_missing_character_shows_a_box(int codepoint)
    {
        // no system font behind the shipped one: what it lacks has nowhere else to come from
        using var alone = FontFace.LoadShipped(FontFace.NoFallback);
        Assert.False(alone.Has(codepoint));
        using var atlas = new GlyphAtlas(alone, _pages);
        var box = atlas.Get(codepoint, 40f);
        Assert.False(box.IsEmpty);
        var covered = _pages.Covered(box);
        // At least 20 pixels shows that something was drawn, and at most half the cell shows that
        // the middle is open.
        Assert.InRange(covered, 20, box.Width * box.Height / 2); // a hollow outline, not a blob
        // A different missing character returns the very same cell, so unknown text cannot fill
        // the atlas with copies of the box.
        Assert.Equal(box, atlas.Get(0x1F601, 40f)); // every missing character shares the box
        Assert.Equal(FontFace.MissingAdvance, alone.Advance(codepoint));
    }

    /// <summary>
    /// A space has an empty cell but a positive advance, so nothing is drawn for it and the text
    /// after it still moves along.
    /// </summary>
    [Fact]
    public void Spaces_take_no_atlas_room()
    {
        using var atlas = new GlyphAtlas(Font.Value, _pages);
        Assert.True(atlas.Get(' ', 40f).IsEmpty);
        Assert.True(Font.Value.Advance(' ') > 0);
    }

    [Fact]
    public void Pages_are_added_when_full_and_glyphs_never_overlap()
    {
        using var atlas = new GlyphAtlas(Font.Value, _pages, pageSize: 256);
        // Distinct matters: 功, 金 and 人 occur twice in the text, and a repeated character returns
        // the same cell, which the pair check below would report as an overlap.
        var glyphs = "木鱼修仙功德灵石不足可用资金渡劫成功率凡人练气筑基金丹元婴化神大乘圣人天地玄黄宇宙洪荒日月盈昃辰宿列张"
            .Distinct().Select(c => atlas.Get(c, 48f)).ToList();
        Assert.True(atlas.PageCount > 1);
        foreach (var g in glyphs)
        {
            Assert.InRange(g.X + g.Width, 0, 256);
            Assert.InRange(g.Y + g.Height, 0, 256);
        }

        for (var i = 0; i < glyphs.Count; i++)
        {
            for (var j = i + 1; j < glyphs.Count; j++)
            {
                var (a, b) = (glyphs[i], glyphs[j]);
                // Cells that only touch do not overlap: with one at x 10, 20 wide, and the next at
                // x 30, the test 30 < 10 + 20 is false. Cells on different pages cannot collide.
                var overlap = a.Page == b.Page && a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"glyphs {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void A_page_starts_short_and_grows_four_times_taller_at_a_time_keeping_what_it_holds()
    {
        using var atlas = new GlyphAtlas(Font.Value, _pages, pageSize: 512, firstRows: 32);
        var text = "木鱼修仙功德灵石不足可用资金渡劫成功率凡人练气筑基金丹元婴化神大乘圣人天地玄黄宇宙洪荒日月盈昃辰宿列张".Distinct().ToArray();
        // Makes the first page before any glyph is asked for, so its starting height can be read
        // as the first entry in heights.
        atlas.EnsurePage();
        // Each glyph's pixels are copied as soon as it is placed, as the reference for what must
        // survive later growth.
        var placed = new List<(AtlasGlyph Glyph, uint[] Pixels)>();
        var heights = new List<int> { atlas.Rows(0) };
        foreach (var c in text)
        {
            var g = atlas.Get(c, 40f);
            // A changed height means that this Get grew the page, so the glyphs placed earlier are
            // compared at once, before the new one joins the list.
            if (atlas.Rows(0) != heights[^1])
            {
                heights.Add(atlas.Rows(0));
                // everything placed before the growth was copied over where it was
                Assert.All(placed, p => Assert.Equal(p.Pixels, Cell(p.Glyph)));
            }

            placed.Add((g, Cell(g)));
        }

        Assert.Equal(1, atlas.PageCount);
        // Each growth multiplies by four: 32, 128, 512, the last being the full page size.
        Assert.Equal([32, 128, 512], heights);
        Assert.Equal((2, 2), (atlas.Grown, _pages.Grown));
        Assert.Equal(512, _pages.Pages[0].Height);
        Assert.All(placed, p => Assert.Equal(p.Pixels, Cell(p.Glyph)));
        Assert.All(placed, p => Assert.True(_pages.Covered(p.Glyph) > 0, "every glyph has ink where the atlas says it is"));
        // The white block must survive both growths too, since its position is a static value that
        // does not depend on the page.
        var (u, v) = GlyphAtlas.WhiteTexel;
        Assert.Equal(SKColors.White, _pages.Pages[0].GetPixel((int)u, (int)v));
    }

    [Fact]
    public void A_page_grows_only_as_far_as_what_it_holds_needs()
    {
        using var atlas = new GlyphAtlas(Font.Value, _pages, pageSize: 2048, firstRows: 64);
        foreach (var c in "木鱼修仙功德灵石")
        {
            atlas.Get(c, 40f);
        }

        // At 100 rows the picture cannot fit in the first 64, so adding it has to grow the page.
        using var pic = new SKBitmap(new SKImageInfo(300, 100, SKColorType.Rgba8888, SKAlphaType.Premul));
        pic.Erase(SKColors.Red);
        var r = atlas.AddImage(pic);
        Assert.Equal(256, atlas.Rows(0)); // the picture ran past 64 rows: four times taller, not the whole page
        Assert.Equal(SKColors.Red, _pages.Pages[0].GetPixel(r.X + 150, r.Y + 50));
    }

    [Fact]
    public void A_page_grows_no_taller_than_its_cap_and_the_next_page_starts_short()
    {
        // Four times 32 would be 128, past the cap of 100 rows, so the single growth must stop at
        // 100.
        using var atlas = new GlyphAtlas(Font.Value, _pages, pageSize: 512, firstRows: 32, pageRows: 100);
        var text = "木鱼修仙功德灵石不足可用资金渡劫成功率凡人练气筑基金丹元婴化神大乘圣人天地玄黄宇宙洪荒日月盈昃辰宿列张".Distinct().ToArray();
        var glyphs = new List<AtlasGlyph>();
        foreach (var c in text)
        {
            glyphs.Add(atlas.Get(c, 40f));
            // Checked after each glyph and for all pages so far, so a page that starts too short
            // or passes the cap is caught at the glyph that caused it.
            Assert.All(Enumerable.Range(0, atlas.PageCount), p => Assert.InRange(atlas.Rows(p), 32, 100));
        }

        Assert.True(atlas.PageCount > 1, "the glyphs fill more than one capped page");
        Assert.Equal(100, atlas.Rows(0)); // 32, then the cap, not 128 or 512
        Assert.Equal(100, _pages.Pages[0].Height);
        Assert.All(glyphs, g => Assert.InRange(g.Y + g.Height, 1, atlas.Rows(g.Page)));
        Assert.All(glyphs, g => Assert.True(_pages.Covered(g) > 0, "every glyph has ink where the atlas says it is"));
        // The last page may still be short; the height the atlas reports must match the bitmap in
        // the store.
        Assert.Equal(atlas.Rows(atlas.PageCount - 1), _pages.Pages[^1].Height);
    }

    [Fact]
    public void The_largest_picture_the_textures_put_in_the_atlas_fits_a_page_among_glyphs()
    {
        using var atlas = new GlyphAtlas(Font.Value, _pages);
        // Glyphs go in first so that the picture has to find room on a page already in use.
        foreach (var c in "木鱼修仙功德灵石")
        {
            atlas.Get(c, 40f);
        }

        using var pic = new SKBitmap(new SKImageInfo(TextureCache.AtlasMaxSide, TextureCache.AtlasMaxSide, SKColorType.Rgba8888, SKAlphaType.Premul));
        pic.Erase(SKColors.Red);
        var r = atlas.AddImage(pic);
        Assert.Equal(1, atlas.PageCount);
        Assert.Equal(GlyphAtlas.DefaultPageRows, atlas.Rows(0));
        // The bottom right pixel is the one lost first if the picture ran past the page.
        Assert.Equal(SKColors.Red, _pages.Pages[0].GetPixel(r.X + r.Width - 1, r.Y + r.Height - 1));
    }

    /// <summary>
    /// Reads the cell row by row from the bitmap now in the list, so a call after growth sees the
    /// copied page. Arrays compare by content in Assert.Equal.
    /// </summary>
    private uint[] Cell(AtlasGlyph g) =>
        Enumerable.Range(g.Y, g.Height).SelectMany(y => Enumerable.Range(g.X, g.Width).Select(x => (uint)_pages.Pages[g.Page].GetPixel(x, y))).ToArray();

    [Fact]
    public void Each_page_starts_with_a_white_block_for_solid_fills()
    {
        using var atlas = new GlyphAtlas(Font.Value, _pages);
        atlas.EnsurePage();
        var (u, v) = GlyphAtlas.WhiteTexel;
        Assert.Equal(SKColors.White, _pages.Pages[0].GetPixel((int)u, (int)v));
    }

    [Fact]
    public void A_picture_in_the_atlas_has_its_edges_repeated_outwards()
    {
        using var atlas = new GlyphAtlas(Font.Value, _pages);
        using var pic = new SKBitmap(new SKImageInfo(4, 3, SKColorType.Rgba8888, SKAlphaType.Premul));
        pic.Erase(SKColors.Red);
        // One blue corner on a red picture tells a repeated corner from a repeated edge.
        pic.SetPixel(0, 0, SKColors.Blue);
        var r = atlas.AddImage(pic);
        var page = _pages.Pages[r.Page];
        // The returned rectangle covers the picture alone; the repeated pixels lie outside it, so
        // X - 1 and X + 4 are the first columns beyond a 4 pixel picture.
        Assert.Equal((4, 3), (r.Width, r.Height));
        Assert.Equal(SKColors.Blue, page.GetPixel(r.X, r.Y));
        Assert.Equal(SKColors.Blue, page.GetPixel(r.X - 1, r.Y - 1)); // corner repeated
        Assert.Equal(SKColors.Red, page.GetPixel(r.X + 4, r.Y + 2)); // right edge repeated
        Assert.Equal(SKColors.Red, page.GetPixel(r.X + 2, r.Y + 3)); // bottom edge repeated
    }
}

public sealed class SkylinePackerTests
{
    [Fact]
    public void Packs_mixed_sizes_without_overlap_until_full()
    {
        var packer = new SkylinePacker(128, padding: 1);
        // A fixed seed gives the same run of sizes each time, so a failure can be repeated.
        var rng = new Random(5);
        var placed = new List<(int X, int Y, int W, int H)>();
        while (true)
        {
            // The upper bound of Next is exclusive, so sides run from 4 to 29.
            var (w, h) = (rng.Next(4, 30), rng.Next(4, 30));
            if (!packer.TryPack(w, h, out var x, out var y))
            {
                break;
            }

            Assert.InRange(x + w, 1, 128);
            Assert.InRange(y + h, 1, 128);
            Assert.DoesNotContain(placed, p => x < p.X + p.W && p.X < x + w && y < p.Y + p.H && p.Y < y + h);
            placed.Add((x, y, w, h));
        }

        // The loop ends at the first refusal, so without this a packer that refused everything
        // would pass.
        Assert.True(placed.Count > 15, $"only {placed.Count} rectangles fitted");
    }

    [Fact]
    public void Pictures_among_glyphs_leave_little_room_unused()
    {
        // what a game screen puts in a page: a few pictures of a few hundred pixels among many small glyphs
        var packer = new SkylinePacker(2048);
        var rng = new Random(3);
        // Sums the padded areas for the bounds at the end. An area of 409,600 needs at least 200
        // rows of 2048; with a tallest item of 300, the packer may use up to 500.
        var area = 0;
        var tallest = 0;
        for (var i = 0; i < 600; i++)
        {
            // Every fortieth item is a picture, 15 among 600, so large pieces keep arriving after
            // small ones have made the top edge uneven.
            var (w, h) = i % 40 == 0 ? (rng.Next(150, 480), rng.Next(60, 300)) : (rng.Next(8, 40), rng.Next(10, 40));
            Assert.True(packer.TryPack(w, h, out _, out _));
            area += (w + 1) * (h + 1);
            tallest = Math.Max(tallest, h + 1);
        }

        // shelves as tall as their tallest item took over twice the rows for such a mix
        Assert.InRange(packer.Height, area / 2048, (area / 2048) + tallest);
    }

    [Theory]
    [InlineData(200, 10)]
    [InlineData(10, 200)]
    [InlineData(128, 128)] // the padding does not fit
    public void Refuses_what_cannot_fit(int w, int h)
    {
        // The three cases are too wide, too tall, and exactly the page size, where the padding
        // pushes it over.
        Assert.False(new SkylinePacker(128).TryPack(w, h, out _, out _));
    }

    [Fact]
    public void A_page_fewer_rows_down_than_across_is_filled_to_its_last_row_and_no_further()
    {
        var packer = new SkylinePacker(128, rows: 40);
        // A refusal must also leave the packer unchanged, since the count of 16 below needs the
        // whole page still free.
        Assert.False(packer.TryPack(10, 40, out _, out _)); // with its padding, 41 rows
        var placed = 0;
        while (packer.TryPack(30, 9, out _, out var y))
        {
            Assert.InRange(y + 10, 1, 40);
            placed++;
        }

        Assert.Equal(16, placed); // four across (31 px each), four down (10 rows each)
        // Height counts padded rows: four rows of 9 + 1 make 40.
        Assert.Equal(40, packer.Height);
    }
}
