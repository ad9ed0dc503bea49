using System.Numerics;

namespace WoodenFish.Engine;

/// <summary>
/// A node of the scene: name, tag, active flag, ordered children, a 2D transform and its
/// behaviours. Objects under a canvas also carry a <see cref="RectTransform"/>.
/// </summary>
/// <remarks>
/// An object made with <c>new</c> is a template: it belongs to no world, never runs and is
/// only copied with <see cref="World.Instantiate(SceneObject)"/>. Objects made through a
/// <see cref="Scene"/> or the <see cref="World"/> are live.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Behaviour> _components = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    private string _tag = Untagged;

    // World transform, cached until anything in the world's transforms changes.
    private long _cacheEpoch = -1;
    private Vector3 _worldPosition;
    private float _worldRotation;
    private Vector3 _worldScale;

    public const string Untagged = "Untagged";

    public SceneObject(string name, bool ui = false)
    {
        Name = name;
        if (ui)
        {
            Rect = new RectTransform(this);
        }
    }

    public string Name { get; set; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>The world this object lives in; null for a template.</summary>
    public World? World { get; internal set; }

    /// <summary>The scene that owns this object; null for kept-alive objects and templates.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsLive => World is not null && !IsDestroyed;

    /// <summary>Set once the object is really gone (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was asked for; the object still works until the frame ends.</summary>
    public bool IsDestroying { get; internal set; }

    public bool IsKeptAlive { get; internal set; }

    public RectTransform? Rect { get; }

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (!o.ActiveSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The children as the list itself: the engine's loops walk it without boxing an enumerator.</summary>
    internal List<SceneObject> ChildList => _children;

    public int ChildCount => _children.Count;

    public SceneObject GetChild(int index) => _children[index];

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Scene?.IndexOfRoot(this) ?? 0;

    public IReadOnlyList<Behaviour> Components => _components;

    internal List<Behaviour> ComponentList => _components;

    /// <summary>Bumped whenever this object's subtree changes in a way the drawing order sees (a child, a component).</summary>
    internal int DrawTreeVersion { get; set; }

    /// <summary>This object's index in the drawing order less its parent's, as of the last time the order was worked out.</summary>
    internal int DrawOffset { get; set; }

    /// <summary>
    /// The world's <see cref="World.PaintClock"/> at the last change that may alter what this object
    /// or anything below it draws: a transform, a rect, shown or hidden, a child or component added or
    /// gone, a graphic's look. A host may draw a subtree the way it did while this is no later than then.
    /// </summary>
    public long PaintStamp { get; private set; }

    /// <summary>
    /// The world's <see cref="World.PaintClock"/> at the last change of this object's own place (its
    /// transform or rect, shown or hidden): everything below it may then draw elsewhere too.
    /// </summary>
    public long PlaceStamp { get; private set; }

    /// <summary>
    /// When this object last came up as a screen of its own (see <see cref="MarkShown"/>), in the
    /// world clock's seconds; negative infinity until then. A press the player began before it
    /// goes nowhere on it or on anything below it.
    /// </summary>
    public double ShownAt { get; internal set; } = double.NegativeInfinity;

    /// <summary>
    /// Counts this object as a screen just shown (a sheet opened, a board closed to reveal what
    /// was under it): from the end of this frame, when the host draws it, presses the player began
    /// earlier go nowhere on it, so the second press of a double-click stays on the old screen.
    /// </summary>
    public void MarkShown() => World?.Input.MarkShown(this);

    /// <summary>Whatever the host that draws this object keeps for it between frames. The game never reads it.</summary>
    public object? DrawCache { get; set; }

    /// <summary>The first <see cref="Graphic"/> among the components (what <c>GetComponent&lt;Graphic&gt;()</c> finds), kept as they are added.</summary>
    internal Graphic? FirstGraphic { get; private set; }

    /// <summary>The root of this object's tree.</summary>
    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null)
            {
                o = o.Parent;
            }

            return o;
        }
    }

    /// <summary>The nearest canvas above (or on) this object, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                for (var i = 0; i < o._components.Count; i++)
                {
                    if (o._components[i] is Canvas c)
                    {
                        return c;
                    }
                }
            }

            return null;
        }
    }

    public override string ToString() => Path;

    /// <summary>Names from the root down, joined by '/'.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get
        {
            if (Rect is null)
            {
                return _localPosition;
            }

            var p = Rect.AnchorReference() + Rect.AnchoredPosition;
            return new Vector3(p.X, p.Y, _localPosition.Z);
        }
        set
        {
            if (Rect is null)
            {
                _localPosition = value;
            }
            else
            {
                _localPosition.Z = value.Z;
                Rect.SetAnchoredPositionRaw(new Vector2(value.X, value.Y) - Rect.AnchorReference());
            }

            Touch();
        }
    }

    /// <summary>Rotation about the axis facing the viewer, in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Touch();
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _worldPosition;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>The product of every scale from the root down.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _worldScale;
        }
    }

    /// <summary>A point in this object's local space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        var scaled = new Vector2(local.X * _worldScale.X, local.Y * _worldScale.Y);
        var rotated = Rotate(scaled, _worldRotation);
        return new Vector3(_worldPosition.X + rotated.X, _worldPosition.Y + rotated.Y, _worldPosition.Z + local.Z);
    }

    /// <summary>A world point in this object's local space. A zero scale keeps that axis at 0.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var d = new Vector2(world.X - _worldPosition.X, world.Y - _worldPosition.Y);
        var r = Rotate(d, -_worldRotation);
        var x = _worldScale.X == 0 ? 0 : r.X / _worldScale.X;
        var y = _worldScale.Y == 0 ? 0 : r.Y / _worldScale.Y;
        return new Vector3(x, y, world.Z - _worldPosition.Z);
    }

    internal static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0)
        {
            return v;
        }

        var rad = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        return new Vector2((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos));
    }

    /// <summary>Marks every cached world transform stale.</summary>
    internal void Touch()
    {
        if (World is not null)
        {
            World.TransformEpoch++;
            MarkPlaced();
        }
        else
        {
            _cacheEpoch = -1;
        }
    }

    /// <summary>What this object draws may have changed (a graphic's look, a component): its subtree and every one above it.</summary>
    internal void MarkPainted()
    {
        if (World is not { } world)
        {
            return;
        }

        var stamp = ++world.PaintClock;
        for (var o = this; o is not null; o = o.Parent)
        {
            o.PaintStamp = stamp;
        }
    }

    /// <summary>This object's place changed: it and everything below it may draw elsewhere.</summary>
    internal void MarkPlaced()
    {
        if (World is not { } world)
        {
            return;
        }

        var stamp = ++world.PaintClock;
        PlaceStamp = stamp;
        for (var o = this; o is not null; o = o.Parent)
        {
            o.PaintStamp = stamp;
        }
    }

    private void Refresh()
    {
        var epoch = World?.TransformEpoch ?? -2;
        if (epoch == _cacheEpoch && epoch >= 0)
        {
            return;
        }

        var local = LocalPosition;
        if (Parent is null)
        {
            _worldPosition = local;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _worldPosition = Parent.TransformPoint(local);
            _worldRotation = Parent.Rotation + _localRotation;
            var ps = Parent.LossyScale;
            _worldScale = new Vector3(ps.X * _localScale.X, ps.Y * _localScale.Y, ps.Z * _localScale.Z);
        }

        _cacheEpoch = epoch;
    }

    // ---------------------------------------------------------------- components

    /// <summary>Adds a new behaviour. On a live, active object it wakes at once.</summary>
    public T AddComponent<T>()
        where T : Behaviour, new()
    {
        var b = new T();
        Attach(b);
        return b;
    }

    internal void Attach(Behaviour b)
    {
        b.GameObject = this;
        _components.Add(b);
        MarkPainted();
        if (FirstGraphic is null && b is Graphic g)
        {
            FirstGraphic = g; // components are only ever added: the first one stays first
        }

        if (b is Canvas)
        {
            World?.DrawOrder.MarkDirty(); // the tree leaves the world's drawing for the interface's
        }
        else
        {
            World?.DrawOrder.MarkDirty(this);
        }

        World?.Lifecycle.OnComponentAdded(b);
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Like <see cref="GetComponent{T}"/>, for code that cannot go on without it.</summary>
    public T GetRequiredComponent<T>()
        where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Path} has no {typeof(T).Name}.");

    /// <summary>This object's component or the first one found below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveSelf)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        for (var i = 0; i < _children.Count; i++)
        {
            if (_children[i].GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveSelf)
        {
            return;
        }

        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t)
            {
                results.Add(t);
            }
        }

        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].GetComponentsInChildren(results, includeInactive);
        }
    }

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Shows or hides the object; behaviours below get their enable and disable hooks.</summary>
    public void SetActive(bool value)
    {
        if (ActiveSelf == value)
        {
            return;
        }

        var was = ActiveInHierarchy;
        ActiveSelf = value;
        MarkPlaced();
        var now = ActiveInHierarchy;
        if (was != now && World is not null && !IsDestroyed)
        {
            World.Lifecycle.OnActiveChanged(this, now);
        }
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: to the top level of its scene).
    /// With <paramref name="worldPositionStays"/> the object keeps where it is on screen.
    /// </summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("An object cannot become its own descendant.");
            }
        }

        if (World is not null && parent is not null && parent.World is null)
        {
            throw new InvalidOperationException("A live object cannot move under a template.");
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var wasActive = ActiveInHierarchy;
        World?.DrawOrder.MarkDirty(this);

        DetachFromParent();
        if (parent is null)
        {
            World?.AddRoot(this, Scene);
        }
        else
        {
            parent._children.Add(this);
            Parent = parent;
        }

        var adopted = World is null && parent?.World is not null;
        if (adopted)
        {
            parent!.World!.Lifecycle.Adopt(this, parent.Scene, parent.IsKeptAlive);
        }
        else if (parent is not null && World is not null)
        {
            SetSceneRecursive(this, parent.Scene, parent.IsKeptAlive);
        }

        World?.DrawOrder.MarkDirty(this);

        Touch();
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
        }

        if (adopted)
        {
            World!.Lifecycle.WakeSubtree(this);
            return;
        }

        var nowActive = ActiveInHierarchy;
        if (World is not null && wasActive != nowActive && !IsDestroyed)
        {
            World.Lifecycle.OnActiveChanged(this, nowActive);
        }
    }

    /// <summary>Adds a child at the end (builders use this; same as SetParent without keeping position).</summary>
    public SceneObject AddChild(SceneObject child)
    {
        child.SetParent(this, worldPositionStays: false);
        return child;
    }

    public void SetSiblingIndex(int index)
    {
        World?.DrawOrder.MarkDirty(this);
        if (Parent is null)
        {
            Scene?.MoveRoot(this, index);
            return;
        }

        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    internal void DetachFromParent()
    {
        World?.DrawOrder.MarkDirty(this);
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            World?.RemoveRoot(this);
        }
    }

    internal void AddChildRaw(SceneObject child)
    {
        child.Parent = this;
        _children.Add(child);
        World?.DrawOrder.MarkDirty(child);
    }

    private static void SetSceneRecursive(SceneObject o, Scene? scene, bool keptAlive)
    {
        o.Scene = keptAlive ? null : scene;
        o.IsKeptAlive = keptAlive;
        foreach (var c in o._children)
        {
            SetSceneRecursive(c, scene, keptAlive);
        }
    }

    /// <summary>A direct child by name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>A descendant by name, depth first, or null.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }

            if (c.FindDescendant(name) is { } d)
            {
                return d;
            }
        }

        return null;
    }

    /// <summary>This object and everything below it, depth first, children in order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
        {
            foreach (var d in c.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    internal void CopyTransformFrom(SceneObject source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        _tag = source._tag;
        ActiveSelf = source.ActiveSelf;
        if (Rect is not null && source.Rect is not null)
        {
            Rect.CopyFrom(source.Rect);
        }
    }
}
