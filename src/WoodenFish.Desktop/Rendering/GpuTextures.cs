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

/// <summary>
/// The glyph atlas's pages as SDL textures. They are render targets, so a page is cleared and
/// grown (copied into a taller texture) by the GPU, with no page-sized buffer of pixels in memory.
/// </summary>
internal sealed unsafe class SdlAtlasPages : IAtlasPageStore, IDisposable
{
    private readonly SDL_Renderer* _renderer;
    private readonly List<IntPtr> _pages = new();
    private readonly List<int> _rows = new();
    private readonly List<IntPtr> _retired = new();

    public SdlAtlasPages(SDL_Renderer* renderer) => _renderer = renderer;

    /// <summary>Pixels across every page.</summary>
    public int Width { get; private set; }

    /// <summary>How tall page <paramref name="index"/>'s texture is.</summary>
    public int Rows(int index) => _rows[index];

    public SDL_Texture* this[int index] => (SDL_Texture*)_pages[index];

    /// <summary>
    /// A page's texture was replaced by a taller one: (old texture, new texture, old rows / new
    /// rows, the factor of every v on the page). Quads of this frame already queued for the old
    /// one are moved over by the listener.
    /// </summary>
    public event Action<IntPtr, IntPtr, float>? Replaced;

    public void CreatePage(int index, int width, int rows)
    {
        Width = width;
        var tex = GpuTextures.Create(_renderer, width, rows, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET);
        Fill(tex, null, 0);
        while (_pages.Count <= index)
        {
            _pages.Add(IntPtr.Zero);
            _rows.Add(0);
        }

        _pages[index] = (IntPtr)tex;
        _rows[index] = rows;
    }

    public void GrowPage(int index, int rows)
    {
        var old = this[index];
        var oldRows = _rows[index];
        var tex = GpuTextures.Create(_renderer, Width, rows, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET);
        Fill(tex, old, oldRows);
        _pages[index] = (IntPtr)tex;
        _rows[index] = rows;
        // destroyed once the frame is presented: until then no other texture can take its address
        _retired.Add((IntPtr)old);
        Replaced?.Invoke((IntPtr)old, (IntPtr)tex, oldRows / (float)rows);
    }

    /// <summary>Destroys the textures pages grew out of (call after the frame is presented).</summary>
    public void ReleaseRetired()
    {
        foreach (var t in _retired)
        {
            SDL_DestroyTexture((SDL_Texture*)t);
        }

        _retired.Clear();
    }

    public void Upload(int index, int x, int y, SKBitmap bitmap) => GpuTextures.Upload(this[index], x, y, bitmap);

    /// <summary>Clears <paramref name="target"/> to transparent, then copies <paramref name="rows"/> rows of <paramref name="from"/> to its top.</summary>
    private void Fill(SDL_Texture* target, SDL_Texture* from, int rows)
    {
        var previous = SDL_GetRenderTarget(_renderer);
        float r, g, b, a;
        SDL_GetRenderDrawColorFloat(_renderer, &r, &g, &b, &a);
        SDL_SetRenderTarget(_renderer, target);
        SDL_SetRenderDrawColorFloat(_renderer, 0, 0, 0, 0);
        SDL_RenderClear(_renderer);
        if (from != null)
        {
            // pixel for pixel: no blending, no filtering
            SDL_SetTextureBlendMode(from, SDL_BlendMode.SDL_BLENDMODE_NONE);
            SDL_SetTextureScaleMode(from, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
            var area = new SDL_FRect { x = 0, y = 0, w = Width, h = rows };
            SDL_RenderTexture(_renderer, from, &area, &area);
        }

        SDL_SetRenderTarget(_renderer, previous);
        SDL_SetRenderDrawColorFloat(_renderer, r, g, b, a);
    }

    public void Dispose()
    {
        ReleaseRetired();
        foreach (var p in _pages)
        {
            if (p != IntPtr.Zero)
            {
                SDL_DestroyTexture((SDL_Texture*)p);
            }
        }

        _pages.Clear();
        _rows.Clear();
    }
}
