/*
 * Builds the scene objects that ad screens are put together from: overlay canvases, placed or
 * stretched nodes, tinted images, labels and pill buttons. A caller makes a root with OverlayRoot,
 * hangs nodes under it, then adds images, text or a button to those nodes. Pictures come from Art,
 * which keeps one sprite per key in a static table shared by all callers. The node and label
 * helpers take the world from the parent, so the parent must already belong to one.
 */
using System.Numerics;
using WoodenFish.Engine;

namespace WoodenFish.Platform.Ads.Local;

/// <summary>
/// The few widgets the service's screens are made of. The pictures are art keys the host paints
/// (this layer cannot see the game's catalogue, so the keys are plain strings).
/// </summary>
internal static class AdWidgets
{
    public const string PromoArtPrefix = "ad/promo_";
    public const int PromoCount = 3;
    public const string BannerArt = "ad/banner";
    public const string PlainArt = "ui/white";

    /// <summary>A white pill (128 x 64, sliced 31 all round) the buttons are tinted from.</summary>
    public const string PillArt = "ui/pill";
    public const string SoundKey = "sfx/ad";
    public static readonly Vector2 PromoSize = new(960, 540);

    public static readonly Color Gold = Color.FromRgb24(0xE8C26A);
    public static readonly Color Ink = Color.FromRgb24(0x1B1712);

    /// <summary>
    /// Sprites by art key, compared ordinally; entries are never removed here. Access it under its
    /// own lock, as Art does.
    /// </summary>
    private static readonly Dictionary<string, Sprite> s_sprites = new(StringComparer.Ordinal);

    public static string PromoArt(int number) => PromoArtPrefix + number;

    /// <summary>
    /// The key alone finds a cached sprite: size and border count only on the first call for that
    /// key, so every caller of one key must pass the same values.
    /// </summary>
    public static Sprite Art(string key, int width, int height, Vector4 border = default)
    {
        lock (s_sprites)
        {
            if (!s_sprites.TryGetValue(key, out var sprite))
            {
                sprite = new Sprite(key, Texture.Art(key, width, height), new RectF(0, 0, width, height), new Vector2(0.5f), border);
                s_sprites[key] = sprite;
            }

            return sprite;
        }
    }

    public static Sprite Promo(int number) => Art(PromoArt(number), (int)PromoSize.X, (int)PromoSize.Y);

    /// <summary>A kept-alive full-screen canvas above everything the game draws.</summary>
    public static SceneObject OverlayRoot(World world, string name, int sortOrder)
    {
        var root = world.CreateUIObject(name);
        world.KeepAlive(root);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        return root;
    }

    /// <summary>
    /// The same anchor is passed twice, so both anchor arguments name one point and the node takes
    /// its extent from the given size.
    /// </summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = parent.World!.CreateUIObject(name, parent);
        o.Rect!.Set(anchor, anchor, pivot, position, size);
        return o;
    }

    public static SceneObject Stretched(SceneObject parent, string name)
    {
        var o = parent.World!.CreateUIObject(name, parent);
        o.Rect!.Stretch();
        return o;
    }

    public static Image Image(SceneObject o, Sprite sprite, Color color, bool raycast)
    {
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Image Plain(SceneObject o, Color color, bool raycast = false) => Image(o, Art(PlainArt, 16, 16), color, raycast);

    /// <summary>
    /// The text gets its own child object stretched over the parent, so its alignment works against
    /// the parent's area. Wrapping is off, so long content stays on one line.
    /// </summary>
    public static Text Label(SceneObject parent, string name, string content, float size, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var o = parent.World!.CreateUIObject(name, parent);
        o.Rect!.Stretch();
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Wrap = false;
        return t;
    }

    /// <summary>A pill-shaped button with a caption; returns the button, its face and its caption.</summary>
    public static (Button Button, Image Face, Text Caption) Button(SceneObject o, string captionName, string caption, float size, Color face, Color text)
    {
        // The 31-pixel borders leave a middle of 66 x 2 in the 128 x 64 art (128 - 62, 64 - 62).
        // Sliced mode below is what makes the image use them.
        var img = Image(o, Art(PillArt, 128, 64, new Vector4(31)), face, raycast: true);
        img.Type = ImageType.Sliced;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = img;
        var label = Label(o, captionName, caption, size, text);
        return (button, img, label);
    }
}
