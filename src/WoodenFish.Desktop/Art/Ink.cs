/*
 * Supplies the drawing vocabulary for the painters: ready-made paints and gradients, noise
 * textures, mountain ridges, mist, birds, pines and small shapes. The landscape part works on a
 * height array with one y per step pixels: Ridge builds it, Plateau may edit it in place, RidgeTop
 * queries it, and Mountain turns it into a path and paints it. Variation comes from seeds or from
 * an Rng passed in, so the order of random draws is part of the resulting picture. Paints and
 * paths that are returned belong to the caller, who disposes them. Y grows downwards throughout,
 * so a smaller y is higher.
 */
using SkiaSharp;

namespace WoodenFish.Desktop.Art;

/// <summary>Brushes shared by the painters: paints, gradients, glows, noise, ridges, mist.</summary>
internal static class Ink
{
    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The paint's colour stays at its default, opaque black, so the shader's own alpha comes
    /// through unreduced.
    /// </summary>
    public static SKPaint Fill(SKShader shader) => new() { IsAntialias = true, Shader = shader, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps extend a line by half its width beyond both end points, which matters when a
    /// stroke has to stop at an edge.
    /// </summary>
    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true,
        Color = color,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Blurred(SKColor color, float sigma) => new()
    {
        IsAntialias = true,
        Color = color,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    /// <summary>
    /// Replaces the colour's alpha instead of multiplying it, so a translucent input loses its
    /// former opacity. Here 0.35 becomes 89. Clamping lets callers pass products above 1 or below 0
    /// without the byte wrapping.
    /// </summary>
    public static SKColor A(this SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f));

    /// <summary>
    /// Blends the four channels separately, alpha included. From 100 to 200 at t = 0.25 gives 125;
    /// clamping t keeps the results within the byte range.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
            (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
            (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
            (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// White takes on the colour's own alpha first, so the blend changes brightness and leaves
    /// opacity as it was.
    /// </summary>
    public static SKColor Lighten(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);

    public static SKColor Darken(SKColor c, float t) => Mix(c, SKColors.Black.WithAlpha(c.Alpha), t);

    /// <summary>
    /// Coordinates are in the canvas space of the drawing, not relative to the shape. Beyond either
    /// end the end colour continues. A null pos spaces the colours evenly; otherwise it needs one
    /// ascending entry per colour.
    /// </summary>
    public static SKShader Linear(float x0, float y0, float x1, float y1, SKColor[] colors, float[]? pos = null) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, pos, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float r, SKColor[] colors, float[]? pos = null) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(r, 0.01f), colors, pos, SKShaderTileMode.Clamp);

    public static void VerticalGradient(SKCanvas c, SKRect r, SKColor[] colors, float[]? pos = null)
    {
        using var p = Fill(Linear(r.Left, r.Top, r.Left, r.Bottom, colors, pos));
        c.DrawRect(r, p);
    }

    /// <summary>A soft round glow: full colour at the centre fading to nothing at radius r.</summary>
    public static void Glow(SKCanvas c, float cx, float cy, float r, SKColor color, float alpha = 1f, float core = 0.25f)
    {
        using var p = Fill(Radial(cx, cy, r,
            [color.A(alpha), color.A(alpha * 0.55f), color.A(alpha * 0.18f), color.A(0)],
            [0f, core, 0.6f, 1f]));
        c.DrawCircle(cx, cy, r, p);
    }

    /// <summary>Same as <see cref="Glow"/> but added onto what is there (light, not paint).</summary>
    public static void AddGlow(SKCanvas c, float cx, float cy, float r, SKColor color, float alpha = 1f, float core = 0.25f)
    {
        using var p = Fill(Radial(cx, cy, r,
            [color.A(alpha), color.A(alpha * 0.5f), color.A(alpha * 0.15f), color.A(0)],
            [0f, core, 0.6f, 1f]));
        // Plus sums source and destination and saturates, so colours beneath can only get
        // brighter, and overlapping glows build up towards white.
        p.BlendMode = SKBlendMode.Plus;
        c.DrawCircle(cx, cy, r, p);
    }

    public enum NoiseKind { Grain, Soft, Ridged }

    /// <summary>
    /// Monochrome noise as a shader: colour <paramref name="tint"/>, alpha = gain * noise + bias
    /// (noise 0..1). <paramref name="scaleX"/>/<paramref name="scaleY"/> stretch the 256-pixel
    /// tile (different values give brush-like streaks); <paramref name="seed"/> shifts it.
    /// </summary>
    public static SKShader Noise(NoiseKind kind, float scaleX, float scaleY, float seed, SKColor tint, float gain, float bias)
    {
        var tile = kind switch
        {
            NoiseKind.Grain => NoiseTiles.Grain,
            NoiseKind.Soft => NoiseTiles.Soft,
            _ => NoiseTiles.Ridged,
        };
        // The tile is stretched first and then shifted. The remainder is taken in tile pixels
        // before scaling, so the shift stays under one stretched tile; for seed 7 and a 256-pixel
        // tile it is 169.17 pixels times scaleX. The different factors for x and y keep seeds from
        // sliding along a diagonal.
        var local = SKMatrix.CreateScale(scaleX, scaleY).PostConcat(
            SKMatrix.CreateTranslation(seed * 97.31f % NoiseTiles.Size * scaleX, seed * 61.77f % NoiseTiles.Size * scaleY));
        var image = tile.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat,
            new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), local);
        float r = tint.Red / 255f, g = tint.Green / 255f, b = tint.Blue / 255f;
        // The rows give red, green, blue and alpha. The first three ignore the input and output
        // the tint; the last turns the tile's red channel into alpha. A negative bias acts as a
        // threshold: with gain 0.1 and bias -0.03, noise below 0.3 is invisible and the strongest
        // reaches 0.07. The tint's own alpha is not used.
        var matrix = new float[]
        {
            0, 0, 0, 0, r,
            0, 0, 0, 0, g,
            0, 0, 0, 0, b,
            gain, 0, 0, 0, bias,
        };
        using var filter = SKColorFilter.CreateColorMatrix(matrix);
        return image.WithColorFilter(filter);
    }

