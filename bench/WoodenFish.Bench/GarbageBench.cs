/*
 * Checks that the running game makes no garbage when idle and little per strike. Run plays four
 * headless scenes one after another; for each, Measure warms the scene up, then adds up the bytes
 * that every World.Step allocates on this thread. The results are printed as a table and judged
 * against a budget, but only if the loads really produced their strikes, taps and texts. With
 * --types, one AllocationSampler listens to runtime events and files them under the scene being
 * measured.
 */
using System.Diagnostics.Tracing;
using System.Numerics;
using WoodenFish.Bench.Headless;
using WoodenFish.Engine;
using WoodenFish.Game.Qa;
using WoodenFish.Game.Scenes;
using WoodenFish.Game.Striking;

namespace WoodenFish.Bench;

/// <summary>
/// Steady-state garbage of the main scene, headless (bytes from GC.GetAllocatedBytesForCurrentThread
/// around each World.Step): an idle scene per frame, auto-strike and taps per strike, the stress
/// load per frame. Options: --seconds N of game time per scene (default 60); --types: also sample
/// which types are allocated (the runtime's allocation tick, about one sample per 100 KB).
/// </summary>
internal static class GarbageBench
{
    /// <summary>
    /// Returns 0 when the budget is met and 1 when it is missed or a load did not run as set up.
    /// </summary>
    public static int Run(string[] args)
    {
        var seconds = Options.Int(args, "--seconds", 60);
        var types = Options.Flag(args, "--types");
        // At 10 ms a frame, the default 60 seconds makes 6000 frames.
        var frames = seconds * 100;
        Console.WriteLine($"steady-state garbage, headless main scene, after 20 s of warm-up, {frames} frames of 10 ms each");
        Console.WriteLine();
        Console.WriteLine($"{"",-34} {"B/frame",9} {"frames>0",9} {"max B",8} {"strikes",8} {"B/strike",9}");

        using var sampler = types ? new AllocationSampler() : null;

        using var idle = Scenarios.Idle();
        var idleResult = Measure(idle, frames, null, sampler, "idle");
        Print("idle main scene", idleResult);

        using var auto = Scenarios.AutoStrike();
        var autoResult = Measure(auto, frames, null, sampler, "auto-strike");
        Print("auto-strike (5 strikes/s)", autoResult);

        // A second, separate idle game, so the taps cannot disturb the idle figures.
        using var taps = Scenarios.Idle();
        var tapResult = Measure(taps, frames, TapEvery5Frames(taps), sampler, "taps");
        Print("taps on the fish (20/s)", tapResult);

        var (stress, load) = Scenarios.Stress();
        long stressTaps;
        int stressTexts;
        using (stress)
        {
            var tapsBefore = load.Taps;
            var stressResult = Measure(stress, frames, null, sampler, "stress");
            Print("stress load (per frame)", stressResult);
            stressTaps = load.Taps - tapsBefore;
            // Read while the scene still exists, before the using block disposes it.
            stressTexts = load.TextsAlive;
        }

        if (sampler is not null)
        {
            Console.WriteLine();
            sampler.Print();
        }

        // A figure per strike means nothing if the strikes did not happen: each load must have run
        // (at least 80 % of the strikes and taps it is set up for, and the stress load's texts alive).
        var ran = new List<string>();
        // Notes a load that fell short. For 60 seconds of taps the target is 1200, so anything
        // under 960 is listed and voids the run.
        void Expect(string what, double got, double want)
        {
            if (got < want * 0.8)
            {
                ran.Add($"{what}: {got:F0} of about {want:F0}");
            }
        }

        Expect("auto-strike strikes", autoResult.Strikes, seconds * Scenarios.AutoStrikesPerSecond);
        // 100 frames a second with a tap every fifth frame makes 20.
        Expect("tap strikes", tapResult.Strikes, seconds * 20);
        Expect("stress taps", stressTaps, seconds * StressLoad.TapsPerSecond);
        Expect("stress floating texts alive", stressTexts, StressLoad.FloatingTexts);
        Console.WriteLine();
        if (ran.Count > 0)
        {
            Console.WriteLine($"the loads did not run as set up, so their figures are void: {string.Join("; ", ran)}");
        }

        // PerStrike is 0 when no strike happened and would pass the budget by itself, so the empty
        // shortfall list is needed too. Idle must be exactly 0 bytes, not just a low mean.
        var pass = ran.Count == 0 && idleResult.Bytes == 0 && autoResult.PerStrike < 2048 && tapResult.PerStrike < 2048;
        Console.WriteLine($"budget idle 0 B/frame, < 2 KB per strike: {(pass ? "met" : "MISSED")} " +
            $"(idle {idleResult.PerFrame:F1} B/frame; {autoResult.PerStrike:F0} and {tapResult.PerStrike:F0} B/strike)");
        return pass ? 0 : 1;
    }

