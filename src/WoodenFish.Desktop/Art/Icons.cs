/*
 * Draws small vector icons and round buttons onto a canvas that the caller supplies. Each public
 * method saves the canvas state, scales a fixed design square (48 to 160 units) to the requested
 * size through Fit, paints from back to front, and restores the state. Coordinates in the bodies
 * are therefore design units, not pixels. GoldDisc is the shared base under the round buttons; it
 * does no scaling of its own and relies on the caller's transform. No state is kept between calls,
 * and paints, gradients and glows come from Ink.
 */
using SkiaSharp;
using static WoodenFish.Desktop.Art.Ink;

namespace WoodenFish.Desktop.Art;

/// <summary>Small icons on transparency, and the round floating navigation buttons.</summary>
internal static class Icons
{
    /// <summary>
    /// Multiplies the current canvas matrix, so it has to run after Save, or the scale would leak
    /// into whatever is drawn next. With w = h = 192 and a design of 96, one unit becomes 2 pixels.
    /// When w and h differ the axes scale separately and the icon stretches rather than being
    /// letterboxed.
    /// </summary>
    private static void Fit(SKCanvas c, int w, int h, float design) => c.Scale(w / design, h / design);

    /// <summary>A glowing jade spirit stone: a faceted crystal with light inside.</summary>
    public static void Stone(SKCanvas c, int w, int h)
    {
        c.Save();
        Fit(c, w, h, 96);
        Glow(c, 48, 50, 46, Palette.JadeLight, 0.55f, 0.3f);
        // Corners run clockwise from the top point. The Facet calls below pick them by index, so
        // reordering or inserting a corner moves the light and dark faces.
        var pts = new SKPoint[] { new(48, 10), new(72, 28), new(70, 64), new(48, 86), new(26, 64), new(24, 28) };
        using var gem = new SKPath();
        gem.AddPoly(pts);
        using (var p = Fill(Linear(24, 10, 72, 86, [new SKColor(0xc8, 0xff, 0xe8), Palette.JadeLight, Palette.Jade, Palette.JadeDeep], [0, 0.3f, 0.65f, 1])))
        {
            c.DrawPath(gem, p);
        }
        // Facets: a lit top-left face, a dark right face.
        var centre = new SKPoint(46, 44);
        // Fills the triangle between the shared inner point and one outer side with a translucent
        // tint, letting the body gradient show through. The lower left side, pts[3] to pts[4],
        // gets no tint and keeps the plain gradient.
        void Facet(SKPoint a, SKPoint b, SKColor col)
        {
            using var f = new SKPath();
            f.MoveTo(centre); f.LineTo(a); f.LineTo(b); f.Close();
            using var fp = Fill(col);
            c.DrawPath(f, fp);
        }
        Facet(pts[5], pts[0], SKColors.White.A(0.45f));
        Facet(pts[0], pts[1], SKColors.White.A(0.18f));
        Facet(pts[1], pts[2], Palette.JadeDeep.A(0.35f));
        Facet(pts[2], pts[3], Palette.JadeDeep.A(0.55f));
        Facet(pts[4], pts[5], SKColors.White.A(0.1f));
        // One paint serves both the outline and the spokes to the inner point. It is drawn after
        // the facets, so the spokes cover the seams where two tints meet.
        using (var edge = Stroke(new SKColor(0xe0, 0xff, 0xf2).A(0.9f), 1.6f))
        {
            c.DrawPath(gem, edge);
            foreach (var pt in pts)
            {
                c.DrawLine(centre, pt, edge);
            }
        }
        // Added as light over the finished crystal, so it brightens the lines and facets beneath
        // instead of covering them.
        AddGlow(c, 46, 44, 18, SKColors.White, 0.6f, 0.3f);
        Sparkle(c, 34, 24, 8, SKColors.White);
        c.Restore();
    }

    /// <summary>Merit: a golden lotus with a soft glow.</summary>
    public static void Merit(SKCanvas c, int w, int h)
    {
        c.Save();
        Fit(c, w, h, 96);
        Glow(c, 48, 54, 46, Palette.GoldLight, 0.6f, 0.3f);
        Motifs.Lotus(c, 48, 80, 50, new SKColor(0xff, 0xc8, 0x70), new SKColor(0xff, 0xf2, 0xc8), Palette.GoldDeep);
        // Only y changes along this gradient, so the two zero x values have no effect on where the
        // oval sits.
        using (var p = Fill(Linear(0, 74, 0, 86, [Palette.GoldLight, Palette.Gold])))
        {
            c.DrawOval(48, 81, 26, 5, p);
        }

        c.Restore();
    }

