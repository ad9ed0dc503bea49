using System.Collections;
using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Platform.Ads;

namespace WoodenFish.Game.Taku;

/// <summary>
/// The ad-mediation service's owner for the whole run: starts it once, initialises the banner and
/// rewarded-video operators, logs their statuses, and shows or hides the banner for the panels.
/// </summary>
public sealed class TakuManager : GameBehaviour, IAdInitListener
{
    /// <summary>The app id issued by the service.</summary>
    public string SdkAppId = string.Empty;

    /// <summary>The app key issued with it.</summary>
    public string SdkKey = string.Empty;

    private bool _isInstance;
    private bool _bannerShown;
    private Action<Engine.Scene>? _onSceneLoaded;

    public static TakuManager? Instance => Engine.World.Current?.Singletons.Get<TakuManager>();

    protected override void Awake()
    {
        if (!World.Singletons.TryClaim(this))
        {
            Destroy(GameObject);
            return;
        }

        _isInstance = true;
        DontDestroyOnLoad(GameObject);

        // The panels and the trading board that asked for the banner die with their scene: a
        // newly loaded scene (the splash after a logout, say) starts with none on screen.
        var world = World;
        _onSceneLoaded = _ =>
        {
            if (_bannerShown)
            {
                CloseBannerAd();
            }
        };
        world.Scenes.SceneLoaded += _onSceneLoaded;
        var settings = TakuSettings.Of(World);
        SdkAppId = settings.AppId;
        SdkKey = settings.AppKey;
    }

    protected override void OnDestroy()
    {
        // Only the live manager owns the banner; a duplicate that removes itself leaves it alone.
        if (_isInstance)
        {
            if (_onSceneLoaded is not null)
            {
                World.Scenes.SceneLoaded -= _onSceneLoaded;
            }

            BannerAdOperator.Instance.destroyAd();
        }
    }

    /// <summary>Starts the service (once per run, on the first entry into the main scene).</summary>
    public void InitializeSDK()
    {
        Log.Diagnostic("SDK Start InitializeSdk");
        var app = World.Application;
        Log.Diagnostic("Device Screen size : {" + app.ScreenWidth.ToString(CultureInfo.InvariantCulture) + ", " + app.ScreenHeight.ToString(CultureInfo.InvariantCulture) + "}");
        var sdk = World.Services.TryGet<IAdMediation>();
        if (sdk is null)
        {
            Log.Warning("No ad-mediation service is installed: no banner and no rewarded videos in this run.");
            return;
        }

        var settings = TakuSettings.Of(World);
        sdk.SetChannel(settings.Channel);
        sdk.SetSubChannel(settings.SubChannel);
        sdk.InitCustomMap(new Dictionary<string, string>(StringComparer.Ordinal) { [settings.CustomMapKey] = settings.CustomMapValue });
        sdk.SetPlacementCustomData(settings.CustomDataPlacementId, new Dictionary<string, string>(StringComparer.Ordinal) { [settings.CustomDataKey] = settings.CustomDataValue });
        sdk.SetLogDebug(true);
        Log.Diagnostic("Developer DataConsent: " + sdk.GetDataConsentLevel().ToString(CultureInfo.InvariantCulture));
        Log.Diagnostic("Developer isEUTrafic: " + (sdk.IsEuTraffic() ? "True" : "False"));
        sdk.InitSdk(SdkAppId, SdkKey);
        InitializeBannerAds();
        InitializeAutoRewardedAds();
    }

    /// <summary>Shows the banner: 0 at the bottom of the screen, 1 at the top.</summary>
    public void ShowBannerAd(int pos)
    {
        _bannerShown = true;
        BannerAdOperator.Instance.showAd("Banner", pos);
    }

    public void CloseBannerAd()
    {
        _bannerShown = false;
        BannerAdOperator.Instance.hideBannerAd();
    }

    public void LoadBannerAd() => BannerAdOperator.Instance.loadAd();

    /// <summary>Shows a splash (nothing in the game calls it; a scene may bind it to a control).</summary>
    public void ShowSplashAd() => SplashAdOperator.Instance.showAd("OpenAd", 0);

    /// <summary>Logs an operator's status.</summary>
    public void statusChange(object selfer, string status) =>
        Log.Diagnostic("statusChange() >>> selfer: " + selfer.GetType().Name + " status: " + status);

