namespace WoodenFish.Game.Saves;

/// <summary>The market's books and each listed company's price and holding. Its funds are <see cref="SpiritStones"/>.</summary>
public static partial class SaveKeys
{
    /// <summary>Market value plus funds (rebuilt from the two when the market opens).</summary>
    public static readonly FloatKey MarketTotalAssets = new("TotalAssets");

    /// <summary>The summed average cost of every holding.</summary>
    public static readonly FloatKey MarketCostBasis = new("TotalCost");

    /// <summary>The summed price times shares of every holding.</summary>
    public static readonly FloatKey MarketValue = new("MarketValue");

    /// <summary>Market value less the cost basis.</summary>
    public static readonly FloatKey MarketProfitAndLoss = new("CurrentProfitAndLoss");

    /// <summary>The price of the company keyed <paramref name="stock"/> ("stockCar", ...); 1 until its first move.</summary>
    public static FloatKey StockPrice(string stock) => new(stock + "_Price", 1);

    /// <summary>The average cost per share of its holding; 0 while nothing is held.</summary>
    public static FloatKey StockAverageCost(string stock) => new(stock + "_Cost");

    /// <summary>Its last move, in percent (the name says decline; a rise is positive).</summary>
    public static FloatKey StockChange(string stock) => new(stock + "_Decline");

    /// <summary>The shares held.</summary>
    public static IntKey StockShares(string stock) => new(stock + "_NumberOfShares");
}
