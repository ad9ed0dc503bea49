/*
 * Paints the wooden fish and its striker in four looks. Fish and Stick are the entry points: each
 * turns the skin number into a Material through Skin, scales the canvas to a fixed design size and
 * paints from back to front. Shading and surface texture come from FillMaterial, shared by knob,
 * body and striker head, while CylinderFill does the same job for the handle. Cushion, Scales, Eye
 * and Mouth draw parts in the coordinates Fish has set up, so they rely on its scale, and Scales
 * also on its clip. Seeds are fixed numbers, some with the skin added, and no state is kept
 * between calls.
 */
using SkiaSharp;
using static WoodenFish.Desktop.Art.Ink;

namespace WoodenFish.Desktop.Art;

/// <summary>The wooden fish (木鱼) in its four skins, and the matching strikers.</summary>
internal static class WoodenFishArt
{
    /// <summary>
    /// The finish chooses the texture branch in FillMaterial and also special cases such as red
    /// eyes, sparkles and handle grain. A new value would pass through that switch without any
    /// texture until it gets a case.
    /// </summary>
    internal enum Finish { Wood, Jade, Gold }

    /// <summary>
    /// Light, Base, Dark and Deep go from lit to shaded and feed the gradients in that order.
    /// Gloss, between 0.3 and 0.9 in the skins here, drives the strength of the highlights and the
    /// sharpness of the spot.
    /// </summary>
    internal sealed record Material(
        SKColor Light, SKColor Base, SKColor Dark, SKColor Deep, SKColor Mouth, SKColor Accent, float Gloss, Finish Finish);

    /// <summary>Skins 1..4: fir, rosewood, jade, gilded.</summary>
    internal static Material Skin(int skin) => skin switch
    {
        2 => new(new SKColor(0xb0, 0x55, 0x5e), new SKColor(0x74, 0x26, 0x38), new SKColor(0x45, 0x12, 0x22), new SKColor(0x22, 0x07, 0x10),
            new SKColor(0x14, 0x04, 0x08), Palette.Gold, 0.55f, Finish.Wood),
        3 => new(new SKColor(0xb6, 0xf0, 0xd6), Palette.Jade, new SKColor(0x1f, 0x6e, 0x5a), new SKColor(0x0c, 0x3a, 0x30),
            new SKColor(0x06, 0x22, 0x1c), Palette.JadeLight, 0.8f, Finish.Jade),
        4 => new(new SKColor(0xff, 0xf1, 0xb8), Palette.Gold, new SKColor(0x9a, 0x6a, 0x18), new SKColor(0x5a, 0x3a, 0x0c),
            Palette.CinnabarDeep, Palette.Cinnabar, 0.9f, Finish.Gold),
        _ => new(new SKColor(0xf4, 0xd3, 0x9a), Palette.WoodLight, Palette.Wood, Palette.WoodDark,
            new SKColor(0x3a, 0x20, 0x0c), Palette.Cinnabar, 0.3f, Finish.Wood),
    };

    /// <summary>
    /// Works in a 560 by 460 space. Order matters: the cushion lies under the fish, the body covers
    /// the foot of the knob, face parts go over the scales, and highlights come after the face so
    /// that they lie on everything.
    /// </summary>
    public static void Fish(SKCanvas c, int skin, int w, int h)
    {
        var m = Skin(skin);
        c.Save();
        c.Scale(w / 560f, h / 460f);
        const float cx = 280, cy = 232, rx = 206, ry = 160;

        // The cushion's slab starts at y = 364 while the body reaches down to 392, so the fish
        // sinks into it instead of standing on its edge.
        Cushion(c, skin, cx, 398);

        // The knob on top: two little fins meeting, the handle of the block.
        using var knob = new SKPath();
        // The knob's foot at y = 104 lies inside the body, whose edge at these two sides is near y
        // = 84, so the flat base gets covered and needs no fitting to the curve.
        knob.MoveTo(cx - 78, 104);
        knob.CubicTo(cx - 70, 52, cx - 26, 46, cx, 66);
        knob.CubicTo(cx + 26, 46, cx + 70, 52, cx + 78, 104);
        knob.Close();
        FillMaterial(c, knob, m, new SKRect(cx - 80, 44, cx + 80, 110), 0.35f, 51);
        if (skin == 4)
        {
            // A cinnabar silk cord knotted round the handle.
            using var cord = Stroke(Palette.Cinnabar, 6);
            c.DrawArc(new SKRect(cx - 60, 70, cx + 60, 104), 20, 140, false, cord);
        }
        using (var groove = Stroke(m.Deep.A(0.55f), 3))
        {
            c.DrawLine(cx, 64, cx, 96, groove);
        }

        // The body.
        using var body = new SKPath();
        body.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        // Adding the skin to the seed gives every skin its own pattern, yet the same one on every
        // drawing.
        FillMaterial(c, body, m, new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), 1f, 17 + skin);

