/*
 * Compares a SceneRenderer that lives across frames with a new one that has nothing to reuse.
 * Build makes a small canvas, Apply makes one named change to it, and DrawFrame sends the scene
 * through the shared DrawContext into one QuadBatch. Submit stores what the batch holds as the
 * reference, and SameAsSubmitted compares a later frame with it, so the order of DrawFrame,
 * comparison and Submit decides which two frames are compared. RetainedLastFrame then tells how
 * many subtrees were replayed and how many objects were walked.
 */
using System.Numerics;
using SDL;
using WoodenFish.Desktop.Art;
using WoodenFish.Desktop.Rendering;
using WoodenFish.Desktop.Text;
using WoodenFish.Engine;
using WoodenFish.Testing;
using static SDL.SDL3;
using EngineText = WoodenFish.Engine.Text;

namespace WoodenFish.Desktop.Tests;

/// <summary>
/// Canvas subtrees that did not change are drawn as they were last frame, without walking them:
/// after any change the frame must equal, byte for byte, the one a renderer that keeps nothing
/// draws, and what did not change must still be reused. Drawn into a software renderer.
/// </summary>
public sealed unsafe class RetainedDrawingTests : IDisposable
{
    /// <summary>
    /// Loaded once and shared by every test, so Dispose leaves it alone.
    /// </summary>
    private static readonly Lazy<FontFace> Font = new(FontFace.LoadShipped);
    /// <summary>
    /// The same view and clear colour go into each Submit and SameAsSubmitted here, so a difference
    /// can come only from the drawing.
    /// </summary>
    private static readonly ViewKey View = new(540, 960, 0, 0, 0.5f, 0.5f);
    private static readonly PremulColor Clear = new(0, 0, 0, 1);

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so the surface, renderer and caches
    /// below start empty every time and no glyph or texture carries over from another case.
    /// </summary>
    private readonly SDL_Surface* _surface;
    private readonly SDL_Renderer* _renderer;
    private readonly SdlAtlasPages _pages;
    private readonly GlyphAtlas _atlas;
    private readonly QuadBatch _batch;
    private readonly TextureCache _textures;
    private readonly VideoFrames _video;
    private readonly DrawContext _draw;

