using WoodenFish.Engine;

namespace WoodenFish.Game.Shell;

/// <summary>
/// The spirit stone wallet, kept for the whole run. Its object also carries the background
/// music player, which therefore plays on across scene changes.
/// </summary>
public sealed class SpiritStoneManager : GameBehaviour
{
    private const string LAST_CLAIM_KEY = "Daily_Assets";

    public static SpiritStoneManager? Instance => World.Current?.Singletons.Get<SpiritStoneManager>();

    /// <summary>The free-claim control.</summary>
    public Button? sureAdBtn;

    /// <summary>The video-claim control.</summary>
    public Button? threeSureAdBtn;

    /// <summary>The balance in memory.</summary>
    public float spiritStoneCount;

    /// <summary>The background music player; its volume follows the music slider.</summary>
    public AudioSource? musicSource;

    public static string ClaimKey => LAST_CLAIM_KEY;

    protected override void Awake()
    {
        if (!World.Singletons.TryClaim(this))
        {
            Destroy(GameObject);
            return;
        }

        DontDestroyOnLoad(GameObject);
    }

    /// <summary>The stored balance (0 when absent).</summary>
    public float LoadSpiritStone() => Prefs.GetFloat("AvailableAssets", 0);

    /// <summary>Stores the balance and flushes.</summary>
    public void SaveSpiritStone()
    {
        Prefs.SetFloat("AvailableAssets", spiritStoneCount);
        Prefs.Save();
    }

    public bool CheckIfCanClaim() => true;

    public float GetTimeUntilNextClaim() => 0;

    public void GetAdSure()
    {
    }

    public void OpenGetDoubleAdSure()
    {
    }

    public void GetDoubleADReword()
    {
    }
}
