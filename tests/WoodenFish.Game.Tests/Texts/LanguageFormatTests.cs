/*
 * Holds Language.Chinese and Language.English to exact text: a row feeds one input to both, and a
 * changed space, comma or unit fails it. The rows sit where a format switches unit, drops the year
 * or rounds. No test keeps state for another, so rows can be added freely.
 */
using WoodenFish.UI;

namespace WoodenFish.Game.Tests.Texts;

/// <summary>Numbers, moments and lengths of time as each language writes them; the Chinese as the game always has.</summary>
public class LanguageFormatTests
{
    /// <summary>
    /// English turns to M at 1,000,000, Chinese to 亿 only at 100,000,000. Expected digits follow
    /// the nearest float, not the literal: 999999.9f is held as 999999.875 and reads 999999.88, and
    /// 99999990f is held as 99999992. A tiny negative must not read "-0.00".
    /// </summary>
    [Theory]
    // value -> Chinese, English
    [InlineData(0f, "0.00", "0.00")]
    [InlineData(-0.001f, "0.00", "0.00")]
    [InlineData(-1234.5f, "-1234.50", "-1234.50")]
    [InlineData(999999.9f, "999999.88", "999999.88")]
    [InlineData(1000000f, "1000000.00", "1.00 M")]
    [InlineData(99999990f, "99999992.00", "100.00 M")]
    [InlineData(100000000f, "1.00亿", "100.00 M")]
    [InlineData(1.5e9f, "15.00亿", "1.50 B")]
    [InlineData(2.5e12f, "25,000.00亿", "2.50 T")]
    [InlineData(float.MaxValue, "3,402,823,346,297,367,662,189,621,542,912.00亿", "340,282,365,561,237,229,015,138,304.00 T")]
    public void Large_sums_read_in_each_languages_own_units(float value, string chinese, string english)
    {
        Assert.Equal(chinese, Language.Chinese.LargeMoney(value));
        Assert.Equal(english, Language.English.LargeMoney(value));
    }

    /// <summary>
    /// Calendar years are compared, not elapsed time: two minutes across New Year bring the year
    /// in, and so does a later year.
    /// </summary>
    [Theory]
    // moment, now -> Chinese, English
    [InlineData("2027-01-11 00:00", "2027-03-01 12:00", "1月11日 00:00", "11 Jan, 00:00")]
    [InlineData("2026-12-31 23:59", "2027-01-01 00:01", "2026年12月31日 23:59", "31 Dec 2026, 23:59")]
    [InlineData("2028-02-29 08:05", "2027-12-31 00:00", "2028年2月29日 08:05", "29 Feb 2028, 08:05")]
    public void A_moment_says_its_year_only_when_it_is_not_this_year(string moment, string now, string chinese, string english)
    {
        var at = DateTime.Parse(moment, System.Globalization.CultureInfo.InvariantCulture);
        var today = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(chinese, Language.Chinese.Moment(at, today));
        Assert.Equal(english, Language.English.Moment(at, today));
    }

    [Fact]
    public void A_day_reads_with_its_year() =>
        Assert.Equal(("2026年1月11日", "11 Jan 2026"), (Language.Chinese.Day(new DateTime(2026, 1, 11)), Language.English.Day(new DateTime(2026, 1, 11))));

    /// <summary>
    /// Seconds are cut, not rounded, and hours never roll into days: 2147483647 s is 596523 h with
    /// 847 s left, so 14 min.
    /// </summary>
    [Theory]
    [InlineData(0, "0 小时 00 分", "0 h 00 min")]
    [InlineData(59, "0 小时 00 分", "0 h 00 min")]
    [InlineData(3661, "1 小时 01 分", "1 h 01 min")]
    [InlineData(int.MaxValue, "596523 小时 14 分", "596523 h 14 min")]
    public void Time_played_reads_in_hours_and_minutes_in_each_language(int seconds, string chinese, string english)
    {
        Assert.Equal(chinese, Language.Chinese.HoursMinutes(seconds));
        Assert.Equal(english, Language.English.HoursMinutes(seconds));
    }
}
