namespace WoodenFish.Engine;

/// <summary>
/// Marks the button that dismisses the panel or sheet it sits in (its close or cancel), the
/// one the Escape key presses. A choice that costs the player something is never marked.
/// </summary>
public sealed class CancelButton : Behaviour
{
}
