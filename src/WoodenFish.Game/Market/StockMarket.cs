using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.Player;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Texts;
using WoodenFish.Game.Wallet;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Market;

/// <summary>What a buy or a sale came to.</summary>
public enum TradeOutcome
{
    Bought,
    Sold,

    /// <summary>0 or fewer shares: buying 0 would divide by zero in the average cost, and a negative quantity would trade the other way round.</summary>
    NotPositive,
    InsufficientFunds,
    NotEnoughShares,

    /// <summary>The holding would pass what a share count holds.</summary>
    TooManyShares,

    /// <summary>No listed company at that place; logged, nothing shown.</summary>
    UnknownStock,
}

/// <summary>
/// The stock market: nine listed companies whose prices move every ten seconds while the market
/// is open, the player's holdings, and the funds, which are the spirit stones. It keeps its
/// books in the store (each move, trade and claim is stored at once) and says what changed
/// through its events; it knows nothing of the screen.
/// </summary>
public sealed class StockMarket
{
    /// <summary>The companies, in board order; trading reaches a company by its place here.</summary>
    public static readonly IReadOnlyList<Listing> Listings =
    [
        new("stockFootBall", "九天福地集团"),
        new("stockCar", "太上丹药股份"),
        new("stockPong", "通天灵宝炼制"),
        new("stockDraw", "万剑归宗军工"),
        new("stockBuild", "玄黄灵石矿业"),
        new("stockBird", "广寒娱乐文化"),
        new("stockhis", "渡劫飞升保险"),
        new("stockShuDu", "神偷妙手风投"),
        new("stockColor", "九霄符阵系统"),
    ];

    /// <summary>Seconds between price moves.</summary>
    public const float MoveInterval = 10;

    /// <summary>Funds the daily claim gives.</summary>
    public const float DailyFunds = 1000;

    /// <summary>
    /// The largest amount the market keeps in one money line or one holding: far past any play,
    /// and small enough that the board's nine holdings and the funds add up without overflowing.
    /// </summary>
    public const float BookLimit = float.MaxValue / 64;

    private readonly PreferenceStore _store;
    private readonly IRandom _random;
    private readonly Log _log;
    private readonly TimeProvider _clock;
    private readonly Stock[] _stocks;

    /// <summary>Opens the market on the books the store holds.</summary>
    /// <param name="clock">The wall clock of the daily claim.</param>
    public StockMarket(PreferenceStore store, IRandom random, Log log, TimeProvider clock)
    {
        _store = store;
        _random = random;
        _log = log;
        _clock = clock;
        _stocks = [.. Listings.Select(l => new Stock(l))];
        Load();
    }

    /// <summary>Raised after every price has moved (the books with them).</summary>
    public event Action? Moved;

    /// <summary>Raised after the funds or the totals changed: a move, a trade, a claim.</summary>
    public event Action? BooksChanged;

    /// <summary>Raised each time the countdown runs down, with the seconds left (0 or less on its last step, before the move).</summary>
    public event Action<float>? CountdownTicked;

    /// <summary>The companies, in the order of <see cref="Listings"/>.</summary>
    public IReadOnlyList<Stock> Stocks => _stocks;

    /// <summary>Money not in stocks: the spirit stone balance.</summary>
    public float Funds { get; private set; }

    /// <summary>Market value plus funds, as of the last move or claim (a trade leaves it: cash turns into stock at the same value).</summary>
    public float TotalAssets { get; private set; }

    /// <summary>The summed average cost of the holdings.</summary>
    public float CostBasis { get; private set; }

    /// <summary>The summed price times shares of the holdings.</summary>
    public float MarketValue { get; private set; }

    /// <summary>Market value less the cost basis.</summary>
    public float ProfitAndLoss { get; private set; }

    /// <summary>Seconds until the next move; it starts at <see cref="MoveInterval"/> on every opening (tests end it early).</summary>
    public float SecondsToMove { get; internal set; } = MoveInterval;

    /// <summary>True when no daily claim was made, its time does not parse, or 24 hours have passed since (the free stone claim's time too).</summary>
    public bool CanClaimDailyFunds => DailyClaim.CanClaim(_store, UtcNow);

    /// <summary>Seconds until the daily claim is due (negative once due); 0 without a readable claim time.</summary>
    public float SecondsUntilDailyClaim => DailyClaim.SecondsUntilNext(_store, UtcNow);

    private DateTime UtcNow => _clock.GetUtcNow().UtcDateTime;

    /// <summary>The company's display name in <paramref name="language"/>, or "未知股票" for a key that is not listed.</summary>
    public static string NameOf(string? key, Language language) =>
        IndexOf(key) >= 0 ? GameText.Stocks[key!].In(language) : GameText.StockUnknown.In(language);

