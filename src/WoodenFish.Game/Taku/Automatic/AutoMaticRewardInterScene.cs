using WoodenFish.Engine;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Sound;
using WoodenFish.Platform.Analytics;

namespace WoodenFish.Game.Taku.Automatic;

/// <summary>
/// The main scene's rewarded-video controller (object "TakuRewardAd"): every request for a
/// rewarded video goes through it with a reward tag. It also sends the revenue notice of each
/// video that starts.
/// </summary>
public sealed partial class AutoMaticRewardInterScene : GameBehaviour
{
    /// <summary>Name of the analytics event of a request, followed by the reward tag.</summary>
    public const string ClickEventPrefix = "TakuClick_";

    /// <summary>Reward tag for the next request; requesters overwrite it before each request.</summary>
    public string nameID = string.Empty;

    /// <summary>Optional button that asks for a video with the current tag.</summary>
    public Button? showRewardButton;

    /// <summary>A loading indicator the scene may give; nothing shows or hides it.</summary>
    public SceneObject? loadingObj;

    /// <summary>Guard of the revenue notice: at most one in flight.</summary>
    public bool isNotificationRunning;

    protected override void Start()
    {
        showRewardButton?.OnClickEvent.AddListener(ShowRewardedAd);
    }

    /// <summary>
    /// Asks for a rewarded video with the current tag. The click sound and the analytics event
    /// happen whether or not a video was ready.
    /// </summary>
    public void ShowRewardedAd()
    {
        World.Services.TryGet<SoundEffects>()?.Click();
        AutoRewardVideoAdOperator.Instance.showAd(nameID, 0);
        var properties = AdJson.Write(new Dictionary<string, string>(StringComparer.Ordinal) { ["TakuAd"] = "1" });
        World.Services.TryGet<IAnalytics>()?.TrackEvent(ClickEventPrefix + nameID, properties);
    }

    /// <summary>Logs an operator's status (no event is wired to it).</summary>
    public void statusChange(object selfer, string status) =>
        Log.Diagnostic("statusChange() >>> selfer: " + selfer + " status: " + status);
}
