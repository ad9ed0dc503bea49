using System.Runtime.CompilerServices;
using WoodenFish.Desktop.Rendering;
using EngineText = WoodenFish.Engine.Text;

namespace WoodenFish.Desktop.Text;

/// <summary>
/// The size a text is drawn at. With the player's text size each text grows by the scale as far as
/// its own rectangle allows (lines wrapped where it wraps), so a larger size overlaps nothing the
/// layout keeps apart; and a text that does not fit its rectangle even at the size it was made
/// with (a long word in another language, a long name) is drawn smaller until it does, down to
/// <see cref="MinShrink"/> of that size, rather than past its rectangle.
/// </summary>
internal sealed class TextFit
{
    /// <summary>Each try down from the full scale shrinks by this much.</summary>
    private const float Step = 0.95f;

    /// <summary>The smallest share of its made size a text is shrunk to.</summary>
    public const float MinShrink = 0.6f;

    private readonly FontFace _font;
    private readonly ConditionalWeakTable<EngineText, Entry> _cache = new();
    private readonly List<string> _runs = new();

    public TextFit(FontFace font) => _font = font;

    /// <summary>Sizes worked out so far (a steady screen works out none).</summary>
    public int Fitted { get; private set; }

    /// <param name="layoutAt">
    /// The text's layout at a size in its rectangle, as the caller keeps it (the renderer's cache):
    /// asked only for the made size, to see that it fits; by default laid out here.
    /// </param>
    public float Size(EngineText text, float width, float height, float scale, Func<float, TextLayoutResult>? layoutAt = null)
    {
        var made = text.FontSize;
        if (made <= 0)
        {
            return made;
        }

        var key = new Key(text.Version, made, width, height, scale);
        if (_cache.TryGetValue(text, out var entry) && entry.Key == key)
        {
            return entry.Size;
        }

        _runs.Clear();
        foreach (var run in text.Runs)
        {
            _runs.Add(run.Text);
        }

        var (h, v) = SceneRenderer.Align(text.Alignment);
        TextLayoutRequest At(float s) => new(_runs, s, width, height, h, v, text.Wrap, text.LineSpacing);
        var size = made;
        var fits = false;
        if (scale > 1.001f)
        {
            Fitted++;
            for (var s = made * scale; s > made; s *= Step)
            {
                if (Fits(_font, At(s)))
                {
                    size = s;
                    fits = true;
                    break;
                }
            }
        }

        if (!fits && !Inside(layoutAt is null ? TextLayout.Layout(_font, At(made)) : layoutAt(made), width, height))
        {
            Fitted++;
            size = made * MinShrink;
            for (var s = made * Step; s > made * MinShrink; s *= Step)
            {
                if (Fits(_font, At(s)))
                {
                    size = s;
                    break;
                }
            }
        }

        _cache.AddOrUpdate(text, new Entry(key, size));
        return size;
    }

    /// <summary>The laid-out block lies inside the rectangle (a side of 0 or less does not bound it).</summary>
    public static bool Fits(FontFace font, in TextLayoutRequest request) => Inside(TextLayout.Layout(font, request), request.Width, request.Height);

    public static bool Inside(TextLayoutResult layout, float width, float height) =>
        (width <= 0 || layout.Width <= width + 0.5f) && (height <= 0 || layout.Height <= height + 0.5f);

    private readonly record struct Key(int Version, float Made, float Width, float Height, float Scale);

    private sealed record Entry(Key Key, float Size);
}
