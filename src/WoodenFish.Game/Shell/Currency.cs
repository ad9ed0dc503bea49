using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.WoodenFish;

namespace WoodenFish.Game.Shell;

/// <summary>
/// One dropped spirit stone: flies to the stone counter, fading out on the way, and adds 1 to
/// the balance when it gets there.
/// </summary>
/// <remarks>
/// The flight's timers belong to the stone, and the stone belongs to the main scene's canvas.
/// A stone still in flight when the scene is left dies with the scene and is dropped: there is
/// no main scene controller left to credit it through, and the stock scene keeps the stored
/// balance as its own funds meanwhile.
/// </remarks>
public sealed class Currency : GameBehaviour
{
    public const float FlightSeconds = 0.6f;
    public const float FadeDelaySeconds = 0.3f;
    public const float CreditSeconds = 0.61f;

    /// <summary>The stone counter, found by its tag.</summary>
    public SceneObject? targetPos;

    /// <summary>The counter's world position when the flight started.</summary>
    public Vector3 endPos;

    /// <summary>The move target: a copy of <see cref="endPos"/>.</summary>
    public Vector3 vec2;

    // the stress load counts the stones in flight (QA only: no set outside it)
    protected override void Awake() => World.Services.TryGet<Qa.StressLoad.LiveSet<Currency>>()?.Add(this);

    protected override void OnDestroy() => World.Services.TryGet<Qa.StressLoad.LiveSet<Currency>>()?.Remove(this);

    protected override void Start()
    {
        targetPos = FindWithTag("LingShi");
        FlyLSTo();
    }

    /// <summary>Starts the flight: move, fade from halfway, credit just after arrival.</summary>
    public void FlyLSTo()
    {
        // Without a counter the stone stays where it fell, but it is still earned.
        endPos = targetPos is { IsLive: true } ? targetPos.Position : GameObject.Position;
        vec2 = endPos;
        GameObject.MoveTo(vec2, FlightSeconds);
        GameObject.Timer(FadeDelaySeconds, FadeOut);
        GameObject.Timer(CreditSeconds, Arrive);
    }

    private void FadeOut() => GameObject.GetComponent<Image>()?.FadeTo(0, FlightSeconds - FadeDelaySeconds);

    private void Arrive()
    {
        WoodenFishManager.instance?.UpdateCount(1);
        Destroy(GameObject);
    }
}
