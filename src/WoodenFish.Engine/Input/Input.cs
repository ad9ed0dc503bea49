using System.Numerics;

namespace WoodenFish.Engine;

public enum PointerEventKind
{
    Down,
    Up,
    Move,
}

/// <summary>
/// A pointer event from the host, in screen units (canvas pixels, origin lower left), with the
/// moment it arrived in the world clock's seconds.
/// </summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, double ArrivedAt);

/// <summary>
/// Pointer and keyboard input. The host queues every event; each frame takes the events up to
/// and including one press (and its release when it is already queued), so a burst of quick
/// clicks becomes one press per frame and none is lost or merged. A press goes nowhere when the
/// player began it before the screen it would land on was shown (<see cref="SceneObject.MarkShown"/>,
/// a scene load): it was aimed at the screen before.
/// </summary>
public sealed class Input
{
    private readonly World _world;
    private readonly object _gate = new();
    private readonly Queue<PointerEvent> _pointer = new();
    private readonly Queue<TextEvent> _text = new();
    private readonly Queue<(Vector2 Position, Vector2 Delta)> _wheel = new();
    private readonly PressAims _aims = new();
    private readonly List<SceneObject> _shownObjects = new();
    private readonly List<Scene> _shownScenes = new();
    private bool _ignoringPress;

    // The interface whose control this burst's last press pressed (null when it was on the world).
    private SceneObject? _burstControlRoot;

    internal Input(World world) => _world = world;

    /// <summary>The primary pointer (mouse button 1 or first touch) went down this frame.</summary>
    public bool PointerDownThisFrame { get; private set; }