    /// <summary>Play symbol in a gold ring: "watch a video".</summary>
    public static void Video(SKCanvas c, int w, int h)
    {
        c.Save();
        Fit(c, w, h, 96);
        GoldDisc(c, 48, 48, 42, Palette.Cinnabar, Palette.CinnabarDeep);
        using var tri = new SKPath();
        tri.MoveTo(38, 30); tri.LineTo(68, 48); tri.LineTo(38, 66); tri.Close();
        using (var sh = Blurred(SKColors.Black.A(0.35f), 2))
        {
            // The inner Save and Restore confine the offset to the shadow; without them the white
            // triangle would shift by (1, 2) as well and cover its own shadow.
            c.Save(); c.Translate(1, 2); c.DrawPath(tri, sh); c.Restore();
        }
        using (var p = Fill(Linear(0, 30, 0, 66, [SKColors.White, Palette.Paper2])))
        {
            // Rounds the corners while drawing and leaves the path itself sharp. The shadow is
            // drawn without this effect, where the blur already softens the corners.
            p.PathEffect = SKPathEffect.CreateCorner(4);
            c.DrawPath(tri, p);
        }
        c.Restore();
    }

    /// <summary>A gold gear on an ink disc: settings.</summary>
    public static void Gear(SKCanvas c, int w, int h)
    {
        c.Save();
        Fit(c, w, h, 96);
        GoldDisc(c, 48, 48, 42, Palette.Ink2, Palette.Ink);
        using var gear = new SKPath();
        const int teeth = 8;
        // Four points per tooth, 32 in all, 11.25 degrees apart and starting at the top. Points 0
        // and 1 of each group lie on the outer radius 28, and 2 and 3 on the root radius 21. The
        // slanted flanks are the lines from point 1 to 2 and from point 3 to the next tooth.
        for (var i = 0; i < teeth * 4; i++)
        {
            var a = i * MathF.Tau / (teeth * 4) - MathF.PI / 2;
            var r = (i % 4) < 2 ? 28f : 21f;
            var p = new SKPoint(48 + MathF.Cos(a) * r, 48 + MathF.Sin(a) * r);
            if (i == 0)
            {
                gear.MoveTo(p);
            }
            else
            {
                gear.LineTo(p);
            }
        }
        gear.Close();
        gear.AddCircle(48, 48, 9, SKPathDirection.CounterClockwise);
        // With even-odd filling, the area inside the small circle is enclosed twice and stays
        // empty, so the disc behind shows through as the axle hole.
        gear.FillType = SKPathFillType.EvenOdd;
        using (var p = Fill(Linear(20, 20, 76, 76, [Palette.GoldLight, Palette.Gold, Palette.GoldDeep])))
        {
            p.PathEffect = SKPathEffect.CreateCorner(2.5f);
            c.DrawPath(gear, p);
        }
        c.Restore();
    }

