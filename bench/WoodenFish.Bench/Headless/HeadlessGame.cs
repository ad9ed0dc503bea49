using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Ads;
using WoodenFish.Platform.Analytics;
using WoodenFish.Platform.Storage;
using WoodenFish.Testing;

namespace WoodenFish.Bench.Headless;

/// <summary>
/// The game's real scenes without a window, as the tests run them: a manual clock stepped in
/// exact frames, a seeded random source, an in-memory store and two quiet stand-ins for the
/// account and ad services (signed in; no video ever ready). A small copy of the tests' harness.
/// </summary>
internal sealed class HeadlessGame : IDisposable
{
    public HeadlessGame(Action<PreferenceStore>? storeSetup = null, ulong seed = 12345)
    {
        Clock = new ManualClock();
        World = new World(new WorldOptions { Clock = Clock, Random = new SeededRandom(seed), LogSink = new DroppingSink() });
        World.ExceptionRaised += (ex, context) => Exceptions.Add($"{context}: {ex.GetType().Name}: {ex.Message}");
        Store = PreferenceStore.InMemory();
        storeSetup?.Invoke(Store);
        World.Services.Set(Store);
        var accounts = new SignedInAccounts(new Account("open-1", "青云子", "file:///nonexistent/avatar.png", "token"));
        World.Services.Set<IAccountService>(accounts);
        World.Services.Set<IAnalytics>(accounts);
        World.Services.Set(new TapTapSettings());
        World.Services.Set<IAdMediation>(new QuietAds());
        WoodenFishGame.Install(World);
    }

    public World World { get; }

    public ManualClock Clock { get; }

    public PreferenceStore Store { get; }

    /// <summary>Exceptions the engine caught: a benchmark of a broken run means nothing.</summary>
    public List<string> Exceptions { get; } = new();

    /// <summary>The splash's first frame (it makes the kept-alive objects), then the scene, as a real run enters it.</summary>
    public HeadlessGame StartAt(int scene)
    {
        World.Start(WoodenFishGame.Splash);
        Frame();
        if (scene != WoodenFishGame.Splash)
        {
            using (World.Enter())
            {
                World.Scenes.LoadScene(scene);
            }

            Frame();
        }

        return this;
    }

    public void Frame(double seconds = 0.01)
    {
        Clock.Advance(seconds);
        World.Step();
    }

    public void Run(double seconds, double frame = 0.01)
    {
        for (var i = (int)Math.Round(seconds / frame); i > 0; i--)
        {
            Frame(frame);
        }
    }

    public void ThrowIfBroken()
    {
        if (Exceptions.Count > 0)
        {
            throw new InvalidOperationException("The game raised exceptions during the benchmark:\n" + string.Join("\n", Exceptions.Take(5)));
        }
    }

    public void Dispose() => World.Dispose();

    /// <summary>Drops every line: a sink that kept them would grow for the whole run.</summary>
    private sealed class DroppingSink : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
        }
    }
}

/// <summary>An ad service with nothing ever ready and no events.</summary>
internal sealed class QuietAds : IAdMediation, IAutoRewardedVideoAds, IBannerAds, ISplashAds
{
    public IAutoRewardedVideoAds RewardedVideo => this;

    public IBannerAds Banner => this;

    public ISplashAds Splash => this;

    // Nothing is ever raised: the handlers are not even kept.
    event AdEventHandler? IAutoRewardedVideoAds.LoadSucceeded { add { } remove { } }

    event AdEventHandler? IAutoRewardedVideoAds.LoadFailed { add { } remove { } }

    event AdEventHandler? IAutoRewardedVideoAds.VideoStarted { add { } remove { } }

    event AdEventHandler? IAutoRewardedVideoAds.VideoEnded { add { } remove { } }

    event AdEventHandler? IAutoRewardedVideoAds.VideoPlayFailed { add { } remove { } }

    event AdEventHandler? IAutoRewardedVideoAds.Clicked { add { } remove { } }

    event AdEventHandler? IAutoRewardedVideoAds.RewardGranted { add { } remove { } }

    event AdEventHandler? IAutoRewardedVideoAds.VideoClosed { add { } remove { } }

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

    public void InitSdk(string appId, string appKey, IAdInitListener? listener = null)
    {
    }

    public void AddAutoLoadPlacements(IReadOnlyList<string> placementIds)
    {
    }

    public void RemoveAutoLoadPlacements(IReadOnlyList<string> placementIds)
    {
    }

    public bool IsAutoAdReady(string placementId) => false;

    public void ShowAutoAd(string placementId)
    {
    }

    public void LoadBannerAd(string placementId, IReadOnlyDictionary<string, object> extras)
    {
    }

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
