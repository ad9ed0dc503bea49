using WoodenFish.Engine;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Toasts;

namespace WoodenFish.Game;

/// <summary>
/// Asks for a rewarded video whose reward is named by <paramref name="tag"/>; the reward, if the
/// video is watched, arrives later through the reward routing. False when none could be asked for.
/// </summary>
public delegate bool RewardedVideoRequest(string tag);

/// <summary>
/// What the views of a scene use from the run, handed to each by the scene's builder: the sound
/// effects, the prompt toast (none: messages are only logged) and rewarded videos.
/// </summary>
public sealed record ViewServices(SoundEffects Sounds, PromptToasts? Toasts, RewardedVideoRequest RequestVideo)
{
    /// <summary>Shows a prompt toast (or logs it when the scene has none).</summary>
    public void Toast(string message) => Toasts?.Show(message);
}
