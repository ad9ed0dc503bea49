using System.Globalization;
using WoodenFish.Desktop.Text;
using WoodenFish.Engine;
using WoodenFish.Game.Market;
using WoodenFish.Testing;
using WoodenFish.UI;
using EngineText = WoodenFish.Engine.Text;

namespace WoodenFish.Desktop.Tests.Faults;

/// <summary>Every number the game can hold stays inside its box, measured with the shipped font; no "-0.00".</summary>
public class NumberFitTests
{
    private static readonly Lazy<FontFace> Font = new(FontFace.LoadShipped);

    private static float Width(EngineText text) =>
        text.PlainText.EnumerateRunes().Sum(r => Font.Value.Advance(r.Value)) * text.FontSize;

    public static TheoryData<int> Merits => new() { 0, 123456789, 1999999999, int.MaxValue, int.MinValue };

    [Theory]
    [MemberData(nameof(Merits))]
    public void Merit_of_any_size_fits_the_score_board(int merit)
    {
        using var run = new MainSceneRun(h => h.Store.SetInt("WoodenFishScore", merit));
        var text = run.Hud.MeritText!;
        Assert.Equal(merit.ToString(CultureInfo.InvariantCulture), text.Content);
        Assert.InRange(Width(text), 0, text.GameObject.Rect!.LocalRect.Width);
        if (merit is >= 0 and < 1000000)
        {
            Assert.Equal(HudView.MeritTextSize, text.FontSize);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(12888.5f)]
    [InlineData(99999999.99f)]
    [InlineData(float.MaxValue)]
    public void A_balance_of_any_size_fits_the_score_board(float balance)
    {
        using var run = new MainSceneRun(h => h.Store.SetFloat("AvailableAssets", balance));
        var text = run.Hud.StonesText!;
        Assert.Equal(NumberText.F2(balance), text.Content);
        Assert.InRange(Width(text), 0, text.GameObject.Rect!.LocalRect.Width);
    }

    [Theory]
    [InlineData(-0.004f, "0.00%")]
    [InlineData(-0.006f, "▼-0.01%")]
    [InlineData(0.004f, "0.00%")]
    [InlineData(-3.5f, "▼-3.50%")]
    [InlineData(0f, "0.00%")]
    public void A_change_that_rounds_to_zero_shows_without_a_sign(float decline, string shown)
    {
        using var f = new StockFixture(h => h.Store.SetFloat("stockCar_Decline", decline));
        var index = StockMarket.IndexOf("stockCar");
        f.H.Frame();
        Assert.Equal(shown, f.RowText(index, "Decline"));
    }

    [Fact]
    public void The_market_s_money_columns_fit_the_largest_funds()
    {
        using var f = new StockFixture(h => h.Store.SetFloat("AvailableAssets", float.MaxValue / 4));
        var text = f.Card.Funds;
        Assert.EndsWith("亿", text.Content);
        Assert.InRange(Width(text), 0, text.GameObject.Rect!.LocalRect.Width);
    }
}
