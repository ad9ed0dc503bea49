using System.Diagnostics;

namespace WoodenFish.Desktop.Host;

/// <summary>
/// Keeps the garbage collector's youngest generation small. The game makes a little garbage
/// every frame (a strike's copies, new texts), and the runtime sizes its first-generation budget
/// from the processor's cache, so that garbage would spread over a dozen fresh megabytes between
/// collections, all of it resident. After a frame is presented, in the time left before the next
/// one, a first-generation collection runs once <see cref="Budget"/> bytes have been allocated
/// since the last collection (the runtime's own included), and the C heap's free pages (Skia's,
/// SDL's, the rasteriser's) are handed back to the system: a few milliseconds at most, in the
/// frame's spare time, about every nine seconds under the stress load. A collection costs about
/// the same whatever the budget (the garbage is not looked at, only what survives), and every
/// megabyte of budget is a megabyte of the collector's memory resident: from 4 MB down to 1 MB
/// the collector holds 6 MB instead of 9, and the stress load's peak is 4 MB lower.
/// </summary>
internal sealed class Nursery
{
    public const long Budget = 1L << 20;

    private long _mark = GC.GetTotalAllocatedBytes();
    private int _seen = GC.CollectionCount(0);

    /// <summary>Collections this made.</summary>
    public int Collections { get; private set; }

    public double MaxPauseMs { get; private set; }

    /// <summary>The longest hand-back of the C heap's free pages that followed a collection.</summary>
    public double MaxTrimMs { get; private set; }

    public void AfterFrame()
    {
        var allocated = GC.GetTotalAllocatedBytes();
        var count = GC.CollectionCount(0);
        if (count != _seen)
        {
            _seen = count;
            _mark = allocated;
            return;
        }

        if (allocated - _mark < Budget)
        {
            return;
        }

        var started = Stopwatch.GetTimestamp();
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        MaxPauseMs = Math.Max(MaxPauseMs, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        MaxTrimMs = Math.Max(MaxTrimMs, NativeHeap.Trim());
        Collections++;
        _seen = GC.CollectionCount(0);
        _mark = GC.GetTotalAllocatedBytes();
    }
}
