namespace WoodenFish.Engine;

/// <summary>
/// The one timing rule of waits, tweens and delayed destroys: the frame the countdown began in
/// does not count; from the next frame on it adds up the scaled frame time and is due on the first
/// frame at which the time has passed. What a frame runs past the end is dropped, so the next
/// countdown starts from zero.
/// </summary>
/// <remarks>A mutable struct: keep it in a field and tick it there, never through a copy.</remarks>
public struct Countdown
{
    /// <summary>Sums of float frame times drift; a countdown this close to its end counts as done.</summary>
    public const double Epsilon = 1e-6;

    public Countdown(double seconds, long startFrame)
    {
        Seconds = seconds;
        StartFrame = startFrame;
        Elapsed = 0;
    }

    public double Seconds { get; }

    /// <summary>The frame the countdown began in (the one that does not count).</summary>
    public long StartFrame { get; }

    /// <summary>Scaled game seconds counted so far.</summary>
    public double Elapsed { get; private set; }

    /// <summary>0 to 1, how far through it is.</summary>
    public readonly float Progress => IsDone || Seconds <= 0 ? 1f : (float)(Elapsed / Seconds);

    /// <summary>True once the time has passed.</summary>
    public readonly bool IsDone => Elapsed + Epsilon >= Seconds;

    /// <summary>False in the frame the countdown began in.</summary>
    public readonly bool Counts(long frame) => frame > StartFrame;

    /// <summary>Counts one frame; true when the countdown is due (and on every later tick).</summary>
    public bool Tick(long frame, double scaledDelta)
    {
        if (!Counts(frame))
        {
            return false;
        }

        Elapsed += scaledDelta;
        return IsDone;
    }
}
