/*
 * Covers saving when storage refuses and opening after a run that was cut short. The first test
 * injects SQLite errors into the harness's storage and watches the on-screen notice; the other two
 * use real database files in a temporary folder. In the failing cases the values stay in memory
 * and remain marked as unsaved, so a later save can still write them.
 */
using Microsoft.Data.Sqlite;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Tests.Shell;
using WoodenFish.Platform.Storage;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Faults;

/// <summary>Saves that fail are retried at every later save and shown to the player until one succeeds.</summary>
public class SaveFailureTests
{
    /// <summary>
    /// The numbers are SQLite's primary result codes: 13 full, 8 read-only, 19 constraint, 10 I/O
    /// error. Each has its own wording for the player.
    /// </summary>
    public static TheoryData<int, string> Causes => new()
    {
        { 13, "存档失败：磁盘已满，进度暂未保存" },
        { 8, "存档失败：存档文件只读，进度暂未保存" },
        { 19, "存档失败：存档表拒绝写入，进度暂未保存" },
        { 10, "存档失败：磁盘读写出错，进度暂未保存" },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void Strikes_while_saves_fail_show_a_lasting_notice_and_are_all_saved_once_saving_works(int sqliteCode, string notice)
    {
        using var h = new GameHarness().InMainScene();
        var cultivator = h.Main.Cultivator;
        h.Storage.FailWith = new SqliteException("fault", sqliteCode);
        for (var i = 0; i < 5; i++)
        {
            h.Do(() => cultivator.AddMerit(1));
        }

        h.Frame();
        var strip = h.Find(SaveNotice.RootName).GetRequiredComponent<SaveNotice>();
        Assert.True(strip.GameObject.ActiveInHierarchy);
        Assert.Equal(notice, strip.Message);
        // Five strikes fail to save, yet the log gets a single error line.
        Assert.Single(h.Lines(LogLevel.Error), l => l.Contains("save failed", StringComparison.Ordinal));

        // Still there seconds later, across a scene change.
        h.Run(5);
        h.Do(() => h.World.Scenes.LoadScene(WoodenFishGame.Stock));
        h.Frame();
        Assert.True(strip.GameObject.ActiveInHierarchy);

        h.Storage.FailWith = null;
        // Nothing has changed since the strikes, so this save succeeds only by writing what the
        // failed ones left pending.
        h.Do(() => h.Store.Save());
        h.Frame();
        Assert.False(strip.GameObject.ActiveInHierarchy);
        // Five strikes of one merit each, all made while saving failed, add up to the 5 now
        // committed.
        Assert.Equal(5, h.Storage.Committed(SaveKeys.Merit.Name)?.Bits);
    }

    [Fact]
    public void A_prefs_table_that_rejects_writes_fails_every_save_and_keeps_the_changes_in_memory()
    {
        using var dir = new TempDirectory();
        using (var tool = new SqliteConnection($"Data Source={dir.File("prefs.db")};Pooling=False"))
        {
            tool.Open();
            using var create = tool.CreateCommand();
            // The extra column is NOT NULL and has no default, so an insert that does not fill it
            // breaks a constraint. The table can be opened and read, but the store's writes are
            // refused.
            create.CommandText = "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL CHECK (kind IN ('int','float','string')), value, extra TEXT NOT NULL)";
            create.ExecuteNonQuery();
        }

        using var opened = new OpenedStore(dir.Path);
        var store = opened.Store;
        var changes = 0;
        store.SaveStatusChanged += () => changes++;
        store.SetInt("WoodenFishScore", 160);
        store.Save();
        store.SetInt("WoodenFishScore", 161);
        store.Save();

        Assert.True(store.LastSaveFailed);
        Assert.Equal("存档失败：存档表拒绝写入，进度暂未保存", store.SaveFailureNotice);
        Assert.Equal("Saving failed: the save refused the change. Progress is not saved yet", store.SaveFailureNoticeIn(WoodenFish.UI.Language.English));
        Assert.Equal(1, changes); // one notice, not one per save
        Assert.Equal(161, store.GetInt("WoodenFishScore"));
        Assert.True(store.HasUnsavedChanges);
    }

    [Fact]
    public void A_store_opened_after_an_unclean_end_is_copied_aside_first_with_its_log()
    {
        using var dir = new TempDirectory();
        var db = dir.File("prefs.db");
        // Pooling is off so that disposing really closes the file; a pooled connection would keep
        // it open.
        using (var game = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            game.Open();
            // In WAL mode with automatic checkpoints off, the inserted row stays in the "-wal"
            // file and is not yet moved into prefs.db.
            using var setup = game.CreateCommand();
            setup.CommandText =
                "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0;" +
                "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL CHECK (kind IN ('int','float','string')), value);" +
                "INSERT INTO prefs VALUES ('WoodenFishScore', 'int', 777);";
            setup.ExecuteNonQuery();

            // A killed run leaves its log behind: copy the files while the connection still holds them.
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                File.Copy(db + suffix, dir.File("left" + suffix));
            }
        }

        // Closing the last connection folds the log into the database and deletes it. Putting the
        // three copies back restores the state a killed run leaves.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            File.Copy(dir.File("left" + suffix), db + suffix, overwrite: true);
        }

        // Read before the store opens, since opening may change or remove the log and the recovery
        // copy must match it as it was found.
        var wal = File.ReadAllBytes(db + "-wal");
        Assert.NotEmpty(wal);

        using var opened = new OpenedStore(dir.Path);
        // The row was only in the log, so finding 777 shows that the log was replayed as well as
        // copied.
        Assert.Equal(777, opened.Store.GetInt("WoodenFishScore"));
        var copy = Assert.Single(Directory.GetDirectories(Path.Combine(dir.Path, "recovery")));
        Assert.Equal(wal, File.ReadAllBytes(Path.Combine(copy, "prefs.db-wal")));
        Assert.True(File.Exists(Path.Combine(copy, "prefs.db")));
        Assert.Contains(opened.Sink.Messages(LogLevel.Warning), l => l.Contains(copy, StringComparison.Ordinal));

        // A normal end leaves no log, so the next start copies nothing.
        opened.Dispose();
        using var again = new OpenedStore(dir.Path);
        Assert.Single(Directory.GetDirectories(Path.Combine(dir.Path, "recovery")));
    }
}
