using WoodenFish.Game.Menu;
using WoodenFish.Game.Scenes;
using WoodenFish.Game.Toasts;
using WoodenFish.UI;

namespace WoodenFish.Game.Player;

/// <summary>Backups every ten minutes of play, and the save notices shown in the main scene.</summary>
public sealed partial class PlayerControls
{
    /// <summary>A notice waits this long in a newly entered main scene, after the scene's own toasts.</summary>
    public const double NoticeDelaySeconds = 2.5;

    private double _sinceBackup;
    private string? _notice;
    private (PanelDefinition Panel, OpenMainScene? Leaving)? _panelAfterLoad;
    private OpenMainScene? _mainScene;
    private double _mainSince;

    /// <summary>Backups made by the ten-minute timer so far.</summary>
    public int TimedBackups { get; private set; }

    /// <summary>Shows a toast once the next main scene has settled (after an import reloads it).</summary>
    public void ShowAfterLoad(string message)
    {
        _notice = message;
        _mainScene = null; // the scene still up is the one about to go: its time does not count
    }

    /// <summary>Opens <paramref name="panel"/> in the next main scene (the settings again after the language changed).</summary>
    public void OpenAfterLoad(PanelDefinition panel) => _panelAfterLoad = (panel, OpenMainScene.In(World));

    private void StartSaves() =>
        _notice = SaveKeeper.StartNotice(_prefs, Language.Of(World), (World.Services.TryGet<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime);

    private void UpdateSaves()
    {
        _sinceBackup += World.Time.UnscaledDeltaTime;
        if (_sinceBackup >= SaveKeeper.BackupEverySeconds)
        {
            _sinceBackup = 0;
            if (World.Services.TryGet<SaveKeeper>() is { } keeper)
            {
                _prefs.Save();
                keeper.Backups.BackUp("after ten minutes of play");
                TimedBackups++;
            }
        }

        var main = OpenMainScene.In(World);
        if (!ReferenceEquals(main, _mainScene))
        {
            _mainScene = main;
            _mainSince = World.Time.UnscaledTime;
        }

        // In the scene that replaced the one it was asked in, on its first frame.
        if (_panelAfterLoad is { } after && main is not null && !ReferenceEquals(main, after.Leaving))
        {
            _panelAfterLoad = null;
            main.Menu[after.Panel].Open();
        }

        if (_notice is { } notice && main is not null && World.Time.UnscaledTime - _mainSince >= NoticeDelaySeconds && World.Services.TryGet<PromptToasts>() is { } toasts)
        {
            _notice = null;
            toasts.Show(notice);
        }
    }
}
