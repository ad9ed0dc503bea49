/*
 * Checks the life of a prompt toast, from PromptToasts.Show to its removal, in a running harness.
 * Toasts are raised inside Do and then aged by stepping time. References taken while they are
 * alive let the tests inspect them after the layer has dropped them.
 */
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Toasts;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Shell;

public class ToastTests
{
    [Fact]
    public void Two_toasts_in_one_frame_both_start_at_the_anchor_rise_120_units_fade_and_go_after_two_seconds()
    {
        using var h = new GameHarness().StartAt(WoodenFishGame.Splash);
        h.Do(() => h.Find("TapSdkManager").Position = new Vector3(400, -250, 0)); // the anchor, not the manager, places a toast
        h.Do(() =>
        {
            h.World.Services.Get<PromptToasts>().Show("灵石不足");
            h.World.Services.Get<PromptToasts>().Show("灵石不足");
        });

        var toasts = h.ToastObjects();
        // Equal texts must not be merged: two calls give two toasts.
        Assert.Equal(["灵石不足", "灵石不足"], h.Toasts());
        Assert.All(toasts, t => Assert.Same(h.Find(PromptToasts.LayerName), t.Parent));
        Assert.All(toasts, t => Assert.Equal(Vector2.Zero, t.Rect!.AnchoredPosition));

        h.Run(1.0);
        // Halfway through its two seconds a toast has risen 60 of 120 units. Picture and child
        // text fade separately, so both alphas are checked.
        Assert.All(toasts, t =>
        {
            Assert.Equal(60, t.Rect!.AnchoredPosition.Y, 3);
            Assert.Equal(0.8f, t.GetRequiredComponent<Image>().Alpha, 3);
            Assert.Equal(0.8f, t.GetChild(0).GetRequiredComponent<Text>().Alpha, 3);
        });

        // At 1.99 s the height is about 119.4, still alive; the single frame that follows must
        // carry it past two seconds.
        h.Run(0.99);
        Assert.All(toasts, t => Assert.False(t.IsDestroyed));
        Assert.All(toasts, t => Assert.InRange(t.Rect!.AnchoredPosition.Y, 119, 120));
        h.Frame();
        Assert.All(toasts, t => Assert.True(t.IsDestroyed));
        Assert.Empty(h.Toasts());
    }

    [Fact]
    public void A_toast_whose_canvas_goes_with_its_scene_ends_quietly()
    {
        using var h = new GameHarness().StartAt(WoodenFishGame.Splash);
        h.Do(() => h.World.Services.Get<PromptToasts>().Show("登录退出"));
        h.Run(0.5);
        h.Do(() => h.World.Scenes.LoadScene(WoodenFishGame.Main));
        // Two seconds outlast the 1.5 s the toast had left, so any step still pending for it would
        // run here.
        h.Run(2); // the harness fails on any exception the engine caught
        Assert.Empty(h.Toasts());
    }
}
