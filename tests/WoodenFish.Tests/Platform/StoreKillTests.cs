/*
 * Drives a small store program through its stdin and stdout, ends it by a kill or a normal quit,
 * and reopens its data directory to see what was kept. StoreChild wraps the process: Start waits
 * for "ready", Send writes commands, and NextLine takes the answers in order from a queue that the
 * process's output callback fills. The child must be gone before a test opens the same directory
 * itself, because the directory lock admits one holder at a time. Each TempDirectory is declared
 * first and so is disposed last.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Tests.Platform;

/// <summary>
/// The store in a real child process, killed with SIGKILL. Acknowledgements arrive through a
/// pipe, so the child may have done more than the test has seen: assertions are "at least the
/// last acknowledged commit", never "exactly".
/// </summary>
public class StoreKillTests
{
    /// <summary>
    /// The kill comes after the first save, early in the script, or well into it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(23)]
    [InlineData(70)]
    public void KilledRightAfterASaveKeepsEverySaveWhole(int killAfterSave)
    {
        using var dir = new TempDirectory();
        using (var child = StoreChild.Start(dir.Path))
        {
            // Queue every round at once so the kill lands while later saves are under way.
            var script = new List<string>();
            for (var i = 1; i <= 100; i++)
            {
                // The three values of a round all derive from i, so a store mixing two rounds can
                // be told from a whole one.
                script.Add($"int Round {i}");
                // The float travels as the integer of its bits, so no decimal text can round it on
                // the way.
                script.Add($"float Half {BitConverter.SingleToInt32Bits(i / 2f)}");
                script.Add($"string Name round-{i}");
                script.Add("save");
            }

            child.Send(script);
            // Only "saved" is counted; the "ok" answers to the writes are read and passed over.
            // For 23 saves that is 92 lines, four a round.
            for (var seen = 0; seen < killAfterSave;)
            {
                seen += child.NextLine() == "saved" ? 1 : 0;
            }

            child.Kill();
        }

        using var reopened = new OpenedStore(dir.Path);
        var round = reopened.Store.GetInt("Round");
        // The child may have saved more rounds than were read here, but not more than the script's
        // 100.
        Assert.InRange(round, killAfterSave, 100);
        // Half and Name must belong to the round found: with Round 37 they are 18.5 and
        // "round-37".
        Assert.Equal(round / 2f, reopened.Store.GetFloat("Half"));
        Assert.Equal($"round-{round}", reopened.Store.GetString("Name"));
    }

    [Fact]
    public void UnsavedWritesDieWithAKilledProcessButSurviveANormalEnd()
    {
        using var dir = new TempDirectory();
        // Score overwrites the saved 1, while the other keys are new, so both a lost update and a
        // lost insert are seen. 1056964608 is the bit pattern of 0.5f.
        string[] unsaved = ["int Score 2", "string TapName 未知", "float BGMusic 1056964608", "int Extra 5"];

        using (var child = StoreChild.Start(dir.Path))
        {
            child.Run("int Score 1", "save");
            // Run waits for each "ok", so the child has taken the writes before it is killed; they
            // are lost for want of a save, not because they were never read.
            child.Run(unsaved);
            child.Kill();
        }

        using (var afterKill = new OpenedStore(dir.Path))
        {
            Assert.Equal(1, afterKill.Store.GetInt("Score"));
            Assert.False(afterKill.Store.HasKey("TapName"));
            Assert.False(afterKill.Store.HasKey("BGMusic"));
            Assert.False(afterKill.Store.HasKey("Extra"));
        }

        using (var child = StoreChild.Start(dir.Path))
        {
            // The same commands, again without "save": only the normal end can have stored them.
            child.Run(unsaved);
            Assert.Equal(0, child.Quit());
        }

        using var afterQuit = new OpenedStore(dir.Path);
        Assert.Equal(2, afterQuit.Store.GetInt("Score"));
        Assert.Equal("未知", afterQuit.Store.GetString("TapName"));
        Assert.Equal(0.5f, afterQuit.Store.GetFloat("BGMusic"));
        Assert.Equal(5, afterQuit.Store.GetInt("Extra"));
    }

    [Fact]
    public void SecondProcessOnTheSameDataDirectoryIsRefused()
    {
        using var dir = new TempDirectory();
        using (var first = StoreChild.Start(dir.Path))
        {
            // The test process itself is the first rival for the lock; the second child started
            // below is another.
            Assert.False(DataDirectoryLock.TryAcquire(dir.Path, out _, out var why));
            Assert.Contains("already running", why);

            var (exitCode, stderr) = StoreChild.RunRefused(dir.Path);
            Assert.Equal(3, exitCode);
            Assert.Contains("already running", stderr);

            first.Kill();
        }

        // The OS let go of the lock with the killed process.
        Assert.True(DataDirectoryLock.TryAcquire(dir.Path, out var held, out var message), message);
        held.Dispose();
    }

    private sealed class StoreChild : IDisposable
    {
        /// <summary>
        /// Bounds each wait for an answer or a normal exit, so a silent child fails the test
        /// instead of hanging it.
        /// </summary>
        private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
        private readonly Process _process;
        /// <summary>
        /// Filled by the output callback on another thread and emptied by NextLine on the test's
        /// thread.
        /// </summary>
        private readonly BlockingCollection<string> _lines = new();
        private readonly ConcurrentQueue<string> _stderr = new();

        private StoreChild(Process process)
        {
            _process = process;
            _process.OutputDataReceived += (_, e) =>
            {
                // A null Data marks the end of the stream and is no line.
                if (e.Data is not null)
                {
                    _lines.Add(e.Data);
                }
            };
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    _stderr.Enqueue(e.Data);
                }
            };
            // Reading begins only after the handlers are attached, so no early line, "ready" among
            // them, is missed.
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public static StoreChild Start(string dataDir)
        {
            var child = new StoreChild(Launch(dataDir));
            Assert.Equal("ready", child.NextLine());
            return child;
        }

        /// <summary>
        /// Works on the bare process, since a refused child never says "ready" and Start would fail
        /// on it.
        /// </summary>
        public static (int ExitCode, string Stderr) RunRefused(string dataDir)
        {
            using var process = Launch(dataDir);
            // Started before the wait, so the child cannot block on a full stderr pipe while the
            // test waits for it to exit.
            var stderr = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(Patience), "refused child did not exit");
            return (process.ExitCode, stderr.Result);
        }

        public void Send(IEnumerable<string> lines)
        {
            foreach (var line in lines)
            {
                _process.StandardInput.WriteLine(line);
            }

            // One flush after the whole batch; answers are not awaited here, which lets a kill
            // land among queued commands.
            _process.StandardInput.Flush();
        }

        /// <summary>Sends the commands and waits for each one's answer.</summary>
        public void Run(params string[] lines)
        {
            Send(lines);
            foreach (var line in lines)
            {
                Assert.Equal(line == "save" ? "saved" : "ok", NextLine());
            }
        }

        public string NextLine()
        {
            if (_lines.TryTake(out var line, Patience))
            {
                return line;
            }

            throw new TimeoutException("the store child said nothing; stderr: " + string.Join("\n", _stderr));
        }

        /// <summary>SIGKILL on Linux and macOS: no handler runs, nothing is flushed.</summary>
        public void Kill()
        {
            _process.Kill();
            // Kill returns before the process is gone; this wait is what lets the caller reopen
            // the store or take the lock next.
            _process.WaitForExit();
        }

        public int Quit()
        {
            Send(["quit"]);
            Assert.True(_process.WaitForExit(Patience), "child did not quit");
            return _process.ExitCode;
        }

        public void Dispose()
        {
            // A test that fails midway leaves its child running, and it would go on holding the
            // data directory.
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit();
            }

            _process.Dispose();
        }

        private static Process Launch(string dataDir)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(ChildDll);
            info.ArgumentList.Add(dataDir);
            return Process.Start(info) ?? throw new InvalidOperationException("could not start the store child");
        }

        private static string ChildDll
        {
            get
            {
                // The build records the child's path in the test assembly's metadata; Single
                // throws unless exactly one such entry exists.
                var path = typeof(StoreKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                    .Single(a => a.Key == "StoreChildDll").Value!;
                Assert.True(File.Exists(path), $"build the solution first: {path} is missing");
                return Path.GetFullPath(path);
            }
        }
    }
}