    /// <summary>Logs a retry request; a splash load is run again after the delay.</summary>
    public void retryLoadAdAttempt(object selfer, float retryDelay)
    {
        Log.Diagnostic("retryLoadAdAttempt() >>> selfer: " + selfer.GetType().Name + " retryDelay: " + retryDelay.ToString(CultureInfo.InvariantCulture));
        if (selfer is SplashAdOperator)
        {
            StartCoroutine(LoadSplashAdAfter(retryDelay));
        }
    }

    /// <summary>The service's initialisation succeeded (when a start-up registers this listener).</summary>
    public void initSuccess() => InitSdkHelper.IsInited = true;

    public void initFail(string msg) => Log.Diagnostic("Developer callback SDK initFail:" + msg);

    void IAdInitListener.OnInitSuccess() => initSuccess();

    void IAdInitListener.OnInitFail(string message) => initFail(message);

    private void InitializeBannerAds()
    {
        var banner = BannerAdOperator.Instance;
        banner.statusChangeEvent += statusChange;
        banner.retryLoadAdAttemptEvent += retryLoadAdAttempt;
        banner.initializeAd();
        LoadBannerAd();
    }

    private void InitializeAutoRewardedAds()
    {
        var rewarded = AutoRewardVideoAdOperator.Instance;
        rewarded.statusChangeEvent += statusChange;
        rewarded.initializeAd();
    }

    /// <summary>Makes the splash operator live (nothing in the game's start-up calls it).</summary>
    internal void InitializeSplashAds()
    {
        var splash = SplashAdOperator.Instance;
        splash.statusChangeEvent += statusChange;
        splash.retryLoadAdAttemptEvent += retryLoadAdAttempt;
        splash.initializeAd();
    }

    private void LoadSplashAd() => SplashAdOperator.Instance.loadAd();

    private IEnumerator LoadSplashAdAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        LoadSplashAd();
    }

    /// <summary>Logs the progress of an app download started from an ad. Nothing creates or registers it.</summary>
    public sealed class ATDownloadListener
    {
        private readonly Log _log;

        public ATDownloadListener(Log log) => _log = log;

        public void onDownloadStart(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName) =>
            Write(nameof(onDownloadStart), callbackInfo, totalBytes, currBytes, fileName, appName);

        public void onDownloadUpdate(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName) =>
            Write(nameof(onDownloadUpdate), callbackInfo, totalBytes, currBytes, fileName, appName);

        public void onDownloadPause(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName) =>
            Write(nameof(onDownloadPause), callbackInfo, totalBytes, currBytes, fileName, appName);

        public void onDownloadFinish(string placementId, AdCallbackInfo callbackInfo, long totalBytes, string fileName, string appName) =>
            Write(nameof(onDownloadFinish), callbackInfo, totalBytes, totalBytes, fileName, appName);

        public void onDownloadFail(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName) =>
            Write(nameof(onDownloadFail), callbackInfo, totalBytes, currBytes, fileName, appName);

        public void onInstalled(string placementId, AdCallbackInfo callbackInfo, string fileName, string appName) =>
            Write(nameof(onInstalled), callbackInfo, 0, 0, fileName, appName);

        private void Write(string callback, AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName) =>
            _log.Diagnostic("Developer " + callback + "------->" + AdJson.Write(info.ToDictionary()) +
                ", totalBytes: " + totalBytes.ToString(CultureInfo.InvariantCulture) +
                ", currBytes: " + currBytes.ToString(CultureInfo.InvariantCulture) +
                ", fileName: " + fileName + ", appName: " + appName);
    }
}

/// <summary>Whether the ad service reported its initialisation (set only by a registered listener).</summary>
public static class InitSdkHelper
{
    public static bool IsInited
    {
        get => Engine.World.Current?.Services.TryGet<Flag>()?.Value ?? false;
        set
        {
            if (Engine.World.Current is { } world)
            {
                world.Services.Shared(() => new Flag()).Value = value;
            }
        }
    }

    /// <summary>Per world, so parallel runs (tests) don't share it.</summary>
    private sealed class Flag
    {
        public bool Value;
    }
}
