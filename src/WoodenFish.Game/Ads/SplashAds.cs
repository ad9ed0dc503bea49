using WoodenFish.Engine;
using WoodenFish.Platform.Ads;

namespace WoodenFish.Game.Ads;

/// <summary>
/// The full-screen splash: a show request shows a ready one or loads one, which goes on screen
/// as soon as it has loaded; failed loads ask to be tried again after growing delays. The game's
/// start-up starts neither (a scene may bind <see cref="AdService.ShowSplash"/> to a control).
/// </summary>
public sealed class SplashAds : AdPlacement
{
    /// <summary>How long a splash load may take.</summary>
    public const int FetchTimeoutMs = 5000;

    private ISplashAds? _heard;

    public SplashAds(IAdMediation? mediation, string placementId, Log log)
        : base(mediation, placementId, log)
    {
    }

    public override string LogName => "SplashAdOperator";

    public override void Start()
    {
        if (Mediation?.Splash is not { } splash)
        {
            return;
        }

        splash.LoadSucceeded += OnSplashLoaded;
        splash.Closed += OnClosed;
        splash.Shown += OnShown;
        splash.LoadTimedOut += OnLoadTimedOut;
        splash.LoadFailed += OnSplashLoadFailed;
        _heard = splash;
    }

    public override void Stop()
    {
        if (_heard is { } splash)
        {
            splash.LoadSucceeded -= OnSplashLoaded;
            splash.Closed -= OnClosed;
            splash.Shown -= OnShown;
            splash.LoadTimedOut -= OnLoadTimedOut;
            splash.LoadFailed -= OnSplashLoadFailed;
            _heard = null;
        }
    }

    public void Load()
    {
        ReportStatus(StatusLoading);
        Mediation?.Splash.LoadSplashAd(PlacementId, FetchTimeoutMs, string.Empty, new Dictionary<string, object>(StringComparer.Ordinal));
    }

    /// <summary>Shows a ready splash, or starts loading one (which shows itself when loaded).</summary>
    public void Show()
    {
        var splash = Mediation?.Splash;
        if (splash is not null && splash.HasSplashAdReady(PlacementId))
        {
            splash.ShowSplashAd(PlacementId, new Dictionary<string, object>(StringComparer.Ordinal));
            return;
        }

        ReportReady(false);
        Load();
    }

    private void OnSplashLoaded(object sender, AdEventArgs e)
    {
        Log.Diagnostic("Splash::onSplashAdLoad() >>> " + e.PlacementId);
        ReportLoaded();
        Show();
    }

    private void OnSplashLoadFailed(object sender, AdEventArgs e)
    {
        Log.Diagnostic("Splash::onSplashAdLoadFailed() >>> " + e.PlacementId);
        ReportStatus(StatusLoadFailed);
        RetryAfterFailure();
    }

    private void OnLoadTimedOut(object sender, AdEventArgs e) =>
        Log.Diagnostic("Splash::onSplashAdLoadTimeout() >>> " + e.PlacementId);

    private void OnShown(object sender, AdEventArgs e) =>
        Log.Diagnostic("Splash::onSplashAdShow() >>> " + e.PlacementId);

    private void OnClosed(object sender, AdEventArgs e) =>
        Log.Diagnostic("Splash::onSplashAdClose() >>> " + e.PlacementId);
}
