/*
 * Builds the account screens' widgets by code. Node makes a bare object; Image, Text and Picture
 * add one component to it, and Button and Input assemble those into controls. Pictures come by key
 * through Sprite, which reads size and borders from the Art table and keeps each finished sprite
 * for reuse. A new widget is placed afterwards with At or Fill, which return the object so calls
 * can be chained.
 */
using System.Numerics;
using WoodenFish.Engine;

namespace WoodenFish.Platform.Accounts.Local;

/// <summary>
/// The account screens' widgets, made from engine types with the game's own pictures (by art
/// key) and colours, so the service's screens sit well over the game.
/// </summary>
internal static class OverlayKit
{
    public static readonly Color Ink = Color.FromRgb24(0x1B1A1F);
    public static readonly Color Paper = Color.FromRgb24(0xF3EAD8);
    public static readonly Color Gold = Color.FromRgb24(0xD4A93C);
    public static readonly Color GoldLight = Color.FromRgb24(0xF1D27A);
    public static readonly Color Cinnabar = Color.FromRgb24(0xC2402F);
    public static readonly Color Jade = Color.FromRgb24(0x3F9E84);
    public static readonly Color TextLight = Color.FromRgb24(0xF6EEDC);
    public static readonly Color TextDark = Color.FromRgb24(0x2A2320);
    public static readonly Color TextMuted = Color.FromRgb24(0x6B604F); // 4.5:1 on the paper card
    public static readonly Color Veil = new(0.04f, 0.03f, 0.05f, 0.72f);

    // The pictures used here, with the size and nine-slice borders (left, bottom, right, top) they are painted at.
    private static readonly Dictionary<string, (int W, int H, Vector4 Border)> Art = new(StringComparer.Ordinal)
    {
        ["ui/white"] = (16, 16, Vector4.Zero),
        ["ui/panel"] = (192, 192, new Vector4(64)),
        ["ui/title"] = (640, 128, new Vector4(150, 0, 150, 0)),
        ["ui/button_gold"] = (256, 104, new Vector4(48)),
        ["ui/button_ink"] = (256, 104, new Vector4(48)),
        ["ui/button_jade"] = (256, 104, new Vector4(48)),
        ["ui/input"] = (256, 88, new Vector4(32)),
        ["ui/row"] = (640, 112, new Vector4(40)),
        ["ui/avatar_frame"] = (220, 220, Vector4.Zero),
        ["acc/logo"] = (200, 200, Vector4.Zero),
        ["icon/close"] = (96, 96, Vector4.Zero),
    };

    /// <summary>
    /// Filled on demand by Sprite and read or written only under its lock; entries stay for the
    /// life of the process.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);

    /// <summary>
    /// A key missing from Art throws KeyNotFoundException, and the match is case-sensitive, so a
    /// new picture needs its row there first.
    /// </summary>
    public static Sprite Sprite(string key)
    {
        // Lookup and insert happen under one lock, so two threads asking for the same key cannot
        // make two sprites.
        lock (Sprites)
        {
            if (!Sprites.TryGetValue(key, out var sprite))
            {
                var (w, h, border) = Art[key];
                sprite = new Sprite(key, Texture.Art(key, w, h), new RectF(0, 0, w, h), new Vector2(0.5f), border);
                Sprites[key] = sprite;
            }

            return sprite;
        }
    }

    /// <summary>
    /// The parent must already belong to a world, since the new object is created there.
    /// </summary>
    public static SceneObject Node(SceneObject parent, string name) => parent.World!.CreateUIObject(name, parent);

    public static Image Image(SceneObject parent, string name, string key, Color? color = null, bool raycast = false)
    {
        var img = Node(parent, name).AddComponent<Image>();
        img.Sprite = Sprite(key);
        // The sprite decides how it is drawn, so callers choose only a key.
        img.Type = img.Sprite.IsSliced ? ImageType.Sliced : ImageType.Simple;
        img.Color = color ?? Color.White;
        // Off unless asked for; Button and Input turn it on for the image they use as their target
        // graphic.
        img.RaycastTarget = raycast;
        return img;
    }

    public static Text Text(SceneObject parent, string name, string content, float size, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = Node(parent, name).AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        return t;
    }

    public static Button Button(SceneObject parent, string name, string caption, string key, Color textColor, float size = 44)
    {
        var img = Image(parent, name, key, raycast: true);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        // The caption is a child inset 16 at the sides and 8 above and below: a 256 by 104 button
        // leaves it 224 by 88.
        Text(img.GameObject, "Text", caption, size, textColor).GameObject.Fill(16, 8, 16, 8);
        return button;
    }

    /// <summary>
    /// The background, hint and typed text are made first because the field component must be
    /// pointed at all three.
    /// </summary>
    public static InputField Input(SceneObject parent, string name, float size = 44)
    {
        var bg = Image(parent, name, "ui/input", raycast: true);
        var hint = Text(bg.GameObject, "Placeholder", string.Empty, size, TextMuted, TextAlign.MiddleLeft);
        hint.GameObject.Fill(28, 6, 28, 6);
        var text = Text(bg.GameObject, "Text", string.Empty, size, TextDark, TextAlign.MiddleLeft);
        // Same margins, size and alignment as the hint, so typed text starts just where the hint
        // stood.
        text.GameObject.Fill(28, 6, 28, 6);
        // Keeps what is typed on one line.
        text.Wrap = false;
        var field = bg.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    public static RawImage Picture(SceneObject parent, string name)
    {
        var raw = Node(parent, name).AddComponent<RawImage>();
        raw.RaycastTarget = false;
        return raw;
    }

    /// <summary>Centred on the parent's centre, offset by (x, y).</summary>
    public static SceneObject At(this SceneObject o, float x, float y, float width, float height)
    {
        // Needs an object with a Rect, such as Node makes.
        o.Rect!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, y), new Vector2(width, height));
        return o;
    }

    /// <summary>
    /// Margins run left, bottom, right, top, the same order as the borders in Art; with none given
    /// the object covers its parent.
    /// </summary>
    public static SceneObject Fill(this SceneObject o, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        o.Rect!.Stretch(left, bottom, right, top);
        return o;
    }
}