    /// <summary>Rice-paper grain and a few fibres over the whole picture.</summary>
    public static void PaperGrain(SKCanvas c, int w, int h, float seed, float strength = 1f, SKColor? tint = null)
    {
        var t = tint ?? new SKColor(0x6b, 0x55, 0x35);
        // Strength multiplies gain and bias alike, so the share of the paper that shows grain
        // stays the same and only its opacity changes.
        using (var p = Fill(Noise(NoiseKind.Grain, 1f, 1f, seed, t, 0.1f * strength, -0.03f * strength)))
        {
            c.DrawRect(0, 0, w, h, p);
        }

        using (var p = Fill(Noise(NoiseKind.Soft, 2.2f, 2.6f, seed + 7, t, 0.1f * strength, -0.045f * strength)))
        {
            c.DrawRect(0, 0, w, h, p);
        }

        // Seeding from the seed in thousandths gives fractional seeds their own fibres and makes
        // the same arguments reproduce the same sheet.
        var rng = new Rng((ulong)(seed * 1000));
        using var fibre = Stroke(t.A(0.05f * strength), 1f);
        // One fibre per 9000 square pixels: 1920 by 1080 gives 230. The product w * h is computed
        // as an int before the division, so it must fit that range.
        var n = (int)(w * h / 9000f);
        for (var i = 0; i < n; i++)
        {
            float x = rng.Range(0, w), y = rng.Range(0, h), len = rng.Range(6, 26), ang = rng.Range(0, MathF.PI);
            using var path = new SKPath();
            path.MoveTo(x, y);
            // The control point is the fibre's midpoint moved by up to 4 pixels on both axes,
            // which bends the line slightly.
            path.QuadTo(x + MathF.Cos(ang) * len * 0.5f + rng.Range(-4, 4), y + MathF.Sin(ang) * len * 0.5f + rng.Range(-4, 4),
                x + MathF.Cos(ang) * len, y + MathF.Sin(ang) * len);
            c.DrawPath(path, fibre);
        }
    }

    /// <summary>Smooth 1D value noise with octaves, about -1..1.</summary>
    public static float Fbm(float x, int seed, int octaves = 5, float persistence = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0, f = 1;
        for (var o = 0; o < octaves; o++)
        {
            sum += amp * ValueNoise(x * f, seed + o * 131);
            norm += amp;
            amp *= persistence;
            f *= 2.03f;
        }
        return sum / norm;
    }

