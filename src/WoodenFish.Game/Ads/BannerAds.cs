/*
 * Drives one banner placement of the ad-mediation service and turns that service's events into
 * status reports and log lines. AdService subscribes to the status and retry events, then calls
 * Start and Load, so the handlers are in place before a load can answer. Show and Hide then follow
 * what the panels want, and Stop ends it all when the live AdService is destroyed. The one state
 * kept here is the banner object whose events are heard. A retry request raised for the banner is
 * just logged by AdService, which starts a delayed reload for the splash alone.
 */
using WoodenFish.Engine;
using WoodenFish.Platform.Ads;

namespace WoodenFish.Game.Ads;

/// <summary>The banner: loaded once at start-up, shown at the bottom or the top of the screen while a panel wants it, hidden between.</summary>
public sealed class BannerAds : AdPlacement
{
    /// <summary>Requested size, in pixels.</summary>
    public const int BannerWidth = 960;
    /// <summary>
    /// Used in the size string alone, whereas the width is also sent as the adaptive width.
    /// </summary>
    public const int BannerHeight = 150;

    /// <summary>
    /// The object Start subscribed to, so that Stop detaches from that same one; null before Start,
    /// after Stop and when there is no service.
    /// </summary>
    private IBannerAds? _heard;

    public BannerAds(IAdMediation? mediation, string placementId, Log log)
        : base(mediation, placementId, log)
    {
    }

    /// <summary>
    /// AdService writes this after "selfer: " in its status and retry lines, so a new value changes
    /// the log text.
    /// </summary>
    public override string LogName => "BannerAdOperator";

    /// <summary>
    /// Call it once before each Stop: a second call would add every handler again, while Stop takes
    /// off one of each. Handlers are named methods rather than lambdas, because removal needs an
    /// equal delegate. A handler added here needs its counterpart in Stop.
    /// </summary>
    public override void Start()
    {
        if (Mediation?.Banner is not { } banner)
        {
            return;
        }

        banner.LoadSucceeded += OnLoaded;
        banner.LoadFailed += OnLoadFailed;
        banner.Impressed += OnImpressed;
        banner.Clicked += OnClicked;
        banner.AutoRefreshed += OnAutoRefreshed;
        banner.AutoRefreshFailed += OnAutoRefreshFailed;
        banner.Closed += OnClosed;
        banner.CloseButtonTapped += OnCloseButtonTapped;
        banner.AdSourceAttemptStarted += OnSourceAttempt;
        banner.AdSourceFilled += OnSourceFilled;
        banner.AdSourceLoadFailed += OnSourceFailed;
        banner.BiddingAttemptStarted += OnBiddingAttempt;
        banner.BiddingFilled += OnBiddingFilled;
        banner.BiddingFailed += OnBiddingFailed;
        _heard = banner;
    }

    /// <summary>Stops hearing the banner's events and removes it from the screen for good.</summary>
    public override void Stop()
    {
        if (_heard is { } banner)
        {
            banner.LoadSucceeded -= OnLoaded;
            banner.LoadFailed -= OnLoadFailed;
            banner.Impressed -= OnImpressed;
            banner.Clicked -= OnClicked;
            banner.AutoRefreshed -= OnAutoRefreshed;
            banner.AutoRefreshFailed -= OnAutoRefreshFailed;
            banner.Closed -= OnClosed;
            banner.CloseButtonTapped -= OnCloseButtonTapped;
            banner.AdSourceAttemptStarted -= OnSourceAttempt;
            banner.AdSourceFilled -= OnSourceFilled;
            banner.AdSourceLoadFailed -= OnSourceFailed;
            banner.BiddingAttemptStarted -= OnBiddingAttempt;
            banner.BiddingFilled -= OnBiddingFilled;
            banner.BiddingFailed -= OnBiddingFailed;
            _heard = null;
        }

        // Outside the check above, so the placement is cleaned even if Start never ran or Stop is
        // called again.
        Mediation?.Banner.CleanBannerAd(PlacementId);
    }

