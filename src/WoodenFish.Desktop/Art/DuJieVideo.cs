using SkiaSharp;
using static WoodenFish.Desktop.Art.Ink;

namespace WoodenFish.Desktop.Art;

/// <summary>
/// The tribulation "video": 3.6 s of rolling storm clouds and lightning striking the peak
/// where the cultivator sits, drawn live each frame. The cloud rows are painted once into
/// horizontally tiling strips (dark and lightning-lit versions) and only scrolled per frame;
/// bolts are seeded by their strike index, so a given time always looks the same.
/// </summary>
internal static class DuJieVideo
{
    private const float DesignW = 540f, DesignH = 400f;
    private const int StripW = 1080, StripH = 420;

    // Strike times in seconds, where they start and land (x in design units), and their width.
    private static readonly (float T, float X0, float X1, float Width)[] Strikes =
    [
        (0.35f, 110, 180, 1.5f),
        (0.95f, 450, 380, 1.9f),
        (1.45f, 230, 270, 2.4f),
        (1.9f, 60, 120, 1.6f),
        (2.35f, 400, 272, 2.8f),
        (2.8f, 170, 270, 3.2f),
        (3.2f, 300, 270, 3.8f),
    ];

    private const float StrikeLife = 0.3f;

    private sealed record Strip(SKImage Dark, SKImage Lit);

    private static readonly Lazy<Strip> Far = new(() => MakeStrip(31, 250, 110, new SKColor(0x2a, 0x22, 0x3c), new SKColor(0x3a, 0x30, 0x52)));
    private static readonly Lazy<Strip> Near = new(() => MakeStrip(37, 250, 150, new SKColor(0x14, 0x10, 0x1e), new SKColor(0x24, 0x1c, 0x32)));

    private static Strip MakeStrip(int seed, float y, float size, SKColor top, SKColor bottom)
    {
        SKImage Paint(bool lit)
        {
            // Painted at half size, the size it is shown at for the design frame, so a frame
            // only shifts it (a plain copy) instead of resampling it.
            using var bmp = ProceduralArt.NewBitmap(StripW / 2, StripH / 2);
            using var c = new SKCanvas(bmp);
            c.Clear(SKColors.Transparent);
            c.Scale(0.5f);
            var rng = new Rng((ulong)seed);
            var rim = lit ? new SKColor(0xe8, 0xe0, 0xff) : Ink.Lighten(bottom, 0.25f);
            var t = lit ? Ink.Mix(top, new SKColor(0x9a, 0x8c, 0xd8), 0.6f) : top;
            var b = lit ? Ink.Mix(bottom, new SKColor(0xc8, 0xbc, 0xff), 0.75f) : bottom;
            // Two rows of billows, the lower one in front; a solid band above so the strip has no top edge.
            using (var band = Fill(Linear(0, 0, 0, y, [t, t.A(0.9f)])))
            {
                c.DrawRect(0, 0, StripW, y - size * 0.6f, band);
            }

            Clouds.Mass(c, rng, 0, StripW, y - size * 0.5f, size, t, b, rim, Ink.Darken(top, 0.5f), 1f, StripW);
            Clouds.Mass(c, rng, size * 0.5f, StripW + size * 0.5f, y + size * 0.4f, size * 0.8f, t, b, rim, Ink.Darken(top, 0.5f), 1f, StripW);
            c.Flush();
            return SKImage.FromBitmap(bmp);
        }
        return new Strip(Paint(false), Paint(true));
    }

    /// <summary>The slow glow's period when flashes are reduced: one brightening every this many seconds.</summary>
    public const float GlowSeconds = 1.8f;

