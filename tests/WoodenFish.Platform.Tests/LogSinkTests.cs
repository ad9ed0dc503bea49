/*
 * Covers three log sinks: ConsoleLogSink's line format, LateLogSink's holding of lines until a
 * target is attached, and FileLogSink's buffering and rollover. The file tests look at what is on
 * disk while the sink is open as well as after it is disposed, since the moment a line reaches the
 * file is part of what they check.
 */
using WoodenFish.Engine;
using WoodenFish.Platform.Diagnostics;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests;

public class LogSinkTests
{
    [Fact]
    public void Console_sink_prefixes_the_level()
    {
        var writer = new StringWriter();
        var log = new Log(new ConsoleLogSink(writer));
        log.Diagnostic("a");
        log.Warning("b");
        log.Error("c");
        Assert.Equal(["[diag] a", "[warn] b", "[error] c"], writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_late_sink_hands_over_what_came_before_its_log_existed_in_order_then_passes_lines_straight_on()
    {
        var late = new LateLogSink();
        var early = new Log(late);
        early.Warning("one");
        early.Error("two");
        var memory = new MemoryLogSink();
        late.Attach(memory);
        // Attach itself delivers the held lines: nothing has been logged since, yet both are
        // already there in their first order.
        Assert.Equal([(LogLevel.Warning, "one"), (LogLevel.Error, "two")], memory.Lines);
        early.Diagnostic("three");
        Assert.Equal((LogLevel.Diagnostic, "three"), memory.Lines[^1]);
        Assert.Equal(3, memory.Lines.Count);
    }

    [Fact]
    public void File_sink_buffers_lines_but_writes_errors_at_once_and_the_rest_on_dispose()
    {
        using var dir = new TempDirectory();
        // With an hour between timed flushes, only an error or Dispose can bring lines to disk
        // during the test.
        var sink = new FileLogSink(dir.Path, flushInterval: TimeSpan.FromHours(1));
        sink.Write(LogLevel.Diagnostic, "buffered");
        Assert.DoesNotContain("buffered", ReadShared(sink.FilePath));

        sink.Write(LogLevel.Error, "登录失败");
        Assert.Contains("[error] 登录失败", ReadShared(sink.FilePath));

        sink.Write(LogLevel.Warning, "last words");
        sink.Dispose();
        var lines = File.ReadAllLines(sink.FilePath);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[warn] last words", lines[^1]);
        // The earliest line stays first although the error forced the flush, and its stamp is UTC
        // with milliseconds.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[diag\] buffered$", lines[0]);
    }

    [Fact]
    public void File_sink_rolls_over_and_stays_bounded_across_runs()
    {
        using var dir = new TempDirectory();
        // Each run writes 1000 lines of over 200 bytes, more than 200,000 bytes against a limit of
        // 65,536, so the file rolls over several times per run.
        const long max = 64 * 1024;
        var line = new string('x', 200);
        for (var run = 0; run < 3; run++)
        {
            using var sink = new FileLogSink(dir.Path, max);
            for (var i = 0; i < 1000; i++)
            {
                sink.Write(LogLevel.Diagnostic, $"{run}:{i} {line}");
            }
        }

        var current = new FileInfo(Path.Combine(dir.Path, FileLogSink.FileName));
        var previous = new FileInfo(Path.Combine(dir.Path, FileLogSink.PreviousFileName));
        Assert.InRange(current.Length, 1, max);
        // A file is set aside only when nearly full: a line is far shorter than 1024 bytes, so
        // less than that may be left unused.
        Assert.InRange(previous.Length, max - 1024, max);
        Assert.Equal(2, Directory.GetFiles(dir.Path).Length);
        Assert.EndsWith($"2:999 {line}", File.ReadAllLines(current.FullName)[^1]);
    }

    /// <summary>
    /// The sink still has the file open for writing, so the reader must share write access; on
    /// Windows, File.ReadAllText would be refused here.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
