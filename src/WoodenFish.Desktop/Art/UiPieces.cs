/*
 * Draws the skins of interface widgets with SkiaSharp: panels, buttons, bars, slider and toggle
 * parts, avatar art and a seal. A caller passes a canvas and the pixel size w by h; the class
 * keeps no state, and only Panel leans on another method here, CornerOrnament. Paint covers paint,
 * so the usual order is shadow, fill, inner shading, outline, and swapping steps changes the
 * picture. Stretchable pieces use fixed pixel insets and corner radii, while round ones first
 * scale the canvas to a fixed design size. Save and Restore are paired, so no clip or scale
 * reaches the caller.
 */
using SkiaSharp;
using static WoodenFish.Desktop.Art.Ink;

namespace WoodenFish.Desktop.Art;

/// <summary>
/// Interface pieces. Most are 9-sliced: their corners sit inside the catalog borders and their
/// middles change only across the direction that is not stretched, so they stretch cleanly.
/// </summary>
internal static class UiPieces
{
    /// <summary>Rice paper with an ink frame, a gold inner line and gold corner ornaments.</summary>
    public static void Panel(SKCanvas c, int w, int h)
    {
        // The bottom margin is 8 against 4 at the top because the shadow is moved down by 4: its
        // lower edge lands at h - 4, which leaves 4 pixels for the blur to fade out inside the
        // picture.
        var r = new SKRect(6, 4, w - 6, h - 8);
        using (var sh = Blurred(SKColors.Black.A(0.35f), 4))
        {
            c.DrawRoundRect(new SKRect(r.Left, r.Top + 4, r.Right, r.Bottom + 4), 20, 20, sh);
        }

        using (var p = Fill(Linear(0, r.Top, 0, r.Bottom, [Palette.Paper, Palette.Paper2])))
        {
            c.DrawRoundRect(r, 20, 20, p);
        }
        // A warm shading at the edges, as old paper browns.
        c.Save();
        using (var clip = new SKRoundRect(r, 20, 20))
        {
            c.ClipRoundRect(clip, antialias: true);
        }

        // The 18 pixel stroke is centred on the outline, so 9 pixels of it would fall outside; the
        // clip keeps only the inner half, which blurs inwards over the paper.
        using (var edge = Stroke(Palette.PaperShade.A(0.9f), 18))
        {
            edge.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
            c.DrawRoundRect(r, 20, 20, edge);
        }
        // The clip has to end before the ink frame is drawn, or the outer half of its 4 pixel line
        // would be cut away.
        c.Restore();
        using (var ink = Stroke(Palette.Ink2, 4))
        {
            c.DrawRoundRect(r, 20, 20, ink);
        }

        // Corner ornaments 30 long start at this rectangle's corners, so they reach 6 + 12 + 30 =
        // 48 pixels from the left side and 8 + 12 + 30 = 50 from the bottom. A 9-slice border
        // smaller than that would stretch them.
        var inner = new SKRect(r.Left + 12, r.Top + 12, r.Right - 12, r.Bottom - 12);
        using (var gold = Stroke(Palette.Gold, 2))
        {
            c.DrawRoundRect(inner, 10, 10, gold);
        }

        // Each entry pairs a corner with the signs that point inwards from it: the right corners
        // take sx = -1, the bottom ones sy = -1.
        foreach (var (x, y, sx, sy) in new[] { (inner.Left, inner.Top, 1, 1), (inner.Right, inner.Top, -1, 1), (inner.Left, inner.Bottom, 1, -1), (inner.Right, inner.Bottom, -1, -1) })
        {
            CornerOrnament(c, x, y, sx, sy, 30);
        }
    }

