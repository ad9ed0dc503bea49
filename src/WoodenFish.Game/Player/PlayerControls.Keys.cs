using WoodenFish.Engine;
using WoodenFish.Game.Scenes;

namespace WoodenFish.Game.Player;

/// <summary>
/// The keyboard. Space strikes the wooden fish (Enter too, as no field takes it), one strike per
/// press: a held key's repeats do nothing. While the focus ring shows, Enter and Space press the
/// control under it instead. M mutes, Escape closes the topmost panel or sheet (or, with none
/// open, hides the ring); it never ends the game. Tab and Shift+Tab (or the up and down arrows)
/// walk the ring; left and right move a slider under it.
/// </summary>
public sealed partial class PlayerControls
{
    /// <summary>How far one arrow press moves a slider, as a share of its range.</summary>
    public const float SliderStep = 0.05f;

    private readonly Queue<KeyPress> _keys = new();

    /// <summary>Strikes started by keys so far (QA and tests count them).</summary>
    public int KeyStrikes { get; private set; }

    /// <summary>A key press from the window; handled on the next frame, in order.</summary>
    public void Press(KeyPress key) => _keys.Enqueue(key);

    /// <summary>The keyboard, read every frame.</summary>
    private void UpdateKeys()
    {
        UpdateRing();
        while (_keys.TryDequeue(out var k))
        {
            Handle(k);
        }
    }

    private void Handle(KeyPress k)
    {
        // Escape and Tab end typing in a field first (Escape does only that)
        if (k.Key is PlayerKey.Escape or PlayerKey.Tab && World.EventSystem.Focused is { } field)
        {
            field.DeactivateInputField();
            if (k.Key == PlayerKey.Escape)
            {
                return;
            }
        }

        switch (k.Key)
        {
            case PlayerKey.Tab:
                MoveFocus(backwards: k.Shift);
                return;
            case PlayerKey.Down:
                MoveFocus(backwards: false);
                return;
            case PlayerKey.Up:
                MoveFocus(backwards: true);
                return;
            case PlayerKey.Left or PlayerKey.Right:
                if (Focused is Slider slider)
                {
                    var step = (slider.MaxValue - slider.MinValue) * SliderStep * (k.Key == PlayerKey.Left ? -1 : 1);
                    slider.Value = Math.Clamp(slider.Value + step, slider.MinValue, slider.MaxValue);
                }

                return;
        }

        if (k.Repeat)
        {
            return; // one strike, one press, one mute per key press
        }

        switch (k.Key)
        {
            case PlayerKey.M:
                ToggleMute();
                break;
            case PlayerKey.Escape:
                if (!PressCancel())
                {
                    HideRing();
                }

                break;
            case PlayerKey.Space or PlayerKey.Enter:
                if (Focused is { } control)
                {
                    Activate(control);
                }
                else
                {
                    Strike();
                }

                break;
        }
    }

    /// <summary>Presses the control as a click would.</summary>
    private static void Activate(Selectable control)
    {
        switch (control)
        {
            case Button b:
                b.Click();
                break;
            case Toggle t when !(t.IsOn && t.Group is { AllowSwitchOff: false }):
                t.IsOn = !t.IsOn;
                break;
            case InputField f:
                f.ActivateInputField();
                break;
        }
    }

    /// <summary>The strike a click on the fish would start, when nothing covers the fish.</summary>
    private void Strike()
    {
        if (OpenMainScene.In(World) is not { Striker: { IsActiveAndEnabled: true } stick, Fish.GameObject: { ActiveInHierarchy: true } fish }
            || World.MainCamera is not { } cam)
        {
            return;
        }

        var p = cam.WorldToScreenPoint(fish.Position);
        if (World.EventSystem.Raycast(new System.Numerics.Vector2(p.X, p.Y)) is not null)
        {
            return; // a panel over the fish takes a click there, so it takes the key too
        }

        KeyStrikes++;
        stick.Strike();
    }

    /// <summary>Presses the close or cancel of the topmost open panel or sheet; false when none is open.</summary>
    private bool PressCancel()
    {
        Button? best = null;
        var bestOrder = int.MinValue;
        _all.Clear();
        foreach (var root in World.Roots)
        {
            root.GetComponentsInChildren(_all);
        }

        foreach (var s in _all)
        {
            if (s is Button { Interactable: true, IsActiveAndEnabled: true } b && b.GameObject.GetComponent<CancelButton>() is not null
                && b.GameObject.Rect is not null && InView(b.GameObject))
            {
                var order = b.GameObject.Root.GetComponent<Canvas>()?.SortOrder ?? 0;
                if (order >= bestOrder)
                {
                    best = b;
                    bestOrder = order;
                }
            }
        }

        best?.Click();
        return best is not null;
    }
}
