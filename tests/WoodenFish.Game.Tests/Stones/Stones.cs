using System.Globalization;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Scenes;
using WoodenFish.Game.Toasts;
using WoodenFish.Game.Wallet;
using WoodenFish.Testing;
using WoodenFish.UI;

namespace WoodenFish.Game.Tests.Stones;

/// <summary>"Now" for the claim clock, set by the test.</summary>
public sealed class ManualUtcClock : TimeProvider
{
    public ManualUtcClock(DateTimeOffset now) => Now = now;

    public DateTimeOffset Now { get; set; }

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The main scene, entered after the splash as in a run, with a claim clock and short ways to
/// the wallet, the shop, the chooser, the menu's panels and the toasts.
/// </summary>
public sealed class Stones : IDisposable
{
    public static readonly DateTimeOffset T0 = new(2025, 3, 14, 9, 26, 53, TimeSpan.Zero);

    private int _logMark;
    private readonly HashSet<PromptToast> _seenPrompts = new();

    public Stones(GameHarness? harness = null, Action<PreferenceStoreSetup>? before = null)
    {
        H = harness ?? new GameHarness();
        Clock = new ManualUtcClock(T0);
        H.World.Services.Set<TimeProvider>(Clock);
        before?.Invoke(new PreferenceStoreSetup(H));
        H.StartAt(WoodenFishGame.Main);
        H.Frame();
        MarkToasts();
    }

    public GameHarness H { get; }

    public ManualUtcClock Clock { get; }

    public OpenMainScene Main => OpenMainScene.In(H.World) ?? throw new InvalidOperationException("The main scene is not open.");

    public StoneWallet Wallet => Main.Wallet;

    /// <summary>The daily stones panel's content: the free claim and the video claim.</summary>
    public DailyStonesPanel DailyStones => Main.DailyStones;

    public SkinShop Shop => Main.Shop;

    public SkinCollection Skins => Main.Skins;

    public BackgroundChooser Chooser => Main.Chooser;

    public PurchaseDialog Confirm => Main.Purchases;

    public RewardedVideoRequests RewardAd => H.World.Services.Get<AdService>().Requests;

    public SceneObject Panel(int i) => H.Find("UIPanul" + i);

    public SkinEntry Entry(int skin) => H.Get<SkinEntry>("WoodenFishUnlockPanul" + skin);

    public float Balance => Wallet.Balance;

    /// <summary>Sets the balance the way the main scene does at its start: stored, then restored from the store.</summary>
    public void SetBalance(float value) => H.Do(() =>
    {
        H.Store.Set(SaveKeys.SpiritStones, value);
        Wallet.Restore();
    });

    /// <summary>Opens a panel through the menu, as its button would, and lets it grow in.</summary>
    public void Open(int panel)
    {
        H.Do(() =>
        {
            var menu = H.Get<MenuView>("Menu");
            Action open = panel switch
            {
                0 => menu[MenuPanels.Shop].Open,
                2 => menu[MenuPanels.DailyStones].Open,
                3 => menu[MenuPanels.Backgrounds].Open,
                _ => throw new ArgumentOutOfRangeException(nameof(panel)),
            };
            open();
        });
        H.Run(0.4);
    }

    public void Close(int panel)
    {
        H.Do(() =>
        {
            var menu = H.Get<MenuView>("Menu");
            Action close = panel switch
            {
                0 => menu[MenuPanels.Shop].Close,
                2 => menu[MenuPanels.DailyStones].Close,
                3 => menu[MenuPanels.Backgrounds].Close,
                _ => throw new ArgumentOutOfRangeException(nameof(panel)),
            };
            close();
        });
        H.Run(0.4);
    }

    /// <summary>Toasts shown since the last call (or since the scene started).</summary>
    public List<string> NewToasts()
    {
        var lines = H.Log.Lines;
        var shown = new List<string>();
        for (var i = _logMark; i < lines.Count; i++)
        {
            if (lines[i].Level == LogLevel.Diagnostic && lines[i].Message.StartsWith("toast: ", StringComparison.Ordinal))
            {
                shown.Add(lines[i].Message["toast: ".Length..]);
            }
        }

        _logMark = lines.Count;
        foreach (var prompt in Live<PromptToast>())
        {
            if (_seenPrompts.Add(prompt))
            {
                shown.Add(prompt.Message);
            }
        }

        return shown;
    }

    public void MarkToasts() => NewToasts();

    /// <summary>Every live component of a type, in the loaded scene and the kept-alive objects.</summary>
    public List<T> Live<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var root in H.World.Roots.ToArray())
        {
            var list = new List<T>();
            root.GetComponentsInChildren(list, includeInactive: true);
            found.AddRange(list);
        }

        return found;
    }

    public static string Hours(double h) => string.Format(CultureInfo.InvariantCulture, "领取剩余时间：{0:F2}h", h);

    /// <summary>A claim time written the way the stock scene writes it.</summary>
    public static string AsStockSceneWrites(DateTimeOffset moment) =>
        moment.UtcDateTime.ToString("o", CultureInfo.InvariantCulture);

    public void Dispose() => H.Dispose();
}

/// <summary>What a test stores before the scene starts.</summary>
public sealed class PreferenceStoreSetup(GameHarness h)
{
    public GameHarness H { get; } = h;

    public void Int(string key, int value) => H.Store.SetInt(key, value);

    public void Float(string key, float value) => H.Store.SetFloat(key, value);

    public void String(string key, string value) => H.Store.SetString(key, value);
}

/// <summary>Runs code under a culture unlike the invariant one: comma decimals, dot time separators.</summary>
public sealed class OddCulture : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _ui = CultureInfo.CurrentUICulture;

    public OddCulture()
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        c.DateTimeFormat.TimeSeparator = ".";
        c.DateTimeFormat.DateSeparator = "/";
        CultureInfo.CurrentCulture = c;
        CultureInfo.CurrentUICulture = c;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _ui;
    }
}
