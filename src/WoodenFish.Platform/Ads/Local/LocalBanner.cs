/*
 * Simulates banner adverts by keeping one record per placement, which holds its size, its loaded
 * impression, its timers and its on-screen strip. A load starts a delayed timer whose end either
 * stores an impression or reports a failure; showing then needs that stored impression, and
 * creates the strip on first use. Taps travel from the strip's buttons back to the placement's
 * owner, which turns them into events. State changes take effect at once, while events go through
 * the service's queue, so a handler sees the state as it stands at delivery.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using WoodenFish.Engine;
using WoodenFish.UI;

namespace WoodenFish.Platform.Ads.Local;

/// <summary>
/// Banner placements: a strip (960 x 150 unless the load extras say otherwise) at the top or the
/// bottom of the screen, refreshed now and then while it shows. Tapping it is a click; its
/// little cross hides it.
/// </summary>
internal sealed class LocalBanner : IBannerAds
{
    /// <summary>Name of the banner overlay's root object.</summary>
    public const string RootName = "LocalAdBanner";

    private readonly LocalAdMediation _sdk;
    /// <summary>
    /// Placements are created by the first load request and stay here after a clean, so size and
    /// position outlive the banner itself.
    /// </summary>
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);

    public LocalBanner(LocalAdMediation sdk) => _sdk = sdk;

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

    public void LoadBannerAd(string placementId, IReadOnlyDictionary<string, object> extras)
    {
        var p = Get(placementId);
        // Runs before the pending check, so a repeated request during a load still changes the
        // size, which is read at the next show. Extras without a usable size keep the previous
        // one.
        p.Size = ReadSize(extras) ?? p.Size;
        // One load at a time per placement: a second request joins the running one and produces no
        // events of its own.
        if (p.Pending is not null)
        {
            return;
        }

        _sdk.Trace($"banner {placementId} loading at {p.Size.X}x{p.Size.Y}");
        p.Pending = _sdk.After(_sdk.Settings.LoadDelaySeconds, () => FinishLoad(p));
    }

    public string CheckAdStatus(string placementId)
    {
        // Looks the placement up without creating it, so an id that was never loaded reports false
        // for both flags and has no adInfo.
        var p = _placements.GetValueOrDefault(placementId);
        var status = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["isLoading"] = p?.Pending is not null,
            ["isReady"] = p?.Loaded is not null,
        };
        if (p?.Loaded is { } info)
        {
            status["adInfo"] = info.ToDictionary();
        }

        return JsonSerializer.Serialize(status);
    }

    public void ShowBannerAd(string placementId, BannerPosition position)
    {
        if (_placements.TryGetValue(placementId, out var p))
        {
            // Stored before the check for a loaded ad, so the position is remembered even when
            // this call shows nothing.
            p.Position = position;
            Show(p);
        }
    }

    public void ShowBannerAd(string placementId)
    {
        if (_placements.TryGetValue(placementId, out var p))
        {
            Show(p);
        }
    }

    /// <summary>
    /// Keeps the loaded impression and the strip object, so the banner can be shown again without a
    /// new load.
    /// </summary>
    public void HideBannerAd(string placementId)
    {
        if (_placements.TryGetValue(placementId, out var p) && p.Strip is { } strip && strip.IsShowing)
        {
            strip.Hide();
            StopRefresh(p);
            _sdk.Trace($"banner {placementId} hidden");
        }
    }

    public void CleanBannerAd(string placementId)
    {
        if (!_placements.TryGetValue(placementId, out var p))
        {
            return;
        }

        // Cancelling keeps a load in progress from storing an impression after the removal; no
        // load event follows for it.
        p.Pending?.Cancel();
        p.Pending = null;
        StopRefresh(p);
        p.Loaded = null;
        if (p.Strip is { } strip)
        {
            p.Strip = null;
            strip.Remove();
        }

        _sdk.Trace($"banner {placementId} removed");
    }

    // Called by the strip.
    internal void OnStripClicked(Placement p)
    {
        if (p.Loaded is { } info)
        {
            Raise(() => Clicked?.Invoke(this, new AdEventArgs(p.Id, info)));
        }
    }

    internal void OnStripCloseTapped(Placement p)
    {
        // Captured now so that both events carry the same impression, even if a load or clean
        // changes the placement before delivery. Hiding happens immediately, so the strip is
        // already gone when CloseButtonTapped handlers run.
        var info = p.Loaded ?? AdCallbackInfo.Empty;
        Raise(() => CloseButtonTapped?.Invoke(this, new AdEventArgs(p.Id, info)));
        HideBannerAd(p.Id);
        Raise(() => Closed?.Invoke(this, new AdEventArgs(p.Id, info)));
    }

    private Placement Get(string id)
    {
        if (!_placements.TryGetValue(id, out var p))
        {
            p = new Placement(id);
            _placements[id] = p;
        }

        return p;
    }

    /// <summary>
    /// Ends the load delay. The service checks initialisation here, not at the request, so a load
    /// requested before start-up succeeds if start-up completes within the delay. The events follow
    /// the order of a bidding round, then an ad source attempt, then the overall result. They are
    /// queued from a timer, and the frame tick runs timers before the queue, so they arrive in the
    /// same frame.
    /// </summary>
    private void FinishLoad(Placement p)
    {
        p.Pending = null;
        var (filled, code, message) = _sdk.DrawLoad(_sdk.Settings.FailBannerLoad);
        var attempt = _sdk.NewImpression(p.Id, "Banner");
        Raise(() => BiddingAttemptStarted?.Invoke(this, new AdEventArgs(p.Id, attempt)));
        // A failed load leaves an earlier impression in place, so a banner that was ready stays
        // ready.
        if (!filled)
        {
            Raise(() => BiddingFailed?.Invoke(this, new AdEventArgs(p.Id, attempt, code, message)));
            Raise(() => AdSourceAttemptStarted?.Invoke(this, new AdEventArgs(p.Id, attempt)));
            Raise(() => AdSourceLoadFailed?.Invoke(this, new AdEventArgs(p.Id, attempt, code, message)));
            Raise(() => LoadFailed?.Invoke(this, new AdEventArgs(p.Id, null, code, message)));
            _sdk.Trace($"banner {p.Id} load failed ({code})");
            return;
        }

        p.Loaded = attempt;
        Raise(() => BiddingFilled?.Invoke(this, new AdEventArgs(p.Id, attempt)));
        Raise(() => AdSourceAttemptStarted?.Invoke(this, new AdEventArgs(p.Id, attempt)));
        Raise(() => AdSourceFilled?.Invoke(this, new AdEventArgs(p.Id, attempt)));
        // Carries only the placement id, so handlers get the empty impression here; the impression
        // itself comes with the bidding and ad source events.
        Raise(() => LoadSucceeded?.Invoke(this, new AdEventArgs(p.Id)));
        _sdk.Trace($"banner {p.Id} loaded");
    }

    private void Show(Placement p)
    {
        if (p.Loaded is not { } info)
        {
            _sdk.Trace($"banner {p.Id}: nothing loaded to show");
            return;
        }

        p.Strip ??= BannerStrip.Create(_sdk.World, this, p);
        // Must be read before ShowAt, which marks the strip as showing. A call on a visible banner
        // only moves or resizes it, without another impression event or a restarted refresh
        // countdown.
        var wasShowing = p.Strip.IsShowing;
        p.Strip.ShowAt(p.Position ?? BannerPosition.Bottom, p.Size);
        if (!wasShowing)
        {
            _sdk.Trace($"banner {p.Id} shown at the {(p.Position ?? BannerPosition.Bottom).ToString().ToLowerInvariant()}");
            Raise(() => Impressed?.Invoke(this, new AdEventArgs(p.Id, info)));
            StartRefresh(p);
        }
    }

    private void StartRefresh(Placement p)
    {
        // Cancelling first leaves at most one refresh timer per placement.
        StopRefresh(p);
        if (_sdk.Settings.BannerRefreshSeconds > 0)
        {
            p.Refresh = _sdk.After(_sdk.Settings.BannerRefreshSeconds, () => RefreshNow(p));
        }
    }

    private void StopRefresh(Placement p)
    {
        p.Refresh?.Cancel();
        p.Refresh = null;
    }

    /// <summary>
    /// Replaces the impression of a visible banner, then schedules the next round whether or not
    /// this one filled. On failure the old impression stays, and clicks keep reporting it.
    /// </summary>
    private void RefreshNow(Placement p)
    {
        p.Refresh = null;
        if (p.Strip is not { IsShowing: true })
        {
            return;
        }

        var (filled, code, message) = _sdk.DrawLoad(_sdk.Settings.FailBannerRefresh);
        if (filled)
        {
            var info = _sdk.NewImpression(p.Id, "Banner");
            p.Loaded = info;
            Raise(() => AutoRefreshed?.Invoke(this, new AdEventArgs(p.Id, info)));
        }
        else
        {
            Raise(() => AutoRefreshFailed?.Invoke(this, new AdEventArgs(p.Id, null, code, message)));
        }

        StartRefresh(p);
    }

    /// <summary>
    /// Parses two whole numbers split by x, X or *, each from 1 to 4096: "960x150" gives (960,
    /// 150), while "0x150", "5000x150" and "960 x 150" give null, because signs and spaces are not
    /// accepted.
    /// </summary>
    private static Vector2? ReadSize(IReadOnlyDictionary<string, object> extras)
    {
        if (!extras.TryGetValue(BannerExtras.Size, out var value) || value?.ToString() is not { } text)
        {
            return null;
        }

        var parts = text.Split('x', 'X', '*');
        return parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) &&
            w is > 0 and <= 4096 && h is > 0 and <= 4096
            ? new Vector2(w, h)
            : null;
    }

    private void Raise(Action deliver) => _sdk.Post(deliver);

    internal sealed class Placement
    {
        public Placement(string id) => Id = id;

        public string Id { get; }

        public Vector2 Size { get; set; } = new(960, 150);

        /// <summary>
        /// Null until a show call names a position; showing then falls back to the bottom.
        /// </summary>
        public BannerPosition? Position { get; set; }

        /// <summary>
        /// The impression that clicks and status report; null means there is nothing to show.
        /// </summary>
        public AdCallbackInfo? Loaded { get; set; }

        /// <summary>
        /// Non-null exactly while a load is waiting, which is what isLoading reports.
        /// </summary>
        public LocalAdMediation.Timer? Pending { get; set; }

        public LocalAdMediation.Timer? Refresh { get; set; }

        public BannerStrip? Strip { get; set; }
    }
}

/// <summary>The banner on screen: a kept-alive canvas holding the strip.</summary>
public sealed class BannerStrip : Behaviour
{
    private LocalBanner? _owner;
    private LocalBanner.Placement? _placement;
    private SceneObject _strip = null!;
    private Image _picture = null!;

    /// <summary>Where the strip shows, or null while it is hidden.</summary>
    public BannerPosition? Position { get; private set; }

    /// <summary>
    /// Position doubles as the visibility flag: ShowAt sets it, Hide and Remove clear it.
    /// </summary>
    public bool IsShowing => Position is not null && !IsDestroyed;

    /// <summary>The strip's rectangle in screen units (lower-left origin).</summary>
    public RectF Bounds => _strip.Rect!.WorldBounds;

    public Button CloseButton { get; private set; } = null!;

    public Button StripButton { get; private set; } = null!;

    /// <summary>
    /// Builds the whole overlay but leaves it inactive; ShowAt must follow to place it and make it
    /// visible.
    /// </summary>
    internal static BannerStrip Create(World world, LocalBanner owner, LocalBanner.Placement placement)
    {
        var root = UiKit.OverlayRoot(world, LocalBanner.RootName, LocalAdMediation.BannerSortOrder);
        var b = root.AddComponent<BannerStrip>();
        b._owner = owner;
        b._placement = placement;
        b._picture = UiKit.Image(root, "AdBannerStrip", LocalAdArt.Banner, raycast: true);
        b._strip = b._picture.GameObject;
        b.StripButton = b._strip.AddComponent<Button>();
        b.StripButton.TargetGraphic = b._picture;
        b.StripButton.PointerOnly = true; // a click on an advert comes from a person or not at all
        b.StripButton.OnClickEvent.AddListener(b.OnStripClicked);

        var close = UiKit.Node(b._strip, "AdBannerClose").TopLeft(6, 6, 44, 44);
        (b.CloseButton, _, _) = UiKit.PillButton(close, "AdBannerCloseText", "×", 34, new Color(0, 0, 0, 0.45f), Color.White);
        b.CloseButton.OnClickEvent.AddListener(b.OnCloseTapped);
        root.SetActive(false);
        return b;
    }

    internal void ShowAt(BannerPosition position, Vector2 size)
    {
        Position = position;
        var top = position == BannerPosition.Top;
        // Horizontally centred on the chosen edge: (0.5, 1) for the top, (0.5, 0) for the bottom.
        var anchor = new Vector2(0.5f, top ? 1 : 0);
        _strip.Rect!.Set(anchor, anchor, anchor, Vector2.Zero, size);
        // Tested before activation, so moving a strip that is already up does not mark it as newly
        // shown.
        if (!GameObject.ActiveSelf)
        {
            GameObject.MarkShown(); // a press aimed at what was there before is no click on the advert
        }

        GameObject.SetActive(true);
    }

    internal void Hide()
    {
        Position = null;
        GameObject.SetActive(false);
    }

    internal void Remove()
    {
        // Cleared first so that IsShowing turns false at once, without depending on when the
        // object is destroyed.
        Position = null;
        World.Destroy(GameObject);
    }

    private void OnStripClicked()
    {
        if (_placement is not null)
        {
            _owner?.OnStripClicked(_placement);
        }
    }

    private void OnCloseTapped()
    {
        if (_placement is not null)
        {
            _owner?.OnStripCloseTapped(_placement);
        }
    }
}
