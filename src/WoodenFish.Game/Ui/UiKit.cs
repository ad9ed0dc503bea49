using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Content;

namespace WoodenFish.Game.Ui;

/// <summary>Button looks, each a nine-sliced picture with its own text colour.</summary>
public enum ButtonStyle
{
    Gold,
    Jade,
    Cinnabar,
    Ink,
}

/// <summary>
/// Makes the game's widgets in its one style. Works on live parents (scene building, run
/// time) and on templates alike. Place the result with the <see cref="Layout"/> shorthands.
/// </summary>
public static class UiKit
{
    public const float BodySize = 40;
    public const float TitleSize = 54;
    public const float SmallSize = 32;

    /// <summary>An empty interface node under <paramref name="parent"/>.</summary>
    public static SceneObject Node(SceneObject parent, string name)
    {
        if (parent.World is { } world)
        {
            return world.CreateUIObject(name, parent);
        }

        var o = new SceneObject(name, ui: true);
        o.SetParent(parent, worldPositionStays: false);
        return o;
    }

    /// <summary>An interface template root (a prefab): copied at run time, never live itself.</summary>
    public static SceneObject Template(string name) => new(name, ui: true);

    public static Image Image(SceneObject parent, string name, string? art, Color? color = null, bool raycast = false)
    {
        var o = Node(parent, name);
        var img = o.AddComponent<Image>();
        img.RaycastTarget = raycast;
        img.Color = color ?? Color.White;
        if (art is not null)
        {
            img.Sprite = GameArt.Sprite(art);
            img.Type = img.Sprite.IsSliced ? ImageType.Sliced : ImageType.Simple;
            var def = ArtCatalog.Get(art);
            o.Rect!.SizeDelta = new Vector2(def.Width, def.Height);
        }

        return img;
    }

    /// <summary>A plain rectangle of colour (a veil, a divider).</summary>
    public static Image Block(SceneObject parent, string name, Color color, bool raycast = false) =>
        Image(parent, name, ArtCatalog.UiWhite, color, raycast);

    public static Text Text(SceneObject parent, string name, string content, float size = BodySize, Color? color = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var o = Node(parent, name);
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color ?? Palette.TextLight;
        t.Alignment = align;
        return t;
    }

    public static Button Button(SceneObject parent, string name, string caption, ButtonStyle style = ButtonStyle.Gold, float size = BodySize)
    {
        var img = Image(parent, name, StyleArt(style), raycast: true);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var label = Text(img.GameObject, "Text", caption, size, StyleText(style));
        label.GameObject.Fill(16, 8, 16, 8);
        return button;
    }

    /// <summary>A button that is just a picture (an icon, a floating button).</summary>
    public static Button IconButton(SceneObject parent, string name, string art)
    {
        var img = Image(parent, name, art, raycast: true);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        return button;
    }

    /// <summary>
    /// A slider: "Background", "Fill Area"/"Fill" and, when interactable, "Handle Slide Area"/"Handle".
    /// Not interactable, it is a progress bar.
    /// </summary>
    public static Slider Slider(SceneObject parent, string name, bool interactable, float min = 0, float max = 1, float value = 0)
    {
        var root = Node(parent, name);
        var track = Image(root, "Background", interactable ? ArtCatalog.UiSliderTrack : ArtCatalog.UiBarBackground);
        track.GameObject.Fill();
        var area = Node(root, "Fill Area").Fill(interactable ? 8 : 14, interactable ? 4 : 12, interactable ? 8 : 14, interactable ? 4 : 12);
        var fill = Image(area, "Fill", interactable ? ArtCatalog.UiSliderFill : ArtCatalog.UiBarFill);
        fill.Type = interactable ? ImageType.Sliced : ImageType.Simple;
        fill.GameObject.Rect!.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);

