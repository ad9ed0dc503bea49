namespace WoodenFish.Engine;

/// <summary>Frame time, as the game sees it.</summary>
public sealed class GameTime
{
    /// <summary>A stall longer than this (a breakpoint, a dragged window) counts as this long.</summary>
    public const double MaxFrameDelta = 1.0 / 3.0;

    private double _lastClock = double.NaN;
    private float _timeScale = 1f;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the previous frame, ignoring <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started, at the start of this frame.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Game time runs this many times faster than real time (QA).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value));
            }

            _timeScale = value;
        }
    }

    /// <summary>Delta as a double, kept alongside the float so long sums stay exact.</summary>
    internal double DeltaExact { get; private set; }

    /// <summary>The clock reading the first frame's delta is measured from.</summary>
    internal void Begin(double clockNow) => _lastClock = clockNow;

    internal void Advance(double clockNow)
    {
        var raw = double.IsNaN(_lastClock) ? 0 : clockNow - _lastClock;
        _lastClock = clockNow;
        raw = Math.Clamp(raw, 0, MaxFrameDelta);
        FrameCount++;
        UnscaledDeltaTime = (float)raw;
        UnscaledTime += raw;
        DeltaExact = raw * _timeScale;
        DeltaTime = (float)DeltaExact;
        Time += DeltaExact;
    }
}
