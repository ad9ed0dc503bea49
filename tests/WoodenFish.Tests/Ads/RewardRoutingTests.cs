using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Taku.Automatic;
using WoodenFish.Game.WoodenFish;
using WoodenFish.Tests.Harness;

namespace WoodenFish.Tests.Ads;

public class RewardRoutingTests
{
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
        var (routes, counts) = Probes(Tags);
        using var world = new World();

        RewardRouter.Route(world, tag, routes);

        Assert.Equal(Enumerable.Range(0, 6).Select(i => i == row ? 1 : 0), counts);
    }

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
        h.Store.Save();
        var commits = h.Storage.Commits;

        foreach (var tag in Tags)
        {
            h.Do(() => RewardRouter.Route(h.World, tag));
        }

        h.Run(0.5);
        Assert.False(h.Store.HasUnsavedChanges);
        Assert.Equal(commits, h.Storage.Commits);
    }

    [Fact]
    public void The_skin_route_grants_nothing_when_the_shop_lists_fewer_than_four_skins()
    {
        using var h = new GameHarness().StartAt(WoodenFishGame.Stock);
        var shop = h.World.CreateObject("WoodenFishUnlockManager").AddComponent<WoodenFishUnlockManager>();
        shop.wfs.AddRange([new WoodenFishData("1"), new WoodenFishData("2"), new WoodenFishData("3")]);

        h.Do(() => RewardRouter.Route(h.World, RewardRouter.SkinFour));

        Assert.All(shop.wfs, w => Assert.False(w.isUnlocked));
    }

    private static (IReadOnlyList<(string Tag, Action<World> Grant)> Routes, int[] Counts) Probes(string[] tags)
    {
        var counts = new int[tags.Length];
        var routes = tags.Select((t, i) => (t, (Action<World>)(_ => counts[i]++))).ToArray();
        return (routes, counts);
    }
}
