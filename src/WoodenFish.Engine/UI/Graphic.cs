namespace WoodenFish.Engine;

/// <summary>Something drawn on a canvas (or, for text, in the world): colour, alpha, hit testing.</summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set => SetPainted(ref _color, value);
    }

    public float Alpha
    {
        get => _color.A;
        set => SetPainted(ref _color, _color with { A = value });
    }

    /// <summary>Whether a press on this graphic is caught by the interface (and kept from the world behind).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's rectangle; graphics live on interface objects.</summary>
    public RectTransform Rect => GameObject.Rect ?? throw new InvalidOperationException($"{GameObject.Path} has no rect transform.");

    public bool IsOnCanvas => GameObject.Canvas is not null;
}

/// <summary>How an <see cref="Image"/> draws its sprite.</summary>
public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

/// <summary>A sprite drawn into the element's rectangle, tinted; optionally sliced or cut by a fill amount.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private Sprite? _sprite;
    private ImageType _type;
    private bool _preserveAspect;

    public Sprite? Sprite
    {
        get => _sprite;
        set => SetPainted(ref _sprite, value);
    }

    public ImageType Type
    {
        get => _type;
        set => SetPainted(ref _type, value);
    }

    /// <summary>Horizontal fill from the left, 0..1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => SetPainted(ref _fillAmount, float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => SetPainted(ref _preserveAspect, value);
    }
}

/// <summary>A texture drawn into the element's rectangle.</summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;
    private RectF _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set => SetPainted(ref _texture, value);
    }

    /// <summary>Part of the texture shown, in 0..1 texture coordinates.</summary>
    public RectF UvRect
    {
        get => _uvRect;
        set => SetPainted(ref _uvRect, value);
    }
}

/// <summary>Clips drawing and hit testing of everything below it to its rectangle.</summary>
public sealed class RectMask : Behaviour
{
}
