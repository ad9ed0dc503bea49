/*
 * Stands in for the ad-mediation service while the game runs under test. InstallAdFakes registers
 * one FakeAds as IAdMediation, and both harness constructors call it before
 * WoodenFishGame.Install, so the game finds it from the start. FakeAds owns a fake for each ad
 * format, and these append their load, show and hide calls to its shared Calls list, which gives
 * one order across formats. Readiness checks such as IsAutoAdReady leave no entry there. Events
 * are raised only when a test calls a Fire method or PlayThrough, synchronously on the calling
 * thread.
 */
using WoodenFish.Platform.Ads;

namespace WoodenFish.Testing;

public sealed partial class GameHarness
{
    /// <summary>The ad-mediation service's fake: a test sets what is ready and fires its events.</summary>
    public FakeAds Ads { get; private set; } = null!;

    /// <summary>The ad-mediation service's fake, set before the game is installed.</summary>
    private void InstallAdFakes()
    {
        // One instance serves both sides: the test reaches it through Ads and the game through the
        // service registry, so state set by the test is what the game reads.
        Ads = new FakeAds();
        World.Services.Set<IAdMediation>(Ads);
    }
}

/// <summary>
/// An in-memory ad-mediation service. Nothing happens by itself: a test says what is ready and
/// fires the events (inside h.Do, as the main thread would). Every call is recorded in order.
/// </summary>
public sealed class FakeAds : IAdMediation
{
    public FakeAds()
    {
        // Each part gets this instance so that it can append to the one Calls list.
        RewardedVideo = new FakeRewardedVideo(this);
        Banner = new FakeBanner(this);
        Splash = new FakeSplash(this);
    }

    /// <summary>Every call made to the service, e.g. "SetChannel(test_channel)".</summary>
    public List<string> Calls { get; } = new();

    public FakeRewardedVideo RewardedVideo { get; }

    public FakeBanner Banner { get; }

    public FakeSplash Splash { get; }

    /// <summary>
    /// Explicit implementations give the game the plain interface, while a test holding a FakeAds
    /// gets the concrete fake with its Fire methods and counters.
    /// </summary>
    IAutoRewardedVideoAds IAdMediation.RewardedVideo => RewardedVideo;

    IBannerAds IAdMediation.Banner => Banner;

    ISplashAds IAdMediation.Splash => Splash;

    /// <summary>
    /// Returned by GetDataConsentLevel. Reading this property directly leaves no entry in Calls, so
    /// a test can inspect it without disturbing the record.
    /// </summary>
    public int DataConsentLevel { get; set; } = 2;

    public bool EuTraffic { get; set; }

    /// <summary>
    /// Null until InitCustomMap is called. It holds the caller's own map, not a copy, so later
    /// changes to that map show here but not in the text in Calls.
    /// </summary>
    public IReadOnlyDictionary<string, string>? CustomMap { get; private set; }

    /// <summary>
    /// Keyed by placement id: a second call for the same id replaces its data here, while Calls
    /// keeps both entries.
    /// </summary>
    public Dictionary<string, IReadOnlyDictionary<string, string>> PlacementData { get; } = new();

    /// <summary>
    /// Counted from the recorded text, so it depends on the prefix that InitSdk writes, and
    /// clearing Calls brings it back to 0.
    /// </summary>
    public int InitCount => Calls.Count(c => c.StartsWith("InitSdk(", StringComparison.Ordinal));

    public void SetChannel(string channel) => Calls.Add($"SetChannel({channel})");

    public void SetSubChannel(string subChannel) => Calls.Add($"SetSubChannel({subChannel})");

    public void InitCustomMap(IReadOnlyDictionary<string, string> map)
    {
        CustomMap = map;
        // Pairs are written in the map's enumeration order, e.g. "InitCustomMap(a=1,b=2)", so a
        // test that compares the text depends on that order.
        Calls.Add($"InitCustomMap({string.Join(",", map.Select(p => p.Key + "=" + p.Value))})");
    }

    public void SetPlacementCustomData(string placementId, IReadOnlyDictionary<string, string> data)
    {
        PlacementData[placementId] = data;
        Calls.Add($"SetPlacementCustomData({placementId},{string.Join(",", data.Select(p => p.Key + "=" + p.Value))})");
    }

    /// <summary>
    /// The flag is written as .NET formats a bool: "SetLogDebug(True)" or "SetLogDebug(False)".
    /// </summary>
    public void SetLogDebug(bool on) => Calls.Add($"SetLogDebug({on})");

    public int GetDataConsentLevel()
    {
        // Queries of consent and region are recorded too, so a test can check whether they came
        // before or after InitSdk.
        Calls.Add("GetDataConsentLevel()");
        return DataConsentLevel;
    }

