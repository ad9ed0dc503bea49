using SkiaSharp;

namespace WoodenFish.Desktop.Rendering;

/// <summary>A loud checkerboard for a picture that has no painter yet: visibly wrong, never a crash.</summary>
internal static class PlaceholderArt
{
    public static SKBitmap Render(string key)
    {
        const int size = 128;
        var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(0xff, 0x00, 0xcc));
        using var dark = new SKPaint { Color = SKColors.Black };
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                if ((x + y) % 2 == 0)
                {
                    c.DrawRect(x * 16, y * 16, 16, 16, dark);
                }
            }
        }

        return bmp;
    }
}
