using SkiaSharp;
using static WoodenFish.Desktop.Art.Ink;

namespace WoodenFish.Desktop.Art;

/// <summary>The breakthrough light and the two tribulation outcome pictures.</summary>
internal static class Effects
{
    /// <summary>Radiant gold and white light on transparency, fading to nothing at the edges.</summary>
    public static void Light(SKCanvas c, int w, int h)
    {
        var rng = new Rng(601);
        c.Save();
        c.Scale(w / 720f, h / 720f);
        const float cx = 360, cy = 360;
        Glow(c, cx, cy, 360, Palette.Gold, 0.55f, 0.2f);
        Motifs.Rays(c, rng, cx, cy, 18, 260, 355, Palette.GoldLight, 0.75f, 0.03f, 0.07f, 3);
        Motifs.Rays(c, rng, cx, cy, 26, 160, 300, new SKColor(0xff, 0xf8, 0xe0), 0.8f, 0.008f, 0.022f, 1.5f);
        AddGlow(c, cx, cy, 220, new SKColor(0xff, 0xe8, 0xa0), 0.8f, 0.3f);
        AddGlow(c, cx, cy, 110, SKColors.White, 1f, 0.45f);
        // A thin ring of light, as the breakthrough opens.
        using (var ring = Stroke(new SKColor(0xff, 0xf0, 0xc0).A(0.7f), 6))
        {
            ring.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            ring.BlendMode = SKBlendMode.Plus;
            c.DrawCircle(cx, cy, 200, ring);
        }
        for (var i = 0; i < 22; i++)
        {
            var a = rng.Range(0, MathF.Tau);
            var r = rng.Range(90, 300);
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
            for (var i = 0; i < main.Count - 1; i += 9)
                pieces.Add(main.GetRange(i, Math.Min(6, main.Count - i)));
            Motifs.DrawBolt(c, pieces, new SKColor(0x9a, 0x6c, 0xff), 2.4f, 0.85f);
        }
        // Cracked ground with embers in the cracks.
        using var ground = new SKPath();
        ground.MoveTo(0, 300);
        for (var x = 0; x <= 640; x += 16) ground.LineTo(x, 300 + Fbm(x / 60f, 3) * 14);
        ground.LineTo(640, 400);
        ground.LineTo(0, 400);
        ground.Close();
        using (var p = Fill(Linear(0, 290, 0, 400, [new SKColor(0x2a, 0x20, 0x22), new SKColor(0x0e, 0x0a, 0x0c)])))
            c.DrawPath(ground, p);
        for (var i = 0; i < 7; i++)
        {
            var x = 40 + i * 90 + rng.Range(-20, 20);
            var crack = Motifs.Bolt(rng, new SKPoint(x, 302), new SKPoint(x + rng.Range(-80, 80), 400), 22, 5, 0.6f);
            Motifs.DrawBolt(c, crack, new SKColor(0xe0, 0x50, 0x30), 1.6f, 0.75f);
        }
        // Broken sword stuck in the ground: the price of a failed tribulation.
        using (var blade = Fill(Linear(300, 0, 340, 0, [new SKColor(0x9a, 0xa0, 0xaa), new SKColor(0x50, 0x54, 0x60)])))
        {
            using var b = new SKPath();
            b.MoveTo(312, 322);
            b.LineTo(316, 236);
            b.LineTo(330, 226);
            b.LineTo(326, 250);
            b.LineTo(328, 322);
            b.Close();
            c.DrawPath(b, blade);
        }
        using (var hilt = Fill(Palette.GoldDeep))
            c.DrawRect(302, 318, 36, 6, hilt);
        Glow(c, 320, 330, 70, Palette.CinnabarLight, 0.35f);
        using (var rain = Stroke(new SKColor(0x9a, 0x9a, 0xb8).A(0.25f), 1.2f))
            for (var i = 0; i < 90; i++)
            {
                var x = rng.Range(0, 660);
                var y = rng.Range(0, 380);
                c.DrawLine(x, y, x - 8, y + 22, rain);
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
        StormClouds(c, rng, 250, -40, 120, new SKColor(0xf0, 0xc8, 0x90), new SKColor(0x4a, 0x34, 0x44), 0.95f, 11);
        c.Save();
        c.Translate(640, 0);
        c.Scale(-1, 1);
        StormClouds(c, rng, 250, -40, 120, new SKColor(0xf0, 0xc8, 0x90), new SKColor(0x4a, 0x34, 0x44), 0.95f, 13);
        c.Restore();
        // A sea of golden cloud below and a tiny figure rising into the light.
        Ink.CloudSea(c, rng, 640, 260, 400, new SKColor(0xff, 0xf4, 0xdc), new SKColor(0xe0, 0xa8, 0x60), 0.9f, 17);
        using (var fig = Fill(new SKColor(0x4a, 0x30, 0x28)))
        {
            c.DrawCircle(sx, 226, 7, fig);
            using var robe = new SKPath();
            robe.MoveTo(sx - 6, 232);
            robe.QuadTo(sx - 16, 256, sx - 20, 266);
            robe.QuadTo(sx, 262, sx + 20, 266);
            robe.QuadTo(sx + 16, 256, sx + 6, 232);
            robe.Close();
            c.DrawPath(robe, fig);
        }
        AddGlow(c, sx, 246, 40, new SKColor(0xff, 0xe8, 0xa0), 0.6f);
        for (var i = 0; i < 14; i++)
            Sparkle(c, rng.Range(120, 520), rng.Range(60, 300), rng.Range(4, 9), SKColors.White, 0.9f);
        c.Restore();
    }

    /// <summary>Heavy rolling cloud masses from x = 0 to <paramref name="width"/>, lit underneath.</summary>
    internal static void StormClouds(SKCanvas c, Rng rng, float width, float top, float bottom, SKColor lit, SKColor dark, float alpha, float seed)
    {
        var h = bottom - top;
        for (var row = 0; row < 3; row++)
        {
            var y = top + h * (0.3f + row * 0.28f);
            var count = (int)(width / 50) + 2;
            for (var i = 0; i < count; i++)
            {
                var x = rng.Range(-40, width + 40);
                var r = rng.Range(h * 0.28f, h * 0.5f);
                using var p = Fill(Radial(x, y + r * 0.45f, r * 1.15f,
                    [lit.A(alpha), Ink.Mix(lit, dark, 0.55f).A(alpha), dark.A(alpha), dark.A(0)], [0, 0.35f, 0.8f, 1]));
                c.DrawCircle(x, y, r, p);
            }
        }
        using var tex = Fill(Noise(NoiseKind.Soft, 1.2f, 0.7f, seed, dark, 0.6f * alpha, -0.25f * alpha));
        c.DrawRect(0, top, width, h * 1.1f, tex);
    }

    internal static void Vignette(SKCanvas c, float w, float h, float strength)
    {
        using var p = Fill(Radial(w / 2, h / 2, MathF.Max(w, h) * 0.72f, [SKColors.Black.A(0), SKColors.Black.A(0), SKColors.Black.A(strength)], [0, 0.55f, 1]));
        c.DrawRect(0, 0, w, h, p);
    }
}
