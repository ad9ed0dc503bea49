using System.Buffers.Text;
using WoodenFish.Contracts;
using WoodenFish.Engine;
using WoodenFish.Game.Player;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Texts;
using WoodenFish.Game.Toasts;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.CloudSaves;

/// <summary>
/// Keeps a copy of the save on the service for the signed-in online account (object "CloudSave",
/// one for the run). On sign-in it compares this machine's save with the copy: the newer of two in
/// one line is used, two that both moved on go to the player (<see cref="CloudSaveChoice"/>), a
/// copy from a newer game is left alone. After a change that matters (a realm, a purchase, a few
/// minutes of play), once things are quiet, and at exit, the save is sent as the next version. The
/// local save is never touched by a failed upload: where this machine stands is kept in the store
/// (<see cref="SaveKeys.CloudSaveCounter"/> and the rest) only once the service has answered.
/// </summary>
public sealed class CloudSaveSync : Behaviour
{
    public const string ObjectName = "CloudSave";

    /// <summary>A change is sent once nothing else has changed for this long.</summary>
    public const double QuietSeconds = 5;

    /// <summary>Play between two uploads when nothing else calls for one (setting "Accounts:SaveEverySeconds").</summary>
    public const double PlayEverySeconds = 180;

    /// <summary>The least time between two uploads.</summary>
    public const double MinGapSeconds = 20;

    private const double AccountCheckSeconds = 2;

    /// <summary>A comparison that could not be made (offline, the service still starting) is tried again after this long.</summary>
    public const double RetrySeconds = 15;

    private PreferenceStore _store = null!;
    private IAccountCloudSave? _saves;
    private IAccountService? _accounts;
    private Version _running = new(1, 0, 0);
    private Task<Account?>? _asking;
    private double _sinceAsked = AccountCheckSeconds;
    private string? _accountId;
    private Task? _work;
    private bool _due;
    private double _dueAt;
    private double _sincePlayUpload;
    private double _sinceUpload = MinGapSeconds;
    private int _lastRealm;
    private float _lastStones;
    private bool _blocked;
    private double _playEvery = PlayEverySeconds;
    private double? _retryAt;

    /// <summary>Versions this run sent and the service kept.</summary>
    public int Uploads { get; private set; }

    /// <summary>The last thing that happened, for the log and tests ("uploaded 3", "took the copy", ...).</summary>
    public string LastStep { get; private set; } = string.Empty;

    /// <summary>The choice now on screen, if any.</summary>
    public CloudSaveChoice? Choice { get; private set; }

    public bool Busy => _work is { IsCompleted: false };

    public static CloudSaveSync? Ensure(World world)
    {
        if (world.Services.TryGet<IAccountCloudSave>() is not { } saves || world.Services.TryGet<PreferenceStore>() is not { } store)
        {
            return null;
        }

        if (world.Services.TryGet<CloudSaveSync>() is { IsDestroyed: false } live)
        {
            return live;
        }

        var o = world.CreateUIObject(ObjectName);
        var sync = o.AddComponent<CloudSaveSync>();
        (sync._store, sync._saves, sync._accounts) = (store, saves, world.Services.TryGet<IAccountService>());
        sync._playEvery = world.Services.TryGet<Platform.Accounts.Remote.AccountServerSettings>()?.SaveEverySeconds ?? PlayEverySeconds;
        sync._running = Version.TryParse(world.Application.Version, out var v) ? v : sync._running;
        (sync._lastRealm, sync._lastStones) = (store.Get(SaveKeys.RealmIndex), store.Get(SaveKeys.SpiritStones));
        world.KeepAlive(o);
        world.Services.Set(sync);
        return sync;
    }

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    /// <summary>Asks for an upload once things are quiet (a change that matters).</summary>
    public void MarkChanged()
    {
        _due = true;
        _dueAt = World.Time.UnscaledTime;
    }

    /// <summary>Compares with the service's copy now (a sign-in does this by itself).</summary>
    public void Reconcile()
    {
        if (_accountId is not null && !Busy && Choice is null)
        {
            _work = ReconcileAsync();
        }
    }

