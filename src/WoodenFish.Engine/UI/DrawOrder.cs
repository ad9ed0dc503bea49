using System.Numerics;
using System.Runtime.InteropServices;

namespace WoodenFish.Engine;

/// <summary>
/// What is drawn, in the order it is drawn, kept in one place for the host's drawing and the
/// interface's hit tests, so the two always agree. Root canvases go by sort order (ties: the order
/// they were enabled in), each depth first with children in order; world sprites and world texts
/// go by sorting order (ties: hierarchy order). A hit test walks the same canvases back to front.
/// </summary>
/// <remarks>
/// The order is worked out again only after something marks it dirty: a child added, moved or
/// removed, a sibling index, a canvas enabled, disabled or given another sort order, a sorting order,
/// a component added, an object made or destroyed. Hidden objects stay in the list and are skipped
/// as it is walked (with everything below them), so showing and hiding cost nothing here; so are
/// disabled graphics and sprites without a picture. Working the canvases' order out again walks
/// only the branches that changed (each object's subtree version says): the rest is copied from
/// the last order, so a stone added under one panel does not walk every hidden panel again.
/// </remarks>
public sealed class DrawOrder
{
    private readonly World _world;
    private List<Node> _nodes = new();
    private List<CanvasSpan> _canvases = new();

    // The order worked out last time, and each node's subtree version then: a subtree that has not
    // changed since is copied from it (shifted) instead of walked again, object by object.
    private List<Node> _oldNodes = new();
    private List<CanvasSpan> _oldCanvases = new();
    private List<int> _versions = new();
    private List<int> _oldVersions = new();
    private bool _reuse;
    private readonly List<Canvas> _sorting = new();
    private readonly List<(int Order, int Index, Behaviour Drawable)> _worldSort = new();
    private readonly List<Behaviour> _worldDrawables = new();
    private bool _canvasesDirty = true;
    private bool _worldDirty = true;

    internal DrawOrder(World world) => _world = world;

    /// <summary>How many times the canvases' order has been worked out (tests check it is not every frame).</summary>
    public int CanvasRebuilds { get; private set; }

    /// <summary>How many times the world drawables' order has been worked out.</summary>
    public int WorldRebuilds { get; private set; }

    /// <summary>Every object below the root canvases, canvas by canvas, depth first.</summary>
    public ReadOnlySpan<Node> Nodes
    {
        get
        {
            RefreshCanvases();
            return CollectionsMarshal.AsSpan(_nodes);
        }
    }

    /// <summary>The root canvases, back to front, each with its range of <see cref="Nodes"/>.</summary>
    public ReadOnlySpan<CanvasSpan> Canvases
    {
        get
        {
            RefreshCanvases();
            return CollectionsMarshal.AsSpan(_canvases);
        }
    }

    /// <summary>World sprite renderers and world texts, back to front (shown or not).</summary>
    public ReadOnlySpan<Behaviour> WorldDrawables
    {
        get
        {
            RefreshWorld();
            return CollectionsMarshal.AsSpan(_worldDrawables);
        }
    }

    /// <summary>Everything is worked out again on next use.</summary>
    public void MarkDirty()
    {
        _canvasesDirty = true;
        _worldDirty = true;
        _reuse = false;
    }

    /// <summary>
    /// Something about <paramref name="o"/>'s place changed: only the part it is in (a canvas's tree
    /// or the world) is worked out again. Call it where the object is, before and after a move.
    /// </summary>
    internal void MarkDirty(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            p.DrawTreeVersion++; // its subtree is walked again, and every one above it
        }

        o.MarkPainted();

