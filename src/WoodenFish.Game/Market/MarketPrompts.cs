using WoodenFish.Engine;
using WoodenFish.Game.Toasts;

namespace WoodenFish.Game.Market;

/// <summary>
/// The market's prompts ("买入成功", "可用资金不足", ...): each a copy of the scene's template over
/// its canvas, rising and fading for two seconds. Prompts do not queue: quick ones overlap.
/// </summary>
public sealed class MarketPrompts : Behaviour
{
    private SceneObject _template = null!;
    private SceneObject _canvas = null!;

    /// <param name="owner">The object the prompts start at and whose sequences run them (they end with the scene).</param>
    /// <param name="template">A prompt's template, carrying its <see cref="PromptToast"/>.</param>
    /// <param name="canvas">Where the copies go.</param>
    public static MarketPrompts Build(SceneObject owner, SceneObject template, SceneObject canvas)
    {
        var prompts = owner.AddComponent<MarketPrompts>();
        prompts._template = template;
        prompts._canvas = canvas;
        return prompts;
    }

    public void Show(string message)
    {
        if (_canvas.IsDestroyed)
        {
            Log.Diagnostic("prompt: " + message);
            return;
        }

        var copy = World.Instantiate(_template, GameObject.Position, 0);
        copy.SetParent(_canvas, worldPositionStays: true);
        StartCoroutine(copy.GetRequiredComponent<PromptToast>().Rise(message)).LinkTo(copy);
    }
}
