using WoodenFish.Engine;
using WoodenFish.UI;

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
    private int _batchDepth;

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
        var backend = SqlitePreferenceBackend.Open(dataDirectory.DirectoryPath, log, SqliteStoreOptions.Default);
        return new PreferenceStore(backend, log) { RestoredFromBackup = backend.RestoredFrom, StartedFreshAfterDamage = backend.StartedFresh };
    }

    /// <summary>The save was unreadable at start and this backup took its place (the player is told).</summary>
    public string? RestoredFromBackup { get; private init; }

    /// <summary>The save was unreadable at start and no backup read: the game started over (the player is told).</summary>
    public bool StartedFreshAfterDamage { get; private init; }

    /// <summary>
    /// Replaces everything stored with <paramref name="values"/> (an imported save), saved at
    /// once; pending writes are dropped. False, with the store unchanged, when the save failed.
    /// </summary>
    public bool ReplaceAll(SaveContents save)
    {
        var values = save.Values;
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            _backend.ReplaceAll(values);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Error($"PreferenceStore: the imported save could not be written: {e.Message}");
            return false;
        }

        _values.Clear();
        _pending.Clear();
        _kindWarned.Clear();
        foreach (var (key, value) in values)
        {
            _values[key] = value;
        }

        return true;
    }

    /// <summary>Every key and value as they read now, saved or not (a copy: the store may change after).</summary>
    public SaveContents Contents()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return new SaveContents(_values.ToList());
    }

    /// <summary>A store that keeps its values in memory only: for tests.</summary>
    public static PreferenceStore InMemory(Log? log = null) => new(new MemoryPreferenceBackend(), log ?? Log.Null);

    private volatile string? _failureCause;

    /// <summary>The file name of the store inside the data directory.</summary>
    public const string FileName = "prefs.db";

    /// <summary>True while some write has not been saved yet.</summary>
    public bool HasUnsavedChanges => _pending.Count > 0;

    /// <summary>True from a failed save until a save succeeds again; the writes wait in memory meanwhile.</summary>
    public bool LastSaveFailed => _saveFailing;

    /// <summary>Why the failing save failed, in the player's words ("磁盘已满", ...); empty while saves work.</summary>
    public string SaveFailureCause => SaveFailureCauseText?.In(Language.Chinese) ?? string.Empty;

    /// <summary>Why the failing save failed, as a text of every language; null while saves work.</summary>
    public TextKey? SaveFailureCauseText => _failureCause is { } id ? new TextKey(PlatformText.Catalogue, id) : null;

    /// <summary>The technical reason of the failing save, for logs and stderr; empty while saves work.</summary>
    public string SaveFailureDetail { get; private set; } = string.Empty;

    /// <summary>Raised on the saving thread when saves start failing and when they work again.</summary>
    public event Action? SaveStatusChanged;

    /// <summary>
    /// Holds every <see cref="Save"/> until the returned scope ends, then saves once: a payment and
    /// what it buys become durable together or not at all.
    /// </summary>
    /// <example>
    /// <code>
    /// using (prefs.SaveTogether())
    /// {
    ///     wallet.Spend(price); // saves inside are held
    ///     prefs.SetInt("PerPanul_1", 1);
    /// } // one save of both
    /// </code>
    /// </example>
    public SaveScope SaveTogether()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _batchDepth++;
        return new SaveScope(this);
    }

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
        if (_batchDepth > 0)
        {
            return;
        }

        Commit();
    }

    internal void EndBatchFromScope()
    {
        if (_batchDepth == 0)
        {
            return;
        }

        _batchDepth--;
        if (_batchDepth == 0 && !_disposed)
        {
            // Saved even when nothing inside asked: the grant may be a write that never flushes.
            Commit();
        }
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
            var cause = CauseOf(e).Id;
            if (!_saveFailing || cause != _failureCause)
            {
                _log.Error($"PreferenceStore: save failed, {_pending.Count} change(s) kept for the next save: {e.Message}");
                _saveFailing = true;
                _failureCause = cause;
                SaveFailureDetail = e.Message;
                SaveStatusChanged?.Invoke();
            }

            return;
        }

        _pending.Clear();
        if (_saveFailing)
        {
            _log.Warning("PreferenceStore: saving works again; every kept change is saved");
            _saveFailing = false;
            _failureCause = null;
            SaveFailureDetail = string.Empty;
            SaveStatusChanged?.Invoke();
        }
    }

    /// <summary>The player's words for why a save failed, from SQLite's primary result code.</summary>
    internal static TextKey CauseOf(Exception e) => e switch
    {
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 13 } => PlatformText.SaveCauseDiskFull,
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 8 } => PlatformText.SaveCauseReadOnly,
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 5 or 6 } => PlatformText.SaveCauseBusy,
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 10 } => PlatformText.SaveCauseIoError,
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 11 or 26 } => PlatformText.SaveCauseDamaged,
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 19 or 1 } => PlatformText.SaveCauseRefused,
        IOException when e.HResult is 28 or 0x70 or unchecked((int)0x80070070) => PlatformText.SaveCauseDiskFull,
        UnauthorizedAccessException => PlatformText.SaveCauseReadOnly,
        _ => PlatformText.SaveCauseOther,
    };

    /// <summary>The notice the game shows while saves fail (in Chinese: see <see cref="SaveFailureNoticeIn"/>).</summary>
    public string SaveFailureNotice => SaveFailureNoticeIn(Language.Chinese);

    /// <summary>The notice the game shows while saves fail, in <paramref name="language"/>; empty while saves work.</summary>
    public string SaveFailureNoticeIn(Language language) =>
        _saveFailing && SaveFailureCauseText is { } cause ? PlatformText.SaveFailingNotice.Format(language, cause.In(language)) : string.Empty;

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

/// <summary>Ends a <see cref="PreferenceStore.SaveTogether"/>: the held saves happen now, as one.</summary>
public readonly struct SaveScope : IDisposable
{
    private readonly PreferenceStore? _store;

    internal SaveScope(PreferenceStore store) => _store = store;

    public void Dispose() => _store?.EndBatchFromScope();
}

/// <summary>The store's file could be neither opened nor replaced (permissions, a full disk, a broken file system).</summary>
public sealed class PreferenceStoreException : Exception
{
    public PreferenceStoreException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
