/*
 * Turns linear progress into curved progress with a stateless calculation; a tween's Step passes
 * the result straight to Apply, so the curve shapes the motion but not its duration.
 */
namespace WoodenFish.Engine;

/// <summary>Easing curves. Tweens use <see cref="OutQuad"/> unless told otherwise.</summary>
public enum Ease
{
    Linear,
    OutQuad,
    InQuad,
    InOutQuad,
    OutCubic,
    InOutSine,
    OutBack,
}

public static class Easing
{
    public const Ease Default = Ease.OutQuad;

    /// <summary>Maps progress 0..1 to eased progress; 0 and 1 map to themselves.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Clamping here also makes both ends exact, free of any rounding in the formulas below.
        if (t <= 0)
        {
            return 0;
        }

        if (t >= 1)
        {
            return 1;
        }

        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.OutQuad:
                return 1 - ((1 - t) * (1 - t));
            case Ease.InQuad:
                return t * t;
            case Ease.InOutQuad:
                // The halves meet at 0.5: 0.25 gives 0.125 and 0.75 gives 0.875.
                return t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2);
            case Ease.OutCubic:
                return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.OutBack:
                const float c1 = 1.70158f;
                const float c3 = c1 + 1;
                // Overshoots before settling: 0.5 gives about 1.088, so Apply can receive values
                // above 1.
                return 1 + (c3 * MathF.Pow(t - 1, 3)) + (c1 * MathF.Pow(t - 1, 2));
            default:
                // An undefined enum value runs as linear.
                return t;
        }
    }
}
