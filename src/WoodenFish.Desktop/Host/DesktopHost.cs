using System.Diagnostics;
using System.Runtime.InteropServices;
using SDL;
using SkiaSharp;
using WoodenFish.Desktop.Audio;
using WoodenFish.Desktop.Qa;
using WoodenFish.Desktop.Rendering;
using WoodenFish.Desktop.Text;
using WoodenFish.Engine;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Host;

/// <summary>
/// The window: SDL's window and renderer, the GPU resources drawing needs, the canvas-to-window
/// view. The canvas is 1080 x 1920 units shown letterboxed in a resizable window (SDL's logical
/// presentation); drawing happens at the window's own resolution, so text stays sharp. The frame
/// loop is in <c>DesktopHost.Frame.cs</c>, events in <c>DesktopHost.Events.cs</c>, the window's
/// own business (size, place, fullscreen, keys) in <c>DesktopHost.Window.cs</c>.
/// </summary>
internal sealed unsafe partial class DesktopHost : IDisposable
{
    public const int CanvasWidth = 1080;
    public const int CanvasHeight = 1920;
    public const string Title = "木鱼修仙";

    private readonly HostOptions _options;
    private readonly Log _log;
    private readonly Stopwatch _sinceStart;
    private SDL_Window* _window;
    private SDL_Renderer* _renderer;
    private FontFace? _font;
    private SdlAtlasPages? _pages;
    private GlyphAtlas? _atlas;
    private QuadBatch? _batch;
    private TextDrawer? _text;
    private TextLayoutCache? _layouts;
    private TextureCache? _textures;
    private DrawContext? _draw;
    private VideoFrames? _video;
    private Func<string, float, SKBitmap>? _paintArt;
    private Action<string, SKCanvas, int, int, double>? _paintVideo;
    private bool _deviceReset;
    private bool _viewStale = true;
    private ViewTransform _view;
    private ViewKey _viewKey;
    private volatile bool _signalled;
    private PosixSignalRegistration? _sigterm;
    private PosixSignalRegistration? _sigint;

    public DesktopHost(HostOptions options, Log log, Stopwatch sinceStart)
    {
        _options = options;
        _log = log;
        _sinceStart = sinceStart;
        Stats = new FrameStats(keepSamples: options.FrameStatsFile is not null);
    }

    public AudioOutput? Audio { get; private set; }

    public FontFace Font => _font!;

    internal SDL_Renderer* Renderer => _renderer;

    internal SDL_Window* Window => _window;

    internal QuadBatch Batch => _batch!;

    internal GlyphAtlas Atlas => _atlas!;

    internal TextureCache Textures => _textures!;

    /// <summary>Seconds since Main.</summary>
    internal double SecondsSinceStart => _sinceStart.Elapsed.TotalSeconds;

    public FrameStats Stats { get; }

    /// <summary>Runs once, right after the first frame is presented: work the first frame does not need.</summary>
    public Action? AfterFirstFrame { get; set; }

    /// <summary>Layouts and rasterised glyphs so far: steady screens must not raise them.</summary>
    public (int Layouts, int Glyphs, int Textures) WorkCounters => (_layouts!.LayoutsMade, _atlas!.Rasterised, _textures!.Made);

    /// <summary>Everything that lives in GPU memory: made at start, and again after the device was reset.</summary>
    private void CreateGpuResources()
    {
        _pages = new SdlAtlasPages(_renderer);
        _atlas = new GlyphAtlas(_font!, _pages);
        _batch = new QuadBatch(_renderer);
        _pages.Replaced += _batch.Retarget;
        _text = new TextDrawer(_atlas, _pages, _batch);
        _textures = new TextureCache(_renderer, _paintArt!, _atlas, _pages);
        _video = new VideoFrames(_renderer, _paintVideo!);
        _draw = new DrawContext(_renderer, _batch, _text, _font!, _layouts!, _textures, _video);
    }

    private void DestroyGpuResources()
    {
        _video?.Dispose();
        _textures?.Dispose();
        _atlas?.Dispose();
        _pages?.Dispose();
    }

    /// <summary>Lets a picture of its own go (see <see cref="TextureCache.Forget"/>).</summary>
    public void ForgetArt(string key) => _textures?.Forget(key);

    /// <summary>The scale art is first painted at: the default window's (the prewarm paints at it).</summary>
    public static float InitialArtScale((int Width, int Height) window) =>
        TextureCache.ScaleFor(MathF.Min(window.Width / (float)CanvasWidth, window.Height / (float)CanvasHeight));

