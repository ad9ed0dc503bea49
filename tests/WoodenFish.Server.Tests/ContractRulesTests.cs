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
    public void Nicknames_are_checked(string typed, string? expected)
    {
        Assert.Equal(expected, Nicknames.Validate(typed, out var problem));
        Assert.Equal(expected is null, problem.Length > 0);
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
