using WoodenFish.Engine;
using WoodenFish.Game.Content;

namespace WoodenFish.Game.Sound;

/// <summary>
/// The background music, looping from the first entry of the main scene for the rest of the run,
/// on the kept-alive object "SpiritStoneManager"; its volume follows the settings' music slider.
/// </summary>
public sealed class BackgroundMusic : Behaviour
{
    public const string ObjectName = "SpiritStoneManager";

    /// <summary>The player the music plays through.</summary>
    public AudioSource Source { get; private set; } = null!;

    public float Volume
    {
        get => Source.Volume;
        set => Source.Volume = value;
    }

    /// <summary>The run's music: the live one, or a new one on an object of <paramref name="scene"/> that outlives it.</summary>
    public static BackgroundMusic Ensure(Scene scene)
    {
        if (scene.World.Services.TryGet<BackgroundMusic>() is { IsDestroyed: false } live)
        {
            return live;
        }

        var o = scene.Create(ObjectName);
        var music = o.AddComponent<BackgroundMusic>();
        music.Source = o.AddComponent<AudioSource>();
        music.Source.Clip = GameArt.Clip(SoundCatalog.Music);
        music.Source.Loop = true;
        scene.World.Services.Set(music);
        return music;
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        if (!Source.IsPlaying)
        {
            Source.Play();
        }
    }
}
