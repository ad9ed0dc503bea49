using System.Numerics;
using WoodenFish.Desktop.Host;
using WoodenFish.Desktop.Rendering;

namespace WoodenFish.Desktop.Tests;

/// <summary>
/// A window of another shape than the canvas: the canvas stays letterboxed (hit tests and the
/// scene dump's rects map through it), while the backdrop covers the whole window.
/// </summary>
public sealed class BackdropCoverTests
{
    /// <summary>Window sizes, and the letterboxed canvas in them as SDL places it (offset x, offset y, window pixels per canvas unit).</summary>
    public static TheoryData<string, int, int, float, float, float> Windows => new()
    {
        { "portrait 9:16", 540, 960, 0, 0, 0.5f },
        { "landscape 1280 x 720", 1280, 720, 437.5f, 0, 0.375f },
        { "maximised 1920 x 1040", 1920, 1040, 667.5f, 0, 1040f / 1920 },
        { "tall and narrow 400 x 1000", 400, 1000, 0, 144.4444f, 400f / 1080 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_window_in_canvas_units_is_the_canvas_and_its_bars_and_maps_back_to_the_window(string what, int w, int h, float ox, float oy, float scale)
    {
        var view = new ViewTransform(ox, oy, scale, w, h);
        var (min, max) = view.WindowInCanvas;

        // the canvas lies inside the window area, centred, and its corners are where the letterbox puts them
        Assert.True(min.X <= 0.01f && min.Y <= 0.01f && max.X >= 1079.99f && max.Y >= 1919.99f, $"{what}: {min} {max}");
        Assert.Equal(-min.X, max.X - 1080, 2);
        Assert.Equal(-min.Y, max.Y - 1920, 2);
        AssertNear(new Vector2(ox, oy), view.CanvasToWindow(Vector2.Zero), what);
        AssertNear(new Vector2(w - ox, h - oy), view.CanvasToWindow(new Vector2(1080, 1920)), what);

        // every window corner is a corner of the area, and a point maps there and back
        AssertNear(Vector2.Zero, view.CanvasToWindow(min), what);
        AssertNear(new Vector2(w, h), view.CanvasToWindow(max), what);
        var button = new Vector2(540, 1800);
        AssertNear(button, view.WindowToCanvas(view.CanvasToWindow(button)), what);
    }

    /// <summary>Area (canvas units), picture shape, and the part of the picture that covers it.</summary>
    public static TheoryData<string, float, float, float, (float, float, float, float)> Covers => new()
    {
        { "same shape: all of it", 1080, 1920, 9f / 16, (0, 0, 1, 1) },
        { "landscape 16:9 over a 9:16 picture: its middle 31.6 %", 3413.33f, 1920, 9f / 16, (0, 0.341797f, 1, 0.658203f) },
        { "narrower than the picture: its middle 71 % across", 1080, 2700, 9f / 16, (0.144444f, 0, 0.855556f, 1) },
        { "a square picture over a wide area", 2000, 1000, 1, (0, 0.25f, 1, 0.75f) },
        { "nothing to cover", 0, 0, 9f / 16, (0, 0, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_backdrop_covers_its_area_with_its_shape_kept_and_the_overflow_cut_evenly(string what, float w, float h, float aspect, (float, float, float, float) expected)
    {
        var (u0, v0, u1, v1) = SceneRenderer.Cover(new Vector2(w, h), aspect);
        var (eu0, ev0, eu1, ev1) = expected;
        Assert.True(Near(u0, eu0) && Near(v0, ev0) && Near(u1, eu1) && Near(v1, ev1), $"{what}: ({u0}, {v0}, {u1}, {v1})");
        if (w > 0 && h > 0)
        {
            // the picture's shown part has the area's shape: nothing is stretched
            Assert.Equal(w / h, (u1 - u0) * aspect / (v1 - v0), 3);
        }
    }

    [Fact]
    public void The_pass_over_the_bars_and_the_canvas_pass_meet_without_a_seam()
    {
        // the host draws the backdrop over the window's pixels; the canvas draws it over the window area
        // in canvas units: at the canvas's left edge both must sample the same point of the picture
        var view = new ViewTransform(437.5f, 0, 0.375f, 1280, 720);
        var (min, max) = view.WindowInCanvas;
        var (u0, _, u1, _) = SceneRenderer.Cover(max - min, 9f / 16);
        float CanvasPass(float canvasX) => u0 + ((u1 - u0) * (canvasX - min.X) / (max.X - min.X));
        float BarsPass(float windowX) => u0 + ((u1 - u0) * windowX / 1280);
        foreach (var canvasX in new[] { 0f, 540f, 1080f })
        {
            Assert.Equal(CanvasPass(canvasX), BarsPass(view.CanvasToWindow(new Vector2(canvasX, 0)).X), 5);
        }
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-4f;

    private static void AssertNear(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{what}: expected {expected}, got {actual}");
}
