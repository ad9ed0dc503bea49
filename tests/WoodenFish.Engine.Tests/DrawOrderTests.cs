using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Testing;

namespace WoodenFish.Engine.Tests;

/// <summary>The one drawing order: what the host draws and what hit tests walk back to front.</summary>
public class DrawOrderTests
{
    private static SceneObject Box(Scene scene, string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = scene.CreateUI(name, parent);
        o.Rect!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, y), new Vector2(w, h));
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>The order worked out from scratch: root canvases by sort order (ties: enabled first), depth first.</summary>
    private static List<SceneObject> FreshWalk(World world) =>
        world.Canvases.Where(c => c.GameObject.Parent is null)
            .OrderBy(c => c.SortOrder)
            .SelectMany(c => c.GameObject.SelfAndDescendants())
            .ToList();

    private static List<SceneObject> Listed(World world)
    {
        var list = new List<SceneObject>();
        foreach (var node in world.DrawOrder.Nodes)
        {
            list.Add(node.Object);
        }

        return list;
    }

    [Theory]
    [InlineData(true)]  // a rect mask on the viewport
    [InlineData(false)] // the scroll list's viewport clips without a mask of its own
    public void A_press_where_a_scroll_lists_content_is_clipped_away_does_not_hit_it(bool mask)
    {
        using var t = new TestWorld();
        Button behind = null!, shown = null!, clippedAway = null!;
        t.World.Scenes.Register(0, "s", scene =>
        {
            var c = scene.CreateUI("Canvas");
            c.AddComponent<Canvas>();
            behind = Box(scene, "behind", c, 0, 0, 1080, 1920).AddComponent<Button>();
            var list = Box(scene, "list", c, 0, 0, 600, 400); // y 760..1160
            list.GetComponent<Image>()!.RaycastTarget = false;
            var view = scene.CreateUI("viewport", list);
            view.Rect!.Stretch();
            if (mask)
            {
                view.AddComponent<RectMask>();
            }

            var content = scene.CreateUI("content", view);
            content.Rect!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1000)); // y 160..1160
            shown = Box(scene, "shown", content, 0, 400, 400, 150).AddComponent<Button>();       // centre y 1060
            clippedAway = Box(scene, "clipped", content, 0, 0, 400, 150).AddComponent<Button>(); // centre y 660, below the view
            var scroll = list.AddComponent<ScrollRect>();
            scroll.Content = content;
            scroll.Viewport = view;
        });
        t.World.Start(0);

        Assert.True(DrawOrder.Clips(t.Find("viewport")));
        t.Tap(clippedAway.GameObject);
        Assert.Equal(0, clippedAway.ClickCount);
        Assert.Equal(1, behind.ClickCount);
        t.Tap(shown.GameObject);
        Assert.Equal(1, shown.ClickCount);
        Assert.Equal(1, behind.ClickCount);
    }

    [Fact]
    public void The_order_is_worked_out_again_only_after_a_change_and_always_matches_a_fresh_walk()
    {
        using var t = new TestWorld();
        SceneObject a = null!, b = null!, panel = null!, first = null!, second = null!;
        SpriteRenderer low = null!, high = null!;
        t.World.Scenes.Register(0, "s", scene =>
        {
            a = scene.CreateUI("A");
            a.AddComponent<Canvas>();
            b = scene.CreateUI("B");
            b.AddComponent<Canvas>(); // same sort order as A, enabled after it: in front
            var back = scene.CreateUI("Back");
            back.AddComponent<Canvas>().SortOrder = -1;
            panel = Box(scene, "panel", a, 0, 0, 500, 500);
            first = Box(scene, "first", panel, 0, 0, 100, 100);
            second = Box(scene, "second", panel, 0, 0, 100, 100);
            Box(scene, "onB", b, 300, 300, 100, 100);
            low = scene.Create("low").AddComponent<SpriteRenderer>();
            high = scene.Create("high").AddComponent<SpriteRenderer>();
            high.SortingOrder = 5;
        });
        t.World.Start(0);
        var order = t.World.DrawOrder;
        Assert.Equal(FreshWalk(t.World), Listed(t.World));
        Assert.Equal(new[] { "Back", "A", "B" }, order.Canvases.ToArray().Select(c => c.Canvas.GameObject.Name));
        Assert.Equal(new Behaviour[] { low, high }, order.WorldDrawables.ToArray());

        var centre = new Vector2(540, 960);
        var settled = (order.CanvasRebuilds, order.WorldRebuilds);
        for (var i = 0; i < 5; i++)
        {
            t.Frame();
            t.World.EventSystem.Raycast(centre);
            _ = order.WorldDrawables;
        }

        panel.SetActive(false); // hiding skips the branch as it is walked; nothing to sort again
        Assert.Null(t.World.EventSystem.Raycast(centre));
        panel.SetActive(true);
        Assert.Same(second, t.World.EventSystem.Raycast(centre)); // the last drawn is the first hit
        Assert.Equal(settled, (order.CanvasRebuilds, order.WorldRebuilds));

        // What changed, and which part of the order is worked out again: the canvases', the world's, or both.
        var changes = new (string Name, Action Change, int Canvases, int World)[]
        {
            ("sibling index", () => second.SetSiblingIndex(0), 1, 0),
            ("canvas sort order", () => a.GetComponent<Canvas>()!.SortOrder = 3, 1, 0),
            ("parent", () => first.SetParent(b), 1, 0),
            ("made", () => t.World.CreateUIObject("made", panel), 1, 0),
            ("copied", () => t.World.Instantiate(panel, b), 1, 0),
            ("destroyed", () => t.World.Destroy(second), 1, 0),
            ("canvas disabled", () => b.GetComponent<Canvas>()!.Enabled = false, 1, 0),
            ("canvas enabled", () => b.GetComponent<Canvas>()!.Enabled = true, 1, 0),
            ("sorting order", () => low.SortingOrder = 9, 0, 1),
            ("world object made", () => t.World.CreateObject("stone").AddComponent<SpriteRenderer>(), 0, 1),
            ("moved from the world to a canvas", () => t.Find("stone").SetParent(panel), 1, 1),
            ("destroyed in a canvas", () => t.World.Destroy(t.Find("stone")), 1, 0),
        };
        foreach (var (name, change, canvases, world) in changes)
        {
            var before = (order.CanvasRebuilds, order.WorldRebuilds);
            t.Do(change);
            Assert.Equal(FreshWalk(t.World), Listed(t.World));
            _ = order.WorldDrawables;
            Assert.True((before.CanvasRebuilds + canvases, before.WorldRebuilds + world) == (order.CanvasRebuilds, order.WorldRebuilds),
                $"{name}: canvases worked out {order.CanvasRebuilds - before.CanvasRebuilds} times, the world {order.WorldRebuilds - before.WorldRebuilds}");
        }

        Assert.Equal(new Behaviour[] { high, low }, order.WorldDrawables.ToArray());
        Assert.Equal(new[] { "Back", "B", "A" }, order.Canvases.ToArray().Select(c => c.Canvas.GameObject.Name)); // A went to 3
        Assert.Same(panel, t.World.EventSystem.Raycast(centre)); // A is in front now: its panel covers what moved to B
    }

    [Fact]
    public void An_order_worked_out_from_the_last_one_equals_one_worked_out_from_scratch_node_for_node()
    {
        using var t = new TestWorld();
        SceneObject main = null!, toast = null!, panel = null!, list = null!, deep = null!, flyer = null!;
        t.World.Scenes.Register(0, "s", scene =>
        {
            main = scene.CreateUI("main");
            main.AddComponent<Canvas>();
            toast = scene.CreateUI("toast");
            toast.AddComponent<Canvas>().SortOrder = 5;
            panel = Box(scene, "panel", main, 0, 0, 500, 500);
            list = Box(scene, "list", panel, 0, 0, 400, 400);
            for (var i = 0; i < 4; i++)
            {
                Box(scene, $"row{i}", list, 0, i * 50, 300, 40);
            }

            deep = Box(scene, "deep", Box(scene, "holder", main, 0, 0, 10, 10), 0, 0, 5, 5);
            Box(scene, "bar", main, 0, 0, 1080, 100);
            flyer = Box(scene, "flyer", main, 0, 0, 50, 50);
            Box(scene, "note", toast, 0, 0, 200, 50);
        });
        t.World.Start(0);
        var order = t.World.DrawOrder;

        List<DrawOrder.Node> Now() => order.Nodes.ToArray().ToList();
        List<DrawOrder.Node> FromScratch()
        {
            order.MarkDirty();
            return Now();
        }

        var changes = new (string Name, Action Change)[]
        {
            ("a child made deep inside", () => Box(t.World.Scenes.ActiveScene!, "leaf", deep, 0, 0, 1, 1)),
            ("a stone made under the main canvas", () => t.World.Instantiate(flyer, main)),
            ("rows reordered", () => list.GetChild(3).SetSiblingIndex(0)),
            ("a row destroyed", () => t.World.Destroy(list.GetChild(1))),
            ("a graphic added to a bare object", () => t.World.CreateUIObject("bare", panel).AddComponent<Text>()),
            ("a branch moved to the other canvas", () => list.SetParent(toast)),
            ("a branch moved back under a later sibling", () => list.SetParent(deep)),
            ("a toast made and an old one destroyed", () =>
            {
                t.World.Instantiate(toast.GetChild(0), toast);
                t.World.Destroy(toast.GetChild(0));
            }),
            ("hidden (no change to the order)", () => panel.SetActive(false)),
            ("the panel copied", () => t.World.Instantiate(panel, main)),
        };
        foreach (var (name, change) in changes)
        {
            _ = order.Nodes; // worked out before the change: the next one starts from it
            t.Do(change);
            var reused = Now();
            Assert.True(FromScratch().SequenceEqual(reused), name);
            Assert.Equal(FreshWalk(t.World), Listed(t.World));
        }
    }
}
