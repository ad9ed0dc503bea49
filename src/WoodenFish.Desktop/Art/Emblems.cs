/*
 * Draws small badge pictures straight onto the caller's canvas through two independent static
 * methods. Each is laid out in a fixed square, 96 units for a company emblem and 200 for the
 * account logo, then scaled to the requested size, and the canvas state is restored at the end. A
 * company emblem is a coloured disc with a motif on top, both picked by the same index. Painting
 * order is the only depth there is, so moving a draw call changes what covers what. Paints and
 * paths are made and disposed within each call.
 */
using SkiaSharp;
using static WoodenFish.Desktop.Art.Ink;

namespace WoodenFish.Desktop.Art;

/// <summary>The nine stock-market company emblems and the local account service's logo.</summary>
internal static class Emblems
{
    /// <summary>
    /// Indexed by company, in the same order as the cases in StockLogo: reordering one without the
    /// other puts a motif on the wrong disc. Face and Dark colour the disc, and some motifs reuse
    /// them for cut-outs.
    /// </summary>
    private static readonly (SKColor Face, SKColor Dark)[] Faces =
    [
        (new SKColor(0x3a, 0x6e, 0xb8), new SKColor(0x16, 0x2c, 0x5a)), // 九天福地集团
        (Palette.Cinnabar, Palette.CinnabarDeep),                          // 太上丹药股份
        (new SKColor(0x7a, 0x4c, 0xc0), new SKColor(0x32, 0x1a, 0x5a)),  // 通天灵宝炼制
        (new SKColor(0x6a, 0x74, 0x80), new SKColor(0x24, 0x2a, 0x32)),  // 万剑归宗军工
        (new SKColor(0x9a, 0x6a, 0x34), new SKColor(0x4a, 0x2e, 0x12)),  // 玄黄灵石矿业
        (new SKColor(0x2c, 0x3c, 0x78), new SKColor(0x0e, 0x14, 0x30)),  // 广寒娱乐文化
        (new SKColor(0x3a, 0x3a, 0x8a), new SKColor(0x16, 0x12, 0x3a)),  // 渡劫飞升保险
        (new SKColor(0x3a, 0x2a, 0x3e), new SKColor(0x12, 0x0a, 0x14)),  // 神偷妙手风投
        (Palette.Jade, Palette.JadeDeep),                                  // 九霄符阵系统
    ];

