using WoodenFish.Engine;

namespace WoodenFish.Game.WoodenFish;

/// <summary>The striker: taps on the wooden fish swing it and strike.</summary>
public sealed class FishStick : GameBehaviour
{
    /// <summary>Merit per strike: the selected skin number.</summary>
    public int speed = 1;

    /// <summary>Striker picture per skin: entry k - 1 for skin k.</summary>
    public Sprite[] fsSpite = Array.Empty<Sprite>();

    /// <summary>Shows the selected skin's striker and sets the merit per strike.</summary>
    public void ChooseWF()
    {
    }
}
