using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Taku;
using WoodenFish.Game.Toasts;
using WoodenFish.Game.Wallet;
using WoodenFish.UI;

namespace WoodenFish.Game.FinancialWorld;

/// <summary>
/// The stock market's controller: the nine rows and their periodic price movement, the money
/// lines, the trading board, the daily funds and the scene's prompts. The available funds are
/// the spirit stone balance ("AvailableAssets"), read and written here directly.
/// </summary>
public sealed partial class FWorldManager : GameBehaviour
{
    /// <summary>Companies in board order; trading reaches a stock by this index.</summary>
    public static readonly IReadOnlyList<string> StockKeys =
        ["stockFootBall", "stockCar", "stockPong", "stockDraw", "stockBuild", "stockBird", "stockhis", "stockShuDu", "stockColor"];

    /// <summary>Display names, entry for entry with <see cref="StockKeys"/>.</summary>
    public static readonly IReadOnlyList<string> StockNames =
        ["九天福地集团", "太上丹药股份", "通天灵宝炼制", "万剑归宗军工", "玄黄灵石矿业", "广寒娱乐文化", "渡劫飞升保险", "神偷妙手风投", "九霄符阵系统"];

    /// <summary>Seconds between price movements.</summary>
    public const float UpdateInterval = 10;

    /// <summary>
    /// The largest amount the market keeps in one money line or one holding: far past any play,
    /// and small enough that the board's nine holdings and the funds add up without overflowing.
    /// </summary>
    public const float BookLimit = float.MaxValue / 64;

    /// <summary>The nine rows, in the order of <see cref="StockKeys"/>.</summary>
    public Stock[] stocks = Array.Empty<Stock>();

    /// <summary>The buy/sell panel; its first child is the sheet that slides up.</summary>
    public SceneObject? tradingBoard;

    /// <summary>Seconds left until the next price movement.</summary>
    public float updateTime;

    public Text? updateTimeText;

    /// <summary>Market value plus available funds.</summary>
    public float totalAssets;

    /// <summary>Funds not in stocks: the spirit stone balance.</summary>
    public float availableAssets;

    /// <summary>Summed cost basis of all holdings.</summary>
    public float totalcost;

    /// <summary>Summed price times shares of all holdings.</summary>
    public float marketValue;

    public float currentProfitAndLoss;

    public Text? totalAssetsText;

    public Text? availableAssetsText;

    public Text? currentProfitAndLossText;

    /// <summary>Quantity on the trading board.</summary>
    public int countBuySell;

    public InputField? countBuySellText;

    /// <summary>Key of the stock on the board.</summary>
    public string buySellKey = string.Empty;

    /// <summary>The prompt popup template.</summary>
    public SceneObject? iPrompts;

    /// <summary>Where popups are attached.</summary>
    public SceneObject? camvasParent;

    public Button? backMainBtn;

    /// <summary>The whole seconds the countdown line shows, so it is only rebuilt when they change.</summary>
    private int shownCountdown = int.MinValue;

    /// <summary>The claim-time key this scene shares with the main scene's free claim.</summary>
    public static string ClaimKey => SaveKeys.LastDailyClaim.Name;

    /// <summary>The sheet of the trading board (the board's first child).</summary>
    private SceneObject? Sheet => tradingBoard is { ChildCount: > 0 } board ? board.GetChild(0) : null;

    protected override void Awake()
    {
        backMainBtn?.OnClickEvent.AddListener(BackMain);
        LoadData();
        UpdateAssets();
    }

    protected override void Start()
    {
        updateTime = UpdateInterval;
        shownCountdown = int.MinValue;
        foreach (var stock in stocks)
        {
            stock.manager = this;
            stock.GameObject.GetComponent<Button>()?.OnClickEvent.AddListener(stock.ShowTradingBoard);
            stock.UpdatePrice();
            stock.UpdateDecline();
            stock.UpdateNumberOfShares();
        }

        SetText(totalAssetsText, UpdateValueYi(totalAssets));
        SetText(availableAssetsText, UpdateValueYi(availableAssets));
    }

