using System.Diagnostics;
using WoodenFish.Desktop.Qa;
using WoodenFish.Desktop.Rendering;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Host;

/// <summary>
/// The frame loop, as its phases: update (events in, one game step), draw (the draw list built,
/// and submitted when the picture would change), present; then the observers, and the time between
/// frames (the nursery's collection, the pacer's sleep). QA's tools and the frame figures are
/// observers the options choose (<see cref="IFrameObserver"/>), not steps of the loop.
/// </summary>
internal sealed unsafe partial class DesktopHost
{
    /// <summary>Frames in a row without a change before the loop steps less often (half a second at 100 FPS).</summary>
    private const int StillAfterFrames = 50;

    /// <summary>How long a new window size must hold before text is rasterised for it.</summary>
    private const double ResizeSettleSeconds = 0.3;

    private readonly FrameGate _gate = new();
    private ScreenshotObserver? _shots;
    private float _settlingScale = -1f;
    private double _settledAt;

    /// <summary>Runs frames until the window closes, a signal arrives, the game quits or --exit-after is up.</summary>
    public int Run(IHostedApp app)
    {
        Stats.Startup.LoopStartedMs = _sinceStart.Elapsed.TotalMilliseconds;
        var observers = Observers(app, out var stats);
        var pacer = new FramePacer();
        var nursery = new Nursery();
        stats.Nursery = nursery;
        var frame = new FrameInfo();
        var quit = false;
        var unchanged = 0; // frames in a row that showed what was already on screen (or nothing: hidden)
        while (!quit)
        {
            quit = Update(app, frame);
            Draw(app, frame, observers);
            Present(frame);
            foreach (var observer in observers)
            {
                observer.Ended(frame);
            }

            quit |= frame.Last;
            if (!quit)
            {
                nursery.AfterFrame();
                pacer.TargetFps = app.TargetFrameRate > 0 ? app.TargetFrameRate : 100;
                unchanged = frame.Presented ? 0 : unchanged + 1;
                pacer.Wait(still: unchanged >= StillAfterFrames);
            }
        }

        foreach (var observer in observers)
        {
            observer.Finished(frame);
        }

        app.Quit();
        Stats.Report(_log, _options.FrameStatsFile);
        return 0;
    }

    /// <summary>The observers the options ask for; the frame figures last, so a frame's work includes the others'.</summary>
    private IFrameObserver[] Observers(IHostedApp app, out FrameStatsObserver stats)
    {
        var list = new List<IFrameObserver>();
        if (_options.SceneDumpFile is { } dump)
        {
            list.Add(new SceneDumpObserver(this, app, new SceneDumpWriter(dump, _log)));
        }

        list.Add(new WindowIcon(this, _log));
        list.Add(new FirstFrameWork(Audio, () => AfterFirstFrame));
        if (_options.ScreenshotFile is not null || _options.ShotsDir is not null)
        {
            list.Add(_shots = new ScreenshotObserver(this, _options.ScreenshotFile, _options.ShotsDir, _log));
        }

        if (_options is { RecordFrameDir: { } dir, ExitAfterSeconds: { } end })
        {
            list.Add(new FrameRecordingObserver(this, dir, end, _log));
        }

        list.Add(stats = new FrameStatsObserver(this, Stats, _log));
        return list.ToArray();
    }

    /// <summary>Update: every queued event handed to the game, then one game step. True when the run should end after this frame.</summary>
    private bool Update(IHostedApp app, FrameInfo frame)
    {
        frame.Number++;
        frame.Started = Stopwatch.GetTimestamp();
        frame.AllocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        var quit = Pump(app);
        if (_deviceReset)
        {
            // the GPU lost every texture: make them again (art is repainted as it is drawn)
            _deviceReset = false;
            _log.Warning("Window: the graphics device was reset; textures are made again");
            DestroyGpuResources();
            CreateGpuResources();
        }

        quit |= _signalled;
        frame.Time = _sinceStart.Elapsed.TotalSeconds;
        frame.Last = _options.ExitAfterSeconds is { } limit && frame.Time >= limit;
        UpdateTextInput(app);

        frame.StepStarted = Stopwatch.GetTimestamp();
        app.Step();
        quit |= app.QuitRequested;
        frame.StepEnded = Stopwatch.GetTimestamp();
        return quit;
    }

