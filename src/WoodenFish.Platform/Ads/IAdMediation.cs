namespace WoodenFish.Platform.Ads;

/// <summary>
/// The ad-mediation service the game talks to: start-up, rewarded videos (loaded automatically),
/// the banner and the splash. Every event is raised on the main thread (the frame loop).
/// </summary>
public interface IAdMediation
{
    IAutoRewardedVideoAds RewardedVideo { get; }

    IBannerAds Banner { get; }

    ISplashAds Splash { get; }

    void SetChannel(string channel);

    void SetSubChannel(string subChannel);

    /// <summary>Custom pairs attached to every request.</summary>
    void InitCustomMap(IReadOnlyDictionary<string, string> map);

    /// <summary>Custom pairs attached to the requests of one placement.</summary>
    void SetPlacementCustomData(string placementId, IReadOnlyDictionary<string, string> data);

    void SetLogDebug(bool on);

    /// <summary>The player's data-consent level, as the service numbers it.</summary>
    int GetDataConsentLevel();

    /// <summary>Whether the device counts as traffic from the EU.</summary>
    bool IsEuTraffic();

    /// <summary>Starts the service; <paramref name="listener"/> (optional) hears how it went.</summary>
    void InitSdk(string appId, string appKey, IAdInitListener? listener = null);
}

/// <summary>Hears the end of <see cref="IAdMediation.InitSdk"/>, on the main thread.</summary>
public interface IAdInitListener
{
    void OnInitSuccess();

    void OnInitFail(string message);
}

/// <summary>Rewarded videos in automatic-load mode: a registered placement keeps a video loaded by itself.</summary>
public interface IAutoRewardedVideoAds
{
    event AdEventHandler? LoadSucceeded;

    event AdEventHandler? LoadFailed;

    event AdEventHandler? VideoStarted;

    event AdEventHandler? VideoEnded;

    event AdEventHandler? VideoPlayFailed;

    event AdEventHandler? Clicked;

    event AdEventHandler? RewardGranted;

    event AdEventHandler? VideoClosed;

    void AddAutoLoadPlacements(IReadOnlyList<string> placementIds);

    void RemoveAutoLoadPlacements(IReadOnlyList<string> placementIds);

    bool IsAutoAdReady(string placementId);

    /// <summary>Puts the loaded video on screen; does nothing when none is ready.</summary>
    void ShowAutoAd(string placementId);
}

public enum BannerPosition
{
    Bottom,
    Top,
}

/// <summary>Keys of the banner's load extras.</summary>
public static class BannerExtras
{
    /// <summary>The size as "W x H" in pixels, e.g. "960x150".</summary>
    public const string Size = "banner_ad_size";

    /// <summary>True when <see cref="Size"/> is in pixels rather than device-independent units.</summary>
    public const string SizeInPixels = "banner_ad_size_in_pixels";

    /// <summary>Width for an adaptive banner, in pixels.</summary>
    public const string AdaptiveWidth = "adaptive_width";

    /// <summary>Orientation of an adaptive banner: <see cref="OrientationPortrait"/> or <see cref="OrientationLandscape"/>.</summary>
    public const string AdaptiveOrientation = "adaptive_orientation";

    public const int OrientationPortrait = 1;

    public const int OrientationLandscape = 2;
}

/// <summary>The banner placements.</summary>
public interface IBannerAds
{
    event AdEventHandler? LoadSucceeded;

    event AdEventHandler? LoadFailed;

    event AdEventHandler? Impressed;

    event AdEventHandler? Clicked;

    event AdEventHandler? AutoRefreshed;

    event AdEventHandler? AutoRefreshFailed;

    event AdEventHandler? Closed;

    event AdEventHandler? CloseButtonTapped;

    event AdEventHandler? AdSourceAttemptStarted;

    event AdEventHandler? AdSourceFilled;

    event AdEventHandler? AdSourceLoadFailed;

    event AdEventHandler? BiddingAttemptStarted;

    event AdEventHandler? BiddingFilled;

    event AdEventHandler? BiddingFailed;

    /// <summary>Loads the placement's banner; <paramref name="extras"/> use the <see cref="BannerExtras"/> keys.</summary>
    void LoadBannerAd(string placementId, IReadOnlyDictionary<string, object> extras);

    /// <summary>The placement's status as JSON text: {"isLoading":…, "isReady":…, "adInfo":{…}}.</summary>
    string CheckAdStatus(string placementId);

    void ShowBannerAd(string placementId, BannerPosition position);

    /// <summary>Shows the banner again where it last was.</summary>
    void ShowBannerAd(string placementId);

    void HideBannerAd(string placementId);

    /// <summary>Removes the banner; it must be loaded again before it can show.</summary>
    void CleanBannerAd(string placementId);
}

/// <summary>The full-screen splash placements.</summary>
public interface ISplashAds
{
    event AdEventHandler? LoadSucceeded;

    event AdEventHandler? Closed;

    event AdEventHandler? Shown;

    event AdEventHandler? LoadTimedOut;

    event AdEventHandler? LoadFailed;

    /// <param name="fetchTimeoutMs">How long the load may take before it counts as timed out.</param>
    /// <param name="defaultAdSourceConfig">A fallback ad source, as the service's JSON; empty for none.</param>
    void LoadSplashAd(string placementId, int fetchTimeoutMs, string defaultAdSourceConfig, IReadOnlyDictionary<string, object> extras);

    bool HasSplashAdReady(string placementId);

    void ShowSplashAd(string placementId, IReadOnlyDictionary<string, object> extras);
}
