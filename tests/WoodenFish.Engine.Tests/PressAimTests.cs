using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Testing;

namespace WoodenFish.Engine.Tests;

/// <summary>A press acts on the screen it was made on: a press begun before a screen was shown goes nowhere on it.</summary>
public class PressAimTests
{
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>Counts presses that reach the world behind the interface (as the fish's striker reads them).</summary>
    private sealed class WorldPresses : Behaviour
    {
        public int Count;

        protected internal override void Update()
        {
            if (Input.PointerDownThisFrame && !Input.PointerDownOverUI)
            {
                Count++;
            }
        }
    }

    private static Button AddButton(Scene scene, SceneObject canvas, string name, Vector2 centre, Vector2 size)
    {
        var o = scene.CreateUI(name, canvas);
        o.Rect!.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), centre, size);
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    private static SceneObject Canvas(Scene scene, int order = 0)
    {
        var c = scene.CreateUI("Canvas");
        c.AddComponent<Canvas>().SortOrder = order;
        return c;
    }

    /// <summary>
    /// Scene 0's button at the centre loads scene 1, whose one button covers the whole screen;
    /// scene 1's build takes <paramref name="buildSeconds"/> of real time.
    /// </summary>
    private static (TestWorld T, Func<Button> Row) TwoScenes(double buildSeconds)
    {
        var t = new TestWorld();
        Button row = null!;
        t.World.Scenes.Register(0, "first", scene =>
        {
            var go = AddButton(scene, Canvas(scene), "Go", Centre, new Vector2(300, 120));
            go.OnClickEvent.AddListener(() => t.World.Scenes.LoadScene(1));
        });
        t.World.Scenes.Register(1, "second", scene =>
        {
            row = AddButton(scene, Canvas(scene), "Row", new Vector2(540, 960), new Vector2(1080, 1920));
            t.Clock.Advance(buildSeconds); // a slow build: the window shows it only afterwards
        });
        t.World.Start(0);
        t.Run(1);
        return (t, () => row);
    }

    [Theory]
    // second press: seconds after the first, units away from it, the new scene's build time -> reaches the new screen
    [InlineData(0.15, 0f, 0.0, false)] // a double-click: its second press was aimed at the old screen
    [InlineData(0.45, 30f, 0.0, false)] // a slow double-click, the mouse nudged
    [InlineData(0.30, 300f, 0.5, false)] // made while the new screen was still being built: aimed at the old one
    [InlineData(0.60, 0f, 0.0, true)] // a fresh press after a pause: aimed at what is shown
    [InlineData(0.20, 300f, 0.0, true)] // elsewhere on the shown screen: a press of its own
    [InlineData(0.90, 0f, 0.5, true)] // after the slow build was shown and a pause
    public void A_second_press_reaches_the_new_screen_only_when_it_was_aimed_at_it(double after, float away, double build, bool reaches)
    {
        var (t, row) = TwoScenes(build);
        using var _ = t;
        var start = t.Clock.Now;
        t.Tap(Centre);
        Assert.Equal(1, t.World.Scenes.ActiveScene!.BuildIndex);

        // the host hands over the second press with the moment it really arrived
        var at = Centre + new Vector2(away, 0);
        t.World.Input.EnqueuePointer(PointerEventKind.Down, at, start + after);
        t.World.Input.EnqueuePointer(PointerEventKind.Up, at, start + after + 0.05);
        t.Run(0.1);

        Assert.Equal(reaches ? 1 : 0, row().ClickCount);
        Assert.Equal(reaches ? 0 : 1, t.World.Input.IgnoredPressCount);
        Assert.False(row().IsPressed);
    }

