/*
 * Builds one small world, dumps it through SceneDump.WriteObjects into an in-memory JSON array,
 * and checks the order, active flags, rects, texts and listeners found there. Build registers the
 * scene, starts it and steps once; each test owns and disposes the world it gets. Dump turns that
 * world and a ViewTransform into JSON elements, and the small helpers at the end read single
 * properties from them. Most tests look objects up by name, so the names given in Build must stay
 * unique.
 */
using System.Numerics;
using System.Text.Json;
using WoodenFish.Desktop.Host;
using WoodenFish.Desktop.Qa;
using WoodenFish.Engine;
using EngineText = WoodenFish.Engine.Text;

namespace WoodenFish.Desktop.Tests;

/// <summary>The scene dump is read by QA tools: its order, flags, rects, texts and listeners are a contract.</summary>
public sealed class SceneDumpTests
{
    /// <summary>
    /// The dump reports a listener as type name, dot, method name, so renaming this class or a
    /// handler breaks the expected strings. The bodies stay empty because the tests read which
    /// handlers are attached and raise no event.
    /// </summary>
    private sealed class Panel : Behaviour
    {
        public void OnBuy()
        {
        }

        public void OnVolume(float v)
        {
        }

        public void OnName(string s)
        {
        }

        public void OnSkin(bool on)
        {
        }
    }

