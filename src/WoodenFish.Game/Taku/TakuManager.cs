namespace WoodenFish.Game.Taku;

/// <summary>The ad-mediation SDK's owner for the whole run: start-up, banner, splash.</summary>
public sealed class TakuManager : GameBehaviour
{
    public static TakuManager? Instance => Engine.World.Current?.Singletons.Get<TakuManager>();

    protected override void Awake()
    {
        if (!World.Singletons.TryClaim(this))
        {
            Destroy(GameObject);
            return;
        }

        DontDestroyOnLoad(GameObject);
    }

    /// <summary>Starts the SDK (once per run, on the first entry into the main scene).</summary>
    public void InitializeSDK()
    {
    }

    /// <summary>Shows the banner: 0 at the bottom of the screen, 1 at the top.</summary>
    public void ShowBannerAd(int pos)
    {
    }

    public void CloseBannerAd()
    {
    }

    public void ShowSplashAd()
    {
    }
}
