/*
 * Paints a seated figure whose colours, seat and effects depend on a realm number, in a design
 * space of 460 x 560. Draw sets the scale, seeds a generator from the realm, picks a colour set
 * and then calls Aura, Seat, Figure and Foreground, in that order, so each covers the one before.
 * The pose is common to all realms; Figure varies the colours and adds a crown or brow mark for
 * the high ones. A number outside 1 to 4 gets the plain robe and straw mat, with no aura or
 * foreground.
 */
using SkiaSharp;
using static WoodenFish.Desktop.Art.Ink;

namespace WoodenFish.Desktop.Art;

/// <summary>
/// The cultivator seated in meditation, one picture per major realm: a mortal on a straw mat,
/// then a jade aura, a violet storm aura, an immortal on a cloud with a halo, and the supreme
/// one on a lotus in golden light.
/// </summary>
internal static class Cultivators
{
    /// <summary>
    /// The colours that differ between realms. RobeShade does double duty: it shades the folds and,
    /// darkened, gives the outline. Trim edges both the collar and the cuffs.
    /// </summary>
    private sealed record Look(SKColor Robe, SKColor RobeShade, SKColor Trim, SKColor Inner, SKColor Pin, SKColor Sash);

    public static void Draw(SKCanvas c, int realm, int w, int h)
    {
        c.Save();
        // The helpers below rely on this scale, since their coordinates are fixed to 460 x 560.
        // Nothing here clears the canvas, so what lies behind the figure stays visible around it.
        c.Scale(w / 460f, h / 560f);
        // Each realm has its own fixed seed, 501 for realm 1, so its random details do not depend
        // on which realms were drawn earlier.
        var rng = new Rng((ulong)(500 + realm));
        var look = realm switch
        {
            1 => new Look(new SKColor(0xb9, 0xd8, 0xcc), new SKColor(0x6f, 0xa4, 0x94), Palette.Jade, Palette.Paper, Palette.JadeLight, Palette.Jade),
            2 => new Look(new SKColor(0x4a, 0x3c, 0x6e), new SKColor(0x24, 0x1c, 0x3c), Palette.Violet, new SKColor(0xd8, 0xcc, 0xee), Palette.VioletLight, Palette.Violet),
            3 => new Look(new SKColor(0xf2, 0xf8, 0xf4), new SKColor(0xb4, 0xd4, 0xc8), Palette.Jade, SKColors.White, Palette.JadeLight, Palette.JadeLight),
            4 => new Look(new SKColor(0xfb, 0xf0, 0xd2), new SKColor(0xe0, 0xb8, 0x6a), Palette.Gold, Palette.Cinnabar, Palette.Gold, Palette.Cinnabar),
            _ => new Look(new SKColor(0x9c, 0x8f, 0x7a), new SKColor(0x64, 0x5a, 0x4a), new SKColor(0x5a, 0x4e, 0x3e), new SKColor(0xe8, 0xdc, 0xc2), Palette.WoodDark, new SKColor(0x5a, 0x4e, 0x3e)),
        };

        // Only Aura and Foreground receive the generator, and Aura runs first; a change in how
        // much it draws there would move the effects in front of the figure too.
        Aura(c, rng, realm);
        Seat(c, realm);
        Figure(c, look, realm);
        Foreground(c, rng, realm);
        c.Restore();
    }

