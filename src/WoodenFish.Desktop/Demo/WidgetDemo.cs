/*
 * Builds one scene entirely in code and supplies the behaviours that animate it. Register hands
 * Build to the world's scene list; Build then creates the objects parent before child, and fills
 * the controller's properties as it makes the labels, bar, picture and video they point to. Widget
 * events run controller methods, which write their results back into those same labels. The
 * controller's Start and Update use the properties without null checks, so Build must have set
 * them before either runs. Widget, Label and Art keep the placement and sprite set-up uniform.
 */
using System.Globalization;
using System.Numerics;
using SkiaSharp;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using EngineText = WoodenFish.Engine.Text;

namespace WoodenFish.Desktop.Demo;

/// <summary>
/// The widget demo (<c>--demo</c>, in place of the game): one of every widget kind with Chinese
/// text, a world sprite that turns, a video and a decoded picture, for checking the host. The
/// QA click test (tools/desktop-smoke.sh) presses "CountButton" and reads "PressCount".
/// </summary>
internal static class WidgetDemo
{
    public const int BuildIndex = 0;

    public static void Register(World world) => world.Scenes.Register(BuildIndex, "WidgetDemo", Build);

    private static void Build(Scene scene)
    {
        var camObj = scene.Create("Main Camera");
        camObj.Tag = "MainCamera";
        camObj.AddComponent<Camera>().Background = new Color(0.08f, 0.07f, 0.06f);

        var bg = scene.Create("Background");
        var bgSr = bg.AddComponent<SpriteRenderer>();
        bgSr.Sprite = Art(ArtCatalog.Background0);
        bgSr.SortingOrder = -10;

        var fish = scene.Create("Fish");
        fish.LocalPosition = new Vector3(-2.75f, 6.15f, 0);
        // Spin writes this rotation again at each update from its own base of 20, so this value
        // holds only until its first update. To change the resting angle, change both.
        fish.LocalRotation = 20f;
        fish.LocalScale = new Vector3(0.62f, 0.62f, 1);
        fish.AddComponent<SpriteRenderer>().Sprite = Art(ArtCatalog.Fish(1));
        fish.AddComponent<CircleCollider2D>().Radius = 2.2f;
        fish.AddComponent<Spin>();

        var canvasObj = scene.CreateUI("Canvas");
        canvasObj.AddComponent<Canvas>();
        // Added before the widgets so that their listeners can be bound to it. Its properties are
        // still null here and are filled one by one below.
        var ctl = canvasObj.AddComponent<DemoController>();

        var title = Label(scene, canvasObj, "Title", "木鱼修仙 · 控件演示", 72, TextAlign.MiddleCenter, 40, 40, 1000, 120);
        title.Color = new Color(0.98f, 0.93f, 0.78f);
        title.OutlineWidth = 3;

        // the counting button beside the turning fish
        var count = Widget(scene, canvasObj, "CountButton", 560, 210, 440, 150);
        var countImage = count.AddComponent<Image>();
        countImage.Sprite = Art(ArtCatalog.UiButtonGold);
        countImage.Type = ImageType.Sliced;
        var button = count.AddComponent<Button>();
        button.TargetGraphic = countImage;
        button.OnClickEvent.AddListener(ctl.OnCountClick);
        // A child of the button, so 0, 0 is the button's own top-left corner and the label covers
        // the full 440 x 150.
        Label(scene, count, "Label", "敲木鱼", 60, TextAlign.MiddleCenter, 0, 0, 440, 150).Color = new Color(0.32f, 0.16f, 0.05f);
        ctl.PressCount = Label(scene, canvasObj, "PressCount", "功德 + 0", 56, TextAlign.MiddleCenter, 560, 380, 440, 80);
        ctl.PressCount.Color = new Color(1f, 0.86f, 0.45f);
        ctl.PressCount.OutlineWidth = 2;
        ctl.Click = count.AddComponent<AudioSource>();
        ctl.Click.Clip = new AudioClip(SoundCatalog.Click, 0.2f);

        // Rich-text colours in both forms within one string: two by name, one as a hex value.
        var status = Label(scene, canvasObj, "Status",
            "<color=red>灵石不足</color>　<color=green>可用资金 +12.50</color>　<color=#ffd27a>渡劫成功率 90%</color>",
            44, TextAlign.MiddleCenter, 40, 480, 1000, 80);
        status.OutlineWidth = 2;

        // What is placed in the panel counts from the panel's top-left corner, not the canvas's:
        // the slider at 330, 62 lands at 380, 652 on the canvas. Moving the panel moves all of it.
        var panel = Widget(scene, canvasObj, "Panel", 50, 590, 980, 1290);
        var panelImage = panel.AddComponent<Image>();
        panelImage.Sprite = Art(ArtCatalog.UiPanel);
        panelImage.Type = ImageType.Sliced;
        var ink = new Color(0.23f, 0.15f, 0.09f);

        // slider: music volume
        ctl.MusicLabel = Label(scene, panel, "MusicLabel", "音乐 100%", 44, TextAlign.MiddleLeft, 60, 50, 260, 70);
        ctl.MusicLabel.Color = ink;
        var slider = Widget(scene, panel, "MusicSlider", 330, 62, 580, 46);
        var track = slider.AddComponent<Image>();
        track.Sprite = Art(ArtCatalog.UiSliderTrack);
        track.Type = ImageType.Sliced;
        var fillArea = Widget(scene, slider, "Fill Area", 0, 0, 580, 46);
        var fill = scene.CreateUI("Fill", fillArea);
        // Anchored to opposite corners with no extra size, so the fill takes its extent from Fill
        // Area and needs no measurements of its own.
        fill.Rect!.Set(Vector2.Zero, new Vector2(1, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Sprite = Art(ArtCatalog.UiSliderFill);
        fillImage.Type = ImageType.Sliced;
        var handle = scene.CreateUI("Handle", slider);
        // Anchored to the middle of the right edge, which agrees with the starting value of 1. At
        // 76 units square the handle stands out above and below the 46-unit track.
        handle.Rect!.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(76, 76));
        handle.AddComponent<Image>().Sprite = Art(ArtCatalog.UiSliderHandle);
        var s = slider.AddComponent<Slider>();
        s.TargetGraphic = track;
        s.FillRect = fill;
        s.HandleRect = handle;
        s.MinValue = 0;
        s.MaxValue = 1;
        // Set before the listener is added, so this first value does not reach OnMusicChanged. The
        // label's opening "100%" is therefore written by hand and must be kept in step with it.
        s.Value = 1;
        s.OnValueChanged.AddListener(ctl.OnMusicChanged);

        // filled bar
        ctl.BarLabel = Label(scene, panel, "BarLabel", "渡劫进度 0%", 44, TextAlign.MiddleLeft, 60, 150, 300, 70);
        ctl.BarLabel.Color = ink;
        var bar = Widget(scene, panel, "Bar", 360, 160, 550, 50);
        var barBg = bar.AddComponent<Image>();
        barBg.Sprite = Art(ArtCatalog.UiBarBackground);
        barBg.Type = ImageType.Sliced;
        // Inset evenly within the 550 x 50 bar: 10 + 530 + 10 across and 8 + 34 + 8 down, so the
        // background shows as a frame.
        var barFill = Widget(scene, bar, "BarFill", 10, 8, 530, 34);
        ctl.Bar = barFill.AddComponent<Image>();
        ctl.Bar.Sprite = Art(ArtCatalog.UiBarFill);
        ctl.Bar.Type = ImageType.Filled;

        // toggle group: skins
        var groupObj = Widget(scene, panel, "SkinToggles", 60, 250, 860, 80);
        var group = groupObj.AddComponent<ToggleGroup>();
        string[] skins = ["杉木", "紫檀", "碧玉"];
        // Toggles are 270 wide at steps of 290, leaving gaps of 20. The third spans 580 to 850 and
        // still fits the 860-unit group; a fourth would not.
        for (var i = 0; i < skins.Length; i++)
        {
            var t = Widget(scene, groupObj, "Toggle" + (i + 1), i * 290, 0, 270, 80);
            var box = Widget(scene, t, "Background", 0, 8, 64, 64);
            var boxImage = box.AddComponent<Image>();
            boxImage.Sprite = Art(ArtCatalog.UiToggleOff);
            // Same size as the box and a child of it, so the "on" picture lies exactly over the
            // "off" one.
            var check = Widget(scene, box, "Checkmark", 0, 0, 64, 64);
            var checkImage = check.AddComponent<Image>();
            checkImage.Sprite = Art(ArtCatalog.UiToggleOn);
            Label(scene, t, "Label", skins[i], 44, TextAlign.MiddleLeft, 80, 0, 190, 80).Color = ink;
            var toggle = t.AddComponent<Toggle>();
            toggle.TargetGraphic = boxImage;
            toggle.Graphic = checkImage;
            toggle.Group = group;
            // Only the first starts on. This is assigned once the toggle has its group, and before
            // the listener is added, so set-up does not call the controller.
            toggle.IsOn = i == 0;
            toggle.OnValueChanged.AddListener(ctl.OnSkinToggled);
        }

        // input field
        var field = Widget(scene, panel, "NameInput", 60, 350, 860, 100);
        var fieldImage = field.AddComponent<Image>();
        fieldImage.Sprite = Art(ArtCatalog.UiInput);
        fieldImage.Type = ImageType.Sliced;
        var placeholder = Label(scene, field, "Placeholder", "请输入道号…", 42, TextAlign.MiddleLeft, 30, 0, 800, 100);
        placeholder.Color = ink.WithAlpha(0.45f);
        var fieldText = Label(scene, field, "Text", string.Empty, 42, TextAlign.MiddleLeft, 30, 0, 800, 100);
        fieldText.Color = ink;
        // Typed text is shown literally: a name containing a colour tag must not be read as
        // markup.
        fieldText.RichText = false;
        fieldText.Wrap = false;
        var input = field.AddComponent<InputField>();
        input.TargetGraphic = fieldImage;
        input.TextComponent = fieldText;
        input.Placeholder = placeholder;
        input.CharacterLimit = 16;
        input.OnEndEdit.AddListener(ctl.OnNameEndEdit);

        // scroll list
        var scroll = Widget(scene, panel, "RankList", 60, 480, 860, 440);
        var scrollBg = scroll.AddComponent<Image>();
        scrollBg.Color = new Color(0.25f, 0.16f, 0.08f, 0.18f);
        var viewport = Widget(scene, scroll, "Viewport", 0, 0, 860, 440);
        viewport.AddComponent<RectMask>();
        var content = scene.CreateUI("Content", viewport);
        const int rows = 20;
        const float rowH = 110;
        // Pinned to the viewport's top edge at its full width, with the pivot at the top, so the
        // height extends downwards. 20 rows of 110 make 2200 units; the 440-unit viewport shows
        // four rows' worth, leaving 1760 to scroll.
        content.Rect!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, rows * rowH));
        for (var i = 0; i < rows; i++)
        {
            // Each row is 100 high in a slot of 110, with 5 free above and below: the first covers
            // 5 to 105, the second 115 to 215.
            var row = Widget(scene, content, "Row" + (i + 1), 10, (i * rowH) + 5, 840, rowH - 10);
            var rowImage = row.AddComponent<Image>();
            rowImage.Sprite = Art(ArtCatalog.UiRow);
            rowImage.Type = ImageType.Sliced;
            // Scores fall evenly down the list, from 25000 in the first row to 1250 in the
            // twentieth.
            var score = ((rows - i) * 1250).ToString(CultureInfo.InvariantCulture);
            Label(scene, row, "Text", $"第 {i + 1} 名　道友{i + 1}　功德 {score}", 40, TextAlign.MiddleLeft, 40, 0, 780, rowH - 10).Color = ink;
        }

