/*
 * Times saves one by one through the ISaver interface and checks afterwards that the data really
 * reached the files. Run warms up on throwaway savers, gives three others to Measure, which
 * alternates between them and returns one Result each, then repeats with a single saver without
 * pauses. The checkpoint and WAL figures are printed before Problem is called, because Problem
 * closes a StoreSaver's store and reopens its file. Run returns 0 only when no saver reports a
 * problem and the first one's p99 is within 0.25 ms.
 */
using System.Diagnostics;
using System.Text.Json;
using WoodenFish.Engine;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Bench;

/// <summary>
/// The per-strike save: one to three of ~30 keys change, then the store saves. Three savers run
/// interleaved in blocks of 250 saves, so a noisy machine hurts them alike (blocks, not single
/// saves, so the baseline's fsyncs do not land in the middle of the others): the PreferenceStore,
/// the same with SQLite's own checkpoints on the save path, and a naive save (every key as JSON to
/// a temp file, fsync, rename). Then a burst of saves back to back, which no game makes, to show
/// the log stays bounded.
/// Options: --saves N per saver (default 10000); --gap-ms N between two saves (default 1: forty
/// times the rate of 20 taps a second plus auto-strike); --dir DIR (default a temp folder: put it
/// on the disk you care about).
/// </summary>
internal static class StoreBench
{
    /// <summary>
    /// The length of a key modulo 3 fixes the type StoreSaver gives it, so renaming one can change
    /// what is stored. Keys touched by a save must be in this list, since the closing check reads
    /// back just these.
    /// </summary>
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
            Console.WriteLine($"per-strike save: {saves} saves per saver of 1-3 changed keys among {Keys.Length}, savers interleaved in blocks, {gapMs} ms between saves, in {root}");

            // Warm up: the JIT's optimised code, the disk's first allocations.
            using (var warm = new StoreSaver(Path.Combine(root, "warm-up"), SqliteStoreOptions.Default))
            using (var warmJson = new JsonSaver(Path.Combine(root, "warm-up-json")))
            {
                // The results are thrown away, and the folders are separate, so the measured
                // stores do not inherit this data.
                Measure([warm, warmJson], 2000, 0);
            }

            using var ours = new StoreSaver(Path.Combine(root, "worker"), SqliteStoreOptions.Default);
            using var auto = new StoreSaver(Path.Combine(root, "auto"), SqliteStoreOptions.SqliteAutoCheckpoint);
            using var json = new JsonSaver(Path.Combine(root, "json"));
            var results = Measure([ours, auto, json], saves, gapMs);

            Console.WriteLine();
            Header();
            Print("PreferenceStore (checkpoints on a worker)", results[0]);
            Print("same, SQLite's checkpoint on the save path", results[1]);
            Print("JSON rewrite + fsync + rename", results[2]);
            Console.WriteLine();
            Console.WriteLine($"JSON / PreferenceStore: p50 {results[2].Times.P50 / results[0].Times.P50:F1}x, p99 {results[2].Times.P99 / results[0].Times.P99:F1}x");
            var c = ours.Checkpoints;
            Console.WriteLine($"worker checkpoints: {c.Runs - c.Restarts} passive (caught up {c.CaughtUp} times), {c.Restarts} restart; mean {c.TotalMs / Math.Max(1, c.Runs):F2} ms, max {c.MaxMs:F2} ms");
            Console.WriteLine($"largest WAL: {ours.WalMax / 1024} KB (with SQLite's own checkpoints: {auto.WalMax / 1024} KB)");

