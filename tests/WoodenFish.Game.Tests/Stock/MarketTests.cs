/*
 * Checks the stock scene as a player sees it: company rows, money card, countdown and button
 * bindings, plus the text formats behind them. Each scene test seeds the store through
 * StockFixture, queues percentage changes in company order, runs to the next price move and reads
 * the texts back. A move recomputes prices, market value and total assets, then stores them.
 * Expected texts follow the market's fixed company order, so reordering the list breaks the queues
 * and the row indexes together.
 */
using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Content;
using WoodenFish.Game.Market;
using WoodenFish.Testing;
using WoodenFish.UI;

namespace WoodenFish.Game.Tests.Stock;

/// <summary>The board's rows, the price movement with its countdown, and the money formats.</summary>
public sealed class MarketTests
{
    public static readonly TheoryData<int, string, string> Companies = new()
    {
        { 0, "stockFootBall", "九天福地集团" },
        { 1, "stockCar", "太上丹药股份" },
        { 2, "stockPong", "通天灵宝炼制" },
        { 3, "stockDraw", "万剑归宗军工" },
        { 4, "stockBuild", "玄黄灵石矿业" },
        { 5, "stockBird", "广寒娱乐文化" },
        { 6, "stockhis", "渡劫飞升保险" },
        { 7, "stockShuDu", "神偷妙手风投" },
        { 8, "stockColor", "九霄符阵系统" },
    };

    [Theory]
    [MemberData(nameof(Companies))]
    public void A_first_visit_shows_each_company_in_its_place_at_1_00_unchanged_and_unheld(int index, string key, string name)
    {
        using var f = new StockFixture();
        var row = f.Row(index);
        Assert.Equal(key, row.Stock.Key);
        // The name is checked both in the lookup and in the scene's own label, since the two could
        // drift apart.
        Assert.Equal(name, StockMarket.NameOf(key, Language.Chinese));
        Assert.Equal(name, row.GameObject.GetChild(0).FindChild("Name")!.GetRequiredComponent<Text>().Content);
        Assert.Equal(ArtCatalog.StockLogo(index), row.GameObject.GetChild(0).FindChild("Logo")!.GetRequiredComponent<Image>().Sprite!.Name);
        Assert.NotNull(row.GameObject.GetComponent<Button>());

        Assert.Equal("1.00", f.RowText(index, "Price"));
        Assert.Equal("0.00%", f.RowText(index, "Decline"));
        // An unchanged price counts as not risen, so the badge is green; red is kept for a change
        // above 0.
        Assert.Equal(Color.Green, f.BadgeColor(index));
        Assert.Equal("持股数: 0", f.SharesText(index));
    }

    [Fact]
    public void A_first_visit_shows_the_stone_balance_as_funds_and_total_and_an_even_result()
    {
        using var f = new StockFixture(h => h.Store.SetFloat("AvailableAssets", 250));
        Assert.Equal("250.00", f.Card.Funds.Content);
        Assert.Equal("250.00", f.Card.TotalAssets.Content);
        // Here an even result takes the plus sign and the red of a gain, the opposite of a row's
        // badge, where 0 is green.
        Assert.Equal("+0.00", f.ProfitAndLoss.Content);
        Assert.Equal(Color.Red, f.ProfitAndLoss.Color);
        Assert.Equal("下次股价刷新：0:10", f.Card.Countdown.Content);
        Assert.False(f.Board.ActiveSelf);
        // The lookup is case-sensitive: the key differs from stockFootBall in two letters and gets
        // the name for unknown stocks.
        Assert.Equal("未知股票", StockMarket.NameOf("stockfootball", Language.Chinese));
    }

