/*
 * Checks how the preference store copes with a prefs.db it can't use, and who may hold its data
 * directory. MakeFaultyFile plants a bad file and returns its exact bytes. Opening the store must
 * then move that file aside unchanged, log one error and carry on with an empty store that saves
 * normally. Each test works in its own TempDirectory and disposes one OpenedStore before opening
 * the next, because a directory accepts one holder at a time.
 */
using Microsoft.Data.Sqlite;
using WoodenFish.Engine;
using WoodenFish.Platform.Storage;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests;

public class StoreFileFaultTests
{
    /// <summary>
    /// Each name picks a branch in MakeFaultyFile by its text. "last page missing" has no case
    /// there and lands in the switch's default arm, as a misspelt name would.
    /// </summary>
    public static TheoryData<string> UnreadableFiles => new()
    {
        "garbage",
        "garbage with a leftover log",
        "truncated to the header",
        "truncated to one page",
        "truncated by half",
        "last page missing",
        "prefs table of another shape",
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void Unreadable_file_is_moved_aside_and_the_store_starts_fresh(string fault)
    {
        using var dir = new TempDirectory();
        var path = dir.File("prefs.db");
        var original = MakeFaultyFile(dir, fault);

        using (var opened = new OpenedStore(dir.Path))
        {
            Assert.False(opened.Store.HasKey("WoodenFishScore"));
            var error = Assert.Single(opened.Sink.Messages(LogLevel.Error));
            Assert.Contains("moved it to", error);

            // This pattern doesn't match "prefs.db-wal.unreadable-…", so a moved log can't upset
            // the count of one.
            var moved = Directory.GetFiles(dir.Path, "prefs.db.unreadable-*");
            Assert.Equal(original, File.ReadAllBytes(Assert.Single(moved)));
            if (fault.Contains("leftover log"))
            {
                // The old log goes with its file: replayed onto a fresh one it would bring back stale pages.
                Assert.Equal(Garbage(4_000), File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, "prefs.db-wal.unreadable-*"))));
            }

            opened.Store.SetInt("WoodenFishScore", 12);
            opened.Store.Save();
        }

        using var reopened = new OpenedStore(dir.Path);
        Assert.Equal(12, reopened.Store.GetInt("WoodenFishScore"));
        // An empty log shows that the replacement file opens as an ordinary store, with no second
        // recovery.
        Assert.Empty(reopened.Sink.Lines);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Empty_file_is_a_new_store()
    {
        using var dir = new TempDirectory();
        File.WriteAllBytes(dir.File("prefs.db"), []);
        using var opened = new OpenedStore(dir.Path);
        opened.Store.SetInt("a", 1);
        opened.Store.Save();
        Assert.Empty(opened.Sink.Lines);
        // The wildcard also picks up side files and moved copies; the predicate counts just the
        // main file.
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.db*"), p => p.EndsWith("prefs.db", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_bad_files_in_a_row_are_both_kept()
    {
        using var dir = new TempDirectory();
        for (var i = 0; i < 2; i++)
        {
            // Seeds 5000 and 5001 give two different files. The store is disposed at the end of
            // each pass, which frees the directory for the next one.
            File.WriteAllBytes(dir.File("prefs.db"), Garbage(5000 + i));
            using var opened = new OpenedStore(dir.Path);
        }

        Assert.Equal(2, Directory.GetFiles(dir.Path, "prefs.db.unreadable-*").Length);
    }

    [Fact]
    public void Locked_directory_refuses_a_second_holder_until_released()
    {
        using var dir = new TempDirectory();
        Assert.True(DataDirectoryLock.TryAcquire(dir.Path, out var first, out _));
        Assert.False(DataDirectoryLock.TryAcquire(dir.Path, out var second, out var why));
        Assert.Null(second);
        Assert.Contains("already running", why);
        Assert.Contains(dir.Path, why);

        first.Dispose();
        // A released lock can't be used to open a store, even though the directory is free again.
        Assert.Throws<ObjectDisposedException>(() => PreferenceStore.Open(first, Log.Null));
        Assert.True(DataDirectoryLock.TryAcquire(dir.Path, out var third, out _));
        third.Dispose();
    }

    private static byte[] MakeFaultyFile(TempDirectory dir, string fault)
    {
        var path = dir.File("prefs.db");
        if (fault.StartsWith("garbage", StringComparison.Ordinal))
        {
            File.WriteAllBytes(path, Garbage(10_000));
            if (fault.Contains("leftover log"))
            {
                File.WriteAllBytes(path + "-wal", Garbage(4_000));
            }

            return File.ReadAllBytes(path);
        }

        if (fault == "prefs table of another shape")
        {
            // With pooling on, the file could stay open after the connection is disposed and get
            // in the way of the store under test.
            using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            // This is a sound SQLite database; what makes it unreadable is the columns of its
            // prefs table.
            command.CommandText = "CREATE TABLE prefs(name TEXT, data BLOB); INSERT INTO prefs VALUES ('WoodenFishScore', x'01');";
            command.ExecuteNonQuery();
            return File.ReadAllBytes(path);
        }

        // A real store of several pages, then cut short.
        using (var opened = new OpenedStore(dir.Path))
        {
            // 300 values of 100 characters make about 30,000 characters; keys and page overhead
            // carry the file past the 32,768 bytes checked below.
            for (var i = 0; i < 300; i++)
            {
                opened.Store.SetString("key" + i, new string('x', 100));
            }

            opened.Store.SetInt("WoodenFishScore", 99);
        }

        var whole = File.ReadAllBytes(path);
        Assert.True(whole.Length >= 8 * 4096, $"fixture too small: {whole.Length}");
        // A whole file of 40,960 bytes would be cut to 100, 4,096, 20,480 or 36,864 bytes.
        var length = fault switch
        {
            "truncated to the header" => 100,
            "truncated to one page" => 4096,
            "truncated by half" => whole.Length / 2,
            _ => whole.Length - 4096,
        };
        var cut = whole[..length];
        File.WriteAllBytes(path, cut);
        return cut;
    }

    /// <summary>
    /// The argument is a seed, not a size: the result is 8,192 bytes long whatever is passed. Equal
    /// seeds give equal bytes, so a test can rebuild the planted log instead of keeping it.
    /// </summary>
    private static byte[] Garbage(int seed)
    {
        var bytes = new byte[8192];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
