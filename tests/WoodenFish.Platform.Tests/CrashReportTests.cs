/*
 * Checks the crash reports CrashReport writes and the way FileLogSink sets an older run's log
 * aside, using real files in a temporary directory. The crash tests pass in a fixed UTC clock, so
 * exact file names can be asserted, then read the folder back. An exception whose stack matters
 * goes through Thrown first, because one that was only constructed has no stack trace.
 */
using System.Runtime.InteropServices;
using WoodenFish.Platform.Diagnostics;
using WoodenFish.Platform.Settings;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests;

public class CrashReportTests
{
    [Fact]
    public void A_crash_writes_one_report_with_message_stack_version_and_system_and_earlier_reports_stay()
    {
        using var dir = new TempDirectory();
        var logs = Path.Combine(dir.Path, "logs");
        // The injected time decides the file name: 08:00:00 UTC on 23 December 2026 becomes
        // crash-20261223T080000Z.log.
        var earlier = new CrashReport(logs, "1.2.3", utcNow: () => new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc));
        var first = earlier.Write(Thrown(new IOException("disk gone")))!;

        var masker = new SecretMasker();
        masker.Register("push-token-abc");
        var report = new CrashReport(logs, "1.2.4", masker.Apply, () => new DateTime(2026, 12, 24, 22, 15, 30, DateTimeKind.Utc));
        // The result is false whether or not a report was written, so only the files tell the two
        // calls apart.
        Assert.False(report.WriteAndPass(Thrown(new InvalidOperationException("bad state near push-token-abc", new FormatException("inner cause")))));
        Assert.False(report.WriteAndPass(new InvalidOperationException("a second one"))); // one report per process

        Assert.Equal(Path.Combine(logs, "crash-20261224T221530Z.log"), report.WrittenPath);
        // GetFiles promises no order, so the names are sorted; the fixed-width time stamp makes
        // name order equal time order.
        Assert.Equal(["crash-20261223T080000Z.log", "crash-20261224T221530Z.log"], Directory.GetFiles(logs).Select(Path.GetFileName).Order());
        Assert.True(File.Exists(first));

        var text = File.ReadAllText(report.WrittenPath!);
        Assert.Contains("version: 1.2.4", text);
        Assert.Contains("os: " + RuntimeInformation.OSDescription, text);
        Assert.Contains("message: System.InvalidOperationException: bad state near ***", text);
        Assert.Contains("inner cause", text);
        Assert.Contains(nameof(Thrown), text); // the stack
        Assert.DoesNotContain("a second one", text);
        Assert.DoesNotContain("push-token-abc", text);
    }

    [Fact]
    public void Two_crashes_in_the_same_second_and_an_unwritable_folder_lose_nothing_and_throw_nothing()
    {
        using var dir = new TempDirectory();
        var at = () => new DateTime(2026, 12, 24, 1, 2, 3, DateTimeKind.Utc);
        new CrashReport(dir.Path, "1", utcNow: at).Write(new InvalidOperationException("one"));
        new CrashReport(dir.Path, "1", utcNow: at).Write(new InvalidOperationException("two"));
        // Both reports share one time stamp, so the wildcard after the Z admits whatever keeps the
        // second name distinct.
        Assert.Equal(2, Directory.GetFiles(dir.Path, "crash-20261224T010203Z*.log").Length);

        // An ordinary file sits where the log folder should be, which makes writing fail without
        // depending on permissions.
        var file = dir.File("not-a-folder");
        File.WriteAllText(file, "x");
        Assert.Null(new CrashReport(file, "1").Write(new InvalidOperationException("three")));
    }

    [Fact]
    public void A_new_run_keeps_the_last_runs_log_beside_its_own()
    {
        using var dir = new TempDirectory();
        // The inner block disposes the first sink, so its buffered warning is on disk before the
        // second sink opens the same folder.
        using (var first = new FileLogSink(dir.Path, newRun: true))
        {
            first.Write(WoodenFish.Engine.LogLevel.Warning, "first run");
        }

        using (var second = new FileLogSink(dir.Path, newRun: true))
        {
            second.Write(WoodenFish.Engine.LogLevel.Warning, "second run");
        }

        Assert.Contains("first run", File.ReadAllText(dir.File(FileLogSink.PreviousRunFileName)));
        var current = File.ReadAllText(dir.File(FileLogSink.FileName));
        Assert.Contains("second run", current);
        Assert.DoesNotContain("first run", current);
    }

    /// <summary>
    /// Throwing fills in the stack trace with this method's frame; the same exception object is
    /// handed back.
    /// </summary>
    private static Exception Thrown(Exception e)
    {
        try
        {
            throw e;
        }
        catch (Exception caught)
        {
            return caught;
        }
    }
}