    private static float ValueNoise(float x, int seed)
    {
        // Floor, unlike a plain cast, keeps t in 0..1 for negative x: -0.25 gives cell -1 and t =
        // 0.75.
        var i = (int)MathF.Floor(x);
        var t = x - i;
        // This easing has zero slope at both ends, so neighbouring cells join without a kink; 0.25
        // becomes about 0.156.
        t = t * t * (3 - 2 * t);
        return Hash(i, seed) * (1 - t) + Hash(i + 1, seed) * t;
    }

    private static float Hash(int i, int seed)
    {
        // The multiplications are meant to wrap, so this must not throw in a checked build. The
        // low 24 bits are then mapped so that 0 gives -1 and 16777215 gives 1.
        unchecked
        {
            var h = (uint)(i * 374761393 + seed * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 8388607.5f - 1f;
        }
    }

    /// <summary>
    /// A mountain ridge as y per column (one sample every <paramref name="step"/> pixels): the
    /// highest of the given peaks and of a few smaller shoulders beside each, roughened by noise.
    /// </summary>
    public static float[] Ridge(float width, float baseY, (float X, float Height, float HalfWidth, float Sharp)[] peaks,
        int seed, float roughness, float step = 3f)
    {
        var rng = new Rng((ulong)seed);
        // Shoulders are added to this copy, so the caller's array stays unchanged and the loop
        // below can walk the original peaks while the list grows.
        var all = new List<(float X, float Height, float HalfWidth, float Sharp)>(peaks);
        foreach (var pk in peaks)
        {
            var shoulders = 2 + rng.Int(3);
            for (var k = 0; k < shoulders; k++)
            {
                var side = rng.Chance(0.5f) ? -1 : 1;
                var off = rng.Range(0.25f, 0.75f) * pk.HalfWidth;
                var d = off / pk.HalfWidth;
                // The height of the parent's own slope at the shoulder's position; adding 4 to 16%
                // of the peak's height makes the shoulder stand out from it. For a peak 200 high
                // with Sharp 1, halfway down the slope is 66, so the shoulder reaches 74 to 98.
                var local = pk.Height * MathF.Pow(1 - MathF.Pow(d, pk.Sharp), 1.6f);
                all.Add((pk.X + side * off, local + pk.Height * rng.Range(0.04f, 0.16f), pk.HalfWidth * rng.Range(0.18f, 0.34f), rng.Range(1.2f, 1.8f)));
            }
        }
        // Rounding up and adding one puts the last sample at or past the right edge. Width 1000
        // with step 3 gives 335 samples, the last at x = 1002.
        var n = (int)MathF.Ceiling(width / step) + 1;
        var ys = new float[n];
        for (var i = 0; i < n; i++)
        {
            var x = i * step;
            float best = 0;
            foreach (var pk in all)
            {
                var d = MathF.Abs(x - pk.X) / pk.HalfWidth;
                // Outside its half width a peak contributes nothing. Skipping it is also required,
                // since a negative base raised to 1.6 would yield NaN.
                if (d >= 1)
                {
                    continue;
                }

                var v = pk.Height * MathF.Pow(1 - MathF.Pow(d, pk.Sharp), 1.6f);
                // The tallest peak wins and heights are not summed, so overlapping peaks meet in a
                // notch instead of piling up. Where no peak reaches, the height stays 0.
                if (v > best)
                {
                    best = v;
                }
            }
            // Roughness grows with height, from 30% at the base to full strength at 250 pixels and
            // above; at 125 it is 65%.
            var weight = 0.3f + 0.7f * Math.Clamp(best / 250f, 0, 1);
            var rough = (Fbm(x / 110f, seed, 5) + 0.35f * MathF.Abs(Fbm(x / 23f, seed + 5, 3))) * roughness * weight;
            ys[i] = baseY - best - rough;
        }
        return ys;
    }

    /// <summary>The highest point of a ridge between two x positions: where to root a tree or a temple.</summary>
    public static SKPoint RidgeTop(float[] ys, float step, float x0, float x1)
    {
        var best = (int)(x0 / step);
        for (var i = (int)(x0 / step); i <= Math.Min(ys.Length - 1, (int)(x1 / step)); i++)
        {
            if (ys[i] < ys[best])
            {
                best = i;
            }
        }

        return new SKPoint(best * step, ys[best]);
    }

    /// <summary>Levels a ridge to height y around x (a terrace for a building), easing back to the ridge on both sides.</summary>
    public static void Plateau(float[] ys, float step, float x, float halfWidth, float y, float ease = 40)
    {
        for (var i = 0; i < ys.Length; i++)
        {
            var d = MathF.Abs(i * step - x) - halfWidth;
            if (d > ease)
            {
                continue;
            }

            var w = d <= 0 ? 1 : 1 - d / ease;
            w = w * w * (3 - 2 * w);
            ys[i] = ys[i] + (y - ys[i]) * w;
        }
    }

    /// <summary>
    /// Closes the ridge into a fillable area by running down to the bottom at both ends. Sample i
    /// must lie at i * step, the same spacing Ridge used.
    /// </summary>
    public static SKPath RidgePath(float[] ys, float step, float bottom)
    {
        var path = new SKPath();
        path.MoveTo(0, bottom);
        for (var i = 0; i < ys.Length; i++)
        {
            path.LineTo(i * step, ys[i]);
        }

        path.LineTo((ys.Length - 1) * step, bottom);
        path.Close();
        return path;
    }

    /// <summary>
    /// One ink-wash mountain range: dark along the ridge, washing out towards its foot, with
    /// vertical brush texture and a broken darker contour, like ink bleeding on paper.
    /// </summary>
    public static void Mountain(SKCanvas c, float[] ys, float step, float bottom, SKColor ink, float strength,
        float fadeDepth, float seed, float texture = 1f, float contour = 1f, SKColor? backing = null)
    {
        var top = ys.Min();
        var width = (ys.Length - 1) * step;
        using var path = RidgePath(ys, step, bottom);
        if (backing is { } back)
        {
            // Haze behind the ink, so what is behind the range is hidden, not seen through it.
            using var bp = Fill(Linear(0, top, 0, bottom, [back, back, back.A(0)], [0, 0.6f, 1]));
            c.DrawPath(path, bp);
        }
        c.Save();
        // Keeps the washes and texture below the ridge line. The contour wash is a wide blurred
        // stroke centred on the ridge, and without the clip half of it would spill into the sky.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        // The fraction of the range's height by which the ink has mostly faded. For fadeDepth 200
        // and a height of 400 it is 0.5, giving stops 0, 0.2, 0.5 and 1. The limits keep those
        // stops ascending, and the Max avoids dividing by zero on a flat range.
        var f = Math.Clamp(fadeDepth / Math.Max(1, bottom - top), 0.05f, 0.97f);
        using (var p = Fill(Linear(0, top, 0, bottom,
                   [ink.A(strength), ink.A(strength * 0.62f), ink.A(strength * 0.16f), ink.A(0)], [0, f * 0.4f, f, 1])))
        {
            c.DrawRect(0, top - 2, width, bottom - top + 2, p);
        }

        // An open copy of the ridge without the sides and foot, so stroking it inks only the
        // crest.
        using var ridge = new SKPath();
        ridge.MoveTo(0, ys[0]);
        for (var i = 1; i < ys.Length; i++)
        {
            ridge.LineTo(i * step, ys[i]);
        }
        // Ink is heavier in some stretches of the contour than others: a gradient along x.
        var rngC = new Rng((ulong)(seed * 7919));
        var stops = 9;
        var contourCols = new SKColor[stops];
        var contourPos = new float[stops];
        for (var i = 0; i < stops; i++)
        {
            contourCols[i] = ink.A(strength * contour * rngC.Range(0.35f, 1f));
            contourPos[i] = i / (stops - 1f);
        }
        if (contour > 0)
        {
            // Contour wash: ink gathers along the ridge.
            using var wash = Stroke(ink, 34f);
            // Builds a new array at 60% of the contour's alpha; contourCols itself must stay
            // intact for the sharp edge drawn at the end.
            wash.Shader = Linear(0, 0, width, 0, contourCols.Select(k => k.WithAlpha((byte)(k.Alpha * 0.6f))).ToArray(), contourPos);
            wash.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12f);
            c.DrawPath(ridge, wash);
        }
        if (texture > 0)
        {
            // Brush texture, washing out with the ink towards the foot.
            var texBottom = Math.Min(bottom, top + fadeDepth * 1.15f);
            var bounds = new SKRect(0, top, width, texBottom);
            // The texture gets its own layer because the DstIn fade below erases whatever it
            // covers. Drawn directly on the canvas, the fade would also remove the wash and the
            // scenery behind.
            c.SaveLayer(bounds, null);
            // Squeezing the tile horizontally and stretching it vertically turns the noise into
            // upright strokes.
            using (var p = Fill(Noise(NoiseKind.Ridged, 0.45f, 3.4f, seed, ink, 0.55f * strength * texture, -0.3f * strength * texture)))
            {
                c.DrawRect(bounds, p);
            }

            using (var dots = Fill(Noise(NoiseKind.Grain, 1.6f, 1.6f, seed + 1, ink, 0.8f * strength * texture, -0.52f * strength * texture)))
            {
                c.DrawRect(0, top, width, Math.Min(bottom - top, fadeDepth * 0.6f + 40), dots);
            }

            using (var fade = Fill(Linear(0, top, 0, texBottom, [SKColors.Black, SKColors.Black.A(0.6f), SKColors.Black.A(0)], [0, 0.5f, 1])))
            {
                fade.BlendMode = SKBlendMode.DstIn;
                c.DrawRect(bounds, fade);
            }
            c.Restore();
        }
        // Ends the clip before the thin contour is drawn, so its full width shows on both sides of
        // the ridge.
        c.Restore();
        if (contour > 0)
        {
            using var edge = Stroke(ink, 2.2f);
            edge.Shader = Linear(0, 0, width, 0, contourCols, contourPos);
            c.DrawPath(ridge, edge);
        }
    }