    /// <summary>
    /// Finds the fish's screen position once and reuses it, which relies on the camera and the fish
    /// staying put. Press and release are queued together, ahead of the same step.
    /// </summary>
    private static Action<int> TapEvery5Frames(HeadlessGame game)
    {
        var cam = game.World.MainCamera!;
        var p = cam.WorldToScreenPoint(new Vector3(WoodenFishPicture.Position, 0));
        var screen = new Vector2(p.X, p.Y);
        return frame =>
        {
            if (frame % 5 == 0)
            {
                game.World.Input.EnqueuePointer(PointerEventKind.Down, screen);
                game.World.Input.EnqueuePointer(PointerEventKind.Up, screen);
            }
        };
    }

    /// <summary>
    /// beforeFrame gets the frame number, which restarts at 0 after the warm-up; 2000 is a multiple
    /// of 5, so the tap rhythm runs on without a break.
    /// </summary>
    private static Result Measure(HeadlessGame game, int frames, Action<int>? beforeFrame, AllocationSampler? sampler, string label)
    {
        // 2000 frames of 10 ms are the 20 seconds of warm-up, which keep one-time allocations out
        // of the totals.
        for (var i = 0; i < 2000; i++)
        {
            beforeFrame?.Invoke(i);
            game.Frame();
        }

        // Strikes are counted as the gain in merit from here to the end, so those of the warm-up
        // do not count.
        var merit = Scenarios.Merit(game);
        long total = 0, max = 0;
        var nonZero = 0;
        sampler?.Begin(label);
        for (var i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(i);
            // Does what game.Frame() does, but in two parts, so that queued input and the clock's
            // advance stay outside the measured bytes.
            game.Clock.Advance(0.01);
            // The counter covers the current thread only; what other threads allocate is not in
            // these figures.
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.World.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            max = Math.Max(max, bytes);
            if (bytes > 0)
            {
                nonZero++;
            }
        }

        sampler?.End();
        // An exception the engine caught is raised here, so a broken scene yields no result at
        // all.
        game.ThrowIfBroken();
        return new Result(total, frames, nonZero, max, Scenarios.Merit(game) - merit);
    }

    private static void Print(string label, Result r) =>
        Console.WriteLine($"{label,-34} {r.PerFrame,9:F1} {r.NonZero,9} {r.Max,8} {r.Strikes,8} {(r.Strikes > 0 ? r.PerStrike.ToString("F0") : "-"),9}");

    private readonly record struct Result(long Bytes, int Frames, int NonZero, long Max, int Strikes)
    {
        public double PerFrame => Bytes / (double)Frames;

        /// <summary>
        /// Gives 0 rather than dividing by zero; Print shows a dash in that case.
        /// </summary>
        public double PerStrike => Strikes > 0 ? Bytes / (double)Strikes : 0;
    }

    /// <summary>Counts the runtime's allocation ticks by type name, per scenario.</summary>
    private sealed class AllocationSampler : EventListener
    {
        private readonly Dictionary<string, Dictionary<string, long>> _byScenario = new();
        /// <summary>
        /// Guards the counts, because runtime events can arrive on a thread other than the
        /// benchmark's.
        /// </summary>
        private readonly object _gate = new();
        /// <summary>
        /// The counts of the scene being measured, or null between scenes, when samples are
        /// dropped. That keeps warm-up allocations out.
        /// </summary>
        private Dictionary<string, long>? _current;

        /// <summary>
        /// Called after the warm-up and paired with End. Using a label twice replaces the earlier
        /// counts.
        /// </summary>
        public void Begin(string scenario)
        {
            lock (_gate)
            {
                _current = new Dictionary<string, long>();
                _byScenario[scenario] = _current;
            }
        }

        public void End()
        {
            lock (_gate)
            {
                _current = null;
            }
        }

        public void Print()
        {
            lock (_gate)
            {
                foreach (var (scenario, counts) in _byScenario)
                {
                    var total = counts.Values.Sum();
                    Console.WriteLine($"allocation samples, {scenario} ({total} samples of ~100 KB):");
                    // Lists the 15 most sampled types, while the total above them counts every
                    // type.
                    foreach (var (type, n) in counts.OrderByDescending(p => p.Value).Take(15))
                    {
                        Console.WriteLine($"  {n,6}  {type}");
                    }
                }
            }
        }

        /// <summary>
        /// The base constructor can call this for sources that already exist, before a constructor
        /// body here would run. The fields above are therefore set by initialisers, which run
        /// earlier.
        /// </summary>
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matched by prefix, because the runtime adds a version suffix to the event's name.
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
            {
                return;
            }

            // The field is looked up by name, as its place in the payload may differ between event
            // versions. A missing or non-text value is counted under "?".
            var index = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            var type = index >= 0 ? e.Payload[index] as string ?? "?" : "?";
            lock (_gate)
            {
                if (_current is not null)
                {
                    _current[type] = _current.GetValueOrDefault(type) + 1;
                }
            }
        }
    }
}