    /// <summary>The place of a listed key on the board (exact match), or -1.</summary>
    public static int IndexOf(string? key)
    {
        for (var i = 0; i < Listings.Count; i++)
        {
            if (string.Equals(Listings[i].Key, key, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The countdown, run by the frame: when it has run out, every price moves.</summary>
    public void Advance(float deltaSeconds)
    {
        if (SecondsToMove > 0)
        {
            SecondsToMove -= deltaSeconds;
            CountdownTicked?.Invoke(SecondsToMove);
            return;
        }

        SecondsToMove = MoveInterval;
        Move();
    }

    /// <summary>
    /// Buys <paramref name="shares"/> of the company at <paramref name="index"/> at its price, if
    /// the funds allow; the holding's average cost takes the new shares in. Stores the company.
    /// </summary>
    public TradeOutcome Buy(int index, int shares)
    {
        if (StockAt(index) is not { } stock)
        {
            return TradeOutcome.UnknownStock;
        }

        if (shares <= 0)
        {
            return TradeOutcome.NotPositive;
        }

        var held = stock.Shares;
        var cost = stock.Price * shares;

        // Written so that a cost that is not a number (a price gone past the largest float) is refused too.
        if (!(Funds >= cost))
        {
            return TradeOutcome.InsufficientFunds;
        }

        if ((long)held + shares > int.MaxValue)
        {
            return TradeOutcome.TooManyShares;
        }

        Funds -= cost;
        CostBasis += cost;
        MarketValue += cost;
        stock.AverageCost = (cost + (stock.AverageCost * held)) / (held + shares);
        stock.Shares = held + shares;
        ProfitAndLoss = MarketValue - CostBasis;
        SaveStock(stock);
        stock.RaiseChanged();
        BooksChanged?.Invoke();
        return TradeOutcome.Bought;
    }

    /// <summary>Sells <paramref name="shares"/> held of the company at <paramref name="index"/> at its price; the rest keep their average cost. Stores the company.</summary>
    public TradeOutcome Sell(int index, int shares)
    {
        if (StockAt(index) is not { } stock)
        {
            return TradeOutcome.UnknownStock;
        }

        if (shares <= 0)
        {
            return TradeOutcome.NotPositive;
        }

        if (stock.Shares < shares)
        {
            return TradeOutcome.NotEnoughShares;
        }

        Funds += stock.Price * shares;
        CostBasis -= stock.AverageCost * shares;
        MarketValue -= stock.Price * shares;
        stock.Shares -= shares;
        if (stock.Shares < 1)
        {
            stock.AverageCost = 0;
        }

        ProfitAndLoss = MarketValue - CostBasis;
        SaveStock(stock);
        stock.RaiseChanged();
        BooksChanged?.Invoke();
        return TradeOutcome.Sold;
    }

    /// <summary>
    /// The daily funds: 1000 more, once per 24 hours, sharing its claim time with the free stone
    /// claim (a claim of either kind blocks both). Stores the books and the claim time together.
    /// </summary>
    /// <returns>False when refused (see <see cref="SecondsUntilDailyClaim"/>); nothing changes then.</returns>
    public bool ClaimDailyFunds()
    {
        if (!CanClaimDailyFunds)
        {
            return false;
        }

        Funds += DailyFunds;
        LifetimeStats.Stones(_store, DailyFunds);
        TotalAssets = MarketValue + Funds;
        using (_store.SaveTogether())
        {
            Save();
            DailyClaim.Record(_store, UtcNow);
        }

        BooksChanged?.Invoke();
        return true;
    }

    /// <summary>The funds grow by the total assets (a reward no video grants yet).</summary>
    public void AddTotalAssetsToFunds()
    {
        LifetimeStats.Stones(_store, TotalAssets);
        Funds += TotalAssets;
        TotalAssets = MarketValue + Funds;
        Save();
        BooksChanged?.Invoke();
    }

    /// <summary>Stores the money lines and every price and move, then flushes (each company's holding is stored by its trade).</summary>
    public void Save()
    {
        _store.Set(SaveKeys.MarketTotalAssets, TotalAssets);
        _store.Set(SaveKeys.SpiritStones, Funds);
        _store.Set(SaveKeys.MarketCostBasis, CostBasis);
        _store.Set(SaveKeys.MarketValue, MarketValue);
        _store.Set(SaveKeys.MarketProfitAndLoss, ProfitAndLoss);
        foreach (var stock in _stocks)
        {
            _store.Set(SaveKeys.StockPrice(stock.Key), stock.Price);
            _store.Set(SaveKeys.StockChange(stock.Key), stock.Change);
        }

        _store.Save();
    }

    /// <summary>Every price moves by a random percentage; the books follow and are stored.</summary>
    private void Move()
    {
        MarketValue = 0;
        foreach (var stock in _stocks)
        {
            // Below 10 the draw leans upward; above it the moves are nearly even.
            var lower = stock.Price > 10 ? -9.9f : -5f;
            var change = _random.Range(lower, 10.01f);
            stock.Change = change;
            var moved = stock.Price + (change * stock.Price * 0.01f);

            // Only a price near the largest float can leave the positive numbers (change × price
            // overflows first); it stays where it is rather than become infinite or not a number,
            // and so does one that would lift its holding's worth past what the books can hold.
            if (float.IsFinite(moved) && moved > 0 && (double)moved * stock.Shares <= BookLimit)
            {
                stock.Price = moved;
            }

            MarketValue += stock.Worth;
        }

        TotalAssets = MarketValue + Funds;
        ProfitAndLoss = MarketValue - CostBasis;
        Save();
        foreach (var stock in _stocks)
        {
            stock.RaiseChanged();
        }

        Moved?.Invoke();
        BooksChanged?.Invoke();
    }

    /// <summary>Stores one company's price, holding and move; the caller flushes with <see cref="Save"/>.</summary>
    private void SaveStock(Stock stock)
    {
        _store.Set(SaveKeys.StockPrice(stock.Key), stock.Price);
        _store.Set(SaveKeys.StockAverageCost(stock.Key), stock.AverageCost);
        _store.Set(SaveKeys.StockChange(stock.Key), stock.Change);
        _store.Set(SaveKeys.StockShares(stock.Key), stock.Shares);
    }

    /// <summary>Reads the money lines and every company; the total is rebuilt from them.</summary>
    /// <remarks>
    /// A stored value no play can produce (money that is not a number or infinite, a price of 0
    /// or below, a negative holding) reads as its default, with a warning: one trade at such a
    /// price or on such a holding would carry it into the funds, which are the spirit stones.
    /// </remarks>
    private void Load()
    {
        LoadMoney(SaveKeys.MarketTotalAssets, bounded: true);
        Funds = LoadMoney(SaveKeys.SpiritStones);
        CostBasis = LoadMoney(SaveKeys.MarketCostBasis, bounded: true);
        MarketValue = LoadMoney(SaveKeys.MarketValue, bounded: true);
        LoadMoney(SaveKeys.MarketProfitAndLoss, bounded: true);
        foreach (var stock in _stocks)
        {
            stock.Price = LoadMoney(SaveKeys.StockPrice(stock.Key), positive: true);
            stock.AverageCost = LoadMoney(SaveKeys.StockAverageCost(stock.Key));
            stock.Change = LoadMoney(SaveKeys.StockChange(stock.Key));
            var shares = SaveKeys.StockShares(stock.Key);
            stock.Shares = _store.Get(shares);
            if (stock.Shares < 0)
            {
                _log.Warning($"Stored {shares.Name} {stock.Shares} is negative; 0 is used.");
                stock.Shares = 0;
            }
        }

        KeepBooksInRange();
        TotalAssets = MarketValue + Funds;
        ProfitAndLoss = MarketValue - CostBasis;
    }

    /// <summary>
    /// Holdings whose worth or cost, added up over the board, passes <see cref="BookLimit"/> (a
    /// price or cost no play reaches, times the shares) keep their shares but read as price 1 and
    /// cost 0, with a warning: valued as stored, the next price move or sale would make the totals
    /// infinite, and a sale would pay infinite funds into the stones.
    /// </summary>
    private void KeepBooksInRange()
    {
        double worth = 0, book = 0;
        foreach (var stock in _stocks)
        {
            if (stock.Shares <= 0)
            {
                continue;
            }

            var w = (double)stock.Price * stock.Shares;
            var b = (double)stock.AverageCost * stock.Shares;
            if (Math.Abs(worth + w) > BookLimit || Math.Abs(book + b) > BookLimit)
            {
                _log.Warning(string.Create(CultureInfo.InvariantCulture, $"Stored {stock.Key} holding of {stock.Shares} at price {stock.Price}, cost {stock.AverageCost} is past what the books can hold; price 1.00 and cost 0.00 are used."));
                stock.Price = 1;
                stock.AverageCost = 0;
                w = stock.Shares;
                b = 0;
            }

            worth += w;
            book += b;
        }
    }

    /// <param name="positive">A price: 0 or below reads as the default too.</param>
    /// <param name="bounded">A board total: past <see cref="BookLimit"/> it reads as the default too.</param>
    private float LoadMoney(FloatKey key, bool positive = false, bool bounded = false)
    {
        var value = _store.Get(key);
        if (float.IsFinite(value) && (!bounded || MathF.Abs(value) <= BookLimit) && (!positive || value > 0))
        {
            return value;
        }

        _log.Warning(string.Create(CultureInfo.InvariantCulture, $"Stored {key.Name} {value} is not a usable amount; {key.Default:F2} is used."));
        return key.Default;
    }

    private Stock? StockAt(int index)
    {
        if (index >= 0 && index < _stocks.Length)
        {
            return _stocks[index];
        }

        _log.Diagnostic("未知的股票类型");
        return null;
    }
}
