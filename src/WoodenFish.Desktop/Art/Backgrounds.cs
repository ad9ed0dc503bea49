/*
 * Paints four full-height portrait scenes on a SkiaSharp canvas, plus the temple and bamboo they
 * are furnished with. Each scene method saves the canvas, scales it to a 1080 x 1920 design space,
 * paints from the sky forward to the near ground and restores it. Ridges are arrays of y values,
 * one per 3 design units, which are shaped first and then read by the mountain, pine and rim-light
 * steps. One generator with a constant seed passes through a scene, so adding, removing or
 * reordering a step that draws from it alters the random shapes that follow.
 */
using SkiaSharp;
using static WoodenFish.Desktop.Art.Ink;

namespace WoodenFish.Desktop.Art;

/// <summary>
/// The portrait landscapes (1080 x 1920 design size; drawn scaled to any size). The band where
/// the wooden fish sits (about 40% to 68% of the height) is kept calm: mist or clouds, low
/// contrast. The lower third is darker so the interface reads on it.
/// </summary>
internal static class Backgrounds
{
    /// <summary>
    /// Every coordinate in the four scenes is written in these units. They are floats, so dividing
    /// the integer target size by them keeps the fraction: 540 x 960 gives a scale of 0.5 on both
    /// axes.
    /// </summary>
    private const float DesignW = 1080f, DesignH = 1920f;

    /// <summary>
    /// The axes scale separately, so the scene fills the target but stretches when its shape is not
    /// 9:16; 1080 x 2400 gives 1 and 1.25, and suns turn into ovals. The scale multiplies the
    /// matrix already on the canvas, so call it after Save and undo it with Restore.
    /// </summary>
    private static void Fit(SKCanvas c, int w, int h) => c.Scale(w / DesignW, h / DesignH);

