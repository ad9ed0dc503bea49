using System.Collections;
using WoodenFish.Engine;
using WoodenFish.Game.Striking;

namespace WoodenFish.Game.Cultivation;

/// <summary>
/// Gives the cultivation the scene's time (on the object "WoodenFishManager"): the auto-strike
/// timer every frame, the tribulation's timeline (the storm, then the outcome; a survived one
/// stays up a while), and the cost of leaving the game in the middle of a tribulation.
/// </summary>
public sealed class CultivationDriver : Behaviour
{
    /// <summary>How long the tribulation's storm plays before the outcome shows.</summary>
    public const float StormSeconds = 3.6f;

    /// <summary>How long a survived tribulation's outcome stays up.</summary>
    public const float SurvivedSeconds = 3f;

    private Tribulation _tribulation = null!;
    private AutoStrike _autoStrike = null!;
    private Striker _striker = null!;

    /// <summary>Starts driving: from the next frame on, and each tribulation as it begins.</summary>
    public void Drive(Tribulation tribulation, AutoStrike autoStrike, Striker striker)
    {
        _tribulation = tribulation;
        _autoStrike = autoStrike;
        _striker = striker;
        tribulation.Began += () => StartCoroutine(Timeline());
    }

    /// <summary>The auto-strike timer: a strike on the first frame at or after each 0.2 s.</summary>
    protected override void Update()
    {
        if (_autoStrike.Tick(Time.DeltaTime))
        {
            _striker.Strike();
        }
    }

    protected override void OnApplicationQuit() => _tribulation.Quit();

    private IEnumerator Timeline()
    {
        yield return new WaitForSeconds(StormSeconds);
        _tribulation.Reveal();
        if (_tribulation.State == TribulationState.Survived)
        {
            yield return new WaitForSeconds(SurvivedSeconds);
            _tribulation.Finish();
        }
    }
}
