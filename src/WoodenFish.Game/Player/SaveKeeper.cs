using WoodenFish.Engine;
using WoodenFish.Game.Texts;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Player;

/// <summary>
/// The saves a player keeps: backups every ten minutes of play (one is made at every start by
/// the host), the export to a file and the import of one. Registered by the host; without it
/// (headless runs on a store in memory) the settings panel says the save cannot be moved.
/// </summary>
public sealed class SaveKeeper
{
    /// <summary>Play between two automatic backups.</summary>
    public const double BackupEverySeconds = 600;

    /// <summary>The export's file name in the documents folder (there is no file dialog).</summary>
    public const string ExportFileName = "WoodenFish-save.db";

    public SaveKeeper(SaveBackups backups, string exportPath)
    {
        Backups = backups;
        ExportPath = exportPath;
    }

    public SaveBackups Backups { get; }

    /// <summary>Where 导出存档 writes and 导入存档 reads.</summary>
    public string ExportPath { get; }

    /// <summary>The player's documents folder, or the home folder where there is none.</summary>
    public static string DefaultExportPath()
    {
        var docs = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(docs))
        {
            docs = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(docs, ExportFileName);
    }

    /// <summary>Saves, then writes the save to <see cref="ExportPath"/>; the toast to show, in <paramref name="language"/>.</summary>
    public string Export(PreferenceStore prefs, Log log, Language language)
    {
        prefs.Save();
        try
        {
            Backups.Export(ExportPath);
            log.Diagnostic($"Backups: exported the save to {ExportPath}");
            return GameText.SaveExported.Format(language, Path.GetFileName(ExportPath));
        }
        catch (IOException e)
        {
            log.Warning($"Backups: export to {ExportPath} failed ({e.Message})");
            return GameText.SaveExportFailed.In(language);
        }
    }

    /// <summary>
    /// Reads <see cref="ExportPath"/> and, when it is a save of this game, backs the current save
    /// up and puts the file's in its place. The toast to show (in <paramref name="language"/>), and whether the save changed.
    /// </summary>
    public (string Message, bool Imported) Import(PreferenceStore prefs, Log log, Language language)
    {
        if (SaveBackups.ReadSave(ExportPath, language, out var reason) is not { } save)
        {
            log.Warning($"Backups: {ExportPath} was not imported ({reason})");
            return (GameText.SaveNotImported.Format(language, reason), false);
        }

        prefs.Save();
        if (Backups.BackUp("before an import") is null)
        {
            return (GameText.SaveBackupFailed.In(language), false);
        }

        if (!prefs.ReplaceAll(save))
        {
            return (GameText.SaveImportFailed.In(language), false);
        }

        log.Diagnostic($"Backups: imported {save.Count} values from {ExportPath}");
        return (GameText.SaveImported.In(language), true);
    }

    /// <summary>
    /// What the player is told when the save was unreadable at start, in <paramref name="language"/>
    /// (<paramref name="localNow"/>: the backup's year is said when it is not this one); null when it read.
    /// </summary>
    public static string? StartNotice(PreferenceStore prefs, Language language, DateTime localNow)
    {
        if (prefs.RestoredFromBackup is { } backup)
        {
            return RestoreNotice(SaveBackups.TimeOf(backup)?.ToLocalTime(), language, localNow);
        }

        return prefs.StartedFreshAfterDamage ? GameText.SaveStartedFresh.In(language) : null;
    }

    /// <summary>The restore's notice for a backup made at <paramref name="backupLocal"/> (none: its time is not known).</summary>
    public static string RestoreNotice(DateTime? backupLocal, Language language, DateTime localNow) => backupLocal is { } t
        ? GameText.SaveRestored.Format(language, language.Moment(t, localNow))
        : GameText.SaveRestoredLatest.In(language);
}
