/*
 * Tests StockMarket, DailyClaim and StockOrder without a scene. Open seeds an in-memory store and
 * builds a market on it; tests then trade, or call Advance to let time pass, and compare the
 * market's figures, its events and the store. A trade leaves the store with unsaved changes for
 * its caller to flush, while price moves and claims flush themselves. StockOrder holds just the
 * quantity being typed and needs neither store nor market.
 */
using WoodenFish.Engine;
using WoodenFish.Game.Market;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Wallet;
using WoodenFish.Platform.Storage;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Stock;

/// <summary>The market's rules on their own: no scene, a store in memory, scripted moves.</summary>
public sealed class MarketModelTests : IDisposable
{
    private readonly PreferenceStore _store = PreferenceStore.InMemory();
    /// <summary>
    /// Answers draws from a queue, one per company in list order, so a move consumes nine values
    /// and the first goes to Stocks[0].
    /// </summary>
    private readonly ScriptedRandom _random = new();
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// Stands still until a test sets Now, so claim waits come out exact.
    /// </summary>
    private readonly SetClock _clock = new(StockFixture.Start);

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Only the first company is seeded, and market value and cost basis are derived from it, so
    /// the books agree as long as the other companies hold nothing.
    /// </summary>
    private StockMarket Open(float funds, float price = 2f, int shares = 0, float cost = 0)
    {
        _store.Set(SaveKeys.SpiritStones, funds);
        _store.Set(SaveKeys.StockPrice("stockFootBall"), price);
        _store.Set(SaveKeys.StockShares("stockFootBall"), shares);
        _store.Set(SaveKeys.StockAverageCost("stockFootBall"), cost);
        _store.Set(SaveKeys.MarketValue, price * shares);
        _store.Set(SaveKeys.MarketCostBasis, cost * shares);
        // Saved before the market is built, so that a later HasUnsavedChanges tells of the
        // market's own writes and not of this seeding.
        _store.Save();
        return new StockMarket(_store, _random, new Log(_log), _clock);
    }

    /// <summary>funds, price, shares held at cost 2; buy or sell, quantity, place; the outcome; funds and shares after.</summary>
    public static TheoryData<float, float, int, bool, int, int, TradeOutcome, float, int> Trades => new()
    {
        { 1000, 2, 0, true, 100, 0, TradeOutcome.Bought, 800, 100 },
        { 200, 2, 0, true, 100, 0, TradeOutcome.Bought, 0, 100 },
        { 199.99f, 2, 0, true, 100, 0, TradeOutcome.InsufficientFunds, 199.99f, 0 },
        { 1e12f, 1, 2147483600, true, 100, 0, TradeOutcome.TooManyShares, 1e12f, 2147483600 },
        { 1000, 2, 0, true, 0, 0, TradeOutcome.NotPositive, 1000, 0 },
        { 1000, 2, 0, true, -100, 0, TradeOutcome.NotPositive, 1000, 0 },
        { 1000, 2, 300, false, 300, 0, TradeOutcome.Sold, 1600, 0 },
        { 1000, 2, 300, false, 100, 0, TradeOutcome.Sold, 1200, 200 },
        { 1000, 2, 200, false, 300, 0, TradeOutcome.NotEnoughShares, 1000, 200 },
        { 1000, 2, 200, false, -100, 0, TradeOutcome.NotPositive, 1000, 200 },
        { 1000, 2, 0, true, 100, -1, TradeOutcome.UnknownStock, 1000, 0 },
        { 1000, 2, 200, false, 100, 9, TradeOutcome.UnknownStock, 1000, 200 },
    };

