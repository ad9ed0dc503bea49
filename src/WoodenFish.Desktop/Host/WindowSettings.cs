using System.Text.Json;
using System.Text.Json.Serialization;

namespace WoodenFish.Desktop.Host;

/// <summary>
/// The window's size, place and fullscreen state, remembered across runs in a small file of
/// the data directory (<see cref="FileName"/>), apart from the save: a damaged or missing file
/// only means the default window. Size and place are the windowed ones, also while fullscreen,
/// so leaving fullscreen next run comes back to the same window.
/// </summary>
public sealed record WindowSettings
{
    public const string FileName = "window.json";

    public int Width { get; init; }

    public int Height { get; init; }

    /// <summary>Top-left corner in desktop coordinates; null until the window was placed once.</summary>
    public int? X { get; init; }

    public int? Y { get; init; }

    public bool Fullscreen { get; init; }

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>The remembered settings, or null when there are none worth using (the reason is logged).</summary>
    public static WindowSettings? Load(string path, Action<string>? warn = null)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var s = JsonSerializer.Deserialize(File.ReadAllText(path), WindowSettingsJson.Default.WindowSettings);
            if (s is null || s.Width < 90 || s.Height < 160 || s.Width > 16384 || s.Height > 16384)
            {
                warn?.Invoke($"Window: {FileName} holds no usable size; the default window is used");
                return null;
            }

            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"Window: {FileName} could not be read ({e.Message}); the default window is used");
            return null;
        }
    }

    /// <summary>Writes the file through a temporary one, so a cut-off write never leaves half a file.</summary>
    public void Save(string path, Action<string>? warn = null)
    {
        try
        {
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, WindowSettingsJson.Default.WindowSettings));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"Window: {FileName} could not be written ({e.Message})");
        }
    }
}

/// <summary>A display's usable area in desktop coordinates.</summary>
public readonly record struct DisplayArea(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;
}

/// <summary>How big the first window is, and where a remembered window goes on the displays there are now.</summary>
public static class WindowPlacement
{
    /// <summary>How much of the window (each way) must lie on a display for its place to count as on screen.</summary>
    public const int MinVisible = 64;

    /// <summary>The first window's size where the display has room for it: half the canvas.</summary>
    public const int PreferredWidth = 540;

    public const int PreferredHeight = 960;

    /// <summary>The first window takes at most this share of the display's usable height (the title bar and a margin need the rest).</summary>
    public const double MaxShareOfHeight = 0.9;

    /// <summary>The smallest window (the window's minimum size).</summary>
    public const int MinWidth = 180;

    public const int MinHeight = 320;

    /// <summary>
    /// The first window on a display with this usable area: portrait 9:16, the preferred
    /// 540 x 960 where it fits, else the largest that takes at most <see cref="MaxShareOfHeight"/>
    /// of the usable height and width. Its height is a multiple of 16, so its width is exactly 9/16
    /// of it and the canvas fills it with no bars. No usable area known: the preferred size.
    /// </summary>
    public static (int Width, int Height) FirstWindow(DisplayArea usable)
    {
        if (usable.Width <= 0 || usable.Height <= 0)
        {
            return (PreferredWidth, PreferredHeight);
        }

        var byHeight = usable.Height * MaxShareOfHeight;
        var byWidth = usable.Width * MaxShareOfHeight * 16 / 9;
        var height = (int)Math.Min(PreferredHeight, Math.Min(byHeight, byWidth)) / 16 * 16;
        height = Math.Max(MinHeight, height);
        return (height * 9 / 16, height);
    }

    /// <summary>
    /// The remembered place when enough of the window lies on some display, shrunk (its shape kept)
    /// and moved inside that display's usable area when it is larger; otherwise the window is moved
    /// onto the first display (centred), shrunk to fit it if it is larger. No display known: the
    /// place is kept as it is.
    /// </summary>
    public static (int X, int Y, int Width, int Height) Fit(int x, int y, int width, int height, IReadOnlyList<DisplayArea> displays)
    {
        if (displays.Count == 0)
        {
            return (x, y, width, height);
        }

        foreach (var d in displays)
        {
            var overlapW = Math.Min(x + width, d.Right) - Math.Max(x, d.X);
            var overlapH = Math.Min(y + height, d.Bottom) - Math.Max(y, d.Y);
            // the top edge (where the title bar is) must be on the display, or it cannot be dragged back
            if (overlapW >= Math.Min(MinVisible, width) && overlapH >= Math.Min(MinVisible, height) && y >= d.Y && y < d.Bottom - (MinVisible / 2))
            {
                if (width <= d.Width && height <= d.Height)
                {
                    return (x, y, width, height);
                }

                var (sw, sh) = ShrinkToFit(width, height, d);
                return (Math.Clamp(x, d.X, d.Right - sw), Math.Clamp(y, d.Y, d.Bottom - sh), sw, sh);
            }
        }

        var home = displays[0];
        var (w, h) = ShrinkToFit(width, height, home);
        return (home.X + ((home.Width - w) / 2), home.Y + ((home.Height - h) / 2), w, h);
    }

    /// <summary>A remembered size with no place (the window manager places it): shrunk to the first display when larger.</summary>
    public static (int Width, int Height) FitSize(int width, int height, IReadOnlyList<DisplayArea> displays) =>
        displays.Count == 0 ? (width, height) : ShrinkToFit(width, height, displays[0]);

    /// <summary>The size scaled down, its shape kept, until it lies within the area; never below the smallest window.</summary>
    private static (int Width, int Height) ShrinkToFit(int width, int height, DisplayArea area)
    {
        var scale = Math.Min(1.0, Math.Min(area.Width / (double)width, area.Height / (double)height));
        return (Math.Max(MinWidth, (int)(width * scale)), Math.Max(MinHeight, (int)(height * scale)));
    }
}

[JsonSerializable(typeof(WindowSettings))]
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class WindowSettingsJson : JsonSerializerContext;
