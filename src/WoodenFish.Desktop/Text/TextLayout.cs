using System.Text;

namespace WoodenFish.Desktop.Text;

public enum HAlign
{
    Left,
    Center,
    Right,
}

public enum VAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>What to lay out: coloured runs (by index) in a rectangle of canvas units.</summary>
public readonly record struct TextLayoutRequest(
    IReadOnlyList<string> Runs,
    float FontSize,
    float Width,
    float Height,
    HAlign HAlign,
    VAlign VAlign,
    bool Wrap,
    float LineSpacing = 1f);

/// <summary>One placed character: pen position (baseline) relative to the rectangle's top-left, y down.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Baseline, int Run);

public sealed class TextLayoutResult
{
    public required PlacedGlyph[] Glyphs { get; init; }

    public required int LineCount { get; init; }

    /// <summary>Widest line, canvas units.</summary>
    public required float Width { get; init; }

    public required float Height { get; init; }

    public required float Top { get; init; }

    /// <summary>The drawer's glyphs for this layout, plain and grown for an outline (at the size they were last drawn at).</summary>
    internal GlyphRun? PlainGlyphs;

    internal GlyphRun? OutlineGlyphs;
}

/// <summary>The atlas glyph of each placed glyph of a layout, at one pixel size and outline.</summary>
internal sealed class GlyphRun(GlyphAtlas atlas, int sizeQ, int outlineQ, AtlasGlyph[] glyphs)
{
    public GlyphAtlas Atlas = atlas;
    public int SizeQ = sizeQ;
    public int OutlineQ = outlineQ;
    public readonly AtlasGlyph[] Glyphs = glyphs;
}

/// <summary>
/// Lays out text: explicit line breaks, greedy wrapping inside the width (between any two
/// CJK characters, at spaces between Latin words, never before a closing mark such as ，。！
/// or after an opening one such as “（), a word wider than the line broken anywhere), and
/// alignment in both directions. Pure: the font only gives advances and line metrics.
/// </summary>
public static class TextLayout
{
    private const float Epsilon = 0.01f;

    public static TextLayoutResult Layout(FontFace font, in TextLayoutRequest req) =>
        Layout(font.Advance, font.Ascent, font.Descent, req, font.ClusterId);

    /// <param name="clusterId">
    /// The id of a cluster of several characters that shape together (<see cref="Graphemes"/>),
    /// placed as one glyph; without it every character is placed on its own.
    /// </param>
    public static TextLayoutResult Layout(Func<int, float> advancePerEm, float ascent, float descent, in TextLayoutRequest req, Func<string, int>? clusterId = null)
    {
        var size = req.FontSize;
        var chars = new List<(int Cp, int Run)>();
        for (var r = 0; r < req.Runs.Count; r++)
        {
            if (clusterId is null)
            {
                foreach (var rune in req.Runs[r].EnumerateRunes())
                {
                    chars.Add((rune.Value, r));
                }

                continue;
            }

            var text = req.Runs[r];
            for (var i = 0; i < text.Length;)
            {
                if (Rune.DecodeFromUtf16(text.AsSpan(i), out var first, out var used) != System.Buffers.OperationStatus.Done)
                {
                    chars.Add((Rune.ReplacementChar.Value, r)); // as EnumerateRunes reads a lone surrogate
                    i += Math.Max(1, used);
                    continue;
                }

                var end = Graphemes.ClusterEnd(text, i);
                chars.Add((end > i + used ? clusterId(text[i..end]) : first.Value, r));
                i = Math.Max(end, i + used);
            }
        }

        var lines = new List<(int Start, int End)>();
        var lineStart = 0;
        for (var i = 0; i <= chars.Count; i++)
        {
            if (i == chars.Count || chars[i].Cp == '\n')
            {
                var end = i > lineStart && chars[i - 1].Cp == '\r' ? i - 1 : i;
                BreakParagraph(chars, lineStart, end, advancePerEm, size, req.Wrap && req.Width > 0 ? req.Width : float.PositiveInfinity, lines);
                lineStart = i + 1;
            }
        }

        var lineHeight = size * (ascent + descent) * req.LineSpacing;
        var blockHeight = ((lines.Count - 1) * lineHeight) + (size * (ascent + descent));
        var top = req.VAlign switch
        {
            VAlign.Top => 0f,
            VAlign.Middle => (req.Height - blockHeight) / 2f,
            _ => req.Height - blockHeight,
        };

        var placed = new List<PlacedGlyph>(chars.Count);
        var widest = 0f;
        for (var l = 0; l < lines.Count; l++)
        {
            var (start, end) = lines[l];
            while (end > start && IsSpace(chars[end - 1].Cp))
            {
                end--;
            }

            var width = 0f;
            for (var i = start; i < end; i++)
            {
                width += advancePerEm(chars[i].Cp) * size;
            }

            widest = Math.Max(widest, width);
            var x = req.HAlign switch
            {
                HAlign.Left => 0f,
                HAlign.Center => (req.Width - width) / 2f,
                _ => req.Width - width,
            };
            var baseline = top + (l * lineHeight) + (size * ascent);
            for (var i = start; i < end; i++)
            {
                var (cp, run) = chars[i];
                if (!IsSpace(cp))
                {
                    placed.Add(new PlacedGlyph(cp, x, baseline, run));
                }

                x += advancePerEm(cp) * size;
            }
        }

        return new TextLayoutResult
        {
            Glyphs = placed.ToArray(),
            LineCount = lines.Count,
            Width = widest,
            Height = blockHeight,
            Top = top,
        };
    }

