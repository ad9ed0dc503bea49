using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using SDL;
using SkiaSharp;
using WoodenFish.Desktop.Art;
using WoodenFish.Desktop.Audio;
using WoodenFish.Desktop.Qa;
using WoodenFish.Desktop.Rendering;
using WoodenFish.Desktop.Text;
using WoodenFish.Engine;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Host;

/// <summary>
/// The window and its frame loop: events in, one game frame, drawing, present, pacing. The
/// canvas is 1080 x 1920 units shown letterboxed in a resizable window (SDL's logical
/// presentation); drawing happens at the window's own resolution, so text stays sharp.
/// </summary>
internal sealed unsafe partial class DesktopHost : IDisposable
{
    public const int CanvasWidth = 1080;
    public const int CanvasHeight = 1920;
    public const string Title = "木鱼修仙";

    private readonly HostOptions _options;
    private readonly Log _log;
    private readonly Stopwatch _sinceStart;
    private FrameRecorder? _recorder;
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
    private readonly FrameGate _gate = new();
    private Task<SKBitmap>? _icon;
    private bool _iconSet;

    /// <summary>Pixels of the window icon: what taskbars and window switchers show at most.</summary>
    private const int WindowIconSize = 128;
    private float _settlingScale = -1f;
    private double _settledAt;

    /// <summary>How long a new window size must hold before text is rasterised for it.</summary>
    private const double ResizeSettleSeconds = 0.3;
    private volatile bool _signalled;
    private PosixSignalRegistration? _sigterm;
    private PosixSignalRegistration? _sigint;
    private bool _textInputOn;
    private SDL_Rect _textArea;
    private bool _mouseDown;
    private SDL_FingerID _finger;
    private bool _fingerDown;

    public DesktopHost(HostOptions options, Log log, Stopwatch sinceStart)
    {
        _options = options;
        _log = log;
        _sinceStart = sinceStart;
        Stats = new FrameStats(keepSamples: options.FrameStatsFile is not null);
    }

    public AudioOutput? Audio { get; private set; }

    public FontFace Font => _font!;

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

        _window = Sdl.Check(SDL_CreateWindow(Title, _options.WindowWidth, _options.WindowHeight, WindowFlags), "SDL_CreateWindow");
        PlaceWindow();
        SDL_SetWindowMinimumSize(_window, 180, 320);
        _renderer = Sdl.Check(SDL_CreateRenderer(_window, (byte*)null), "SDL_CreateRenderer");
        SDL_SetRenderVSync(_renderer, 0);
        Sdl.Check(SDL_SetRenderLogicalPresentation(_renderer, CanvasWidth, CanvasHeight, SDL_RendererLogicalPresentation.SDL_LOGICAL_PRESENTATION_LETTERBOX), "SDL_SetRenderLogicalPresentation");
        SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        _log.Diagnostic($"Window: renderer {SDL_GetRendererName(_renderer)}, {_options.WindowWidth}x{_options.WindowHeight}");

        var fontStarted = Stopwatch.GetTimestamp();
        _font = FontFace.LoadShipped();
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