    public bool PointerUpThisFrame { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>Where the pointer is (or was last), in screen units.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>This frame's press landed on the interface (a panel, a button), not on the world behind it.</summary>
    public bool PointerDownOverUI { get; private set; }

    /// <summary>Presses delivered so far (QA and tests count them).</summary>
    public long PressCount { get; private set; }

    /// <summary>Presses that went nowhere: begun before the screen under them was shown.</summary>
    public long IgnoredPressCount { get; private set; }

    /// <summary>True while an input field is being edited: the host should turn on text input (and the IME).</summary>
    public bool WantsTextInput => _world.EventSystem.Focused is not null;

    /// <summary>The edited field's rectangle in screen units, for placing the IME's candidate window.</summary>
    public RectF? TextInputRect => _world.EventSystem.Focused?.GameObject.Rect?.WorldBounds;

    public int QueuedPointerEvents
    {
        get
        {
            lock (_gate)
            {
                return _pointer.Count;
            }
        }
    }

    // ------------------------------------------------------------- host side (any thread)

    /// <summary>
    /// A pointer event at a screen point. <paramref name="arrivedAt"/> is when the platform got it,
    /// in the world clock's seconds (events read late, after a long frame, keep their real moment);
    /// by default now.
    /// </summary>
    public void EnqueuePointer(PointerEventKind kind, Vector2 screenPosition, double? arrivedAt = null)
    {
        var at = arrivedAt ?? _world.Clock.Now;
        lock (_gate)
        {
            _pointer.Enqueue(new PointerEvent(kind, screenPosition, at));
        }
    }

    /// <summary>
    /// A mouse wheel or touchpad scroll at a screen point: <paramref name="delta"/> in screen
    /// units, positive y for content moving up (the wheel turned towards the player).
    /// </summary>
    public void EnqueueWheel(Vector2 screenPosition, Vector2 delta)
    {
        lock (_gate)
        {
            _wheel.Enqueue((screenPosition, delta));
        }
    }

    /// <summary>Committed text (typed or chosen in an input method).</summary>
    public void EnqueueText(string text)
    {
        lock (_gate)
        {
            _text.Enqueue(new TextEvent(text, null, false));
        }
    }

    /// <summary>The input method's text being composed (empty to clear).</summary>
    public void EnqueueComposition(string text)
    {
        lock (_gate)
        {
            _text.Enqueue(new TextEvent(text, null, true));
        }
    }

    public void EnqueueKey(EditKey key)
    {
        lock (_gate)
        {
            _text.Enqueue(new TextEvent(null, key, false));
        }
    }

    // ------------------------------------------------------------- frame side

    internal void BeginFrame()
    {
        PointerDownThisFrame = false;
        PointerUpThisFrame = false;
        PointerDownOverUI = false;
        var events = _world.EventSystem;

        while (true)
        {
            PointerEvent e;
            lock (_gate)
            {
                if (_pointer.Count == 0)
                {
                    break;
                }

                e = _pointer.Peek();
                if (e.Kind == PointerEventKind.Down && PointerDownThisFrame)
                {
                    break; // the next press gets its own frame
                }

                _pointer.Dequeue();
            }

            PointerPosition = e.Position;
            switch (e.Kind)
            {
                case PointerEventKind.Move:
                    if (PointerHeld && !_ignoringPress)
                    {
                        events.PointerMoved(e.Position);
                    }

                    break;
                case PointerEventKind.Down:
                    if (PointerHeld && !_ignoringPress)
                    {
                        events.PointerUp(e.Position); // a lost release: end the old press first
                    }

                    PointerHeld = true;
                    var aim = _aims.AimOf(e.ArrivedAt, e.Position);
                    var burstControl = aim < e.ArrivedAt ? _burstControlRoot : null;
                    if (aim < events.ShownAt(e.Position, burstControl))
                    {
                        _ignoringPress = true; // aimed at the screen before this one
                        _burstControlRoot = null; // one press held back at most: the world's next press is a press
                        IgnoredPressCount++;
                        break;
                    }

                    _ignoringPress = false;
                    PointerDownThisFrame = true;
                    PressCount++;
                    PointerDownOverUI = events.PointerDown(e.Position);
                    _burstControlRoot = events.PressedRoot;
                    break;
                case PointerEventKind.Up:
                    if (PointerHeld)
                    {
                        PointerHeld = false;
                        if (!_ignoringPress)
                        {
                            PointerUpThisFrame = true;
                            events.PointerUp(e.Position);
                        }

                        _ignoringPress = false;
                    }

                    break;
            }

            if (e.Kind == PointerEventKind.Up && PointerDownThisFrame)
            {
                break;
            }
        }

        while (true)
        {
            (Vector2 Position, Vector2 Delta) w;
            lock (_gate)
            {
                if (_wheel.Count == 0)
                {
                    break;
                }

                w = _wheel.Dequeue();
            }

            events.Wheel(w.Position, w.Delta);
        }

        while (true)
        {
            TextEvent t;
            lock (_gate)
            {
                if (_text.Count == 0)
                {
                    break;
                }

                t = _text.Dequeue();
            }

            events.Text(t);
        }
    }

    /// <summary>Stamps <paramref name="screen"/> as shown at the end of this frame (at once between frames).</summary>
    internal void MarkShown(SceneObject screen)
    {
        if (_world.IsStepping)
        {
            _shownObjects.Add(screen);
        }
        else
        {
            screen.ShownAt = _world.Clock.Now;
        }
    }

    internal void MarkShown(Scene scene)
    {
        if (_world.IsStepping)
        {
            _shownScenes.Add(scene);
        }
        else
        {
            scene.ShownAt = _world.Clock.Now;
        }
    }

    /// <summary>The frame's last step: what it showed is drawn right after, so it counts as shown from now.</summary>
    internal void EndFrame()
    {
        if (_shownObjects.Count == 0 && _shownScenes.Count == 0)
        {
            return;
        }

        var now = _world.Clock.Now;
        foreach (var o in _shownObjects)
        {
            o.ShownAt = now;
        }

        foreach (var s in _shownScenes)
        {
            s.ShownAt = now;
        }

        _shownObjects.Clear();
        _shownScenes.Clear();
    }

    internal readonly record struct TextEvent(string? Text, EditKey? Key, bool Composition);
}
