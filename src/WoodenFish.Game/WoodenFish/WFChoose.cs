using WoodenFish.Engine;
using WoodenFish.Game.Saves;

namespace WoodenFish.Game.WoodenFish;

/// <summary>The wooden fish itself: shows the selected skin.</summary>
public sealed class WFChoose : GameBehaviour
{
    /// <summary>The wooden fish's own picture.</summary>
    public SpriteRenderer? sr;

    /// <summary>Wooden fish picture per skin: entry k - 1 for skin k.</summary>
    public Sprite[] wfSpite = Array.Empty<Sprite>();

    protected override void Awake() => sr ??= GetComponent<SpriteRenderer>();

    protected override void Start() => ChooseWF();

    /// <summary>Shows the selected skin's picture; a selection outside the list keeps the one shown.</summary>
    public void ChooseWF()
    {
        var k = Prefs.Get(SaveKeys.SelectedSkin);
        if (sr is not null && k >= 1 && k <= wfSpite.Length)
        {
            sr.Sprite = wfSpite[k - 1];
        }
    }
}