    [Fact]
    public void Stored_holdings_come_back_and_the_total_is_rebuilt_from_market_value_and_funds()
    {
        using var f = new StockFixture(h =>
        {
            h.Store.SetFloat("AvailableAssets", 500);
            // A deliberately wrong total: the card must show 600 + 500 = 1100, so the stored
            // figure is not used on entry.
            h.Store.SetFloat("TotalAssets", 1);
            h.Store.SetFloat("MarketValue", 600);
            h.Store.SetFloat("TotalCost", 500);
            h.Store.SetFloat("stockPong_Price", 3);
            h.Store.SetFloat("stockPong_Cost", 2.5f);
            h.Store.SetFloat("stockPong_Decline", -1.25f);
            h.Store.SetInt("stockPong_NumberOfShares", 200);
        });
        Assert.Equal("1100.00", f.Card.TotalAssets.Content);
        Assert.Equal("+100.00", f.ProfitAndLoss.Content);
        // A held row puts the price over the average cost, and its colour compares those two; the
        // badge below follows the last move instead. So a red price can stand beside a falling
        // change.
        Assert.Equal("<color=red>▲3.00</color>\n2.50", f.RowText(2, "Price"));
        Assert.Equal("▼-1.25%", f.RowText(2, "Decline"));
        Assert.Equal("持股数: 200", f.SharesText(2));
    }

    /// <summary>The change is drawn between the bounds for the price before the move, both ends included.</summary>
    [Theory]
    [InlineData(1f, -5f)]
    [InlineData(9.99f, -5f)]
    [InlineData(10f, -5f)]
    [InlineData(10.01f, -9.9f)]
    [InlineData(250f, -9.9f)]
    public void Each_move_draws_its_change_between_bounds_set_by_the_price(float price, float lower)
    {
        // Records the bounds of each draw. The bracket changes just above 10: a price of exactly
        // 10 can still fall by no more than 5%, while 10.01 can fall by 9.9%.
        var random = new BoundsRecorder();
        using var f = new StockFixture(h =>
        {
            foreach (var key in StockMarket.Listings.Select(l => l.Key))
            {
                h.Store.SetFloat(key + "_Price", price);
            }
        }, random);

        // Drops whatever was drawn while the scene started, so the count of nine covers the one
        // move.
        random.Ranges.Clear();
        // The first company gets the lowest change and the second the highest, both used in the
        // price checks below.
        random.Answer(lower, 10.01f);
        f.RunToMovement();

        Assert.Equal(9, random.Ranges.Count);
        Assert.All(random.Ranges, r => Assert.Equal((lower, 10.01f), r));
        // Both ends are reachable: the lowest and the highest change move the price by exactly that much.
        Assert.Equal(price + (lower * price * 0.01f), f.Stock(0).Price);
        // Compared without tolerance, so the expression has to keep the same order of float
        // operations as the market; an equal formula written another way could round differently.
        // At 250 the rise is 25.025.
        Assert.Equal(price + (10.01f * price * 0.01f), f.Stock(1).Price);
        Assert.Equal(MarketText.Change(lower), f.RowText(0, "Decline"));
        Assert.Equal("▲+10.01%", f.RowText(1, "Decline"));
    }

    [Theory]
    [InlineData(20f, 3f, "20.60", "▲+3.00%", true)]
    [InlineData(8f, -2.5f, "7.80", "▼-2.50%", false)]
    [InlineData(5f, 0f, "5.00", "0.00%", false)]
    [InlineData(1f, 0.01f, "1.00", "▲+0.01%", true)]
    public void A_move_changes_the_price_by_its_percentage_and_colours_the_change(float price, float change, string priceText, string changeText, bool red)
    {
        using var f = new StockFixture(h => h.Store.SetFloat("stockDraw_Price", price));
        // The fourth value belongs to index 3, stockDraw; the others stay still.
        f.H.Random.Enqueue(0, 0, 0, change, 0, 0, 0, 0, 0);
        f.RunToMovement();

        // A change can be too small for the price text: 1 + 0.01% is 1.0001 and prints 1.00, yet
        // the badge still turns red.
        Assert.Equal(priceText, f.RowText(3, "Price"));
        Assert.Equal(changeText, f.RowText(3, "Decline"));
        Assert.Equal(red ? Color.Red : Color.Green, f.BadgeColor(3));
        // Stored with a flush: a killed process keeps the move.
        using var after = f.H.RestartAfterKill(WoodenFishGame.Splash);
        // The full float is stored, not the two decimals on display, so the comparison is with the
        // live price.
        Assert.Equal(f.Stock(3).Price, after.Store.GetFloat("stockDraw_Price"));
        Assert.Equal(change, after.Store.GetFloat("stockDraw_Decline"));
    }

