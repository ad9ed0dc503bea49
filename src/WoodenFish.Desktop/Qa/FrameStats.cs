using System.Globalization;
using System.Text.Json;
using WoodenFish.Engine;

namespace WoodenFish.Desktop.Qa;

/// <summary>
/// Per-frame timings: work (events, game step, drawing, present) and the interval between
/// frame starts, plus draw calls. Reported at exit as medians and 99th percentiles, from
/// distributions of fixed size: a game left running for hours holds no more for them than in
/// its first minute. With <c>keepSamples</c> (a benchmark asked for the figures) the frames of
/// the first <see cref="SampleFrames"/> after the start-up ones are also kept one by one, with
/// the main thread's CPU time each, in arrays made at start.
/// </summary>
internal sealed class FrameStats
{
    private const int Skip = 30; // the first frames rasterise glyphs and art: startup, not steady state

    /// <summary>Frames kept one by one for a benchmark: a minute at 100 FPS.</summary>
    public const int SampleFrames = 6000;

    private const double Ms = 1e4; // milliseconds to 0.1 us

    private readonly Distribution _work = new(Ms);
    private readonly Distribution _interval = new(Ms);
    private readonly Distribution _drawCalls = new(1);
    private readonly Distribution _quads = new(1);
    private readonly Distribution _allocated = new(1);
    private readonly Distribution _step = new(Ms);
    private readonly Distribution _draw = new(Ms);
    private readonly Distribution _present = new(Ms);
    private readonly Samples? _samples;
    private long _frames;

    public FrameStats(bool keepSamples = false) => _samples = keepSamples ? new Samples() : null;

    /// <summary>From the start of Main to the first frame presented.</summary>
    public double StartupMs { get; set; }

    /// <summary>Where the start-up time went (milliseconds; "since Main" unless said otherwise).</summary>
    public StartupTimes Startup { get; } = new();

    /// <summary>Garbage collections during the frame loop, by generation.</summary>
    public (int Gen0, int Gen1, int Gen2) Collections { get; set; }

    /// <summary>First-generation collections the host ran between frames, the longest, and the longest C heap trim after one.</summary>
    public (int Count, double MaxPauseMs, double MaxTrimMs) Nursery { get; set; }

    /// <summary>Peak resident memory of the process (VmHWM) at exit.</summary>
    public double? PeakResidentMb { get; set; }

    /// <summary>Milliseconds spent rasterising glyphs over the whole run.</summary>
    public double GlyphRasterMs { get; set; }

    /// <summary>Where a frame's work went: the game step, building and submitting the draw, presenting.</summary>
    public void AddPhases(double stepMs, double drawMs, double presentMs)
    {
        // the phases come after the frame's Add, and count from the same frame on
        if (_frames > Skip)
        {
            _step.Add(stepMs);
            _draw.Add(drawMs);
            _present.Add(presentMs);
        }

        _samples?.Phases(_frames - 1 - Skip, stepMs, drawMs, presentMs);
    }

    public int GlyphPages { get; set; }

    /// <summary>Text layouts, glyph rasterisations and textures over the whole run (each only when something new showed).</summary>
    public int LayoutsMade { get; set; }

    public int GlyphsRasterised { get; set; }

    public int TexturesMade { get; set; }

    public int Glyphs { get; set; }

    /// <summary>Frames drawn and presented: the rest showed the same picture (or the window was hidden) and were only stepped.</summary>
    public long Presented { get; set; }

    /// <summary>Frames stepped while the window was hidden or minimised (nothing drawn).</summary>
    public long Hidden { get; set; }

    public void Add(double workMs, double intervalMs, int drawCalls, int quads, long allocatedBytes)
    {
        _frames++;
        _samples?.Frame(_frames - 1 - Skip, workMs, intervalMs);
        if (_frames <= Skip)
        {
            return;
        }

        _allocated.Add(allocatedBytes);
        _work.Add(workMs);
        _interval.Add(intervalMs);
        _drawCalls.Add(drawCalls);
        _quads.Add(quads);
    }

