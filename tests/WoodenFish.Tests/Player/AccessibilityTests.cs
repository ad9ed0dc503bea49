/*
 * Checks the text DeclineText makes of a market change, where arrow and sign follow the rounded
 * figure.
 */
using WoodenFish.Engine;
using WoodenFish.Game.FinancialWorld;

namespace WoodenFish.Tests.Player;

public class AccessibilityTests
{
    /// <summary>
    /// At two decimals -0.006 becomes -0.01 and keeps its arrow; -0.004 becomes 0.00.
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
        Assert.Equal(shown, WoodenFish.Game.FinancialWorld.Stock.DeclineText(change));
}
