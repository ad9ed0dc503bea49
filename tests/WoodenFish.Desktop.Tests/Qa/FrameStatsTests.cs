/*
 * Checks the frame figures at two levels. Distribution is fed value sets of very different shapes
 * and compared with percentiles worked out from the sorted values. FrameStats is fed made-up
 * frames, each as an Add followed by an AddPhases, and then read back through Report, either as
 * JSON files or as a log line. The memory test feeds it a minute of frames first and then requires
 * an hour more to allocate nothing.
 */
using System.Text.Json;
using WoodenFish.Desktop.Qa;
using WoodenFish.Engine;
using Xunit;

namespace WoodenFish.Desktop.Tests.Qa;

/// <summary>
/// The frame figures a game keeps while it runs: percentiles as a sorted list of every frame
/// would give them, in memory that does not grow with the hours played (a list of every frame
/// grew by about 20 MB an hour at 100 FPS, with or without anyone asking for the figures).
/// </summary>
public sealed class FrameStatsTests
{
    /// <summary>
    /// One seeded generator feeds the sets in turn, and Make runs at once through ToArray, so the
    /// values are the same on every run. Reordering or inserting a set changes the random values of
    /// those after it.
    /// </summary>
    public static TheoryData<string, double, double[]> Sets()
    {
        var rng = new Random(7);
        double[] Make(int n, Func<int, double> f) => Enumerable.Range(0, n).Select(f).ToArray();
        return new TheoryData<string, double, double[]>
        {
            { "frame times around 4 ms with a long tail", 1e4, Make(20_000, i => 3.5 + (rng.NextDouble() * 1.5) + (i % 97 == 0 ? 20 * rng.NextDouble() : 0)) },
            { "intervals pinned at 10 ms", 1e4, Make(5_000, i => 10 + (rng.NextDouble() * 0.1)) },
            { "sub-microsecond to seconds", 1e4, Make(10_000, _ => Math.Pow(10, -4 + (rng.NextDouble() * 7))) },
            { "whole counts, most frames zero (garbage a frame)", 1, Make(10_000, i => i % 5 == 0 ? rng.Next(0, 4000) : 0) },
            { "one value", 1, [463] },
        };
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void Percentiles_match_the_sorted_samples_within_a_bucket(string about, double unitsPerValue, double[] values)
    {
        var d = new Distribution(unitsPerValue);
        foreach (var v in values)
        {
            d.Add(v);
        }

        var sorted = values.Order().ToArray();
        foreach (var p in new[] { 0.01, 0.5, 0.9, 0.99, 0.999, 1.0 })
        {
            // Nearest rank: the smallest sample with at least a share p of all samples at or below
            // it. For p 0.5 of 5,000 samples that is index 2499; with a single sample every p
            // gives index 0.
            var want = sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
            var grain = 1 / unitsPerValue;
            // The tolerance is 0.4 % of the value, but never finer than one unit. At 1e4 units per
            // value, 4 ms may be off by 0.016, while 0.01 ms may be off by 0.0001 rather than
            // 0.00004.
            Assert.True(Math.Abs(d.Percentile(p) - want) <= Math.Max(grain, want * 0.004), $"{about}: p{p * 100} {d.Percentile(p)} against {want}");
        }

        Assert.Equal(values.Length, d.Count);
        // The maximum is compared without tolerance, so it has to be tracked apart from the
        // buckets.
        Assert.Equal(values.Max(), d.Max);
        Assert.Equal(values.Average(), d.Mean, 6);
        Assert.Equal(values.Count(v => v > 0), d.AboveZero);
    }

    [Fact]
    public void An_empty_distribution_reports_zeros()
    {
        var d = new Distribution(1e4);
        Assert.Equal(0, d.Percentile(0.5));
        Assert.Equal(0, d.Mean);
        Assert.Equal(0, d.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hours_of_frames_hold_no_more_memory_than_the_first_minute(bool keepSamples)
    {
        var stats = new FrameStats(keepSamples);
        var rng = new Random(3);
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // The ranges are narrow and fixed, so the later frames fall in buckets the first
                // minute has already used. A wider range could reach a new bucket and allocate
                // during the measured hour.
                stats.Add(3 + rng.NextDouble(), 10 + (rng.NextDouble() * 0.2), 2, 460, i % 3 == 0 ? 1600 : 0);
                stats.AddPhases(0.1, 0.2, 3.5 + rng.NextDouble());
            }
        }

        Frames(6_000); // a minute at 100 FPS: the buckets these values use are made by then
        // Counts this thread's allocations only, and collections do not lower it, so even
        // short-lived garbage in Add or AddPhases would fail the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(360_000); // an hour
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_report_gives_the_figures_and_at_most_a_minute_of_frames_one_by_one()
    {
        var dir = Directory.CreateTempSubdirectory("wf-framestats-");
        try
        {
            var stats = new FrameStats(keepSamples: true);
            // 30 start-up frames, then as many as are kept one by one, then 500 more, so that the
            // cap on samples is really reached.
            for (var i = 0; i < 30 + FrameStats.SampleFrames + 500; i++)
            {
                var late = i % 50 == 49; // 2 % of frames late
                stats.Add(late ? 12 : 4, 10, 2, 460, late ? 800 : 0);
                stats.AddPhases(0.1, 0.2, late ? 11 : 3.5);
                if (i % 50 == 0)
                {
                    Thread.SpinWait(1000); // some CPU on the main thread, for its per-frame figure
                }
            }

            var file = Path.Combine(dir.FullName, "stats.json");
            stats.Report(Log.Null, file);
            using var summary = JsonDocument.Parse(File.ReadAllText(file));
            var r = summary.RootElement;
            Assert.Equal(30 + FrameStats.SampleFrames + 500, r.GetProperty("frames").GetInt32());
            Assert.Equal(4, r.GetProperty("work_median_ms").GetDouble(), 1); // to the bucket: 0.4 %
            // 2 % of the frames take 12 ms, so the slowest 1 % lies wholly among them, while the
            // median stays with the 4 ms ones.
            Assert.Equal(12, r.GetProperty("work_p99_ms").GetDouble(), 1);
            Assert.Equal(12, r.GetProperty("work_max_ms").GetDouble());
            Assert.Equal(3.5, r.GetProperty("present_median_ms").GetDouble(), 1);
            Assert.Equal(460, r.GetProperty("quads_median").GetInt32());
            Assert.Equal(0, r.GetProperty("alloc_bytes_median").GetInt64());
            Assert.Equal(130, r.GetProperty("alloc_frames_nonzero").GetInt64()); // frames 49, 99, ... 6499: the start-up ones are not counted
            Assert.Equal(FrameStats.SampleFrames, r.GetProperty("samples_kept").GetInt32());
            Assert.True(r.GetProperty("gc_committed_mb").GetDouble() > 0);
            if (OperatingSystem.IsLinux())
            {
                Assert.True(r.GetProperty("main_thread_cpu_per_frame_ms").GetDouble() > 0);
            }

            using var samples = JsonDocument.Parse(File.ReadAllText(FrameStats.SamplesPath(file)));
            // The samples go to a second file beside the report, and each series must stop at the
            // same cap, so that one index means the same frame in all of them.
            foreach (var key in new[] { "work_ms", "interval_ms", "present_ms", "step_ms", "draw_ms" })
            {
                Assert.Equal(FrameStats.SampleFrames, samples.RootElement.GetProperty(key).GetArrayLength());
            }

            // the 30 start-up frames are left out: the first kept one is frame 30 (on time), frame 99 is the 70th kept
            Assert.Equal(4, samples.RootElement.GetProperty("work_ms")[0].GetDouble());
            Assert.Equal(12, samples.RootElement.GetProperty("work_ms")[69].GetDouble());
            Assert.Equal(11, samples.RootElement.GetProperty("present_ms")[69].GetDouble());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Without_a_file_nothing_is_kept_one_by_one_and_nothing_is_written()
    {
        var stats = new FrameStats();
        for (var i = 0; i < 100; i++)
        {
            stats.Add(4, 10, 2, 460, 0);
            stats.AddPhases(0.1, 0.2, 3.5);
        }

        var sink = new MemoryLogSink();
        stats.Report(new Log(sink), null);
        // "4.00" is printed only for a median between about 3.995 and 4.005, so the bucket's value
        // has to lie close to the samples in it.
        Assert.Contains(sink.Messages(LogLevel.Diagnostic), l => l.Contains("Frames: 100, work median 4.00 ms", StringComparison.Ordinal));
    }
}