    /// <summary>
    /// Without a default branch, the mortal gets no light at all.
    /// </summary>
    private static void Aura(SKCanvas c, Rng rng, int realm)
    {
        switch (realm)
        {
            case 1:
                Glow(c, 230, 300, 230, Palette.JadeLight, 0.45f, 0.35f);
                Glow(c, 230, 190, 110, Palette.JadeLight, 0.35f);
                break;
            case 2:
                Glow(c, 230, 300, 235, new SKColor(0x7a, 0x4c, 0xd0), 0.55f, 0.35f);
                Glow(c, 230, 300, 150, new SKColor(0xb8, 0x9c, 0xff), 0.3f);
                break;
            case 3:
                Glow(c, 230, 280, 240, new SKColor(0xd8, 0xf4, 0xea), 0.6f, 0.35f);
                // A halo ring behind the head.
                using (var ring = Stroke(Palette.GoldLight.A(0.9f), 5))
                {
                    // The glow is laid down before the ring so the gold line stays crisp on top.
                    // The ring's radius of 88 leaves 30 units clear around the head, which has a
                    // radius of 58.
                    Glow(c, 230, 178, 110, Palette.GoldLight, 0.45f, 0.6f);
                    c.DrawCircle(230, 178, 88, ring);
                }
                using (var thin = Stroke(SKColors.White.A(0.8f), 1.5f))
                {
                    c.DrawCircle(230, 178, 96, thin);
                }

                break;
            case 4:
                Glow(c, 230, 270, 240, Palette.GoldLight, 0.7f, 0.35f);
                // The rays come before the disc, so its bright centre veils their inner part and
                // they seem to stream from behind it.
                Motifs.Rays(c, rng, 230, 250, 28, 150, 230, new SKColor(0xff, 0xe6, 0x9a), 0.55f, 0.025f, 0.06f, 2);
                using (var disc = Fill(Radial(230, 250, 170, [new SKColor(0xff, 0xf6, 0xd8).A(0.9f), Palette.GoldLight.A(0.6f), Palette.Gold.A(0.25f), Palette.Gold.A(0)], [0, 0.55f, 0.85f, 1])))
                {
                    c.DrawCircle(230, 250, 170, disc);
                }

                using (var ring = Stroke(Palette.Gold, 5))
                {
                    c.DrawCircle(230, 180, 92, ring);
                }

                using (var ring2 = Stroke(Palette.GoldLight, 2))
                {
                    c.DrawCircle(230, 180, 100, ring2);
                }

                break;
        }
    }

    private static void Seat(SKCanvas c, int realm)
    {
        // A cloud or lotus seems to float, so from realm 3 on the ground shadow drops from 0.3 to
        // 0.12 alpha.
        using (var sh = Blurred(SKColors.Black.A(realm >= 3 ? 0.12f : 0.3f), 10))
        {
            c.DrawOval(230, 528, 170, 16, sh);
        }

        switch (realm)
        {
            case 3:
                Motifs.AuspiciousCloud(c, 230, 474, 136, SKColors.White, new SKColor(0xc4, 0xe2, 0xd8), Palette.Jade, 1f);
                break;
            case 4:
                // Just the back of the throne: Foreground adds the front petals after the figure,
                // so the lap sits inside the flower.
                Motifs.Lotus(c, 230, 535, 175, new SKColor(0xf4, 0x9a, 0x9a), new SKColor(0xff, 0xf4, 0xec), Palette.Gold);
                break;
            // Serves realms 1 and 2 as well as the mortal; realm 2 merely swaps the straw for a
            // dark violet tone.
            default:
            {
                // A round straw meditation mat (蒲团).
                var straw = realm == 2 ? new SKColor(0x4a, 0x3a, 0x4a) : new SKColor(0xc8, 0x9c, 0x58);
                using (var p = Fill(Linear(0, 450, 0, 530, [Ink.Lighten(straw, 0.2f), straw, Ink.Darken(straw, 0.4f)])))
                {
                    c.DrawOval(230, 488, 175, 40, p);
                }

                using var coil = Stroke(Ink.Darken(straw, 0.3f).A(0.6f), 2);
                // Rings shrink by 28 across and 6.4 down, both 16% of the mat's radii, so they
                // keep its flattened shape: from 147 by 33.6 for the first to 35 by 8 for the
                // fifth.
                for (var k = 1; k <= 5; k++)
                {
                    c.DrawOval(230, 486, 175 - k * 28, 40 - k * 6.4f, coil);
                }

                break;
            }
        }
    }