    /// <summary>A horizontal band of mist: transparent above, <paramref name="color"/> at its densest in the middle.</summary>
    public static void MistBand(SKCanvas c, float w, float yTop, float yBottom, SKColor color, float alpha)
    {
        // The densest point sits slightly below the middle, at 55% of the height, and both edges
        // reach zero alpha so that no border shows.
        using var p = Fill(Linear(0, yTop, 0, yBottom,
            [color.A(0), color.A(alpha * 0.8f), color.A(alpha), color.A(alpha * 0.6f), color.A(0)],
            [0f, 0.35f, 0.55f, 0.8f, 1f]));
        c.DrawRect(0, yTop, w, yBottom - yTop, p);
    }

    /// <summary>
    /// A sea of clouds between two heights: a textured body of mist, densest in its middle,
    /// with rounded billows along its upper edge.
    /// </summary>
    public static void CloudSea(SKCanvas c, Rng rng, float w, float yTop, float yBottom, SKColor light, SKColor shade, float alpha, float seed)
    {
        var h = yBottom - yTop;
        // The layer isolates the mist, so that the mask further down fades only these two noise
        // fills and not the picture already painted.
        c.SaveLayer();
        using (var under = Fill(Noise(NoiseKind.Soft, 1.9f, 0.8f, seed + 2, shade, 0.5f * alpha, -0.26f * alpha)))
        {
            c.DrawRect(0, yTop, w, h, under);
        }

        // The high gain makes the body nearly solid: at alpha 1, noise above 0.1 is visible and
        // from 0.6 on it is fully opaque.
        using (var body = Fill(Noise(NoiseKind.Soft, 2.8f, 1.0f, seed, light, 2.0f * alpha, -0.2f * alpha)))
        {
            c.DrawRect(0, yTop, w, h, body);
        }

        using (var mask = Fill(Linear(0, yTop, 0, yBottom, [SKColors.Black.A(0), SKColors.Black, SKColors.Black, SKColors.Black.A(0)], [0, 0.3f, 0.7f, 1])))
        {
            mask.BlendMode = SKBlendMode.DstIn;
            c.DrawRect(0, yTop, w, h, mask);
        }
        c.Restore();
        // Billows along the top: a far row, then a nearer, brighter one.
        var size = h * 0.16f;
        Clouds.Mass(c, rng, -size, w + size, yTop + h * 0.36f, size * 0.8f, light, Mix(light, shade, 0.6f), SKColors.White,
            shade, alpha * 0.7f, flatBottom: 0.8f, soften: size * 0.12f);
        Clouds.Mass(c, rng, -size * 0.5f, w + size, yTop + h * 0.5f, size, light, Mix(light, shade, 0.45f), SKColors.White,
            shade, alpha * 0.85f, flatBottom: 0.9f, soften: size * 0.08f);
    }

