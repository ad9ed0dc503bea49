using System.Globalization;
using WoodenFish.Engine;

namespace WoodenFish.UI;

/// <summary>
/// A language the game can be played in, with the way it writes numbers, dates and units.
/// 简体中文 is the game's own (every text as it has always been); English is written for the
/// cultivation theme. Every text comes from a <see cref="TextCatalogue"/>; this holds what is
/// not a text of its own: how a large sum, a moment or a length of time reads.
/// </summary>
/// <remarks>
/// The program runs with invariant globalisation, so the formats are written out here rather
/// than taken from a culture: the same on every machine, whatever its own language.
/// </remarks>
public abstract class Language
{
    public static readonly Language Chinese = new ChineseLanguage();

    public static readonly Language English = new EnglishLanguage();

    private protected Language(string code, string name, bool stacksVertically)
    {
        Code = code;
        Name = name;
        StacksVertically = stacksVertically;
    }

    /// <summary>Every language, in the order the chooser offers them (the default first).</summary>
    public static IReadOnlyList<Language> All { get; } = [Chinese, English];

    /// <summary>The stored and BCP 47 name: "zh-Hans", "en".</summary>
    public string Code { get; }

    /// <summary>The language's name in itself, as the chooser shows it: "简体中文", "English".</summary>
    public string Name { get; }

    /// <summary>
    /// A short name reads written top to bottom, a character a line (Chinese); otherwise it is
    /// written across (a word like "Foundation" does not stand one letter a line).
    /// </summary>
    public bool StacksVertically { get; }

    /// <summary>The language stored as <paramref name="code"/>; Chinese for anything else (an old save, a hand-edited one).</summary>
    public static Language FromCode(string? code) =>
        All.FirstOrDefault(l => string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase)) ?? Chinese;

    /// <summary>The language the player chose, as the world's application carries it.</summary>
    public static Language Of(World? world) => FromCode(world?.Application.Language);

    /// <summary>A sum of money or stones: two decimals (never "-0.00"), and large sums in the language's own big unit.</summary>
    public abstract string LargeMoney(float value);

    /// <summary>A moment the player is told of: day and time, with the year when it is not this year's.</summary>
    public abstract string Moment(DateTime local, DateTime now);

    /// <summary>A day: "2026年1月11日", "11 Jan 2026".</summary>
    public abstract string Day(DateTime local);

    /// <summary>Time played: hours and minutes.</summary>
    public abstract string HoursMinutes(long seconds);

    public override string ToString() => Code;

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private sealed class ChineseLanguage() : Language("zh-Hans", "简体中文", stacksVertically: true)
    {
        /// <summary>From one hundred million up, "N2" and 亿, as the market has always shown it.</summary>
        public override string LargeMoney(float value) => value >= 100000000f
            ? (value / 100000000f).ToString("N2", CultureInfo.InvariantCulture) + "亿"
            : NumberText.F2(value);

        public override string Moment(DateTime local, DateTime now) => local.Year == now.Year
            ? local.ToString("M月d日 HH:mm", CultureInfo.InvariantCulture)
            : local.ToString("yyyy年M月d日 HH:mm", CultureInfo.InvariantCulture);

        public override string Day(DateTime local) => local.ToString("yyyy年M月d日", CultureInfo.InvariantCulture);

        public override string HoursMinutes(long seconds) => Invariant($"{seconds / 3600} 小时 {seconds / 60 % 60:00} 分");
    }

    private sealed class EnglishLanguage() : Language("en", "English", stacksVertically: false)
    {
        private static readonly (float Size, string Unit)[] Units = [(1e12f, "T"), (1e9f, "B"), (1e6f, "M")];

        /// <summary>From a million up, two decimals and M, B or T ("1.23 B"): the short scale English readers know.</summary>
        public override string LargeMoney(float value)
        {
            foreach (var (size, unit) in Units)
            {
                if (value >= size)
                {
                    return (value / size).ToString("N2", CultureInfo.InvariantCulture) + " " + unit;
                }
            }

            return NumberText.F2(value);
        }

        public override string Moment(DateTime local, DateTime now) => local.Year == now.Year
            ? local.ToString("d MMM, HH:mm", CultureInfo.InvariantCulture)
            : local.ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);

        public override string Day(DateTime local) => local.ToString("d MMM yyyy", CultureInfo.InvariantCulture);

        public override string HoursMinutes(long seconds) => Invariant($"{seconds / 3600} h {seconds / 60 % 60:00} min");
    }
}