    private static void BreakParagraph(List<(int Cp, int Run)> chars, int start, int end, Func<int, float> adv, float size, float maxWidth, List<(int, int)> lines)
    {
        var lineStart = start;
        var width = 0f;
        var lastBreak = -1;
        for (var i = start; i < end; i++)
        {
            var cp = chars[i].Cp;
            if (i > lineStart && CanBreakBefore(chars[i - 1].Cp, cp))
            {
                lastBreak = i;
            }

            var a = adv(cp) * size;
            if (width + a > maxWidth + Epsilon && i > lineStart && !IsSpace(cp))
            {
                var at = lastBreak > lineStart ? lastBreak : i;
                lines.Add((lineStart, at));
                while (at < i && IsSpace(chars[at].Cp))
                {
                    at++;
                }

                lineStart = at;
                lastBreak = -1;
                width = 0f;
                for (var k = lineStart; k < i; k++)
                {
                    width += adv(chars[k].Cp) * size;
                }
            }

            width += a;
        }

        lines.Add((lineStart, end));
    }

    private static bool CanBreakBefore(int prev, int cur)
    {
        if (IsSpace(cur))
        {
            return false; // spaces hang at the end of the line
        }

        if (IsSpace(prev))
        {
            return true;
        }

        if (NoBreakBefore(cur) || NoBreakAfter(prev))
        {
            return false;
        }

        return IsCjk(cur) || IsCjk(prev);
    }

    public static bool IsCjk(int cp) =>
        cp is (>= 0x2E80 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x2FFFF);

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or '\r' or 0x3000 or 0xA0;

    private static bool NoBreakBefore(int cp) => cp switch
    {
        '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '》' or '〉' or '”' or '’'
            or '…' or '—' or '·' or '～' or '％' or ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%' => true,
        _ => false,
    };

    private static bool NoBreakAfter(int cp) => cp switch
    {
        '（' or '「' or '『' or '【' or '《' or '〈' or '“' or '‘' or '(' or '[' or '{' or '￥' or '$' => true,
        _ => false,
    };

    /// <summary>The characters of the runs, for tests and the scene dump.</summary>
    public static string Plain(IReadOnlyList<string> runs)
    {
        var sb = new StringBuilder();
        foreach (var r in runs)
        {
            sb.Append(r);
        }

        return sb.ToString();
    }
}
