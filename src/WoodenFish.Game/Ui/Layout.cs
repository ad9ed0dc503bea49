using System.Numerics;
using WoodenFish.Engine;

namespace WoodenFish.Game.Ui;

/// <summary>Placement shorthands for interface objects. Units are canvas units (1080 x 1920).</summary>
public static class Layout
{
    /// <summary>Centred on the parent's centre, offset by (x, y), of the given size.</summary>
    public static SceneObject At(this SceneObject o, float x, float y, float width, float height)
    {
        o.Rect!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, y), new Vector2(width, height));
        return o;
    }

    /// <summary>Anchored at a point of the parent (0..1), with its own pivot, offset and size.</summary>
    public static SceneObject Anchor(this SceneObject o, float anchorX, float anchorY, float pivotX, float pivotY, float x, float y, float width, float height)
    {
        o.Rect!.Set(new Vector2(anchorX, anchorY), new Vector2(anchorX, anchorY), new Vector2(pivotX, pivotY), new Vector2(x, y), new Vector2(width, height));
        return o;
    }

    /// <summary>Hanging from the parent's top edge: y is the distance down to the object's top.</summary>
    public static SceneObject Top(this SceneObject o, float x, float yDown, float width, float height) =>
        o.Anchor(0.5f, 1f, 0.5f, 1f, x, -yDown, width, height);

    /// <summary>Standing on the parent's bottom edge: y is the distance up to the object's bottom.</summary>
    public static SceneObject Bottom(this SceneObject o, float x, float yUp, float width, float height) =>
        o.Anchor(0.5f, 0f, 0.5f, 0f, x, yUp, width, height);

    /// <summary>Fills the parent, inset by the margins.</summary>
    public static SceneObject Fill(this SceneObject o, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        o.Rect!.Stretch(left, bottom, right, top);
        return o;
    }

    public static SceneObject Scaled(this SceneObject o, float scale)
    {
        o.LocalScale = new Vector3(scale, scale, 1);
        return o;
    }

    public static SceneObject Hidden(this SceneObject o)
    {
        o.SetActive(false);
        return o;
    }

    public static SceneObject Tagged(this SceneObject o, string tag)
    {
        o.Tag = tag;
        return o;
    }

    /// <summary>The behaviour's object, for chaining placement after making a widget.</summary>
    public static SceneObject Obj(this Behaviour b) => b.GameObject;
}
