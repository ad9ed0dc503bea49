using System.Buffers.Binary;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Testing;

/// <summary>
/// The whole game, headless: its scenes in a world on a manual clock with scripted random
/// draws, an in-memory store that survives "restarts", and the SDK fakes. Step frames, tap
/// screen or world points, find objects, read the store.
/// </summary>
public sealed partial class GameHarness : IDisposable
{
    public GameHarness(DeviceStorage? storage = null, IRandom? random = null, string version = "1.0.0")
    {
        Storage = storage ?? new DeviceStorage();
        T = new TestWorld(random, version);
        Store = Storage.Open(new Log(T.LogSink));
        World.Services.Set(Store);
        World.Services.Set<IImageDecoder>(new PngHeaderDecoder());
        InstallAccountFakes();
        InstallAdFakes();
        WoodenFishGame.Install(World);
    }

    public TestWorld T { get; }

    public World World => T.World;

    public PreferenceStore Store { get; }

    /// <summary>The device's permanent storage: what a restart finds.</summary>
    public DeviceStorage Storage { get; }

    public MemoryLogSink Log => T.LogSink;

    public ScriptedRandom Random => T.Random;

    public ManualClock Clock => T.Clock;

    public Scene Scene => World.Scenes.ActiveScene ?? throw new InvalidOperationException("No scene loaded.");

    /// <summary>The open main scene's models and parts.</summary>
    public OpenMainScene Main => OpenMainScene.In(World) ?? throw new InvalidOperationException("The main scene is not open.");

    /// <summary>
    /// Starts the game at a scene. Scene 0 runs as at launch; scenes 1 and 2 are entered after one
    /// frame of the splash, so the kept-alive objects it makes are in place, as in a real run.
    /// </summary>
    public GameHarness StartAt(int sceneIndex)
    {
        World.Start(WoodenFishGame.Splash);
        Frame();
        if (sceneIndex != WoodenFishGame.Splash)
        {
            T.Do(() => World.Scenes.LoadScene(sceneIndex));
            Frame();
        }

        return this;
    }

    public void Frame(double seconds = 0.01) => T.Frame(seconds);

    public void Run(double seconds, double frameLength = 0.01) => T.Run(seconds, frameLength);

    /// <summary>Frames until <paramref name="condition"/> holds; fails after <paramref name="timeout"/> game seconds.</summary>
    public void RunUntil(Func<bool> condition, double timeout = 30, double frameLength = 0.01)
    {
        var frames = (int)(timeout / frameLength);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return;
            }

            Frame(frameLength);
        }

        if (!condition())
        {
            throw new Xunit.Sdk.XunitException($"Condition not met within {timeout} s of game time.");
        }
    }

    public void Tap(Vector2 screen) => T.Tap(screen);

    public void Tap(SceneObject uiObject) => T.Tap(uiObject);

    /// <summary>Taps the interface object with this name (through the event system, as a player would).</summary>
    public void Tap(string objectName) => T.Tap(Find(objectName));

    public void TapWorld(Vector2 world) => T.TapWorld(world);

    public SceneObject Find(string name) => T.Find(name);

    public T Get<T>(string objectName)
        where T : class => Find(objectName).GetRequiredComponent<T>();

    /// <summary>Runs code on the "main thread" (world current, its synchronization context installed).</summary>
    public void Do(Action action) => T.Do(action);

    public IEnumerable<string> Lines(LogLevel level) => Log.Messages(level);

    /// <summary>Ends the run normally (quit hooks, the store saves), as closing the window would.</summary>
    public void Quit()
    {
        World.Quit();
        Store.Dispose();
    }

    /// <summary>A new run on the same device after a normal end.</summary>
    public GameHarness Restart(int sceneIndex)
    {
        Quit();
        return new GameHarness(Storage).StartAt(sceneIndex);
    }

    /// <summary>A new run on the same device after the process was killed: unsaved writes are lost.</summary>
    public GameHarness RestartAfterKill(int sceneIndex) => new GameHarness(Storage).StartAt(sceneIndex);

    public void Dispose()
    {
        World.Dispose();
        ReleaseDisk();
    }
}

/// <summary>A device's permanent storage: committed store values survive "restarts"; unsaved ones don't.</summary>
public sealed class DeviceStorage
{
    private readonly Backend _backend = new();

    /// <summary>How many commits reached the storage (a save with changes is one commit).</summary>
    public int Commits => _backend.Commits;

    /// <summary>While set, every commit fails with this (a full disk, say) and keeps nothing.</summary>
    public Exception? FailWith
    {
        get => _backend.FailWith;
        set => _backend.FailWith = value;
    }

    /// <summary>What a restart would find under <paramref name="key"/> (null: absent).</summary>
    internal PrefValue? Committed(string key) => _backend.Committed(key);

    internal PreferenceStore Open(Log log) => new(_backend, log);

    private sealed class Backend : IPreferenceBackend
    {
        private readonly Dictionary<string, PrefValue> _committed = new(StringComparer.Ordinal);

        public int Commits { get; private set; }

        public Exception? FailWith { get; set; }

        public PrefValue? Committed(string key) => _committed.TryGetValue(key, out var v) ? v : null;

        public IEnumerable<KeyValuePair<string, PrefValue>> LoadAll() => _committed.ToArray();

        public void Commit(IReadOnlyDictionary<string, PrefValue> changes)
        {
            if (FailWith is { } failure)
            {
                throw failure;
            }

            foreach (var (k, v) in changes)
            {
                _committed[k] = v;
            }

            Commits++;
        }

        public void ReplaceAll(IReadOnlyCollection<KeyValuePair<string, PrefValue>> values)
        {
            _committed.Clear();
            foreach (var (k, v) in values)
            {
                _committed[k] = v;
            }

            Commits++;
        }

        public void Dispose()
        {
        }
    }
}

/// <summary>Reads a PNG's size from its header; anything else is undecodable. Stands in for the host's decoder.</summary>
public sealed class PngHeaderDecoder : IImageDecoder
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public bool TryDecode(ReadOnlySpan<byte> data, string name, out Texture? texture, out string error)
    {
        texture = null;
        if (data.Length < 24 || !data[..8].SequenceEqual(Signature) || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            error = "not a PNG picture";
            return false;
        }

        var w = BinaryPrimitives.ReadInt32BigEndian(data.Slice(16, 4));
        var h = BinaryPrimitives.ReadInt32BigEndian(data.Slice(20, 4));
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096)
        {
            error = "bad picture size";
            return false;
        }

        texture = Texture.FromPixels(name, w, h, new byte[w * h * 4]);
        error = string.Empty;
        return true;
    }
}
