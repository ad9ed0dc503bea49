/*
 * Checks reward routing at two levels. RewardRoutingTests calls RewardRouter directly, either with
 * counting probes in place of real grants or with the router's own table in a scene that lacks the
 * targets. RewardEffectTests goes through RewardedVideo.Request and the harness's simulated ad,
 * then compares snapshots of stored values and the cultivator taken before and after.
 */
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Taku.Automatic;
using WoodenFish.Game.WoodenFish;
using WoodenFish.Tests.Harness;

namespace WoodenFish.Tests.Ads;

public class RewardRoutingTests
{
    /// <summary>
    /// The order matters: the table test compares it with the router's rows, and the row numbers in
    /// the theory below are indexes into it.
    /// </summary>
    private static readonly string[] Tags =
        ["WoodenFish_4", "WoodenFish_AutoAd", "WoodenFish_GetDoubleAd", "PerPanulAd_1", "PerPanulAd_2", "WoodenFish_AdDuJie"];

    [Fact]
    public void The_table_holds_the_six_tags_in_order()
    {
        Assert.Equal(Tags, RewardRouter.Routes.Select(r => r.Tag));
    }

    [Theory]
    [InlineData("WoodenFish_4", 0)]
    [InlineData("WoodenFish_AutoAd", 1)]
    [InlineData("WoodenFish_GetDoubleAd", 2)]
    [InlineData("PerPanulAd_1", 3)]
    [InlineData("PerPanulAd_2", 4)]
    [InlineData("WoodenFish_AdDuJie", 5)]
    public void Each_tag_grants_its_own_row_once(string tag, int row)
    {
        // Probes stand in for the real grants, so an empty World is enough. For row 2 the expected
        // counts are 0, 0, 1, 0, 0, 0, which catches both a wrong row and a double grant.
        var (routes, counts) = Probes(Tags);
        using var world = new World();

        RewardRouter.Route(world, tag, routes);

        Assert.Equal(Enumerable.Range(0, 6).Select(i => i == row ? 1 : 0), counts);
    }

    /// <summary>
    /// Near misses in case, surrounding spaces and number, plus empty and null: matching has to be
    /// exact, and a null tag must not throw.
    /// </summary>
    [Theory]
    [InlineData("woodenfish_autoad")]
    [InlineData("WOODENFISH_4")]
    [InlineData("perPanulAd_1")]
    [InlineData("WoodenFish_AdDujie")]
    [InlineData(" WoodenFish_AutoAd")]
    [InlineData("WoodenFish_AutoAd ")]
    [InlineData("PerPanulAd_3")]
    [InlineData("PerPanulAd_0")]
    [InlineData("WoodenFish_3")]
    [InlineData("")]
    [InlineData(null)]
    public void A_tag_in_no_row_grants_nothing(string? tag)
    {
        var (routes, counts) = Probes(Tags);
        using var world = new World();

        RewardRouter.Route(world, tag, routes);

        Assert.All(counts, c => Assert.Equal(0, c));
    }

    [Fact]
    public void The_first_matching_row_wins()
    {
        // Counters belong to positions, not tags, so the two "A" rows can be told apart: 1, 0, 0
        // means the search stopped at the first.
        var (routes, counts) = Probes(["A", "B", "A"]);
        using var world = new World();

        RewardRouter.Route(world, "A", routes);

        Assert.Equal([1, 0, 0], counts);
    }

    [Fact]
    public void Every_route_grants_nothing_and_does_not_crash_where_its_target_is_missing()
    {
        // The stock scene has no main scene controller, no shop and no background chooser.
        using var h = new GameHarness().StartAt(WoodenFishGame.Stock);
        // Saving first clears pending changes, so the commit count read next is a true baseline.
        h.Store.Save();
        var commits = h.Storage.Commits;

        foreach (var tag in Tags)
        {
            h.Do(() => RewardRouter.Route(h.World, tag));
        }

        // Half a second of frames lets delayed work show up. A write still pending would set
        // HasUnsavedChanges; one already saved would raise the commit count, so both are checked.
        h.Run(0.5);
        Assert.False(h.Store.HasUnsavedChanges);
        Assert.Equal(commits, h.Storage.Commits);
    }

