using System.Diagnostics;
using WoodenFish.Desktop.Host;
using WoodenFish.Engine;

namespace WoodenFish.Desktop.Qa;

/// <summary>
/// The frame figures every run keeps (written with <c>--frame-stats FILE</c>, logged always): each
/// frame's work, interval, phases, draw calls and garbage, the first frame's start-up marks, and at
/// the end the collections, the peak resident set and what was laid out, rasterised and painted.
/// Runs after the other observers, so a frame's work includes theirs, as it always did.
/// </summary>
internal sealed class FrameStatsObserver(DesktopHost host, FrameStats stats, Log log) : IFrameObserver
{
    private readonly (int, int, int) _collectionsAtStart = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    private long _lastStart;

    /// <summary>The collections the loop's nursery ran (reported with the rest).</summary>
    public Nursery? Nursery { get; set; }

    public void Ended(FrameInfo frame)
    {
        if (frame.Number == 1)
        {
            stats.StartupMs = frame.PresentEndedSinceMainMs;
            stats.Startup.FirstFrameClockMs = frame.PresentEnded * 1000.0 / Stopwatch.Frequency;
            stats.Startup.FirstFrameGlyphMs = host.Atlas.RasterMs;
            stats.Startup.FirstFrameArtMs = host.Textures.PaintMs;
            stats.Startup.FirstFrameStepMs = frame.StepMs;
        }

        var work = Stopwatch.GetElapsedTime(frame.Started).TotalMilliseconds;
        var interval = _lastStart == 0 ? 0 : Stopwatch.GetElapsedTime(_lastStart, frame.Started).TotalMilliseconds;
        _lastStart = frame.Started;
        if (frame.Last)
        {
            return; // the final frame encodes the screenshot: not a frame the player sees
        }

        var batch = host.Batch;
        stats.Add(work, interval, frame.Presented ? batch.DrawCalls : 0, frame.Presented ? batch.Quads : 0, GC.GetAllocatedBytesForCurrentThread() - frame.AllocatedAtStart);
        stats.AddPhases(frame.StepMs, frame.DrawMs, frame.PresentMs);
        if (work > 50 && frame.Number > 1)
        {
            log.Diagnostic($"Frame {frame.Number}: {work:F0} ms (step {frame.StepMs:F0}, draw {frame.DrawMs:F0}, present {frame.PresentMs:F0})");
        }
    }

    public void Finished(FrameInfo last)
    {
        var (g0, g1, g2) = _collectionsAtStart;
        stats.Collections = (GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2);
        stats.PeakResidentMb = PeakResidentMegabytes();
        if (Nursery is { } nursery)
        {
            stats.Nursery = (nursery.Collections, nursery.MaxPauseMs, nursery.MaxTrimMs);
        }

        stats.GlyphRasterMs = host.Atlas.RasterMs;
        (stats.LayoutsMade, stats.GlyphsRasterised, stats.TexturesMade) = host.WorkCounters;
        stats.GlyphPages = host.Atlas.PageCount;
        stats.Glyphs = host.Atlas.GlyphCount;
    }

    /// <summary>The process's peak resident memory (VmHWM, Linux); null where the system does not say.</summary>
    private static double? PeakResidentMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    var kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                    return long.Parse(kb, System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }

        return null;
    }
}
