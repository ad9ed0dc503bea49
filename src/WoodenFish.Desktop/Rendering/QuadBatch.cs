using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Rendering;

/// <summary>A colour with premultiplied alpha, as the renderer blends.</summary>
public readonly record struct PremulColor(float R, float G, float B, float A)
{
    public static readonly PremulColor White = new(1, 1, 1, 1);

    public PremulColor Times(float alpha) => new(R * alpha, G * alpha, B * alpha, A * alpha);

    public PremulColor Times(PremulColor o) => new(R * o.R, G * o.G, B * o.B, A * o.A);
}

/// <summary>
/// Collects a frame's textured quads into runs that share a texture (one SDL_RenderGeometry
/// call each, in submission order) and its clip changes, then hands them to SDL in
/// <see cref="Submit"/>. Positions are canvas units (the renderer's logical coordinates,
/// top-left origin). A run of an opaque picture at full alpha (the background) is drawn without
/// blending: a software rasteriser then writes its pixels without reading the ones below.
/// The frame last submitted is kept, so the host can tell a frame that would draw the same
/// picture (<see cref="SameAsSubmitted"/>) and skip drawing and presenting it.
/// </summary>
internal sealed unsafe class QuadBatch
{
    private readonly SDL_Renderer* _renderer;
    private Frame _frame = new();
    private Frame _submitted = new();
    private SDL_Texture* _texture;
    private bool _runOpaque;
    private int _runVertexStart;
    private int _runIndexStart;

    // textures replaced during this frame (an atlas page that grew), with the factor of their v
    private readonly List<(IntPtr Old, IntPtr New, float V)> _replaced = new();

    public QuadBatch(SDL_Renderer* renderer) => _renderer = renderer;

    /// <summary>The current clip (canvas units); quads wholly outside it are dropped before they cost a draw.</summary>
    public (Vector2 Min, Vector2 Max)? Clip { get; set; }

    /// <summary>While set, every quad asked for is written down here too, as it was asked for.</summary>
    public DrawTape? Tape { get; set; }

    /// <summary>QA: sees every geometry call (one frame is recorded for the bench).</summary>
    public Qa.FrameRecorder? Recorder { get; set; }

    /// <summary>Geometry calls in the frame begun last.</summary>
    public int DrawCalls { get; private set; }

    public int Quads { get; private set; }

    /// <summary>Starts a frame: nothing queued, no clip.</summary>
    public void BeginFrame()
    {
        _frame.Clear();
        _runVertexStart = 0;
        _runIndexStart = 0;
        _texture = null;
        Clip = null;
        DrawCalls = 0;
        Quads = 0;
        _replaced.Clear();
    }

    /// <summary>
    /// A texture was replaced by one whose v runs <paramref name="vScale"/> times as far (an
    /// atlas page that grew taller): the quads of this frame queued for the old one, and any
    /// added later this frame through a texture looked up before the change, go to the new one.
    /// </summary>
    public void Retarget(IntPtr old, IntPtr replacement, float vScale)
    {
        _replaced.Add((old, replacement, vScale));
        for (var i = 0; i < _frame.CommandCount; i++)
        {
            ref var c = ref _frame.Commands[i];
            if (c.Kind == CommandKind.Geometry && c.TextureHandle == old)
            {
                ScaleV(c.VertexStart, c.VertexCount, vScale);
                c = new Command(c.Kind, (SDL_Texture*)replacement, c.Blend, c.VertexStart, c.VertexCount, c.IndexStart, c.IndexCount, c.ClipRect);
            }
        }

        if (_texture == (SDL_Texture*)old)
        {
            ScaleV(_runVertexStart, _frame.VertexCount - _runVertexStart, vScale);
            _texture = (SDL_Texture*)replacement;
        }
    }

