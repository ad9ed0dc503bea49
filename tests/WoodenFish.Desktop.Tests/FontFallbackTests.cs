using SkiaSharp;
using WoodenFish.Desktop.Text;
using Xunit.Abstractions;

namespace WoodenFish.Desktop.Tests;

/// <summary>
/// Names in any script: what the shipped subset lacks comes from the system's fonts, laid out with
/// the line's own metrics; with no font for a character its box remains and one warning is said.
/// </summary>
public sealed class FontFallbackTests(ITestOutputHelper output) : IDisposable
{
    private readonly MemoryPages _pages = new();

    public void Dispose() => _pages.Dispose();

    /// <summary>Names in eight scripts, as players write them on a shared board.</summary>
    public static TheoryData<string, string> Names => new()
    {
        { "Latin with diacritics", "Zoë Åsa" },
        { "Cyrillic", "Борис Жуков" },
        { "Greek", "Αλέξανδρος" },
        { "Hangul", "가나다" },
        { "kana", "さくら カタカナ" },
        { "traditional Chinese", "張飛龍" },
        { "rare simplified, outside GB2312", "龘䶮" },
        { "emoji", "😀🐟" },
    };

    [SkippableTheory]
    [MemberData(nameof(Names))]
    public void Every_script_is_drawn_without_a_box_when_a_font_for_it_is_installed(string script, string name)
    {
        using var font = FontFace.LoadShipped();
        using var alone = FontFace.LoadShipped(FontFace.NoFallback);
        var lacking = name.EnumerateRunes().Where(r => r.Value != ' ' && !alone.Has(r.Value)).ToList(); // Cyrillic and kana are in GB2312
        var unmatched = lacking.Where(r => font.FaceIndex(r.Value) == FontFace.Missing).ToList();
        if (unmatched.Count > 0)
        {
            var reason = $"{script}: no font on this machine has {string.Join(" ", unmatched.Select(r => $"U+{r.Value:X4}"))} (Debian: fonts-noto-cjk, fonts-noto-color-emoji)";
            output.WriteLine(reason);
            Skip.If(true, reason);
        }

        using var atlas = new GlyphAtlas(font, _pages);
        var box = atlas.Get(0xE000, 40f); // private use: no font has it
        var layout = TextLayout.Layout(font, new TextLayoutRequest([name], 40f, 0, 0, HAlign.Left, VAlign.Top, false));
        var glyphs = atlas.GlyphsFor(layout, 40f);
        Assert.Equal(name.EnumerateRunes().Count(r => r.Value != ' '), glyphs.Length);
        for (var i = 0; i < glyphs.Length; i++)
        {
            var cp = layout.Glyphs[i].Codepoint;
            Assert.True(glyphs[i] != box, $"{script}: U+{cp:X4} is the missing-glyph box");
            Assert.True(_pages.Covered(glyphs[i]) > 10, $"{script}: U+{cp:X4} has no ink");
            Assert.NotEqual(FontFace.MissingAdvance, font.Advance(cp));
        }

        output.WriteLine($"{script}: {string.Join(", ", name.EnumerateRunes().Where(r => r.Value != ' ').Select(r => font.TypefaceAt(font.FaceIndex(r.Value)).FamilyName).Distinct())}");
    }