    public bool IsEuTraffic()
    {
        Calls.Add("IsEuTraffic()");
        return EuTraffic;
    }

    /// <summary>
    /// The listener is noted only as present or absent; it isn't kept, so it gets no callback from
    /// this fake.
    /// </summary>
    public void InitSdk(string appId, string appKey, IAdInitListener? listener = null) =>
        Calls.Add($"InitSdk({appId},{appKey},{(listener is null ? "no listener" : "listener")})");

    /// <summary>An impression as the service would describe it.</summary>
    public static AdCallbackInfo Impression(int firm = 15, string id = "a_b_c", double revenue = 0.1234) =>
        new() { NetworkFirmId = firm, Id = id, PublisherRevenue = revenue, AdUnitId = "fake", AdFormat = "RewardedVideo" };
}

/// <summary>
/// Playback events take their placement id from the last show, while the two load events are given
/// theirs. Call ShowAutoAd before firing a playback event, or its id is an empty string.
/// </summary>
public sealed class FakeRewardedVideo : IAutoRewardedVideoAds
{
    private readonly FakeAds _ads;

    internal FakeRewardedVideo(FakeAds ads) => _ads = ads;

    public event AdEventHandler? LoadSucceeded;

    public event AdEventHandler? LoadFailed;

    public event AdEventHandler? VideoStarted;

    public event AdEventHandler? VideoEnded;

    public event AdEventHandler? VideoPlayFailed;

    public event AdEventHandler? Clicked;

    public event AdEventHandler? RewardGranted;

    public event AdEventHandler? VideoClosed;

    /// <summary>Whether a video is ready for a registered placement.</summary>
    public bool Ready { get; set; }

    /// <summary>A show uses the ready video up (as the real service does until it loads the next).</summary>
    public bool ConsumeOnShow { get; set; } = true;

    /// <summary>
    /// A list, not a set: a placement added twice is held twice, and removing it once leaves it
    /// registered.
    /// </summary>
    public List<string> Registered { get; } = new();

    /// <summary>Placements shown, in order.</summary>
    public List<string> Shown { get; } = new();

    public string? LastPlacement { get; private set; }

    /// <summary>How many handlers each event has (a test of the subscriptions).</summary>
    public int HandlerCount =>
        Count(LoadSucceeded) + Count(LoadFailed) + Count(VideoStarted) + Count(VideoEnded) +
        Count(VideoPlayFailed) + Count(Clicked) + Count(RewardGranted) + Count(VideoClosed);

    public void AddAutoLoadPlacements(IReadOnlyList<string> placementIds)
    {
        Registered.AddRange(placementIds);
        _ads.Calls.Add($"AddAutoLoadPlacements({string.Join(",", placementIds)})");
    }

    public void RemoveAutoLoadPlacements(IReadOnlyList<string> placementIds)
    {
        foreach (var id in placementIds)
        {
            // Remove takes out the first match and ignores an unknown id, so such a call is still
            // recorded below but changes nothing.
            Registered.Remove(id);
        }

        _ads.Calls.Add($"RemoveAutoLoadPlacements({string.Join(",", placementIds)})");
    }

    /// <summary>
    /// Ready is one flag for all placements, narrowed by registration: with Ready true and only
    /// "p1" registered, "p1" is ready and "p2" is not.
    /// </summary>
    public bool IsAutoAdReady(string placementId) => Ready && Registered.Contains(placementId);

    /// <summary>
    /// Records the show without checking Ready or registration, so a show made too early still
    /// appears in Shown. It raises no event; the test follows with PlayThrough or single Fire
    /// calls.
    /// </summary>
    public void ShowAutoAd(string placementId)
    {
        Shown.Add(placementId);
        LastPlacement = placementId;
        _ads.Calls.Add($"ShowAutoAd({placementId})");
        // After a consuming show no placement is ready until the test sets Ready again. With
        // ConsumeOnShow false, one setting serves several shows.
        if (ConsumeOnShow)
        {
            Ready = false;
        }
    }

    /// <summary>
    /// Raising a load event leaves Ready as it was, so a test whose game code both listens and
    /// polls sets the two together.
    /// </summary>
    public void FireLoadSucceeded(string placementId) => LoadSucceeded?.Invoke(this, new AdEventArgs(placementId));

    public void FireLoadFailed(string placementId, string code, string message) =>
        LoadFailed?.Invoke(this, new AdEventArgs(placementId, null, code, message));

    public void FireStarted(AdCallbackInfo? info = null) => VideoStarted?.Invoke(this, Args(info));

    public void FireEnded(AdCallbackInfo? info = null) => VideoEnded?.Invoke(this, Args(info));