    /// <summary>Runs frames until the window closes, a signal arrives, the game quits or --exit-after is up.</summary>
    public int Run(IHostedApp app)
    {
        var pacer = new FramePacer();
        var nursery = new Nursery();
        var dump = _options.SceneDumpFile is null ? null : new SceneDumpWriter(_options.SceneDumpFile, _log);
        var exitAt = _options.ExitAfterSeconds;
        var quit = false;
        var frame = 0L;
        var lastFrameStart = 0L;
        double? startupMs = null;
        Stats.Startup.LoopStartedMs = _sinceStart.Elapsed.TotalMilliseconds;
        var gcStart = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        while (!quit)
        {
            var frameStart = Stopwatch.GetTimestamp();
            var allocStart = GC.GetAllocatedBytesForCurrentThread();
            quit |= Pump(app);
            if (_deviceReset)
            {
                // the GPU lost every texture: make them again (art is repainted as it is drawn)
                _deviceReset = false;
                _log.Warning("Window: the graphics device was reset; textures are made again");
                DestroyGpuResources();
                CreateGpuResources();
            }
            quit |= _signalled;
            var last = exitAt is { } limit && _sinceStart.Elapsed.TotalSeconds >= limit;
            UpdateTextInput(app);

            var t0 = Stopwatch.GetTimestamp();
            app.Step();
            quit |= app.QuitRequested;
            var t1 = Stopwatch.GetTimestamp();

            if (_viewStale)
            {
                // asked of SDL only when a window or display event may have changed it: each call costs
                // microseconds when its code and data are out of the cache, as between two frames they are
                _viewStale = false;
                _view = View();
                _viewKey = ViewKeyOf(_view);
            }

            var view = _view;
            _text!.OutputScale = view.OutputScale;
            if (view.OutputScale != _settlingScale)
            {
                _settlingScale = view.OutputScale;
                _settledAt = _sinceStart.Elapsed.TotalSeconds + ResizeSettleSeconds;
            }

            if (_text.RasterScale != _settlingScale && (_sinceStart.Elapsed.TotalSeconds >= _settledAt || frame == 0))
            {
                _text.RasterScale = _settlingScale;
            }

            _textures!.ArtScale = TextureCache.ScaleFor(_text.RasterScale);
            if (_options.RecordFrameDir is not null && exitAt is { } end && _recorder is null && _sinceStart.Elapsed.TotalSeconds >= end - FrameRecorder.Seconds)
            {
                _recorder = new FrameRecorder();
            }

            // A hidden window draws nothing; a shown one draws and presents only when the picture
            // would differ from the one on screen (the calls, the clear colour, the view or a
            // texture's pixels changed). QA's screenshot and recorded frames are always drawn.
            var presented = false;
            var clear = app.ClearColor;
            var output = _gate.Next(last, _recorder is not null || _shotRequested);
            if (output != FrameOutput.Nothing)
            {
                _draw!.BeginFrame();
                _batch!.Recorder = _recorder;
                _draw.Time = _sinceStart.Elapsed.TotalSeconds;
                app.Draw(_draw);
                _batch.Flush();
                var viewKey = _viewKey;
                var content = GpuTextures.ContentVersion;
                if (output == FrameOutput.Always || !_batch.SameAsSubmitted(clear, content, viewKey))
                {
                    SDL_SetRenderDrawColorFloat(_renderer, clear.R, clear.G, clear.B, 1f);
                    SDL_RenderClear(_renderer);
                    _batch.Submit(clear, content, viewKey);
                    if (last && _options.ScreenshotFile is { } shot)
                    {
                        Screenshot.Save(_renderer, shot, _log);
                    }

                    TakeRequestedShot();

                    if (_recorder is not null)
                    {
                        _recorder.EndFrame();
                        if (last)
                        {
                            _batch.Recorder = null;
                            _recorder.Save(_renderer, _window, _options.RecordFrameDir!, (clear.R, clear.G, clear.B), _log);
                        }
                    }

                    presented = true;
                }
            }

            var t2 = Stopwatch.GetTimestamp();
            if (presented)
            {
                SDL_RenderPresent(_renderer);
                Stats.Presented++;
            }
            else if (_gate.Hidden)
            {
                Stats.Hidden++;
            }

            var t3 = Stopwatch.GetTimestamp();
            _pages!.ReleaseRetired(); // the looping voices were topped up in the step (the audio bridge's sync)
            frame++;
            if (startupMs is null)
            {
                Stats.Startup.FirstFrameClockMs = FrameStats.StartupTimes.MonotonicMs();
                startupMs = _sinceStart.Elapsed.TotalMilliseconds;
                Stats.Startup.FirstFrameGlyphMs = _atlas!.RasterMs;
                Stats.Startup.FirstFrameArtMs = _textures!.PaintMs;
                Stats.Startup.FirstFrameStepMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            }

            dump?.MaybeWrite(app, view, frame, _sinceStart.Elapsed.TotalSeconds);
            WindowIconWhenReady();
            if (frame == 1)
            {
                Audio!.Open();
                AfterFirstFrame?.Invoke();
            }

            var work = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            var interval = lastFrameStart == 0 ? 0 : Stopwatch.GetElapsedTime(lastFrameStart, frameStart).TotalMilliseconds;
            lastFrameStart = frameStart;
            if (!last)
            {
                // the final frame encodes the screenshot: not a frame the player sees
                Stats.Add(work, interval, presented ? _batch!.DrawCalls : 0, presented ? _batch!.Quads : 0, GC.GetAllocatedBytesForCurrentThread() - allocStart);
                Stats.AddPhases(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds, Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
                if (work > 50 && frame > 1)
                {
                    _log.Diagnostic($"Frame {frame}: {work:F0} ms (step {Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds:F0}, draw {Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds:F0}, present {Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds:F0})");
                }
            }

            if (last)
            {
                quit = true;
            }

            if (!quit)
            {
                nursery.AfterFrame();
                pacer.TargetFps = app.TargetFrameRate > 0 ? app.TargetFrameRate : 100;
                pacer.Wait();
            }
        }

        dump?.Write(app, View(), frame, _sinceStart.Elapsed.TotalSeconds);
        Stats.Collections = (GC.CollectionCount(0) - gcStart.Item1, GC.CollectionCount(1) - gcStart.Item2, GC.CollectionCount(2) - gcStart.Item3);
        Stats.PeakResidentMb = PeakResidentMegabytes();
        Stats.Nursery = (nursery.Collections, nursery.MaxPauseMs, nursery.MaxTrimMs);
        Stats.GlyphRasterMs = _atlas!.RasterMs;
        app.Quit();
        Stats.StartupMs = startupMs ?? 0;
        (Stats.LayoutsMade, Stats.GlyphsRasterised, Stats.TexturesMade) = WorkCounters;
        Stats.GlyphPages = _atlas!.PageCount;
        Stats.Glyphs = _atlas.GlyphCount;
        Stats.Report(_log, _options.FrameStatsFile);
        return 0;
    }

    /// <summary>
    /// The window icon is painted off the frame loop once the first frame is up (the first frame
    /// does not need it) and handed to SDL on the loop's thread when it is ready.
    /// </summary>
    private void WindowIconWhenReady()
    {
        if (_icon is null)
        {
            _icon = Task.Run(() => AppIcon.RenderStraight(WindowIconSize));
            return;
        }

        if (_iconSet || !_icon.IsCompleted)
        {
            return;
        }

        _iconSet = true;
        if (!_icon.IsCompletedSuccessfully)
        {
            _log.Warning($"Window: the icon could not be painted: {_icon.Exception?.GetBaseException().Message}");
            return;
        }

        using var bmp = _icon.Result;
        var surface = SDL_CreateSurfaceFrom(bmp.Width, bmp.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, bmp.GetPixels(), bmp.RowBytes);
        if (surface == null)
        {
            _log.Warning($"Window: no icon surface: {SDL_GetError()}");
            return;
        }

        if (!SDL_SetWindowIcon(_window, surface))
        {
            _log.Warning($"Window: the icon was not set: {SDL_GetError()}");
        }

        SDL_DestroySurface(surface);
    }

    /// <summary>The process's peak resident memory (VmHWM, Linux); null where the system does not say.</summary>
    private static double? PeakResidentMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    var kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                    return long.Parse(kb, System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }

        return null;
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

    /// <summary>Handles every queued event; true when the window was closed.</summary>
    private bool Pump(IHostedApp app)
    {
        var quit = false;
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            if (e.Type is >= SDL_EventType.SDL_EVENT_WINDOW_FIRST and <= SDL_EventType.SDL_EVENT_WINDOW_LAST
                or >= SDL_EventType.SDL_EVENT_DISPLAY_FIRST and <= SDL_EventType.SDL_EVENT_DISPLAY_LAST
                or SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET or SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET)
            {
                _viewStale = true;
            }

            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                    _deviceReset = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_HIDDEN:
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_OCCLUDED:
                case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                    _gate.OnWindowEvent(e.Type);
                    break;
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    quit = true;
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    if (e.button.button == SDL_BUTTON_LEFT && e.button.which != SDL_TOUCH_MOUSEID)
                    {
                        var down = e.Type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
                        SDL_ConvertEventToRenderCoordinates(_renderer, &e);
                        _mouseDown = down;
                        app.Pointer(down ? PointerEventKind.Down : PointerEventKind.Up, new Vector2(e.button.x, e.button.y));
                    }

                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                {
                    // Touchpads send fractions of a notch, many a second; wheels whole notches.
                    var flip = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                    var notches = new Vector2(e.wheel.x * flip, e.wheel.y * flip);
                    SDL_ConvertEventToRenderCoordinates(_renderer, &e);
                    app.Wheel(new Vector2(e.wheel.mouse_x, e.wheel.mouse_y), notches);
                    break;
                }

                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    if (_mouseDown && e.motion.which != SDL_TOUCH_MOUSEID)
                    {
                        SDL_ConvertEventToRenderCoordinates(_renderer, &e);
                        app.Pointer(PointerEventKind.Move, new Vector2(e.motion.x, e.motion.y));
                    }

                    break;
                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                    if (!_fingerDown && !_mouseDown)
                    {
                        _fingerDown = true;
                        _finger = e.tfinger.fingerID;
                        app.Pointer(PointerEventKind.Down, FingerToCanvas(e.tfinger.x, e.tfinger.y));
                    }

                    break;
                case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                    if (_fingerDown && e.tfinger.fingerID == _finger)
                    {
                        app.Pointer(PointerEventKind.Move, FingerToCanvas(e.tfinger.x, e.tfinger.y));
                    }

                    break;
                case SDL_EventType.SDL_EVENT_FINGER_UP:
                case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                    if (_fingerDown && e.tfinger.fingerID == _finger)
                    {
                        _fingerDown = false;
                        app.Pointer(PointerEventKind.Up, FingerToCanvas(e.tfinger.x, e.tfinger.y));
                    }

                    break;
                case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                    if (_textInputOn)
                    {
                        app.Text(e.text.GetText() ?? string.Empty);
                    }

                    break;
                case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                    if (_textInputOn)
                    {
                        app.Composition(e.edit.GetText() ?? string.Empty);
                    }

                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                    if (_textInputOn && KeyOf(e.key.key) is { } key)
                    {
                        app.Key(key);
                    }
                    else
                    {
                        OnKeyDown(e.key, app);
                    }

                    break;
                default:
                    OnWindowEvent(e, app);
                    break;
            }
        }

