using System.Runtime.CompilerServices;
using WoodenFish.Desktop.Rendering;
using EngineText = WoodenFish.Engine.Text;

namespace WoodenFish.Desktop.Text;

/// <summary>
/// Keeps each text's layout until what shapes it changes (its version, rectangle or size), so
/// a steady screen lays out nothing. Entries are tied to their owner's lifetime.
/// </summary>
internal sealed class TextLayoutCache
{
    private readonly FontFace _font;
    private readonly ConditionalWeakTable<object, Entry> _entries = new();
    private readonly List<string> _runs = new();

    // Layouts of one-run texts by what shapes them: copies of one template (the floating merit texts)
    // share one layout and its glyphs instead of each laying the same text out again.
    private readonly Dictionary<SharedKey, TextLayoutResult> _shared = new();

    /// <summary>One-run layouts kept for sharing at most; past it they are forgotten and made again as needed.</summary>
    public const int SharedLimit = 256;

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

    /// <summary>
    /// An engine text's layout at <paramref name="size"/> in a rectangle, kept on the text itself
    /// (<see cref="EngineText.DrawCache"/>): a steady text costs a few compares a frame, no lookup.
    /// </summary>
    public TextLayoutResult Get(EngineText text, float size, float width, float height)
    {
        var runs = text.Runs;
        if (text.DrawCache is TextEntry e && ReferenceEquals(e.Cache, this) && e.Version == text.Version && ReferenceEquals(e.Runs, runs) &&
            e.Size.Equals(size) && e.Width.Equals(width) && e.Height.Equals(height))
        {
            return e.Layout;
        }

        _runs.Clear();
        for (var i = 0; i < runs.Count; i++)
        {
            _runs.Add(runs[i].Text);
        }

        var (h, v) = SceneRenderer.Align(text.Alignment);
        var shared = runs.Count == 1 ? new SharedKey(runs[0].Text, size, width, height, h, v, text.Wrap, text.LineSpacing) : default;
        if (shared.Text is null || !_shared.TryGetValue(shared, out var layout))
        {
            LayoutsMade++;
            layout = TextLayout.Layout(_font, new TextLayoutRequest(_runs, size, width, height, h, v, text.Wrap, text.LineSpacing));
            if (shared.Text is not null)
            {
                if (_shared.Count >= SharedLimit)
                {
                    _shared.Clear();
                }

                _shared[shared] = layout;
            }
        }

        text.DrawCache = new TextEntry(this, text.Version, runs, size, width, height, layout);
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

    private readonly record struct SharedKey(string Text, float Size, float Width, float Height, HAlign H, VAlign V, bool Wrap, float Spacing);

    /// <summary>What a text was laid out from: its version and runs (content and shape), the size and the rectangle.</summary>
    private sealed record TextEntry(TextLayoutCache Cache, int Version, IReadOnlyList<Engine.TextRun> Runs, float Size, float Width, float Height, TextLayoutResult Layout);
}