    /// <summary>云海仙山: blue-green ink peaks rising from a sea of clouds.</summary>
    public static void CloudSeaMountains(SKCanvas c, int w, int h)
    {
        // Scaling and painting happen between this Save and the Restore at the end, so the caller
        // gets its own matrix back.
        c.Save();
        Fit(c, w, h);
        const float W = DesignW, H = DesignH;
        var rng = new Rng(101);
        var paper = Palette.Paper;
        VerticalGradient(c, new SKRect(0, 0, W, H),
            [new SKColor(0xcf, 0xe0, 0xda), new SKColor(0xe9, 0xec, 0xe2), paper, new SKColor(0xe4, 0xeb, 0xe4), new SKColor(0xc9, 0xd8, 0xd2)],
            [0f, 0.22f, 0.45f, 0.7f, 1f]);

        // A pale cinnabar sun, as a painter's seal of light.
        Glow(c, 790, 330, 260, new SKColor(0xf6, 0xd9, 0xb8), 0.55f, 0.2f);
        // The colour holds to 0.93 of the radius, about 72.5 of 78 units, then fades to the same
        // cinnabar at zero alpha. That gives the disc a soft rim without a change of hue.
        using (var sun = Fill(Radial(790, 330, 78, [Palette.CinnabarLight.A(0.78f), Palette.Cinnabar.A(0.7f), Palette.Cinnabar.A(0.0f)], [0, 0.93f, 1])))
        {
            c.DrawCircle(790, 330, 78, sun);
        }

        Birds(c, rng, 600, 420, 5, 13, Palette.Ink2.A(0.55f));

        var farInk = new SKColor(0x7d, 0xa3, 0xa0);
        // The result is a list of heights in canvas coordinates, where a smaller y is higher. The
        // 3 handed on with it to Mountain and RidgeTop is the spacing of those samples in x.
        var far = Ridge(W, 860, [(120, 430, 230, 1.3f), (390, 300, 200, 1.6f), (690, 470, 240, 1.4f), (960, 360, 220, 1.5f)], 11, 40);
        Mountain(c, far, 3, 1100, farInk, 0.45f, 380, 3, texture: 0.6f, contour: 0.5f);
        MistBand(c, W, 620, 980, paper, 0.75f);

        var midInk = new SKColor(0x2f, 0x5e, 0x5d);
        var mid = Ridge(W, 1060, [(90, 720, 170, 1.15f), (260, 520, 150, 1.4f), (420, 300, 180, 1.8f), (700, 260, 170, 1.8f), (880, 600, 170, 1.2f), (1040, 430, 150, 1.4f)], 23, 55);
        Mountain(c, mid, 3, 1250, midInk, 0.78f, 420, 5);
        // The tree takes its place from the finished ridge, between x 60 and 130, so it follows if
        // the ridge is reshaped. Adding 6 to y sinks the foot into the ink; without it the trunk
        // could seem to hover on the edge.
        var t1 = RidgeTop(mid, 3, 60, 130);
        Pine(c, rng, t1.X, t1.Y + 6, 90, 0.25f, midInk, 0.85f);
        var t2 = RidgeTop(mid, 3, 850, 920);
        Pine(c, rng, t2.X, t2.Y + 6, 80, -0.3f, midInk, 0.8f);

        // The sea of clouds, where the wooden fish sits.
        MistBand(c, W, 840, 1200, paper, 0.9f);
        var cloudShade = new SKColor(0xa9, 0xc2, 0xbe);
        // Comes after the middle range and its pines, so the clouds cover the mountain's lower
        // part and leave just the peaks standing out.
        CloudSea(c, rng, W, 900, 1420, SKColors.White, cloudShade, 0.8f, 31);
        MistBand(c, W, 1000, 1300, new SKColor(0xf4, 0xf5, 0xef), 0.55f);

        // Near cliffs at both sides, dark ink with pines, framing the lower third.
        var nearInk = new SKColor(0x18, 0x2c, 0x2c);
        // The baseline of 2080 lies 160 units below the picture, so away from its peaks the cliff
        // drops out of view and the centre stays open for the clouds.
        var left = Ridge(W, 2080, [(0, 900, 400, 1.1f), (250, 640, 220, 1.5f)], 31, 50);
        Mountain(c, left, 3, H, nearInk, 0.92f, 600, 7);
        var right = Ridge(W, 2080, [(1080, 880, 380, 1.05f), (820, 560, 210, 1.6f)], 37, 50);
        Mountain(c, right, 3, H, nearInk, 0.92f, 600, 9);
        var p1 = RidgeTop(left, 3, 40, 120);
        Pine(c, rng, p1.X, p1.Y + 14, 230, 0.45f, nearInk, 0.95f);
        var p2 = RidgeTop(right, 3, 960, 1040);
        Pine(c, rng, p2.X, p2.Y + 14, 190, -0.5f, nearInk, 0.95f);

        CloudSea(c, rng, W, 1480, 1920, new SKColor(0xee, 0xf2, 0xec), cloudShade, 0.55f, 33);
        // Darkens the lower third, which begins at 1280. Alpha starts at zero so no seam shows,
        // reaches 0.28 at y 1568 (45% of the 640 units) and 0.62 at the bottom edge. It must
        // follow the cliffs and clouds to tone them down as well.
        VerticalGradient(c, new SKRect(0, 1280, W, H), [nearInk.A(0), nearInk.A(0.28f), nearInk.A(0.62f)], [0, 0.45f, 1]);
        // The grain goes on last so it lies over all the layers alike, and it still runs inside
        // the design scale, hence the design size and not w and h.
        PaperGrain(c, (int)W, (int)H, 1.5f, 1f);
        c.Restore();
    }

