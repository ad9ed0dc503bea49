using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Player;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Testing;

/// <summary>The harness on a real data directory: the SQLite store, its backups, the export file.</summary>
public sealed partial class GameHarness
{
    private DataDirectoryLock? _diskLock;

    /// <param name="dataDirectory">Locked for the harness's life, as the program locks it.</param>
    /// <param name="exportPath">Where 导出存档 writes and 导入存档 reads.</param>
    /// <param name="backupAtStart">As the program does before the game starts.</param>
    public GameHarness(string dataDirectory, string exportPath, bool backupAtStart = true, Func<DateTime>? utcNow = null)
    {
        Storage = new DeviceStorage();
        T = new TestWorld();
        if (!DataDirectoryLock.TryAcquire(dataDirectory, out var dirLock, out var refusal))
        {
            throw new InvalidOperationException(refusal);
        }

        _diskLock = dirLock;
        var log = new Log(T.LogSink);
        Store = PreferenceStore.Open(dirLock, log);
        Backups = new SaveBackups(dataDirectory, log, utcNow);
        if (backupAtStart)
        {
            Backups.BackUp("at start");
        }

        World.Services.Set(Store);
        World.Services.Set(new SaveKeeper(Backups, exportPath));
        World.Services.Set<IImageDecoder>(new PngHeaderDecoder());
        InstallAccountFakes();
        InstallAdFakes();
        WoodenFishGame.Install(World);
    }

    /// <summary>The backups of a harness on disk; null in memory.</summary>
    public SaveBackups? Backups { get; }

    /// <summary>Lets go of the data directory's lock of a harness on disk.</summary>
    private void ReleaseDisk()
    {
        if (_diskLock is null)
        {
            return;
        }

        Store.Dispose();
        _diskLock.Dispose();
        _diskLock = null;
    }
}
