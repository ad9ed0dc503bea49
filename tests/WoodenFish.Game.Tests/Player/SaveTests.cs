/*
 * Follows the save through its life: timed backups, export and import, refusal of foreign files,
 * recovery from a damaged save, and the notice shown afterwards. All but the notice test run the
 * game over real files in a temporary directory. Strike gives the save a known merit, and the
 * results are read from the running store, from the toasts, or straight from a backup file through
 * SQLite. Backups are listed newest first, and several checks rely on that order.
 */
using Microsoft.Data.Sqlite;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Player;
using WoodenFish.Platform.Storage;
using WoodenFish.Testing;
using Scenes = WoodenFish.Game.Scenes;

namespace WoodenFish.Game.Tests.Player;

public class SaveTests
{
    [Fact]
    public void A_backup_is_made_at_start_and_every_ten_minutes_of_play_and_only_the_newest_ten_are_kept()
    {
        // Declared before the harness so that it is disposed after it, once the game has let go of
        // its files.
        using var dir = new TempDirectory();
        var now = new DateTime(2026, 12, 24, 8, 0, 0, DateTimeKind.Utc);
        // Each reading of this clock moves it on by a minute, so backups made one right after
        // another still get different times.
        using var h = new GameHarness(dir.Path, dir.File("export.db"), utcNow: () => now = now.AddMinutes(1)).StartAt(WoodenFishGame.Main);
        Assert.Single(h.Backups!.List());

        // 599 s of play stays just under ten minutes, and the next 1.5 s passes 600. The timer
        // follows the frames played, not the clock above, which moves only when read.
        h.Run(599, frameLength: 0.25);
        Assert.Single(h.Backups.List());
        h.Run(1.5, frameLength: 0.25);
        Assert.Equal(1, h.Controls.TimedBackups);
        Assert.Equal(2, h.Backups.List().Count);

        var made = new List<string>();
        // Twelve is more than the limit, so the start backup, the timed one and the first two of
        // these must all go.
        for (var i = 0; i < 12; i++)
        {
            made.Add(h.Backups.BackUp("test")!);
        }

        var kept = h.Backups.List();
        Assert.Equal(SaveBackups.Keep, kept.Count);
        Assert.Equal(made.TakeLast(10).Reverse(), kept); // newest first, the oldest gone
        Assert.All(kept, k => Assert.NotNull(SaveBackups.ReadSave(k, out _)));
        Assert.Empty(Directory.GetFiles(h.Backups.Folder, "*.tmp"));
    }

    [Fact]
    public void Export_then_import_brings_the_exported_save_back_whole_and_the_replaced_one_becomes_a_backup()
    {
        using var dir = new TempDirectory();
        var export = dir.File("saves/WoodenFish-save.db");
        using var h = new GameHarness(dir.File("data"), export).StartAt(WoodenFishGame.Main);
        Strike(h, 3);
        h.Store.SetString("TapName", "青云子");
        OpenSettingsAndPress(h, "ExportSaveBtn");
        Assert.Contains("存档已导出：WoodenFish-save.db", h.Toasts());
        Assert.True(File.Exists(export));
        h.Key(PlayerKey.Escape); // the settings panel closed, the fish in reach again
        h.Run(0.5);

        Strike(h, 4);
        // Set after the export, so its absence later shows that an import replaces the whole store
        // and does not merge into it.
        h.Store.SetString("Daily_Assets", "2026-12-24T08:00:00.0000000Z"); // not in the export
        Assert.Equal(7, h.Store.GetInt("WoodenFishScore"));
        var backupsBefore = h.Backups!.List().Count;

        OpenSettingsAndPress(h, "ImportSaveBtn");
        Assert.True(h.Find("ImportSavePanul").ActiveSelf, "a confirmation comes first");
        // Opening the confirmation must not touch the save; only SureImport does.
        Assert.Equal(7, h.Store.GetInt("WoodenFishScore"));
        h.Tap("SureImport");
        h.Run(3);

        Assert.Equal(3, h.Store.GetInt("WoodenFishScore"));
        Assert.Equal("3", h.Get<Text>("XiuXianScoreText").Content);
        Assert.False(h.Store.HasKey("Daily_Assets"));
        Assert.Equal("青云子", h.Store.GetString("TapName"));
        Assert.Contains("存档已导入", h.Toasts());

        // the save it replaced is the newest backup, whole
        Assert.Equal(backupsBefore + 1, h.Backups.List().Count);
        Assert.Equal(7, ReadInt(h.Backups.List()[0], "WoodenFishScore"));

        // and the import is durable: a new run reads it
        h.Quit();
        h.Dispose();
        using var next = new GameHarness(dir.File("data"), export, backupAtStart: false).StartAt(WoodenFishGame.Main);
        Assert.Equal(3, next.Store.GetInt("WoodenFishScore"));
    }

