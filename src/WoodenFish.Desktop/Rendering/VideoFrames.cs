using System.Runtime.CompilerServices;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Rendering;

/// <summary>
/// Video players' frames: drawn by a procedural painter for the player's time into a streaming
/// texture at a modest size. A frame takes the painter several milliseconds, so it is painted
/// on a worker into a back bitmap while the loop goes on; the loop uploads it when it is done
/// (the picture trails the clock by at most one video frame, and a frame never waits).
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
            s = new Stream(w, h, new GpuTexture((IntPtr)GpuTextures.Create(_renderer, w, h, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING), w, h));
            _streams.Add(player, s);
            _all.Add(s);
        }

        var frame = (long)Math.Floor(player.CurrentTime * FramesPerSecond);
        if (s.Painting is { IsCompleted: true } done)
        {
            s.Painting = null;
            if (done.IsCompletedSuccessfully)
            {
                (s.Front, s.Back) = (s.Back, s.Front);
                s.Shown = s.Requested;
                GpuTextures.Upload(s.Texture.Ptr, 0, 0, s.Front);
                FramesPainted++;
            }
        }

        if (s.Painting is null && frame != s.Shown)
        {
            var clip = player.Clip?.Name ?? string.Empty;
            var back = s.Back;
            s.Requested = frame;
            var seconds = frame / (double)FramesPerSecond;
            s.Painting = Task.Run(() =>
            {
                using var canvas = new SKCanvas(back);
                canvas.Clear(SKColors.Transparent);
                _paint(clip, canvas, back.Width, back.Height, seconds);
            });
            if (s.Shown == long.MinValue)
            {
                // the very first frame: wait for it rather than show an empty texture
                s.Painting.Wait();
                return Frame(player, texture);
            }
        }

        return s.Texture;
    }

    public void Dispose()
    {
        foreach (var s in _all)
        {
            try
            {
                s.Painting?.Wait();
            }
            catch (AggregateException)
            {
            }

            SDL_DestroyTexture(s.Texture.Ptr);
            s.Front.Dispose();
            s.Back.Dispose();
        }

        _all.Clear();
    }

    private sealed class Stream(int w, int h, GpuTexture texture)
    {
        public SKBitmap Front { get; set; } = New(w, h);

        public SKBitmap Back { get; set; } = New(w, h);

        public GpuTexture Texture { get; } = texture;

        public long Shown { get; set; } = long.MinValue;

        public long Requested { get; set; }

        public Task? Painting { get; set; }

        private static SKBitmap New(int w, int h) => new(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
    }
}
