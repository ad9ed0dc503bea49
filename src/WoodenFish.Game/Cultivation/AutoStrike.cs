using WoodenFish.Engine;
using WoodenFish.Game.Saves;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Game.Cultivation;

/// <summary>
/// Automatic striking, bought thirty minutes at a time with a rewarded video: a strike every
/// 0.2 s while time is left. Owns "SustainTime" (the time left, as of the last automatic strike)
/// and "IsAutoGame"; time runs only while the main scene is open (<see cref="Tick"/>).
/// </summary>
public sealed class AutoStrike
{
    /// <summary>Seconds between automatic strikes: at most five a second.</summary>
    public const float StrikeInterval = 0.2f;

    /// <summary>Seconds one rewarded video buys.</summary>
    public const float RewardSeconds = 1800f;

    private readonly PreferenceStore _store;
    private readonly Log _log;
    private float _sinceStrike;
    private (int Minutes, int Seconds)? _shownClock;

    public AutoStrike(PreferenceStore store, Log log)
    {
        _store = store;
        _log = log;
    }

    /// <summary>Seconds left.</summary>
    public float SecondsLeft { get; private set; }

    public bool Running { get; private set; }

    /// <summary>The minutes and seconds left changed while running (the label is written only then).</summary>
    public event Action<int, int>? ClockChanged;

    /// <summary>The time ran out.</summary>
    public event Action? Stopped;

    /// <summary>Thirty minutes more were bought.</summary>
    public event Action? Bought;

    /// <summary>The time left from the store: above 0, auto-strike runs again (whatever "IsAutoGame" holds).</summary>
    public void Restore()
    {
        SecondsLeft = _store.Get(SaveKeys.AutoStrikeSeconds);
        if (!float.IsFinite(SecondsLeft))
        {
            // NaN or an infinity never runs out or ends at once, even after a video adds 1800 s.
            _log.Warning($"Stored auto-strike time {SecondsLeft} is not a time; none is left.");
            SecondsLeft = 0;
        }

        if (SecondsLeft > 0)
        {
            Running = true;
        }
    }

    /// <summary>
    /// One frame of <paramref name="deltaTime"/> seconds: true when a strike is due (the first frame
    /// at or after each 0.2 s; the overshoot is dropped). The time left is stored at each strike.
    /// </summary>
    public bool Tick(float deltaTime)
    {
        if (!Running)
        {
            return false;
        }

        var strike = false;
        _sinceStrike += deltaTime;
        if (_sinceStrike >= StrikeInterval)
        {
            _sinceStrike = 0;
            strike = true;
            _store.Set(SaveKeys.AutoStrikeSeconds, SecondsLeft);
        }

        SecondsLeft -= deltaTime;
        var clock = ((int)MathF.Floor(SecondsLeft / 60), (int)MathF.Floor(SecondsLeft % 60));
        if (_shownClock != clock)
        {
            // Formatting every frame would make garbage a hundred times a second for one change.
            _shownClock = clock;
            ClockChanged?.Invoke(clock.Item1, clock.Item2);
        }

        if (SecondsLeft <= 0)
        {
            Running = false;
            _store.Set(SaveKeys.AutoStrikeRunning, false);
            _store.Save();
            _shownClock = null;
            Stopped?.Invoke();
        }

        return strike;
    }

    /// <summary>The reward of the auto-strike video: thirty minutes more, stored at once.</summary>
    public void Buy()
    {
        SecondsLeft += RewardSeconds;
        _store.Set(SaveKeys.AutoStrikeSeconds, SecondsLeft);
        Running = true;
        _store.Set(SaveKeys.AutoStrikeRunning, true);
        _store.Save();
        Bought?.Invoke();
    }
}