        var sr = scroll.AddComponent<ScrollRect>();
        sr.Content = content;
        sr.Viewport = viewport;

        // a decoded picture and a video
        var avatar = Widget(scene, panel, "Avatar", 60, 960, 260, 260);
        var avatarImage = avatar.AddComponent<RawImage>();
        // No texture yet: the controller's Start supplies it.
        ctl.Avatar = avatarImage;
        // 351 x 260 has the same 1.35 ratio as the clip's 540 x 400, so the video is not
        // stretched. Change the two sizes together.
        var video = Widget(scene, panel, "Video", 350, 960, 351, 260);
        var videoImage = video.AddComponent<RawImage>();
        var player = video.AddComponent<VideoPlayer>();
        player.Clip = new VideoClip(ArtCatalog.DuJieVideo, (float)ArtCatalog.DuJieVideoSeconds, 540, 400);
        player.TargetImage = videoImage;
        player.IsLooping = true;
        ctl.Video = player;
        var note = Label(scene, panel, "Note", "头像由下载的图片解码；右边是渡劫视频。", 34, TextAlign.UpperLeft, 730, 960, 200, 260);
        note.Color = ink;
    }

    /// <summary>
    /// Places a child by its top-left corner, measured from the parent's top-left corner. Anchors
    /// and pivot all sit at that corner and y grows upwards, so yTop is negated: 60, 50 becomes the
    /// position 60, -50.
    /// </summary>
    private static SceneObject Widget(Scene scene, SceneObject parent, string name, float x, float yTop, float w, float h)
    {
        var o = scene.CreateUI(name, parent);
        o.Rect!.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -yTop), new Vector2(w, h));
        return o;
    }

    /// <summary>
    /// Returns the text component rather than its object, so callers can set the colour or outline
    /// directly on the result.
    /// </summary>
    private static EngineText Label(Scene scene, SceneObject parent, string name, string content, float size, TextAlign align, float x, float yTop, float w, float h)
    {
        var t = Widget(scene, parent, name, x, yTop, w, h).AddComponent<EngineText>();
        t.Content = content;
        t.FontSize = size;
        t.Alignment = align;
        return t;
    }

    /// <summary>
    /// Size, pivot and borders come from the catalogue entry, so callers need only the key. The
    /// border vector runs left, bottom, right, top; swapping entries would distort sliced images.
    /// </summary>
    private static Sprite Art(string key)
    {
        var def = ArtCatalog.Get(key);
        return Sprite.Create(Texture.Art(key, def.Width, def.Height), new Vector2(def.PivotX, def.PivotY),
            new Vector4(def.BorderLeft, def.BorderBottom, def.BorderRight, def.BorderTop));
    }

    /// <summary>Turns the world sprite slowly, so a screenshot shows it rotated.</summary>
    internal sealed class Spin : Behaviour
    {
        /// <summary>
        /// Sways between 10 and 30 degrees, once in about 6.3 seconds. The angle is computed from
        /// the clock rather than added up, so frame rate does not affect it.
        /// </summary>
        protected override void Update() => GameObject.LocalRotation = 20f + (10f * MathF.Sin((float)Time.Time));
    }
}

