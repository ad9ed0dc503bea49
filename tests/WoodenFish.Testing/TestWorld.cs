using System.Numerics;
using WoodenFish.Engine;

namespace WoodenFish.Testing;

/// <summary>
/// A world on a manual clock with a scripted random source: step exact frame lengths, tap
/// screen points, and fail the test on any exception the engine catches.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly List<string> _errors = new();

    public TestWorld(IRandom? random = null, string version = "1.0.0")
    {
        Clock = new ManualClock();
        Random = random as ScriptedRandom ?? new ScriptedRandom(random ?? new SeededRandom(12345));
        LogSink = new MemoryLogSink();
        World = new World(new WorldOptions { Clock = Clock, Random = Random, LogSink = LogSink, Version = version });
        World.ExceptionRaised += (ex, ctx) => _errors.Add($"{ctx}: {ex}");
    }

    public World World { get; }

    public ManualClock Clock { get; }

    public ScriptedRandom Random { get; }

    public MemoryLogSink LogSink { get; }

    /// <summary>Exceptions the engine caught so far; tests that expect none call <see cref="AssertNoErrors"/>.</summary>
    public IReadOnlyList<string> Errors => _errors;

    public bool FailOnErrors { get; set; } = true;

    /// <summary>One frame of <paramref name="seconds"/>.</summary>
    public void Frame(double seconds = 0.01)
    {
        Clock.Advance(seconds);
        World.Step();
        if (FailOnErrors)
        {
            AssertNoErrors();
        }
    }

    /// <summary>Frames of <paramref name="frameLength"/> until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double frameLength = 0.01)
    {
        var frames = (int)Math.Round(seconds / frameLength);
        for (var i = 0; i < frames; i++)
        {
            Frame(frameLength);
        }
    }

    /// <summary>A quick press and release at a screen point, handled by the next frame.</summary>
    public void Tap(Vector2 screen, double frameLength = 0.01)
    {
        World.Input.EnqueuePointer(PointerEventKind.Down, screen);
        World.Input.EnqueuePointer(PointerEventKind.Up, screen);
        Frame(frameLength);
    }

    /// <summary>Taps the centre of an interface object.</summary>
    public void Tap(SceneObject uiObject, double frameLength = 0.01) => Tap(uiObject.Rect!.WorldBounds.Center, frameLength);

    /// <summary>Taps a world point through the main camera.</summary>
    public void TapWorld(Vector2 world, double frameLength = 0.01)
    {
        var cam = World.MainCamera ?? throw new InvalidOperationException("No main camera.");
        var s = cam.WorldToScreenPoint(new Vector3(world, 0));
        Tap(new Vector2(s.X, s.Y), frameLength);
    }

    public SceneObject Find(string name) => World.Find(name) ?? throw new InvalidOperationException($"No object named {name}.");

    public void AssertNoErrors()
    {
        if (_errors.Count > 0)
        {
            throw new Xunit.Sdk.XunitException("The engine caught exceptions:\n" + string.Join("\n", _errors));
        }
    }

    /// <summary>Runs code as the main thread would (world current, its synchronization context installed).</summary>
    public void Do(Action action)
    {
        using var _ = World.Enter();
        action();
    }

    public void Dispose() => World.Dispose();
}

public static class Threads
{
    /// <summary>Runs an action on a thread of its own and waits for it: completion from "the network".</summary>
    public static void OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }
}
