using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.UI;

namespace WoodenFish.Game.Backgrounds;

/// <summary>
/// A row of page dots (object "PageDots") under the background chooser's preview: the page shown
/// is a long gold pill, the others small ink dots. It only reads the page it is given.
/// </summary>
public sealed class PageDots : Behaviour
{
    private const float Dot = 22;
    private const float Current = 52;
    private const float Gap = 18;

    private static readonly Color On = Palette.Gold;
    private static readonly Color Off = Palette.TextMuted.WithAlpha(0.55f);

    private Func<int> _page = () => 0;
    private Image[] _dots = [];
    private int _shown = -1;

    public static PageDots Build(SceneObject parent, Func<int> page, int count)
    {
        var row = UiKit.Node(parent, "PageDots");
        var view = row.AddComponent<PageDots>();
        view._page = page;
        view._dots = new Image[count];
        for (var i = 0; i < count; i++)
        {
            view._dots[i] = UiKit.Image(row, "Dot" + i, UiArt.Pill, Off);
        }

        view.Apply();
        return view;
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        var page = _page();
        if (page == _shown || _dots.Length == 0)
        {
            return;
        }

        _shown = page;
        var width = Current + ((_dots.Length - 1) * (Dot + Gap));
        var x = -width / 2;
        for (var i = 0; i < _dots.Length; i++)
        {
            var w = i == page ? Current : Dot;
            _dots[i].Color = i == page ? On : Off;
            _dots[i].GameObject.Rect!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x + (w / 2), 0), new Vector2(w, Dot));
            x += w + Gap;
        }
    }
}
