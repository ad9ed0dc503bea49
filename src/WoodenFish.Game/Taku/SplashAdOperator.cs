/*
 * Shows the splash placement, loading it first when none is ready. showAd and loadAd form a loop
 * through the service's events: a finished load calls showAd again, and a failed one raises the
 * base class's retry event, on which TakuManager waits and then calls loadAd. The loop closes only
 * after initializeAd has attached the handlers and TakuManager has subscribed to the retry event,
 * so both come before the first showAd.
 */
using WoodenFish.Platform.Ads;

namespace WoodenFish.Game.Taku;

/// <summary>The splash operator: shows a loaded splash at once, reloads failed loads after growing delays.</summary>
public sealed class SplashAdOperator : BaseAdOperator
{
    /// <summary>How long a splash load may take.</summary>
    public const int FetchTimeoutMs = 5000;

    private readonly string _placementId;
    /// <summary>
    /// The service the handlers hang on, kept so that destroyAd detaches from the same object; null
    /// while nothing is attached.
    /// </summary>
    private ISplashAds? _subscribed;

    private SplashAdOperator(Engine.World world)
        : base(world) => _placementId = TakuSettings.Of(world).SplashPlacementId;

    /// <summary>The run's one splash operator (one per world), made on first use.</summary>
    public static SplashAdOperator Instance
    {
        get
        {
            var world = CurrentWorld;
            return world.Services.Shared(() => new SplashAdOperator(world));
        }
    }

    /// <summary>The splash placement id.</summary>
    public static string SPLASH_PLACEMENT_ID => Instance._placementId;

    /// <summary>
    /// Call it once per destroyAd, since a second call would attach the handlers twice and each
    /// load would then be handled twice.
    /// </summary>
    public override void initializeAd()
    {
        if (Sdk?.Splash is not { } splash)
        {
            return;
        }

        splash.LoadSucceeded += onSplashAdLoad;
        splash.Closed += onSplashAdClose;
        splash.Shown += onSplashAdShow;
        splash.LoadTimedOut += onSplashAdLoadTimeout;
        splash.LoadFailed += onSplashAdLoadFailed;
        _subscribed = splash;
    }

    public override void destroyAd()
    {
        if (_subscribed is { } splash)
        {
            splash.LoadSucceeded -= onSplashAdLoad;
            splash.Closed -= onSplashAdClose;
            splash.Shown -= onSplashAdShow;
            splash.LoadTimedOut -= onSplashAdLoadTimeout;
            splash.LoadFailed -= onSplashAdLoadFailed;
            _subscribed = null;
        }
    }

    public override void loadAd()
    {
        setLoading(StatusLoading);
        // The time limit goes to the service, in milliseconds; no timer runs here.
        Sdk?.Splash.LoadSplashAd(_placementId, FetchTimeoutMs, string.Empty, new Dictionary<string, object>(StringComparer.Ordinal));
    }

    /// <summary>Shows a ready splash, or starts loading one (which shows itself when loaded).</summary>
    public override void showAd(string nID, int pos)
    {
        var splash = Sdk?.Splash;
        if (splash is not null && splash.HasSplashAdReady(_placementId))
        {
            splash.ShowSplashAd(_placementId, new Dictionary<string, object>(StringComparer.Ordinal));
            return;
        }

        // Not ready yet: listeners see the not-ready status, then the loading one from loadAd.
        setAdReadyStatus(false);
        loadAd();
    }

    public void onSplashAdLoad(object sender, AdEventArgs erg)
    {
        Log.Diagnostic("Splash::onSplashAdLoad() >>> " + erg.PlacementId);
        setLoadSuccess(StatusReady);
        // Takes the ready branch if the service still has the splash; otherwise this starts
        // another load.
        showAd("OpenAd", 0);
    }

    public void onSplashAdLoadFailed(object sender, AdEventArgs erg)
    {
        Log.Diagnostic("Splash::onSplashAdLoadFailed() >>> " + erg.PlacementId);
        setLoadFailed(erg, StatusLoadFailed);
        // Counts the failure and asks for a reload: the first failure in a row gives 2 seconds,
        // the third 8. A successful load resets the count.
        retryAdAttempt();
    }

    /// <summary>
    /// Only logged: the failed status and the retry come from onSplashAdLoadFailed alone.
    /// </summary>
    public void onSplashAdLoadTimeout(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Splash::onSplashAdLoadTimeout() >>> " + erg.PlacementId);

    public void onSplashAdShow(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Splash::onSplashAdShow() >>> " + erg.PlacementId);

    public void onSplashAdClose(object sender, AdEventArgs erg) =>
        Log.Diagnostic("Splash::onSplashAdClose() >>> " + erg.PlacementId);
}
