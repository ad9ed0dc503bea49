/*
 * Puts unusable values into the store, starts the main scene or the stock market on them, and
 * checks what is shown, logged and written back. The seeding runs in the callback given to
 * MainSceneRun or StockFixture, so the values are there when the game loads them. Most tests then
 * claim, buy or sell, because a value that only looks mended on screen would still spoil the sums
 * that follow. The last test instead spoils a price in the running market, past the checks made on
 * loading.
 */
using WoodenFish.Engine;
using WoodenFish.Game.Market;
using WoodenFish.Game.Tests.MainSceneTests;
using WoodenFish.Game.Tests.Stock;
using WoodenFish.Testing;
using WoodenFish.UI;

namespace WoodenFish.Game.Tests.Reliability;

/// <summary>
/// Stored values no play can make, found by the bad-value runs: each reads as its key's default
/// (with a warning) where keeping it would spread into the stones or break a reward.
/// </summary>
public class StoredValueMendTests
{
    /// <summary>
    /// Holds only the values that are not finite; UnusablePrices adds the finite ones that cannot
    /// serve as a price.
    /// </summary>
    public static TheoryData<float> NotAmounts => new() { float.NaN, float.PositiveInfinity, float.NegativeInfinity };

    [Theory]
    [MemberData(nameof(NotAmounts))]
    public void A_stone_balance_that_is_not_an_amount_starts_at_0_and_claims_count_again(float stored)
    {
        using var run = new MainSceneRun(h => h.Store.SetFloat("AvailableAssets", stored));
        Assert.Equal("0.00", run.Hud.StonesText.Content);
        Assert.Contains(run.H.Lines(LogLevel.Warning), l => l.StartsWith("Stored AvailableAssets", StringComparison.Ordinal));

        // The claim adds 30 to the mended 0. Had NaN been kept, the sum would still be NaN, and
        // infinity would have stayed infinite.
        run.Do(run.DailyStones.ClaimFree);
        Assert.Equal("30.00", run.Hud.StonesText.Content);
        Assert.Equal(30f, run.H.Store.GetFloat("AvailableAssets"));
    }

    [Theory]
    [MemberData(nameof(NotAmounts))]
    public void An_auto_strike_time_that_is_not_a_time_leaves_none_and_a_video_buys_its_full_30_minutes(float stored)
    {
        // Kept, NaN + 1800 would count "剩余 00:00" for ever, +inf never end, -inf end at once.
        using var run = new MainSceneRun(h =>
        {
            h.Store.SetFloat("SustainTime", stored);
            h.Store.SetInt("IsMaxLevel", 1);
        });
        Assert.False(run.AutoStrike.Running);
        Assert.Equal("持续30分钟", run.Hud.AutoStrikeOffer.Label.Content);

        run.Do(run.AutoStrike.Buy);
        // One frame takes a little off the 1800 seconds, which is why the label already reads
        // 29:59 and not 30:00.
        run.H.Frame();
        Assert.Equal("剩余 29:59", run.Hud.AutoStrikeOffer.Label.Content);
        // Together with the frame above this passes the full 1800 seconds, so the time must have
        // run out.
        run.Run(1800);
        Assert.False(run.AutoStrike.Running);
        Assert.Equal("持续30分钟", run.Hud.AutoStrikeOffer.Label.Content);
        // About 5 merit a second for 1800 seconds makes 9000; the range leaves room for a few
        // strikes missing at the ends.
        Assert.InRange(run.Cultivator.Merit, 8900, 9000);
    }

    /// <summary>
    /// Zero is unusable too, since a price must be positive, and negative zero has to be treated
    /// like it.
    /// </summary>
    public static TheoryData<float> UnusablePrices => new() { float.NaN, float.PositiveInfinity, float.NegativeInfinity, -1f, 0f, -0f };

    [Theory]
    [MemberData(nameof(UnusablePrices))]
    public void A_stored_price_that_is_not_a_positive_amount_reads_as_1_00_and_trades_at_it(float stored)
    {
        // Kept, a buy at a negative price would pay the player, one at NaN would make the funds NaN.
        using var f = new StockFixture(h =>
        {
            h.Store.SetFloat("AvailableAssets", 1000);
            h.Store.SetFloat("stockCar_Price", stored);
        });
        Assert.Equal(1f, f.Stock(1).Price);
        Assert.Equal("1.00", f.RowText(1, "Price"));
        Assert.Contains(f.H.Lines(LogLevel.Warning), l => l.StartsWith("Stored stockCar_Price", StringComparison.Ordinal));

        f.OpenBoard(1);
        // One tap makes the quantity 100, so the buy costs 100 × 1.00 and leaves 900 of the 1000
        // stones, with an average cost of 1.
        f.Tap("CountJiaBtn");
        f.Tap("BuyBtn");
        Assert.Equal(900f, f.H.Store.GetFloat("AvailableAssets"));
        Assert.Equal(100, f.H.Store.GetInt("stockCar_NumberOfShares"));
        Assert.Equal(1f, f.H.Store.GetFloat("stockCar_Cost"));
    }

