using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Shell;
using WoodenFish.Game.WoodenFish;

namespace WoodenFish.Game.Qa;

/// <summary>
/// QA only: holds the main scene under a fixed heavy load, so the headless benchmark and the
/// desktop program's <c>--stress</c> measure the same thing. While a main scene is open it keeps
/// auto-strike running, taps the wooden fish 20 times a second, tops the floating merit texts
/// up to 30 and the flying stones up to 10, and shows a toast every half second.
/// </summary>
/// <remarks>
/// Taps go through the input queue, as a player's would; the extra texts and stones are copies
/// of the scene's own templates (the extra texts add no merit, the extra stones are credited as
/// any other). Never part of a normal run.
/// </remarks>
public sealed class StressLoad : Behaviour
{
    public const float TapsPerSecond = 20f;
    public const int FloatingTexts = 30;
    public const int FlyingStones = 10;
    public const float ToastSeconds = 0.5f;
    public const string ToastText = "压力测试";

    /// <summary>Auto-strike is bought again when less than this is left.</summary>
    private const float AutoStrikeReserve = 60f;

    private SceneObject? _fish;
    private Scene? _scene;
    private double _tapClock;
    private double _toastClock;

    /// <summary>Floating texts alive after this frame's top-up.</summary>
    public int TextsAlive { get; private set; }

    /// <summary>Stones in flight after this frame's top-up.</summary>
    public int StonesAlive { get; private set; }

    /// <summary>Taps queued so far.</summary>
    public long Taps { get; private set; }

    /// <summary>Puts the load into a world: a kept-alive object that acts whenever a main scene is open.</summary>
    public static StressLoad Install(World world)
    {
        var o = world.CreateObject("StressLoad");
        world.KeepAlive(o);
        return o.AddComponent<StressLoad>();
    }

    protected override void Update()
    {
        var manager = WoodenFishManager.instance;
        var stick = manager?.fishStick;
        if (manager is null || stick is null || stick.IsDestroyed || World.MainCamera is not { } camera)
        {
            return;
        }

        var scene = World.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _fish = Find("WFChoose");
        }

        if (!manager.isAutoGame || manager.sustainTime < AutoStrikeReserve)
        {
            manager.GetAutoADReword();
        }

        var dt = Time.DeltaTime;
        _tapClock += dt;
        if (_tapClock >= 1 / TapsPerSecond)
        {
            // One press a frame is all the input queue hands on: never let taps pile up, and
            // never cut into a real press (a QA tool clicking through the panels meanwhile).
            _tapClock = Math.Min(_tapClock - (1 / TapsPerSecond), 1 / TapsPerSecond);
            if (_fish is { IsLive: true } && Input.QueuedPointerEvents == 0 && !Input.PointerHeld)
            {
                var p = camera.WorldToScreenPoint(_fish.Position);
                var screen = new Vector2(p.X, p.Y);

                // Taps are for the fish: with a panel open over it they would press the panel.
                if (World.EventSystem.Raycast(screen) is null)
                {
                    Input.EnqueuePointer(PointerEventKind.Down, screen);
                    Input.EnqueuePointer(PointerEventKind.Up, screen);
                    Taps++;
                }
            }
        }

        _toastClock += dt;
        if (_toastClock >= ToastSeconds)
        {
            _toastClock = 0;
            TapSdkManager.Instance?.OnShowClick(ToastText);
        }

        TextsAlive = TopUpTexts(stick, scene);
        StonesAlive = TopUpStones(stick);
    }

    private int TopUpTexts(FishStick stick, Scene? scene)
    {
        var alive = 0;
        if (scene is not null)
        {
            var roots = scene.RootObjects;
            for (var i = 0; i < roots.Count; i++)
            {
                if (!roots[i].IsDestroying && roots[i].GetComponent<GongDeText>() is not null)
                {
                    alive++;
                }
            }
        }

        if (stick.gongDeTemplate is not { } template || stick.rwTr is not { } anchor)
        {
            return alive;
        }

        for (; alive < FloatingTexts; alive++)
        {
            var x = (Random.Value() - 0.5f) * 3f;
            var copy = World.Instantiate(template, anchor.Position + new Vector3(x, -1.5f, 0), 0);
            copy.GetComponent<GongDeText>()?.ShowGongDe(stick.speed);
        }

        return alive;
    }

    private static int TopUpStones(FishStick stick)
    {
        if (stick.canvasRect is not { IsLive: true } canvas)
        {
            return 0;
        }

        var alive = 0;
        var children = canvas.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].IsDestroying && children[i].GetComponent<Currency>() is not null)
            {
                alive++;
            }
        }

        for (; alive < FlyingStones; alive++)
        {
            stick.DropItem();
        }

        return alive;
    }
}
