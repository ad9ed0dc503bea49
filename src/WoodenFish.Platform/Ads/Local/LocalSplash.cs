/*
 * Simulates splash adverts for the local mediation, keeping one record per placement and at most
 * one splash on screen. A load sets a timer on the shared LocalAdMediation that ends in success,
 * failure or timeout; success stores an impression, which a later show call consumes to open a
 * SplashScreen. That component counts its own time in Update, closes itself at the end or on a
 * skip, and reports back through OnScreenClosed, which frees the slot for the next splash. Events
 * go out through the mediation's Post.
 */
using System.Globalization;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.UI;

namespace WoodenFish.Platform.Ads.Local;

/// <summary>Splash placements: a load that may fail or time out, then a full-screen advert with a skip button.</summary>
internal sealed class LocalSplash : ISplashAds
{
    private readonly LocalAdMediation _sdk;
    /// <summary>
    /// Filled on a placement's first load and never emptied; ids are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);

    public LocalSplash(LocalAdMediation sdk) => _sdk = sdk;

    public event AdEventHandler? LoadSucceeded;

    public event AdEventHandler? Closed;

    public event AdEventHandler? Shown;

    public event AdEventHandler? LoadTimedOut;

    public event AdEventHandler? LoadFailed;

    public SplashScreen? Screen { get; private set; }

    public void LoadSplashAd(string placementId, int fetchTimeoutMs, string defaultAdSourceConfig, IReadOnlyDictionary<string, object> extras)
    {
        if (!_placements.TryGetValue(placementId, out var p))
        {
            p = new Placement(placementId);
            _placements[placementId] = p;
        }

        // One load at a time per placement: a repeated call is dropped and raises no event of its
        // own.
        if (p.Pending is not null)
        {
            return;
        }

        var timeout = Math.Max(0, fetchTimeoutMs) / 1000.0;
        var delay = _sdk.Settings.LoadDelaySeconds;
        // Only one timer is set, so a load ends in a single outcome. With 3000 ms allowed, a 3.5 s
        // delay times out at 3 s, while a delay of exactly 3 s still completes. A negative timeout
        // counts as zero.
        if (_sdk.Settings.SplashTimeout || delay > timeout)
        {
            _sdk.Trace($"splash {placementId} loading; it will run out of its {fetchTimeoutMs} ms");
            p.Pending = _sdk.After(timeout, () =>
            {
                p.Pending = null;
                Raise(() => LoadTimedOut?.Invoke(this, new AdEventArgs(placementId)));
            });
            return;
        }

        _sdk.Trace($"splash {placementId} loading");
        p.Pending = _sdk.After(delay, () => FinishLoad(p));
    }

    /// <summary>
    /// False for every placement while any splash is up, even if its advert is loaded.
    /// </summary>
    public bool HasSplashAdReady(string placementId) =>
        Screen is null && _placements.TryGetValue(placementId, out var p) && p.Ready is not null;

    public void ShowSplashAd(string placementId, IReadOnlyDictionary<string, object> extras)
    {
        if (!HasSplashAdReady(placementId))
        {
            return;
        }

        var p = _placements[placementId];
        var info = p.Ready!;
        // Taken before opening, so one load pays for one show.
        p.Ready = null;
        Screen = SplashScreen.Open(_sdk, this, placementId, info);
        Raise(() => Shown?.Invoke(this, new AdEventArgs(placementId, info)));
    }

    internal void OnScreenClosed(SplashScreen screen)
    {
        // A report from a screen that is not the current one must not clear the slot or raise
        // Closed.
        if (!ReferenceEquals(Screen, screen))
        {
            return;
        }

        Screen = null;
        Raise(() => Closed?.Invoke(this, new AdEventArgs(screen.PlacementId, screen.Info)));
    }