    /// <summary>A gold fret-and-cloud bracket in a corner; (sx, sy) point into the panel.</summary>
    private static void CornerOrnament(SKCanvas c, float x, float y, int sx, int sy, float s)
    {
        c.Save();
        c.Translate(x, y);
        // A scale of -1 mirrors whatever is drawn next, so one path given for the top left corner
        // serves the other three, and its gradient is mirrored along with it.
        c.Scale(sx, sy);
        using var path = new SKPath();
        path.MoveTo(0, s);
        path.LineTo(0, 0);
        path.LineTo(s, 0);
        // The second bracket keeps a fixed 6 pixels from the first and the spiral a fixed 12,
        // while their lengths follow s. With s = 30 this arm starts at 22.5, so a much smaller s
        // would fold the inner lines back on themselves.
        path.MoveTo(6, s * 0.75f);
        path.LineTo(6, 6);
        path.LineTo(s * 0.75f, 6);
        // A little spiral, like the 回 fret.
        path.MoveTo(12, s * 0.5f);
        path.LineTo(12, 12);
        path.LineTo(s * 0.5f, 12);
        path.LineTo(s * 0.5f, s * 0.36f);
        path.LineTo(s * 0.3f, s * 0.36f);
        // The same path is stroked twice: the 4.5 wide dark line goes first and shows about 1
        // pixel on either side of the 2.6 wide gold one, which gives the gold an outline.
        using (var sh = Stroke(Palette.GoldDeep.A(0.6f), 4.5f))
        {
            sh.StrokeCap = SKStrokeCap.Square;
            sh.StrokeJoin = SKStrokeJoin.Miter;
            c.DrawPath(path, sh);
        }
        using (var p = Stroke(Palette.Gold, 2.6f))
        {
            p.StrokeCap = SKStrokeCap.Square;
            p.StrokeJoin = SKStrokeJoin.Miter;
            // The shader takes the place of the paint's plain gold; it runs from the corner at (0,
            // 0), lightest, to (s, s).
            p.Shader = Linear(0, 0, s, s, [Palette.GoldLight, Palette.Gold]);
            c.DrawPath(path, p);
        }
        // The dot goes on last so that it covers the joint where the two outer arms meet.
        using (var dot = Fill(Palette.Cinnabar))
        {
            c.DrawCircle(0, 0, 3.5f, dot);
        }

        c.Restore();
    }

    /// <summary>Deep ink with a gold hairline.</summary>
    public static void PanelDark(SKCanvas c, int w, int h)
    {
        var r = new SKRect(4, 3, w - 4, h - 6);
        using (var sh = Blurred(SKColors.Black.A(0.45f), 3))
        {
            c.DrawRoundRect(new SKRect(r.Left, r.Top + 3, r.Right, r.Bottom + 3), 16, 16, sh);
        }

        // With an alpha of 0.96 the plate lets a trace of the shadow, and of what lies below the
        // picture, show through.
        using (var p = Fill(Linear(0, r.Top, 0, r.Bottom, [Palette.Ink2.A(0.96f), Palette.Ink.A(0.96f)])))
        {
            c.DrawRoundRect(r, 16, 16, p);
        }

        using (var gold = Stroke(Palette.Gold.A(0.9f), 1.5f))
        {
            c.DrawRoundRect(new SKRect(r.Left + 6, r.Top + 6, r.Right - 6, r.Bottom - 6), 11, 11, gold);
        }

        // The highlight starts 18 pixels in from each side, just past the corner radius of 16, so
        // it stays on the straight part of the top edge.
        using (var top = Stroke(SKColors.White.A(0.08f), 2))
        {
            c.DrawLine(r.Left + 18, r.Top + 2, r.Right - 18, r.Top + 2, top);
        }
    }

