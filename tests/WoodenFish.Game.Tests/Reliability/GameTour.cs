using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Menu;
using WoodenFish.Testing;
using Scenes = WoodenFish.Game.Scenes;

namespace WoodenFish.Game.Tests.Reliability;

/// <summary>
/// A seeded player going through the whole game as a tester would, through the interface:
/// the splash (and the login panel for 60 s, when nobody is signed in) into the main scene, 60 s of strikes (taps and auto-strike) with every panel
/// opened and its controls pressed in a random order (purchases, claims, videos watched or
/// skipped, tribulation choices), then 60 s of trading in the stock scene (rows, plus and
/// minus, typed quantities, buy, sell, the daily funds, price movements), then back to the main
/// scene. The harness fails the run on any exception the engine catches.
/// </summary>
internal sealed class GameTour
{
    public const double FrameSeconds = 0.02;
    public const double SceneSeconds = 60;

    // Menu openers of the main scene: the bar's buttons but the market's, then the corner buttons.
    private static readonly string[] Openers =
    [
        .. MenuPanels.Bar.Where(c => c != MenuPanels.Market).Select(c => c.Name),
        .. MenuPanels.All.Where(p => p.Opener.Place == MenuPlace.Corner).Select(p => p.Opener.Name),
    ];

    // Controls the tour leaves alone: closing is done by the tour itself, logging out ends the visit.
    private static readonly HashSet<string> Skipped = new(StringComparer.Ordinal) { "Close", "TapLoginOut" };

    private static readonly string[] Quantities =
        ["100", "200", "1000", "-100", "0", "250", "abc", "", " 300 ", "2147483600", "99999999999", "１００", "+500"];

    private readonly GameHarness _h;
    private readonly Random _random;
    private readonly bool _signedIn;
    private int _videosSeen;

    /// <param name="signedIn">
    /// True: a player already signed in goes from the splash straight into the main scene. False:
    /// nobody is signed in, so the splash ends on the login panel; the player waits there until
    /// 60 s are up, then logs in (which stores the account's name and avatar address).
    /// </param>
    public GameTour(GameHarness h, int seed, bool signedIn = true)
    {
        _h = h;
        _random = new Random(seed);
        _signedIn = signedIn;
    }

    /// <summary>Actions taken, for the test's figures.</summary>
    public int Actions { get; private set; }

    /// <summary>How often each control was pressed, by name.</summary>
    public Dictionary<string, int> Pressed { get; } = new(StringComparer.Ordinal);

    /// <summary>Game seconds spent in each scene, by build index.</summary>
    public double[] SceneTime { get; } = new double[3];

    public void Play()
    {
        _h.Accounts.SignedIn = _signedIn ? FakeAccounts.Player : null;
        _h.Ads.RewardedVideo.Ready = true;
        _h.Ads.RewardedVideo.ConsumeOnShow = false;
        _h.StartAt(WoodenFishGame.Splash);
        if (!_signedIn)
        {
            RunUntil(() => _h.World.Find("LoginBtn") is { ActiveInHierarchy: true }, SceneSeconds);
            Run(SceneSeconds - _h.World.Time.Time);
            Press("LoginBtn");
        }

        RunUntil(() => SceneIndex == WoodenFishGame.Main, SceneSeconds);
        Run(0.1);

        MainScene(SceneSeconds);
        Press("UIBtn3"); // to the market
        RunUntil(() => SceneIndex == WoodenFishGame.Stock, 5);
        StockScene(SceneSeconds);
        Press("backMainBtn");
        RunUntil(() => SceneIndex == WoodenFishGame.Main, 5);
        MainScene(5);
    }

    private int SceneIndex => _h.World.Scenes.ActiveScene?.BuildIndex ?? -1;

    private void MainScene(double seconds)
    {
        var end = _h.World.Time.Time + seconds;
        Press("DoubleAdBtn"); // the auto-strike offer
        while (_h.World.Time.Time < end)
        {
            for (var i = _random.Next(1, 6); i > 0; i--)
            {
                _h.T.TapWorld(WoodenFishPicture.Position, FrameSeconds);
                Actions++;
                Run(0.05 * _random.Next(1, 6));
                Tribulation();
            }

            var opener = Openers[_random.Next(Openers.Length)];
            Press(opener);
            Run(0.4);
            if (OpenPanel() is { } panel)
            {
                for (var i = _random.Next(1, 6); i > 0 && panel.ActiveInHierarchy; i--)
                {
                    var controls = Controls(panel);
                    if (controls.Count == 0)
                    {
                        break;
                    }

                    Press(controls[_random.Next(controls.Count)]);
                    Run(0.2);
                    Dialogs();
                }
            }

            CloseEverything();
            Tribulation();
        }
    }

