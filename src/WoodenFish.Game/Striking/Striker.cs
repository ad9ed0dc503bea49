using System.Collections;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Cultivation;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Sound;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Game.Striking;

/// <summary>
/// The striker (object "FishStick"): a press on the wooden fish swings it onto the fish. At the
/// swing the skin's sound plays, a "功德 + N" rises and the strike lands; back at rest, one strike
/// in ten drops a spirit stone that flies to the counter.
/// </summary>
public sealed class Striker : Behaviour
{
    public const string ObjectName = "FishStick";

    /// <summary>Degrees the striker swings down onto the fish (counter-clockwise).</summary>
    public const float SwingDegrees = 10f;

    /// <summary>Seconds from a tap to the swing (merit, text), and from the swing back to rest.</summary>
    public const float StepSeconds = 0.1f;

    /// <summary>The striker's grip: above and to the right of the fish, so its head swings down onto it.</summary>
    public static readonly Vector2 GripPosition = new(2.9f, 1.85f);

    /// <summary>
    /// The anchor above the striker's head: floating texts start 1.5 units below it, over the
    /// fish's crown, and stones pop from it.
    /// </summary>
    public static readonly Vector2 AnchorPosition = new(-4.63f, 1.98f);

    private static readonly Vector3 TextOffset = new(0, -1.5f, 0);

    private Strikes _strikes = null!;
    private SoundEffects _sounds = null!;
    private PreferenceStore _store = null!;
    private Camera _camera = null!;
    private Sprite[] _skins = [];

    /// <summary>The striker's own picture.</summary>
    public SpriteRenderer Picture { get; private set; } = null!;

    /// <summary>The point floating texts and stones start from.</summary>
    public SceneObject Anchor { get; private set; } = null!;

    /// <summary>The interface canvas dropped stones fly on.</summary>
    public SceneObject Canvas { get; private set; } = null!;

    /// <summary>The "功德 + N" copied on each strike.</summary>
    public SceneObject FloatingTextTemplate { get; private set; } = null!;

    /// <summary>The stone copied on each drop.</summary>
    public SceneObject StoneTemplate { get; private set; } = null!;

    public static Striker Build(Scene scene, Camera camera, SceneObject canvas, SceneObject stoneTemplate, Strikes strikes, SoundEffects sounds, PreferenceStore store)
    {
        var o = scene.Create(ObjectName);
        o.LocalPosition = new Vector3(GripPosition, 0);
        var picture = o.AddComponent<SpriteRenderer>();
        picture.Sprite = GameArt.Sprite(ArtCatalog.Stick(1));
        // Same order as the fish and the floating texts: hierarchy decides, so the striker lies
        // over the fish and the texts (made later) over the striker.
        var anchor = scene.Create("RwTr", o);
        anchor.LocalPosition = new Vector3(AnchorPosition, 0);

        var striker = o.AddComponent<Striker>();
        striker.Picture = picture;
        striker._skins = [.. Enumerable.Range(1, ArtCatalog.SkinCount).Select(k => GameArt.Sprite(ArtCatalog.Stick(k)))];
        striker.Anchor = anchor;
        striker._camera = camera;
        striker.Canvas = canvas;
        striker.FloatingTextTemplate = FloatingMerit.Template();
        striker.StoneTemplate = stoneTemplate;
        striker._strikes = strikes;
        striker._sounds = sounds;
        striker._store = store;
        return striker;
    }

    protected override void Start() => ShowSelectedSkin();

    protected override void Update() => TakePress();

    /// <summary>Shows the selected skin's striker and sets the merit per strike.</summary>
    public void ShowSelectedSkin()
    {
        var k = _store.Get(SaveKeys.SelectedSkin);
        if (k >= 1 && k <= _skins.Length)
        {
            Picture.Sprite = _skins[k - 1];
        }

        _strikes.UseSkin(k);
    }

    /// <summary>One strike, as a press on the fish starts it (the keyboard's and auto-strike's come here too).</summary>
    public void Strike() => StartCoroutine(Swing());

    /// <summary>A copy of the floating text at the strike point, moved by <paramref name="offset"/>, showing <paramref name="merit"/>.</summary>
    public void RaiseFloatingText(int merit, Vector3 offset = default)
    {
        var copy = Instantiate(FloatingTextTemplate, Anchor.Position + TextOffset + offset, 0);
        copy.GetComponent<FloatingMerit>()?.Show(merit);
    }

    /// <summary>Drops a spirit stone at the strike point; it flies to the counter by itself.</summary>
    public void DropStone()
    {
        if (Canvas.IsDestroyed)
        {
            return;
        }

        var stone = Instantiate(StoneTemplate, Anchor.Position, 0);
        stone.SetParent(Canvas, worldPositionStays: false);
        stone.LocalPosition = CanvasPoint(Anchor);
    }

    /// <summary>A press on the wooden fish starts a strike; anything else is ignored.</summary>
    private void TakePress()
    {
        // A press caught by a panel or a button was meant for it, not for the fish behind.
        if (!Input.PointerDownThisFrame || Input.PointerDownOverUI)
        {
            return;
        }

        var p = _camera.ScreenToWorldPoint(new Vector3(Input.PointerPosition, 0));
        var hit = World.Physics.Raycast(new Vector2(p.X, p.Y), Vector2.Zero);
        if (hit.Collider is { } c && c.Tag == WoodenFishPicture.Tag)
        {
            Strike();
        }
    }

    /// <summary>Rest, then the swing at 0.1 s (sound, text, merit), back at rest with the drop's draw at 0.2 s.</summary>
    private IEnumerator Swing()
    {
        if (_strikes.Blocked)
        {
            yield break;
        }

        GameObject.LocalRotation = 0;
        yield return new WaitForSeconds(StepSeconds);
        GameObject.LocalRotation = SwingDegrees;
        Land();
        yield return new WaitForSeconds(StepSeconds);
        GameObject.LocalRotation = 0;
        if (_strikes.DropsStone())
        {
            DropStone();
        }
    }

    private void Land()
    {
        // A stored selection outside the four skins has no sound of its own: the striker then
        // plays the sound of the skin whose merit it gives.
        var k = _store.Get(SaveKeys.SelectedSkin);
        _sounds.Strike(k is >= 1 and <= 4 ? k : _strikes.MeritPerStrike);
        RaiseFloatingText(_strikes.MeritPerStrike);
        _strikes.Land();
    }

    /// <summary>A node's world position as a point in the canvas's local space.</summary>
    private Vector3 CanvasPoint(SceneObject node)
    {
        var screen = _camera.WorldToScreenPoint(node.Position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(Canvas, new Vector2(screen.X, screen.Y), out var local);
        return new Vector3(local.X, local.Y, 0);
    }
}