    /// <summary>A horizontal title banner: a cinnabar silk band between two scroll rollers.</summary>
    public static void Title(SKCanvas c, int w, int h)
    {
        // Heights here are shares of h while widths are fixed pixels. For h = 100 the band runs
        // from 22 to 78 and the rollers from 10 to 90, with caps from 4 to 14 and 86 to 96.
        float top = h * 0.22f, bottom = h * 0.78f;
        using (var sh = Blurred(SKColors.Black.A(0.35f), 4))
        {
            // This overload of DrawRect takes x, y, width and height, not two corners, so a width
            // of w - 80 from x = 40 ends at w - 40.
            c.DrawRect(40, top + 5, w - 80, bottom - top, sh);
        }

        using (var band = Fill(Linear(0, top, 0, bottom, [Palette.CinnabarLight, Palette.Cinnabar, Palette.CinnabarDeep], [0, 0.45f, 1])))
        {
            c.DrawRect(40, top, w - 80, bottom - top, band);
        }

        using (var gold = Stroke(Palette.Gold, 3))
        {
            c.DrawLine(40, top + 7, w - 40, top + 7, gold);
            c.DrawLine(40, bottom - 7, w - 40, bottom - 7, gold);
        }
        using (var fine = Stroke(Palette.GoldLight.A(0.6f), 1))
        {
            c.DrawLine(40, top + 12, w - 40, top + 12, fine);
            c.DrawLine(40, bottom - 12, w - 40, bottom - 12, fine);
        }
        // Folded tails behind each end.
        foreach (var side in new[] { -1, 1 })
        {
            // The side value of -1 or 1 turns the same offsets outwards at either end. On the left
            // the tail goes from x = 40 out to 10, and its notch is cut back to 22.
            var x = side < 0 ? 40f : w - 40f;
            using var tail = new SKPath();
            tail.MoveTo(x, top + 14);
            tail.LineTo(x + side * 30, top + 14);
            tail.LineTo(x + side * 18, (top + bottom) / 2 + 7);
            tail.LineTo(x + side * 30, bottom + 4);
            tail.LineTo(x, bottom + 4);
            tail.Close();
            using var tp = Fill(Palette.CinnabarDeep);
            c.DrawPath(tail, tp);
        }
        // Rollers: dark wood with gold caps.
        foreach (var x in new[] { 52f, w - 52f })
        {
            // A roller centred at 52 spans 40 to 64, so it hides the seam at x = 40 between band
            // and tail; it must therefore be drawn after both. The gradient runs across the width,
            // which makes the flat bar look round.
            using var wood = Fill(Linear(x - 12, 0, x + 12, 0, [Palette.WoodDark, Palette.WoodLight, Palette.Wood, new SKColor(0x4a, 0x2c, 0x14)], [0, 0.3f, 0.6f, 1]));
            c.DrawRoundRect(new SKRect(x - 12, h * 0.1f, x + 12, h * 0.9f), 6, 6, wood);
            using var cap = Fill(Linear(x - 15, 0, x + 15, 0, [Palette.GoldDeep, Palette.GoldLight, Palette.Gold, Palette.GoldDeep], [0, 0.35f, 0.6f, 1]));
            c.DrawRoundRect(new SKRect(x - 15, h * 0.04f, x + 15, h * 0.14f), 5, 5, cap);
            c.DrawRoundRect(new SKRect(x - 15, h * 0.86f, x + 15, h * 0.96f), 5, 5, cap);
        }
    }

    /// <summary>A rounded beveled button in the given colour.</summary>
    public static void Button(SKCanvas c, int w, int h, SKColor light, SKColor mid, SKColor dark, SKColor rim)
    {
        // The 10 pixels under the face hold the lip, which ends at h - 6, and the shadow, which
        // ends at h - 5 before its blur.
        var r = new SKRect(6, 4, w - 6, h - 10);
        // The radius is fixed, so the corners take 6 + 34 = 40 pixels at each side whatever the
        // width. The face is h - 14 tall and needs 68 for two full corners, that is h of at least
        // 82; Skia shrinks radii that do not fit.
        var rad = 34f;
        using (var sh = Blurred(SKColors.Black.A(0.4f), 3.5f))
        {
            c.DrawRoundRect(new SKRect(r.Left, r.Top + 5, r.Right, r.Bottom + 5), rad, rad, sh);
        }
        // Base (the lower bevel shows as a darker lip).
        using (var lip = Fill(Ink.Darken(dark, 0.25f)))
        {
            // The lip is the face's own shape moved down by 4, so only a 4 pixel crescent stays
            // visible once the face is painted over it.
            c.DrawRoundRect(new SKRect(r.Left, r.Top + 4, r.Right, r.Bottom + 4), rad, rad, lip);
        }

        using (var face = Fill(Linear(0, r.Top, 0, r.Bottom, [light, mid, dark], [0, 0.5f, 1])))
        {
            c.DrawRoundRect(r, rad, rad, face);
        }

        // The gloss ends 2 pixels above the middle of the face and fades to 0.08 there, leaving
        // the lower half in its own colour.
        using (var gloss = Fill(Linear(0, r.Top, 0, r.MidY, [SKColors.White.A(0.45f), SKColors.White.A(0.08f)])))
        {
            c.DrawRoundRect(new SKRect(r.Left + 8, r.Top + 4, r.Right - 8, r.MidY - 2), rad - 8, rad - 8, gloss);
        }

        using (var o = Stroke(rim, 2.5f))
        {
            c.DrawRoundRect(r, rad, rad, o);
        }

        using (var inner = Stroke(SKColors.White.A(0.3f), 1.5f))
        {
            // Insetting by 4 and taking 4 off the radius keeps the two curves concentric, so the
            // gap to the rim is even round the corners.
            c.DrawRoundRect(new SKRect(r.Left + 4, r.Top + 4, r.Right - 4, r.Bottom - 4), rad - 4, rad - 4, inner);
        }
    }

