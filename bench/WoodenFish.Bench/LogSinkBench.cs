using System.Diagnostics;
using WoodenFish.Engine;
using WoodenFish.Platform.Diagnostics;

namespace WoodenFish.Bench;

/// <summary>
/// What one log line costs the thread that writes it: the console sink (one write call per
/// line, here to /dev/null), the buffered file sink, and two naive file sinks for comparison
/// (a write call per line; a write and an fsync per line). Options: --lines N (default 100000).
/// </summary>
internal static class LogSinkBench
{
    public static int Run(string[] args)
    {
        var lines = Options.Int(args, "--lines", 100_000);
        var dir = Path.Combine(Path.GetTempPath(), "woodenfish-logbench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            Console.WriteLine($"one log line of ~80 characters, {lines} lines, in {dir}");
            Console.WriteLine();
            Console.WriteLine($"{"",-40} {"mean us",8} {"p50 us",8} {"p99 us",8} {"max us",9}");

            using (var devNull = TextWriter.Synchronized(new StreamWriter(new FileStream("/dev/null", FileMode.Open, FileAccess.Write)) { AutoFlush = true }))
            {
                Print("ConsoleLogSink (a write call a line)", Measure(new ConsoleLogSink(devNull), lines));
            }

            using (var sink = new FileLogSink(Path.Combine(dir, "buffered")))
            {
                Print("FileLogSink (buffered, flushed each 1 s)", Measure(sink, lines));
            }

            using (var naive = new NaiveFileSink(Path.Combine(dir, "naive.log"), fsync: false))
            {
                Print("naive: write + flush a line", Measure(naive, lines));
            }

            using (var naive = new NaiveFileSink(Path.Combine(dir, "fsync.log"), fsync: true))
            {
                Print("naive: write + fsync a line", Measure(naive, Math.Min(lines, 2000)));
            }

            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Stats Measure(ILogSink sink, int lines)
    {
        for (var i = 0; i < 1000; i++)
        {
            sink.Write(LogLevel.Diagnostic, "warm-up line");
        }

        var times = new double[lines];
        for (var i = 0; i < lines; i++)
        {
            var started = Stopwatch.GetTimestamp();
            sink.Write(LogLevel.Diagnostic, "Developer onRewardedVideoAdPlayStart placement b1f2e3 firm 35 revenue 0.0123");
            times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds * 1000;
        }

        return new Stats(times);
    }

    private static void Print(string label, Stats t) =>
        Console.WriteLine($"{label,-40} {t.Mean,8:F2} {t.P50,8:F2} {t.P99,8:F2} {t.Max,9:F1}");

    private sealed class NaiveFileSink(string path, bool fsync) : ILogSink, IDisposable
    {
        private readonly FileStream _stream = new(path, FileMode.Append, FileAccess.Write, FileShare.Read);

        public void Write(LogLevel level, string message)
        {
            _stream.Write(System.Text.Encoding.UTF8.GetBytes($"{DateTime.UtcNow:O} {message}\n"));
            _stream.Flush(fsync);
        }

        public void Dispose() => _stream.Dispose();
    }
}
