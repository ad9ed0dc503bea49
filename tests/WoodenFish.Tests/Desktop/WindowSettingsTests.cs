/*
 * Checks where a remembered window is placed, how its settings survive the file, and what size is
 * known before start-up. WindowPlacement.Fit is tested as plain arithmetic on two made-up
 * displays. The file tests work in a temporary directory, going through Save and Load, and the
 * last one reads the size through the parsed command line.
 */
using WoodenFish.Desktop.Host;
using WoodenFish.Tests.Platform;

namespace WoodenFish.Tests.Desktop;

public class WindowSettingsTests
{
    private static readonly DisplayArea Left = new(0, 0, 1920, 1040);
    /// <summary>
    /// Starts at x 1920, where the first display ends, so a window can lie across both.
    /// </summary>
    private static readonly DisplayArea Right = new(1920, 0, 1280, 1000);

    /// <summary>
    /// Each row gives x, y, width and height, then the expected place. A window moved onto the
    /// first display is centred there: (1920 - 540) / 2 = 690 and (1040 - 960) / 2 = 40. One taller
    /// than the display is first scaled to its height, keeping its shape: 1080 * 1040 / 1920 = 585
    /// wide, then x = 667.5, cut to 667.
    /// </summary>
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
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_remembered_place_stays_when_on_a_display_and_is_moved_onto_the_first_when_not(string what, int x, int y, int w, int h, (int, int, int, int) expected)
    {
        Assert.True(expected == WindowPlacement.Fit(x, y, w, h, [Left, Right]), $"{what}: {WindowPlacement.Fit(x, y, w, h, [Left, Right])}");
    }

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
        // Save must leave no temporary file beside the settings.
        Assert.False(File.Exists(path + ".tmp"));

        var warnings = new List<string>();
        // Broken syntax, a JSON null, a size too small, a value of the wrong type and an empty
        // file: each must give null and not throw.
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
        // A size given on the command line leaves Saved null, although the file still holds 700 by
        // 1200.
        Assert.Null(SizeAhead("--data-dir", dir.Path, "--window", "600x900"));

        static (int, int)? SizeAhead(params string[] args) =>
            WoodenFish.Desktop.Startup.WindowAhead(HostOptions.Parse(args)).Saved is { } saved ? (saved.Width, saved.Height) : null;
    }
}
