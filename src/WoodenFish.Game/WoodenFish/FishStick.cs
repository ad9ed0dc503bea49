using System.Collections;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Player;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Shell;

using WoodenFish.Game.Sound;

namespace WoodenFish.Game.WoodenFish;

/// <summary>The striker: taps on the wooden fish swing it and strike.</summary>
public sealed class FishStick : GameBehaviour
{
    /// <summary>Tag of the wooden fish's collider: a tap counts only there.</summary>
    public const string FishTag = "WoodenFish";

    /// <summary>Degrees the striker swings down onto the fish (counter-clockwise).</summary>
    public const float SwingDegrees = 10f;

    /// <summary>Seconds from a tap to the swing (merit, text), and from the swing back to rest.</summary>
    public const float StepSeconds = 0.1f;

    /// <summary>Chance of a spirit stone per strike (a draw at most this drops one).</summary>
    public const float DropChance = 0.1f;

    /// <summary>The floating merit text copied on each strike.</summary>
    public SceneObject? gongDeTemplate;

    /// <summary>The anchor whose world position places the floating text and a dropped stone.</summary>
    public SceneObject? rwTr;

    /// <summary>The striker's own picture.</summary>
    public SpriteRenderer? sr;

    /// <summary>Striker picture per skin: entry k - 1 for skin k.</summary>
    public Sprite[] fsSpite = Array.Empty<Sprite>();

    /// <summary>Merit per strike: the selected skin number.</summary>
    public int speed = 1;

    public Camera? mainCamera;

    /// <summary>Parent of dropped stones: the interface canvas.</summary>
    public SceneObject? canvasRect;

    /// <summary>The flying stone copied on a drop.</summary>
    public SceneObject? lsTemplate;

    protected override void Awake() => sr ??= GetComponent<SpriteRenderer>();

    protected override void Start() => ChooseWF();

    protected override void Update() => ClickFishStick();

    /// <summary>Shows the selected skin's striker and sets the merit per strike.</summary>
    public void ChooseWF()
    {
        var k = Prefs.Get(SaveKeys.SelectedSkin);
        if (sr is not null && k >= 1 && k <= fsSpite.Length)
        {
            sr.Sprite = fsSpite[k - 1];
        }

        if (k is >= 1 and <= 4)
        {
            speed = k;
        }
    }

    /// <summary>A press on the wooden fish starts a strike; anything else is ignored.</summary>
    public void ClickFishStick()
    {
        if (!Input.PointerDownThisFrame)
        {
            return;
        }

        // A press caught by a panel or a button was meant for it, not for the fish behind.
        if (Input.PointerDownOverUI)
        {
            return;
        }

        var cam = mainCamera ?? World.MainCamera;
        if (cam is null)
        {
            return;
        }

        var p = cam.ScreenToWorldPoint(new Vector3(Input.PointerPosition, 0));
        var hit = World.Physics.Raycast(new Vector2(p.X, p.Y), Vector2.Zero);
        if (hit.Collider is { } c && c.Tag == FishTag)
        {
            Strike();
        }
    }

    /// <summary>One strike, as a press on the fish starts it (the keyboard's strikes come here too).</summary>
    public void Strike() => StartCoroutine(ClickAnim());

    /// <summary>One strike: swing, sound, floating text and merit at 0.1 s; back at rest with the drop chance at 0.2 s.</summary>
    public IEnumerator ClickAnim()
    {
        if (WoodenFishManager.instance is { isStayDuJie: true })
        {
            yield break;
        }

        GameObject.LocalRotation = 0;
        yield return new WaitForSeconds(StepSeconds);
        GameObject.LocalRotation = SwingDegrees;
        CreateGongDeText();
        yield return new WaitForSeconds(StepSeconds);
        GameObject.LocalRotation = 0;
        if (Random.Value() <= DropChance)
        {
            DropItem();
        }
    }

    /// <summary>Drops a spirit stone at the strike point; it flies to the counter by itself.</summary>
    public void DropItem()
    {
        if (lsTemplate is null || rwTr is null || canvasRect is null || canvasRect.IsDestroyed)
        {
            return;
        }

        var stone = Instantiate(lsTemplate, rwTr.Position, 0);
        stone.SetParent(canvasRect, worldPositionStays: false);
        stone.LocalPosition = WorldToUI(rwTr);
    }

    /// <summary>A node's world position as a point in the canvas's local space.</summary>
    public Vector3 WorldToUI(SceneObject tr)
    {
        var cam = mainCamera ?? World.MainCamera;
        if (cam is null || canvasRect is null)
        {
            return Vector3.Zero;
        }

        var screen = cam.WorldToScreenPoint(tr.Position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, new Vector2(screen.X, screen.Y), out var local);
        return new Vector3(local.X, local.Y, 0);
    }

    private void CreateGongDeText()
    {
        var k = Prefs.Get(SaveKeys.SelectedSkin);

        // A stored selection outside the four skins has no sound of its own: the striker then
        // plays the sound of the skin whose merit it gives.
        World.Services.TryGet<SoundEffects>()?.Strike(k is >= 1 and <= 4 ? k : speed);

        if (gongDeTemplate is not null && rwTr is not null)
        {
            var copy = Instantiate(gongDeTemplate, rwTr.Position + new Vector3(0, -1.5f, 0), 0);
            copy.GetComponent<GongDeText>()?.ShowGongDe(speed);
        }

        if (WoodenFishManager.instance is { } manager)
        {
            LifetimeStats.Strike(Prefs, speed);
            manager.UpdateScore(speed);
        }
    }
}
