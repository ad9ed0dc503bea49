using System.Numerics;

namespace WoodenFish.Engine;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public RectF Intersect(RectF o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(XMax, o.XMax);
        var y1 = MathF.Min(YMax, o.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>
/// Anchored layout of an interface element inside its parent's rectangle: anchors, pivot,
/// anchored position and size delta, with the usual meaning of each.
/// </summary>
public sealed class RectTransform
{
    private readonly SceneObject _owner;
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    internal RectTransform(SceneObject owner) => _owner = owner;

    public SceneObject Owner => _owner;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point the element turns and scales about, 0..1 of its own size from the lower left.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Where the pivot sits relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Size minus the size the anchors span.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The element's actual size.</summary>
    public Vector2 Size => (ParentSize() * (_anchorMax - _anchorMin)) + _sizeDelta;

    /// <summary>The element's rectangle in its own local space (origin at its pivot).</summary>
    public RectF LocalRect
    {
        get
        {
            var size = Size;
            return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Lower-left offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + (_sizeDelta * _pivot);
            _owner.Touch();
        }
    }

    /// <summary>Upper-right offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + (_sizeDelta * _pivot);
            _owner.Touch();
        }
    }

    /// <summary>Anchors, pivot, position and size in one call (the usual way builders place things).</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        _owner.Touch();
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        _owner.Touch();
        return this;
    }

    /// <summary>Four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = LocalRect;
        corners[0] = _owner.TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = _owner.TransformPoint(new Vector3(r.X, r.YMax, 0));
        corners[2] = _owner.TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = _owner.TransformPoint(new Vector3(r.XMax, r.Y, 0));
    }

    /// <summary>The axis-aligned bounds of the element in world space (canvas units for interface elements).</summary>
    public RectF WorldBounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>True when a world point falls inside the element (rotation and scale included).</summary>
    public bool ContainsWorldPoint(Vector2 point)
    {
        var local = _owner.InverseTransformPoint(new Vector3(point, 0));
        var s = _owner.LossyScale;
        if (s.X == 0 || s.Y == 0)
        {
            return false;
        }

        return LocalRect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The local position the anchors alone give (anchored position zero).</summary>
    internal Vector2 AnchorReference()
    {
        var parent = _owner.Parent?.Rect;
        if (parent is null)
        {
            return Vector2.Zero;
        }

        var pr = parent.LocalRect;
        var anchor = _anchorMin + ((_anchorMax - _anchorMin) * _pivot);
        return new Vector2(pr.X + (pr.Width * anchor.X), pr.Y + (pr.Height * anchor.Y));
    }

    internal void SetAnchoredPositionRaw(Vector2 value) => _anchoredPosition = value;

    internal void CopyFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin;
        _anchorMax = o._anchorMax;
        _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition;
        _sizeDelta = o._sizeDelta;
    }

    private Vector2 ParentSize() => _owner.Parent?.Rect?.Size ?? Vector2.Zero;

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        _owner.Touch();
    }
}

/// <summary>Conversions between screen points and interface rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// A screen point in the local space of <paramref name="rect"/> (origin at its pivot). Canvases
    /// here are screen overlays, so screen space is the canvas's world space.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(SceneObject rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        var local = rect.InverseTransformPoint(new Vector3(screenPoint, 0));
        localPoint = new Vector2(local.X, local.Y);
        var s = rect.LossyScale;
        return s.X != 0 && s.Y != 0;
    }
}
