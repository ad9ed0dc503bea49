using System.Runtime.CompilerServices;

namespace WoodenFish.Desktop.Text;

/// <summary>
/// Keeps each text's layout until what shapes it changes (its version, rectangle or size), so
/// a steady screen lays out nothing. Entries are tied to their owner's lifetime.
/// </summary>
internal sealed class TextLayoutCache
{
    private readonly FontFace _font;
    private readonly ConditionalWeakTable<object, Entry> _entries = new();

    public TextLayoutCache(FontFace font) => _font = font;

    /// <summary>Layouts computed so far (steady screens must not raise it).</summary>
    public int LayoutsMade { get; private set; }

    public TextLayoutResult Get(object owner, int version, in TextLayoutRequest request)
    {
        var key = new Key(version, request.FontSize, request.Width, request.Height, request.HAlign, request.VAlign, request.Wrap, request.LineSpacing, request.Runs.Count);
        if (_entries.TryGetValue(owner, out var entry) && entry.Key == key && SameRuns(entry.Runs, request.Runs))
        {
            return entry.Layout;
        }

        LayoutsMade++;
        var layout = TextLayout.Layout(_font, request);
        _entries.AddOrUpdate(owner, new Entry(key, request.Runs.ToArray(), layout));
        return layout;
    }

    private static bool SameRuns(string[] a, IReadOnlyList<string> b)
    {
        if (a.Length != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Length; i++)
        {
            if (!string.Equals(a[i], b[i], StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    private readonly record struct Key(int Version, float Size, float Width, float Height, HAlign H, VAlign V, bool Wrap, float Spacing, int Runs);

    private sealed record Entry(Key Key, string[] Runs, TextLayoutResult Layout);
}
