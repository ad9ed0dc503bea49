using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Saves;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Game.Striking;

/// <summary>The wooden fish itself (object "WFChoose"): shows the selected skin; its collider is what a press must hit.</summary>
public sealed class WoodenFishPicture : Behaviour
{
    public const string ObjectName = "WFChoose";

    /// <summary>Tag of the wooden fish's collider: a press counts only there.</summary>
    public const string Tag = "WoodenFish";

    /// <summary>Where the wooden fish sits, in world units (the screen's centre is 0, 0).</summary>
    public static readonly Vector2 Position = new(0, -1.0f);

    private PreferenceStore _store = null!;
    private Sprite[] _skins = [];

    /// <summary>The wooden fish's own picture.</summary>
    public SpriteRenderer Picture { get; private set; } = null!;

    public static WoodenFishPicture Build(Scene scene, PreferenceStore store)
    {
        var fish = scene.Create(ObjectName);
        fish.Tag = Tag;
        fish.LocalPosition = new Vector3(Position, 0);
        var picture = fish.AddComponent<SpriteRenderer>();
        picture.Sprite = GameArt.Sprite(ArtCatalog.Fish(1));
        var art = ArtCatalog.Get(ArtCatalog.Fish(1));
        var hit = fish.AddComponent<BoxCollider2D>();
        hit.Size = new Vector2(art.Width * 0.9f / 100f, art.Height * 0.9f / 100f);
        hit.Offset = new Vector2(0, (0.5f - art.PivotY) * art.Height / 100f);
        var view = fish.AddComponent<WoodenFishPicture>();
        view.Picture = picture;
        view._skins = [.. Enumerable.Range(1, ArtCatalog.SkinCount).Select(k => GameArt.Sprite(ArtCatalog.Fish(k)))];
        view._store = store;
        return view;
    }

    protected override void Start() => ShowSelectedSkin();

    /// <summary>Shows the selected skin's picture; a selection outside the list keeps the one shown.</summary>
    public void ShowSelectedSkin()
    {
        var k = _store.Get(SaveKeys.SelectedSkin);
        if (k >= 1 && k <= _skins.Length)
        {
            Picture.Sprite = _skins[k - 1];
        }
    }
}
