using System.Runtime.CompilerServices;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace WoodenFish.Desktop.Text;

/// <summary>
/// HarfBuzz for a cluster that a character at a time draws wrong (<see cref="Graphemes"/>): the
/// font's own rules compose it (a syllable from its jamo, a family from its emoji) and place its
/// marks. Only such clusters come here, so the library loads only when a text has one.
/// </summary>
internal static class Shaping
{
    private static readonly ConditionalWeakTable<SKTypeface, SKShaper> Shapers = new();

    /// <summary>The cluster's glyphs and their pen positions (from the cluster's pen, y down), and its advance, at the font's size.</summary>
    public static (ushort[] Glyphs, SKPoint[] Positions, float Advance) Shape(SKFont font, string text)
    {
        var shaper = Shapers.GetValue(font.Typeface, static t => new SKShaper(t));
        var result = shaper.Shape(text, font);
        var glyphs = new ushort[result.Codepoints.Length];
        for (var i = 0; i < glyphs.Length; i++)
        {
            glyphs[i] = (ushort)result.Codepoints[i];
        }

        return (glyphs, result.Points, result.Width);
    }

    /// <summary>The shaped cluster's ink, from its pen.</summary>
    public static SKRect Bounds(SKFont font, ushort[] glyphs, SKPoint[] positions)
    {
        var bounds = new SKRect[glyphs.Length];
        font.GetGlyphWidths(glyphs, new float[glyphs.Length], bounds);
        var ink = SKRect.Empty;
        for (var i = 0; i < glyphs.Length; i++)
        {
            var b = bounds[i];
            if (b.IsEmpty)
            {
                continue;
            }

            b.Offset(positions[i]);
            ink = ink.IsEmpty ? b : SKRect.Union(ink, b);
        }

        return ink;
    }

    /// <summary>Draws the shaped cluster with its pen at (x, y).</summary>
    public static void Draw(SKCanvas canvas, SKFont font, ushort[] glyphs, SKPoint[] positions, float x, float y, SKPaint paint)
    {
        using var builder = new SKTextBlobBuilder();
        var run = builder.AllocatePositionedRun(font, glyphs.Length);
        glyphs.CopyTo(run.Glyphs);
        positions.CopyTo(run.Positions);
        using var blob = builder.Build();
        if (blob is not null)
        {
            canvas.DrawText(blob, x, y, paint);
        }
    }
}
