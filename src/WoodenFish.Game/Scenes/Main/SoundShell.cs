using WoodenFish.Engine;
using WoodenFish.Game.Shell;

namespace WoodenFish.Game.Scenes.Main;

/// <summary>
/// A sound object of the scene's own, so the scene also runs when entered directly; in a
/// normal run the one from the splash already lives and this copy removes itself.
/// </summary>
internal static class SoundShell
{
    public static AudioManager Build(Scene scene)
    {
        var sound = scene.Create("AudioManager").AddComponent<AudioManager>();
        AudioManager.Configure(sound);
        return sound;
    }
}
