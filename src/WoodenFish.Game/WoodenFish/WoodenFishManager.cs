using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.PerPanul;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Taku;
using WoodenFish.Game.Toasts;
using WoodenFish.Game.TopPanul;
using WoodenFish.UI;

namespace WoodenFish.Game.WoodenFish;

/// <summary>
/// The main scene's controller: merit, the realm ladder, the tribulation, auto-strike, the
/// settings panel and the leaderboard texts. One per open main scene.
/// </summary>
/// <remarks>
/// Split by concern: this file holds the fields, creation, the start sequence and merit;
/// the auto-strike timer, realms, tribulation and settings each have their own file.
/// </remarks>
public sealed partial class WoodenFishManager : GameBehaviour
{
    /// <summary>The merit counter's full font size.</summary>
    public const float ScoreTextSize = 54;

    public static WoodenFishManager? instance => World.Current?.Singletons.Get<WoodenFishManager>();

    /// <summary>The merit total (功德).</summary>
    public int xiuXianScore;

    public Text? xiuXianScoreText;

    /// <summary>The auto-strike video offer.</summary>
    public Button? doubleAdBtn;

    /// <summary>Realm thresholds: entry i is the merit at which realm i is left for realm i + 1.</summary>
    public int[] cultivationStage = Array.Empty<int>();

    /// <summary>The sixteen minor realms, lowest first.</summary>
    public readonly string[] minorRealms =
    [
        "凡人", "练气", "筑基", "金丹", "元婴", "化神", "炼虚", "合体",
        "大乘", "游仙", "真仙", "玄仙", "金仙", "太乙金仙", "大罗金仙", "圣人",
    ];

    /// <summary>Index of the current minor realm, 0 to 15.</summary>
    public int currentGlobalIndex;

    public Text? realmsShowText;

    public Text? nextStageText;

    /// <summary>Progress within the major realm; its maximum is where a tribulation starts.</summary>
    public Slider? progressSlider;

    /// <summary>The cultivator figure; its first child is the breakthrough light.</summary>
    public Image? changeRole;

    /// <summary>The five figures, in major realm order.</summary>
    public Sprite[] roleSpites = Array.Empty<Sprite>();

    public VideoPlayer? videoPlayer;

    /// <summary>The tribulation panel, addressed by child position.</summary>
    public SceneObject? duJieObj;

    /// <summary>Entry 0: failure picture, entry 1: success picture.</summary>
    public Texture[] duJieSprite = Array.Empty<Texture>();

    /// <summary>Success chance of the next tribulation.</summary>
    public float duJieRandom;

    /// <summary>No tribulation may start.</summary>
    public bool isMaxLevel;

    /// <summary>A tribulation is in progress: strikes do nothing.</summary>
    public bool isStayDuJie;

    /// <summary>The clear-data confirmation; its first child grows and shrinks.</summary>
    public SceneObject? clearDataPanul;

    /// <summary>Seconds of auto-strike left.</summary>
    public float sustainTime;

    /// <summary>Seconds since the last automatic strike.</summary>
    public float autoClickTime;

    public Text? sustainTimeText;

    public bool isAutoGame;

    public FishStick? fishStick;

    public Text? spiritStoneText;

    public Button? tapLoginOut;

    /// <summary>Entry 0: music volume, entry 1: effect volume.</summary>
    public Slider[] sliders = Array.Empty<Slider>();

    /// <summary>Percentage labels of the two sliders.</summary>
    public Text[] musicTexts = Array.Empty<Text>();

    public PerChooseManager? perChooseManager;

    public TapTopManager? tapTopManager;

    /// <summary>Entry 0: submit merit, entry 1: submit spirit stones.</summary>
    public Button[] submitButton = Array.Empty<Button>();

    public Text? tapName;

    /// <summary>Entry 0: merit board, entry 1: spirit stone board.</summary>
    public Text[] tapRank = Array.Empty<Text>();

    public Text[] tapScore = Array.Empty<Text>();

    public Image? iconImage;

    protected override void Awake()
    {
        if (!World.Singletons.TryClaim(this))
        {
            Destroy(GameObject);
        }

        var tap = TapSdkManager.Instance;

        // Once per run: the flag lives on the account object, which outlives this scene.
        if (tap is null || !tap.isGoOneGame)
        {
            World.Application.TargetFrameRate = WoodenFishGame.TargetFrameRate;
            if (tap is not null)
            {
                tap.isGoOneGame = true;
            }

            ShowToast("登录成功");
            TakuManager.Instance?.InitializeSDK();
        }
    }

