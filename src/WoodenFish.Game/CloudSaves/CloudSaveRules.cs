using WoodenFish.Contracts;

namespace WoodenFish.Game.CloudSaves;

/// <summary>What to do with this machine's save and the account's copy on the service.</summary>
public enum CloudSaveStep
{
    /// <summary>Both are the same save, or there is nothing worth keeping yet.</summary>
    Nothing,

    /// <summary>This machine's save follows the copy: send it as the next version.</summary>
    Upload,

    /// <summary>The copy follows this machine's save (saved on another machine since): use it here.</summary>
    TakeCopy,

    /// <summary>Both changed since they were last the same: the player picks one.</summary>
    Choose,

    /// <summary>The copy was made by a newer game than this one: leave both alone.</summary>
    CopyTooNew,
}

/// <summary>This machine's save as the rules see it: its hash now, the version it last matched (for this account), that version's hash, and whether it holds any progress.</summary>
public sealed record LocalSaveState(string Hash, string? BaseLineage, long BaseCounter, string BaseHash, bool Fresh, string Pending = "")
{
    public bool Changed => Hash != BaseHash;
}

/// <summary>
/// Ancestor or divergent: a save descends from the service's version it last matched. The newer
/// of two in one line is used; two that both moved on since they last matched go to the player.
/// </summary>
public static class CloudSaveRules
{
    /// <summary>
    /// The state with the copy as its base when the copy is this machine's own upload whose answer
    /// never came (the game was closed or killed while it was under way): the version right after
    /// the base, with the hash sent. Otherwise the state as it is.
    /// </summary>
    public static LocalSaveState Adopt(LocalSaveState local, SaveInfo? copy)
    {
        if (copy is null || local.Pending.Length == 0 || copy.Hash != local.Pending || copy.Counter != local.BaseCounter + 1 ||
            (local.BaseLineage is null ? copy.Counter != 1 : copy.Lineage != local.BaseLineage))
        {
            return local;
        }

        return local with { BaseLineage = copy.Lineage, BaseCounter = copy.Counter, BaseHash = copy.Hash, Pending = string.Empty };
    }

    public static CloudSaveStep Decide(LocalSaveState local, SaveInfo? copy, Version running)
    {
        if (copy is null)
        {
            return local.Fresh ? CloudSaveStep.Nothing : CloudSaveStep.Upload;
        }

        if (!Version.TryParse(copy.GameVersion, out var made) || made > running)
        {
            return CloudSaveStep.CopyTooNew;
        }

        if (local.Hash == copy.Hash)
        {
            return CloudSaveStep.Nothing; // the same contents (the base is brought up to it)
        }

        var sameLine = local.BaseLineage == copy.Lineage;
        if (sameLine && local.BaseCounter == copy.Counter)
        {
            return local.Changed ? CloudSaveStep.Upload : CloudSaveStep.Nothing;
        }

        if (sameLine && local.BaseCounter < copy.Counter && !local.Changed)
        {
            return CloudSaveStep.TakeCopy; // this save is an ancestor of the copy
        }

        // Another line, no base, or both moved on: a new machine's untouched save gives way.
        return local.Fresh ? CloudSaveStep.TakeCopy : CloudSaveStep.Choose;
    }
}