            using var burst = new StoreSaver(Path.Combine(root, "burst"), SqliteStoreOptions.Default);
            // One saver and no gap mean that Measure does not sleep at all, so the checkpoint
            // worker gets no pause between saves.
            var burstResult = Measure([burst], saves * 2, 0)[0];
            Console.WriteLine();
            Header();
            Print($"burst: {saves * 2} saves back to back", burstResult);
            var b = burst.Checkpoints;
            Console.WriteLine($"burst checkpoints: {b.Runs - b.Restarts} passive (caught up {b.CaughtUp} times), {b.Restarts} restart; max {b.MaxMs:F2} ms; largest WAL {burst.WalMax / 1024} KB (a restart past {WalCheckpointer.RestartAboveBytes / 1024} KB)");

            // A save that wrote nothing is fast: every saver must have written each save, and the
            // file must hold its last values when opened again.
            var notRun = new List<string>();
            // Each saver is asked, so several failures are reported together. The burst saver made
            // twice the saves and must account for all of them.
            foreach (var (saver, expected) in new (ISaver, int)[] { (ours, saves), (auto, saves), (json, saves), (burst, saves * 2) })
            {
                if (saver.Problem(expected) is { } problem)
                {
                    notRun.Add(problem);
                }
            }

            var pass = notRun.Count == 0 && results[0].Times.P99 <= 0.25;
            Console.WriteLine();
            if (notRun.Count > 0)
            {
                Console.WriteLine($"the saves did not all happen, so the figures are void: {string.Join("; ", notRun)}");
            }

