using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.Player;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Cultivation;

/// <summary>Where a tribulation is.</summary>
public enum TribulationState
{
    /// <summary>None under way: strikes count.</summary>
    Idle,

    /// <summary>Drawn, its outcome not shown yet (the storm plays).</summary>
    Pending,

    /// <summary>Survived, the outcome up for a while.</summary>
    Survived,

    /// <summary>Failed: the player chooses between a video and the loss of a fifth of the merit.</summary>
    Failed,
}

/// <summary>
/// The tribulation (渡劫) at the top of each major realm: it starts when the merit reaches the top
/// of the range (the cultivator says when), its outcome drawn at once with the chance of the realm
/// being left; while it is under way strikes do nothing. Its timing is the scene's: the scene
/// shows the outcome (<see cref="Reveal"/>) and ends a survived one (<see cref="Finish"/>).
/// </summary>
public sealed class Tribulation
{
    private readonly Cultivator _cultivator;
    private readonly IRandom _random;
    private readonly PreferenceStore _store;
    private readonly Log _log;

    public Tribulation(Cultivator cultivator, IRandom random, PreferenceStore store, Log log)
    {
        _cultivator = cultivator;
        _random = random;
        _store = store;
        _log = log;
        cultivator.TribulationDue += Begin;
    }

    public TribulationState State { get; private set; }

    /// <summary>A tribulation is under way: strikes do nothing.</summary>
    public bool InProgress => State != TribulationState.Idle;

    /// <summary>The chance this tribulation was drawn with.</summary>
    public float Chance { get; private set; }

    /// <summary>Whether this tribulation succeeds (drawn at its start).</summary>
    public bool Succeeds { get; private set; }

    /// <summary>The figure of the realm to be reached; null when there is none after the one shown.</summary>
    public int? NextFigure { get; private set; }

    /// <summary>The minor realm the cultivator is in now (after a success, the one reached); null outside the ladder.</summary>
    public string? RealmReached => _cultivator.MinorName is { Length: > 0 } name ? name : null;

    /// <summary><see cref="RealmReached"/> in <paramref name="language"/>; null outside the ladder.</summary>
    public string? RealmReachedIn(Language language) => _cultivator.MinorNameIn(language) is { Length: > 0 } name ? name : null;

    /// <summary>It started: the panel shows, the storm plays.</summary>
    public event Action? Began;

    /// <summary>Its outcome shows (<see cref="Succeeds"/> says which).</summary>
    public event Action? Revealed;

    /// <summary>It is over: survived and shown long enough, or declined.</summary>
    public event Action? Ended;

    /// <summary>A failed one was survived with a video.</summary>
    public event Action? Rescued;

    /// <summary>Starts one: draws its outcome (success exactly when the draw is below the chance).</summary>
    public void Begin()
    {
        State = TribulationState.Pending;
        Chance = _cultivator.Chance;
        NextFigure = _cultivator.Figure + 1 < Realms.Major.Count ? _cultivator.Figure + 1 : null;
        var r = _random.Value();
        Succeeds = r < Chance;
        _log.Diagnostic(r.ToString("G7", CultureInfo.InvariantCulture));
        _log.Diagnostic(Succeeds ? "成功!" : "失败!");
        Began?.Invoke();
    }

    /// <summary>After the storm: the outcome shows; a failure makes tribulations possible again (stored) and waits for a choice.</summary>
    public void Reveal()
    {
        if (State != TribulationState.Pending)
        {
            return;
        }

        LifetimeStats.Tribulation(_store, Succeeds);
        if (Succeeds)
        {
            State = TribulationState.Survived;
            _store.Save();
        }
        else
        {
            State = TribulationState.Failed;
            _cultivator.ClearMaxLevel();
        }

        Revealed?.Invoke();
    }

    /// <summary>A survived one, shown long enough: strikes count again.</summary>
    public void Finish()
    {
        if (State != TribulationState.Survived)
        {
            return;
        }

        State = TribulationState.Idle;
        Ended?.Invoke();
    }

    /// <summary>The video of a failed one was watched: the realm reached stays, and no tribulation comes again this visit.</summary>
    public void Rescue()
    {
        _cultivator.HoldMaxLevelThisVisit();
        State = TribulationState.Idle;
        Rescued?.Invoke();
    }

    /// <summary>The player gives up a fifth of the merit; the realm goes back to where the merit left is.</summary>
    public void Decline()
    {
        Ended?.Invoke();
        Pay();
        State = TribulationState.Idle;
    }

    /// <summary>Leaving the game with a tribulation under way costs the same fifth.</summary>
    public void Quit()
    {
        if (InProgress)
        {
            Pay();
        }
    }

    private void Pay()
    {
        _cultivator.AddMerit(_cultivator.Penalty());
        _cultivator.Recompute();
    }
}
