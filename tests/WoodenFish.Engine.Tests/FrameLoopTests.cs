using System.Collections;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Testing;
using static WoodenFish.Testing.Threads;

namespace WoodenFish.Engine.Tests;

public class FrameLoopTests
{
    /// <summary>Logs one word per phase it takes part in, so one frame shows the order of all of them.</summary>
    private sealed class PhaseProbe : Behaviour
    {
        public readonly List<string> Steps = new();
        public TaskCompletionSource? Pending;
        public SceneObject? Victim;
        public bool Armed;

        protected internal override void Update()
        {
            if (!Armed)
            {
                return;
            }

            Steps.Add("update");
            StartCoroutine(EndOfFrame());
            Destroy(Victim!);
            Armed = false;
        }

        public IEnumerator NextFrame()
        {
            yield return null;
            Steps.Add("sequence");
        }

        public async void AwaitPending()
        {
            await Pending!.Task;
            Steps.Add("async");
        }

        private IEnumerator EndOfFrame()
        {
            yield return Wait.EndOfFrame;
            Steps.Add("end-of-frame");
        }
    }

    private sealed class Recorder : Behaviour
    {
        public List<string>? Steps;

        protected internal override void Start() => Steps!.Add("start");

        protected internal override void OnDestroy() => Steps!.Add("destroy");
    }

    [Fact]
    public void One_frame_runs_input_starts_updates_sequences_tweens_continuations_end_of_frame_then_destroys()
    {
        using var t = new TestWorld();
        PhaseProbe probe = null!;
        SceneObject button = null!;
        t.World.Scenes.Register(0, "order", scene =>
        {
            probe = scene.Create("probe").AddComponent<PhaseProbe>();
            var canvas = scene.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            button = scene.CreateUI("button", canvas);
            button.AddComponent<Image>();
            button.AddComponent<Button>();
        });
        t.World.Start(0);
        t.Frame();

        // Arm every phase during one frame, so all of them fire in the next.
        t.Do(() =>
        {
            button.GetComponent<Button>()!.OnClickEvent.AddListener(() => probe.Steps.Add("input"));
            var victim = t.World.CreateObject("victim");
            victim.AddComponent<Recorder>().Steps = probe.Steps;
            probe.Victim = victim;
            probe.StartCoroutine(probe.NextFrame());
            probe.GameObject.Timer(0.001f, () => probe.Steps.Add("tween"));
            probe.Pending = new TaskCompletionSource();
            probe.AwaitPending();
        });
        OnOtherThread(() => probe.Pending!.SetResult());
        probe.Armed = true;
        t.World.Input.EnqueuePointer(PointerEventKind.Down, button.Rect!.WorldBounds.Center);
        t.World.Input.EnqueuePointer(PointerEventKind.Up, button.Rect!.WorldBounds.Center);

        t.Frame();

        Assert.Equal(
            new[] { "input", "start", "update", "sequence", "tween", "async", "end-of-frame", "destroy" },
            probe.Steps);
    }

    [Fact]
    public void Frame_delta_is_clamped_to_a_third_of_a_second_and_scaled()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register(0, "empty", _ => { });
        t.World.Start(0);
        t.Frame(5.0);
        Assert.Equal(1f / 3f, t.World.Time.UnscaledDeltaTime, 5);

        t.World.Time.TimeScale = 4;
        t.Frame(0.01);
        Assert.Equal(0.04f, t.World.Time.DeltaTime, 5);
        Assert.Equal(0.01f, t.World.Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Objects_made_inactive_wake_when_first_shown_start_once_and_skip_updates_while_hidden()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        SceneObject hidden = null!;
        t.World.Scenes.Register(0, "s", scene =>
        {
            hidden = scene.Create("hidden");
            hidden.SetActive(false);
            hidden.AddComponent<Probe>().Journal = journal;
        });
        t.World.Start(0);
        t.Frame();
        Assert.Empty(journal);

        hidden.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, journal);
        t.Frame();
        hidden.SetActive(false);
        t.Frame();
        hidden.SetActive(true);
        t.Frame();

        Assert.Equal(
            new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update@2", "p.OnDisable", "p.OnEnable", "p.Update@4" },
            journal);
    }

    [Fact]
    public void Quit_gives_quit_hooks_then_destroys_everything()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        var quitting = 0;
        t.World.Scenes.Register(0, "s", scene => scene.Create("a").AddComponent<Probe>().Journal = journal);
        t.World.Start(0);
        t.World.Application.Quitting += () => quitting++;
        t.Frame();
        journal.Clear();

        t.World.Quit();
        t.World.Quit();

        Assert.Equal(1, quitting);
        Assert.Equal(new[] { "p.Quit", "p.OnDisable", "p.OnDestroy" }, journal);
        t.Dispose();
    }

    [Fact]
    public void Twenty_quick_clicks_queued_at_once_become_twenty_presses_on_twenty_frames()
    {
        using var t = new TestWorld();
        Button button = null!;
        t.World.Scenes.Register(0, "s", scene =>
        {
            var canvas = scene.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            var b = scene.CreateUI("b", canvas);
            b.AddComponent<Image>();
            button = b.AddComponent<Button>();
        });
        t.World.Start(0);
        var at = button.GameObject.Rect!.WorldBounds.Center;
        for (var i = 0; i < 20; i++)
        {
            t.World.Input.EnqueuePointer(PointerEventKind.Down, at);
            t.World.Input.EnqueuePointer(PointerEventKind.Up, at);
        }

        var framesWithPress = 0;
        for (var i = 0; i < 25; i++)
        {
            t.Frame();
            framesWithPress += t.World.Input.PointerDownThisFrame ? 1 : 0;
        }

        Assert.Equal(20, framesWithPress);
        Assert.Equal(20, t.World.Input.PressCount);
        Assert.Equal(20, button.ClickCount);
    }
}