    /// <summary>The start sequence: restores everything from the store, in a fixed order.</summary>
    protected override void Start()
    {
        RestoreBackground();
        BindSubmitButtons();
        BindVolumeSliders();
        RestoreVolumes();
        if (doubleAdBtn is not null)
        {
            doubleAdBtn.OnClickEvent.AddListener(OpenAutoTakuAd);
        }

        if (tapLoginOut is not null && TapSdkManager.Instance is { } tap)
        {
            tapLoginOut.OnClickEvent.AddListener(tap.loginOut);
        }

        RestoreRealm();
        isMaxLevel = Prefs.Get(SaveKeys.MaxLevel);
        sustainTime = Prefs.Get(SaveKeys.AutoStrikeSeconds);
        if (!float.IsFinite(sustainTime))
        {
            // NaN or an infinity never runs out or ends at once, even after a video adds 1800 s.
            Log.Warning($"Stored auto-strike time {sustainTime} is not a time; none is left.");
            sustainTime = 0;
        }

        if (sustainTime > 0)
        {
            isAutoGame = true;
        }

        UpdateScore(LoadHiscore());

        if (SpiritStoneManager.Instance is { } wallet)
        {
            wallet.spiritStoneCount = 0;
            ShowCount(wallet.LoadSpiritStone());
        }
    }

    /// <summary>Adds merit (may be negative), shows and stores it, and moves the realm on.</summary>
    public void UpdateScore(int _amount)
    {
        // Saturate rather than wrap: a wrapped total would turn a lifetime of merit negative.
        var total = (long)xiuXianScore + _amount;
        xiuXianScore = (int)Math.Clamp(total, int.MinValue, int.MaxValue);
        // Every merit an int holds fits the board: ten digits and a sign are drawn smaller.
        NumberText.SetFitted(xiuXianScoreText, xiuXianScore.ToString(CultureInfo.InvariantCulture), ScoreTextSize);

        SaveScore();

        // The tribulation's first step runs now, with the chance and figure of the realm being left.
        if (progressSlider is not null && progressSlider.MaxValue <= (float)xiuXianScore && !isMaxLevel)
        {
            StartCoroutine(StartDuJie());
        }

        CheckBreakthrough();
        if (progressSlider is not null)
        {
            progressSlider.Value = xiuXianScore;
        }
    }

    public void SaveScore()
    {
        Prefs.Set(SaveKeys.Merit, xiuXianScore);
        Prefs.Save();
    }

    public int LoadHiscore() => Prefs.Get(SaveKeys.Merit);

    protected override void OnApplicationQuit()
    {
        if (isStayDuJie)
        {
            ApplyDuJiePenalty();
        }
    }

    /// <summary>The applied background, or background 0 owned while none has been applied.</summary>
    private void RestoreBackground()
    {
        if (!Prefs.Has(SaveKeys.AppliedBackground))
        {
            Prefs.Set(SaveKeys.BackgroundOwned(0), true);
            return;
        }

        var index = Prefs.Get(SaveKeys.AppliedBackground);
        if (perChooseManager is not { } chooser)
        {
            return;
        }

        if (index < 0 || index >= chooser.sps.Length)
        {
            // A stored index past the list keeps the scene's own picture.
            Log.Warning($"Stored background {index} is not in the list; the default background stays.");
            return;
        }

        chooser.currentIndex = index;
        if (chooser.bJ is not null)
        {
            chooser.bJ.Sprite = chooser.sps[index];
        }
    }

    /// <summary>The stored realm; one outside the ladder is recomputed from the stored merit.</summary>
    private void RestoreRealm()
    {
        currentGlobalIndex = Prefs.Get(SaveKeys.RealmIndex);
        if (currentGlobalIndex < 0 || currentGlobalIndex >= minorRealms.Length)
        {
            var stored = currentGlobalIndex;
            currentGlobalIndex = RealmIndexFor(LoadHiscore());
            Prefs.Set(SaveKeys.RealmIndex, currentGlobalIndex);
            Log.Warning($"Stored realm index {stored} is outside the ladder; recomputed {currentGlobalIndex} from merit.");
        }

        ShowRealm();
    }

    /// <summary>Shows a prompt toast through the account object, if there is one.</summary>
    private void ShowToast(string text) =>
        World.Services.TryGet<PromptToasts>()?.Show(text);
}
