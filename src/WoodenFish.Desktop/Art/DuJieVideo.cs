using SkiaSharp;

namespace WoodenFish.Desktop.Art;

internal static class DuJieVideo
{
    public static void Frame(SKCanvas canvas, int width, int height, double seconds)
    {
        canvas.Clear(Palette.Ink);
    }
}
