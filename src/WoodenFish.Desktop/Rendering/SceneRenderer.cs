using System.Numerics;
using WoodenFish.Desktop.Text;
using WoodenFish.Engine;
using EngineText = WoodenFish.Engine.Text;

namespace WoodenFish.Desktop.Rendering;

/// <summary>
/// Draws what the engine models, in the engine's <see cref="DrawOrder"/> as it is: world sprites
/// and world texts through the camera, then the root canvases, clipped where the order says. A
/// canvas with a negative sort order is a backdrop: it draws before the world (the main scene's
/// background canvas sits behind the wooden fish).
/// Reads the scene, never changes it, and makes no garbage in a steady frame (lists are walked
/// by index: a foreach over the engine's read-only lists would box an enumerator each time).
/// </summary>
/// <remarks>
/// A canvas subtree that has not changed since the last frame is not walked again: the quads and
/// clips it asked for then (written down on a <see cref="DrawTape"/>) are asked for again, which
/// gives the batch the very same vertices. Unchanged means: nothing in it stamped since
/// (<see cref="SceneObject.PaintStamp"/>), nothing above it moved or shown or hidden
/// (<see cref="SceneObject.PlaceStamp"/>), the same press, tint and clip around it, and the same
/// window scale, text size, pictures and glyph pages. A subtree with a text field (its caret blinks)
/// or a video is always walked.
/// </remarks>
internal sealed unsafe class SceneRenderer
{
    /// <summary>A pressed button shows darker and pushed in by this much.</summary>
    public const float PressedTint = 0.78f;

    public const float PressedScale = 0.96f;

    private const float CaretBlink = 0.53f;

    private readonly World _world;
    private readonly Stack<Open> _open = new();
    private readonly List<PremulColor> _colors = new();
    private readonly Stack<(Vector2 Centre, float Scale)> _press = new();
    private DrawContext _d = null!;
    private DrawTape _tape = new();
    private DrawTape _lastTape = new();

    // the subtrees written down this frame and last, each one's own first, in drawing order
    private List<Retained> _recs = new();
    private List<Retained> _lastRecs = new();
    private int _frame;
    private long _clock;
    private Retain _retain;
    private bool _retainBroken;
    private int _volatile;
    private int _replayed;
    private int _walked;
    private float _pressScale = 1f;
    private Vector2 _pressCentre;
    private float _tint = 1f;
    private SceneObject? _backdrop;

    public SceneRenderer(World world) => _world = world;

    /// <summary>The player's text size, as far as each text's rectangle allows.</summary>
    private TextFit? _textFit;

    private float ScreenHeight => _world.ScreenSize.Y;

    public PremulColor ClearColor
    {
        get
        {
            var c = _world.MainCamera is { IsActiveAndEnabled: true } cam ? cam.Background : Color.Black;
            return new PremulColor(c.R, c.G, c.B, 1f);
        }
    }

    /// <summary>Canvas subtrees asked for again as drawn last frame, and canvas objects walked and drawn, in the frame drawn last.</summary>
    public (int Replayed, int Walked) RetainedLastFrame => (_replayed, _walked);

    public void Draw(DrawContext d)
    {
        _replayed = 0;
        _walked = 0;
        _d = d;
        (_tape, _lastTape) = (_lastTape, _tape);
        (_recs, _lastRecs) = (_lastRecs, _recs);
        _tape.Clear();
        _recs.Clear();
        _clock = _world.PaintClock;
        var retain = RetainNow();
        // what was written down last frame is asked for again only under the same scales, pictures and pages
        _frame += retain == _retain && !_retainBroken ? 1 : 2;
        _retain = retain;
        _retainBroken = false;
        // a window of the canvas's shape has no bars: its backdrop draws as any picture does
        _backdrop = HasBars(d.WindowArea) ? FindBackdrop() : null;
        d.Backdrop = _backdrop is null ? null : BackdropOverBars();
        DrawCanvases(behindWorld: true);
        DrawWorld();
        DrawCanvases(behindWorld: false);
    }

