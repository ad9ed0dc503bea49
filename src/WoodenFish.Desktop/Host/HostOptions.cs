using System.Globalization;

namespace WoodenFish.Desktop.Host;

/// <summary>
/// The program's command line. The QA options (data dir, seed, time scale, scene dump,
/// screenshot and exit) are relied on by tools outside the code: keep their names and meaning.
/// Anything else is passed on to the configuration (e.g. <c>--Ads:FillRate 0.5</c>).
/// </summary>
public sealed class HostOptions
{
    public string? DataDir { get; private set; }

    public int? Seed { get; private set; }

    public float TimeScale { get; private set; } = 1f;

    public string? SceneDumpFile { get; private set; }

    public string? ScreenshotFile { get; private set; }

    public double? ExitAfterSeconds { get; private set; }

    /// <summary>Per-frame timings written at exit (median, p99, ...), for measuring the host.</summary>
    public string? FrameStatsFile { get; private set; }

    /// <summary>QA: enter this scene right after the splash's first frame (its kept-alive objects are made).</summary>
    public int? StartScene { get; private set; }

    /// <summary>
    /// QA: the benchmarks' stress load in the main scene (auto-strike, 20 taps a second, 30
    /// floating texts, 10 flying stones, toasts). Enters the main scene unless a scene is given.
    /// It buys auto-strike and credits stones: use a throwaway data directory.
    /// </summary>
    public bool Stress { get; private set; }

    /// <summary>QA: writes the draw calls and textures of the last frame here, for the bare SDL loop of the bench.</summary>
    public string? RecordFrameDir { get; private set; }

    /// <summary>QA: F12 saves the next frame as shot-NN.png in this folder (the keyboard tour's screenshots).</summary>
    public string? ShotsDir { get; private set; }

    /// <summary>QA: an exception nobody handles ends the run this many seconds in (the crash report's path).</summary>
    public double? CrashAfterSeconds { get; private set; }

    /// <summary>The size came from --window: the remembered window is neither used nor written.</summary>
    public bool WindowGiven { get; private set; }

    public int WindowWidth { get; private set; } = 540;

    public int WindowHeight { get; private set; } = 960;

    /// <summary>--help (or -h): the options and setting sections are printed; nothing opens.</summary>
    public bool Help { get; private set; }

    /// <summary>--version: the version is printed; nothing opens.</summary>
    public bool Version { get; private set; }

    /// <summary>Arguments not for the host, in their order.</summary>
    public IReadOnlyList<string> Rest { get; private set; } = Array.Empty<string>();

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        // answered before anything else is looked at: a help that a bad value refused would help nobody
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            return new HostOptions { Help = true };
        }

        if (args.Contains("--version"))
        {
            return new HostOptions { Version = true };
        }

        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string Value()
            {
                if (inline is not null)
                {
                    return inline;
                }

                if (i + 1 >= args.Count)
                {
                    throw new HostOptionsException($"{arg} needs a value");
                }

                return args[++i];
            }

            switch (arg)
            {
                case "--data-dir":
                    o.DataDir = NonEmpty(arg, Value());
                    break;
                case "--seed":
                    o.Seed = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
                        ? seed
                        : throw new HostOptionsException("--seed needs a whole number");
                    break;
                case "--time-scale":
                    o.TimeScale = Positive(arg, Value());
                    break;
                case "--scene-dump":
                    o.SceneDumpFile = NonEmpty(arg, Value());
                    break;
                case "--screenshot":
                    o.ScreenshotFile = NonEmpty(arg, Value());
                    break;
                case "--exit-after":
                    o.ExitAfterSeconds = Positive(arg, Value());
                    break;
                case "--start-scene":
                    o.StartScene = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var scene) && scene is >= 0 and <= 2
                        ? scene
                        : throw new HostOptionsException("--start-scene needs 0, 1 or 2");
                    break;
                case "--stress":
                    o.Stress = true;
                    break;
                case "--record-frame":
                    o.RecordFrameDir = NonEmpty(arg, Value());
                    break;
                case "--shots":
                    o.ShotsDir = NonEmpty(arg, Value());
                    break;
                case "--crash-after":
                    o.CrashAfterSeconds = Positive(arg, Value());
                    break;
                case "--frame-stats":
                    o.FrameStatsFile = NonEmpty(arg, Value());
                    break;
                case "--window":
                    var size = Value().Split('x', 'X');
                    if (size.Length != 2 || !int.TryParse(size[0], CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(size[1], CultureInfo.InvariantCulture, out var h) || w < 90 || h < 160 || w > 8192 || h > 8192)
                    {
                        throw new HostOptionsException("--window needs WIDTHxHEIGHT, e.g. 540x960");
                    }

                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    o.WindowGiven = true;
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }

        if (o.ScreenshotFile is not null && o.ExitAfterSeconds is null)
        {
            throw new HostOptionsException("--screenshot needs --exit-after SECONDS (when to take it)");
        }

        if (o.RecordFrameDir is not null && o.ExitAfterSeconds is null)
        {
            throw new HostOptionsException("--record-frame needs --exit-after SECONDS (the last frame is recorded)");
        }

        if (o.Stress && o.StartScene is null)
        {
            o.StartScene = 1;
        }

        o.Rest = rest;
        return o;
    }

    /// <summary>Opens the window at a remembered size instead of the default.</summary>
    internal void UseRememberedSize(int width, int height)
    {
        WindowWidth = width;
        WindowHeight = height;
    }

    public const string Usage =
        "usage: WoodenFish [--help] [--version] [--data-dir DIR] [--seed N] [--time-scale X] [--scene-dump FILE]\n" +
        "                  [--screenshot FILE --exit-after SECONDS] [--exit-after SECONDS]\n" +
        "                  [--frame-stats FILE] [--window WIDTHxHEIGHT] [--start-scene N]\n" +
        "                  [--stress] [--record-frame DIR] [--crash-after SECONDS]\n" +
        "                  [--shots DIR]\n" +
        "                  [--Section:Key VALUE ...]";

    private static string NonEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new HostOptionsException($"{name} needs a value") : value;

    private static float Positive(string name, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0 && float.IsFinite(f)
            ? f
            : throw new HostOptionsException($"{name} needs a positive number");
}

public sealed class HostOptionsException(string message) : Exception(message);
