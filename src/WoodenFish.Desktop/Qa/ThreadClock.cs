using System.Runtime.InteropServices;

namespace WoodenFish.Desktop.Qa;

/// <summary>
/// CPU time the calling thread has used, in milliseconds (the kernel's count, to the
/// nanosecond): what a frame cost the main thread, wherever the wall-clock time went.
/// NaN where the system has no per-thread CPU clock (Windows here).
/// </summary>
internal static partial class ThreadClock
{
    public static double CpuMs()
    {
        var id = OperatingSystem.IsLinux() ? 3 : OperatingSystem.IsMacOS() ? 16 : -1; // CLOCK_THREAD_CPUTIME_ID
        if (id < 0 || !_available)
        {
            return double.NaN;
        }

        try
        {
            return clock_gettime(id, out var ts) == 0 ? (ts.Seconds * 1e3) + (ts.Nanoseconds / 1e6) : double.NaN;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _available = false;
            return double.NaN;
        }
    }

    private static bool _available = true;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out TimeSpec ts);
}
