using System.Diagnostics;

namespace WoodenFish.Engine;

/// <summary>The source of real time for the frame loop. Never read from a static.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since an arbitrary origin; never goes backwards.</summary>
    double Now { get; }
}

/// <summary>A clock that moves only when told to: tests step exact frame lengths with it.</summary>
public sealed class ManualClock : IFrameClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds));
        }

        Now += seconds;
    }
}

/// <summary>Real time from the high-resolution timer.</summary>
public sealed class StopwatchClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
