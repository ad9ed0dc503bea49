/*
 * Paints reusable sky and flower shapes onto a canvas the caller owns, keeping no state between
 * calls. Bolt only computes geometry and DrawBolt turns its lists of points into layered strokes,
 * so one bolt can be drawn several times. The cloud painters merge overlapping circles into a
 * single outline before filling and stroking it, which hides the seams between lobes. Bolt, Rays
 * and Mass take their randomness from the caller's Rng, so adding or reordering draws changes what
 * that generator yields afterwards.
 */
using SkiaSharp;
using static WoodenFish.Desktop.Art.Ink;

namespace WoodenFish.Desktop.Art;

/// <summary>Shared motifs: lightning, auspicious clouds, lotus, rays.</summary>
internal static class Motifs
{
    /// <summary>A jagged lightning path from a to b by midpoint displacement, with optional forks.</summary>
    public static List<List<SKPoint>> Bolt(Rng rng, SKPoint a, SKPoint b, float jag, int depth = 6, float forkChance = 0.3f)
    {
        // Each pass turns n points into 2n - 1, so the default depth of 6 grows the path 2, 3, 5,
        // 9, 17, 33, 65. The ends a and b never move.
        var main = new List<SKPoint> { a, b };
        for (var d = 0; d < depth; d++)
        {
            var next = new List<SKPoint>(main.Count * 2);
            // The shift shrinks by 1.8 per pass while segments roughly halve, so fine detail stays
            // slightly rougher than the coarse bends. A jag of 36 gives 36, 20, then about 11.
            var amount = jag / MathF.Pow(1.8f, d);
            for (var i = 0; i < main.Count - 1; i++)
            {
                var p = main[i];
                var q = main[i + 1];
                var dx = q.X - p.X;
                var dy = q.Y - p.Y;
                // The floor keeps the division below finite when two points coincide.
                var len = MathF.Max(0.001f, MathF.Sqrt(dx * dx + dy * dy));
                var off = rng.Range(-1f, 1f) * amount;
                next.Add(p);
                // (-dy, dx) / len is the unit normal, so the midpoint moves sideways by off and
                // never along the segment.
                next.Add(new SKPoint((p.X + q.X) / 2 - dy / len * off, (p.Y + q.Y) / 2 + dx / len * off));
            }
            // The loop adds only the start of each segment and its midpoint, so the final endpoint
            // has to be appended here.
            next.Add(main[^1]);
            main = next;
        }
        // The trunk must stay at index 0, because DrawBolt draws every later path thinner.
        var all = new List<List<SKPoint>> { main };
        var forks = 0;
        // Forks start only in the middle three fifths. With 65 points the candidates are 13, 23,
        // 33 and 43, and at most three of them are taken.
        for (var i = main.Count / 5; i < main.Count * 4 / 5 && forks < 3; i += main.Count / 6)
        {
            if (!rng.Chance(forkChance))
            {
                continue;
            }

            forks++;
            var start = main[i];
            var dir = new SKPoint(b.X - a.X, b.Y - a.Y);
            // A fork leaves the overall a to b direction by 0.35 to 0.8 radians, about 20 to 46
            // degrees, to either side. Its length is a share of the straight distance, not of the
            // jagged path.
            var ang = MathF.Atan2(dir.Y, dir.X) + rng.Range(0.35f, 0.8f) * (rng.Chance(0.5f) ? 1 : -1);
            var flen = MathF.Sqrt(dir.X * dir.X + dir.Y * dir.Y) * rng.Range(0.18f, 0.35f);
            var end = new SKPoint(start.X + MathF.Cos(ang) * flen, start.Y + MathF.Sin(ang) * flen);
            all.AddRange(Bolt(rng, start, end, jag * 0.35f, Math.Max(2, depth - 2), 0));
        }
        return all;
    }

