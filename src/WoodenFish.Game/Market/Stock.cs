namespace WoodenFish.Game.Market;

/// <summary>A company listed on the market: the key its stored values start with, and the name the board shows.</summary>
public sealed record Listing(string Key, string Name);

/// <summary>
/// One listed company as the market keeps it: its price, its last move and the player's holding.
/// Only the market changes it; it says so through <see cref="Changed"/>.
/// </summary>
public sealed class Stock
{
    internal Stock(Listing listing) => Listing = listing;

    public Listing Listing { get; }

    public string Key => Listing.Key;

    public string Name => Listing.Name;

    public float Price { get; internal set; }

    /// <summary>Average cost per share of the holding; 0 while nothing is held.</summary>
    public float AverageCost { get; internal set; }

    /// <summary>The last move in percent (positive: a rise).</summary>
    public float Change { get; internal set; }

    /// <summary>Shares held.</summary>
    public int Shares { get; internal set; }

    /// <summary>Price times shares; 0 while nothing is held.</summary>
    public float Worth => Shares > 0 ? Price * Shares : 0;

    /// <summary>Raised after the price, the move or the holding changed.</summary>
    public event Action<Stock>? Changed;

    internal void RaiseChanged() => Changed?.Invoke(this);
}