    protected override void Update()
    {
        var dt = World.Time.UnscaledDeltaTime;
        WatchAccount(dt);
        if (_accountId is null || _blocked || Choice is not null)
        {
            return;
        }

        if (_retryAt is { } retry && World.Time.UnscaledTime >= retry && !Busy)
        {
            _retryAt = null;
            Reconcile();
            return;
        }

        var realm = _store.Get(SaveKeys.RealmIndex);
        var stones = _store.Get(SaveKeys.SpiritStones);
        if (realm != _lastRealm || stones < _lastStones - 0.5f)
        {
            MarkChanged(); // a realm passed, or stones spent on something
        }

        (_lastRealm, _lastStones) = (realm, stones);
        _sinceUpload += dt;
        _sincePlayUpload += dt;
        if (_sincePlayUpload >= _playEvery)
        {
            _sincePlayUpload = 0;
            MarkChanged();
        }

        if (_due && !Busy && World.Time.UnscaledTime - _dueAt >= QuietSeconds && _sinceUpload >= MinGapSeconds)
        {
            _due = false;
            _sinceUpload = 0;
            _work = UploadAsync(retryOnConflict: true);
        }
    }

    // The last chance: started, not waited for (the next start sends it if this one does not arrive).
    protected override void OnApplicationQuit()
    {
        if (_accountId is not null && !_blocked && Choice is null && !Busy)
        {
            _work = UploadAsync(retryOnConflict: false);
        }
    }

    private void WatchAccount(double dt)
    {
        if (_accounts is null)
        {
            return;
        }

        if (_asking is { IsCompleted: true } asked)
        {
            _asking = null;
            var id = asked.IsCompletedSuccessfully ? asked.Result?.OpenId : null;
            if (id != _accountId)
            {
                _accountId = id;
                _blocked = false;
                _retryAt = null;
                Choice?.Dismiss();
                Choice = null;
                if (id is not null)
                {
                    Reconcile();
                }
            }
        }

        _sinceAsked += dt;
        if (_asking is null && _sinceAsked >= AccountCheckSeconds)
        {
            _sinceAsked = 0;
            _asking = _accounts.GetCurrentAccount();
        }
    }

    /// <summary>The save as it stands now: read on the frame loop, packed off it.</summary>
    private async Task<(LocalSaveState Local, PackedSave Packed, SaveSummary Summary)> Capture()
    {
        var contents = _store.Contents().Without(k => k.StartsWith(SaveKeys.CloudSavePrefix, StringComparison.Ordinal));
        var mine = _store.Get(SaveKeys.CloudSaveAccount) == _accountId;
        var fresh = _store.Get(SaveKeys.Merit) == 0 && _store.Get(SaveKeys.RealmIndex) == 0 && _store.Get(SaveKeys.SpiritStones) == 0 && _store.Get(SaveKeys.Strikes) == 0;
        var (lineage, counter, hash, pending) = mine
            ? (NullIfEmpty(_store.Get(SaveKeys.CloudSaveLineage)), (long)_store.Get(SaveKeys.CloudSaveCounter), _store.Get(SaveKeys.CloudSaveHash), _store.Get(SaveKeys.CloudSavePending))
            : (null, 0L, string.Empty, string.Empty);
        var summary = Summary();
        var packed = await Task.Run(() => PackedSave.Of(contents));
        return (new LocalSaveState(packed.Hash, lineage, counter, hash, fresh, pending), packed, summary);
    }

    private static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;

    private async Task ReconcileAsync()
    {
        try
        {
            var copy = await _saves!.DownloadSave();
            var (local, packed, summary) = await Capture();
            await Act(local, packed, summary, copy, retryOnConflict: true);
        }
        catch (Exception e) when (e is LeaderboardException or IOException)
        {
            LastStep = "offline";
            _retryAt = World.Time.UnscaledTime + RetrySeconds;
            Log.Warning($"CloudSave: the service's copy could not be read ({e.Message}); the save here is kept as it is, and compared again in {RetrySeconds} s");
        }
    }

    private async Task UploadAsync(bool retryOnConflict)
    {
        try
        {
            var (local, packed, summary) = await Capture();
            if ((!local.Changed && local.BaseCounter > 0) || (local.Fresh && local.BaseCounter == 0))
            {
                return; // nothing new since the service's version, or nothing played yet to keep
            }

            await Act(local, packed, summary, null, retryOnConflict, uploadOnly: true);
        }
        catch (Exception e) when (e is LeaderboardException or IOException)
        {
            LastStep = "offline";
            Log.Warning($"CloudSave: the save was not sent ({e.Message}); it stays here and goes with the next upload");
        }
    }

