using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.UI;

namespace WoodenFish.Game.FinancialWorld;

/// <summary>
/// The board's own lines about the trade being set up: the stock's price, the shares held, the
/// funds, and what the quantity in the field would cost, kept current as the quantity changes.
/// </summary>
public sealed partial class FWorldManager
{
    /// <summary>The four lines: price, shares held, available funds, order cost (set by the scene).</summary>
    public Text? boardPriceText;

    public Text? boardSharesText;

    public Text? boardFundsText;

    public Text? boardCostText;

    private (int Price, int Shares, int Funds, long Quantity) _boardShown = (0, -1, 0, -1);

    /// <summary>Rows from this index down are under the sheet at the bottom: their board docks at the top instead (set by the scene).</summary>
    public int firstRowUnderTheSheet = int.MaxValue;

    /// <summary>Where the sheet's bottom edge rests when it docks at the top, in world height (set by the scene).</summary>
    public float topDockY;

    /// <summary>The quantity the field holds now: its typed whole number, else the set quantity.</summary>
    public long QuantityInField() =>
        countBuySellText is { } field && TryParseQuantity(field.Text, out var typed) ? typed : countBuySell;

    /// <summary>Refreshes the four lines when something they show has changed.</summary>
    public void ShowBoardInfo(bool force = false)
    {
        var index = StockIndex(buySellKey);
        if (tradingBoard is not { ActiveSelf: true } || index < 0 || StockAt(index) is not { } stock)
        {
            return;
        }

        var quantity = QuantityInField();
        var key = (BitConverter.SingleToInt32Bits(stock.price), stock.numberOfShares, BitConverter.SingleToInt32Bits(availableAssets), quantity);
        if (!force && key == _boardShown)
        {
            return;
        }

        _boardShown = key;
        NumberText.SetFitted(boardPriceText, "现价：" + Stock.F2(stock.price));
        NumberText.SetFitted(boardSharesText, "持有：" + stock.numberOfShares.ToString(CultureInfo.InvariantCulture) + " 股");
        NumberText.SetFitted(boardFundsText, "可用资金：" + UpdateValueYi(availableAssets));
        var cost = stock.price * Math.Max(0, quantity);
        NumberText.SetFitted(boardCostText, "本次金额：" + UpdateValueYi(cost));
        if (boardCostText is not null)
        {
            // Red when the funds would not cover a buy of it.
            boardCostText.Color = cost > availableAssets ? Color.FromRgb24(0xE0604A) : Color.FromRgb24(0xF1D27A);
        }
    }
}
