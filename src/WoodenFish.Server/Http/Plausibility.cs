using WoodenFish.Contracts;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Http;

/// <summary>
/// How high a score may be now, from what the game's rules let a player reach in the server's own
/// time. Each board keeps a credit in hand: the time since the account's previous accepted
/// submission (since it was made, before the first) earns it at the board's rate, up to an hour's
/// worth; a rise spends it, and what is left carries over, so an upload that was slow to arrive
/// costs nothing later. Merit:
/// <code>
/// credit  = min(credit left + r x seconds since, r x MaxIdleSeconds)     r = (taps + auto-strikes a second) x best skin = 420
/// ceiling = min(best + credit, MaxMerit)
/// </code>
/// a new account's credit starting at r x GraceSeconds. Spirit stones, which the market multiplies:
/// <code>
/// credit  = min(credit left + s x seconds since, s x MaxIdleSeconds)     s = strikes x stones a strike + video stones / shortest video + daily stones / a day
/// ceiling = (best + credit) x min(m ^ (seconds since the best / 10 [+ 1]), MaxMarketRise)     m = 1.1001, the largest market move
/// </code>
/// a new account's credit starting at one daily and one video claim (and one market move, the
/// bracket). The credit a rise spends is what is left of it once the market's part is taken out.
/// </summary>
public static class Plausibility
{
    public static SubmitBound For(BoardScore score, PlausibilitySettings settings, PriorEntry? prior, DateTimeOffset accountCreated, DateTimeOffset now) => score switch
    {
        BoardScore.Merit => Merit(settings, prior, accountCreated, now),
        BoardScore.SpiritStones => Stones(settings, prior, accountCreated, now),
        _ => throw new ArgumentOutOfRangeException(nameof(score), score, "a board without a bound"),
    };

    public static SubmitBound Merit(PlausibilitySettings settings, PriorEntry? prior, DateTimeOffset accountCreated, DateTimeOffset now)
    {
        var rate = settings.MeritPerSecond;
        var credit = Credit(rate, rate * settings.GraceSeconds, settings, prior, accountCreated, now);
        var best = Math.Max(0, prior?.Best ?? 0);
        var ceiling = Math.Min(best + credit, settings.MaxMerit);
        return new SubmitBound(Floor(ceiling), score => new Kept(Math.Max(0, credit - Math.Max(0, score - best))));
    }

    public static SubmitBound Stones(PlausibilitySettings settings, PriorEntry? prior, DateTimeOffset accountCreated, DateTimeOffset now)
    {
        var first = prior is null;
        var credit = Credit(settings.StonesPerSecond, settings.FirstStones, settings, prior, accountCreated, now);

        // The market's time counts from the submission that reached the best: a lower one since carries it on.
        var marketSeconds = first ? Seconds(accountCreated, now) : (prior!.MarketSeconds ?? 0) + Seconds(prior.LastAcceptedAt, now);
        var market = Math.Min(Math.Pow(settings.MarketMove, (marketSeconds / settings.MarketMoveSeconds) + (first ? 1 : 0)), settings.MaxMarketRise);
        var best = Math.Max(0, prior?.Best ?? 0);
        return new SubmitBound(Floor((best + credit) * market), score => score > (prior?.Best ?? long.MinValue)
            ? new Kept(Math.Max(0, credit - Math.Max(0, (score / market) - best)), 0)
            : new Kept(credit, marketSeconds));
    }

    /// <summary>The credit in hand now: what was left, earned on at <paramref name="rate"/>, up to <see cref="PlausibilitySettings.MaxIdleSeconds"/> of it.</summary>
    private static double Credit(double rate, double start, PlausibilitySettings settings, PriorEntry? prior, DateTimeOffset accountCreated, DateTimeOffset now)
    {
        // An entry kept before credits were (null) had its grace already: it starts from nothing.
        var (left, since) = prior is null ? (start, accountCreated) : (prior.Credit ?? 0, prior.LastAcceptedAt);
        return Math.Min(left + (rate * Seconds(since, now)), rate * settings.MaxIdleSeconds);
    }

    private static double Seconds(DateTimeOffset since, DateTimeOffset now) => Math.Max(0, (now - since).TotalSeconds);

    private static long Floor(double ceiling) => ceiling >= long.MaxValue ? long.MaxValue : (long)Math.Floor(ceiling);
}
