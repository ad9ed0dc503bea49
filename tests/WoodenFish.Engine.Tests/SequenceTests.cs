/*
 * Checks when a coroutine resumes after each kind of wait, and what ends it early: a destroyed
 * owner, a destroyed linked object or an exception. Most tests take a started world and a Host
 * from Make, start a local iterator inside t.Do, then step frames and compare what the iterator
 * recorded. One test covers async continuations instead, which wait in the world's synchronization
 * context until a frame runs them. Time moves only through the Frame and Run calls, so the
 * expected frame counts are exact.
 */
using System.Collections;
using WoodenFish.Engine;
using WoodenFish.Testing;
using static WoodenFish.Testing.Threads;

namespace WoodenFish.Engine.Tests;

public class SequenceTests
{
    private sealed class Host : Behaviour
    {
    }

    private static (TestWorld World, Host Host) Make()
    {
        var t = new TestWorld();
        Host host = null!;
        // The callback assigns host while the scene is being built, so host is null until the
        // world has started.
        t.World.Scenes.Register(0, "s", scene => host = scene.Create("host").AddComponent<Host>());
        t.World.Start(0);
        t.Frame();
        return (t, host);
    }

    [Theory]
    [InlineData(1.0 / 60, 3, 6)]  // 0.05 takes exactly three 60 Hz frames, each time
    [InlineData(0.04, 2, 4)]      // 0.08 overshoots by 0.03; the second wait does not get it back
    [InlineData(0.03, 2, 4)]      // 0.06 and again 0.06
    public void The_next_wait_counts_from_the_frame_the_previous_one_ended(double frameLength, int first, int second)
    {
        var (t, host) = Make();
        using var _ = t;
        var marks = new List<long>();
        // Marks are stored as differences from this count, so the frame already run by Make does
        // not shift them.
        var start = t.World.Time.FrameCount;
        IEnumerator Body()
        {
            yield return Wait.Seconds(0.05f);
            marks.Add(t.World.Time.FrameCount - start);
            yield return Wait.Seconds(0.05f);
            marks.Add(t.World.Time.FrameCount - start);
        }

        t.Do(() => host.StartCoroutine(Body()));
        for (var i = 0; i < 10; i++)
        {
            t.Frame(frameLength);
        }

        // The 0.04 row is the one that tells the rules apart. The first wait ends on frame 2 at
        // 0.08; if the extra 0.03 were credited, the second would end on frame 3, at 0.12 in
        // total. Counting afresh needs two more frames, so 4. The 0.03 row gives 4 either way.
        Assert.Equal(new long[] { first, second }, marks);
    }

    [Fact]
    public void A_started_sequence_runs_to_its_first_wait_at_once()
    {
        var (t, host) = Make();
        using var _ = t;
        var steps = new List<string>();
        IEnumerator Body()
        {
            steps.Add("before");
            yield return null;
            steps.Add("after");
        }

        t.Do(() => host.StartCoroutine(Body()));
        Assert.Equal(new[] { "before" }, steps);
        t.Frame();
        Assert.Equal(new[] { "before", "after" }, steps);
    }

    [Fact]
    public void End_of_frame_waits_resume_in_the_same_frame_and_a_new_one_waits_for_the_next()
    {
        var (t, host) = Make();
        using var _ = t;
        var frames = new List<long>();
        IEnumerator Body()
        {
            yield return null; // into a frame's sequence phase
            yield return Wait.EndOfFrame;
            frames.Add(t.World.Time.FrameCount);
            yield return Wait.EndOfFrame;
            frames.Add(t.World.Time.FrameCount);
        }

        t.Do(() => host.StartCoroutine(Body()));
        // The null yield carries the body into the next frame, and its end-of-frame wait resumes
        // within that frame, hence plus one. The second such wait is made while that frame is
        // ending, so it is served one frame later.
        var first = t.World.Time.FrameCount + 1;
        t.Frame();
        t.Frame();
        Assert.Equal(new[] { first, first + 1 }, frames);
    }

