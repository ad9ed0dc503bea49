using WoodenFish.Engine;
using WoodenFish.UI;

namespace WoodenFish.Game.Menu;

/// <summary>
/// One pop-up panel of the menu, on its shell's root: its opener and its close button are bound
/// to <see cref="Open"/> and <see cref="Close"/>; the menu does what opening and closing mean.
/// </summary>
public sealed class MenuPanel : Behaviour
{
    private MenuView _menu = null!;

    public PanelDefinition Definition { get; private set; } = null!;

    /// <summary>The shell: its root (this object), the content that grows, the body the panel's view fills, the title, the close button.</summary>
    public PanelParts Parts { get; private set; } = null!;

    /// <summary>Where the panel's view puts its controls.</summary>
    public SceneObject Body => Parts.Body;

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>Raised as the panel opens, before it shows: its view refreshes what it shows (leaderboards, the account).</summary>
    public event Action? Opening;

    internal static MenuPanel Attach(MenuView menu, PanelDefinition definition, PanelParts parts)
    {
        var panel = parts.Root.AddComponent<MenuPanel>();
        panel._menu = menu;
        panel.Definition = definition;
        panel.Parts = parts;
        parts.Close.OnClickEvent.AddListener(panel.Close);
        return panel;
    }

    public void Open() => _menu.Open(this);

    public void Close() => _menu.Close(this);

    internal void RaiseOpening() => Opening?.Invoke();
}
