/*
 * Drives the banner placement of the ad-mediation service: loads it at a fixed size, shows it at
 * one screen edge, hides it and gives it up. TakuManager first attaches its own handlers to the
 * base class events, then calls initializeAd and loadAd in that order, so that the outcome of the
 * first load finds its listeners. The outcome comes back through the service's events, where only
 * a finished or failed load changes the status; the other handlers just write to the log. Showing
 * does not rely on that status but asks the service afresh whether the banner is ready.
 */
using WoodenFish.Platform.Ads;

namespace WoodenFish.Game.Taku;

/// <summary>The banner operator: loaded once at start-up, shown at the bottom (0) or the top (1), hidden between panels.</summary>
public sealed class BannerAdOperator : BaseAdOperator
{
    /// <summary>Requested size, in pixels.</summary>
    public const int BannerWidth = 960;
    /// <summary>
    /// Goes out only inside the size text, while the width is also sent as the adaptive width.
    /// </summary>
    public const int BannerHeight = 150;

    /// <summary>
    /// Read once in the constructor, so settings replaced later in the same world do not reach this
    /// operator.
    /// </summary>
    private readonly string _placementId;
    /// <summary>
    /// The banner service the handlers are attached to, or null while none is. destroyAd detaches
    /// from this object rather than from whatever Sdk returns by then.
    /// </summary>
    private IBannerAds? _subscribed;

    /// <summary>
    /// Private, so that Instance is the way in and a world's callers share one retry count and one
    /// subscription.
    /// </summary>
    private BannerAdOperator(Engine.World world)
        : base(world) => _placementId = TakuSettings.Of(world).BannerPlacementId;

    /// <summary>The run's one banner operator (one per world), made on first use.</summary>
    public static BannerAdOperator Instance
    {
        get
        {
            // Throws InvalidOperationException when no world is running, so an operator is never
            // built without one.
            var world = CurrentWorld;
            return world.Services.Shared(() => new BannerAdOperator(world));
        }
    }

    /// <summary>The banner placement id.</summary>
    public static string mPlacementId_banner_all => Instance._placementId;

    /// <summary>
    /// Must run before loadAd, or the load's result goes unheard. Call it once per destroyAd: a
    /// second call would attach each handler again, and one destroyAd removes just one copy.
    /// </summary>
    public override void initializeAd()
    {
        // With no service nothing is attached and _subscribed stays null, which destroyAd reads as
        // nothing to detach.
        if (Sdk?.Banner is not { } banner)
        {
            return;
        }

        // Each subscription here needs its counterpart in destroyAd; one left behind would keep
        // this operator reachable from the service and its handler running.
        banner.LoadSucceeded += onAdLoad;
        banner.LoadFailed += onAdLoadFail;
        banner.Impressed += onAdImpress;
        banner.Clicked += onAdClick;
        banner.AutoRefreshed += onAdAutoRefresh;
        banner.AutoRefreshFailed += onAdAutoRefreshFail;
        banner.Closed += onAdClose;
        banner.CloseButtonTapped += onAdCloseButtonTapped;
        banner.AdSourceAttemptStarted += startLoadingADSource;
        banner.AdSourceFilled += finishLoadingADSource;
        banner.AdSourceLoadFailed += failToLoadADSource;
        banner.BiddingAttemptStarted += startBiddingADSource;
        banner.BiddingFilled += finishBiddingADSource;
        banner.BiddingFailed += failBiddingADSource;
        _subscribed = banner;
    }

    /// <summary>
    /// Called when the live TakuManager is destroyed. A repeated call skips the detaching, because
    /// _subscribed is null by then, but asks for the clean-up again.
    /// </summary>
    public override void destroyAd()
    {
        if (_subscribed is { } banner)
        {
            banner.LoadSucceeded -= onAdLoad;
            banner.LoadFailed -= onAdLoadFail;
            banner.Impressed -= onAdImpress;
            banner.Clicked -= onAdClick;
            banner.AutoRefreshed -= onAdAutoRefresh;
            banner.AutoRefreshFailed -= onAdAutoRefreshFail;
            banner.Closed -= onAdClose;
            banner.CloseButtonTapped -= onAdCloseButtonTapped;
            banner.AdSourceAttemptStarted -= startLoadingADSource;
            banner.AdSourceFilled -= finishLoadingADSource;
            banner.AdSourceLoadFailed -= failToLoadADSource;
            banner.BiddingAttemptStarted -= startBiddingADSource;
            banner.BiddingFilled -= finishBiddingADSource;
            banner.BiddingFailed -= failBiddingADSource;
            _subscribed = null;
        }

        // Stands outside the check above, so the placement is cleaned even if initializeAd never
        // attached anything.
        Sdk?.Banner.CleanBannerAd(_placementId);
    }

