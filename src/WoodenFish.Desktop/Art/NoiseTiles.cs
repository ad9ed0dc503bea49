/*
 * Builds three square grey images whose opposite edges match, so they can be repeated without
 * seams. Each is made on first access by Make, which sums octaves of Tileable, a smooth blend of
 * hashed lattice values. Fixed seeds make the result repeatable. The images live in static Lazy
 * fields and are shared, so callers must not dispose them.
 */
using SkiaSharp;

namespace WoodenFish.Desktop.Art;

/// <summary>
/// Seamless grey noise tiles, made once per process and shared (Skia's own Perlin shader costs
/// a few hundred milliseconds per full-screen layer; a repeated tile costs a few).
/// </summary>
internal static class NoiseTiles
{
    public const int Size = 256;

    /// <summary>Fine grain: paper tooth.</summary>
    public static SKImage Grain => GrainTile.Value;

    /// <summary>Soft fractal clouds: blotches, washes, cloud bodies.</summary>
    public static SKImage Soft => SoftTile.Value;

    /// <summary>Ridged noise: creases and brush streaks.</summary>
    public static SKImage Ridged => RidgedTile.Value;

    /// <summary>
    /// Lazy's default mode runs the factory once even when threads race for it. Period counts cells
    /// across the tile: 64 gives 4-pixel grain, while 4 below gives broad 64-pixel shapes.
    /// </summary>
    private static readonly Lazy<SKImage> GrainTile = new(() => Make(seed: 5, period: 64, octaves: 2, ridged: false, contrast: 1.0f));
    private static readonly Lazy<SKImage> SoftTile = new(() => Make(seed: 9, period: 4, octaves: 6, ridged: false, contrast: 1.6f));
    private static readonly Lazy<SKImage> RidgedTile = new(() => Make(seed: 13, period: 4, octaves: 5, ridged: true, contrast: 1.2f));

    private static SKImage Make(int seed, int period, int octaves, bool ridged, float contrast)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float sum = 0, amp = 1, norm = 0;
                var p = period;
                for (var o = 0; o < octaves; o++)
                {
                    // Scaling by p / Size makes the tile exactly p cells wide, so the lattice
                    // wraps at the edge. Period and frequency must therefore double together. The
                    // seed offset gives each octave its own lattice.
                    var v = Tileable(x * p / (float)Size, y * p / (float)Size, p, seed + o * 17);
                    if (ridged)
                    {
                        // Folds the noise so that zero crossings become bright ridges: 0 gives 1,
                        // and both -1 and 1 give -1.
                        v = 1 - MathF.Abs(v) * 2 - 0.0f;
                    }

                    sum += v * amp;
                    norm += amp;
                    amp *= 0.5f;
                    p *= 2;
                }
                var n = sum / norm; // about -1..1
                // Contrast above 1 can overshoot, hence the clamp: n = 0.7 at 1.6 gives 1.06,
                // stored as white.
                var g = Math.Clamp(0.5f + 0.5f * n * contrast, 0f, 1f);
                var b = (byte)MathF.Round(g * 255);
                var i = (y * Size + x) * 4;
                pixels[i] = b;
                pixels[i + 1] = b;
                pixels[i + 2] = b;
                pixels[i + 3] = 255;
            }
        }
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        return SKImage.FromPixelCopy(info, pixels);
    }

    /// <summary>Value noise in -1..1 that repeats every <paramref name="period"/> cells.</summary>
    private static float Tileable(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // The quintic fade has zero slope and curvature at 0 and 1, which hides the cell grid.
        fx = fx * fx * fx * (fx * (fx * 6 - 15) + 10);
        fy = fy * fy * fy * (fy * (fy * 6 - 15) + 10);
        int xa = Mod(x0, period), xb = Mod(x0 + 1, period), ya = Mod(y0, period), yb = Mod(y0 + 1, period);
        var a = Lerp(Hash(xa, ya, seed), Hash(xb, ya, seed), fx);
        var b = Lerp(Hash(xa, yb, seed), Hash(xb, yb, seed), fx);
        return Lerp(a, b, fy);
    }

    /// <summary>
    /// The % operator keeps the sign of a, so the second step brings -1 with m = 4 to 3.
    /// </summary>
    private static int Mod(int a, int m) => ((a % m) + m) % m;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            // Overflow is intended here and simply wraps. The low 24 bits are then mapped from
            // 0..16777215 onto -1..1.
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 8388607.5f - 1f;
        }
    }
}
