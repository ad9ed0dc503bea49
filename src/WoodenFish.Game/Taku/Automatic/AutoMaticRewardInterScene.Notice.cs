namespace WoodenFish.Game.Taku.Automatic;

public sealed partial class AutoMaticRewardInterScene
{
    /// <summary>Sends the revenue notice of a started video.</summary>
    public void SendInfo(int firm_id, string id, double publisher_revenue)
    {
    }
}
