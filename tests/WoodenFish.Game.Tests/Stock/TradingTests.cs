/*
 * Drives the stock scene's trading board through a StockFixture and compares the texts on screen,
 * the market's numbers and the stored preferences. A typical test seeds the store before the scene
 * starts, opens the board for a row, sets a quantity with the plus button or by typing, then taps
 * buy or sell. The order's quantity links these steps: the field and the step buttons set it and
 * the trade uses it. A completed trade, or one refused for lack of funds or shares, closes the
 * board, while an unreadable or non-positive quantity leaves it open. Prompts live for two
 * seconds, so longer walks let time run before comparing them again.
 */
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Market;
using WoodenFish.Game.Tests.MainSceneTests;
using WoodenFish.Game.Texts;
using WoodenFish.Platform.Ads;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Stock;

/// <summary>The trading board: opening and closing, the quantity, buying and selling, the money lines.</summary>
public sealed class TradingTests
{
    /// <summary>
    /// The values go into the store before the scene reads it, so the market starts from them. The
    /// price belongs to row 0, the stock that Stock(0) and OpenBoard(0) address. At the default
    /// price of 1, an order of 100 shares costs exactly 100.
    /// </summary>
    private static StockFixture WithFunds(float funds, float price = 1f) => new(h =>
    {
        // The same key holds the player's stones in the main scene, which is why a trade here
        // changes the balance there.
        h.Store.SetFloat("AvailableAssets", funds);
        h.Store.SetFloat("stockFootBall_Price", price);
    });

    /// <summary>
    /// Checks the sheet at three moments: still below -1000 right after opening, between -1000 and
    /// -1 after a quarter of a second, and at rest at 0.01 after half a second. Closing puts it
    /// back at the hidden position at once, with no slide down.
    /// </summary>
    [Fact]
    public void A_row_opens_the_board_for_its_company_and_the_sheet_slides_up_in_half_a_second()
    {
        using var f = WithFunds(1000);
        Assert.Equal(TradingBoardView.SheetHiddenPosition, f.Sheet.Rect!.AnchoredPosition);

        f.OpenBoard(3);
        Assert.Equal("stockDraw", f.BoardView.Order.StockKey);
        Assert.Equal("万剑归宗军工", f.Sheet.FindChild("StockName")!.GetRequiredComponent<Text>().Content);
        // A new order has quantity 0, and the field shows its prompt in place of a "0".
        Assert.Equal("请输入股数", f.Field.Text);
        Assert.Equal(0, f.BoardView.Order.Quantity);
        Assert.True(f.Sheet.Position.Y < -1000);

        f.H.Run(0.25);
        Assert.InRange(f.Sheet.Position.Y, -1000, -1);
        f.H.Run(0.25);
        Assert.Equal(0.01f, f.Sheet.Position.Y, 0.001f);
        Assert.True(f.Sheet.Rect.WorldBounds.Y >= 0, "the whole sheet is on screen");

        f.Tap("CloseBtn");
        Assert.False(f.Board.ActiveSelf);
        Assert.Equal(TradingBoardView.SheetHiddenPosition, f.Sheet.Rect.AnchoredPosition);
    }

    /// <summary>
    /// Goes through two openings that end in different ways, a completed buy and the close button,
    /// because both must hide the banner. A path that closed the board without hiding it would
    /// leave the Hides count behind the Shows count.
    /// </summary>
    [Fact]
    public void The_banner_shows_at_the_top_while_the_board_is_open_and_hides_with_it()
    {
        using var f = WithFunds(1000);
        // The banner is made ready before the board opens, as the show is expected at that very
        // moment.
        f.H.Ads.Banner.Ready = true;
        f.OpenBoard(2);
        Assert.Equal(new BannerPosition?[] { BannerPosition.Top }, f.H.Ads.Banner.Shows);
        Assert.Equal(0, f.H.Ads.Banner.Hides);

        // A quantity is needed here: with the prompt still in the field the buy would be refused,
        // the board would stay open and no hide would be counted.
        f.Tap("CountJiaBtn");
        f.Tap("BuyBtn");
        Assert.Equal(1, f.H.Ads.Banner.Hides);
        f.OpenBoard(2);
        f.Tap("CloseBtn");
        Assert.Equal(2, f.H.Ads.Banner.Shows.Count);
        Assert.Equal(2, f.H.Ads.Banner.Hides);
    }

