using System.Numerics;

namespace WoodenFish.Engine;

/// <summary>
/// The root of an interface: a screen overlay the size of the reference resolution, in
/// screen units (origin lower left). Canvases draw in sort order: a negative order draws
/// behind the world (a background), the others over it.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortOrder;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder != value)
            {
                _sortOrder = value;
                GameObject?.World?.DrawOrder.MarkCanvasesDirty();
            }
        }
    }

    protected internal override void Awake()
    {
        if (GameObject.Parent is null && GameObject.Rect is { } rect)
        {
            var size = World.ScreenSize;
            rect.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size / 2, size);
        }
    }

    protected internal override void OnEnable() => World.RegisterCanvas(this);

    protected internal override void OnDisable() => World.UnregisterCanvas(this);
}