        c.Save();
        // Scales and rim lines overshoot the oval, so they are clipped to it; the eyes and mouth
        // come after the Restore and are placed to fit.
        c.ClipPath(body, antialias: true);
        Scales(c, m, cx, cy, rx, ry);
        // Carved rim around the face.
        using (var rim = Stroke(m.Deep.A(0.35f), 3))
        {
            // Angles run clockwise from the right, so 200 plus 140 degrees goes over the top of
            // the face. The light copy below sits 3 lower, and the pair reads as a carved groove.
            c.DrawArc(new SKRect(cx - rx + 26, cy - ry + 30, cx + rx - 26, cy + ry - 8), 200, 140, false, rim);
        }
        using (var rimLight = Stroke(m.Light.A(0.35f), 2))
        {
            c.DrawArc(new SKRect(cx - rx + 26, cy - ry + 33, cx + rx - 26, cy + ry - 5), 200, 140, false, rimLight);
        }

        c.Restore();

        // Both eyes get the same offsets for pupil and glint and are not mirrored, so they look
        // the same way and share one light from the upper left.
        Eye(c, m, cx - 128, cy - 24);
        Eye(c, m, cx + 128, cy - 24);
        Mouth(c, m, cx, cy);

        // Specular highlights: broad sheen and a crisp spot.
        c.Save();
        c.ClipPath(body, antialias: true);
        c.Save();
        c.RotateDegrees(-24, cx - 80, cy - 96);
        // Alpha follows the gloss: fir with 0.3 gets 0.265 at the centre, gold with 0.9 gets
        // 0.595. The added 0.1 keeps some sheen on dull wood.
        using (var sheen = Fill(Radial(cx - 80, cy - 96, 110, [SKColors.White.A(0.55f * m.Gloss + 0.1f), SKColors.White.A(0.18f * m.Gloss), SKColors.White.A(0)], [0, 0.5f, 1])))
        {
            // Scaling about the highlight's centre flattens circle and gradient together into an
            // oval of 110 by 49.5, tilted by the rotation set before. It has to come before the
            // draw call.
            c.Scale(1, 0.45f, cx - 80, cy - 96);
            c.DrawCircle(cx - 80, cy - 96, 110, sheen);
        }
        c.Restore();
        // More gloss makes the spot both brighter and sharper: the blur falls from 2.4 for fir to
        // 1.2 for gold. A gloss of 1.5 or more would bring the blur to zero or below.
        using (var spot = Blurred(SKColors.White.A(0.35f + 0.6f * m.Gloss), 3 - 2 * m.Gloss))
        {
            c.Save();
            c.RotateDegrees(-28, cx - 104, cy - 112);
            c.DrawOval(cx - 104, cy - 112, 26, 9, spot);
            c.Restore();
            c.DrawCircle(cx - 66, cy - 128, 5, spot);
        }
        // Light bounced up from the ground along the lower rim.
        using (var bounce = Stroke(m.Light.A(0.3f), 6))
        {
            bounce.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            // From 30 degrees over 120 the arc follows the bottom of the body, opposite the main
            // light, and the body's clip keeps the blur from spilling on the cushion.
            c.DrawArc(new SKRect(cx - rx + 6, cy - ry + 6, cx + rx - 6, cy + ry - 4), 30, 120, false, bounce);
        }
        c.Restore();

