using WoodenFish.Game.Ads;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Toasts;
using WoodenFish.UI;

namespace WoodenFish.Game;

/// <summary>
/// What the views of a scene use from the run, handed to each by the scene's builder: the sound
/// effects, the prompt toast (none: messages are only logged), the rewarded videos, which a view
/// offers with the reward its tag grants, and the player's language, which every text is taken in.
/// </summary>
public sealed record ViewServices(SoundEffects Sounds, PromptToasts? Toasts, RewardedVideoRequests Videos, Language Language)
{
    /// <summary>Shows a prompt toast (or logs it when the scene has none).</summary>
    public void Toast(string message) => Toasts?.Show(message);

    /// <summary>Shows the text of <paramref name="message"/> in the player's language.</summary>
    public void Toast(TextKey message) => Toast(message.In(Language));

    /// <summary>The text of <paramref name="key"/> in the player's language.</summary>
    public string Text(TextKey key) => key.In(Language);

    /// <summary>The text of <paramref name="key"/> with its places filled (numbers formatted first).</summary>
    public string Text(TextKey key, params object?[] args) => key.Format(Language, args);
}