    /// <summary>Draws bolt paths as light: a wide coloured glow and a white-hot core.</summary>
    public static void DrawBolt(SKCanvas c, List<List<SKPoint>> bolt, SKColor glow, float width, float alpha = 1f, bool additive = true)
    {
        // Widest and faintest first, so the core ends on top. For width 10 the trunk strokes are
        // 50, 18 and 6 wide, and a fork's are 55% of that.
        for (var i = 0; i < bolt.Count; i++)
        {
            var pts = bolt[i];
            var wScale = i == 0 ? 1f : 0.55f;
            using var path = new SKPath();
            path.MoveTo(pts[0]);
            for (var k = 1; k < pts.Count; k++)
            {
                path.LineTo(pts[k]);
            }

            using var outer = Stroke(glow.A(0.35f * alpha), width * 5 * wScale);
            outer.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, width * 3 * wScale);
            // Plus adds the glow to what is already there, so crossings brighten. Without it the
            // glow blends normally, as the core does in both cases.
            if (additive)
            {
                outer.BlendMode = SKBlendMode.Plus;
            }

            c.DrawPath(path, outer);
            using var mid = Stroke(Ink.Lighten(glow, 0.4f).A(0.8f * alpha), width * 1.8f * wScale);
            mid.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, width * 0.6f);
            if (additive)
            {
                mid.BlendMode = SKBlendMode.Plus;
            }