    protected override void Update()
    {
        UpdatePrice();
        ShowBoardInfo();
    }

    /// <summary>Reads the money lines and every stock; the total is recomputed from them.</summary>
    /// <remarks>
    /// A stored value no play can produce (money that is not a number or infinite, a price of 0
    /// or below, a negative holding) reads as its default, with a warning: one trade at such a
    /// price or on such a holding would carry it into the funds, which are the spirit stones.
    /// </remarks>
    public void LoadData()
    {
        totalAssets = LoadMoney("TotalAssets", 0, bounded: true);
        availableAssets = LoadMoney("AvailableAssets", 0);
        totalcost = LoadMoney("TotalCost", 0, bounded: true);
        marketValue = LoadMoney("MarketValue", 0, bounded: true);
        currentProfitAndLoss = LoadMoney("CurrentProfitAndLoss", 0, bounded: true);
        foreach (var stock in stocks)
        {
            stock.price = LoadMoney(stock.stockKey + "_Price", 1, positive: true);
            stock.cost = LoadMoney(stock.stockKey + "_Cost", 0);
            stock.decline = LoadMoney(stock.stockKey + "_Decline", 0);
            stock.numberOfShares = Prefs.GetInt(stock.stockKey + "_NumberOfShares", 0);
            if (stock.numberOfShares < 0)
            {
                Log.Warning($"Stored {stock.stockKey}_NumberOfShares {stock.numberOfShares} is negative; 0 is used.");
                stock.numberOfShares = 0;
            }
        }

        KeepBooksInRange();
        totalAssets = marketValue + availableAssets;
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
        foreach (var stock in stocks)
        {
            if (stock.numberOfShares <= 0)
            {
                continue;
            }

            var w = (double)stock.price * stock.numberOfShares;
            var b = (double)stock.cost * stock.numberOfShares;
            if (Math.Abs(worth + w) > BookLimit || Math.Abs(book + b) > BookLimit)
            {
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Stored {stock.stockKey} holding of {stock.numberOfShares} at price {stock.price}, cost {stock.cost} is past what the books can hold; price 1.00 and cost 0.00 are used."));
                stock.price = 1;
                stock.cost = 0;
                w = stock.numberOfShares;
                b = 0;
            }

            worth += w;
            book += b;
        }
    }

    /// <param name="bounded">A board total: past <see cref="BookLimit"/> it reads as the default too.</param>
    private float LoadMoney(string key, float defaultValue, bool positive = false, bool bounded = false)
    {
        var value = Prefs.GetFloat(key, defaultValue);
        if (float.IsFinite(value) && (!bounded || MathF.Abs(value) <= BookLimit) && (!positive || value > 0))
        {
            return value;
        }

        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Stored {key} {value} is not a usable amount; {defaultValue:F2} is used."));
        return defaultValue;
    }

    /// <summary>Stores the money lines and every price and change, then flushes.</summary>
    public void SaveData()
    {
        Prefs.SetFloat("TotalAssets", totalAssets);
        Prefs.SetFloat("AvailableAssets", availableAssets);
        Prefs.SetFloat("TotalCost", totalcost);
        Prefs.SetFloat("MarketValue", marketValue);
        Prefs.SetFloat("CurrentProfitAndLoss", currentProfitAndLoss);
        foreach (var stock in stocks)
        {
            Prefs.SetFloat(stock.stockKey + "_Price", stock.price);
            Prefs.SetFloat(stock.stockKey + "_Decline", stock.decline);
        }

        Prefs.Save();
    }

    /// <summary>Stores one stock after a trade; the caller flushes with <see cref="SaveData"/>.</summary>
    public void SaveStockData(Stock stock)
    {
        Prefs.SetFloat(stock.stockKey + "_Price", stock.price);
        Prefs.SetFloat(stock.stockKey + "_Cost", stock.cost);
        Prefs.SetFloat(stock.stockKey + "_Decline", stock.decline);
        Prefs.SetInt(stock.stockKey + "_NumberOfShares", stock.numberOfShares);
    }

