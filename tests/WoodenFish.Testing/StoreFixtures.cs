using WoodenFish.Engine;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Testing;

/// <summary>Opens the SQLite store the way the game does: lock first, then the store.</summary>
internal sealed class OpenedStore : IDisposable
{
    private readonly DataDirectoryLock _lock;

    public OpenedStore(string directory, MemoryLogSink? sink = null)
    {
        Sink = sink ?? new MemoryLogSink();
        Assert.True(DataDirectoryLock.TryAcquire(directory, out var held, out var why), why);
        _lock = held;
        Store = PreferenceStore.Open(_lock, new Log(Sink));
    }

    public PreferenceStore Store { get; }

    public MemoryLogSink Sink { get; }

    public void Dispose()
    {
        Store.Dispose();
        _lock.Dispose();
    }
}
