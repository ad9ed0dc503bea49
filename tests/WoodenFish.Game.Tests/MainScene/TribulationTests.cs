/*
 * Plays tribulations in a whole main scene, from the strike that reaches a merit boundary to the
 * choice, rescue or quit that ends them. Most tests open a visit one merit short of a boundary,
 * queue the draw that decides the outcome, and strike. The draw is judged at the trigger, the
 * outcome is shown 3.6 s later, and a success closes 3 s after that, while a failure waits for a
 * button. Tests that quit open a second run on the same DeviceStorage to see what the next visit
 * finds.
 */
using WoodenFish.Engine;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Content;
using WoodenFish.Game.Sound;
using WoodenFish.Platform.Storage;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.MainSceneTests;

public class TribulationTests
{
    /// <summary>
    /// A draw succeeds when it is below the chance. The chances tested here run from 0.9 down to
    /// 0.6, so 0.5 always survives them and 0.95 always fails.
    /// </summary>
    private const float Survives = 0.5f;
    private const float Fails = 0.95f;

    /// <summary>A visit at 1999 merit (realm 2): the next strike of one merit is the first tribulation.</summary>
    private static MainSceneRun AtTheFirstBoundary(DeviceStorage? storage = null, int merit = 1999, int realm = 2) => new(
        h =>
        {
            // Merit and realm are stored as a matching pair, so that the next merit point moves
            // the realm by one step across the boundary.
            h.Store.SetInt("WoodenFishScore", merit);
            h.Store.SetInt("GlobalRealmIndex", realm);
        },
        storage: storage);

    /// <summary>Strikes once; returns with the frame of the trigger (0.1 s after the tap) just run.</summary>
    private static void StrikeInto(MainSceneRun run, float draw)
    {
        // The order follows the strike: the merit at 0.1 s starts the tribulation, and the stone
        // is drawn only at 0.2 s. 0.9 is above the drop limit of 0.1, so no stone appears.
        run.H.Random.Enqueue(draw, 0.9f); // the tribulation's draw, then the strike's drop draw
        run.TapFish();
        run.Run(0.1);
        Assert.True(run.Tribulation.InProgress);
    }

    [Fact]
    public void A_survived_tribulation_shows_its_outcome_after_3_6s_and_closes_6_6s_after_the_trigger()
    {
        using var run = AtTheFirstBoundary();
        var wins = run.Audio.WinClip;
        StrikeInto(run, Survives);

        // Pending: the video plays, the outcome is hidden, and the realm is already the new one.
        Assert.True(run.Panel.ActiveSelf);
        Assert.True(run.TribulationPanel.Video.IsPlaying);
        Assert.All(new[] { 1, 2, 3, 4 }, i => Assert.False(run.DuJie(i).ActiveSelf));
        Assert.Equal(3, run.Cultivator.RealmIndex);
        // The draw and its verdict are logged at the trigger, so the outcome is settled long
        // before the panel shows it. The filter leaves out other diagnostic lines.
        Assert.Equal(["0.5", "成功!"], run.H.Lines(LogLevel.Diagnostic).Where(l => l is "0.5" or "成功!" or "失败!"));
        Assert.Equal(ArtCatalog.DuJieSuccess, run.DuJie(2).GetComponent<RawImage>()!.Texture!.Name);

        // 3.59 s and then 0.01 s pin the reveal to 3.6 s; 2.99 s and 0.01 s below do the same for
        // closing at 6.6 s.
        run.Run(3.59);
        Assert.False(run.DuJie(2).ActiveSelf);
        run.Run(0.01); // 3.6 s
        Assert.All(new[] { 1, 2, 3 }, i => Assert.True(run.DuJie(i).ActiveSelf));
        Assert.False(run.DuJie(4).ActiveSelf);
        Assert.Same(wins, run.Sfx.Clip);
        Assert.False(run.TribulationPanel.Video.IsPlaying);
        // Showing the result doesn't end the tribulation; strikes stay blocked until the panel
        // closes.
        Assert.True(run.Tribulation.InProgress);

        run.Run(2.99);
        Assert.True(run.Panel.ActiveSelf);
        run.Run(0.01); // 6.6 s
        Assert.False(run.Panel.ActiveSelf);
        Assert.False(run.Tribulation.InProgress);

        run.TapFish(); // strikes resume
        run.Run(0.2);
        Assert.Equal(2001, run.Cultivator.Merit);
    }

