/*
 * Checks that tweens reach their exact end values, call their completion callback once, and stop
 * without calling it when their target is destroyed. Make supplies a UI object with an Image under
 * a canvas, so one object can be moved, scaled and faded. Tweens are started inside t.Do and
 * advanced with t.Run.
 */
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Testing;

namespace WoodenFish.Engine.Tests;

public class TweenTests
{
    private static (TestWorld, SceneObject) Make()
    {
        var t = new TestWorld();
        SceneObject o = null!;
        t.World.Scenes.Register(0, "s", scene =>
        {
            var c = scene.CreateUI("Canvas");
            c.AddComponent<Canvas>();
            o = scene.CreateUI("thing", c);
            o.AddComponent<Image>();
        });
        t.World.Start(0);
        t.Frame();
        return (t, o);
    }

    [Fact]
    public void Move_scale_and_fade_end_exactly_on_their_targets_and_complete_once()
    {
        var (t, o) = Make();
        using var _ = t;
        var image = o.GetComponent<Image>()!;
        var done = new List<string>();
        var start = o.Position;
        t.Do(() =>
        {
            o.MoveBy(new Vector3(0, 60, 0), 1).OnComplete(() => done.Add("move"));
            o.ScaleTo(Vector3.Zero, 0.3f).OnComplete(() => done.Add("scale"));
            image.FadeTo(0.8f, 1).OnComplete(() => done.Add("fade"));
        });

        t.Run(0.5);
        var mid = o.Position.Y - start.Y;
        // The default easing gives 0.75 at half time, so the expected offset is about 45 of 60.
        // The range merely excludes linear motion, at 30, and a finished move.
        Assert.InRange(mid, 30.1f, 59.9f); // eased: past half way at half time
        Assert.Equal(new[] { "scale" }, done);
        t.Run(0.6);

        Assert.Equal(start.Y + 60, o.Position.Y, 4);
        Assert.Equal(Vector3.Zero, o.LocalScale);
        Assert.Equal(0.8f, image.Color.A, 5);
        // Scale lasts 0.3 s and comes first. Move and fade both last 1 s and complete in the order
        // they were started.
        Assert.Equal(new[] { "scale", "move", "fade" }, done);
    }

    [Fact]
    public void The_default_easing_is_ease_out_quadratic()
    {
        Assert.Equal(Ease.OutQuad, Easing.Default);
        // Ease-out quadratic is 1 - (1 - t)², so 0.5 gives 1 - 0.25 = 0.75.
        Assert.Equal(0.75f, Easing.Evaluate(Easing.Default, 0.5f), 5);
    }

    [Fact]
    public void Tweens_die_with_their_target_without_completing()
    {
        var (t, o) = Make();
        using var _ = t;
        var completed = false;
        t.Do(() => o.MoveBy(new Vector3(100, 0, 0), 1).OnComplete(() => completed = true));
        t.Run(0.2);
        t.World.Destroy(o);
        t.Run(1);
        Assert.False(completed);
        Assert.Equal(0, t.World.Tweens.Count);
    }
}
