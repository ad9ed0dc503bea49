/*
 * Checks the test harness itself: that each listed scene can be started and run on its own, and
 * that RestartAfterKill carries over saved values only.
 */
using WoodenFish.Game;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests;

public class GameHarnessTests
{
    [Fact]
    public void Every_scene_builds_and_runs_a_few_seconds_without_an_error()
    {
        foreach (var scene in new[] { WoodenFishGame.Splash, WoodenFishGame.Main, WoodenFishGame.Stock })
        {
            using var h = new GameHarness().StartAt(scene);
            h.Run(3);
            Assert.Equal(scene, h.Scene.BuildIndex);
        }
    }

    [Fact]
    public void A_restart_after_a_kill_keeps_saved_values_and_loses_unsaved_ones()
    {
        using var h = new GameHarness().StartAt(WoodenFishGame.Splash);
        h.Store.SetInt("saved", 1);
        h.Store.Save();
        // Written after Save, so the kill loses it; moved above Save it would survive the restart.
        h.Store.SetInt("unsaved", 2);

        using var after = h.RestartAfterKill(WoodenFishGame.Splash);
        Assert.Equal(1, after.Store.GetInt("saved"));
        Assert.False(after.Store.HasKey("unsaved"));
    }
}
