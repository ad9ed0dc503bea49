/*
 * Checks how a calendar cuts time into weekly and monthly seasons in a given time zone, and which
 * ids it gives them. One theory compares chosen instants with exact ids and bounds; another walks
 * 120 seasons in a row and then samples two years of instants. The remaining tests cover ids that
 * must parse to null and the default zone. Calendars for named zones come from the Calendar
 * helper, which also serves a made-up zone whose clocks change at the very midnight that opens a
 * week.
 */
using WoodenFish.Contracts;

namespace WoodenFish.Server.Tests;

/// <summary>Where weeks and months begin and end, what their ids are, across years and daylight-saving changes.</summary>
public sealed class SeasonCalendarTests
{
    private static readonly BoardWindow Monthly = new("monthly", "本月", SeasonLength.Month);

    /// <summary>A zone whose clocks skip Monday 00:00 on the first Monday of March and repeat it on the first Monday of October.</summary>
    private static readonly TimeZoneInfo MidnightChanges = TimeZoneInfo.CreateCustomTimeZone(
        "Test/MidnightChanges", TimeSpan.FromHours(2), "midnight changes", "standard", "summer",
        [
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
                new DateTime(2020, 1, 1), new DateTime(2035, 12, 31), TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 0, 0, 0), 3, 1, DayOfWeek.Monday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 1, 0, 0), 10, 1, DayOfWeek.Monday)),
        ]);

    /// <summary>
    /// The year in a week's id can differ from the local date's year: 2027-12-31T23:00Z is already
    /// Saturday 1 January 2028 in Shanghai, yet its week is 2027-W52. The first two rows sit on
    /// either side of one boundary, a millisecond apart, and show that a season includes its start
    /// and excludes its end.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Seasons() => new()
    {
        // zone, instant, window, id, start .. end
        { "Asia/Shanghai", "2027-01-03T15:59:59.999Z", "weekly", "2026-W53", "2026-12-27T16:00:00Z 2027-01-03T16:00:00Z" },
        { "Asia/Shanghai", "2027-01-03T16:00:00Z", "weekly", "2027-W01", "2027-01-03T16:00:00Z 2027-01-10T16:00:00Z" },
        { "Asia/Shanghai", "2027-12-31T23:00:00Z", "weekly", "2027-W52", "2027-12-26T16:00:00Z 2028-01-02T16:00:00Z" },
        { "Asia/Shanghai", "2027-01-31T16:00:00Z", "monthly", "2027-02", "2027-01-31T16:00:00Z 2027-02-28T16:00:00Z" },
        { "UTC", "2027-03-01T00:00:00Z", "weekly", "2027-W09", "2027-03-01T00:00:00Z 2027-03-08T00:00:00Z" },
        // Berlin's clocks go forward on Sunday 28 March 2027: that week is an hour short.
        { "Europe/Berlin", "2027-03-25T12:00:00Z", "weekly", "2027-W12", "2027-03-21T23:00:00Z 2027-03-28T22:00:00Z" },
        // Monday 00:00 skipped: the week starts at 01:00 summer time.
        { "Test/MidnightChanges", "2027-02-28T21:59:00Z", "weekly", "2027-W08", "2027-02-21T22:00:00Z 2027-02-28T22:00:00Z" },
        { "Test/MidnightChanges", "2027-02-28T22:00:00Z", "weekly", "2027-W09", "2027-02-28T22:00:00Z 2027-03-07T21:00:00Z" },
        // Monday 00:00 twice: the week starts at its first occurrence.
        { "Test/MidnightChanges", "2027-10-03T21:30:00Z", "weekly", "2027-W40", "2027-10-03T21:00:00Z 2027-10-10T22:00:00Z" },
        { "Test/MidnightChanges", "2027-10-03T20:59:00Z", "weekly", "2027-W39", "2027-09-26T21:00:00Z 2027-10-03T21:00:00Z" },
        { "Test/MidnightChanges", "2027-03-01T12:00:00Z", "monthly", "2027-03", "2027-02-28T22:00:00Z 2027-03-31T21:00:00Z" },
    };

    [Theory]
    [MemberData(nameof(Seasons))]
    public void A_season_holds_its_instants(string zone, string instant, string window, string id, string span)
    {
        var calendar = Calendar(zone);
        var w = window == "weekly" ? BoardWindow.Weekly : Monthly;
        var season = calendar.SeasonAt(w, DateTimeOffset.Parse(instant));
        // The span holds two UTC instants parted by one space. DateTimeOffset equality compares
        // instants, so the calendar may answer in any offset.
        var (start, end) = (DateTimeOffset.Parse(span.Split(' ')[0]), DateTimeOffset.Parse(span.Split(' ')[1]));
        Assert.Equal((id, start, end), (season.Id, season.StartsAt, season.EndsAt));
        // The id alone must lead back to the same season, with no instant to help.
        Assert.Equal(season, calendar.Parse(w, id));
        Assert.Equal(window + ":" + id, season.Key);
    }

    [Theory]
    [InlineData("Asia/Shanghai")]
    [InlineData("Europe/Berlin")]
    [InlineData("America/Santiago")]
    [InlineData("Test/MidnightChanges")]
    public void Seasons_follow_each_other_without_gap_and_every_instant_has_one(string zone)
    {
        var calendar = Calendar(zone);
        foreach (var window in new[] { BoardWindow.Weekly, Monthly })
        {
            var season = calendar.SeasonAt(window, new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero));
            // 120 steps cover ten years of months but only a little over two years of weeks.
            for (var i = 0; i < 120; i++)
            {
                var next = calendar.Next(season);
                Assert.Equal(season.EndsAt, next.StartsAt);
                Assert.Equal(season, calendar.Previous(next));
                Assert.Equal(season, calendar.Parse(window, season.Id));
                // Two hours of slack allow for clock changes: the custom zone's week from
                // 2027-02-28T22:00Z lasts 167 hours, just above the 166 required here.
                Assert.True(season.EndsAt - season.StartsAt >= TimeSpan.FromDays(window == Monthly ? 28 : 7) - TimeSpan.FromHours(2));
                season = next;
            }
        }

        // Every quarter hour of two years falls in the season the calendar names for it.
        for (var t = new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero); t.Year < 2029; t = t.AddMinutes(15))
        {
            // About 70,000 instants are tried per zone, so the message names the zone and instant
            // that failed.
            Assert.True(calendar.SeasonAt(BoardWindow.Weekly, t).Contains(t), $"{zone} {t:O}");
        }
    }

    /// <summary>
    /// The ids fail by a number out of range (2027 has 52 weeks), a missing digit, another window's
    /// format, full-width digits, or letters where digits belong. The all-time row uses an id that
    /// is valid for weekly, to show that the window decides too.
    /// </summary>
    [Theory]
    [InlineData("weekly", "2027-W54")]
    [InlineData("weekly", "2027-W00")]
    [InlineData("weekly", "2027-W1")]
    [InlineData("weekly", "27-W01")]
    [InlineData("weekly", "2027-01")]
    [InlineData("weekly", "")]
    [InlineData("weekly", "２０２７-W01")]
    [InlineData("weekly", "abcd-Wef")]
    [InlineData("monthly", "2027-13")]
    [InlineData("monthly", "2027-00")]
    [InlineData("monthly", "2027-W01")]
    [InlineData("all-time", "2027-W01")]
    public void Ids_that_name_no_season_are_refused(string window, string id)
    {
        var w = window switch
        {
            "weekly" => BoardWindow.Weekly,
            "monthly" => Monthly,
            _ => BoardWindow.AllTime,
        };
        Assert.Null(SeasonCalendar.Default.Parse(w, id));
    }

    [Fact]
    public void The_default_zone_is_Shanghai_and_an_unknown_zone_is_none()
    {
        Assert.Equal(TimeSpan.FromHours(8), SeasonCalendar.Default.Zone.BaseUtcOffset);
        Assert.Null(SeasonCalendar.For("Mars/Olympus_Mons"));
        Assert.Equal(Season.AllTime, SeasonCalendar.Default.SeasonAt(BoardWindow.AllTime, DateTimeOffset.UtcNow));
    }

    /// <summary>
    /// The custom zone exists only in memory, so its calendar is constructed directly instead of
    /// being looked up by id. For returns null for a zone it cannot find, so a machine without one
    /// of the named zones fails at the first use of the calendar.
    /// </summary>
    private static SeasonCalendar Calendar(string zone) => zone == MidnightChanges.Id ? new SeasonCalendar(MidnightChanges) : SeasonCalendar.For(zone)!;
}