    /// <summary>Asks for the banner, 960 x 150 pixels, portrait.</summary>
    public void Load()
    {
        var extras = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [BannerExtras.Size] = $"{BannerWidth}x{BannerHeight}",
            [BannerExtras.SizeInPixels] = true,
            [BannerExtras.AdaptiveWidth] = BannerWidth,
            [BannerExtras.AdaptiveOrientation] = BannerExtras.OrientationPortrait,
        };
        // Reported before the request, so the loading status comes ahead of any result, even one
        // raised during the call; it is reported without a service too.
        ReportStatus(StatusLoading);
        Mediation?.Banner.LoadBannerAd(PlacementId, extras);
    }

    /// <summary>Shows a ready banner at the bottom or the top (any other place: nowhere); not ready, it says so and loads nothing.</summary>
    public void Show(BannerPosition position)
    {
        var banner = Mediation?.Banner;
        // With no service the status passed in is null, and the method relies on that reading as
        // false, since the show call below assumes a banner.
        if (!AdJson.ReadBool(banner?.CheckAdStatus(PlacementId), "isReady"))
        {
            // The position is not stored here, so a panel that asked too early has to ask again.
            ReportReady(false);
            return;
        }

        if (position is BannerPosition.Top or BannerPosition.Bottom)
        {
            banner!.ShowBannerAd(PlacementId, position);
        }
    }

    /// <summary>Hides the banner; it stays loaded for the next panel.</summary>
    public void Hide() => Mediation?.Banner.HideBannerAd(PlacementId);

    private void OnImpressed(object sender, AdEventArgs e) =>
        Log.Diagnostic("Developer callback onAdImpress :" + e.PlacementId + "->" + Json(e.CallbackInfo));

    private void OnAutoRefreshed(object sender, AdEventArgs e) =>
        Log.Diagnostic("Developer callback onAdAutoRefresh :" + e.PlacementId + "->" + Json(e.CallbackInfo));

    private void OnAutoRefreshFailed(object sender, AdEventArgs e) =>
        Log.Diagnostic("Developer callback onAdAutoRefreshFail : " + e.PlacementId + "--erg.errorCode:" + e.ErrorCode + "--msg:" + e.ErrorMessage);

    /// <summary>
    /// Logs and nothing more: AdService still counts the banner as shown, so the next scene load
    /// calls Hide for it.
    /// </summary>
    private void OnClosed(object sender, AdEventArgs e) =>
        Log.Diagnostic("Developer callback onAdClose :" + e.PlacementId);

    private void OnCloseButtonTapped(object sender, AdEventArgs e) =>
        Log.Diagnostic("Developer callback onAdCloseButtonTapped :" + e.PlacementId + "->" + Json(e.CallbackInfo));

    /// <summary>
    /// This handler and the five after it trace single ad sources and their bidding; they report no
    /// status and ask for no retry, even on failure.
    /// </summary>
    private void OnSourceAttempt(object sender, AdEventArgs e) =>
        Log.Diagnostic("Developer startLoadingADSource------->" + SourceJson(e.CallbackInfo));

    private void OnSourceFilled(object sender, AdEventArgs e) =>
        Log.Diagnostic("Developer finishLoadingADSource------->" + SourceJson(e.CallbackInfo));

    private void OnSourceFailed(object sender, AdEventArgs e) =>
        Log.Diagnostic("Developer failToLoadADSource------erg.errorCode:" + e.ErrorCode + "---erg.errorMessage:" + e.ErrorMessage + "->" + SourceJson(e.CallbackInfo));

    private void OnBiddingAttempt(object sender, AdEventArgs e) =>
        Log.Diagnostic("Developer startBiddingADSource------->" + SourceJson(e.CallbackInfo));

    private void OnBiddingFilled(object sender, AdEventArgs e) =>
        Log.Diagnostic("Developer finishBiddingADSource------->" + SourceJson(e.CallbackInfo));

    private void OnBiddingFailed(object sender, AdEventArgs e) =>
        Log.Diagnostic("Developer failBiddingADSource------erg.errorCode:" + e.ErrorCode + "---erg.errorMessage:" + e.ErrorMessage + "->" + SourceJson(e.CallbackInfo));
}