/// <summary>The demo's operations, bound as method groups so the scene dump names them.</summary>
internal sealed class DemoController : Behaviour
{
    private int _presses;

    public EngineText PressCount { get; set; } = null!;

    public EngineText MusicLabel { get; set; } = null!;

    public EngineText BarLabel { get; set; } = null!;

    public Image Bar { get; set; } = null!;

    public RawImage Avatar { get; set; } = null!;

    public VideoPlayer Video { get; set; } = null!;

    public AudioSource Click { get; set; } = null!;

    public void OnCountClick()
    {
        _presses++;
        // The prefix repeats the one Build gives the label, so the text keeps its form from "+ 0"
        // onwards.
        PressCount.Content = "功德 + " + _presses.ToString(CultureInfo.InvariantCulture);
        Click.Play();
    }

    /// <summary>
    /// Expects the slider's 0 to 1 range and shows whole percent: 0.25 gives "音乐 25%".
    /// </summary>
    public void OnMusicChanged(float value) =>
        MusicLabel.Content = "音乐 " + (value * 100f).ToString("F0", CultureInfo.InvariantCulture) + "%";

    public void OnSkinToggled(bool on)
    {
    }

    public void OnNameEndEdit(string name) => Log.Diagnostic($"Demo: name \"{name}\"");