        var slider = root.AddComponent<Slider>();
        slider.Interactable = interactable;
        slider.FillRect = fill.GameObject;
        if (interactable)
        {
            var handleArea = Node(root, "Handle Slide Area").Fill(24, 0, 24, 0);
            var handle = Image(handleArea, "Handle", ArtCatalog.UiSliderHandle, raycast: true);
            handle.GameObject.Rect!.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(64, 24));
            slider.HandleRect = handle.GameObject;
            slider.TargetGraphic = handle;
            track.RaycastTarget = true;
        }

        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A toggle: "Background" box with a "Checkmark" inside, and an optional label.</summary>
    public static Toggle Toggle(SceneObject parent, string name, ToggleGroup? group = null, string? label = null)
    {
        var root = Node(parent, name);
        var box = Image(root, "Background", ArtCatalog.UiToggleOff, raycast: true);
        box.GameObject.Left(0, 0, 64, 64);
        var check = Image(box.GameObject, "Checkmark", ArtCatalog.UiToggleOn);
        check.GameObject.Fill();
        if (label is not null)
        {
            var text = Text(root, "Label", label, BodySize, Palette.TextDark, TextAlign.MiddleLeft);
            text.GameObject.Fill(80, 0, 0, 0);
        }

        var toggle = root.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        check.Enabled = false;
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A one-line text field: "Placeholder" and "Text" children.</summary>
    public static InputField Input(SceneObject parent, string name, string placeholder, float size = BodySize)
    {
        var bg = Image(parent, name, ArtCatalog.UiInput, raycast: true);
        var hint = Text(bg.GameObject, "Placeholder", placeholder, size, Palette.TextMuted);
        hint.GameObject.Fill(24, 6, 24, 6);
        var text = Text(bg.GameObject, "Text", string.Empty, size, Palette.TextDark);
        text.GameObject.Fill(24, 6, 24, 6);
        text.Wrap = false;
        var field = bg.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>A vertical list: the viewport clips, "Content" hangs from its top and scrolls.</summary>
    public static ScrollRect ScrollList(SceneObject parent, string name, float contentHeight, out SceneObject content)
    {
        var view = Image(parent, name, ArtCatalog.UiWhite, Color.Clear, raycast: true);
        view.GameObject.AddComponent<RectMask>();
        content = Node(view.GameObject, "Content");
        content.Rect!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, contentHeight));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view.GameObject;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        return scroll;
    }

    /// <summary>
    /// A pop-up panel: a full-screen veil that catches presses, whose first child "Content" holds
    /// the frame, a title banner, a close button and "Body". Starts hidden; with
    /// <paramref name="startShrunk"/> its content starts at scale 0 so the first opening grows it.
    /// </summary>
    public static PanelParts Panel(SceneObject parent, string name, string title, Vector2 size, bool startShrunk = true)
    {
        var veil = Block(parent, name, Palette.Veil, raycast: true);
        var root = veil.GameObject.Fill();
        var content = Node(root, "Content").At(0, 0, size.X, size.Y);
        var frame = Image(content, "Frame", ArtCatalog.UiPanel, raycast: true);
        frame.GameObject.Fill();
        var banner = Image(content, "Title", ArtCatalog.UiTitle);
        banner.GameObject.Top(0, -54, 600, 120);
        var titleText = Text(banner.GameObject, "Text", title, TitleSize, Palette.TextLight);
        titleText.GameObject.Fill(60, 10, 60, 14);
        var body = Node(content, "Body").Fill(56, 56, 56, 110);
        var close = IconButton(content, "Close", ArtCatalog.IconClose);
        close.GameObject.Place(Anchor.TopRight, Anchor.Centre, -30, -30, 96, 96);
        close.GameObject.AddComponent<CancelButton>(); // Escape presses it
        if (startShrunk)
        {
            content.LocalScale = Vector3.Zero;
        }

        root.SetActive(false);
        return new PanelParts(root, content, body, titleText, close);
    }

    /// <summary>
    /// A yes/no pop-up: <see cref="Panel"/> with a question, 确定 (cinnabar) and 取消 (ink); the close
    /// button cancels too.
    /// </summary>
    public static SceneObject ConfirmPanel(SceneObject parent, string name, string title, string question, string sureName, Action sure, string cancelName, Action cancel)
    {
        var parts = Panel(parent, name, title, new Vector2(840, 640));
        parts.Close.OnClickEvent.AddListener(cancel);
        var text = Text(parts.Body, "Text", question, 40, Palette.TextDark);
        text.GameObject.Top(0, 20, 720, 260);
        var sureButton = Button(parts.Body, sureName, "确定", ButtonStyle.Cinnabar);
        sureButton.GameObject.Bottom(-180, 20, 300, 110);
        sureButton.OnClickEvent.AddListener(sure);
        var cancelButton = Button(parts.Body, cancelName, "取消", ButtonStyle.Ink);
        cancelButton.GameObject.Bottom(180, 20, 300, 110);
        cancelButton.OnClickEvent.AddListener(cancel);
        return parts.Root;
    }

    public static string StyleArt(ButtonStyle style) => style switch
    {
        ButtonStyle.Jade => ArtCatalog.UiButtonJade,
        ButtonStyle.Cinnabar => ArtCatalog.UiButtonCinnabar,
        ButtonStyle.Ink => ArtCatalog.UiButtonInk,
        _ => ArtCatalog.UiButtonGold,
    };

    public static Color StyleText(ButtonStyle style) => style switch
    {
        ButtonStyle.Gold => Palette.TextDark,
        _ => Palette.TextLight,
    };
}

/// <summary>The parts of a pop-up panel made by <see cref="UiKit.Panel"/>.</summary>
public sealed record PanelParts(SceneObject Root, SceneObject Content, SceneObject Body, Text Title, Button Close);