    private void ScaleV(int start, int count, float vScale)
    {
        foreach (ref var v in _frame.Vertices.AsSpan(start, count))
        {
            v.tex_coord.y *= vScale;
        }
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

        Tape?.Quad((IntPtr)texture, tl, tr, br, bl, u0, v0, u1, v1, c, opaque);
        for (var i = 0; i < _replaced.Count; i++)
        {
            if (texture == (SDL_Texture*)_replaced[i].Old)
            {
                texture = (SDL_Texture*)_replaced[i].New;
                v0 *= _replaced[i].V;
                v1 *= _replaced[i].V;
            }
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

        if (texture != _texture || _frame.VertexCount == _runVertexStart)
        {
            Flush();
            _texture = texture;
            _runOpaque = true;
        }

        _runOpaque &= opaque && c.A >= 1f;

        var color = new SDL_FColor { r = c.R, g = c.G, b = c.B, a = c.A };
        var (at, ati) = _frame.Reserve(4, 6);
        var vertices = _frame.Vertices.AsSpan(at, 4);
        var indices = _frame.Indices.AsSpan(ati, 6);
        vertices[0] = Vertex(tl, color, u0, v0);
        vertices[1] = Vertex(tr, color, u1, v0);
        vertices[2] = Vertex(br, color, u1, v1);
        vertices[3] = Vertex(bl, color, u0, v1);
        var v = _frame.VertexCount - 4 - _runVertexStart; // indices count from the run's first vertex
        indices[0] = v;
        indices[1] = v + 1;
        indices[2] = v + 2;
        indices[3] = v;
        indices[4] = v + 2;
        indices[5] = v + 3;
        Quads++;
    }

    /// <summary>Ends the run being collected; call before a clip change and at the frame's end.</summary>
    public void Flush()
    {
        if (_frame.IndexCount > _runIndexStart)
        {
            var blend = _runOpaque && _texture != null ? SDL_BlendMode.SDL_BLENDMODE_NONE : SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED;
            _frame.Add(new Command(CommandKind.Geometry, _texture, blend, _runVertexStart, _frame.VertexCount - _runVertexStart,
                _runIndexStart, _frame.IndexCount - _runIndexStart, default));
            DrawCalls++;
        }

        _runVertexStart = _frame.VertexCount;
        _runIndexStart = _frame.IndexCount;
    }

    /// <summary>Clips what follows to a rectangle of logical pixels, or not at all.</summary>
    public void SetClip(SDL_Rect? rect)
    {
        Flush();
        _frame.Add(new Command(rect is null ? CommandKind.NoClip : CommandKind.Clip, null, default, 0, 0, 0, 0, rect ?? default));
    }

    /// <summary>True when this frame's calls, clear colour and view equal the last submitted frame's
    /// and no texture's pixels changed since (<paramref name="textureContent"/>): the picture would not change.</summary>
    public bool SameAsSubmitted(PremulColor clear, long textureContent, in ViewKey view) =>
        _submitted.Valid && _submitted.ClearColor == clear && _submitted.TextureContent == textureContent && _submitted.View == view && _frame.SameCalls(_submitted);

    /// <summary>Hands the frame to SDL (the caller clears and presents) and keeps it to compare the next one with.</summary>
    public void Submit(PremulColor clear, long textureContent, in ViewKey view)
    {
        Flush();
        fixed (SDL_Vertex* vertices = _frame.Vertices)
        fixed (int* indices = _frame.Indices)
        {
            foreach (ref readonly var c in _frame.Commands.AsSpan(0, _frame.CommandCount))
            {
                switch (c.Kind)
                {
                    case CommandKind.Geometry:
                        Draw(c, vertices, indices);
                        break;
                    case CommandKind.Clip:
                        var r = c.ClipRect;
                        SDL_SetRenderClipRect(_renderer, &r);
                        Recorder?.OnClip(r);
                        break;
                    default:
                        SDL_SetRenderClipRect(_renderer, null);
                        Recorder?.OnClip(null);
                        break;
                }
            }
        }

        SDL_SetRenderClipRect(_renderer, null);
        (_frame, _submitted) = (_submitted, _frame);
        _submitted.Valid = true;
        _submitted.ClearColor = clear;
        _submitted.TextureContent = textureContent;
        _submitted.View = view;
        _frame.Clear();
    }

    /// <summary>Forget the submitted frame: the next one is drawn whatever it holds (window exposed, device reset).</summary>
    public void Invalidate() => _submitted.Valid = false;

    private void Draw(in Command c, SDL_Vertex* vertices, int* indices)
    {
        if (c.Blend != SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED)
        {
            SDL_SetTextureBlendMode(c.Texture, c.Blend);
        }

        SDL_RenderGeometry(_renderer, c.Texture, vertices + c.VertexStart, c.VertexCount, indices + c.IndexStart, c.IndexCount);
        if (c.Blend != SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED)
        {
            SDL_SetTextureBlendMode(c.Texture, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        }

        Recorder?.OnGeometry(c.Texture, c.Blend, _frame.Vertices.AsSpan(c.VertexStart, c.VertexCount), _frame.Indices.AsSpan(c.IndexStart, c.IndexCount));
    }

    private static SDL_Vertex Vertex(Vector2 p, SDL_FColor c, float u, float v) => new()
    {
        position = new SDL_FPoint { x = p.X, y = p.Y },
        color = c,
        tex_coord = new SDL_FPoint { x = u, y = v },
    };

    private enum CommandKind
    {
        Geometry,
        Clip,
        NoClip,
    }

    /// <summary>One call. Compared as bytes: the fields are laid out with no padding between them.</summary>
    private readonly struct Command
    {
        public readonly IntPtr TextureHandle;
        public readonly CommandKind Kind;
        public readonly SDL_BlendMode Blend;
        public readonly int VertexStart;
        public readonly int VertexCount;
        public readonly int IndexStart;
        public readonly int IndexCount;
        public readonly SDL_Rect ClipRect;

        public Command(CommandKind kind, SDL_Texture* texture, SDL_BlendMode blend, int vertexStart, int vertexCount, int indexStart, int indexCount, SDL_Rect clip)
        {
            TextureHandle = (IntPtr)texture;
            Kind = kind;
            Blend = blend;
            VertexStart = vertexStart;
            VertexCount = vertexCount;
            IndexStart = indexStart;
            IndexCount = indexCount;
            ClipRect = clip;
        }

        public SDL_Texture* Texture => (SDL_Texture*)TextureHandle;
    }

    /// <summary>One frame's calls: runs of vertices and indices, and clip changes, in order.</summary>
    private sealed class Frame
    {
        public SDL_Vertex[] Vertices = new SDL_Vertex[4096];
        public int[] Indices = new int[6144];
        public Command[] Commands = new Command[64];
        public int VertexCount;
        public int IndexCount;
        public int CommandCount;
        public bool Valid;
        public PremulColor ClearColor;
        public long TextureContent;
        public ViewKey View;

        public void Clear()
        {
            VertexCount = 0;
            IndexCount = 0;
            CommandCount = 0;
        }

        /// <summary>Makes room for a quad's vertices and indices; returns where they start.</summary>
        public (int Vertex, int Index) Reserve(int vertices, int indices)
        {
            if (VertexCount + vertices > Vertices.Length)
            {
                Array.Resize(ref Vertices, Vertices.Length * 2);
            }

            if (IndexCount + indices > Indices.Length)
            {
                Array.Resize(ref Indices, Indices.Length * 2);
            }

            var at = (VertexCount, IndexCount);
            VertexCount += vertices;
            IndexCount += indices;
            return at;
        }

        public void Add(in Command c)
        {
            if (CommandCount == Commands.Length)
            {
                Array.Resize(ref Commands, Commands.Length * 2);
            }

            Commands[CommandCount++] = c;
        }

        /// <summary>Same calls, byte for byte (a plain memory compare: a few tens of KB a frame).</summary>
        public bool SameCalls(Frame other) =>
            CommandCount == other.CommandCount && VertexCount == other.VertexCount && IndexCount == other.IndexCount &&
            MemoryMarshal.AsBytes(Commands.AsSpan(0, CommandCount)).SequenceEqual(MemoryMarshal.AsBytes(other.Commands.AsSpan(0, CommandCount))) &&
            MemoryMarshal.AsBytes(Vertices.AsSpan(0, VertexCount)).SequenceEqual(MemoryMarshal.AsBytes(other.Vertices.AsSpan(0, VertexCount))) &&
            Indices.AsSpan(0, IndexCount).SequenceEqual(other.Indices.AsSpan(0, IndexCount));
    }
}

/// <summary>What the window shows the canvas through: a change of it needs a new picture.</summary>
internal readonly record struct ViewKey(int OutputWidth, int OutputHeight, float X, float Y, float W, float H);
