using System.Runtime.CompilerServices;
using WoodenFish.Desktop.Rendering;
using EngineText = WoodenFish.Engine.Text;

namespace WoodenFish.Desktop.Text;

/// <summary>
/// The player's text size: each text grows by the scale as far as its own rectangle allows
/// (lines wrapped where it wraps), never past it and never below the size it was made with,
/// so a larger size overlaps nothing the layout keeps apart.
/// </summary>
internal sealed class TextFit
{
    /// <summary>Each try down from the full scale shrinks by this much.</summary>
    private const float Step = 0.95f;

    private readonly FontFace _font;
    private readonly ConditionalWeakTable<EngineText, Entry> _cache = new();
    private readonly List<string> _runs = new();

    public TextFit(FontFace font) => _font = font;

    /// <summary>Sizes worked out so far (a steady screen works out none).</summary>
    public int Fitted { get; private set; }

    public float Size(EngineText text, float width, float height, float scale)
    {
        var made = text.FontSize;
        if (scale <= 1.001f || made <= 0)
        {
            return made;
        }

        var key = new Key(text.Version, made, width, height, scale);
        if (_cache.TryGetValue(text, out var entry) && entry.Key == key)
        {
            return entry.Size;
        }

        Fitted++;
        _runs.Clear();
        foreach (var run in text.Runs)
        {
            _runs.Add(run.Text);
        }

        var (h, v) = SceneRenderer.Align(text.Alignment);
        var size = made;
        for (var s = made * scale; s > made; s *= Step)
        {
            if (Fits(_font, new TextLayoutRequest(_runs, s, width, height, h, v, text.Wrap, text.LineSpacing)))
            {
                size = s;
                break;
            }
        }

        _cache.AddOrUpdate(text, new Entry(key, size));
        return size;
    }

    /// <summary>The laid-out block lies inside the rectangle (a side of 0 or less does not bound it).</summary>
    public static bool Fits(FontFace font, in TextLayoutRequest request)
    {
        var layout = TextLayout.Layout(font, request);
        return (request.Width <= 0 || layout.Width <= request.Width + 0.5f) && (request.Height <= 0 || layout.Height <= request.Height + 0.5f);
    }

    private readonly record struct Key(int Version, float Made, float Width, float Height, float Scale);

    private sealed record Entry(Key Key, float Size);
}
