using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Platform.Storage;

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

    /// <summary>Saves, then writes the save to <see cref="ExportPath"/>; the toast to show.</summary>
    public string Export(PreferenceStore prefs, Log log)
    {
        prefs.Save();
        try
        {
            Backups.Export(ExportPath);
            log.Diagnostic($"Backups: exported the save to {ExportPath}");
            return $"存档已导出：{Path.GetFileName(ExportPath)}";
        }
        catch (IOException e)
        {
            log.Warning($"Backups: export to {ExportPath} failed ({e.Message})");
            return "导出失败：无法写入存档文件";
        }
    }

    /// <summary>
    /// Reads <see cref="ExportPath"/> and, when it is a save of this game, backs the current save
    /// up and puts the file's in its place. The toast to show, and whether the save changed.
    /// </summary>
    public (string Message, bool Imported) Import(PreferenceStore prefs, Log log)
    {
        if (SaveBackups.ReadSave(ExportPath, out var reason) is not { } save)
        {
            log.Warning($"Backups: {ExportPath} was not imported ({reason})");
            return ($"{reason}，存档未改动", false);
        }

        prefs.Save();
        if (Backups.BackUp("before an import") is null)
        {
            return ("无法先备份当前存档，未导入", false);
        }

        if (!prefs.ReplaceAll(save))
        {
            return ("导入失败，存档未改动", false);
        }

        log.Diagnostic($"Backups: imported {save.Count} values from {ExportPath}");
        return ("存档已导入", true);
    }

    /// <summary>What the player is told when the save was unreadable at start; null when it read.</summary>
    public static string? StartNotice(PreferenceStore prefs)
    {
        if (prefs.RestoredFromBackup is { } backup)
        {
            var when = SaveBackups.TimeOf(backup) is { } t
                ? t.ToLocalTime().ToString("M月d日 HH:mm", CultureInfo.InvariantCulture)
                : "最近";
            return $"存档损坏，已从 {when} 的备份恢复";
        }

        return prefs.StartedFreshAfterDamage ? "存档损坏且无可用备份，修行重新开始" : null;
    }
}