    /// <summary>
    /// Draw: the draw list built and, when the picture would differ from the one on screen (the
    /// calls, the clear colour, the view or a texture's pixels changed), submitted. A hidden window
    /// draws nothing; a frame an observer keeps (a screenshot, a recording, the last) always goes out.
    /// </summary>
    private void Draw(IHostedApp app, FrameInfo frame, IFrameObserver[] observers)
    {
        if (_viewStale)
        {
            // asked of SDL only when a window or display event may have changed it: each call costs
            // microseconds when its code and data are out of the cache, as between two frames they are
            _viewStale = false;
            _view = View();
            _viewKey = ViewKeyOf(_view);
        }

        var view = _view;
        frame.View = view;
        _text!.OutputScale = view.OutputScale;
        if (view.OutputScale != _settlingScale)
        {
            _settlingScale = view.OutputScale;
            _settledAt = _sinceStart.Elapsed.TotalSeconds + ResizeSettleSeconds;
        }

        if (_text.RasterScale != _settlingScale && (_sinceStart.Elapsed.TotalSeconds >= _settledAt || frame.Number == 1))
        {
            _text.RasterScale = _settlingScale;
        }

        _textures!.ArtScale = TextureCache.ScaleFor(_text.RasterScale);
        frame.Presented = false;
        frame.Clear = app.ClearColor;
        var kept = false;
        foreach (var observer in observers)
        {
            kept |= observer.Keeps(frame);
        }

        var output = _gate.Next(frame.Last, kept);
        if (output != FrameOutput.Nothing)
        {
            foreach (var observer in observers)
            {
                observer.BeforeDraw(frame);
            }

            _draw!.BeginFrame();
            _draw.Time = _sinceStart.Elapsed.TotalSeconds;
            _draw.WindowArea = view.WindowInCanvas;
            app.Draw(_draw);
            _batch!.Flush();
            var clear = frame.Clear;
            var content = GpuTextures.ContentVersion;
            if (output == FrameOutput.Always || !_batch.SameAsSubmitted(clear, content, _viewKey))
            {
                SDL_SetRenderDrawColorFloat(_renderer, clear.R, clear.G, clear.B, 1f);
                SDL_RenderClear(_renderer);
                DrawBackdropOverBars(_draw.Backdrop, view);
                _batch.Submit(clear, content, _viewKey);
                foreach (var observer in observers)
                {
                    observer.Drawn(frame);
                }

                frame.Presented = true;
            }
        }

        frame.DrawEnded = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// A window of another shape than the canvas (landscape, maximised) shows the scene's backdrop
    /// to its edges instead of bars: SDL clips the canvas's drawing to the letterbox, so the backdrop
    /// is drawn first over the whole output, in its pixels, with the canvas presentation off.
    /// </summary>
    private void DrawBackdropOverBars(Backdrop? backdrop, in ViewTransform view)
    {
        var (min, max) = view.WindowInCanvas;
        if (backdrop is not { } b || (min.X > -0.5f && min.Y > -0.5f && max.X < CanvasWidth + 0.5f && max.Y < CanvasHeight + 0.5f))
        {
            return; // no bars
        }

        int ow, oh;
        SDL_GetRenderOutputSize(_renderer, &ow, &oh);
        var c = new SDL.SDL_FColor { r = b.Color.R, g = b.Color.G, b = b.Color.B, a = b.Color.A };
        var vertices = stackalloc SDL.SDL_Vertex[4];
        vertices[0] = new SDL.SDL_Vertex { position = new SDL.SDL_FPoint { x = 0, y = 0 }, color = c, tex_coord = new SDL.SDL_FPoint { x = b.U0, y = b.V0 } };
        vertices[1] = new SDL.SDL_Vertex { position = new SDL.SDL_FPoint { x = ow, y = 0 }, color = c, tex_coord = new SDL.SDL_FPoint { x = b.U1, y = b.V0 } };
        vertices[2] = new SDL.SDL_Vertex { position = new SDL.SDL_FPoint { x = ow, y = oh }, color = c, tex_coord = new SDL.SDL_FPoint { x = b.U1, y = b.V1 } };
        vertices[3] = new SDL.SDL_Vertex { position = new SDL.SDL_FPoint { x = 0, y = oh }, color = c, tex_coord = new SDL.SDL_FPoint { x = b.U0, y = b.V1 } };
        var indices = stackalloc int[6] { 0, 1, 2, 0, 2, 3 };
        SDL_SetRenderLogicalPresentation(_renderer, CanvasWidth, CanvasHeight, SDL.SDL_RendererLogicalPresentation.SDL_LOGICAL_PRESENTATION_DISABLED);
        SDL_RenderGeometry(_renderer, b.Texture.IsValid ? b.Texture.Ptr : null, vertices, 4, indices, 6);
        SDL_SetRenderLogicalPresentation(_renderer, CanvasWidth, CanvasHeight, SDL.SDL_RendererLogicalPresentation.SDL_LOGICAL_PRESENTATION_LETTERBOX);
    }

    /// <summary>Present: the submitted frame shown; pages the batch no longer draws from let go.</summary>
    private void Present(FrameInfo frame)
    {
        if (frame.Presented)
        {
            SDL_RenderPresent(_renderer);
            Stats.Presented++;
        }
        else if (_gate.Hidden)
        {
            Stats.Hidden++;
        }

        frame.PresentEnded = Stopwatch.GetTimestamp();
        _pages!.ReleaseRetired(); // the looping voices were topped up in the step (the audio bridge's sync)
        frame.PresentEndedSinceMainMs = _sinceStart.Elapsed.TotalMilliseconds;
    }
}
