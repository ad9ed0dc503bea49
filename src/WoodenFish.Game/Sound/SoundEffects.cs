using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Saves;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Game.Sound;

/// <summary>
/// The game's short sound effects through one source: starting an effect cuts off the one
/// still playing. One for the whole run, on the kept-alive object "AudioManager"; every scene's
/// builder asks <see cref="Ensure"/> for it and hands it to the views that sound.
/// </summary>
public sealed class SoundEffects : Behaviour
{
    public const string ObjectName = "AudioManager";

    private PreferenceStore? _store;
    private AudioClip[] _strikes = [];

    /// <summary>The one source every effect plays through; its volume is the effect volume.</summary>
    public AudioSource Source { get; private set; } = null!;

    public AudioClip ClickClip { get; private set; } = null!;

    public AudioClip WinClip { get; private set; } = null!;

    public AudioClip LoseClip { get; private set; } = null!;

    public AudioClip ConfirmClip { get; private set; } = null!;

    /// <summary>The strike sound of each skin: entry k - 1 for skin k.</summary>
    public IReadOnlyList<AudioClip> StrikeClips => _strikes;

    /// <summary>The effect volume, 0 to 1.</summary>
    public float Volume
    {
        get => Source.Volume;
        set => Source.Volume = value;
    }

    /// <summary>
    /// The run's sound effects: the live ones, or new ones on an object of <paramref name="scene"/>
    /// that outlives it (the first scene of a run makes them; a scene entered on its own does too).
    /// </summary>
    public static SoundEffects Ensure(Scene scene)
    {
        if (scene.World.Services.TryGet<SoundEffects>() is { IsDestroyed: false } live)
        {
            return live;
        }

        var o = scene.Create(ObjectName);
        var sounds = o.AddComponent<SoundEffects>();
        sounds.Source = o.AddComponent<AudioSource>();
        sounds._store = scene.World.Services.TryGet<PreferenceStore>();
        sounds.ClickClip = GameArt.Clip(SoundCatalog.Click);
        sounds.WinClip = GameArt.Clip(SoundCatalog.Win);
        sounds.LoseClip = GameArt.Clip(SoundCatalog.Lose);
        sounds.ConfirmClip = GameArt.Clip(SoundCatalog.Confirm);
        sounds._strikes = [.. Enumerable.Range(1, ArtCatalog.SkinCount).Select(k => GameArt.Clip(SoundCatalog.Strike(k)))];
        scene.World.Services.Set(sounds);
        return sounds;
    }

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    // Nothing plays until the first effect.
    protected override void Start() => Source.Clip = null;

    /// <summary>A button or panel press.</summary>
    public void Click() => Play(ClickClip);

    /// <summary>A tribulation survived.</summary>
    public void Win() => Play(WinClip);

    /// <summary>A tribulation failed.</summary>
    public void Lose() => Play(LoseClip);

    /// <summary>A confirming press: a video asked for, a purchase, a choice.</summary>
    public void Confirm() => Play(ConfirmClip);

    /// <summary>The strike of skin <paramref name="skin"/> (1 to 4).</summary>
    public void Strike(int skin)
    {
        if (skin < 1 || skin > _strikes.Length)
        {
            Log.Warning($"No strike sound for skin {skin}.");
            return;
        }

        Play(_strikes[skin - 1]);
    }

    public void Stop() => Source.Stop();

    /// <summary>Puts the clip into the source, replacing whatever it held, and plays it from the start; silent unless effects are on.</summary>
    private void Play(AudioClip clip)
    {
        if (_store is not null && !_store.Get(SaveKeys.EffectsOn))
        {
            return;
        }

        Source.Clip = clip;
        Source.Play();
    }
}
