using WoodenFish.Engine;

namespace WoodenFish.Game.Toasts;

/// <summary>
/// The prompt toast every screen tells the player with ("灵石不足", "解锁成功", ...): a copy of
/// the run's template, on a layer of the scene's own above the ad overlays, rising and fading for
/// two seconds. Toasts neither queue nor merge. One for the run, on the kept-alive account object;
/// a scene's builder says which canvas it shows toasts over (<see cref="ShowOver"/>); with none
/// live a message is only logged.
/// </summary>
public sealed class PromptToasts : Behaviour
{
    /// <summary>The name of the scene's canvas the toasts are shown on.</summary>
    public const string LayerName = "ToastLayer";

    /// <summary>Above the banner and the full-screen ads (4000, 4100), below the save-failure strip.</summary>
    public const int LayerSortOrder = 4500;

    private SceneObject _template = null!;
    private SceneObject? _canvas;
    private SceneObject? _layer;

    /// <summary>
    /// The run's toasts: the live ones, or new ones on <paramref name="owner"/> (the run's account
    /// object, which outlives the scenes) copying <paramref name="template"/>.
    /// </summary>
    public static PromptToasts Ensure(SceneObject owner, SceneObject template)
    {
        var world = owner.World!;
        if (world.Services.TryGet<PromptToasts>() is { IsDestroyed: false } live)
        {
            return live;
        }

        var toasts = owner.AddComponent<PromptToasts>();
        toasts._template = template;
        world.Services.Set(toasts);
        return toasts;
    }

    /// <summary>The canvas toasts show over now (a scene's main canvas; gone with its scene).</summary>
    public SceneObject? Canvas => _canvas;

    /// <summary>Toasts show from now on while <paramref name="canvas"/> (a scene's main canvas) lives.</summary>
    public void ShowOver(SceneObject canvas) => _canvas = canvas;

    /// <summary>Shows a toast with <paramref name="message"/>.</summary>
    public void Show(string message)
    {
        if (_canvas is null || _canvas.IsDestroyed)
        {
            Log.Diagnostic("toast: " + message);
            return;
        }

        var copy = World.Instantiate(_template, GameObject.Position, 0);

        // On a layer of its own above the ad overlays: a reward's "获得奖励" comes while the
        // video's screen is still up, and would fade away unseen beneath it.
        copy.SetParent(Layer(), worldPositionStays: true);
        StartCoroutine(copy.GetRequiredComponent<PromptToast>().Rise(message)).LinkTo(copy);
    }

    private SceneObject Layer()
    {
        if (_layer is { IsDestroyed: false })
        {
            return _layer;
        }

        // The scene's own: its toasts end with it.
        _layer = World.CreateUIObject(LayerName);
        _layer.AddComponent<Canvas>().SortOrder = LayerSortOrder;
        return _layer;
    }
}
