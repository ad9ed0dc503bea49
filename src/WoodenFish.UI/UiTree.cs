using WoodenFish.Engine;

namespace WoodenFish.UI;

/// <summary>Where a node sits in its parent: one of the <see cref="Layout"/> placements, applied when the node is made.</summary>
public sealed class Placement
{
    private readonly Action<SceneObject> _apply;

    private Placement(Action<SceneObject> apply) => _apply = apply;

    public static Placement TopLeft(float left, float down, float width, float height) => new(o => o.TopLeft(left, down, width, height));

    public static Placement Top(float x, float down, float width, float height) => new(o => o.Top(x, down, width, height));

    public static Placement TopRight(float right, float down, float width, float height) => new(o => o.TopRight(right, down, width, height));

    public static Placement Left(float left, float y, float width, float height) => new(o => o.Left(left, y, width, height));

    public static Placement At(float x, float y, float width, float height) => new(o => o.At(x, y, width, height));

    public static Placement Right(float right, float y, float width, float height) => new(o => o.Right(right, y, width, height));

    public static Placement BottomLeft(float left, float up, float width, float height) => new(o => o.BottomLeft(left, up, width, height));

    public static Placement Bottom(float x, float up, float width, float height) => new(o => o.Bottom(x, up, width, height));

    public static Placement BottomRight(float right, float up, float width, float height) => new(o => o.BottomRight(right, up, width, height));

    public static Placement Pinned(Anchor anchor, Anchor origin, float x, float y, float width, float height) =>
        new(o => o.Place(anchor, origin, x, y, width, height));

    public static Placement CentredAt(float fractionX, float fractionY, float width, float height) =>
        new(o => o.CentredAt(fractionX, fractionY, width, height));

    public static Placement Fill(float left = 0, float bottom = 0, float right = 0, float top = 0) => new(o => o.Fill(left, bottom, right, top));

    public void ApplyTo(SceneObject o) => _apply(o);
}

/// <summary>
/// An interface object described before it is made, with its children: a part of a screen is
/// written as one nested initialiser that reads as the hierarchy it builds. <see cref="AddTo"/>
/// makes it under a parent, then its children in the order they are listed.
/// </summary>
public abstract class UiNode
{
    protected UiNode(string name) => Name = name;

    public string Name { get; }

    public Placement? Place { get; init; }

    public string? Tag { get; init; }

    /// <summary>Made inactive, after its children.</summary>
    public bool Hidden { get; init; }

    public IReadOnlyList<UiNode> Children { get; init; } = [];

    public SceneObject AddTo(SceneObject parent)
    {
        var o = Make(parent);
        Place?.ApplyTo(o);
        if (Tag is not null)
        {
            o.Tag = Tag;
        }

        foreach (var child in Children)
        {
            child.AddTo(o);
        }

        if (Hidden)
        {
            o.SetActive(false);
        }

        return o;
    }

    protected abstract SceneObject Make(SceneObject parent);
}

/// <summary>A node whose object carries a widget; <see cref="Made"/> hands the widget on (to a controller's field, say) before the children are made.</summary>
public abstract class UiNode<T> : UiNode
    where T : Behaviour
{
    protected UiNode(string name)
        : base(name)
    {
    }

    public Action<T>? Made { get; init; }

    protected sealed override SceneObject Make(SceneObject parent)
    {
        var widget = Create(parent);
        Made?.Invoke(widget);
        return widget.GameObject;
    }

    protected abstract T Create(SceneObject parent);
}

/// <summary>An empty node that groups and places its children; <see cref="Made"/> hands its object on.</summary>
public sealed class UiGroup(string name) : UiNode(name)
{
    public Action<SceneObject>? Made { get; init; }

    protected override SceneObject Make(SceneObject parent)
    {
        var o = UiKit.Node(parent, Name);
        Made?.Invoke(o);
        return o;
    }
}

/// <summary>A picture (<see cref="UiKit.Image"/>); without art, an empty picture to fill later.</summary>
public sealed class UiImage(string name, string? art) : UiNode<Image>(name)
{
    public Color? Tint { get; init; }