    /// <summary>
    /// An ink pill with a gold rim for prompts: opaque, so a prompt reads over any screen (it
    /// fades out as a whole).
    /// </summary>
    public static void Toast(SKCanvas c, int w, int h)
    {
        var r = new SKRect(5, 4, w - 5, h - 7);
        // Half the height as radius makes the ends half circles. For h = 64 the plate is 64 - 11 =
        // 53 tall and the radius 26.5, so the ends follow the height and only the middle may be
        // stretched sideways.
        var rad = r.Height / 2;
        using (var sh = Blurred(SKColors.Black.A(0.45f), 3))
        {
            c.DrawRoundRect(new SKRect(r.Left, r.Top + 3, r.Right, r.Bottom + 3), rad, rad, sh);
        }

        using (var p = Fill(Linear(0, r.Top, 0, r.Bottom, [Palette.InkSoft, Palette.Ink2, Palette.Ink], [0, 0.45f, 1])))
        {
            c.DrawRoundRect(r, rad, rad, p);
        }

        using (var rim = Stroke(Palette.Gold, 2.5f))
        {
            c.DrawRoundRect(r, rad, rad, rim);
        }

        using (var inner = Stroke(Palette.GoldLight.A(0.35f), 1.2f))
        {
            // The inset of 5 shortens the height by 10, so rad - 5 is again exactly half of it and
            // the inner line is a true pill too.
            c.DrawRoundRect(new SKRect(r.Left + 5, r.Top + 5, r.Right - 5, r.Bottom - 5), rad - 5, rad - 5, inner);
        }

        // The gradient reaches alpha 0 at the middle, where the gloss shape ends, so no edge shows
        // across the pill.
        using (var gloss = Fill(Linear(0, r.Top, 0, r.MidY, [SKColors.White.A(0.1f), SKColors.White.A(0)])))
        {
            c.DrawRoundRect(new SKRect(r.Left + 10, r.Top + 3, r.Right - 10, r.MidY), rad - 8, rad - 8, gloss);
        }
    }

    /// <summary>
    /// A market change chip: a rounded plate in mid greys, meant to be tinted pure red or green;
    /// the greys deepen the tint to a readable lacquer under light text.
    /// </summary>
    public static void Chip(SKCanvas c, int w, int h)
    {
        var r = new SKRect(2, 2, w - 2, h - 3);
        var rad = 14f;
        // Under a tint that multiplies, these greys keep about 61, 50 and 40 percent of the tint
        // from top to bottom, before the gloss is added.
        using (var p = Fill(Linear(0, r.Top, 0, r.Bottom, [new SKColor(0x9c, 0x9c, 0x9c), new SKColor(0x80, 0x80, 0x80), new SKColor(0x66, 0x66, 0x66)], [0, 0.5f, 1])))
        {
            c.DrawRoundRect(r, rad, rad, p);
        }

        using (var gloss = Fill(Linear(0, r.Top, 0, r.MidY, [SKColors.White.A(0.28f), SKColors.White.A(0.04f)])))
        {
            c.DrawRoundRect(new SKRect(r.Left + 4, r.Top + 2, r.Right - 4, r.MidY), rad - 4, rad - 4, gloss);
        }

        // The rim is the darkest grey, 0x40 or about 25 percent, so it stays a darker shade of
        // whatever tint is applied.
        using (var o = Stroke(new SKColor(0x40, 0x40, 0x40), 1.5f))
        {
            c.DrawRoundRect(r, rad, rad, o);
        }
    }

    /// <summary>A plain white pill with soft edges, meant to be tinted (buttons of the ad screens).</summary>
    public static void Pill(SKCanvas c, int w, int h)
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        var rad = r.Height / 2;
        using (var p = Fill(SKColors.White))
        {
            c.DrawRoundRect(r, rad, rad, p);
        }

