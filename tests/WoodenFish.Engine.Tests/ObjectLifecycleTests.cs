/*
 * Pins down when objects start, update, can be found and are destroyed, and how scene loads,
 * kept-alive objects, template copies and parent transforms behave. Small private behaviours act
 * as probes: a test sets their fields, runs frames and reads what they recorded. Much of it rests
 * on delayed effects: a destroyed object stays findable and the old scene stays in place until the
 * frame ends, and a ticker added during updates waits for a later frame. Adding or dropping a
 * Frame() call can therefore change what a test proves.
 */
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Testing;

namespace WoodenFish.Engine.Tests;

public class ObjectLifecycleTests
{
    private sealed class Seeker : Behaviour
    {
        public string Target = "";
        public readonly List<bool> Found = new();

        protected internal override void Update() => Found.Add(Find(Target) is not null);
    }

    private sealed class Destroyer : Behaviour
    {
        public SceneObject? Victim;

        protected internal override void Update()
        {
            if (Victim is not null)
            {
                Destroy(Victim);
                Victim = null;
            }
        }
    }

    /// <summary>
    /// Seen has to be set before the first update, which uses it unchecked; the users here set it
    /// straight after AddComponent.
    /// </summary>
    private class Ticker : Behaviour
    {
        public List<string>? Seen;

        protected internal override void Update() => Seen!.Add(GameObject.Name);
    }

    /// <summary>Updates through its base class alone.</summary>
    private sealed class InheritedTicker : Ticker
    {
    }

    /// <summary>No Update of its own.</summary>
    private sealed class Quiet : Behaviour
    {
    }

    private sealed class SpawningTicker : Ticker
    {
        public SceneObject? Where;

        /// <summary>
        /// Logs itself, then adds a ticker to Where in the middle of the update pass. The new
        /// ticker shares this log, and clearing Where keeps later frames from adding more.
        /// </summary>
        protected internal override void Update()
        {
            base.Update();
            if (Where is not null)
            {
                Where.AddComponent<Ticker>().Seen = Seen;
                Where = null;
            }
        }
    }

    [Fact]
    public void Updates_run_in_order_for_every_behaviour_with_an_update_of_its_own_or_inherited_and_skip_hidden_ones()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        SceneObject hidden = null!, later = null!;
        SpawningTicker spawner = null!;
        t.World.Scenes.Register(0, "s", scene =>
        {
            scene.Create("a").AddComponent<Ticker>().Seen = log;
            scene.Create("quiet").AddComponent<Quiet>();
            scene.Create("b").AddComponent<InheritedTicker>().Seen = log;
            var parent = scene.Create("parent");
            hidden = scene.Create("hidden", parent);
            hidden.AddComponent<Ticker>().Seen = log;
            spawner = scene.Create("c").AddComponent<SpawningTicker>();
            spawner.Seen = log;
            later = scene.Create("later");
        });
        t.World.Start(0);
        t.Frame();
        // Switches off the parent, not the object itself: the ticker must be skipped because of an
        // inactive ancestor.
        hidden.Parent!.SetActive(false);
        log.Clear();
        // This object is the last root, after c, so a pass that took in new tickers at once would
        // already log it in the coming frame.
        spawner.Where = later;

        t.Frame(); // the ticker added during this frame's updates waits for its start
        Assert.Equal(["a", "b", "c"], log);
        log.Clear();
        t.Frame();
        Assert.Equal(["a", "b", "c", "later"], log);

        hidden.Parent!.SetActive(true);
        log.Clear();
        t.Frame();
        // The object is back between b and c, so its place does not depend on when it was switched
        // on.
        Assert.Equal(["a", "b", "hidden", "c", "later"], log);

