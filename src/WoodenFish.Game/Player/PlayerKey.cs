namespace WoodenFish.Game.Player;

/// <summary>The keys the game answers (the window answers F11 and Alt+Enter itself).</summary>
public enum PlayerKey
{
    Space,
    Enter,
    Escape,
    Tab,
    M,
    Left,
    Right,
    Up,
    Down,
}

/// <summary>One key press as the window reported it; a held key's repeats come with <see cref="Repeat"/>.</summary>
public readonly record struct KeyPress(PlayerKey Key, bool Shift = false, bool Repeat = false);
