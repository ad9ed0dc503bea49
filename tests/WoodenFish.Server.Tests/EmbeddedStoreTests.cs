/*
 * Checks SqliteStore in process against temporary directories, then the whole server as a child
 * process against directories it cannot use. The in-process tests each make their own directory,
 * fill the store through its async calls and read its counters (WalBytes, Checkpoints, Commits,
 * LargestBatch) or the file modes. The store is declared inside the try, so it is disposed before
 * the finally block deletes its directory. ReadOnlyDirectory supplies the unusable path for the
 * child-process test and undoes its own mount or mode when disposed.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using WoodenFish.Server.Storage;
using WoodenFish.Server.Storage.Sqlite;

namespace WoodenFish.Server.Tests;

/// <summary>The embedded store's files: a WAL that stays small under a burst, owner-only modes, and data directories it cannot use.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class EmbeddedStoreTests
{
    /// <summary>
    /// Creations and submissions carry this fixed instant, so these tests do not hang on the
    /// machine's clock.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task A_burst_of_writes_keeps_the_WAL_under_its_bound()
    {
        var dir = Directory.CreateTempSubdirectory("wfs-wal-").FullName;
        try
        {
            var boards = TestServices.FreshBoards();
            using var store = new SqliteStore(dir, boards);
            var accounts = new List<string>();
            for (var i = 0; i < 256; i++)
            {
                accounts.Add((await store.CreateAccountAsync("w" + i, RandomNumberGenerator.GetBytes(32), T0, T0.AddDays(1), default)).Id);
            }

            long largest = 0;
            using var stop = new CancellationTokenSource();
            var sampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // WalBytes can be null, which counts as zero here.
                    largest = Math.Max(largest, store.WalBytes ?? 0);
                    await Task.Delay(1);
                }
            });

            // 64 writers, 40,000 submissions: the old store's WAL grew about 3.4 KB a write (130 MB here).
            var writers = Enumerable.Range(0, 64).Select(w => Task.Run(async () =>
            {
                for (var k = 0; k < 625; k++)
                {
                    // Writer w walks 625 consecutive accounts, wrapping at 256: writer 1 starts at
                    // 625 % 256 = 113. On boards[0], where k is even, even writers reach the even
                    // accounts and odd writers the odd ones, so together they put all 256 on that
                    // board.
                    var who = accounts[((w * 625) + k) % accounts.Count];
                    // The score (k * 64) + w differs for each of the 40,000 submissions, from 0 to
                    // 624 * 64 + 63 = 39,999, and rises with k within a writer.
                    await store.SubmitAsync(boards[k % 2], who, (k * 64) + w, T0, _ => long.MaxValue, default);
                    largest = Math.Max(largest, store.WalBytes ?? 0);
                }
            }));
            await Task.WhenAll(writers);
            // The sampler is stopped and awaited only after the last writer is done, so nothing
            // still changes the maximum when it is asserted.
            stop.Cancel();
            await sampler;

            Assert.True(largest <= SqliteStore.WalSizeLimitBytes, $"the WAL reached {largest:N0} bytes");
            // Without this, a load too light to need a checkpoint would pass the size check and
            // prove nothing.
            Assert.True(store.Checkpoints > 1, "the writer never checkpointed");
            Assert.Equal(256, (await store.RankSizesAsync(default))[boards[0]]);
        }
        finally
        {
            TestServices.DeleteDirectory(dir);
        }
    }

    [Fact]
    public async Task Every_write_waiting_shares_one_commit_however_many_there_are()
    {
        var dir = Directory.CreateTempSubdirectory("wfs-batch-").FullName;
        try
        {
            var boards = TestServices.FreshBoards();
            using var store = new SqliteStore(dir, boards);
            var a = await store.CreateAccountAsync("批", RandomNumberGenerator.GetBytes(32), T0, T0.AddDays(1), default);
            // Read after the account is made, so that its commit is not counted with those of the
            // submissions.
            var commits = store.Commits;

            // Another connection holds the write lock, so the writer waits while 3,000 submissions queue behind it.
            using (var holder = new SqliteConnection($"Data Source={Path.Combine(dir, SqliteStore.FileName)};Pooling=False"))
            {
                holder.Open();
                // A transaction that is not deferred takes SQLite's write lock at once; a deferred
                // one would hold nothing until its first write, and the store's writer would not
                // have to wait.
                using var hold = holder.BeginTransaction(deferred: false);
                // ToList starts all the submissions now, since Select alone is lazy. The scores
                // rise from 1 to 3000, so the last one is the best and is what the entry must show
                // at the end.
                var submissions = Enumerable.Range(1, 3000).Select(k => store.SubmitAsync(boards[0], a.Id, k, T0, _ => long.MaxValue, default)).ToList();
                await Task.Delay(300);
                Assert.All(submissions, s => Assert.False(s.IsCompleted)); // nothing acknowledged before its commit
                hold.Commit();
                var results = await Task.WhenAll(submissions);
                Assert.All(results, r => Assert.True(r.Accepted));
            }

            // The writer may take its first batch while the last submissions are still being queued
            // (a loaded machine), so three commits at most, and never a fixed batch size.
            Assert.InRange(store.Commits - commits, 1, 3);
            // Follows from the bound above: 3,000 submissions in at most three commits put at
            // least 1,000 in one of them.
            Assert.True(store.LargestBatch >= 1000, $"largest batch {store.LargestBatch}");
            Assert.Equal(3000, (await store.GetEntryAsync(boards[0], a.Id, default))!.Score);
        }
        finally
        {
            TestServices.DeleteDirectory(dir);
        }
    }

    [SkippableFact]
    public async Task The_data_directory_is_700_and_its_files_600_even_when_an_earlier_program_made_them_644()
    {
        Skip.If(OperatingSystem.IsWindows());
        var dir = Directory.CreateTempSubdirectory("wfs-modes-").FullName;
        try
        {
            // As the earlier program left it: a database and lock readable by everyone.
            File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
            using (var db = new SqliteConnection($"Data Source={Path.Combine(dir, SqliteStore.FileName)};Pooling=False"))
            {
                // Opening is enough to create the database file, which the loop below then makes
                // readable by everyone.
                db.Open();
            }

            File.WriteAllText(Path.Combine(dir, SqliteStore.LockFileName), string.Empty);
            foreach (var f in Directory.GetFiles(dir))
            {
                File.SetUnixFileMode(f, (UnixFileMode)0b110_100_100);
            }

            var boards = TestServices.FreshBoards();
            using (var store = new SqliteStore(dir, boards))
            {
                var a = await store.CreateAccountAsync("模", RandomNumberGenerator.GetBytes(32), T0, T0.AddDays(1), default);
                await store.SubmitAsync(boards[0], a.Id, 5, T0, _ => long.MaxValue, default);
                await store.BackupAsync();
                // Checked while the store is still open, because SQLite normally removes the WAL
                // when the last connection closes, and its mode would then go untested.
                Assert.True(File.Exists(Path.Combine(dir, SqliteStore.FileName + "-wal")));
                AssertOwnerOnly(dir);
            }

            // Neither level exists yet, so the store has to make the path itself; the check covers
            // the innermost directory.
            var fresh = Path.Combine(dir, "fresh", "nested");
            using (new SqliteStore(fresh, boards))
            {
                AssertOwnerOnly(fresh);
            }
        }
        finally
        {
            TestServices.DeleteDirectory(dir);
        }

        // Modes are compared for equality, so a missing owner bit fails just as an extra group bit
        // does. Files are checked at every depth, directories only for dir and its immediate
        // children. NotEmpty keeps the last check from passing on no files.
        static void AssertOwnerOnly(string dir)
        {
            Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(dir));
            foreach (var sub in Directory.GetDirectories(dir))
            {
                Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(sub));
            }

            var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories);
            Assert.NotEmpty(files);
            Assert.All(files, f => Assert.True(File.GetUnixFileMode(f) == (UnixFileMode)0b110_000_000, $"{f}: {File.GetUnixFileMode(f)}"));
        }
    }

    [SkippableTheory]
    [InlineData("a data directory that cannot be made", "missing/inside", "cannot make the data directory")]
    [InlineData("a data directory that cannot be written", "", "is not writable")]
    [Trait("Category", "Slow")]
    public async Task A_data_directory_it_cannot_use_stops_the_service_with_one_line_and_exit_2(string what, string below, string says)
    {
        using var readOnly = ReadOnlyDirectory.Make();
        // An empty below means the read-only directory itself; otherwise the path lies under it
        // and would have to be created there, which fails.
        var dir = below.Length == 0 ? readOnly.Path : Path.Combine(readOnly.Path, below);
        var (code, _, stderr) = await ServerChild.RunToEndAsync([$"--Server:DataDirectory={dir}", "--Server:Listen=http://127.0.0.1:0", "--Server:AllowPlainHttpOnLoopback=true"]);
        Assert.True(code == 2, $"{what}: exit {code}\n{stderr}");
        // Dropping empty entries lets the line end with a newline and still count as one.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(says, line);
        Assert.Contains(dir, line);
        // This is how a .NET stack trace line begins, so an unhandled exception dump would be
        // caught here.
        Assert.DoesNotContain("   at ", stderr);
    }

    /// <summary>
    /// A directory nobody can write: a read-only bind mount when this runs as root (root writes
    /// through modes), else a directory of mode 500.
    /// </summary>
    private sealed class ReadOnlyDirectory : IDisposable
    {
        /// <summary>
        /// Parent of both source and target, so deleting it clears up everything Make created.
        /// </summary>
        private readonly string _root;
        private readonly bool _mounted;

        private ReadOnlyDirectory(string root, string path, bool mounted)
        {
            _root = root;
            Path = path;
            _mounted = mounted;
        }

        public string Path { get; }

        public static ReadOnlyDirectory Make()
        {
            Skip.If(OperatingSystem.IsWindows(), "modes and mounts are a Unix matter");
            var root = Directory.CreateTempSubdirectory("wfs-ro-").FullName;
            var source = Directory.CreateDirectory(System.IO.Path.Combine(root, "source")).FullName;
            var target = Directory.CreateDirectory(System.IO.Path.Combine(root, "target")).FullName;
            if (Environment.UserName != "root")
            {
                // Read and execute without write: the directory can be listed and entered, but
                // nothing can be created in it.
                File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return new ReadOnlyDirectory(root, target, false);
            }

            var mounted = Run("mount", "--bind", "-o", "ro", source, target) == 0;
            // An exit code of 0 is believed only if the kernel also lists the target as mounted.
            // Where that list does not exist, the exit code decides alone.
            if (mounted && File.Exists("/proc/self/mounts") && !File.ReadAllText("/proc/self/mounts").Contains(target))
            {
                mounted = false;
            }

            TestServices.Require(!mounted, "running as root without the right to mount: no directory here is read-only to root");
            return new ReadOnlyDirectory(root, target, true);
        }

        public void Dispose()
        {
            // The mount has to go before the delete, since a directory that is still a mount point
            // cannot be removed. The other case gives the owner back the write bit.
            if (_mounted)
            {
                Run("umount", Path);
            }
            else
            {
                File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            TestServices.DeleteDirectory(_root);
        }

        /// <summary>
        /// Returns the program's exit code, or -1 when it cannot be started, for instance because
        /// it is not installed. Make treats anything but 0 as not mounted.
        /// </summary>
        private static int Run(string program, params string[] args)
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            try
            {
                using var p = Process.Start(start)!;
                p.WaitForExit(10_000);
                return p.ExitCode;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return -1;
            }
        }
    }
}
