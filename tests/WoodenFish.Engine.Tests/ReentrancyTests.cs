/*
 * Starts a second destroy, hide, copy or nested sequence while the engine is still working on the
 * first, then checks the outcome through lists that the hooks and iterators write to. The destroy
 * and hide tests share MakeChain, which links objects so that one call runs down the whole chain.
 * The copy test uses Maker, whose clone hook makes another copy, and the sequence test drives
 * iterators owned by a Host. Scene 0 has to be registered and started before a test touches its
 * objects.
 */
using System.Collections;
using WoodenFish.Engine;
using WoodenFish.Testing;

namespace WoodenFish.Engine.Tests;

/// <summary>
/// The engine reuses its working lists (destroy batches, subtrees, copy maps, a sequence's
/// nesting): hooks that destroy, hide or copy again while one is in use must not disturb it.
/// </summary>
public class ReentrancyTests
{
    private sealed class Chain : Behaviour
    {
        /// <summary>
        /// Both targets stay null until MakeChain has run the first frame. A null target makes the
        /// hook write its line and do nothing more, which is how the last link stops the cascade.
        /// </summary>
        public SceneObject? DestroyOnDestroy;
        public SceneObject? HideOnDisable;
        public List<string> Journal = new();

        protected internal override void OnDisable()
        {
            Journal.Add(Name + ".OnDisable");
            HideOnDisable?.SetActive(false);
        }

        protected internal override void OnDestroy()
        {
            Journal.Add(Name + ".OnDestroy");
            if (DestroyOnDestroy is { } next)
            {
                World.Destroy(next);
            }
        }
    }

    private static (TestWorld T, Chain[] Chain) MakeChain(int n)
    {
        var t = new TestWorld();
        var journal = new List<string>();
        var links = new Chain[n];
        t.World.Scenes.Register(0, "s", scene =>
        {
            for (var i = 0; i < n; i++)
            {
                var o = scene.Create("o" + i);
                // The child carries no behaviour. It lets a test see that destroying a link takes
                // its subtree too.
                scene.Create("child", o);
                links[i] = o.AddComponent<Chain>();
                // Replaces the list each link was created with, so chain[0].Journal holds the
                // lines of the whole chain in the order they were written.
                links[i].Journal = journal;
            }
        });
        t.World.Start(0);
        t.Frame();
        // Stops one short of the end: with n = 3, o0 points to o1 and o1 to o2, while o2 points to
        // nothing.
        for (var i = 0; i + 1 < n; i++)
        {
            links[i].DestroyOnDestroy = links[i + 1].GameObject;
            links[i].HideOnDisable = links[i + 1].GameObject;
        }

        return (t, links);
    }

    [Theory]
    [InlineData(false)] // between frames: each destroy is carried out at once, inside the previous one's hook
    [InlineData(true)]  // inside a frame: each waits for the next pass of the end-of-frame flush
    public void A_destroy_hook_that_destroys_the_next_object_takes_the_whole_chain_once_each(bool insideFrame)
    {
        var (t, chain) = MakeChain(4);
        using var _ = t;
        chain[3].DestroyOnDestroy = chain[0].GameObject; // back to the start: already going, ignored
        if (insideFrame)
        {
            t.World.Scenes.ActiveScene!.Create("trigger").AddComponent<DestroyNextFrame>().Target = chain[0].GameObject;
            t.Frame();
        }

        // When insideFrame is true the trigger has already destroyed o0, so this call is a repeat.
        // The exact list below requires that it adds no second OnDestroy line.
        t.World.Destroy(chain[0].GameObject);
        t.Frame();

        Assert.All(chain, c => Assert.True(c.GameObject.IsDestroyed));
        Assert.All(chain, c => Assert.True(c.GameObject.GetChild(0).IsDestroyed));
        // OnDisable writes to the same journal, so its lines are filtered out before order and
        // count are compared.
        var destroyed = chain[0].Journal.Where(l => l.EndsWith(".OnDestroy", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "o0.OnDestroy", "o1.OnDestroy", "o2.OnDestroy", "o3.OnDestroy" }, destroyed);
        // The trigger object is not part of the chain, so the check goes by the "o" prefix and
        // does not ask for an empty scene.
        Assert.DoesNotContain(t.World.Scenes.ActiveScene!.RootObjects, r => r.Name.StartsWith('o'));
    }

    private sealed class DestroyNextFrame : Behaviour
    {
        public SceneObject? Target;

        protected internal override void Update()
        {
            if (Target is { } target)
            {
                Destroy(target);
                // Cleared so that a later Update does not ask for the same destroy again.
                Target = null;
            }
        }
    }

