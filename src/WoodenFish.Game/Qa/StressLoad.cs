using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Scenes;
using WoodenFish.Game.Striking;
using WoodenFish.Game.Toasts;
using WoodenFish.Game.Wallet;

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
    /// <summary>QA: the behaviours of one kind awake in a world, in the order they woke (the stress load counts them; the game puts one on an object).</summary>
    public sealed class LiveSet<T>
        where T : Behaviour
    {
        private readonly List<T> _items = new();

        public IReadOnlyList<T> Items => _items;

        public void Add(T item) => _items.Add(item);

        public void Remove(T item) => _items.Remove(item);
    }

    public const float TapsPerSecond = 20f;
    public const int FloatingTexts = 30;
    public const int FlyingStones = 10;
    public const float ToastSeconds = 0.5f;
    public const string ToastText = "压力测试";

    /// <summary>Auto-strike is bought again when less than this is left.</summary>
    private const float AutoStrikeReserve = 60f;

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
        // the floating texts and stones tell the load they came and went: it counts them without walking the scene
        world.Services.Set(new LiveSet<FloatingMerit>());
        world.Services.Set(new LiveSet<FlyingStone>());
        var o = world.CreateObject("StressLoad");
        world.KeepAlive(o);
        return o.AddComponent<StressLoad>();
    }

    protected override void Update()
    {
        if (OpenMainScene.In(World) is not { } main || main.Striker.IsDestroyed || World.MainCamera is not { } camera)
        {
            return;
        }

        var autoStrike = main.AutoStrike;
        if (!autoStrike.Running || autoStrike.SecondsLeft < AutoStrikeReserve)
        {
            autoStrike.Buy();
        }

        var dt = Time.DeltaTime;
        _tapClock += dt;
        if (_tapClock >= 1 / TapsPerSecond)
        {
            // One press a frame is all the input queue hands on: never let taps pile up, and
            // never cut into a real press (a QA tool clicking through the panels meanwhile).
            _tapClock = Math.Min(_tapClock - (1 / TapsPerSecond), 1 / TapsPerSecond);
            if (main.Fish.GameObject is { IsLive: true } fish && Input.QueuedPointerEvents == 0 && !Input.PointerHeld)
            {
                var p = camera.WorldToScreenPoint(fish.Position);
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
            World.Services.TryGet<PromptToasts>()?.Show(ToastText);
        }

        TextsAlive = TopUpTexts(main, main.Scene);
        StonesAlive = TopUpStones(main.Striker);
    }

    private int TopUpTexts(OpenMainScene main, Scene scene)
    {
        // the scene's top-level objects with a floating text, as they were counted walking its roots
        var alive = 0;
        if (World.Services.TryGet<LiveSet<FloatingMerit>>() is { } texts)
        {
            var items = texts.Items;
            for (var i = 0; i < items.Count; i++)
            {
                var o = items[i].GameObject;
                if (o.Parent is null && ReferenceEquals(o.Scene, scene) && !o.IsDestroying && !o.IsDestroyed)
                {
                    alive++;
                }
            }
        }

        for (; alive < FloatingTexts; alive++)
        {
            var x = (Random.Value() - 0.5f) * 3f;
            main.Striker.RaiseFloatingText(main.Strikes.MeritPerStrike, new Vector3(x, 0, 0));
        }

        return alive;
    }

    private static int TopUpStones(Striker striker)
    {
        if (!striker.Canvas.IsLive)
        {
            return 0;
        }

        // the canvas's children with a stone, as they were counted walking its children
        var alive = 0;
        if (striker.World.Services.TryGet<LiveSet<FlyingStone>>() is { } stones)
        {
            var items = stones.Items;
            for (var i = 0; i < items.Count; i++)
            {
                var o = items[i].GameObject;
                if (ReferenceEquals(o.Parent, striker.Canvas) && !o.IsDestroying && !o.IsDestroyed)
                {
                    alive++;
                }
            }
        }

        for (; alive < FlyingStones; alive++)
        {
            striker.DropStone();
        }

        return alive;
    }
}
