using System.Globalization;
using WoodenFish.Game.Wallet;
using WoodenFish.UI;

namespace WoodenFish.Game.Market;

/// <summary>The market's words and number formats, as its screen shows them.</summary>
public static class MarketText
{
    /// <summary>What the quantity field shows while no quantity is set.</summary>
    public const string QuantityPrompt = "请输入股数";

    public const string NotANumber = "请输入数字";

    public const string NotWholeLots = "请输入100倍数";

    /// <summary>Refusal of an order of 0 shares or fewer.</summary>
    public const string NotPositive = "请输入大于0的100倍数";

    /// <summary>Refusal of a buy that would take the holding past what a share count holds.</summary>
    public const string TooManyShares = "持股数超出上限";

    public const string Claimed = "领取成功";

    private const string CountdownLead = "下次股价刷新：";

    /// <summary>The prompt a trade's outcome shows; none for an unlisted company (that is only logged).</summary>
    public static string? Of(TradeOutcome outcome) => outcome switch
    {
        TradeOutcome.Bought => "买入成功",
        TradeOutcome.Sold => "卖出成功",
        TradeOutcome.NotPositive => NotPositive,
        TradeOutcome.InsufficientFunds => "可用资金不足",
        TradeOutcome.NotEnoughShares => "持股数不足",
        TradeOutcome.TooManyShares => TooManyShares,
        _ => null,
    };

    /// <summary>The refusal of a daily claim: the hours left, two decimals.</summary>
    public static string ClaimRefused(float secondsLeft) => DailyClaim.RefusalText(secondsLeft);

    /// <summary>Money as the board shows it: "F2", or from one hundred million up "N2" and 亿.</summary>
    public static string Money(float value) => value >= 100000000f
        ? (value / 100000000f).ToString("N2", CultureInfo.InvariantCulture) + "亿"
        : NumberText.F2(value);

    /// <summary>Two decimals; a value that rounds to zero is "0.00", not "-0.00".</summary>
    public static string F2(float value) => NumberText.F2(value);

    /// <summary>The profit and loss line: "+" from zero up, its own minus sign below.</summary>
    public static string ProfitAndLoss(float value) => value >= 0 ? "+" + F2(value) : F2(value);

    /// <summary>
    /// A row's price; while shares are held, red above the average cost and green at or below it,
    /// with the average cost on a second line. The gain or loss shows as an arrow too, for players
    /// who cannot tell the red from the green.
    /// </summary>
    public static string Price(Stock stock) => stock.Shares != 0
        ? (stock.Price > stock.AverageCost ? "<color=red>" : "<color=green>") + Arrow(F2(stock.Price), F2(stock.AverageCost)) + F2(stock.Price) + "</color>\n" + F2(stock.AverageCost)
        : F2(stock.Price);

    /// <summary>A move as its sign and an arrow as well as its colour: "▲+3.00%", "▼-2.50%", "0.00%".</summary>
    public static string Change(float change)
    {
        var shown = F2(change);
        return shown == "0.00" ? "0.00%" : change > 0 ? "▲+" + shown + "%" : "▼" + shown + "%";
    }

    public static string Shares(int shares) => "持股数: " + shares.ToString(CultureInfo.InvariantCulture);

    /// <summary>The countdown line: the whole seconds left, counting the running one.</summary>
    public static string Countdown(int minutes, int seconds) =>
        CountdownLead + string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, seconds);

    /// <summary>The minutes and seconds the countdown shows with <paramref name="secondsLeft"/> left.</summary>
    public static (int Minutes, int Seconds) CountdownParts(float secondsLeft)
    {
        var s = secondsLeft + 1;
        return ((int)MathF.Floor(s / 60), (int)MathF.Floor(s % 60));
    }

    public static string BoardPrice(float price) => "现价：" + F2(price);

    public static string BoardShares(int shares) => "持有：" + shares.ToString(CultureInfo.InvariantCulture) + " 股";

    public static string BoardFunds(float funds) => "可用资金：" + Money(funds);

    public static string BoardCost(float cost) => "本次金额：" + Money(cost);

    /// <summary>▲ when the shown price is above the shown cost, ▼ below, nothing when they read the same.</summary>
    private static string Arrow(string price, string cost)
    {
        var p = float.Parse(price, CultureInfo.InvariantCulture);
        var c = float.Parse(cost, CultureInfo.InvariantCulture);
        return p > c ? "▲" : p < c ? "▼" : string.Empty;
    }
}
