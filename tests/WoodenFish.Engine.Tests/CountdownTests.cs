using System.Collections;
using WoodenFish.Engine;
using WoodenFish.Testing;

namespace WoodenFish.Engine.Tests;

/// <summary>
/// The timing table: frame lengths against durations. The countdown alone, and the three things
/// timed by it (a sequence's wait, a tween, a delayed destroy), must all finish on the first frame
/// at which the time has passed, not counting the frame they began in.
/// </summary>
public class CountdownTests
{
    private sealed class Host : Behaviour
    {
    }

    public static IEnumerable<object[]> FrameLengthsAndDurations()
    {
        double[] frames = { 0.01, 1.0 / 60, 1.0 / 30, 0.04, 0.05, 0.1, 0.25, 0.5 };
        double[] durations = { 0, 0.05, 0.1, 0.15, 0.3, 0.6, 1.0, 2.328, 3.6 };
        foreach (var f in frames)
        {
            foreach (var d in durations)
            {
                yield return new object[] { f, d };
            }
        }

        // durations that are not whole numbers of frames of these lengths
        yield return new object[] { 0.01, 0.61 };
        yield return new object[] { 0.01, 0.5 };
        yield return new object[] { 1.0 / 60, 0.75 };
        yield return new object[] { 0.1, 0.5 };
    }

    /// <summary>The frame (counted from the one it began in) at which the time has passed.</summary>
    private static long Expected(double frameLength, double duration)
    {
        // The world clamps frames to a third of a second.
        var dt = Math.Min(frameLength, GameTime.MaxFrameDelta);
        return Math.Max(1, (long)Math.Ceiling((duration / dt) - 1e-6));
    }

    [Theory]
    [MemberData(nameof(FrameLengthsAndDurations))]
    public void Countdown_waits_tweens_and_delayed_destroys_finish_on_the_first_frame_the_time_has_passed(double frameLength, double duration)
    {
        var expected = Expected(frameLength, duration);
        var dt = Math.Min(frameLength, GameTime.MaxFrameDelta);
        var countdown = new Countdown((float)duration, startFrame: 5);
        Assert.False(countdown.Tick(5, dt), "the frame it began in counted");
        var due = -1L;
        for (var frame = 6L; frame < 2000 && due < 0; frame++)
        {
            if (countdown.Tick(frame, dt))
            {
                due = frame - 5;
            }
        }

        Assert.Equal(expected, due);

        using var t = new TestWorld();
        Host host = null!;
        t.World.Scenes.Register(0, "s", scene => host = scene.Create("host").AddComponent<Host>());
        t.World.Start(0);
        t.Frame();
        var start = t.World.Time.FrameCount;
        long resumed = -1, completed = -1, destroyed = -1;
        SceneObject timed = null!;
        IEnumerator Body()
        {
            yield return Wait.Seconds((float)duration);
            resumed = t.World.Time.FrameCount - start;
        }

        t.Do(() =>
        {
            host.StartCoroutine(Body());
            host.GameObject.Timer((float)duration, () => completed = t.World.Time.FrameCount - start);
            timed = t.World.CreateObject("timed");
            t.World.Destroy(timed, (float)duration);
        });
        for (var i = 0; i < 2000 && (resumed < 0 || completed < 0 || destroyed < 0); i++)
        {
            if (timed.IsDestroyed && destroyed < 0)
            {
                destroyed = t.World.Time.FrameCount - start;
            }

            t.Frame(frameLength);
            if (timed.IsDestroyed && destroyed < 0)
            {
                destroyed = t.World.Time.FrameCount - start;
            }
        }

        Assert.Equal(expected, resumed);
        Assert.Equal(expected, completed);
        Assert.Equal(duration > 0 ? expected : 0, destroyed); // no delay: destroyed at once
    }

    [Fact]
    public void Overshoot_is_dropped_and_time_scale_counts()
    {
        var c = new Countdown(0.05, startFrame: 0);
        Assert.False(c.Tick(1, 0.04));
        Assert.True(c.Tick(2, 0.04)); // 0.08: due, 0.03 over
        Assert.Equal(1f, c.Progress);

        var next = new Countdown(0.05, startFrame: 2);
        Assert.False(next.Tick(3, 0.04)); // starts from zero, not from 0.03

        var paused = new Countdown(0.05, startFrame: 0);
        Assert.False(paused.Tick(1, 0)); // time scale 0: nothing counts
        Assert.Equal(0f, paused.Progress);
    }
}