    public void Report(Log log, string? file)
    {
        var n = _frames;
        if (n <= Skip + 1)
        {
            // a slow run still has its start-up to report: a benchmark must see it, not lose it
            log.Diagnostic($"Frames: {n} (too few for frame figures), startup {StartupMs:F0} ms");
            if (file is not null)
            {
                var startup = StartupFigures();
                startup["frames"] = n;
                startup["frames_presented"] = Presented;
                File.WriteAllText(file, JsonSerializer.Serialize(startup, new JsonSerializerOptions { WriteIndented = true }));
            }

            return;
        }

        var s = Startup;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"Frames: {n}, work median {_work.Percentile(0.5):F2} ms p99 {_work.Percentile(0.99):F2} ms, interval median {_interval.Percentile(0.5):F2} ms p99 {_interval.Percentile(0.99):F2} ms, draw calls median {_drawCalls.Percentile(0.5)} max {_drawCalls.Max}, quads median {_quads.Percentile(0.5)}, startup {StartupMs:F0} ms, glyphs {Glyphs} on {GlyphPages} page(s), {Presented} presented, {Hidden} hidden");
        log.Diagnostic(line);
        log.Diagnostic(string.Create(CultureInfo.InvariantCulture,
            $"Start-up: process to first frame {s.ProcessToMainMs + StartupMs:F0} ms (runtime before Main {s.ProcessToMainMs:F0}, settings, display, lock and log {s.OpenStartedMs:F0}, window {s.WindowReadyMs - s.OpenStartedMs:F0} of which font {s.FontLoadMs:F0}, waiting for the world {s.LoopStartedMs - s.WindowReadyMs:F0}, first frame {StartupMs - s.LoopStartedMs:F0} of which art {s.FirstFrameArtMs:F0} and glyphs {s.FirstFrameGlyphMs:F0}); " +
            $"memory: {_allocated.Mean:F0} B a frame, GCs {Collections.Gen0}/{Collections.Gen1}/{Collections.Gen2} ({Nursery.Count} between frames, longest {Nursery.MaxPauseMs:F2} ms, then C heap trims up to {Nursery.MaxTrimMs:F2} ms), managed heap {GC.GetTotalMemory(false) / 1048576.0:F0} MB, peak resident {PeakResidentMb:F0} MB"));
        if (file is null)
        {
            return;
        }

        var stats = new Dictionary<string, object>
        {
            ["frames"] = n,
            ["frames_presented"] = Presented,
            ["frames_hidden"] = Hidden,
            ["work_median_ms"] = Math.Round(_work.Percentile(0.5), 3),
            ["work_p99_ms"] = Math.Round(_work.Percentile(0.99), 3),
            ["work_max_ms"] = Math.Round(_work.Max, 3),
            ["interval_median_ms"] = Math.Round(_interval.Percentile(0.5), 3),
            ["interval_p99_ms"] = Math.Round(_interval.Percentile(0.99), 3),
            ["fps"] = Math.Round(1000.0 / Math.Max(0.001, _interval.Mean), 1),
            ["step_median_ms"] = Math.Round(_step.Percentile(0.5), 3),
            ["draw_median_ms"] = Math.Round(_draw.Percentile(0.5), 3),
            ["present_median_ms"] = Math.Round(_present.Percentile(0.5), 3),
            ["present_p99_ms"] = Math.Round(_present.Percentile(0.99), 3),
            ["draw_calls_median"] = (int)_drawCalls.Percentile(0.5),
            ["draw_calls_max"] = (int)_drawCalls.Max,
            ["quads_median"] = (int)_quads.Percentile(0.5),
            ["glyph_raster_ms"] = Math.Round(GlyphRasterMs, 1),
            ["alloc_bytes_median"] = (long)_allocated.Percentile(0.5),
            ["alloc_bytes_mean"] = Math.Round(_allocated.Mean, 1),
            ["alloc_frames_nonzero"] = _allocated.AboveZero,
            ["alloc_bytes_max"] = (long)_allocated.Max,
            ["gc_gen0"] = Collections.Gen0,
            ["gc_gen1"] = Collections.Gen1,
            ["gc_gen2"] = Collections.Gen2,
            ["gc_between_frames"] = Nursery.Count,
            ["gc_between_frames_max_ms"] = Math.Round(Nursery.MaxPauseMs, 3),
            ["heap_trim_max_ms"] = Math.Round(Nursery.MaxTrimMs, 3),
            ["glyphs"] = Glyphs,
            ["glyph_pages"] = GlyphPages,
            ["layouts_made"] = LayoutsMade,
            ["glyphs_rasterised"] = GlyphsRasterised,
            ["textures_made"] = TexturesMade,
        };
        foreach (var (k, v) in StartupFigures())
        {
            stats[k] = v;
        }