    /// <summary>
    /// Builds the body about the vertical line x = 230, from the lap up to the face. The order does
    /// the covering: sleeves hide the sides of the torso, hands lie over the sleeves, and the head
    /// hides the top of the neck.
    /// </summary>
    private static void Figure(SKCanvas c, Look look, int realm)
    {
        var skin = new SKColor(0xf6, 0xdc, 0xc2);
        var skinShade = new SKColor(0xd9, 0xad, 0x8e);
        var outline = Ink.Darken(look.RobeShade, 0.45f).A(0.85f);

        // Crossed legs under the robe.
        using var lap = new SKPath();
        lap.MoveTo(78, 468);
        lap.CubicTo(72, 418, 140, 388, 230, 392);
        lap.CubicTo(320, 388, 388, 418, 382, 468);
        lap.QuadTo(230, 500, 78, 468);
        lap.Close();
        // The first stop is at 0.2, so the shading starts at y 410 and deepens down to 490,
        // leaving the top of the knees in the plain robe colour.
        using (var p = Fill(Linear(0, 390, 0, 490, [look.Robe, look.RobeShade], [0.2f, 1])))
        {
            c.DrawPath(lap, p);
        }

        using (var o = Stroke(outline, 2.5f))
        {
            c.DrawPath(lap, o);
            using var fold = new SKPath();
            fold.MoveTo(120, 455);
            fold.QuadTo(180, 430, 230, 452);
            fold.QuadTo(280, 430, 340, 455);
            c.DrawPath(fold, o);
        }

        // Torso.
        using var torso = new SKPath();
        torso.MoveTo(152, 262);
        torso.QuadTo(230, 236, 308, 262);
        torso.LineTo(332, 404);
        torso.QuadTo(230, 424, 128, 404);
        torso.Close();
        // Shade at both flanks with the plain robe colour between x 206 and 254 makes the flat
        // shape look rounded.
        using (var p = Fill(Linear(150, 0, 310, 0, [look.RobeShade, look.Robe, look.Robe, look.RobeShade], [0, 0.35f, 0.65f, 1])))
        {
            c.DrawPath(torso, p);
        }

        // Crossed collar, right over left, and the sash.
        using (var band = Stroke(look.Inner, 13))
        {
            // Butt caps stop the bands at their end points; round ones would reach 6.5 units
            // further, towards the sash.
            band.StrokeCap = SKStrokeCap.Butt;
            c.DrawLine(256, 252, 226, 322, band);
            // Drawn second, so this band lies on top where the two cross.
            c.DrawLine(202, 252, 250, 346, band);
        }
        using (var trim = Stroke(look.Trim, 4))
        {
            trim.StrokeCap = SKStrokeCap.Butt;
            // Runs parallel to the upper band about 8 units to its left. Half the band is 6.5 and
            // half the trim 2, so the trim just covers the band's outer edge.
            c.DrawLine(194, 254, 243, 350, trim);
        }
        using (var sash = Fill(Linear(0, 350, 0, 378, [Ink.Lighten(look.Sash, 0.25f), look.Sash, Ink.Darken(look.Sash, 0.3f)])))
        {
            using var s = new SKPath();
            s.MoveTo(140, 352);
            s.QuadTo(230, 362, 320, 352);
            s.LineTo(323, 376);
            s.QuadTo(230, 388, 137, 376);
            s.Close();
            c.DrawPath(s, sash);
        }

        // Wide sleeves falling to the lap, hands resting in the middle.
        foreach (var side in new[] { -1, 1 })
        {
            using var sleeve = new SKPath();
            // Mirrors an offset about the centre line, so one set of numbers draws both sleeves:
            // X(150) is 80 on the left and 380 on the right.
            float X(float x) => 230 + side * x;
            sleeve.MoveTo(X(78), 262);
            sleeve.CubicTo(X(130), 282, X(148), 350, X(150), 420);
            sleeve.QuadTo(X(112), 446, X(28), 432);
            sleeve.CubicTo(X(40), 400, X(70), 330, X(60), 290);
            sleeve.Close();
            // The gradient's ends go through X as well, which keeps the dark tone on the outer
            // edge of both sleeves.
            using (var p = Fill(Linear(X(150), 0, X(30), 0, [look.RobeShade, look.Robe, Ink.Mix(look.Robe, look.RobeShade, 0.4f)], [0, 0.5f, 1])))
            {
                c.DrawPath(sleeve, p);
            }

            using (var o = Stroke(outline, 2.5f))
            {
                c.DrawPath(sleeve, o);
            }

            using (var cuff = Stroke(look.Trim, 5))
            {
                using var cp = new SKPath();
                cp.MoveTo(X(146), 414);
                cp.QuadTo(X(110), 438, X(34), 428);
                c.DrawPath(cp, cuff);
            }
        }
        // Hands resting one in the other, thumbs touching.
        using (var hands = Fill(Radial(226, 404, 44, [new SKColor(0xff, 0xea, 0xd6), skin, skinShade], [0, 0.6f, 1])))
        {
            // Each hand turns about its own centre, so it tilts without moving. The centres are 28
            // apart and each oval reaches 26 to the side, so the hands overlap by 24 units before
            // the tilt.
            c.Save(); c.RotateDegrees(-8, 216, 414); c.DrawOval(216, 414, 26, 12, hands); c.Restore();
            c.Save(); c.RotateDegrees(8, 244, 412); c.DrawOval(244, 412, 26, 12, hands); c.Restore();
        }
        using (var o = Stroke(skinShade, 2))
        {
            c.DrawArc(new SKRect(216, 394, 244, 414), 190, 160, false, o);
            c.DrawLine(230, 414, 236, 422, o);
        }

        // Neck and head.
        using (var neck = Fill(skinShade))
        {
            // Reaches up to y 228 while the head ends at 238; the face, drawn afterwards, hides
            // the join.
            c.DrawRect(216, 228, 28, 28, neck);
        }

        // Face, hair, pin and crown are all placed from these three values. The halos in Aura and
        // the neck have their own numbers and must be moved by hand if the head moves.
        const float hx = 230, hy = 180, hr = 58;
        using (var face = Fill(Radial(hx - 14, hy - 16, hr * 1.3f, [new SKColor(0xff, 0xee, 0xdc), skin, skinShade], [0, 0.6f, 1])))
        {
            c.DrawCircle(hx, hy, hr, face);
        }
        // Ears.
        using (var ear = Fill(skinShade))
        {
            c.DrawOval(hx - hr + 2, hy + 6, 8, 14, ear);
            c.DrawOval(hx + hr - 2, hy + 6, 8, 14, ear);
        }

        // Hair: cap over the crown with a parting, and the top-knot with its pin.
        var hairColor = realm == 3 ? new SKColor(0x2c, 0x34, 0x3a) : realm == 4 ? new SKColor(0x2a, 0x22, 0x1c) : Palette.Ink;
        using (var hair = Fill(Linear(0, hy - hr, 0, hy, [Ink.Lighten(hairColor, 0.15f), hairColor])))
        {
            using var cap = new SKPath();
            // Hair from temple to temple over the crown, parted in the middle, swept to the sides.
            cap.MoveTo(hx - hr - 3, hy + 8);
            // Both control points lie at about y 98, but the curve only goes three quarters of the
            // way towards them and peaks near y 120. That is 2 units above the top of the head at
            // 122, so no skin shows over the hair.
            cap.CubicTo(hx - hr - 8, hy - hr * 1.42f, hx + hr + 8, hy - hr * 1.42f, hx + hr + 3, hy + 8);
            cap.CubicTo(hx + hr - 6, hy - 14, hx + hr * 0.55f, hy - 34, hx + 6, hy - 38);
            // The two hairlines meet 6 units either side of the centre, and this shallow dip
            // between them forms the parting.
            cap.QuadTo(hx, hy - 33, hx - 6, hy - 38);
            cap.CubicTo(hx - hr * 0.55f, hy - 34, hx - hr + 6, hy - 14, hx - hr - 3, hy + 8);
            cap.Close();
            c.DrawPath(cap, hair);
            // The knot spans y 84 to 132 and so sinks into the cap, which begins near 120; the two
            // read as one mass of hair.
            c.DrawCircle(hx, hy - hr - 14, 24, hair);
        }
        using (var sheen = Stroke(SKColors.White.A(0.25f), 3))
        {
            c.DrawArc(new SKRect(hx - 16, hy - hr - 34, hx + 12, hy - hr - 6), 200, 80, false, sheen);
        }

        using (var pin = Stroke(look.Pin, 5))
        {
            // Drawn after the knot, so the pin crosses in front of it, rising 18 units from left
            // to right.
            c.DrawLine(hx - 40, hy - hr - 6, hx + 42, hy - hr - 24, pin);
        }

        using (var pinTip = Fill(look.Pin))
        {
            c.DrawCircle(hx + 44, hy - hr - 25, 6, pinTip);
        }

        if (realm == 4)
        {
            // A small golden crown on the knot.
            using var crown = new SKPath();
            // Three points, the middle one 10 units higher than the others, on a base 52 wide. The
            // crown covers the knot and the middle of the pin, whose ends still show because they
            // reach 40 and 42 units from the centre.
            crown.MoveTo(hx - 26, hy - hr - 6);
            crown.LineTo(hx - 22, hy - hr - 34);
            crown.LineTo(hx - 10, hy - hr - 20);
            crown.LineTo(hx, hy - hr - 44);
            crown.LineTo(hx + 10, hy - hr - 20);
            crown.LineTo(hx + 22, hy - hr - 34);
            crown.LineTo(hx + 26, hy - hr - 6);
            crown.Close();
            using (var p = Fill(Linear(0, hy - hr - 44, 0, hy - hr - 6, [Palette.GoldLight, Palette.Gold, Palette.GoldDeep])))
            {
                c.DrawPath(crown, p);
            }

            using (var gem = Fill(Palette.Cinnabar))
            {
                c.DrawCircle(hx, hy - hr - 16, 5, gem);
            }
        }

        // Face: closed eyes, brows, a calm smile, a touch of blush.
        using (var blush = Fill(Radial(0, 0, 1, [new SKColor(0xf0, 0x90, 0x88).A(0.45f), new SKColor(0xf0, 0x90, 0x88).A(0)])))
        {
            foreach (var bx in new[] { hx - 30, hx + 30 })
            {
                c.Save();
                c.Translate(bx, hy + 16);
                // The gradient was made once for a unit circle at the origin. Moving and
                // stretching the canvas turns it into a soft oval of 14 by 9 on each cheek,
                // without a new paint.
                c.Scale(14, 9);
                c.DrawCircle(0, 0, 1, blush);
                c.Restore();
            }
        }
        using (var line = Stroke(new SKColor(0x3a, 0x28, 0x24), 3))
        {
            // Angles run clockwise from the right with y pointing down, so 20 to 160 degrees is
            // the lower arc: the lids curve downwards as in closed eyes. The mouth uses the same
            // angles for its smile.
            c.DrawArc(new SKRect(hx - 34, hy - 4, hx - 12, hy + 12), 20, 140, false, line);
            c.DrawArc(new SKRect(hx + 12, hy - 4, hx + 34, hy + 12), 20, 140, false, line);
        }
        using (var brow = Stroke(hairColor.A(0.8f), 2.5f))
        {
            c.DrawArc(new SKRect(hx - 38, hy - 18, hx - 12, hy - 4), 200, 120, false, brow);
            // Starts at 220 and not 200 because it mirrors the left brow: the left spans 200 to
            // 320 degrees, which reflects to 220 to 340.
            c.DrawArc(new SKRect(hx + 12, hy - 18, hx + 38, hy - 4), 220, 120, false, brow);
        }
        using (var mouth = Stroke(new SKColor(0xb8, 0x5a, 0x50), 2.5f))
        {
            c.DrawArc(new SKRect(hx - 8, hy + 20, hx + 8, hy + 30), 20, 140, false, mouth);
        }

        if (realm >= 3)
        {
            // The mark between the brows.
            using var mark = Fill(realm == 4 ? Palette.Cinnabar : Palette.Jade);
            using var m = new SKPath();
            // Two curves between the same end points, bulging to opposite sides, form a narrow
            // drop from y 158 to 172.
            m.MoveTo(hx, hy - 22);
            m.QuadTo(hx + 4, hy - 14, hx, hy - 8);
            m.QuadTo(hx - 4, hy - 14, hx, hy - 22);
            c.DrawPath(m, mark);
        }
    }

