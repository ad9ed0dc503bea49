// Benchmarks, one per name: dotnet run -c Release --project bench/WoodenFish.Bench -- NAME [options]
// Add a benchmark by adding a line to the table below.
using WoodenFish.Bench;

var benchmarks = new (string Name, string About, Func<string[], int> Run)[]
{
    ("store", "per-strike save: PreferenceStore vs a JSON rewrite + fsync + rename", StoreBench.Run),
    ("logic", "logic per frame, headless main scene under the stress load (and idle, as the baseline)", LogicBench.Run),
    ("garbage", "steady-state garbage: idle main scene per frame, auto-strike and taps per strike", GarbageBench.Run),
    ("logsink", "cost of one log line: console sink, buffered file sink, naive file sinks", LogSinkBench.Run),
};

var chosen = args.Length > 0 ? benchmarks.FirstOrDefault(b => b.Name == args[0]) : default;
if (chosen.Run is null)
{
    Console.Error.WriteLine("usage: dotnet run -c Release --project bench/WoodenFish.Bench -- NAME [options]");
    foreach (var (name, about, _) in benchmarks)
    {
        Console.Error.WriteLine($"  {name,-10} {about}");
    }

    return 2;
}

#if DEBUG
Console.Error.WriteLine("warning: a Debug build; figures mean little (use -c Release)");
#endif
return chosen.Run(args[1..]);
