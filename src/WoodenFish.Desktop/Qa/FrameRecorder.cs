using System.Runtime.InteropServices;
using SDL;
using WoodenFish.Engine;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Qa;

/// <summary>
/// QA: writes down the last <see cref="Seconds"/> of frames exactly as the host hands them to SDL
/// (the clear colour, every geometry call with its texture, vertices and indices, every clip
/// change) and every texture they used, read back from the GPU. The bench's bare SDL loop
/// replays them in turn with no engine: the floor the game's frame time is measured against. A
/// moving scene draws more in some frames than in others; replaying a run of them, not a single
/// one, gives the floor the same spread of work.
/// </summary>
/// <remarks>
/// File <c>frame.bin</c>, little-endian: "WFRF", version, window and logical size, clear colour,
/// the textures (size, scale mode, blend mode, premultiplied ABGR8888 pixels, top row first),
/// the number of geometry calls, then the commands (1 = geometry: texture index or -1, blend
/// mode, vertex count, SDL_Vertex array, index count, int indices; 2 = clip: 0 for none, or 1 and
/// x, y, w, h in logical units; 3 = end of a frame).
/// </remarks>
internal sealed unsafe class FrameRecorder
{
    public const int Version = 3;

    /// <summary>How much of the run's end is recorded.</summary>
    public const double Seconds = 2;

    private const byte Geometry = 1;
    private const byte Clip = 2;
    private const byte FrameEnd = 3;

    private readonly List<IntPtr> _textures = new();
    private readonly MemoryStream _commands = new();
    private readonly BinaryWriter _out;

    public FrameRecorder() => _out = new BinaryWriter(_commands);

    public int Calls { get; private set; }

    public void OnGeometry(SDL_Texture* texture, SDL_BlendMode blend, ReadOnlySpan<SDL_Vertex> vertices, ReadOnlySpan<int> indices)
    {
        var index = -1;
        if (texture != null)
        {
            index = _textures.IndexOf((IntPtr)texture);
            if (index < 0)
            {
                index = _textures.Count;
                _textures.Add((IntPtr)texture);
            }
        }

        _out.Write(Geometry);
        _out.Write(index);
        _out.Write((uint)blend);
        _out.Write(vertices.Length);
        _out.Write(MemoryMarshal.AsBytes(vertices));
        _out.Write(indices.Length);
        _out.Write(MemoryMarshal.AsBytes(indices));
        Calls++;
    }

    public int Frames { get; private set; }

    public void EndFrame()
    {
        _out.Write(FrameEnd);
        Frames++;
    }

    public void OnClip(SDL_Rect? rect)
    {
        _out.Write(Clip);
        if (rect is { } r)
        {
            _out.Write((byte)1);
            _out.Write(r.x);
            _out.Write(r.y);
            _out.Write(r.w);
            _out.Write(r.h);
        }
        else
        {
            _out.Write((byte)0);
        }
    }

    /// <summary>Writes the frames and reads back their textures (this spoils what the window shows: call it last).</summary>
    public void Save(SDL_Renderer* renderer, SDL_Window* window, string dir, (float R, float G, float B) clear, Log log)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "frame.bin");
        using var file = new BinaryWriter(File.Create(path));
        file.Write("WFRF"u8);
        file.Write(Version);
        int ww, wh, lw, lh;
        SDL_RendererLogicalPresentation mode;
        SDL_GetWindowSize(window, &ww, &wh);
        SDL_GetRenderLogicalPresentation(renderer, &lw, &lh, &mode);
        file.Write(ww);
        file.Write(wh);
        file.Write(lw);
        file.Write(lh);
        file.Write((int)mode);
        file.Write(clear.R);
        file.Write(clear.G);
        file.Write(clear.B);

        file.Write(_textures.Count);
        foreach (var t in _textures)
        {
            WriteTexture(renderer, (SDL_Texture*)t, file, log);
        }

        _out.Flush();
        file.Write(Calls);
        _commands.Position = 0;
        _commands.CopyTo(file.BaseStream);
        log.Diagnostic($"Frames recorded: {path} ({Frames} frames, {Calls} geometry calls, {_textures.Count} textures)");
    }

    private static void WriteTexture(SDL_Renderer* renderer, SDL_Texture* texture, BinaryWriter file, Log log)
    {
        float fw, fh;
        if (!SDL_GetTextureSize(texture, &fw, &fh))
        {
            // destroyed since a frame drew it (SDL checks its objects): a transparent pixel stands in
            log.Warning($"Frame recorder: a texture an earlier frame drew is gone ({SDL_GetError()})");
            file.Write(1);
            file.Write(1);
            file.Write((int)SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
            file.Write((uint)SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
            file.Write(0);
            return;
        }

        int w = (int)fw, h = (int)fh;
        SDL_ScaleMode scale;
        SDL_BlendMode blend;
        SDL_GetTextureScaleMode(texture, &scale);
        SDL_GetTextureBlendMode(texture, &blend);
        file.Write(w);
        file.Write(h);
        file.Write((int)scale);
        file.Write((uint)blend);

        // Copy it unblended onto a target texture of its own size (no logical presentation
        // there) and read that back.
        var pixels = new byte[w * h * 4];
        var target = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, w, h);
        if (target != null)
        {
            var previous = SDL_GetRenderTarget(renderer);
            SDL_SetRenderTarget(renderer, target);
            SDL_SetRenderClipRect(renderer, null);
            SDL_SetRenderDrawColor(renderer, 0, 0, 0, 0);
            SDL_RenderClear(renderer);
            SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_NONE);
            SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
            SDL_RenderTexture(renderer, texture, null, null);
            SDL_SetTextureBlendMode(texture, blend);
            SDL_SetTextureScaleMode(texture, scale);
            var surface = SDL_RenderReadPixels(renderer, null);
            SDL_SetRenderTarget(renderer, previous);
            SDL_DestroyTexture(target);
            var rgba = surface == null ? null : SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
            if (surface != null)
            {
                SDL_DestroySurface(surface);
            }

            if (rgba != null)
            {
                for (var y = 0; y < h && y < rgba->h; y++)
                {
                    new ReadOnlySpan<byte>((byte*)rgba->pixels + (y * rgba->pitch), Math.Min(w, rgba->w) * 4).CopyTo(pixels.AsSpan(y * w * 4));
                }

                SDL_DestroySurface(rgba);
            }
            else
            {
                log.Warning($"Frame recorder: a {w}x{h} texture could not be read back ({SDL_GetError()})");
            }
        }

        file.Write(pixels);
    }
}
