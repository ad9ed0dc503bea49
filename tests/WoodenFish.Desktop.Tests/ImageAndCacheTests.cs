/*
 * Checks picture decoding, the reuse of text layouts and glyph lookups, and the making of assets
 * ahead of need by Prewarm's worker threads. The cache tests ask twice and compare object identity
 * and counters to tell a kept result from a new one. The Prewarm tests pass in a factory that
 * records each key it makes, wait until enough are made, then pause and check that no more were.
 * Workers run in parallel, so those tests sort the recorded keys before comparing them.
 */
using SkiaSharp;
using WoodenFish.Desktop.Rendering;
using WoodenFish.Desktop.Text;
using WoodenFish.Engine;
using EngineText = WoodenFish.Engine.Text;

namespace WoodenFish.Desktop.Tests;

public sealed class SkiaImageDecoderTests
{
    [Fact]
    public void A_png_decodes_to_premultiplied_rgba_rows_from_the_top()
    {
        // The source is deliberately not premultiplied, so the decoder has to do that step itself.
        using var bmp = new SKBitmap(new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(new SKColor(0, 0, 255, 255));
        bmp.SetPixel(0, 0, new SKColor(255, 0, 0, 128)); // half-transparent red, top left
        using var png = bmp.Encode(SKEncodedImageFormat.Png, 100);
        Assert.True(new SkiaImageDecoder().TryDecode(png.ToArray(), "avatar", out var tex, out var error), error);
        Assert.Equal((3, 2), (tex!.Width, tex.Height));
        // 255 × 128 / 255 is 128; the range allows for rounding. Byte 0 belongs to the top left
        // pixel, which also proves that rows start at the top.
        Assert.InRange(tex.Pixels![0], 126, 130); // red premultiplied by alpha 128
        Assert.Equal(128, tex.Pixels[3]);
        Assert.Equal([0, 0, 255, 255], tex.Pixels[4..8]);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 })] // a PNG signature and nothing else
    public void Anything_else_is_refused_with_a_reason(byte[] data)
    {
        // Bad data is an ordinary result here, not an exception: false, no texture and a reason to
        // show.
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
            // Each pass hands over a new array with the same text, so comparing arrays by
            // reference alone would lay the text out again.
            Assert.Same(first, cache.Get(owner, 1, req with { Runs = ["功德 + 1"] }));
        }

        Assert.Equal(1, cache.LayoutsMade);
        Assert.NotSame(first, cache.Get(owner, 2, req));                       // the text changed
        Assert.NotSame(first, cache.Get(owner, 2, req with { Width = 200 }));   // the rect changed
        Assert.NotSame(first, cache.Get(owner, 2, req with { Width = 200, Runs = ["功德 + 2"] })); // same version, new runs
        // One layout from the start plus one for each of the three changes above.
        Assert.Equal(4, cache.LayoutsMade);
    }

    [Fact]
    public void A_text_keeps_its_layout_until_its_content_shape_size_or_rectangle_changes_and_a_copy_lays_out_its_own()
    {
        var cache = new TextLayoutCache(Font.Value);
        var text = new EngineText { Content = "功德 <color=red>+ 1</color>" };
        var first = cache.Get(text, 40, 300, 80);
        Assert.Same(first, cache.Get(text, 40, 300, 80));
        Assert.Equal(1, cache.LayoutsMade);

        // The cases build on each other: each runs with the changes of those before it, so their
        // order matters. The lookups are functions because each must run after its change, and
        // twice.
        var cases = new (string Change, Action Apply, Func<TextLayoutResult> Get)[]
        {
            ("content", () => text.Content = "功德 <color=red>+ 2</color>", () => cache.Get(text, 40, 300, 80)),
            ("markup off", () => text.RichText = false, () => cache.Get(text, 40, 300, 80)),
            ("alignment", () => text.Alignment = TextAlign.UpperLeft, () => cache.Get(text, 40, 300, 80)),
            ("fitted size", () => { }, () => cache.Get(text, 44, 300, 80)),
            ("width", () => { }, () => cache.Get(text, 44, 200, 80)),
            ("height", () => { }, () => cache.Get(text, 44, 200, 60)),
        };
        var last = first;
        foreach (var (change, apply, get) in cases)
        {
            apply();
            var now = get();
            Assert.NotSame(last, now);
            Assert.Same(now, get()); // and kept again
            last = now;
        }

        // One first layout and one for each of the six cases; the repeated lookups added none.
        Assert.Equal(1 + cases.Length, cache.LayoutsMade);
        // The kept layout must equal one made directly with all the changes applied. Markup is off
        // by then, so the colour tag is laid out as plain characters.
        Assert.Equal(TextLayout.Layout(Font.Value, new TextLayoutRequest(["功德 <color=red>+ 2</color>"], 44, 200, 60, HAlign.Left, VAlign.Top, true)).Glyphs, last.Glyphs);

        // another cache (a new font after a reset, say) never takes this one's layout
        var other = new TextLayoutCache(Font.Value);
        // The text was just laid out by the first cache with these same values, so a count of 1
        // proves that the second did its own work.
        other.Get(text, 44, 200, 60);
        Assert.Equal(1, other.LayoutsMade);
    }

    [Fact]
    public void Texts_laid_out_alike_share_one_layout_and_a_change_gives_the_changed_one_its_own()
    {
        var cache = new TextLayoutCache(Font.Value);
        // Five separate objects with equal content, so sharing has to come from what they say and
        // not from which object asks.
        var copies = Enumerable.Range(0, 5).Select(_ => new EngineText { Content = "功德 + 1" }).ToArray();
        var shared = cache.Get(copies[0], 40, 300, 80);
        Assert.All(copies, c => Assert.Same(shared, cache.Get(c, 40, 300, 80)));
        Assert.Equal(1, cache.LayoutsMade);

        copies[1].Content = "功德 + 2";
        var changed = cache.Get(copies[1], 40, 300, 80);
        Assert.NotSame(shared, changed);
        // A text with untouched settings is laid out centred, in the middle and wrapped, as this
        // request spells out.
        Assert.Equal(TextLayout.Layout(Font.Value, new TextLayoutRequest(["功德 + 2"], 40, 300, 80, HAlign.Center, VAlign.Middle, true)).Glyphs, changed.Glyphs);
        Assert.Same(shared, cache.Get(copies[0], 40, 300, 80)); // the others keep theirs

        // anything else that shapes it is a layout of its own
        var unlike = new (string Change, Func<EngineText, TextLayoutResult> Get)[]
        {
            ("size", c => cache.Get(c, 44, 300, 80)),
            ("width", c => cache.Get(c, 40, 200, 80)),
            ("height", c => cache.Get(c, 40, 300, 60)),
            ("alignment", c => { c.Alignment = TextAlign.UpperLeft; return cache.Get(c, 40, 300, 80); }),
            ("no wrap", c => { c.Wrap = false; return cache.Get(c, 40, 300, 80); }),
            ("line spacing", c => { c.LineSpacing = 1.5f; return cache.Get(c, 40, 300, 80); }),
        };
        // A new text for each case, so just the one named property differs from the shared layout.
        foreach (var (change, get) in unlike)
        {
            var text = new EngineText { Content = "功德 + 1" };
            Assert.False(ReferenceEquals(shared, get(text)), change);
        }
    }

    [Fact]
    public void A_layout_drawn_at_another_size_and_back_gets_the_glyphs_a_fresh_look_up_gives()
    {
        using var pages = new MemoryPages();
        using var atlas = new GlyphAtlas(Font.Value, pages);
        var layout = TextLayout.Layout(Font.Value, new TextLayoutRequest(["境界 突破"], 40, 0, 0, HAlign.Left, VAlign.Top, false));
        // Looks up each glyph on its own, giving the plain answer that GlyphsFor must match.
        AtlasGlyph[] Fresh(float px, float outline) => layout.Glyphs.Select(g => atlas.Get(g.Codepoint, px, outline)).ToArray();

        // The list returns to 20 with and without an outline after other sizes, so glyphs kept for
        // one size and handed out for another would show up. 20.1 tries a size very close to a
        // kept one.
        foreach (var (px, outline) in new[] { (20f, 0f), (20f, 2f), (28f, 0f), (20f, 0f), (20.1f, 0f), (28f, 2f), (20f, 2f) })
        {
            Assert.Equal(Fresh(px, outline), atlas.GlyphsFor(layout, px, outline).ToArray());
        }

        var rasterised = atlas.Rasterised;
        var kept = atlas.GlyphsFor(layout, 20f, 2f);
        Assert.Same(kept, atlas.GlyphsFor(layout, 20f, 2f)); // a steady text looks nothing up
        Assert.Equal(rasterised, atlas.Rasterised);

        using var secondPages = new MemoryPages();
        using var second = new GlyphAtlas(Font.Value, secondPages);
        // Uses the same layout object with another atlas, so glyphs remembered for the layout
        // alone would be wrong here.
        second.GlyphsFor(layout, 20f, 2f); // an atlas made again (a device reset) is asked again, not handed the old one's places
        Assert.True(second.Rasterised > 0);
        // Asking through the second atlas must not leave its places behind for the first.
        Assert.Equal(Fresh(20f, 2f), atlas.GlyphsFor(layout, 20f, 2f).ToArray());
    }

    [Fact]
    public void The_shipped_font_measures_cjk_as_about_one_em()
    {
        var f = Font.Value;
        // Advances are fractions of the font size: at size 40, a value of 1.0 moves the text on by
        // 40 pixels.
        Assert.InRange(f.Advance('木'), 0.9f, 1.1f);
        Assert.InRange(f.Advance('a'), 0.3f, 0.7f);
        Assert.InRange(f.Ascent, 0.6f, 1.2f);
        Assert.InRange(f.Descent, 0.1f, 0.5f);
    }
}

