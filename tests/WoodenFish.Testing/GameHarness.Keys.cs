using WoodenFish.Engine;
using WoodenFish.Game.Player;
using WoodenFish.Game.Toasts;

namespace WoodenFish.Testing;

public sealed partial class GameHarness
{
    public PlayerControls Controls => World.Services.TryGet<PlayerControls>() ?? throw new InvalidOperationException("No PlayerControls.");

    /// <summary>A key press as the window delivers it, handled by the next frame.</summary>
    public void Key(PlayerKey key, bool shift = false, bool repeat = false)
    {
        Controls.Press(new KeyPress(key, shift, repeat));
        Frame();
    }

    /// <summary>The names of the focus stops of the screen in view, in ring order.</summary>
    public string[] FocusStopNames() => Controls.FocusStops().Select(s => s.GameObject.Name).ToArray();

    /// <summary>Every toast shown so far that is still up, and those logged without a toast template.</summary>
    public List<string> Toasts()
    {
        var shown = Lines(LogLevel.Diagnostic).Where(l => l.StartsWith("toast: ", StringComparison.Ordinal)).Select(l => l["toast: ".Length..]).ToList();
        var prompts = new List<PromptToast>();
        foreach (var root in World.Roots.ToArray())
        {
            root.GetComponentsInChildren(prompts);
        }

        shown.AddRange(prompts.Select(p => p.Message));
        return shown;
    }
}
