using System.Collections;
using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.Sound;
using WoodenFish.Platform.Ads;
using WoodenFish.Platform.Analytics;

namespace WoodenFish.Game.Ads;

/// <summary>
/// The game's side of the ad-mediation service, for the whole run (kept-alive object
/// "TakuManager"): it starts the service once (on the first entry into the main scene), holds
/// the banner, the splash and the rewarded videos with the requests every part asks through,
/// logs their statuses, shows and hides the banner for the panels and the trading board, and
/// reloads a failed splash after its delay. Every scene's builder asks <see cref="Ensure"/> for it.
/// </summary>
public sealed class AdService : Behaviour
{
    /// <summary>The kept-alive object's name.</summary>
    public const string ObjectName = "TakuManager";

    private AdMediationSettings _settings = AdMediationSettings.Default;
    private IAdMediation? _mediation;
    private Action<Scene>? _onSceneLoaded;
    private bool _bannerShown;

    public BannerAds Banner { get; private set; } = null!;

    public SplashAds Splash { get; private set; } = null!;

    public RewardedVideos Videos { get; private set; } = null!;

    public RewardedVideoRequests Requests { get; private set; } = null!;

    /// <summary>The service was started this run.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>
    /// The run's ad service: the live one, or a new one on an object of <paramref name="scene"/>
    /// that outlives it, on the services the host registered (the mediation service, the ids, analytics).
    /// </summary>
    public static AdService Ensure(Scene scene)
    {
        var world = scene.World;
        if (world.Services.TryGet<AdService>() is { IsDestroyed: false } live)
        {
            return live;
        }

        var sounds = SoundEffects.Ensure(scene);
        var ads = scene.Create(ObjectName).AddComponent<AdService>();
        var settings = world.Services.TryGet<AdMediationSettings>() ?? AdMediationSettings.Default;
        var mediation = world.Services.TryGet<IAdMediation>();
        ads._settings = settings;
        ads._mediation = mediation;
        ads.Banner = new BannerAds(mediation, settings.BannerPlacementId, world.Log);
        ads.Splash = new SplashAds(mediation, settings.SplashPlacementId, world.Log);
        ads.Videos = new RewardedVideos(mediation, settings.RewardedPlacementId, world.Log);
        ads.Requests = new RewardedVideoRequests(ads.Videos, sounds, world.Services.TryGet<IAnalytics>(), world.Log);
        ads.Listen(world);
        world.Services.Set(ads);
        return ads;
    }

    /// <summary>
    /// Starts the service, once a run: the channel labels and custom data, its debug log, the
    /// consent and EU lines of the log, then the banner (loaded at once) and the rewarded videos
    /// (loaded automatically from then on). The splash is not started.
    /// </summary>
    public void StartMediation()
    {
        if (IsStarted)
        {
            return;
        }

        IsStarted = true;
        Log.Diagnostic("SDK Start InitializeSdk");
        var app = World.Application;
        Log.Diagnostic("Device Screen size : {" + app.ScreenWidth.ToString(CultureInfo.InvariantCulture) + ", " + app.ScreenHeight.ToString(CultureInfo.InvariantCulture) + "}");
        if (_mediation is not { } sdk)
        {
            Log.Warning("No ad-mediation service is installed: no banner and no rewarded videos in this run.");
            return;
        }

        sdk.SetChannel(_settings.Channel);
        sdk.SetSubChannel(_settings.SubChannel);
        sdk.InitCustomMap(new Dictionary<string, string>(StringComparer.Ordinal) { [_settings.CustomMapKey] = _settings.CustomMapValue });
        sdk.SetPlacementCustomData(_settings.CustomDataPlacementId, new Dictionary<string, string>(StringComparer.Ordinal) { [_settings.CustomDataKey] = _settings.CustomDataValue });
        sdk.SetLogDebug(true);
        Log.Diagnostic("Developer DataConsent: " + sdk.GetDataConsentLevel().ToString(CultureInfo.InvariantCulture));
        Log.Diagnostic("Developer isEUTrafic: " + (sdk.IsEuTraffic() ? "True" : "False"));
        sdk.InitSdk(_settings.AppId, _settings.AppKey);

        Banner.StatusChanged += LogStatus;
        Banner.RetryRequested += Retry;
        Banner.Start();
        Banner.Load();

        // The service reloads videos itself: no retries to hear.
        Videos.StatusChanged += LogStatus;
        Videos.Start();
    }

    /// <summary>Makes the splash live (nothing in the game's start-up does).</summary>
    public void StartSplashAds()
    {
        Splash.StatusChanged += LogStatus;
        Splash.RetryRequested += Retry;
        Splash.Start();
    }

    /// <summary>Shows the banner where <paramref name="position"/> says, when it is ready.</summary>
    public void ShowBanner(BannerPosition position)
    {
        _bannerShown = true;
        Banner.Show(position);
    }

    public void HideBanner()
    {
        _bannerShown = false;
        Banner.Hide();
    }

    /// <summary>Shows a splash (nothing in the game calls it; a scene may bind it to a control).</summary>
    public void ShowSplash() => Splash.Show();

    protected override void Awake()
    {
        // Only one for the run: a second copy (a scene that made its own) removes itself.
        if (World.Services.TryGet<AdService>() is { IsDestroyed: false } live && !ReferenceEquals(live, this))
        {
            Destroy(GameObject);
            return;
        }

        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        // Only the live service owns the banner; a copy that removes itself leaves it alone.
        if (!ReferenceEquals(World.Services.TryGet<AdService>(), this))
        {
            return;
        }

        if (_onSceneLoaded is not null)
        {
            World.Scenes.SceneLoaded -= _onSceneLoaded;
        }

        Banner.Stop();
    }

    private void Listen(World world)
    {
        // The panels and the trading board that asked for the banner die with their scene: a
        // newly loaded scene (the splash after a logout, say) starts with none on screen.
        _onSceneLoaded = _ =>
        {
            if (_bannerShown)
            {
                HideBanner();
            }
        };
        world.Scenes.SceneLoaded += _onSceneLoaded;
    }

    private void LogStatus(AdPlacement placement, string status) =>
        Log.Diagnostic("statusChange() >>> selfer: " + placement.LogName + " status: " + status);

    /// <summary>Logs a retry request; the splash loads again after the delay (the others' reloads are the service's own).</summary>
    private void Retry(AdPlacement placement, float delay)
    {
        Log.Diagnostic("retryLoadAdAttempt() >>> selfer: " + placement.LogName + " retryDelay: " + delay.ToString(CultureInfo.InvariantCulture));
        if (placement == Splash)
        {
            StartCoroutine(LoadSplashAfter(delay));
        }
    }

    private IEnumerator LoadSplashAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Splash.Load();
    }
}