    protected override void Start()
    {
        Video.Play();
        // a picture as it would come from a download: PNG bytes, decoded by the host's decoder
        if (World.Services.TryGet<IImageDecoder>() is { } decoder &&
            decoder.TryDecode(MakeAvatarPng(), "avatar", out var texture, out _))
        {
            // Reached only when a decoder is registered and accepts the bytes. Otherwise the
            // picture stays without a texture and the rest of the demo carries on.
            Avatar.Texture = texture;
        }
    }

    protected override void Update()
    {
        // Runs from 0 towards 1 every six seconds, then starts over: at 7.5 seconds, 1.25 leaves
        // 0.25. The remainder is taken in double before the cast, so a long run does not coarsen
        // the motion.
        var t = (float)((Time.Time / 6.0) % 1.0);
        Bar.FillAmount = t;
        var label = "渡劫进度 " + (t * 100f).ToString("F0", CultureInfo.InvariantCulture) + "%";
        // The bar moves at every update, but the label is assigned only when its rounded
        // percentage changes. Rounding lets it read 100% just before the restart.
        if (label != BarLabel.Content)
        {
            BarLabel.Content = label;
        }
    }

    private static byte[] MakeAvatarPng()
    {
        using var bmp = new SKBitmap(new SKImageInfo(128, 128, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The inner scope disposes the canvas before the bitmap is encoded below.
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            // The centre lies up and to the left of the disc's, as if lit from there. The disc's
            // far edge is about 86 from it, beyond the radius of 80, so Clamp holds the darker
            // colour there.
            using var shader = SKShader.CreateRadialGradient(new SKPoint(50, 44), 80, [new SKColor(0x9f, 0xe2, 0xbf), new SKColor(0x1e, 0x6b, 0x52)], SKShaderTileMode.Clamp);
            using var paint = new SKPaint { IsAntialias = true, Shader = shader };
            c.DrawCircle(64, 64, 62, paint);
            using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x2a, 0x1a, 0x10), Style = SKPaintStyle.Stroke, StrokeWidth = 5 };
            // A 5-wide stroke at radius 59 reaches 61.5, just inside the disc's 62.
            c.DrawCircle(64, 64, 59, ink);
            // Angles run clockwise from the right, so 20 to 160 degrees is the lower part of the
            // oval: a smile.
            c.DrawArc(new SKRect(38, 52, 90, 96), 20, 140, false, ink);
            c.DrawCircle(48, 52, 5, ink);
            c.DrawCircle(80, 52, 5, ink);
        }

        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes into a managed array, which outlives the native data released on
        // return.
        return data.ToArray();
    }
}
