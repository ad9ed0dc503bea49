namespace WoodenFish.Game.Taku.Automatic;

/// <summary>
/// The main scene's rewarded-video controller (object "TakuRewardAd"): every request for a
/// rewarded video goes through it with a reward tag.
/// </summary>
public sealed class AutoMaticRewardInterScene : GameBehaviour
{
    /// <summary>Reward tag for the next request; requesters overwrite it before each request.</summary>
    public string nameID = string.Empty;

    /// <summary>Guard of the revenue notice: at most one in flight.</summary>
    public bool isNotificationRunning;

    /// <summary>Asks for a rewarded video with the current tag.</summary>
    public void ShowRewardedAd()
    {
    }

    /// <summary>Sends the revenue notice of a started video.</summary>
    public void SendInfo(int firm_id, string id, double publisher_revenue)
    {
    }
}