    /// <summary>
    /// Closing has to stop the slide as well as reset the position. Here 0.1 of the 0.5 seconds has
    /// passed; a slide left running would carry the sheet of the closed board up to 0.01 during the
    /// following second.
    /// </summary>
    [Fact]
    public void A_board_closed_while_its_sheet_is_still_sliding_stays_down_and_slides_again_next_time()
    {
        using var f = WithFunds(1000);
        f.OpenBoard(0);
        f.H.Run(0.1);
        f.H.Do(f.BoardView.Close);
        f.H.Run(1);
        Assert.Equal(TradingBoardView.SheetHiddenPosition, f.Sheet.Rect!.AnchoredPosition);

        // The second opening must start from below again and take its full half second, which
        // shows that nothing of the interrupted slide is left over.
        f.OpenBoard(1);
        Assert.True(f.Sheet.Position.Y < -1000);
        f.H.Run(0.5);
        Assert.Equal(0.01f, f.Sheet.Position.Y, 0.001f);
    }

    /// <summary>
    /// Three plus taps give 100, 200 and 300. Four minus taps then give 200, 100 and twice the
    /// prompt: quantity 0 is displayed as the prompt, and a further minus neither goes to -100 nor
    /// changes the text.
    /// </summary>
    [Fact]
    public void Plus_and_minus_step_the_quantity_by_100_and_minus_stops_at_the_prompt()
    {
        using var f = WithFunds(1000);
        f.OpenBoard(0);
        var texts = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            f.Tap("CountJiaBtn");
            texts.Add(f.Field.Text);
        }

        for (var i = 0; i < 4; i++)
        {
            f.Tap("CountJianBtn");
            texts.Add(f.Field.Text);
        }

