namespace WoodenFish.Platform.Storage;

/// <summary>Where a <see cref="PreferenceStore"/> keeps its values between runs.</summary>
internal interface IPreferenceBackend : IDisposable
{
    /// <summary>Every value stored so far; read once, when the store opens.</summary>
    IEnumerable<KeyValuePair<string, PrefValue>> LoadAll();

    /// <summary>Makes all of <paramref name="changes"/> durable together, or none of them (and throws).</summary>
    void Commit(IReadOnlyDictionary<string, PrefValue> changes);

    /// <summary>Makes <paramref name="values"/> the whole content, durably, all or nothing (an imported save).</summary>
    void ReplaceAll(IReadOnlyCollection<KeyValuePair<string, PrefValue>> values) =>
        throw new NotSupportedException("This store cannot take a whole save.");
}

/// <summary>Keeps nothing: for tests and tools that want the store's behaviour without a file.</summary>
internal sealed class MemoryPreferenceBackend : IPreferenceBackend
{
    public IEnumerable<KeyValuePair<string, PrefValue>> LoadAll() => [];

    public void Commit(IReadOnlyDictionary<string, PrefValue> changes)
    {
    }

    public void ReplaceAll(IReadOnlyCollection<KeyValuePair<string, PrefValue>> values)
    {
    }

    public void Dispose()
    {
    }
}