        t.World.Destroy(hidden);
        t.Frame();
        log.Clear();
        t.Frame();
        Assert.Equal(["a", "b", "c", "later"], log);
    }

    [Fact]
    public void An_object_destroyed_this_frame_is_still_found_until_the_frame_ends()
    {
        using var t = new TestWorld();
        Destroyer destroyer = null!;
        Seeker seeker = null!;
        SceneObject victim = null!;
        t.World.Scenes.Register(0, "s", scene =>
        {
            destroyer = scene.Create("destroyer").AddComponent<Destroyer>();
            seeker = scene.Create("seeker").AddComponent<Seeker>(); // updates after the destroyer
            seeker.Target = "victim";
            victim = scene.Create("victim");
        });
        t.World.Start(0);
        t.Frame();
        destroyer.Victim = victim;

        t.Frame();
        // The destroyer updates first, so the seeker searched after Destroy was called in this
        // same frame and still found the victim.
        Assert.True(seeker.Found[^1]);
        Assert.True(victim.IsDestroyed);

        t.Frame();
        Assert.False(seeker.Found[^1]);
        Assert.Null(t.World.Find("victim"));
    }

    [Fact]
    public void Every_find_searches_kept_alive_objects_first_then_the_scene_depth_first()
    {
        using var t = new TestWorld();
        SceneObject inScene = null!, deeper = null!;
        t.World.Scenes.Register(0, "s", scene =>
        {
            var a = scene.Create("a");
            deeper = scene.Create("x", a);
            deeper.Tag = "hit";
            inScene = scene.Create("x");
            inScene.Tag = "hit";
        });
        t.World.Start(0);
        Assert.Same(deeper, t.World.Find("x")); // depth first: a's child before the later root
        Assert.Same(deeper, t.World.FindWithTag("hit"));
        Assert.Same(inScene, t.World.Find(o => o.Name == "x" && o.Parent is null));

        SceneObject kept = null!;
        // The kept object is made last yet must win both searches, so its rank comes from being
        // kept alive and not from its age.
        t.Do(() =>
        {
            kept = t.World.CreateObject("x");
            kept.Tag = "hit";
            t.World.KeepAlive(kept);
        });
        Assert.Same(kept, t.World.Find("x"));
        Assert.Same(kept, t.World.FindWithTag("hit"));
        Assert.Null(t.World.Find(o => o.Name == "nothing"));
    }

    [Fact]
    public void An_object_made_and_destroyed_in_the_same_frame_never_starts()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.World.Scenes.Register(0, "s", _ => { });
        t.World.Start(0);
        t.Do(() =>
        {
            var o = t.World.CreateObject("brief");
            o.AddComponent<Probe>().Journal = journal;
            t.World.Destroy(o);
        });
        // Gives a delayed start a frame in which it would show up in the journal.
        t.Frame();
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, journal); // woken before the journal was attached; never started
    }

    [Fact]
    public void A_template_copy_keeps_child_order_and_points_its_references_at_the_copy()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register(0, "s", scene =>
        {
            var c = scene.CreateUI("Canvas");
            c.AddComponent<Canvas>();
        });
        t.World.Start(0);

        var template = new SceneObject("toast", ui: true);
        foreach (var n in new[] { "a", "b", "c" })
        {
            new SceneObject(n, ui: true).SetParent(template, false);
        }

        var label = template.GetChild(1).AddComponent<Text>();
        label.Content = "hello";
        // The template refers to its own parts in three ways: a component field, an array of
        // objects and a listener bound to the holder's method. The copy must have each redirected
        // to its own counterpart, or clicking the copy would count on the template.
        var holder = template.AddComponent<Holder>();
        holder.Label = label;
        holder.Parts = new[] { template.GetChild(0), template.GetChild(2) };
        var button = template.AddComponent<Button>();
        button.OnClickEvent.AddListener(holder.Clicked);

        SceneObject copy = null!;
        t.Do(() => copy = t.World.Instantiate(template, t.Find("Canvas")));

        Assert.Equal(new[] { "a", "b", "c" }, copy.Children.Select(c => c.Name));
        var copyHolder = copy.GetComponent<Holder>()!;
        Assert.Same(copy.GetChild(1).GetComponent<Text>(), copyHolder.Label);
        Assert.Equal(new[] { copy.GetChild(0), copy.GetChild(2) }, copyHolder.Parts);
        Assert.Equal("hello", copyHolder.Label!.Content);

        t.Do(() => copy.GetComponent<Button>()!.Click());
        Assert.Equal(1, copyHolder.Clicks);
        Assert.Equal(0, holder.Clicks);
        Assert.Null(template.World); // the template itself never goes live
    }

    private sealed class Holder : Behaviour
    {
        public Text? Label;
        public SceneObject[] Parts = Array.Empty<SceneObject>();
        public int Clicks;

        public void Clicked() => Clicks++;
    }

    private sealed class Keeper : Behaviour
    {
        /// <summary>
        /// Asks the current world's registry instead of keeping a static reference, and gives null
        /// when no world is current.
        /// </summary>
        public static Keeper? Instance => World.Current?.Singletons.Get<Keeper>();

        public int Starts;

        protected internal override void Awake()
        {
            // The first keeper to wake claims the slot and is kept alive. A later one fails the
            // claim, destroys its own object and must return here, or it would be marked as kept
            // alive too.
            if (!World.Singletons.TryClaim(this))
            {
                Destroy(GameObject);
                return;
            }

            DontDestroyOnLoad(GameObject);
        }

        protected internal override void Start() => Starts++;
    }

    [Fact]
    public void A_kept_alive_singleton_survives_reloads_and_its_second_copy_destroys_itself_unstarted()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register(0, "splash", scene => scene.Create("Keeper").AddComponent<Keeper>());
        t.World.Scenes.Register(1, "main", scene => scene.Create("other"));
        t.World.Start(0);
        t.Frame();
        var first = Keeper.Instance!;

        t.Do(() => t.World.Scenes.LoadScene(1));
        t.Frame();
        // Builds scene 0 again and with it a second Keeper, which loses the claim. The frames that
        // follow let its destruction finish before the kept-alive roots are counted.
        t.Do(() => t.World.Scenes.LoadScene(0));
        t.Frame();
        t.Frame();

        Assert.Same(first, Keeper.Instance);
        Assert.Equal(1, first.Starts);
        Assert.Single(t.World.KeptAliveRoots);
        Assert.Same(first.GameObject, t.World.Find("Keeper"));
    }

    [Fact]
    public void A_load_during_a_frame_happens_at_its_end_and_an_async_load_on_a_later_frame()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register(0, "a", scene => scene.Create("in-a"));
        t.World.Scenes.Register(1, "b", scene => scene.Create("in-b"));
        t.World.Start(0);

        // Though made outside the build callback, it goes away with scene 0. That also ends its
        // requests, as its Update asks for a load each time it runs.
        var loader = t.World.CreateObject("loader").AddComponent<Loader>();
        loader.Target = 1;
        t.Frame();
        Assert.Equal(1, t.World.Scenes.ActiveScene!.BuildIndex);
        Assert.True(loader.GameObject.IsDestroyed);
        Assert.True(loader.SawOldSceneAfterRequest);

        SceneLoadOperation op = null!;
        t.Do(() => op = t.World.Scenes.LoadSceneAsync(0));
        Assert.False(op.IsDone);
        t.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(0, t.World.Scenes.ActiveScene!.BuildIndex);
        Assert.NotNull(t.World.Find("in-a"));
        Assert.Null(t.World.Find("in-b"));
    }

    private sealed class Loader : Behaviour
    {
        public int Target;
        public bool SawOldSceneAfterRequest;

        protected internal override void Update()
        {
            World.Scenes.LoadScene(Target);
            // Runs right after the request in the same update: finding the old object shows that
            // LoadScene has not swapped the scene yet.
            SawOldSceneAfterRequest = Find("in-a") is not null;
        }
    }

    [Fact]
    public void World_position_follows_parents_through_position_rotation_and_scale()
    {
        // The child's local (1, 0) is scaled to (2, 0), turned 90 degrees to (0, 2) and shifted by
        // the parent to (10, 2).
        var parent = new SceneObject("parent") { LocalPosition = new Vector3(10, 0, 0), LocalRotation = 90, LocalScale = new Vector3(2, 2, 1) };
        var child = new SceneObject("child") { LocalPosition = new Vector3(1, 0, 0) };
        child.SetParent(parent, worldPositionStays: false);

        AssertNear(new Vector3(10, 2, 0), child.Position);
        Assert.Equal(90, child.Rotation, 3);

        // Setting the world position undoes the parent in reverse: (10, -4) less (10, 0) is (0,
        // -4), turned back (-4, 0), halved (-2, 0).
        child.Position = new Vector3(10, -4, 0);
        AssertNear(new Vector3(-2, 0, 0), child.LocalPosition);
    }

    /// <summary>
    /// Allows a small distance because a 90 degree turn in floats can leave tiny remainders where
    /// zero is expected.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4, $"expected {expected}, got {actual}");
    }
}