    [Fact]
    public void A_holding_shows_its_price_red_above_its_average_cost_and_green_at_it()
    {
        using var f = new StockFixture(h =>
        {
            h.Store.SetFloat("stockBird_Price", 4f);
            h.Store.SetFloat("stockBird_Cost", 5f);
            h.Store.SetInt("stockBird_NumberOfShares", 100);
            h.Store.SetFloat("MarketValue", 400);
            h.Store.SetFloat("TotalCost", 500);
        });
        Assert.Equal("<color=green>▼4.00</color>\n5.00", f.RowText(5, "Price"));

        // Scripted values are taken as they are, even outside the normal bounds: 25% lifts 4 to 5,
        // exactly the average cost. At that point the arrow goes and the colour stays green.
        f.H.Random.Enqueue(0, 0, 0, 0, 0, 25f, 0, 0, 0);
        f.RunToMovement();
        Assert.Equal("<color=green>5.00</color>\n5.00", f.RowText(5, "Price"));
        Assert.Equal("+0.00", f.ProfitAndLoss.Content);

        f.H.Random.Enqueue(0, 0, 0, 0, 0, 1f, 0, 0, 0);
        f.RunToMovement();
        Assert.Equal("<color=red>▲5.05</color>\n5.00", f.RowText(5, "Price"));
        // There are no funds, so the total is the holding alone: 100 shares at 5.05. Less the cost
        // of 500, that leaves +5.00.
        Assert.Equal("505.00", f.Card.TotalAssets.Content);
        Assert.Equal("+5.00", f.ProfitAndLoss.Content);
        Assert.Equal(Color.Red, f.ProfitAndLoss.Color);
    }

    [Fact]
    public void The_countdown_reads_0_10_down_to_0_00_and_prices_move_on_the_frame_after()
    {
        using var f = new StockFixture();
        var text = f.Card.Countdown;
        var shown = new List<string> { text.Content };
        // Needs a countdown that has already begun: at exactly MoveInterval the loop would end
        // before its first frame. The move resets the value to the interval and so stops it; 60
        // frames, or 18 s, are the cap.
        for (var i = 0; i < 60 && f.Market.SecondsToMove != StockMarket.MoveInterval; i++)
        {
            // Checked before each frame, so a move while the countdown is still being shown fails
            // here.
            Assert.Equal(0f, f.Stock(0).Change);
            f.H.Frame(0.3);
            if (text.Content != shown[^1])
            {
                shown.Add(text.Content);
            }
        }

        // The move came on the frame after 0:00 was shown, and left the line as it was.
        Assert.Equal(StockMarket.MoveInterval, f.Market.SecondsToMove);
        Assert.NotEqual(0f, f.Stock(0).Change);
        // Eleven texts, 0:10 to 0:00. A 0.3 s step is short enough that no second is skipped.
        var expected = Enumerable.Range(0, 11).Select(i => $"下次股价刷新：0:{10 - i:00}").ToList();
        Assert.Equal(expected, shown);
        // The moving frame does not redraw the line; the next one leaves 9.7 s and shows 0:10.
        f.H.Frame(0.3);
        Assert.Equal("下次股价刷新：0:10", text.Content);
    }

    [Theory]
    [InlineData(10f, "0:11")]
    [InlineData(9.99f, "0:10")]
    [InlineData(9f, "0:10")]
    [InlineData(8.999f, "0:09")]
    [InlineData(0.5f, "0:01")]
    [InlineData(0f, "0:01")]
    [InlineData(-0.001f, "0:00")]
    [InlineData(-0.33f, "0:00")]
    [InlineData(59f, "1:00")]
    [InlineData(125.5f, "2:06")]
    public void The_countdown_shows_minutes_and_seconds_of_the_time_left_plus_one(float left, string text)
    {
        using var f = new StockFixture();
        // The text is the whole part of left + 1: 8.999 gives 9, 59 gives 60 and so 1:00, and
        // 125.5 gives 126, or 2:06. That is why 0:00 appears only once the time left is below 0.
        f.H.Do(() => f.Card.ShowCountdown(left));
        Assert.Equal("下次股价刷新：" + text, f.Card.Countdown.Content);
    }