    public RetainedDrawingTests()
    {
        _surface = SDL_CreateSurface(540, 960, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        _renderer = SDL_CreateSoftwareRenderer(_surface);
        Assert.True(_renderer != null, SDL_GetError());
        _pages = new SdlAtlasPages(_renderer);
        _atlas = new GlyphAtlas(Font.Value, _pages, firstRows: 64); // a page that grows soon
        _batch = new QuadBatch(_renderer);
        // When a page grows its texture is replaced, and the batch may still hold quads that point
        // at the old one. Without this hook they would be left on a texture that is gone.
        _pages.Replaced += _batch.Retarget;
        var text = new TextDrawer(_atlas, _pages, _batch) { OutputScale = 0.5f, RasterScale = 0.5f };
        _textures = new TextureCache(_renderer, ProceduralArt.Render, _atlas, _pages) { ArtScale = 0.5f };
        _video = new VideoFrames(_renderer, static (_, _, _, _, _) => { });
        _draw = new DrawContext(_renderer, _batch, text, Font.Value, new TextLayoutCache(Font.Value), _textures, _video);
    }

    /// <summary>
    /// Users go before what they use: the textures, atlas and pages were made on the renderer, and
    /// the renderer draws into the surface, which therefore goes last.
    /// </summary>
    public void Dispose()
    {
        _video.Dispose();
        _textures.Dispose();
        _atlas.Dispose();
        _pages.Dispose();
        SDL_DestroyRenderer(_renderer);
        SDL_DestroySurface(_surface);
    }

    /// <summary>The small interface every case starts from.</summary>
    private sealed class Ui
    {
        public SceneObject Panel = null!;
        public SceneObject Other = null!;
        public SceneObject Tile = null!;
        public Image TileImage = null!;
        public EngineText Label = null!;
        public Button Button = null!;
        public SceneObject ButtonChild = null!;
        public SceneObject Hidden = null!;
        public RectMask Mask = null!;
        public SceneObject Inside = null!;
        public ScrollRect Scroll = null!;
        public SceneObject View = null!;
    }

    /// <summary>
    /// Anchors and pivot are all at the middle, so x and y are the distance from the parent's
    /// centre and w and h the full size.
    /// </summary>
    private static SceneObject Box(Scene scene, string name, SceneObject parent, float x, float y, float w, float h, Color color)
    {
        var o = scene.CreateUI(name, parent);
        o.Rect!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, y), new Vector2(w, h));
        o.AddComponent<Image>().Color = color;
        return o;
    }

    /// <summary>
    /// Four panels sit side by side under the canvas: panel, other, list and scroll. A change
    /// inside one leaves the other three to be reused. The tests count these objects, so adding or
    /// removing one changes the expected replay and walk numbers below.
    /// </summary>
    private static Ui Build(Scene scene)
    {
        var ui = new Ui();
        var canvas = scene.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        ui.Panel = Box(scene, "panel", canvas, 0, 400, 800, 600, new Color(0.2f, 0.2f, 0.3f, 1f));
        ui.Tile = Box(scene, "tile", ui.Panel, -200, 0, 200, 200, new Color(0.8f, 0.3f, 0.2f, 1f));
        ui.TileImage = ui.Tile.GetComponent<Image>()!;
        var stretched = scene.CreateUI("stretched", ui.Panel);
        stretched.Rect!.Stretch(20, 20, 20, 400);
        stretched.AddComponent<Image>().Color = new Color(0.1f, 0.6f, 0.2f, 1f);
        var label = scene.CreateUI("label", ui.Panel);
        label.Rect!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(150, 0), new Vector2(400, 120));
        ui.Label = label.AddComponent<EngineText>();
        ui.Label.Content = "功德 + 1";
        ui.Label.FontSize = 60;

        ui.Other = Box(scene, "other", canvas, 0, -300, 800, 400, new Color(0.3f, 0.2f, 0.2f, 1f));
        var button = Box(scene, "button", ui.Other, -200, 0, 300, 150, new Color(0.9f, 0.8f, 0.3f, 1f));
        ui.Button = button.AddComponent<Button>();
        ui.ButtonChild = Box(scene, "button child", button, 0, 0, 100, 50, new Color(0.2f, 0.2f, 0.2f, 1f));
        ui.Hidden = Box(scene, "hidden", ui.Other, 200, 0, 200, 200, new Color(0.5f, 0.5f, 0.9f, 1f));
        Box(scene, "hidden child", ui.Hidden, 0, 0, 50, 50, new Color(1f, 1f, 1f, 1f));
        // Switched off only after its child is added, so that the "show" change brings back two
        // objects at once.
        ui.Hidden.SetActive(false);

        var list = Box(scene, "list", canvas, 0, -700, 600, 200, new Color(0.1f, 0.1f, 0.1f, 1f));
        ui.Mask = list.AddComponent<RectMask>();
        ui.Inside = Box(scene, "inside", list, 0, 100, 500, 200, new Color(0.7f, 0.7f, 0.7f, 1f)); // half of it out of the list

        // a scroll list whose viewport is not set yet: nothing clips its content
        var scroll = Box(scene, "scroll", canvas, 0, 800, 600, 150, new Color(0.2f, 0.1f, 0.1f, 1f));
        ui.Scroll = scroll.AddComponent<ScrollRect>();
        ui.View = scene.CreateUI("view", scroll);
        ui.View.Rect!.Stretch();
        // Reaches from 0 to 200 in a view that spans -75 to 75, so most of it is cut off once the
        // viewport is set, and that change shows.
        Box(scene, "content", ui.View, 0, 100, 500, 200, new Color(0.6f, 0.6f, 0.2f, 1f));
        return ui;
    }

    /// <summary>
    /// Each name here needs a case in Apply, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "move", "move the parent", "resize the parent", "rotate", "scale", "hide", "show", "text", "font size", "text colour", "outline", "image colour",
        "alpha", "fill", "image off", "reparent", "destroy", "add a child", "sibling order", "press", "not interactable", "mask off",
        "text size setting", "scroll viewport",
    };

    /// <summary>
    /// Makes exactly one kind of change and draws nothing; the caller runs a world frame before it
    /// draws.
    /// </summary>
    private static void Apply(TestWorld t, Ui ui, string change)
    {
        switch (change)
        {
            case "move": ui.Tile.Rect!.AnchoredPosition += new Vector2(13, -7); break;
            case "move the parent": ui.Panel.Rect!.AnchoredPosition += new Vector2(0, 31); break;
            case "resize the parent": ui.Panel.Rect!.SizeDelta += new Vector2(60, 40); break;
            case "rotate": ui.Panel.LocalRotation = 5; break;
            case "scale": ui.Other.LocalScale = new Vector3(0.8f, 0.8f, 1); break;
            case "hide": ui.Tile.SetActive(false); break;
            case "show": ui.Hidden.SetActive(true); break;
            case "text": ui.Label.Content = "功德 + 2"; break;
            case "font size": ui.Label.FontSize = 48; break;
            case "text colour": ui.Label.Color = new Color(1f, 0.8f, 0.2f, 1f); break;
            case "outline": ui.Label.OutlineWidth = 3; break;
            case "image colour": ui.TileImage.Color = new Color(0.2f, 0.3f, 0.8f, 1f); break;
            case "alpha": ui.TileImage.Alpha = 0.5f; break;
            case "fill":
                ui.TileImage.Type = ImageType.Filled;
                ui.TileImage.FillAmount = 0.4f;
                break;
            case "image off": ui.TileImage.Enabled = false; break;
            // The tile keeps its offset of -200 from the parent's centre, so it lands in the other
            // panel, over the button.
            case "reparent": ui.Tile.SetParent(ui.Other, worldPositionStays: false); break;
            case "destroy": t.World.Destroy(ui.Tile); break;
            case "add a child": Box(ui.Panel.Scene!, "new", ui.Panel, 200, -150, 100, 100, new Color(0f, 1f, 1f, 1f)); break;
            // The tile is the first of the panel's three children, so this puts it behind the
            // others in order and changes the order in which they are drawn.
            case "sibling order": ui.Tile.SetSiblingIndex(5); break;
            case "press": ui.Button.IsPressed = true; break;
            case "not interactable": ui.Button.Interactable = false; break;
            case "mask off": ui.Mask.Enabled = false; break;
            case "text size setting": t.World.Application.TextScale = 1.2f; break;
            case "scroll viewport": ui.Scroll.Viewport = ui.View; break;
            default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    // The test scene started and drawn twice: the first frame's glyphs grow the page, so nothing
    // drawn in it is kept; the second is the one a change is compared with.
    private (Ui Ui, SceneRenderer Kept) StartDrawnTwice(TestWorld t)
    {
        // Filled by the scene's builder, which runs inside Start; it is null until then.
        Ui ui = null!;
        t.World.Scenes.Register(0, "s", scene => ui = Build(scene));
        t.World.Start(0);
        t.Frame();
        var kept = new SceneRenderer(t.World);
        DrawFrame(kept);
        DrawFrame(kept);
        return (ui, kept);
    }

    /// <summary>
    /// The quads stay readable in the batch after Flush, until the next BeginFrame and Draw, and
    /// that is what lets the tests compare or submit a frame after this returns.
    /// </summary>
    private void DrawFrame(SceneRenderer renderer)
    {
        _draw.BeginFrame();
        renderer.Draw(_draw);
        _batch.Flush();
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_kept_drawing_equals_drawing_afresh_and_what_did_not_change_is_reused(string change)
    {
        using var t = new TestWorld();
        var (ui, kept) = StartDrawnTwice(t);
        // The reference is now the second frame. The draw that follows has no change to show and
        // must match it.
        _batch.Submit(Clear, 0, View);
        DrawFrame(kept);
        Assert.True(_batch.SameAsSubmitted(Clear, 0, View), "an unchanged frame");
        Assert.Equal((1, 0), kept.RetainedLastFrame); // the whole canvas, nothing walked
        _batch.Submit(Clear, 0, View);

        Apply(t, ui, change);
        t.Frame();
        DrawFrame(kept);
        // A change that left the batch as it was would let the later comparisons pass without
        // testing anything.
        Assert.False(_batch.SameAsSubmitted(Clear, 0, View), $"{change}: the change shows");
        // The text size applies to the whole application, so no panel is sure to be reused for it.
        if (change != "text size setting")
        {
            Assert.True(kept.RetainedLastFrame.Replayed > 0, $"{change}: the panels it is not in are reused");
        }

        // The frame just drawn becomes the reference and is drawn again, this time from what was
        // kept after the change, so a stale piece stored during that frame shows up here.
        _batch.Submit(Clear, 0, View);
        DrawFrame(kept);
        Assert.True(_batch.SameAsSubmitted(Clear, 0, View), $"{change}: unchanged after it");
        _batch.Submit(Clear, 0, View);

        // A new renderer has kept nothing and walks the whole scene. It shares the atlas and batch
        // with the kept one, so equal scenes give equal quads.
        DrawFrame(new SceneRenderer(t.World));
        Assert.True(_batch.SameAsSubmitted(Clear, 0, View), $"{change}: the kept drawing equals drawing afresh");
    }

    [Fact]
    public void A_focused_text_fields_caret_blinks_on_while_the_rest_is_reused()
    {
        // two worlds alike: one drawn by a renderer that keeps its drawing, the other afresh each frame
        static TestWorld WithField()
        {
            var t = new TestWorld();
            InputField field = null!;
            t.World.Scenes.Register(0, "s", scene =>
            {
                Build(scene);
                // The canvas is the first root object, as Build creates it before anything else.
                var box = Box(scene, "name", scene.RootObjects[0], 0, -900, 500, 100, new Color(0.9f, 0.9f, 0.9f, 1f));
                var label = scene.CreateUI("label", box);
                label.Rect!.Stretch();
                field = box.AddComponent<InputField>();
                field.TextComponent = label.AddComponent<EngineText>();
                field.Text = "道友";
            });
            t.World.Start(0);
            t.Frame();
            // The field is focused only once the scene has run a frame, and a second frame follows
            // before anything is drawn.
            field.ActivateInputField();
            t.Frame();
            return t;
        }

        using var kept = WithField();
        using var fresh = WithField();
        var renderer = new SceneRenderer(kept.World);
        var shown = new HashSet<bool>();
        for (var i = 0; i < 8; i++)
        {
            _draw.Time = i * 0.3; // the caret shows, then not, then shows again
            DrawFrame(new SceneRenderer(fresh.World));
            // Runs before Submit, so the reference is still the fresh frame of the previous pass:
            // true means the picture changed between two times. The first pass has no earlier
            // frame and is left out.
            shown.Add(_batch.Quads > 0 && i > 0 && !_batch.SameAsSubmitted(Clear, 0, View));
            _batch.Submit(Clear, 0, View);
            DrawFrame(renderer);
            Assert.True(_batch.SameAsSubmitted(Clear, 0, View), $"at {_draw.Time:F1} s");
            // On its first draw the renderer has nothing to reuse, so reuse is asked for only from
            // the third pass on.
            if (i >= 2)
            {
                Assert.True(renderer.RetainedLastFrame.Replayed > 0, "the panels without the field are reused");
            }
        }

        Assert.Contains(true, shown); // the caret did blink
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_glyph_page_that_grows_mid_frame_stops_the_reuse_for_the_rest_of_it_and_the_next_frame(bool grows)
    {
        using var t = new TestWorld();
        var (ui, kept) = StartDrawnTwice(t);
        // The first frames have already grown the page, so only growth beyond this count belongs
        // to the change.
        var grown = _atlas.Grown;

        // the first panel draws glyphs never drawn before; large ones do not fit the page as it is
        ui.Label.Content = "境界";
        // At a raster scale of 0.5, size 300 gives glyphs about 150 pixels high and size 40 about
        // 20.
        ui.Label.FontSize = grows ? 300 : 40;
        t.Frame();
        DrawFrame(kept);
        Assert.Equal(grows, _atlas.Grown > grown);
        Assert.Equal(grows ? 2 : 5, kept.RetainedLastFrame.Replayed); // its two siblings before it, and the three panels after it unless the page grew
        _batch.Submit(Clear, 0, View);
        DrawFrame(kept);
        // After growth nothing is reused and all 13 active objects are walked: the canvas, the
        // panel and its three children, other with the button and its child, the list and inside,
        // and scroll with view and content. The hidden box and its child are inactive and not
        // counted. Without growth the whole canvas is replayed as one piece.
        Assert.Equal(grows ? (0, 13) : (1, 0), kept.RetainedLastFrame);
        // The reference is the frame in which the page may have grown, so that frame must already
        // have been right, both before and after the point of growth.
        Assert.True(_batch.SameAsSubmitted(Clear, 0, View));
        DrawFrame(new SceneRenderer(t.World));
        Assert.True(_batch.SameAsSubmitted(Clear, 0, View));
    }
}
