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
using WoodenFish.Game.Scenes;
using WoodenFish.Platform.Diagnostics;
using WoodenFish.Platform.Settings;
using WoodenFish.Platform.Storage;
using WoodenFish.Platform.Web;
using ConsoleLogSink = WoodenFish.Platform.Diagnostics.ConsoleLogSink;

namespace WoodenFish.Desktop;

/// <summary>
/// A run of the game from Main to its exit code, as named phases. What takes long is started
/// early on workers and taken where it is first needed: the splash's art paints from the start,
/// the settings are read while SDL connects to the display, the store opens and the world with
/// its first scene is built while the window and renderer open. A phase that refuses the run
/// returns its exit code: 2 for a bad command line, setting or folder, 3 for a data folder in
/// use, 1 for a window or store that cannot open.
/// </summary>
internal sealed class Startup
{
    private readonly string[] _args;
    private readonly Stopwatch _sinceStart = Stopwatch.StartNew();
    private readonly LateLogSink _artLog = new();
    private double _processToMainMs;
    private HostOptions _options = null!;
    private Task<ArtAhead> _artAhead = null!;
    private IConfigurationRoot _configuration = null!;
    private string _dataDir = null!;

    // from the log's start on
    private SecretMasker _masker = null!;
    private ILogSink _sink = null!;
    private Log _log = null!;
    private Task<PreferenceStore> _opening = null!;
    private Task<BuiltWorld> _building = null!;

    public Startup(string[] args) => _args = args;

    /// <summary>Writes a crash report for an exception nothing handled; set once the data folder is known.</summary>
    public static CrashReport? Crash { get; private set; }

    public int Run()
    {
        NativeHeap.LimitArenas();
        // the runtime's own start (before Main): from the process's start time, 10 ms granular
        _processToMainMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        if (ParseCommandLine() is { } refused)
        {
            return refused;
        }

        PaintArtAhead();
        var settings = ReadSettingsAhead();
        DesktopHost.StartVideo();
        if ((TakeSettings(settings) ?? CheckQaOutputs() ?? FindDataFolder()) is { } code)
        {
            return code;
        }

        if (!DataDirectoryLock.TryAcquire(_dataDir, out var dirLock, out var lockMessage))
        {
            Console.Error.WriteLine(lockMessage);
            return 3;
        }

        using (dirLock)
        {
            using var fileLog = StartLog();
            StartStoreAndWorld(dirLock);
            return RunWindow();
        }
    }

    /// <summary>The command line; <c>--help</c> and <c>--version</c> are answered here, before anything opens.</summary>
    private int? ParseCommandLine()
    {
        try
        {
            _options = HostOptions.Parse(_args);
        }
        catch (HostOptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }

        if (_options.Version)
        {
            Console.Out.WriteLine($"WoodenFish {AppInfo.Version}");
            return 0;
        }

        if (_options.Help)
        {
            Console.Out.Write(CommandLineHelp.Text(GameSettings.Sections));
            return 0;
        }

        return null;
    }

    /// <summary>
    /// The splash's art starts painting now, at the scale of the window it will open in (the
    /// remembered window is read now, once; nothing is written): its backdrop takes longer to
    /// paint than the display and the window take to open.
    /// </summary>
    private void PaintArtAhead()
    {
        var options = _options;
        var artLog = _artLog;
        _artAhead = Task.Run(() =>
        {
            var window = WindowAhead(options);
            var scale = DesktopHost.InitialArtScale(window.Saved is { } saved ? (saved.Width, saved.Height) : (options.WindowWidth, options.WindowHeight));
            return new ArtAhead(window.Saved, window.Warnings, scale,
                new Prewarm<SKBitmap>(key => ProceduralArt.Render(key, scale), ArtCatalog.PaintOrder, new Log(artLog), holdAfter: ArtCatalog.PaintedOnSplash, form: new PackedBitmaps(TextureCache.AtlasMaxSide),
                    soonAfter: ArtCatalog.FirstScene.Count));
        });
    }

    /// <summary>
    /// The settings are read on a worker while SDL connects to the display: neither needs the
    /// other, and both come before anything is shown.
    /// </summary>
    private Task<(IConfigurationRoot Configuration, string? Problem)> ReadSettingsAhead()
    {
        var rest = _options.Rest.ToArray(); // the host's own options are taken out first: a bare flag would swallow the next argument
        var userFolder = UserSettingsFolder(_options);
        return Task.Run(() =>
        {
            var built = GameConfiguration.Build(rest, userDirectory: userFolder);
            return (Configuration: built, Problem: GameSettings.Check(built));
        });
    }

