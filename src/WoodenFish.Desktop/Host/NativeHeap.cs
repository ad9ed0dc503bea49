using System.Runtime.InteropServices;

namespace WoodenFish.Desktop.Host;

/// <summary>
/// The C allocator's settings for this process. glibc gives every thread that allocates its own
/// arena (up to eight per core), and each keeps the memory it ever touched: the software
/// rasteriser's threads, the art painters and the store's checkpointer each hold a few megabytes
/// of freed memory resident. Two arenas are plenty for a game that does its work on one thread;
/// and freed pages inside the heap are handed back now and then (<see cref="Trim"/>), or they
/// would count as resident until reused.
/// </summary>
/// <remarks>
/// Blocks of <see cref="MapFrom"/> bytes and more get pages of their own, handed back the
/// moment they are freed. glibc would otherwise raise that size to the largest block freed so
/// far: after the first picture layer of a painter (a couple of megabytes) every picture, layer
/// and mask would come from the arenas, where what is freed stays resident among what is not.
/// </remarks>
internal static partial class NativeHeap
{
    private const int ArenaMaxOption = -8; // glibc M_ARENA_MAX
    private const int MmapThresholdOption = -3; // glibc M_MMAP_THRESHOLD

    /// <summary>
    /// The smallest block given pages of its own (a 512 x 512 picture; a background layer is 2 MB).
    /// Smaller than this, the renderer's own set-up blocks would be mapped and unmapped one by
    /// one: from 256 KB the start-up took 20-30 ms longer for no less memory.
    /// </summary>
    public const int MapFrom = 1024 * 1024;

    /// <summary>Call first thing in Main, before the threads that allocate are started.</summary>
    public static void LimitArenas(int arenas = 2)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            // explicit MALLOC_ARENA_MAX or glibc tunables win
            if (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is null)
            {
                mallopt(ArenaMaxOption, arenas);
            }

            if (Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") is null && Environment.GetEnvironmentVariable("GLIBC_TUNABLES") is null)
            {
                mallopt(MmapThresholdOption, MapFrom);
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // not glibc (musl has no arenas to limit)
        }
    }

    /// <summary>Hands the C heap's free pages back to the system (glibc); the milliseconds it took, or 0 elsewhere.</summary>
    public static double Trim()
    {
        if (!OperatingSystem.IsLinux() || !_canTrim)
        {
            return 0;
        }

        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _canTrim = false;
        }

        return System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private static bool _canTrim = true;

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