    /// <summary>The countdown, run every frame; when it has run out, every price moves.</summary>
    public void UpdatePrice()
    {
        if (updateTime > 0)
        {
            updateTime -= Time.DeltaTime;
            DisplayTime(updateTime);
            return;
        }

        updateTime = UpdateInterval;
        marketValue = 0;
        foreach (var stock in stocks)
        {
            // Below 10 the draw leans upward; above it the moves are nearly even.
            var lower = stock.price > 10 ? -9.9f : -5f;
            var r = Random.Range(lower, 10.01f);
            stock.decline = r;
            var moved = stock.price + (r * stock.price * 0.01f);

            // Only a price near the largest float can leave the positive numbers (r × price
            // overflows first); it stays where it is rather than become infinite or not a number,
            // and so does one that would lift its holding's worth past what the books can hold.
            if (float.IsFinite(moved) && moved > 0 && (double)moved * stock.numberOfShares <= BookLimit)
            {
                stock.price = moved;
            }
            stock.UpdatePrice();
            stock.UpdateDecline();
            marketValue += UpdateMarketValue(stock);
        }

        totalAssets = marketValue + availableAssets;
        SetText(totalAssetsText, UpdateValueYi(totalAssets));
        UpdateAssets();
        SaveData();
    }

    /// <summary>The countdown line: the whole seconds left, counting the running one.</summary>
    public void DisplayTime(float timeToDisplay)
    {
        var s = timeToDisplay + 1;
        var minutes = (int)MathF.Floor(s / 60);
        var seconds = (int)MathF.Floor(s % 60);
        var key = (minutes * 60) + seconds;
        if (key == shownCountdown)
        {
            return;
        }

        shownCountdown = key;
        SetText(updateTimeText, "下次股价刷新：" + string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, seconds));
    }

    /// <summary>Price times shares of a holding; 0 when nothing is held.</summary>
    public static float UpdateMarketValue(Stock stock) => stock.numberOfShares > 0 ? stock.price * stock.numberOfShares : 0;

    /// <summary>Money as the board shows it: "F2", or from one hundred million up "N2" and 亿.</summary>
    public static string UpdateValueYi(float value) => value >= 100000000f
        ? (value / 100000000f).ToString("N2", CultureInfo.InvariantCulture) + "亿"
        : NumberText.F2(value);

    /// <summary>The company's display name, or "未知股票" for a key that is not listed.</summary>
    public static string StockName(string key)
    {
        var i = StockIndex(key);
        return i >= 0 ? StockNames[i] : "未知股票";
    }

    /// <summary>Index of a listed key (exact match), or -1.</summary>
    public static int StockIndex(string? key)
    {
        for (var i = 0; i < StockKeys.Count; i++)
        {
            if (string.Equals(StockKeys[i], key, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Shows a prompt: a popup copied from <see cref="iPrompts"/> that rises and fades.</summary>
    public void OnShowClick(string s)
    {
        if (iPrompts is null || camvasParent is null || camvasParent.IsDestroyed)
        {
            Log.Diagnostic("prompt: " + s);
            return;
        }

        var copy = Instantiate(iPrompts, GameObject.Position, 0);
        copy.SetParent(camvasParent, worldPositionStays: true);
        if (copy.GetComponent<PromptToast>() is not { } prompt)
        {
            Destroy(copy);
            return;
        }

        StartCoroutine(prompt.Rise(s)).LinkTo(copy);
    }

    /// <summary>Back to the main scene, which reloads the spirit stone balance.</summary>
    public void BackMain()
    {
        World.Services.TryGet<SoundEffects>()?.Click();
        World.Scenes.LoadScene(WoodenFishGame.Main);
    }

    // Money and counts can reach the largest float: shown smaller rather than past their column.
    private static void SetText(Text? text, string content) => NumberText.SetFitted(text, content);
}