            c.DrawPath(path, mid);
            using var core = Stroke(SKColors.White.A(alpha), MathF.Max(1f, width * 0.6f * wScale));
            c.DrawPath(path, core);
        }
    }

    /// <summary>A stylised auspicious cloud (祥云): lobes with an outline and curls, centred at (cx, cy).</summary>
    public static void AuspiciousCloud(SKCanvas c, float cx, float cy, float s, SKColor fill, SKColor shade, SKColor line, float alpha = 1f)
    {
        // Centres and radii are in units of s around (cx, cy), with negative Y upwards. The first
        // five lobes form the crown and the last two fill the belly.
        var lobes = new (float X, float Y, float R)[]
        {
            (-1.05f, 0.12f, 0.34f), (-0.62f, -0.12f, 0.45f), (-0.1f, -0.3f, 0.55f), (0.45f, -0.14f, 0.47f), (0.95f, 0.1f, 0.36f),
            (-0.4f, 0.2f, 0.4f), (0.3f, 0.22f, 0.42f),
        };
        using var shape = new SKPath();
        foreach (var (x, y, r) in lobes)
        {
            shape.AddCircle(cx + x * s, cy + y * s, r * s);
        }

        using var flat = new SKPath();
        // The corner radius is half the 0.42 s height, which gives the base bar fully round ends.
        flat.AddRoundRect(new SKRect(cx - 1.3f * s, cy, cx + 1.3f * s, cy + 0.42f * s), 0.21f * s, 0.21f * s);
        // One merged outline keeps the stroke from tracing arcs inside the cloud. If the path
        // operation fails, a copy of the lobes is used without the bar; being a copy, it can be
        // disposed separately from shape.
        using var union = shape.Op(flat, SKPathOp.Union) ?? new SKPath(shape);
        using (var p = Fill(Linear(0, cy - 0.8f * s, 0, cy + 0.45f * s, [fill.A(alpha), fill.A(alpha), shade.A(alpha)], [0, 0.55f, 1])))
        {
            c.DrawPath(union, p);
        }

        using (var o = Stroke(line.A(0.85f * alpha), MathF.Max(1.5f, s * 0.05f)))
        {
            c.DrawPath(union, o);
            // Curls inside the lobes.
            foreach (var (x, y, r) in new[] { (-0.62f, -0.1f, 0.22f), (0.45f, -0.12f, 0.23f), (-0.1f, -0.28f, 0.26f) })
            {
                using var curl = new SKPath();
                var px = cx + x * s;
                var py = cy + y * s;
                var rr = r * s;
                curl.MoveTo(px - rr, py + rr * 0.2f);
                // Angles run clockwise from the right. This arc goes from the left over the top to
                // 430, which is 70 degrees, and the half-size arc picks up at 70 and ends at its
                // top, so the joined pair reads as a spiral.
                curl.ArcTo(new SKRect(px - rr, py - rr, px + rr, py + rr), 180, 250, false);
                curl.ArcTo(new SKRect(px - rr * 0.5f, py - rr * 0.5f, px + rr * 0.5f, py + rr * 0.5f), 70, 200, false);
                c.DrawPath(curl, o);
            }
        }
    }

    /// <summary>A lotus seen from the front, (cx, cy) the middle of its base.</summary>
    public static void Lotus(SKCanvas c, float cx, float cy, float s, SKColor tip, SKColor baseColor, SKColor edge)
    {
        // Draws one petal pointing straight up from the origin, then relies on the rotation to
        // lean it; positive angles lean right. Save and Restore keep that transform from reaching
        // the next petal.
        void Petal(float angleDeg, float len, float wid, float lighten)
        {
            c.Save();
            c.Translate(cx, cy);
            c.RotateDegrees(angleDeg);
            using var path = new SKPath();
            path.MoveTo(0, 0);
            // The control points only pull the curve, so the petal's half-width peaks at about two
            // thirds of wid.
            path.CubicTo(-wid, -len * 0.3f, -wid * 0.8f, -len * 0.8f, 0, -len);
            path.CubicTo(wid * 0.8f, -len * 0.8f, wid, -len * 0.3f, 0, 0);
            path.Close();
            using (var p = Fill(Linear(0, 0, 0, -len, [Ink.Lighten(baseColor, lighten), Ink.Lighten(tip, lighten * 0.5f)])))
            {
                c.DrawPath(path, p);
            }

            using (var vein = Stroke(edge.A(0.35f), MathF.Max(1, s * 0.012f)))
            {
                c.DrawLine(0, -len * 0.1f, 0, -len * 0.8f, vein);
            }

            using (var o = Stroke(edge.A(0.9f), MathF.Max(1.2f, s * 0.016f)))
            {
                c.DrawPath(path, o);
            }

            c.Restore();
        }
        // Back row, side petals, front row.
        foreach (var a in new[] { -62f, -40f, -20f, 0f, 20f, 40f, 62f })
        {
            Petal(a, s * 0.95f, s * 0.26f, 0.1f);
        }

        foreach (var a in new[] { -84f, 84f })
        {
            Petal(a, s * 0.8f, s * 0.22f, 0f);
        }

        // Drawn last to cover the petal bases behind. At 0.72 s against 0.95 s, the tips of the
        // back row still show above.
        foreach (var a in new[] { -48f, -16f, 16f, 48f })
        {
            Petal(a, s * 0.72f, s * 0.3f, 0.3f);
        }
    }

    /// <summary>Rays from a centre, fading out; drawn additively.</summary>
    public static void Rays(SKCanvas c, Rng rng, float cx, float cy, int count, float rMin, float rMax, SKColor color, float alpha, float spreadMin, float spreadMax, float blur = 0)
    {
        using var p = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Plus };
        if (blur > 0)
        {
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        }

        for (var i = 0; i < count; i++)
        {
            // Each ray owns a slot of Tau / count and strays at most half a slot from its middle.
            // With 12 rays that is 30 degrees, give or take 15, so the centre lines stay in order.
            var a = i * MathF.Tau / count + rng.Range(-0.5f, 0.5f) * MathF.Tau / count;
            // Half the opening angle in radians, since it is applied to both sides of a.
            var spread = rng.Range(spreadMin, spreadMax);
            var len = rng.Range(rMin, rMax);
            // The gradient must end at this ray's own length to fade out at its tip, so the shared
            // paint gets a new shader per ray, disposed after drawing.
            p.Shader = Radial(cx, cy, len, [color.A(alpha), color.A(alpha * 0.4f), color.A(0)], [0, 0.5f, 1]);
            using var path = new SKPath();
            path.MoveTo(cx, cy);
            path.LineTo(cx + MathF.Cos(a - spread) * len, cy + MathF.Sin(a - spread) * len);
            path.LineTo(cx + MathF.Cos(a + spread) * len, cy + MathF.Sin(a + spread) * len);
            path.Close();
            c.DrawPath(path, p);
            p.Shader?.Dispose();
        }
    }
}