    /// <summary>Checked before anything starts: a bad value gets one line naming it, not a crash later; the data folder is not touched.</summary>
    private int? TakeSettings(Task<(IConfigurationRoot Configuration, string? Problem)> reading)
    {
        try
        {
            (_configuration, var problem) = reading.GetAwaiter().GetResult();
            if (problem is not null)
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            Console.Error.WriteLine($"Settings: {e.Message}");
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }

        return null;
    }

    /// <summary>QA's output files must be writable before the run, not found unwritable at its end.</summary>
    private int? CheckQaOutputs()
    {
        foreach (var (flag, path) in new[] { ("--scene-dump", _options.SceneDumpFile), ("--screenshot", _options.ScreenshotFile), ("--frame-stats", _options.FrameStatsFile) })
        {
            if (path is not null && SceneDumpWriter.Unwritable(path) is { } why)
            {
                Console.Error.WriteLine($"{flag}: cannot write {path} ({why})");
                return 2;
            }
        }

        return null;
    }

    private int? FindDataFolder()
    {
        try
        {
            _dataDir = DataDirectory.Resolve(_options.DataDir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"--data-dir: {_options.DataDir ?? DataDirectory.DefaultPath} cannot be the data folder ({e.Message})");
            return 2;
        }
    }

    /// <summary>The crash report, the run's log file (stderr alone when it cannot be written) and the masking of secrets in both.</summary>
    private FileLogSink? StartLog()
    {
        _masker = new SecretMasker();
        Crash = new CrashReport(DataDirectory.LogsPath(_dataDir), AppInfo.Version, _masker.Apply);
        Crash.InstallProcessHandler();
        FileLogSink? file = null;
        string? noFileLog = null;
        try
        {
            file = new FileLogSink(DataDirectory.LogsPath(_dataDir), newRun: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            noFileLog = e.Message;
        }

        ILogSink console = new ConsoleLogSink(Console.Error);
        _sink = new MaskingLogSink(file is null ? console : new TeeLogSink(console, file), _masker);
        _log = new Log(_sink);
        if (noFileLog is not null)
        {
            _log.Warning($"Log: cannot write {DataDirectory.LogsPath(_dataDir)} ({noFileLog}); this run logs to stderr only");
        }

        return file;
    }

    /// <summary>
    /// The store opens (and is backed up) on a worker while SDL opens the window: neither needs the
    /// other, and the first frame needs both. The world, its services and its first scene are made
    /// on a worker too; the services do not need the store, so they are made while it opens.
    /// </summary>
    private void StartStoreAndWorld(DataDirectoryLock dirLock)
    {
        var backups = new SaveBackups(_dataDir, _log);
        _opening = Task.Run(() =>
        {
            var opened = PreferenceStore.Open(dirLock, _log);
            backups.BackUp("at start");
            return opened;
        });
        _building = Task.Run(() => BuildWorld(backups));
    }

    private BuiltWorld BuildWorld(SaveBackups backups)
    {
        var made = new World(new WorldOptions
        {
            LogSink = _sink,
            Random = _options.Seed is { } seed ? new SeededRandom((ulong)(uint)seed) : null,
            Version = AppInfo.Version,
        });
        made.Time.TimeScale = _options.TimeScale;
        // "Saves:ExportFile" moves the export from the documents folder (QA and tests use it)
        var exportFile = _configuration["Saves:ExportFile"] is { Length: > 0 } f ? Path.GetFullPath(f) : SaveKeeper.DefaultExportPath();
        made.Services.Set(new SaveKeeper(backups, exportFile));
        made.Services.Set<IImageDecoder>(new SkiaImageDecoder());
        made.Services.Set(_masker);
        // The request limits are settings ("Http": Timeout, ConnectTimeout, MaxResponseBytes).
        // file: avatars are read from the account service's own folder and nowhere else.
        var web = new HttpService(_configuration.GetSection("Http").Get<HttpOptions>(), DataDirectory.AvatarsPath(_dataDir));
        made.Services.Set(web);
        PreferenceStore opened;
        try
        {
            GameServices.Install(made, _configuration, _dataDir);
            opened = _opening.GetAwaiter().GetResult();
            // the player's own background, skin and figure, now that the store says which
            _artAhead.GetAwaiter().GetResult().Art.Ahead(MainScene.OpeningPictures(opened));
        }
        catch
        {
            web.Dispose();
            _ = _opening.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            throw;
        }

        try
        {
            made.Services.Set(opened);
            WoodenFishGame.Install(made);
            made.Start(WoodenFishGame.Splash);
            return new BuiltWorld(opened, made, web);
        }
        catch
        {
            web.Dispose();
            opened.Dispose();
            throw;
        }
    }

    /// <summary>The window opened, the world taken, the frames run, the last save made.</summary>
    private int RunWindow()
    {
        PreferenceStore store = null!;
        // Art is painted at the scale the window shows it at (half size in the default window),
        // on workers since the start: the first frame's art is then ready or half done when it asks.
        _artLog.Attach(_sink);
        var ahead = _artAhead.GetAwaiter().GetResult();
        var art = ahead.Art;
        using var artScope = art;
        foreach (var warning in ahead.WindowWarnings)
        {
            _log.Warning(warning);
        }

        if (ahead.SavedWindow is { } savedWindow)
        {
            _options.UseRememberedSize(savedWindow.Width, savedWindow.Height);
        }

        using var host = new DesktopHost(_options, _log, _sinceStart);
        host.Stats.Startup.ProcessToMainMs = _processToMainMs;
        host.WindowSettingsPath = _options.WindowGiven ? null : WindowSettings.PathIn(_dataDir);
        host.SavedWindow = ahead.SavedWindow;
        if (!OpenWindow(host, ahead, () => store))
        {
            return 1;
        }

        World world;
        HttpService http;
        try
        {
            (store, world, http) = _building.GetAwaiter().GetResult();
        }
        catch (PreferenceStoreException e)
        {
            _log.Error($"Start-up failed: {e.Message}");
            return 1;
        }

        using var storeScope = store;
        using var httpScope = http;
        WireScenes(world, host, art);
        // Sound is synthesised only for a device that can play it.
        using var sounds = new Prewarm<float[]>(SoundSynth.Render, () => SoundCatalog.All.Select(a => a.Key).ToArray(), _log, workers: 1, start: false);
        host.AfterFirstFrame = () =>
        {
            art.GoOn(); // the main scene's art: painted while the splash shows, not while the window opens
            if (host.Audio is { IsOpen: true })
            {
                sounds.Start(); // no sound plays on the first frame
            }
        };
        var audio = host.Audio is { } output ? new AudioBridge(world, output, sounds.Take, sounds.TryTake) : null;
        int code;
        world.RestartClock(); // made ahead of its window: the first frame's time starts now
        using (var app = new EngineApp(world, new SceneRenderer(world), audio, store.Save) { CrashAfterSeconds = _options.CrashAfterSeconds })
        {
            code = host.Run(app);
        }

        return LastSave(store, code);
    }

    /// <summary>The window, renderer and font; false (logged, and whatever the world opened closed) when they cannot open.</summary>
    private bool OpenWindow(DesktopHost host, ArtAhead ahead, Func<PreferenceStore> store)
    {
        try
        {
            host.Open((key, scale) => scale == ahead.Scale ? ahead.Art.Take(key) : ProceduralArt.Render(key, scale),
                (clip, canvas, w, h, seconds) => PaintVideo(clip, canvas, w, h, seconds, PlayerSettings.ReduceFlashing(store())));
            return true;
        }
        catch (Exception e) when (e is SdlException or FileNotFoundException or InvalidDataException)
        {
            _log.Error($"Start-up failed: {e.Message}");
            try
            {
                var built = _building.GetAwaiter().GetResult();
                built.Http.Dispose();
                built.Store.Dispose();
            }
            catch (PreferenceStoreException)
            {
                // nothing was opened
            }

            return false;
        }
    }

    /// <summary>What follows the scenes: the painted-ahead art let go after the splash, QA's scene jump and stress load.</summary>
    private void WireScenes(World world, DesktopHost host, Prewarm<SKBitmap> art)
    {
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
        if (_options.StartScene is { } scene && scene != WoodenFishGame.Splash)
        {
            SceneJump.After(world, scene);
        }

        if (_options.Stress)
        {
            using var _ = world.Enter();
            StressLoad.Install(world);
        }
    }

    /// <summary>The last save of the run: if it fails too, the player hears of it, and so does the caller.</summary>
    private static int LastSave(PreferenceStore store, int code)
    {
        store.Dispose();
        if (store.LastSaveFailed)
        {
            Console.Error.WriteLine($"WoodenFish: {store.SaveFailureNotice} ({store.SaveFailureDetail}); the progress of this run since the last good save is lost");
            return code == 0 ? Program.SaveFailedExitCode : code;
        }

        return code;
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

    /// <summary>The data folder whose appsettings.json the player's settings live in (read ahead, nothing made); null when it cannot be named.</summary>
    internal static string? UserSettingsFolder(HostOptions options)
    {
        try
        {
            return Path.GetFullPath(string.IsNullOrWhiteSpace(options.DataDir) ? DataDirectory.DefaultPath : options.DataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return null; // said properly when the folder is opened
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

    private sealed record ArtAhead(WindowSettings? SavedWindow, IReadOnlyList<string> WindowWarnings, float Scale, Prewarm<SKBitmap> Art);

    private sealed record BuiltWorld(PreferenceStore Store, World World, HttpService Http);
}