public sealed class PrewarmHoldTests
{
    [Fact]
    public void Workers_stop_at_the_held_keys_until_released_and_a_held_key_asked_for_is_made_at_once()
    {
        // The factory runs on worker threads and on the asking thread, so the record has to be a
        // thread-safe collection.
        var made = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var prewarm = new Prewarm<string>(key =>
        {
            made.Enqueue(key);
            return key;
        }, ["a", "b", "c", "d"], Log.Null, workers: 2, holdAfter: 2);

        // Waits for the two keys before the hold; the pause after it then gives a third the chance
        // to appear wrongly.
        WaitFor(() => made.Count >= 2);
        Thread.Sleep(100); // time enough for a worker that would not stop
        Assert.Equal(["a", "b"], made.Order());
        Assert.False(prewarm.TryTake("c", out _)); // held: not made yet, and not made by asking without waiting
        Assert.Equal("d", prewarm.Take("d")); // asked for with waiting: made now, on the asking thread
        // "a" and "b" from the workers and "d" from the asking thread; "c" is still held.
        Assert.Equal(3, made.Count);

        prewarm.Release();
        WaitFor(() => made.Count >= 4);
        Assert.True(prewarm.TryTake("c", out var c));
        Assert.Equal("c", c);
        Assert.Equal(["a", "b", "c", "d"], made.Order()); // each made once
    }

