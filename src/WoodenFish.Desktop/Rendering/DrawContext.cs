using System.Numerics;
using SDL;
using WoodenFish.Desktop.Text;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Rendering;

/// <summary>
/// A backdrop over the whole window: a texture's region (the cover part of its picture), or a
/// colour alone when the texture is not valid. Texture coordinates are the texture's own.
/// </summary>
internal readonly record struct Backdrop(GpuTexture Texture, PremulColor Color, float U0, float V0, float U1, float V1);

/// <summary>Everything a frame's drawing needs: the batch, text, textures and clipping. Canvas units.</summary>
internal sealed unsafe class DrawContext
{
    /// <summary>
    /// Entries are stored already intersected with those below them, so the top one alone is the
    /// clip in force.
    /// </summary>
    private readonly Stack<SDL_Rect?> _clips = new();

    public DrawContext(SDL_Renderer* renderer, QuadBatch batch, TextDrawer text, FontFace font, TextLayoutCache layouts, TextureCache textures, VideoFrames video)
    {
        Video = video;
        Renderer = renderer;
        Batch = batch;
        Text = text;
        Font = font;
        Layouts = layouts;
        Textures = textures;
    }

    public SDL_Renderer* Renderer { get; }

    public QuadBatch Batch { get; }

    public TextDrawer Text { get; }

    public FontFace Font { get; }

    public TextLayoutCache Layouts { get; }

    public TextureCache Textures { get; }

    public VideoFrames Video { get; }

    /// <summary>Output pixels per canvas unit.</summary>
    public float Scale => Text.OutputScale;

    public double Time { get; set; }

    /// <summary>
    /// The whole window in canvas units: the canvas (0, 0 to 1080, 1920) and the bars the letterbox
    /// leaves beside or above and below it. Backdrops cover it; the interface stays on the canvas.
    /// </summary>
    public (Vector2 Min, Vector2 Max) WindowArea { get; set; } = (Vector2.Zero, new Vector2(1080, 1920));

    /// <summary>The scene's backdrop as it covers the whole window, for the letterbox bars (null: none this frame).</summary>
    public Backdrop? Backdrop { get; set; }

    /// <summary>Clips what follows to a canvas rectangle (nested clips intersect).</summary>
    public void PushClip(Vector2 min, Vector2 max)
    {
        // Rounds outwards to whole units so no partly covered edge is lost: x from 10.4 to 20.2
        // gives x 10 and width 11, covering 10 to 21.
        var r = new SDL_Rect
        {
            x = (int)MathF.Floor(min.X),
            y = (int)MathF.Floor(min.Y),
            w = (int)MathF.Ceiling(max.X - MathF.Floor(min.X)),
            h = (int)MathF.Ceiling(max.Y - MathF.Floor(min.Y)),
        };
        if (_clips.Count > 0 && _clips.Peek() is { } outer)
        {
            SDL_Rect both;
            if (!SDL_GetRectIntersection(&r, &outer, &both))
            {
                // Clips that do not overlap become an empty rectangle, not an absent clip, which
                // would show everything. Anything nested inside stays empty too.
                both = new SDL_Rect { x = r.x, y = r.y, w = 0, h = 0 };
            }

            r = both;
        }

        _clips.Push(r);
        Batch.SetClip(r);
        // Taken from the rounded, intersected rectangle rather than from min and max, so the
        // batch's two forms of the clip agree.
        Batch.Clip = (new Vector2(r.x, r.y), new Vector2(r.x + r.w, r.y + r.h));
    }

    /// <summary>
    /// Puts the enclosing clip back in force, or none when the outermost is popped. Calling it
    /// without a matching push throws, as the stack is empty.
    /// </summary>
    public void PopClip()
    {
        _clips.Pop();
        if (_clips.Count > 0 && _clips.Peek() is { } r)
        {
            Batch.SetClip(r);
            Batch.Clip = (new Vector2(r.x, r.y), new Vector2(r.x + r.w, r.y + r.h));
        }
        else
        {
            Batch.SetClip(null);
            Batch.Clip = null;
        }
    }

    /// <summary>Starts a frame: no clip, nothing queued.</summary>
    public void BeginFrame()
    {
        // Drops clips left over from an earlier frame, which would otherwise narrow every clip
        // pushed in this one.
        _clips.Clear();
        Batch.BeginFrame();
    }

    /// <summary>Draws a texture into a quad given by its corners (top-left, top-right, bottom-right, bottom-left).</summary>
    public void Image(GpuTexture texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, PremulColor color, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        Batch.Add(texture.Ptr, tl, tr, br, bl, texture.U(u0), texture.V(v0), texture.U(u1), texture.V(v1), color, texture.Opaque);
    }
}
