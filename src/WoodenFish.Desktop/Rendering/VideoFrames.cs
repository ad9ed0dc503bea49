using System.Runtime.CompilerServices;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Rendering;

/// <summary>
/// Video players' frames: drawn by a procedural painter for the player's time into a streaming
/// texture at a modest size, and only when the time crosses into a new video frame.
/// </summary>
internal sealed unsafe class VideoFrames : IDisposable
{
    public const int FramesPerSecond = 30;
    public const int MaxSide = 540;

    private readonly SDL_Renderer* _renderer;
    private readonly Action<string, SKCanvas, int, int, double> _paint;
    private readonly ConditionalWeakTable<Engine.VideoPlayer, Stream> _streams = new();
    private readonly List<Stream> _all = new();

    public VideoFrames(SDL_Renderer* renderer, Action<string, SKCanvas, int, int, double> paint)
    {
        _renderer = renderer;
        _paint = paint;
    }

    public int FramesPainted { get; private set; }

    public GpuTexture Frame(Engine.VideoPlayer player, Engine.Texture texture)
    {
        if (!_streams.TryGetValue(player, out var s))
        {
            var scale = Math.Min(1f, (float)MaxSide / Math.Max(texture.Width, texture.Height));
            var w = Math.Max(1, (int)(texture.Width * scale));
            var h = Math.Max(1, (int)(texture.Height * scale));
            s = new Stream(new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul)),
                new GpuTexture((IntPtr)GpuTextures.Create(_renderer, w, h, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING), w, h));
            _streams.Add(player, s);
            _all.Add(s);
        }

        var frame = (long)Math.Floor(player.CurrentTime * FramesPerSecond);
        if (frame != s.Frame)
        {
            s.Frame = frame;
            FramesPainted++;
            using (var canvas = new SKCanvas(s.Bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                _paint(player.Clip?.Name ?? string.Empty, canvas, s.Bitmap.Width, s.Bitmap.Height, frame / (double)FramesPerSecond);
            }

            GpuTextures.Upload(s.Texture.Ptr, 0, 0, s.Bitmap);
        }

        return s.Texture;
    }

    public void Dispose()
    {
        foreach (var s in _all)
        {
            SDL_DestroyTexture(s.Texture.Ptr);
            s.Bitmap.Dispose();
        }

        _all.Clear();
    }

    private sealed class Stream(SKBitmap bitmap, GpuTexture texture)
    {
        public SKBitmap Bitmap { get; } = bitmap;

        public GpuTexture Texture { get; } = texture;

        public long Frame { get; set; } = long.MinValue;
    }
}
