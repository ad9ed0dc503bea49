using System.Diagnostics;
using WoodenFish.Desktop.Rendering;

namespace WoodenFish.Desktop.Host;

/// <summary>
/// One frame of the loop as its observers see it: its number, whether it is the run's last, its
/// phases' marks (<see cref="Stopwatch"/> timestamps) and what it put on screen.
/// </summary>
internal sealed class FrameInfo
{
    /// <summary>Frames finished before this one (0 for the first).</summary>
    public long Number { get; set; }

    /// <summary>The run's last frame (--exit-after is up): its screenshot is taken and it always goes out.</summary>
    public bool Last { get; set; }

    /// <summary>Seconds since Main when the frame started.</summary>
    public double Time { get; set; }

    public long Started { get; set; }

    public long StepStarted { get; set; }

    public long StepEnded { get; set; }

    public long DrawEnded { get; set; }

    public long PresentEnded { get; set; }

    /// <summary>Milliseconds since Main when the present phase ended (the first frame's is the start-up figure).</summary>
    public double PresentEndedSinceMainMs { get; set; }

    /// <summary>Bytes the loop's thread had allocated when the frame started.</summary>
    public long AllocatedAtStart { get; set; }

    /// <summary>The frame's picture was submitted and presented (a still screen's frames are only stepped).</summary>
    public bool Presented { get; set; }

    /// <summary>The view the frame was drawn with.</summary>
    public ViewTransform View { get; set; }

    /// <summary>What the frame was cleared to.</summary>
    public PremulColor Clear { get; set; }

    public double StepMs => Stopwatch.GetElapsedTime(StepStarted, StepEnded).TotalMilliseconds;

    public double DrawMs => Stopwatch.GetElapsedTime(StepEnded, DrawEnded).TotalMilliseconds;

    public double PresentMs => Stopwatch.GetElapsedTime(DrawEnded, PresentEnded).TotalMilliseconds;

    public double WorkMs => Stopwatch.GetElapsedTime(Started, PresentEnded).TotalMilliseconds;
}

/// <summary>
/// Watches the frame loop from outside it: QA's screenshots, recordings, scene dumps and frame
/// figures, and the work that waits for the first frame. The loop runs its phases (update, draw,
/// present) and calls each observer at fixed points; an observer never changes the scene.
/// Called on the loop's thread, without garbage in a steady frame.
/// </summary>
internal interface IFrameObserver
{
    /// <summary>Before drawing: true when this frame must be drawn and presented whatever it holds.</summary>
    bool Keeps(FrameInfo frame) => false;

    /// <summary>Before drawing a frame that will be drawn.</summary>
    void BeforeDraw(FrameInfo frame)
    {
    }

    /// <summary>The frame's picture is in the renderer, not yet presented (where pixels are read back).</summary>
    void Drawn(FrameInfo frame)
    {
    }

    /// <summary>After the present: the frame is over.</summary>
    void Ended(FrameInfo frame)
    {
    }

    /// <summary>The loop stopped; <paramref name="last"/> is the final frame.</summary>
    void Finished(FrameInfo last)
    {
    }
}
