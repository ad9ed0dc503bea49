using WoodenFish.Game.Texts;
using WoodenFish.UI;

namespace WoodenFish.Game.Cultivation;

/// <summary>
/// A major realm: the minor realms it spans, the merit range its progress bar shows (the top of
/// it is where its tribulation is), the tribulation's chance of success, and its figure.
/// </summary>
/// <param name="Chance">The tribulation's chance; null for the top realms, which have none.</param>
public sealed record MajorRealm(string Name, int FirstIndex, int LastIndex, float ProgressMin, float ProgressMax, float? Chance, int Figure)
{
    /// <summary>The top realms: no tribulation is to start once they are reached.</summary>
    public bool IsTop => Chance is null;
}

/// <summary>The cultivation ladder: sixteen minor realms in five major realms, and the merit that leaves each.</summary>
public static class Realms
{
    /// <summary>The sixteen minor realms, lowest first.</summary>
    public static readonly IReadOnlyList<string> Minor =
    [
        "凡人", "练气", "筑基", "金丹", "元婴", "化神", "炼虚", "合体",
        "大乘", "游仙", "真仙", "玄仙", "金仙", "太乙金仙", "大罗金仙", "圣人",
    ];

    /// <summary>The five major realms; each but the top ends in a tribulation at its progress maximum.</summary>
    public static readonly IReadOnlyList<MajorRealm> Major =
    [
        new("凡人境界", 0, 2, 0, 2000, 0.9f, 0),
        new("内修境界", 3, 5, 2000, 30000, 0.8f, 1),
        new("渡劫境界", 6, 8, 30000, 130000, 0.7f, 2),
        new("仙人境界", 9, 12, 130000, 650000, 0.6f, 3),
        new("顶级境界", 13, 15, 130000, 650000, null, 4),
    ];

    /// <summary>The name a realm index outside the ladder shows.</summary>
    public const string Unknown = "未知境界";

    /// <summary>
    /// Merit at which each minor realm is left for the next. The ends of the first four major
    /// realms (entries 2, 5, 8, 12) are where the tribulations are, so the tribulation and the
    /// step into the next major realm come with the same strike.
    /// </summary>
    public static readonly IReadOnlyList<int> Thresholds =
    [
        100, 600, 2000,                  // 凡人 → 练气 → 筑基 → 金丹
        6000, 15000, 30000,              // → 元婴 → 化神 → 炼虚
        55000, 90000, 130000,            // → 合体 → 大乘 → 游仙
        200000, 300000, 450000, 650000,  // → 真仙 → 玄仙 → 金仙 → 太乙金仙
        1000000, 2000000,                // → 大罗金仙 → 圣人
    ];

    /// <summary>The major realm of a minor realm index; null outside the ladder.</summary>
    public static MajorRealm? MajorOf(int index) => Major.FirstOrDefault(m => index >= m.FirstIndex && index <= m.LastIndex);

    /// <summary>The figure (0 to 4) of a minor realm index; -1 for one outside the ladder.</summary>
    public static int FigureOf(int index) => MajorOf(index)?.Figure ?? -1;

    /// <summary>The realm <paramref name="merit"/> belongs to: the number of thresholds it has reached.</summary>
    public static int IndexFor(IReadOnlyList<int> thresholds, int merit)
    {
        var i = 0;
        while (i < thresholds.Count && merit >= thresholds[i])
        {
            i++;
        }

        return Math.Min(i, Minor.Count - 1);
    }

    /// <summary>Minor realm <paramref name="index"/>'s name in <paramref name="language"/>; empty outside the ladder.</summary>
    public static string MinorName(int index, Language language) =>
        index >= 0 && index < Minor.Count ? GameText.Realms[index].In(language) : string.Empty;

    /// <summary>The major realm's name in <paramref name="language"/>; none is the unknown realm's.</summary>
    public static string MajorName(MajorRealm? major, Language language)
    {
        for (var i = 0; i < Major.Count; i++)
        {
            if (ReferenceEquals(Major[i], major))
            {
                return GameText.MajorRealms[i].In(language);
            }
        }

        return GameText.RealmMajorUnknown.In(language);
    }

    /// <summary>The characters of <paramref name="text"/>, one per line.</summary>
    public static string Vertical(string text) => text.Length < 2 ? text : string.Join('\n', text.Select(c => c.ToString()));
}
