using System.Collections;
using System.Numerics;
using WoodenFish.Engine;

namespace WoodenFish.Game.Shell;

/// <summary>A prompt toast: rises 120 units and fades out over two seconds, then goes.</summary>
public sealed class InsufficientPrompts : GameBehaviour
{
    /// <summary>The message shown.</summary>
    public string cName = string.Empty;

    /// <summary>
    /// The toast's sequence. Whoever starts it runs it (it is linked to this toast, so it ends
    /// quietly if the toast's scene goes first).
    /// </summary>
    public IEnumerator NoBuyClick()
    {
        var label = GameObject.GetChild(0).GetRequiredComponent<Text>();
        var background = GameObject.GetRequiredComponent<Image>();
        label.Content = cName;
        GameObject.Rect!.AnchoredPosition = Vector2.Zero;

        GameObject.MoveBy(new Vector3(0, 60, 0), 1);
        background.FadeTo(0.8f, 1);
        label.FadeTo(0.8f, 1);
        yield return new WaitForSeconds(1);

        GameObject.MoveBy(new Vector3(0, 60, 0), 1);
        background.FadeTo(0, 1);
        label.FadeTo(0, 1);
        yield return new WaitForSeconds(1);

        Destroy(GameObject);
    }
}
