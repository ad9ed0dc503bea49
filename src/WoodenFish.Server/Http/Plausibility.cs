using WoodenFish.Contracts;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Http;

/// <summary>
/// How high a score may be now, from what the game's rules let a player reach in the server's own
/// time since the account's previous accepted submission (since the account was made, before the
/// first). Merit:
/// <code>
/// credit  = min(credit left + r x seconds since, r x MaxIdleSeconds)     r = (taps + auto-strikes a second) x best skin = 420
/// ceiling = min(best + credit, MaxMerit)                                  an accepted rise is taken out of the credit
/// </code>
/// with a new account's credit starting at r x GraceSeconds, granted once. Spirit stones:
/// <code>
/// ceiling = (best + s x min(seconds since, MaxIdleSeconds) [+ first]) x min(m ^ (seconds since / 10 [+ 1]), MaxMarketRise)
/// </code>
/// s = strikes a second x stones a strike + video stones / shortest video + daily stones / a day,
/// m = one market move's largest factor (1.1001); the bracketed terms (a daily and a video claim,
/// one move) only for an account's first entry.
/// </summary>
public static class Plausibility
{
    public static SubmitBound For(BoardScore score, PlausibilitySettings settings, PriorEntry? prior, DateTimeOffset accountCreated, DateTimeOffset now) => score switch
    {
        BoardScore.Merit => Merit(settings, prior, accountCreated, now),
        BoardScore.SpiritStones => new SubmitBound(Stones(settings, prior, accountCreated, now)),
        _ => throw new ArgumentOutOfRangeException(nameof(score), score, "a board without a bound"),
    };

    public static SubmitBound Merit(PlausibilitySettings settings, PriorEntry? prior, DateTimeOffset accountCreated, DateTimeOffset now)
    {
        var rate = settings.MeritPerSecond;

        // An entry kept before credits were (null) had its grace already: it starts from nothing.
        var (credit, since) = prior is null
            ? (rate * settings.GraceSeconds, accountCreated)
            : (prior.Credit ?? 0, prior.LastAcceptedAt);
        credit = Math.Min(credit + (rate * Seconds(since, now)), rate * settings.MaxIdleSeconds);
        var ceiling = Math.Min(Math.Max(0, prior?.Best ?? 0) + credit, settings.MaxMerit);
        return new SubmitBound(Floor(ceiling), credit);
    }

    public static long Stones(PlausibilitySettings settings, PriorEntry? prior, DateTimeOffset accountCreated, DateTimeOffset now)
    {
        var first = prior is null;
        var seconds = Seconds(prior?.LastAcceptedAt ?? accountCreated, now);
        var gained = (settings.StonesPerSecond * Math.Min(seconds, settings.MaxIdleSeconds)) + (first ? settings.FirstStones : 0);
        var moves = (seconds / settings.MarketMoveSeconds) + (first ? 1 : 0);
        var market = Math.Min(Math.Pow(settings.MarketMove, moves), settings.MaxMarketRise);
        return Floor((Math.Max(0, prior?.Best ?? 0) + gained) * market);
    }

    private static double Seconds(DateTimeOffset since, DateTimeOffset now) => Math.Max(0, (now - since).TotalSeconds);

    private static long Floor(double ceiling) => ceiling >= long.MaxValue ? long.MaxValue : (long)Math.Floor(ceiling);
}
