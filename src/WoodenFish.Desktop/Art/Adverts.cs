/*
 * Paints four advert pictures with vector shapes and text onto a canvas the caller owns. Each
 * picture method saves the canvas, scales its own design space to the requested size, paints from
 * back to front, and ends with the ad tag and a restore, so the caller gets its transform back.
 * Since nothing is layered except by paint order, moving a step changes what covers what. Title,
 * Badge and AdTag work in design units, so they must run while that scale is in force. Scattered
 * details take their positions from an Rng built with a fixed number for each picture.
 */
using SkiaSharp;
using static WoodenFish.Desktop.Art.Ink;

namespace WoodenFish.Desktop.Art;

/// <summary>Stand-in adverts for fictional products of the cultivation world, with their texts.</summary>
internal static class Adverts
{
    /// <summary>
    /// Design size of the three large pictures; the banner has its own, 960 by 150. The literal
    /// coordinates below are laid out for this size, so changing W or H alone would shift the scale
    /// and leave the shapes where they were.
    /// </summary>
    private const float W = 960, H = 540;

    /// <summary>
    /// x is the middle of the text and y its baseline. The face gradient runs from y - size to y,
    /// about the height of the letters, so top colours their upper edge and bottom their feet.
    /// </summary>
    private static void Title(SKCanvas c, string text, float x, float y, float size, SKColor top, SKColor bottom, SKColor outline)
    {
        using var fill = new SKPaint { IsAntialias = true, Shader = Linear(0, y - size, 0, y, [top, bottom]) };
        using (var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.A(0.45f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
        using (var font = ArtText.Font(text, size, bold: true))
        {
            // The shadow goes down first, 4 right and 6 below, so that the face painted afterwards
            // leaves only its soft edge showing.
            c.DrawText(text, x + 4, y + 6, SKTextAlign.Center, font, shadow);
        }

        // The outline grows with the text: size 104 gets a width of 10.4, size 84 gets 8.4.
        ArtText.Draw(c, text, x, y, size, fill, SKTextAlign.Center, bold: true, outline: outline, outlineWidth: size * 0.1f);
    }

    /// <summary>
    /// Draws a button centred on (cx, cy). It is 60 high and the corner radius is 30, half of that,
    /// which makes the ends semicircles. The width is not measured from the text, so the caller has
    /// to pass one that holds its words at size 34.
    /// </summary>
    private static void Badge(SKCanvas c, string text, float cx, float cy, float width, SKColor face, SKColor rim)
    {
        var r = new SKRect(cx - width / 2, cy - 30, cx + width / 2, cy + 30);
        using (var sh = Blurred(SKColors.Black.A(0.4f), 4))
        {
            c.DrawRoundRect(new SKRect(r.Left, r.Top + 4, r.Right, r.Bottom + 4), 30, 30, sh);
        }

        // Lighter than face at the top and darker at the bottom, which makes the button look
        // raised.
        using (var p = Fill(Linear(0, r.Top, 0, r.Bottom, [Ink.Lighten(face, 0.25f), face, Ink.Darken(face, 0.25f)])))
        {
            c.DrawRoundRect(r, 30, 30, p);
        }

        using (var o = Stroke(rim, 3))
        {
            c.DrawRoundRect(r, 30, 30, o);
        }

        using var white = Fill(SKColors.White);
        // DrawText positions by baseline, so cy itself would set the words too high; 12 lower
        // brings letters of size 34 to about the middle.
        ArtText.Draw(c, text, cx, cy + 12, 34, white, SKTextAlign.Center, bold: true);
    }

    /// <summary>
    /// w is the width in design units, not pixels, because the canvas is already scaled here. With
    /// 960 the tag spans x 882 to 946, 14 in from the right edge. Callers draw it last so that
    /// nothing covers it.
    /// </summary>
    private static void AdTag(SKCanvas c, float w)
    {
        var r = new SKRect(w - 78, 14, w - 14, 42);
        using (var p = Fill(SKColors.Black.A(0.35f)))
        {
            c.DrawRoundRect(r, 6, 6, p);
        }

        using var t = Fill(SKColors.White.A(0.85f));
        ArtText.Draw(c, "广告", r.MidX, r.Bottom - 7, 19, t);
    }

    /// <summary>灵泉仙茶: spirit-spring tea.</summary>
    public static void Tea(SKCanvas c, int w, int h)
    {
        c.Save();
        // W and H are floats, so this is not an integer division. The axes scale separately: 480
        // by 270 gives 0.5 for both, while a shape other than 16:9 stretches the picture.
        c.Scale(w / W, h / H);
        var rng = new Rng(701);
        VerticalGradient(c, new SKRect(0, 0, W, H), [new SKColor(0xd8, 0xee, 0xe2), new SKColor(0x9c, 0xd4, 0xbc), new SKColor(0x3f, 0x8e, 0x74)], [0, 0.55f, 1]);
        var ridge = Ridge(W, 420, [(120, 220, 200, 1.3f), (380, 150, 180, 1.5f), (860, 240, 220, 1.3f)], 71, 30);
        Mountain(c, ridge, 3, 540, new SKColor(0x2a, 0x6a, 0x58), 0.6f, 200, 71, 0.6f, 0.6f);
        MistBand(c, W, 360, 520, new SKColor(0xe8, 0xf6, 0xee), 0.7f);
        Glow(c, 700, 300, 260, new SKColor(0xf8, 0xff, 0xe8), 0.7f);

        // Teacup on a saucer with rising steam.
        const float cx = 700, cy = 380;
        // The saucer comes before the cup, whose foot at cy + 60 then hides the saucer's middle.
        using (var saucer = Fill(Linear(0, cy + 30, 0, cy + 70, [new SKColor(0xe8, 0xf4, 0xee), new SKColor(0x8c, 0xc0, 0xac)])))
        {
            c.DrawOval(cx, cy + 52, 170, 30, saucer);
        }

        using (var cup = new SKPath())
        {
            // The two curves mirror each other about cx. Close joins the ends with a straight line
            // at cy - 60, which the rim oval, of the same half-width 120, covers later.
            cup.MoveTo(cx - 120, cy - 60);
            cup.CubicTo(cx - 118, cy + 30, cx - 60, cy + 60, cx, cy + 60);
            cup.CubicTo(cx + 60, cy + 60, cx + 118, cy + 30, cx + 120, cy - 60);
            cup.Close();
            using var p = Fill(Linear(cx - 120, 0, cx + 120, 0, [new SKColor(0x9c, 0xd2, 0xbc), new SKColor(0xe8, 0xfa, 0xf0), new SKColor(0x7a, 0xb8, 0xa0)], [0, 0.35f, 1]));
            c.DrawPath(cup, p);
            using var band = Stroke(Palette.Gold, 4);
            // The oval is wider than the cup (130 against 120), so the clip cuts the gold band off
            // exactly at the cup's sides. Save and Restore confine the clip; without them it would
            // also cut the rim, steam and text.
            c.Save(); c.ClipPath(cup, antialias: true); c.DrawOval(cx, cy - 20, 130, 30, band); c.Restore();
        }
        using (var rim = Fill(Linear(0, cy - 80, 0, cy - 40, [new SKColor(0xf4, 0xff, 0xf8), new SKColor(0xb0, 0xdc, 0xc8)])))
        {
            c.DrawOval(cx, cy - 60, 120, 22, rim);
        }

        // Smaller than the rim (104 by 15 against 120 by 22) and 2 lower, so a pale lip stays
        // visible: 16 at the sides, 9 at the back and 5 at the front.
        using (var tea = Fill(Radial(cx - 20, cy - 64, 110, [new SKColor(0xd8, 0xe8, 0x80), new SKColor(0x8a, 0xa8, 0x30)])))
        {
            c.DrawOval(cx, cy - 58, 104, 15, tea);
        }

        using (var leaf = Fill(new SKColor(0x4a, 0x8a, 0x2a)))
        {
            // Turning about the leaf's own centre tilts it in place; a turn about the origin would
            // carry it away from the cup.
            c.Save(); c.RotateDegrees(-20, cx + 30, cy - 60); c.DrawOval(cx + 30, cy - 60, 18, 5, leaf); c.Restore();
        }
        using (var steam = Stroke(SKColors.White.A(0.7f), 10))
        {
            steam.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
            for (var i = 0; i < 3; i++)
            {
                // Wisps start at x 660, 700 and 740. The control points pull first left, then
                // right, for an S shape, and the tops climb by 10 each: y 150, 140, 130.
                var x = cx - 40 + i * 40;
                using var s = new SKPath();
                s.MoveTo(x, cy - 80);
                s.CubicTo(x - 30, cy - 130, x + 30, cy - 170, x, cy - 230 - i * 10);
                c.DrawPath(s, steam);
            }
        }
        Sparkle(c, 790, 220, 16, SKColors.White);
        Sparkle(c, 600, 250, 10, SKColors.White, 0.8f);

        Title(c, "灵泉仙茶", 300, 200, 104, new SKColor(0xff, 0xf6, 0xc8), Palette.Gold, new SKColor(0x1c, 0x4a, 0x3c));
        using (var sub = Fill(new SKColor(0x14, 0x3c, 0x30)))
        {
            ArtText.Draw(c, "一口灵气，修为大涨", 300, 280, 40, sub, outline: SKColors.White.A(0.7f), outlineWidth: 5);
        }

        Badge(c, "立即品尝", 300, 380, 230, Palette.Cinnabar, Palette.GoldLight);
        AdTag(c, W);
        c.Restore();
    }

    /// <summary>御剑飞行驾校: a flying-sword driving school.</summary>
    public static void SwordSchool(SKCanvas c, int w, int h)
    {
        c.Save();
        c.Scale(w / W, h / H);
        var rng = new Rng(702);
        VerticalGradient(c, new SKRect(0, 0, W, H), [new SKColor(0x3a, 0x78, 0xc8), new SKColor(0x8c, 0xc4, 0xf0), new SKColor(0xf0, 0xe8, 0xd8)], [0, 0.6f, 1]);
        Glow(c, 820, 90, 220, new SKColor(0xff, 0xf4, 0xd0), 0.8f);
        Ink.CloudSea(c, rng, W, 380, 540, SKColors.White, new SKColor(0xa8, 0xc8, 0xe8), 0.95f, 23);
        Clouds.Mass(c, rng, 500, 760, 170, 40, SKColors.White, new SKColor(0xd0, 0xe0, 0xf4), SKColors.White, new SKColor(0x8a, 0xa8, 0xd0), 0.9f);

        // Speed lines behind the sword.
        using (var speed = Stroke(SKColors.White.A(0.7f), 3))
        {
            for (var i = 0; i < 9; i++)
            {
                var y = 240 + i * 18 + rng.Range(-5, 5);
                var x = 480 + rng.Range(0, 60);
                // The line runs from its start down to the left, ending 120 to 260 further left
                // and 40 lower, roughly along the sword's tilt. A start further right is also
                // lower: x 520 adds 14 to y.
                c.DrawLine(x, y + (x - 480) * 0.35f, x - rng.Range(120, 260), y + (x - 480) * 0.35f + 40, speed);
            }
        }
        // The sword, flying to the upper right, with a figure riding it.
        c.Save();
        // From here the sword lies along the x axis with its origin near the middle. y grows
        // downward, so the negative turn lifts the right end: the tip at (200, 0) lands near (890,
        // 238).
        c.Translate(700, 300);
        c.RotateDegrees(-18);
        using (var glow = Blurred(new SKColor(0xc8, 0xf0, 0xff).A(0.9f), 10))
        {
            c.DrawRoundRect(new SKRect(-190, -10, 190, 10), 8, 8, glow);
        }

        using (var blade = new SKPath())
        {
            blade.MoveTo(-150, -9); blade.LineTo(160, -9); blade.LineTo(200, 0); blade.LineTo(160, 9); blade.LineTo(-150, 9); blade.Close();
            using var p = Fill(Linear(0, -9, 0, 9, [SKColors.White, new SKColor(0xb8, 0xc8, 0xd8), new SKColor(0x6a, 0x7a, 0x8a)]));
            c.DrawPath(blade, p);
        }
        // The parts join by shared x values: the guard (-158 to -146) covers the blade's end at
        // -150, the grip runs from -210 to -158, and the tassel hangs from -210. Move one and its
        // neighbours must follow.
        using (var guard = Fill(Linear(0, -20, 0, 20, [Palette.GoldLight, Palette.GoldDeep])))
        {
            c.DrawRoundRect(new SKRect(-158, -22, -146, 22), 4, 4, guard);
        }

        using (var grip = Fill(Palette.Cinnabar))
        {
            c.DrawRoundRect(new SKRect(-210, -6, -158, 6), 3, 3, grip);
        }

        using (var tassel = Stroke(Palette.Cinnabar, 3))
        {
            using var t = new SKPath();
            t.MoveTo(-210, 0); t.CubicTo(-240, 20, -260, 10, -290, 30);
            c.DrawPath(t, tassel);
        }
        // The rider, standing tall with robe and sash streaming behind.
        c.Save();
        // Turns the rider about the feet, at y -10 just above the blade's edge, so the hem stays
        // on the sword. Together with the sword's -18 this leaves a tilt of -4 degrees, nearly
        // upright.
        c.RotateDegrees(14, 0, -10);
        // Painted before the robe, which hides the sash's starting point, so it seems to stream
        // from behind the belt.
        using (var sash = Stroke(Palette.Jade, 5))
        {
            using var sp = new SKPath();
            sp.MoveTo(-4, -58); sp.CubicTo(-50, -70, -80, -30, -140, -48);
            c.DrawPath(sp, sash);
        }
        using (var robe = Fill(Linear(-30, -90, 20, -10, [SKColors.White, new SKColor(0xdc, 0xe8, 0xf4)])))
        {
            using var body = new SKPath();
            body.MoveTo(-10, -84);
            body.LineTo(8, -84);
            body.QuadTo(14, -50, 22, -10);
            body.LineTo(-18, -10);
            body.QuadTo(-40, -12, -56, -22);
            body.QuadTo(-30, -30, -22, -48);
            body.QuadTo(-16, -70, -10, -84);
            body.Close();
            c.DrawPath(body, robe);
            // A sleeve streaming back.
            using var sleeve = new SKPath();
            sleeve.MoveTo(-6, -78); sleeve.QuadTo(-34, -74, -60, -58); sleeve.QuadTo(-36, -58, -12, -62); sleeve.Close();
            c.DrawPath(sleeve, robe);
        }
        using (var belt = Stroke(Palette.Jade, 4))
        {
            c.DrawLine(-16, -56, 12, -56, belt);
        }

        using (var edge = Stroke(new SKColor(0x8a, 0xa0, 0xb8), 1.5f))
        {
            c.DrawLine(-10, -84, -22, -12, edge);
        }

        using (var head = Fill(new SKColor(0xf6, 0xdc, 0xc2)))
        {
            c.DrawCircle(0, -98, 13, head);
        }

        using (var hair = Fill(Palette.Ink))
        {
            // Angles start at the right and run clockwise, so 180 plus a sweep of 200 goes from
            // the left over the top to 20 degrees below the right. The oval is slightly larger
            // than the head, which leaves just the lower face bare.
            c.DrawArc(new SKRect(-14, -112, 14, -86), 180, 200, true, hair);
            c.DrawCircle(-2, -115, 7, hair);
        }
        // The first Restore drops the rider's tilt and the second the sword's transform; the title
        // below needs plain design units again.
        c.Restore();
        c.Restore();

        Title(c, "御剑飞行驾校", 290, 160, 84, SKColors.White, new SKColor(0xd8, 0xec, 0xff), new SKColor(0x1a, 0x3c, 0x7a));
        using (var sub = Fill(new SKColor(0x14, 0x2c, 0x5a)))
        {
            ArtText.Draw(c, "包教包会 · 三日出师", 290, 240, 40, sub, outline: SKColors.White.A(0.8f), outlineWidth: 5);
        }

        Badge(c, "报名立减888灵石", 290, 350, 340, Palette.Cinnabar, Palette.GoldLight);
        AdTag(c, W);
        c.Restore();
    }

    /// <summary>九转还魂丹: the nine-turn revival pill.</summary>
    public static void Elixir(SKCanvas c, int w, int h)
    {
        c.Save();
        c.Scale(w / W, h / H);
        var rng = new Rng(703);
        using (var bg = Fill(Radial(680, 280, 620, [new SKColor(0x9a, 0x28, 0x22), new SKColor(0x5a, 0x10, 0x16), new SKColor(0x24, 0x06, 0x10)], [0, 0.5f, 1])))
        {
            c.DrawRect(0, 0, W, H, bg);
        }

        Motifs.Rays(c, rng, 680, 270, 30, 400, 600, new SKColor(0xff, 0xc8, 0x70), 0.35f, 0.02f, 0.05f, 3);
        AddGlow(c, 680, 270, 240, new SKColor(0xff, 0xb0, 0x50), 0.7f);
        // The gourd.
        c.Save();
        c.Translate(800, 300);
        c.RotateDegrees(14);
        using (var gourd = new SKPath())
        {
            gourd.AddCircle(0, 60, 86);
            gourd.AddCircle(0, -54, 54);
            // Merges the two circles into one outline; they overlap, with centres 114 apart and
            // radii adding up to 140. Simplify returns null when it fails, and then a copy is
            // filled, so that u and gourd remain two paths, each disposed once.
            using var u = gourd.Simplify() ?? new SKPath(gourd);
            using var p = Fill(Radial(-30, -20, 200, [new SKColor(0xff, 0xe0, 0x8a), new SKColor(0xd8, 0x9a, 0x3a), new SKColor(0x7a, 0x48, 0x14)], [0, 0.5f, 1]));
            c.DrawPath(u, p);
        }
        using (var waist = Stroke(Palette.Cinnabar, 12))
        {
            c.DrawLine(-40, 2, 40, 2, waist);
        }

        using (var stopper = Fill(Linear(-14, 0, 14, 0, [Palette.WoodDark, Palette.Wood, Palette.WoodDark])))
        {
            c.DrawRoundRect(new SKRect(-14, -130, 14, -100), 5, 5, stopper);
        }

        using (var hi = Blurred(SKColors.White.A(0.6f), 4))
        {
            c.DrawOval(-36, 30, 16, 30, hi);
        }

        c.Restore();
        // The pill, glowing, nine rings of light around it.
        const float px = 600, py = 300;
        // Three rings of radius 76, 98 and 120, fading outward with alpha 0.5, 0.38 and 0.26. Plus
        // adds their colour to what lies beneath, so they brighten the background like light.
        for (var i = 0; i < 3; i++)
        {
            using var ring = Stroke(Palette.GoldLight.A(0.5f - i * 0.12f), 3);
            ring.BlendMode = SKBlendMode.Plus;
            c.DrawCircle(px, py, 76 + i * 22, ring);
        }
        AddGlow(c, px, py, 110, new SKColor(0xff, 0xe8, 0xa0), 1f, 0.3f);
        // The gradient's centre sits up and to the left of the pill's, which puts the highlight
        // there and makes the disc look round.
        using (var pill = Fill(Radial(px - 16, py - 18, 70, [new SKColor(0xff, 0xfc, 0xe8), Palette.GoldLight, Palette.Gold, new SKColor(0xa0, 0x6a, 0x18)], [0, 0.3f, 0.7f, 1])))
        {
            c.DrawCircle(px, py, 52, pill);
        }

        using (var swirl = Stroke(Palette.Cinnabar.A(0.7f), 4))
        {
            c.DrawArc(new SKRect(px - 34, py - 34, px + 34, py + 34), 200, 200, false, swirl);
        }

        for (var i = 0; i < 12; i++)
        {
            // Arguments are evaluated left to right, so x, y and size are drawn in that order;
            // reordering them would change the scatter.
            Sparkle(c, rng.Range(460, 900), rng.Range(60, 480), rng.Range(5, 12), new SKColor(0xff, 0xf0, 0xc8), 0.9f);
        }

        Title(c, "九转还魂丹", 260, 200, 96, new SKColor(0xff, 0xf4, 0xc0), Palette.Gold, new SKColor(0x3a, 0x06, 0x08));
        using (var sub = Fill(new SKColor(0xff, 0xe8, 0xd0)))
        {
            ArtText.Draw(c, "渡劫失败？一粒满血复活", 260, 280, 38, sub, outline: new SKColor(0x3a, 0x06, 0x08), outlineWidth: 5);
        }

        Badge(c, "限时特惠", 260, 380, 230, Palette.Gold, SKColors.White);
        AdTag(c, W);
        c.Restore();
    }

    /// <summary>The strip advert: 灵石钱庄, a bank for spirit stones.</summary>
    public static void Banner(SKCanvas c, int w, int h)
    {
        c.Save();
        // The strip has its own design space of 960 by 150, so W and H do not apply here.
        c.Scale(w / 960f, h / 150f);
        var rng = new Rng(704);
        using (var p = Fill(Linear(0, 0, 960, 0, [Palette.Ink, new SKColor(0x2a, 0x22, 0x30), Palette.Ink])))
        {
            c.DrawRect(0, 0, 960, 150, p);
        }

        using (var wash = Fill(Noise(NoiseKind.Soft, 1.2f, 0.5f, 9, Palette.Gold, 0.25f, -0.08f)))
        {
            c.DrawRect(0, 0, 960, 150, wash);
        }

        using (var gold = Stroke(Palette.Gold, 3))
        {
            c.DrawLine(0, 6, 960, 6, gold);
            c.DrawLine(0, 144, 960, 144, gold);
        }
        // A heap of spirit stones at the left.
        for (var i = 0; i < 7; i++)
        {
            // Integer division splits the stones into rows: i 0 to 3 lie at x 60, 94, 128, 162 and
            // y 110, and i 4 to 6 at x 77, 111, 145 and y 80. The half step of 17 sets the upper
            // stones over the gaps, and being painted later they overlap the lower row.
            var x = 60 + (i % 4) * 34 + (i / 4) * 17;
            var y = 110 - (i / 4) * 30;
            AddGlow(c, x, y, 30, Palette.JadeLight, 0.35f);
            using var gem = new SKPath();
            gem.MoveTo(x, y - 22); gem.LineTo(x + 14, y - 8); gem.LineTo(x + 11, y + 14); gem.LineTo(x - 11, y + 14); gem.LineTo(x - 14, y - 8); gem.Close();
            using var gp = Fill(Linear(x - 14, y - 22, x + 14, y + 14, [new SKColor(0xd0, 0xff, 0xea), Palette.Jade, Palette.JadeDeep]));
            c.DrawPath(gem, gp);
            using var edge = Stroke(SKColors.White.A(0.6f), 1.2f);
            c.DrawPath(gem, edge);
        }
        using var fill = new SKPaint { IsAntialias = true, Shader = Linear(0, 40, 0, 100, [Palette.GoldLight, Palette.Gold]) };
        ArtText.Draw(c, "灵石钱庄", 420, 96, 64, fill, bold: true, outline: Palette.Ink, outlineWidth: 4);
        using (var sub = Fill(Palette.Paper))
        {
            ArtText.Draw(c, "存一颗灵石 · 息生万年", 720, 90, 30, sub);
        }

        for (var i = 0; i < 6; i++)
        {
            // Starting at x 200 keeps the sparkles clear of the heap, which ends at 176, and y 20
            // to 130 keeps their centres between the gold lines.
            Sparkle(c, rng.Range(200, 940), rng.Range(20, 130), rng.Range(4, 8), Palette.GoldLight, 0.8f);
        }

        AdTag(c, 960);
        c.Restore();
    }
}
