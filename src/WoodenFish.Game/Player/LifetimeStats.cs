using System.Globalization;
using WoodenFish.Game.Saves;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Player;

/// <summary>
/// Lifetime counters shown on the settings panel's statistics page. Each lives under its own
/// key of the store and is written where the thing it counts happens, so it is saved with the
/// save that follows (a strike saves at once).
/// </summary>
public static class LifetimeStats
{
    /// <summary>One strike of the wooden fish, by hand, key or auto-strike, and the merit it gave.</summary>
    public static void Strike(PreferenceStore prefs, int merit)
    {
        Add(prefs, SaveKeys.Strikes, 1);
        if (merit > 0)
        {
            Add(prefs, SaveKeys.MeritEarned, merit);
        }
    }

    public static void Tribulation(PreferenceStore prefs, bool passed) => Add(prefs, passed ? SaveKeys.TribulationsPassed : SaveKeys.TribulationsFailed, 1);

    /// <summary>A change of the balance that is an earning (n above 0) or a spending (below 0); trades are neither.</summary>
    public static void Stones(PreferenceStore prefs, float n)
    {
        if (!float.IsFinite(n) || n == 0)
        {
            return;
        }

        var key = n > 0 ? SaveKeys.StonesEarned : SaveKeys.StonesSpent;
        prefs.Set(key, Math.Max(0, prefs.Get(key)) + Math.Abs(n));
    }

    public static void AddSecondsPlayed(PreferenceStore prefs, int seconds) => Add(prefs, SaveKeys.SecondsPlayed, seconds);

    /// <summary>Writes today as the first day unless a first day is stored already.</summary>
    public static void BeginIfNew(PreferenceStore prefs, DateTime localNow)
    {
        if (!TryFirstDay(prefs, out _))
        {
            prefs.Set(SaveKeys.FirstDay, localNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            prefs.Save();
        }
    }

    public static bool TryFirstDay(PreferenceStore prefs, out DateTime day) =>
        DateTime.TryParseExact(prefs.Get(SaveKeys.FirstDay), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>Counters saturate instead of wrapping into negative figures.</summary>
    private static void Add(PreferenceStore prefs, IntKey key, int n)
    {
        var total = (long)Math.Max(0, prefs.Get(key)) + n;
        prefs.Set(key, (int)Math.Min(total, int.MaxValue));
    }

    /// <summary>Time played as the page shows it: "H 小时 M 分", "H h MM min".</summary>
    public static string FormatPlayed(int seconds, Language language) => language.HoursMinutes(Math.Max(0, seconds));
}