    private async Task Act(LocalSaveState local, PackedSave snapshot, SaveSummary summary, SaveSnapshot? copy, bool retryOnConflict, bool uploadOnly = false)
    {
        var adopted = CloudSaveRules.Adopt(local, copy?.Info);
        if (!ReferenceEquals(adopted, local))
        {
            Log.Diagnostic($"CloudSave: the service's version {copy!.Info.Counter} is this machine's own upload, its answer lost");
            Remember(copy.Info);
            local = adopted;
        }

        var step = uploadOnly ? CloudSaveStep.Upload : CloudSaveRules.Decide(local, copy?.Info, _running);
        switch (step)
        {
            case CloudSaveStep.Nothing:
                if (copy is not null && copy.Info.Hash == snapshot.Hash)
                {
                    Remember(copy.Info);
                }

                LastStep = "in step";
                return;
            case CloudSaveStep.CopyTooNew:
                _blocked = true;
                LastStep = "copy too new";
                Log.Warning($"CloudSave: the service's copy was made by version {copy!.Info.GameVersion}, newer than this {_running}; neither save is changed");
                Toast(GameText.CloudSaveTooNew.Format(Language.Of(World), copy.Info.GameVersion));
                return;
            case CloudSaveStep.TakeCopy:
                Restore(copy!, keepLocalAsBackup: true);
                return;
            case CloudSaveStep.Choose:
                LastStep = "choosing";
                Log.Diagnostic($"CloudSave: this save and the service's version {copy!.Info.Counter} both changed; the player chooses");
                Choice = CloudSaveChoice.Show(World, summary, copy!.Info.Summary, keepLocal: () => ChooseLocal(copy), takeCopy: () => ChooseCopy(copy));
                return;
        }

        if (snapshot.Compressed.Length > Api.MaxSaveBytes)
        {
            LastStep = "too large";
            Log.Warning($"CloudSave: the save is {snapshot.Compressed.Length} bytes compressed, over the {Api.MaxSaveBytes} a copy may be; not sent");
            return;
        }

        // Written before it goes: if the answer never comes, the next start knows the version it made as its own.
        if (_store.Get(SaveKeys.CloudSaveAccount) != _accountId)
        {
            _store.Set(SaveKeys.CloudSaveAccount, _accountId!); // another account's base means nothing to this one
            _store.Set(SaveKeys.CloudSaveLineage, string.Empty);
            _store.Set(SaveKeys.CloudSaveCounter, 0);
            _store.Set(SaveKeys.CloudSaveHash, string.Empty);
        }

        _store.Set(SaveKeys.CloudSavePending, snapshot.Hash);
        _store.Save();
        Log.Diagnostic($"CloudSave: sending the version after {local.BaseCounter}");
        var upload = new SaveUpload(local.BaseLineage, local.BaseCounter, snapshot.Hash, $"{_running.Major}.{_running.Minor}.{Math.Max(_running.Build, 0)}", summary, Base64Url.EncodeToString(snapshot.Compressed));
        if (await _saves!.UploadSave(upload) is { } kept)
        {
            // Remembered only now: an upload that never arrived leaves this save "changed", so the next one sends it.
            Remember(kept, snapshot.Hash);
            Uploads++;
            LastStep = "uploaded " + kept.Counter;
            Log.Diagnostic($"CloudSave: version {kept.Counter} kept on the service ({snapshot.Compressed.Length} bytes)");
            return;
        }

        LastStep = "conflict";
        if (retryOnConflict)
        {
            var current = await _saves.DownloadSave();
            await Act(local, snapshot, summary, current, retryOnConflict: false);
        }
    }

    private void Remember(SaveInfo version, string? hash = null)
    {
        _store.Set(SaveKeys.CloudSaveAccount, _accountId!);
        _store.Set(SaveKeys.CloudSaveLineage, version.Lineage);
        _store.Set(SaveKeys.CloudSaveCounter, (int)Math.Min(version.Counter, int.MaxValue));
        _store.Set(SaveKeys.CloudSaveHash, hash ?? version.Hash);
        _store.Set(SaveKeys.CloudSavePending, string.Empty);
        _store.Save();
    }

    private SaveSummary Summary() =>
        new(_store.Get(SaveKeys.Merit), _store.Get(SaveKeys.RealmIndex), _store.Get(SaveKeys.SpiritStones), DateTimeOffset.UtcNow);

