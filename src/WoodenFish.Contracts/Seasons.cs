using System.Globalization;

namespace WoodenFish.Contracts;

/// <summary>
/// One season of a window: from <see cref="StartsAt"/> (included) to <see cref="EndsAt"/> (not).
/// The all-time window has one season, with an empty id, that never ends.
/// </summary>
/// <param name="Id">"2027-W02" (an ISO week, counted in the seasons' time zone), "2027-01" (a month), or empty (all-time).</param>
public readonly record struct Season(BoardWindow Window, string Id, DateTimeOffset StartsAt, DateTimeOffset EndsAt)
{
    /// <summary>The all-time window's one season.</summary>
    public static Season AllTime { get; } = new(BoardWindow.AllTime, string.Empty, DateTimeOffset.MinValue, DateTimeOffset.MaxValue);

    /// <summary>How the stores name it: empty for all-time, else the window's key and the id ("weekly:2027-W02").</summary>
    public string Key => Window.IsSeasonal ? Window.Key + ":" + Id : string.Empty;

    public bool Contains(DateTimeOffset instant) => instant >= StartsAt && instant < EndsAt;

    /// <summary>Time left at <paramref name="now"/> (zero once over).</summary>
    public TimeSpan Left(DateTimeOffset now) => EndsAt == DateTimeOffset.MaxValue ? TimeSpan.MaxValue : EndsAt > now ? EndsAt - now : TimeSpan.Zero;

    public override string ToString() => Window.IsSeasonal ? Key : Window.Key;
}

/// <summary>
/// Where the seasons of every window begin and end: weeks start on Monday 00:00 and months on the
/// first 00:00, both in one time zone (by default Asia/Shanghai, the players' own). A local midnight
/// a daylight-saving change skips starts the season at the first moment after it; one it repeats, at
/// its first occurrence.
/// </summary>
public sealed class SeasonCalendar
{
    public const string DefaultTimeZone = "Asia/Shanghai";

    public SeasonCalendar(TimeZoneInfo zone) => Zone = zone;

    public TimeZoneInfo Zone { get; }

    /// <summary>The default calendar: Asia/Shanghai (UTC+8, no daylight saving since 1991, so a fixed UTC+8 where the system has no zone data).</summary>
    public static SeasonCalendar Default { get; } = new(FindZone(DefaultTimeZone) ?? ChinaStandardTime());

    /// <summary>The calendar of a zone named by its IANA id ("Asia/Shanghai", "Europe/Berlin") or Windows id; null when the system does not know it.</summary>
    public static SeasonCalendar? For(string zoneId)
    {
        if (FindZone(zoneId) is { } zone)
        {
            return new SeasonCalendar(zone);
        }

        return zoneId == DefaultTimeZone ? Default : null;
    }

    /// <summary>The season of <paramref name="window"/> that holds <paramref name="instant"/>.</summary>
    public Season SeasonAt(BoardWindow window, DateTimeOffset instant)
    {
        if (!window.IsSeasonal)
        {
            return Season.AllTime with { Window = window };
        }

        var local = TimeZoneInfo.ConvertTime(instant, Zone).DateTime.Date;
        var first = window.Length == SeasonLength.Week
            ? local.AddDays(-(((int)local.DayOfWeek + 6) % 7))
            : new DateTime(local.Year, local.Month, 1, 0, 0, 0, DateTimeKind.Unspecified);

        // Around a daylight-saving change the local date and the season's instants can disagree
        // by the hour the change moves; the instants decide.
        var season = Starting(window, first);
        return instant < season.StartsAt ? Starting(window, Step(window, first, -1))
            : instant >= season.EndsAt ? Starting(window, Step(window, first, 1))
            : season;
    }

    /// <summary>The season before <paramref name="season"/>.</summary>
    public Season Previous(Season season) =>
        season.Window.IsSeasonal ? Starting(season.Window, Step(season.Window, FirstDay(season), -1)) : season;

