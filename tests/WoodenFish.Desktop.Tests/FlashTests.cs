using SkiaSharp;
using WoodenFish.Desktop.Art;

namespace WoodenFish.Desktop.Tests;

/// <summary>
/// The tribulation storm, frame by frame at 60 frames a second, measured as a photosensitivity
/// check measures a screen: a flash is a rise and a fall of the frame's relative luminance by at
/// least a tenth each (the storm fills well over a quarter of the screen, so the whole frame counts).
/// </summary>
public class FlashTests
{
    private const int Fps = 60;

    [Theory]
    [InlineData(false, 3)] // the storm as it plays by default: no more than three flashes in any second
    [InlineData(true, 1)]  // 减少闪烁: a slow glow
    public void The_storm_never_flashes_more_than_the_limit_in_any_second(bool reduce, int limit)
    {
        var luminance = Frames(reduce);
        var flashes = FlashTimes(luminance);
        var worst = flashes.Select(start => flashes.Count(t => t >= start && t < start + Fps)).DefaultIfEmpty(0).Max();
        Assert.True(worst <= limit, $"{worst} flashes in one second (at frames {string.Join(", ", flashes)})");
        if (reduce)
        {
            // and it changes gently: never a tenth of the range from one frame to the next
            Assert.All(luminance.Zip(luminance.Skip(1)), p => Assert.InRange(Math.Abs(p.Second - p.First), 0, 0.02));
        }
        else
        {
            Assert.NotEmpty(flashes); // the lightning is still there
        }
    }

    private static double[] Frames(bool reduce)
    {
        const int w = 90, h = 75;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        var result = new double[(int)(3.6 * Fps) + 1];
        for (var f = 0; f < result.Length; f++)
        {
            canvas.Clear(SKColors.Black);
            ProceduralArt.RenderDuJieFrame(canvas, w, h, f / (double)Fps, reduce);
            canvas.Flush();
            double sum = 0;
            foreach (var p in bmp.Pixels)
            {
                sum += (0.2126 * Linear(p.Red)) + (0.7152 * Linear(p.Green)) + (0.0722 * Linear(p.Blue));
            }

            result[f] = sum / (w * h);
        }

        return result;
    }

    /// <summary>Frames at which a flash (a rise then a fall, each of at least 0.1) completes.</summary>
    private static List<int> FlashTimes(double[] l)
    {
        var flashes = new List<int>();
        double low = l[0], high = l[0];
        var rising = false;
        for (var i = 1; i < l.Length; i++)
        {
            if (!rising)
            {
                low = Math.Min(low, l[i]);
                if (l[i] - low >= 0.1)
                {
                    rising = true;
                    high = l[i];
                }
            }
            else
            {
                high = Math.Max(high, l[i]);
                if (high - l[i] >= 0.1)
                {
                    flashes.Add(i);
                    rising = false;
                    low = l[i];
                }
            }
        }

        return flashes;
    }

    private static double Linear(byte c)
    {
        var v = c / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }
}