    [SkippableFact]
    public void A_fallback_character_sits_on_the_line_s_baseline_with_its_own_advance_at_the_line_s_size()
    {
        using var font = FontFace.LoadShipped();
        Skip.If(font.FaceIndex('가') == FontFace.Missing, "no Hangul font on this machine (Debian: fonts-noto-cjk)");
        const float size = 48f;
        var request = new TextLayoutRequest(["功德 가나 Zoë 99"], size, 0, 0, HAlign.Left, VAlign.Top, false);
        var mixed = TextLayout.Layout(font, request);
        var plain = TextLayout.Layout(font, request with { Runs = ["功德 99"] });

        // one baseline and the shipped face's line height, fallback or not
        Assert.All(mixed.Glyphs, g => Assert.Equal(plain.Glyphs[0].Baseline, g.Baseline));
        Assert.Equal(plain.Height, mixed.Height);

        // each pen moves on by the advance of the face that draws the character, at the same size
        var pen = 0f;
        var placed = 0;
        foreach (var rune in "功德 가나 Zoë 99".EnumerateRunes())
        {
            if (rune.Value != ' ')
            {
                Assert.Equal(pen, mixed.Glyphs[placed++].X, 2);
            }

            using var measure = new SKFont(font.TypefaceAt(Math.Max(0, font.FaceIndex(rune.Value))), size) { LinearMetrics = true, Subpixel = true, Hinting = SKFontHinting.None };
            var own = measure.MeasureText(rune.ToString());
            Assert.Equal(own, font.Advance(rune.Value) * size, 1);
            pen += own;
        }

        Assert.Equal(pen, mixed.Width, 1);
    }

    [SkippableFact]
    public void An_emoji_keeps_its_own_colours()
    {
        using var font = FontFace.LoadShipped();
        Skip.If(font.FaceIndex(0x1F41F) == FontFace.Missing, "no emoji font on this machine (Debian: fonts-noto-color-emoji)");
        using var atlas = new GlyphAtlas(font, _pages);
        var fish = atlas.Get(0x1F41F, 40f);
        Skip.If(!fish.Color, $"the emoji font here ({font.TypefaceAt(font.FaceIndex(0x1F41F)).FamilyName}) has no colour glyphs");
        var page = _pages.Pages[fish.Page];
        var colours = Enumerable.Range(fish.Y, fish.Height).SelectMany(y => Enumerable.Range(fish.X, fish.Width).Select(x => page.GetPixel(x, y)))
            .Where(c => c.Alpha > 200).Select(c => (c.Red, c.Green, c.Blue)).Distinct().Count();
        Assert.True(colours > 20, $"a colour emoji of {colours} colours");
        Assert.False(atlas.Get('木', 40f).Color); // the game's own text still takes its text's colour
        Assert.True(atlas.Get(0x1F41F, 40f, outlinePixels: 3).IsEmpty); // and no outline blob behind the emoji
    }

    [Fact]
    public void Fallbacks_are_matched_once_per_character_with_the_text_s_language_and_a_font_for_nothing_warns_once()
    {
        var asked = new List<(int Codepoint, string[] Languages)>();
        var warnings = new List<string>();
        using var font = FontFace.LoadShipped((cp, languages) =>
        {
            asked.Add((cp, languages));
            return null;
        });
        font.Warn = warnings.Add;
        using var atlas = new GlyphAtlas(font, _pages);
        for (var round = 0; round < 3; round++)
        {
            foreach (var name in new[] { "가나", "ㄱ", "張", "😀\uFE0F" })
            {
                var layout = TextLayout.Layout(font, new TextLayoutRequest([name], 30f, 0, 0, HAlign.Left, VAlign.Top, false));
                atlas.GlyphsFor(layout, 30f + round);
            }
        }

        // each character asked about once, with its script's language before the game's
        Assert.Equal(["가", "나", "ㄱ", "張", "😀"], asked.Select(a => char.ConvertFromUtf32(a.Codepoint)));
        Assert.Equal(["ko", FontFace.TextLanguage], asked[0].Languages);
        Assert.Equal(["ko", FontFace.TextLanguage], asked[2].Languages);
        Assert.Equal([FontFace.TextLanguage], asked[3].Languages);
        Assert.Equal(["ja", FontFace.TextLanguage], FontFace.Languages('ヴ')); // a katakana the subset may lack
        Assert.Equal([FontFace.EmojiLanguage, FontFace.TextLanguage], asked[4].Languages);

        // the box stays, said once for the run, not once per character or frame
        Assert.Single(warnings);
        Assert.Contains("U+AC00", warnings[0]);
        Assert.Equal(FontFace.MissingAdvance, font.Advance('가'));
        Assert.Equal(0f, font.Advance(0xFE0F)); // a variation selector takes no room and no box
        Assert.True(atlas.Get(0xFE0F, 30f).IsEmpty);
    }
}

