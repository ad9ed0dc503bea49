/*
 * Installs StressLoad in the running main scene and measures, over 400 frames, whether strikes,
 * taps, texts, stones and toasts reach the promised numbers. The load's own counts are compared on
 * each frame with the objects found in the scene, so its figures cannot drift from what is really
 * there.
 */
using WoodenFish.Game;
using WoodenFish.Game.Qa;
using WoodenFish.Game.Toasts;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Qa;

/// <summary>The benchmarks' stress load really is the load they report.</summary>
public class StressLoadTests
{
    [Fact]
    public void The_main_scene_under_stress_strikes_25_times_a_second_with_30_texts_and_10_stones_alive()
    {
        using var h = new GameHarness();
        h.Store.SetInt(SaveKeys.Merit.Name, 700_000); // past the last tribulation
        h.Store.SetInt(SaveKeys.RealmIndex.Name, 13);
        h.StartAt(WoodenFishGame.Main);
        StressLoad load = null!;
        h.Do(() => load = StressLoad.Install(h.World));
        // A warm-up before the baselines are taken, so that the build-up of texts, stones and
        // toasts does not count towards the minimums.
        h.Run(2);

        var cultivator = h.Main.Cultivator;
        var merit = cultivator.Merit;
        var taps = load.Taps;
        // Start at the largest int so that the first frame sets them; afterwards only a lower
        // count replaces them, and one bad frame is enough to fail.
        var fewestTexts = int.MaxValue;
        var fewestStones = int.MaxValue;
        var texts = h.World.Services.Get<StressLoad.LiveSet<FloatingMerit>>();
        var stones = h.World.Services.Get<StressLoad.LiveSet<FlyingStone>>();
        var canvas = h.Main.Striker.Canvas;
        // 400 frames make the 4 s used below, that is 0.01 s each.
        for (var i = 0; i < 400; i++)
        {
            h.Frame();
            fewestTexts = Math.Min(fewestTexts, load.TextsAlive);
            fewestStones = Math.Min(fewestStones, load.StonesAlive);

            // what the load counts by is what walking the scene finds
            Assert.Equal(
                h.World.Scenes.ActiveScene!.RootObjects.Where(o => o.GetComponent<FloatingMerit>() is not null).ToHashSet(),
                texts.Items.Select(t => t.GameObject).Where(o => o.Parent is null && o.IsLive).ToHashSet());
            // Texts are looked for among the scene's root objects, stones among the canvas's
            // children. Comparing sets catches both an object the load missed and one it still
            // holds after it has gone.
            Assert.Equal(
                canvas.Children.Where(o => o.GetComponent<FlyingStone>() is not null).ToHashSet(),
                stones.Items.Select(c => c.GameObject).Where(o => ReferenceEquals(o.Parent, canvas) && o.IsLive).ToHashSet());
            Assert.All(texts.Items.Concat<WoodenFish.Engine.Behaviour>(stones.Items), b => Assert.False(b.IsDestroyed)); // gone ones are let go
        }

        Assert.True(h.Main.AutoStrike.Running);
        // 25 strikes a second for 4 s at 1 merit each give 100, with 5 either way for strikes
        // falling on the edges. The taps alone are exact: 20 × 4 = 80.
        Assert.InRange(cultivator.Merit - merit, 95, 105); // 5 automatic + 20 tapped strikes a second, for 4 s
        Assert.Equal(80, load.Taps - taps);
        Assert.True(fewestTexts >= StressLoad.FloatingTexts, $"texts alive fell to {fewestTexts}");
        Assert.True(fewestStones >= StressLoad.FlyingStones, $"stones alive fell to {fewestStones}");
        // OfType drops the nulls left by children of the layer that carry no PromptToast.
        var toasts = h.Find(PromptToasts.LayerName).Children.Select(c => c.GetComponent<PromptToast>()).OfType<PromptToast>().ToList();
        Assert.InRange(toasts.Count(p => p.Message == StressLoad.ToastText), 3, 5); // one every 0.5 s, each up for 2 s
    }
}