    [Fact]
    public void Workers_make_only_the_first_frames_keys_until_told_to_go_on_then_stop_at_the_hold()
    {
        var made = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Two stops split the list: "splash" is made at once, "main" and "panel" after GoOn, and
        // "later" after Release.
        using var prewarm = new Prewarm<string>(key =>
        {
            made.Enqueue(key);
            return key;
        }, ["splash", "main", "panel", "later"], Log.Null, workers: 2, holdAfter: 3, soonAfter: 1);

        WaitFor(() => made.Count >= 1);
        Thread.Sleep(100); // time enough for a worker that would not wait
        Assert.Equal(["splash"], made.Order());
        Assert.False(prewarm.TryTake("main", out _)); // waiting for the go: not made yet

        prewarm.GoOn();
        WaitFor(() => made.Count >= 3);
        Thread.Sleep(100);
        Assert.Equal(["main", "panel", "splash"], made.Order()); // "later" still waits for the release
        prewarm.Release();
        WaitFor(() => made.Count >= 4);
        Assert.Equal(["later", "main", "panel", "splash"], made.Order()); // each made once
    }

    [Fact]
    public void A_release_before_the_go_lets_every_key_be_made()
    {
        var made = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var prewarm = new Prewarm<string>(key =>
        {
            made.Enqueue(key);
            return key;
        }, ["splash", "main", "later"], Log.Null, workers: 1, holdAfter: 2, soonAfter: 1);

        WaitFor(() => made.Count >= 1);
        // Release without GoOn must pass both stops, or "main" would wait for a call that never
        // comes.
        prewarm.Release(); // a run that opens past the splash: no first frame of its own to wait for
        WaitFor(() => made.Count >= 3);
        Assert.Equal(["later", "main", "splash"], made.Order());
    }

