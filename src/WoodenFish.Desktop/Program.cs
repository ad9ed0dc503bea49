using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using SkiaSharp;
using WoodenFish.Desktop.Art;
using WoodenFish.Desktop.Audio;
using WoodenFish.Desktop.Host;
using WoodenFish.Desktop.Hosting;
using WoodenFish.Desktop.Qa;
using WoodenFish.Desktop.Rendering;
using WoodenFish.Desktop.Sound.Synth;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Content;
using WoodenFish.Game.Player;
using WoodenFish.Game.Qa;
using WoodenFish.Game.WoodenFish;
using WoodenFish.Platform.Diagnostics;
using WoodenFish.Platform.Settings;
using WoodenFish.Platform.Storage;
using WoodenFish.Platform.Web;
using ConsoleLogSink = WoodenFish.Platform.Diagnostics.ConsoleLogSink;

namespace WoodenFish.Desktop;

public static class Program
{
    private static CrashReport? s_crash;

    /// <summary>The exit code of a run whose last save failed.</summary>
    public const int SaveFailedExitCode = 5;

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception e) when (s_crash?.WriteAndPass(e) ?? false)
        {
            throw; // never reached: the filter writes the report and lets the exception end the process
        }
    }

    private static int Run(string[] args)
    {
        var sinceStart = Stopwatch.StartNew();
        NativeHeap.LimitArenas();

        // the runtime's own start (before Main): from the process's start time, 10 ms granular
        var processToMainMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (HostOptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }

        // The splash's art starts painting now, at the scale of the window it will open in (the
        // remembered window is read now, once; nothing is written): its backdrop takes longer to
        // paint than the display and the window take to open.
        var artLog = new LateLogSink();
        var artAhead = Task.Run(() =>
        {
            var window = WindowAhead(options);
            var scale = DesktopHost.InitialArtScale(window.Saved is { } saved ? (saved.Width, saved.Height) : (options.WindowWidth, options.WindowHeight));
            return (Window: window, Scale: scale, Art: new Prewarm<SKBitmap>(key => ProceduralArt.Render(key, scale), ArtCatalog.PaintOrder, new Log(artLog), holdAfter: ArtCatalog.PaintedOnSplash, form: new PackedBitmaps(TextureCache.AtlasMaxSide)));
        });

        // The settings are read on a worker while SDL connects to the display: neither needs
        // the other, and both come before anything is shown. A bad setting still ends the run
        // before the data folder is touched.
        var configuring = Task.Run(() =>
        {
            // the host's own options are taken out first: a bare flag would swallow the next argument
            var built = GameConfiguration.Build(options.Rest.ToArray());
            return (Configuration: built, Problem: GameSettings.Check(built));
        });
        DesktopHost.StartVideo();
        IConfigurationRoot configuration;
        try
        {
            (configuration, var settingsProblem) = configuring.GetAwaiter().GetResult();
            // Checked before anything starts: a bad value gets one line naming it, not a crash later.
            if (settingsProblem is not null)
            {
                Console.Error.WriteLine(settingsProblem);
                return 2;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            Console.Error.WriteLine($"Settings: {e.Message}");
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }

        foreach (var (flag, path) in new[] { ("--scene-dump", options.SceneDumpFile), ("--screenshot", options.ScreenshotFile), ("--frame-stats", options.FrameStatsFile) })
        {
            if (path is not null && SceneDumpWriter.Unwritable(path) is { } why)
            {
                Console.Error.WriteLine($"{flag}: cannot write {path} ({why})");
                return 2;
            }
        }

        string dataDir;
        try
        {
            dataDir = DataDirectory.Resolve(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"--data-dir: {options.DataDir ?? DataDirectory.DefaultPath} cannot be the data folder ({e.Message})");
            return 2;
        }

        if (!DataDirectoryLock.TryAcquire(dataDir, out var dirLock, out var lockMessage))
        {
            Console.Error.WriteLine(lockMessage);
            return 3;
        }

        using (dirLock)
        {
            var masker = new SecretMasker();
            s_crash = new CrashReport(DataDirectory.LogsPath(dataDir), AppInfo.Version, masker.Apply);
            s_crash.InstallProcessHandler();
            FileLogSink? file = null;
            string? noFileLog = null;
            try
            {
                file = new FileLogSink(DataDirectory.LogsPath(dataDir), newRun: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                noFileLog = e.Message;
            }

            using var fileScope = file;
            ILogSink console = new ConsoleLogSink(Console.Error);
            var sink = new MaskingLogSink(file is null ? console : new TeeLogSink(console, file), masker);
            var log = new Log(sink);
            if (noFileLog is not null)
            {
                log.Warning($"Log: cannot write {DataDirectory.LogsPath(dataDir)} ({noFileLog}); this run logs to stderr only");
            }

            // The store opens (and is backed up) on a worker while SDL opens the window: neither
            // needs the other, and the first frame needs both.
            var backups = new SaveBackups(dataDir, log);
            var opening = Task.Run(() =>
            {
                var opened = PreferenceStore.Open(dirLock, log);
                backups.BackUp("at start");
                return opened;
            });
            // The world, its services and its first scene are made on a worker too, while the
            // window and renderer are made here; the services do not need the store, so they
            // are made while it opens.
            var building = Task.Run(() =>
            {
                var made = new World(new WorldOptions
                {
                    LogSink = sink,
                    Random = options.Seed is { } seed ? new SeededRandom((ulong)(uint)seed) : null,
                    Version = AppInfo.Version,
                });
                made.Time.TimeScale = options.TimeScale;
                // "Saves:ExportFile" moves the export from the documents folder (QA and tests use it)
                var exportFile = configuration["Saves:ExportFile"] is { Length: > 0 } f ? Path.GetFullPath(f) : SaveKeeper.DefaultExportPath();
                made.Services.Set(new SaveKeeper(backups, exportFile));
                made.Services.Set<IImageDecoder>(new SkiaImageDecoder());
                made.Services.Set(masker);
                // The request limits are settings ("Http": Timeout, ConnectTimeout, MaxResponseBytes).
                // file: avatars are read from the account service's own folder and nowhere else.
                var web = new HttpService(configuration.GetSection("Http").Get<HttpOptions>(), DataDirectory.AvatarsPath(dataDir));
                made.Services.Set(web);
                PreferenceStore opened;
                try
                {
                    GameServices.Install(made, configuration, dataDir);
                    opened = opening.GetAwaiter().GetResult();
                    // the player's own background, skin and figure, now that the store says which
                    artAhead.GetAwaiter().GetResult().Art.Ahead(WoodenFishManager.OpeningPictures(opened));
                }
                catch
                {
                    web.Dispose();
                    _ = opening.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
                    throw;
                }

                try
                {
                    made.Services.Set(opened);
                    WoodenFishGame.Install(made);
                    made.Start(WoodenFishGame.Splash);
                    return (Store: opened, World: made, Http: web);
                }
                catch
                {
                    web.Dispose();
                    opened.Dispose();
                    throw;
                }
            });
            PreferenceStore store = null!;
            // Art is painted at the scale the window shows it at (half size in the default window),
            // on workers since the start: the first frame's art is then ready or half done when it asks.
            artLog.Attach(sink);
            var ((savedWindow, windowWarnings), artScale, art) = artAhead.GetAwaiter().GetResult();
            using var artScope = art;
            foreach (var warning in windowWarnings)
            {
                log.Warning(warning);
            }

            var windowFile = options.WindowGiven ? null : WindowSettings.PathIn(dataDir);
            if (savedWindow is not null)
            {
                options.UseRememberedSize(savedWindow.Width, savedWindow.Height);
            }

            using var host = new DesktopHost(options, log, sinceStart);
            host.Stats.Startup.ProcessToMainMs = processToMainMs;
            host.WindowSettingsPath = windowFile;
            host.SavedWindow = savedWindow;
            try
            {
                host.Open((key, scale) => scale == artScale ? art.Take(key) : ProceduralArt.Render(key, scale),
                    (clip, canvas, w, h, seconds) => PaintVideo(clip, canvas, w, h, seconds, PlayerSettings.ReduceFlashing(store)));
            }
            catch (Exception e) when (e is SdlException or FileNotFoundException or InvalidDataException)
            {
                log.Error($"Start-up failed: {e.Message}");
                try
                {
                    var built = building.GetAwaiter().GetResult();
                    built.Http.Dispose();
                    built.Store.Dispose();
                }
                catch (PreferenceStoreException)
                {
                    // nothing was opened
                }

                return 1;
            }

            World world;
            HttpService http;
            try
            {
                (store, world, http) = building.GetAwaiter().GetResult();
            }
            catch (PreferenceStoreException e)
            {
                log.Error($"Start-up failed: {e.Message}");
                return 1;
            }

            using var storeScope = store;
            using var httpScope = http;
            // the rest of the art is painted ahead once the splash is gone, and its own picture
            // goes (no scene comes back to the splash; a chosen background it showed stays)
            world.Scenes.SceneLoaded += loaded =>
            {
                if (loaded.BuildIndex != WoodenFishGame.Splash)
                {
                    art.Release();
                    art.Drop(ArtCatalog.Splash);
                    host.ForgetArt(ArtCatalog.Splash);
                }
            };
            if (options.StartScene is { } scene && scene != WoodenFishGame.Splash)
            {
                SceneJump.After(world, scene);
            }

            if (options.Stress)
            {
                using var _ = world.Enter();
                StressLoad.Install(world);
            }

            // Sound is synthesised only for a device that can play it.
            using var sounds = new Prewarm<float[]>(SoundSynth.Render, () => SoundCatalog.All.Select(a => a.Key).ToArray(), log, workers: 1, start: false);
            host.AfterFirstFrame = () =>
            {
                if (host.Audio is { IsOpen: true })
                {
                    sounds.Start(); // no sound plays on the first frame
                }
            };
            var audio = host.Audio is { } output ? new AudioBridge(world, output, sounds.Take, sounds.TryTake) : null;
            int code;
            world.RestartClock(); // made ahead of its window: the first frame's time starts now
            using (var app = new EngineApp(world, new SceneRenderer(world), audio, store.Save) { CrashAfterSeconds = options.CrashAfterSeconds })
            {
                code = host.Run(app);
            }

            // The last save of the run: if it fails too, the player hears of it, and so does the caller.
            store.Dispose();
            if (store.LastSaveFailed)
            {
                Console.Error.WriteLine($"WoodenFish: {store.SaveFailureNotice} ({store.SaveFailureDetail}); the progress of this run since the last good save is lost");
                return code == 0 ? SaveFailedExitCode : code;
            }

            return code;
        }
    }

    /// <summary>
    /// The window remembered in the data folder (null when none, or --window was given) and what
    /// was wrong with the file, for the log once it exists; read without creating or writing anything.
    /// </summary>
    internal static (WindowSettings? Saved, IReadOnlyList<string> Warnings) WindowAhead(HostOptions options)
    {
        var warnings = new List<string>();
        if (options.WindowGiven)
        {
            return (null, warnings);
        }

        try
        {
            var dir = Path.GetFullPath(string.IsNullOrWhiteSpace(options.DataDir) ? DataDirectory.DefaultPath : options.DataDir);
            return (WindowSettings.Load(WindowSettings.PathIn(dir), warnings.Add), warnings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, warnings); // said properly when the folder is opened
        }
    }

    /// <param name="reduceFlashing">The player's 减少闪烁.</param>
    private static void PaintVideo(string clip, SKCanvas canvas, int width, int height, double seconds, bool reduceFlashing)
    {
        if (clip == ArtCatalog.DuJieVideo)
        {
            ProceduralArt.RenderDuJieFrame(canvas, width, height, seconds, reduceFlashing);
        }
    }
}
