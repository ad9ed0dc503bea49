namespace WoodenFish.Game.WoodenFish;

/// <summary>One entry of the skin shop.</summary>
public sealed class WoodenFishUnlockPanul : GameBehaviour
{
    public WoodenFishData? wf;
}
