/*
 * Keeps a rewarded video loaded for the placements registered with it. Registration books a timer
 * on the shared service; when it fires, a load is drawn and either stores a ready impression or
 * books a retry. Showing uses up that impression and opens a screen, which reports its finish,
 * clicks and closing back here to be raised as events. Closing books the next load while the
 * placement is still registered. Events pass through the service's queue and reach handlers from
 * its frame tick.
 */
namespace WoodenFish.Platform.Ads.Local;

/// <summary>
/// Rewarded videos in automatic-load mode: each registered placement gets a video a moment after
/// registration and again a moment after every show; a failed load is retried by itself.
/// </summary>
internal sealed class LocalRewardedVideo : IAutoRewardedVideoAds
{
    private readonly LocalAdMediation _sdk;
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);

    public LocalRewardedVideo(LocalAdMediation sdk) => _sdk = sdk;

    public event AdEventHandler? LoadSucceeded;

    public event AdEventHandler? LoadFailed;

    public event AdEventHandler? VideoStarted;

    public event AdEventHandler? VideoEnded;

    public event AdEventHandler? VideoPlayFailed;

    public event AdEventHandler? Clicked;

    public event AdEventHandler? RewardGranted;

    public event AdEventHandler? VideoClosed;

    /// <summary>The video on screen, if any.</summary>
    public RewardedVideoScreen? Screen { get; private set; }

    public void AddAutoLoadPlacements(IReadOnlyList<string> placementIds)
    {
        foreach (var id in placementIds)
        {
            if (!_placements.TryGetValue(id, out var p))
            {
                p = new Placement(id);
                _placements[id] = p;
            }

            if (!p.Registered)
            {
                p.Registered = true;
                _sdk.Trace($"rewarded {id} registered for automatic loading");
                // A placement whose own video is on screen gets no timer here, because closing
                // that video books the next load. One that is already loaded or loading needs none
                // either.
                if (p.Ready is null && p.Pending is null && !string.Equals(Screen?.PlacementId, id, StringComparison.Ordinal))
                {
                    LoadLater(p, _sdk.Settings.LoadDelaySeconds);
                }
            }
        }
    }

    public void RemoveAutoLoadPlacements(IReadOnlyList<string> placementIds)
    {
        foreach (var id in placementIds)
        {
            if (_placements.TryGetValue(id, out var p))
            {
                p.Registered = false;
                p.Pending?.Cancel();
                p.Pending = null;
                // A loaded video is dropped too. One already on screen is left alone, but closing
                // it books no new load unless the placement has been registered again.
                p.Ready = null;
            }
        }
    }

    /// <summary>
    /// The single screen is shared by the placements, so none is ready while a video is up.
    /// </summary>
    public bool IsAutoAdReady(string placementId) =>
        Screen is null && _placements.TryGetValue(placementId, out var p) && p.Registered && p.Ready is not null;

    public void ShowAutoAd(string placementId)
    {
        if (!IsAutoAdReady(placementId))
        {
            _sdk.Trace($"rewarded {placementId}: nothing ready to show");
            return;
        }

        var p = _placements[placementId];
        var info = p.Ready!;
        // Used up before the play attempt, so a video that fails to play is not offered again; a
        // fresh load is booked in its place.
        p.Ready = null;
        if (_sdk.Settings.FailRewardedPlay)
        {
            Raise(() => VideoPlayFailed?.Invoke(this, new AdEventArgs(placementId, info, "2001", "The video failed to play (injected by the LocalAds settings).")));
            LoadLater(p, _sdk.Settings.LoadDelaySeconds);
            return;
        }

        Screen = RewardedVideoScreen.Open(_sdk, placementId, info, this);
        _sdk.Trace($"rewarded {placementId} showing {info.Id}");
        Raise(() => VideoStarted?.Invoke(this, new AdEventArgs(placementId, info)));
    }

    // Called by the screen.
    internal void OnVideoFinished(RewardedVideoScreen screen)
    {
        // One argument object serves both events, and queue order delivers VideoEnded before
        // RewardGranted.
        var e = new AdEventArgs(screen.PlacementId, screen.Info);
        Raise(() => VideoEnded?.Invoke(this, e));
        Raise(() => RewardGranted?.Invoke(this, e));
    }

    internal void OnAdvertClicked(RewardedVideoScreen screen)
    {
        var e = new AdEventArgs(screen.PlacementId, screen.Info);
        Raise(() => Clicked?.Invoke(this, e));
    }

    internal void OnScreenClosed(RewardedVideoScreen screen)
    {
        // Ignores a repeated close, or one from a screen that is no longer current, which would
        // otherwise raise VideoClosed twice and restart the load timer.
        if (!ReferenceEquals(Screen, screen))
        {
            return;
        }

        Screen = null;
        _sdk.Trace($"rewarded {screen.PlacementId} closed {(screen.Finished ? "after the reward" : "early, without a reward")}");
        var e = new AdEventArgs(screen.PlacementId, screen.Info);
        Raise(() => VideoClosed?.Invoke(this, e));
        if (_placements.TryGetValue(screen.PlacementId, out var p) && p.Registered)
        {
            LoadLater(p, _sdk.Settings.LoadDelaySeconds);
        }
    }

    /// <summary>
    /// Replaces a timer still running, so a placement has at most one load due.
    /// </summary>
    private void LoadLater(Placement p, double seconds)
    {
        p.Pending?.Cancel();
        p.Pending = _sdk.After(seconds, () => FinishLoad(p));
    }

    private void FinishLoad(Placement p)
    {
        p.Pending = null;
        if (!p.Registered)
        {
            return;
        }

        var (filled, code, message) = _sdk.DrawLoad(_sdk.Settings.FailRewardedLoad);
        if (filled)
        {
            p.Ready = _sdk.NewImpression(p.Id, "RewardedVideo");
            _sdk.Trace($"rewarded {p.Id} loaded");
            Raise(() => LoadSucceeded?.Invoke(this, new AdEventArgs(p.Id)));
            return;
        }

        _sdk.Trace($"rewarded {p.Id} load failed ({code}); trying again in {_sdk.Settings.AutoLoadRetrySeconds} s");
        Raise(() => LoadFailed?.Invoke(this, new AdEventArgs(p.Id, null, code, message)));
        // Retries have no limit. With the default settings, a placement registered before InitSdk
        // is tried after 1 s, fails with code 4003 and is tried again 10 s later, so it recovers
        // by itself once the service is initialised.
        LoadLater(p, _sdk.Settings.AutoLoadRetrySeconds);
    }

    private void Raise(Action deliver) => _sdk.Post(deliver);

    private sealed class Placement
    {
        public Placement(string id) => Id = id;

        public string Id { get; }

        /// <summary>
        /// Whether automatic loading is on. The entry outlives removal with this set to false, and
        /// registering again reuses it.
        /// </summary>
        public bool Registered { get; set; }

        /// <summary>The loaded video's impression; null while none is loaded.</summary>
        public AdCallbackInfo? Ready { get; set; }

        public LocalAdMediation.Timer? Pending { get; set; }
    }
}
