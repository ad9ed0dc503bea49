using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Cultivation;
using WoodenFish.Game.Hud;
using WoodenFish.Game.Scenes;
using WoodenFish.Game.Settings;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Striking;
using WoodenFish.Game.Toasts;
using WoodenFish.Game.Wallet;

namespace WoodenFish.Testing;

/// <summary>
/// The main scene entered after the splash, as in a run, with a chance to set the store and
/// the scene's objects up before its first frame. Frames are 0.01 s unless a test says otherwise.
/// </summary>
public sealed class MainSceneRun : IDisposable
{
    public MainSceneRun(Action<GameHarness>? storeSetup = null, Action<MainSceneRun>? beforeFirstFrame = null, DeviceStorage? storage = null)
    {
        H = new GameHarness(storage);
        storeSetup?.Invoke(H);
        H.World.Start(WoodenFishGame.Splash);
        H.Frame();
        H.Do(() => H.World.Scenes.LoadScene(WoodenFishGame.Main));
        beforeFirstFrame?.Invoke(this);
        H.Frame();
    }

    public GameHarness H { get; }

    /// <summary>The scene's models and parts, as code outside it reaches them.</summary>
    public OpenMainScene Open => OpenMainScene.In(H.World) ?? throw new InvalidOperationException("The main scene is not open.");

    public Cultivator Cultivator => Open.Cultivator;

    public Tribulation Tribulation => Open.Tribulation;

    public AutoStrike AutoStrike => Open.AutoStrike;

    public StoneWallet Wallet => Open.Wallet;

    public HudView Hud => Open.Hud;

    public TribulationPanel TribulationPanel => Open.TribulationPanel;

    public SettingsPanel Settings => Open.Settings;

    public Striker Stick => Open.Striker;

    public RankPanel Ranks => Open.Ranks;

    public DailyStonesPanel DailyStones => Open.DailyStones;

    /// <summary>The tribulation panel's root ("DuJiePanul").</summary>
    public SceneObject Panel => TribulationPanel.GameObject;

    public SoundEffects Audio => H.World.Services.Get<SoundEffects>();

    public AudioSource Sfx => Audio.Source;

    public SceneObject Light => Hud.Light;

    /// <summary>A press and release on the wooden fish, through the camera (handled by one frame).</summary>
    public void TapFish() => H.TapWorld(WoodenFishPicture.Position);

    /// <summary>The tribulation panel's child at <paramref name="i"/> (1 the outcome's backing, 2 the outcome, 3 the next figure, 4 the choices).</summary>
    public SceneObject DuJie(int i) => Panel.GetChild(i);

    /// <summary>The floating texts alive now.</summary>
    public List<FloatingMerit> FloatingTexts()
    {
        var list = new List<FloatingMerit>();
        foreach (var root in H.Scene.RootObjects)
        {
            if (!root.IsDestroyed && root.GetComponent<FloatingMerit>() is { } t)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>
    /// Toasts shown: those alive now (a toast lives 2 s) and those the account object could
    /// only log (while it has no template or canvas).
    /// </summary>
    public List<string> Toasts()
    {
        var shown = H.Lines(LogLevel.Diagnostic).Where(l => l.StartsWith("toast: ", StringComparison.Ordinal)).Select(l => l[7..]).ToList();
        foreach (var root in H.World.Roots)
        {
            foreach (var o in root.SelfAndDescendants())
            {
                if (!o.IsDestroyed && o.GetComponent<PromptToast>() is { } toast)
                {
                    shown.Add(toast.Message);
                }
            }
        }

        return shown;
    }

    public void Run(double seconds) => H.Run(seconds);

    public void Do(Action a) => H.Do(a);

    public void Dispose() => H.Dispose();

    public static Vector2 Screen(Vector3 world) => new(540 + (world.X * 100), 960 + (world.Y * 100));
}

internal static class HarnessExtensions
{
    public static T Eval<T>(this GameHarness h, Func<T> f)
    {
        T result = default!;
        h.Do(() => result = f());
        return result;
    }
}
