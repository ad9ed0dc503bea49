using WoodenFish.Contracts;

namespace WoodenFish.Server.Storage;

/// <summary>
/// Each account's save: the current version and the few before it, newest kept. A version follows
/// the one it names as its base, so a machine that saved from an older version is refused rather
/// than overwriting a newer one; the same upload sent again (its answer lost) finds the version it
/// made. The contents are the game's, kept as they came and never read or logged here.
/// </summary>
public interface ISaveStore
{
    /// <summary>The account's current save with its contents, or null when it has none.</summary>
    Task<StoredSave?> CurrentSaveAsync(string accountId, CancellationToken ct);

    /// <summary>Stores <paramref name="save"/> as the account's next version if it follows the current one; keeps the newest <paramref name="keep"/>.</summary>
    Task<SaveWrite> PutSaveAsync(string accountId, NewSave save, DateTimeOffset now, int keep, CancellationToken ct);
}

/// <summary>A version as kept: what replies show of it, its contents, and the version it followed.</summary>
public sealed record StoredSave(SaveInfo Info, byte[] Data, string? BaseLineage, long BaseCounter);

/// <summary>An upload: the version it follows (null and 0: none), the contents' hash, the game's version, what it holds, the contents.</summary>
public sealed record NewSave(string? BaseLineage, long BaseCounter, string Hash, string GameVersion, SaveSummary Summary, byte[] Data)
{
    // The contents are the player's save: a record's generated ToString would print them.
    public override string ToString() => $"NewSave {{ BaseLineage = {BaseLineage}, BaseCounter = {BaseCounter}, Hash = {Hash}, GameVersion = {GameVersion}, {Data.Length} bytes }}";
}

public enum SaveWriteOutcome
{
    /// <summary>Kept as the account's next version.</summary>
    Stored,

    /// <summary>The same upload again: the version it made the first time is the answer.</summary>
    Repeated,

    /// <summary>It does not follow the current version: nothing kept.</summary>
    Conflict,
}

/// <summary>What an upload did, and the version it made (or found again).</summary>
public sealed record SaveWrite(SaveWriteOutcome Outcome, SaveInfo? Info);

/// <summary>The rule both stores decide an upload by, on the account's current version read in the upload's transaction.</summary>
public static class SaveVersions
{
    /// <summary>
    /// The lineage and counter <paramref name="save"/> is to be kept as, or the answer when it is
    /// not kept: a conflict (it does not follow <paramref name="current"/>), or the same upload again.
    /// </summary>
    public static (string Lineage, long Counter, SaveWrite? Answer) Next(StoredSave? current, NewSave save)
    {
        if (current is null)
        {
            return save.BaseCounter == 0
                ? (Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)), 1, null)
                : (string.Empty, 0, new SaveWrite(SaveWriteOutcome.Conflict, null));
        }

        if (save.BaseLineage == current.Info.Lineage && save.BaseCounter == current.Info.Counter)
        {
            return (current.Info.Lineage, current.Info.Counter + 1, null);
        }

        // The same upload again (its answer was lost) finds what it made; anything else is a conflict.
        var repeated = save.Hash == current.Info.Hash && save.BaseCounter == current.BaseCounter && save.BaseLineage == current.BaseLineage;
        return (string.Empty, 0, new SaveWrite(repeated ? SaveWriteOutcome.Repeated : SaveWriteOutcome.Conflict, current.Info));
    }
}
