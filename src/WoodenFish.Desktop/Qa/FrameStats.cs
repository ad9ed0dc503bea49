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

    private readonly List<double> _step = new();
    private readonly List<double> _draw = new();
    private readonly List<double> _present = new();

    public double StartupMs { get; set; }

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

    public void Add(double workMs, double intervalMs, int drawCalls, int quads)
    {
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
            log.Diagnostic($"Frames: {n} (too few for figures), startup {StartupMs:F0} ms");
            return;
        }

        var work = _work.Skip(Skip).Order().ToArray();
        var interval = _interval.Skip(Skip).Order().ToArray();
        var calls = _drawCalls.Skip(Skip).Order().ToArray();
        var quads = _quads.Skip(Skip).Order().ToArray();
        var line = string.Create(CultureInfo.InvariantCulture,
            $"Frames: {n}, work median {Pct(work, 0.5):F2} ms p99 {Pct(work, 0.99):F2} ms, interval median {Pct(interval, 0.5):F2} ms p99 {Pct(interval, 0.99):F2} ms, draw calls median {Pct(calls, 0.5)} max {calls[^1]}, quads median {Pct(quads, 0.5)}, startup {StartupMs:F0} ms, glyphs {Glyphs} on {GlyphPages} page(s)");
        log.Diagnostic(line);
        if (file is null)
        {
            return;
        }

        var stats = new Dictionary<string, object>
        {
            ["frames"] = n,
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
            ["startup_ms"] = Math.Round(StartupMs, 1),
            ["glyphs"] = Glyphs,
            ["glyph_pages"] = GlyphPages,
            ["layouts_made"] = LayoutsMade,
            ["glyphs_rasterised"] = GlyphsRasterised,
            ["textures_made"] = TexturesMade,
        };
        File.WriteAllText(file, JsonSerializer.Serialize(stats, new JsonSerializerOptions { WriteIndented = true }));
    }

    private static T Pct<T>(T[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
