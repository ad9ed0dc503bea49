using System.Globalization;
using System.Text;
using WoodenFish.Engine;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Taku;

namespace WoodenFish.Game.FinancialWorld;

/// <summary>The trading board: quantity in steps of 100, buying and selling, the profit and loss line.</summary>
public sealed partial class FWorldManager
{
    /// <summary>What the quantity field shows while no quantity is set.</summary>
    public const string QuantityPrompt = "请输入股数";

    /// <summary>
    /// Refusal of a quantity of 0 or below: buying 0 would divide by zero in the average cost,
    /// and a negative quantity would turn a buy into a sale past the funds and holdings tests.
    /// </summary>
    public const string NonPositiveQuantityText = "请输入大于0的100倍数";

    /// <summary>Refusal of a buy that would take the holding past what a share count can hold.</summary>
    public const string TooManySharesText = "持股数超出上限";

    /// <summary>Where the sheet waits below the screen between openings.</summary>
    public static readonly System.Numerics.Vector2 SheetHiddenPosition = new(0, -2188);

    /// <summary>Where the sheet waits above the screen before it comes down for a lower row.</summary>
    public static readonly System.Numerics.Vector2 SheetHiddenAbove = new(0, 2188);

    /// <summary>Seconds the sheet takes to slide up.</summary>
    public const float SheetSlideSeconds = 0.5f;

    /// <summary>Opens the board for a stock, with no quantity set, and the banner at the top.</summary>
    public void ShowTradingBoard(string key)
    {
        TakuManager.Instance?.ShowBannerAd(1);
        World.Services.TryGet<SoundEffects>()?.Click();
        tradingBoard?.SetActive(true);
        buySellKey = key;
        countBuySell = 0;
        SetField(QuantityPrompt);
        if (Sheet is { Rect: { } rect } sheet)
        {
            SetText(sheet.FindDescendant("StockName")?.GetComponent<Text>(), StockName(key));
            sheet.KillTweens();
            if (StockIndex(key) >= firstRowUnderTheSheet)
            {
                // A lower row would be hidden under the sheet: it comes down from the top instead.
                rect.AnchoredPosition = SheetHiddenAbove;
                sheet.MoveYTo(topDockY, SheetSlideSeconds);
            }
            else
            {
                sheet.MoveYTo(0.01f, SheetSlideSeconds);
            }
        }

        ShowBoardInfo(force: true);
    }

    /// <summary>Hides the board and the banner; the sheet goes back below the screen for the next slide.</summary>
    public void CloseTradingBoard()
    {
        TakuManager.Instance?.CloseBannerAd();
        tradingBoard?.SetActive(false);
        if (Sheet is { Rect: { } rect } sheet)
        {
            // A slide still running would carry the hidden sheet back up.
            sheet.KillTweens();
            rect.AnchoredPosition = SheetHiddenPosition;
        }
    }

    public void CountJia()
    {
        World.Services.TryGet<SoundEffects>()?.Click();
        if (countBuySell <= int.MaxValue - 100)
        {
            countBuySell += 100;
        }

        SetField(countBuySell.ToString(CultureInfo.InvariantCulture));
    }

