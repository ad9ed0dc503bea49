/*
 * Runs rewarded videos for one placement, from automatic loading to the granted reward.
 * initializeAd attaches the handlers and registers the placement; showAd then plays a video only
 * if the service reports one ready. The later events come back through the handlers, which log
 * them, update the load status, send the revenue notice at video start and route the reward.
 * nameID links the two halves: showAd writes it and onReward reads it. destroyAd undoes
 * initializeAd.
 */
using WoodenFish.Game.Taku.Automatic;
using WoodenFish.Platform.Ads;

namespace WoodenFish.Game.Taku;

/// <summary>
/// The rewarded-video operator. Videos load automatically once the placement is registered; a
/// show records the reward tag, and the reward event routes that tag.
/// </summary>
public sealed class AutoRewardVideoAdOperator : BaseAdOperator
{
    private readonly string _placementId;
    /// <summary>
    /// The service object that holds the handlers; null before initializeAd and after destroyAd.
    /// </summary>
    private IAutoRewardedVideoAds? _subscribed;

    private AutoRewardVideoAdOperator(Engine.World world)
        : base(world) => _placementId = TakuSettings.Of(world).RewardedPlacementId;

    /// <summary>The run's one rewarded-video operator (one per world), made on first use.</summary>
    public static AutoRewardVideoAdOperator Instance
    {
        get
        {
            var world = CurrentWorld;
            return world.Services.Shared(() => new AutoRewardVideoAdOperator(world));
        }
    }

    /// <summary>The rewarded-video placement id.</summary>
    public static string mPlacementId_rewardvideo_all => Instance._placementId;

    /// <summary>Reward tag of the video most recently put on screen.</summary>
    public string? nameID;

    public override void initializeAd()
    {
        // Without an SDK nothing is subscribed or registered, yet the status still becomes
        // loading.
        var videos = Sdk?.RewardedVideo;
        if (videos is not null)
        {
            videos.LoadSucceeded += onAdLoad;
            videos.LoadFailed += onAdLoadFail;
            videos.VideoStarted += onAdVideoStart;
            videos.VideoEnded += onAdVideoEnd;
            videos.VideoPlayFailed += onAdVideoPlayFail;
            videos.Clicked += onAdClick;
            videos.RewardGranted += onReward;
            videos.VideoClosed += onAdVideoClosed;
            _subscribed = videos;
        }

        setLoading(StatusLoading);
        // Registration comes after the subscriptions, so a load event it triggers already finds
        // its handlers.
        videos?.AddAutoLoadPlacements([_placementId]);
    }

    public override void destroyAd()
    {
        // Detaches from the remembered object rather than asking Sdk again, so the handlers leave
        // the object they were added to. A second call finds null and does nothing.
        if (_subscribed is { } videos)
        {
            videos.LoadSucceeded -= onAdLoad;
            videos.LoadFailed -= onAdLoadFail;
            videos.VideoStarted -= onAdVideoStart;
            videos.VideoEnded -= onAdVideoEnd;
            videos.VideoPlayFailed -= onAdVideoPlayFail;
            videos.Clicked -= onAdClick;
            videos.RewardGranted -= onReward;
            videos.VideoClosed -= onAdVideoClosed;
            _subscribed = null;
            videos.RemoveAutoLoadPlacements([_placementId]);
        }
    }

    /// <summary>Nothing: the service keeps a video loaded by itself.</summary>
    public override void loadAd()
    {
    }

    /// <summary>Shows a ready video and records <paramref name="nID"/> as its reward tag; nothing when none is ready.</summary>
    public override void showAd(string nID, int pos)
    {
        var videos = Sdk?.RewardedVideo;
        if (videos is not null && videos.IsAutoAdReady(_placementId))
        {
            // Written only when a video is ready, so a refused request leaves the earlier tag in
            // place, and set before the show call so that events raised during it see the new tag.
            nameID = nID;
            videos.ShowAutoAd(_placementId);
        }
    }

    public void onAdLoad(object sender, AdEventArgs erg)
    {
        Log.Diagnostic("Developer callback onAdLoad :" + erg.PlacementId);
        setLoadSuccess(StatusReady);
    }

    public void onAdLoadFail(object sender, AdEventArgs erg)
    {
        Log.Diagnostic("Developer callback onAdLoadFail : : " + erg.PlacementId + "--erg.errorCode:" + erg.ErrorCode + "--msg:" + erg.ErrorMessage);
        setLoadFailed(erg, StatusLoadFailed);
    }

    public void onAdVideoStart(object sender, AdEventArgs erg)
    {
        Log.Diagnostic("Developer onAdVideoStart------->" + Json(erg.CallbackInfo));
        // The controller is looked up at each start because it belongs to the scene; if it is
        // absent, no notice goes out. SendInfo only starts a coroutine, so this handler does not
        // wait for the request.
        var controller = World.Find(RewardedVideo.ControllerName)?.GetComponent<AutoMaticRewardInterScene>();
        controller?.SendInfo(erg.CallbackInfo.NetworkFirmId, erg.CallbackInfo.Id, erg.CallbackInfo.PublisherRevenue);
    }

    public void onAdVideoEnd(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Developer onAdVideoEnd------->" + Json(erg.CallbackInfo));

    public void onAdVideoPlayFail(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Developer onAdVideoPlayFail------->" + AdJson.Write(erg.ErrorMessage));

    public void onAdClick(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Developer callback onAdClick :" + erg.PlacementId + "->" + Json(erg.CallbackInfo));

    public void onReward(object sender, AdEventArgs erg)
    {
        Log.Diagnostic("Developer onReward------->" + Json(erg.CallbackInfo));
        // The tag comes from the last successful showAd, not from the event: with "PerPanulAd_2"
        // the router grants background 2, and a null or unlisted tag grants nothing.
        RewardRouter.Route(World, nameID);
    }

    /// <summary>
    /// Closing only logs; the reward depends on onReward alone.
    /// </summary>
    public void onAdVideoClosed(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Developer onAdVideoClosed------->" + Json(erg.CallbackInfo));
}