    private static void Foreground(SKCanvas c, Rng rng, int realm)
    {
        switch (realm)
        {
            case 1:
                for (var i = 0; i < 9; i++)
                {
                    var a = rng.Range(0, MathF.Tau);
                    var r = rng.Range(150, 210);
                    // Scatters the motes on a ring around the body, flattened to 0.9 in height. At
                    // the largest radius, 210, their centres stay between x 20 and 440, inside the
                    // 460 wide picture.
                    AddGlow(c, 230 + MathF.Cos(a) * r, 300 + MathF.Sin(a) * r * 0.9f, rng.Range(8, 16), Palette.JadeLight, 0.8f, 0.2f);
                }
                break;
            case 2:
                for (var i = 0; i < 5; i++)
                {
                    // Spaces the five bolts 81 degrees apart, from -171 to 153, and then shifts
                    // each by up to 0.2 radians, so they surround the figure without looking
                    // regular.
                    var a0 = -MathF.PI * 0.95f + i * MathF.PI * 0.45f + rng.Range(-0.2f, 0.2f);
                    var r0 = rng.Range(180, 215);
                    var start = new SKPoint(230 + MathF.Cos(a0) * r0, 300 + MathF.Sin(a0) * r0);
                    var a1 = a0 + rng.Range(0.5f, 0.9f);
                    // The end lies 0.5 to 0.9 radians further round and 20 units closer in, so a
                    // bolt skirts the figure and does not cut across it.
                    var end = new SKPoint(230 + MathF.Cos(a1) * (r0 - 20), 300 + MathF.Sin(a1) * (r0 - 20));
                    Motifs.DrawBolt(c, Motifs.Bolt(rng, start, end, 26, 5, 0.4f), new SKColor(0xa8, 0x7c, 0xff), 2.2f, 0.95f);
                }
                break;
            case 3:
                // Silk ribbons floating about the shoulders, thinning as they trail away.
                foreach (var side in new[] { -1f, 1f })
                {
                    using var p = new SKPath();
                    float X(float x) => 230 + side * x;
                    p.MoveTo(X(76), 268);
                    p.CubicTo(X(150), 236, X(196), 320, X(168), 372);
                    p.CubicTo(X(146), 412, X(182), 452, X(214), 446);
                    // The path turns back here along the ribbon's inner edge. The two edges are
                    // about 10 units apart at the shoulder and meet in a single point at the tail,
                    // which gives the taper.
                    p.CubicTo(X(188), 462, X(140), 420, X(158), 372);
                    p.CubicTo(X(180), 320, X(140), 262, X(80), 278);
                    p.Close();
                    using var rp = Fill(Linear(X(76), 260, X(214), 450, [Palette.JadeLight.A(0.9f), Palette.JadeLight.A(0.55f)]));
                    c.DrawPath(p, rp);
                }
                for (var i = 0; i < 6; i++)
                {
                    // The last use of the generator for this realm, so the number of sparkles can
                    // change without moving anything else.
                    Ink.Sparkle(c, rng.Range(60, 400), rng.Range(60, 430), rng.Range(6, 12), SKColors.White, 0.9f);
                }

                break;
            case 4:
                // The front petals of the lotus throne, in front of the lap.
                foreach (var (a, len) in new[] { (-64f, 70f), (-34f, 80f), (0f, 86f), (34f, 80f), (64f, 70f) })
                {
                    // Saving and restoring for each petal keeps the rotations from adding up. All
                    // five turn about the same root at (230, 548), from -64 to 64 degrees.
                    c.Save();
                    c.Translate(230, 548);
                    c.RotateDegrees(a);
                    using var petal = new SKPath();
                    // The petal is drawn upright from its root at the origin to a tip at -len, and
                    // the rotation then tilts shape and gradient together. The middle one, 86
                    // long, ends at y 462 in front of the lap.
                    petal.MoveTo(0, 0);
                    petal.CubicTo(-30, -len * 0.3f, -24, -len * 0.8f, 0, -len);
                    petal.CubicTo(24, -len * 0.8f, 30, -len * 0.3f, 0, 0);
                    using (var pp = Fill(Linear(0, 0, 0, -len, [new SKColor(0xff, 0xf6, 0xee), new SKColor(0xf8, 0xb0, 0xa8)])))
                    {
                        c.DrawPath(petal, pp);
                    }

                    using (var po = Stroke(Palette.Gold, 2))
                    {
                        c.DrawPath(petal, po);
                    }

                    c.Restore();
                }
                for (var i = 0; i < 10; i++)
                {
                    Ink.Sparkle(c, rng.Range(40, 420), rng.Range(40, 470), rng.Range(6, 14), new SKColor(0xff, 0xf4, 0xc8), 0.95f);
                }

                break;
        }
    }
}