    /// <summary>
    /// Only starts the load and returns; onAdLoad or onAdLoadFail reports how it ended.
    /// </summary>
    public override void loadAd()
    {
        // With the constants above the size text is "960x150", flagged as pixels, and the adaptive
        // width is 960.
        var extras = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [BannerExtras.Size] = $"{BannerWidth}x{BannerHeight}",
            [BannerExtras.SizeInPixels] = true,
            [BannerExtras.AdaptiveWidth] = BannerWidth,
            [BannerExtras.AdaptiveOrientation] = BannerExtras.OrientationPortrait,
        };
        // Sent before the request, so that a result raised during the call itself still follows
        // the loading status.
        setLoading(StatusLoading);
        Sdk?.Banner.LoadBannerAd(_placementId, extras);
    }

    /// <summary>Shows a ready banner: <paramref name="pos"/> 0 at the bottom, 1 at the top, anything else nowhere.</summary>
    public override void showAd(string id, int pos)
    {
        var banner = Sdk?.Banner;
        // The service answers with JSON text, of which only the "isReady" field counts here.
        var ready = AdJson.ReadBool(banner?.CheckAdStatus(_placementId), "isReady");
        if (!ready)
        {
            // Reports the state and gives up: unlike the splash operator, this one starts no load
            // when asked to show too early.
            setAdReadyStatus(false);
            return;
        }

        if (pos == 1)
        {
            banner!.ShowBannerAd(_placementId, BannerPosition.Top);
        }
        else if (pos == 0)
        {
            banner!.ShowBannerAd(_placementId, BannerPosition.Bottom);
        }
    }

    /// <summary>
    /// Leaves the placement loaded as far as this class is concerned; giving it up is left to
    /// destroyAd.
    /// </summary>
    public void hideBannerAd() => Sdk?.Banner.HideBannerAd(_placementId);

    /// <summary>Shows the banner again where it last was.</summary>
    public void reshowBannerAd() => Sdk?.Banner.ShowBannerAd(_placementId);

    public void onAdLoad(object sender, AdEventArgs erg)
    {
        Log.Diagnostic("Developer callback onAdLoad :" + erg.PlacementId);
        // Sends the ready status and sets the failed-load count back to zero.
        setLoadSuccess(StatusReady);
    }

    public void onAdLoadFail(object sender, AdEventArgs erg)
    {
        Log.Diagnostic("Developer callback onAdLoadFail : : " + erg.PlacementId + "--erg.errorCode:" + erg.ErrorCode + "--msg:" + erg.ErrorMessage);
        // Only the status goes out. retryAdAttempt is not called, so a failed banner load raises
        // no reload request and leaves the retry count as it was.
        setLoadFailed(erg, StatusLoadFailed);
    }

    public void onAdImpress(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Developer callback onAdImpress :" + erg.PlacementId + "->" + Json(erg.CallbackInfo));

    public void onAdClick(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Developer callback onAdClick :" + erg.PlacementId + "->" + Json(erg.CallbackInfo));

    public void onAdAutoRefresh(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Developer callback onAdAutoRefresh :" + erg.PlacementId + "->" + Json(erg.CallbackInfo));

    /// <summary>
    /// A failed refresh leaves the operator's status alone, since it is not the result of a loadAd
    /// call.
    /// </summary>
    public void onAdAutoRefreshFail(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Developer callback onAdAutoRefreshFail : " + erg.PlacementId + "--erg.errorCode:" + erg.ErrorCode + "--msg:" + erg.ErrorMessage);

    public void onAdClose(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Developer callback onAdClose :" + erg.PlacementId);

    public void onAdCloseButtonTapped(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Developer callback onAdCloseButtonTapped :" + erg.PlacementId + "->" + Json(erg.CallbackInfo));

    /// <summary>
    /// This and the following source and bidding handlers log the ad-source dictionary through
    /// SourceJson, where the handlers above use the general callback dictionary.
    /// </summary>
    public void startLoadingADSource(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Developer startLoadingADSource------->" + SourceJson(erg.CallbackInfo));

    public void finishLoadingADSource(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Developer finishLoadingADSource------->" + SourceJson(erg.CallbackInfo));

    public void failToLoadADSource(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Developer failToLoadADSource------erg.errorCode:" + erg.ErrorCode + "---erg.errorMessage:" + erg.ErrorMessage + "->" + SourceJson(erg.CallbackInfo));

    public void startBiddingADSource(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Developer startBiddingADSource------->" + SourceJson(erg.CallbackInfo));

    public void finishBiddingADSource(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Developer finishBiddingADSource------->" + SourceJson(erg.CallbackInfo));

    /// <summary>
    /// Logs the error code and message ahead of the source details; one failed bid changes neither
    /// the status nor the retry count.
    /// </summary>
    public void failBiddingADSource(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Developer failBiddingADSource------erg.errorCode:" + erg.ErrorCode + "---erg.errorMessage:" + erg.ErrorMessage + "->" + SourceJson(erg.CallbackInfo));
}