/// <summary>Cumulus-like cloud masses: a union of lobes shaded as one body, lobes separated by soft shadow.</summary>
internal static class Clouds
{
    /// <summary>
    /// A row of billows between x0 and x1 around height y. With <paramref name="wrap"/> &gt; 0 every
    /// lobe is also drawn shifted by ±wrap, so the row tiles horizontally.
    /// </summary>
    public static void Mass(SKCanvas c, Rng rng, float x0, float x1, float y, float size, SKColor top, SKColor bottom,
        SKColor rim, SKColor crease, float alpha, float wrap = 0, float flatBottom = 0.35f, float soften = 0, bool litFromBelow = false)
    {
        // Size must be positive, as it is what carries x towards x1. Steps of at most 1.3 radii
        // keep neighbouring lobes overlapping, so the row has no gaps.
        var lobes = new List<(float X, float Y, float R)>();
        var x = x0;
        while (x < x1)
        {
            var r = size * rng.Range(0.45f, 1f);
            lobes.Add((x, y - r * rng.Range(0.05f, 0.55f), r));
            x += r * rng.Range(0.8f, 1.3f);
        }
        // Wrap should equal the tile width. With 1000, a lobe at 980 of radius 60 sticks out by
        // 40, and its copy at -20 fills the same 40 on the left edge.
        var shifts = wrap > 0 ? new[] { -wrap, 0f, wrap } : new[] { 0f };
        using var shape = new SKPath();
        foreach (var s in shifts)
        {
            foreach (var (lx, ly, lr) in lobes)
            {
                shape.AddCircle(lx + s, ly, lr);
            }
        }

        using var union = Simplify(shape);
        var yTop = y - size * 1.5f;
        // Moves only the gradients; the lobes themselves are not cut at this height.
        var yBottom = y + size * flatBottom;
        using (var p = Ink.Fill(Ink.Linear(0, yTop, 0, yBottom + size * 0.4f, [top.A(alpha), Ink.Mix(top, bottom, 0.5f).A(alpha), bottom.A(alpha)], [0, 0.55f, 1])))
        {
            if (soften > 0)
            {
                p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, soften);
            }

            c.DrawPath(union, p);
        }
        c.Save();
        // The clip uses the sharp outline, so creases stay inside the cloud and only the inner
        // half of the rim stroke shows, even when soften lets the body bleed outwards.
        c.ClipPath(union, antialias: true);
        // Soft creases under the lobes give the mass its billows.
        using (var cr = Ink.Stroke(crease.A(0.22f * alpha), size * 0.3f))
        {
            cr.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.2f);
            foreach (var s in shifts)
            {
                foreach (var (lx, ly, lr) in lobes)
                {
                    // From 50 to 130 degrees is the underside of the circle, centred on straight
                    // down.
                    c.DrawArc(new SKRect(lx + s - lr, ly - lr, lx + s + lr, ly + lr), 50, 80, false, cr);
                }
            }
        }
        // Light along the outline only: the top edge, or the underside when lit from below.
        using (var rp = Ink.Stroke(rim, size * 0.14f))
        {
            rp.Shader = litFromBelow
                ? Ink.Linear(0, yTop, 0, yBottom, [rim.A(0), rim.A(0.2f * alpha), rim.A(0.8f * alpha)], [0, 0.6f, 1])
                : Ink.Linear(0, yTop, 0, yBottom, [rim.A(0.75f * alpha), rim.A(0.25f * alpha), rim.A(0)], [0, 0.5f, 1]);
            rp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.06f);
            c.DrawPath(union, rp);
        }
        c.Restore();
    }

    /// <summary>
    /// Returns a new path in both cases, so the caller can dispose it independently of p.
    /// </summary>
    private static SKPath Simplify(SKPath p) => p.Simplify() ?? new SKPath(p);
}
