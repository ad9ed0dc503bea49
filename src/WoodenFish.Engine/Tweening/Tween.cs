using System.Numerics;

namespace WoodenFish.Engine;

/// <summary>
/// An animation of one value over a duration in game seconds. It belongs to a target object
/// and is killed with it. Start values are taken when the tween is made. The frame a tween is
/// made in does not count towards its duration, like a sequence's wait.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private Countdown _countdown;

    protected Tween(SceneObject target, float duration)
    {
        Target = target;
        _countdown = new Countdown(duration, long.MaxValue); // not counting until added
    }

    public SceneObject Target { get; }

    public float Duration => (float)_countdown.Seconds;

    public Ease Ease { get; private set; } = Easing.Default;

    public bool IsAlive { get; private set; } = true;

    /// <summary>Game seconds this tween has run.</summary>
    public double Elapsed => _countdown.Elapsed;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs once when the tween reaches its end (not when it is killed).</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsAlive)
        {
            return;
        }

        if (complete)
        {
            Apply(1);
        }

        IsAlive = false;
        if (complete)
        {
            _onComplete?.Invoke();
        }
    }

    internal void Begin(long frame) => _countdown = new Countdown(_countdown.Seconds, frame);

    /// <summary>Counts one frame; returns true when it has just finished.</summary>
    internal bool Step(long frame, double dt)
    {
        if (!_countdown.Counts(frame))
        {
            return false; // made this frame
        }

        var done = _countdown.Tick(frame, dt);
        Apply(Easing.Evaluate(Ease, _countdown.Progress));
        if (done)
        {
            IsAlive = false;
        }

        return done;
    }

    internal void InvokeComplete() => _onComplete?.Invoke();

    internal void Die() => IsAlive = false;

    /// <summary>Sets the animated value for eased progress <paramref name="t"/> (0..1).</summary>
    protected abstract void Apply(float t);
}

internal sealed class MoveTween : Tween
{
    private readonly Vector3 _from;
    private readonly Vector3 _to;

    public MoveTween(SceneObject target, Vector3 to, float duration, bool relative)
        : base(target, duration)
    {
        _from = target.Position;
        _to = relative ? _from + to : to;
    }

    protected override void Apply(float t) => Target.Position = Vector3.Lerp(_from, _to, t);
}

internal sealed class MoveYTween : Tween
{
    private readonly float _from;
    private readonly float _to;

    public MoveYTween(SceneObject target, float y, float duration)
        : base(target, duration)
    {
        _from = target.Position.Y;
        _to = y;
    }

    protected override void Apply(float t)
    {
        var p = Target.Position;
        Target.Position = p with { Y = _from + ((_to - _from) * t) };
    }
}

internal sealed class AnchoredMoveTween : Tween
{
    private readonly Vector2 _from;
    private readonly Vector2 _to;

    public AnchoredMoveTween(SceneObject target, Vector2 to, float duration)
        : base(target, duration)
    {
        _from = target.Rect!.AnchoredPosition;
        _to = to;
    }

    protected override void Apply(float t) => Target.Rect!.AnchoredPosition = Vector2.Lerp(_from, _to, t);
}

internal sealed class ScaleTween : Tween
{
    private readonly Vector3 _from;
    private readonly Vector3 _to;

    public ScaleTween(SceneObject target, Vector3 to, float duration)
        : base(target, duration)
    {
        _from = target.LocalScale;
        _to = to;
    }

    protected override void Apply(float t) => Target.LocalScale = Vector3.Lerp(_from, _to, t);
}

internal sealed class RotateTween : Tween
{
    private readonly float _from;
    private readonly float _to;

    public RotateTween(SceneObject target, float to, float duration)
        : base(target, duration)
    {
        _from = target.LocalRotation;
        _to = to;
    }

    protected override void Apply(float t) => Target.LocalRotation = _from + ((_to - _from) * t);
}

internal sealed class FadeTween : Tween
{
    private readonly Graphic _graphic;
    private readonly float _from;
    private readonly float _to;

    public FadeTween(Graphic graphic, float to, float duration)
        : base(graphic.GameObject, duration)
    {
        _graphic = graphic;
        _from = graphic.Color.A;
        _to = to;
    }

    protected override void Apply(float t) => _graphic.Alpha = _from + ((_to - _from) * t);
}

internal sealed class FloatTween : Tween
{
    private readonly float _from;
    private readonly float _to;
    private readonly Action<float>? _setter;