    public void CountJian()
    {
        World.Services.TryGet<SoundEffects>()?.Click();
        if (countBuySell > 0)
        {
            countBuySell -= 100;
            SetField(countBuySell == 0 ? QuantityPrompt : countBuySell.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            countBuySell = 0;
        }
    }

    /// <summary>
    /// Takes a typed quantity: text that is not a whole number changes nothing; a number that is
    /// not a multiple of 100 is refused and the quantity reset.
    /// </summary>
    public void InputCount()
    {
        if (!TryParseQuantity(countBuySellText?.Text, out var value))
        {
            return;
        }

        if (value % 100 != 0)
        {
            OnShowClick("请输入100倍数");
            countBuySell = 0;
            SetField(QuantityPrompt);
            return;
        }

        countBuySell = value;
        var shown = value.ToString(CultureInfo.InvariantCulture);
        if (countBuySellText is { } field && field.Text != shown)
        {
            // "４００" typed by an input method reads back as the 400 it is taken for.
            SetField(shown);
        }
    }

    /// <summary>End of editing the quantity field (the field's text is read by <see cref="InputCount()"/>).</summary>
    public void InputCount(string endEditText) => InputCount();

    public void BuyStock() => Trade(buy: true);

    public void SellStock() => Trade(buy: false);

    /// <summary>Buys <paramref name="count"/> shares of stock <paramref name="stockIndex"/> at its price, if the funds allow.</summary>
    public void BuyStockIndex(int stockIndex, int count)
    {
        if (StockAt(stockIndex) is not { } stock)
        {
            return;
        }

        if (count <= 0)
        {
            OnShowClick(NonPositiveQuantityText);
            return;
        }

        var p = stock.price;
        var s = stock.numberOfShares;
        var a = stock.cost;
        var c = p * count;

        // Written so that a cost that is not a number (a price gone past the largest float) is refused too.
        if (!(availableAssets >= c))
        {
            OnShowClick("可用资金不足");
            return;
        }

        if ((long)s + count > int.MaxValue)
        {
            OnShowClick(TooManySharesText);
            return;
        }

        availableAssets -= c;
        SetText(availableAssetsText, UpdateValueYi(availableAssets));
        totalcost += c;
        marketValue += c;
        stock.cost = (c + (a * s)) / (s + count);
        stock.numberOfShares = s + count;
        stock.UpdateNumberOfShares();
        stock.UpdatePrice();
        UpdateAssets();
        SaveStockData(stock);
        OnShowClick("买入成功");
    }

    /// <summary>Sells <paramref name="count"/> held shares of stock <paramref name="stockIndex"/> at its price.</summary>
    public void SellStockIndex(int stockIndex, int count)
    {
        if (StockAt(stockIndex) is not { } stock)
        {
            return;
        }

        if (count <= 0)
        {
            OnShowClick(NonPositiveQuantityText);
            return;
        }

        var p = stock.price;
        var s = stock.numberOfShares;
        var a = stock.cost;
        if (s < count)
        {
            OnShowClick("持股数不足");
            return;
        }

        availableAssets += p * count;
        SetText(availableAssetsText, UpdateValueYi(availableAssets));
        totalcost -= a * count;
        marketValue -= p * count;
        stock.numberOfShares = s - count;
        stock.UpdateNumberOfShares();
        if (stock.numberOfShares < 1)
        {
            stock.cost = 0;
        }

        stock.UpdatePrice();
        UpdateAssets();
        SaveStockData(stock);
        OnShowClick("卖出成功");
    }

    /// <summary>The profit and loss line: "+" and red from zero up, green below.</summary>
    public void UpdateAssets()
    {
        currentProfitAndLoss = marketValue - totalcost;
        if (currentProfitAndLossText is null)
        {
            return;
        }

        if (currentProfitAndLoss >= 0)
        {
            currentProfitAndLossText.Content = "+" + Stock.F2(currentProfitAndLoss);
            currentProfitAndLossText.Color = Color.Red;
        }
        else
        {
            currentProfitAndLossText.Content = Stock.F2(currentProfitAndLoss);
            currentProfitAndLossText.Color = Color.Green;
        }
    }

    /// <summary>
    /// A decimal 32-bit integer with an optional sign and surrounding blanks. Digits of any script
    /// count as their ASCII digits (a Chinese input method types "４００" by default); any other
    /// character makes the text no whole number: "100.0" is refused, never read as 1000.
    /// </summary>
    public static bool TryParseQuantity(string? text, out int value)
    {
        value = 0;
        return text is not null
            && int.TryParse(AsciiDigits(text.Trim()), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The text with every Unicode decimal digit replaced by its ASCII digit; everything else kept.</summary>
    public static string AsciiDigits(string text)
    {
        var b = new System.Text.StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.DecimalDigitNumber && rune.Value > 0x7F)
            {
                b.Append((char)('0' + (int)Rune.GetNumericValue(rune)));
            }
            else
            {
                b.Append(rune.ToString());
            }
        }

        return b.ToString();
    }

    private void Trade(bool buy)
    {
        World.Services.TryGet<SoundEffects>()?.Click();
        if (!TryParseQuantity(countBuySellText?.Text, out _))
        {
            OnShowClick("请输入数字");
            return;
        }

        // Refused like an unreadable quantity: the board stays open to correct it, nothing is stored.
        if (countBuySell <= 0)
        {
            OnShowClick(NonPositiveQuantityText);
            return;
        }

        var index = StockIndex(buySellKey);
        if (index >= 0)
        {
            if (buy)
            {
                BuyStockIndex(index, countBuySell);
            }
            else
            {
                SellStockIndex(index, countBuySell);
            }
        }
        else
        {
            Log.Diagnostic("未知的股票类型");
        }

        CloseTradingBoard();
        SaveData();
    }

    private Stock? StockAt(int index)
    {
        if (index >= 0 && index < stocks.Length && stocks[index] is { } stock)
        {
            return stock;
        }

        Log.Diagnostic("未知的股票类型");
        return null;
    }

    private void SetField(string text)
    {
        if (countBuySellText is not null)
        {
            countBuySellText.Text = text;
        }
    }
}
