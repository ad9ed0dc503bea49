using WoodenFish.Game.Shell;

namespace WoodenFish.Game.Scenes;

public static partial class MainScene
{
    /// <summary>
    /// A sound object of the scene's own, so the scene also runs when entered directly; in a
    /// normal run the one from the splash already lives and this copy removes itself.
    /// </summary>
    static partial void BuildShell(Context ctx) =>
        AudioManager.Configure(ctx.Scene.Create("AudioManager").AddComponent<AudioManager>());
}
