using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Texts;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Wallet;

/// <summary>
/// The once-a-day claim shared by the free stones and the market's daily funds: one stored
/// moment, in the round-trip UTC form, blocks both for 24 hours.
/// </summary>
public static class DailyClaim
{
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    /// <summary>Now in UTC, from the world's time provider when one is set (tests set one).</summary>
    public static DateTime UtcNow(World world) =>
        (world.Services.TryGet<TimeProvider>() ?? TimeProvider.System).GetUtcNow().UtcDateTime;

    /// <summary>True when no claim was made, its time does not parse, or 24 hours have passed since.</summary>
    public static bool CanClaim(PreferenceStore prefs, DateTime nowUtc) =>
        !TryGetLast(prefs, out var last) || (nowUtc - last).TotalHours >= 24.0;

    /// <summary>Seconds until the next claim is due (negative once due); 0 without a readable claim time.</summary>
    public static float SecondsUntilNext(PreferenceStore prefs, DateTime nowUtc)
    {
        if (!TryGetLast(prefs, out var last))
        {
            return 0;
        }

        // The next day at the stored time of day: in UTC exactly 24 hours on. Counted from the
        // stored moment rather than built as a date, which a moment on the calendar's last day
        // could not be.
        return (float)((last - nowUtc).TotalSeconds + (24 * 3600));
    }

    /// <summary>Stores the moment of a claim and flushes.</summary>
    public static void Record(PreferenceStore prefs, DateTime nowUtc)
    {
        prefs.Set(SaveKeys.LastDailyClaim, FormatTime(nowUtc));
        prefs.Save();
    }

    /// <summary>The refusal prompt: the hours left, two decimals.</summary>
    public static string RefusalText(float secondsLeft, Language language) =>
        GameText.ClaimRefused.Format(language, (secondsLeft / 3600f).ToString("F2", CultureInfo.InvariantCulture));

    /// <summary>A claim moment in the round-trip form, whatever the player's culture.</summary>
    public static string FormatTime(DateTime utc) => utc.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a stored claim moment; false for anything not in the round-trip UTC form.</summary>
    public static bool TryParseTime(string? text, out DateTime utc) =>
        DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc);

    private static bool TryGetLast(PreferenceStore prefs, out DateTime last)
    {
        last = default;
        return prefs.Has(SaveKeys.LastDailyClaim) && TryParseTime(prefs.Get(SaveKeys.LastDailyClaim), out last);
    }
}
