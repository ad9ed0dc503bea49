using WoodenFish.Engine;
using WoodenFish.Game.Saves;

namespace WoodenFish.Game.Player;

/// <summary>
/// What a desktop player has beyond the phone game: the sound level over every source (muted,
/// or stepped back while the window is in the background), the time-played counter and the
/// keyboard. One for the whole run, made by the game itself on the first scene load.
/// </summary>
public sealed partial class PlayerControls : GameBehaviour
{
    public const string ObjectName = "PlayerControls";

    private double _unsavedSeconds;

    public static PlayerControls? Instance => World.Current?.Singletons.Get<PlayerControls>();

    /// <summary>Makes the run's one instance unless it exists (called after every scene load).</summary>
    public static void Ensure(World world)
    {
        if (world.Singletons.Get<PlayerControls>() is not null)
        {
            return;
        }

        var o = world.CreateUIObject(ObjectName);
        o.AddComponent<PlayerControls>();
        world.KeepAlive(o);
    }

    /// <summary>True while every sound is muted.</summary>
    public bool Muted => PlayerSettings.Muted(Prefs);

    /// <summary>Mutes or unmutes every sound; the volumes stay as set.</summary>
    public void ToggleMute()
    {
        Prefs.Set(SaveKeys.MuteAll, !Muted);
        Prefs.Save();
        ApplySoundLevel();
    }

    protected override void Awake()
    {
        if (!World.Singletons.TryClaim(this))
        {
            Destroy(GameObject);
            return;
        }

        DontDestroyOnLoad(GameObject);
        BuildFocusRing();
    }

    protected override void Start()
    {
        LifetimeStats.BeginIfNew(Prefs, DateTime.Now);
        StartSaves();
        ApplySoundLevel();
    }

    protected override void Update()
    {
        ApplySoundLevel();
        World.Application.TextScale = PlayerSettings.TextSize(Prefs) / 100f;
        CountTimePlayed();
        UpdateSaves();
        UpdateKeys();
    }

    /// <summary>The listener's gain from the mute setting, the window's focus and the background share.</summary>
    public void ApplySoundLevel() =>
        World.AudioListener.Volume = PlayerSettings.ListenerVolume(Muted, World.Application.HasFocus, PlayerSettings.UnfocusedVolume(Prefs));

    /// <summary>
    /// Real seconds played, into the store in whole seconds: along with other unsaved changes
    /// (their save takes them), else once a minute with a save of its own, and at the end.
    /// </summary>
    private void CountTimePlayed()
    {
        _unsavedSeconds += World.Time.UnscaledDeltaTime;
        if (_unsavedSeconds >= 60 || (_unsavedSeconds >= 1 && Prefs.HasUnsavedChanges))
        {
            var save = !Prefs.HasUnsavedChanges;
            WriteTimePlayed();
            if (save)
            {
                Prefs.Save();
            }
        }
    }

    private void WriteTimePlayed()
    {
        var whole = (int)_unsavedSeconds;
        if (whole > 0)
        {
            _unsavedSeconds -= whole;
            LifetimeStats.AddSecondsPlayed(Prefs, whole);
        }
    }

    protected override void OnApplicationQuit() => WriteTimePlayed();
}
