using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Http;

/// <summary>
/// How high a merit score may be now: the account's best so far (0 before its first) plus what the
/// fastest play could add since its previous accepted submission (since the account was made,
/// before the first): (taps a second + auto-strikes a second) x the best skin's merit, over that
/// time plus a grace.
/// </summary>
public static class Plausibility
{
    public static long Ceiling(PlausibilitySettings settings, PriorEntry? prior, DateTimeOffset accountCreated, DateTimeOffset now)
    {
        var since = prior?.LastAcceptedAt ?? accountCreated;
        var seconds = Math.Max(0, (now - since).TotalSeconds) + settings.GraceSeconds;
        var gain = settings.MeritPerSecond * seconds;
        var start = Math.Max(0, prior?.Best ?? 0);
        var ceiling = start + gain;
        return ceiling >= long.MaxValue ? long.MaxValue : (long)Math.Floor(ceiling);
    }
}
