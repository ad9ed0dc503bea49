using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.UI;

namespace WoodenFish.Game.Wallet;

/// <summary>
/// One dropped spirit stone: flies to the stone counter, fading out on the way, and adds 1 to
/// the balance when it gets there.
/// </summary>
/// <remarks>
/// The flight's timers belong to the stone, and the stone belongs to the main scene's canvas.
/// A stone still in flight when the scene is left dies with the scene and is dropped: the market
/// keeps the stored balance as its own funds meanwhile.
/// </remarks>
public sealed class FlyingStone : Behaviour
{
    public const float FlightSeconds = 0.6f;
    public const float FadeDelaySeconds = 0.3f;
    public const float CreditSeconds = 0.61f;

    /// <summary>Size of a flying stone on the canvas.</summary>
    private const float Size = 84;

    private SceneObject? _counter;
    private StoneWallet _wallet = null!;
    private Image _picture = null!;

    /// <summary>The counter's world position when the flight started: where the stone flies.</summary>
    public Vector3 Target { get; private set; }

    /// <summary>The template the striker copies on each drop: every copy flies to <paramref name="counter"/> and credits <paramref name="wallet"/>.</summary>
    public static SceneObject Template(string art, SceneObject counter, StoneWallet wallet)
    {
        var stone = UiKit.Template("LS");
        stone.Rect!.SizeDelta = new Vector2(Size, Size);
        var img = stone.AddComponent<Image>();
        img.Sprite = ArtLibrary.Sprite(art);
        img.RaycastTarget = false;
        var flight = stone.AddComponent<FlyingStone>();
        flight._counter = counter;
        flight._wallet = wallet;
        flight._picture = img;
        return stone;
    }

    // the stress load counts the stones in flight (QA only: no set outside it)
    protected override void Awake() => World.Services.TryGet<Qa.StressLoad.LiveSet<FlyingStone>>()?.Add(this);

    protected override void OnDestroy() => World.Services.TryGet<Qa.StressLoad.LiveSet<FlyingStone>>()?.Remove(this);

    protected override void Start() => Fly();

    /// <summary>The flight: move (0.6 s), fade from halfway, credit just after arrival. The target is taken once.</summary>
    private void Fly()
    {
        // Without a counter the stone stays where it fell, but it is still earned.
        Target = _counter is { IsLive: true } ? _counter.Position : GameObject.Position;
        GameObject.MoveTo(Target, FlightSeconds);
        GameObject.Timer(FadeDelaySeconds, FadeOut);
        GameObject.Timer(CreditSeconds, Arrive);
    }

    private void FadeOut() => _picture.FadeTo(0, FlightSeconds - FadeDelaySeconds);

    private void Arrive()
    {
        _wallet.Add(1);
        Destroy(GameObject);
    }
}