    [Fact]
    public void A_failed_tribulation_declined_costs_a_fifth_and_puts_the_realm_back_until_2000_again()
    {
        using var run = AtTheFirstBoundary();
        StrikeInto(run, Fails);
        run.Run(3.6);

        Assert.True(run.DuJie(4).ActiveSelf);
        Assert.Same(run.Audio.LoseClip, run.Sfx.Clip);
        Assert.False(run.Cultivator.MaxLevel);
        Assert.Equal(0, run.H.Store.GetInt("IsMaxLevel"));
        // The failure is already saved while the choices are open, so nothing depends on which
        // button is pressed.
        Assert.False(run.H.Store.HasUnsavedChanges);
        Assert.True(run.Tribulation.InProgress);
        Assert.Equal(ArtCatalog.DuJieFail, run.DuJie(2).GetComponent<RawImage>()!.Texture!.Name);

        run.H.Tap("AdDuJieCancel");
        // A fifth of 2000 is 400, which leaves 1600.
        Assert.Equal(1600, run.Cultivator.Merit);
        Assert.Equal(1600, run.H.Store.GetInt("WoodenFishScore"));
        Assert.Equal(2, run.Cultivator.RealmIndex);
        // Progress bar, chance and figure must all return to the range below 2000, not just the
        // realm number.
        Assert.Equal((0f, 2000f), (run.Hud.Progress.MinValue, run.Hud.Progress.MaxValue));
        Assert.Equal(0.9f, run.Cultivator.Chance);
        Assert.Equal(ArtCatalog.Role(0), run.Hud.Figure.Sprite!.Name);
        Assert.False(run.Panel.ActiveSelf);
        Assert.False(run.Tribulation.InProgress);

        run.H.Random.Enqueue(Survives);
        // 1600 + 400 reaches 2000 again, and the boundary must start a second tribulation.
        run.Do(() => run.Cultivator.AddMerit(400));
        Assert.True(run.Tribulation.InProgress);
    }

    [Fact]
    public void A_failed_tribulation_rescued_by_a_video_keeps_the_realm_for_this_visit_only()
    {
        // Both runs share this storage, so the second one sees only what the first one saved.
        var storage = new DeviceStorage();
        using (var run = AtTheFirstBoundary(storage))
        {
            StrikeInto(run, Fails);
            run.Run(3.6);

            var plays = run.Sfx.PlayCount;
            run.H.Tap("SureAdDuJie"); // no video ready: nothing changes, the choices stay
            Assert.True(run.Sfx.PlayCount > plays);
            // The request is recorded under its tag even though no video was ready to play.
            Assert.Equal("WoodenFish_AdDuJie", run.H.World.Services.Get<AdService>().Requests.LatestTag);
            Assert.True(run.Panel.ActiveSelf);
            Assert.True(run.DuJie(4).ActiveSelf);
            Assert.True(run.Tribulation.InProgress);

            run.H.Ads.RewardedVideo.Ready = true;
            run.H.Tap("SureAdDuJie");
            run.Do(() => run.H.Ads.RewardedVideo.PlayThrough(granted: true)); // the router calls GetADDuJieReword
            // The rescue sets the maximum level in memory only. That holds off tribulations for
            // the rest of this visit, while the stored 0 lets the next visit meet them.
            Assert.True(run.Cultivator.MaxLevel);
            Assert.Equal(0, run.H.Store.GetInt("IsMaxLevel"));
            Assert.False(run.Panel.ActiveSelf);
            Assert.False(run.Tribulation.InProgress);
            Assert.Contains("获得奖励", run.Toasts());
            Assert.Equal(2000, run.Cultivator.Merit);
            Assert.Equal(3, run.Cultivator.RealmIndex);

            run.Do(() => run.Cultivator.AddMerit(28000)); // 30000: no tribulation in this visit
            Assert.False(run.Tribulation.InProgress);
            run.H.Quit();
        }

        using var again = new MainSceneRun(storage: storage);
        Assert.False(again.Cultivator.MaxLevel);
        // The first visit ended at 30000 merit, so adding 100000 reaches the boundary at 130000.
        again.H.Random.Enqueue(Survives);
        again.Do(() => again.Cultivator.AddMerit(100000)); // past 130000
        Assert.True(again.Tribulation.InProgress);
    }

    /// <summary>
    /// The times are seconds after the trigger: 1.0 is before the reveal at 3.6 s, 5.0 lies between
    /// the reveal and the close at 6.6 s, and 4.0 comes after a failed reveal, which stays open.
    /// </summary>
    public static TheoryData<string, double> QuitMoments => new()
    {
        { "1 s into the video", 1.0 },
        { "during the 3 s after a success", 5.0 },
        { "with the choices shown", 4.0 },
    };

    [Theory]
    [MemberData(nameof(QuitMoments))]
    public void Quitting_during_a_tribulation_costs_a_fifth_of_the_merit(string moment, double after)
    {
        var storage = new DeviceStorage();
        using (var run = AtTheFirstBoundary(storage))
        {
            // The label picks the draw: only a text containing "choices" gets the failing one, so
            // rewording a row can change what it tests.
            StrikeInto(run, moment.Contains("choices") ? Fails : Survives);
            run.Run(after);
            Assert.True(run.Tribulation.InProgress, moment);
            run.H.Quit();
        }

        using var next = new MainSceneRun(storage: storage);
        // The fifth is lost even when the outcome was a success, as long as the panel was still
        // open: 2000 becomes 1600 and the realm goes back to 2.
        Assert.Equal(1600, next.H.Store.GetInt("WoodenFishScore"));
        Assert.Equal(2, next.H.Store.GetInt("GlobalRealmIndex"));
        Assert.Equal(1600, next.Cultivator.Merit);
        Assert.False(next.Tribulation.InProgress);
        Assert.False(next.Panel.ActiveSelf);
    }

