using SkiaSharp;
using WoodenFish.Desktop.Art;
using WoodenFish.Engine;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Host;

/// <summary>
/// The window's icon: painted off the frame loop once the first frame is up (the first frame
/// does not need it) and handed to SDL on the loop's thread when it is ready.
/// </summary>
internal sealed unsafe class WindowIcon(DesktopHost host, Log log) : IFrameObserver
{
    /// <summary>Pixels of the icon: what taskbars and window switchers show at most.</summary>
    public const int Size = 128;

    private Task<SKBitmap>? _painting;
    private bool _set;

    public void Ended(FrameInfo frame)
    {
        if (_painting is null)
        {
            _painting = Task.Run(() => AppIcon.RenderStraight(Size));
            return;
        }

        if (_set || !_painting.IsCompleted)
        {
            return;
        }

        _set = true;
        if (!_painting.IsCompletedSuccessfully)
        {
            log.Warning($"Window: the icon could not be painted: {_painting.Exception?.GetBaseException().Message}");
            return;
        }

        using var bmp = _painting.Result;
        var surface = SDL_CreateSurfaceFrom(bmp.Width, bmp.Height, SDL.SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, bmp.GetPixels(), bmp.RowBytes);
        if (surface == null)
        {
            log.Warning($"Window: no icon surface: {SDL_GetError()}");
            return;
        }

        if (!SDL_SetWindowIcon(host.Window, surface))
        {
            log.Warning($"Window: the icon was not set: {SDL_GetError()}");
        }

        SDL_DestroySurface(surface);
    }
}