    /// <summary>The season after <paramref name="season"/>.</summary>
    public Season Next(Season season) =>
        season.Window.IsSeasonal ? Starting(season.Window, Step(season.Window, FirstDay(season), 1)) : season;

    /// <summary>The season of <paramref name="window"/> an id names, or null when it names none ("2027-W02" for a week, "2027-01" for a month).</summary>
    public Season? Parse(BoardWindow window, string id)
    {
        if (!window.IsSeasonal)
        {
            return id.Length == 0 ? Season.AllTime with { Window = window } : null;
        }

        var parts = id.Split(window.Length == SeasonLength.Week ? "-W" : "-");
        if (parts.Length != 2 || parts[0].Length != 4 || parts[1].Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var year) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var number) ||
            year is < 2000 or > 9998 || number < 1)
        {
            return null;
        }

        if (window.Length == SeasonLength.Week)
        {
            return number <= ISOWeek.GetWeeksInYear(year) ? Starting(window, ISOWeek.ToDateTime(year, number, DayOfWeek.Monday)) : null;
        }

        return number <= 12 ? Starting(window, new DateTime(year, number, 1, 0, 0, 0, DateTimeKind.Unspecified)) : null;
    }

    /// <summary>The id of the season whose first local day is <paramref name="first"/>.</summary>
    private static string IdOf(BoardWindow window, DateTime first) => window.Length == SeasonLength.Week
        ? string.Create(CultureInfo.InvariantCulture, $"{ISOWeek.GetYear(first):D4}-W{ISOWeek.GetWeekOfYear(first):D2}")
        : first.ToString("yyyy-MM", CultureInfo.InvariantCulture);

    private static DateTime Step(BoardWindow window, DateTime first, int by) =>
        window.Length == SeasonLength.Week ? first.AddDays(7 * by) : first.AddMonths(by);

    private Season Starting(BoardWindow window, DateTime first) =>
        new(window, IdOf(window, first), Midnight(first), Midnight(Step(window, first, 1)));

    private DateTime FirstDay(Season season)
    {
        // The id names the first day exactly (the start instant may have moved off midnight).
        return season.Window.Length == SeasonLength.Week
            ? ISOWeek.ToDateTime(int.Parse(season.Id[..4], CultureInfo.InvariantCulture), int.Parse(season.Id[6..], CultureInfo.InvariantCulture), DayOfWeek.Monday)
            : new DateTime(int.Parse(season.Id[..4], CultureInfo.InvariantCulture), int.Parse(season.Id[5..], CultureInfo.InvariantCulture), 1, 0, 0, 0, DateTimeKind.Unspecified);
    }

    /// <summary>The instant a local day begins in the zone.</summary>
    private DateTimeOffset Midnight(DateTime day)
    {
        var local = DateTime.SpecifyKind(day.Date, DateTimeKind.Unspecified);

        // A skipped midnight (clocks go forward at 00:00): the first local minute that exists.
        for (var i = 0; i < 24 * 60 && Zone.IsInvalidTime(local); i++)
        {
            local = local.AddMinutes(1);
        }

        // A repeated one (clocks go back over midnight): its first occurrence, under the larger offset.
        var offset = Zone.IsAmbiguousTime(local) ? Zone.GetAmbiguousTimeOffsets(local).Max() : Zone.GetUtcOffset(local);
        return new DateTimeOffset(local, offset).ToUniversalTime();
    }

    private static TimeZoneInfo? FindZone(string id)
    {
        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById(id);
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException or ArgumentException)
        {
            // A system without IANA names (Windows without ICU) may know the zone by its own name.
            return TimeZoneInfo.TryConvertIanaIdToWindowsId(id, out var windowsId) && windowsId != id ? FindZone(windowsId) : null;
        }
    }

    private static TimeZoneInfo ChinaStandardTime() =>
        TimeZoneInfo.CreateCustomTimeZone(DefaultTimeZone, TimeSpan.FromHours(8), "China Standard Time", "China Standard Time");
}
