/*
 * Checks a strike on the fish from tap to rest, played out in a whole main scene whose clock moves
 * only as far as a test runs it. A test opens a MainSceneRun, sometimes with a skin stored first,
 * taps the fish or calls the stick, advances time and reads merit, sprites, sounds and floating
 * texts. Two moments matter: at 0.1 s merit, text and sound arrive, and at 0.2 s the stick is back
 * at rest and the stone draw has been taken. Draws that decide an outcome are queued before the
 * strike that uses them. The text's fade and life time are checked on copies of its template,
 * without a strike.
 */
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Toasts;
using WoodenFish.Testing;
using WoodenFish.UI;

namespace WoodenFish.Game.Tests.MainSceneTests;

public class StrikeTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_tap_on_the_fish_swings_sounds_and_adds_the_skin_merit_at_0_1s_and_rests_at_0_2s(int skin)
    {
        // The skin is stored before the scene opens, because the pictures checked next must be
        // right without any call to refresh them.
        using var run = new MainSceneRun(h => h.Store.SetInt("WFChoose", skin));
        Assert.Equal(ArtCatalog.Fish(skin), run.H.Get<SpriteRenderer>("WFChoose").Sprite!.Name);
        Assert.Equal(ArtCatalog.Stick(skin), run.H.Get<SpriteRenderer>("FishStick").Sprite!.Name);
        // Sounds are compared with this count, so anything played while the scene opened doesn't
        // matter.
        var plays = run.Sfx.PlayCount;

        run.TapFish();
        // Stopping at 0.09 s and then adding 0.01 s pins the hit to 0.1 s: a strike that credits
        // early fails here, and one that credits late fails after the next step.
        run.Run(0.09);
        Assert.Equal(0, run.Cultivator.Merit);
        Assert.Equal(0, run.Stick.GameObject.LocalRotation);
        Assert.Empty(run.FloatingTexts());

        run.Run(0.01); // 0.1 s after the tap
        Assert.Equal(skin, run.Cultivator.Merit);
        Assert.Equal(skin.ToString(), run.Hud.MeritText.Content);
        Assert.Equal(skin, run.H.Store.GetInt("WoodenFishScore"));
        Assert.Equal(10, run.Stick.GameObject.LocalRotation);
        Assert.Equal("功德 + " + skin, Assert.Single(run.FloatingTexts()).Label.Content);
        Assert.Equal(plays + 1, run.Sfx.PlayCount);
        Assert.Equal(SoundCatalog.Strike(skin), run.Sfx.Clip!.Name);

        run.Run(0.09);
        Assert.Equal(10, run.Stick.GameObject.LocalRotation);
        run.Run(0.01); // 0.2 s after the tap
        Assert.Equal(0, run.Stick.GameObject.LocalRotation);
        // The return swing adds nothing; the merit is still that of the one hit.
        Assert.Equal(skin, run.Cultivator.Merit);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-3)]
    [InlineData(99)]
    public void A_stored_skin_outside_the_four_keeps_the_default_pictures_merit_and_strike_sound(int stored)
    {
        // Skins run from 1 to 4, so 0 and 5 test the nearest values outside the range, and -3 and
        // 99 test values far from it.
        using var run = new MainSceneRun(h => h.Store.SetInt("WFChoose", stored));
        Assert.Equal(ArtCatalog.Fish(1), run.H.Get<SpriteRenderer>("WFChoose").Sprite!.Name);
        Assert.Equal(ArtCatalog.Stick(1), run.H.Get<SpriteRenderer>("FishStick").Sprite!.Name);
        Assert.Equal(1, run.Open.Strikes.MeritPerStrike);

        run.TapFish();
        run.Run(0.2);
        Assert.Equal(1, run.Cultivator.Merit);
        Assert.Equal("功德 + 1", Assert.Single(run.FloatingTexts()).Label.Content);
        Assert.Equal(SoundCatalog.Strike(1), run.Sfx.Clip!.Name);
        // A bad skin must fall back to strike sound 1 quietly, without a warning about an extended
        // sound.
        Assert.DoesNotContain(run.H.Lines(LogLevel.Warning), l => l.Contains("extended sound"));
    }

    [Fact]
    public void Speed_keeps_its_value_when_the_selection_leaves_the_range_and_follows_a_new_selection()
    {
        using var run = new MainSceneRun(h => h.Store.SetInt("WFChoose", 3));
        Assert.Equal(3, run.Open.Strikes.MeritPerStrike);

        run.H.Store.SetInt("WFChoose", 7);
        // 7 is no skin, so the refresh must leave the merit at the 3 set by the last valid
        // selection instead of falling back to 1.
        run.Do(run.Stick.ShowSelectedSkin);
        Assert.Equal(3, run.Open.Strikes.MeritPerStrike);

        run.H.Store.SetInt("WFChoose", 1);
        // Stick and fish are refreshed separately, so both calls are needed after the stored
        // selection changes.
        run.Do(() =>
        {
            run.Stick.ShowSelectedSkin();
            run.Open.Fish.ShowSelectedSkin();
        });
        run.TapFish();
        run.Run(0.2);
        Assert.Equal(1, run.Cultivator.Merit);
        Assert.Equal("功德 + 1", Assert.Single(run.FloatingTexts()).Label.Content);
        Assert.Equal(ArtCatalog.Fish(1), run.H.Get<SpriteRenderer>("WFChoose").Sprite!.Name);
    }

    /// <summary>
    /// 0.10000001f is the next float above 0.1f, so these two rows pin the limit exactly: equal
    /// still drops, one step more doesn't.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.05f, true)]
    [InlineData(0.1f, true)]
    [InlineData(0.10000001f, false)]
    [InlineData(0.5f, false)]
    [InlineData(1f, false)]
    public void The_draw_at_rest_drops_a_stone_exactly_when_it_is_at_most_one_tenth(float draw, bool drops)
    {
        using var run = new MainSceneRun();
        run.H.Random.Enqueue(draw);

        run.TapFish();
        run.Run(0.2);

        var canvas = run.H.Find("Canvas");
        var stones = canvas.Children.Where(c => c.GetComponent<FlyingStone>() is not null).ToList();
        Assert.Equal(drops ? 1 : 0, stones.Count);
        // An empty queue proves that the strike took the draw; without this check the rows that
        // expect no stone could pass on a strike that never drew.
        Assert.Equal(0, run.H.Random.Pending);
        if (drops)
        {
            // Placed where the strike point is on screen.
            var expected = MainSceneRun.Screen(run.Stick.Anchor.Position);
            var at = stones[0].Position;
            Assert.Equal(expected.X, at.X, 2);
            Assert.Equal(expected.Y, at.Y, 2);
        }
    }

    [Fact]
    public void About_one_strike_in_ten_drops_a_stone_and_each_stone_credits_one()
    {
        using var run = new MainSceneRun();
        // A tap comes about every 0.05 s while a strike takes 0.2 s, so several are in flight at
        // once. The 400 merit stays below 2000, where a tribulation would swallow strikes.
        for (var i = 0; i < 400; i++)
        {
            run.TapFish();
            run.Run(0.05);
        }

        run.Run(0.9); // every stone in flight arrives
        // The balance serves as the number of drops because a stone credits one on arrival, which
        // is why the stones must land first.
        var drops = run.Wallet.Balance;
        Assert.Equal(400, run.Cultivator.Merit);
        // At one in ten, 400 strikes give 40 drops on average with a standard deviation of 6 (the
        // root of 400 × 0.1 × 0.9), so the range leaves more than three deviations on either side.
        Assert.InRange(drops, 20, 70);
        Assert.DoesNotContain(run.H.Find("Canvas").Children, c => c.GetComponent<FlyingStone>() is not null);
    }

    [Fact]
    public void Strikes_during_a_tribulation_are_swallowed_without_sound_text_merit_or_swing()
    {
        using var run = new MainSceneRun();
        run.H.Random.Enqueue(0.5f, 0f); // the tribulation's draw, then what a strike's drop would draw
        run.Do(run.Tribulation.Begin);
        var plays = run.Sfx.PlayCount;

        run.TapFish();
        // Calling the stick directly skips the hit test, so the refusal must come from the strike
        // itself and not just from a panel covering the fish.
        run.Do(run.Stick.Strike); // an automatic strike
        run.Run(0.3);

        Assert.Equal(0, run.Cultivator.Merit);
        Assert.Empty(run.FloatingTexts());
        Assert.Equal(plays, run.Sfx.PlayCount);
        // The 0 is still queued. A strike that ran to its end would have taken it and, as it is
        // below 0.1, dropped a stone.
        Assert.Equal(1, run.H.Random.Pending);
    }

    [Fact]
    public void A_tap_that_misses_the_fish_or_lands_on_the_interface_does_not_strike()
    {
        using var run = new MainSceneRun();
        run.H.Tap(new Vector2(540, 1500)); // above the fish, on nothing
        run.H.Tap(run.H.Find("DoubleAdBtn"));
        run.Run(0.3);
        Assert.Equal(0, run.Cultivator.Merit);

        // An open panel lies over the fish: a press on it is meant for the panel.
        run.H.Find("UIPanul1").SetActive(true);
        run.TapFish();
        run.Run(0.3);
        Assert.Equal(0, run.Cultivator.Merit);

        // The same tap works once the panel is closed, which shows that the panel alone held back
        // the one before.
        run.H.Find("UIPanul1").SetActive(false);
        run.TapFish();
        run.Run(0.3);
        Assert.Equal(1, run.Cultivator.Merit);
    }

    [Fact]
    public void A_toast_floating_over_the_fish_does_not_catch_the_tap()
    {
        using var run = new MainSceneRun();
        var welcome = run.H.World.Roots.SelectMany(r => r.SelfAndDescendants())
            .Single(o => o.GetComponent<PromptToast>() is not null);
        var middle = new Vector2(0, 0); // the fish's upper half, under the welcome toast
        // Guards the test itself: if the toast didn't cover this point, the tap would prove
        // nothing.
        Assert.True(welcome.Rect!.ContainsWorldPoint(MainSceneRun.Screen(new Vector3(middle, 0))));

        run.H.TapWorld(middle);
        run.Run(0.2);
        Assert.Equal(1, run.Cultivator.Merit);
    }

    [Fact]
    public void Quick_taps_overlap_each_crediting_its_own_merit()
    {
        using var run = new MainSceneRun(h => h.Store.SetInt("WFChoose", 2));
        for (var i = 0; i < 5; i++)
        {
            run.TapFish(); // one frame each: five strikes in flight at once
        }

        run.Run(0.3);
        // Five strikes at skin 2 give 5 × 2 = 10; a tap that restarted or replaced the strike
        // before it would leave less.
        Assert.Equal(10, run.Cultivator.Merit);
    }

    /// <summary>
    /// Alpha loses 0.2 for each full 0.15 s. At 0.29 s one step has passed, giving 0.8; at 0.30 s
    /// two have, giving 0.6; at 0.75 s the fifth brings it to 0.
    /// </summary>
    public static TheoryData<double, float> FadeSteps => new()
    {
        { 0.00, 1.0f },
        { 0.14, 1.0f },
        { 0.15, 0.8f },
        { 0.29, 0.8f },
        { 0.30, 0.6f },
        { 0.45, 0.4f },
        { 0.60, 0.2f },
        { 0.74, 0.2f },
        { 0.75, 0.0f },
    };

    [Theory]
    [MemberData(nameof(FadeSteps))]
    public void A_floating_text_fades_in_five_steps_of_0_15s_and_rises_at_its_speed(double afterFirstFrame, float alpha)
    {
        using var run = new MainSceneRun();
        // A life time of 2 s outlasts the last row at 0.75 s, so the copy still exists when it is
        // read.
        var template = FloatingMerit.Template(lifeTime: 2f);
        var copy = run.H.Eval(() => run.H.World.Instantiate(template, new Vector3(0, 1, 0), 0));
        var text = copy.GetComponent<FloatingMerit>()!;
        var colour = text.Label.Color;
        // Fade and life time count from this frame, not from the moment the copy is made.
        run.H.Frame(); // its first frame

        run.Run(afterFirstFrame);
        Assert.Equal(alpha, text.Label.Alpha, 4);
        Assert.Equal(colour.R, text.Label.Color.R);
        Assert.Equal(colour.G, text.Label.Color.G);
        var speed = text.RiseSpeed;
        // The rise already includes the first frame's 0.01 s, so the 0.30 s row expects 0.31 s of
        // movement above the starting height of 1.
        Assert.Equal(1 + (speed * (afterFirstFrame + 0.01)), copy.Position.Y, 3);
    }

    /// <summary>
    /// Just before 0.5 s three steps have passed, leaving 0.4, so a short life cuts the fade off.
    /// Just before 1 s more than five would have passed, and alpha must hold at 0 and not go
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.4f)]
    [InlineData(1.0, 0.0f)]
    public void A_floating_text_is_destroyed_its_life_time_after_its_first_frame(double lifeTime, float alphaAtTheEnd)
    {
        using var run = new MainSceneRun();
        var template = FloatingMerit.Template(lifeTime: (float)lifeTime);
        var copy = run.H.Eval(() => run.H.World.Instantiate(template, Vector3.Zero, 0));
        var text = copy.GetComponent<FloatingMerit>()!.Label;
        run.H.Frame();

        run.Run(lifeTime - 0.01);
        Assert.False(copy.IsDestroyed);
        Assert.Equal(alphaAtTheEnd, text.Alpha, 4);
        run.Run(0.01);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void The_floating_text_of_a_strike_starts_below_the_strike_point_at_the_top_level()
    {
        using var run = new MainSceneRun();
        run.TapFish();
        // Read in the frame in which the text appears, before its rise can move it away from the
        // starting point.
        run.Run(0.1);
        var text = Assert.Single(run.FloatingTexts());
        Assert.Null(text.GameObject.Parent);
        var expected = run.Stick.Anchor.Position + new Vector3(0, -1.5f, 0);
        Assert.Equal(expected.X, text.GameObject.Position.X, 3);
        Assert.Equal(expected.Y, text.GameObject.Position.Y, 3);
        Assert.Equal(0, text.GameObject.Rotation);
    }
}
