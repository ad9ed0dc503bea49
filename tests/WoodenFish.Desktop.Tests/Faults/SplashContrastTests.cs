/*
 * Samples the box of each splash text on a grid and keeps the lowest contrast found between the
 * text's colour and what lies behind it. The backdrop of a sample is built in drawing order: the
 * painted background pixel, then the plaques that cover the point, then the text's outline. The
 * scene comes from a harness started at the splash, while the backgrounds are rendered separately
 * and shared by the cases.
 */
using SkiaSharp;
using WoodenFish.Desktop.Art;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Content;
using WoodenFish.Testing;
using EngineText = WoodenFish.Engine.Text;

namespace WoodenFish.Desktop.Tests.Faults;

/// <summary>
/// Every small text of the splash reads at 4.5:1 or better on each of the three backgrounds,
/// measured against the real painted backgrounds: the darkest pixel pair between the text's
/// colour and what is behind it (the plaque laid over the background; for an outlined text, its
/// outline), over the whole of the text's box.
/// </summary>
public class SplashContrastTests
{
    /// <summary>
    /// Sampling scales by the bitmap's real width and height, so this can change without breaking
    /// the mapping from scene to pixel.
    /// </summary>
    private const float Scale = 0.25f;

    private static readonly Lazy<SKBitmap[]> Backgrounds = new(() =>
        Enumerable.Range(0, ArtCatalog.BackgroundCount).Select(i => ProceduralArt.Render(ArtCatalog.Background(i), Scale)).ToArray());

    public static TheoryData<int, string> Cases
    {
        get
        {
            var data = new TheoryData<int, string>();
            for (var bg = 0; bg < ArtCatalog.BackgroundCount; bg++)
            {
                foreach (var text in new[] { "Title", "Motto", "Narratore", "Value", "Version" })
                {
                    data.Add(bg, text);
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_splash_text_reads_at_4_5_to_1_on_each_background(int background, string name)
    {
        using var h = new GameHarness();
        h.StartAt(WoodenFishGame.Splash);
        var panel = h.Find("SplashPanul");
        var text = panel.FindChild(name)!.GetRequiredComponent<EngineText>();
        var box = text.GameObject.Rect!.WorldBounds;
        // Plaques are found by the end of their name among the panel's direct children, and kept
        // in child order because the blending below depends on it.
        var plaques = panel.Children
            .Where(c => c.Name.EndsWith("Plaque", StringComparison.Ordinal) && c.GetComponent<Image>() is not null)
            .Select(c => (Bounds: c.Rect!.WorldBounds, c.GetRequiredComponent<Image>().Color))
            .ToArray();

        var bmp = Backgrounds.Value[background];
        var worst = double.MaxValue;
        for (var y = box.Y; y < box.YMax; y += 4)
        {
            for (var x = box.X; x < box.XMax; x += 4)
            {
                // Scene coordinates run over 1080 by 1920 with y upwards, bitmap rows downwards,
                // hence the flip. On a bitmap of 270 by 480, the point (540, 1440) reads column
                // 135, row 120. The clamp keeps y = 0, which maps to one row past the last, inside
                // the bitmap.
                var px = bmp.GetPixel(Math.Clamp((int)(x / 1080 * bmp.Width), 0, bmp.Width - 1), Math.Clamp((int)((1920 - y) / 1920 * bmp.Height), 0, bmp.Height - 1));
                var behind = (R: px.Red / 255.0, G: px.Green / 255.0, B: px.Blue / 255.0);
                foreach (var (bounds, color) in plaques)
                {
                    if (bounds.Contains(new System.Numerics.Vector2(x, y)))
                    {
                        behind = Over(color, behind);
                    }
                }

                // The outline is taken to surround the glyphs everywhere, so an opaque one
                // replaces the backdrop entirely and background and plaques no longer count.
                if (text.OutlineWidth > 0)
                {
                    behind = Over(text.OutlineColor, behind);
                }

                worst = Math.Min(worst, Contrast((text.Color.R, text.Color.G, text.Color.B), behind));
            }
        }

        Assert.True(worst >= 4.5, $"{name} on background {background}: {worst:F2}:1 at its worst");
    }

    /// <summary>
    /// Blends a colour over an opaque backdrop by its alpha: white at alpha 0.5 over black gives
    /// 0.5 in each channel.
    /// </summary>
    private static (double R, double G, double B) Over(Color c, (double R, double G, double B) under) =>
        ((c.R * c.A) + (under.R * (1 - c.A)), (c.G * c.A) + (under.G * (1 - c.A)), (c.B * c.A) + (under.B * (1 - c.A)));

    /// <summary>
    /// Gives the WCAG contrast ratio, from 1 for equal colours to 21 for black and white (1.05 /
    /// 0.05). The lighter colour is put on top, so the order of the arguments does not matter.
    /// </summary>
    private static double Contrast((double R, double G, double B) a, (double R, double G, double B) b)
    {
        double L((double R, double G, double B) c)
        {
            // Undoes the sRGB curve before weighting, as luminance adds up in linear light: a
            // channel of 0.5 counts for about 0.21.
            static double Lin(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return (0.2126 * Lin(c.R)) + (0.7152 * Lin(c.G)) + (0.0722 * Lin(c.B));
        }

        var (hi, lo) = (Math.Max(L(a), L(b)), Math.Min(L(a), L(b)));
        return (hi + 0.05) / (lo + 0.05);
    }
}
