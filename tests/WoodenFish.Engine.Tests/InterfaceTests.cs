/*
 * Checks the interface layer through its visible results: layout, presses, controls, text entry
 * and colour markup, plus the camera mapping and collider point tests. All but the markup test
 * register a build callback as scene 0, let World.Start(0) run it, send input where the case needs
 * it, then read the components' state. The callback fills the locals used later, so they are null
 * until Start has returned. Positions are on a 1080 x 1920 screen with the origin at the bottom
 * left, so its centre is (540, 960).
 */
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Testing;

namespace WoodenFish.Engine.Tests;

public class InterfaceTests
{
    /// <summary>
    /// Anchors and pivot are all (0.5, 0.5), so (x, y) is the offset of the box's centre from its
    /// parent's centre. Directly under a canvas, x 100, y 0 and size 200 x 200 cover x 540 to 740
    /// and y 860 to 1060. The Image is the graphic that a press can hit.
    /// </summary>
    private static SceneObject Box(Scene scene, string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = scene.CreateUI(name, parent);
        o.Rect!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, y), new Vector2(w, h));
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// With equal anchors the size delta is the size itself. Row 4 stretches between opposite
    /// corners, so the delta is added to the parent's size: 1080 - 40 = 1040 by 1920 - 60 = 1860.
    /// Row 5 hangs from the top edge by its own top: 100 below 1920 is 1820, and 200 high brings
    /// its bottom to 1620.
    /// </summary>
    [Theory]
    // anchors min/max, pivot, anchored position, size delta -> world bounds on a 1080 x 1920 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 490f, 935f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 970f, 1850f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -60f, 20f, 30f, 1040f, 1860f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -100f, 0f, 200f, 0f, 1620f, 1080f, 200f)]
    public void Rect_layout_follows_anchors_pivot_and_size(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        using var t = new TestWorld();
        SceneObject o = null!;
        t.World.Scenes.Register(0, "s", scene =>
        {
            var c = scene.CreateUI("Canvas");
            c.AddComponent<Canvas>();
            o = scene.CreateUI("o", c);
            o.Rect!.Set(new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(pivotX, pivotY), new Vector2(posX, posY), new Vector2(sizeX, sizeY));
        });
        t.World.Start(0);
        Assert.Equal(new RectF(x, y, w, h), o.Rect!.WorldBounds);
    }

    [Fact]
    public void Camera_maps_world_and_screen_both_ways_with_the_view_centre_at_the_screen_centre()
    {
        using var t = new TestWorld();
        Camera cam = null!;
        t.World.Scenes.Register(0, "s", scene => cam = scene.Create("Main Camera").AddComponent<Camera>());
        t.World.Start(0);

        Assert.Equal(new Vector3(540, 960, 0), cam.WorldToScreenPoint(Vector3.Zero));
        Assert.Equal(100f, cam.PixelsPerUnit, 4);
        // At 100 pixels per unit, 1 unit right is 540 + 100 = 640 and 1.5 units down is 960 - 150
        // = 810; screen y grows upwards, as world y does.
        Assert.Equal(new Vector3(640, 810, 0), cam.WorldToScreenPoint(new Vector3(1, -1.5f, 0)));
        var back = cam.ScreenToWorldPoint(new Vector3(123, 456, 0));
        Assert.True(Vector3.Distance(new Vector3(123, 456, 0), cam.WorldToScreenPoint(back)) < 1e-3);
    }

    [Fact]
    public void The_topmost_graphic_takes_the_press_and_the_world_behind_knows_it_was_caught()
    {
        using var t = new TestWorld();
        Button under = null!, over = null!;
        SceneObject decoration = null!;
        t.World.Scenes.Register(0, "s", scene =>
        {
            var low = scene.CreateUI("Low");
            low.AddComponent<Canvas>();
            under = Box(scene, "under", low, 0, 0, 400, 400).AddComponent<Button>();
            var high = scene.CreateUI("High");
            // The higher sort order puts this canvas in front, which decides who gets a press
            // where the two buttons overlap.
            high.AddComponent<Canvas>().SortOrder = 10;
            over = Box(scene, "over", high, 100, 0, 200, 200).AddComponent<Button>();
            decoration = Box(scene, "decoration", high, -300, 600, 200, 200);
            // Without RaycastTarget the image lets presses through; the tap at (240, 1560), its
            // centre, must count as not over the interface.
            decoration.GetComponent<Image>()!.RaycastTarget = false;
        });
        t.World.Start(0);

        // x 640 lies in both buttons, x 440 only in the lower one, which covers 340 to 740. One
        // click each shows that the front button keeps its press from the one behind.
        t.Tap(new Vector2(640, 960));
        t.Tap(new Vector2(440, 960));
        Assert.Equal(1, over.ClickCount);
        Assert.Equal(1, under.ClickCount);
        Assert.True(t.World.Input.PointerDownOverUI);

        t.Tap(new Vector2(240, 1560));
        Assert.False(t.World.Input.PointerDownOverUI);
        t.Tap(new Vector2(20, 20));
        Assert.False(t.World.Input.PointerDownOverUI);
    }

    [Fact]
    public void A_press_released_off_the_button_does_not_click_and_hidden_or_shrunk_buttons_take_nothing()
    {
        using var t = new TestWorld();
        Button b = null!;
        SceneObject panel = null!;
        t.World.Scenes.Register(0, "s", scene =>
        {
            var c = scene.CreateUI("Canvas");
            c.AddComponent<Canvas>();
            panel = scene.CreateUI("panel", c);
            panel.Rect!.Stretch();
            b = Box(scene, "b", panel, 0, 0, 200, 100).AddComponent<Button>();
        });
        t.World.Start(0);

        // The whole gesture is queued and then handled in one frame. It starts on the button (x
        // 440 to 640, y 910 to 1010) and ends well outside it.
        t.World.Input.EnqueuePointer(PointerEventKind.Down, new Vector2(540, 960));
        t.World.Input.EnqueuePointer(PointerEventKind.Move, new Vector2(900, 100));
        t.World.Input.EnqueuePointer(PointerEventKind.Up, new Vector2(900, 100));
        t.Frame();
        Assert.Equal(0, b.ClickCount);

        panel.LocalScale = Vector3.Zero;
        t.Tap(new Vector2(540, 960));
        // The scale is restored first, so that only the inactive parent can stop the next tap.
        panel.LocalScale = Vector3.One;
        panel.SetActive(false);
        t.Tap(new Vector2(540, 960));
        Assert.Equal(0, b.ClickCount);
    }

    [Fact]
    public void Toggles_in_a_group_are_exclusive_and_an_on_toggle_stays_on_when_clicked()
    {
        using var t = new TestWorld();
        var toggles = new Toggle[3];
        t.World.Scenes.Register(0, "s", scene =>
        {
            var c = scene.CreateUI("Canvas");
            c.AddComponent<Canvas>();
            var group = c.AddComponent<ToggleGroup>();
            for (var i = 0; i < 3; i++)
            {
                var o = Box(scene, $"t{i}", c, (i - 1) * 300, 0, 200, 200);
                var check = Box(scene, "check", o, 0, 0, 50, 50);
                toggles[i] = o.AddComponent<Toggle>();
                toggles[i].Graphic = check.GetComponent<Image>();
                toggles[i].Group = group;
            }

            // Set once all three toggles are in the group and before listeners are attached, so
            // this first change is not in the recorded list.
            toggles[0].IsOn = true;
        });
        t.World.Start(0);
        var changes = new List<(int, bool)>();
        for (var i = 0; i < 3; i++)
        {
            // The closures share the loop's one i; without this copy each listener would report 3,
            // its value after the loop.
            var k = i;
            toggles[i].OnValueChanged.AddListener(v => changes.Add((k, v)));
        }

        t.Tap(toggles[2].GameObject);
        t.Tap(toggles[2].GameObject);

        Assert.Equal(new[] { false, false, true }, toggles.Select(x => x.IsOn));
        // Toggle 0 going off is reported before toggle 2 going on, and the second tap on toggle 2
        // adds nothing.
        Assert.Equal(new[] { (0, false), (2, true) }, changes);
        Assert.False(toggles[0].Graphic!.Enabled);
        Assert.True(toggles[2].Graphic!.Enabled);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_its_fill_follows_the_value()
    {
        using var t = new TestWorld();
        Slider slider = null!;
        SceneObject fill = null!;
        t.World.Scenes.Register(0, "s", scene =>
        {
            var c = scene.CreateUI("Canvas");
            c.AddComponent<Canvas>();
            var s = Box(scene, "slider", c, 0, 0, 800, 60);
            fill = scene.CreateUI("fill", s);
            fill.Rect!.Stretch();
            slider = s.AddComponent<Slider>();
            slider.FillRect = fill;
            // Starting at 1 makes both 0.25 and 0.5 real changes. It is set before the listener is
            // attached, so it is not recorded.
            slider.Value = 1;
        });
        t.World.Start(0);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // The slider covers x 140 to 940, so 340 gives (340 - 140) / 800 = 0.25 and 540 gives 0.5.
        // The press alone already sets the value, and the release at an unchanged x reports
        // nothing more.
        t.World.Input.EnqueuePointer(PointerEventKind.Down, new Vector2(340, 960));
        t.World.Input.EnqueuePointer(PointerEventKind.Move, new Vector2(540, 960));
        t.World.Input.EnqueuePointer(PointerEventKind.Up, new Vector2(540, 960));
        t.Frame();

        Assert.Equal(new[] { 0.25f, 0.5f }, seen);
        // The value becomes the fill's right anchor, and the stretched fill then measures 0.5 x
        // 800 = 400.
        Assert.Equal(0.5f, fill.Rect!.AnchorMax.X);
        Assert.Equal(400f, fill.Rect.Size.X, 3);
    }

    [Fact]
    public void Dragging_a_scroll_list_moves_its_content_within_bounds_and_cancels_the_press_under_it()
    {
        using var t = new TestWorld();
        ScrollRect scroll = null!;
        SceneObject content = null!;
        Button item = null!;
        t.World.Scenes.Register(0, "s", scene =>
        {
            var c = scene.CreateUI("Canvas");
            c.AddComponent<Canvas>();
            var view = Box(scene, "view", c, 0, 0, 600, 400);
            view.AddComponent<RectMask>();
            content = scene.CreateUI("content", view);
            // As wide as the view and hung from its top edge: the view covers y 760 to 1160, the
            // content 160 to 1160. Anchored y 0 is therefore the top of the list, and scrolling
            // down raises y.
            content.Rect!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1000));
            item = Box(scene, "item", content, 0, 400, 400, 150).AddComponent<Button>(); // near the content's top, inside the view
            scroll = view.AddComponent<ScrollRect>();
            scroll.Content = content;
            scroll.Viewport = view;
            // Without inertia the content stays where the release leaves it, so exact positions
            // can be checked.
            scroll.Inertia = false;
        });
        t.World.Start(0);
        var start = item.GameObject.Rect!.WorldBounds.Center;

        t.World.Input.EnqueuePointer(PointerEventKind.Down, start);
        // The list takes the gesture over from the button under it: the content moves up by the
        // same 150 and the release is no click.
        t.World.Input.EnqueuePointer(PointerEventKind.Move, start + new Vector2(0, 150));
        t.World.Input.EnqueuePointer(PointerEventKind.Up, start + new Vector2(0, 150));
        t.Frame();
        Assert.Equal(0, item.ClickCount);
        Assert.Equal(150, content.Rect!.AnchoredPosition.Y, 3);

        t.World.Input.EnqueuePointer(PointerEventKind.Down, new Vector2(540, 900));
        // Pulls 2000 further, which would reach 2150 without the limit.
        t.World.Input.EnqueuePointer(PointerEventKind.Move, new Vector2(540, 2900));
        t.World.Input.EnqueuePointer(PointerEventKind.Up, new Vector2(540, 2900));
        t.Frame();
        Assert.Equal(600, content.Rect.AnchoredPosition.Y, 3); // 1000 tall in 400: at most 600 down

        scroll.ResetPosition();
        Assert.Equal(Vector2.Zero, content.Rect.AnchoredPosition);
    }

    [Fact]
    public void An_input_field_takes_typed_text_and_ends_editing_on_enter_or_a_press_elsewhere()
    {
        using var t = new TestWorld();
        InputField field = null!;
        t.World.Scenes.Register(0, "s", scene =>
        {
            var c = scene.CreateUI("Canvas");
            c.AddComponent<Canvas>();
            var f = Box(scene, "field", c, 0, 0, 400, 100);
            var label = scene.CreateUI("Text", f).AddComponent<Text>();
            var placeholder = scene.CreateUI("Placeholder", f).AddComponent<Text>();
            field = f.AddComponent<InputField>();
            field.TextComponent = label;
            field.Placeholder = placeholder;
        });
        t.World.Start(0);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        t.Tap(field.GameObject);
        Assert.True(t.World.Input.WantsTextInput);
        // Text and keys are applied in the order queued: 250, back to 25, then 250股.
        t.World.Input.EnqueueText("25");
        t.World.Input.EnqueueText("0");
        t.World.Input.EnqueueKey(EditKey.Backspace);
        t.World.Input.EnqueueText("0股");
        t.Frame();
        Assert.Equal("250股", field.TextComponent!.Content);
        Assert.False(field.Placeholder!.Enabled);
        t.World.Input.EnqueueKey(EditKey.Enter);
        t.Frame();
        Assert.Equal(new[] { "250股" }, ended);
        Assert.False(t.World.Input.WantsTextInput);

        // This second edit changes nothing, yet the press on empty screen reports the text again:
        // OnEndEdit follows the end of editing, not a change of text.
        t.Tap(field.GameObject);
        t.Tap(new Vector2(10, 10));
        Assert.Equal(new[] { "250股", "250股" }, ended);
    }

    /// <summary>
    /// The second value picks the input script below and is not itself typed: "abc" sends 3 and
    /// then 00. In row 1 nothing is selected, so the digits go after the existing text. In row 2
    /// the 3 replaces it and 00 is appended, as only the first typing replaces.
    /// </summary>
    [Theory]
    [InlineData(false, "abc", "请输入股数300")]
    [InlineData(true, "abc", "300")]
    [InlineData(true, "back", "")]
    [InlineData(true, "left", "请输入股300数")]
    [InlineData(true, "letters", "300")]
    public void A_field_that_selects_all_on_focus_replaces_its_text_with_the_first_typing(bool selectAll, string first, string expected)
    {
        using var t = new TestWorld();
        InputField field = null!;
        t.World.Scenes.Register(0, "s", scene =>
        {
            var c = scene.CreateUI("Canvas");
            c.AddComponent<Canvas>();
            var f = Box(scene, "field", c, 0, 0, 400, 100);
            field = f.AddComponent<InputField>();
            field.TextComponent = scene.CreateUI("Text", f).AddComponent<Text>();
            field.ContentType = first == "letters" ? InputContentType.IntegerNumber : InputContentType.Standard;
            field.SelectAllOnFocus = selectAll;
            field.Text = "请输入股数";
        });
        t.World.Start(0);

        t.Tap(field.GameObject);
        Assert.Equal(selectAll, field.IsAllSelected);
        switch (first)
        {
            case "back":
                t.World.Input.EnqueueKey(EditKey.Backspace);
                break;
            case "left":
                // Left drops the selection and puts the caret before the last character. The 3
                // goes in there, Left and Right cancel out, and 00 follows the 3, so 数 stays last.
                t.World.Input.EnqueueKey(EditKey.Left);
                t.World.Input.EnqueueText("3");
                t.World.Input.EnqueueKey(EditKey.Left);
                t.World.Input.EnqueueKey(EditKey.Right);
                t.World.Input.EnqueueText("00");
                break;
            case "letters":
                // Filtered away entirely: the selection stays for the next typing.
                t.World.Input.EnqueueText("ab");
                break;
        }

        if (first is "abc" or "letters")
        {
            t.World.Input.EnqueueText("3");
            t.World.Input.EnqueueText("00");
        }

        t.Frame();
        Assert.Equal(expected, field.Text);
        Assert.Equal(expected, field.TextComponent!.Content);
        Assert.False(field.IsAllSelected);
    }

    /// <summary>
    /// The expected string joins the runs with ";", each as text|rrggbbaa, or "-" where no colour
    /// is set. Six digits get alpha ff, eight carry their own, and green is 00ff00. The &lt;b&gt;
    /// stays as plain text, and a colour left open lasts to the end.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|-")]
    [InlineData("<color=red>1.20</color>\n1.00", "1.20|ff0000ff;\n1.00|-")]
    [InlineData("a<color=#00ff00>b</color>c", "a|-;b|00ff00ff;c|-")]
    [InlineData("<color=#11223344>x</color>", "x|11223344")]
    [InlineData("1 < 2 <b>", "1 < 2 <b>|-")]
    [InlineData("<color=green>open", "open|00ff00ff")]
    public void Colour_markup_splits_into_runs(string markup, string expected)
    {
        var runs = RichText.Parse(markup);
        var text = string.Join(";", runs.Select(r => r.Text + "|" + (r.Color is { } c ? Hex(c) : "-")));
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// Rounds before the cast, because 17 / 255 * 255 in floats may fall just under 17 and would be
    /// cut to 16.
    /// </summary>
    private static string Hex(Color c) =>
        $"{(int)MathF.Round(c.R * 255):x2}{(int)MathF.Round(c.G * 255):x2}{(int)MathF.Round(c.B * 255):x2}{(int)MathF.Round(c.A * 255):x2}";

    [Fact]
    public void A_point_test_reports_the_first_collider_with_its_tag()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register(0, "s", scene =>
        {
            var fish = scene.Create("WFChoose");
            fish.Tag = "WoodenFish";
            fish.AddComponent<CircleCollider2D>().Radius = 2;
            var other = scene.Create("other");
            other.LocalPosition = new Vector3(5, 0, 0);
            other.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        });
        t.World.Start(0);

        // With a zero direction the ray tests only its start point; (1, 1) is about 1.41 from the
        // circle's centre, inside its radius of 2.
        Assert.Equal("WoodenFish", t.World.Physics.Raycast(new Vector2(1, 1), Vector2.Zero).Collider!.Tag);
        // The box covers x 4.5 to 5.5 and y -0.5 to 0.5, so this point is just inside a corner;
        // (3, 3) is about 4.24 from the circle's centre and outside both.
        Assert.Equal("other", t.World.Physics.OverlapPoint(new Vector2(5.4f, -0.4f))!.GameObject.Name);
        Assert.Null(t.World.Physics.OverlapPoint(new Vector2(3, 3)));
    }
}