    /// <summary>A small flock of ink birds.</summary>
    public static void Birds(SKCanvas c, Rng rng, float cx, float cy, int count, float size, SKColor color)
    {
        using var p = Stroke(color, size * 0.16f);
        for (var i = 0; i < count; i++)
        {
            var x = cx + rng.Range(-3f, 3f) * size * 1.5f;
            var y = cy + rng.Range(-1.5f, 1.5f) * size;
            var s = size * rng.Range(0.6f, 1.1f);
            // Added to the y of both wing tips: a positive value lowers them and a negative one
            // lifts them, while the body stays put.
            var flap = rng.Range(-0.25f, 0.35f) * s;
            using var path = new SKPath();
            path.MoveTo(x - s, y - s * 0.2f + flap);
            path.QuadTo(x - s * 0.45f, y - s * 0.55f, x, y + s * 0.05f);
            path.QuadTo(x + s * 0.45f, y - s * 0.55f, x + s, y - s * 0.25f + flap);
            c.DrawPath(path, p);
        }
    }

    /// <summary>An ink pine: a tapering leaning trunk, crooked branches and fans of needles.</summary>
    public static void Pine(SKCanvas c, Rng rng, float x, float y, float height, float lean, SKColor ink, float alpha)
    {
        var col = ink.A(alpha);
        var dir = lean >= 0 ? 1 : -1;
        // Trunk as a tapered shape along a cubic curve.
        var p0 = new SKPoint(x, y);
        // The lower control point leans out strongly and the upper one swings back past the root,
        // which gives the trunk its S-shaped bend.
        var p1 = new SKPoint(x + lean * height * 0.9f, y - height * 0.3f);
        var p2 = new SKPoint(x - lean * height * 0.2f, y - height * 0.62f);
        var p3 = new SKPoint(x + lean * height * 0.55f, y - height);
        // Evaluates the trunk's centre line from root (0) to tip (1). Trunk outline and branches
        // both use it, so the branches stay attached when the curve changes.
        SKPoint At(float t)
        {
            var u = 1 - t;
            return new SKPoint(
                u * u * u * p0.X + 3 * u * u * t * p1.X + 3 * u * t * t * p2.X + t * t * t * p3.X,
                u * u * u * p0.Y + 3 * u * u * t * p1.Y + 3 * u * t * t * p2.Y + t * t * t * p3.Y);
        }
        const int steps = 24;
        var left = new SKPoint[steps + 1];
        var right = new SKPoint[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            // Two nearby points give the trunk's direction; at the ends the range is clamped, so
            // the difference is one-sided there. Turned by 90 degrees, it offsets the two edges.
            var a = At(Math.Max(0, t - 0.01f));
            var b = At(Math.Min(1, t + 0.01f));
            var dx = b.X - a.X;
            var dy = b.Y - a.Y;
            var len = MathF.Max(0.001f, MathF.Sqrt(dx * dx + dy * dy));
            // Half the trunk's thickness, falling from 4.3% of the height at the root to 0.8% at
            // the tip; a 300-pixel tree goes from 12.9 to 2.4.
            var half = height * (0.035f * (1 - t) + 0.008f);
            var pt = At(t);
            left[i] = new SKPoint(pt.X - dy / len * half, pt.Y + dx / len * half);
            right[i] = new SKPoint(pt.X + dy / len * half, pt.Y - dx / len * half);
        }
        using (var trunk = new SKPath())
        {
            trunk.MoveTo(left[0]);
            for (var i = 1; i <= steps; i++)
            {
                trunk.LineTo(left[i]);
            }

            // The second edge is walked from tip to root so the outline forms one loop; in the
            // other direction it would cross itself.
            for (var i = steps; i >= 0; i--)
            {
                trunk.LineTo(right[i]);
            }

            trunk.Close();
            using var tp = Fill(col);
            c.DrawPath(trunk, tp);
        }
        // Branches with needle fans, more on the lean side, smaller towards the top.
        var branches = 5 + rng.Int(3);
        using var branchPaint = Stroke(col, Math.Max(1.2f, height * 0.014f));
        using var needle = Stroke(col, Math.Max(0.9f, height * 0.008f));
        for (var i = 0; i < branches; i++)
        {
            // Spreads the branches evenly from 38% of the trunk up to its tip, leaving the lower
            // part bare.
            var t = 0.38f + 0.62f * i / (branches - 1);
            var start = At(t);
            // Branches 1, 4 and so on grow against the lean, and the others with it.
            var side = i % 3 == 1 ? -dir : dir;
            var blen = height * rng.Range(0.2f, 0.36f) * (1.15f - t * 0.55f);
            var end = new SKPoint(start.X + side * blen, start.Y - blen * rng.Range(-0.05f, 0.2f));
            using (var br = new SKPath())
            {
                br.MoveTo(start);
                br.QuadTo(start.X + side * blen * 0.5f, start.Y + blen * 0.12f, end.X, end.Y);
                c.DrawPath(br, branchPaint);
            }
            var padW = blen * rng.Range(1.3f, 1.6f);
            var pcx = end.X - side * padW * 0.15f;
            var pcy = end.Y;
            // The pad: a few overlapping fans of needles over a pale wash, like wheels of strokes.
            var fans = 3 + rng.Int(2);
            for (var f = 0; f < fans; f++)
            {
                // Positions run from -0.5 to 0.5 across the pad; three fans give -0.5, 0 and 0.5.
                // The check for one fan avoids a division by zero.
                var u = fans == 1 ? 0 : f / (fans - 1f) - 0.5f;
                var fx = pcx + u * padW * 0.75f;
                var fy = pcy + MathF.Abs(u) * padW * 0.06f;
                var rw = padW * rng.Range(0.26f, 0.34f);
                var rh = rw * 0.72f;
                using (var wash = Fill(ink.A(alpha * 0.42f)))
                {
                    using var dome = new SKPath();
                    dome.AddArc(new SKRect(fx - rw, fy - rh, fx + rw, fy + rh * 0.35f), 180, 180);
                    dome.Close();
                    c.DrawPath(dome, wash);
                }
                var strokes = 15;
                for (var k = 0; k < strokes; k++)
                {
                    // Negative angles point upwards here. The 15 needles sweep from about 7 to 173
                    // degrees above the horizontal, nearly 12 degrees apart, with slight jitter.
                    var ang = -MathF.PI * (0.04f + 0.92f * k / (strokes - 1)) + rng.Range(-0.04f, 0.04f);
                    var len = rng.Range(0.9f, 1.12f);
                    c.DrawLine(fx, fy, fx + MathF.Cos(ang) * rw * len, fy + MathF.Sin(ang) * rh * len, needle);
                }
            }
        }
    }

