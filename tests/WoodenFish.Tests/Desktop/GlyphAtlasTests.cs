/*
 * Tests how glyphs and pictures are placed in atlas pages and how rectangles are packed.
 * GlyphAtlas is given a MemoryPages store, which keeps each page as a bitmap, so the tests can
 * compare the positions the atlas reports with the pixels that were drawn there. The atlas
 * creates, grows and uploads to pages through that store, and the tests read both sides' counters.
 * ShelfPackerTests exercises the packer alone, without a font or pages.
 */
using SkiaSharp;
using WoodenFish.Desktop.Text;

namespace WoodenFish.Tests.Desktop;

/// <summary>Atlas pages kept in memory, so a test can look at the pixels.</summary>
internal sealed class MemoryPages : IAtlasPageStore, IDisposable
{
    public List<SKBitmap> Pages { get; } = new();

    public int Uploads { get; private set; }

    public int Grown { get; private set; }

    public void CreatePage(int index, int width, int rows)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, rows, SKColorType.Rgba8888, SKAlphaType.Premul));
        // Starts fully transparent, so that Covered counts only pixels drawn later.
        bmp.Erase(SKColors.Transparent);
        Pages.Add(bmp);
    }

    /// <summary>
    /// Replaces the bitmap at the same index with a taller one and copies the old rows to the top
    /// left, so glyph coordinates handed out earlier stay valid. The old bitmap is disposed only
    /// after the copy; a reference to it kept from before the growth is then unusable.
    /// </summary>
    public void GrowPage(int index, int rows)
    {
        var old = Pages[index];
        var bmp = new SKBitmap(new SKImageInfo(old.Width, rows, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { BlendMode = SKBlendMode.Src })
        {
            canvas.DrawBitmap(old, 0, 0, paint);
        }

        Pages[index] = bmp;
        old.Dispose();
        Grown++;
    }

    public void Upload(int index, int x, int y, SKBitmap bitmap)
    {
        Uploads++;
        using var canvas = new SKCanvas(Pages[index]);
        // Src overwrites the target, transparent pixels included, instead of blending with what
        // was there.
        using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
        canvas.DrawBitmap(bitmap, x, y, paint);
    }

    /// <summary>Pixels with any coverage inside a glyph's cell.</summary>
    public int Covered(AtlasGlyph g) =>
        Enumerable.Range(g.Y, g.Height).Sum(y => Enumerable.Range(g.X, g.Width).Count(x => Pages[g.Page].GetPixel(x, y).Alpha > 0));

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
    /// The font is loaded once and shared by the tests, while xUnit builds a new instance of the
    /// class, and so new pages, for each test.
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
        // Three requests but two rasterisations: the second was served from the first one's entry.
        Assert.Equal(2, atlas.Rasterised);
        // For example, a width of 30 at size 30 allows 52 to 62 at size 60.
        Assert.InRange(bigger.Width, (a.Width * 2) - 8, (a.Width * 2) + 2); // rasterised at size, not scaled
        Assert.True(_pages.Covered(a) > a.Width * a.Height / 5, "the glyph has ink");
    }

    [Theory]
    [InlineData(0x1F600)] // an emoji
    [InlineData(0x20000)] // a CJK extension B character, outside the subset
    [InlineData(0xE000)]  // private use
    public void A_missing_character_shows_a_box(int codepoint)
    {
        Assert.False(Font.Value.Has(codepoint));
        using var atlas = new GlyphAtlas(Font.Value, _pages);
        var box = atlas.Get(codepoint, 40f);
        Assert.False(box.IsEmpty);
        var covered = _pages.Covered(box);
        Assert.InRange(covered, 20, box.Width * box.Height / 2); // a hollow outline, not a blob
        // Equality covers the position in the atlas too, so a different missing character reuses
        // the same cell.
        Assert.Equal(box, atlas.Get(0x1F601, 40f)); // every missing character shares the box
        Assert.Equal(FontFace.MissingAdvance, Font.Value.Advance(codepoint));
    }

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
        // Distinct is needed because a repeated character returns the same cell, which would count
        // as an overlap. It leaves 48 characters; as full 48-pixel squares they need 110,592
        // pixels, against 65,536 on a page.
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
                // Two cells overlap only on the same page and when their ranges cross on both
                // axes. The strict comparisons let cells touch: one ending at x = 50 and another
                // starting at 50 pass.
                var overlap = a.Page == b.Page && a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"glyphs {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void A_page_starts_short_and_grows_once_to_the_whole_page_keeping_what_it_holds()
    {
        using var atlas = new GlyphAtlas(Font.Value, _pages, pageSize: 512, firstRows: 64);
        var text = "木鱼修仙功德灵石不足可用资金渡劫成功率凡人练气筑基金丹元婴化神大乘圣人天地玄黄宇宙洪荒日月盈昃辰宿列张".Distinct().ToArray();
        var first = atlas.Get(text[0], 40f);
        Assert.Equal((64, 64), (atlas.Rows(0), _pages.Pages[0].Height));
        // The pixels are copied out now, because growth replaces and disposes the page's bitmap.
        var before = Cell(first);

        var glyphs = text.Select(c => atlas.Get(c, 40f)).ToList();
        Assert.Equal(1, atlas.PageCount);
        // One growth, counted by both atlas and store, means the page went from 64 rows straight
        // to 512; doubling would have taken three steps.
        Assert.Equal((1, 1), (atlas.Grown, _pages.Grown));
        Assert.Equal((512, 512), (atlas.Rows(0), _pages.Pages[0].Height));
        Assert.Equal(first, glyphs[0]);
        Assert.Equal(before, Cell(first)); // copied over where it was
        Assert.All(glyphs, g => Assert.True(_pages.Covered(g) > 0, "every glyph has ink where the atlas says it is"));
        // Proves the added rows are really used, so the growth was not idle.
        Assert.Contains(glyphs, g => g.Y + g.Height > 64);
        var (u, v) = GlyphAtlas.WhiteTexel;
        Assert.Equal(SKColors.White, _pages.Pages[0].GetPixel((int)u, (int)v));
    }

    /// <summary>
    /// Looks the page up at each call, so after a growth it reads the new bitmap. Pixels come row
    /// by row, which makes two results comparable by position.
    /// </summary>
    private uint[] Cell(AtlasGlyph g) =>
        Enumerable.Range(g.Y, g.Height).SelectMany(y => Enumerable.Range(g.X, g.Width).Select(x => (uint)_pages.Pages[g.Page].GetPixel(x, y))).ToArray();

    [Fact]
    public void Each_page_starts_with_a_white_block_for_solid_fills()
    {
        using var atlas = new GlyphAtlas(Font.Value, _pages);
        // Creates the first page without asking for a glyph, so the white block cannot depend on
        // one.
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
        // One blue corner on a red picture shows which pixel was repeated. The picture is 4 by 3,
        // so offsets 4 across and 3 down are the first pixels outside it.
        pic.SetPixel(0, 0, SKColors.Blue);
        var r = atlas.AddImage(pic);
        var page = _pages.Pages[r.Page];
        Assert.Equal((4, 3), (r.Width, r.Height));
        Assert.Equal(SKColors.Blue, page.GetPixel(r.X, r.Y));
        Assert.Equal(SKColors.Blue, page.GetPixel(r.X - 1, r.Y - 1)); // corner repeated
        Assert.Equal(SKColors.Red, page.GetPixel(r.X + 4, r.Y + 2)); // right edge repeated
        Assert.Equal(SKColors.Red, page.GetPixel(r.X + 2, r.Y + 3)); // bottom edge repeated
    }
}

public sealed class ShelfPackerTests
{
    [Fact]
    public void Packs_mixed_sizes_without_overlap_until_full()
    {
        var packer = new ShelfPacker(128, padding: 1);
        // A fixed seed repeats the same sizes on each run. Next excludes its upper bound, so sides
        // run from 4 to 29.
        var rng = new Random(5);
        var placed = new List<(int X, int Y, int W, int H)>();
        while (true)
        {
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

        // The loop ends at the first refusal, so a packer that gave up at once would pass the
        // checks above; this minimum rules that out.
        Assert.True(placed.Count > 15, $"only {placed.Count} rectangles fitted");
    }

    [Theory]
    [InlineData(200, 10)]
    [InlineData(10, 200)]
    [InlineData(128, 128)] // the padding does not fit
    public void Refuses_what_cannot_fit(int w, int h)
    {
        // Too wide, too tall, and exactly the page size, here with the packer's default padding.
        Assert.False(new ShelfPacker(128).TryPack(w, h, out _, out _));
    }
}
