using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.UI;

namespace WoodenFish.Game.Player;

/// <summary>
/// The focus ring: Tab and Shift+Tab walk the buttons, toggles, sliders and fields of the screen
/// in view, in reading order (top to bottom, then left to right). A control is in view when a
/// press at its centre would reach it, so whatever a panel or a sheet covers is skipped; one
/// scrolled out of its list counts while the list itself is in view, and is scrolled to. Adverts
/// are never stops (<see cref="Selectable.Focusable"/>): Enter must not report a click on one.
/// </summary>
public sealed partial class PlayerControls
{
    /// <summary>Above every canvas of the game and of the service stand-ins' sheets.</summary>
    public const int RingSortOrder = 30000;

    private const float RingPad = 10;
    private const float RingLine = 6;

    /// <summary>A panel grows in 0.3 s: the ring settles on its first stop once it stands.</summary>
    private const double RegainSeconds = 0.4;

    private double _regainUntil = double.NegativeInfinity;

    private readonly List<Selectable> _stops = new();
    private readonly List<Selectable> _all = new();
    private SceneObject? _ring;
    private Selectable? _focused;

    /// <summary>True from a Tab until the next mouse press.</summary>
    public bool RingShown { get; private set; }

    /// <summary>The control Enter and Space press while the ring shows.</summary>
    public Selectable? Focused => RingShown ? _focused : null;

    /// <summary>The focus stops of the screen in view now, in ring order.</summary>
    public IReadOnlyList<Selectable> FocusStops()
    {
        CollectStops();
        return _stops;
    }

    /// <summary>Moves the ring to the next (or previous) stop, showing it first if it was hidden.</summary>
    public void MoveFocus(bool backwards)
    {
        CollectStops();
        if (_stops.Count == 0)
        {
            _focused = null;
            RingShown = true;
            return;
        }

        var i = _focused is null ? -1 : _stops.IndexOf(_focused);
        if (!RingShown && i >= 0)
        {
            RingShown = true; // the first Tab shows where the ring is
        }
        else if (i < 0)
        {
            _focused = backwards ? _stops[^1] : _stops[0];
        }
        else
        {
            _focused = _stops[(i + (backwards ? _stops.Count - 1 : 1)) % _stops.Count];
        }

        RingShown = true;
        _regainUntil = double.NegativeInfinity; // the player chose
        ScrollIntoView(_focused!);
        PlaceRing();
    }

    public void HideRing()
    {
        RingShown = false;
        _ring?.SetActive(false);
    }

    /// <summary>The focus ring's objects.</summary>
    private void BuildFocusRing()
    {
        GameObject.AddComponent<Canvas>().SortOrder = RingSortOrder;
        _ring = UiKit.Node(GameObject, "FocusRing");
        // ink outside, gold inside: the ring shows on light paper and on the dark night sky alike
        const float L = RingLine;
        Bar("InkTop", Palette.Ink, new(0, 1), new(1, 1), new(-L, 0), new(L, L));
        Bar("InkBottom", Palette.Ink, new(0, 0), new(1, 0), new(-L, -L), new(L, 0));
        Bar("InkLeft", Palette.Ink, new(0, 0), new(0, 1), new(-L, 0), new(0, 0));
        Bar("InkRight", Palette.Ink, new(1, 0), new(1, 1), new(0, 0), new(L, 0));
        Bar("GoldTop", Palette.Gold, new(0, 1), new(1, 1), new(0, -L), new(0, 0));
        Bar("GoldBottom", Palette.Gold, new(0, 0), new(1, 0), new(0, 0), new(0, L));
        Bar("GoldLeft", Palette.Gold, new(0, 0), new(0, 1), new(0, 0), new(L, 0));
        Bar("GoldRight", Palette.Gold, new(1, 0), new(1, 1), new(-L, 0), new(0, 0));
        _ring.SetActive(false);
    }

    /// <summary>A bar along one edge of the ring: anchored to that edge, stretched along it.</summary>
    private void Bar(string name, Color color, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rect = UiKit.Block(_ring!, name, color).GameObject.Rect!;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
    }

    /// <summary>Keeps the ring on its control, or on the first stop when that one went out of view.</summary>
    private void UpdateRing()
    {
        if (Input.PointerDownThisFrame)
        {
            HideRing(); // a mouse player needs no ring
        }

        if (!RingShown)
        {
            return;
        }

        CollectStops();
        var now = World.Time.UnscaledTime;
        if (_focused is null || !_stops.Contains(_focused))
        {
            // its control went (a panel opened over it, or closed with it): the ring takes the
            // first stop, and keeps taking it while a panel that opens grows into place
            _regainUntil = now + RegainSeconds;
        }

        if (now <= _regainUntil)
        {
            _focused = _stops.Count > 0 ? _stops[0] : null;
        }

        PlaceRing();
    }