    /// <summary>
    /// Carries an error code and message with null callback info, unlike the events built by Args.
    /// </summary>
    public void FirePlayFailed(string code, string message) =>
        VideoPlayFailed?.Invoke(this, new AdEventArgs(LastPlacement ?? string.Empty, null, code, message));

    public void FireClicked(AdCallbackInfo? info = null) => Clicked?.Invoke(this, Args(info));

    public void FireReward(AdCallbackInfo? info = null) => RewardGranted?.Invoke(this, Args(info));

    public void FireClosed(AdCallbackInfo? info = null) => VideoClosed?.Invoke(this, Args(info));

    /// <summary>The video shown last plays to its end: started, ended, reward (when granted), closed.</summary>
    public void PlayThrough(bool granted = true, AdCallbackInfo? info = null)
    {
        FireStarted(info);
        // Without the grant the ended event is skipped as well as the reward, so handlers see only
        // started and closed. With it, the reward arrives before closed, so a close handler can
        // already know of it.
        if (granted)
        {
            FireEnded(info);
            FireReward(info);
        }

        FireClosed(info);
    }

    /// <summary>
    /// Null info becomes the default impression (firm 15, revenue 0.1234), so handlers of the
    /// events built here get an info object even when the test gives none.
    /// </summary>
    private AdEventArgs Args(AdCallbackInfo? info) => new(LastPlacement ?? string.Empty, info ?? FakeAds.Impression());

    /// <summary>
    /// An event without handlers is null and counts 0. A handler subscribed twice counts twice,
    /// which is how HandlerCount shows a doubled subscription.
    /// </summary>
    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}

/// <summary>
/// Ready, Visible and the counters are shared by all placements; the id only reaches Loads and
/// Calls. Loading, showing and cleaning don't check one another, so a test sees the calls just as
/// the game made them.
/// </summary>
public sealed class FakeBanner : IBannerAds
{
    private readonly FakeAds _ads;

    internal FakeBanner(FakeAds ads) => _ads = ads;

    public event AdEventHandler? LoadSucceeded;

    public event AdEventHandler? LoadFailed;

    public event AdEventHandler? Impressed;

    public event AdEventHandler? Clicked;

    public event AdEventHandler? AutoRefreshed;

    public event AdEventHandler? AutoRefreshFailed;

    public event AdEventHandler? Closed;

    public event AdEventHandler? CloseButtonTapped;

    public event AdEventHandler? AdSourceAttemptStarted;

    public event AdEventHandler? AdSourceFilled;

    public event AdEventHandler? AdSourceLoadFailed;

    public event AdEventHandler? BiddingAttemptStarted;

    public event AdEventHandler? BiddingFilled;

    public event AdEventHandler? BiddingFailed;

    /// <summary>Whether the status says the banner is ready.</summary>
    public bool Ready { get; set; }

    /// <summary>Set: the status text returned as it is (malformed text, a missing member…).</summary>
    public string? StatusOverride { get; set; }

    public List<(string PlacementId, IReadOnlyDictionary<string, object> Extras)> Loads { get; } = new();

    /// <summary>Positions shown, in order; null for a show again without a position.</summary>
    public List<BannerPosition?> Shows { get; } = new();

    /// <summary>
    /// Counts calls, including those made while no banner is visible.
    /// </summary>
    public int Hides { get; private set; }

    /// <summary>On screen now: shown and not hidden since.</summary>
    public bool Visible { get; private set; }

    /// <summary>
    /// Cleaning only adds to this count and to Calls; Visible changes through show and hide alone.
    /// </summary>
    public int Cleans { get; private set; }

    /// <summary>
    /// A new event has to be added to this array and to the switch in Fire; otherwise its handlers
    /// go uncounted and Fire throws for its name.
    /// </summary>
    public int HandlerCount => new Delegate?[]
    {
        LoadSucceeded, LoadFailed, Impressed, Clicked, AutoRefreshed, AutoRefreshFailed, Closed, CloseButtonTapped,
        AdSourceAttemptStarted, AdSourceFilled, AdSourceLoadFailed, BiddingAttemptStarted, BiddingFilled, BiddingFailed,
    }.Sum(d => d?.GetInvocationList().Length ?? 0);

    public void LoadBannerAd(string placementId, IReadOnlyDictionary<string, object> extras)
    {
        Loads.Add((placementId, extras));
        _ads.Calls.Add($"LoadBannerAd({placementId})");
    }

    /// <summary>
    /// A non-null StatusOverride wins over Ready. Otherwise the text is JSON that differs only in
    /// isReady, with isLoading false in both cases.
    /// </summary>
    public string CheckAdStatus(string placementId) =>
        StatusOverride ?? (Ready ? "{\"isLoading\":false,\"isReady\":true}" : "{\"isLoading\":false,\"isReady\":false}");

