using System.Collections;
using System.Numerics;
using WoodenFish.Engine;

namespace WoodenFish.Game.Toasts;

/// <summary>One prompt toast on screen: rises 120 units and fades out over two seconds, then goes.</summary>
public sealed class PromptToast : Behaviour
{
    private Image _plate = null!;
    private Text _label = null!;

    /// <summary>The message shown.</summary>
    public string Message { get; private set; } = string.Empty;

    /// <summary>
    /// The toast's two seconds, showing <paramref name="message"/>. Whoever starts it runs it
    /// (linked to this toast, so it ends quietly if the toast's scene goes first).
    /// </summary>
    /// <summary>Makes <paramref name="o"/>, a toast template with its plate and text, a toast (its copies keep their own plate and text).</summary>
    public static PromptToast On(SceneObject o, Image plate, Text label)
    {
        var toast = o.AddComponent<PromptToast>();
        toast._plate = plate;
        toast._label = label;
        return toast;
    }

    public IEnumerator Rise(string message)
    {
        Message = message;
        var label = _label;
        var background = _plate;
        label.Content = message;
        GameObject.Rect!.AnchoredPosition = Vector2.Zero;

        GameObject.MoveBy(new Vector3(0, 60, 0), 1);
        background.FadeTo(0.8f, 1);
        label.FadeTo(0.8f, 1);
        yield return new WaitForSeconds(1);

        GameObject.MoveBy(new Vector3(0, 60, 0), 1);
        background.FadeTo(0, 1);
        label.FadeTo(0, 1);
        yield return new WaitForSeconds(1);

        World.Destroy(GameObject);
    }
}
