/*
 * Times single log writes on the calling thread and checks that the lines really arrived. Run
 * passes each sink to Measure, which writes untimed warm-up lines, then times the measured ones
 * one by one into a Stats for Print. Afterwards the output is compared with what the sink should
 * have left: bytes seen by CountingStream for the console sink, surviving lines worked out by
 * KeptByFileSink for the buffered one, a plain line count for the naive ones. A mismatch makes Run
 * return 1.
 */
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
    /// <summary>
    /// The file checks recognise a measured line by this ending, so the warm-up text must not end
    /// with it. It must stay ASCII, because the size sums take its Length, 76, as its number of
    /// bytes.
    /// </summary>
    private const string Line = "Developer onRewardedVideoAdPlayStart placement b1f2e3 firm 35 revenue 0.0123";
    private const int WarmUp = 1000;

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

            // A sink that wrote nothing would look cheapest: each must have written its lines.
            var lost = new List<string>();
            var counted = new CountingStream(new FileStream("/dev/null", FileMode.Open, FileAccess.Write));
            using (var devNull = TextWriter.Synchronized(new StreamWriter(counted) { AutoFlush = true }))
            {
                Print("ConsoleLogSink (a write call a line)", Measure(new ConsoleLogSink(devNull), lines));
                var nl = Environment.NewLine.Length;
                // With a one-character newline and 100000 lines this is 1000 * 20 + 100000 * 84 =
                // 8420000 bytes. The cast to long keeps a large --lines from overflowing int.
                var bytes = (WarmUp * ("[diag] warm-up line".Length + nl)) + ((long)lines * ("[diag] ".Length + Line.Length + nl));
                if (counted.Bytes != bytes)
                {
                    lost.Add($"console sink: {counted.Bytes} bytes written where {lines} lines make {bytes}");
                }
            }

            var buffered = Path.Combine(dir, "buffered");
            using (var sink = new FileLogSink(buffered))
            {
                Print("FileLogSink (buffered, flushed each 1 s)", Measure(sink, lines));
            }

            var current = File.ReadAllLines(Path.Combine(buffered, FileLogSink.FileName));
            var older = Path.Combine(buffered, FileLogSink.PreviousFileName);
            var kept = current.Concat(File.Exists(older) ? File.ReadAllLines(older) : []).Count(l => l.EndsWith(Line, StringComparison.Ordinal));
            var keeps = KeptByFileSink(lines);
            if (kept != keeps)
            {
                lost.Add($"file sink: {kept} lines in its two files, where {keeps} of the {lines} written should be");
            }

            // The fsync run stops at 2000 lines even with the default 100000, so its p99 rests on
            // about 20 slower samples.
            foreach (var (name, fsync, n) in new[] { ("naive.log", false, lines), ("fsync.log", true, Math.Min(lines, 2000)) })
            {
                var path = Path.Combine(dir, name);
                using (var naive = new NaiveFileSink(path, fsync))
                {
                    Print(fsync ? "naive: write + fsync a line" : "naive: write + flush a line", Measure(naive, n));
                }

                var written = File.ReadLines(path).Count(l => l.EndsWith(Line, StringComparison.Ordinal));
                if (written != n)
                {
                    lost.Add($"{name}: {written} of {n} lines");
                }
            }

            if (lost.Count > 0)
            {
                Console.WriteLine();
                Console.WriteLine($"lines were lost, so the figures are void: {string.Join("; ", lost)}");
                return 1;
            }

            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// How many of <paramref name="lines"/> measured lines the file sink's two files hold at the
    /// end: past its size it rolls over, keeping one older file.
    /// </summary>
    private static long KeptByFileSink(int lines)
    {
        // The sizes mirror the sink's line layout: 25 + 20 = 45 bytes for a warm-up line and 25 +
        // 7 + 76 + 1 = 109 for a measured one. A change to that layout must be repeated here or
        // the check fails.
        const int stamp = 25; // "2026-01-01T00:00:00.000Z "
        var warm = stamp + "[diag] warm-up line\n".Length;
        var line = stamp + "[diag] ".Length + Line.Length + 1;
        long bytes = 0, newest = 0, before = 0;
        for (var i = 0; i < WarmUp + lines; i++)
        {
            var size = i < WarmUp ? warm : line;
            if (bytes > 0 && bytes + size > FileLogSink.DefaultMaxBytes)
            {
                (before, newest, bytes) = (newest, 0, 0);
            }

            bytes += size;
            // Warm-up lines take up room but are not counted, just as the ending filter in Run
            // ignores them.
            newest += i < WarmUp ? 0 : 1;
        }

        return newest + before;
    }

    private static Stats Measure(ILogSink sink, int lines)
    {
        for (var i = 0; i < WarmUp; i++)
        {
            sink.Write(LogLevel.Diagnostic, "warm-up line");
        }

        var times = new double[lines];
        for (var i = 0; i < lines; i++)
        {
            var started = Stopwatch.GetTimestamp();
            sink.Write(LogLevel.Diagnostic, Line);
            // Stored in microseconds, though Stats speaks of milliseconds, to match the columns
            // Run prints.
            times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds * 1000;
        }

        return new Stats(times);
    }

    private static void Print(string label, Stats t) =>
        Console.WriteLine($"{label,-40} {t.Mean,8:F2} {t.P50,8:F2} {t.P99,8:F2} {t.Max,9:F1}");

    /// <summary>Counts the bytes that reach the stream beneath.</summary>
    private sealed class CountingStream(Stream inner) : Stream
    {
        public long Bytes { get; private set; }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            inner.Write(buffer);
            Bytes += buffer.Length;
        }

        /// <summary>
        /// Must be passed on: the FileStream beneath has a buffer of its own, and its flush is what
        /// turns each line into a write call.
        /// </summary>
        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }

    private sealed class NaiveFileSink(string path, bool fsync) : ILogSink, IDisposable
    {
        private readonly FileStream _stream = new(path, FileMode.Append, FileAccess.Write, FileShare.Read);

        public void Write(LogLevel level, string message)
        {
            _stream.Write(System.Text.Encoding.UTF8.GetBytes($"{DateTime.UtcNow:O} {message}\n"));
            // False only hands the buffered bytes to the operating system; true also waits for the
            // disk.
            _stream.Flush(fsync);
        }

        public void Dispose() => _stream.Dispose();
    }
}
