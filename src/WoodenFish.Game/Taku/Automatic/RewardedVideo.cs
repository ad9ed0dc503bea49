using WoodenFish.Engine;

namespace WoodenFish.Game.Taku.Automatic;

/// <summary>How every part of the game asks for a rewarded video.</summary>
public static class RewardedVideo
{
    /// <summary>The scene object whose controller takes the requests.</summary>
    public const string ControllerName = "TakuRewardAd";

    /// <summary>
    /// Sets <paramref name="tag"/> on the "TakuRewardAd" controller and asks it for a video. The
    /// reward, if the video grants it, arrives later through the reward router.
    /// </summary>
    /// <returns>False when the scene has no such controller (nothing happens then).</returns>
    public static bool Request(World world, string tag)
    {
        var controller = world.Find(ControllerName)?.GetComponent<AutoMaticRewardInterScene>();
        if (controller is null)
        {
            world.Log.Warning($"No {ControllerName} in this scene; the video request {tag} is dropped.");
            return false;
        }

        controller.nameID = tag;
        controller.ShowRewardedAd();
        return true;
    }
}
