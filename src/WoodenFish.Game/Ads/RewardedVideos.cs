using WoodenFish.Engine;
using WoodenFish.Platform.Ads;

namespace WoodenFish.Game.Ads;

/// <summary>
/// The rewarded-video placement. The service keeps a video loaded by itself once the placement
/// is registered (and loads the next after each show); a show records the reward tag of the
/// video put on screen, and the service's reward event hands that tag on.
/// </summary>
public sealed class RewardedVideos : AdPlacement
{
    private IAutoRewardedVideoAds? _heard;

    public RewardedVideos(IAdMediation? mediation, string placementId, Log log)
        : base(mediation, placementId, log)
    {
    }

    /// <summary>A video started playing, with its impression (the revenue notice is sent from it).</summary>
    public event Action<AdCallbackInfo>? VideoStarted;

    /// <summary>The video on screen granted its reward: its tag, as <see cref="TagOnScreen"/> had it.</summary>
    public event Action<string?>? RewardGranted;

    public override string LogName => "AutoRewardVideoAdOperator";

    /// <summary>The reward tag of the video most recently put on screen; it stays until the next.</summary>
    public string? TagOnScreen { get; private set; }

    /// <summary>Hears the service's video events and registers the placement for automatic loading.</summary>
    public override void Start()
    {
        var videos = Mediation?.RewardedVideo;
        if (videos is not null)
        {
            videos.LoadSucceeded += OnLoaded;
            videos.LoadFailed += OnLoadFailed;
            videos.VideoStarted += OnVideoStarted;
            videos.VideoEnded += OnVideoEnded;
            videos.VideoPlayFailed += OnVideoPlayFailed;
            videos.Clicked += OnClicked;
            videos.RewardGranted += OnRewardGranted;
            videos.VideoClosed += OnVideoClosed;
            _heard = videos;
        }

        ReportStatus(StatusLoading);
        videos?.AddAutoLoadPlacements([PlacementId]);
    }

    /// <summary>Undoes <see cref="Start"/>: no more events, and the placement leaves automatic loading.</summary>
    public override void Stop()
    {
        if (_heard is { } videos)
        {
            videos.LoadSucceeded -= OnLoaded;
            videos.LoadFailed -= OnLoadFailed;
            videos.VideoStarted -= OnVideoStarted;
            videos.VideoEnded -= OnVideoEnded;
            videos.VideoPlayFailed -= OnVideoPlayFailed;
            videos.Clicked -= OnClicked;
            videos.RewardGranted -= OnRewardGranted;
            videos.VideoClosed -= OnVideoClosed;
            _heard = null;
            videos.RemoveAutoLoadPlacements([PlacementId]);
        }
    }

    /// <summary>Shows a ready video and records <paramref name="tag"/> as its reward tag; with none ready nothing happens.</summary>
    /// <returns>Whether a video went on screen.</returns>
    public bool Show(string tag)
    {
        var videos = Mediation?.RewardedVideo;
        if (videos is null || !videos.IsAutoAdReady(PlacementId))
        {
            return false;
        }

        TagOnScreen = tag;
        videos.ShowAutoAd(PlacementId);
        return true;
    }

    private void OnVideoStarted(object sender, AdEventArgs e)
    {
        Log.Diagnostic("Developer onAdVideoStart------->" + Json(e.CallbackInfo));
        VideoStarted?.Invoke(e.CallbackInfo);
    }

    private void OnVideoEnded(object sender, AdEventArgs e) =>
        Log.Diagnostic("Developer onAdVideoEnd------->" + Json(e.CallbackInfo));

    private void OnVideoPlayFailed(object sender, AdEventArgs e) =>
        Log.Diagnostic("Developer onAdVideoPlayFail------->" + AdJson.Write(e.ErrorMessage));

    private void OnRewardGranted(object sender, AdEventArgs e)
    {
        Log.Diagnostic("Developer onReward------->" + Json(e.CallbackInfo));
        RewardGranted?.Invoke(TagOnScreen);
    }

    private void OnVideoClosed(object sender, AdEventArgs e) =>
        Log.Diagnostic("Developer onAdVideoClosed------->" + Json(e.CallbackInfo));
}
