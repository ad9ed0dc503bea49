using WoodenFish.Contracts;

namespace WoodenFish.Server.Tests;

public sealed class ContractRulesTests
{
    [Theory]
    [InlineData("青云子", "青云子")]
    [InlineData("  明月  ", "明月")]
    [InlineData("Robert'); DROP TABLE accounts;--", null)] // 31 characters: too long, whatever it says
    [InlineData("x' OR '1'='1", "x' OR '1'='1")] // allowed as a name; only ever a parameter
    [InlineData("1234567890123456", "1234567890123456")]
    [InlineData("12345678901234567", null)]
    [InlineData("👨‍👩‍👧", null)] // a joiner is a format character
    [InlineData("🐟🐟🐟🐟🐟🐟🐟🐟🐟🐟🐟🐟🐟🐟🐟🐟", "🐟🐟🐟🐟🐟🐟🐟🐟🐟🐟🐟🐟🐟🐟🐟🐟")] // 16 text elements, 32 UTF-16 units
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("a\u0000b", null)]
    [InlineData("a\nb", null)]
    [InlineData("a\u001bb", null)]
    [InlineData("abc\u202Egnp.exe", null)] // right-to-left override
    [InlineData("a\u2066b\u2069", null)] // isolates
    [InlineData("a\u200Eb", null)] // left-to-right mark
    [InlineData("a\u200Bb", null)] // zero-width space
    [InlineData("a\u2028b", null)] // line separator
    [InlineData("a\uE000b", null)] // private use
    [InlineData("\u3164", null)] // Hangul filler: looks empty
    [InlineData("名\u3164字", null)]
    [InlineData("\u115F\u1160", null)] // Hangul choseong and jungseong fillers
    [InlineData("\uFFA0", null)] // halfwidth Hangul filler
    [InlineData("\u2800\u2800", null)] // blank Braille pattern
    [InlineData("a\u17B4", null)] // Khmer inherent vowel: draws nothing
    [InlineData("a\u180Bb", null)] // Mongolian free variation selector
    [InlineData("\u0301\u0301", null)] // marks with nothing to sit on
    [InlineData("\u0301abc", null)] // starts with a mark
    [InlineData("e\u0301\u0302\u0303\u0304\u0305\u0306\u0307", "e\u0301\u0302\u0303\u0304\u0305\u0306\u0307")] // 8 code points in one element
    [InlineData("e\u0301\u0302\u0303\u0304\u0305\u0306\u0307\u0308", null)] // 9: a pile of marks
    [InlineData("青\u3000云", "青\u3000云")] // an ideographic space between is a gap a reader sees around
    [InlineData("\u00A0\u3000", null)] // only spaces: trimmed away
    [InlineData("👍🏽", "👍🏽")] // an emoji with its skin tone: one element, two code points
    public void Nicknames_are_checked(string typed, string? expected)
    {
        Assert.Equal(expected, Nicknames.Validate(typed, out var problem));
        Assert.Equal(expected is null, problem.Length > 0);
    }

    [Fact]
    public void A_single_text_element_of_many_marks_is_refused_whatever_its_length() // the 1,936-mark name
    {
        var pile = "Z" + string.Concat(Enumerable.Repeat("\u0336", 1936));
        Assert.Null(Nicknames.Validate(pile, out var problem));
        Assert.Contains("marks", problem);
    }

    [Fact]
    public void A_lone_surrogate_is_refused() // built here: test data would carry it as U+FFFD
    {
        Assert.Null(Nicknames.Validate("a" + (char)0xD800 + "b", out _));
        Assert.Null(Nicknames.Validate("a" + (char)0xDC00, out _));
        Assert.Equal("a\U0001F41Fb", Nicknames.Validate("a\U0001F41Fb", out _));
    }

    [Theory]
    [InlineData("ABCD-EFGH", "ABCDEFGH")]
    [InlineData("abcd efgh", "ABCDEFGH")]
    [InlineData("0O1I-L234", "00111234")]
    [InlineData("ABCDEFG", null)]
    [InlineData("ABCDEFGHJ", null)]
    [InlineData("ABCD-EFGU", null)] // U is not in the alphabet
    [InlineData("ABCD_EFGH", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Friend_codes_are_read_forgivingly(string? typed, string? expected) =>
        Assert.Equal(expected, FriendCodes.Normalize(typed));

    [Fact]
    public void Friend_codes_show_grouped() => Assert.Equal("ABCD-EFGH", FriendCodes.Display("ABCDEFGH"));
}