        if (o.Canvas is not null)
        {
            _canvasesDirty = true;
        }
        else
        {
            _worldDirty = true;
        }
    }

    internal void MarkCanvasesDirty()
    {
        _canvasesDirty = true;
        _reuse = false;
    }

    internal void MarkWorldDirty() => _worldDirty = true;

    /// <summary>
    /// True when an object clips what is below it, for drawing and hits alike: an enabled
    /// <see cref="RectMask"/>, or a scroll list's viewport without a mask of its own.
    /// </summary>
    public static bool Clips(SceneObject o) => Clips(o, o.GetComponent<RectMask>());

    /// <summary>As <see cref="Clips(SceneObject)"/>, with the object's first mask (or none) already found.</summary>
    public static bool Clips(SceneObject o, RectMask? mask) =>
        o.Rect is not null && (mask is not null
            ? mask.Enabled
            : o.Parent?.GetComponent<ScrollRect>() is { } scroll && ReferenceEquals(scroll.Viewport, o));

    /// <summary>
    /// The object whose raycast-target graphic is topmost under a screen point: the last drawn,
    /// shown and not clipped away.
    /// </summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        var canvases = Canvases;
        var nodes = Nodes;
        for (var c = canvases.Length - 1; c >= 0; c--)
        {
            var span = canvases[c];
            if (!span.Canvas.IsActiveAndEnabled)
            {
                continue;
            }

            for (var i = span.End - 1; i >= span.Start; i--)
            {
                // Cheap tests first: most nodes are hidden, or take no hits.
                if (nodes[i].Graphic is { Enabled: true, RaycastTarget: true } && Shown(nodes, i))
                {
                    var o = nodes[i].Object;
                    if (o.Rect!.ContainsWorldPoint(screen) && !ClippedAway(nodes, i, screen))
                    {
                        return o;
                    }
                }
            }
        }

        return null;
    }

    private static bool Shown(ReadOnlySpan<Node> nodes, int index)
    {
        for (var i = index; i >= 0; i = nodes[i].Parent)
        {
            var o = nodes[i].Object;
            if (!o.ActiveSelf || o.IsDestroyed)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Outside a clipping rectangle above it.</summary>
    private static bool ClippedAway(ReadOnlySpan<Node> nodes, int index, Vector2 screen)
    {
        for (var p = nodes[index].Parent; p >= 0; p = nodes[p].Parent)
        {
            var o = nodes[p].Object;
            if (Clips(o) && !o.Rect!.ContainsWorldPoint(screen))
            {
                return true;
            }
        }

        return false;
    }

    private void RefreshCanvases()
    {
        if (!_canvasesDirty)
        {
            return;
        }

        _canvasesDirty = false;
        CanvasRebuilds++;
        var reuse = _reuse;
        _reuse = true;
        (_oldNodes, _nodes) = (_nodes, _oldNodes);
        (_oldCanvases, _canvases) = (_canvases, _oldCanvases);
        (_oldVersions, _versions) = (_versions, _oldVersions);
        _nodes.Clear();
        _canvases.Clear();
        _versions.Clear();
        _sorting.Clear();
        var registered = _world.Canvases;
        for (var i = 0; i < registered.Count; i++)
        {
            if (registered[i].GameObject.Parent is null)
            {
                _sorting.Add(registered[i]);
            }
        }

        // Insertion sort: stable, so equal sort orders keep the order they were enabled in.
        for (var i = 1; i < _sorting.Count; i++)
        {
            var x = _sorting[i];
            var j = i - 1;
            while (j >= 0 && _sorting[j].SortOrder > x.SortOrder)
            {
                _sorting[j + 1] = _sorting[j];
                j--;
            }

            _sorting[j + 1] = x;
        }

        foreach (var canvas in _sorting)
        {
            var start = _nodes.Count;
            var old = -1;
            if (reuse)
            {
                foreach (var span in _oldCanvases)
                {
                    if (ReferenceEquals(span.Canvas, canvas))
                    {
                        old = span.Start;
                    }
                }
            }

            AddTree(canvas.GameObject, -1, old, reuse);
            _canvases.Add(new CanvasSpan(canvas, start, _nodes.Count));
        }

        _sorting.Clear();
    }

    /// <param name="old">Where <paramref name="o"/> was in the order worked out last time, if known (-1: not known).</param>
    private void AddTree(SceneObject o, int parent, int old, bool reuse)
    {
        var index = _nodes.Count;
        o.DrawOffset = parent < 0 ? 0 : index - parent;
        if (reuse && old >= 0 && old < _oldNodes.Count && ReferenceEquals(_oldNodes[old].Object, o) && _oldVersions[old] == o.DrawTreeVersion)
        {
            // unchanged since: the same nodes, moved by the shift (offsets inside the block hold)
            var shift = index - old;
            var end = _oldNodes[old].End;
            for (var k = old; k < end; k++)
            {
                var n = _oldNodes[k];
                _nodes.Add(new Node(n.Object, k == old ? parent : n.Parent + shift, n.End + shift, n.Graphic));
                _versions.Add(_oldVersions[k]);
            }

            return;
        }

        _nodes.Add(default);
        _versions.Add(o.DrawTreeVersion);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            AddTree(child, index, old >= 0 ? old + child.DrawOffset : -1, reuse);
        }

        _nodes[index] = new Node(o, parent, _nodes.Count, o.Rect is null ? null : o.FirstGraphic);
    }

    private void RefreshWorld()
    {
        if (!_worldDirty)
        {
            return;
        }

        _worldDirty = false;
        WorldRebuilds++;
        _worldSort.Clear();
        _worldDrawables.Clear();
        var index = 0;
        if (_world.Scenes.ActiveScene is { } scene)
        {
            var roots = scene.RootObjects;
            for (var i = 0; i < roots.Count; i++)
            {
                CollectWorld(roots[i], ref index);
            }
        }

        var kept = _world.KeptAliveRoots;
        for (var i = 0; i < kept.Count; i++)
        {
            CollectWorld(kept[i], ref index);
        }

        _worldSort.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        foreach (var (_, _, drawable) in _worldSort)
        {
            _worldDrawables.Add(drawable);
        }

        _worldSort.Clear();
    }

    private void CollectWorld(SceneObject obj, ref int index)
    {
        if (obj.GetComponent<Canvas>() is not null)
        {
            return; // an interface tree, drawn with the canvases or not at all
        }

        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case SpriteRenderer sr:
                    _worldSort.Add((sr.SortingOrder, index++, sr));
                    break;
                case Text t when obj.Rect is not null:
                    _worldSort.Add((0, index++, t));
                    break;
            }
        }

        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CollectWorld(children[i], ref index);
        }
    }

    /// <summary>
    /// One object of a canvas tree: its parent's index (-1 for the canvas), the index just past its
    /// subtree, and the graphic hit tests look at (its first, on an object with a rect transform).
    /// </summary>
    public readonly record struct Node(SceneObject Object, int Parent, int End, Graphic? Graphic);

    /// <summary>A root canvas and its range of nodes (its own node first).</summary>
    public readonly record struct CanvasSpan(Canvas Canvas, int Start, int End);
}
