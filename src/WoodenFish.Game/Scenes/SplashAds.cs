using WoodenFish.Engine;
using WoodenFish.Game.Taku;

namespace WoodenFish.Game.Scenes;

/// <summary>The ad service's owner, kept for the whole run; it must exist before the main scene starts the service.</summary>
internal static class SplashAds
{
    public static TakuManager Build(Scene scene) => scene.Create("TakuManager").AddComponent<TakuManager>();
}
