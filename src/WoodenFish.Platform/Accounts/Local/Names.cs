/*
 * Joins one of 20 style names to one of 8 titles, drawn independently from the caller's random
 * source: 160 possible names, so two players can get the same one.
 */
namespace WoodenFish.Platform.Accounts.Local;

/// <summary>Cultivators' names: a Daoist-sounding style name and a title.</summary>
internal static class Names
{
    private static readonly string[] Styles =
    [
        "青云", "玄机", "紫霄", "太虚", "凌霜", "逍遥", "清风", "明月", "落霞", "碧落",
        "星河", "寒山", "墨竹", "听雨", "归尘", "问道", "长生", "丹霞", "云鹤", "松涛",
    ];

    private static readonly string[] Titles = ["子", "真人", "道人", "居士", "散人", "仙子", "剑客", "上人"];

    public static string Make(Random random) => Styles[random.Next(Styles.Length)] + Titles[random.Next(Titles.Length)];
}