    /// <summary>
    /// Paints one emblem into a w by h area at the canvas origin; unequal sides stretch it. Every
    /// case has to leave by break, not return, or the closing Restore is skipped and the caller's
    /// canvas stays scaled.
    /// </summary>
    public static void StockLogo(SKCanvas c, int index, int w, int h)
    {
        c.Save();
        c.Scale(w / 96f, h / 96f);
        // Only the colour lookup is clamped; the switch below sees the raw index. So 12 gets the
        // last colour pair and -1 the first, and both get the default motif.
        var (face, dark) = Faces[Math.Clamp(index, 0, Faces.Length - 1)];
        Icons.GoldDisc(c, 48, 47, 42, face, dark);
        // The gradient is fixed to the 96-unit square rather than to a shape, so each gold part
        // takes its tone from where it lies, lighter at the upper left.
        using var gold = Fill(Linear(20, 20, 76, 76, [Palette.GoldLight, Palette.Gold, Palette.GoldDeep]));
        using var white = Fill(Palette.Paper);
        using var line = Stroke(Palette.GoldLight, 3.5f);
        switch (index)
        {
            case 0:
            {
                using var m = new SKPath();
                m.MoveTo(22, 66); m.LineTo(40, 34); m.LineTo(50, 48); m.LineTo(58, 40); m.LineTo(74, 66); m.Close();
                c.DrawPath(m, gold);
                // Drawn after the peaks so that the cloud hides part of their foot.
                Motifs.AuspiciousCloud(c, 50, 62, 16, Palette.Paper, Palette.Paper2, Palette.GoldDeep);
                break;
            }
            case 1:
            {
                // An alchemy furnace on three legs with smoke.
                c.DrawOval(48, 54, 20, 15, gold);
                c.DrawRoundRect(new SKRect(30, 36, 66, 42), 3, 3, gold);
                c.DrawRect(42, 30, 12, 7, gold);
                using var leg = Stroke(Palette.Gold, 4);
                c.DrawLine(36, 64, 32, 74, leg); c.DrawLine(60, 64, 64, 74, leg); c.DrawLine(48, 68, 48, 76, leg);
                using var smoke = Stroke(Palette.Paper.A(0.9f), 3);
                using var s = new SKPath();
                s.MoveTo(48, 28); s.CubicTo(40, 22, 56, 18, 48, 12);
                c.DrawPath(s, smoke);
                break;
            }
            case 2:
            {
                AddGlow(c, 48, 47, 26, Palette.VioletLight, 0.7f);
                using var gem = Ink.Star(48, 47, 4, 24, 9, -MathF.PI / 2);
                c.DrawPath(gem, gold);
                // The highlight centre sits 3 units up and left of the circle's own centre, which
                // makes the core look round instead of flat.
                using var core = Fill(Radial(45, 44, 10, [SKColors.White, Palette.VioletLight]));
                c.DrawCircle(48, 47, 7, core);
                break;
            }
            case 3:
            {
                // One upright sword is drawn twice, turned each way about the centre. The tip at
                // (48, 16) lands near (70.6, 25.4) and then (25.4, 25.4). Without the Save and
                // Restore in each pass the turns would add up, 45 - 45 = 0, and the second sword
                // would stand upright.
                foreach (var a in new[] { 45f, -45f })
                {
                    c.Save();
                    c.RotateDegrees(a, 48, 48);
                    using var blade = Fill(Linear(45, 0, 51, 0, [SKColors.White, new SKColor(0xa8, 0xb4, 0xc0)]));
                    using var b = new SKPath();
                    b.MoveTo(45, 62); b.LineTo(45, 22); b.LineTo(48, 16); b.LineTo(51, 22); b.LineTo(51, 62); b.Close();
                    c.DrawPath(b, blade);
                    c.DrawRect(39, 62, 18, 4, gold);
                    c.DrawRect(46, 66, 4, 10, gold);
                    c.Restore();
                }
                break;
            }
            case 4:
            {
                // Centre x, centre y, scale and tilt in degrees for each crystal. The large
                // upright one comes last so that it stands in front of the two leaning ones.
                foreach (var (x, y, s, tilt) in new[] { (36f, 60f, 0.75f, -22f), (60f, 60f, 0.7f, 22f), (48f, 52f, 1.1f, 0f) })
                {
                    c.Save();
                    // Turns about the middle of the crystal's base, so the foot stays put while
                    // the tip leans: for the first, (36, 60 + 12 * 0.75) = (36, 69).
                    c.RotateDegrees(tilt, x, y + 12 * s);
                    using var g = new SKPath();
                    g.MoveTo(x, y - 20 * s); g.LineTo(x + 9 * s, y - 8 * s); g.LineTo(x + 7 * s, y + 12 * s); g.LineTo(x - 7 * s, y + 12 * s); g.LineTo(x - 9 * s, y - 8 * s); g.Close();
                    using var gp = Fill(Linear(x - 9, y - 20, x + 9, y + 12, [new SKColor(0xd0, 0xff, 0xea), Palette.Jade, Palette.JadeDeep]));
                    c.DrawPath(g, gp);
                    using var hi = Fill(SKColors.White.A(0.35f));
                    using var facet = new SKPath();
                    facet.MoveTo(x, y - 20 * s); facet.LineTo(x - 9 * s, y - 8 * s); facet.LineTo(x - 2 * s, y + 10 * s); facet.Close();
                    c.DrawPath(facet, hi);
                    c.Restore();
                }
                // Covers the feet of the side crystals, which end near y = 69, so the group seems
                // to stand in a tray.
                c.DrawRoundRect(new SKRect(26, 66, 70, 71), 2, 2, gold);
                break;
            }
            case 5:
            {
                using var moon = new SKPath();
                moon.AddCircle(46, 46, 22);
                using var bite = new SKPath();
                bite.AddCircle(56, 40, 19);
                // Op returns null if the path operation fails; a full moon is drawn then. The
                // fallback is a copy because moon and crescent are each disposed by their own
                // using.
                using var crescent = moon.Op(bite, SKPathOp.Difference) ?? new SKPath(moon);
                Glow(c, 46, 46, 30, Palette.Paper, 0.3f);
                c.DrawPath(crescent, gold);
                using var star = Ink.Star(62, 56, 5, 7, 3);
                c.DrawPath(star, white);
                break;
            }
            case 6:
            {
                using var shield = new SKPath();
                shield.MoveTo(48, 20); shield.LineTo(70, 28); shield.CubicTo(70, 52, 60, 66, 48, 76); shield.CubicTo(36, 66, 26, 52, 26, 28); shield.Close();
                c.DrawPath(shield, gold);
                using var bolt = new SKPath();
                bolt.MoveTo(52, 28); bolt.LineTo(40, 50); bolt.LineTo(49, 50); bolt.LineTo(44, 68); bolt.LineTo(58, 44); bolt.LineTo(49, 44); bolt.Close();
                // Filled with the disc's face colour, so the bolt reads as a hole cut through the
                // gold shield.
                using var bp = Fill(face);
                c.DrawPath(bolt, bp);
                break;
            }
            case 7:
            {
                // A thief's mask.
                using var mask = new SKPath();
                mask.MoveTo(20, 44); mask.CubicTo(30, 30, 42, 36, 48, 42); mask.CubicTo(54, 36, 66, 30, 76, 44);
                mask.CubicTo(72, 58, 58, 62, 48, 54); mask.CubicTo(38, 62, 24, 58, 20, 44); mask.Close();
                c.DrawPath(mask, gold);
                using var eye = Fill(dark);
                c.DrawOval(37, 47, 7, 4.5f, eye);
                c.DrawOval(59, 47, 7, 4.5f, eye);
                // A square-holed coin tucked away at the side: the takings.
                c.DrawCircle(64, 67, 11, gold);
                using var hole = Fill(dark);
                // A 7-unit square centred on the coin: 60.5 + 3.5 = 64 and 63.5 + 3.5 = 67.
                c.DrawRect(60.5f, 63.5f, 7, 7, hole);
                using var ring = Stroke(Palette.GoldDeep, 1.5f);
                c.DrawCircle(64, 67, 8.5f, ring);
                break;
            }
            // Serves index 8, the last company, as well as any index outside the table.
            default:
            {
                // A yellow talisman with cinnabar script.
                using (var sh = Blurred(SKColors.Black.A(0.35f), 2))
                {
                    // The same size as the paper but 1 unit right and 2 down, so only a soft edge
                    // shows past it.
                    c.DrawRect(36, 20, 26, 58, sh);
                }

                using (var paper = Fill(Linear(0, 18, 0, 76, [new SKColor(0xf8, 0xe0, 0x7a), new SKColor(0xe0, 0xb8, 0x40)])))
                {
                    c.DrawRect(35, 18, 26, 58, paper);
                }

                using var ink = Stroke(Palette.Cinnabar, 2.4f);
                // Each MoveTo lifts the brush, so one path holds three separate strokes.
                using var s = new SKPath();
                s.MoveTo(48, 24); s.LineTo(48, 30); s.MoveTo(41, 32); s.LineTo(55, 32);
                s.MoveTo(43, 38); s.QuadTo(54, 40, 44, 46); s.QuadTo(56, 50, 42, 56); s.QuadTo(52, 60, 48, 70);
                c.DrawPath(s, ink);
                break;
            }
        }
        c.Restore();
    }

