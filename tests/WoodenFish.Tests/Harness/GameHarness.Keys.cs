using WoodenFish.Game.Player;

namespace WoodenFish.Tests.Harness;

public sealed partial class GameHarness
{
    public PlayerControls Controls => World.Singletons.Get<PlayerControls>() ?? throw new InvalidOperationException("No PlayerControls.");

    /// <summary>A key press as the window delivers it, handled by the next frame.</summary>
    public void Key(PlayerKey key, bool shift = false, bool repeat = false)
    {
        Controls.Press(new KeyPress(key, shift, repeat));
        Frame();
    }

    /// <summary>The names of the focus stops of the screen in view, in ring order.</summary>
    public string[] FocusStopNames() => Controls.FocusStops().Select(s => s.GameObject.Name).ToArray();
}
