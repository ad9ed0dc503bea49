using System.Diagnostics;
using System.Text.Json;
using WoodenFish.Engine;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Bench;

/// <summary>
/// The per-strike save: one to three of ~30 keys change, then the store saves. Measured side by
/// side with a naive save (all keys as JSON to a temp file, fsync, rename) in the same run.
/// Options: --saves N (default 10000), --gap-ms N (pause between saves, default 1, as the frames
/// between strikes), --dir DIR (default: a temp folder; put it on the disk you care about).
/// </summary>
internal static class StoreBench
{
    private static readonly string[] Keys =
    [
        "WoodenFishScore", "GlobalRealmIndex", "IsMaxLevel", "SustainTime", "IsAutoGame", "BGMusic",
        "SEMusic", "WFChoose", "WoodenFish_1", "WoodenFish_2", "WoodenFish_3", "WoodenFish_4",
        "PerPanul_0", "PerPanul_1", "PerPanul_2", "CurrentIndexPerPanul", "AvailableAssets", "Daily_Assets",
        "TotalAssets", "TotalCost", "MarketValue", "CurrentProfitAndLoss", "stockhis_Price", "stockhis_Cost",
        "stockhis_Decline", "stockhis_NumberOfShares", "stockCar_Price", "stockCar_Cost", "TapName", "TapIcon",
    ];

    // What a strike touches: the merit always, sometimes the balance and the auto-strike time.
    private static readonly string[] StrikeKeys = ["WoodenFishScore", "AvailableAssets", "SustainTime"];

