using WoodenFish.Desktop.Rendering;
using WoodenFish.Desktop.Text;
using WoodenFish.Engine;
using WoodenFish.Testing;
using EngineText = WoodenFish.Engine.Text;

namespace WoodenFish.Desktop.Tests;

/// <summary>
/// Texts laid out with the shipped font as the window draws them at a text size: each grown as far
/// as its rectangle allows, then checked to stay inside it and off every other text.
/// </summary>
public static class TextBlocks
{
    private static readonly Lazy<FontFace> Font = new(FontFace.LoadShipped);

    /// <summary>A text as drawn: where its lines are (screen units), the size it was drawn at and whether that is more than it was made at.</summary>
    public sealed record Block(string Path, RectF Drawn, float Size, bool Grown, bool Inside)
    {
        /// <summary>Drawn below the size it was made at: it did not fit its rectangle as made.</summary>
        public bool Shrunk(EngineText text) => Size < text.FontSize - 0.01f;
    }

    /// <summary>The visible texts under <paramref name="roots"/> with something to read.</summary>
    public static List<EngineText> Visible(IEnumerable<SceneObject> roots)
    {
        var all = new List<EngineText>();
        foreach (var root in roots)
        {
            root.GetComponentsInChildren(all);
        }

        return all.Where(t => t.IsActiveAndEnabled && t.GameObject.Rect is not null && t.PlainText.Trim().Length > 0).ToList();
    }

    public static List<Block> Lay(IEnumerable<EngineText> texts, float scale)
    {
        var fit = new TextFit(Font.Value);
        var blocks = new List<Block>();
        foreach (var text in texts)
        {
            var rect = text.GameObject.Rect!;
            var local = rect.LocalRect;
            var size = fit.Size(text, local.Width, local.Height, scale);
            var (ha, va) = SceneRenderer.Align(text.Alignment);
            var layout = TextLayout.Layout(Font.Value, new TextLayoutRequest(text.Runs.Select(r => r.Text).ToArray(), size, local.Width, local.Height, ha, va, text.Wrap, text.LineSpacing));
            var inside = layout.Width <= local.Width + 0.5f && layout.Height <= local.Height + 0.5f;
            var b = rect.WorldBounds;
            var x = ha switch { HAlign.Left => 0, HAlign.Center => (local.Width - layout.Width) / 2, _ => local.Width - layout.Width };
            blocks.Add(new Block(text.GameObject.Path, new RectF(b.X + x, b.YMax - layout.Top - layout.Height, layout.Width, layout.Height), size, size > text.FontSize, inside));
        }

        return blocks;
    }

    /// <summary>The first two blocks whose drawn lines overlap by more than a couple of units, or null.</summary>
    public static (Block A, Block B)? FirstOverlap(IReadOnlyList<Block> blocks)
    {
        for (var i = 0; i < blocks.Count; i++)
        {
            for (var j = i + 1; j < blocks.Count; j++)
            {
                var o = blocks[i].Drawn.Intersect(blocks[j].Drawn);
                if (o.Width > 2 && o.Height > 2)
                {
                    return (blocks[i], blocks[j]);
                }
            }
        }

        return null;
    }
}
