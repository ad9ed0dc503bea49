using WoodenFish.Engine;
using WoodenFish.Game.Saves;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Game.Player;

/// <summary>
/// What a desktop player has beyond the phone game: the sound level over every source (muted,
/// or stepped back while the window is in the background), the time-played counter and the
/// keyboard. One for the whole run, made by the game itself on the first scene load.
/// </summary>
public sealed partial class PlayerControls : Behaviour
{
    public const string ObjectName = "PlayerControls";

    private double _unsavedSeconds;
    private PreferenceStore _prefs = null!;

    /// <summary>The run's controls: the live ones, or new ones, kept alive (made after every scene load, and by a scene that uses them).</summary>
    public static PlayerControls Ensure(World world)
    {
        if (world.Services.TryGet<PlayerControls>() is { IsDestroyed: false } live)
        {
            return live;
        }

        var o = world.CreateUIObject(ObjectName);
        var controls = o.AddComponent<PlayerControls>();
        controls._prefs = world.Services.Get<PreferenceStore>();
        world.KeepAlive(o);
        world.Services.Set(controls);
        return controls;
    }

    /// <summary>True while every sound is muted.</summary>
    public bool Muted => PlayerSettings.Muted(_prefs);

    /// <summary>Mutes or unmutes every sound; the volumes stay as set.</summary>
    public void ToggleMute()
    {
        _prefs.Set(SaveKeys.MuteAll, !Muted);
        _prefs.Save();
        ApplySoundLevel();
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        BuildFocusRing();
    }

    protected override void Start()
    {
        LifetimeStats.BeginIfNew(_prefs, DateTime.Now);
        StartSaves();
        ApplySoundLevel();
    }

    protected override void Update()
    {
        ApplySoundLevel();
        World.Application.TextScale = PlayerSettings.TextSize(_prefs) / 100f;
        CountTimePlayed();
        UpdateSaves();
        UpdateKeys();
    }

    /// <summary>The listener's gain from the mute setting, the window's focus and the background share.</summary>
    public void ApplySoundLevel() =>
        World.AudioListener.Volume = PlayerSettings.ListenerVolume(Muted, World.Application.HasFocus, PlayerSettings.UnfocusedVolume(_prefs));

    /// <summary>
    /// Real seconds played, into the store in whole seconds: along with other unsaved changes
    /// (their save takes them), else once a minute with a save of its own, and at the end.
    /// </summary>
    private void CountTimePlayed()
    {
        _unsavedSeconds += World.Time.UnscaledDeltaTime;
        if (_unsavedSeconds >= 60 || (_unsavedSeconds >= 1 && _prefs.HasUnsavedChanges))
        {
            var save = !_prefs.HasUnsavedChanges;
            WriteTimePlayed();
            if (save)
            {
                _prefs.Save();
            }
        }
    }

    private void WriteTimePlayed()
    {
        var whole = (int)_unsavedSeconds;
        if (whole > 0)
        {
            _unsavedSeconds -= whole;
            LifetimeStats.AddSecondsPlayed(_prefs, whole);
        }
    }

    protected override void OnApplicationQuit() => WriteTimePlayed();
}
