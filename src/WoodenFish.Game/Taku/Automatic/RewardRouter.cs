using WoodenFish.Game.PerPanul;
using WoodenFish.Game.Scenes;
using WoodenFish.Game.WoodenFish;

namespace WoodenFish.Game.Taku.Automatic;

/// <summary>
/// Turns the reward tag of a granted video into its reward: the one place where that happens.
/// Rows are tried in order by exact ordinal equality; the first match grants once.
/// </summary>
public static class RewardRouter
{
    public const string SkinFour = "WoodenFish_4";
    public const string AutoStrike = "WoodenFish_AutoAd";
    public const string DoubleStones = "WoodenFish_GetDoubleAd";
    public const string BackgroundOne = "PerPanulAd_1";
    public const string BackgroundTwo = "PerPanulAd_2";
    public const string Tribulation = "WoodenFish_AdDuJie";

    /// <summary>The route table, in the order it is compared.</summary>
    public static readonly IReadOnlyList<(string Tag, Action<Engine.World> Grant)> Routes =
    [
        (SkinFour, UnlockSkinFour),
        (AutoStrike, GrantAutoStrike),
        (DoubleStones, GrantDoubleStones),
        (BackgroundOne, GrantBackgroundOne),
        (BackgroundTwo, GrantBackgroundTwo),
        (Tribulation, GrantTribulation),
    ];

    /// <summary>Grants the reward of <paramref name="nameID"/>; a tag in no row (or none) grants nothing.</summary>
    public static void Route(Engine.World world, string? nameID) => Route(world, nameID, Routes);

    /// <summary>Routing over a given table (tests swap in probes for rewards still being built).</summary>
    internal static void Route(Engine.World world, string? nameID, IReadOnlyList<(string Tag, Action<Engine.World> Grant)> routes)
    {
        if (nameID is null)
        {
            return;
        }

        foreach (var (tag, grant) in routes)
        {
            if (string.Equals(nameID, tag, StringComparison.Ordinal))
            {
                grant(world);
                return;
            }
        }
    }

    private static void UnlockSkinFour(Engine.World world)
    {
        var shop = world.Find("WoodenFishUnlockManager")?.GetComponent<WoodenFishUnlockManager>();
        if (shop is not null && shop.wfs.Count >= 4)
        {
            shop.UnlockWF(shop.wfs[3]);
        }
    }

    private static void GrantAutoStrike(Engine.World world) => OpenMainScene.In(world)?.AutoStrike.Buy();

    private static void GrantDoubleStones(Engine.World world) => OpenMainScene.In(world)?.Wallet.GrantVideoStones();

    private static void GrantBackgroundOne(Engine.World world) => GrantBackground(world, 1);

    private static void GrantBackgroundTwo(Engine.World world) => GrantBackground(world, 2);

    private static void GrantBackground(Engine.World world, int index) =>
        world.Find("PerPanul")?.GetComponent<PerChooseManager>()?.AdRewordItem(index);

    private static void GrantTribulation(Engine.World world) => OpenMainScene.In(world)?.Tribulation.Rescue();
}