/// <summary>Clusters that shape together: what a character at a time draws wrong is shaped as one glyph.</summary>
public sealed class ShapingTests : IDisposable
{
    private readonly MemoryPages _pages = new();

    public void Dispose() => _pages.Dispose();

    /// <summary>A text and its clusters, split where a reader sees separate characters.</summary>
    public static TheoryData<string, string, string[]> Splits => new()
    {
        { "plain characters", "木鱼 Zoe", ["木", "鱼", " ", "Z", "o", "e"] },
        { "a combining diaeresis stays on its letter", "Zoe\u0308!", ["Z", "o", "e\u0308", "!"] },
        { "two marks on one letter", "a\u0301\u0323b", ["a\u0301\u0323", "b"] },
        { "conjoining jamo make syllables", "\u1100\u1161\u11A8\u1102\u1161", ["\u1100\u1161\u11A8", "\u1102\u1161"] },
        { "a final jamo after a precomposed syllable", "\uAC00\u11A8", ["\uAC00\u11A8"] },
        { "a skin tone stays on its emoji", "👍🏽👍", ["👍🏽", "👍"] },
        { "a family joined by zero-width joiners", "👨\u200D👩\u200D👧!", ["👨\u200D👩\u200D👧", "!"] },
        { "flags are pairs of regional indicators", "🇨🇳🇯🇵", ["🇨🇳", "🇯🇵"] },
        { "a variation selector stays on its character", "❤\uFE0F.", ["❤\uFE0F", "."] },
        { "a mark after a space or a line break stands alone", " \u0301\n\u0301", [" ", "\u0301", "\n", "\u0301"] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Text_splits_into_the_clusters_a_reader_sees(string what, string text, string[] clusters)
    {
        var found = new List<string>();
        for (var i = 0; i < text.Length;)
        {
            var end = Graphemes.ClusterEnd(text, i);
            Assert.True(end > i, $"{what}: no progress at {i}");
            found.Add(text[i..end]);
            i = end;
        }

        Assert.Equal(clusters, found);
    }

    /// <summary>A cluster, and the precomposed text a reader sees in it (null: none; one glyph is enough).</summary>
    public static TheoryData<string, string, string?> Shaped => new()
    {
        { "Hangul jamo", "\u1112\u1161\u11AB\u1100\u1173\u11AF", "\uD55C\uAE00" },
        { "a letter and a combining acute", "u\u0301", "ú" },
        { "a skin-toned emoji", "👍🏽", null },
        { "a family", "👨\u200D👩\u200D👧", null },
    };

    [SkippableTheory]
    [MemberData(nameof(Shaped))]
    public void A_cluster_is_shaped_into_what_it_composes_to(string what, string text, string? composed)
    {
        using var font = FontFace.LoadShipped();
        var firstMissing = text.EnumerateRunes().First(r => !font.Has(r.Value)).Value;
        Skip.If(font.FaceIndex(firstMissing) == FontFace.Missing, $"{what}: no font here has U+{firstMissing:X4}");
        const float size = 40f;
        var layout = TextLayout.Layout(font, new TextLayoutRequest([text], size, 0, 0, HAlign.Left, VAlign.Top, false));
        var expectedGlyphs = composed?.EnumerateRunes().Count() ?? 1;
        Assert.Equal(expectedGlyphs, layout.Glyphs.Length);
        if (composed is not null)
        {
            // as wide as the precomposed text, not as its pieces side by side
            var precomposed = TextLayout.Layout(font, new TextLayoutRequest([composed], size, 0, 0, HAlign.Left, VAlign.Top, false));
            Assert.Equal(precomposed.Width, layout.Width, 0);
        }

        using var atlas = new GlyphAtlas(font, _pages);
        var box = atlas.Get(0xE000, size);
        foreach (var glyph in atlas.GlyphsFor(layout, size))
        {
            Assert.NotEqual(box, glyph);
            Assert.True(_pages.Covered(glyph) > 10, $"{what}: no ink");
        }
    }
}
