namespace WoodenFish.Desktop.Text;

/// <summary>
/// Packs rectangles into a square page in shelves (rows as tall as their tallest item). Glyphs
/// of one size are about equally tall, so little space is lost, and nothing ever moves once
/// placed: earlier quads stay valid while the page fills.
/// </summary>
public sealed class ShelfPacker
{
    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private int _nextY;

    public ShelfPacker(int size, int padding = 1)
    {
        Size = size;
        Padding = padding;
    }

    public int Size { get; }

    public int Padding { get; }

    public bool TryPack(int width, int height, out int x, out int y)
    {
        var w = width + Padding;
        var h = height + Padding;
        x = y = 0;
        if (w > Size || h > Size)
        {
            return false;
        }

        var best = -1;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // a shelf fits items up to its height, and not much shorter ones (they would waste it)
            if (h <= s.Height && h * 4 >= s.Height * 3 - 4 && s.X + w <= Size && (best < 0 || s.Height < _shelves[best].Height))
            {
                best = i;
            }
        }

        if (best < 0)
        {
            if (_nextY + h > Size)
            {
                return false;
            }

            _shelves.Add((_nextY, h, 0));
            best = _shelves.Count - 1;
            _nextY += h;
        }

        var shelf = _shelves[best];
        x = shelf.X;
        y = shelf.Y;
        _shelves[best] = (shelf.Y, shelf.Height, shelf.X + w);
        return true;
    }
}