    /// <summary>星游, the local account service: a golden star with an orbit on an indigo tile.</summary>
    public static void AccountLogo(SKCanvas c, int w, int h)
    {
        c.Save();
        c.Scale(w / 200f, h / 200f);
        var tile = new SKRect(10, 8, 190, 188);
        using (var sh = Blurred(SKColors.Black.A(0.4f), 6))
        {
            // Drops the shadow 6 units, to y = 194, which leaves 6 units of the 200 for its blur.
            c.DrawRoundRect(new SKRect(tile.Left, tile.Top + 6, tile.Right, tile.Bottom + 6), 44, 44, sh);
        }

        using (var p = Fill(Linear(tile.Left, tile.Top, tile.Right, tile.Bottom, [new SKColor(0x5a, 0x4c, 0xd8), new SKColor(0x32, 0x22, 0x8a), new SKColor(0x14, 0x0e, 0x40)], [0, 0.5f, 1])))
        {
            c.DrawRoundRect(tile, 44, 44, p);
        }

        // The clip needs its own Save, since only a Restore can lift it before the orbit is drawn.
        // It trims dots and gloss to the rounded corners: a dot at (20, 20) is about 46.7 from the
        // corner's centre (54, 52), outside the radius of 44.
        c.Save();
        using (var clip = new SKRoundRect(tile, 44, 44))
        {
            c.ClipRoundRect(clip, antialias: true);
        }

        // The fixed seed gives the same starfield on every draw. Each dot takes four values in
        // turn (opacity, x, y, radius), so adding or reordering a draw moves the dots that follow.
        var rng = new Rng(801);
        for (var i = 0; i < 26; i++)
        {
            using var dot = Fill(SKColors.White.A(rng.Range(0.3f, 0.9f)));
            c.DrawCircle(rng.Range(20, 180), rng.Range(20, 180), rng.Range(0.8f, 2.2f), dot);
        }
        // The fade reaches zero at y = 100 and the rectangle ends at 98, where almost nothing is
        // left, so no seam shows.
        using (var gloss = Fill(Linear(0, tile.Top, 0, 100, [SKColors.White.A(0.22f), SKColors.White.A(0)])))
        {
            c.DrawRect(tile.Left, tile.Top, tile.Width, 90, gloss);
        }

        c.Restore();
        // The orbit, passing behind the star and in front of it.
        using var orbit = Stroke(Palette.GoldLight, 6);
        orbit.Shader = Linear(30, 130, 170, 70, [Palette.GoldLight.A(0.2f), Palette.GoldLight, SKColors.White]);
        c.Save();
        c.RotateDegrees(-20, 100, 100);
        // Angles run clockwise from the right, so this is the upper half of the ellipse, painted
        // before the star to pass behind it.
        c.DrawArc(new SKRect(28, 72, 172, 128), 180, 180, false, orbit);
        c.Restore();
        AddGlow(c, 100, 96, 60, Palette.GoldLight, 0.7f);
        using (var star = Ink.Star(100, 96, 4, 52, 14))
        using (var sp = Fill(Radial(92, 86, 60, [SKColors.White, Palette.GoldLight, Palette.Gold], [0, 0.35f, 1])))
        {
            c.DrawPath(star, sp);
        }

        c.Save();
        c.RotateDegrees(-20, 100, 100);
        // The lower half, painted over the star. It needs the same rotation, rectangle and paint
        // as the upper half for the two ends and their gradient to meet.
        c.DrawArc(new SKRect(28, 72, 172, 128), 0, 180, false, orbit);
        c.Restore();
        Sparkle(c, 150, 50, 10, SKColors.White);
        Sparkle(c, 52, 150, 7, SKColors.White, 0.8f);
        c.Restore();
    }
}