    private void PlaceRing()
    {
        if (_ring is null)
        {
            return;
        }

        if (_focused?.GameObject.Rect is not { } rect)
        {
            _ring.SetActive(false);
            return;
        }

        var b = FocusBounds(_focused.GameObject, rect.WorldBounds);

        // Inside the screen, its ink too: a control at the edge gets a ring along the edge.
        var screen = World.ScreenSize;
        var min = Vector2.Max(new Vector2(b.X - RingPad, b.Y - RingPad), new Vector2(RingLine));
        var max = Vector2.Min(new Vector2(b.XMax + RingPad, b.YMax + RingPad), screen - new Vector2(RingLine));
        _ring.SetActive(true);
        _ring.Rect!.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, min, Vector2.Max(max - min, Vector2.Zero));
    }

    /// <summary>The control with what it shows around it (a button's caption below it).</summary>
    private static RectF FocusBounds(SceneObject o, RectF own)
    {
        var min = new Vector2(own.X, own.Y);
        var max = new Vector2(own.XMax, own.YMax);
        foreach (var d in o.SelfAndDescendants())
        {
            if (d.ActiveInHierarchy && d.Rect is { } r && d.GetComponent<Graphic>() is { Enabled: true })
            {
                var b = r.WorldBounds;
                min = Vector2.Min(min, new Vector2(b.X, b.Y));
                max = Vector2.Max(max, new Vector2(b.XMax, b.YMax));
            }
        }

        return RectF.FromMinMax(min, max);
    }

    private void CollectStops()
    {
        _all.Clear();
        _stops.Clear();
        foreach (var root in World.Roots)
        {
            if (ReferenceEquals(root, GameObject))
            {
                continue;
            }

            root.GetComponentsInChildren(_all);
        }

        foreach (var s in _all)
        {
            if (s.Interactable && s.Focusable && s.IsActiveAndEnabled && s.GameObject.Rect is not null && InView(s.GameObject))
            {
                _stops.Add(s);
            }
        }

        _stops.Sort(static (a, b) =>
        {
            var ka = ReadingKey(a);
            var kb = ReadingKey(b);
            return ka.Row != kb.Row ? ka.Row.CompareTo(kb.Row) : ka.X.CompareTo(kb.X);
        });
    }

    /// <summary>Rows of 24 units from the top of the screen down, then left to right.</summary>
    private static (int Row, float X) ReadingKey(Selectable s)
    {
        var c = s.GameObject.Rect!.WorldBounds.Center;
        return (-(int)MathF.Round(c.Y / 24f), c.X);
    }

    /// <summary>A press at the object's centre would reach it (or its list, when scrolled out of view).</summary>
    private bool InView(SceneObject o)
    {
        var bounds = o.Rect!.WorldBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return false;
        }

        if (Reaches(bounds.Center, o))
        {
            return true;
        }

        if (ScrollOf(o) is { } scroll && (scroll.Viewport ?? scroll.GameObject).Rect is { } view)
        {
            var vb = view.WorldBounds;
            return !vb.Contains(bounds.Center) && Reaches(vb.Center, view.Owner);
        }

        return false;
    }

    private bool Reaches(Vector2 screen, SceneObject target)
    {
        for (var hit = World.EventSystem.Raycast(screen); hit is not null; hit = hit.Parent)
        {
            if (ReferenceEquals(hit, target))
            {
                return true;
            }
        }

        return false;
    }

    private static ScrollRect? ScrollOf(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<ScrollRect>() is { } s)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>Scrolls the control's list so the control shows whole.</summary>
    private static void ScrollIntoView(Selectable s)
    {
        if (ScrollOf(s.GameObject) is not { Content.Rect: { } content } scroll || (scroll.Viewport ?? scroll.GameObject).Rect is not { } view)
        {
            return;
        }

        var vb = view.WorldBounds;
        var b = s.GameObject.Rect!.WorldBounds;
        var shift = Vector2.Zero;
        if (scroll.Vertical)
        {
            shift.Y = b.YMax > vb.YMax ? vb.YMax - b.YMax : b.Y < vb.Y ? vb.Y - b.Y : 0;
        }

        if (scroll.Horizontal)
        {
            shift.X = b.XMax > vb.XMax ? vb.XMax - b.XMax : b.X < vb.X ? vb.X - b.X : 0;
        }

        content.AnchoredPosition += shift;
    }
}