    [Fact]
    public void Quitting_without_a_tribulation_costs_nothing()
    {
        var storage = new DeviceStorage();
        using (var run = AtTheFirstBoundary(storage))
        {
            StrikeInto(run, Survives);
            // At 6.6 s the tribulation has just closed, the earliest moment at which quitting
            // keeps all 2000.
            run.Run(6.6);
            run.H.Quit();
        }

        using var next = new MainSceneRun(storage: storage);
        Assert.Equal(2000, next.Cultivator.Merit);
    }

    /// <summary>
    /// The chance falls with the boundary: 0.9 at 2000, 0.8 at 30000, 0.7 at 130000 and 0.6 at
    /// 650000. 0.8999999f is the float just below 0.9f, so the first two rows pin the comparison as
    /// strictly less.
    /// </summary>
    [Theory]
    [InlineData(1999, 2, 0.9f, false)]
    [InlineData(1999, 2, 0.8999999f, true)]
    [InlineData(29999, 5, 0.8f, false)]
    [InlineData(29999, 5, 0.79f, true)]
    [InlineData(129999, 8, 0.7f, false)]
    [InlineData(649999, 12, 0.6f, false)]
    [InlineData(649999, 12, 0.59999f, true)]
    public void A_draw_equal_to_the_chance_fails(int merit, int realm, float draw, bool survives)
    {
        using var run = AtTheFirstBoundary(merit: merit, realm: realm);
        StrikeInto(run, draw);
        Assert.Contains(survives ? "成功!" : "失败!", run.H.Lines(LogLevel.Diagnostic));
        run.Run(3.6);
        Assert.Equal(!survives, run.DuJie(4).ActiveSelf);
    }

    [Fact]
    public void The_last_tribulation_at_650000_failed_and_declined_comes_again()
    {
        using var run = AtTheFirstBoundary(merit: 649999, realm: 12);
        StrikeInto(run, Fails);
        Assert.Equal(13, run.Cultivator.RealmIndex);
        Assert.Equal(1, run.H.Store.GetInt("IsMaxLevel")); // the top realm was shown
        run.Run(3.6);
        // The failed reveal takes back the maximum level that reaching realm 13 had stored; if it
        // stayed, no further tribulation could start.
        Assert.Equal(0, run.H.Store.GetInt("IsMaxLevel"));

        run.H.Tap("AdDuJieCancel");
        Assert.Equal(520000, run.Cultivator.Merit);
        Assert.Equal(12, run.Cultivator.RealmIndex);
        Assert.False(run.Cultivator.MaxLevel);
        run.H.Random.Enqueue(Survives);
        // 520000 + 130000 is 650000 again, so the last boundary can be met repeatedly until it is
        // survived.
        run.Do(() => run.Cultivator.AddMerit(130000));
        Assert.True(run.Tribulation.InProgress);
    }

    /// <summary>
    /// 2004 / 5 is 400.8 and gives -400, while 4 / 5 gives 0. In the last row exact division would
    /// give 429496729; the expected 429496736 is the nearest float, so replacing the arithmetic
    /// with integer division would fail it.
    /// </summary>
    [Theory]
    [InlineData(2000, -400)]
    [InlineData(2001, -400)]
    [InlineData(2004, -400)]
    [InlineData(2005, -401)]
    [InlineData(650000, -130000)]
    [InlineData(4, 0)]
    [InlineData(0, 0)]
    [InlineData(int.MaxValue, -429496736)]
    public void The_penalty_is_a_fifth_truncated_toward_zero(int merit, int penalty)
    {
        var cultivator = new Cultivator(PreferenceStore.InMemory(), Log.Null);
        cultivator.AddMerit(merit);
        Assert.Equal(penalty, cultivator.Penalty());
    }

    [Fact]
    public void Strikes_already_past_their_test_finish_and_do_not_start_a_second_tribulation()
    {
        using var run = AtTheFirstBoundary();
        run.H.Random.Enqueue(Survives, 0.9f, 0.9f); // the tribulation, then the two drops
        run.TapFish();
        // The test for a running tribulation is made at the tap, not at the hit, so both strikes
        // still credit: 1999 + 2 = 2001.
        run.TapFish(); // a second strike in flight, past its test before the trigger
        run.Run(0.2);
        Assert.Equal(2001, run.Cultivator.Merit);
        // One verdict line means one draw was judged, although the second hit lands above the
        // boundary while the first tribulation is running.
        Assert.Equal(1, run.H.Lines(LogLevel.Diagnostic).Count(l => l is "成功!" or "失败!"));
    }
}