        // The shade starts at the middle with alpha 0 and reaches 0.12 at the bottom. Being black
        // over white it makes only greys, so it adds no hue of its own to a tint.
        using (var shade = Fill(Linear(0, r.MidY, 0, r.Bottom, [SKColors.Black.A(0), SKColors.Black.A(0.12f)])))
        {
            c.DrawRoundRect(r, rad, rad, shade);
        }
    }

    /// <summary>
    /// An empty avatar: a paper disc with a faint ink figure (head and shoulders), shown until
    /// the player's picture arrives.
    /// </summary>
    public static void AvatarEmpty(SKCanvas c, int w, int h)
    {
        c.Save();
        // From here on coordinates are in a 128 by 128 design space. The two axes scale
        // separately, so a w that differs from h turns the disc into an oval.
        c.Scale(w / 128f, h / 128f);
        const float cx = 64, cy = 64;
        using (var disc = Fill(Radial(cx, cy - 14, 80, [new SKColor(0xfb, 0xf6, 0xea), Palette.Paper, Palette.Paper2])))
        {
            c.DrawCircle(cx, cy, 63, disc);
        }

        // This second Save holds only the clip. Its Restore drops the clip but keeps the scale,
        // which the outline below still needs.
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddCircle(cx, cy, 62);
            c.ClipPath(clip, antialias: true);
        }
        PaperGrain(c, 128, 128, 7, 0.6f);
        using (var ink = Fill(Palette.Ink2.A(0.3f)))
        {
            c.DrawCircle(cx, 50, 19, ink);
            using var body = new SKPath();
            body.MoveTo(22, 128);
            // The shoulders run down to y = 128, past the disc's clip edge at 126, so the circle
            // cuts them off and no flat base shows.
            body.CubicTo(24, 92, 40, 78, cx, 78);
            body.CubicTo(88, 78, 104, 92, 106, 128);
            body.Close();
            c.DrawPath(body, ink);
        }
        // The topknot of a cultivator.
        using (var knot = Fill(Palette.Ink2.A(0.3f)))
        {
            c.DrawOval(cx, 28, 7, 5, knot);
        }

        c.Restore();
        // A 2 pixel line on radius 62 covers 61 to 63, which hides both the clip edge at 62 and
        // the rim of the disc at 63.
        using (var o = Stroke(Palette.PaperShade, 2))
        {
            c.DrawCircle(cx, cy, 62, o);
        }

        c.Restore();
    }

    /// <summary>A sunken dark trough for the progress bar.</summary>
    public static void BarBackground(SKCanvas c, int w, int h)
    {
        var r = new SKRect(3, 3, w - 3, h - 3);
        var rad = r.Height / 2;
        // The whole pill is filled with gold, and the trough drawn over it 5 pixels in leaves the
        // rim visible; no separate outline is stroked.
        using (var rim = Fill(Linear(0, r.Top, 0, r.Bottom, [Palette.GoldLight, Palette.Gold, Palette.GoldDeep])))
        {
            c.DrawRoundRect(r, rad, rad, rim);
        }

        var inner = new SKRect(r.Left + 5, r.Top + 5, r.Right - 5, r.Bottom - 5);
        using (var trough = Fill(Linear(0, inner.Top, 0, inner.Bottom, [Palette.Ink, Palette.Ink2, new SKColor(0x3a, 0x38, 0x44)])))
        {
            c.DrawRoundRect(inner, inner.Height / 2, inner.Height / 2, trough);
        }

        c.Save();
        using (var clip = new SKRoundRect(inner, inner.Height / 2, inner.Height / 2))
        {
            c.ClipRoundRect(clip, antialias: true);
        }

        using (var shadow = Stroke(SKColors.Black.A(0.6f), 6))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            // The outline is pushed 2 down at the top and 4 down at the bottom before the clip.
            // The upper stroke then covers the first 5 pixels inside, while the lower one begins 1
            // pixel outside and only its blur gets in, so the trough looks lit from above and
            // sunk.
            c.DrawRoundRect(new SKRect(inner.Left, inner.Top + 2, inner.Right, inner.Bottom + 4), inner.Height / 2, inner.Height / 2, shadow);
        }
        c.Restore();
    }

    /// <summary>Progress fill: gold with a glossy band; uniform along its length so it can be cut anywhere.</summary>
    public static void BarFill(SKCanvas c, int w, int h)
    {
        // There is no margin and no shadow here: the fill uses the full w by h.
        var r = new SKRect(0, 0, w, h);
        using (var p = Fill(Linear(0, 0, 0, h, [Palette.GoldLight, Palette.Gold, new SKColor(0xc0, 0x80, 0x28), Palette.GoldDeep], [0, 0.4f, 0.75f, 1])))
        {
            c.DrawRoundRect(r, 8, 8, p);
        }

        using (var gloss = Fill(Linear(0, 0, 0, h * 0.5f, [SKColors.White.A(0.55f), SKColors.White.A(0.1f)])))
        {
            c.DrawRoundRect(new SKRect(4, 3, w - 4, h * 0.45f), 5, 5, gloss);
        }
        // Slanted shimmer stripes.
        c.Save();
        using (var clip = new SKRoundRect(r, 8, 8))
        {
            c.ClipRoundRect(clip, antialias: true);
        }

        using var stripe = Fill(SKColors.White.A(0.12f));
        // Stripes repeat every 28 pixels and lean right by 0.6 of h. Starting at -h matters: for h
        // = 40 the first runs from x = -40 to -16, wholly outside, so the next ones cover the left
        // end without a gap. The clip trims both ends to the rounded shape.
        for (var x = -h; x < w + h; x += 28)
        {
            using var s = new SKPath();
            s.MoveTo(x, h); s.LineTo(x + h * 0.6f, 0); s.LineTo(x + h * 0.6f + 10, 0); s.LineTo(x + 10, h); s.Close();
            c.DrawPath(s, stripe);
        }
        c.Restore();
    }

    /// <summary>
    /// The groove takes the middle 60 percent of the height, for h = 40 from 8 to 32 with a radius
    /// of 12, and leaves room above and below it.
    /// </summary>
    public static void SliderTrack(SKCanvas c, int w, int h)
    {
        var r = new SKRect(2, h * 0.2f, w - 2, h * 0.8f);
        var rad = r.Height / 2;
        using (var p = Fill(Linear(0, r.Top, 0, r.Bottom, [Palette.Ink, Palette.Ink2, Palette.InkSoft])))
        {
            c.DrawRoundRect(r, rad, rad, p);
        }

        using (var o = Stroke(Palette.Gold.A(0.6f), 1.5f))
        {
            c.DrawRoundRect(r, rad, rad, o);
        }
    }

    /// <summary>
    /// The rectangle is worked out exactly as in SliderTrack, so at equal size the jade lies right
    /// over the groove. Change the two together.
    /// </summary>
    public static void SliderFill(SKCanvas c, int w, int h)
    {
        var r = new SKRect(2, h * 0.2f, w - 2, h * 0.8f);
        var rad = r.Height / 2;
        using (var p = Fill(Linear(0, r.Top, 0, r.Bottom, [Palette.JadeLight, Palette.Jade, Palette.JadeDeep])))
        {
            c.DrawRoundRect(r, rad, rad, p);
        }

        using (var gloss = Fill(Linear(0, r.Top, 0, r.MidY, [SKColors.White.A(0.5f), SKColors.White.A(0)])))
        {
            c.DrawRoundRect(new SKRect(r.Left + 4, r.Top + 2, r.Right - 4, r.MidY), rad / 2, rad / 2, gloss);
        }
    }

    /// <summary>
    /// The handle is laid out on a 64 by 64 grid: Icons.GoldDisc paints the base, and a small jade
    /// dot goes over it at the same centre.
    /// </summary>
    public static void SliderHandle(SKCanvas c, int w, int h)
    {
        c.Save();
        c.Scale(w / 64f, h / 64f);
        Icons.GoldDisc(c, 32, 31, 26, Palette.Jade, Palette.JadeDeep);
        // The gradient's centre sits 3 up and 3 left of the dot's own centre, so the dot looks lit
        // from the upper left.
        using var dot = Fill(Radial(29, 28, 10, [Palette.JadeLight, Palette.Jade]));
        c.DrawCircle(32, 31, 8, dot);
        c.Restore();
    }

    /// <summary>
    /// Both states share shape and size, so swapping the pictures moves nothing; on only switches
    /// the ring from ink to gold and adds the tick.
    /// </summary>
    public static void Toggle(SKCanvas c, int w, int h, bool on)
    {
        c.Save();
        c.Scale(w / 64f, h / 64f);
        using (var sh = Blurred(SKColors.Black.A(0.35f), 2))
        {
            c.DrawCircle(32, 34, 26, sh);
        }

        using (var ring = Fill(Linear(0, 6, 0, 58, on ? [Palette.GoldLight, Palette.Gold, Palette.GoldDeep] : [Palette.InkSoft, Palette.Ink2, Palette.Ink])))
        {
            c.DrawCircle(32, 32, 26, ring);
        }

        // The well of radius 20 over the disc of 26 leaves a ring 6 wide, and the tick has to stay
        // inside it.
        using (var well = Fill(Linear(0, 12, 0, 52, [Palette.Paper2, Palette.Paper])))
        {
            c.DrawCircle(32, 32, 20, well);
        }

        if (on)
        {
            using var mark = new SKPath();
            // The tick's far end at (45, 23) lies about 15.8 from the centre, and half the 6 pixel
            // stroke brings it to 18.8, still inside the well's 20.
            mark.MoveTo(20, 32); mark.LineTo(29, 41); mark.LineTo(45, 23);
            using var p = Stroke(Palette.Jade, 6);
            p.StrokeCap = SKStrokeCap.Round;
            c.DrawPath(mark, p);
        }
        c.Restore();
    }

    /// <summary>A paper text field sunk into an ink frame.</summary>
    public static void Input(SKCanvas c, int w, int h)
    {
        var r = new SKRect(3, 3, w - 3, h - 3);
        using (var p = Fill(Linear(0, r.Top, 0, r.Bottom, [new SKColor(0xfb, 0xf6, 0xea), Palette.Paper])))
        {
            c.DrawRoundRect(r, 16, 16, p);
        }

        c.Save();
        using (var clip = new SKRoundRect(r, 16, 16))
        {
            c.ClipRoundRect(clip, antialias: true);
        }

        using (var inset = Stroke(SKColors.Black.A(0.25f), 6))
        {
            inset.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            // The lower edge is pushed 6 down, out of the clip, so the inner shadow falls mainly
            // along the top and sides, as in a field pressed into the page.
            c.DrawRoundRect(new SKRect(r.Left, r.Top + 2, r.Right, r.Bottom + 6), 16, 16, inset);
        }
        // The clip is lifted first so that the frame keeps its full 2.5 pixel width.
        c.Restore();
        using (var o = Stroke(Palette.Ink2, 2.5f))
        {
            c.DrawRoundRect(r, 16, 16, o);
        }
    }

    /// <summary>One row of the stock board: a pale paper plate with an ink hairline and a gold tick.</summary>
    public static void Row(SKCanvas c, int w, int h)
    {
        var r = new SKRect(4, 3, w - 4, h - 7);
        using (var sh = Blurred(SKColors.Black.A(0.25f), 3))
        {
            c.DrawRoundRect(new SKRect(r.Left, r.Top + 3, r.Right, r.Bottom + 3), 18, 18, sh);
        }

        using (var p = Fill(Linear(0, r.Top, 0, r.Bottom, [new SKColor(0xf8, 0xf1, 0xe2), Palette.Paper2])))
        {
            c.DrawRoundRect(r, 18, 18, p);
        }

        using (var o = Stroke(Palette.Ink2.A(0.55f), 1.5f))
        {
            c.DrawRoundRect(r, 18, 18, o);
        }

        using (var tick = Fill(Linear(0, r.Top + 18, 0, r.Bottom - 18, [Palette.GoldLight, Palette.Gold])))
        {
            // The tick is 6 wide and starts 20 below the plate's top, clear of the 18 pixel
            // corner. The plate is h - 10 tall, so the tick gets h - 50: 40 for h = 90, and
            // nothing sensible at 50 or less.
            c.DrawRoundRect(new SKRect(r.Left + 10, r.Top + 20, r.Left + 16, r.Bottom - 20), 3, 3, tick);
        }
    }

    /// <summary>
    /// Clear replaces the pixels, alpha included, instead of blending, so a translucent colour
    /// stays translucent whatever was there before.
    /// </summary>
    public static void Plain(SKCanvas c, SKColor color) => c.Clear(color);

    /// <summary>A gold ring for the player's picture, with four small knots; inside and outside transparent.</summary>
    public static void AvatarFrame(SKCanvas c, int w, int h)
    {
        c.Save();
        c.Scale(w / 220f, h / 220f);
        const float cx = 110, cy = 110;
        using (var sh = Stroke(SKColors.Black.A(0.4f), 16))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            c.DrawCircle(cx, cy + 3, 96, sh);
        }
        // A stroke of 14 on radius 96 covers 89 to 103, and the two thin lines below trace exactly
        // these edges. Only strokes are used, so the middle stays clear for the picture.
        using (var ring = Stroke(Palette.Gold, 14))
        {
            ring.Shader = Linear(20, 20, 200, 200, [Palette.GoldLight, Palette.Gold, Palette.GoldDeep, Palette.Gold, Palette.GoldLight], [0, 0.3f, 0.5f, 0.75f, 1]);
            c.DrawCircle(cx, cy, 96, ring);
        }
        using (var line = Stroke(Palette.GoldDeep, 1.5f))
        {
            c.DrawCircle(cx, cy, 103, line);
            c.DrawCircle(cx, cy, 89, line);
        }
        // The gradient is centred on (0, 0) because each knot first moves the origin to its own
        // place; one paint can then serve all four.
        using (var jade = Fill(Radial(0, 0, 9, [Palette.JadeLight, Palette.Jade, Palette.JadeDeep])))
        {
            for (var i = 0; i < 4; i++)
            {
                // Quarter turns shifted back by 45 degrees put the knots on the diagonals. For i =
                // 0 the angle is -45 degrees, which gives about (178, 42), the upper right, since
                // y grows downwards.
                var a = i * MathF.PI / 2 - MathF.PI / 4;
                var x = cx + MathF.Cos(a) * 96;
                var y = cy + MathF.Sin(a) * 96;
                c.Save();
                c.Translate(x, y);
                c.DrawCircle(0, 0, 9, jade);
                using var rim = Stroke(Palette.GoldLight, 2);
                c.DrawCircle(0, 0, 9, rim);
                c.Restore();
            }
        }

        c.Restore();
    }

    /// <summary>A small cinnabar seal with "功德" cut in white, edges worn.</summary>
    public static void Seal(SKCanvas c, int w, int h)
    {
        c.Save();
        c.Scale(w / 96f, h / 96f);
        var r = new SKRect(8, 8, 88, 88);
        // DstOut below erases what has been drawn. The layer limits that to the seal; straight on
        // the canvas it would also cut holes in whatever lies behind.
        c.SaveLayer();
        using (var p = Fill(Linear(8, 8, 88, 88, [Palette.CinnabarLight, Palette.Cinnabar, new SKColor(0xa8, 0x30, 0x24)])))
        {
            c.DrawRoundRect(r, 6, 6, p);
        }
        // Carved characters and a frame, as white cut out of the red.
        using var cut = Fill(SKColors.Black);
        // DstOut removes the target by the source's alpha, so the black only stands for full
        // strength and is never seen.
        cut.BlendMode = SKBlendMode.DstOut;
        using (var frame = Stroke(SKColors.Black, 3))
        {
            frame.BlendMode = SKBlendMode.DstOut;
            c.DrawRoundRect(new SKRect(14, 14, 82, 82), 3, 3, frame);
        }
        using (var font = ArtText.Font("功德", 30, bold: true))
        {
            // Seal script reads top to bottom, right column first.
            c.DrawText("功", 64, 46, SKTextAlign.Center, font, cut);
            // The y values are baselines, 30 apart to match the font size. The right column at x =
            // 64 reads 功德 and the left one at 32 reads 修心.
            c.DrawText("德", 64, 76, SKTextAlign.Center, font, cut);
            c.DrawText("修", 32, 46, SKTextAlign.Center, font, cut);
            c.DrawText("心", 32, 76, SKTextAlign.Center, font, cut);
        }
        // Worn spots where the ink did not take.
        using (var wear = Fill(Noise(NoiseKind.Grain, 0.5f, 0.5f, 3, SKColors.Black, 2.2f, -1.45f)))
        {
            // The noise's alpha decides how much red goes at each point, so faint noise thins the
            // colour and dense noise makes holes.
            wear.BlendMode = SKBlendMode.DstOut;
            c.DrawRect(r, wear);
        }
        // The first Restore merges the layer into the canvas, the second undoes the scale.
        c.Restore();
        c.Restore();
    }
}
