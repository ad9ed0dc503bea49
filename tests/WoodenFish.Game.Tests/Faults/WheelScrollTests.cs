/*
 * Sends wheel events to the shop list and measures how its content moves. OpenShop finds the
 * scrolled content and its viewport from an entry's parents, Wheel queues one event and runs one
 * frame, and Reach gives the furthest the content may travel. The content's anchored Y is the
 * scroll position: 0 at the top, Reach at the bottom.
 */
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Tests.Stones;

namespace WoodenFish.Game.Tests.Faults;

/// <summary>The mouse wheel and the touchpad scroll the lists, with a drag's inertia and bounds.</summary>
public class WheelScrollTests
{
    private const int Shop = 0;

    /// <summary>
    /// The caller owns S and must dispose it, which each test does through a discard-like using
    /// variable.
    /// </summary>
    private static (Stones.Stones S, SceneObject Content, SceneObject View) OpenShop()
    {
        var s = new Stones.Stones();
        s.Open(Shop);
        var content = s.Entry(1).GameObject.Parent!;
        return (s, content, content.Parent!);
    }

    private static void Wheel(Stones.Stones s, SceneObject view, float dy)
    {
        // The event carries a position, and that position decides which list scrolls, so it is
        // aimed at the middle of the view.
        var at = view.Rect!.WorldBounds.Center;
        s.H.Do(() => s.H.World.Input.EnqueueWheel(at, new Vector2(0, dy)));
        s.H.Frame();
    }

    /// <summary>How far the content can move: its height beyond the viewport's.</summary>
    private static float Reach(SceneObject content, SceneObject view) =>
        content.Rect!.WorldBounds.Height - view.Rect!.WorldBounds.Height;

    [Fact]
    public void A_wheel_notch_over_the_shop_moves_the_list_at_once_and_it_coasts_on_then_stops()
    {
        var (s, content, view) = OpenShop();
        using var _ = s;
        // With a reach of zero or less the list could not move, and the checks below would fail
        // for the wrong reason.
        Assert.True(Reach(content, view) > 0, "the four skins fit without scrolling: nothing to test");

        Wheel(s, view, 60);
        var first = content.Rect!.AnchoredPosition.Y;
        Assert.InRange(first, 60, 80); // the notch, and the first frame of coasting
        s.H.Run(0.2);
        var coasted = content.Rect.AnchoredPosition.Y;
        Assert.True(coasted > first, $"no inertia: {first} then {coasted}");
        s.H.Run(3);
        var stopped = content.Rect.AnchoredPosition.Y;
        s.H.Run(0.5);
        // Compared exactly: after three seconds the list must be at rest, not merely slow.
        Assert.Equal(stopped, content.Rect.AnchoredPosition.Y);
    }

    [Fact]
    public void Wheeling_past_either_end_stops_at_the_drag_s_bounds()
    {
        var (s, content, view) = OpenShop();
        using var _ = s;
        var reach = Reach(content, view);

        // Thirty notches of 160 ask for 4800 units, so the bound and not the wheel is meant to
        // decide where the list ends.
        for (var i = 0; i < 30; i++)
        {
            Wheel(s, view, 160);
        }

        s.H.Run(2);
        Assert.Equal(reach, content.Rect!.AnchoredPosition.Y, 1);
        Assert.True(view.Rect!.WorldBounds.Y <= content.Rect.WorldBounds.Y + 0.5f, "the list's end went past the bottom of the view");

        for (var i = 0; i < 30; i++)
        {
            Wheel(s, view, -160);
        }

        // Lets the remaining motion settle before the position is compared to one decimal.
        s.H.Run(2);
        Assert.Equal(0, content.Rect.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_wheel_over_nothing_scrollable_moves_no_list()
    {
        var (s, content, _) = OpenShop();
        using var __ = s;
        // The wheel is as strong as in the bounds test; only the point differs, near the screen's
        // corner and away from the list.
        s.H.Do(() => s.H.World.Input.EnqueueWheel(new Vector2(5, 5), new Vector2(0, 160)));
        s.H.Run(0.5);
        Assert.Equal(Vector2.Zero, content.Rect!.AnchoredPosition);
    }
}
