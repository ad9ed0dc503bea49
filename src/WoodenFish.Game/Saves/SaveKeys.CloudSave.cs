namespace WoodenFish.Game.Saves;

/// <summary>Where this machine's save stands against the account's copy on the service (never part of that copy).</summary>
public static partial class SaveKeys
{
    /// <summary>What every key of this machine's own, kept out of the copy, starts with.</summary>
    public const string CloudSavePrefix = "CloudSave_";

    /// <summary>The account whose copy the base below is.</summary>
    public static readonly StringKey CloudSaveAccount = new(CloudSavePrefix + "Account");

    /// <summary>The lineage of the service's version this save last matched.</summary>
    public static readonly StringKey CloudSaveLineage = new(CloudSavePrefix + "Lineage");

    /// <summary>That version's counter (0: none yet).</summary>
    public static readonly IntKey CloudSaveCounter = new(CloudSavePrefix + "Counter");

    /// <summary>The hash of that version's contents: a save that still hashes to it has not changed since.</summary>
    public static readonly StringKey CloudSaveHash = new(CloudSavePrefix + "Hash");

    /// <summary>The hash of the upload under way (written before it is sent): a copy with it is this machine's own, its answer lost.</summary>
    public static readonly StringKey CloudSavePending = new(CloudSavePrefix + "Pending");
}
