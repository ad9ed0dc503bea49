using System.Numerics;

namespace WoodenFish.Engine;

/// <summary>A 2D shape in the world that point tests can hit. Its tag is its object's tag.</summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 Offset { get; set; }

    public string Tag => GameObject.Tag;

    /// <summary>True when the world point lies inside the shape (object rotation and scale included).</summary>
    public abstract bool OverlapPoint(Vector2 worldPoint);

    /// <summary>World-space bounds, for drawing debug boxes and the scene dump.</summary>
    public abstract RectF WorldBounds { get; }

    protected Vector2 ToLocal(Vector2 worldPoint)
    {
        var l = GameObject.InverseTransformPoint(new Vector3(worldPoint, 0));
        return new Vector2(l.X, l.Y) - Offset;
    }

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => World.Physics.Unregister(this);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var s = GameObject.LossyScale;
        if (s.X == 0 || s.Y == 0)
        {
            return false;
        }

        var p = ToLocal(worldPoint);
        return MathF.Abs(p.X) <= Size.X / 2 && MathF.Abs(p.Y) <= Size.Y / 2;
    }

    public override RectF WorldBounds =>
        Bounds.Of(GameObject, new RectF(Offset.X - (Size.X / 2), Offset.Y - (Size.Y / 2), Size.X, Size.Y));
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var s = GameObject.LossyScale;
        if (s.X == 0 || s.Y == 0)
        {
            return false;
        }

        var p = ToLocal(worldPoint);
        return p.LengthSquared() <= Radius * Radius;
    }

    public override RectF WorldBounds =>
        Bounds.Of(GameObject, new RectF(Offset.X - Radius, Offset.Y - Radius, Radius * 2, Radius * 2));
}

/// <summary>What a point test hit.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider)
{
    public bool Hit => Collider is not null;
}

/// <summary>Point tests against the world's enabled colliders.</summary>
public sealed class Physics2D
{
    private readonly List<Collider2D> _colliders = new();

    public IReadOnlyList<Collider2D> Colliders => _colliders;

    /// <summary>The first collider (in the order they became active) that contains the point.</summary>
    public Collider2D? OverlapPoint(Vector2 worldPoint)
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsDestroyed && c.IsActiveAndEnabled && c.OverlapPoint(worldPoint))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>A ray of zero length is a point test; that is the only kind the game casts.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction)
    {
        if (direction != Vector2.Zero)
        {
            throw new NotSupportedException("Only zero-length casts (point tests) are supported.");
        }

        return new RaycastHit2D(OverlapPoint(origin));
    }

    internal void Register(Collider2D c)
    {
        if (!_colliders.Contains(c))
        {
            _colliders.Add(c);
        }
    }

    internal void Unregister(Collider2D c) => _colliders.Remove(c);
}