    /// <summary>Close: a cinnabar disc with a white cross.</summary>
    public static void Close(SKCanvas c, int w, int h)
    {
        c.Save();
        Fit(c, w, h, 96);
        GoldDisc(c, 48, 48, 40, Palette.Cinnabar, Palette.CinnabarDeep);
        // The shadow cross sits 2 units lower than the white one and is a unit wider, so a soft
        // dark edge remains visible around the strokes.
        using (var sh = Stroke(SKColors.Black.A(0.3f), 9))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
            c.DrawLine(35, 37, 61, 63, sh);
            c.DrawLine(61, 37, 35, 63, sh);
        }
        using var x = Stroke(Palette.Paper, 8);
        c.DrawLine(35, 35, 61, 61, x);
        c.DrawLine(61, 35, 35, 61, x);
        c.Restore();
    }

    /// <summary>A round ink button with a gold chevron pointing left (-1) or right (+1).</summary>
    public static void Arrow(SKCanvas c, int w, int h, int dir)
    {
        c.Save();
        Fit(c, w, h, 110);
        GoldDisc(c, 55, 55, 48, Palette.Ink2, Palette.Ink);
        using var chevron = new SKPath();
        chevron.MoveTo(55 - dir * 10, 32);
        chevron.LineTo(55 + dir * 14, 55);
        chevron.LineTo(55 - dir * 10, 78);
        using (var sh = Stroke(SKColors.Black.A(0.45f), 12))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
            c.Save(); c.Translate(0, 2); c.DrawPath(chevron, sh); c.Restore();
        }
        using (var p = Stroke(Palette.Gold, 11))
        {
            // The shader takes over the colour given to Stroke; from that colour only the alpha
            // still counts. The gradient spans y 30 to 80, close to the chevron's own 32 to 78.
            p.Shader = Linear(0, 30, 0, 80, [Palette.GoldLight, Palette.Gold, Palette.GoldDeep]);
            c.DrawPath(chevron, p);
        }
        c.Restore();
    }

    /// <summary>A brush-stroke check mark in jade.</summary>
    public static void Check(SKCanvas c, int w, int h)
    {
        c.Save();
        Fit(c, w, h, 64);
        using var mark = new SKPath();
        mark.MoveTo(13, 34);
        mark.LineTo(27, 47);
        mark.QuadTo(38, 28, 53, 16);
        using (var sh = Stroke(SKColors.Black.A(0.3f), 11))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
            c.Save(); c.Translate(1, 2); c.DrawPath(mark, sh); c.Restore();
        }
        // The same path is stroked twice, 11 wide and then 7.5 wide, which leaves a dark rim of
        // 1.75 units on either side.
        using (var rim = Stroke(Palette.JadeDeep, 11))
        {
            c.DrawPath(mark, rim);
        }

        using (var p = Stroke(Palette.Jade, 7.5f))
        {
            p.Shader = Linear(10, 14, 56, 54, [Palette.JadeLight, Palette.Jade]);
            c.DrawPath(mark, p);
        }
        c.Restore();
    }

    /// <summary>A gold padlock.</summary>
    public static void Lock(SKCanvas c, int w, int h)
    {
        c.Save();
        Fit(c, w, h, 64);
        using (var shackle = Stroke(Palette.GoldDeep, 7))
        {
            // The half circle runs from the left side over the top to the right and ends at y =
            // 22, where the two straight legs begin. The legs reach y = 30, below the body's top
            // edge at 28, so the body has to be drawn later to hide their round ends.
            c.DrawArc(new SKRect(19, 8, 45, 36), 180, 180, false, shackle);
            c.DrawLine(19, 22, 19, 30, shackle);
            c.DrawLine(45, 22, 45, 30, shackle);
        }
        using (var hi = Stroke(Palette.GoldLight, 2.5f))
        {
            c.DrawArc(new SKRect(19, 8, 45, 36), 190, 120, false, hi);
        }

        using (var sh = Blurred(SKColors.Black.A(0.35f), 2))
        {
            // Set 2 units lower at the top and 3 at the bottom than the body drawn over it, so the
            // blur mainly shows beneath the lock.
            c.DrawRoundRect(new SKRect(12, 30, 52, 60), 7, 7, sh);
        }

        using (var body = Fill(Linear(0, 28, 0, 58, [Palette.GoldLight, Palette.Gold, Palette.GoldDeep])))
        {
            c.DrawRoundRect(new SKRect(12, 28, 52, 57), 7, 7, body);
        }

        using (var rim = Stroke(Palette.GoldDeep, 1.5f))
        {
            c.DrawRoundRect(new SKRect(12, 28, 52, 57), 7, 7, rim);
        }

        using (var hole = Fill(Palette.Ink))
        {
            // The circle and the slot overlap between y 40 and 43.5, so together they read as one
            // keyhole.
            c.DrawCircle(32, 39, 4.5f, hole);
            c.DrawRect(30, 40, 4, 9, hole);
        }
        c.Restore();
    }

    /// <summary>A plain white triangle, up or down, to be tinted.</summary>
    public static void Triangle(SKCanvas c, int w, int h, bool up)
    {
        c.Save();
        Fit(c, w, h, 48);
        using var tri = new SKPath();
        // Both directions are 36 wide and 30 high, but the upward one spans y 8 to 38 and the
        // downward one 10 to 40.
        if (up) { tri.MoveTo(24, 8); tri.LineTo(42, 38); tri.LineTo(6, 38); }
        else { tri.MoveTo(6, 10); tri.LineTo(42, 10); tri.LineTo(24, 40); }
        tri.Close();
        using var p = Fill(SKColors.White);
        p.PathEffect = SKPathEffect.CreateCorner(3);
        c.DrawPath(tri, p);
        c.Restore();
    }

    /// <summary>A disc with a beveled gold rim, the base of round buttons.</summary>
    internal static void GoldDisc(SKCanvas c, float cx, float cy, float r, SKColor face, SKColor faceDark)
    {
        using (var sh = Blurred(SKColors.Black.A(0.4f), r * 0.08f))
        {
            c.DrawCircle(cx, cy + r * 0.06f, r, sh);
        }

        using (var rim = Fill(Linear(cx - r, cy - r, cx + r, cy + r, [Palette.GoldLight, Palette.Gold, Palette.GoldDeep, Palette.Gold], [0, 0.35f, 0.7f, 1])))
        {
            c.DrawCircle(cx, cy, r, rim);
        }

        // The light centre is shifted up and to the left. The farthest edge of the face, at the
        // lower right, is about 1.32 r away from it, so the gradient, 1.3 r long, reaches faceDark
        // just there.
        using (var inner = Fill(Radial(cx - r * 0.3f, cy - r * 0.35f, r * 1.3f, [Ink.Lighten(face, 0.18f), face, faceDark], [0, 0.5f, 1])))
        {
            c.DrawCircle(cx, cy, r * 0.86f, inner);
        }

        // The groove covers the seam between rim and face. Its width is 3% of r but at least 1
        // unit, a floor that applies below a radius of about 33.
        using (var groove = Stroke(Palette.GoldDeep.A(0.9f), MathF.Max(1, r * 0.03f)))
        {
            c.DrawCircle(cx, cy, r * 0.86f, groove);
        }

        // The gradient reaches zero alpha at cy, while the oval ends at cy - 0.02 r, so the gloss
        // fades out without a visible lower edge.
        using (var gloss = Fill(Linear(0, cy - r * 0.86f, 0, cy, [SKColors.White.A(0.22f), SKColors.White.A(0)])))
        {
            c.DrawOval(cx, cy - r * 0.42f, r * 0.66f, r * 0.4f, gloss);
        }
    }

    /// <summary>The floating navigation buttons: an ink disc, gold rim, a gold emblem.</summary>
    public static void Nav(SKCanvas c, int w, int h, string kind)
    {
        c.Save();
        Fit(c, w, h, 160);
        // The centre is 2 units above the middle of the 160 square, which leaves more room below
        // for the shadow that falls about 4 units lower.
        GoldDisc(c, 80, 78, 72, Palette.Ink2, Palette.Ink);
        Glow(c, 80, 78, 56, Palette.Gold, 0.18f);
        using var gold = Fill(Linear(40, 40, 120, 120, [Palette.GoldLight, Palette.Gold, Palette.GoldDeep]));
        using var goldLine = Stroke(Palette.GoldLight, 5);
        goldLine.Shader = Linear(40, 40, 120, 120, [Palette.GoldLight, Palette.Gold]);
        switch (kind)
        {
            case "shop":
            {
                // A fish.
                using var fish = new SKPath();
                fish.MoveTo(40, 78);
                fish.CubicTo(60, 44, 100, 48, 112, 78);
                fish.CubicTo(100, 108, 60, 112, 40, 78);
                fish.Close();
                // The tail is a second contour overlapping the body between x 108 and 112. Both
                // contours run clockwise, so the path's default winding rule fills the overlap;
                // reversing one of them would cut a gap there.
                fish.MoveTo(108, 78); fish.LineTo(128, 60); fish.LineTo(124, 78); fish.LineTo(128, 96); fish.Close();
                c.DrawPath(fish, gold);
                using var eye = Fill(Palette.Ink);
                c.DrawCircle(58, 72, 5, eye);
                using var scale = Stroke(Palette.GoldDeep, 2.5f);
                for (var i = 0; i < 3; i++)
                {
                    // Each arc runs from 300 degrees through 0 to 60, the right-hand bulge of its
                    // oval, and the next one lies 12 units further towards the tail.
                    c.DrawArc(new SKRect(66 + i * 12, 64, 86 + i * 12, 92), 300, 120, false, scale);
                }

                break;
            }
            case "bg":
            {
                // Mountains under a sun.
                using (var sun = Fill(Palette.CinnabarLight))
                {
                    c.DrawCircle(104, 56, 11, sun);
                }

                using var m = new SKPath();
                m.MoveTo(34, 108); m.LineTo(64, 56); m.LineTo(80, 80); m.LineTo(96, 66); m.LineTo(126, 108); m.Close();
                c.DrawPath(m, gold);
                using var snow = Fill(Palette.Paper);
                using var s = new SKPath();
                // The cap starts at the mountain's first peak, (64, 56), and has to move with it
                // if the outline above changes.
                s.MoveTo(64, 56); s.LineTo(72, 70); s.LineTo(64, 66); s.LineTo(57, 68); s.Close();
                c.DrawPath(s, snow);
                break;
            }
            case "game":
            {
                // A small wooden fish on its cushion.
                using (var cushion = Fill(Palette.Cinnabar))
                {
                    c.DrawRoundRect(new SKRect(44, 100, 116, 112), 6, 6, cushion);
                }

                c.DrawOval(80, 78, 34, 26, gold);
                c.DrawOval(80, 52, 12, 6, gold);
                using var slit = Stroke(Palette.Ink, 4);
                c.DrawArc(new SKRect(56, 62, 104, 92), 25, 130, false, slit);
                using var eye = Fill(Palette.Ink);
                c.DrawCircle(64, 72, 3.5f, eye);
                c.DrawCircle(96, 72, 3.5f, eye);
                break;
            }
            case "stock":
            {
                // Candles and a rising line.
                using var red = Fill(Palette.CinnabarLight);
                using var green = Fill(Palette.JadeLight);
                using var wick = Stroke(Palette.GoldLight, 2);
                // T and B are the top and bottom of the body in y-down coordinates, so T must be
                // the smaller. Up only selects the colour, red when true and green when false, and
                // does not affect position. The entry (68, 70, 96, true) gives a red body from y
                // 70 to 96 and a wick from 62 to 104.
                var bars = new (float X, float T, float B, bool Up)[] { (50, 84, 104, false), (68, 70, 96, true), (86, 76, 92, false), (104, 50, 82, true) };
                foreach (var (x, t, b, up) in bars)
                {
                    c.DrawLine(x, t - 8, x, b + 8, wick);
                    c.DrawRect(x - 6, t, 12, b - t, up ? red : green);
                }
                using var line = Stroke(Palette.GoldLight, 4);
                using var lp = new SKPath();
                // The line ends at (118, 48), inside the arrowhead drawn afterwards, which hides
                // its round cap.
                lp.MoveTo(40, 100); lp.LineTo(62, 80); lp.LineTo(84, 88); lp.LineTo(118, 48);
                c.DrawPath(lp, line);
                using var head = new SKPath();
                head.MoveTo(122, 42); head.LineTo(108, 46); head.LineTo(118, 56); head.Close();
                c.DrawPath(head, gold);
                break;
            }
            default:
            {
                // A trophy cup.
                using var cup = new SKPath();
                cup.MoveTo(56, 46); cup.LineTo(104, 46); cup.CubicTo(104, 80, 92, 90, 80, 92); cup.CubicTo(68, 90, 56, 80, 56, 46); cup.Close();
                c.DrawPath(cup, gold);
                using var handle = Stroke(Palette.Gold, 5);
                // Starting at 90 degrees draws the left half of the oval, and starting at 270 the
                // right half, so the handles open towards the cup.
                c.DrawArc(new SKRect(42, 50, 62, 74), 90, 180, false, handle);
                c.DrawArc(new SKRect(98, 50, 118, 74), 270, 180, false, handle);
                c.DrawRect(76, 90, 8, 14, gold);
                c.DrawRoundRect(new SKRect(62, 104, 98, 114), 3, 3, gold);
                using var star = Ink.Star(80, 64, 5, 10, 4.5f);
                using var sp = Fill(Palette.Cinnabar);
                c.DrawPath(star, sp);
                break;
            }
        }
        c.Restore();
    }
}