    public bool Raycast { get; init; }

    public bool PreserveAspect { get; init; }

    protected override Image Create(SceneObject parent)
    {
        var image = UiKit.Image(parent, Name, art, Tint, Raycast);
        if (PreserveAspect)
        {
            image.PreserveAspect = true;
        }

        return image;
    }
}

/// <summary>A plain rectangle of colour (<see cref="UiKit.Block"/>).</summary>
public sealed class UiBlock(string name, Color color) : UiNode<Image>(name)
{
    public bool Raycast { get; init; }

    protected override Image Create(SceneObject parent) => UiKit.Block(parent, Name, color, Raycast);
}

/// <summary>A text (<see cref="UiKit.Text"/>) and the look the kit leaves to each use.</summary>
public sealed class UiText(string name, string content) : UiNode<Text>(name)
{
    public float Size { get; init; } = UiKit.BodySize;

    public Color? Color { get; init; }

    public TextAlign Align { get; init; } = TextAlign.MiddleCenter;

    public bool Wrap { get; init; } = true;

    public float LineSpacing { get; init; } = 1f;

    public float OutlineWidth { get; init; }

    protected override Text Create(SceneObject parent)
    {
        var text = UiKit.Text(parent, Name, content, Size, Color, Align);
        text.Wrap = Wrap;
        text.LineSpacing = LineSpacing;
        text.OutlineWidth = OutlineWidth;
        return text;
    }
}

/// <summary>A captioned button (<see cref="UiKit.Button"/>), its click bound to <see cref="OnClick"/>.</summary>
public sealed class UiButton(string name, string caption) : UiNode<Button>(name)
{
    public ButtonStyle Style { get; init; } = ButtonStyle.Gold;

    public float Size { get; init; } = UiKit.BodySize;

    /// <summary>A named operation (a method group), so the scene dump names what the button does.</summary>
    public Action? OnClick { get; init; }

    protected override Button Create(SceneObject parent)
    {
        var button = UiKit.Button(parent, Name, caption, Style, Size);
        if (OnClick is not null)
        {
            button.OnClickEvent.AddListener(OnClick);
        }

        return button;
    }
}

/// <summary>A button that is just a picture (<see cref="UiKit.IconButton"/>), its click bound to <see cref="OnClick"/>.</summary>
public sealed class UiIconButton(string name, string art) : UiNode<Button>(name)
{
    /// <summary>A named operation (a method group), so the scene dump names what the button does.</summary>
    public Action? OnClick { get; init; }

    protected override Button Create(SceneObject parent)
    {
        var button = UiKit.IconButton(parent, Name, art);
        if (OnClick is not null)
        {
            button.OnClickEvent.AddListener(OnClick);
        }

        return button;
    }
}

/// <summary>A toggle (<see cref="UiKit.Toggle"/>), in a group and with a label if given.</summary>
public sealed class UiToggle(string name) : UiNode<Toggle>(name)
{
    public ToggleGroup? Group { get; init; }

    public string? Label { get; init; }

    protected override Toggle Create(SceneObject parent) => UiKit.Toggle(parent, Name, Group, Label);
}

/// <summary>A slider or, not interactable, a progress bar (<see cref="UiKit.Slider"/>).</summary>
public sealed class UiSlider(string name) : UiNode<Slider>(name)
{
    public bool Interactable { get; init; }

    public float Min { get; init; }

    public float Max { get; init; } = 1;

    public float Value { get; init; }

    protected override Slider Create(SceneObject parent) => UiKit.Slider(parent, Name, Interactable, Min, Max, Value);
}

/// <summary>Adding described nodes to a live object.</summary>
public static class UiTree
{
    /// <summary>Makes each node (and its children) under <paramref name="parent"/>, in order.</summary>
    public static void Add(this SceneObject parent, params UiNode[] nodes)
    {
        foreach (var node in nodes)
        {
            node.AddTo(parent);
        }
    }
}
