using SkiaSharp;
using static WoodenFish.Desktop.Art.Ink;

namespace WoodenFish.Desktop.Art;

/// <summary>The breakthrough light and the two tribulation outcome pictures.</summary>
internal static class Effects
{
    /// <summary>
    /// A halo of gold and white light on transparency: a bright ring with rays and sparkles
    /// around a clear middle, so the figure it rings stays in view; nothing at the edges.
    /// </summary>
    public static void Light(SKCanvas c, int w, int h)
    {
        var rng = new Rng(601);
        c.Save();
        c.Scale(w / 720f, h / 720f);
        const float cx = 360, cy = 360;
        c.SaveLayer();
        // The halo's body: clear inside, warm gold on the ring, fading out past it.
        using (var halo = Fill(Radial(cx, cy, 360,
            [Palette.Gold.A(0), Palette.Gold.A(0.04f), Palette.Gold.A(0.42f), Palette.GoldLight.A(0.3f), Palette.Gold.A(0.1f), Palette.Gold.A(0)],
            [0, 0.36f, 0.56f, 0.66f, 0.82f, 1])))
        {
            c.DrawCircle(cx, cy, 360, halo);
        }

        Motifs.Rays(c, rng, cx, cy, 18, 260, 355, Palette.GoldLight, 0.75f, 0.03f, 0.07f, 3);
        Motifs.Rays(c, rng, cx, cy, 26, 160, 300, new SKColor(0xff, 0xf8, 0xe0), 0.8f, 0.008f, 0.022f, 1.5f);
        // Light added on the ring only (a thick blurred stroke), never over the middle.
        using (var glow = Stroke(new SKColor(0xff, 0xe8, 0xa0).A(0.55f), 46))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18);
            glow.BlendMode = SKBlendMode.Plus;
            c.DrawCircle(cx, cy, 214, glow);
        }
        using (var ring = Stroke(new SKColor(0xff, 0xf4, 0xd0).A(0.9f), 7))
        {
            ring.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            ring.BlendMode = SKBlendMode.Plus;
            c.DrawCircle(cx, cy, 208, ring);
        }
        using (var fine = Stroke(new SKColor(0xff, 0xf0, 0xc0).A(0.45f), 2.5f))
        {
            fine.BlendMode = SKBlendMode.Plus;
            c.DrawCircle(cx, cy, 236, fine);
        }
        // The rays meet at the centre: wipe them off the middle, so the figure shows through.
        using (var hole = Fill(Radial(cx, cy, 200, [SKColors.Black.A(0.86f), SKColors.Black.A(0.8f), SKColors.Black.A(0)], [0, 0.6f, 1])))
        {
            hole.BlendMode = SKBlendMode.DstOut;
            c.DrawCircle(cx, cy, 200, hole);
        }
        c.Restore();
        for (var i = 0; i < 24; i++)
        {
            var a = rng.Range(0, MathF.Tau);
            var r = rng.Range(190, 310);
            Sparkle(c, cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, rng.Range(5, 14) * (1.3f - r / 400), SKColors.White, rng.Range(0.6f, 1f));
        }
        c.Restore();
    }

    /// <summary>Failure: a dark storm, broken lightning, cracked and glowing ground.</summary>
    public static void Fail(SKCanvas c, int w, int h)
    {
        var rng = new Rng(602);
        c.Save();
        c.Scale(w / 640f, h / 400f);
        VerticalGradient(c, new SKRect(0, 0, 640, 400),
            [new SKColor(0x0c, 0x0a, 0x14), new SKColor(0x24, 0x1c, 0x30), new SKColor(0x3a, 0x24, 0x2c), new SKColor(0x12, 0x0c, 0x10)], [0, 0.45f, 0.7f, 1]);
        StormClouds(c, rng, 640, 0, 200, new SKColor(0x4a, 0x40, 0x58), new SKColor(0x0a, 0x08, 0x10), 0.9f, 7);
        // Broken bolts: segments with gaps, dimmer than a living strike.
        foreach (var (x0, x1) in new[] { (180f, 240f), (430f, 390f) })
        {
            var bolt = Motifs.Bolt(rng, new SKPoint(x0, 40), new SKPoint(x1, 280), 60, 6, 0.5f);
            var main = bolt[0];
            var pieces = new List<List<SKPoint>>();
            // Broken: long pieces with gaps, the last ones falling short of the ground.
            for (var i = 0; i < main.Count * 3 / 4; i += 16)
            {
                pieces.Add(main.GetRange(i, Math.Min(12, main.Count - i)));
            }

            Motifs.DrawBolt(c, pieces, new SKColor(0x9a, 0x6c, 0xff), 2.4f, 0.85f);
        }
        // Cracked ground with embers in the cracks.
        using var ground = new SKPath();
        ground.MoveTo(0, 300);
        for (var x = 0; x <= 640; x += 16)
        {
            ground.LineTo(x, 300 + Fbm(x / 60f, 3) * 14);
        }

        ground.LineTo(640, 400);
        ground.LineTo(0, 400);
        ground.Close();
        using (var p = Fill(Linear(0, 290, 0, 400, [new SKColor(0x2a, 0x20, 0x22), new SKColor(0x0e, 0x0a, 0x0c)])))
        {
            c.DrawPath(ground, p);
        }

        for (var i = 0; i < 7; i++)
        {
            var x = 40 + i * 90 + rng.Range(-20, 20);
            var crack = Motifs.Bolt(rng, new SKPoint(x, 302), new SKPoint(x + rng.Range(-80, 80), 400), 22, 5, 0.6f);
            Motifs.DrawBolt(c, crack, new SKColor(0xe0, 0x50, 0x30), 1.6f, 0.75f);
        }
        // A broken sword driven into the ground, leaning: the price of a failed tribulation.
        c.Save();
        c.Translate(320, 318);
        c.RotateDegrees(9);
        using (var blade = new SKPath())
        {
            blade.MoveTo(-8, 0); blade.LineTo(-8, -74); blade.LineTo(-2, -82); blade.LineTo(2, -76);
            blade.LineTo(6, -90); blade.LineTo(8, -78); blade.LineTo(8, 0); blade.Close();
            using var bp = Fill(Linear(-8, 0, 8, 0, [new SKColor(0x70, 0x74, 0x84), new SKColor(0xc8, 0xcc, 0xdc), new SKColor(0x58, 0x5c, 0x6a)], [0, 0.45f, 1]));
            c.DrawPath(blade, bp);
            using var ridge = Stroke(SKColors.White.A(0.5f), 1);
            c.DrawLine(0, -2, 0, -74, ridge);
        }
        using (var guard = Fill(Linear(0, -6, 0, 6, [Palette.GoldLight, Palette.GoldDeep])))
        {
            using var g = new SKPath();
            g.MoveTo(-24, -4); g.QuadTo(-28, -10, -22, -12); g.LineTo(22, -12); g.QuadTo(28, -10, 24, -4); g.QuadTo(0, 4, -24, -4); g.Close();
            c.Translate(0, 8);
            c.DrawPath(g, guard);
        }
        c.Restore();
        AddGlow(c, 316, 250, 40, new SKColor(0xb0, 0x90, 0xff), 0.35f);
        Glow(c, 320, 330, 70, Palette.CinnabarLight, 0.35f);
        using (var rain = Stroke(new SKColor(0x9a, 0x9a, 0xb8).A(0.25f), 1.2f))
        {
            for (var i = 0; i < 90; i++)
            {
                var x = rng.Range(0, 660);
                var y = rng.Range(0, 380);
                c.DrawLine(x, y, x - 8, y + 22, rain);
            }
        }

        Vignette(c, 640, 400, 0.6f);
        c.Restore();
    }

    /// <summary>Success: golden light breaking through parted clouds.</summary>
    public static void Success(SKCanvas c, int w, int h)
    {
        var rng = new Rng(603);
        c.Save();
        c.Scale(w / 640f, h / 400f);
        VerticalGradient(c, new SKRect(0, 0, 640, 400),
            [new SKColor(0x3a, 0x2c, 0x40), new SKColor(0xb0, 0x78, 0x50), new SKColor(0xf6, 0xd4, 0x8a), new SKColor(0xf8, 0xe8, 0xc0)], [0, 0.35f, 0.6f, 1]);
        const float sx = 320, sy = 150;
        Motifs.Rays(c, rng, sx, sy, 24, 300, 480, new SKColor(0xff, 0xe8, 0xa8), 0.55f, 0.025f, 0.06f, 3);
        AddGlow(c, sx, sy, 240, new SKColor(0xff, 0xf0, 0xc0), 0.9f, 0.25f);
        AddGlow(c, sx, sy, 80, SKColors.White, 1f, 0.5f);
        // Clouds parting to both sides, lit from the opening.
        StormClouds(c, rng, 270, -40, 130, new SKColor(0xff, 0xd8, 0x9a), new SKColor(0x5a, 0x40, 0x4c), 0.95f, 11, fadeRight: true);
        c.Save();
        c.Translate(640, 0);
        c.Scale(-1, 1);
        StormClouds(c, rng, 270, -40, 130, new SKColor(0xff, 0xd8, 0x9a), new SKColor(0x5a, 0x40, 0x4c), 0.95f, 13, fadeRight: true);
        c.Restore();
        // A sea of golden cloud below and a tiny figure rising into the light.
        Ink.CloudSea(c, rng, 640, 260, 400, new SKColor(0xff, 0xf4, 0xdc), new SKColor(0xe0, 0xa8, 0x60), 0.9f, 17);
        AddGlow(c, sx, 240, 70, new SKColor(0xff, 0xf0, 0xc0), 0.8f);
        Silhouette(c, sx, 268, 0.55f, new SKColor(0x5a, 0x38, 0x28));
        AddGlow(c, sx, 246, 40, new SKColor(0xff, 0xe8, 0xa0), 0.6f);
        for (var i = 0; i < 14; i++)
        {
            Sparkle(c, rng.Range(120, 520), rng.Range(60, 300), rng.Range(4, 9), SKColors.White, 0.9f);
        }

        c.Restore();
    }

    /// <summary>Heavy rolling cloud masses from x = 0 to <paramref name="width"/>: rows of billows, darker above, lit beneath.</summary>
    internal static void StormClouds(SKCanvas c, Rng rng, float width, float top, float bottom, SKColor lit, SKColor dark, float alpha, float seed, bool litFromBelow = true, bool fadeRight = false)
    {
        var h = bottom - top;
        if (fadeRight)
        {
            c.SaveLayer();
        }

        using (var band = Fill(Linear(0, top, 0, top + h * 0.5f, [dark.A(alpha), dark.A(alpha * 0.8f)])))
        {
            c.DrawRect(0, top, width, h * 0.45f, band);
        }

        for (var row = 0; row < 3; row++)
        {
            var y = top + h * (0.35f + row * 0.25f);
            var size = h * (0.34f - row * 0.05f);
            var rowTop = Ink.Mix(dark, lit, row * 0.12f);
            Clouds.Mass(c, rng, -size * 0.5f, width + size * 0.5f, y, size, rowTop, Ink.Mix(dark, lit, 0.55f + row * 0.15f), lit,
                Ink.Darken(dark, 0.4f), alpha, flatBottom: 0.3f, soften: size * 0.04f, litFromBelow: litFromBelow);
        }
        using (var tex = Fill(Noise(NoiseKind.Soft, 1.2f, 0.7f, seed, dark, 0.5f * alpha, -0.22f * alpha)))
        {
            c.DrawRect(0, top, width, h * 1.1f, tex);
        }

        if (fadeRight)
        {
            // Let the bank thin out at its open end instead of stopping at a straight edge.
            using var fade = Fill(Linear(width * 0.5f, 0, width, 0, [SKColors.Black, SKColors.Black.A(0)]));
            fade.BlendMode = SKBlendMode.DstIn;
            c.DrawRect(-h, top - h, width + h * 2, h * 3, fade);
            c.Restore();
        }
    }

    /// <summary>A small seated cultivator in silhouette; (x, y) is the middle of the base.</summary>
    internal static void Silhouette(SKCanvas c, float x, float y, float s, SKColor color)
    {
        using var p = Fill(color);
        c.Save();
        c.Translate(x, y);
        c.Scale(s);
        using var body = new SKPath();
        body.MoveTo(-58, 0);
        body.CubicTo(-60, -22, -40, -30, -26, -34);
        body.CubicTo(-30, -60, -24, -76, -14, -82);
        body.LineTo(14, -82);
        body.CubicTo(24, -76, 30, -60, 26, -34);
        body.CubicTo(40, -30, 60, -22, 58, 0);
        body.QuadTo(0, 8, -58, 0);
        body.Close();
        c.DrawPath(body, p);
        c.DrawRect(-7, -92, 14, 12, p);
        c.DrawCircle(0, -104, 16, p);
        c.DrawCircle(0, -124, 8, p);
        c.Restore();
    }

    internal static void Vignette(SKCanvas c, float w, float h, float strength)
    {
        using var p = Fill(Radial(w / 2, h / 2, MathF.Max(w, h) * 0.72f, [SKColors.Black.A(0), SKColors.Black.A(0), SKColors.Black.A(strength)], [0, 0.55f, 1]));
        c.DrawRect(0, 0, w, h, p);
    }
}
