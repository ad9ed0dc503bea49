/*
 * Turns a seed into a square RGBA picture computed pixel by pixel, with no state kept between
 * calls. Paint hashes the seed, takes the colours and a 5 x 5 pattern from the hash, then layers
 * ground, dots and ring in that order for each pixel. Its alpha is straight; Premultiply is a
 * separate step for callers that need the other form.
 */
using System.Security.Cryptography;
using System.Text;

namespace WoodenFish.Contracts.Avatars;

/// <summary>
/// Paints an account's picture from a seed: a round seal in a colour of its own, with a
/// mirrored motif of soft dots (like a carved stamp) inside a thin gold ring. The same seed
/// always gives the same picture.
/// </summary>
public static class AvatarPainter
{
    public const int DefaultSize = 128;

    /// <summary>Straight RGBA, top row first, <paramref name="size"/> square.</summary>
    public static byte[] Paint(string seed, int size = DefaultSize)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(seed));
        // One hash byte gives a hue from 0 up to, but not including, 1. The shifted hues below may
        // leave that range, and Hsv wraps them back.
        var hue = hash[0] / 256f;
        var ground = Hsv(hue, 0.50f, 0.50f);
        var glow = Hsv(hue + 0.04f, 0.32f, 0.80f);
        var ink = Hsv(hue - 0.03f, 0.18f, 0.98f);
        (float R, float G, float B) gold = (0.87f, 0.71f, 0.33f);

        // 5 x 5 motif, mirrored about the middle column: 15 bits decide it.
        var bits = BitConverter.ToUInt32(hash, 4);
        var cells = new bool[5, 5];
        var k = 0;
        for (var row = 0; row < 5; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                // Row r, column c reads bit 3r + c: bit 3 sets row 1 in column 0 and its mirror,
                // column 4. Column 2 is its own mirror.
                var on = ((bits >> k++) & 1) != 0;
                cells[row, col] = on;
                cells[row, 4 - col] = on;
            }
        }

        cells[2, 2] = true; // a heart to every seal

        var pixels = new byte[size * size * 4];
        // Pixel positions count from 0, so the middle of 128 pixels is 63.5, between two pixels.
        var centre = (size - 1) / 2f;
        var radius = size * 0.48f;
        var ring = size * 0.035f;
        var motif = size * 0.56f;
        var cell = motif / 5f;
        var motifLeft = centre - (motif / 2f) + 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - centre;
                var dy = y - centre;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                // Fades the rim over one pixel: 1 up to half a pixel inside the radius, 0.5 on it
                // and 0 half a pixel outside.
                var coverage = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                if (coverage <= 0)
                {
                    // Pixels outside the seal keep the array's zeros, which is fully transparent.
                    continue;
                }

                // Lit from the upper left, darker towards the rim.
                var light = Math.Clamp(1f - (MathF.Sqrt(((dx + (size * 0.18f)) * (dx + (size * 0.18f))) + ((dy + (size * 0.22f)) * (dy + (size * 0.22f)))) / (radius * 1.6f)), 0f, 1f);
                var c = Mix(ground, glow, light * light);

                // Floor, not a plain cast, because a cast would round -0.05 to 0 and draw pixels
                // left of the motif as column 0.
                var col = (int)MathF.Floor((x - motifLeft + 0.5f) / cell);
                var row = (int)MathF.Floor((y - motifLeft + 0.5f) / cell);
                if (col is >= 0 and < 5 && row is >= 0 and < 5 && cells[row, col])
                {
                    var cx = motifLeft + ((col + 0.5f) * cell) - 0.5f;
                    var cy = motifLeft + ((row + 0.5f) * cell) - 0.5f;
                    var dd = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
                    var dot = Math.Clamp((cell * 0.40f) - dd + 0.5f, 0f, 1f);
                    c = Mix(c, ink, dot * 0.92f);
                }

                // Full gold within half a ring width of a circle just inside the rim, fading out
                // over one more pixel. At size 128 that circle has a radius of about 54.3.
                var band = Math.Clamp(1f - (MathF.Abs(d - (radius - (ring * 1.6f))) - (ring / 2f)), 0f, 1f);
                c = Mix(c, gold, band);

                var i = ((y * size) + x) * 4;
                pixels[i] = ToByte(c.R);
                pixels[i + 1] = ToByte(c.G);
                pixels[i + 2] = ToByte(c.B);
                // Coverage goes into alpha alone; the colours stay unscaled.
                pixels[i + 3] = ToByte(coverage);
            }
        }

        return pixels;
    }

    /// <summary>Premultiplied copy (what engine textures hold).</summary>
    public static byte[] Premultiply(byte[] rgba)
    {
        // The input is left unchanged. Its length must be a multiple of 4, or the last step reads
        // past the end.
        var p = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            // Adding 127 rounds to the nearest value instead of down: 3 at alpha 128 is 384 / 255,
            // about 1.51, and gives 2.
            p[i] = (byte)((rgba[i] * a + 127) / 255);
            p[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            p[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            p[i + 3] = a;
        }

        return p;
    }

    private static (float R, float G, float B) Mix((float R, float G, float B) a, (float R, float G, float B) b, float t) =>
        (a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static (float R, float G, float B) Hsv(float h, float s, float v)
    {
        // Wraps any hue into one turn: 1.02 becomes 0.02 and -0.03 becomes 0.97.
        h -= MathF.Floor(h);
        // Picks one of six sectors of the colour wheel. The remainder covers a wrapped hue that
        // rounds up to exactly 1, which would otherwise give sector 6.
        var i = (int)(h * 6) % 6;
        var f = (h * 6) - MathF.Floor(h * 6);
        var p = v * (1 - s);
        var q = v * (1 - (f * s));
        var t = v * (1 - ((1 - f) * s));
        return i switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
    }
}
