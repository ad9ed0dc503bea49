using System.Numerics;

namespace WoodenFish.Engine;

/// <summary>Where the pointer is, for widgets handling a press.</summary>
public readonly record struct PointerEventData(Vector2 Position, Vector2 PressPosition, Vector2 Delta);

/// <summary>Base of widgets that take presses: buttons, toggles, sliders, input fields.</summary>
public abstract class Selectable : Behaviour
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private bool _isPressed;

    public bool Interactable
    {
        get => _interactable;
        set => SetPainted(ref _interactable, value);
    }

    /// <summary>
    /// Only a person's pointer may press it: it is no keyboard focus stop, and code cannot click it.
    /// Adverts are made so: a click an ad network did not get from a person is invalid traffic.
    /// </summary>
    public bool PointerOnly { get; set; }

    /// <summary>A keyboard's focus ring may stop on it (every widget but a <see cref="PointerOnly"/> one).</summary>
    public bool Focusable => !PointerOnly;

    /// <summary>The graphic that shows the widget's state (pressed look, disabled look).</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set => SetPainted(ref _targetGraphic, value);
    }

    /// <summary>The pointer went down on this widget and is still held over it.</summary>
    public bool IsPressed
    {
        get => _isPressed;
        internal set => SetPainted(ref _isPressed, value);
    }

    internal bool Held { get; set; }

    protected internal override void Awake() => TargetGraphic ??= GameObject.GetComponent<Graphic>();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        Held = false;
    }

    internal virtual void OnPointerDown(PointerEventData e)
    {
        Held = true;
        IsPressed = true;
    }

    internal virtual void OnDrag(PointerEventData e, bool over) => IsPressed = Held && over;

    internal virtual void OnPointerUp(PointerEventData e)
    {
        Held = false;
        IsPressed = false;
    }

    /// <summary>A press released over the same widget.</summary>
    internal virtual void OnClick(PointerEventData e)
    {
    }

    /// <summary>A scroll took over the press; no click follows.</summary>
    internal virtual void OnCancel()
    {
        Held = false;
        IsPressed = false;
    }
}

/// <summary>A button: a press released over it runs its click listeners.</summary>
public sealed class Button : Selectable
{
    public UIEvent OnClickEvent { get; private set; } = new();

    /// <summary>Presses this button received while interactable (QA counts them).</summary>
    public int ClickCount { get; private set; }

    internal override void OnClick(PointerEventData e) => Invoke();

    /// <summary>Clicks the button from code, as a press would; a <see cref="Selectable.PointerOnly"/> button ignores it.</summary>
    public void Click()
    {
        if (!PointerOnly)
        {
            Invoke();
        }
    }

    private void Invoke()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        ClickCount++;
        OnClickEvent.Invoke();
    }

    protected internal override void OnCloned() => ClickCount = 0;
}