        foreach (var (k, v) in MemoryFigures())
        {
            stats[k] = v;
        }

        if (_samples is { } kept)
        {
            stats["samples_kept"] = kept.Count;
            if (kept.MainThreadCpuPerFrameMs() is { } cpu)
            {
                stats["main_thread_cpu_per_frame_ms"] = Math.Round(cpu, 4);
            }

            // Every kept frame, in order, beside the summary: benchmarks pool several runs.
            File.WriteAllText(SamplesPath(file), JsonSerializer.Serialize(kept.ToJson()));
        }

        File.WriteAllText(file, JsonSerializer.Serialize(stats, new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>The frames after the start-up ones, one by one, up to <see cref="SampleFrames"/>, in arrays made once.</summary>
    private sealed class Samples
    {
        private readonly double[] _work = new double[SampleFrames];
        private readonly double[] _interval = new double[SampleFrames];
        private readonly double[] _step = new double[SampleFrames];
        private readonly double[] _draw = new double[SampleFrames];
        private readonly double[] _present = new double[SampleFrames];

        // the main thread's CPU clock at the end of each frame: a frame's CPU is the step from the previous one
        private readonly double[] _cpuAtEnd = new double[SampleFrames + 1];

        public int Count { get; private set; }

        /// <param name="index">The frame's number after the start-up ones (negative for those).</param>
        public void Frame(long index, double workMs, double intervalMs)
        {
            if (index == -1)
            {
                _cpuAtEnd[0] = ThreadClock.CpuMs(); // the clock at the end of the last start-up frame
            }

            if (index < 0 || index >= SampleFrames)
            {
                return;
            }

            _work[index] = workMs;
            _interval[index] = intervalMs;
            _cpuAtEnd[index + 1] = ThreadClock.CpuMs();
            Count = (int)index + 1;
        }

        public void Phases(long index, double stepMs, double drawMs, double presentMs)
        {
            if (index < 0 || index >= SampleFrames)
            {
                return;
            }

            _step[index] = stepMs;
            _draw[index] = drawMs;
            _present[index] = presentMs;
        }

        /// <summary>The main thread's CPU per kept frame (pacing sleeps burn none; collections between frames count).</summary>
        public double? MainThreadCpuPerFrameMs() =>
            Count == 0 || double.IsNaN(_cpuAtEnd[0]) ? null : (_cpuAtEnd[Count] - _cpuAtEnd[0]) / Count;

        public Dictionary<string, double[]> ToJson()
        {
            double[] Round(double[] values) => values.Take(Count).Select(x => Math.Round(x, 3)).ToArray();
            var samples = new Dictionary<string, double[]>
            {
                ["work_ms"] = Round(_work),
                ["interval_ms"] = Round(_interval),
                ["present_ms"] = Round(_present),
                ["step_ms"] = Round(_step),
                ["draw_ms"] = Round(_draw),
            };
            if (!double.IsNaN(_cpuAtEnd[0]))
            {
                samples["cpu_ms"] = Enumerable.Range(0, Count).Select(i => Math.Round(_cpuAtEnd[i + 1] - _cpuAtEnd[i], 4)).ToArray();
            }

            return samples;
        }
    }

    /// <summary>Where the memory is at exit: the collector's heap and what it holds committed, the C heap's blocks.</summary>
    private static Dictionary<string, object> MemoryFigures()
    {
        var gc = GC.GetGCMemoryInfo();
        var figures = new Dictionary<string, object>
        {
            ["gc_heap_mb"] = Math.Round(gc.HeapSizeBytes / 1048576.0, 2),
            ["gc_committed_mb"] = Math.Round(gc.TotalCommittedBytes / 1048576.0, 2),
            ["gc_fragmented_mb"] = Math.Round(gc.FragmentedBytes / 1048576.0, 2),
            ["jit_compiled_il_mb"] = Math.Round(System.Runtime.JitInfo.GetCompiledILBytes() / 1048576.0, 2),
            ["jit_methods"] = System.Runtime.JitInfo.GetCompiledMethodCount(),
        };
        if (NativeHeapFigures.Read() is { } c)
        {
            figures["c_heap_in_use_mb"] = Math.Round(c.InUse / 1048576.0, 2);
            figures["c_heap_free_mb"] = Math.Round(c.Free / 1048576.0, 2);
            figures["c_heap_mapped_mb"] = Math.Round(c.Mapped / 1048576.0, 2);
        }

        return figures;
    }

    private Dictionary<string, object> StartupFigures()
    {
        var s = Startup;
        return new Dictionary<string, object>
        {
            ["startup_ms"] = Math.Round(StartupMs, 1),
            ["startup_from_process_ms"] = Math.Round(s.ProcessToMainMs + StartupMs, 1),
            ["startup_runtime_ms"] = Math.Round(s.ProcessToMainMs, 1),
            ["startup_settings_store_ms"] = Math.Round(s.OpenStartedMs, 1),
            ["startup_window_ms"] = Math.Round(s.WindowReadyMs - s.OpenStartedMs, 1),
            ["startup_font_load_ms"] = Math.Round(s.FontLoadMs, 1),
            ["startup_scene_ms"] = Math.Round(s.LoopStartedMs - s.WindowReadyMs, 1),
            ["startup_first_frame_ms"] = Math.Round(StartupMs - s.LoopStartedMs, 1),
            ["startup_first_frame_step_ms"] = Math.Round(s.FirstFrameStepMs, 1),
            ["startup_first_frame_art_ms"] = Math.Round(s.FirstFrameArtMs, 1),
            ["startup_font_atlas_ms"] = Math.Round(s.FontLoadMs + s.FirstFrameGlyphMs, 1),
            ["first_frame_monotonic_ms"] = Math.Round(s.FirstFrameClockMs, 2),
            ["peak_resident_mb"] = PeakResidentMb is { } rss ? Math.Round(rss, 1) : -1,
        };
    }

    /// <summary>Marks of the start-up, in milliseconds.</summary>
    public sealed class StartupTimes
    {
        /// <summary>From the process's start to Main (the runtime starting).</summary>
        public double ProcessToMainMs { get; set; }

        /// <summary>Main to the window's opening (settings read while SDL connects to the display, data directory lock, log; the store and the world start on workers).</summary>
        public double OpenStartedMs { get; set; }

        /// <summary>Main to the window, renderer and font being ready (the sound device opens after the first frame).</summary>
        public double WindowReadyMs { get; set; }

        /// <summary>Loading the font file (the first part of the font atlas).</summary>
        public double FontLoadMs { get; set; }

        /// <summary>Main to the frame loop's start: what the window waited for the world and its first scene, made on a worker.</summary>
        public double LoopStartedMs { get; set; }

        /// <summary>The first frame's game step.</summary>
        public double FirstFrameStepMs { get; set; }

        /// <summary>Glyphs rasterised for the first frame (the rest of the font atlas).</summary>
        public double FirstFrameGlyphMs { get; set; }

        /// <summary>Art the first frame painted or waited for.</summary>
        public double FirstFrameArtMs { get; set; }

        /// <summary>
        /// When the first frame was presented, on the system's monotonic clock (Linux: CLOCK_MONOTONIC,
        /// the clock a benchmark reads when it starts the program).
        /// </summary>
        public double FirstFrameClockMs { get; set; }
    }

    /// <summary>Where the per-frame samples go: beside the summary, <c>NAME.samples.json</c>.</summary>
    public static string SamplesPath(string file) => Path.ChangeExtension(file, ".samples.json");

}