    /// <summary>
    /// A missing file has a message of its own; every other kind shares one.
    /// </summary>
    public static TheoryData<string, string> ForeignFiles => new()
    {
        { "missing", "找不到存档文件，存档未改动" },
        { "text", "这不是木鱼修仙的存档，存档未改动" },
        { "other database", "这不是木鱼修仙的存档，存档未改动" },
        { "prefs of another shape", "这不是木鱼修仙的存档，存档未改动" },
        { "values of an unknown kind", "这不是木鱼修仙的存档，存档未改动" },
    };

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void A_file_that_is_not_a_save_of_this_game_is_refused_with_a_message_and_changes_nothing(string what, string toast)
    {
        using var dir = new TempDirectory();
        var export = dir.File("foreign.db");
        // "missing" has no case on purpose of the data: no file is written, and the path stays
        // empty.
        switch (what)
        {
            case "text":
                File.WriteAllText(export, "这不是数据库");
                break;
            case "other database":
                Sql(export, "CREATE TABLE photos(id INTEGER PRIMARY KEY, data BLOB)");
                break;
            case "prefs of another shape":
                Sql(export, "CREATE TABLE prefs(name TEXT, score INTEGER)");
                break;
            case "values of an unknown kind":
                // The table has a key, a kind and a value, so only the unknown kind can give it
                // away.
                Sql(export, "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT, value); INSERT INTO prefs VALUES ('WoodenFishScore', 'bigint', 99)");
                break;
        }

        // Taken before the game starts and compared byte by byte at the end. For the missing file
        // both sides are null, so the game must not create one either.
        var before = File.Exists(export) ? File.ReadAllBytes(export) : null;
        using var h = new GameHarness(dir.File("data"), export).StartAt(WoodenFishGame.Main);
        // Two strikes give a merit that is not the default, so a store that was wiped would be
        // noticed.
        Strike(h, 2);
        var backups = h.Backups!.List().Count;
        OpenSettingsAndPress(h, "ImportSaveBtn");
        h.Tap("SureImport");
        h.Run(1);

        Assert.Contains(toast, h.Toasts());
        Assert.Equal(2, h.Store.GetInt("WoodenFishScore"));
        // A refused import replaces nothing, so it must not leave a backup behind.
        Assert.Equal(backups, h.Backups.List().Count);
        Assert.Equal(before, File.Exists(export) ? File.ReadAllBytes(export) : null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unreadable_save_at_start_is_moved_aside_and_the_newest_readable_backup_restored_and_the_player_told(bool backupReads)
    {
        using var dir = new TempDirectory();
        var data = dir.File("data");
        var now = new DateTime(2026, 12, 24, 8, 0, 0, DateTimeKind.Utc);
        // The first run has its own block, so its files are closed before they are damaged below.
        // The captured time keeps its last value and is used again for the second run.
        using (var first = new GameHarness(data, dir.File("x.db"), utcNow: () => now = now.AddMinutes(1)).StartAt(WoodenFishGame.Main))
        {
            Strike(first, 5);
            first.Store.Save();
            first.Backups!.BackUp("test");      // holds merit 5
            Strike(first, 1);
            first.Quit();
        }

        var backups = new SaveBackups(data, Log.Null).List();
        if (!backupReads)
        {
            foreach (var b in backups)
            {
                File.WriteAllText(b, "damaged");
            }
        }
        else
        {
            // Spoiling only the newest forces the restore to pass over it and take the next, index
            // 1.
            File.WriteAllText(backups[0], "damaged"); // the newest does not read: the next one does
        }

        // An SQLite database starts with a fixed header text, so a page of zeros cannot be opened
        // as one.
        File.WriteAllBytes(Path.Combine(data, PreferenceStore.FileName), new byte[4096]);
        // No backup is made at this start, so the list taken above still describes the folder.
        using var h = new GameHarness(data, dir.File("x.db"), backupAtStart: false);
        // 24 December plus 9 days is 2 January 2027, so the backup's year differs from the current
        // one. The clock is set before the scene starts, so that the notice is made with it.
        h.World.Services.Set<TimeProvider>(new SetClock(now.AddDays(9))); // the game is played again in the new year
        h.StartAt(WoodenFishGame.Main);
        Assert.Single(Directory.GetFiles(data, "prefs.db.unreadable-*"));
        h.Run(3);
        if (backupReads)
        {
            Assert.Equal(backups[1], h.Store.RestoredFromBackup);
            // The expected merit is read from the backup itself, so the test need not know which
            // moment of the first run it holds.
            Assert.Equal(ReadInt(backups[1], "WoodenFishScore"), h.Store.GetInt("WoodenFishScore"));
            Assert.Contains(h.Toasts(), l => l.StartsWith("存档损坏，已从 ", StringComparison.Ordinal) && l.EndsWith(" 的备份恢复", StringComparison.Ordinal));
            Assert.Contains(h.Toasts(), l => l.StartsWith("存档损坏，已从 2026年12月", StringComparison.Ordinal)); // last year's backup says its year
        }
        else
        {
            Assert.Null(h.Store.RestoredFromBackup);
            Assert.True(h.Store.StartedFreshAfterDamage);
            Assert.Equal(0, h.Store.GetInt("WoodenFishScore"));
            Assert.Contains("存档损坏且无可用备份，修行重新开始", h.Toasts());
        }
    }

    /// <summary>
    /// Each round queues one random value, taps the fish and runs 0.3 s so that the strike lands
    /// before the next. With the starting fish each strike adds 1 merit.
    /// </summary>
    private static void Strike(GameHarness h, int times)
    {
        for (var i = 0; i < times; i++)
        {
            h.Random.Enqueue(0.9f);
            h.TapWorld(WoodenFishPicture.Position);
            h.Run(0.3);
        }
    }

    /// <summary>
    /// Opens the settings panel only if it is closed, then presses the named button on it and gives
    /// the result half a second to show.
    /// </summary>
    private static void OpenSettingsAndPress(GameHarness h, string button)
    {
        if (!h.Find("UIPanul1").ActiveSelf)
        {
            h.Tap("SettingBtn");
            h.Run(0.5);
        }

        h.Tap(button);
        h.Run(0.5);
    }

    /// <summary>
    /// Opening the connection creates the file if there is none. Without pooling the file is
    /// released on dispose; a pooled connection could keep it open while the test reads or deletes
    /// it.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Read-only mode makes a missing file an error instead of creating an empty one. A missing key
    /// gives 0, because Convert turns null into 0, so a check against 0 would not prove that the
    /// key exists.
    /// </summary>
    private static int ReadInt(string path, string key)
    {
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The calendar year decides, not the time gone by: 49 days within 2027 show no year, while two
    /// minutes across New Year do. Without a backup time the notice speaks of the latest backup.
    /// </summary>
    [Theory]
    // the backup's local time, now -> the notice in each language
    [InlineData("2027-01-11 00:00", "2027-03-01 12:00", "存档损坏，已从 1月11日 00:00 的备份恢复", "The save was damaged; restored from the backup of 11 Jan, 00:00")]
    [InlineData("2026-01-11 00:00", "2027-01-11 09:00", "存档损坏，已从 2026年1月11日 00:00 的备份恢复", "The save was damaged; restored from the backup of 11 Jan 2026, 00:00")]
    [InlineData("2026-12-31 23:59", "2027-01-01 00:01", "存档损坏，已从 2026年12月31日 23:59 的备份恢复", "The save was damaged; restored from the backup of 31 Dec 2026, 23:59")]
    [InlineData(null, "2027-01-01 00:01", "存档损坏，已从 最近 的备份恢复", "The save was damaged; restored from the latest backup")]
    public void The_restore_notice_says_the_backup_s_year_when_it_is_not_this_one(string? backup, string now, string chinese, string english)
    {
        DateTime? at = backup is null ? null : DateTime.Parse(backup, System.Globalization.CultureInfo.InvariantCulture);
        var today = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(chinese, SaveKeeper.RestoreNotice(at, UI.Language.Chinese, today));
        Assert.Equal(english, SaveKeeper.RestoreNotice(at, UI.Language.English, today));
    }
}