    [Fact]
    public void Stored_money_that_is_not_a_number_reads_as_0_and_a_negative_holding_as_none()
    {
        using var f = new StockFixture(h =>
        {
            h.Store.SetFloat("AvailableAssets", 1000);
            h.Store.SetFloat("TotalCost", float.NaN);
            h.Store.SetFloat("MarketValue", float.PositiveInfinity);
            h.Store.SetFloat("stockPong_Cost", float.NaN);
            h.Store.SetFloat("stockPong_Decline", float.NegativeInfinity);
            h.Store.SetInt("stockPong_NumberOfShares", int.MinValue);
        });
        // With the stored totals read as 0 and no shares held, the total is just the 1000 stones
        // of funds.
        Assert.Equal("1000.00", f.Card.TotalAssets.Content);
        Assert.Equal("+0.00", f.ProfitAndLoss.Content);
        Assert.Equal("持股数: 0", f.SharesText(2));
        Assert.Equal("0.00%", f.RowText(2, "Decline"));

        // A buy on the holding that was negative gives the player the shares paid for, sellable.
        f.OpenBoard(2);
        f.Tap("CountJiaBtn");
        f.Tap("BuyBtn");
        f.OpenBoard(2);
        f.Tap("CountJiaBtn");
        f.Tap("SellBtn");
        // Buying and selling 100 shares at an unchanged price must return exactly 1000; had the
        // holding stayed negative, the 100 shares bought would not have been there to sell.
        Assert.Equal(1000f, f.H.Store.GetFloat("AvailableAssets"));
        Assert.Equal(0, f.H.Store.GetInt("stockPong_NumberOfShares"));
    }

    [Fact]
    public void A_price_at_the_largest_float_stays_a_price_through_movements_and_cannot_be_bought()
    {
        // Lets the test choose the rolls of a movement. They are used in row order, so the three
        // zeros go to stocks 0 to 2 and the fourth value to stockDraw.
        var random = new BoundsRecorder();
        using var f = new StockFixture(
            h =>
            {
                h.Store.SetFloat("AvailableAssets", 1000);
                h.Store.SetFloat("stockDraw_Price", float.MaxValue);
            },
            random);
        random.Answer(0, 0, 0, -9.9f); // stockDraw (index 3) falls: r × price overflows before the × 0.01
        f.RunToMovement();
        // The rise must also survive the overflow of 10.01 × price, although its result fits:
        // after the fall, 0.901 × 1.1001 is about 0.991 of the largest float.
        random.Answer(0, 0, 0, 10.01f);
        f.RunToMovement();
        Assert.True(float.IsFinite(f.Stock(3).Price) && f.Stock(3).Price > 0, $"price {f.Stock(3).Price}");

        f.OpenBoard(3);
        f.Tap("CountJiaBtn");
        f.Tap("BuyBtn");
        // A hundred shares at this price cost more than a float can hold, so the buy has to be
        // refused with funds and holding untouched.
        Assert.Equal(1000f, f.H.Store.GetFloat("AvailableAssets"));
        Assert.Equal(0, f.H.Store.GetInt("stockDraw_NumberOfShares"));
        Assert.True(float.IsFinite(f.H.Store.GetFloat("TotalAssets")));
    }

    [Fact]
    public void A_holding_worth_more_than_the_books_hold_reads_at_price_1_and_sells_for_finite_funds()
    {
        // Kept, the first move would make the totals infinite and a sale would pay infinite stones.
        using var f = new StockFixture(h =>
        {
            h.Store.SetFloat("AvailableAssets", 1000);
            // Price and share count are each finite and pass on their own; only their product,
            // 3e41, is beyond the largest float of about 3.4e38. The check therefore has to look
            // at the holding as a whole.
            h.Store.SetFloat("stockCar_Price", 3e38f);
            h.Store.SetFloat("stockCar_Cost", -3e38f);
            h.Store.SetInt("stockCar_NumberOfShares", 1000);
        });
        // The price falls back to 1 and the negative cost to 0, while the player keeps the 1000
        // shares.
        Assert.Equal((1f, 0f, 1000), (f.Stock(1).Price, f.Stock(1).AverageCost, f.Stock(1).Shares));
        Assert.Contains(f.H.Lines(LogLevel.Warning), l => l.StartsWith("Stored stockCar holding", StringComparison.Ordinal));

        // A movement works the totals out again and stores them, so an infinity left in the
        // holding would reach these keys.
        f.RunToMovement();
        foreach (var key in new[] { "TotalAssets", "MarketValue", "TotalCost", "CurrentProfitAndLoss", "stockCar_Price" })
        {
            Assert.True(float.IsFinite(f.H.Store.GetFloat(key)), $"{key} {f.H.Store.GetFloat(key)}");
        }

        f.OpenBoard(1);
        f.EndEditWith("1000");
        f.Tap("SellBtn");
        Assert.Equal(0, f.H.Store.GetInt("stockCar_NumberOfShares"));
        Assert.InRange(f.H.Store.GetFloat("AvailableAssets"), 1900f, 2200f); // 1000 shares at about 1
    }

    [Fact]
    public void A_buy_whose_cost_is_not_a_number_is_refused_and_changes_nothing()
    {
        using var f = new StockFixture(h => h.Store.SetFloat("AvailableAssets", 1000));
        // Set directly on the live stock, because a NaN in the store would be mended on loading.
        // The cost is then NaN, and comparisons such as cost > funds are false for NaN, so a plain
        // test for too high a cost would let the buy through.
        f.H.Do(() => f.Stock(0).Price = float.NaN);
        var outcome = f.H.Eval(() => f.Market.Buy(0, 100));
        Assert.Equal(TradeOutcome.InsufficientFunds, outcome);
        Assert.Equal("可用资金不足", MarketText.Of(outcome)?.In(Language.Chinese));
        Assert.Equal(1000f, f.Market.Funds);
        Assert.Equal(0, f.Stock(0).Shares);
    }
}