    [Fact]
    public void A_disable_hook_that_hides_another_object_disables_it_and_the_first_hiding_completes()
    {
        var (t, chain) = MakeChain(3);
        using var _ = t;

        chain[0].GameObject.SetActive(false);

        // Each hook writes its line before it hides the next object, so the nested calls still
        // read from the outermost inwards.
        Assert.Equal(new[] { "o0.OnDisable", "o1.OnDisable", "o2.OnDisable" }, chain[0].Journal);
        Assert.All(chain, c => Assert.False(c.GameObject.ActiveInHierarchy));
        t.AssertNoErrors();
    }

    private sealed class Maker : Behaviour
    {
        public SceneObject? Inner;
        /// <summary>
        /// Points back at the behaviour's own object, so after a copy it shows whether a reference
        /// inside the tree was moved to the new tree.
        /// </summary>
        public SceneObject? Self;
        public SceneObject? Made;

        protected internal override void OnCloned()
        {
            // A copy made while the outer copy is still being wired up.
            if (Inner is not null)
            {
                // The Maker on the inner object has no Inner of its own, so its hook copies
                // nothing and the recursion ends after this one nested copy.
                Made = World.Current!.Instantiate(Inner);
            }
        }
    }

    [Fact]
    public void A_copy_made_from_inside_another_copys_hook_points_each_at_its_own_tree()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register(0, "s", _ => { });
        t.World.Start(0);

        var inner = new SceneObject("inner");
        var innerMaker = inner.AddComponent<Maker>();
        innerMaker.Self = inner;
        var outer = new SceneObject("outer");
        new SceneObject("part").SetParent(outer, false);
        var outerMaker = outer.AddComponent<Maker>();
        outerMaker.Self = outer;
        outerMaker.Inner = inner;

        SceneObject copy = null!;
        t.Do(() => copy = t.World.Instantiate(outer));

        var copyMaker = copy.GetComponent<Maker>()!;
        Assert.Same(copy, copyMaker.Self);
        Assert.Same(inner, copyMaker.Inner); // outside the copied tree: kept
        var made = copyMaker.Made!;
        Assert.NotSame(inner, made);
        // The nested copy must refer to itself, not to inner or to the outer copy. A mapping mixed
        // up between the two overlapping copies would show here.
        Assert.Same(made, made.GetComponent<Maker>()!.Self);
        Assert.Equal("part", copy.GetChild(0).Name);

        // Again, with the working memory of the copies above reused.
        SceneObject second = null!;
        t.Do(() => second = t.World.Instantiate(outer));
        Assert.Same(second, second.GetComponent<Maker>()!.Self);
        Assert.Same(second.GetComponent<Maker>()!.Made, second.GetComponent<Maker>()!.Made!.GetComponent<Maker>()!.Self);
    }

    /// <summary>
    /// Has no hooks; it exists because a sequence is started on a behaviour, which then owns it.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    [Fact]
    public void Nested_sequences_run_inline_resume_their_callers_and_unwind_innermost_first()
    {
        using var t = new TestWorld();
        Host host = null!;
        t.World.Scenes.Register(0, "s", scene => host = scene.Create("host").AddComponent<Host>());
        t.World.Start(0);
        t.Frame();
        var steps = new List<string>();

        IEnumerator Leaf(string name)
        {
            try
            {
                steps.Add(name + " waits");
                yield return Wait.Seconds(0.05f);
                steps.Add(name + " done");
            }
            finally
            {
                steps.Add(name + " released");
            }
        }

        IEnumerator Middle()
        {
            try
            {
                yield return Leaf("a");
                yield return Leaf("b");
                steps.Add("middle done");
            }
            finally
            {
                steps.Add("middle released");
            }
        }

        IEnumerator Outer()
        {
            try
            {
                yield return Middle();
                steps.Add("outer after middle");
                yield return Leaf("c"); // the owner goes while this one waits
            }
            finally
            {
                steps.Add("outer released");
            }
        }

        Routine r = null!;
        t.Do(() => r = host.StartCoroutine(Outer()));
        Assert.Equal(new[] { "a waits" }, steps); // ran to its first wait at once, through two levels
        // Leaves a and b wait 0.05 s each, so 0.1 s brings the sequence to the wait in c, which is
        // still open when the owner is destroyed.
        t.Run(0.1);
        t.World.Destroy(host.GameObject);
        t.Run(0.2);

        // After "c waits" nothing but finally blocks run, so there is no "c done". Leaf c is
        // released before Outer, and Middle does not appear again because it had already finished.
        Assert.Equal(new[]
        {
            "a waits", "a done", "a released", "b waits", "b done", "b released", "middle done", "middle released",
            "outer after middle", "c waits", "c released", "outer released",
        }, steps);
        Assert.False(r.IsRunning);
        // Ending through the owner leaves both flags false, so a sequence that is no longer
        // running has not necessarily completed.
        Assert.False(r.Completed);
        t.AssertNoErrors();
    }
}