    public void ShowBannerAd(string placementId, BannerPosition position)
    {
        Visible = true;
        Shows.Add(position);
        _ads.Calls.Add($"ShowBannerAd({placementId},{position})");
    }

    public void ShowBannerAd(string placementId)
    {
        Visible = true;
        Shows.Add(null);
        _ads.Calls.Add($"ShowBannerAd({placementId})");
    }

    public void HideBannerAd(string placementId)
    {
        Hides++;
        Visible = false;
        _ads.Calls.Add($"HideBannerAd({placementId})");
    }

    public void CleanBannerAd(string placementId)
    {
        Cleans++;
        _ads.Calls.Add($"CleanBannerAd({placementId})");
    }

    /// <summary>Raises one of the fourteen events by its name.</summary>
    public void Fire(string eventName, AdEventArgs e)
    {
        // An unknown name throws, so a misspelt event fails the test at once, while a known event
        // without handlers is silently skipped by the null check below.
        var handler = eventName switch
        {
            nameof(LoadSucceeded) => LoadSucceeded,
            nameof(LoadFailed) => LoadFailed,
            nameof(Impressed) => Impressed,
            nameof(Clicked) => Clicked,
            nameof(AutoRefreshed) => AutoRefreshed,
            nameof(AutoRefreshFailed) => AutoRefreshFailed,
            nameof(Closed) => Closed,
            nameof(CloseButtonTapped) => CloseButtonTapped,
            nameof(AdSourceAttemptStarted) => AdSourceAttemptStarted,
            nameof(AdSourceFilled) => AdSourceFilled,
            nameof(AdSourceLoadFailed) => AdSourceLoadFailed,
            nameof(BiddingAttemptStarted) => BiddingAttemptStarted,
            nameof(BiddingFilled) => BiddingFilled,
            nameof(BiddingFailed) => BiddingFailed,
            _ => throw new ArgumentException("No banner event " + eventName),
        };
        handler?.Invoke(this, e);
    }
}

/// <summary>
/// LoadSplashAd only records the request; the test answers it by setting Ready and firing loaded,
/// failed or timed out. After ShowSplashAd the test likewise fires shown and closed itself.
/// </summary>
public sealed class FakeSplash : ISplashAds
{
    private readonly FakeAds _ads;

    internal FakeSplash(FakeAds ads) => _ads = ads;

    public event AdEventHandler? LoadSucceeded;

    public event AdEventHandler? Closed;

    public event AdEventHandler? Shown;

    public event AdEventHandler? LoadTimedOut;

    public event AdEventHandler? LoadFailed;

    public bool Ready { get; set; }

    public List<(string PlacementId, int TimeoutMs, string DefaultConfig, IReadOnlyDictionary<string, object> Extras)> Loads { get; } = new();

    public List<string> Shows { get; } = new();

    public int HandlerCount => new Delegate?[] { LoadSucceeded, Closed, Shown, LoadTimedOut, LoadFailed }.Sum(d => d?.GetInvocationList().Length ?? 0);

    public void LoadSplashAd(string placementId, int fetchTimeoutMs, string defaultAdSourceConfig, IReadOnlyDictionary<string, object> extras)
    {
        Loads.Add((placementId, fetchTimeoutMs, defaultAdSourceConfig, extras));
        // The text holds only the placement and timeout; the source configuration and extras are
        // found in Loads.
        _ads.Calls.Add($"LoadSplashAd({placementId},{fetchTimeoutMs})");
    }

    /// <summary>
    /// The placement id is ignored: one flag answers for every splash placement.
    /// </summary>
    public bool HasSplashAdReady(string placementId) => Ready;

    public void ShowSplashAd(string placementId, IReadOnlyDictionary<string, object> extras)
    {
        Shows.Add(placementId);
        // Each show uses up the ready splash, with no switch to keep it as the rewarded video has.
        Ready = false;
        _ads.Calls.Add($"ShowSplashAd({placementId})");
    }

    public void FireLoadSucceeded(string placementId) => LoadSucceeded?.Invoke(this, new AdEventArgs(placementId));

    public void FireLoadFailed(string placementId) => LoadFailed?.Invoke(this, new AdEventArgs(placementId, null, "4001", "no fill"));

    public void FireTimedOut(string placementId) => LoadTimedOut?.Invoke(this, new AdEventArgs(placementId));

    public void FireShown(string placementId) => Shown?.Invoke(this, new AdEventArgs(placementId));

    public void FireClosed(string placementId) => Closed?.Invoke(this, new AdEventArgs(placementId));
}
