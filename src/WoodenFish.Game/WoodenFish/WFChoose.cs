using WoodenFish.Engine;

namespace WoodenFish.Game.WoodenFish;

/// <summary>The wooden fish itself: shows the selected skin.</summary>
public sealed class WFChoose : GameBehaviour
{
    /// <summary>Wooden fish picture per skin: entry k - 1 for skin k.</summary>
    public Sprite[] wfSpite = Array.Empty<Sprite>();

    public void ChooseWF()
    {
    }
}