    /// <summary>
    /// The rows sit on the limits: 200 pays for 100 shares at 2 exactly and 199.99 does not;
    /// 2147483600 + 100 would exceed the largest int, 2147483647; with nine companies, -1 and 9 are
    /// the nearest indexes outside the list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Trades))]
    public void A_trade_changes_the_books_and_stores_the_company_only_when_it_goes_through(
        float funds, float price, int shares, bool buy, int quantity, int index, TradeOutcome expected, float fundsAfter, int sharesAfter)
    {
        var market = Open(funds, price, shares, cost: shares > 0 ? 2 : 0);
        var changed = new List<string>();
        var books = 0;
        foreach (var s in market.Stocks)
        {
            // Every company is watched, so a trade that also touched a neighbour would show up as
            // an extra key.
            s.Changed += c => changed.Add(c.Key);
        }

        market.BooksChanged += () => books++;

        var outcome = buy ? market.Buy(index, quantity) : market.Sell(index, quantity);

        Assert.Equal(expected, outcome);
        var stock = market.Stocks[0];
        Assert.Equal((fundsAfter, sharesAfter), (market.Funds, stock.Shares));
        var went = outcome is TradeOutcome.Bought or TradeOutcome.Sold;
        Assert.Equal(went ? ["stockFootBall"] : Array.Empty<string>(), changed);
        Assert.Equal(went ? 1 : 0, books);
        Assert.Equal(went, _store.HasUnsavedChanges); // the company is stored; the caller flushes
        // Holds for refusals as well: there the store must still have the seeded number of shares.
        Assert.Equal(sharesAfter, _store.Get(SaveKeys.StockShares("stockFootBall")));
        // Selling the last share resets the average cost to 0; a partial sale leaves it at 2.
        Assert.Equal(sharesAfter == 0 ? 0 : 2, stock.AverageCost);
        Assert.Equal(market.MarketValue - market.CostBasis, market.ProfitAndLoss);
        Assert.Equal(outcome == TradeOutcome.UnknownStock, _log.Messages(LogLevel.Diagnostic).Contains("未知的股票类型"));
    }

    [Fact]
    public void The_average_cost_takes_each_buy_in_and_a_sale_keeps_it_for_the_rest()
    {
        var market = Open(1000, price: 2);
        market.Buy(0, 100);
        _random.Enqueue(50, 0, 0, 0, 0, 0, 0, 0, 0); // 2.00 -> 3.00
        // With the countdown at 0 the next Advance moves prices at once, without ten seconds of
        // ticks. The queued 50 is a percentage: 2 x 1.5 = 3.
        market.SecondsToMove = 0;
        market.Advance(0.01f);
        market.Buy(0, 100);
        // 100 shares at 2 and 100 at 3 cost 500, so the average is 2.5. At the price of 3 they are
        // worth 600, a gain of 100.
        Assert.Equal((2.5f, 500f, 600f, 100f), (market.Stocks[0].AverageCost, market.CostBasis, market.MarketValue, market.ProfitAndLoss));

        market.Sell(0, 100);
        // The sale brings in 300 at market price but takes 100 x 2.5 off the cost basis, so the
        // average of the remaining shares does not shift.
        Assert.Equal((2.5f, 250f, 300f), (market.Stocks[0].AverageCost, market.CostBasis, market.MarketValue));
        Assert.Equal(1000 - 200 - 300 + 300f, market.Funds);
        // The move found 800 in funds and 100 shares worth 300, hence 1100; the later buy and sale
        // do not recompute it.
        Assert.Equal(1100f, market.TotalAssets); // as of the move: trades leave it
    }

    [Fact]
    public void The_countdown_ticks_down_from_10_and_every_price_moves_on_the_call_after_it_runs_out()
    {
        var market = Open(500, price: 20);
        var ticks = new List<float>();
        var moves = 0;
        market.CountdownTicked += ticks.Add;
        market.Moved += () => moves++;
        _random.Enqueue(3, -2.5f, 0, 0, 0, 0, 0, 0, 0);

        // Twenty calls make ten ticks, one move and nine ticks. The call that moves prices resets
        // the countdown and raises no tick, which is why 0 is followed directly by 9.
        for (var i = 0; i < 20; i++)
        {
            market.Advance(1);
        }

        // Ten ticks (9 s left down to 0), then the move, then ten more.
        Assert.Equal([9, 8, 7, 6, 5, 4, 3, 2, 1, 0, 9, 8, 7, 6, 5, 4, 3, 2, 1], ticks);
        Assert.Equal(1, moves);
        // The change is a percentage of the old price: 20 + 3% = 20.6. Changes are kept in
        // percent, not in money.
        Assert.Equal((20.6f, 3f), (market.Stocks[0].Price, market.Stocks[0].Change));
        Assert.Equal(-2.5f, market.Stocks[1].Change);
        // Unlike a trade, a move flushes by itself, so nothing is left for the caller to save.
        Assert.False(_store.HasUnsavedChanges);
        Assert.Equal(20.6f, _store.Get(SaveKeys.StockPrice("stockFootBall")));
        Assert.Equal(3f, _store.Get(SaveKeys.StockChange("stockFootBall")));
    }

