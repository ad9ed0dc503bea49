using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Rendering;

/// <summary>A colour with premultiplied alpha, as the renderer blends.</summary>
public readonly record struct PremulColor(float R, float G, float B, float A)
{
    public static readonly PremulColor White = new(1, 1, 1, 1);

    public static PremulColor FromStraight(float r, float g, float b, float a) => new(r * a, g * a, b * a, a);

    public PremulColor Times(float alpha) => new(R * alpha, G * alpha, B * alpha, A * alpha);

    public PremulColor Times(PremulColor o) => new(R * o.R, G * o.G, B * o.B, A * o.A);
}

/// <summary>
/// Collects textured quads and draws each run that shares a texture with one
/// SDL_RenderGeometry call, in submission order. Positions are canvas units (the renderer's
/// logical coordinates, top-left origin). A run of an opaque picture at full alpha (the
/// background) is drawn without blending: a software rasteriser then writes its pixels
/// without reading the ones below.
/// </summary>
internal sealed unsafe class QuadBatch
{
    private readonly SDL_Renderer* _renderer;
    private SDL_Vertex[] _vertices = new SDL_Vertex[4096];
    private int[] _indices = new int[6144];
    private int _vertexCount;
    private int _indexCount;
    private SDL_Texture* _texture;
    private bool _runOpaque;

    public QuadBatch(SDL_Renderer* renderer) => _renderer = renderer;

    /// <summary>The current clip (canvas units); quads wholly outside it are dropped before they cost a draw.</summary>
    public (Vector2 Min, Vector2 Max)? Clip { get; set; }

    /// <summary>QA: sees every geometry call (one frame is recorded for the bench).</summary>
    public Qa.FrameRecorder? Recorder { get; set; }

    /// <summary>Geometry calls issued since the last <see cref="ResetStats"/>.</summary>
    public int DrawCalls { get; private set; }

    public int Quads { get; private set; }

    public void ResetStats()
    {
        DrawCalls = 0;
        Quads = 0;
    }

    /// <summary>An axis-aligned quad.</summary>
    public void Add(SDL_Texture* texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, PremulColor c)
    {
        Add(texture, new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1), u0, v0, u1, v1, c);
    }

    /// <summary>A quad given by its corners: top-left, top-right, bottom-right, bottom-left.</summary>
    /// <param name="opaque">The texture has no transparent pixel (then a quad at full alpha needs no blending).</param>
    public void Add(SDL_Texture* texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float u0, float v0, float u1, float v1, PremulColor c, bool opaque = false)
    {
        if (c.A <= 0f)
        {
            return;
        }

        if (Clip is { } clip)
        {
            var min = Vector2.Min(Vector2.Min(tl, tr), Vector2.Min(br, bl));
            var max = Vector2.Max(Vector2.Max(tl, tr), Vector2.Max(br, bl));
            if (max.X <= clip.Min.X || max.Y <= clip.Min.Y || min.X >= clip.Max.X || min.Y >= clip.Max.Y)
            {
                return;
            }
        }

        if (texture != _texture || _vertexCount == 0)
        {
            Flush();
            _texture = texture;
            _runOpaque = true;
        }

        _runOpaque &= opaque && c.A >= 1f;

        if (_vertexCount + 4 > _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
            Array.Resize(ref _indices, _indices.Length * 2);
        }

        var color = new SDL_FColor { r = c.R, g = c.G, b = c.B, a = c.A };
        var v = _vertexCount;
        _vertices[v] = Vertex(tl, color, u0, v0);
        _vertices[v + 1] = Vertex(tr, color, u1, v0);
        _vertices[v + 2] = Vertex(br, color, u1, v1);
        _vertices[v + 3] = Vertex(bl, color, u0, v1);
        var i = _indexCount;
        _indices[i] = v;
        _indices[i + 1] = v + 1;
        _indices[i + 2] = v + 2;
        _indices[i + 3] = v;
        _indices[i + 4] = v + 2;
        _indices[i + 5] = v + 3;
        _vertexCount += 4;
        _indexCount += 6;
        Quads++;
    }

    /// <summary>Draws what is queued; call before any other renderer call (clip change, present).</summary>
    public void Flush()
    {
        if (_indexCount == 0)
        {
            return;
        }

        var blend = _runOpaque && _texture != null ? SDL_BlendMode.SDL_BLENDMODE_NONE : SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED;
        if (blend != SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED)
        {
            SDL_SetTextureBlendMode(_texture, blend);
        }

        fixed (SDL_Vertex* vp = _vertices)
        fixed (int* ip = _indices)
        {
            SDL_RenderGeometry(_renderer, _texture, vp, _vertexCount, ip, _indexCount);
        }

        if (blend != SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED)
        {
            SDL_SetTextureBlendMode(_texture, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        }

        Recorder?.OnGeometry(_texture, blend, _vertices.AsSpan(0, _vertexCount), _indices.AsSpan(0, _indexCount));

        DrawCalls++;
        _vertexCount = 0;
        _indexCount = 0;
    }

    private static SDL_Vertex Vertex(Vector2 p, SDL_FColor c, float u, float v) => new()
    {
        position = new SDL_FPoint { x = p.X, y = p.Y },
        color = c,
        tex_coord = new SDL_FPoint { x = u, y = v },
    };
}
