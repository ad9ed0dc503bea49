using System.Globalization;
using WoodenFish.Game.Texts;
using WoodenFish.Game.Wallet;
using WoodenFish.UI;

namespace WoodenFish.Game.Market;

/// <summary>The market's words and number formats, as its screen shows them in the player's language.</summary>
public static class MarketText
{
    /// <summary>The prompt a trade's outcome shows; none for an unlisted company (that is only logged).</summary>
    public static TextKey? Of(TradeOutcome outcome) => outcome switch
    {
        TradeOutcome.Bought => GameText.MarketBought,
        TradeOutcome.Sold => GameText.MarketSold,
        TradeOutcome.NotPositive => GameText.MarketNotPositive,
        TradeOutcome.InsufficientFunds => GameText.MarketInsufficientFunds,
        TradeOutcome.NotEnoughShares => GameText.MarketNotEnoughShares,
        TradeOutcome.TooManyShares => GameText.MarketTooManyShares,
        _ => null,
    };

    /// <summary>The refusal of a daily claim: the hours left, two decimals.</summary>
    public static string ClaimRefused(float secondsLeft, Language language) => DailyClaim.RefusalText(secondsLeft, language);

    /// <summary>Money as the board shows it: "F2", or large sums in the language's big unit (1.23亿, 1.23 B).</summary>
    public static string Money(float value, Language language) => language.LargeMoney(value);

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

    public static string Shares(int shares, Language language) => GameText.MarketShares.Format(language, Whole(shares));

    /// <summary>The countdown line: the whole seconds left, counting the running one.</summary>
    public static string Countdown(int minutes, int seconds, Language language) =>
        GameText.MarketCountdown.Format(language, string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, seconds));

    /// <summary>The minutes and seconds the countdown shows with <paramref name="secondsLeft"/> left.</summary>
    public static (int Minutes, int Seconds) CountdownParts(float secondsLeft)
    {
        var s = secondsLeft + 1;
        return ((int)MathF.Floor(s / 60), (int)MathF.Floor(s % 60));
    }

    public static string BoardPrice(float price, Language language) => GameText.MarketBoardPrice.Format(language, F2(price));

    public static string BoardShares(int shares, Language language) => GameText.MarketBoardShares.Format(language, Whole(shares));

    public static string BoardFunds(float funds, Language language) => GameText.MarketBoardFunds.Format(language, Money(funds, language));

    public static string BoardCost(float cost, Language language) => GameText.MarketBoardCost.Format(language, Money(cost, language));

    private static string Whole(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>▲ when the shown price is above the shown cost, ▼ below, nothing when they read the same.</summary>
    private static string Arrow(string price, string cost)
    {
        var p = float.Parse(price, CultureInfo.InvariantCulture);
        var c = float.Parse(cost, CultureInfo.InvariantCulture);
        return p > c ? "▲" : p < c ? "▼" : string.Empty;
    }
}