    private Retain RetainNow()
    {
        var atlas = _d.Text.Atlas;
        return new Retain(_d, ScreenHeight, _d.WindowArea, _world.Application.TextScale, _d.Text.OutputScale, _d.Text.RasterScale, _d.Textures.ArtScale,
            _d.Textures.Generation, atlas.Grown, atlas.PageCount);
    }

    // ------------------------------------------------------------------ world

    private void DrawWorld()
    {
        var cam = _world.MainCamera;
        if (cam is null || !cam.IsActiveAndEnabled)
        {
            return;
        }

        foreach (var drawable in _world.DrawOrder.WorldDrawables)
        {
            switch (drawable)
            {
                case SpriteRenderer { Enabled: true, Sprite: not null } sr when sr.GameObject.ActiveInHierarchy:
                    DrawSprite(cam, sr);
                    break;
                case EngineText { Enabled: true } text when text.GameObject.ActiveInHierarchy:
                    DrawWorldText(cam, text);
                    break;
            }
        }
    }

    private void DrawSprite(Camera cam, SpriteRenderer sr)
    {
        var sprite = sr.Sprite!;
        var tex = Texture(sprite.Texture);
        if (!tex.IsValid)
        {
            return;
        }

        var size = sprite.WorldSize;
        var min = -sprite.Pivot * size;
        var obj = sr.GameObject;
        Vector2 P(float x, float y) => WorldToLogical(cam, obj.TransformPoint(new Vector3(x, y, 0)));
        var (u0, v0, u1, v1) = Uv(sprite);
        if (sr.FlipX)
        {
            (u0, u1) = (u1, u0);
        }

        _d.Image(tex, P(min.X, min.Y + size.Y), P(min.X + size.X, min.Y + size.Y), P(min.X + size.X, min.Y), P(min.X, min.Y),
            Premul(sr.Color), u0, v0, u1, v1);
    }

    private void DrawWorldText(Camera cam, EngineText text)
    {
        var obj = text.GameObject;
        var local = obj.Rect!.LocalRect;
        var topLeft = WorldToLogical(cam, obj.TransformPoint(new Vector3(local.X, local.YMax, 0)));
        var s = obj.LossyScale;
        var ppu = cam.PixelsPerUnit;
        DrawTextAt(text, local.Width, local.Height, topLeft, new Vector2(s.X, s.Y) * ppu, 1f, ppu);
    }