    /// <summary>
    /// A scene with a striker reading world presses and a hidden sheet over the screen's lower
    /// <paramref name="sheetHeight"/> units, all of it one button; <paramref name="presses"/> taps
    /// at <paramref name="at"/>, <paramref name="apart"/> seconds apart, the sheet opening (and
    /// marked shown) before tap number <paramref name="opensAt"/>.
    /// </summary>
    private static (TestWorld T, WorldPresses World, Button Sheet) DrumWhileASheetOpens(float sheetHeight, Vector2 at, int presses, int opensAt, double apart)
    {
        var t = new TestWorld();
        WorldPresses world = null!;
        SceneObject sheet = null!;
        Button button = null!;
        t.World.Scenes.Register(0, "main", scene =>
        {
            world = scene.Create("Striker").AddComponent<WorldPresses>();
            sheet = scene.CreateUI("Sheet", Canvas(scene));
            sheet.Rect!.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1080, sheetHeight));
            button = AddButton(scene, sheet, "SheetButton", new Vector2(540, sheetHeight / 2), new Vector2(1080, sheetHeight));
            sheet.SetActive(false);
        });
        t.World.Start(0);
        t.Run(1);
        for (var i = 0; i < presses; i++)
        {
            if (i == opensAt)
            {
                t.Do(() =>
                {
                    sheet.SetActive(true);
                    sheet.MarkShown();
                });
            }

            t.Tap(at, apart);
        }

        return (t, world, button);
    }

    [Fact]
    public void Quick_presses_on_the_world_are_never_lost_while_other_parts_of_the_screen_come_and_go()
    {
        // forty presses 0.05 s apart on one spot above a sheet that opens halfway through
        var (t, world, sheet) = DrumWhileASheetOpens(600, new Vector2(540, 1400), 40, 20, 0.05);
        using var _ = t;

        Assert.Equal(40, world.Count);
        Assert.Equal(40, t.World.Input.PressCount);
        Assert.Equal(0, t.World.Input.IgnoredPressCount);
        Assert.Equal(0, sheet.ClickCount);
    }

    [Fact]
    public void A_burst_that_began_before_a_sheet_opened_goes_nowhere_on_it_until_the_player_pauses()
    {
        // striking fast when a sheet opens over the spot (a tribulation's question, say)
        var (t, world, sheet) = DrumWhileASheetOpens(1920, Centre, 10, 5, 0.1);
        using var _ = t;

        Assert.Equal(5, world.Count);
        Assert.Equal(5, t.World.Input.IgnoredPressCount);
        Assert.Equal(0, sheet.ClickCount);
        Assert.False(sheet.IsPressed);
        Assert.False(t.World.Input.PointerHeld);

        t.Run(0.6); // the player stops, reads, then presses
        t.Tap(Centre);
        Assert.Equal(1, sheet.ClickCount);
    }

    /// <summary>
    /// A sheet over the middle of the world whose one button closes it (hidden, the interface under
    /// it marked shown, as the game closes its sheets); a striker reads the world's presses.
    /// </summary>
    private static (TestWorld T, WorldPresses World, Button Close, SceneObject Sheet) SheetOverTheWorld()
    {
        var t = new TestWorld();
        WorldPresses world = null!;
        Button close = null!;
        SceneObject sheet = null!;
        t.World.Scenes.Register(0, "main", scene =>
        {
            world = scene.Create("Striker").AddComponent<WorldPresses>();
            var canvas = Canvas(scene);
            sheet = scene.CreateUI("Sheet", canvas);
            sheet.Rect!.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1080, 1920));
            close = AddButton(scene, sheet, "Close", Centre, new Vector2(300, 120));
            close.OnClickEvent.AddListener(() =>
            {
                sheet.SetActive(false);
                sheet.Root.MarkShown();
            });
        });
        t.World.Start(0);
        t.Run(1);
        return (t, world, close, sheet);
    }

    [Theory]
    // presses on the close: seconds between them, how far the later ones land -> presses that reach the world uncovered
    [InlineData(2, 0.15, 0f, 0)] // a double-click: its second press was aimed at the close
    [InlineData(3, 0.15, 0f, 1)] // a triple-click: one press held back, the next a press on the world
    [InlineData(2, 0.60, 0f, 1)] // a press after a pause: aimed at the world it sees
    [InlineData(2, 0.15, 200f, 1)] // a quick press elsewhere: a press of its own
    public void A_double_click_on_a_sheet_s_close_does_not_reach_the_world_it_uncovers(int presses, double apart, float away, int reaching)
    {
        var (t, world, close, sheet) = SheetOverTheWorld();
        using var _ = t;
        for (var i = 0; i < presses; i++)
        {
            t.Tap(Centre + new Vector2(i == 0 ? 0 : away, 0), apart);
        }

        Assert.False(sheet.ActiveSelf);
        Assert.Equal(1, close.ClickCount);
        Assert.Equal(reaching, world.Count);
        Assert.Equal(presses - 1 - reaching, t.World.Input.IgnoredPressCount);
    }

    [Fact]
    public void A_burst_on_the_world_keeps_striking_when_a_sheet_over_it_closes()
    {
        // drumming on the world, a sheet opened and closed over the spot from code (a timer, an answer)
        var (t, world, close, sheet) = SheetOverTheWorld();
        using var _ = t;
        t.Do(() => sheet.SetActive(false));
        for (var i = 0; i < 30; i++)
        {
            if (i == 10)
            {
                t.Do(() =>
                {
                    sheet.SetActive(true);
                    sheet.MarkShown();
                });
            }

            if (i == 15)
            {
                t.Do(() =>
                {
                    sheet.SetActive(false);
                    sheet.Root.MarkShown();
                });
            }

            t.Tap(Centre, 0.1);
        }

        Assert.Equal(25, world.Count); // all but the five the sheet took while it was up
        Assert.Equal(5, t.World.Input.IgnoredPressCount);
        Assert.Equal(0, close.ClickCount);
    }

    [Fact]
    public void A_kept_alive_overlay_that_stayed_up_through_a_scene_load_keeps_its_presses()
    {
        using var t = new TestWorld();
        Button overlayButton = null!;
        var loads = 0;
        t.World.Scenes.Register(0, "a", scene => loads++);
        t.World.Scenes.Register(1, "b", scene => loads++);
        t.World.Start(0);
        t.Do(() =>
        {
            // an overlay of a service: a kept-alive canvas above every scene
            var root = t.World.CreateUIObject("Overlay");
            root.AddComponent<Canvas>().SortOrder = 100;
            t.World.KeepAlive(root);
            var o = t.World.CreateUIObject("Next", root);
            o.Rect!.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Centre, new Vector2(400, 200));
            o.AddComponent<Image>();
            overlayButton = o.AddComponent<Button>();
            overlayButton.OnClickEvent.AddListener(() => t.World.Scenes.LoadScene(1 - t.World.Scenes.ActiveScene!.BuildIndex));
        });
        t.Run(1);

        // a double-click on a control of an overlay that stays: the scene changed under it, the overlay did not
        t.Tap(Centre, 0.15);
        t.Tap(Centre, 0.15);
        Assert.Equal(2, overlayButton.ClickCount);
        Assert.Equal(3, loads);
        Assert.Equal(0, t.World.Input.IgnoredPressCount);
    }
}
