using WoodenFish.Engine;
using WoodenFish.Game.PerPanul;
using WoodenFish.Game.TopPanul;

namespace WoodenFish.Game.WoodenFish;

/// <summary>
/// The main scene's controller: merit, the realm ladder, the tribulation, auto-strike, the
/// settings panel and the leaderboard texts. One per open main scene.
/// </summary>
public sealed partial class WoodenFishManager : GameBehaviour
{
    /// <summary>Preference key of the realm index.</summary>
    public const string SAVE_KEY = "GlobalRealmIndex";

    public static WoodenFishManager? instance => World.Current?.Singletons.Get<WoodenFishManager>();

    /// <summary>The merit total (功德).</summary>
    public int xiuXianScore;

    public Text? xiuXianScoreText;

    /// <summary>The auto-strike video offer.</summary>
    public Button? doubleAdBtn;

    /// <summary>Realm thresholds: entry i is the merit at which realm i is left for realm i + 1.</summary>
    public int[] cultivationStage = Array.Empty<int>();

    public Text? realmsShowText;

    public Text? nextStageText;

    public Slider? progressSlider;

    /// <summary>The cultivator figure; its first child is the breakthrough light.</summary>
    public Image? changeRole;

    public Sprite[] roleSpites = Array.Empty<Sprite>();

    public VideoPlayer? videoPlayer;

    public SceneObject? duJieObj;

    /// <summary>Entry 0: failure picture, entry 1: success picture.</summary>
    public Texture[] duJieSprite = Array.Empty<Texture>();

    /// <summary>A tribulation is in progress: strikes do nothing.</summary>
    public bool isStayDuJie;

    public bool isMaxLevel;

    public SceneObject? clearDataPanul;

    public Text? sustainTimeText;

    public FishStick? fishStick;

    public Text? spiritStoneText;

    public Button? tapLoginOut;

    /// <summary>Entry 0: music volume, entry 1: effect volume.</summary>
    public Slider[] sliders = Array.Empty<Slider>();

    public Text[] musicTexts = Array.Empty<Text>();

    public PerChooseManager? perChooseManager;

    public TapTopManager? tapTopManager;

    /// <summary>Entry 0: submit merit, entry 1: submit spirit stones.</summary>
    public Button[] submitButton = Array.Empty<Button>();

    public Text? tapName;

    public Text[] tapRank = Array.Empty<Text>();

    public Text[] tapScore = Array.Empty<Text>();

    public Image? iconImage;

    protected override void Awake()
    {
        if (!World.Singletons.TryClaim(this))
        {
            Destroy(GameObject);
        }
    }

    /// <summary>Adds merit (may be negative), shows and stores it, and moves the realm on.</summary>
    public void UpdateScore(int _amount)
    {
        xiuXianScore += _amount;
        if (xiuXianScoreText is not null)
        {
            xiuXianScoreText.Content = xiuXianScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The reward of the auto-strike video: thirty more minutes.</summary>
    public void GetAutoADReword()
    {
    }

    /// <summary>The reward of the tribulation video: keep the realm reached.</summary>
    public void GetADDuJieReword()
    {
    }

    /// <summary>Refreshes the leaderboard rank and score texts and the account name and avatar.</summary>
    public void InitTapTop()
    {
    }
}