    private void StockScene(double seconds)
    {
        var end = _h.World.Time.Time + seconds;
        var rows = WoodenFish.Game.Market.StockMarket.Listings.Select(l => _h.Find(l.Key)).ToArray();
        var board = _h.Find("tradingBoard");
        while (_h.World.Time.Time < end)
        {
            if (_random.Next(8) == 0)
            {
                Press("DailyAssetsBtn");
            }

            Press(rows[_random.Next(rows.Length)]);
            Run(0.6);
            for (var i = _random.Next(1, 8); i > 0 && board.ActiveSelf; i--)
            {
                switch (_random.Next(6))
                {
                    case 0:
                        Press("CountJiaBtn");
                        break;
                    case 1:
                        Press("CountJianBtn");
                        break;
                    case 2:
                        TypeQuantity(Quantities[_random.Next(Quantities.Length)]);
                        break;
                    case 3:
                    case 4:
                        Press(_random.Next(2) == 0 ? "BuyBtn" : "SellBtn");
                        break;
                    default:
                        Press("CloseBtn");
                        break;
                }

                Run(0.1);
            }

            if (board.ActiveSelf)
            {
                Press("CloseBtn");
            }

            Run(0.05 * _random.Next(1, 40));
        }
    }

    private void TypeQuantity(string text)
    {
        var field = _h.Get<InputField>("countBuySellText");
        Press(field.GameObject);
        _h.Do(() => field.Text = string.Empty);
        _h.World.Input.EnqueueText(text);
        _h.World.Input.EnqueueKey(EditKey.Enter);
        Run(FrameSeconds);
    }

    /// <summary>A failed tribulation's choice: the video (watched to its end or not) or the loss.</summary>
    private void Tribulation()
    {
        var watch = _h.World.Find("SureAdDuJie");
        if (watch is not { ActiveInHierarchy: true })
        {
            return;
        }

        Press(_random.Next(3) == 0 ? "AdDuJieCancel" : "SureAdDuJie");
        Run(0.1);
    }

    /// <summary>The confirmation dialogs a control may have opened: confirmed or cancelled.</summary>
    private void Dialogs()
    {
        if (_h.World.Find("SureBuyBtn") is { ActiveInHierarchy: true })
        {
            Press(_random.Next(3) == 0 ? "CancelBuyBtn" : "SureBuyBtn");
            Run(0.4);
        }

        if (_h.World.Find("SureClearData") is { ActiveInHierarchy: true })
        {
            Press(_random.Next(4) == 0 ? "SureClearData" : "ClearDataCancel");
            Run(0.4);
        }

        // the settings panel's own pages: looked at, then closed
        foreach (var page in new[] { "ImportSavePanul", "StatsPanul", "MoreSettingsPanul" })
        {
            if (_h.World.Find(page) is { ActiveInHierarchy: true } open && open.FindDescendant("Close") is { } close)
            {
                Press(close);
                Run(0.4);
            }
        }
    }

    private SceneObject? OpenPanel()
    {
        foreach (var definition in MenuPanels.All.Reverse())
        {
            if (_h.World.Find(definition.Name) is { ActiveInHierarchy: true } panel)
            {
                return panel;
            }
        }

        return null;
    }

    private void CloseEverything()
    {
        foreach (var definition in MenuPanels.All.Reverse())
        {
            if (_h.World.Find(definition.Name) is { ActiveInHierarchy: true } panel && panel.FindDescendant("Close") is { } close)
            {
                Press(close);
                Run(0.35);
            }
        }
    }

    private static List<SceneObject> Controls(SceneObject root) =>
        root.SelfAndDescendants()
            .Where(o => o.ActiveInHierarchy && !Skipped.Contains(o.Name) && o.GetComponent<Selectable>() is { Interactable: true })
            .ToList();

    private void Press(string name)
    {
        if (_h.World.Find(name) is { ActiveInHierarchy: true } target)
        {
            Press(target);
        }
    }

    /// <summary>A tap on a control; a video it put on screen is then watched through, or closed early now and then.</summary>
    private void Press(SceneObject target)
    {
        _h.T.Tap(target, FrameSeconds);
        Actions++;
        Pressed[target.Name] = Pressed.GetValueOrDefault(target.Name) + 1;
        var shown = _h.Ads.RewardedVideo.Shown.Count;
        while (_videosSeen < shown)
        {
            _videosSeen++;
            var granted = _random.Next(4) != 0;
            _h.Do(() => _h.Ads.RewardedVideo.PlayThrough(granted));
        }
    }

    private void Run(double seconds)
    {
        var scene = SceneIndex;
        _h.Run(seconds, FrameSeconds);
        if (scene >= 0)
        {
            SceneTime[scene] += seconds;
        }
    }

    private void RunUntil(Func<bool> condition, double timeout) => _h.RunUntil(condition, timeout, FrameSeconds);
}