    /// <summary>Rounded rectangle path.</summary>
    public static SKRoundRect RRect(float x, float y, float w, float h, float r) => new(new SKRect(x, y, x + w, y + h), r, r);

    /// <summary>A regular star/polygon path.</summary>
    public static SKPath Star(float cx, float cy, int points, float rOuter, float rInner, float rotation = -MathF.PI / 2)
    {
        var path = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? rOuter : rInner;
            var a = rotation + i * MathF.PI / points;
            var px = cx + MathF.Cos(a) * r;
            var py = cy + MathF.Sin(a) * r;
            if (i == 0)
            {
                path.MoveTo(px, py);
            }
            else
            {
                path.LineTo(px, py);
            }
        }
        path.Close();
        return path;
    }

    /// <summary>A four-pointed sparkle.</summary>
    public static void Sparkle(SKCanvas c, float cx, float cy, float r, SKColor color, float alpha = 1f)
    {
        using var path = new SKPath();
        path.MoveTo(cx, cy - r);
        // Control points only 12% of r away from the centre on each axis pull the sides inwards,
        // leaving four thin spikes.
        path.QuadTo(cx + r * 0.12f, cy - r * 0.12f, cx + r, cy);
        path.QuadTo(cx + r * 0.12f, cy + r * 0.12f, cx, cy + r);
        path.QuadTo(cx - r * 0.12f, cy + r * 0.12f, cx - r, cy);
        path.QuadTo(cx - r * 0.12f, cy - r * 0.12f, cx, cy - r);
        path.Close();
        Glow(c, cx, cy, r * 0.9f, color, alpha * 0.5f);
        using var p = Fill(color.A(alpha));
        c.DrawPath(path, p);
    }
}