    [Fact]
    public void Destroying_the_owner_mid_wait_ends_the_sequence_quietly_and_runs_its_finally()
    {
        var (t, host) = Make();
        using var _ = t;
        var steps = new List<string>();
        IEnumerator Body()
        {
            try
            {
                steps.Add("waiting");
                yield return Wait.Seconds(1);
                steps.Add("resumed");
            }
            finally
            {
                steps.Add("released");
            }
        }

        Routine r = null!;
        t.Do(() => r = host.StartCoroutine(Body()));
        // Stops half way through the one-second wait. The further second run after the destroy
        // passes the point where a surviving sequence would have added "resumed".
        t.Run(0.5);
        t.World.Destroy(host.GameObject);
        t.Run(1);

        Assert.Equal(new[] { "waiting", "released" }, steps);
        Assert.False(r.IsRunning);
        Assert.False(r.Completed);
        t.AssertNoErrors();
    }

    [Fact]
    public void A_sequence_linked_to_another_object_ends_when_that_object_goes()
    {
        var (t, host) = Make();
        using var _ = t;
        var touched = 0;
        SceneObject other = null!;
        IEnumerator Body()
        {
            yield return Wait.Seconds(0.5f);
            touched++;
            yield return Wait.Seconds(0.5f);
            touched++;
        }

        t.Do(() =>
        {
            other = t.World.CreateObject("linked");
            // The host stays alive for the whole test, so the link is what has to end the
            // sequence.
            host.StartCoroutine(Body()).LinkTo(other);
        });
        // Past the first 0.5 s wait but short of the second, so touched is 1 here. The following
        // second would make it 2 if the link had no effect.
        t.Run(0.6);
        t.World.Destroy(other);
        t.Run(1);
        Assert.Equal(1, touched);
    }

    [Fact]
    public void A_task_wait_resumes_on_the_frame_after_the_task_completes()
    {
        var (t, host) = Make();
        using var _ = t;
        var tcs = new TaskCompletionSource();
        var done = false;
        IEnumerator Body()
        {
            yield return Wait.For(tcs.Task);
            done = true;
        }

        t.Do(() => host.StartCoroutine(Body()));
        t.Run(0.1);
        Assert.False(done);
        // Completed between frames, so the one frame that follows has to notice it and resume the
        // body.
        tcs.SetResult();
        t.Frame();
        Assert.True(done);
    }

    [Fact]
    public void Async_continuations_resume_only_when_the_frame_pumps_them()
    {
        var (t, host) = Make();
        using var _ = t;
        var tcs = new TaskCompletionSource<int>();
        var got = 0;
        var thread = -1;
        async void Await()
        {
            got = await tcs.Task;
            thread = Environment.CurrentManagedThreadId;
        }

        // Run through t.Do so that the await captures the world's context. The pending count of 1
        // below shows that the continuation was posted there.
        t.Do(Await);
        OnOtherThread(() => tcs.SetResult(7));
        // Gives a continuation that wrongly ran on another thread time to set got before it is
        // checked.
        Thread.Sleep(20);
        Assert.Equal(0, got);
        Assert.Equal(1, t.World.SyncContext.Pending);

        t.Frame();
        Assert.Equal(7, got);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void A_sequence_that_throws_is_reported_and_ended_without_stopping_others()
    {
        var (t, host) = Make();
        using var _ = t;
        // The exception is provoked on purpose and inspected below, so it must not fail the test
        // by itself.
        t.FailOnErrors = false;
        var ran = false;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        IEnumerator Good()
        {
            yield return null;
            // Bad throws on the first frame, while Good needs a second one. Its flag therefore
            // proves that stepping went on after the failure.
            yield return null;
            ran = true;
        }

        t.Do(() =>
        {
            host.StartCoroutine(Bad());
            host.StartCoroutine(Good());
        });
        t.Frame();
        t.Frame();
        Assert.True(ran);
        Assert.Single(t.Errors);
        Assert.Contains(t.LogSink.Messages(LogLevel.Error), m => m.Contains("boom"));
    }
}
