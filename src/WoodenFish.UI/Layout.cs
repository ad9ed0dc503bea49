using System.Numerics;
using WoodenFish.Engine;

namespace WoodenFish.UI;

/// <summary>One of the nine points of a rectangle: its corners, the middles of its edges, its centre.</summary>
public enum Anchor
{
    TopLeft,
    TopCentre,
    TopRight,
    CentreLeft,
    Centre,
    CentreRight,
    BottomLeft,
    BottomCentre,
    BottomRight,
}

/// <summary>
/// Named placements for interface objects, in canvas units (1080 x 1920). Each one pins a point
/// of the object to the same point of its parent. Along an axis where that point is on an edge
/// the offset is the distance in from that edge (positive is inwards); along an axis where it is
/// in the middle the offset is signed, right and up positive.
/// </summary>
public static class Layout
{
    /// <summary>Centred on the parent's centre, offset by (x, y), of the given size.</summary>
    public static SceneObject At(this SceneObject o, float x, float y, float width, float height) =>
        o.Pinned(Anchor.Centre, x, y, width, height);

    /// <summary>Its top-left corner <paramref name="left"/> in from the parent's left edge and <paramref name="down"/> below its top.</summary>
    public static SceneObject TopLeft(this SceneObject o, float left, float down, float width, float height) =>
        o.Pinned(Anchor.TopLeft, left, -down, width, height);

    /// <summary>Hanging from the parent's top edge: y is the distance down to the object's top.</summary>
    public static SceneObject Top(this SceneObject o, float x, float yDown, float width, float height) =>
        o.Pinned(Anchor.TopCentre, x, -yDown, width, height);

    /// <summary>Its top-right corner <paramref name="right"/> in from the parent's right edge and <paramref name="down"/> below its top.</summary>
    public static SceneObject TopRight(this SceneObject o, float right, float down, float width, float height) =>
        o.Pinned(Anchor.TopRight, -right, -down, width, height);

    /// <summary>Against the parent's left edge, <paramref name="left"/> in from it, <paramref name="y"/> above the middle.</summary>
    public static SceneObject Left(this SceneObject o, float left, float y, float width, float height) =>
        o.Pinned(Anchor.CentreLeft, left, y, width, height);

    /// <summary>Against the parent's right edge, <paramref name="right"/> in from it, <paramref name="y"/> above the middle.</summary>
    public static SceneObject Right(this SceneObject o, float right, float y, float width, float height) =>
        o.Pinned(Anchor.CentreRight, -right, y, width, height);

    /// <summary>Its bottom-left corner <paramref name="left"/> in from the parent's left edge and <paramref name="up"/> above its bottom.</summary>
    public static SceneObject BottomLeft(this SceneObject o, float left, float up, float width, float height) =>
        o.Pinned(Anchor.BottomLeft, left, up, width, height);

    /// <summary>Standing on the parent's bottom edge: y is the distance up to the object's bottom.</summary>
    public static SceneObject Bottom(this SceneObject o, float x, float yUp, float width, float height) =>
        o.Pinned(Anchor.BottomCentre, x, yUp, width, height);

    /// <summary>Its bottom-right corner <paramref name="right"/> in from the parent's right edge and <paramref name="up"/> above its bottom.</summary>
    public static SceneObject BottomRight(this SceneObject o, float right, float up, float width, float height) =>
        o.Pinned(Anchor.BottomRight, -right, up, width, height);

    /// <summary>Centred on the point of the parent at these fractions of its width and height (0, 0 bottom left).</summary>
    public static SceneObject CentredAt(this SceneObject o, float fractionX, float fractionY, float width, float height)
    {
        var point = new Vector2(fractionX, fractionY);
        o.Rect!.Set(point, point, new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));
        return o;
    }

    /// <summary>
    /// The object's <paramref name="origin"/> on the parent's <paramref name="anchor"/>, offset by
    /// (x, y) with right and up positive: for the placements that pin two different points
    /// (a caption hanging under its button, a close button centred on a corner).
    /// </summary>
    public static SceneObject Place(this SceneObject o, Anchor anchor, Anchor origin, float x, float y, float width, float height)
    {
        var a = Point(anchor);
        o.Rect!.Set(a, a, Point(origin), new Vector2(x, y), new Vector2(width, height));
        return o;
    }

    /// <summary>Fills the parent, inset by the margins.</summary>
    public static SceneObject Fill(this SceneObject o, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        o.Rect!.Stretch(left, bottom, right, top);
        return o;
    }

    /// <summary>Where a point is on a rectangle, as fractions of its width and height from the bottom left.</summary>
    public static Vector2 Point(Anchor a) => a switch
    {
        Anchor.TopLeft => new Vector2(0, 1),
        Anchor.TopCentre => new Vector2(0.5f, 1),
        Anchor.TopRight => new Vector2(1, 1),
        Anchor.CentreLeft => new Vector2(0, 0.5f),
        Anchor.Centre => new Vector2(0.5f, 0.5f),
        Anchor.CentreRight => new Vector2(1, 0.5f),
        Anchor.BottomLeft => new Vector2(0, 0),
        Anchor.BottomCentre => new Vector2(0.5f, 0),
        _ => new Vector2(1, 0),
    };

    private static SceneObject Pinned(this SceneObject o, Anchor point, float x, float y, float width, float height) =>
        o.Place(point, point, x, y, width, height);
}