        Assert.Equal(new[] { "100", "200", "300", "200", "100", "请输入股数", "请输入股数" }, texts);
        Assert.Equal(0, f.BoardView.Order.Quantity);
    }

    /// <summary>
    /// A negative multiple of 100 is accepted when the edit ends, so minus can meet a quantity
    /// already below 0. It does not step on to -400 but clamps to 0, and the field keeps "-300", so
    /// text and quantity differ afterwards.
    /// </summary>
    [Fact]
    public void Minus_on_a_typed_negative_quantity_sets_it_to_0_and_leaves_the_text()
    {
        using var f = WithFunds(1000);
        f.OpenBoard(0);
        f.EndEditWith("-300");
        Assert.Equal(-300, f.BoardView.Order.Quantity);
        f.Tap("CountJianBtn");
        Assert.Equal(0, f.BoardView.Order.Quantity);
        Assert.Equal("-300", f.Field.Text);
    }

    /// <summary>
    /// 250 is a readable number but no multiple of 100, so it is refused when the edit ends, and
    /// both the quantity and the text are reset. The single prompt at the end is still the one from
    /// 250, as accepting 300 raises none.
    /// </summary>
    [Fact]
    public void Typed_250_is_refused_with_a_prompt_and_the_field_returns_to_its_prompt()
    {
        using var f = WithFunds(1000);
        f.OpenBoard(0);
        f.Type("250");
        Assert.Equal(new[] { "请输入100倍数" }, f.Prompts);
        Assert.Equal(0, f.BoardView.Order.Quantity);
        Assert.Equal("请输入股数", f.Field.Text);

        // Typing replaces the prompt the field shows.
        f.Type("300");
        Assert.Equal("300", f.Field.Text);
        Assert.Equal(300, f.BoardView.Order.Quantity);
        Assert.Single(f.Prompts);
    }

    /// <summary>The order's cost line while the field is edited, and once the edit ends, after 200 set with the plus.</summary>
    [Theory]
    // typed (the field's text selected first) -> the line while typing, then after Enter
    [InlineData("300", "本次金额：900.00", "本次金额：900.00")]
    [InlineData("100.0", "本次金额：请输入数字", "本次金额：请输入数字")] // not read as 1000, nor as the 200 before
    [InlineData("1e3", "本次金额：请输入数字", "本次金额：请输入数字")]
    [InlineData("abc", "本次金额：请输入数字", "本次金额：请输入数字")]
    [InlineData("４００", "本次金额：1200.00", "本次金额：1200.00")] // an input method's full-width digits
    [InlineData(" 500 ", "本次金额：1500.00", "本次金额：1500.00")]
    [InlineData("250", "本次金额：750.00", "本次金额：0.00")] // refused at the end: back to the prompt
    [InlineData("-100", "本次金额：0.00", "本次金额：0.00")]
    public void The_order_s_cost_follows_the_field_as_typed_and_says_so_when_it_is_not_a_number(string typed, string whileTyping, string afterwards)
    {
        // At a price of 3 the line shows quantity times price, so 300 gives 900.00 and 250 gives
        // 750.00 while it is being typed. The multiple-of-100 test waits for the end of the edit,
        // which is why 250 only then falls to 0.00. A negative quantity shows 0.00, not a negative
        // cost.
        using var f = new StockFixture(h =>
        {
            h.Store.SetFloat("AvailableAssets", 100000);
            h.Store.SetFloat("stockCar_Price", 3);
        });
        // The row is looked up by key so that the board opens on the stock whose price was seeded
        // above.
        var row = StockMarket.IndexOf("stockCar");
        f.OpenBoard(row);
        f.Tap("CountJiaBtn");
        f.Tap("CountJiaBtn");
        f.H.Frame();
        // Two plus taps make 200 shares, and 200 times 3 is 600.00. This known starting value
        // would expose a line that kept the old order after unreadable text.
        Assert.Equal("本次金额：600.00", f.BoardView.Lines[3].Content);

        f.H.Tap(f.Field.GameObject); // selects all: typing replaces it
        f.H.World.Input.EnqueueText(typed);
        f.H.Frame();
        f.H.Frame();
        Assert.Equal(typed, f.Field.Text);
        Assert.Equal(whileTyping, f.BoardView.Lines[3].Content);

        f.H.World.Input.EnqueueKey(EditKey.Enter);
        f.H.Frame();
        f.H.Frame();
        Assert.Equal(afterwards, f.BoardView.Lines[3].Content);
    }

    /// <summary>Whatever reaches the field, ending the edit never throws and only whole multiples of 100 are taken.</summary>
    [Theory]
    [InlineData("300", 300, null)]
    [InlineData(" 200\t", 200, null)]
    [InlineData("+100", 100, null)]
    [InlineData("0", 0, null)]
    [InlineData("-200", -200, null)]
    [InlineData("2147483600", 2147483600, null)]
    [InlineData("250", 0, "请输入100倍数")]
    [InlineData("-2147483648", 0, "请输入100倍数")]
    [InlineData("", 700, null)]
    [InlineData("   ", 700, null)]
    [InlineData("abc", 700, null)]
    [InlineData("3 00", 700, null)]
    [InlineData("1e3", 700, null)]
    [InlineData("100.0", 700, null)]
    [InlineData("99999999999", 700, null)]
    [InlineData("-99999999999", 700, null)]
    [InlineData("１００", 100, null)] // an input method's full-width digits are its digits
    [InlineData("٣٠٠", 300, null)]
    [InlineData("请输入股数", 700, null)]
    [InlineData("0x100", 700, null)]
    public void Ending_an_edit_takes_whole_numbers_only(string typed, int quantity, string? prompt)
    {
        // Starting from 700 separates three outcomes. Unreadable text, including numbers beyond
        // the int range such as 99999999999, leaves 700 and raises no prompt. A readable number
        // that is no multiple of 100 resets the quantity to 0 with a prompt. A multiple of 100
        // replaces it, up to 2147483600, the largest one an int can hold.
        using var f = WithFunds(1000);
        f.OpenBoard(0);
        f.EndEditWith("700");
        f.EndEditWith(typed);
        f.H.Frame();
        Assert.Equal(quantity, f.BoardView.Order.Quantity);
        Assert.Equal(prompt is null ? Array.Empty<string>() : new[] { prompt }, f.Prompts);
    }

    /// <summary>
    /// One holding is followed through buy, rise, second buy, refused sale, fall and full sale. At
    /// each stage total assets are funds plus market value, and profit is market value minus cost
    /// basis. The numbers are chosen so that the exact comparisons of floats hold.
    /// </summary>
    [Fact]
    public void The_whole_walk_buy_buy_sell_keeps_funds_cost_and_market_value_exact()
    {
        using var f = WithFunds(1000, price: 2f);
        var stock = f.Stock(0);

        // Buy 100 at 2.00.
        f.OpenBoard(0);
        f.Tap("CountJiaBtn");
        f.Tap("BuyBtn");
        Assert.False(f.Board.ActiveSelf);
        Assert.Equal(new[] { "买入成功" }, f.Prompts);
        // 100 shares at 2.00 take 200 from the funds. The same 200 comes back as market value, so
        // total assets stay at 1000.00 and the profit is zero.
        Assert.Equal("800.00", f.Card.Funds.Content);
        Assert.Equal("1000.00", f.Card.TotalAssets.Content);
        Assert.Equal((100, 2f), (stock.Shares, stock.AverageCost));
        Assert.Equal((200f, 200f), (f.Market.CostBasis, f.Market.MarketValue));
        Assert.Equal("+0.00", f.ProfitAndLoss.Content);
        // A result of exactly zero is shown with a plus sign and in red, like a gain; green is for
        // losses.
        Assert.Equal(Color.Red, f.ProfitAndLoss.Color);
        Assert.Equal("持股数: 100", f.SharesText(0));
        // A held stock's row shows the current price above the average cost. At equal values the
        // price is green and has no arrow.
        Assert.Equal("<color=green>2.00</color>\n2.00", f.RowText(0, "Price"));

        // A move to 3.00, then buy another 100.
        f.H.Random.Enqueue(50f, 0, 0, 0, 0, 0, 0, 0, 0);
        f.RunToMovement();
        Assert.Equal(3f, stock.Price);
        Assert.Equal(300f, f.Market.MarketValue);
        Assert.Equal("1100.00", f.Card.TotalAssets.Content);
        Assert.Equal("+100.00", f.ProfitAndLoss.Content);
        Assert.Equal("<color=red>▲3.00</color>\n2.00", f.RowText(0, "Price"));

        // Waiting two seconds lets the earlier prompt disappear, so that a later comparison of
        // Prompts sees new messages only.
        f.H.Run(2);
        f.OpenBoard(0);
        f.Type("100");
        f.Tap("BuyBtn");
        Assert.Equal("500.00", f.Card.Funds.Content);
        // The average is weighted by shares: 200 paid for the first hundred plus 300 for the
        // second is 500, and 500 over 200 shares is 2.50. The market value is 200 times 3.00, so
        // the profit stays at 100.
        Assert.Equal((200, 2.5f), (stock.Shares, stock.AverageCost));
        Assert.Equal((500f, 600f), (f.Market.CostBasis, f.Market.MarketValue));
        Assert.Equal("+100.00", f.ProfitAndLoss.Content);
        Assert.Equal(Color.Red, f.ProfitAndLoss.Color);
        Assert.Equal("1100.00", f.Card.TotalAssets.Content);

        // Selling more than is held is refused, changes nothing and closes the board.
        f.H.Run(2);
        f.OpenBoard(0);
        f.Type("300");
        f.Tap("SellBtn");
        Assert.Equal(new[] { "持股数不足" }, f.Prompts);
        Assert.False(f.Board.ActiveSelf);
        Assert.Equal("500.00", f.Card.Funds.Content);
        Assert.Equal((200, 2.5f), (stock.Shares, stock.AverageCost));

        // A move to 2.00 puts the holding at a loss.
        f.H.Random.Enqueue(-100f / 3f, 0, 0, 0, 0, 0, 0, 0, 0);
        f.RunToMovement();
        Assert.Equal(2f, stock.Price);
        Assert.Equal(400f, f.Market.MarketValue);
        Assert.Equal("-100.00", f.ProfitAndLoss.Content);
        Assert.Equal(Color.Green, f.ProfitAndLoss.Color);
        Assert.Equal("<color=green>▼2.00</color>\n2.50", f.RowText(0, "Price"));

        // Sell all 200.
        f.H.Run(2);
        f.OpenBoard(0);
        f.Tap("CountJiaBtn");
        f.Tap("CountJiaBtn");
        f.Tap("SellBtn");
        Assert.Equal(new[] { "卖出成功" }, f.Prompts);
        // The sale adds 200 times 2.00 to the 500 in hand. The loss is now contained in the funds,
        // so the profit line, which covers current holdings, returns to +0.00.
        Assert.Equal("900.00", f.Card.Funds.Content);
        // An emptied holding has its average cost reset to 0, and its row then shows the bare
        // price without colour or cost line.
        Assert.Equal((0, 0f), (stock.Shares, stock.AverageCost));
        Assert.Equal((0f, 0f), (f.Market.CostBasis, f.Market.MarketValue));
        Assert.Equal("2.00", f.RowText(0, "Price"));
        Assert.Equal("持股数: 0", f.SharesText(0));
        Assert.Equal("+0.00", f.ProfitAndLoss.Content);
        Assert.Equal(Color.Red, f.ProfitAndLoss.Color);

        // Everything was flushed: a killed process keeps it, and the stones are the funds.
        using var after = f.H.RestartAfterKill(WoodenFishGame.Splash);
        Assert.Equal(900f, after.Store.GetFloat("AvailableAssets"));
        // The fallback of -1 tells a stored zero from a missing key; a fallback of 0 would let an
        // unwritten value pass.
        Assert.Equal(0, after.Store.GetInt("stockFootBall_NumberOfShares", -1));
        Assert.Equal(0f, after.Store.GetFloat("stockFootBall_Cost", -1));
        Assert.Equal(0f, after.Store.GetFloat("TotalCost", -1));
        Assert.Equal(0f, after.Store.GetFloat("MarketValue", -1));
        Assert.Equal(2f, after.Store.GetFloat("stockFootBall_Price"));
    }

    /// <summary>
    /// The process is killed straight after the buy, with no scene change or other later step that
    /// could store the data. Shares, average cost, funds, cost basis, market value and total assets
    /// must therefore be flushed by the trade itself, and the restarted scene must show them.
    /// </summary>
    [Fact]
    public void A_buy_stores_the_stock_and_everything_else_at_once()
    {
        using var f = WithFunds(1000, price: 2f);
        f.OpenBoard(0);
        f.Tap("CountJiaBtn");
        f.Tap("BuyBtn");
        using var after = f.H.RestartAfterKill(WoodenFishGame.Stock);
        Assert.Equal(100, after.Store.GetInt("stockFootBall_NumberOfShares"));
        Assert.Equal(2f, after.Store.GetFloat("stockFootBall_Cost"));
        Assert.Equal(800f, after.Store.GetFloat("AvailableAssets"));
        Assert.Equal(200f, after.Store.GetFloat("TotalCost"));
        Assert.Equal(200f, after.Store.GetFloat("MarketValue"));
        Assert.Equal(1000f, after.Store.GetFloat("TotalAssets"));
        Assert.Equal("800.00", after.Get<MoneyCardView>("Assets").Funds.Content);
        Assert.Equal("持股数: 100", after.Get<StockRowView>("stockFootBall").GameObject.GetChild(0).FindChild("Number of shares")!.GetRequiredComponent<Text>().Content);
    }

    /// <summary>
    /// The field's prompt is no number, so both buttons ask for one and leave the board open for
    /// another try. The commit count is compared to show that a refusal does not flush the store.
    /// </summary>
    [Fact]
    public void Buying_with_the_prompt_in_the_field_asks_for_a_number_and_keeps_the_board_open()
    {
        using var f = WithFunds(1000);
        f.OpenBoard(0);
        var commits = f.H.Storage.Commits;
        f.Tap("BuyBtn");
        Assert.Equal(new[] { "请输入数字" }, f.Prompts);
        Assert.True(f.Board.ActiveSelf);
        f.Tap("SellBtn");
        // Both messages are listed because the first has not yet lived its two seconds when the
        // second appears.
        Assert.Equal(new[] { "请输入数字", "请输入数字" }, f.Prompts);
        Assert.True(f.Board.ActiveSelf);
        Assert.Equal(commits, f.H.Storage.Commits);
        Assert.Equal(1000f, f.Market.Funds);
    }

    /// <summary>
    /// 100 shares at 1.00 cost 100, one hundredth more than the funds. Unlike an unreadable
    /// quantity, this refusal closes the board.
    /// </summary>
    [Fact]
    public void A_buy_beyond_the_funds_is_refused_changes_nothing_and_closes_the_board()
    {
        using var f = WithFunds(99.99f);
        f.OpenBoard(0);
        f.Tap("CountJiaBtn");
        f.Tap("BuyBtn");
        Assert.Equal(new[] { "可用资金不足" }, f.Prompts);
        Assert.False(f.Board.ActiveSelf);
        Assert.Equal("99.99", f.Card.Funds.Content);
        Assert.Equal(0, f.Stock(0).Shares);
        Assert.Equal((0f, 0f), (f.Market.CostBasis, f.Market.MarketValue));
    }

    /// <summary>
    /// The boundary case of the funds check: a cost equal to the funds is allowed and brings them
    /// to exactly 0.
    /// </summary>
    [Fact]
    public void Exactly_the_funds_buy_and_leave_nothing()
    {
        using var f = WithFunds(100f);
        f.OpenBoard(0);
        f.Tap("CountJiaBtn");
        f.Tap("BuyBtn");
        Assert.Equal(new[] { "买入成功" }, f.Prompts);
        Assert.Equal("0.00", f.Card.Funds.Content);
    }

    /// <summary>
    /// 0 and below pass the multiple-of-100 test; buying 0 would divide by zero in the average
    /// cost and a negative quantity would trade the other way round. They are refused like an
    /// unreadable quantity: a prompt, the board stays open, nothing changes and nothing is stored.
    /// </summary>
    [Theory]
    [InlineData("0", "BuyBtn")]
    [InlineData("0", "SellBtn")]
    [InlineData("-100", "BuyBtn")]
    [InlineData("-100", "SellBtn")]
    [InlineData("-2147483600", "SellBtn")]
    public void A_quantity_of_0_or_below_never_trades(string typed, string button)
    {
        // The player already holds 100 shares and has money, so neither missing shares nor missing
        // funds can be the reason for the refusal; the sign of the quantity alone decides.
        using var f = new StockFixture(h =>
        {
            h.Store.SetFloat("AvailableAssets", 1000);
            h.Store.SetFloat("stockFootBall_Price", 2f);
            h.Store.SetFloat("stockFootBall_Cost", 2f);
            h.Store.SetInt("stockFootBall_NumberOfShares", 100);
            h.Store.SetFloat("MarketValue", 200);
            h.Store.SetFloat("TotalCost", 200);
        });
        f.OpenBoard(0);
        f.Type(typed);
        Assert.Equal(int.Parse(typed), f.BoardView.Order.Quantity);
        // Counted after the typing, so that the comparison below covers the button tap alone.
        var commits = f.H.Storage.Commits;

        f.Tap(button);
        Assert.Equal(new[] { "请输入大于0的100倍数" }, f.Prompts);
        Assert.True(f.Board.ActiveSelf);
        Assert.Equal(commits, f.H.Storage.Commits);
        Assert.Equal((1000f, 200f, 200f), (f.Market.Funds, f.Market.CostBasis, f.Market.MarketValue));
        Assert.Equal((100, 2f), (f.Stock(0).Shares, f.Stock(0).AverageCost));
    }

    /// <summary>
    /// Calls the market directly, without the board, so the check has to sit in Buy and Sell and
    /// not just in the view. The profit is tested for NaN because a division by zero shares would
    /// spread into it.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, -100)]
    [InlineData(false, 0)]
    [InlineData(false, -100)]
    public void The_trade_operations_themselves_refuse_a_quantity_of_0_or_below(bool buy, int count)
    {
        using var f = WithFunds(1000);
        var outcome = f.H.Eval(() => buy ? f.Market.Buy(0, count) : f.Market.Sell(0, count));
        Assert.Equal(TradeOutcome.NotPositive, outcome);
        Assert.Equal(GameText.MarketNotPositive, MarketText.Of(outcome));
        Assert.Equal((1000f, 0, 0f), (f.Market.Funds, f.Stock(0).Shares, f.Stock(0).AverageCost));
        Assert.False(float.IsNaN(f.Market.ProfitAndLoss));
    }

    /// <summary>
    /// 2147483600 plus 100 is 2147483700, which is 53 above int.MaxValue; unchecked addition would
    /// wrap to a negative holding. The funds are large enough that money cannot be the cause of the
    /// refusal.
    /// </summary>
    [Fact]
    public void A_buy_that_would_overflow_the_share_count_is_refused()
    {
        using var f = new StockFixture(h =>
        {
            h.Store.SetFloat("AvailableAssets", 1e12f);
            h.Store.SetInt("stockFootBall_NumberOfShares", 2147483600);
            h.Store.SetFloat("stockFootBall_Cost", 1f);
        });
        f.OpenBoard(0);
        f.Tap("CountJiaBtn");
        f.Tap("BuyBtn");
        Assert.Equal(new[] { "持股数超出上限" }, f.Prompts);
        Assert.Equal(2147483600, f.Stock(0).Shares);
        Assert.Equal(1e12f, f.Market.Funds);
    }

    /// <summary>
    /// Another 100 would pass int.MaxValue, so the tap leaves both quantity and text as they are.
    /// The edit sets the starting value directly because stepping there would take millions of
    /// taps.
    /// </summary>
    [Fact]
    public void Plus_stops_short_of_overflowing_the_quantity()
    {
        using var f = WithFunds(1000);
        f.OpenBoard(0);
        f.EndEditWith("2147483600");
        f.Tap("CountJiaBtn");
        Assert.Equal(2147483600, f.BoardView.Order.Quantity);
        Assert.Equal("2147483600", f.Field.Text);
    }

    /// <summary>Any text in the field, then buy and sell: no exception, holdings never negative, funds a real number never below 0.</summary>
    [Theory]
    [InlineData("100")]
    [InlineData("2147483600")]
    [InlineData("-2147483600")]
    [InlineData("0")]
    [InlineData("99999999999")]
    [InlineData(" +500 ")]
    [InlineData("")]
    [InlineData("٥٠٠")]
    [InlineData("NaN")]
    [InlineData("∞")]
    public void Any_typed_text_then_buy_and_sell_keeps_the_books_sound(string typed)
    {
        // The price of 3.7 has no exact binary form, so rounding takes part in the sums. The
        // button order ends with two sales in a row, so for "100" the last one meets an empty
        // holding.
        using var f = WithFunds(1e9f, price: 3.7f);
        foreach (var button in new[] { "BuyBtn", "SellBtn", "BuyBtn", "SellBtn", "SellBtn" })
        {
            // Whether the board is still open depends on the previous outcome: trades and refusals
            // over funds or shares close it, unreadable and non-positive quantities do not.
            if (!f.Board.ActiveSelf)
            {
                f.OpenBoard(0);
            }

            f.EndEditWith(typed);
            f.Tap(button);
            Assert.InRange(f.Stock(0).Shares, 0, int.MaxValue);
            Assert.True(float.IsFinite(f.Market.Funds) && f.Market.Funds >= 0, $"funds {f.Market.Funds}");
            Assert.True(float.IsFinite(f.Stock(0).AverageCost) && f.Stock(0).AverageCost >= 0, $"cost {f.Stock(0).AverageCost}");
            Assert.True(float.IsFinite(f.Market.ProfitAndLoss));
        }
    }

    /// <summary>
    /// Opening with an unknown key does not fail; the sheet shows a fallback name. The plus tap
    /// supplies a valid quantity, leaving the key as the one thing wrong, and the buy then ends in
    /// a diagnostic log line with no prompt for the player.
    /// </summary>
    [Fact]
    public void A_board_key_outside_the_table_is_logged_and_the_board_closes()
    {
        using var f = WithFunds(1000);
        f.H.Do(() => f.BoardView.Open("stockMoon"));
        Assert.Equal("未知股票", f.Sheet.FindChild("StockName")!.GetRequiredComponent<Text>().Content);
        f.Tap("CountJiaBtn");
        f.Tap("BuyBtn");
        Assert.Contains("未知的股票类型", f.H.Lines(LogLevel.Diagnostic));
        Assert.Empty(f.Prompts);
        Assert.False(f.Board.ActiveSelf);
        Assert.Equal(1000f, f.Market.Funds);
    }

    /// <summary>
    /// Two prompts shown in the same step become two separate objects under the canvas, each with
    /// its own text. Both start at the same place and run their course without replacing each
    /// other.
    /// </summary>
    [Fact]
    public void A_prompt_rises_120_and_fades_out_over_two_seconds_and_prompts_overlap()
    {
        using var f = WithFunds(1000);
        f.H.Do(() =>
        {
            f.PromptView.Show("一");
            f.PromptView.Show("二");
        });
        var popups = f.H.Find("Canvas").Children.Where(c => c.Name.StartsWith("iPrompts", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, popups.Count);
        Assert.Equal(new[] { "一", "二" }, popups.Select(p => p.GetChild(0).GetRequiredComponent<Text>().Content));
        var start = popups[0].Position.Y;
        Assert.Equal(Vector2.Zero, popups[0].Rect!.AnchoredPosition);

        f.H.Run(1);
        Assert.Equal(start + 60, popups[0].Position.Y, 0.01f);
        Assert.Equal(0.8f, popups[0].GetRequiredComponent<Image>().Color.A, 0.001f);
        // Stops just before the end, so the final height and the faded text can be read while the
        // objects still exist. The next frame completes the two seconds and destroys both.
        f.H.Run(0.99);
        Assert.Equal(start + 120, popups[0].Position.Y, 0.05f);
        Assert.Equal(0f, popups[1].GetChild(0).GetRequiredComponent<Text>().Color.A, 0.01f);
        Assert.False(popups[1].IsDestroyed);
        f.H.Frame();
        Assert.All(popups, p => Assert.True(p.IsDestroyed));
    }

    /// <summary>
    /// Buying 100 at 2.00 leaves 800 of the 1000. The main scene reads its stones from this same
    /// key, so no conversion takes place on the way back.
    /// </summary>
    [Fact]
    public void Back_loads_the_main_scene_with_the_funds_as_the_stone_balance()
    {
        using var f = WithFunds(1000, price: 2f);
        f.OpenBoard(0);
        f.Tap("CountJiaBtn");
        f.Tap("BuyBtn");
        f.Tap("backMainBtn");
        f.H.Frame();
        Assert.Equal(WoodenFishGame.Main, f.H.Scene.BuildIndex);
        Assert.Equal(800f, f.H.Store.GetFloat("AvailableAssets"));
    }
}