    /// <param name="reduceFlashing">The player's 减少闪烁: no bolts, the sky brightens and dims slowly instead.</param>
    public static void Frame(SKCanvas c, int width, int height, double seconds, bool reduceFlashing = false)
    {
        var t = (float)Math.Clamp(seconds, 0, 3.6);
        c.Save();
        c.Scale(width / DesignW, height / DesignH);

        // How bright the sky is right now: each strike one flash that dies away smoothly (a
        // flicker inside it would count as several flashes; the strikes come at most about
        // three a second), or, with fewer flashes asked for, one slow swell.
        float flash = 0;
        if (reduceFlashing)
        {
            var phase = MathF.Sin(MathF.PI * t / GlowSeconds);
            flash = 0.3f * phase * phase;
        }
        else
        {
            foreach (var s in Strikes)
            {
                var age = t - s.T;
                if (age < 0 || age > StrikeLife)
                {
                    continue;
                }

                flash += 1 - age / StrikeLife;
            }
        }

        flash = Math.Clamp(flash, 0, 1f);
        var build = t / 3.6f;

        var skyTop = Ink.Mix(new SKColor(0x0a, 0x08, 0x14), new SKColor(0x3a, 0x30, 0x5a), flash);
        var skyLow = Ink.Mix(new SKColor(0x3a, 0x2c, 0x4c), new SKColor(0xa8, 0x98, 0xd8), flash);
        VerticalGradient(c, new SKRect(0, 0, DesignW, DesignH), [skyTop, skyLow, new SKColor(0x1a, 0x12, 0x20)], [0, 0.62f, 1]);

        DrawStrip(c, Far.Value, t * 18, -20, flash);

        // Distant ridges.
        using (var far = new SKPath())
        {
            far.MoveTo(0, 330);
            far.LineTo(60, 300); far.LineTo(110, 318); far.LineTo(170, 286); far.LineTo(215, 312);
            far.LineTo(330, 306); far.LineTo(390, 280); far.LineTo(450, 310); far.LineTo(540, 296);
            far.LineTo(540, 400); far.LineTo(0, 400); far.Close();
            using var p = Fill(Ink.Mix(new SKColor(0x1e, 0x18, 0x28), new SKColor(0x5a, 0x50, 0x7a), flash * 0.7f));
            c.DrawPath(far, p);
        }

        for (var i = 0; i < (reduceFlashing ? 0 : Strikes.Length); i++)
        {
            var s = Strikes[i];
            var age = t - s.T;
            if (age < 0 || age > StrikeLife)
            {
                continue;
            }

            var life = 1 - age / StrikeLife;
            const float flicker = 1f;
            var rng = new Rng((ulong)(900 + i));
            var onPeak = s.X1 > 250 && s.X1 < 290;
            var bolt = Motifs.Bolt(rng, new SKPoint(s.X0, 70), new SKPoint(s.X1, onPeak ? 250 : 312), 60, 6, 0.5f);
            Motifs.DrawBolt(c, bolt, new SKColor(0xb0, 0x90, 0xff), s.Width, life * flicker);
            AddGlow(c, s.X1, onPeak ? 258 : 312, 70 + 30 * s.Width, new SKColor(0xd8, 0xc8, 0xff), 0.55f * life * flicker);
        }

        DrawStrip(c, Near.Value, -t * 34 + 200, -85, flash);

        // The peak and the seated cultivator on it.
        using (var peak = new SKPath())
        {
            peak.MoveTo(150, 400);
            peak.LineTo(205, 330); peak.LineTo(230, 300); peak.LineTo(252, 266); peak.LineTo(292, 266);
            peak.LineTo(312, 296); peak.LineTo(345, 318); peak.LineTo(400, 400);
            peak.Close();
            using var p = Fill(Linear(0, 262, 0, 400, [Ink.Mix(new SKColor(0x26, 0x1c, 0x2c), new SKColor(0x8a, 0x7c, 0xb0), flash * 0.6f), new SKColor(0x08, 0x06, 0x0a)]));
            c.DrawPath(peak, p);
        }
        using (var ground = Fill(Linear(0, 340, 0, 400, [new SKColor(0x10, 0x0c, 0x14), new SKColor(0x04, 0x03, 0x06)])))
        {
            using var g = new SKPath();
            g.MoveTo(0, 400); g.LineTo(0, 356); g.QuadTo(120, 340, 200, 362); g.QuadTo(330, 380, 540, 350); g.LineTo(540, 400); g.Close();
            c.DrawPath(g, ground);
        }
        AddGlow(c, 272, 252, 34 + 26 * build, Palette.GoldLight, 0.3f + 0.4f * build, 0.2f);
        Effects.Silhouette(c, 272, 268, 0.3f, new SKColor(0x06, 0x04, 0x08));

        // Rain, slanting.
        using (var rain = Stroke(new SKColor(0xb8, 0xb0, 0xd8).A(0.2f + 0.25f * flash), 1f))
        {
            for (var i = 0; i < 80; i++)
            {
                var x0 = (i * 97.3f + t * 320) % 600 - 30;
                var y0 = (i * 53.7f + t * 900) % 440 - 20;
                c.DrawLine(x0, y0, x0 - 6, y0 + 18, rain);
            }
        }
        if (flash > 0)
        {
            using var white = Fill(new SKColor(0xe8, 0xe0, 0xff).A(0.18f * flash));
            white.BlendMode = SKBlendMode.Plus;
            c.DrawRect(0, 0, DesignW, DesignH, white);
        }
        Effects.Vignette(c, DesignW, DesignH, 0.55f);
        c.Restore();
    }

    private static void DrawStrip(SKCanvas c, Strip strip, float shift, float y, float flash)
    {
        const int w = StripW / 2;
        // Whole-pixel offsets keep the copy exact and cheap; at 30 fps the drift is a pixel a frame.
        var x = (int)MathF.Round(shift) % w;
        if (x > 0)
        {
            x -= w;
        }

        var top = MathF.Round(y);
        using var lit = flash > 0.01f ? new SKPaint { Color = SKColors.Black.A(flash) } : null;
        for (var px = x; px < DesignW; px += w)
        {
            c.DrawImage(strip.Dark, px, top);
            if (lit != null)
            {
                c.DrawImage(strip.Lit, px, top, lit);
            }
        }
    }
}