    /// <summary>
    /// Connects to the display (SDL's video and events), with the hints and app id the window
    /// needs. Called first thing, so it runs while the settings are read on a worker; nothing
    /// is shown yet. A failure is left for <see cref="Open"/> to report, in its place.
    /// </summary>
    public static void StartVideo()
    {
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");   // SIGINT/SIGTERM are ours: a normal end
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");   // touches come once, as finger events
        SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
        SDL_SetHint(SDL_HINT_RENDER_VSYNC, "0");
        SDL_SetHint(SDL_HINT_QUIT_ON_LAST_WINDOW_CLOSE, "1");
        // the app id names the window to the desktop (Wayland app id, X11 WM_CLASS): it must match the .desktop file
        SDL_SetAppMetadata(AppInfo.Name, AppInfo.Version, AppInfo.Id);
        SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
    }

    /// <summary>Opens the window, renderer and font; the sound device opens after the first frame.</summary>
    /// <param name="paintArt">Paints a picture by key at a scale of its catalogue size.</param>
    public void Open(Func<string, float, SKBitmap> paintArt, Action<string, SKCanvas, int, int, double> paintVideo)
    {
        Stats.Startup.OpenStartedMs = _sinceStart.Elapsed.TotalMilliseconds;
        if ((SDL_WasInit(SDL_InitFlags.SDL_INIT_VIDEO) & SDL_InitFlags.SDL_INIT_VIDEO) == 0)
        {
            StartVideo();
            if ((SDL_WasInit(SDL_InitFlags.SDL_INIT_VIDEO) & SDL_InitFlags.SDL_INIT_VIDEO) == 0)
            {
                throw new SdlException($"SDL_Init: {SDL_GetError()}");
            }
        }

        var (width, height) = FirstWindowSize();
        _window = Sdl.Check(SDL_CreateWindow(Title, width, height, WindowFlags), "SDL_CreateWindow");
        PlaceWindow();
        SDL_SetWindowMinimumSize(_window, WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        _renderer = Sdl.Check(SDL_CreateRenderer(_window, (byte*)null), "SDL_CreateRenderer");
        SDL_SetRenderVSync(_renderer, 0);
        Sdl.Check(SDL_SetRenderLogicalPresentation(_renderer, CanvasWidth, CanvasHeight, SDL_RendererLogicalPresentation.SDL_LOGICAL_PRESENTATION_LETTERBOX), "SDL_SetRenderLogicalPresentation");
        SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        _log.Diagnostic($"Window: renderer {SDL_GetRendererName(_renderer)}, {width}x{height}");

        var fontStarted = Stopwatch.GetTimestamp();
        _font = FontFace.LoadShipped();
        _font.Warn = _log.Warning;
        Stats.Startup.FontLoadMs = Stopwatch.GetElapsedTime(fontStarted).TotalMilliseconds;
        _layouts = new TextLayoutCache(_font);
        _paintArt = paintArt;
        _paintVideo = paintVideo;
        CreateGpuResources();

        Audio = new AudioOutput(_log); // opened after the first frame: no sound plays on it

        Stats.Startup.WindowReadyMs = _sinceStart.Elapsed.TotalMilliseconds;

        // kept in fields: a collected registration stops handling its signal
        _sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        _sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
    }

    private void OnSignal(PosixSignalContext ctx)
    {
        ctx.Cancel = true; // end through the loop, like closing the window
        _signalled = true;
    }

    private ViewKey ViewKeyOf(in ViewTransform view)
    {
        int ow, oh;
        SDL_GetRenderOutputSize(_renderer, &ow, &oh);
        return new ViewKey(ow, oh, view.OffsetX, view.OffsetY, view.Scale, view.OutputScale);
    }

    /// <summary>Canvas-to-window mapping of the current frame.</summary>
    public ViewTransform View()
    {
        SDL_FRect r;
        SDL_GetRenderLogicalPresentationRect(_renderer, &r);
        int ow, oh, ww, wh;
        SDL_GetRenderOutputSize(_renderer, &ow, &oh);
        SDL_GetWindowSize(_window, &ww, &wh);
        var toWindow = ow > 0 ? (float)ww / ow : 1f;
        var scale = r.w > 0 ? r.w / CanvasWidth : 1f;
        return new ViewTransform(r.x * toWindow, r.y * toWindow, scale * toWindow, ww, wh) { OutputScale = scale };
    }

    public void Dispose()
    {
        SaveWindow();
        _sigterm?.Dispose();
        _sigint?.Dispose();
        DestroyGpuResources();
        Audio?.Dispose();
        if (_renderer != null)
        {
            SDL_DestroyRenderer(_renderer);
        }

        if (_window != null)
        {
            SDL_DestroyWindow(_window);
        }

        _font?.Dispose();
        SDL_Quit();
    }
}
