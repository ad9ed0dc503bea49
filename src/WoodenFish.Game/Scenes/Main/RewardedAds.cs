/*
 * Creates the scene object that carries the rewarded-video component, taking its name from
 * RewardedVideo.ControllerName so that the name is kept in one place.
 */
using WoodenFish.Engine;
using WoodenFish.Game.Taku.Automatic;

namespace WoodenFish.Game.Scenes.Main;

/// <summary>The rewarded-video controller "TakuRewardAd" every request goes through.</summary>
internal static class RewardedAds
{
    public static AutoMaticRewardInterScene Build(Scene scene)
    {
        var controller = scene.Create(RewardedVideo.ControllerName).AddComponent<AutoMaticRewardInterScene>();
        controller.nameID = string.Empty;
        return controller;
    }
}
