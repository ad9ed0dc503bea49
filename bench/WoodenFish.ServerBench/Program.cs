// Benchmarks of the online service, one per name:
//   dotnet run -c Release --project bench/WoodenFish.ServerBench -- stores [--accounts N] [--samples N] [--store sqlite|postgres|all]
//   dotnet run -c Release --project bench/WoodenFish.ServerBench -- http [--clients 64] [--seconds 3] [--rounds 5] [--entries 10000]
//   dotnet run -c Release --project bench/WoodenFish.ServerBench -- soak [--submissions 100000] [--clients 64]
//   dotnet run -c Release --project bench/WoodenFish.ServerBench -- boardread [--clients 64] [--seconds 5]
//   dotnet run -c Release --project bench/WoodenFish.ServerBench -- scaleout [--clients 64] [--seconds 5] [--rounds 5]
//   dotnet run -c Release --project bench/WoodenFish.ServerBench -- redistail [--entries 1000000] [--calls 3000] [--rounds 9]
// The PostgreSQL + Redis part reads WOODENFISH_TEST_PG and WOODENFISH_TEST_REDIS (eval "$(bash tools/ci-services.sh start)").
// Each exits 1 when a budget is missed.
using WoodenFish.ServerBench;

var benchmarks = new (string Name, string About, Func<string[], Task<int>> Run)[]
{
    ("stores", "1,000,000 accounts on one board: submit, my rank, top 50, around me, on each store", StoreBench.Run),
    ("http", "64 clients over HTTPS against the embedded store and its floor: read, write and game mixes as ratios", HttpBench.Run),
    ("soak", "100,000 submissions from 64 clients on the embedded store: WAL bound, memory, p99", SoakBench.Run),
    ("boardread", "the embedded store's board reads alone: 64 readers and a writer, no HTTP", BoardReadBench.Run),
    ("scaleout", "the game mix on one, then two instances on one PostgreSQL + Redis Cluster", ScaleOutBench.Run),
    ("redistail", "the Redis rank script one call at a time, awaited and waited on, against redis-benchmark", RedisTailBench.Run),
};

var chosen = args.Length > 0 ? benchmarks.FirstOrDefault(b => b.Name == args[0]) : default;
if (chosen.Run is null)
{
    Console.Error.WriteLine("usage: dotnet run -c Release --project bench/WoodenFish.ServerBench -- NAME [options]");
    foreach (var (name, about, _) in benchmarks)
    {
        Console.Error.WriteLine($"  {name,-8} {about}");
    }

    return 2;
}

#if DEBUG
Console.Error.WriteLine("warning: a Debug build; figures mean little (use -c Release)");
#endif
return await chosen.Run(args[1..]);

internal static class Options
{
    public static string Get(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, "--" + name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
