using System.Runtime.CompilerServices;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Rendering;

/// <summary>A texture on the GPU with its pixel size.</summary>
internal readonly unsafe record struct GpuTexture(IntPtr Handle, int Width, int Height)
{
    public SDL_Texture* Ptr => (SDL_Texture*)Handle;

    public bool IsValid => Handle != IntPtr.Zero;
}

/// <summary>
/// Textures made once and kept: named art by key (drawn by a painter on first use), and
/// pictures that carry their own pixels (a decoded avatar) by their owning object.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly SDL_Renderer* _renderer;
    private readonly Func<string, SKBitmap> _paint;
    private readonly Dictionary<string, GpuTexture> _byKey = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<object, Holder> _byObject = new();
    private readonly List<Holder> _holders = new();

    public TextureCache(SDL_Renderer* renderer, Func<string, SKBitmap> paint)
    {
        _renderer = renderer;
        _paint = paint;
    }

    /// <summary>Textures made so far (a steady screen must not raise it).</summary>
    public int Made { get; private set; }

    public GpuTexture ForKey(string key)
    {
        if (_byKey.TryGetValue(key, out var tex))
        {
            return tex;
        }

        using var bitmap = _paint(key);
        tex = Upload(bitmap);
        _byKey[key] = tex;
        return tex;
    }

    /// <summary>A texture for an object's own pixels, remade when <paramref name="version"/> changes.</summary>
    public GpuTexture ForObject(object owner, int version, Func<SKBitmap?> makeBitmap)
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

        using var bitmap = makeBitmap();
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

    public void Dispose()
    {
        foreach (var t in _byKey.Values)
        {
            SDL_DestroyTexture(t.Ptr);
        }

        foreach (var h in _holders)
        {
            if (h.Texture.IsValid)
            {
                SDL_DestroyTexture(h.Texture.Ptr);
            }
        }

        _byKey.Clear();
        _holders.Clear();
    }

    private sealed class Holder
    {
        public int Version { get; set; } = int.MinValue;

        public GpuTexture Texture { get; set; }
    }
}
