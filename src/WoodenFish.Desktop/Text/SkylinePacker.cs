namespace WoodenFish.Desktop.Text;

/// <summary>
/// Packs rectangles into a page (<see cref="Size"/> across, <see cref="Rows"/> down) along its skyline: each goes where its top ends lowest
/// (leftmost among equals), resting on what is below it. Glyphs of every size and pictures of
/// a few hundred pixels mixed this way fill less than half the rows that shelves (rows as tall
/// as their tallest item) took, and a page's texture only needs the rows filled. Nothing ever
/// moves once placed: earlier quads stay valid while the page fills.
/// </summary>
public sealed class SkylinePacker
{
    // the top edge of what is packed, left to right: each segment from X, Width wide, at height Y
    private readonly List<(int X, int Y, int Width)> _skyline = new();

    public SkylinePacker(int size, int padding = 1, int rows = 0)
    {
        Size = size;
        Rows = rows > 0 ? rows : size;
        Padding = padding;
        _skyline.Add((0, 0, size));
    }

    /// <summary>Pixels across.</summary>
    public int Size { get; }

    /// <summary>Pixels down (the same as across unless told).</summary>
    public int Rows { get; }

    public int Padding { get; }

    /// <summary>Rows from the top down to the lowest packed edge (padding included).</summary>
    public int Height { get; private set; }

    public bool TryPack(int width, int height, out int x, out int y)
    {
        var w = width + Padding;
        var h = height + Padding;
        x = y = 0;
        if (w > Size || h > Rows)
        {
            return false;
        }

        var best = -1;
        var bestTop = int.MaxValue;
        var bestY = 0;
        for (var i = 0; i < _skyline.Count && _skyline[i].X + w <= Size; i++)
        {
            // it rests on the highest segment under its width
            var rest = 0;
            var covered = 0;
            for (var j = i; covered < w; j++)
            {
                rest = Math.Max(rest, _skyline[j].Y);
                covered += _skyline[j].Width;
            }

            if (rest + h <= Rows && rest + h < bestTop)
            {
                best = i;
                bestTop = rest + h;
                bestY = rest;
            }
        }

        if (best < 0)
        {
            return false;
        }

        x = _skyline[best].X;
        y = bestY;
        Raise(x, w, y + h);
        Height = Math.Max(Height, y + h);
        return true;
    }

    /// <summary>The skyline from <paramref name="x"/>, <paramref name="w"/> wide, is now at <paramref name="top"/>.</summary>
    private void Raise(int x, int w, int top)
    {
        var end = x + w;
        var i = _skyline.FindIndex(s => s.X == x);
        var j = i;
        while (j < _skyline.Count && _skyline[j].X + _skyline[j].Width <= end)
        {
            j++;
        }

        // a segment cut by the right edge keeps its part beyond it
        if (j < _skyline.Count && _skyline[j].X < end)
        {
            var s = _skyline[j];
            _skyline[j] = (end, s.Y, s.X + s.Width - end);
        }

        _skyline.RemoveRange(i, j - i);
        _skyline.Insert(i, (x, top, w));

        // neighbours at the same height are one segment
        if (i + 1 < _skyline.Count && _skyline[i + 1].Y == top)
        {
            _skyline[i] = (x, top, w + _skyline[i + 1].Width);
            _skyline.RemoveAt(i + 1);
        }

        if (i > 0 && _skyline[i - 1].Y == top)
        {
            var left = _skyline[i - 1];
            _skyline[i - 1] = (left.X, top, left.Width + _skyline[i].Width);
            _skyline.RemoveAt(i);
        }
    }
}
