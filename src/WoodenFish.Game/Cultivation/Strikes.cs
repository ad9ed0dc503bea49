using WoodenFish.Engine;
using WoodenFish.Game.Player;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Game.Cultivation;

/// <summary>
/// What a strike of the wooden fish is worth and when it counts: as much merit as the selected
/// skin's number (1 to 4), nothing while a tribulation is under way, a spirit stone one time in ten.
/// </summary>
public sealed class Strikes
{
    /// <summary>Chance of a spirit stone per strike (a draw at most this drops one).</summary>
    public const float StoneDropChance = 0.1f;

    private readonly Cultivator _cultivator;
    private readonly Tribulation _tribulation;
    private readonly PreferenceStore _store;
    private readonly IRandom _random;

    public Strikes(Cultivator cultivator, Tribulation tribulation, PreferenceStore store, IRandom random)
    {
        _cultivator = cultivator;
        _tribulation = tribulation;
        _store = store;
        _random = random;
    }

    /// <summary>Merit per strike: the selected skin's number.</summary>
    public int MeritPerStrike { get; private set; } = 1;

    /// <summary>A tribulation is under way: a strike that starts now does nothing.</summary>
    public bool Blocked => _tribulation.InProgress;

    /// <summary>The selected skin sets the merit per strike; a number outside the four skins keeps it.</summary>
    public void UseSkin(int skin)
    {
        if (skin is >= 1 and <= 4)
        {
            MeritPerStrike = skin;
        }
    }

    /// <summary>The strike lands: counted, and its merit added.</summary>
    public void Land()
    {
        LifetimeStats.Strike(_store, MeritPerStrike);
        _cultivator.AddMerit(MeritPerStrike);
    }

    /// <summary>The strike's draw for a dropped stone (the world's random source, one draw a strike).</summary>
    public bool DropsStone() => _random.Value() <= StoneDropChance;
}