    /// <summary>金顶禅光: a temple on a summit, golden evening light.</summary>
    public static void GoldenSummit(SKCanvas c, int w, int h)
    {
        c.Save();
        Fit(c, w, h);
        const float W = DesignW, H = DesignH;
        var rng = new Rng(202);
        VerticalGradient(c, new SKRect(0, 0, W, H),
            [new SKColor(0x9c, 0x5a, 0x3c), new SKColor(0xd8, 0x8f, 0x4e), new SKColor(0xf3, 0xcf, 0x85), new SKColor(0xf7, 0xe4, 0xb5), new SKColor(0xe0, 0xb0, 0x70), new SKColor(0x5a, 0x38, 0x22)],
            [0f, 0.16f, 0.33f, 0.48f, 0.68f, 1f]);

        // The sun behind the summit, and rays fanning from it.
        const float sx = 560, sy = 560;
        // Rays, then glow, then disc: each later layer covers the inner part of the one before, so
        // the rays seem to come out from behind the sun.
        Motifs.Rays(c, rng, sx, sy, 16, 900, 1400, new SKColor(0xff, 0xe6, 0xa8), 0.2f, 0.03f, 0.07f, 18);
        Glow(c, sx, sy, 520, new SKColor(0xff, 0xf0, 0xc0), 0.8f, 0.18f);
        using (var disc = Fill(Radial(sx, sy, 95, [new SKColor(0xff, 0xfb, 0xe8), new SKColor(0xff, 0xee, 0xb8), new SKColor(0xff, 0xe0, 0x90).A(0)], [0, 0.9f, 1])))
        {
            c.DrawCircle(sx, sy, 95, disc);
        }

        var farInk = new SKColor(0x9a, 0x5e, 0x46);
        var far = Ridge(W, 900, [(60, 300, 260, 1.4f), (300, 180, 200, 1.5f), (840, 220, 220, 1.5f), (1060, 340, 240, 1.3f)], 41, 35);
        Mountain(c, far, 3, 1150, farInk, 0.42f, 360, 13, texture: 0.5f, contour: 0.5f);
        MistBand(c, W, 760, 1060, new SKColor(0xf8, 0xe3, 0xb0), 0.6f);

        // The summit with the temple, lit from behind.
        var peakInk = new SKColor(0x4a, 0x2c, 0x22);
        // Plateau rewrites this array in place. It has to run before Mountain and the rim light
        // read the heights, or the painted slope and the temple's ground would no longer match.
        var summit = Ridge(W, 1120, [(560, 470, 330, 1.7f), (250, 250, 200, 1.5f), (900, 300, 220, 1.4f)], 43, 40);
        // A level terrace on the top for the temple.
        Plateau(summit, 3, 572, 150, 706, 130);
        Mountain(c, summit, 3, 1350, peakInk, 0.85f, 420, 15);
        using (var rim = Stroke(new SKColor(0xff, 0xd8, 0x8a).A(0.55f), 3f))
        {
            // The blur turns a 3 unit line into a soft edge of light along the crest; a sharp
            // stroke would read as an outline.
            rim.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2f);
            using var ridge = new SKPath();
            ridge.MoveTo(0, summit[0]);
            // Sample 0 was used by MoveTo, so the loop starts at 1. Sample i belongs at x = i * 3,
            // for example 200 at x 600; this factor must equal the step given to Mountain, or the
            // light slides off the crest.
            for (var i = 1; i < summit.Length; i++)
            {
                ridge.LineTo(i * 3, summit[i]);
            }

            c.DrawPath(ridge, rim);
        }
        // At scale 0.92 the hall's left eave reaches x 414 and the pagoda's right eave x 720. The
        // middle of that span is 567, so the terrace is centred near it, at 572, and not at the
        // temple's own x of 548.
        Temple(c, 548, 704, 0.92f, new SKColor(0x3a, 0x22, 0x1a), new SKColor(0xff, 0xd0, 0x7a));
        Pine(c, rng, 428, 712, 80, -0.35f, peakInk, 0.92f);
        Birds(c, rng, 300, 420, 6, 12, new SKColor(0x4a, 0x2c, 0x22).A(0.6f));

        // A golden sea of clouds in the calm middle.
        var warmWhite = new SKColor(0xff, 0xf4, 0xd8);
        var warmShade = new SKColor(0xe8, 0xb8, 0x78);
        MistBand(c, W, 980, 1300, new SKColor(0xfb, 0xe9, 0xbf), 0.85f);
        CloudSea(c, rng, W, 1040, 1500, warmWhite, warmShade, 0.8f, 41);

        var nearInk = new SKColor(0x3a, 0x22, 0x16);
        var near = Ridge(W, 2080, [(0, 720, 400, 1.2f), (1080, 780, 420, 1.1f), (250, 420, 200, 1.5f)], 47, 45);
        Mountain(c, near, 3, H, nearInk, 0.95f, 500, 17);
        // The same crest lighting as on the summit, now along the near ridge: it retraces the
        // samples 3 units apart and has to come after Mountain, which would otherwise paint over
        // its lower half.
        using (var glint = Stroke(new SKColor(0xff, 0xc8, 0x6a).A(0.45f), 2.5f))
        {
            glint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2f);
            using var ridge = new SKPath();
            ridge.MoveTo(0, near[0]);
            for (var i = 1; i < near.Length; i++)
            {
                ridge.LineTo(i * 3, near[i]);
            }

