using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.UI;

namespace WoodenFish.Platform.Ads.Local;

/// <summary>
/// The ad-mediation service on this machine: no network, adverts painted by the host from art
/// keys, its screens drawn by the engine as overlays. Events are queued and delivered from the
/// frame loop, never from inside the call that caused them, as a real service would.
/// </summary>
public sealed class LocalAdMediation : IAdMediation
{
    /// <summary>Sort order of the full-screen video and splash: above the game and the account service's screens (3000).</summary>
    public const int FullScreenSortOrder = 4100;

    /// <summary>Sort order of the banner strip: above the game's panels and the account screens, below a video.</summary>
    public const int BannerSortOrder = 4000;

    private readonly object _gate = new();
    private readonly Queue<Action> _posted = new();
    private readonly List<Timer> _timers = new();
    private readonly Dictionary<string, string> _customMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyDictionary<string, string>> _placementData = new(StringComparer.Ordinal);
    private readonly int[] _firms;
    private AdPump? _pump;

    public LocalAdMediation(World world, LocalAdSettings? settings = null)
    {
        World = world;
        ArtLibrary.Add(LocalAdArt.All);
        Settings = settings ?? new LocalAdSettings();
        Random = Settings.Seed is { } seed ? new Random(seed) : new Random();
        _firms = Settings.FirmIds();
        var rewarded = new LocalRewardedVideo(this);
        RewardedVideo = rewarded;
        Videos = rewarded;
        var banner = new LocalBanner(this);
        Banner = banner;
        Banners = banner;
        var splash = new LocalSplash(this);
        Splash = splash;
        Splashes = splash;
    }

    public IAutoRewardedVideoAds RewardedVideo { get; }

    public IBannerAds Banner { get; }

    public ISplashAds Splash { get; }

    public LocalAdSettings Settings { get; }

    /// <summary>True once <see cref="InitSdk"/> succeeded.</summary>
    public bool IsInitialised { get; private set; }

    public string Channel { get; private set; } = string.Empty;

    public string SubChannel { get; private set; } = string.Empty;

    public bool DebugLogging { get; private set; }

    public IReadOnlyDictionary<string, string> CustomMap => _customMap;

    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> PlacementCustomData => _placementData;

    internal World World { get; }

    internal Random Random { get; }

    internal LocalRewardedVideo Videos { get; }

    internal LocalBanner Banners { get; }

    internal LocalSplash Splashes { get; }

    public void SetChannel(string channel) => Channel = channel ?? string.Empty;

    public void SetSubChannel(string subChannel) => SubChannel = subChannel ?? string.Empty;

    public void InitCustomMap(IReadOnlyDictionary<string, string> map)
    {
        _customMap.Clear();
        foreach (var (k, v) in map)
        {
            _customMap[k] = v;
        }
    }

    public void SetPlacementCustomData(string placementId, IReadOnlyDictionary<string, string> data) =>
        _placementData[placementId] = new Dictionary<string, string>(data, StringComparer.Ordinal);

    public void SetLogDebug(bool on) => DebugLogging = on;

    public int GetDataConsentLevel() => Settings.DataConsentLevel;

    public bool IsEuTraffic() => Settings.EuTraffic;

    public void InitSdk(string appId, string appKey, IAdInitListener? listener = null)
    {
        if (Settings.FailInit || string.IsNullOrWhiteSpace(appId))
        {
            var why = Settings.FailInit ? "initialisation failed (injected)" : "no app id";
            Trace("init failed: " + why);
            if (listener is not null)
            {
                Post(() => listener.OnInitFail(why));
            }

            return;
        }

        IsInitialised = true;
        Trace($"initialised for app {appId}, channel '{Channel}', sub-channel '{SubChannel}'");
        if (listener is not null)
        {
            Post(listener.OnInitSuccess);
        }
    }

    /// <summary>Queues work for the next frame's delivery point.</summary>
    internal void Post(Action action)
    {
        lock (_gate)
        {
            _posted.Enqueue(action);
        }

        EnsurePump();
    }

    /// <summary>Runs <paramref name="action"/> on the first frame at which <paramref name="seconds"/> of game time have passed.</summary>
    internal Timer After(double seconds, Action action)
    {
        var timer = new Timer(Math.Max(0, seconds), action, World.Time.FrameCount);
        _timers.Add(timer);
        EnsurePump();
        return timer;
    }

