using System.Diagnostics;
using WoodenFish.Bench.Headless;
using WoodenFish.Game.Qa;

namespace WoodenFish.Bench;

/// <summary>
/// Logic per frame, headless: one <c>World.Step</c> of the real main scene at 100 FPS under the
/// stress load (auto-strike, 20 taps a second on the fish, 30 floating texts and 10 flying
/// stones kept alive, a toast every half second), timed frame by frame. An idle main scene runs
/// interleaved with it in blocks, as the baseline of the same run.
/// Options: --seconds N of game time per scene (default 120); --budget-ms X (default 0.5).
/// </summary>
internal static class LogicBench
{
    private const int Block = 500;

    public static int Run(string[] args)
    {
        var seconds = Options.Int(args, "--seconds", 120);
        var budget = Options.Double(args, "--budget-ms", 0.5);
        var frames = seconds * 100;

        var (stress, load) = Scenarios.Stress();
        using var _ = stress;
        using var idle = Scenarios.Idle();

        // Warm-up: the JIT's optimised code, every pool and list at its working size.
        stress.Run(20);
        idle.Run(20);

        var stressTimes = new double[frames];
        var idleTimes = new double[frames];
        var texts = new Stats.Counter();
        var stones = new Stats.Counter();
        var toasts = new Stats.Counter();
        var idleOnScreen = new Stats.Counter();
        var meritBefore = Scenarios.Merit(stress);
        var idleMeritBefore = Scenarios.Merit(idle);
        var tapsBefore = load.Taps;
        var gcBefore = GC.CollectionCount(0);
        for (var first = 0; first < frames; first += Block)
        {
            var last = Math.Min(frames, first + Block);
            for (var i = first; i < last; i++)
            {
                stress.Clock.Advance(0.01);
                var started = Stopwatch.GetTimestamp();
                stress.World.Step();
                stressTimes[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                texts.Add(load.TextsAlive);
                stones.Add(load.StonesAlive);
                if (i % 10 == 0)
                {
                    toasts.Add(Scenarios.Census(stress).Toasts);
                }
            }

            for (var i = first; i < last; i++)
            {
                idle.Clock.Advance(0.01);
                var started = Stopwatch.GetTimestamp();
                idle.World.Step();
                idleTimes[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (i % 10 == 0)
                {
                    var (t, st, to) = Scenarios.Census(idle);
                    idleOnScreen.Add(t + st + to);
                }
            }
        }

        var gcs = GC.CollectionCount(0) - gcBefore;
        stress.ThrowIfBroken();
        idle.ThrowIfBroken();

        var s = new Stats(stressTimes);
        var b = new Stats(idleTimes);
        var strikes = Scenarios.Merit(stress) - meritBefore;
        var taps = load.Taps - tapsBefore;
        var idleStrikes = Scenarios.Merit(idle) - idleMeritBefore;
        Console.WriteLine($"logic per frame, headless main scene, {frames} frames of 10 ms per scene, interleaved in blocks of {Block}");
        Console.WriteLine($"stress: {strikes / (double)seconds:F1} strikes/s ({taps / (double)seconds:F1} taps/s queued), " +
            $"floating texts alive min {texts.Min} mean {texts.Mean:F1}, flying stones alive min {stones.Min} mean {stones.Mean:F1}, " +
            $"toasts on screen min {toasts.Min} mean {toasts.Mean:F1}; gen0 GCs during the run: {gcs}");
        Console.WriteLine($"idle: {idleStrikes} strikes, at most {idleOnScreen.Max} texts, stones and toasts on screen");
        Console.WriteLine();
        Console.WriteLine($"{"",-28} {"p50 ms",8} {"p99 ms",8} {"p99.9 ms",9} {"max ms",8} {"mean ms",8}");
        Print("main scene under stress", s);
        Print("idle main scene (baseline)", b);
        Console.WriteLine();
        Console.WriteLine($"stress / idle: p50 {s.P50 / b.P50:F1}x, p99 {s.P99 / b.P99:F1}x");

        // Timings of a load that did not run mean nothing: the stress load must have given at
        // least 80 % of the strikes, taps, texts and stones it is set up for and kept toasts
        // coming; the baseline must have stayed idle.
        var notRun = new List<string>();
        void Expect(string what, double got, double want)
        {
            if (got < want * 0.8)
            {
                notRun.Add($"{what}: {got:F0} of about {want:F0}");
            }
        }

        Expect("stress strikes", strikes, seconds * (Scenarios.AutoStrikesPerSecond + StressLoad.TapsPerSecond));
        Expect("stress taps", taps, seconds * StressLoad.TapsPerSecond);
        Expect("stress floating texts alive (fewest)", texts.Min, StressLoad.FloatingTexts);
        Expect("stress flying stones alive (fewest)", stones.Min, StressLoad.FlyingStones);
        if (toasts.Min < 1)
        {
            notRun.Add("stress toasts: none on screen at times (one comes every " + StressLoad.ToastSeconds + " s and lasts longer)");
        }

        if (idleStrikes != 0 || idleOnScreen.Max != 0)
        {
            notRun.Add($"idle baseline not idle: {idleStrikes} strikes, up to {idleOnScreen.Max} texts, stones and toasts on screen");
        }

        if (notRun.Count > 0)
        {
            Console.WriteLine($"the scenes did not run as set up, so their figures are void: {string.Join("; ", notRun)}");
        }

        var pass = notRun.Count == 0 && s.P99 <= budget;
        Console.WriteLine($"budget p99 <= {budget} ms: {(pass ? "met" : "MISSED")} ({s.P99:F3} ms)");
        return pass ? 0 : 1;
    }

    private static void Print(string label, Stats t) =>
        Console.WriteLine($"{label,-28} {t.P50,8:F3} {t.P99,8:F3} {t.P999,9:F3} {t.Max,8:F3} {t.Mean,8:F3}");
}
