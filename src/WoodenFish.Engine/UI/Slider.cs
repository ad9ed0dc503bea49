/*
 * Turns pointer positions or assigned numbers into a value kept within two bounds, and moves the
 * fill and handle anchors to match. Property writes and pointer input all end in Set, which
 * clamps, optionally rounds, stores, redraws and then notifies. Moving a bound passes the current
 * value through Set again, so listeners may hear a change nobody dragged.
 */
using System.Numerics;

namespace WoodenFish.Engine;

/// <summary>A value between a minimum and a maximum, dragged left to right (or shown as a progress bar).</summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1;
    private float _value;

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>Filled part: its right anchor follows the value.</summary>
    public SceneObject? FillRect { get; set; }

    /// <summary>The knob: its anchors follow the value.</summary>
    public SceneObject? HandleRect { get; set; }

    /// <summary>
    /// Read only inside Set, so switching it on leaves the current value alone until the next
    /// assignment or bound change.
    /// </summary>
    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
            // Set returns early when the value survives the new bound, yet its share of the range
            // has changed, so the visuals need their own refresh.
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    internal override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (Interactable)
        {
            SetFromPointer(e.Position);
        }
    }

    internal override void OnDrag(PointerEventData e, bool over)
    {
        // The over flag is ignored: a held drag goes on past the edges, where SetFromPointer
        // clamps it.
        IsPressed = Held;
        if (Interactable && Held)
        {
            SetFromPointer(e.Position);
        }
    }

    private void SetFromPointer(Vector2 screen)
    {
        var rect = GameObject.Rect;
        if (rect is null)
        {
            return;
        }

        var local = GameObject.InverseTransformPoint(new Vector3(screen, 0));
        var r = rect.LocalRect;
        if (r.Width <= 0)
        {
            return;
        }

        // With bounds 10 and 20, a rectangle starting at -100 and 200 wide, local X 50 gives t
        // 0.75 and value 17.5.
        var t = Math.Clamp((local.X - r.X) / r.Width, 0, 1);
        Value = _min + ((_max - _min) * t);
    }

    private void Set(float value, bool notify)
    {
        // Bounds are set one at a time and may briefly be reversed; Math.Clamp throws if min
        // exceeds max. From 0..1, setting MinValue to 5 clamps between 1 and 5.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == _value)
        {
            return;
        }

        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect?.Rect is { } fill)
        {
            fill.AnchorMin = new Vector2(0, fill.AnchorMin.Y);
            fill.AnchorMax = new Vector2(n, fill.AnchorMax.Y);
        }

        if (HandleRect?.Rect is { } handle)
        {
            handle.AnchorMin = new Vector2(n, handle.AnchorMin.Y);
            handle.AnchorMax = new Vector2(n, handle.AnchorMax.Y);
        }
    }
}