        // The sparkles come after the clip has ended, so their rays may cross the outline. The two
        // wooden skins match neither branch and get none.
        if (m.Finish == Finish.Gold)
        {
            Sparkle(c, cx - 150, cy - 110, 18, SKColors.White, 0.95f);
            Sparkle(c, cx + 170, cy - 40, 11, SKColors.White, 0.8f);
            Sparkle(c, cx + 40, cy + 130, 9, SKColors.White, 0.7f);
        }
        else if (m.Finish == Finish.Jade)
        {
            Sparkle(c, cx - 140, cy - 118, 15, SKColors.White, 0.9f);
            Sparkle(c, cx + 160, cy + 60, 8, SKColors.White, 0.6f);
        }
        c.Restore();
    }

    /// <summary>A brocade cushion under the fish, in a colour that sets the skin off.</summary>
    private static void Cushion(SKCanvas c, int skin, float cx, float cy)
    {
        // Skin numbers other than 2, 3 and 4 take the last colours, the same fallback that Skin
        // uses, so cushion and fish stay matched.
        var (face, dark, trim) = skin switch
        {
            2 => (new SKColor(0xc8, 0x94, 0x3a), new SKColor(0x7a, 0x52, 0x16), Palette.GoldLight),
            3 => (new SKColor(0x3a, 0x3e, 0x7a), new SKColor(0x1a, 0x1c, 0x42), Palette.GoldLight),
            4 => (Palette.CinnabarDeep, new SKColor(0x4a, 0x10, 0x0c), Palette.GoldLight),
            _ => (Palette.Cinnabar, Palette.CinnabarDeep, Palette.Gold),
        };
        using (var sh = Blurred(SKColors.Black.A(0.35f), 12))
        {
            c.DrawOval(cx, cy + 34, 232, 24, sh);
        }
        // Body of the cushion: a plump rounded slab.
        var body = new SKRect(cx - 232, cy - 34, cx + 232, cy + 40);
        using (var p = Fill(Linear(0, body.Top, 0, body.Bottom, [Ink.Lighten(face, 0.25f), face, dark], [0, 0.4f, 1])))
        {
            c.DrawRoundRect(body, 60, 36, p);
        }
        // The top face, lit.
        using (var top = Fill(Radial(cx - 40, cy - 40, 260, [Ink.Lighten(face, 0.35f), face, Ink.Mix(face, dark, 0.4f)], [0, 0.6f, 1])))
        {
            // The oval reaches from cy - 40 to cy + 12, a little above the slab, which gives the
            // cushion a visible upper face.
            c.DrawOval(cx, cy - 14, 222, 26, top);
        }
        // A woven pattern of small diamonds on the side band.
        using (var pat = Stroke(trim.A(0.45f), 1.5f))
        {
            c.Save();
            using (var clip = new SKRoundRect(body, 60, 36))
            {
                c.ClipRoundRect(clip, antialias: true);
            }

            // Each pass draws one V that is 22 wide, and the step is 22 as well, so the pieces
            // join into a zigzag. The slab is 464 wide, so the last V starts at 462 and the clip
            // cuts off its overhang.
            for (var x = body.Left; x < body.Right; x += 22)
            {
                c.DrawLine(x, cy + 4, x + 11, cy + 18, pat);
                c.DrawLine(x + 11, cy + 18, x + 22, cy + 4, pat);
            }
            c.Restore();
        }
        using (var hem = Stroke(trim, 3.5f))
        {
            // This arc uses the same bounds as the oval of the top face, 222 to either side, and 0
            // to 180 degrees is its lower half, so the trim follows the front edge exactly.
            c.DrawArc(new SKRect(body.Left + 10, cy - 40, body.Right - 10, cy + 12), 0, 180, false, hem);
            c.DrawArc(new SKRect(body.Left + 6, cy - 10, body.Right - 6, cy + 44), 10, 160, false, hem);
        }
        // Tassels at the two front corners.
        foreach (var side in new[] { -1, 1 })
        {
            var tx = cx + side * 214;
            using var cord = Stroke(trim, 3);
            c.DrawLine(tx, cy + 14, tx + side * 8, cy + 34, cord);
            using var knot = Fill(trim);
            c.DrawCircle(tx + side * 8, cy + 36, 5, knot);
            using var fringe = Stroke(Ink.Darken(trim, 0.15f), 2);
            for (var k = -2; k <= 2; k++)
            {
                // Five threads start 2 apart and end 3 apart: for k = 2 the offset grows from 4 to
                // 6, which fans the fringe out.
                c.DrawLine(tx + side * 8 + k * 2, cy + 40, tx + side * 8 + k * 3, cy + 56, fringe);
            }
        }
    }

    /// <summary>Fills a shape with the material: shading, texture, edge darkening.</summary>
    internal static void FillMaterial(SKCanvas c, SKPath shape, Material m, SKRect bounds, float texture, float seed)
    {
        // The light centre is 32 percent across and 26 percent down. For the body, 412 by 320 at
        // (74, 72), that is about (206, 155) with a radius of 350. The bounds must enclose the
        // shape, because textures are drawn only inside them.
        var lx = bounds.Left + bounds.Width * 0.32f;
        var ly = bounds.Top + bounds.Height * 0.26f;
        var r = MathF.Max(bounds.Width, bounds.Height) * 0.85f;
        SKColor[] cols;
        float[] pos;
        if (m.Finish == Finish.Gold)
        {
            // Gold turns lighter again at 0.82 after the dark at 0.66, like a reflection in metal.
            // Colours and positions are paired by index, so both arrays need the same length.
            cols = [m.Light, Ink.Mix(m.Light, m.Base, 0.5f), m.Base, m.Dark, Ink.Mix(m.Base, m.Light, 0.3f), m.Deep];
            pos = [0, 0.18f, 0.42f, 0.66f, 0.82f, 1];
        }
        else
        {
            cols = [m.Light, m.Base, m.Dark, m.Deep];
            pos = [0, 0.35f, 0.75f, 1];
        }
        using (var p = Fill(Radial(lx, ly, r, cols, pos)))
        {
            c.DrawPath(shape, p);
        }

        c.Save();
        // The textures are plain rectangles over the bounds; this clip gives them the shape's
        // outline.
        c.ClipPath(shape, antialias: true);
        // Texture scales the last two noise arguments together, so the knob at 0.35 shows a weaker
        // version of the body's pattern at 1, and 0 skips it altogether.
        if (texture > 0)
        {
            switch (m.Finish)
            {
                case Finish.Wood:
                    using (var grain = Fill(Noise(NoiseKind.Ridged, 1.8f, 0.22f, seed, m.Deep, 0.55f * texture, -0.3f * texture)))
                    {
                        c.DrawRect(bounds, grain);
                    }

                    // A second grain in the light colour, with a shifted seed so that its lines do
                    // not simply repeat the dark ones.
                    using (var grain2 = Fill(Noise(NoiseKind.Ridged, 0.9f, 0.09f, seed + 3, m.Light, 0.4f * texture, -0.26f * texture)))
                    {
                        c.DrawRect(bounds, grain2);
                    }

                    break;
                case Finish.Jade:
                    using (var veins = Fill(Noise(NoiseKind.Soft, 0.9f, 0.7f, seed, m.Light, 0.9f * texture, -0.38f * texture)))
                    {
                        c.DrawRect(bounds, veins);
                    }

                    using (var cloud = Fill(Noise(NoiseKind.Ridged, 0.7f, 0.5f, seed + 4, m.Deep, 0.5f * texture, -0.3f * texture)))
                    {
                        c.DrawRect(bounds, cloud);
                    }
                    // Light passing through the stone.
                    using (var inner = Fill(Radial(bounds.MidX, bounds.MidY + bounds.Height * 0.1f, bounds.Width * 0.45f,
                               [m.Light.A(0.35f), m.Light.A(0)])))
                    {
                        c.DrawRect(bounds, inner);
                    }

                    break;
                case Finish.Gold:
                    using (var brush = Fill(Noise(NoiseKind.Grain, 3f, 0.3f, seed, m.Deep, 0.3f * texture, -0.12f * texture)))
                    {
                        c.DrawRect(bounds, brush);
                    }
                    // Polished metal mirrors its surroundings: bright sky above, a dark horizon, warm floor below.
                    using (var env = Fill(Linear(0, bounds.Top, 0, bounds.Bottom,
                               [SKColors.White.A(0.3f), SKColors.White.A(0), m.Deep.A(0.5f), m.Deep.A(0.1f), Palette.CinnabarLight.A(0.25f)],
                               [0, 0.32f, 0.56f, 0.7f, 0.95f])))
                    {
                        c.DrawRect(bounds, env);
                    }

                    break;
            }
        }
        // Darken towards the edge so the shape reads round.
        using (var edge = Stroke(m.Deep.A(0.55f), MathF.Max(6, bounds.Width * 0.05f)))
        {
            edge.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, MathF.Max(4, bounds.Width * 0.035f));
            c.DrawPath(shape, edge);
        }
        c.Restore();
    }

    /// <summary>
    /// Draws rows of arcs in a layer of their own and then fades them with a mask. It expects the
    /// caller to have clipped to the body, since the arcs run past its edge.
    /// </summary>
    private static void Scales(SKCanvas c, Material m, float cx, float cy, float rx, float ry)
    {
        // Carved fish scales over the dome, fading out towards the rim.
        c.SaveLayer();
        // Paints declared this way live to the end of the method, so both are still valid for
        // every row.
        using var groove = Stroke(m.Deep.A(m.Finish == Finish.Gold ? 0.6f : 0.5f), 2.6f);
        using var lit = Stroke(m.Light.A(0.55f), 1.6f);
        const float sr = 19;
        var row = 0;
        // Rows start at cy - ry + 8 and step by 18.05, less than the arc radius of 19, so they
        // overlap like scales. With the values from Fish, y goes from 80 to 188.3, seven rows, and
        // stops above the mouth.
        for (var y = cy - ry + 8; y < cy - 30; y += sr * 0.95f, row++)
        {
            // Odd rows move by 19, half of the 38 between neighbours, so each scale sits below a
            // gap in the row above.
            var offset = row % 2 == 0 ? 0 : sr;
            for (var x = cx - rx + offset; x < cx + rx; x += sr * 2)
            {
                var rect = new SKRect(x - sr, y - sr, x + sr, y + sr);
                c.DrawArc(rect, 20, 140, false, groove);
                // The light arc lies 2.2 lower and is shorter than the dark one, which makes the
                // cut look raised at its lower edge.
                c.DrawArc(new SKRect(rect.Left, rect.Top + 2.2f, rect.Right, rect.Bottom + 2.2f), 30, 120, false, lit);
            }
        }
        using (var mask = Fill(Radial(cx, cy - 60, rx * 0.95f, [SKColors.Black, SKColors.Black.A(0.85f), SKColors.Black.A(0)], [0, 0.55f, 1])))
        {
            // DstIn keeps what is there in proportion to the mask's alpha, so the black is not
            // seen. The layer is essential: without it the mask would fade the finished body as
            // well.
            mask.BlendMode = SKBlendMode.DstIn;
            c.DrawRect(cx - rx, cy - ry, rx * 2, ry * 2, mask);
        }
        c.Restore();
    }

    /// <summary>
    /// Built from the outside in: a soft socket, the ball, its ring, the pupil and a glint. The
    /// socket fades to alpha 0 at radius 30, so it leaves no edge on the body.
    /// </summary>
    private static void Eye(SKCanvas c, Material m, float x, float y)
    {
        using (var socket = Fill(Radial(x, y + 2, 30, [m.Deep.A(0.7f), m.Deep.A(0.4f), m.Deep.A(0)], [0, 0.7f, 1])))
        {
            c.DrawCircle(x, y + 2, 30, socket);
        }

        var ball = m.Finish == Finish.Gold ? Palette.Cinnabar : Ink.Mix(m.Base, m.Light, 0.3f);
        // The gradient starts at the very point where the glint is drawn, 6 left and 7 up, so both
        // agree on where the light comes from.
        using (var p = Fill(Radial(x - 6, y - 7, 24, [Ink.Lighten(ball, 0.4f), ball, Ink.Darken(ball, 0.35f)], [0, 0.55f, 1])))
        {
            c.DrawCircle(x, y, 21, p);
        }

        using (var ring = Stroke(m.Deep.A(0.8f), 3))
        {
            c.DrawCircle(x, y, 21, ring);
        }

        using (var pupil = Fill(m.Finish == Finish.Gold ? Palette.Ink : m.Deep))
        {
            c.DrawCircle(x + 2, y + 2, 8, pupil);
        }

        using (var glint = Fill(SKColors.White.A(0.85f)))
        {
            c.DrawCircle(x - 6, y - 7, 4, glint);
        }
    }

    /// <summary>
    /// The two bevel strokes are drawn before the hollow, which then covers their inner parts and
    /// leaves only the rims outside the slit.
    /// </summary>
    private static void Mouth(SKCanvas c, Material m, float cx, float cy)
    {
        // A wide smiling slit into the hollow of the block.
        float y0 = cy + 22, x0 = cx - 168, x1 = cx + 168;
        using var slit = new SKPath();
        slit.MoveTo(x0, y0);
        // A quadratic curve goes only half way to its control point. In the middle the upper edge
        // dips to y0 + 23 and the lower one to y0 + 48, so the mouth is 25 open there and narrows
        // towards the corners.
        slit.QuadTo(cx, y0 + 46, x1, y0);
        slit.QuadTo(x1 - 10, y0 + 8, x1 - 18, y0 + 12);
        slit.QuadTo(cx, y0 + 84, x0 + 18, y0 + 12);
        slit.QuadTo(x0 + 10, y0 + 8, x0, y0);
        slit.Close();
        // Bevel: light on the lower lip, dark on the upper.
        using (var lower = Stroke(m.Light.A(0.6f), 5))
        {
            lower.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
            c.Save();
            // Moving the canvas instead of the path lets the same slit serve both bevels and the
            // hollow; the Restore brings the origin back.
            c.Translate(0, 4);
            c.DrawPath(slit, lower);
            c.Restore();
        }
        using (var upper = Stroke(m.Deep.A(0.7f), 6))
        {
            upper.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.Save();
            c.Translate(0, -3);
            c.DrawPath(slit, upper);
            c.Restore();
        }
        using (var hollow = Fill(Linear(0, y0, 0, y0 + 60, [m.Mouth, Ink.Darken(m.Mouth, 0.5f), m.Mouth], [0, 0.6f, 1])))
        {
            c.DrawPath(slit, hollow);
        }
        // The inside of the lower lip catches a little light.
        c.Save();
        c.ClipPath(slit, antialias: true);
        using (var inner = Stroke((m.Finish == Finish.Gold ? Palette.CinnabarLight : m.Dark).A(0.8f), 5))
        {
            inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
            using var lip = new SKPath();
            lip.MoveTo(x0 + 30, y0 + 22);
            // This curve bottoms out at y0 + 55, 7 below the slit's lower edge, so the clip lets
            // in just the blurred upper side of the stroke as a faint glow.
            lip.QuadTo(cx, y0 + 88, x1 - 30, y0 + 22);
            c.DrawPath(lip, inner);
        }
        c.Restore();
    }

    /// <summary>The striker: round head on the left, handle to the grip on the right.</summary>
    public static void Stick(SKCanvas c, int skin, int w, int h)
    {
        var m = Skin(skin);
        c.Save();
        c.Scale(w / 420f, h / 120f);
        const float cy = 58;
        using (var sh = Blurred(SKColors.Black.A(0.22f), 6))
        {
            // Both shadows are shifted down from the parts they belong to, and the head's oval is
            // lower and flatter.
            c.DrawRoundRect(new SKRect(96, cy + 14, 410, cy + 26), 6, 6, sh);
            c.DrawOval(64, cy + 44, 40, 8, sh);
        }

        // Handle material: the skin's wood, dark wood under jade, red lacquer under gold.
        var handle = skin switch
        {
            3 => Skin(2) with { Gloss = 0.4f },
            4 => new Material(new SKColor(0xf0, 0x80, 0x68), Palette.Cinnabar, Palette.CinnabarDeep, new SKColor(0x4a, 0x10, 0x0a),
                Palette.Ink, Palette.Gold, 0.7f, Finish.Wood),
            _ => m,
        };
        // The shaft tapers from 26 high at the head to 20 at x = 396 and ends in a rounded tip.
        using var shaft = new SKPath();
        shaft.MoveTo(98, cy - 13);
        shaft.LineTo(396, cy - 10);
        shaft.QuadTo(410, cy, 396, cy + 10);
        shaft.LineTo(98, cy + 13);
        shaft.Close();
        CylinderFill(c, shaft, handle, cy - 13, cy + 13, skin);

        // Grip wrapping: cord turns near the end.
        var cord = skin switch { 2 => Palette.Gold, 3 => Palette.JadeDeep, 4 => Palette.GoldLight, _ => Palette.Cinnabar };
        // Ten turns, from x = 318 to 381. Each is 4 wide in a step of 7, so 3 pixels of handle
        // show between them, and at 24 high they stand slightly proud of the shaft, as wound cord
        // does.
        for (var x = 318f; x < 382; x += 7)
        {
            using var turn = new SKPath();
            turn.MoveTo(x, cy - 12);
            turn.LineTo(x + 4, cy - 12);
            turn.LineTo(x + 8, cy + 12);
            turn.LineTo(x + 4, cy + 12);
            turn.Close();
            using var tp = Fill(Linear(0, cy - 12, 0, cy + 12, [Ink.Lighten(cord, 0.35f), cord, Ink.Darken(cord, 0.45f)]));
            c.DrawPath(turn, tp);
        }
        // A collar where the handle meets the head.
        var collar = skin == 1 ? Palette.WoodDark : skin == 3 ? Palette.JadeLight : Palette.Gold;
        using (var cp = Fill(Linear(0, cy - 16, 0, cy + 16, [Ink.Lighten(collar, 0.45f), collar, Ink.Darken(collar, 0.5f)])))
        {
            // The collar spans 94 to 110 and hides the shaft's start at 98. The head, drawn next,
            // reaches to 106 and covers most of it, so only a narrow ring remains.
            c.DrawRoundRect(new SKRect(94, cy - 16, 110, cy + 16), 4, 4, cp);
        }

        // The head.
        using var head = new SKPath();
        head.AddCircle(62, cy, 44);
        var headMat = skin == 4 ? m : m;
        FillMaterial(c, head, headMat, new SKRect(18, cy - 44, 106, cy + 44), 0.8f, 70 + skin);
        if (skin == 4)
        {
            using var band = Stroke(Palette.Cinnabar, 7);
            c.Save();
            c.ClipPath(head, antialias: true);
            // The oval is 46 tall in each direction against the head's radius of 44, so the clip
            // cuts its ends and the band seems to run on round the ball.
            c.DrawOval(62, cy, 16, 46, band);
            c.Restore();
        }
        using (var gloss = Blurred(SKColors.White.A(0.3f + 0.5f * m.Gloss), 3))
        {
            c.DrawOval(46, cy - 20, 14, 7, gloss);
        }

        c.Restore();
    }

    /// <summary>
    /// Shades across the height only, from top to bottom, which makes a flat shape look like a rod
    /// lying on its side. Top and bottom should be the shape's widest extent, or the gradient will
    /// not line up with it.
    /// </summary>
    private static void CylinderFill(SKCanvas c, SKPath shape, Material m, float top, float bottom, int seed)
    {
        using (var p = Fill(Linear(0, top, 0, bottom, [m.Base, m.Light, m.Base, m.Dark, m.Deep], [0, 0.25f, 0.5f, 0.85f, 1])))
        {
            c.DrawPath(shape, p);
        }

        c.Save();
        c.ClipPath(shape, antialias: true);
        // The handles Stick passes in have the wood finish, even under the jade and gold heads, so
        // each of them gets grain.
        if (m.Finish == Finish.Wood)
        {
            using var grain = Fill(Noise(NoiseKind.Ridged, 3f, 0.12f, seed, m.Deep, 0.5f, -0.28f));
            c.DrawRect(shape.Bounds, grain);
        }
        // The streak peaks at 28 percent of the height, about 7 below the top of the 26 high shaft
        // and close to the lightest stop at 25. It fades to alpha 0 on both sides, so it has no
        // hard edge.
        using (var gloss = Fill(Linear(0, top, 0, bottom, [SKColors.White.A(0), SKColors.White.A(0.25f + 0.4f * m.Gloss), SKColors.White.A(0)], [0.12f, 0.28f, 0.45f])))
        {
            c.DrawRect(shape.Bounds, gloss);
        }

        c.Restore();
    }
}
