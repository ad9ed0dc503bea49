/*
 * Adds one scene object, named by RewardedVideo.ControllerName, that carries the
 * AutoMaticRewardInterScene component.
 */
using WoodenFish.Game.Taku.Automatic;

namespace WoodenFish.Game.Scenes;

public static partial class MainScene
{
    /// <summary>The rewarded-video controller every request goes through.</summary>
    static partial void BuildRewardedAds(Context ctx)
    {
        var o = ctx.Scene.Create(RewardedVideo.ControllerName);
        o.AddComponent<AutoMaticRewardInterScene>().nameID = string.Empty;
    }
}
