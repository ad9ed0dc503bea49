using System.Collections;

namespace WoodenFish.Engine;

/// <summary>
/// A running timed sequence. It belongs to the behaviour that started it and ends, quietly,
/// when that behaviour's object is destroyed, when <see cref="Stop"/> is called, or when an
/// object it is linked to (<see cref="LinkTo"/>) is destroyed.
/// </summary>
public sealed class Routine
{
    // The running enumerator, and the ones it was yielded from (made only when sequences nest).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
    }

    public Behaviour Owner { get; }

    /// <summary>False once the sequence has ended in any way.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>True when the sequence ran to its end (not stopped or cut short).</summary>
    public bool Completed { get; private set; }

    internal SceneObject? Link { get; private set; }

    internal WaitKind Kind { get; private set; }

    internal object? WaitTarget { get; private set; }

    // Every wait is a countdown (zero seconds for all but time waits), so each skips the frame it began in.
    internal Countdown Wait;

    /// <summary>Ends this sequence also when <paramref name="obj"/> is destroyed.</summary>
    public Routine LinkTo(SceneObject obj)
    {
        Link = obj;
        return this;
    }

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        DisposeStack();
        Owner.RoutinesOwned?.Remove(this);
    }

    internal bool ShouldDie =>
        Owner.IsDestroyed || Owner.GameObject.IsDestroyed || (Link is not null && Link.IsDestroyed);

    /// <summary>Runs until the next wait; returns false when the sequence is over.</summary>
    internal bool Advance(World world)
    {
        while (_top is { } top)
        {
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                world.ReportException(ex, $"sequence of {Owner}");
                Finish(completed: false);
                return false;
            }

            if (!IsRunning)
            {
                return false; // stopped from inside itself
            }

            if (!moved)
            {
                (top as IDisposable)?.Dispose();
                Pop();
                continue;
            }

            var current = top.Current;
            switch (current)
            {
                case null:
                    SetWait(WaitKind.NextFrame, world, null, 0);
                    return true;
                case WaitForSeconds s:
                    SetWait(WaitKind.Seconds, world, null, s.Seconds);
                    return true;
                case WaitForEndOfFrame:
                    SetWait(WaitKind.EndOfFrame, world, null, 0);
                    world.Routines.QueueEndOfFrame(this);
                    return true;
                case WaitForTask t:
                    SetWait(WaitKind.Task, world, t.Task, 0);
                    return true;
                case WaitUntil u:
                    SetWait(WaitKind.Until, world, u.Condition, 0);
                    return true;
                case Routine other:
                    SetWait(WaitKind.Routine, world, other, 0);
                    return true;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>(2)).Push(top);
                    _top = nested;
                    continue;
                default:
                    // Anything else counts as "next frame", as engines traditionally do.
                    SetWait(WaitKind.NextFrame, world, null, 0);
                    return true;
            }
        }

        Finish(completed: true);
        return false;
    }

    internal void Finish(bool completed)
    {
        if (!IsRunning)
        {
            return;
        }

        Completed = completed;
        IsRunning = false;
        DisposeStack();
        Owner.RoutinesOwned?.Remove(this);
    }

    private void SetWait(WaitKind kind, World world, object? target, double seconds)
    {
        Kind = kind;
        WaitTarget = target;
        Wait = new Countdown(seconds, world.Time.FrameCount);
    }

    private void Pop() => _top = _outer is { Count: > 0 } outer ? outer.Pop() : null;

    private void DisposeStack()
    {
        while (_top is { } top)
        {
            Pop();
            try
            {
                (top as IDisposable)?.Dispose();
            }
            catch
            {
                // A finally block that throws while we end the sequence has nowhere to report to.
            }
        }
    }
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Task,
    Until,
    Routine,
}

/// <summary>Advances every running sequence of a world, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private List<Routine> _endOfFrame = new();
    private List<Routine> _endOfFrameRunning = new();

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        if (owner.IsDestroyed || owner.GameObject.World is null)
        {
            throw new InvalidOperationException($"{owner.GetType().Name} cannot start a sequence: it is not live.");
        }

        var r = new Routine(owner, body);
        (owner.RoutinesOwned ??= new List<Routine>(2)).Add(r);
        _routines.Add(r);
        r.Advance(_world);
        return r;
    }

    internal void QueueEndOfFrame(Routine r) => _endOfFrame.Add(r);

    /// <summary>The sequence phase: time waits, next-frame waits, task and condition waits.</summary>
    internal void Tick()
    {
        var frame = _world.Time.FrameCount;
        var dt = _world.Time.DeltaExact;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning)
            {
                continue;
            }

            if (r.ShouldDie)
            {
                r.Stop();
                continue;
            }

            if (!r.Wait.Tick(frame, dt))
            {
                continue; // began waiting this frame, or its time has not passed
            }

            var resume = r.Kind switch
            {
                WaitKind.NextFrame or WaitKind.Seconds => true,
                WaitKind.Task => ((Task)r.WaitTarget!).IsCompleted,
                WaitKind.Until => Check((Func<bool>)r.WaitTarget!, r),
                WaitKind.Routine => !((Routine)r.WaitTarget!).IsRunning,
                _ => false, // end of frame waits resume later in the frame
            };

            if (resume)
            {
                r.Advance(_world);
            }
        }

        _routines.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>The end-of-frame phase: resumes what yielded an end-of-frame wait before it.</summary>
    internal void TickEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
        {
            return;
        }

        (_endOfFrame, _endOfFrameRunning) = (_endOfFrameRunning, _endOfFrame);
        foreach (var r in _endOfFrameRunning)
        {
            if (!r.IsRunning || r.Kind != WaitKind.EndOfFrame)
            {
                continue;
            }

            if (r.ShouldDie)
            {
                r.Stop();
                continue;
            }

            r.Advance(_world);
        }

        _endOfFrameRunning.Clear();
    }

    internal void StopAll()
    {
        foreach (var r in _routines.ToArray())
        {
            r.Stop();
        }

        _routines.Clear();
        _endOfFrame.Clear();
    }

    private bool Check(Func<bool> condition, Routine r)
    {
        try
        {
            return condition();
        }
        catch (Exception ex)
        {
            _world.ReportException(ex, $"wait condition of {r.Owner}");
            r.Finish(completed: false);
            return false;
        }
    }
}
