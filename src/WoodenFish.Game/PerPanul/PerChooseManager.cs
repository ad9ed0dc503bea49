using WoodenFish.Engine;

namespace WoodenFish.Game.PerPanul;

/// <summary>The background chooser: page, buy and apply backgrounds.</summary>
public sealed class PerChooseManager : GameBehaviour
{
    /// <summary>The main scene's background.</summary>
    public Image? bJ;

    /// <summary>The background being shown in the panel.</summary>
    public int currentIndex;

    /// <summary>The backgrounds, in order.</summary>
    public Sprite[] sps = Array.Empty<Sprite>();

    /// <summary>Shows the owned or the buy controls of the shown background.</summary>
    public void IsUnlock()
    {
    }

    /// <summary>The reward of a background video: background i becomes owned.</summary>
    public void AdRewordItem(int i)
    {
    }
}
