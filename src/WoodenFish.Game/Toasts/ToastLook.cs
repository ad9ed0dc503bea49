using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.UI;

namespace WoodenFish.Game.Toasts;

/// <summary>How a scene's prompt toast looks: its width, its text, and how far the text sits in from the plate's edges.</summary>
public sealed record ToastLook(float Width, float TextSize, float InsetX, float InsetY, float OutlineWidth, bool Wrap)
{
    /// <summary>The game's toast (the account's, the main scene's messages).</summary>
    public static readonly ToastLook Splash = new(720, 44, InsetX: 40, InsetY: 10, OutlineWidth: 2, Wrap: true);

    /// <summary>The market's toast: one line, a little smaller.</summary>
    public static readonly ToastLook Market = new(760, UiKit.BodySize, InsetX: 36, InsetY: 8, OutlineWidth: 0, Wrap: false);

    /// <summary>The toast template a scene copies: a plate at the screen's centre, its text as its child, run by <see cref="PromptToast"/>.</summary>
    public SceneObject Template(string name)
    {
        var root = UiKit.Template(name);
        var plate = root.AddComponent<Image>();
        plate.Sprite = GameArt.Sprite(UiArt.Toast);
        plate.Type = plate.Sprite.IsSliced ? ImageType.Sliced : ImageType.Simple;
        plate.RaycastTarget = false;
        root.At(0, 0, Width, 120);
        var label = UiKit.Text(root, "Text", string.Empty, TextSize, Palette.TextLight);
        label.GameObject.Fill(InsetX, InsetY, InsetX, InsetY);
        label.OutlineWidth = OutlineWidth;
        label.Wrap = Wrap;
        PromptToast.On(root, plate, label);
        return root;
    }
}
