using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Toasts;
using WoodenFish.Game.WoodenFish;
using WoodenFish.Tests.Harness;
using Scenes = WoodenFish.Game.Scenes;

namespace WoodenFish.Tests.MainSceneTests;

/// <summary>
/// The main scene entered after the splash, as in a run, with a chance to set the store and
/// the scene's objects up before its first frame. Frames are 0.01 s unless a test says otherwise.
/// </summary>
public sealed class MainSceneRun : IDisposable
{
    public MainSceneRun(Action<GameHarness>? storeSetup = null, Action<MainSceneRun>? beforeFirstFrame = null, bool withWallet = false, DeviceStorage? storage = null)
    {
        H = new GameHarness(storage);
        storeSetup?.Invoke(H);
        H.World.Start(WoodenFishGame.Splash);
        H.Frame();
        if (withWallet)
        {
            H.Do(() =>
            {
                var o = H.World.CreateObject("SpiritStoneManager");
                var w = o.AddComponent<SpiritStoneManager>();
                w.musicSource = o.AddComponent<AudioSource>();
            });
        }

        H.Do(() => H.World.Scenes.LoadScene(WoodenFishGame.Main));
        beforeFirstFrame?.Invoke(this);
        H.Frame();
    }

    public GameHarness H { get; }

    public WoodenFishManager M => H.Get<WoodenFishManager>("WoodenFishManager");

    public FishStick Stick => H.Get<FishStick>("FishStick");

    public SceneObject Panel => M.duJieObj!;

    public SoundEffects Audio => H.World.Services.Get<SoundEffects>();

    public AudioSource Sfx => Audio.Source;

    public SceneObject? Light => M.changeRole!.GameObject.GetChild(0);

    /// <summary>A press and release on the wooden fish, through the camera (handled by one frame).</summary>
    public void TapFish() => H.TapWorld(Scenes.MainScene.FishPosition);

    /// <summary>The tribulation panel's child at <paramref name="i"/>.</summary>
    public SceneObject DuJie(int i) => Panel.GetChild(i);

    /// <summary>The floating texts alive now.</summary>
    public List<GongDeText> FloatingTexts()
    {
        var list = new List<GongDeText>();
        foreach (var root in H.Scene.RootObjects)
        {
            if (!root.IsDestroyed && root.GetComponent<GongDeText>() is { } t)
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