    public static int Run(string[] args)
    {
        var saves = Options.Int(args, "--saves", 10_000);
        var gapMs = Options.Int(args, "--gap-ms", 1);
        var root = Options.Text(args, "--dir") ?? Path.Combine(Path.GetTempPath(), "woodenfish-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            Console.WriteLine($"per-strike save: {saves} saves of 1-3 changed keys among {Keys.Length}, {gapMs} ms apart, in {root}");
            Console.WriteLine();
            Console.WriteLine($"{"",-44} {"p50 ms",8} {"p99 ms",8} {"p99.9 ms",9} {"max ms",8} {">1 ms",6} {"B/save",7}");

            // Warm up: the JIT's optimised code, the disk's first allocations.
            Store(Path.Combine(root, "warm-up"), SqliteStoreOptions.Default, 3000, 0, out _, out _);
            Store(Path.Combine(root, "warm-up-auto"), SqliteStoreOptions.SqliteAutoCheckpoint, 3000, 0, out _, out _);
            Json(Path.Combine(root, "warm-up-json"), 1000, 0);

            var auto = Store(Path.Combine(root, "auto"), SqliteStoreOptions.SqliteAutoCheckpoint, saves, gapMs, out _, out var autoWalMax);
            Print("same, SQLite's checkpoint on the save path", auto);
            var ours = Store(Path.Combine(root, "worker"), SqliteStoreOptions.Default, saves, gapMs, out var checkpoints, out var walMax);
            Print("PreferenceStore (checkpoints on a worker)", ours);
            var json = Json(Path.Combine(root, "json"), saves, gapMs);
            Print("JSON rewrite + fsync + rename", json);

            Console.WriteLine();
            Console.WriteLine($"JSON / PreferenceStore: p50 {json.Times.P50 / ours.Times.P50:F1}x, p99 {json.Times.P99 / ours.Times.P99:F1}x");
            Console.WriteLine($"worker checkpoints: {checkpoints.Runs - checkpoints.Restarts} passive (caught up {checkpoints.CaughtUp} times) + {checkpoints.Restarts} restart, mean {checkpoints.TotalMs / Math.Max(1, checkpoints.Runs):F2} ms, max {checkpoints.MaxMs:F2} ms; largest WAL {walMax / 1024} KB (SQLite's own: {autoWalMax / 1024} KB)");

            var burst = Store(Path.Combine(root, "burst"), SqliteStoreOptions.Default, saves * 2, 0, out var burstCheckpoints, out var burstWal);
            Print($"burst: {saves * 2} saves back to back", burst);
            Console.WriteLine($"burst checkpoints: {burstCheckpoints.Runs - burstCheckpoints.Restarts} passive (caught up {burstCheckpoints.CaughtUp} times) + {burstCheckpoints.Restarts} restart, max {burstCheckpoints.MaxMs:F2} ms; largest WAL {burstWal / 1024} KB (restart above {WalCheckpointer.RestartAboveBytes / 1024} KB)");

            var pass = ours.Times.P99 <= 0.25;
            Console.WriteLine();
            Console.WriteLine($"budget: p99 <= 0.25 ms: {(pass ? "met" : "MISSED")} ({ours.Times.P99:F3} ms)");
            return pass ? 0 : 1;
        }
        finally
        {
            if (Options.Text(args, "--dir") is null)
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    private static Result Store(string dir, SqliteStoreOptions options, int saves, int gapMs, out CheckpointStats checkpoints, out long walMax)
    {
        Directory.CreateDirectory(dir);
        var log = new Log(new ConsoleSink());
        var backend = SqlitePreferenceBackend.Open(dir, log, options);
        var store = new PreferenceStore(backend, log);
        var walPath = Path.Combine(dir, PreferenceStore.FileName + "-wal");
        var random = new Random(42);
        foreach (var key in Keys)
        {
            Write(store, key, random);
        }

        store.Save();
        walMax = 0;
        var times = new double[saves];
        const int warmUp = 500;
        long allocated = 0;
        for (var i = -warmUp; i < saves; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            var changed = random.Next(1, 4);
            for (var k = 0; k < changed; k++)
            {
                Write(store, StrikeKeys[k], random);
            }

            store.Save();
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (i >= 0)
            {
                times[i] = ms;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            var wal = new FileInfo(walPath);
            walMax = Math.Max(walMax, wal.Exists ? wal.Length : 0);
            if (gapMs > 0)
            {
                Thread.Sleep(gapMs);
            }
        }

        checkpoints = backend.Checkpointer?.Stats ?? default;
        store.Dispose();
        return new Result(new Stats(times), allocated / saves);
    }

    private static Result Json(string dir, int saves, int gapMs)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.json");
        var temp = path + ".tmp";
        var random = new Random(42);
        var values = new Dictionary<string, object>();
        foreach (var key in Keys)
        {
            values[key] = random.Next();
        }

        var times = new double[saves];
        const int warmUp = 200;
        long allocated = 0;
        for (var i = -warmUp; i < saves; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            var changed = random.Next(1, 4);
            for (var k = 0; k < changed; k++)
            {
                values[StrikeKeys[k]] = random.Next();
            }

            var bytes = JsonSerializer.SerializeToUtf8Bytes(values);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (i >= 0)
            {
                times[i] = ms;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            if (gapMs > 0)
            {
                Thread.Sleep(gapMs);
            }
        }

        return new Result(new Stats(times), allocated / saves);
    }

    private static void Write(PreferenceStore store, string key, Random random)
    {
        switch (key.Length % 3)
        {
            case 0: store.SetInt(key, random.Next()); break;
            case 1: store.SetFloat(key, (float)random.NextDouble() * 1000f); break;
            default: store.SetString(key, "v" + random.Next()); break;
        }
    }

    private static void Print(string label, Result result)
    {
        var t = result.Times;
        Console.WriteLine($"{label,-44} {t.P50,8:F3} {t.P99,8:F3} {t.P999,9:F3} {t.Max,8:F3} {t.Over(1),6} {result.BytesPerSave,7}");
    }

    private readonly record struct Result(Stats Times, long BytesPerSave);

    private sealed class ConsoleSink : ILogSink
    {
        public void Write(LogLevel level, string message) => Console.Error.WriteLine($"{level}: {message}");
    }
}
