using WoodenFish.Engine;

namespace WoodenFish.Platform.Storage;

/// <summary>
/// The game's persistent key-value store: 32-bit integers, 32-bit floats and strings by exact,
/// case-sensitive key. Reads come from memory and writes are visible at once; <see cref="Save"/>
/// makes every write so far durable in one transaction, and <see cref="Dispose"/> (the normal
/// end of a run) saves. Used from the main thread only.
/// </summary>
/// <remarks>
/// A read of a key that holds another kind returns the default and logs one warning for that
/// key; it never throws. A failed save logs an error and keeps the writes pending, so the next
/// save tries them again.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    private readonly IPreferenceBackend _backend;
    private readonly Log _log;
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PrefValue> _pending = new(StringComparer.Ordinal);
    private readonly HashSet<string> _kindWarned = new(StringComparer.Ordinal);
    private bool _saveFailing;
    private bool _disposed;

    internal PreferenceStore(IPreferenceBackend backend, Log log)
    {
        _backend = backend;
        _log = log;
        foreach (var (key, value) in backend.LoadAll())
        {
            _values[key] = value;
        }
    }

    /// <summary>
    /// Opens (or creates) <c>prefs.db</c> in the locked data directory. A file that is not a
    /// readable database is moved aside and the store starts empty, with an error logged.
    /// </summary>
    /// <exception cref="PreferenceStoreException">The file can be neither read nor replaced.</exception>
    /// <example>
    /// How a program starts its platform services:
    /// <code>
    /// var configuration = GameConfiguration.Build(args);
    /// var masker = new SecretMasker();
    /// var dataDir = DataDirectory.Resolve(configuration[DataDirectory.SettingKey]);
    /// if (!DataDirectoryLock.TryAcquire(dataDir, out var dataLock, out var refusal))
    /// {
    ///     Console.Error.WriteLine(refusal);
    ///     return 3;
    /// }
    ///
    /// using var fileLog = new FileLogSink(DataDirectory.LogsPath(dataDir));
    /// var log = new Log(new MaskingLogSink(new TeeLogSink(new ConsoleLogSink(), fileLog), masker));
    /// using var store = PreferenceStore.Open(dataLock, log);
    /// using var http = new HttpService(configuration.GetSection("Http").Get&lt;HttpOptions&gt;());
    /// </code>
    /// </example>
    public static PreferenceStore Open(DataDirectoryLock dataDirectory, Log log)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        dataDirectory.ThrowIfReleased();
        return new PreferenceStore(SqlitePreferenceBackend.Open(dataDirectory.DirectoryPath, log, SqliteStoreOptions.Default), log);
    }

    /// <summary>A store that keeps its values in memory only: for tests.</summary>
    public static PreferenceStore InMemory(Log? log = null) => new(new MemoryPreferenceBackend(), log ?? Log.Null);

    /// <summary>The file name of the store inside the data directory.</summary>
    public const string FileName = "prefs.db";

    /// <summary>True while some write has not been saved yet.</summary>
    public bool HasUnsavedChanges => _pending.Count > 0;

    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is absent or holds another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PrefKind.Int, out var value) ? value.Bits : defaultValue;

    /// <summary>The stored float, bit for bit, or <paramref name="defaultValue"/> when the key is absent or holds another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PrefKind.Float, out var value) ? value.Float : defaultValue;

    /// <summary>The stored string, or <paramref name="defaultValue"/> when the key is absent or holds another kind.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PrefKind.String, out var value) ? value.Text! : defaultValue;

    /// <summary>True when the key holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <summary>Creates or replaces the key with an integer.</summary>
    public void SetInt(string key, int value) => Set(key, PrefValue.FromInt(value));

    /// <summary>Creates or replaces the key with a float.</summary>
    public void SetFloat(string key, float value) => Set(key, PrefValue.FromFloat(value));

    /// <summary>Creates or replaces the key with a string.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PrefValue.FromString(value));
    }

    /// <summary>Makes every write so far durable, all together. Cheap enough to call on every strike.</summary>
    public void Save()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Commit();
    }

    /// <summary>Saves, then closes the file. The normal end of a run.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Commit();
        _disposed = true;
        _backend.Dispose();
    }

    private void Commit()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        try
        {
            _backend.Commit(_pending);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The writes stay pending: they are still visible, and the next save retries them.
            if (!_saveFailing)
            {
                _log.Error($"PreferenceStore: save failed, {_pending.Count} change(s) kept for the next save: {e.Message}");
                _saveFailing = true;
            }

            return;
        }

        if (_saveFailing)
        {
            _log.Diagnostic("PreferenceStore: saving works again");
            _saveFailing = false;
        }

        _pending.Clear();
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _values[key] = value;
        _pending[key] = value;
    }

    private bool TryGet(string key, PrefKind kind, out PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.TryGetValue(key, out value))
        {
            return false;
        }

        if (value.Kind == kind)
        {
            return true;
        }

        if (_kindWarned.Add(key))
        {
            _log.Warning($"PreferenceStore: \"{key}\" holds a {PrefValue.KindName(value.Kind)}, read as {PrefValue.KindName(kind)}; using the default");
        }

        return false;
    }
}

/// <summary>The store's file could be neither opened nor replaced (permissions, a full disk, a broken file system).</summary>
public sealed class PreferenceStoreException : Exception
{
    public PreferenceStoreException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