    private Vector2 WorldToLogical(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, ScreenHeight - s.Y);
    }

    // ------------------------------------------------------------------ canvases

    private void DrawCanvases(bool behindWorld)
    {
        var order = _world.DrawOrder;
        foreach (var span in order.Canvases)
        {
            if (span.Canvas.SortOrder < 0 != behindWorld || !span.Canvas.IsActiveAndEnabled)
            {
                continue;
            }

            _pressScale = 1f;
            _tint = 1f;
            DrawUi(order.Nodes, span.Start, span.End);
        }
    }

    /// <summary>One canvas's nodes in order; what an object opens (clip, press, tint) closes after its subtree.</summary>
    private void DrawUi(ReadOnlySpan<DrawOrder.Node> nodes, int start, int end)
    {
        _d.Batch.Tape = _tape;
        for (var i = start; i < end; i++)
        {
            while (_open.Count > 0 && _open.Peek().End <= i)
            {
                Close(_open.Pop());
            }

            var node = nodes[i];
            var obj = node.Object;
            if (!obj.ActiveSelf)
            {
                i = node.End - 1; // hidden, and everything below it
                continue;
            }

            var placed = _open.Count > 0 ? _open.Peek().Placed : 0L;
            if (Replayed(obj, placed))
            {
                i = node.End - 1; // drawn as last frame, and everything below it
                continue;
            }

            _open.Push(Draw(node, placed));
        }

        while (_open.Count > 0)
        {
            Close(_open.Pop());
        }

        _d.Batch.Tape = null;
    }

    /// <summary>Asks for what <paramref name="obj"/>'s subtree drew last frame again, when nothing it depends on changed since.</summary>
    private bool Replayed(SceneObject obj, long placedAbove)
    {
        if (obj.DrawCache is not Retained r || !ReferenceEquals(r.Owner, this) || r.Frame != _frame - 1 || r.Stamp < obj.PaintStamp || r.Stamp < placedAbove ||
            r.PressScale != _pressScale || (_pressScale != 1f && r.PressCentre != _pressCentre) || r.Tint != _tint || r.Clip != _d.Batch.Clip || _retainBroken)
        {
            return false;
        }

        if (RetainNow() != _retain)
        {
            // a page grew or a picture was painted again this frame: from here on everything is drawn afresh
            _retainBroken = true;
            return false;
        }

        var start = _tape.Count;
        foreach (ref readonly var op in _lastTape[r.Start..r.End])
        {
            switch (op.Kind)
            {
                case DrawTape.OpKind.Quad:
                    _d.Batch.Add((SDL.SDL_Texture*)op.Texture, op.A, op.B, op.C, op.D, op.U0, op.V0, op.U1, op.V1, op.Color, op.Opaque);
                    break;
                case DrawTape.OpKind.Clip:
                    PushClip(op.A, op.B);
                    break;
                default:
                    PopClip();
                    break;
            }
        }

        // the subtrees below come along: they are where they were, shifted with it
        var shift = start - r.Start;
        var recShift = _recs.Count - r.RecStart;
        var recEnd = r.RecEnd;
        for (var k = r.RecStart; k < recEnd; k++)
        {
            var c = _lastRecs[k];
            c.Frame = _frame;
            c.Stamp = _clock;
            c.Start += shift;
            c.End += shift;
            c.RecStart += recShift;
            c.RecEnd += recShift;
            _recs.Add(c);
        }

        _replayed++;
        return true;
    }

    private void PushClip(Vector2 min, Vector2 max)
    {
        _tape.Clip(min, max);
        _d.PushClip(min, max);
    }

    private void PopClip()
    {
        _tape.Unclip();
        _d.PopClip();
    }

    private Open Draw(DrawOrder.Node node, long placedAbove)
    {
        var obj = node.Object;
        var rect = obj.Rect;
        var savedTint = _tint;
        if (obj.DrawCache is not Retained r || !ReferenceEquals(r.Owner, this))
        {
            r = new Retained(this);
            obj.DrawCache = r;
        }

        r.PressScale = _pressScale;
        r.PressCentre = _pressCentre;
        r.Tint = _tint;
        r.Clip = _d.Batch.Clip;
        r.Start = _tape.Count;
        r.RecStart = _recs.Count;
        _recs.Add(r);
        var volatileBefore = _volatile;
        _walked++;
        var pressed = false;
        Selectable? selectable = null;
        InputField? input = null;
        RectMask? mask = null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // one pass for what the object's drawing asks about: its last selectable, first input field and first mask
            switch (components[i])
            {
                case Selectable s:
                    selectable = s;
                    input ??= s as InputField;
                    break;
                case RectMask m:
                    mask ??= m;
                    break;
            }
        }

        if (selectable is { IsPressed: true, Interactable: true, IsActiveAndEnabled: true } && rect is not null)
        {
            pressed = true;
            _press.Push((_pressCentre, _pressScale));
            var centre = Logical(rect.WorldBounds.Center);
            _pressCentre = _pressScale == 1f ? centre : Press(centre);
            _pressScale *= PressedScale;
            _tint *= PressedTint;
        }

        if (rect is not null)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { Enabled: true } g)
                {
                    var disabled = selectable is { Interactable: false } && ReferenceEquals(selectable.TargetGraphic, g);
                    DrawGraphic(g, rect, disabled);
                }
            }

            if (input is { IsFocused: true, TextComponent: { } field })
            {
                DrawCaret(input, field);
            }
        }

        if (input is not null)
        {
            _volatile++; // its caret blinks with the clock
        }

        var clip = DrawOrder.Clips(obj, mask);
        if (clip)
        {
            var b = rect!.WorldBounds;
            var min = Press(Logical(new Vector2(b.X, b.YMax)));
            var max = Press(Logical(new Vector2(b.XMax, b.Y)));
            PushClip(min, max);
        }

        return new Open(node.End, clip, pressed, savedTint, r, Math.Max(placedAbove, obj.PlaceStamp), volatileBefore);
    }

    private void Close(Open open)
    {
        if (open.Clip)
        {
            PopClip();
        }

        if (open.Pressed)
        {
            (_pressCentre, _pressScale) = _press.Pop();
        }

        _tint = open.SavedTint;
        var r = open.Retained;
        r.End = _tape.Count;
        r.RecEnd = _recs.Count;
        r.Stamp = _clock;
        r.Frame = _volatile == open.VolatileBefore ? _frame : -1;
    }

    private void DrawGraphic(Graphic g, RectTransform rect, bool disabled)
    {
        var color = g.Color;
        if (disabled)
        {
            color = new Color(color.R * 0.78f, color.G * 0.78f, color.B * 0.78f, color.A * 0.5f);
        }

        switch (g)
        {
            case Image img:
                DrawImage(img, rect, Tinted(color));
                break;
            case RawImage raw:
                DrawRawImage(raw, rect, Tinted(color));
                break;
            case EngineText text:
                var local = rect.LocalRect;
                var topLeft = Press(Logical(ToScreen(rect.Owner, local.X, local.YMax)));
                var s = rect.Owner.LossyScale;
                DrawTextAt(text, local.Width, local.Height, topLeft, new Vector2(s.X, s.Y) * _pressScale, disabled ? 0.5f : 1f);
                break;
        }
    }

    private void DrawImage(Image img, RectTransform rect, PremulColor color)
    {
        var obj = rect.Owner;
        var r = rect.LocalRect;
        var sprite = img.Sprite;
        if (ReferenceEquals(obj, _backdrop) && _pressScale == 1f)
        {
            DrawBackdrop(sprite, color);
            return;
        }

        if (sprite is null)
        {
            var w = img.Type == ImageType.Filled ? r.Width * img.FillAmount : r.Width;
            Solid(obj, r.X, r.Y, r.X + w, r.YMax, color);
            return;
        }

        var tex = Texture(sprite.Texture);
        if (!tex.IsValid)
        {
            return;
        }

        var (u0, v0, u1, v1) = Uv(sprite);
        switch (img.Type)
        {
            case ImageType.Sliced when sprite.IsSliced:
                DrawSliced(obj, r, sprite, tex, color, u0, v0, u1, v1);
                break;
            case ImageType.Filled:
                var f = img.FillAmount;
                if (f > 0)
                {
                    Quad(obj, tex, r.X, r.Y, r.X + (r.Width * f), r.YMax, u0, v0, u0 + ((u1 - u0) * f), v1, color);
                }

                break;
            default:
                if (img.PreserveAspect && sprite.Rect.Height > 0 && r.Height > 0)
                {
                    var aspect = sprite.Rect.Width / sprite.Rect.Height;
                    var w = r.Width;
                    var h = r.Height;
                    if (w / h > aspect)
                    {
                        w = h * aspect;
                    }
                    else
                    {
                        h = w / aspect;
                    }

                    var x = r.X + ((r.Width - w) * rect.Pivot.X);
                    var y = r.Y + ((r.Height - h) * rect.Pivot.Y);
                    r = new RectF(x, y, w, h);
                }

                Quad(obj, tex, r.X, r.Y, r.XMax, r.YMax, u0, v0, u1, v1, color);
                break;
        }
    }

    /// <summary>
    /// The scene's backdrop: the first child of the first root canvas drawn, when it is a plain
    /// picture or colour filling the canvas (the main scene's background, the splash's, the
    /// market's ground). Null when the first canvas has none.
    /// </summary>
    private SceneObject? FindBackdrop()
    {
        var order = _world.DrawOrder;
        var nodes = order.Nodes;
        foreach (var behind in (ReadOnlySpan<bool>)[true, false])
        {
            foreach (var span in order.Canvases)
            {
                if (span.Canvas.SortOrder < 0 != behind || !span.Canvas.IsActiveAndEnabled || span.End <= span.Start)
                {
                    continue;
                }

                var root = nodes[span.Start].Object;
                return root.ActiveSelf && root.Children.Count > 0 && IsBackdrop(root.Children[0]) ? root.Children[0] : null;
            }
        }

        return null;
    }

    private bool HasBars((Vector2 Min, Vector2 Max) window) =>
        window.Min.X < -0.5f || window.Min.Y < -0.5f || window.Max.X > _world.ScreenSize.X + 0.5f || window.Max.Y > ScreenHeight + 0.5f;

    private bool IsBackdrop(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.Rect is not { } rect || obj.GetComponent<Image>() is not { Enabled: true, Type: ImageType.Simple or ImageType.Sliced, Color.A: >= 0.999f })
        {
            return false;
        }

        var b = rect.WorldBounds;
        return MathF.Abs(b.X) < 0.5f && MathF.Abs(b.Y) < 0.5f && MathF.Abs(b.Width - _world.ScreenSize.X) < 0.5f && MathF.Abs(b.Height - ScreenHeight) < 0.5f;
    }

    /// <summary>
    /// The backdrop over the whole window, bars included: a colour fills it; a picture covers it,
    /// scaled to the window's longer side with its shape kept and the overflow cut off evenly.
    /// Nothing else moves: the interface and the hit tests stay on the canvas.
    /// </summary>
    private void DrawBackdrop(Sprite? sprite, PremulColor color)
    {
        var (min, max) = _d.WindowArea;
        var tl = min;
        var br = max;
        var tr = new Vector2(max.X, min.Y);
        var bl = new Vector2(min.X, max.Y);
        if (sprite is null)
        {
            _d.Text.FillQuad(tl, tr, br, bl, color);
            return;
        }

        var tex = Texture(sprite.Texture);
        if (!tex.IsValid)
        {
            return;
        }

        var (u0, v0, u1, v1) = BackdropUv(sprite);
        _d.Image(tex, tl, tr, br, bl, color, u0, v0, u1, v1);
    }

    /// <summary>What the host draws over the letterbox bars before the frame (they are outside SDL's canvas viewport).</summary>
    private Backdrop? BackdropOverBars()
    {
        if (_backdrop?.GetComponent<Image>() is not { } img)
        {
            return null;
        }

        var color = Premul(img.Color);
        if (img.Sprite is not { } sprite)
        {
            return new Backdrop(default, color, 0, 0, 0, 0);
        }

        var tex = Texture(sprite.Texture);
        if (!tex.IsValid)
        {
            return null;
        }

        var (u0, v0, u1, v1) = BackdropUv(sprite);
        return new Backdrop(tex, color, tex.U(u0), tex.V(v0), tex.U(u1), tex.V(v1));
    }

    /// <summary>The sprite's part that covers the window, in the sprite's texture coordinates.</summary>
    private (float U0, float V0, float U1, float V1) BackdropUv(Sprite sprite)
    {
        var (min, max) = _d.WindowArea;
        var (u0, v0, u1, v1) = Uv(sprite);
        var (cu0, cv0, cu1, cv1) = Cover(max - min, sprite.Rect.Width / MathF.Max(1f, sprite.Rect.Height));
        return (u0 + ((u1 - u0) * cu0), v0 + ((v1 - v0) * cv0), u0 + ((u1 - u0) * cu1), v0 + ((v1 - v0) * cv1));
    }

    /// <summary>
    /// The part of a picture of shape <paramref name="aspect"/> (width over height) that covers an
    /// area of <paramref name="area"/>, centred: fractions of the picture (0 to 1 each way).
    /// </summary>
    public static (float U0, float V0, float U1, float V1) Cover(Vector2 area, float aspect)
    {
        if (area.X <= 0 || area.Y <= 0 || aspect <= 0)
        {
            return (0, 0, 1, 1);
        }

        var areaAspect = area.X / area.Y;
        if (areaAspect > aspect)
        {
            // wider than the picture: all of its width, the middle of its height
            var shown = aspect / areaAspect;
            return (0, (1 - shown) / 2, 1, (1 + shown) / 2);
        }

        var across = areaAspect / aspect;
        return ((1 - across) / 2, 0, (1 + across) / 2, 1);
    }

    private void DrawSliced(SceneObject obj, RectF r, Sprite sprite, GpuTexture tex, PremulColor color, float u0, float v0, float u1, float v1)
    {
        // borders in pixels (left, bottom, right, top) -> canvas units at 100 units per sprite pixel-unit
        var unit = 100f / sprite.PixelsPerUnit;
        var b = sprite.Border;
        float l = b.X * unit, bo = b.Y * unit, ri = b.Z * unit, t = b.W * unit;
        var sx = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1f;
        var sy = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1f;
        l *= sx;
        ri *= sx;
        bo *= sy;
        t *= sy;
        var tw = (float)sprite.Texture.Width;
        var th = (float)sprite.Texture.Height;
        Span<float> xs = [r.X, r.X + l, r.XMax - ri, r.XMax];
        Span<float> ys = [r.Y, r.Y + bo, r.YMax - t, r.YMax];
        Span<float> us = [u0, u0 + (b.X / tw), u1 - (b.Z / tw), u1];
        Span<float> vs = [v1, v1 - (b.Y / th), v0 + (b.W / th), v0]; // v runs downwards

        // the 16 corners the nine pieces share, each worked out once
        Span<Vector2> grid = stackalloc Vector2[16];
        for (var j = 0; j < 4; j++)
        {
            for (var i = 0; i < 4; i++)
            {
                grid[(j * 4) + i] = P(obj, xs[i], ys[j]);
            }
        }

        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0.001f || ys[j + 1] - ys[j] <= 0.001f)
                {
                    continue;
                }

                // as Quad: local y is up, so the top edge is row j + 1
                _d.Image(tex, grid[((j + 1) * 4) + i], grid[((j + 1) * 4) + i + 1], grid[(j * 4) + i + 1], grid[(j * 4) + i], color,
                    us[i], vs[j + 1], us[i + 1], vs[j]);
            }
        }
    }

    private void DrawRawImage(RawImage raw, RectTransform rect, PremulColor color)
    {
        if (raw.Texture is not { } texture)
        {
            return;
        }

        if (texture.Video is not null)
        {
            _volatile++; // a new frame whenever the video has one
        }

        var tex = texture.Video is { } player ? _d.Video.Frame(player, texture) : Texture(texture);
        if (!tex.IsValid)
        {
            return;
        }

        var r = rect.LocalRect;
        var uv = raw.UvRect;
        Quad(rect.Owner, tex, r.X, r.Y, r.XMax, r.YMax, uv.X, 1f - uv.YMax, uv.XMax, 1f - uv.Y, color);
    }

    private void DrawTextAt(EngineText text, float width, float height, Vector2 topLeft, Vector2 scale, float alphaMul, float unit = 1f)
    {
        var size = (_textFit ??= new TextFit(_d.Font)).Size(text, width, height, _world.Application.TextScale, s => Layout(text, width, height, s));
        var layout = Layout(text, width, height, size);
        if (layout.Glyphs.Length == 0)
        {
            return;
        }

        _colors.Clear();
        var baseColor = text.Color;
        var runs = text.Runs;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var c = run.Color is { } rc ? rc with { A = rc.A * baseColor.A } : baseColor;
            _colors.Add(Tinted(c with { A = c.A * alphaMul }));
        }

        var colors = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_colors);
        if (text.OutlineWidth > 0 && text.OutlineColor.A > 0)
        {
            Span<PremulColor> outline = stackalloc PremulColor[colors.Length];
            var oc = text.OutlineColor;
            outline.Fill(Tinted(oc with { A = Halo(oc.A) * baseColor.A * alphaMul }));
            // Each glyph grown by the width, one quad a glyph, under the text.
            var w = text.OutlineWidth * MathF.Abs(scale.X);
            _d.Text.Draw(layout, size, topLeft, outline, scale, topLeft, unit, w);
        }

        _d.Text.Draw(layout, size, topLeft, colors, scale, topLeft, unit);
    }

    /// <summary>
    /// The alpha of the one grown copy that stands for the outline. Eight offset copies used to
    /// overlap near the glyph, darkening the halo there: two layers' worth keeps that weight.
    /// </summary>
    private static float Halo(float alpha) => 1f - ((1f - alpha) * (1f - alpha));

    private TextLayoutResult Layout(EngineText text, float width, float height, float? size = null) =>
        _d.Layouts.Get(text, size ?? text.FontSize, width, height);

    public static (HAlign, VAlign) Align(TextAlign a) => a switch
    {
        TextAlign.UpperLeft => (HAlign.Left, VAlign.Top),
        TextAlign.UpperCenter => (HAlign.Center, VAlign.Top),
        TextAlign.UpperRight => (HAlign.Right, VAlign.Top),
        TextAlign.MiddleLeft => (HAlign.Left, VAlign.Middle),
        TextAlign.MiddleCenter => (HAlign.Center, VAlign.Middle),
        TextAlign.MiddleRight => (HAlign.Right, VAlign.Middle),
        TextAlign.LowerLeft => (HAlign.Left, VAlign.Bottom),
        TextAlign.LowerCenter => (HAlign.Center, VAlign.Bottom),
        _ => (HAlign.Right, VAlign.Bottom),
    };

    private void DrawCaret(InputField input, EngineText field)
    {
        if (((_d.Time % (2 * CaretBlink)) >= CaretBlink) && input.Composition.Length == 0)
        {
            return;
        }

        var rect = field.GameObject.Rect;
        if (rect is null)
        {
            return;
        }

        var local = rect.LocalRect;
        var layout = Layout(field, local.Width, local.Height);
        var shown = field.PlainText;
        var caret = Math.Clamp(input.CaretPosition + input.Composition.Length, 0, shown.Length);
        var size = field.FontSize;
        var prefix = Width(shown.AsSpan(0, caret), size);
        var line = Width(shown, size);
        var (h, _) = Align(field.Alignment);
        var x0 = h switch
        {
            HAlign.Left => 0f,
            HAlign.Center => (local.Width - line) / 2f,
            _ => local.Width - line,
        };
        var top = layout.LineCount > 0 ? layout.Top : (local.Height - (size * _d.Font.LineHeight)) / 2f;
        var lineH = size * _d.Font.LineHeight;
        var obj = field.GameObject;
        var color = Tinted(field.Color);
        var x = local.X + x0 + prefix;
        var yTop = local.YMax - top;
        Solid(obj, x, yTop - lineH, x + MathF.Max(2f, size / 16f), yTop, color);
        if (input.Composition.Length > 0)
        {
            var start = local.X + x0 + Width(shown.AsSpan(0, Math.Max(0, caret - input.Composition.Length)), size);
            Solid(obj, start, yTop - lineH - 3, x, yTop - lineH, color);
        }
    }

    private float Width(ReadOnlySpan<char> s, float size)
    {
        var w = 0f;
        foreach (var r in s.EnumerateRunes())
        {
            w += _d.Font.Advance(r.Value) * size;
        }

        return w;
    }

    // ------------------------------------------------------------------ helpers

    private static Vector2 ToScreen(SceneObject obj, float x, float y)
    {
        var p = obj.TransformPoint(new Vector3(x, y, 0));
        return new Vector2(p.X, p.Y);
    }

    private Vector2 Logical(Vector2 screen) => new(screen.X, ScreenHeight - screen.Y);

    private Vector2 Press(Vector2 logical) => _pressScale == 1f ? logical : _pressCentre + ((logical - _pressCentre) * _pressScale);

    private Vector2 P(SceneObject obj, float x, float y) => Press(Logical(ToScreen(obj, x, y)));

    private void Quad(SceneObject obj, GpuTexture tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, PremulColor c)
    {
        // local y is up: the top edge is y1, and texture v0 is the top row
        _d.Image(tex, P(obj, x0, y1), P(obj, x1, y1), P(obj, x1, y0), P(obj, x0, y0), c, u0, v0, u1, v1);
    }

    private void Solid(SceneObject obj, float x0, float y0, float x1, float y1, PremulColor c)
    {
        _d.Text.FillQuad(P(obj, x0, y1), P(obj, x1, y1), P(obj, x1, y0), P(obj, x0, y0), c);
    }

    private GpuTexture Texture(Engine.Texture texture)
    {
        if (texture.Pixels is not null)
        {
            return _d.Textures.ForObject(texture, 0, texture, static t => SkiaImageDecoder.ToBitmap(t.Width, t.Height, t.Pixels!));
        }

        return _d.Textures.ForKey(texture);
    }

    /// <summary>Texture coordinates of a sprite's pixel rectangle (its origin is the lower left; v runs down).</summary>
    private static (float U0, float V0, float U1, float V1) Uv(Sprite sprite)
    {
        var tw = (float)Math.Max(1, sprite.Texture.Width);
        var th = (float)Math.Max(1, sprite.Texture.Height);
        var r = sprite.Rect;
        return (r.X / tw, 1f - (r.YMax / th), r.XMax / tw, 1f - (r.Y / th));
    }

    private PremulColor Tinted(Color c) => new(c.R * _tint * c.A, c.G * _tint * c.A, c.B * _tint * c.A, c.A);

    private static PremulColor Premul(Color c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    /// <summary>
    /// What a drawn object changed for its subtree, undone once the walk leaves it; where its drawing
    /// is written down; the latest place stamp of it and the objects above it.
    /// </summary>
    private readonly record struct Open(int End, bool Clip, bool Pressed, float SavedTint, Retained Retained, long Placed, int VolatileBefore);

    /// <summary>
    /// What the drawing of a canvas subtree depends on beyond the subtree itself. A new glyph or
    /// picture goes where nothing was, so it changes nothing drawn before; a page that grew changes
    /// the v of everything on it, and a picture painted again or let go may have moved.
    /// </summary>
    private readonly record struct Retain(DrawContext Context, float ScreenHeight, (Vector2 Min, Vector2 Max) WindowArea, float TextScale, float OutputScale, float RasterScale, float ArtScale,
        long Pictures, int Grown, int Pages);

    /// <summary>
    /// An object's subtree as last drawn: its stretch of the tape, the frame and paint clock it was
    /// drawn at (a frame of -1: not to be asked for again), and the press, tint and clip around it.
    /// </summary>
    private sealed class Retained(SceneRenderer owner)
    {
        public readonly SceneRenderer Owner = owner;
        public int Frame = -1;
        public long Stamp;
        public int Start;
        public int End;
        public int RecStart;
        public int RecEnd;
        public float PressScale;
        public Vector2 PressCentre;
        public float Tint;
        public (Vector2 Min, Vector2 Max)? Clip;
    }
}