    /// <summary>
    /// The order of creation here is the order the path test expects, so adding or moving an object
    /// means updating that list and the lists of names without text or listeners.
    /// </summary>
    private static World Build()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        world.Scenes.Register(1, "test", scene =>
        {
            scene.Create("Main Camera").AddComponent<Camera>();
            var fish = scene.Create("Fish");
            fish.LocalPosition = new Vector3(1, 2, 0); // 100 screen units per world unit
            fish.AddComponent<BoxCollider2D>().Size = new Vector2(2, 1);
            var canvas = scene.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = canvas.AddComponent<Panel>();
            var menu = scene.CreateUI("Menu", canvas);
            menu.Rect!.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(300, 400)); // lower-left at (100,200)
            var shop = scene.CreateUI("Shop", menu);
            // Anchors and pivot are at zero, so the position adds to the parent's lower-left
            // corner: 100 + 10 and 200 + 20 put Shop at (110, 220).
            shop.Rect!.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 20), new Vector2(50, 60));
            shop.AddComponent<Button>().OnClickEvent.AddListener(panel.OnBuy);
            var label = scene.CreateUI("Label", shop);
            var text = label.AddComponent<EngineText>();
            // The colour tag is there to be stripped: the dump must give only the four characters
            // that are seen.
            text.Content = "<color=red>灵石</color>不足";
            var hidden = scene.CreateUI("Hidden", menu);
            // Only this object is switched off. Volume, created under it next, keeps its own flag
            // on, which separates being active from being active in the hierarchy.
            hidden.SetActive(false);
            var slider = scene.CreateUI("Volume", hidden);
            slider.AddComponent<Slider>().OnValueChanged.AddListener(panel.OnVolume);
            var toggle = scene.CreateUI("Skin", menu);
            toggle.AddComponent<Toggle>().OnValueChanged.AddListener(panel.OnSkin);
            var input = scene.CreateUI("Name", menu);
            var field = input.AddComponent<InputField>();
            field.OnEndEdit.AddListener(panel.OnName);
            // No TextComponent is assigned to this field, so the text expected in the dump has to
            // come from the field itself.
            field.Text = "道友";
        });
        world.Start(1);
        world.Step();
        return world;
    }

    private static JsonElement[] Dump(World world, ViewTransform view)
    {
        var buffer = new MemoryStream();
        // The writer has to be disposed before the buffer is read, because Utf8JsonWriter holds
        // output back until it is flushed. WriteObjects writes only the elements, so the array is
        // opened and closed around it.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            SceneDump.WriteObjects(json, world, view);
            json.WriteEndArray();
        }

        // The returned elements read from the parsed document, so disposing it here would make
        // them throw in the tests.
        return JsonDocument.Parse(buffer.ToArray()).RootElement.EnumerateArray().ToArray();
    }

    [Fact]
    public void Objects_come_depth_first_with_children_in_order()
    {
        using var world = Build();
        var paths = Dump(world, new ViewTransform(0, 0, 1, 1080, 1920)).Select(o => o.GetProperty("path").GetString()!).ToArray();
        // Label, a grandchild of Menu, comes before Menu's next child Hidden, which tells depth
        // first from breadth first. Inactive objects are listed as well.
        Assert.Equal(
        [
            "Main Camera", "Fish", "Canvas", "Canvas/Menu", "Canvas/Menu/Shop", "Canvas/Menu/Shop/Label",
            "Canvas/Menu/Hidden", "Canvas/Menu/Hidden/Volume", "Canvas/Menu/Skin", "Canvas/Menu/Name",
        ], paths);
    }

    [Fact]
    public void Active_means_active_in_hierarchy()
    {
        using var world = Build();
        // ToDictionary throws on a repeated key, so two objects with the same name would fail the
        // test here.
        var objects = Dump(world, new ViewTransform(0, 0, 1, 1080, 1920)).ToDictionary(o => o.GetProperty("name").GetString()!);
        Assert.False(objects["Hidden"].GetProperty("active").GetBoolean());
        Assert.False(objects["Volume"].GetProperty("active").GetBoolean()); // its own flag is on
        Assert.True(objects["Shop"].GetProperty("active").GetBoolean());
    }

    /// <summary>
    /// Screen units count up from the bottom and window pixels count down from the top, so y is
    /// 1920 minus the top edge, then scaled and offset. Fish reaches from 1110 to 1210, giving 1920
    /// - 1210 = 710. With offset 30 and scale 0.5, Shop lands at x 30 + 55 = 85, y 820, and
    /// measures 25 x 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]     // a 1080 x 1920 window
    [InlineData(0f, 0f, 0.5f)]   // 540 x 960
    [InlineData(30f, 0f, 0.5f)]  // 600 x 960: bars left and right
    [InlineData(0f, 40f, 0.5f)]  // 540 x 1040: bars above and below
    public void Rects_are_window_pixels_from_the_top_left_through_the_letterbox(float ox, float oy, float scale)
    {
        using var world = Build();
        // The last two view values are 0 here and 1080 x 1920 elsewhere; the expected rects are
        // worked out from the offsets and the scale alone.
        var objects = Dump(world, new ViewTransform(ox, oy, scale, 0, 0)).ToDictionary(o => o.GetProperty("name").GetString()!);
        // Shop: lower-left at screen (110, 220), 50 x 60 -> top edge at y 280 from the bottom, 1640 from the top
        AssertRect(objects["Shop"], ox + (110 * scale), oy + (1640 * scale), 50 * scale, 60 * scale);
        // Fish: a 2 x 1 box at world (1, 2) -> screen centre (640, 1160), 200 x 100
        AssertRect(objects["Fish"], ox + (540 * scale), oy + (710 * scale), 200 * scale, 100 * scale);
        AssertRect(objects["Canvas"], ox, oy, 1080 * scale, 1920 * scale);
    }

    [Fact]
    public void Texts_and_listeners_only_where_they_belong()
    {
        using var world = Build();
        var objects = Dump(world, new ViewTransform(0, 0, 1, 1080, 1920)).ToDictionary(o => o.GetProperty("name").GetString()!);
        Assert.Equal("灵石不足", objects["Label"].GetProperty("text").GetString()); // as shown, markup gone
        Assert.Equal("道友", objects["Name"].GetProperty("text").GetString());
        Assert.Equal(["Panel.OnBuy"], Listeners(objects["Shop"]));
        Assert.Equal(["Panel.OnVolume"], Listeners(objects["Volume"]));
        Assert.Equal(["Panel.OnSkin"], Listeners(objects["Skin"]));
        Assert.Equal(["Panel.OnName"], Listeners(objects["Name"]));
        // The property must be missing altogether, not an empty array. The name is passed as the
        // message so that a failure says which object it was.
        foreach (var name in new[] { "Main Camera", "Fish", "Canvas", "Menu", "Label", "Hidden" })
        {
            Assert.False(objects[name].TryGetProperty("listeners", out _), name);
        }

        // Label and Name are left out of this list because they are the two objects that do carry
        // text.
        foreach (var name in new[] { "Main Camera", "Fish", "Canvas", "Menu", "Shop", "Hidden", "Volume", "Skin" })
        {
            Assert.False(objects[name].TryGetProperty("text", out _), name);
        }
    }

    /// <summary>A text or field marked secret (a recovery code on screen): the dump says *** for it and for the field's own texts.</summary>
    public static TheoryData<string, bool> Secrets => new()
    {
        { "text", false },
        { "field", false },
        { "field", true }, // the field's text child, which shows what is typed
    };

    [Theory]
    [MemberData(nameof(Secrets))]
    public void A_secret_on_screen_is_left_out(string kind, bool child)
    {
        using var world = Build();
        const string Code = "KPKV3-Q3AN5-2YG12-BVMHH";
        var objects = Dump(world, new ViewTransform(0, 0, 1, 1080, 1920)).ToDictionary(o => o.GetProperty("name").GetString()!);
        // Checks first that an ordinary text or field is dumped in full, so the *** below can only
        // be due to the secret flag.
        Assert.Equal(kind == "text" ? "灵石不足" : "道友", objects[kind == "text" ? "Label" : "Name"].GetProperty("text").GetString()); // as before

        var menu = world.Scenes.ActiveScene!.RootObjects.Single(o => o.Name == "Canvas").FindChild("Menu")!;
        string dumped;
        if (kind == "text")
        {
            var o = world.Scenes.ActiveScene.CreateUI("Secret", menu);
            var text = o.AddComponent<EngineText>();
            text.Content = Code;
            text.Secret = true;
            dumped = Named(world, "Secret");
        }
        else
        {
            var o = world.Scenes.ActiveScene.CreateUI("Secret", menu);
            var field = o.AddComponent<InputField>();
            var shown = world.Scenes.ActiveScene.CreateUI("Text", o);
            // This child text is not marked secret itself. When it is the one looked up, its ***
            // has to come from the field that owns it.
            field.TextComponent = shown.AddComponent<EngineText>();
            field.Secret = true;
            field.Text = Code;
            world.Step();
            dumped = Named(world, child ? "Text" : "Secret");
            Assert.Equal(Code, field.TextComponent.PlainText); // the player still sees it
        }

        Assert.Equal("***", dumped);
        // Searches the raw JSON of every object, so the code turning up in any property fails the
        // test. It holds only ASCII letters, digits and hyphens, which the writer does not escape,
        // so a plain search would find it.
        Assert.DoesNotContain(Code, DumpText(world), StringComparison.Ordinal);
    }

    [Fact]
    public void Kept_alive_objects_follow_the_scene()
    {
        using var world = Build();
        // Created on the world after the scene has started, not inside the scene's builder, and
        // expected after the whole scene tree.
        var overlay = world.CreateUIObject("SdkOverlay");
        overlay.AddComponent<Canvas>().SortOrder = 1000;
        world.KeepAlive(overlay);
        world.Step();
        var paths = Dump(world, new ViewTransform(0, 0, 1, 1080, 1920)).Select(o => o.GetProperty("path").GetString()!).ToArray();
        Assert.Equal("SdkOverlay", paths[^1]);
    }

    /// <summary>
    /// Throws when no object has the name or the match has no text property. With several matches
    /// the last in dump order counts.
    /// </summary>
    private static string Named(World world, string name) =>
        Dump(world, new ViewTransform(0, 0, 1, 1080, 1920)).Last(o => o.GetProperty("name").GetString() == name).GetProperty("text").GetString()!;

    private static string DumpText(World world) =>
        string.Join("\n", Dump(world, new ViewTransform(0, 0, 1, 1080, 1920)).Select(o => o.GetRawText()));

    /// <summary>
    /// Throws when the property is missing, which is why the tests for absence use TryGetProperty
    /// instead.
    /// </summary>
    private static string[] Listeners(JsonElement o) => o.GetProperty("listeners").EnumerateArray().Select(e => e.GetString()!).ToArray();

    /// <summary>
    /// The array holds x, y, width, height, with x and y at the top-left corner. The tolerance of
    /// 0.2 pixel absorbs float rounding.
    /// </summary>
    private static void AssertRect(JsonElement o, float x, float y, float w, float h)
    {
        var r = o.GetProperty("rect").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.Equal(x, r[0], 0.2f);
        Assert.Equal(y, r[1], 0.2f);
        Assert.Equal(w, r[2], 0.2f);
        Assert.Equal(h, r[3], 0.2f);
    }
}
