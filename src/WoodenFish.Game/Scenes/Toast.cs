using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Shell;
using WoodenFish.UI;

namespace WoodenFish.Game.Scenes;

/// <summary>How a scene's prompt toast looks: its width, its text, and how far the text sits in from the plate's edges.</summary>
internal sealed record ToastLook(float Width, float TextSize, float InsetX, float InsetY, float OutlineWidth, bool Wrap);

/// <summary>The prompt toast every scene copies: a plate at the screen's centre, its text as first child, run by <see cref="InsufficientPrompts"/>.</summary>
internal static class Toast
{
    /// <summary>The splash's toast (login and account messages).</summary>
    public static readonly ToastLook Splash = new(720, 44, InsetX: 40, InsetY: 10, OutlineWidth: 2, Wrap: true);

    /// <summary>The market's toast: one line, a little smaller.</summary>
    public static readonly ToastLook Market = new(760, UiKit.BodySize, InsetX: 36, InsetY: 8, OutlineWidth: 0, Wrap: false);

    public static SceneObject Template(string name, ToastLook look)
    {
        var root = UiKit.Template(name);
        var plate = root.AddComponent<Image>();
        plate.Sprite = GameArt.Sprite(UiArt.Toast);
        plate.Type = plate.Sprite.IsSliced ? ImageType.Sliced : ImageType.Simple;
        plate.RaycastTarget = false;
        root.At(0, 0, look.Width, 120);
        var label = UiKit.Text(root, "Text", string.Empty, look.TextSize, Palette.TextLight);
        label.GameObject.Fill(look.InsetX, look.InsetY, look.InsetX, look.InsetY);
        label.OutlineWidth = look.OutlineWidth;
        label.Wrap = look.Wrap;
        root.AddComponent<InsufficientPrompts>();
        return root;
    }
}
