/*
 * Checks that the player need not rely on colour or on sharp sight: market changes carry an arrow
 * and a sign, and text stands out from its surface. The contrast tests pass pairs of palette
 * colours through Ratio, which compares their Luminance.
 */
using WoodenFish.Engine;
using WoodenFish.Game.Market;
using WoodenFish.UI;

namespace WoodenFish.Game.Tests.Player;

public class AccessibilityTests
{
    /// <summary>
    /// The value rounded to two decimals picks the arrow: -0.006 shows as -0.01 and keeps it, while
    /// -0.004 shows as zero and loses both arrow and sign.
    /// </summary>
    [Theory]
    [InlineData(3f, "▲+3.00%")]
    [InlineData(0.01f, "▲+0.01%")]
    [InlineData(-2.5f, "▼-2.50%")]
    [InlineData(-0.006f, "▼-0.01%")]
    [InlineData(0f, "0.00%")]
    [InlineData(0.004f, "0.00%")]   // shown as no change: no arrow either way
    [InlineData(-0.004f, "0.00%")]
    public void A_market_change_carries_an_arrow_and_a_sign_besides_its_colour(float change, string shown) =>
        Assert.Equal(shown, MarketText.Change(change));
}

public class ContrastTests
{
    /// <summary>Every body text colour on every surface it is set on, as the scenes pair them.</summary>
    public static TheoryData<string, Color, Color> Pairs => new()
    {
        { "dark text on the paper panels", Palette.TextDark, Palette.Paper },
        { "dark text on deep paper", Palette.TextDark, Palette.PaperDeep },
        { "quiet text on the paper panels", Palette.TextMuted, Palette.Paper },
        { "quiet text on deep paper", Palette.TextMuted, Palette.PaperDeep },
        { "values in wood on the paper panels", Palette.Wood, Palette.Paper },
        { "prices and scores in cinnabar on paper", Palette.CinnabarText, Palette.Paper },
        { "light text on ink", Palette.TextLight, Palette.Ink },
        { "light text on the dark panels", Palette.TextLight, Palette.InkSoft },
        { "quiet text on the dark panels", Palette.TextMutedOnDark, Palette.InkSoft },
        { "gold figures on ink", Palette.GoldLight, Palette.Ink },
        { "the account sheet's quiet text on its paper card", Palette.TextMuted, Palette.Paper },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Body_text_keeps_a_contrast_of_at_least_4_5_to_1(string what, Color text, Color surface) =>
        Assert.True(Ratio(text, surface) >= 4.5, $"{what}: {Ratio(text, surface):F2}:1");

    /// <summary>
    /// Shows that the 4.5 limit can fail: the same formula puts this colour below it.
    /// </summary>
    [Fact]
    public void The_old_quiet_text_on_paper_fell_short() =>
        Assert.True(Ratio(Color.FromRgb24(0x8A7E6A), Palette.Paper) < 4.5);

    /// <summary>
    /// The lighter colour goes on top, so argument order does not matter. Equal colours give 1, and
    /// black on white gives 1.05 / 0.05 = 21.
    /// </summary>
    private static double Ratio(Color a, Color b)
    {
        var (l1, l2) = (Luminance(a), Luminance(b));
        return (Math.Max(l1, l2) + 0.05) / (Math.Min(l1, l2) + 0.05);
    }

    /// <summary>
    /// Takes channels from 0 to 1 and linearises each before weighting. The weights sum to 1, so
    /// white gives 1 and black 0.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return (0.2126 * Lin(c.R)) + (0.7152 * Lin(c.G)) + (0.0722 * Lin(c.B));
    }
}