    [Fact]
    public void The_skin_route_grants_nothing_when_the_shop_lists_fewer_than_four_skins()
    {
        using var h = new GameHarness().StartAt(WoodenFishGame.Stock);
        var shop = h.World.CreateObject("WoodenFishUnlockManager").AddComponent<WoodenFishUnlockManager>();
        // Three entries leave no fourth skin for the route to unlock; the shop exists, so this is
        // a different case from a missing target.
        shop.wfs.AddRange([new WoodenFishData("1"), new WoodenFishData("2"), new WoodenFishData("3")]);

        h.Do(() => RewardRouter.Route(h.World, RewardRouter.SkinFour));

        Assert.All(shop.wfs, w => Assert.False(w.isUnlocked));
    }

    private static (IReadOnlyList<(string Tag, Action<World> Grant)> Routes, int[] Counts) Probes(string[] tags)
    {
        var counts = new int[tags.Length];
        // Each lambda captures its own index and the shared array, so the returned counts change
        // as routes are granted.
        var routes = tags.Select((t, i) => (t, (Action<World>)(_ => counts[i]++))).ToArray();
        return (routes, counts);
    }
}

/// <summary>Granted videos through the whole path: request, show, reward event, the requester's reward.</summary>
public class RewardEffectTests
{
    /// <summary>What each reward changes, read from the store and the controller.</summary>
    public sealed record Effects(int Skin4, float SustainTime, float Stones, int Background1, int Background2, bool KeptRealm);

    private static Effects Read(GameHarness h) => new(
        h.Store.GetInt("WoodenFish_4"),
        h.Store.GetFloat("SustainTime"),
        h.Store.GetFloat("AvailableAssets"),
        h.Store.GetInt("PerPanul_1"),
        h.Store.GetInt("PerPanul_2"),
        h.Main.Cultivator.MaxLevel);

    /// <summary>
    /// Each function turns the snapshot taken before into the one expected after, so starting
    /// values need not be known. Tags that match no route return it unchanged.
    /// </summary>
    public static TheoryData<string, Func<Effects, Effects>> Grants => new()
    {
        { "WoodenFish_4", e => e with { Skin4 = 1 } },
        { "WoodenFish_AutoAd", e => e with { SustainTime = e.SustainTime + 1800 } },
        { "WoodenFish_GetDoubleAd", e => e with { Stones = e.Stones + 90 } },
        { "PerPanulAd_1", e => e with { Background1 = 1 } },
        { "PerPanulAd_2", e => e with { Background2 = 1 } },
        { "WoodenFish_AdDuJie", e => e with { KeptRealm = true } },
        { "woodenfish_autoad", e => e },
        { "WoodenFish_getdoublead", e => e },
        { "PerPanulAd_3", e => e },
        { "PerPanulAd_0", e => e },
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void A_granted_video_grants_its_tags_reward_once_and_nothing_else(string tag, Func<Effects, Effects> expected)
    {
        using var h = AdKit.MainWithAds();
        h.Run(0.1);
        var before = Read(h);
        h.Ads.RewardedVideo.Ready = true;

        h.Do(() => RewardedVideo.Request(h.World, tag));
        h.Do(() => h.Ads.RewardedVideo.PlayThrough(granted: true));
        h.Run(0.1);

        // Records compare by value, so this one check also fails if any other field in the
        // snapshot moved.
        Assert.Equal(expected(before), Read(h));
    }

    [Fact]
    public void A_second_reward_event_for_the_same_video_grants_again()
    {
        using var h = AdKit.MainWithAds();
        var before = h.Store.GetFloat("SustainTime");
        h.Ads.RewardedVideo.Ready = true;
        h.Do(() => RewardedVideo.Request(h.World, RewardRouter.AutoStrike));

        h.Do(() => h.Ads.RewardedVideo.FireReward());
        h.Do(() => h.Ads.RewardedVideo.FireReward());

        // Two events at 1800 each give 3600: rewards are not deduplicated per video.
        Assert.Equal(before + 3600, h.Store.GetFloat("SustainTime"));
    }
}
