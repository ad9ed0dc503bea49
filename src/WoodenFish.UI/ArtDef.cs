namespace WoodenFish.UI;

/// <summary>
/// One picture: its key, its size in pixels, its pivot (0..1, measured from the bottom-left
/// corner) and its 9-slice borders in pixels (all 0 when the picture is not sliced). The host
/// paints the picture from its key; code only names keys.
/// </summary>
public readonly record struct ArtDef(
    string Key,
    int Width,
    int Height,
    float PivotX = 0.5f,
    float PivotY = 0.5f,
    int BorderLeft = 0,
    int BorderBottom = 0,
    int BorderRight = 0,
    int BorderTop = 0)
{
    public bool IsSliced => BorderLeft > 0 || BorderBottom > 0 || BorderRight > 0 || BorderTop > 0;
}
