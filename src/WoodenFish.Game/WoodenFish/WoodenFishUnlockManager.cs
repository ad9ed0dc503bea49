namespace WoodenFish.Game.WoodenFish;

/// <summary>The skin shop: which skins are owned.</summary>
public sealed class WoodenFishUnlockManager : GameBehaviour
{
    /// <summary>The four skins, in identifier order.</summary>
    public List<WoodenFishData> wfs = new();

    public List<WoodenFishUnlockPanul> woodenFishPanuls = new();

    /// <summary>Makes a skin owned and updates its shop entry.</summary>
    public void UnlockWF(WoodenFishData wf)
    {
    }
}