    private void ChooseLocal(SaveSnapshot copy)
    {
        Choice = null;
        WriteUnchosen(copy);
        // This save goes up as the version after the copy: the copy is now its ancestor.
        _store.Set(SaveKeys.CloudSaveAccount, _accountId!);
        _store.Set(SaveKeys.CloudSaveLineage, copy.Info.Lineage);
        _store.Set(SaveKeys.CloudSaveCounter, (int)Math.Min(copy.Info.Counter, int.MaxValue));
        _store.Set(SaveKeys.CloudSaveHash, copy.Info.Hash);
        _store.Save();
        LastStep = "kept this machine's";
        _work = UploadAsync(retryOnConflict: true);
    }

    private void ChooseCopy(SaveSnapshot copy)
    {
        Choice = null;
        Restore(copy, keepLocalAsBackup: true);
    }

    /// <summary>The copy not chosen, as a save file in the backups folder (导入存档 reads it).</summary>
    private void WriteUnchosen(SaveSnapshot copy)
    {
        if (Read(copy) is not { } snapshot || World.Services.TryGet<SaveKeeper>() is not { } keeper)
        {
            return;
        }

        var path = Path.Combine(keeper.Backups.Folder, UnchosenFileName(DateTime.UtcNow));
        try
        {
            snapshot.Contents.WriteFile(path);
            Log.Diagnostic($"CloudSave: the service's copy not chosen is kept in {path}");
        }
        catch (IOException e)
        {
            Log.Warning($"CloudSave: the copy not chosen could not be kept ({e.Message})");
        }
    }

    /// <summary>The file a save not chosen is kept in, under the backups folder.</summary>
    public static string UnchosenFileName(DateTime utc) => "unchosen-" + utc.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture) + ".db";

    private PackedSave? Read(SaveSnapshot copy)
    {
        byte[] data;
        try
        {
            data = Base64Url.DecodeFromChars(copy.Data);
        }
        catch (FormatException)
        {
            data = [];
        }

        if (PackedSave.Read(data, copy.Info.Hash, out var reason) is { } snapshot)
        {
            return snapshot;
        }

        Log.Warning($"CloudSave: the service's copy does not read ({reason}); the save here is kept");
        return null;
    }

    /// <summary>Puts the copy in place of this machine's save (backed up first), then starts the main scene over from it.</summary>
    private void Restore(SaveSnapshot copy, bool keepLocalAsBackup)
    {
        if (Read(copy) is not { } snapshot)
        {
            LastStep = "copy unreadable";
            _blocked = true;
            return;
        }

        _store.Save();
        var keeper = World.Services.TryGet<SaveKeeper>();
        if (keepLocalAsBackup && keeper is not null && keeper.Backups.BackUp("before the service's copy replaced it") is null)
        {
            LastStep = "no backup";
            _blocked = true;
            Toast(GameText.CloudSaveNotTaken.In(Language.Of(World)));
            return;
        }

        // This machine's own keys stay; everything else is the copy's.
        var own = _store.Contents().Without(k => !k.StartsWith(SaveKeys.CloudSavePrefix, StringComparison.Ordinal));
        if (!_store.ReplaceAll(snapshot.Contents.With(own, k => k.StartsWith(SaveKeys.CloudSavePrefix, StringComparison.Ordinal))))
        {
            LastStep = "not written";
            _blocked = true;
            Toast(GameText.CloudSaveNotTaken.In(Language.Of(World)));
            return;
        }

        Remember(copy.Info);
        (_lastRealm, _lastStones) = (_store.Get(SaveKeys.RealmIndex), _store.Get(SaveKeys.SpiritStones));
        LastStep = "took the copy " + copy.Info.Counter;
        Log.Diagnostic($"CloudSave: the service's version {copy.Info.Counter} is the save here now");
        var message = GameText.CloudSaveTaken.In(Language.Of(World));
        if (World.Services.TryGet<PlayerControls>() is { } controls && Scenes.OpenMainScene.In(World) is not null)
        {
            controls.ShowAfterLoad(message);
            World.Scenes.LoadScene(WoodenFishGame.Main);
        }
        else
        {
            Toast(message);
        }
    }

    private void Toast(string message) => World.Services.TryGet<PromptToasts>()?.Show(message);
}