    private void FinishLoad(Placement p)
    {
        // Cleared first, so a handler of either outcome can start the next load. On failure an
        // impression loaded earlier stays ready.
        p.Pending = null;
        var (filled, code, message) = _sdk.DrawLoad(_sdk.Settings.FailSplashLoad);
        if (filled)
        {
            p.Ready = _sdk.NewImpression(p.Id, "Splash");
            Raise(() => LoadSucceeded?.Invoke(this, new AdEventArgs(p.Id)));
        }
        else
        {
            Raise(() => LoadFailed?.Invoke(this, new AdEventArgs(p.Id, null, code, message)));
        }
    }

    private void Raise(Action deliver) => _sdk.Post(deliver);

    private sealed class Placement
    {
        public Placement(string id) => Id = id;

        public string Id { get; }

        public AdCallbackInfo? Ready { get; set; }

        public LocalAdMediation.Timer? Pending { get; set; }
    }
}

/// <summary>A splash on screen: one painted advert over the whole screen, closing by itself or when skipped.</summary>
public sealed class SplashScreen : Behaviour
{
    public const string RootName = "LocalAdSplash";

    private LocalSplash? _owner;
    private Text _skip = null!;
    private bool _closed;

    public string PlacementId { get; private set; } = string.Empty;

    public AdCallbackInfo Info { get; private set; } = AdCallbackInfo.Empty;

    public double Length { get; private set; }

    public double Elapsed { get; private set; }

    public Button SkipButton { get; private set; } = null!;

    internal static SplashScreen Open(LocalAdMediation sdk, LocalSplash owner, string placementId, AdCallbackInfo info)
    {
        var world = sdk.World;
        var root = UiKit.OverlayRoot(world, RootName, LocalAdMediation.FullScreenSortOrder);
        var s = root.AddComponent<SplashScreen>();
        s._owner = owner;
        s.PlacementId = placementId;
        s.Info = info;
        // The floor keeps a zero or negative setting from giving an empty run time.
        s.Length = Math.Max(0.1, sdk.Settings.SplashSeconds);

        UiKit.Block(root, "AdVeil", new Color(0.03f, 0.03f, 0.04f, 1f), raycast: true).GameObject.Fill();
        UiKit.Image(root, "AdArt", LocalAdArt.Promo(1 + sdk.Random.Next(LocalAdArt.PromoCount))).GameObject.At(0, 80, 1080, 608);
        var skip = UiKit.Node(root, "AdSplashSkip").TopRight(48, 56, 200, 88);
        (s.SkipButton, _, s._skip) = UiKit.PillButton(skip, "AdSplashSkipText", string.Empty, 38, new Color(1, 1, 1, 0.16f), Color.White);
        s.SkipButton.OnClickEvent.AddListener(s.Close);
        s.Refresh();
        root.MarkShown();
        return s;
    }

    public void Close()
    {
        if (_closed)
        {
            return;
        }

        // Set before Destroy, so that OnDestroy does not report the same closing again.
        _closed = true;
        World.Destroy(GameObject);
        _owner?.OnScreenClosed(this);
    }

    protected override void Update()
    {
        if (_closed)
        {
            return;
        }

        Elapsed += Time.DeltaTime;
        if (Elapsed >= Length)
        {
            Close();
            return;
        }

        Refresh();
    }

    /// <summary>
    /// Covers removal by anything other than Close; without the report the owner would keep Screen
    /// set and refuse further shows.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!_closed)
        {
            _closed = true;
            _owner?.OnScreenClosed(this);
        }
    }

    private void Refresh()
    {
        // Rounds up: 4.2 s left shows 5, and the last second shows 1, never 0. The tiny
        // subtraction stops rounding error from turning 3.0000000001 into 4.
        var left = Math.Max(1, (int)Math.Ceiling(Length - Elapsed - 1e-9));
        _skip.Content = PlatformText.AdSplashSkip.Format(Language.Of(World), left.ToString(CultureInfo.InvariantCulture));
    }
}
