using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Saves;

namespace WoodenFish.Game.Shell;

/// <summary>
/// The game's sound effects through one sound source: starting an effect cuts off the one
/// still playing. Lives for the whole run; a copy in a later scene removes itself.
/// </summary>
public sealed class AudioManager : GameBehaviour
{
    public static AudioManager? instance => World.Current?.Singletons.Get<AudioManager>();

    /// <summary>The click sound.</summary>
    public AudioClip? clip;

    public AudioClip? winClip;

    public AudioClip? loseClip;

    /// <summary>Entry k - 1: the strike sound of skin k; entry 4: the confirmation sound.</summary>
    public AudioClip?[] extendClip = Array.Empty<AudioClip?>();

    /// <summary>The one source every effect plays through; its volume is the effect volume.</summary>
    public AudioSource? source;

    /// <summary>
    /// Gives a scene's sound object the game's clips: click, win, lose, the four strike sounds
    /// in skin order and the confirmation sound at entry 4. Every scene that holds one calls it.
    /// </summary>
    public static AudioManager Configure(AudioManager audio)
    {
        audio.clip = GameArt.Clip(SoundCatalog.Click);
        audio.winClip = GameArt.Clip(SoundCatalog.Win);
        audio.loseClip = GameArt.Clip(SoundCatalog.Lose);
        audio.extendClip =
        [
            GameArt.Clip(SoundCatalog.Strike1),
            GameArt.Clip(SoundCatalog.Strike2),
            GameArt.Clip(SoundCatalog.Strike3),
            GameArt.Clip(SoundCatalog.Strike4),
            GameArt.Clip(SoundCatalog.Confirm),
        ];
        return audio;
    }

    protected override void Awake()
    {
        if (!World.Singletons.TryClaim(this))
        {
            Destroy(GameObject);
            return;
        }

        DontDestroyOnLoad(GameObject);
        source ??= GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
    }

    protected override void Start()
    {
        if (source is not null)
        {
            source.Clip = null;
        }
    }

    public void OnClickClip() => PlayIfOn(clip);

    public void OnClickWinClip() => PlayIfOn(winClip);

    public void OnClickLoseClip() => PlayIfOn(loseClip);

    public void OnClickExtendClip(int index)
    {
        if (!EffectsOn())
        {
            return;
        }

        if (index < 0 || index >= extendClip.Length)
        {
            Log.Warning($"No extended sound at {index}.");
            return;
        }

        playSfx(extendClip[index]);
    }

    public void StopAudio() => source?.Stop();

    /// <summary>Puts the clip into the source, replacing whatever it held, and plays it from the start.</summary>
    public void playSfx(AudioClip? _clip)
    {
        if (source is null || _clip is null)
        {
            return;
        }

        source.Clip = _clip;
        source.Play();
    }

    private void PlayIfOn(AudioClip? c)
    {
        if (EffectsOn())
        {
            playSfx(c);
        }
    }

    private bool EffectsOn() => Prefs.Get(SaveKeys.EffectsOn);
}