    public FloatTween(SceneObject owner, float from, float to, float duration, Action<float>? setter)
        : base(owner, duration)
    {
        _from = from;
        _to = to;
        _setter = setter;
    }

    protected override void Apply(float t) => _setter?.Invoke(_from + ((_to - _from) * t));
}

/// <summary>Runs every tween of a world. Tweens die with their target.</summary>
public sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _finished = new();

    internal TweenRunner(World world) => _world = world;

    public int Count => _tweens.Count;

    internal T Add<T>(T tween)
        where T : Tween
    {
        tween.Begin(_world.Time.FrameCount);
        _tweens.Add(tween);
        return tween;
    }

    internal void Tick()
    {
        var frame = _world.Time.FrameCount;
        var dt = _world.Time.DeltaExact;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsAlive)
            {
                continue;
            }

            if (t.Target.IsDestroyed)
            {
                t.Die();
                continue;
            }

            try
            {
                if (t.Step(frame, dt))
                {
                    _finished.Add(t);
                }
            }
            catch (Exception ex)
            {
                t.Die();
                _world.ReportException(ex, $"tween on {t.Target}");
            }
        }

        _tweens.RemoveAll(static t => !t.IsAlive);

        // Completion callbacks run after every tween has moved, so a callback that starts a
        // new tween or destroys an object never sees a half-advanced frame.
        foreach (var t in _finished)
        {
            try
            {
                t.InvokeComplete();
            }
            catch (Exception ex)
            {
                _world.ReportException(ex, $"tween completion on {t.Target}");
            }
        }

        _finished.Clear();
    }

    /// <summary>Kills every tween animating <paramref name="target"/>.</summary>
    public int KillAll(SceneObject target)
    {
        var n = 0;
        foreach (var t in _tweens)
        {
            if (t.IsAlive && ReferenceEquals(t.Target, target))
            {
                t.Die();
                n++;
            }
        }

        return n;
    }

    internal void Clear()
    {
        foreach (var t in _tweens)
        {
            t.Die();
        }

        _tweens.Clear();
    }
}

/// <summary>Tween shorthands on objects and graphics. Durations are game seconds.</summary>
public static class TweenExtensions
{
    /// <summary>Moves to a world position.</summary>
    public static Tween MoveTo(this SceneObject target, Vector3 position, float duration) =>
        Runner(target).Add(new MoveTween(target, position, duration, relative: false));

    /// <summary>Moves by a world offset from where the object is now.</summary>
    public static Tween MoveBy(this SceneObject target, Vector3 offset, float duration) =>
        Runner(target).Add(new MoveTween(target, offset, duration, relative: true));

    /// <summary>Moves the world height only.</summary>
    public static Tween MoveYTo(this SceneObject target, float y, float duration) =>
        Runner(target).Add(new MoveYTween(target, y, duration));

    public static Tween AnchoredMoveTo(this SceneObject target, Vector2 position, float duration) =>
        Runner(target).Add(new AnchoredMoveTween(target, position, duration));

    public static Tween ScaleTo(this SceneObject target, Vector3 scale, float duration) =>
        Runner(target).Add(new ScaleTween(target, scale, duration));

    public static Tween RotateTo(this SceneObject target, float degrees, float duration) =>
        Runner(target).Add(new RotateTween(target, degrees, duration));

    /// <summary>Fades the alpha of an image or a text.</summary>
    public static Tween FadeTo(this Graphic graphic, float alpha, float duration) =>
        Runner(graphic.GameObject).Add(new FadeTween(graphic, alpha, duration));

    /// <summary>A timer owned by <paramref name="owner"/>; completion runs once at the end.</summary>
    public static Tween Timer(this SceneObject owner, float duration, Action onComplete) =>
        Runner(owner).Add(new FloatTween(owner, 0, 1, duration, null)).OnComplete(onComplete);

    /// <summary>A float animated from one value to another, reported each frame.</summary>
    public static Tween FloatTo(this SceneObject owner, float from, float to, float duration, Action<float> setter) =>
        Runner(owner).Add(new FloatTween(owner, from, to, duration, setter));

    public static int KillTweens(this SceneObject target) => target.World?.Tweens.KillAll(target) ?? 0;

    private static TweenRunner Runner(SceneObject target) =>
        (target.World ?? throw new InvalidOperationException($"{target.Name} is a template; it cannot be animated.")).Tweens;
}
