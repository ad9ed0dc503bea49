using WoodenFish.Engine;
using WoodenFish.Game.Sound;
using WoodenFish.Platform.Analytics;

namespace WoodenFish.Game.Ads;

/// <summary>
/// How every part of the game asks for a rewarded video: with a reward tag, through
/// <see cref="Offer"/> (which also registers the reward the tag grants) or <see cref="Request"/>.
/// A request clicks and records the analytics event "TakuClick_" + tag whether or not a video is
/// ready; the reward, if the video grants it, comes later through <see cref="Routes"/>. One for
/// the run, made by the <see cref="AdService"/>.
/// </summary>
public sealed class RewardedVideoRequests
{
    /// <summary>The analytics event of a request is named this followed by the tag.</summary>
    public const string ClickEventPrefix = "TakuClick_";

    private static readonly string ClickEventProperties = AdJson.Write(new Dictionary<string, string>(StringComparer.Ordinal) { ["TakuAd"] = "1" });

    private readonly RewardedVideos _videos;
    private readonly SoundEffects _sounds;
    private readonly IAnalytics? _analytics;
    private readonly Log _log;

    public RewardedVideoRequests(RewardedVideos videos, SoundEffects sounds, IAnalytics? analytics, Log log)
    {
        _videos = videos;
        _sounds = sounds;
        _analytics = analytics;
        _log = log;
        videos.RewardGranted += tag => Routes.Grant(tag);
    }

    /// <summary>Each reward tag's reward.</summary>
    public RewardRoutes Routes { get; } = new();

    /// <summary>The tag of the latest request (the video on screen keeps its own: <see cref="RewardedVideos.TagOnScreen"/>).</summary>
    public string LatestTag { get; private set; } = string.Empty;

    /// <summary>
    /// The video <paramref name="owner"/> offers: its reward, <paramref name="grant"/>, is granted
    /// for <paramref name="tag"/> while the owner lives; the offer's <see cref="RewardedVideoOffer.Request"/> asks for the video.
    /// </summary>
    public RewardedVideoOffer Offer(string tag, Action grant, Behaviour owner)
    {
        Routes.Add(tag, grant, owner);
        return new RewardedVideoOffer(this, tag, owner);
    }

    /// <summary>Asks for a rewarded video with <paramref name="tag"/>.</summary>
    public void Request(string tag)
    {
        LatestTag = tag;
        _sounds.Click();
        _videos.Show(tag);
        _analytics?.TrackEvent(ClickEventPrefix + tag, ClickEventProperties);
    }

    internal void RequestFor(RewardedVideoOffer offer)
    {
        if (offer.Owner.IsDestroyed)
        {
            _log.Warning($"The part that offered the video {offer.Tag} is gone; the request is dropped.");
            return;
        }

        Request(offer.Tag);
    }
}

/// <summary>A rewarded video a part of the game offers, its reward registered: <see cref="Request"/> asks for it.</summary>
public sealed class RewardedVideoOffer
{
    private readonly RewardedVideoRequests _requests;

    internal RewardedVideoOffer(RewardedVideoRequests requests, string tag, Behaviour owner)
    {
        _requests = requests;
        Tag = tag;
        Owner = owner;
    }

    public string Tag { get; }

    internal Behaviour Owner { get; }

    public void Request() => _requests.RequestFor(this);
}
