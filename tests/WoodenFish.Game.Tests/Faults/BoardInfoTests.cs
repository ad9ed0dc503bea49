/*
 * Opens the trading board on a market seeded with known funds, price and holding, then reads its
 * text lines and its place on the screen. The fixture does the tapping and typing, and a frame is
 * run before changed text is read, because the board refreshes with the frames.
 */
using WoodenFish.Game.Market;
using WoodenFish.Game.Tests.Stock;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Faults;

/// <summary>The trading board tells what the trade is about and leaves the traded row in sight.</summary>
public class BoardInfoTests
{
    private static StockFixture Market() => new(h =>
    {
        h.Store.SetFloat("AvailableAssets", 1000);
        h.Store.SetFloat("stockhis_Price", 2f);
        h.Store.SetInt("stockhis_NumberOfShares", 300);
        h.Store.SetFloat("stockhis_Cost", 1.5f);
    });

    [Fact]
    public void The_board_shows_price_holding_funds_and_a_cost_that_follows_the_quantity()
    {
        using var f = Market();
        var row = StockMarket.IndexOf("stockhis");
        f.OpenBoard(row);
        Assert.Equal(["现价：2.00", "持有：300 股", "可用资金：1000.00", "本次金额：0.00"], Lines(f));

        // Each tap adds one lot of 100 shares, so two taps at 2.00 give 400.00.
        f.Tap("CountJiaBtn");
        f.Tap("CountJiaBtn");
        f.H.Frame();
        Assert.Equal("本次金额：400.00", Lines(f)[3]);

        // Typed, not yet ended: the cost already follows the field, full-width digits included.
        f.H.Do(() => f.Field.Text = "６００");
        f.H.Frame();
        Assert.Equal("本次金额：1200.00", Lines(f)[3]);
    }

    [Fact]
    public void No_row_is_covered_by_the_board_opened_for_it()
    {
        using var f = Market();
        for (var i = 0; i < f.Market.Stocks.Count; i++)
        {
            f.OpenBoard(i);
            f.H.Run(0.6); // the slide
            var sheet = f.Sheet.Rect!.WorldBounds;
            var rowBounds = f.Row(i).GameObject.Rect!.WorldBounds;
            // The lower of the two tops minus the higher of the two bottoms: a sheet at 0 to 800
            // and a row at 900 to 1000 give 800 - 900 = -100, a gap. Zero means that they only
            // touch.
            var overlap = MathF.Min(sheet.YMax, rowBounds.YMax) - MathF.Max(sheet.Y, rowBounds.Y);
            Assert.True(overlap <= 0, $"row {i} ({rowBounds}) is under the sheet ({sheet})");
            // One unit of slack on either side of a screen 1920 high absorbs rounding.
            Assert.True(sheet.Y >= -1 && sheet.YMax <= 1921, $"row {i}: the sheet is off the screen ({sheet})");
            f.Tap("CloseBtn");
        }
    }

    private static string[] Lines(StockFixture f) =>
        [.. f.BoardView.Lines.Select(l => l.Content)];
}
