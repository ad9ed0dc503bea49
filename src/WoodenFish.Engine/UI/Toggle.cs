/*
 * Holds an on/off state and, through an optional group, switches the other members off when one
 * comes on. Every state change goes through Toggle.Set, which updates the graphic, then calls the
 * group's NotifyOn, then its own listeners. Membership is kept on both sides, the toggle's Group
 * and the group's list, and the Group setter keeps them in step.
 */
namespace WoodenFish.Engine;

/// <summary>An on/off switch; in a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>The check mark: shown only while on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            // A toggle that joins while already on wins: the members that were on go off.
            if (_isOn)
            {
                _group?.NotifyOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void Awake()
    {
        base.Awake();
        UpdateGraphic();
    }

    internal override void OnClick(PointerEventData e)
    {
        if (!Interactable)
        {
            return;
        }

        // Blocks clicks only; code can still set IsOn to false and leave the group with none on.
        if (_isOn && _group is { AllowSwitchOff: false })
        {
            return;
        }

        IsOn = !_isOn;
    }

    protected internal override void OnCloned()
    {
        var group = _group;
        // Cleared first so the setter skips Remove and only adds this clone to the group's list.
        _group = null;
        if (group is not null)
        {
            Group = group;
        }
    }

    protected internal override void OnDestroy() => _group?.Remove(this);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        UpdateGraphic();
        if (value)
        {
            // Runs even without notify, and the others' listeners hear their switch-off before
            // this toggle's own listeners run.
            _group?.NotifyOn(this);
        }

        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateGraphic()
    {
        if (Graphic is not null)
        {
            Graphic.Enabled = _isOn;
        }
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private List<Toggle> _toggles = new();

    /// <summary>Whether the on toggle may be clicked off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Add(Toggle t)
    {
        if (!_toggles.Contains(t))
        {
            _toggles.Add(t);
        }
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // Iterates over a copy because listeners run inside the loop and may change membership;
        // the Group test then skips toggles that have left.
        foreach (var t in _toggles.ToArray())
        {
            if (!ReferenceEquals(t, on) && ReferenceEquals(t.Group, this) && t.IsOn)
            {
                t.IsOn = false;
            }
        }
    }

    protected internal override void OnCloning() => _toggles = new List<Toggle>();
}
