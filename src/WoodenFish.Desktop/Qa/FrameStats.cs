using System.Globalization;
using System.Text.Json;
using WoodenFish.Engine;

namespace WoodenFish.Desktop.Qa;

/// <summary>
/// Per-frame timings: work (events, game step, drawing, present) and the interval between
/// frame starts, plus draw calls. Reported at exit as medians and 99th percentiles.
/// </summary>
internal sealed class FrameStats
{
    private const int Skip = 30; // the first frames rasterise glyphs and art: startup, not steady state
    private readonly List<double> _work = new();
    private readonly List<double> _interval = new();
    private readonly List<int> _drawCalls = new();
    private readonly List<int> _quads = new();
    private readonly List<long> _allocated = new();

    private readonly List<double> _step = new();
    private readonly List<double> _draw = new();
    private readonly List<double> _present = new();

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
        _step.Add(stepMs);
        _draw.Add(drawMs);
        _present.Add(presentMs);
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
        _allocated.Add(allocatedBytes);
        _work.Add(workMs);
        _interval.Add(intervalMs);
        _drawCalls.Add(drawCalls);
        _quads.Add(quads);
    }

    public void Report(Log log, string? file)
    {
        var n = _work.Count;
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

        var work = _work.Skip(Skip).Order().ToArray();
        var interval = _interval.Skip(Skip).Order().ToArray();
        var calls = _drawCalls.Skip(Skip).Order().ToArray();
        var quads = _quads.Skip(Skip).Order().ToArray();
        var allocated = _allocated.Skip(Skip).Order().ToArray();
        var s = Startup;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"Frames: {n}, work median {Pct(work, 0.5):F2} ms p99 {Pct(work, 0.99):F2} ms, interval median {Pct(interval, 0.5):F2} ms p99 {Pct(interval, 0.99):F2} ms, draw calls median {Pct(calls, 0.5)} max {calls[^1]}, quads median {Pct(quads, 0.5)}, startup {StartupMs:F0} ms, glyphs {Glyphs} on {GlyphPages} page(s), {Presented} presented, {Hidden} hidden");
        log.Diagnostic(line);
        log.Diagnostic(string.Create(CultureInfo.InvariantCulture,
            $"Start-up: process to first frame {s.ProcessToMainMs + StartupMs:F0} ms (runtime before Main {s.ProcessToMainMs:F0}, settings, display, lock and log {s.OpenStartedMs:F0}, window {s.WindowReadyMs - s.OpenStartedMs:F0} of which font {s.FontLoadMs:F0}, waiting for the world {s.LoopStartedMs - s.WindowReadyMs:F0}, first frame {StartupMs - s.LoopStartedMs:F0} of which art {s.FirstFrameArtMs:F0} and glyphs {s.FirstFrameGlyphMs:F0}); " +
            $"memory: {allocated.Average():F0} B a frame, GCs {Collections.Gen0}/{Collections.Gen1}/{Collections.Gen2} ({Nursery.Count} between frames, longest {Nursery.MaxPauseMs:F2} ms, then C heap trims up to {Nursery.MaxTrimMs:F2} ms), managed heap {GC.GetTotalMemory(false) / 1048576.0:F0} MB, peak resident {PeakResidentMb:F0} MB"));
        if (file is null)
        {
            return;
        }

        var stats = new Dictionary<string, object>
        {
            ["frames"] = n,
            ["frames_presented"] = Presented,
            ["frames_hidden"] = Hidden,
            ["work_median_ms"] = Math.Round(Pct(work, 0.5), 3),
            ["work_p99_ms"] = Math.Round(Pct(work, 0.99), 3),
            ["work_max_ms"] = Math.Round(work[^1], 3),
            ["interval_median_ms"] = Math.Round(Pct(interval, 0.5), 3),
            ["interval_p99_ms"] = Math.Round(Pct(interval, 0.99), 3),
            ["fps"] = Math.Round(1000.0 / Math.Max(0.001, interval.Average()), 1),
            ["step_median_ms"] = Math.Round(Pct(_step.Skip(Skip).Order().ToArray(), 0.5), 3),
            ["draw_median_ms"] = Math.Round(Pct(_draw.Skip(Skip).Order().ToArray(), 0.5), 3),
            ["present_median_ms"] = Math.Round(Pct(_present.Skip(Skip).Order().ToArray(), 0.5), 3),
            ["present_p99_ms"] = Math.Round(Pct(_present.Skip(Skip).Order().ToArray(), 0.99), 3),
            ["draw_calls_median"] = Pct(calls, 0.5),
            ["draw_calls_max"] = calls[^1],
            ["quads_median"] = Pct(quads, 0.5),
            ["glyph_raster_ms"] = Math.Round(GlyphRasterMs, 1),
            ["alloc_bytes_median"] = Pct(allocated, 0.5),
            ["alloc_bytes_mean"] = Math.Round(allocated.Average(), 1),
            ["alloc_frames_nonzero"] = allocated.Count(b => b > 0),
            ["alloc_bytes_max"] = allocated[^1],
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

        File.WriteAllText(file, JsonSerializer.Serialize(stats, new JsonSerializerOptions { WriteIndented = true }));

        // Every frame after the start-up ones, in order, beside the summary: benchmarks pool several runs.
        var samples = new Dictionary<string, double[]>
        {
            ["work_ms"] = _work.Skip(Skip).Select(x => Math.Round(x, 3)).ToArray(),
            ["interval_ms"] = _interval.Skip(Skip).Select(x => Math.Round(x, 3)).ToArray(),
            ["present_ms"] = _present.Skip(Skip).Select(x => Math.Round(x, 3)).ToArray(),
            ["step_ms"] = _step.Skip(Skip).Select(x => Math.Round(x, 3)).ToArray(),
            ["draw_ms"] = _draw.Skip(Skip).Select(x => Math.Round(x, 3)).ToArray(),
        };
        File.WriteAllText(SamplesPath(file), JsonSerializer.Serialize(samples));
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
    }

    /// <summary>Where the per-frame samples go: beside the summary, <c>NAME.samples.json</c>.</summary>
    public static string SamplesPath(string file) => Path.ChangeExtension(file, ".samples.json");

    private static T Pct<T>(T[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
