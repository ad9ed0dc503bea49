/*
 * Lays out a row of images as a page indicator. Make creates the images once, and Apply then polls
 * the chooser's currentIndex on each Update, recolouring and repositioning the whole row only when
 * the page differs from the one last drawn.
 */
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.PerPanul;
using WoodenFish.UI;

namespace WoodenFish.Game.Ui;

/// <summary>
/// A row of page dots under the background chooser's preview: the page shown is a long gold
/// pill, the others small ink dots. It only reads the chooser's page.
/// </summary>
public sealed class PageDots : Behaviour
{
    private const float Dot = 22;
    private const float Current = 52;
    private const float Gap = 18;

    private static readonly Color On = Palette.Gold;
    private static readonly Color Off = Palette.TextMuted.WithAlpha(0.55f);

    public PerChooseManager? chooser;

    public Image[] dots = Array.Empty<Image>();

    /// <summary>
    /// Starts at -1 so that page 0 also counts as a change and gets its first layout.
    /// </summary>
    private int _shown = -1;

    public static PageDots Make(SceneObject parent, PerChooseManager chooser, int count)
    {
        var row = UiKit.Node(parent, "PageDots");
        var d = row.AddComponent<PageDots>();
        d.chooser = chooser;
        d.dots = new Image[count];
        for (var i = 0; i < count; i++)
        {
            var dot = UiKit.Image(row, "Dot" + i, UiArt.Pill, Off);
            d.dots[i] = dot;
        }

        // Needs chooser and dots already set; it places the row without waiting for the first
        // Update.
        d.Apply();
        return d;
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        var page = chooser?.currentIndex ?? 0;
        if (page == _shown || dots.Length == 0)
        {
            return;
        }

        _shown = page;
        // One pill plus the remaining dots with their gaps, the same total whichever page is
        // shown: 3 dots give 52 + 2 * 40 = 132, so x starts at -66.
        var width = Current + ((dots.Length - 1) * (Dot + Gap));
        var x = -width / 2;
        for (var i = 0; i < dots.Length; i++)
        {
            var w = i == page ? Current : Dot;
            dots[i].Color = i == page ? On : Off;
            // x is the left edge while the pivot is central, hence the half width: with page 0 of
            // 3 the centres are -40, 15 and 55.
            dots[i].GameObject.Rect!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x + (w / 2), 0), new Vector2(w, Dot));
            x += w + Gap;
        }
    }
}
