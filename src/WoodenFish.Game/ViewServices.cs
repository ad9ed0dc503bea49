using WoodenFish.Game.Ads;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Toasts;

namespace WoodenFish.Game;

/// <summary>
/// What the views of a scene use from the run, handed to each by the scene's builder: the sound
/// effects, the prompt toast (none: messages are only logged) and the rewarded videos, which a
/// view offers with the reward its tag grants.
/// </summary>
public sealed record ViewServices(SoundEffects Sounds, PromptToasts? Toasts, RewardedVideoRequests Videos)
{
    /// <summary>Shows a prompt toast (or logs it when the scene has none).</summary>
    public void Toast(string message) => Toasts?.Show(message);
}
