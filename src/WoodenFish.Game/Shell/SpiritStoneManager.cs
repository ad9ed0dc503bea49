using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Taku.Automatic;
using WoodenFish.Game.Toasts;
using WoodenFish.Game.Wallet;
using WoodenFish.Game.WoodenFish;

namespace WoodenFish.Game.Shell;

/// <summary>
/// The spirit stone wallet, kept for the whole run. Its object also carries the background
/// music player, which therefore plays on across scene changes.
/// </summary>
/// <remarks>
/// The claim controls belong to the main scene, which is built anew on every return from the
/// stock scene, while the wallet lives on. So each main scene carries its own wallet object:
/// the first one becomes the live wallet; every later copy hands its scene's claim controls
/// to the live wallet and then removes itself, so the new buttons work.
/// </remarks>
public sealed class SpiritStoneManager : GameBehaviour
{
    public static SpiritStoneManager? Instance => World.Current?.Singletons.Get<SpiritStoneManager>();

    /// <summary>The free-claim control.</summary>
    public Button? sureAdBtn;

    /// <summary>The video-claim control.</summary>
    public Button? threeSureAdBtn;

    /// <summary>The balance in memory.</summary>
    public float spiritStoneCount;

    /// <summary>The background music player; its volume follows the music slider.</summary>
    public AudioSource? musicSource;

    private bool _controlsBound;

    /// <summary>Now, from the world's <see cref="TimeProvider"/> when one is registered (tests), else the system clock.</summary>
    private DateTime UtcNow => DailyClaim.UtcNow(World);

    protected override void Awake()
    {
        if (Instance is { } live && !ReferenceEquals(live, this))
        {
            live.TakeClaimControls(sureAdBtn, threeSureAdBtn);
            Destroy(GameObject);
            return;
        }

        World.Singletons.TryClaim(this);
        DontDestroyOnLoad(GameObject);
        StartMusic();
    }

    protected override void Start() => BindClaimControls();

    /// <summary>The claim controls of a newly built main scene: from now on these are the ones.</summary>
    private void TakeClaimControls(Button? free, Button? video)
    {
        sureAdBtn = free;
        threeSureAdBtn = video;
        if (_controlsBound)
        {
            BindClaimControls();
        }
    }

    private void BindClaimControls()
    {
        _controlsBound = true;
        if (sureAdBtn is not null)
        {
            sureAdBtn.OnClickEvent.RemoveListener(GetAdSure);
            sureAdBtn.OnClickEvent.AddListener(GetAdSure);
        }

        if (threeSureAdBtn is not null)
        {
            threeSureAdBtn.OnClickEvent.RemoveListener(OpenGetDoubleAdSure);
            threeSureAdBtn.OnClickEvent.AddListener(OpenGetDoubleAdSure);
        }
    }

    private void StartMusic()
    {
        musicSource ??= GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        musicSource.Clip = GameArt.Clip(SoundCatalog.Music);
        musicSource.Loop = true;
        if (!musicSource.IsPlaying)
        {
            musicSource.Play();
        }
    }

    /// <summary>The stored balance (0 when absent, and when it is not a number or infinite: no play makes one).</summary>
    public float LoadSpiritStone()
    {
        var balance = Prefs.Get(SaveKeys.SpiritStones);
        if (float.IsFinite(balance))
        {
            return balance;
        }

        // Every claim and purchase would keep it so: the stones could never be counted again.
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Stored AvailableAssets {balance} is not an amount; 0 is used."));
        return 0;
    }

    /// <summary>Stores the balance and flushes.</summary>
    public void SaveSpiritStone()
    {
        Prefs.Set(SaveKeys.SpiritStones, spiritStoneCount);
        Prefs.Save();
    }

    /// <summary>True when no claim was made in the last 24 hours (an absent or unreadable claim time allows it).</summary>
    public bool CheckIfCanClaim() => DailyClaim.CanClaim(Prefs, UtcNow);

    /// <summary>Seconds until the next claim is due (negative once it is due; 0 without a readable claim time).</summary>
    public float GetTimeUntilNextClaim() => DailyClaim.SecondsUntilNext(Prefs, UtcNow);

    /// <summary>The free claim: 30 stones once every 24 hours.</summary>
    public void GetAdSure()
    {
        World.Services.TryGet<SoundEffects>()?.Click();
        if (CheckIfCanClaim())
        {
            var manager = WoodenFishManager.instance;
            if (manager is null)
            {
                // Nothing to credit through: keep the claim for later rather than spend it.
                Log.Warning("No main scene controller; the free claim is not made.");
                return;
            }

            // The stones and the claim time together: a kill in between must not allow a second claim.
            using (Prefs.SaveTogether())
            {
                manager.UpdateCount(30);
                DailyClaim.Record(Prefs, UtcNow);
            }

            Toast("领取成功");
            CloseClaimPanel();
        }
        else
        {
            Toast(DailyClaim.RefusalText(GetTimeUntilNextClaim()));
        }
    }

    /// <summary>The video claim: asks for a rewarded video; the reward is <see cref="GetDoubleADReword"/>.</summary>
    public void OpenGetDoubleAdSure()
    {
        World.Services.TryGet<SoundEffects>()?.Confirm();
        RewardedVideo.Request(World, "WoodenFish_GetDoubleAd");
    }

    /// <summary>The reward of the video claim: 90 stones, any number of times.</summary>
    public void GetDoubleADReword()
    {
        var manager = WoodenFishManager.instance;
        if (manager is null)
        {
            Log.Warning("No main scene controller; the video claim's 90 stones are not credited.");
            return;
        }

        manager.UpdateCount(90);
        Toast("获得奖励");
        CloseClaimPanel();
    }

    private void Toast(string text) => World.Services.TryGet<PromptToasts>()?.Show(text);

    private void CloseClaimPanel() => Find("Menu")?.GetComponent<MenuView>()?[MenuPanels.DailyStones].Close();
}
