/*
 * Checks line breaking, alignment, spacing and run indices of TextLayout.Layout with a made-up
 * advance function in place of a font, so each expected position can be worked out by hand. Lay
 * fixes the size at 10 and takes the width in ems, and Lines turns the placed glyphs back into a
 * readable string by grouping them on their baselines.
 */
using WoodenFish.Desktop.Text;

namespace WoodenFish.Desktop.Tests;

/// <summary>Layout with a fixed-advance font: CJK 1 em, Latin 0.5 em, space 0.25 em.</summary>
public sealed class TextLayoutTests
{
    /// <summary>
    /// Ascent and descent add up to 1 em, so at size 10 a line is 10 tall and the first baseline
    /// lies 8 below the top.
    /// </summary>
    private const float Ascent = 0.8f;
    private const float Descent = 0.2f;

    /// <summary>
    /// The test on 0x2000 gives full width to curly quotes and emoji whatever IsCjk says of them.
    /// </summary>
    private static float Advance(int cp) => cp == ' ' ? 0.25f : TextLayout.IsCjk(cp) || cp > 0x2000 ? 1f : 0.5f;

    private static TextLayoutResult Lay(string text, float widthEm, bool wrap = true, HAlign h = HAlign.Left, VAlign v = VAlign.Top, float height = 100, float spacing = 1f) =>
        TextLayout.Layout(Advance, Ascent, Descent, new TextLayoutRequest([text], 10, widthEm * 10, height, h, v, wrap, spacing));

    /// <summary>The characters of each line, joined by '|' (spaces are not placed, so they vanish).</summary>
    private static string Lines(TextLayoutResult r) =>
        string.Join("|", r.Glyphs.GroupBy(g => g.Baseline).Select(l => string.Concat(l.Select(g => char.ConvertFromUtf32(g.Codepoint)))));

    /// <summary>
    /// Widths can be summed by hand. "hello world" takes 2.5 + 0.25 + 2.5 = 5.25 em and fits in 6;
    /// a space and "foo" would make 7, so "foo" moves down. "灵石不足，" needs 5 em of 4, and since the
    /// comma may not start a line, 足 moves down with it.
    /// </summary>
    [Theory]
    [InlineData("木鱼修仙", 2.5f, "木鱼|修仙")]
    [InlineData("木鱼修仙", 4f, "木鱼修仙")]
    [InlineData("灵石不足，可用资金不足。", 4f, "灵石不|足，可用|资金不|足。")] // no line starts with ，or 。
    [InlineData("获得“灵石”奖励", 3f, "获得|“灵|石”奖|励")] // no line ends with “ or starts with ”
    [InlineData("hello world foo", 6f, "helloworld|foo")]
    [InlineData("abcdefghij", 2f, "abcd|efgh|ij")] // a word wider than the line breaks anywhere
    [InlineData("功德 + 12345", 3.5f, "功德+|12345")]
    [InlineData("功德\n+ 1", 10f, "功德|+1")]
    [InlineData("功德\r\n+ 1", 10f, "功德|+1")]
    [InlineData("渡劫成功率 90%", 6.5f, "渡劫成功率|90%")]
    public void Wraps_at_allowed_breaks(string text, float widthEm, string expected)
    {
        Assert.Equal(expected, Lines(Lay(text, widthEm)));
    }

    [Fact]
    public void Without_wrapping_only_explicit_breaks_end_lines()
    {
        // The 2 em width is far too narrow for the first line, so a layout that still wrapped
        // would give more than two lines.
        var r = Lay("灵石不足，可用资金不足。\n第二行", 2f, wrap: false);
        Assert.Equal(2, r.LineCount);
        Assert.Equal("灵石不足，可用资金不足。|第二行", Lines(r));
    }

    [Theory]
    [InlineData(HAlign.Left, VAlign.Top, 0f, 8f)]
    [InlineData(HAlign.Center, VAlign.Middle, 40f, 28f)]
    [InlineData(HAlign.Right, VAlign.Bottom, 80f, 48f)]
    public void Aligns_in_the_rectangle(HAlign h, VAlign v, float x, float baseline)
    {
        // "木鱼" at size 10 is 20 wide and 10 tall in a 100 x 50 rectangle
        var r = Lay("木鱼", 10f, h: h, v: v, height: 50);
        Assert.Equal(x, r.Glyphs[0].X, 3);
        // Middle: (50 - 10) / 2 = 20 above the line, plus the ascent of 8, gives 28. Bottom: 40 +
        // 8 = 48.
        Assert.Equal(baseline, r.Glyphs[0].Baseline, 3);
        Assert.Equal(x + 10, r.Glyphs[1].X, 3);
    }

    [Fact]
    public void Trailing_spaces_do_not_push_right_aligned_text()
    {
        var r = Lay("木鱼   ", 10f, h: HAlign.Right);
        // The last placed glyph is 鱼, 10 wide, so it starts at 100 - 10 = 90 only if the three
        // spaces take no room.
        Assert.Equal(90f, r.Glyphs[^1].X, 3);
        Assert.Equal(20f, r.Width, 3);
    }

    [Fact]
    public void Line_spacing_and_block_height()
    {
        var r = Lay("木\n鱼\n仙", 10f, v: VAlign.Middle, height: 100, spacing: 1.5f);
        var baselines = r.Glyphs.Select(g => g.Baseline).ToArray();
        Assert.Equal(15f, baselines[1] - baselines[0], 3);
        Assert.Equal(15f, baselines[2] - baselines[1], 3);
        Assert.Equal(40f, r.Height, 3); // two gaps of 15 plus one line of 10
        Assert.Equal((100f - 40f) / 2f, r.Top, 3);
    }

    [Fact]
    public void Runs_keep_their_index_across_lines()
    {
        var r = TextLayout.Layout(Advance, Ascent, Descent, new TextLayoutRequest(["灵石不足", "，", "可用资金"], 10, 40, 100, HAlign.Left, VAlign.Top, true));
        // At 4 em the lines are 灵石不, 足，可用 and 资金, so breaks fall inside the first and third runs,
        // and the second line holds glyphs of all three.
        Assert.Equal([0, 0, 0, 0, 1, 2, 2, 2, 2], r.Glyphs.Select(g => g.Run).ToArray());
        Assert.Equal(3, r.LineCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\n")]
    public void Empty_texts_place_nothing(string text)
    {
        var r = Lay(text, 10f);
        Assert.Empty(r.Glyphs);
    }

    [Fact]
    public void Characters_outside_the_basic_plane_are_one_glyph()
    {
        // The emoji is two chars in UTF-16, so a layout that walked chars would give four glyphs
        // here.
        var r = Lay("a😀b", 10f);
        Assert.Equal(['a', 0x1F600, 'b'], r.Glyphs.Select(g => g.Codepoint).ToArray());
    }
}