    [Fact]
    public void The_daily_funds_and_the_free_stone_claim_share_one_claim_time()
    {
        var market = Open(30);
        Assert.True(market.ClaimDailyFunds());
        Assert.Equal((1030f, 1030f), (market.Funds, market.TotalAssets));
        Assert.False(_store.HasUnsavedChanges);
        Assert.False(DailyClaim.CanClaim(_store, _clock.Now)); // the wallet's free claim is refused

        _clock.Now = StockFixture.Start.AddHours(23.5);
        Assert.False(market.ClaimDailyFunds());
        // Half an hour of the 24 remains, given in seconds.
        Assert.Equal(1800f, market.SecondsUntilDailyClaim, 0.01f);
        Assert.Equal(1030f, market.Funds);

        // The other way round: a free claim by the wallet refuses the daily funds.
        _clock.Now = StockFixture.Start.AddHours(30);
        // Thirty hours after the first claim a new one would be due, so the refusal below can only
        // come from this record.
        DailyClaim.Record(_store, _clock.Now);
        Assert.False(market.CanClaimDailyFunds);
    }
}

/// <summary>The trading board's order on its own: lots of 100, typed quantities, whether it may be sent.</summary>
public sealed class StockOrderTests
{
    [Fact]
    public void Plus_and_minus_go_in_lots_and_minus_stops_at_0()
    {
        var order = new StockOrder();
        order.Start("stockCar");
        order.AddLot();
        order.AddLot();
        // Start leaves the quantity at 0, so two lots make 200; the index is the company's place
        // in the market's list.
        Assert.Equal((200, 1), (order.Quantity, order.StockIndex));
        Assert.True(order.RemoveLot());
        Assert.True(order.RemoveLot());
        // False means there was no whole lot to take off, so a caller can tell that the quantity
        // did not go down by 100.
        Assert.False(order.RemoveLot());
        Assert.Equal(0, order.Quantity);

        Assert.Equal(QuantityEntry.Taken, order.Enter("-300"));
        Assert.False(order.RemoveLot()); // below 0: back to 0, the field left as it is
        Assert.Equal(0, order.Quantity);

        order.Start("stockMoon");
        // An unknown key gives -1, an index that the market answers with UnknownStock.
        Assert.Equal(-1, order.StockIndex);
    }

    /// <summary>typed text; what the entry makes of it; the quantity after (700 before); the check of that text.</summary>
    [Theory]
    [InlineData("300", QuantityEntry.Taken, 300, OrderCheck.Ready)]
    [InlineData("４００", QuantityEntry.Taken, 400, OrderCheck.Ready)]
    [InlineData("0", QuantityEntry.Taken, 0, OrderCheck.NotPositive)]
    [InlineData("-200", QuantityEntry.Taken, -200, OrderCheck.NotPositive)]
    [InlineData("250", QuantityEntry.NotWholeLots, 0, OrderCheck.NotPositive)]
    [InlineData("100.0", QuantityEntry.NotANumber, 700, OrderCheck.NotANumber)]
    [InlineData("请输入股数", QuantityEntry.NotANumber, 700, OrderCheck.NotANumber)]
    [InlineData("99999999999", QuantityEntry.NotANumber, 700, OrderCheck.NotANumber)]
    public void A_typed_quantity_is_taken_refused_or_ignored(string typed, QuantityEntry entry, int quantity, OrderCheck check)
    {
        var order = new StockOrder();
        order.Start("stockCar");
        // A non-zero quantity set beforehand separates the two failures: text that is no number
        // keeps 700, while a number that is not in whole lots drops to 0.
        order.Enter("700");

        Assert.Equal(entry, order.Enter(typed));
        Assert.Equal(quantity, order.Quantity);
        // The 250 row checks as NotPositive although its text is above 0, in line with the
        // quantity having been reset; text that can't be read is reported first, even with 700
        // still held.
        Assert.Equal(check, order.Check(typed));
        // QuantityIn reads the text itself, so 250 comes back as 250 without regard to lots, and
        // unreadable text falls back to the held 700. Full-width digits are converted first,
        // because int.Parse accepts ASCII digits only.
        Assert.Equal(entry == QuantityEntry.NotANumber ? 700 : int.Parse(StockOrder.AsciiDigits(typed)), order.QuantityIn(typed));
    }
}