            c.DrawPath(ridge, glint);
        }
        var np = RidgeTop(near, 3, 50, 140);
        Pine(c, rng, np.X, np.Y + 14, 210, 0.45f, nearInk, 0.95f);
        CloudSea(c, rng, W, 1600, 1920, new SKColor(0xf8, 0xe0, 0xb8), new SKColor(0x9a, 0x6a, 0x48), 0.4f, 49);
        VerticalGradient(c, new SKRect(0, 1300, W, H), [nearInk.A(0), nearInk.A(0.3f), nearInk.A(0.6f)], [0, 0.4f, 1]);
        PaperGrain(c, (int)W, (int)H, 2.5f, 0.9f);
        c.Restore();
    }

    /// <summary>竹林月夜: a bamboo grove under a full moon, jade on deep blue.</summary>
    public static void BambooMoon(SKCanvas c, int w, int h)
    {
        c.Save();
        Fit(c, w, h);
        const float W = DesignW, H = DesignH;
        var rng = new Rng(303);
        VerticalGradient(c, new SKRect(0, 0, W, H),
            [new SKColor(0x0a, 0x12, 0x26), new SKColor(0x14, 0x26, 0x45), new SKColor(0x1e, 0x3c, 0x58), new SKColor(0x1a, 0x3a, 0x4a), new SKColor(0x0a, 0x18, 0x1e)],
            [0f, 0.3f, 0.5f, 0.68f, 1f]);
        // Stars, sparse and faint.
        for (var i = 0; i < 90; i++)
        {
            var x = rng.Range(0, W);
            var y = rng.Range(0, 900);
            var r = rng.Range(0.8f, 2.2f);
            // Stars pale towards the horizon: the factor is 1 at the top and 0.1 at y 900, the
            // lowest a star can be. Keep the divisor above that limit, or alpha would drop to zero
            // and below.
            using var p = Fill(new SKColor(0xe8, 0xf0, 0xff).A(rng.Range(0.25f, 0.8f) * (1 - y / 1000f)));
            c.DrawCircle(x, y, r, p);
        }
        // The moon with its halo.
        const float mx = 640, my = 430;
        // A wide cool halo first, then a tight warm one on top, so the light shifts from blue to
        // cream close to the moon.
        Glow(c, mx, my, 560, new SKColor(0x9f, 0xc8, 0xd8), 0.35f, 0.2f);
        Glow(c, mx, my, 260, new SKColor(0xf3, 0xea, 0xd8), 0.5f, 0.45f);
        // The gradient's centre is 30 units up and left of the moon's. The lower right limb is
        // about 182 units from it, past the gradient's radius of 150, so the darkest cream is
        // reached there and the disc looks like a lit ball.
        using (var moon = Fill(Radial(mx - 30, my - 30, 150, [new SKColor(0xff, 0xfb, 0xee), new SKColor(0xf3, 0xea, 0xd8), new SKColor(0xe0, 0xd6, 0xbc)], [0, 0.7f, 1])))
        {
            c.DrawCircle(mx, my, 140, moon);
        }

        using (var maria = Fill(Noise(NoiseKind.Soft, 0.5f, 0.5f, 4, new SKColor(0xb8, 0xae, 0x96), 0.6f, -0.26f)))
        {
            // The inner Save and Restore confine the clip to the noise patches; without them the
            // rest of the scene would be cut to the moon's disc. Clip, patches and moon share one
            // centre and the radius 140, so change them together.
            c.Save();
            using var clip = new SKPath();
            clip.AddCircle(mx, my, 140);
            c.ClipPath(clip, antialias: true);
            c.DrawCircle(mx, my, 140, maria);
            c.Restore();
        }
        // A wisp of cloud across the moon.
        using (var wisp = Fill(new SKColor(0xa8, 0xbc, 0xd0).A(0.35f)))
        {
            wisp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 9);
            c.DrawRoundRect(new SKRect(430, 500, 900, 522), 11, 11, wisp);
            c.DrawRoundRect(new SKRect(360, 548, 720, 564), 8, 8, wisp);
            // Recolouring the same paint keeps its blur. The last streak is fainter and lies at y
            // 590, just below the moon, whose edge ends at 570.
            wisp.Color = new SKColor(0xa8, 0xbc, 0xd0).A(0.2f);
            c.DrawRoundRect(new SKRect(520, 590, 980, 602), 6, 6, wisp);
        }

        // Distant hills and mist.
        var far = Ridge(W, 1180, [(200, 240, 300, 1.5f), (640, 170, 260, 1.7f), (980, 260, 280, 1.4f)], 51, 30);
        Mountain(c, far, 3, 1400, new SKColor(0x2b, 0x4c, 0x63), 0.55f, 300, 19, texture: 0.4f, contour: 0.4f);
        MistBand(c, W, 980, 1400, new SKColor(0x6f, 0x9a, 0xa8), 0.45f);

        // Far bamboo, pale and soft; near bamboo, dark and crisp; both stay at the sides.
        var farBamboo = new SKColor(0x3f, 0x7e, 0x78);
        // The stalks leave x 235 to 860 free for the moon and the wooden fish. They start 20 units
        // below the picture and rise 2050, ending at y -110, so neither end shows. A lean of 0.02
        // shifts the top by about 41 units.
        foreach (var (x, lean) in new[] { (40f, 0.02f), (150f, -0.015f), (235f, 0.01f), (860f, -0.02f), (950f, 0.015f), (1040f, -0.01f) })
        {
            Bamboo(c, rng, x, H + 20, 2050, lean, 16, farBamboo, 0.45f, new SKColor(0x7f, 0xcf, 0xb3));
        }

        // This mist has to fall between the two groves: it veils the far stalks while the near
        // ones, painted next, stay dark.
        MistBand(c, W, 1250, 1650, new SKColor(0x4f, 0x86, 0x8c), 0.35f);
        var nearBamboo = new SKColor(0x10, 0x36, 0x30);
        foreach (var (x, lean) in new[] { (-10f, 0.03f), (95f, -0.02f), (190f, 0.025f), (905f, -0.03f), (1000f, 0.02f), (1085f, -0.02f) })
        {
            Bamboo(c, rng, x, H + 20, 2150, lean, 26, nearBamboo, 0.95f, new SKColor(0x5f, 0xb3, 0x98));
        }

        // Spirit motes drifting in the grove.
        for (var i = 0; i < 36; i++)
        {
            var x = rng.Range(60, W - 60);
            var y = rng.Range(700, 1800);
            // The motes come before the ground, so the ground ridge covers those that land lowest.
            AddGlow(c, x, y, rng.Range(10, 22), Palette.JadeLight, rng.Range(0.25f, 0.6f), 0.15f);
        }
        var ground = Ridge(W, 1800, [(540, 80, 700, 1.5f)], 53, 25);
        Mountain(c, ground, 3, H, new SKColor(0x06, 0x14, 0x14), 0.95f, 200, 21, texture: 0.3f, contour: 0.2f);
        VerticalGradient(c, new SKRect(0, 1250, W, H), [Palette.Night.A(0), Palette.Night.A(0.3f), Palette.Night.A(0.6f)], [0, 0.5f, 1]);
        // The extra colour gives the grain a cool tint for the night scene; the other three scenes
        // leave that argument out.
        PaperGrain(c, (int)W, (int)H, 3.5f, 0.7f, new SKColor(0xa0, 0xc0, 0xc0));
        c.Restore();
    }

    /// <summary>The splash: sunrise over ink mountains, a temple silhouette, room above for the title and below for the bar.</summary>
    public static void Sunrise(SKCanvas c, int w, int h)
    {
        c.Save();
        Fit(c, w, h);
        const float W = DesignW, H = DesignH;
        var rng = new Rng(404);
        VerticalGradient(c, new SKRect(0, 0, W, H),
            [new SKColor(0xf3, 0xea, 0xd8), new SKColor(0xf6, 0xe2, 0xc4), new SKColor(0xf7, 0xcf, 0x9c), new SKColor(0xee, 0xa8, 0x6e), new SKColor(0x6a, 0x3c, 0x2c), Palette.Ink],
            [0f, 0.3f, 0.5f, 0.6f, 0.82f, 1f]);
        const float sx = 540, sy = 1080;
        Glow(c, sx, sy, 700, new SKColor(0xff, 0xd9, 0x9a), 0.75f, 0.2f);
        // Unlike the suns of the first two scenes, the last stop is opaque, so this disc has a
        // firm rim. The ranges painted later rise in front of its lower part.
        using (var sun = Fill(Radial(sx, sy, 130, [new SKColor(0xff, 0xf2, 0xd0), new SKColor(0xf7, 0x9a, 0x5a), new SKColor(0xe0, 0x60, 0x4a)], [0, 0.6f, 1])))
        {
            c.DrawCircle(sx, sy, 130, sun);
        }
        // Thin cloud streaks across the sun.
        using (var streak = Fill(new SKColor(0xf3, 0xea, 0xd8).A(0.5f)))
        {
            streak.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.DrawRoundRect(new SKRect(180, 1030, 760, 1046), 8, 8, streak);
            c.DrawRoundRect(new SKRect(380, 1090, 980, 1102), 6, 6, streak);
        }
        Birds(c, rng, 300, 860, 5, 14, Palette.Ink2.A(0.6f));
        // Faint washes of cloud high in the sky, leaving the title room clear.
        using (var wash = Fill(new SKColor(0xc8, 0x9c, 0x7c).A(0.3f)))
        {
            // The washes start at x -40 and end at 1120, beyond both sides of the picture, so
            // their rounded outer ends stay out of sight and the cloud seems to run on.
            wash.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14);
            c.DrawRoundRect(new SKRect(-40, 780, 520, 812), 16, 16, wash);
            c.DrawRoundRect(new SKRect(600, 720, 1120, 748), 14, 14, wash);
        }

        var farInk = new SKColor(0xa0, 0x6a, 0x5a);
        var far = Ridge(W, 1180, [(120, 260, 260, 1.4f), (380, 150, 220, 1.6f), (760, 200, 240, 1.5f), (1000, 300, 260, 1.3f)], 61, 35);
        Mountain(c, far, 3, 1400, farInk, 0.5f, 280, 23, texture: 0.5f, contour: 0.5f, backing: new SKColor(0xf0, 0xb8, 0x84));
        MistBand(c, W, 1080, 1330, new SKColor(0xf7, 0xc8, 0x94), 0.55f);
        var midInk = new SKColor(0x4a, 0x2e, 0x2e);
        var mid = Ridge(W, 1330, [(180, 330, 220, 1.3f), (430, 180, 180, 1.6f), (830, 400, 290, 1.7f), (1050, 230, 180, 1.5f)], 63, 45);
        // The peak has to be found before Plateau flattens the samples around it. The terrace is
        // then cut 18 units below that peak, and the temple is placed at 20 below, 2 units into
        // the ground so no gap shows.
        var top = RidgeTop(mid, 3, 760, 880);
        Plateau(mid, 3, top.X, 78, top.Y + 18, 90);
        Mountain(c, mid, 3, 1560, midInk, 0.85f, 330, 25, texture: 0.6f);
        Temple(c, top.X, top.Y + 20, 0.62f, new SKColor(0x2a, 0x18, 0x18), new SKColor(0xff, 0xc0, 0x70));
        MistBand(c, W, 1380, 1560, new SKColor(0xd8, 0x90, 0x64), 0.45f);
        var near = Ridge(W, 1640, [(0, 260, 320, 1.2f), (1080, 200, 300, 1.3f), (540, 60, 400, 2f)], 67, 35);
        Mountain(c, near, 3, H, Palette.Ink, 0.95f, 300, 27);
        // Sample 40 lies at x 40 * 3 = 120, the x given to the pine; change one and the other must
        // follow, or the tree leaves the slope.
        Pine(c, rng, 120, near[40] + 4, 150, 0.45f, Palette.Ink, 0.95f);
        VerticalGradient(c, new SKRect(0, 1600, W, H), [Palette.Ink.A(0), Palette.Ink.A(0.7f)], [0, 1]);
        PaperGrain(c, (int)W, (int)H, 4.5f, 0.9f);
        c.Restore();
    }

    /// <summary>A temple silhouette with upturned eaves and a pagoda; (x, y) is the middle of its base.</summary>
    public static void Temple(SKCanvas c, float x, float y, float s, SKColor ink, SKColor windowLight)
    {
        // Shared by platform, walls and roofs. Since they have one colour, overlapping parts merge
        // into a single silhouette.
        using var p = Fill(ink);
        c.Save();
        // Moving first and scaling second puts the origin at the base and makes s work about that
        // point. Up is negative y, and the base stays on the ground whatever the scale.
        c.Translate(x, y);
        c.Scale(s);
        // Platform.
        c.DrawRect(-120, -14, 240, 14, p);
        // The upper step spans y -22 to -12 and so overlaps the lower one, which begins at -14, by
        // 2 units; no seam opens when the picture is scaled.
        c.DrawRect(-100, -22, 200, 10, p);
        // Main hall walls, two tiers of roof with swept eaves.
        c.DrawRect(-78, -70, 156, 50, p);
        // The eaves line at -66 sits 4 units below the wall top at -70. The roof reaches up to
        // -96, where it hides the foot of the upper walls, which end at -82.
        Roof(c, p, 0, -66, 128, 30);
        c.DrawRect(-50, -112, 100, 30, p);
        Roof(c, p, 0, -108, 92, 26);
        // A slender pagoda to the side.
        for (var i = 0; i < 5; i++)
        {
            // Storeys rise 30 units apart and narrow by 4 each: tw goes from 30 at y -22 to 14 at
            // y -142. The roof takes its width from tw, so it narrows with the walls.
            var ty = -22 - i * 30f;
            var tw = 30 - i * 4f;
            c.DrawRect(140 - tw * 0.6f, ty - 18, tw * 1.2f, 18, p);
            Roof(c, p, 140, ty - 16, tw + 10, 11);
        }
        c.DrawRect(138.5f, -200, 3, 30, p);
        c.DrawRect(135, -22, 10, 2, p);
        // Warm light through the lattice of the doors.
        using (var win = Fill(windowLight.A(0.85f)))
        {
            win.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.2f);
            // Each entry is left edge, width and height, standing on the platform at y -22: a door
            // 26 wide and 34 high, with a 16 by 22 window on either side. The lattice below
            // repeats the list and must stay in step with it.
            foreach (var (dx, dw, dh) in new[] { (-13f, 26f, 34f), (-52f, 16f, 22f), (36f, 16f, 22f) })
            {
                c.DrawRect(dx, -22 - dh, dw, dh, win);
            }
        }
        using (var lattice = Stroke(ink, 1.6f))
        {
            foreach (var (dx, dw, dh) in new[] { (-13f, 26f, 34f), (-52f, 16f, 22f), (36f, 16f, 22f) })
            {
                // Bars begin 4 units in and stop short of the far edge. The door gets five, at -9,
                // -4.5, 0, 4.5 and 9; each window gets three.
                for (var lx = dx + 4f; lx < dx + dw - 1; lx += 4.5f)
                {
                    c.DrawLine(lx, -22 - dh, lx, -22, lattice);
                }

                c.DrawLine(dx, -22 - dh * 0.55f, dx + dw, -22 - dh * 0.55f, lattice);
            }
        }
        // Columns along the front.
        using (var col = Stroke(Ink.Lighten(ink, 0.12f), 3))
        {
            // Slightly lighter than the walls, otherwise the columns would vanish into the
            // silhouette.
            foreach (var cx0 in new[] { -74f, -30f, 30f, 74f })
            {
                c.DrawLine(cx0, -68, cx0, -22, col);
            }
        }

        Glow(c, 0, -40, 90, windowLight, 0.22f);
        c.Restore();
    }

    /// <summary>
    /// Traces one closed outline: left eave tip, up to the flat ridge, down to the right tip and
    /// back under the eaves. The tips reach 0.6 of the height beyond halfWidth and lift 0.55 of it
    /// above baseY. For the main hall, halfWidth 128 and height 30 put them at x -146 and 146, y
    /// -82.5. The upper curves have control points lower than both their ends, which makes the
    /// slope sag and the tips turn up.
    /// </summary>
    private static void Roof(SKCanvas c, SKPaint p, float cx, float baseY, float halfWidth, float height)
    {
        using var path = new SKPath();
        path.MoveTo(cx - halfWidth - height * 0.6f, baseY - height * 0.55f);
        path.QuadTo(cx - halfWidth * 0.7f, baseY - height * 0.2f, cx - halfWidth * 0.5f, baseY - height * 0.75f);
        path.LineTo(cx - halfWidth * 0.3f, baseY - height);
        path.LineTo(cx + halfWidth * 0.3f, baseY - height);
        path.LineTo(cx + halfWidth * 0.5f, baseY - height * 0.75f);
        path.QuadTo(cx + halfWidth * 0.7f, baseY - height * 0.2f, cx + halfWidth + height * 0.6f, baseY - height * 0.55f);
        path.QuadTo(cx + halfWidth * 0.8f, baseY + height * 0.1f, cx + halfWidth * 0.6f, baseY);
        path.LineTo(cx - halfWidth * 0.6f, baseY);
        path.QuadTo(cx - halfWidth * 0.8f, baseY + height * 0.1f, cx - halfWidth - height * 0.6f, baseY - height * 0.55f);
        path.Close();
        c.DrawPath(path, p);
    }

    /// <summary>One bamboo stalk from (x, bottom) upwards, with nodes and leaf sprays.</summary>
    public static void Bamboo(SKCanvas c, Rng rng, float x, float bottom, float height, float lean, float thick,
        SKColor ink, float alpha, SKColor highlight)
    {
        // Nine to eleven segments share the height equally, so the count changes the spacing of
        // the nodes but not how tall the stalk is.
        var segments = 9 + rng.Int(3);
        var segLen = height / segments;
        float px = x, py = bottom;
        for (var i = 0; i < segments; i++)
        {
            // The shift is added to the previous joint, not to the root, so lean and wobble build
            // up and the stalk bends a little at each node.
            var nx = px + lean * segLen + rng.Range(-2, 2);
            var ny = py - segLen;
            // Each segment is 3.5% of the base thickness thinner than the one below; the eleventh
            // is at 0.65 of it.
            var t = thick * (1 - i * 0.035f);
            // The gradient is twice as wide as the stalk, which covers just its middle half. The
            // highlight at 0.55 therefore falls a tenth of t right of centre, and the edges show
            // blended tones, not the end colours.
            using var stalk = Fill(Linear(px - t, 0, px + t, 0, [Ink.Darken(ink, 0.2f).A(alpha), ink.A(alpha), Ink.Mix(ink, highlight, 0.35f).A(alpha), ink.A(alpha * 0.95f)], [0, 0.35f, 0.55f, 1]));
            using var seg = new SKPath();
            // Stopping 3 units short at both ends leaves a 6 unit gap between segments, where the
            // node ring is drawn.
            seg.MoveTo(px - t * 0.5f, py - 3);
            seg.LineTo(nx - t * 0.5f, ny + 3);
            seg.LineTo(nx + t * 0.5f, ny + 3);
            seg.LineTo(px + t * 0.5f, py - 3);
            seg.Close();
            c.DrawPath(seg, stalk);
            // The node ring.
            using var node = Stroke(Ink.Darken(ink, 0.35f).A(alpha), Math.Max(2, t * 0.14f));
            // The ring is 1.24 times as wide as the stalk, so it juts out on both sides, and its 2
            // unit slope keeps it from looking ruled.
            c.DrawLine(nx - t * 0.62f, ny + 1, nx + t * 0.62f, ny - 1, node);
            // The first three nodes stay bare, and because of the short circuit they use up no
            // random number. Above them about 55% of the nodes get leaves.
            if (i >= 3 && rng.Chance(0.55f))
            {
                // Uses thick and not the tapered t, so sprays keep their size up the stalk: about
                // 83 units for the far bamboo and 135 for the near.
                LeafSpray(c, rng, nx, ny, thick * 5.2f, rng.Chance(0.5f) ? -1 : 1, ink, alpha, highlight);
            }

            px = nx;
            py = ny;
        }
    }

    private static void LeafSpray(SKCanvas c, Rng rng, float x, float y, float size, int side, SKColor ink, float alpha, SKColor highlight)
    {
        // A thin twig with three to five drooping blade leaves, painted with one stroke each.
        var tx = x + side * size * 0.6f;
        // y grows downwards, so the twig rises by a quarter of the spray's size before the leaves
        // hang from its end.
        var ty = y - size * 0.25f;
        using (var twig = Stroke(ink.A(alpha), 2f))
        {
            c.DrawLine(x, y, tx, ty, twig);
        }

        var leaves = 3 + rng.Int(3);
        for (var i = 0; i < leaves; i++)
        {
            // Angles run clockwise from the right. With side 1 the leaf points 0.05 to 1.35
            // radians below the horizontal; side -1 mirrors this about the vertical, so leaves
            // droop outwards on both sides.
            var ang = (side > 0 ? 0.25f : MathF.PI - 0.25f) + side * rng.Range(-0.2f, 1.1f);
            var len = size * rng.Range(0.7f, 1.05f);
            var wid = len * 0.13f;
            var ex = tx + MathF.Cos(ang) * len;
            var ey = ty + MathF.Sin(ang) * len;
            // A vector at right angles to the leaf, 13% of its length. The two curves use it as
            // opposite control offsets, and a quadratic curve goes half way to its control point,
            // so a leaf 100 long is about 13 wide.
            var nxv = -MathF.Sin(ang) * wid;
            var nyv = MathF.Cos(ang) * wid;
            using var leaf = new SKPath();
            leaf.MoveTo(tx, ty);
            leaf.QuadTo(tx + (ex - tx) * 0.35f + nxv, ty + (ey - ty) * 0.35f + nyv, ex, ey);
            leaf.QuadTo(tx + (ex - tx) * 0.35f - nxv, ty + (ey - ty) * 0.35f - nyv, tx, ty);
            leaf.Close();
            var shade = rng.Chance(0.3f) ? Ink.Mix(ink, highlight, 0.3f) : ink;
            using var p = Fill(Linear(tx, ty, ex, ey, [shade.A(alpha), shade.A(alpha * 0.85f)]));
            c.DrawPath(leaf, p);
        }
    }
}