    [Fact]
    public void Keys_named_ahead_are_made_while_held_after_the_first_ones_and_each_once()
    {
        var made = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Keeps "a" unfinished for as long as the test needs, while the second worker is free to
        // make "b".
        var gate = new ManualResetEventSlim();
        using var prewarm = new Prewarm<string>(key =>
        {
            if (key == "a")
            {
                // The time limit lets the worker go on even if the test fails before it opens the
                // gate.
                gate.Wait(TimeSpan.FromSeconds(10)); // the first batch takes its time
            }

            made.Enqueue(key);
            return key;
        }, ["a", "b", "c", "d", "e"], Log.Null, workers: 2, holdAfter: 2);

        prewarm.Ahead(["d", "b", "zz"]); // "b" is among the first, "zz" is not catalogued
        // With "b" made and "a" still blocked, one worker is idle, so "d" could be made too early
        // if the order were not kept.
        WaitFor(() => made.Contains("b"));
        Thread.Sleep(100);
        Assert.DoesNotContain("d", made); // not before the first batch is done
        gate.Set();
        WaitFor(() => made.Contains("d"));
        Thread.Sleep(100);
        Assert.Equal(["a", "b", "d"], made.Order()); // held still: "c" and "e" wait for the release; "zz" is made only if asked for
        Assert.True(prewarm.TryTake("d", out var d));
        Assert.Equal("d", d);

        prewarm.Release();
        WaitFor(() => made.Count >= 5);
        // Time for a key made twice to show up; the exact list below would then be one too long.
        Thread.Sleep(100);
        Assert.Equal(["a", "b", "c", "d", "e"], made.Order()); // each made once
    }

    /// <summary>
    /// Polls every 5 ms for up to ten seconds, then asks once more and fails if the answer is still
    /// no. The condition has to stay true once met, as a growing count does.
    /// </summary>
    private static void WaitFor(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        Assert.True(done());
    }
}

public sealed class PrewarmDropTests
{
    /// <summary>
    /// Remembers whether it was disposed, so a test can tell a dropped asset from a live one.
    /// </summary>
    private sealed class Asset(string key) : IDisposable
    {
        public string Key { get; } = key;

        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void A_dropped_asset_is_disposed_and_made_anew_if_asked_for_after_all()
    {
        var made = new System.Collections.Concurrent.ConcurrentBag<Asset>();
        // No hold is given, so the single worker makes both keys without being told.
        using var prewarm = new Prewarm<Asset>(key =>
        {
            var a = new Asset(key);
            made.Add(a);
            return a;
        }, ["splash", "main"], Log.Null, workers: 1);

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (made.Count < 2 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        // Assert.Single also proves that "splash" had been made just once before the drop.
        var held = Assert.Single(made, a => a.Key == "splash");
        prewarm.Drop("splash");
        Assert.True(held.Disposed);
        prewarm.Drop("never listed"); // nothing to drop: no harm

        // The dropped asset is gone from the store, so Take runs the factory again instead of
        // returning the disposed one.
        var again = prewarm.Take("splash");
        Assert.NotSame(held, again);
        Assert.False(again.Disposed);
        Assert.False(prewarm.Take("main").Disposed); // the others are untouched
    }
}
