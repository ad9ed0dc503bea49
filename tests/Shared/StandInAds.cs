/*
 * Lets game code run its ad flows with no ad network: one object plays the mediation service and
 * its rewarded, banner and splash parts, so the three properties return the object itself. The set
 * of registered placements is the state that matters: AddAutoLoadPlacements fills it, and
 * IsAutoAdReady and ShowAutoAd read it. A placement must therefore be registered before it can be
 * shown. Events are raised inside the call that causes them, so handlers have finished by the time
 * that call returns.
 */
using WoodenFish.Platform.Ads;

namespace WoodenFish.Testing;

/// <summary>
/// An ad service that answers at once, on the calling (main) thread. With <c>videosReady</c> every
/// registered rewarded video is ready and, once shown, plays to its reward at once; without it no
/// video is ever ready. Banner and splash never fill.
/// </summary>
internal sealed class StandInAds(bool videosReady) : IAdMediation, IAutoRewardedVideoAds, IBannerAds, ISplashAds
{
    /// <summary>
    /// Filled only when videosReady is true, so the readiness check and the show call look here and
    /// need not test the flag themselves.
    /// </summary>
    private readonly HashSet<string> _registered = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts shows across all placements to give each one its own Id: "kill_1", then "kill_2".
    /// </summary>
    private int _shown;

    public IAutoRewardedVideoAds RewardedVideo => this;

    public IBannerAds Banner => this;

    public ISplashAds Splash => this;

    public event AdEventHandler? LoadSucceeded;

    public event AdEventHandler? VideoStarted;

    public event AdEventHandler? VideoEnded;

    public event AdEventHandler? RewardGranted;

    public event AdEventHandler? VideoClosed;

    // Loads never fail, plays never fail, nobody clicks.
    event AdEventHandler? IAutoRewardedVideoAds.LoadFailed { add { } remove { } }

    event AdEventHandler? IAutoRewardedVideoAds.VideoPlayFailed { add { } remove { } }

    event AdEventHandler? IAutoRewardedVideoAds.Clicked { add { } remove { } }

    /// <summary>
    /// The banner and splash events must stay explicit: the public LoadSucceeded would otherwise
    /// implement these interfaces' event of the same name too, and a rewarded load would reach
    /// banner and splash subscribers.
    /// </summary>
    event AdEventHandler? IBannerAds.LoadSucceeded { add { } remove { } }

    event AdEventHandler? IBannerAds.LoadFailed { add { } remove { } }

    event AdEventHandler? IBannerAds.Impressed { add { } remove { } }

    event AdEventHandler? IBannerAds.Clicked { add { } remove { } }

    event AdEventHandler? IBannerAds.AutoRefreshed { add { } remove { } }

    event AdEventHandler? IBannerAds.AutoRefreshFailed { add { } remove { } }

    event AdEventHandler? IBannerAds.Closed { add { } remove { } }

    event AdEventHandler? IBannerAds.CloseButtonTapped { add { } remove { } }

    event AdEventHandler? IBannerAds.AdSourceAttemptStarted { add { } remove { } }

    event AdEventHandler? IBannerAds.AdSourceFilled { add { } remove { } }

    event AdEventHandler? IBannerAds.AdSourceLoadFailed { add { } remove { } }

    event AdEventHandler? IBannerAds.BiddingAttemptStarted { add { } remove { } }

    event AdEventHandler? IBannerAds.BiddingFilled { add { } remove { } }

    event AdEventHandler? IBannerAds.BiddingFailed { add { } remove { } }

    event AdEventHandler? ISplashAds.LoadSucceeded { add { } remove { } }

    event AdEventHandler? ISplashAds.Closed { add { } remove { } }

    event AdEventHandler? ISplashAds.Shown { add { } remove { } }

    event AdEventHandler? ISplashAds.LoadTimedOut { add { } remove { } }

    event AdEventHandler? ISplashAds.LoadFailed { add { } remove { } }

    public void SetChannel(string channel)
    {
    }

    public void SetSubChannel(string subChannel)
    {
    }

    public void InitCustomMap(IReadOnlyDictionary<string, string> map)
    {
    }

    public void SetPlacementCustomData(string placementId, IReadOnlyDictionary<string, string> data)
    {
    }

    public void SetLogDebug(bool on)
    {
    }

    public int GetDataConsentLevel() => 2;

    public bool IsEuTraffic() => false;

    /// <summary>
    /// Success is reported before this call returns, so a listener must be ready to run inside it;
    /// a null listener is skipped.
    /// </summary>
    public void InitSdk(string appId, string appKey, IAdInitListener? listener = null) => listener?.OnInitSuccess();

    public void AddAutoLoadPlacements(IReadOnlyList<string> placementIds)
    {
        if (!videosReady)
        {
            return;
        }

        foreach (var id in placementIds)
        {
            // Added before the event, so a handler that asks IsAutoAdReady at once gets true. An
            // id registered twice stays once in the set but raises the event again.
            _registered.Add(id);
            LoadSucceeded?.Invoke(this, new AdEventArgs(id));
        }
    }

    public void RemoveAutoLoadPlacements(IReadOnlyList<string> placementIds)
    {
        foreach (var id in placementIds)
        {
            _registered.Remove(id);
        }
    }

    public bool IsAutoAdReady(string placementId) => _registered.Contains(placementId);

    public void ShowAutoAd(string placementId)
    {
        // An unregistered placement raises no event at all, so a caller waiting for VideoClosed
        // would wait on.
        if (!_registered.Contains(placementId))
        {
            return;
        }

        var info = new AdCallbackInfo { NetworkFirmId = 15, Id = "kill_" + ++_shown, AdUnitId = placementId, AdFormat = "RewardedVideo" };
        var args = new AdEventArgs(placementId, info);
        // Start, end, reward, close: the reward comes before the close, so a close handler can
        // already tell whether it was granted. The four share one args object, and the placement
        // stays registered, ready to be shown again.
        VideoStarted?.Invoke(this, args);
        VideoEnded?.Invoke(this, args);
        RewardGranted?.Invoke(this, args);
        VideoClosed?.Invoke(this, args);
    }

    public void LoadBannerAd(string placementId, IReadOnlyDictionary<string, object> extras)
    {
    }

    /// <summary>
    /// Neither loading nor ready, in keeping with a banner whose load call does nothing.
    /// </summary>
    public string CheckAdStatus(string placementId) => "{\"isLoading\":false,\"isReady\":false}";

    public void ShowBannerAd(string placementId, BannerPosition position)
    {
    }

    public void ShowBannerAd(string placementId)
    {
    }

    public void HideBannerAd(string placementId)
    {
    }

    public void CleanBannerAd(string placementId)
    {
    }

    public void LoadSplashAd(string placementId, int fetchTimeoutMs, string defaultAdSourceConfig, IReadOnlyDictionary<string, object> extras)
    {
    }

    public bool HasSplashAdReady(string placementId) => false;

    public void ShowSplashAd(string placementId, IReadOnlyDictionary<string, object> extras)
    {
    }
}
