using WoodenFish.Engine;
using WoodenFish.Game.Ads;

namespace WoodenFish.Game.Scenes.Main;

/// <summary>The main scene's rewarded-ad object "TakuRewardAd": the revenue notice of each video started while the scene is open.</summary>
internal static class RewardedAds
{
    public static RevenueNotice Build(Scene scene, AdService ads) => RevenueNotice.Build(scene, ads.Videos);
}
