using System.Runtime.CompilerServices;
using SDL;
using SkiaSharp;
using WoodenFish.Desktop.Text;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Rendering;

/// <summary>
/// A picture on the GPU: a texture of its own, or a region of a shared atlas page (then
/// texture coordinates 0..1 of the picture map into <see cref="U0"/>..<see cref="V1"/>).
/// </summary>
internal readonly unsafe record struct GpuTexture(IntPtr Handle, int Width, int Height, float U0 = 0, float V0 = 0, float U1 = 1, float V1 = 1)
{
    public SDL_Texture* Ptr => (SDL_Texture*)Handle;

    public bool IsValid => Handle != IntPtr.Zero;

    /// <summary>A region of an atlas page (the page belongs to the atlas).</summary>
    public bool Shared { get; init; }

    /// <summary>Every pixel fully opaque: drawn at full alpha it needs no blending.</summary>
    public bool Opaque { get; init; }

    public float U(float u) => U0 + (u * (U1 - U0));

    public float V(float v) => V0 + (v * (V1 - V0));
}

/// <summary>
/// Textures made once and kept: named art by key (drawn by a painter on first use), and
/// pictures that carry their own pixels (a decoded avatar) by their owning object.
/// </summary>
/// <remarks>
/// Art is painted at <see cref="ArtScale"/> of its catalogue size: a 540 x 960 window shows the
/// 1080 x 1920 canvas at half size, so its pictures are painted at half size (a quarter of the
/// memory and painting time, and sharper than the GPU shrinking the full picture without
/// mipmaps). A window that grows past the scale a picture was painted at gets it painted again.
/// </remarks>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly SDL_Renderer* _renderer;
    private readonly Func<string, float, SKBitmap> _paint;
    private readonly GlyphAtlas? _atlas;
    private readonly SdlAtlasPages? _pages;
    private readonly Dictionary<string, (GpuTexture Texture, float Scale, AtlasGlyph Region)> _byKey = new(StringComparer.Ordinal);
    private long _generation;
    private readonly ConditionalWeakTable<object, Holder> _byObject = new();
    private readonly List<Holder> _holders = new();

    /// <summary>Pictures up to this size on both sides go into the shared atlas pages.</summary>
    public const int AtlasMaxSide = 600;

    /// <summary>The scales art is painted at: the first at or above the window's, never above the catalogue size.</summary>
    public static float ScaleFor(float outputScale) => outputScale <= 0.501f ? 0.5f : outputScale <= 0.751f ? 0.75f : 1f;

    /// <summary>The scale new art is painted at (one of <see cref="ScaleFor"/>'s).</summary>
    public float ArtScale { get; set; } = 1f;

    public TextureCache(SDL_Renderer* renderer, Func<string, float, SKBitmap> paint, GlyphAtlas? atlas = null, SdlAtlasPages? pages = null)
    {
        _renderer = renderer;
        _paint = paint;
        _atlas = atlas;
        _pages = pages;
    }

    /// <summary>Goes up whenever a picture is painted, painted again or let go: what was drawn with the old ones may differ.</summary>
    public long Generation => _generation;

    /// <summary>Textures made so far (a steady screen must not raise it).</summary>
    public int Made { get; private set; }

    /// <summary>Milliseconds the drawing thread spent getting art painted (or waiting for a worker to finish it).</summary>
    public double PaintMs { get; private set; }

    /// <summary>
    /// <see cref="ForKey(string)"/> for an engine picture, kept on the picture itself: a steady one
    /// costs a compare a frame, no look-up by name. Any texture made by key since makes it ask again.
    /// </summary>
    public GpuTexture ForKey(Engine.Texture texture)
    {
        // a picture in a shared page that has grown since has the same place but another v
        if (texture.DrawCache is KeyedTexture k && ReferenceEquals(k.Cache, this) && k.Generation == _generation && k.Scale >= ArtScale &&
            (!k.Texture.Shared || _pages!.Rows(k.Page) == k.Rows))
        {
            return k.Texture;
        }

        var tex = ForKey(texture.Name);
        var entry = _byKey[texture.Name];
        var page = entry.Region.Page;
        texture.DrawCache = new KeyedTexture(this, _generation, entry.Scale, tex, page, tex.Shared ? _pages!.Rows(page) : 0);
        return tex;
    }

    public GpuTexture ForKey(string key)
    {
        if (_byKey.TryGetValue(key, out var entry))
        {
            if (entry.Scale >= ArtScale)
            {
                // a region's page may have grown since: its place is the same, its v is not
                return entry.Texture.Shared ? InAtlas(entry.Region) : entry.Texture;
            }

            // The window grew: painted again, sharper. An atlas region is left behind (a window
            // passes at most two larger scales); a texture of its own goes now.
            if (!entry.Texture.Shared)
            {
                SDL_DestroyTexture(entry.Texture.Ptr);
            }
        }

        GpuTexture tex;
        AtlasGlyph region = default;
        var scale = ArtScale;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        using var bitmap = _paint(key, scale);
        PaintMs += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (_atlas is not null && _pages is not null && bitmap.Width <= AtlasMaxSide && bitmap.Height <= AtlasMaxSide)
        {
            Made++;
            region = _atlas.AddImage(bitmap);
            tex = InAtlas(region);
        }
        else
        {
            tex = Upload(bitmap) with { Opaque = IsOpaque(bitmap) };
        }

        _byKey[key] = (tex, scale, region);
        _generation++;
        return tex;
    }

    private GpuTexture InAtlas(AtlasGlyph region)
    {
        float across = _pages!.Width;
        float down = _pages.Rows(region.Page);
        return new GpuTexture((IntPtr)_pages[region.Page], region.Width, region.Height,
            region.X / across, region.Y / down, (region.X + region.Width) / across, (region.Y + region.Height) / down)
        {
            Shared = true,
        };
    }

    private static bool IsOpaque(SKBitmap bitmap)
    {
        if (bitmap.ColorType != SKColorType.Rgba8888 && bitmap.ColorType != SKColorType.Bgra8888)
        {
            return false;
        }

        var pixels = bitmap.GetPixelSpan();
        for (var i = 3; i < pixels.Length; i += 4)
        {
            if (pixels[i] != 255)
            {
                return false;
            }
        }

        return pixels.Length > 0;
    }

    /// <summary>A texture for an object's own pixels, remade when <paramref name="version"/> changes.</summary>
    public GpuTexture ForObject<TState>(object owner, int version, TState state, Func<TState, SKBitmap?> makeBitmap)
    {
        if (_byObject.TryGetValue(owner, out var holder) && holder.Version == version)
        {
            return holder.Texture;
        }

        if (holder is not null && holder.Texture.IsValid)
        {
            SDL_DestroyTexture(holder.Texture.Ptr);
            holder.Texture = default;
        }

        using var bitmap = makeBitmap(state);
        var tex = bitmap is null ? default : Upload(bitmap);
        if (holder is null)
        {
            holder = new Holder();
            _byObject.Add(owner, holder);
            _holders.Add(holder);
        }

        holder.Version = version;
        holder.Texture = tex;
        return tex;
    }

    private GpuTexture Upload(SKBitmap bitmap)
    {
        Made++;
        var t = GpuTextures.FromBitmap(_renderer, bitmap);
        return new GpuTexture((IntPtr)t, bitmap.Width, bitmap.Height);
    }

    /// <summary>
    /// Lets a picture of its own go (a scene that is gone for good showed it): its texture is
    /// destroyed, and drawn again it is painted again. A region of an atlas page stays.
    /// </summary>
    public void Forget(string key)
    {
        if (_byKey.TryGetValue(key, out var entry) && !entry.Texture.Shared)
        {
            SDL_DestroyTexture(entry.Texture.Ptr);
            _byKey.Remove(key);
            _generation++; // a picture that kept the texture on itself asks again
        }
    }

    public void Dispose()
    {
        foreach (var (t, _, _) in _byKey.Values)
        {
            if (!t.Shared)
            {
                SDL_DestroyTexture(t.Ptr);
            }
        }

        foreach (var h in _holders)
        {
            if (h.Texture.IsValid)
            {
                SDL_DestroyTexture(h.Texture.Ptr);
            }
        }

        _byKey.Clear();
        _generation++;
        _holders.Clear();
    }

    /// <summary>What a picture was last handed: valid while no texture was made by key since.</summary>
    private sealed record KeyedTexture(TextureCache Cache, long Generation, float Scale, GpuTexture Texture, int Page, int Rows);

    private sealed class Holder
    {
        public int Version { get; set; } = int.MinValue;

        public GpuTexture Texture { get; set; }
    }
}
