using System.Numerics;

namespace WoodenFish.Engine;

/// <summary>
/// A list whose content can be dragged inside a viewport (which should carry a
/// <see cref="RectMask"/>). The content stays within the viewport's edges.
/// </summary>
public sealed class ScrollRect : Behaviour
{
    private Vector2 _velocity;
    private bool _dragging;
    private SceneObject? _viewport;

    public SceneObject? Content { get; set; }

    /// <summary>The visible window; the scroll's own object when not set.</summary>
    public SceneObject? Viewport
    {
        get => _viewport;
        set
        {
            // the viewport clips what is below it: both the old one and the new one draw otherwise
            _viewport?.MarkPainted();
            SetPainted(ref _viewport, value);
            value?.MarkPainted();
        }
    }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public bool IsDragging => _dragging;

    public Vector2 Velocity => _velocity;

    internal void BeginDrag()
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    internal void Drag(Vector2 screenDelta) => Move(screenDelta, GameObject.World?.Time.UnscaledDeltaTime ?? 0);

    /// <summary>Seconds a wheel step counts as for its speed, so one notch coasts like a short flick.</summary>
    public const float WheelStepSeconds = 0.1f;

    /// <summary>
    /// A mouse wheel or touchpad scroll of <paramref name="screenDelta"/> (screen units; positive
    /// y moves the content up, as dragging it up does): moved at once, then coasting with the
    /// drag's inertia, within the same bounds. Ignored while a drag holds the list.
    /// </summary>
    public void Scroll(Vector2 screenDelta)
    {
        if (_dragging)
        {
            return;
        }

        var dt = GameObject.World?.Time.UnscaledDeltaTime ?? 0;
        Move(screenDelta, MathF.Max(dt, WheelStepSeconds));
    }

    private void Move(Vector2 screenDelta, float dt)
    {
        if (Content?.Rect is not { } content)
        {
            return;
        }

        var delta = new Vector2(Horizontal ? screenDelta.X : 0, Vertical ? screenDelta.Y : 0);
        var s = Content.Parent?.LossyScale ?? Vector3.One;
        if (s.X != 0 && s.Y != 0)
        {
            delta = new Vector2(delta.X / s.X, delta.Y / s.Y);
        }

        if (dt > 0)
        {
            _velocity = Vector2.Lerp(_velocity, delta / dt, 0.5f);
        }

        content.AnchoredPosition += delta;
        Clamp();
    }

    internal void EndDrag() => _dragging = false;

    /// <summary>Puts the content back at its start.</summary>
    public void ResetPosition()
    {
        _velocity = Vector2.Zero;
        if (Content?.Rect is { } content)
        {
            content.AnchoredPosition = Vector2.Zero;
        }
    }

    protected internal override void Update()
    {
        if (_dragging || !Inertia || _velocity == Vector2.Zero || Content?.Rect is not { } content)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_velocity.LengthSquared() < 1f)
        {
            _velocity = Vector2.Zero;
            return;
        }

        var before = content.AnchoredPosition;
        content.AnchoredPosition += _velocity * dt;
        Clamp();
        if (content.AnchoredPosition == before)
        {
            _velocity = Vector2.Zero;
        }
    }

    /// <summary>Keeps the content covering the viewport where it can, aligned to its start where it cannot.</summary>
    private void Clamp()
    {
        var view = (Viewport ?? GameObject).Rect;
        if (Content?.Rect is not { } content || view is null)
        {
            return;
        }

        var vb = view.WorldBounds;
        var cb = content.WorldBounds;
        var shift = Vector2.Zero;
        if (cb.Width <= vb.Width)
        {
            shift.X = vb.X - cb.X; // too narrow to scroll: left edges meet
        }
        else if (cb.X > vb.X)
        {
            shift.X = vb.X - cb.X;
        }
        else if (cb.XMax < vb.XMax)
        {
            shift.X = vb.XMax - cb.XMax;
        }

        if (cb.Height <= vb.Height)
        {
            shift.Y = vb.YMax - cb.YMax; // too short to scroll: top edges meet
        }
        else if (cb.YMax < vb.YMax)
        {
            shift.Y = vb.YMax - cb.YMax;
        }
        else if (cb.Y > vb.Y)
        {
            shift.Y = vb.Y - cb.Y;
        }

        if (!Horizontal)
        {
            shift.X = 0;
        }

        if (!Vertical)
        {
            shift.Y = 0;
        }

        if (shift != Vector2.Zero)
        {
            var s = Content.Parent?.LossyScale ?? Vector3.One;
            if (s.X != 0 && s.Y != 0)
            {
                content.AnchoredPosition += new Vector2(shift.X / s.X, shift.Y / s.Y);
            }
        }
    }
}
