/*
 * Runs the store in a child process and ends it abruptly or normally, then opens the same
 * directory in the test process to see what lasted. StoreChild wraps the child: commands go in as
 * lines, and each write or save is answered by one line in the order sent. Start returns after the
 * child reports "ready", so by then it holds the directory. The child has to be gone before
 * OpenedStore can take that directory over.
 */
using WoodenFish.Platform.Storage;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests;

/// <summary>
/// The store in a real child process, killed with SIGKILL. Acknowledgements arrive through a
/// pipe, so the child may have done more than the test has seen: assertions are "at least the
/// last acknowledged commit", never "exactly".
/// </summary>
[Trait("Category", "Slow")]
public class StoreKillTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(23)]
    [InlineData(70)]
    public void Killed_right_after_a_save_keeps_every_save_whole(int killAfterSave)
    {
        using var dir = new TempDirectory();
        using (var child = StoreChild.Start(dir.Path))
        {
            // Queue every round at once so the kill lands while later saves are under way.
            var script = new List<string>();
            // All three values of a round derive from i, so a save torn between two rounds would
            // show as a mismatch. The float travels as the integer of its bits: round 1 sends 0.5
            // as 1056964608.
            for (var i = 1; i <= 100; i++)
            {
                script.Add($"int Round {i}");
                script.Add($"float Half {BitConverter.SingleToInt32Bits(i / 2f)}");
                script.Add($"string Name round-{i}");
                script.Add("save");
            }

            child.Send(script);
            // Answers to the writes are read and skipped. With four answers a round, waiting for
            // save 23 means reading 92 lines.
            for (var seen = 0; seen < killAfterSave;)
            {
                seen += child.NextLine() == "saved" ? 1 : 0;
            }

            child.Kill();
        }

        using var reopened = new OpenedStore(dir.Path);
        var round = reopened.Store.GetInt("Round");
        // Later saves may have landed before the kill, so any round from the last one seen up to
        // 100 is valid; Half and Name must then belong to that same round.
        Assert.InRange(round, killAfterSave, 100);
        Assert.Equal(round / 2f, reopened.Store.GetFloat("Half"));
        Assert.Equal($"round-{round}", reopened.Store.GetString("Name"));
    }

    [Fact]
    public void Unsaved_writes_die_with_a_killed_process_but_survive_a_normal_end()
    {
        using var dir = new TempDirectory();
        // The float is again given by its bits, here those of 0.5.
        string[] unsaved = ["int Score 2", "string TapName 未知", "float BGMusic 1056964608", "int Extra 5"];

        using (var child = StoreChild.Start(dir.Path))
        {
            child.Run("int Score 1", "save");
            // Run waits for each answer, so the child has taken these writes before it is killed.
            // Their absence afterwards then comes from the missing save, not from lines left in
            // the pipe.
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
            // The same writes, again without a save: this time the normal exit has to store them.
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
    public void Second_process_on_the_same_data_directory_is_refused()
    {
        using var dir = new TempDirectory();
        using (var first = StoreChild.Start(dir.Path))
        {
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

    /// <summary>tests/WoodenFish.StoreChild: opens the store, runs write and save commands from stdin, answers each.</summary>
    private sealed class StoreChild : IDisposable
    {
        private readonly ChildProcess _child;

        private StoreChild(ChildProcess child) => _child = child;

        private static string Dll => ChildProcess.DllFromMetadata("StoreChildDll");

        /// <summary>
        /// Reading "ready" here also keeps that line out of the answers which callers count later.
        /// </summary>
        public static StoreChild Start(string dataDir)
        {
            var child = new StoreChild(ChildProcess.Start(Dll, dataDir));
            Assert.Equal("ready", child.NextLine());
            return child;
        }

        /// <summary>
        /// Starts the process directly, since Start would insist on a "ready" line. Waiting for the
        /// exit comes first because the exit code exists only afterwards.
        /// </summary>
        public static (int ExitCode, string Stderr) RunRefused(string dataDir)
        {
            using var child = ChildProcess.Start(Dll, dataDir);
            Assert.True(child.WaitForExit(ChildProcess.Patience), "refused child did not exit");
            return (child.ExitCode, child.Stderr);
        }

        /// <summary>
        /// Doesn't wait for answers. The caller has to read them with NextLine, or a later Run
        /// would take them for its own.
        /// </summary>
        public void Send(IEnumerable<string> lines) => _child.Send(lines);

        /// <summary>Sends the commands and waits for each one's answer.</summary>
        public void Run(params string[] lines)
        {
            Send(lines);
            foreach (var line in lines)
            {
                Assert.Equal(line == "save" ? "saved" : "ok", NextLine());
            }
        }

        public string NextLine() => _child.NextLine();

        public void Kill() => _child.Kill();

        /// <summary>
        /// Expects no answer to "quit"; the exit itself is the reply, and a child still running
        /// after the allowed wait fails the test.
        /// </summary>
        public int Quit()
        {
            Send(["quit"]);
            Assert.True(_child.WaitForExit(ChildProcess.Patience), "child did not quit");
            return _child.ExitCode;
        }

        public void Dispose() => _child.Dispose();
    }
}
