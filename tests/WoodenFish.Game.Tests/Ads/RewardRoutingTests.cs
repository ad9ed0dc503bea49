/*
 * Tests what a rewarded video gives the player, from two ends. RewardRoutingTests grants tags
 * directly on RewardRoutes, mostly with counting probes in place of the game's rewards, to pin
 * which route answers and how long it lives. RewardEffectTests plays a video on the fake ad
 * service and compares a snapshot of the player's state taken before with one taken after. Tags
 * match exactly, so a wrong case, a stray space or an unknown number grants nothing.
 */
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Ads;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Ads;

public class RewardRoutingTests
{
    /// <summary>
    /// The order matters: the route numbers in Each_tag_grants_its_own_route_once are positions in
    /// this array.
    /// </summary>
    private static readonly string[] Tags = AdKit.RewardTags;

    [Fact]
    public void The_main_scene_routes_the_six_tags()
    {
        using var h = AdKit.MainWithAds();

        // Both sides are sorted, so the test pins which tags are routed but not the order in which
        // they were registered.
        Assert.Equal(Tags.Order(StringComparer.Ordinal), AdKit.Service(h).Requests.Routes.Tags.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("WoodenFish_4", 0)]
    [InlineData("WoodenFish_AutoAd", 1)]
    [InlineData("WoodenFish_GetDoubleAd", 2)]
    [InlineData("PerPanulAd_1", 3)]
    [InlineData("PerPanulAd_2", 4)]
    [InlineData("WoodenFish_AdDuJie", 5)]
    public void Each_tag_grants_its_own_route_once(string tag, int route)
    {
        using var world = new World();
        var (routes, counts) = Probes(world, Tags);

        Assert.True(routes.Grant(tag));

        // Six counters with a 1 at the tag's position and zeros elsewhere; route 1 gives 0, 1, 0,
        // 0, 0, 0. This catches a second grant as well as a wrong one.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i == route ? 1 : 0), counts);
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
    public void A_tag_with_no_route_grants_nothing(string? tag)
    {
        using var world = new World();
        var (routes, counts) = Probes(world, Tags);

        Assert.False(routes.Grant(tag));

        Assert.All(counts, c => Assert.Equal(0, c));
    }

    [Fact]
    public void The_first_route_of_a_tag_wins()
    {
        using var world = new World();
        var (routes, counts) = Probes(world, ["A", "B", "A"]);

        routes.Grant("A");

        Assert.Equal([1, 0, 0], counts);
    }

    [Fact]
    public void A_route_ends_with_the_part_that_registered_it()
    {
        using var h = new GameHarness().StartAt(WoodenFishGame.Stock);
        // owner0 and owner1 both hold "A" and owner2 holds "B". Once owner0 is destroyed the grant
        // of "A" falls to owner1, giving 0, 1, 0, and once owner2 is gone "B" has no route left.
        var (routes, counts) = Probes(h.World, ["A", "A", "B"]);

        h.Do(() => h.World.Destroy(h.Find("owner0")));
        h.Frame();
        routes.Grant("A");
        h.Do(() => h.World.Destroy(h.Find("owner2")));
        h.Frame();

        Assert.Equal([0, 1, 0], counts);
        Assert.False(routes.Grant("B"));
        Assert.Equal(["A"], routes.Tags);
    }

    [Fact]
    public void Every_route_grants_nothing_and_does_not_crash_where_its_target_is_missing()
    {
        // The stock scene has no main scene controller, no shop and no background chooser.
        using var h = new GameHarness().StartAt(WoodenFishGame.Stock);
        // Saving first clears pending changes, so any unsaved change or extra commit seen later
        // must come from the grants.
        h.Store.Save();
        var commits = h.Storage.Commits;

        foreach (var tag in Tags)
        {
            h.Do(() => AdKit.Service(h).Requests.Routes.Grant(tag));
        }

        // Leaves time for a delayed write to happen before the store is checked.
        h.Run(0.5);
        Assert.False(h.Store.HasUnsavedChanges);
        Assert.Equal(commits, h.Storage.Commits);
    }

    [Theory]
    [InlineData("WoodenFish_1")]
    [InlineData("WoodenFish_2")]
    [InlineData("WoodenFish_3")]
    public void A_reward_for_a_skin_the_shop_does_not_sell_for_a_video_grants_nothing(string tag)
    {
        using var h = AdKit.MainWithAds();
        h.Run(0.1);

        h.Do(() => Assert.False(AdKit.Service(h).Requests.Routes.Grant(tag)));

        // The keys run from WoodenFish_1 to WoodenFish_4. The first reads 1 without any grant, so
        // the refused tags must leave the other three at 0.
        Assert.Equal([1, 0, 0, 0], Enumerable.Range(1, 4).Select(k => h.Store.GetInt("WoodenFish_" + k)));
    }

    /// <summary>A route for each tag, each counting its grants, each owned by an object of its own.</summary>
    private static (RewardRoutes Routes, int[] Counts) Probes(World world, string[] tags)
    {
        var routes = new RewardRoutes();
        var counts = new int[tags.Length];
        for (var i = 0; i < tags.Length; i++)
        {
            // A for loop has one variable for all its passes, so without this copy each action
            // would use its final value and index past the end of counts.
            var route = i;
            routes.Add(tags[i], () => counts[route]++, world.CreateObject("owner" + i).AddComponent<Owner>());
        }

        return (routes, counts);
    }

    /// <summary>
    /// Empty on purpose: it only gives a route an owner that a test can destroy.
    /// </summary>
    private sealed class Owner : Behaviour
    {
    }
}

/// <summary>Granted videos through the whole path: request, show, reward event, the requester's reward.</summary>
public class RewardEffectTests
{
    /// <summary>What each reward changes, read from the store and the controller.</summary>
    public sealed record Effects(int Skin4, float SustainTime, float Stones, int Background1, int Background2, bool KeptRealm);

    /// <summary>
    /// Five values come from the store, but the kept realm is read from the controller's MaxLevel.
    /// </summary>
    private static Effects Read(GameHarness h) => new(
        h.Store.GetInt("WoodenFish_4"),
        h.Store.GetFloat("SustainTime"),
        h.Store.GetFloat("AvailableAssets"),
        h.Store.GetInt("PerPanul_1"),
        h.Store.GetInt("PerPanul_2"),
        h.Main.Cultivator.MaxLevel);

    /// <summary>
    /// Each row maps the state before the video to the state expected after it, so the amounts are
    /// relative: 1800 more seconds, 90 more stones. Tags with the wrong case or number return the
    /// state unchanged.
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
        // The video has to be ready before the request, or there would be nothing to show and no
        // reward event to play.
        h.Ads.RewardedVideo.Ready = true;

        AdKit.Request(h, tag);
        h.Do(() => h.Ads.RewardedVideo.PlayThrough(granted: true));
        h.Run(0.1);

        // Records compare by value, so this one check covers the reward itself and shows that the
        // other five values did not move.
        Assert.Equal(expected(before), Read(h));
    }

    [Fact]
    public void A_second_reward_event_for_the_same_video_grants_again()
    {
        using var h = AdKit.MainWithAds();
        var before = h.Store.GetFloat("SustainTime");
        h.Ads.RewardedVideo.Ready = true;
        AdKit.Request(h, "WoodenFish_AutoAd");

        h.Do(() => h.Ads.RewardedVideo.FireReward());
        h.Do(() => h.Ads.RewardedVideo.FireReward());

        // Each reward event adds 1800 seconds, so two events for one request add 3600.
        Assert.Equal(before + 3600, h.Store.GetFloat("SustainTime"));
    }
}
