using WoodenFish.Engine;
using WoodenFish.Game.Taku;

namespace WoodenFish.Game.Scenes;

public static partial class SplashScene
{
    /// <summary>The ad service's owner, kept for the whole run; it must exist before the main scene starts the service.</summary>
    static partial void BuildExtras(Scene scene, SceneObject canvas)
    {
        scene.Create("TakuManager").AddComponent<TakuManager>();
    }
}