            Console.WriteLine($"budget p99 <= 0.25 ms: {(pass ? "met" : "MISSED")} ({results[0].Times.P99:F3} ms)");
            return pass ? 0 : 1;
        }
        finally
        {
            // The savers are declared inside the try, so they are disposed before this runs. A
            // folder named with --dir is left in place with its files.
            if (Options.Text(args, "--dir") is null)
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    private static Result[] Measure(ISaver[] savers, int saves, int gapMs)
    {
        const int block = 250;
        // The seed makes the draws repeatable, but the savers take turns on this one generator, so
        // they get the same mix of changes, not the same sequence.
        var random = new Random(42);
        var times = savers.Select(_ => new double[saves]).ToArray();
        var allocated = new long[savers.Length];
        for (var first = 0; first < saves; first += block)
        {
            for (var s = 0; s < savers.Length; s++)
            {
                if (savers.Length > 1)
                {
                    Thread.Sleep(50); // let the previous saver's writes settle
                }

                for (var i = first; i < Math.Min(saves, first + block); i++)
                {
                    // The upper bound is exclusive: 1, 2 or 3, which must not exceed the length of
                    // StrikeKeys.
                    var changed = random.Next(1, 4);
                    // The allocation count is read outside the two time stamps, so its cost is not
                    // timed. It covers this thread alone, so what a checkpoint worker allocates is
                    // left out. Drawing and building the new values happens inside Save and is
                    // part of both figures.
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var started = Stopwatch.GetTimestamp();
                    savers[s].Save(changed, random);
                    times[s][i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    allocated[s] += GC.GetAllocatedBytesForCurrentThread() - before;
                    savers[s].Sample();
                    if (gapMs > 0)
                    {
                        Thread.Sleep(gapMs);
                    }
                }
            }
        }

        // Needs at least one save, since the bytes are divided by saves. That is a whole-number
        // division, so a fraction of a byte is dropped.
        return savers.Select((_, s) => new Result(new Stats(times[s]), allocated[s] / saves)).ToArray();
    }

    private static void Header() =>
        Console.WriteLine($"{"",-44} {"p50 ms",8} {"p99 ms",8} {"p99.9 ms",9} {"max ms",8} {">1 ms",6} {"B/save",7}");

    private static void Print(string label, Result result)
    {
        var t = result.Times;
        Console.WriteLine($"{label,-44} {t.P50,8:F3} {t.P99,8:F3} {t.P999,9:F3} {t.Max,8:F3} {t.Over(1),6} {result.BytesPerSave,7}");
    }

    private readonly record struct Result(Stats Times, long BytesPerSave);

    private interface ISaver : IDisposable
    {
        /// <summary>Changes <paramref name="changed"/> keys, then saves: the timed part.</summary>
        void Save(int changed, Random random);

        /// <summary>Untimed bookkeeping after a save.</summary>
        void Sample();

        /// <summary>
        /// After the run: why its figures would be void (fewer than <paramref name="saves"/> writes
        /// made, a save failed, the file does not hold the last values), or null. Closes the saver.
        /// </summary>
        string? Problem(int saves);
    }

    /// <summary>
    /// Runs the real store with a counter between it and SQLite, so saves asked for can be compared
    /// with commits made. The direct reference to the backend is kept for its checkpoint figures.
    /// </summary>
    private sealed class StoreSaver : ISaver
    {
        private readonly SqlitePreferenceBackend _backend;
        private readonly CountingBackend _counted;
        private readonly PreferenceStore _store;
        private readonly string _walPath;
        private readonly string _dir;
        private readonly SqliteStoreOptions _options;
        private readonly Log _log;
        private long _saves;

        public StoreSaver(string dir, SqliteStoreOptions options)
        {
            Directory.CreateDirectory(dir);
            _dir = dir;
            _options = options;
            _log = new Log(new ConsoleSink());
            _backend = SqlitePreferenceBackend.Open(dir, _log, options);
            _counted = new CountingBackend(_backend);
            _store = new PreferenceStore(_counted, _log);
            // SQLite keeps its write-ahead log beside the database, under the same name with -wal
            // added.
            _walPath = Path.Combine(dir, PreferenceStore.FileName + "-wal");
            var random = new Random(7);
            foreach (var key in Keys)
            {
                Write(_store, key, random);
            }

            // Puts the keys in the file before any timing, so the measured saves change existing
            // entries rather than add them.
            _store.Save();
        }

        public long WalMax { get; private set; }

        public CheckpointStats Checkpoints => _backend.Checkpointer?.Stats ?? default;

        public void Save(int changed, Random random)
        {
            for (var k = 0; k < changed; k++)
            {
                // Takes the first keys of the list, so the order there decides how often each
                // changes: with 1 to 3 drawn evenly, the first changes in every save, the second
                // in about two thirds, the third in about one third.
                Write(_store, StrikeKeys[k], random);
            }

            _store.Save();
            _saves++;
        }

        public void Sample()
        {
            // A new FileInfo each time, because an instance caches the length it first read. A log
            // that does not exist yet counts as 0.
            var wal = new FileInfo(_walPath);
            WalMax = Math.Max(WalMax, wal.Exists ? wal.Length : 0);
        }

        public string? Problem(int saves)
        {
            // the constructor's save of every key is one commit too
            var commits = _counted.Commits - 1;
            var name = Path.GetFileName(_dir);
            // Commits may fall short of saves by 1 %: for 10000 saves, 9900 commits pass and 9899
            // do not.
            if (_saves < saves || commits < _saves * 0.99 || _store.LastSaveFailed)
            {
                return $"{name}: {commits} commits for {_saves} of {saves} saves{(_store.LastSaveFailed ? ", the last save failed: " + _store.SaveFailureDetail : "")}";
            }

            // ToArray reads the values now, while the store is open; left lazy, the query would
            // run after Dispose.
            var values = Keys.Select(k => (k, Value: Read(_store, k))).ToArray();
            _store.Dispose();
            using var again = SqlitePreferenceBackend.Open(_dir, _log, _options);
            var stored = again.LoadAll().ToDictionary(p => p.Key, p => p.Value);
            var lost = values.Where(v => !stored.TryGetValue(v.k, out var s) || s.Kind != v.Value.Kind || s.Bits != v.Value.Bits || s.Text != v.Value.Text).Select(v => v.k).ToArray();
            return lost.Length == 0 ? null : $"{name}: opened again, {lost.Length} of {Keys.Length} keys do not hold their last value ({string.Join(", ", lost.Take(3))})";
        }

        /// <summary>
        /// After a completed Problem this is the second call on the same store, so
        /// PreferenceStore.Dispose has to tolerate that.
        /// </summary>
        public void Dispose() => _store.Dispose();

        /// <summary>
        /// Must pick the type by the same rule as Write: WoodenFishScore has 15 letters, remainder
        /// 0, an int; SEMusic has 7, remainder 1, a float; SustainTime has 11, remainder 2, a
        /// string.
        /// </summary>
        private static PrefValue Read(PreferenceStore store, string key) => (key.Length % 3) switch
        {
            0 => PrefValue.FromInt(store.GetInt(key)),
            1 => PrefValue.FromFloat(store.GetFloat(key)),
            _ => PrefValue.FromString(store.GetString(key)),
        };

        private static void Write(PreferenceStore store, string key, Random random)
        {
            switch (key.Length % 3)
            {
                case 0: store.SetInt(key, random.Next()); break;
                case 1: store.SetFloat(key, (float)random.NextDouble() * 1000f); break;
                default: store.SetString(key, "v" + random.Next()); break;
            }
        }
    }

    private sealed class JsonSaver : ISaver
    {
        private readonly string _path;
        private readonly string _temp;
        private readonly Dictionary<string, object> _values = new();
        private long _saves;

        public JsonSaver(string dir)
        {
            Directory.CreateDirectory(dir);
            _path = Path.Combine(dir, "prefs.json");
            // In the same folder as the target, so the move stays on one file system and is a
            // rename, not a copy.
            _temp = _path + ".tmp";
            var random = new Random(7);
            foreach (var key in Keys)
            {
                _values[key] = random.Next();
            }
        }

        public void Save(int changed, Random random)
        {
            for (var k = 0; k < changed; k++)
            {
                _values[StrikeKeys[k]] = random.Next();
            }

            // Serializes all the keys whatever changed, so the cost follows the size of the whole
            // set.
            var bytes = JsonSerializer.SerializeToUtf8Bytes(_values);
            using (var file = new FileStream(_temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                // Comes before the move, so the content has been flushed to disk by the time it
                // takes the real name.
                file.Flush(flushToDisk: true);
            }

            // Replaces the old file in one step; the stream is closed by then, and a failure in
            // any step throws before the save is counted.
            File.Move(_temp, _path, overwrite: true);
            _saves++;
        }

        public void Sample()
        {
        }

        public string? Problem(int saves)
        {
            if (_saves < saves)
            {
                return $"JSON: {_saves} of {saves} saves";
            }

            // The file is missing when no save was made, and then each key counts as lost.
            var stored = File.Exists(_path) ? JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllBytes(_path)) : null;
            var lost = _values.Keys.Where(k => stored is null || !stored.TryGetValue(k, out var v) || v.GetInt32() != (int)_values[k]).ToArray();
            return lost.Length == 0 ? null : $"JSON: read again, {lost.Length} of {_values.Count} keys do not hold their last value";
        }

        public void Dispose()
        {
        }
    }

    /// <summary>Counts the commits that reached the file (a commit that throws is not counted).</summary>
    private sealed class CountingBackend(IPreferenceBackend inner) : IPreferenceBackend
    {
        public long Commits { get; private set; }

        public IEnumerable<KeyValuePair<string, PrefValue>> LoadAll() => inner.LoadAll();

        public void Commit(IReadOnlyDictionary<string, PrefValue> changes)
        {
            inner.Commit(changes);
            Commits++;
        }

        public void ReplaceAll(IReadOnlyCollection<KeyValuePair<string, PrefValue>> values) => inner.ReplaceAll(values);

        public void Dispose() => inner.Dispose();
    }

    /// <summary>
    /// Writes to standard error, so the store's messages stay out of the results on standard
    /// output.
    /// </summary>
    private sealed class ConsoleSink : ILogSink
    {
        public void Write(LogLevel level, string message) => Console.Error.WriteLine($"{level}: {message}");
    }
}
