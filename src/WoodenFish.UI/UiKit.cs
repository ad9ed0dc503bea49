using System.Numerics;
using WoodenFish.Engine;

namespace WoodenFish.UI;

/// <summary>Button looks, each a nine-sliced picture with its own text colour.</summary>
public enum ButtonStyle
{
    Gold,
    Jade,
    Cinnabar,
    Ink,
}

/// <summary>
/// Makes the interface's widgets in its one style, for the game's screens and the service
/// stand-ins' alike. Works on live parents (scene building, run time) and on templates. Pictures
/// are named by key (<see cref="UiArt"/>, or any picture the program added to the
/// <see cref="ArtLibrary"/>). Place the result with the <see cref="Layout"/> shorthands.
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
            var def = ArtLibrary.Get(art);
            img.Sprite = ArtLibrary.Sprite(def);
            img.Type = img.Sprite.IsSliced ? ImageType.Sliced : ImageType.Simple;
            o.Rect!.SizeDelta = new Vector2(def.Width, def.Height);
        }

        return img;
    }

    /// <summary>A picture that is a texture (a video frame, a downloaded or painted picture); presses pass through it.</summary>
    public static RawImage Picture(SceneObject parent, string name)
    {
        var raw = Node(parent, name).AddComponent<RawImage>();
        raw.RaycastTarget = false;
        return raw;
    }

    /// <summary>A kept-alive full-screen canvas at <paramref name="sortOrder"/>: an overlay above the scenes' own canvases.</summary>
    public static SceneObject OverlayRoot(World world, string name, int sortOrder)
    {
        var root = world.CreateUIObject(name);
        world.KeepAlive(root);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        return root;
    }

    /// <summary>A plain rectangle of colour (a veil, a divider).</summary>
    public static Image Block(SceneObject parent, string name, Color color, bool raycast = false) =>
        Image(parent, name, UiArt.White, color, raycast);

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

    public static Button Button(SceneObject parent, string name, string caption, ButtonStyle style = ButtonStyle.Gold, float size = BodySize) =>
        Button(parent, name, caption, out _, style, size);

    /// <summary>A captioned button, handing back its caption ("Text") for a view that rewrites it.</summary>
    public static Button Button(SceneObject parent, string name, string caption, out Text label, ButtonStyle style = ButtonStyle.Gold, float size = BodySize)
    {
        var img = Image(parent, name, StyleArt(style), raycast: true);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        label = Text(img.GameObject, "Text", caption, size, StyleText(style));
        label.GameObject.Fill(16, 8, 16, 8);
        label.Wrap = false; // one line: a longer caption is drawn smaller, not broken in two
        return button;
    }

    /// <summary>
    /// A pill-shaped button on <paramref name="o"/> in any tint, its caption (named
    /// <paramref name="captionName"/>, one line) filling it: the look of the advert screens.
    /// </summary>
    public static (Button Button, Image Face, Text Caption) PillButton(SceneObject o, string captionName, string caption, float size, Color face, Color text)
    {
        var img = o.AddComponent<Image>();
        img.Sprite = ArtLibrary.Sprite(UiArt.Pill);
        img.Type = ImageType.Sliced;
        img.Color = face;
        img.RaycastTarget = true;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = img;
        var label = Text(o, captionName, caption, size, text);
        label.GameObject.Fill();
        label.Wrap = false;
        return (button, img, label);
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
        var track = Image(root, "Background", interactable ? UiArt.SliderTrack : UiArt.BarBackground);
        track.GameObject.Fill();
        var area = Node(root, "Fill Area").Fill(interactable ? 8 : 14, interactable ? 4 : 12, interactable ? 8 : 14, interactable ? 4 : 12);
        var fill = Image(area, "Fill", interactable ? UiArt.SliderFill : UiArt.BarFill);
        fill.Type = interactable ? ImageType.Sliced : ImageType.Simple;
        fill.GameObject.Rect!.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);

        var slider = root.AddComponent<Slider>();
        slider.Interactable = interactable;
        slider.FillRect = fill.GameObject;
        if (interactable)
        {
            var handleArea = Node(root, "Handle Slide Area").Fill(24, 0, 24, 0);
            var handle = Image(handleArea, "Handle", UiArt.SliderHandle, raycast: true);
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
        var box = Image(root, "Background", UiArt.ToggleOff, raycast: true);
        box.GameObject.Left(0, 0, 64, 64);
        var check = Image(box.GameObject, "Checkmark", UiArt.ToggleOn);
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

    /// <summary>A one-line text field: "Placeholder" and "Text" children, set in from its sides by <paramref name="inset"/>.</summary>
    public static InputField Input(SceneObject parent, string name, string placeholder, float size = BodySize, TextAlign align = TextAlign.MiddleCenter, float inset = 24)
    {
        var bg = Image(parent, name, UiArt.Input, raycast: true);
        var hint = Text(bg.GameObject, "Placeholder", placeholder, size, Palette.TextMuted, align);
        hint.GameObject.Fill(inset, 6, inset, 6);
        var text = Text(bg.GameObject, "Text", string.Empty, size, Palette.TextDark, align);
        text.GameObject.Fill(inset, 6, inset, 6);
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
        var view = Image(parent, name, UiArt.White, Color.Clear, raycast: true);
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
        var frame = Image(content, "Frame", UiArt.Panel, raycast: true);
        frame.GameObject.Fill();
        var banner = Image(content, "Title", UiArt.Title);
        banner.GameObject.Top(0, -54, 600, 120);
        var titleText = Text(banner.GameObject, "Text", title, TitleSize, Palette.TextLight);
        titleText.Wrap = false;
        titleText.GameObject.Fill(60, 10, 60, 14);
        var body = Node(content, "Body").Fill(56, 56, 56, 110);
        var close = IconButton(content, "Close", UiArt.Close);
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
    /// Shows a sheet (a panel, a dialog, a board) as a screen of its own: from the end of this frame
    /// a press the player began before it (the second press of the double-click that opened it) goes
    /// nowhere on it.
    /// </summary>
    public static void ShowSheet(SceneObject sheet)
    {
        sheet.SetActive(true);
        sheet.MarkShown();
    }

    /// <summary>
    /// Hides a sheet, and counts the screen it lay over as just shown: the second press of a
    /// double-click on its close or its last button does not reach what was under it. The world
    /// behind the interface is not part of it: presses on the fish are never held back.
    /// </summary>
    public static void HideSheet(SceneObject sheet)
    {
        sheet.SetActive(false);
        sheet.Root.MarkShown();
    }

    /// <summary>
    /// A yes/no pop-up: <see cref="Panel"/> with a question, 确定 (cinnabar) and 取消 (ink); the close
    /// button cancels too.
    /// </summary>
    public static PanelParts ConfirmPanel(SceneObject parent, string name, string title, string question, string sureName, Action sure, string cancelName, Action cancel)
    {
        var parts = Panel(parent, name, title, new Vector2(840, 640));
        var language = Language.Of(parent.World);
        parts.Close.OnClickEvent.AddListener(cancel);
        var text = Text(parts.Body, "Text", question, 40, Palette.TextDark);
        text.GameObject.Top(0, 20, 720, 260);
        var sureButton = Button(parts.Body, sureName, KitText.Sure.In(language), ButtonStyle.Cinnabar);
        sureButton.GameObject.Bottom(-180, 20, 300, 110);
        sureButton.OnClickEvent.AddListener(sure);
        var cancelButton = Button(parts.Body, cancelName, KitText.Cancel.In(language), ButtonStyle.Ink);
        cancelButton.GameObject.Bottom(180, 20, 300, 110);
        cancelButton.OnClickEvent.AddListener(cancel);
        return parts;
    }

    public static string StyleArt(ButtonStyle style) => style switch
    {
        ButtonStyle.Jade => UiArt.ButtonJade,
        ButtonStyle.Cinnabar => UiArt.ButtonCinnabar,
        ButtonStyle.Ink => UiArt.ButtonInk,
        _ => UiArt.ButtonGold,
    };

    public static Color StyleText(ButtonStyle style) => style switch
    {
        ButtonStyle.Gold => Palette.TextDark,
        _ => Palette.TextLight,
    };
}

/// <summary>The parts of a pop-up panel made by <see cref="UiKit.Panel"/>.</summary>
public sealed record PanelParts(SceneObject Root, SceneObject Content, SceneObject Body, Text Title, Button Close);