    /// <summary>A line in the log when debug logging is on.</summary>
    internal void Trace(string message)
    {
        if (DebugLogging)
        {
            World.Log.Diagnostic("LocalAds: " + message);
        }
    }

    /// <summary>Whether a load finds an ad, given the fill rate and an injected failure.</summary>
    internal (bool Filled, string Code, string Message) DrawLoad(bool injectedFailure)
    {
        if (!IsInitialised)
        {
            return (false, "4003", "The ad service is not initialised.");
        }

        if (injectedFailure)
        {
            return (false, "4002", "Load failed (injected by the LocalAds settings).");
        }

        var rate = Math.Clamp(Settings.FillRate, 0, 1);
        if (rate < 1 && Random.NextDouble() >= rate)
        {
            return (false, "4001", "No fill: the local service had no ad for this request.");
        }

        return (true, string.Empty, string.Empty);
    }

    /// <summary>A new impression of a placement: a serving network, an id with underscores, a revenue.</summary>
    internal AdCallbackInfo NewImpression(string placementId, string format)
    {
        var firms = _firms;
        var firm = firms[Random.Next(firms.Length)];
        var low = Math.Max(0, Math.Min(Settings.RevenueMin, Settings.RevenueMax));
        var high = Math.Max(low, Settings.RevenueMax);
        var revenue = Math.Round(low + ((high - low) * Random.NextDouble()), 6);
        var stamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var serial = Random.NextInt64(0, 1L << 48).ToString("x12", CultureInfo.InvariantCulture);
        var sourceId = (100000 + (firm * 1000) + Random.Next(1000)).ToString(CultureInfo.InvariantCulture);
        return new AdCallbackInfo
        {
            NetworkFirmId = firm,
            Id = $"{placementId}_{stamp}_{serial}",
            PublisherRevenue = revenue,
            AdUnitId = placementId,
            AdFormat = format,
            AdSourceId = sourceId,
            NetworkPlacementId = $"local_{firm}_{format.ToLowerInvariant()}",
            AdSourceIndex = 0,
        };
    }

    /// <summary>One frame: due timers, then the queued events.</summary>
    internal void Tick()
    {
        // most frames have neither a timer nor an event: they copy nothing
        if (_timers.Count > 0)
        {
            var frame = World.Time.FrameCount;
            var dt = World.Time.DeltaTime;
            foreach (var timer in _timers.ToArray())
            {
                if (timer.Cancelled || timer.Frame >= frame)
                {
                    continue;
                }

                timer.Elapsed += dt;
                if (timer.Elapsed >= timer.Seconds)
                {
                    _timers.Remove(timer);
                    Run(timer.Action, "ad timer");
                }
            }

            _timers.RemoveAll(t => t.Cancelled);
        }

        Action[] due;
        lock (_gate)
        {
            if (_posted.Count == 0)
            {
                return;
            }

            due = _posted.ToArray();
            _posted.Clear();
        }

        foreach (var action in due)
        {
            Run(action, "ad event");
        }
    }

    private void Run(Action action, string context)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            World.ReportException(ex, context);
        }
    }

    private void EnsurePump()
    {
        if (_pump is { IsDestroyed: false } || World.IsDisposed || World.Application.IsQuitting)
        {
            return;
        }

        var host = World.CreateObject("LocalAdService");
        World.KeepAlive(host);
        _pump = host.AddComponent<AdPump>();
        _pump.Owner = this;
    }

    internal sealed class Timer
    {
        public Timer(double seconds, Action action, long frame)
        {
            Seconds = seconds;
            Action = action;
            Frame = frame;
        }

        public double Seconds { get; }

        public Action Action { get; }

        /// <summary>The frame it was made in, which does not count towards its time.</summary>
        public long Frame { get; }

        public double Elapsed { get; set; }

        public bool Cancelled { get; private set; }

        public void Cancel() => Cancelled = true;
    }
}

/// <summary>Drives the service from the frame loop: its one presence in the world.</summary>
internal sealed class AdPump : Behaviour
{
    public LocalAdMediation? Owner { get; set; }

    protected override void Update() => Owner?.Tick();
}
