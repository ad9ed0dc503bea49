using SDL;
using SkiaSharp;
using WoodenFish.Desktop.Host;
using WoodenFish.Desktop.Text;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Rendering;

/// <summary>Turns Skia bitmaps into SDL textures (premultiplied RGBA, blended as such).</summary>
internal static unsafe class GpuTextures
{
    private static long _contentVersion;

    /// <summary>Bumped by every texture made or written: a frame drawn since then may look different
    /// with the very same calls (a new glyph in a page, a video frame, a texture at a freed one's address).</summary>
    public static long ContentVersion => Interlocked.Read(ref _contentVersion);

    public static SDL_Texture* Create(SDL_Renderer* renderer, int width, int height, SDL_TextureAccess access = SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC)
    {
        Interlocked.Increment(ref _contentVersion);
        var tex = Sdl.Check(SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, access, width, height), "SDL_CreateTexture");
        SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        return tex;
    }

    /// <summary>A new texture holding <paramref name="bitmap"/> (any colour type: converted when needed).</summary>
    public static SDL_Texture* FromBitmap(SDL_Renderer* renderer, SKBitmap bitmap)
    {
        var tex = Create(renderer, bitmap.Width, bitmap.Height);
        Upload(tex, 0, 0, bitmap);
        return tex;
    }

    public static void Upload(SDL_Texture* tex, int x, int y, SKBitmap bitmap)
    {
        var src = bitmap;
        SKBitmap? converted = null;
        if (bitmap.ColorType != SKColorType.Rgba8888 || bitmap.AlphaType != SKAlphaType.Premul)
        {
            converted = new SKBitmap(new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(converted))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.DrawBitmap(bitmap, 0, 0);
            }

            src = converted;
        }

        var rect = new SDL_Rect { x = x, y = y, w = src.Width, h = src.Height };
        Interlocked.Increment(ref _contentVersion);
        SDL_UpdateTexture(tex, &rect, src.GetPixels(), src.RowBytes);
        converted?.Dispose();
    }
}

/// <summary>The glyph atlas's pages as SDL textures.</summary>
internal sealed unsafe class SdlAtlasPages : IAtlasPageStore, IDisposable
{
    private readonly SDL_Renderer* _renderer;
    private readonly List<IntPtr> _pages = new();

    public SdlAtlasPages(SDL_Renderer* renderer) => _renderer = renderer;

    public int Size { get; private set; }

    public SDL_Texture* this[int index] => (SDL_Texture*)_pages[index];

    public void CreatePage(int index, int size)
    {
        Size = size;
        var tex = GpuTextures.Create(_renderer, size, size);
        // cleared a strip at a time: a whole page of zeros beside the page itself would double its memory for a moment
        var rows = Math.Min(size, 64);
        using (var clear = new SKBitmap(new SKImageInfo(size, rows, SKColorType.Rgba8888, SKAlphaType.Premul)))
        {
            clear.Erase(SKColors.Transparent);
            for (var y = 0; y < size; y += rows)
            {
                GpuTextures.Upload(tex, 0, y, clear);
            }
        }

        while (_pages.Count <= index)
        {
            _pages.Add(IntPtr.Zero);
        }

        _pages[index] = (IntPtr)tex;
    }

    public void Upload(int index, int x, int y, SKBitmap bitmap) => GpuTextures.Upload(this[index], x, y, bitmap);

    public void Dispose()
    {
        foreach (var p in _pages)
        {
            if (p != IntPtr.Zero)
            {
                SDL_DestroyTexture((SDL_Texture*)p);
            }
        }

        _pages.Clear();
    }
}
