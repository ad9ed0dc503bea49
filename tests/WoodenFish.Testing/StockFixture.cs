using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Market;
using WoodenFish.Game.Toasts;

namespace WoodenFish.Testing;

/// <summary>A wall clock a test sets: the claims read "now" from the world's time provider.</summary>
public sealed class SetClock : TimeProvider
{
    public SetClock(DateTime utc) => Now = utc;

    public DateTime Now { get; set; }

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Now, DateTimeKind.Utc));
}

/// <summary>Records the bounds of every range draw and answers with scripted values, then midpoints.</summary>
public sealed class BoundsRecorder : IRandom
{
    private readonly Queue<float> _answers = new();

    public List<(float Min, float Max)> Ranges { get; } = new();

    public void Answer(params float[] values)
    {
        foreach (var v in values)
        {
            _answers.Enqueue(v);
        }
    }

    public float Value() => 0.5f;

    public float Range(float min, float max)
    {
        Ranges.Add((min, max));
        return _answers.Count > 0 ? _answers.Dequeue() : (min + max) / 2;
    }

    public int Range(int min, int maxExclusive) => min;
}

/// <summary>The stock scene in a harness, with short ways to reach its parts.</summary>
public sealed class StockFixture : IDisposable
{
    public static readonly DateTime Start = new(2025, 3, 1, 8, 0, 0, DateTimeKind.Utc);

    /// <param name="seed">Values stored before the scene opens, as earlier runs would have left them.</param>
    /// <param name="harness">A game already running elsewhere (its clock is kept): the stock scene is loaded into it.</param>
    public StockFixture(Action<GameHarness>? seed = null, IRandom? random = null, GameHarness? harness = null)
    {
        H = harness ?? new GameHarness(random: random);
        if (H.World.Services.TryGet<TimeProvider>() is SetClock running)
        {
            Clock = running;
        }
        else
        {
            Clock = new SetClock(Start);
            H.World.Services.Set<TimeProvider>(Clock);
        }

        seed?.Invoke(H);
        if (harness is null)
        {
            H.StartAt(WoodenFishGame.Stock);
        }
        else
        {
            H.Do(() => H.World.Scenes.LoadScene(WoodenFishGame.Stock));
            H.Frame();
        }
    }

    public GameHarness H { get; }

    /// <summary>A culture writing numbers the other way round (1.234,57), to show formats do not follow it.</summary>
    public static CultureInfo CommaCulture()
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        c.DateTimeFormat.DateSeparator = ".";
        c.DateTimeFormat.TimeSeparator = ".";
        return c;
    }

    public SetClock Clock { get; }

    public MarketScreen Screen => H.Get<MarketScreen>(MarketScreen.ObjectName);

    public StockMarket Market => Screen.Market;

    public MoneyCardView Card => H.Get<MoneyCardView>("Assets");

    public TradingBoardView BoardView => H.Get<TradingBoardView>("tradingBoard");

    public MarketPrompts PromptView => H.Get<MarketPrompts>(MarketScreen.ObjectName);

    /// <summary>The company at board place <paramref name="index"/>, as the market keeps it.</summary>
    public WoodenFish.Game.Market.Stock Stock(int index) => Market.Stocks[index];

    public StockRowView Row(int index) => H.Get<StockRowView>(StockMarket.Listings[index].Key);

    public SceneObject Board => BoardView.GameObject;

    public SceneObject Sheet => BoardView.Sheet;

    public InputField Field => BoardView.Field;

    public string Text(string name) => H.Get<Text>(name).Content;

    public string RowText(int index, string child) => Row(index).GameObject.FindChild(child)!.GetRequiredComponent<Text>().Content;

    public string SharesText(int index) => Row(index).GameObject.FindChild("Info")!.FindChild("Number of shares")!.GetRequiredComponent<Text>().Content;

    public Color BadgeColor(int index) => Row(index).GameObject.FindChild("DeclineImage")!.GetRequiredComponent<Image>().Color;

    public Text ProfitAndLoss => Card.ProfitAndLoss;

    /// <summary>Texts of the prompt popups on screen now, oldest first.</summary>
    public List<string> Prompts => H.Find("Canvas").Children
        .Where(c => !c.IsDestroying && !c.IsDestroyed)
        .Select(c => c.GetComponent<PromptToast>())
        .Where(p => p is not null)
        .Select(p => p!.Message)
        .ToList();

    /// <summary>Opens the board of row <paramref name="index"/> by tapping the row.</summary>
    public void OpenBoard(int index)
    {
        H.Tap(Row(index).GameObject);
        Assert.True(Board.ActiveSelf);
    }

    /// <summary>Ends the running countdown: frames until the next price movement has happened.</summary>
    public void RunToMovement()
    {
        H.Do(() => Market.SecondsToMove = 0.001f);
        H.Frame();
        H.Frame();
        Assert.Equal(StockMarket.MoveInterval, Market.SecondsToMove);
    }

    /// <summary>Types into the quantity field as a player would and ends editing with Enter.</summary>
    public void Type(string text)
    {
        H.Tap(Field.GameObject);
        H.World.Input.EnqueueText(text);
        H.World.Input.EnqueueKey(EditKey.Enter);
        H.Frame();
    }

    /// <summary>Puts any text into the field and ends editing, as an input method could.</summary>
    public void EndEditWith(string text) => H.Do(() =>
    {
        Field.ActivateInputField();
        Field.Text = text;
        Field.DeactivateInputField();
    });

    public void Tap(string name) => H.Tap(name);

    public void Dispose() => H.Dispose();
}
