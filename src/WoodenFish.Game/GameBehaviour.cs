using WoodenFish.Engine;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Game;

/// <summary>Base of the game's components: the engine's behaviour plus the game's services.</summary>
public abstract class GameBehaviour : Behaviour
{
    /// <summary>The persistent key-value store.</summary>
    protected PreferenceStore Prefs => World.Services.Get<PreferenceStore>();
}
