using WoodenFish.Desktop.Host;
using WoodenFish.Testing;

namespace WoodenFish.Desktop.Tests;

public class WindowSettingsTests
{
    private static readonly DisplayArea Left = new(0, 0, 1920, 1040);
    private static readonly DisplayArea Right = new(1920, 0, 1280, 1000);

    public static TheoryData<string, int, int, int, int, (int, int, int, int)> Places => new()
    {
        { "on the first display", 100, 50, 540, 960, (100, 50, 540, 960) },
        { "on the second display", 2000, 20, 540, 960, (2000, 20, 540, 960) },
        { "across both, title bar on one", 1700, 10, 540, 960, (1700, 10, 540, 960) },
        { "on a display since unplugged", 3600, 100, 540, 960, (690, 40, 540, 960) },
        { "far above every display", 100, -5000, 540, 960, (690, 40, 540, 960) },
        { "title bar above the top edge", 100, -40, 540, 960, (690, 40, 540, 960) },
        { "a sliver left of the first display", -500, 100, 540, 960, (690, 40, 540, 960) },
        { "off screen and taller than the display", 5000, 0, 1080, 1920, (667, 0, 585, 1040) },
        { "on the first display and taller than it", 100, 50, 1080, 1920, (100, 0, 585, 1040) },
        { "on the second display and wider than it", 2000, 100, 1800, 900, (1920, 100, 1280, 640) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_remembered_place_stays_when_on_a_display_and_is_moved_onto_the_first_when_not(string what, int x, int y, int w, int h, (int, int, int, int) expected)
    {
        Assert.True(expected == WindowPlacement.Fit(x, y, w, h, [Left, Right]), $"{what}: {WindowPlacement.Fit(x, y, w, h, [Left, Right])}");
    }

    /// <summary>Usable areas of common displays (taskbars and docks taken off) and the first window on each.</summary>
    public static TheoryData<string, int, int, (int, int)> FirstWindows => new()
    {
        { "1366 x 768 laptop, 40 px taskbar", 1366, 728, (360, 640) },
        { "1920 x 1080 at 150 % (1280 x 720), taskbar", 1280, 680, (342, 608) },
        { "1280 x 1024 with nothing taken off", 1280, 1024, (513, 912) },
        { "1920 x 1080, taskbar", 1920, 1040, (522, 928) },
        { "2560 x 1440: room for the preferred window", 2560, 1400, (540, 960) },
        { "a portrait 1080 x 1920 display", 1080, 1880, (540, 960) },
        { "a narrow strip: the width decides", 400, 2000, (360, 640) },
        { "tiny: never below the smallest window", 320, 240, (180, 320) },
        { "no usable area known", 0, 0, (540, 960) },
    };

    [Theory]
    [MemberData(nameof(FirstWindows))]
    public void The_first_window_is_portrait_and_fits_the_usable_area(string what, int usableW, int usableH, (int, int) expected)
    {
        var (w, h) = WindowPlacement.FirstWindow(new DisplayArea(0, 0, usableW, usableH));
        Assert.True(expected == (w, h), $"{what}: {w}x{h}");
        Assert.Equal(9 * h, 16 * w); // exactly 9:16: the canvas fills it, no bars
        if (usableH > 0 && h > WindowPlacement.MinHeight)
        {
            Assert.True(h <= 0.9 * usableH && w <= 0.9 * usableW, $"{what}: {w}x{h} takes more than 90 % of {usableW}x{usableH}");
        }
    }

    [Fact]
    public void A_remembered_size_without_a_place_is_shrunk_to_the_display() =>
        Assert.Equal((585, 1040), WindowPlacement.FitSize(1080, 1920, [Left, Right]));

    [Fact]
    public void Without_a_known_display_the_place_is_kept() =>
        Assert.Equal((-9000, 5, 540, 960), WindowPlacement.Fit(-9000, 5, 540, 960, []));

    [Fact]
    public void Settings_round_trip_through_the_file_and_damaged_ones_mean_the_default_window()
    {
        using var dir = new TempDirectory();
        var path = WindowSettings.PathIn(dir.Path);
        Assert.Null(WindowSettings.Load(path));

        var saved = new WindowSettings { X = -1200, Y = 30, Width = 700, Height = 1200, Fullscreen = true };
        saved.Save(path);
        Assert.Equal(saved, WindowSettings.Load(path));
        Assert.False(File.Exists(path + ".tmp"));

        var warnings = new List<string>();
        foreach (var bad in new[] { "{ not json", "null", """{"width": 10, "height": 20}""", """{"width": "wide"}""", "" })
        {
            File.WriteAllText(path, bad);
            Assert.Null(WindowSettings.Load(path, warnings.Add));
        }

        Assert.Equal(5, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("window.json", w));
    }

    [Fact]
    public void The_size_read_ahead_of_start_up_is_the_remembered_one_and_writes_nothing()
    {
        using var dir = new TempDirectory();
        var missing = Path.Combine(dir.Path, "not yet made");
        Assert.Null(SizeAhead("--data-dir", missing));
        Assert.False(Directory.Exists(missing)); // a bad setting found later must find the folder untouched

        new WindowSettings { Width = 700, Height = 1200 }.Save(WindowSettings.PathIn(dir.Path));
        Assert.Equal((700, 1200), SizeAhead("--data-dir", dir.Path));
        Assert.Null(SizeAhead("--data-dir", dir.Path, "--window", "600x900"));

        static (int, int)? SizeAhead(params string[] args) =>
            WoodenFish.Desktop.Startup.WindowAhead(HostOptions.Parse(args)).Saved is { } saved ? (saved.Width, saved.Height) : null;
    }
}