        return quit;
    }

    private static EditKey? KeyOf(SDL_Keycode key) => key switch
    {
        SDL_Keycode.SDLK_BACKSPACE => EditKey.Backspace,
        SDL_Keycode.SDLK_DELETE => EditKey.Delete,
        SDL_Keycode.SDLK_LEFT => EditKey.Left,
        SDL_Keycode.SDLK_RIGHT => EditKey.Right,
        SDL_Keycode.SDLK_HOME => EditKey.Home,
        SDL_Keycode.SDLK_END => EditKey.End,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_RETURN2 or SDL_Keycode.SDLK_KP_ENTER => EditKey.Enter,
        _ => null,
    };

    private Vector2 FingerToCanvas(float nx, float ny)
    {
        int w, h;
        SDL_GetWindowSize(_window, &w, &h);
        float x, y;
        SDL_RenderCoordinatesFromWindow(_renderer, nx * w, ny * h, &x, &y);
        return new Vector2(x, y);
    }

    private void UpdateTextInput(IHostedApp app)
    {
        var want = app.WantsTextInput;
        if (want && app.TextInputRect is { } r)
        {
            var v = View();
            var min = v.CanvasToWindow(r.Min);
            var max = v.CanvasToWindow(r.Max);
            var area = new SDL_Rect { x = (int)min.X, y = (int)min.Y, w = (int)(max.X - min.X), h = (int)(max.Y - min.Y) };
            if (!_textInputOn || area.x != _textArea.x || area.y != _textArea.y || area.w != _textArea.w || area.h != _textArea.h)
            {
                _textArea = area;
                SDL_SetTextInputArea(_window, &area, 0); // where the input method shows its candidates
            }
        }

        if (want == _textInputOn)
        {
            return;
        }

        _textInputOn = want;
        if (want)
        {
            SDL_StartTextInput(_window);
        }
        else
        {
            SDL_StopTextInput(_window);
        }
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
