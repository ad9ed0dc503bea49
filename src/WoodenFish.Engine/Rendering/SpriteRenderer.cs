/*
 * Holds what a sprite is drawn with and works out its upright world-space box. WorldBounds builds
 * a local rectangle from the sprite's size and pivot, then Bounds.Of, shared with the colliders,
 * carries it through the object's transform. Nothing is cached, so each read follows the current
 * transform.
 */
using System.Numerics;

namespace WoodenFish.Engine;

/// <summary>Draws a sprite in the world, through the camera, below every canvas.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    private int _sortingOrder;

    /// <summary>Higher draws later (on top); ties keep hierarchy order.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = value;
                // The null checks let the order be set before the component has an object or
                // world.
                GameObject?.World?.DrawOrder.MarkWorldDirty();
            }
        }
    }

    public bool FlipX { get; set; }

    /// <summary>World-space bounds of the drawn sprite (rotation included, as a box around it).</summary>
    public RectF WorldBounds
    {
        get
        {
            if (Sprite is null)
            {
                var p = GameObject.Position;
                return new RectF(p.X, p.Y, 0, 0);
            }

            var size = Sprite.WorldSize;
            // Pivot is a fraction of the size: a 2 by 1 sprite with pivot (0.5, 0.5) starts at
            // (-1, -0.5).
            var min = -Sprite.Pivot * size;
            return Bounds.Of(GameObject, new RectF(min.X, min.Y, size.X, size.Y));
        }
    }
}

internal static class Bounds
{
    /// <summary>
    /// Takes all four corners because rotation can make any of them the extreme: a 2 by 2 square
    /// turned 45 degrees at scale 1 gives a box about 2.83 wide.
    /// </summary>
    public static RectF Of(SceneObject obj, RectF local)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        c[0] = obj.TransformPoint(new Vector3(local.X, local.Y, 0));
        c[1] = obj.TransformPoint(new Vector3(local.X, local.YMax, 0));
        c[2] = obj.TransformPoint(new Vector3(local.XMax, local.YMax, 0));
        c[3] = obj.TransformPoint(new Vector3(local.XMax, local.Y, 0));
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in c)
        {
            min = Vector2.Min(min, new Vector2(v.X, v.Y));
            max = Vector2.Max(max, new Vector2(v.X, v.Y));
        }

        return RectF.FromMinMax(min, max);
    }
}
