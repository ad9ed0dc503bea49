using System.Numerics;

namespace WoodenFish.Engine;

/// <summary>
/// Routes presses to the interface: the topmost raycast-target graphic under the pointer
/// (the world's <see cref="DrawOrder"/> walked back to front) decides which widget gets the press.
/// Dragging a scroll list past a few units takes the press away from the widget under it.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Screen units the pointer must move before a press becomes a scroll.</summary>
    public const float DragThreshold = 12f;

    private readonly World _world;
    private Selectable? _pressed;
    private ScrollRect? _scroll;
    private bool _scrolling;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;

    internal EventSystem(World world) => _world = world;

    public InputField? Focused { get; private set; }

    /// <summary>The object whose graphic is topmost under a screen point, or null.</summary>
    public SceneObject? Raycast(Vector2 screen) => _world.DrawOrder.HitTest(screen);

    /// <summary>
    /// When the screen under a point was shown: the newest <see cref="SceneObject.ShownAt"/> of the
    /// topmost object there and what holds it, and the scene's own when the point is on the scene
    /// (its interface, or the world behind it) rather than on a kept-alive overlay.
    /// </summary>
    public double ShownAt(Vector2 screen) => ShownAt(screen, null);

    /// <summary>
    /// <see cref="ShownAt(Vector2)"/>, and for a point on the world when the press before it in
    /// its burst pressed a control of <paramref name="lastPressedRoot"/>, that interface's own: a
    /// double-click on a sheet's button that closed it does not reach the world it uncovered.
    /// </summary>
    internal double ShownAt(Vector2 screen, SceneObject? lastPressedRoot)
    {
        var hit = Raycast(screen);
        var shown = hit is null || !hit.IsKeptAlive ? _world.Scenes.ActiveScene?.ShownAt ?? double.NegativeInfinity : double.NegativeInfinity;
        for (var o = hit; o is not null; o = o.Parent)
        {
            shown = Math.Max(shown, o.ShownAt);
        }

        if (hit is null && lastPressedRoot is { IsLive: true })
        {
            shown = Math.Max(shown, lastPressedRoot.ShownAt);
        }

        return shown;
    }

    /// <summary>The interface (its root object) of the control the press under way is on, if any.</summary>
    internal SceneObject? PressedRoot => _pressed?.GameObject.Root;

    /// <summary>
    /// Returns true when a graphic was hit, even if no widget or list above it takes the press.
    /// </summary>
    internal bool PointerDown(Vector2 screen)
    {
        var hit = Raycast(screen);
        _pressPosition = screen;
        _lastPosition = screen;
        _pressed = FindUp<Selectable>(hit, requireInteractable: true);
        _scroll = FindUp<ScrollRect>(hit, requireInteractable: false);
        _scrolling = false;

        // A press on empty space leaves _pressed null, so it ends editing too.
        if (Focused is not null && !ReferenceEquals(_pressed, Focused))
        {
            Focused.DeactivateInputField();
        }

        _pressed?.OnPointerDown(new PointerEventData(screen, screen, Vector2.Zero));
        return hit is not null;
    }

    internal void PointerMoved(Vector2 screen)
    {
        var delta = screen - _lastPosition;
        _lastPosition = screen;
        // A pressed slider keeps its drag, even inside a list.
        if (_scroll is not null && !_scrolling && _pressed is not Slider &&
            Vector2.Distance(screen, _pressPosition) > DragThreshold)
        {
            _scrolling = true;
            _pressed?.OnCancel();
            _pressed = null;
            _scroll.BeginDrag();
            // Measures from the press point so the content catches up with the pointer: pressed at
            // y 100, then moved to 108 and 115, the list moves 15, not 7.
            delta = screen - _pressPosition;
        }

        if (_scrolling)
        {
            _scroll?.Drag(delta);
            return;
        }

        if (_pressed is not null)
        {
            var over = ReferenceEquals(FindUp<Selectable>(Raycast(screen), requireInteractable: true), _pressed);
            _pressed.OnDrag(new PointerEventData(screen, _pressPosition, delta), over);
        }
    }

    /// <summary>A wheel or touchpad scroll over <paramref name="screen"/> scrolls the list under it.</summary>
    internal void Wheel(Vector2 screen, Vector2 delta) =>
        FindUp<ScrollRect>(Raycast(screen), requireInteractable: false)?.Scroll(delta);

    internal void PointerUp(Vector2 screen)
    {
        if (_scrolling)
        {
            _scroll?.EndDrag();
        }
        else if (_pressed is not null)
        {
            var target = _pressed;
            var data = new PointerEventData(screen, _pressPosition, screen - _lastPosition);
            var over = ReferenceEquals(FindUp<Selectable>(Raycast(screen), requireInteractable: true), target);
            target.OnPointerUp(data);
            // Checked after OnPointerUp, so a widget disabled by then gets no click.
            if (over && target.IsActiveAndEnabled)
            {
                target.OnClick(data);
            }
        }

        _pressed = null;
        _scroll = null;
        _scrolling = false;
    }

    internal void Text(Input.TextEvent e)
    {
        if (Focused is null)
        {
            return;
        }

        if (Focused.IsDestroyed || !Focused.IsActiveAndEnabled)
        {
            Focused = null;
            return;
        }

        // A key wins over any text in the same event; a composition with null text clears the
        // preview.
        if (e.Key is { } key)
        {
            Focused.ProcessKey(key);
        }
        else if (e.Composition)
        {
            Focused.SetComposition(e.Text ?? string.Empty);
        }
        else if (e.Text is not null)
        {
            Focused.InsertText(e.Text);
        }
    }

    internal void Focus(InputField field)
    {
        if (Focused is not null && !ReferenceEquals(Focused, field))
        {
            // Ends the old field's editing first; its Unfocus call clears Focused before the new
            // field is stored.
            Focused.DeactivateInputField();
        }

        Focused = field;
    }

    internal void Unfocus(InputField field)
    {
        // A field that no longer holds the focus must not clear another's.
        if (ReferenceEquals(Focused, field))
        {
            Focused = null;
        }
    }

    private static T? FindUp<T>(SceneObject? from, bool requireInteractable)
        where T : Behaviour
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            // A widget that is not interactable is passed over and the climb goes on, so an
            // interactable ancestor can take the press.
            if (c is not null && c.IsActiveAndEnabled && (!requireInteractable || c is not Selectable { Interactable: false }))
            {
                return c;
            }
        }

        return null;
    }
}