    [Theory]
    [InlineData(0f, "0.00")]
    [InlineData(30f, "30.00")]
    [InlineData(1000f, "1000.00")]
    [InlineData(1234567.5f, "1234567.50")]
    [InlineData(99999992f, "99999992.00")]
    [InlineData(100000000f, "1.00亿")]
    [InlineData(123456789f, "1.23亿")]
    [InlineData(150000000f, "1.50亿")]
    [InlineData(123456789012f, "1,234.57亿")]
    public void Money_shows_two_decimals_and_from_one_hundred_million_up_in_yi(float value, string text)
    {
        // Floats near here are 8 apart, so 99999992 and 100000000 are neighbours and the two rows
        // test both sides of the switch with nothing in between.
        Assert.True(99999992f < 1e8f, "the largest float below one hundred million");
        Assert.Equal(text, MarketText.Money(value, Language.Chinese));
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // The same text is expected under a culture with other separators, so the format must
            // not depend on the thread's culture. Thousands are grouped in the yi form alone.
            CultureInfo.CurrentCulture = StockFixture.CommaCulture();
            Assert.Equal(text, MarketText.Money(value, Language.Chinese));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Total_assets_of_one_and_a_half_hundred_million_show_in_yi_and_the_funds_just_below_do_not()
    {
        using var f = new StockFixture(h =>
        {
            h.Store.SetFloat("AvailableAssets", 99999992f);
            h.Store.SetFloat("MarketValue", 50000008f);
        });
        // 99999992 + 50000008 is 150000000, so the total passes the switch while the funds stay
        // one float step below it.
        Assert.Equal("1.50亿", f.Card.TotalAssets.Content);
        Assert.Equal("99999992.00", f.Card.Funds.Content);
    }

    [Fact]
    public void Leaving_after_seven_seconds_and_coming_back_restarts_the_countdown_with_the_last_prices()
    {
        using var f = new StockFixture();
        f.H.Random.Enqueue(4f, 0, 0, 0, 0, 0, 0, 0, 0);
        f.RunToMovement();
        // Steps of 0.25 are exact in binary, so 3 s are left without rounding error and the text
        // is 0:04; a hair less than 3 would read 0:03.
        f.H.Run(7, 0.25);
        Assert.Equal("下次股价刷新：0:04", f.Card.Countdown.Content);

        f.Tap("backMainBtn");
        f.H.Frame();
        Assert.Equal(WoodenFishGame.Main, f.H.Scene.BuildIndex);
        f.H.Do(() => f.H.World.Scenes.LoadScene(WoodenFishGame.Stock));
        // The scene change takes effect with a frame, so the index is read after one.
        f.H.Frame();
        Assert.Equal(WoodenFishGame.Stock, f.H.Scene.BuildIndex);

        // The time left is not carried over, so the wait begins again, while price and change come
        // back as the move left them: 1.00 + 4% = 1.04.
        Assert.Equal("下次股价刷新：0:10", f.Card.Countdown.Content);
        Assert.Equal("1.04", f.RowText(0, "Price"));
        Assert.Equal("▲+4.00%", f.RowText(0, "Decline"));
        Assert.Equal(Color.Red, f.BadgeColor(0));
    }

    [Fact]
    public void The_controls_are_bound_to_named_operations()
    {
        using var f = new StockFixture();
        // Joins the listener names, so a second listener on a button fails the test as a missing
        // one does. The names are type and method, so renaming a handler means changing them here
        // too.
        string Bound(string name) => string.Join(",", f.H.Get<Button>(name).OnClickEvent.ListenerNames);
        Assert.Equal("MarketScreen.BackToMain", Bound("backMainBtn"));
        Assert.Equal("MoneyCardView.ClaimDailyFunds", Bound("DailyAssetsBtn"));
        Assert.Equal("StockRowView.OpenTradingBoard", Bound("stockColor"));
        Assert.Equal("TradingBoardView.AddLot", Bound("CountJiaBtn"));
        Assert.Equal("TradingBoardView.RemoveLot", Bound("CountJianBtn"));
        Assert.Equal("TradingBoardView.Buy", Bound("BuyBtn"));
        Assert.Equal("TradingBoardView.Sell", Bound("SellBtn"));
        Assert.Equal("TradingBoardView.Close", Bound("CloseBtn"));
        Assert.Equal(new[] { "TradingBoardView.EnterQuantity" }, f.Field.OnEndEdit.ListenerNames);
    }
}
