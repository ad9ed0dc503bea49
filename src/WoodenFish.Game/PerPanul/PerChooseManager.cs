using WoodenFish.Engine;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Content;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Toasts;
using WoodenFish.Game.WoodenFish;

namespace WoodenFish.Game.PerPanul;

/// <summary>
/// The background chooser (object "PerPanul"): page through the backgrounds, buy the locked
/// ones and apply an owned one to the main scene.
/// </summary>
public sealed class PerChooseManager : GameBehaviour
{
    /// <summary>The last background index: the next control hides there.</summary>
    public const int LastIndex = 2;

    /// <summary>The main scene's background.</summary>
    public Image? bJ;

    /// <summary>The background being shown in the panel, 0 to 2.</summary>
    public int currentIndex;

    /// <summary>Stored owned flag of the shown background (1 owned).</summary>
    public int currentIsUnlock;

    /// <summary>[0] previous, [1] next.</summary>
    public Button[] lrBtn = Array.Empty<Button>();

    /// <summary>The backgrounds, in order.</summary>
    public Sprite[] sps = Array.Empty<Sprite>();

    /// <summary>The panel's preview.</summary>
    public Image? sp;

    /// <summary>Display names, parallel to <see cref="sps"/>.</summary>
    public string[] names = Array.Empty<string>();

    /// <summary>The panel's name line.</summary>
    public Text? name;

    /// <summary>[0] the apply control, shown when owned; [1] and [2] the two purchase controls, shown when not.</summary>
    public SceneObject[] choose = Array.Empty<SceneObject>();

    /// <summary>The purchase confirmation panel (carries <see cref="ShopBuySure"/>).</summary>
    public SceneObject? shopBuySurePanul;

    /// <summary>A background's video reward tag is this followed by its index.</summary>
    public const string VideoTagPrefix = "PerPanulAd_";

    private RewardedVideoRequests? _videos;

    /// <summary>
    /// Where the videos are asked for, and their rewards: every background but the first (owned
    /// from the start) can be had for a video. Its builder calls it once (the chooser wakes only
    /// when its panel first shows).
    /// </summary>
    public void OfferVideos(RewardedVideoRequests videos)
    {
        _videos = videos;
        for (var i = 1; i < ArtCatalog.BackgroundCount; i++)
        {
            var index = i;
            videos.Routes.Add(VideoTagPrefix + index, () => AdRewordItem(index), this);
        }
    }

    /// <summary>
    /// The scene's start: the applied background behind the world, or background 0 owned while
    /// none has been applied; a stored index past the list keeps the scene's own picture.
    /// </summary>
    public void RestoreApplied()
    {
        if (!Prefs.Has(SaveKeys.AppliedBackground))
        {
            Prefs.Set(SaveKeys.BackgroundOwned(0), true);
            return;
        }

        var index = Prefs.Get(SaveKeys.AppliedBackground);
        if (index < 0 || index >= sps.Length)
        {
            Log.Warning($"Stored background {index} is not in the list; the default background stays.");
            return;
        }

        currentIndex = index;
        if (bJ is not null)
        {
            bJ.Sprite = sps[index];
        }
    }

    protected override void OnEnable()
    {
        // Paging always starts at the first background, whichever one is applied.
        currentIndex = 0;
        ShowOne();
        UpdateButtons();
        IsUnlock();
    }

    protected override void Start()
    {
        if (lrBtn.Length > 1)
        {
            lrBtn[0].OnClickEvent.AddListener(GoToPrevious);
            lrBtn[1].OnClickEvent.AddListener(GoToNext);
        }

        UpdateButtons();
    }

    public void GoToPrevious()
    {
        if (currentIndex <= 0)
        {
            return;
        }

        currentIndex--;
        Refresh();
    }

    public void GoToNext()
    {
        if (currentIndex >= sps.Length - 1)
        {
            return;
        }

        currentIndex++;
        Refresh();
    }

    /// <summary>Shows the paging controls that lead somewhere.</summary>
    public void UpdateButtons()
    {
        World.Services.TryGet<SoundEffects>()?.Click();
        if (lrBtn.Length > 1)
        {
            lrBtn[0].GameObject.SetActive(currentIndex != 0);
            lrBtn[1].GameObject.SetActive(currentIndex != LastIndex);
        }
    }

    /// <summary>The picture and name of the shown background.</summary>
    public void ShowOne()
    {
        if (sp is not null && currentIndex >= 0 && currentIndex < sps.Length)
        {
            sp.Sprite = sps[currentIndex];
        }

        if (name is not null && currentIndex >= 0 && currentIndex < names.Length)
        {
            name.Content = names[currentIndex];
        }
    }

    /// <summary>Shows the apply control for an owned background, the purchase controls otherwise.</summary>
    public void IsUnlock()
    {
        var owned = Prefs.Get(SaveKeys.BackgroundOwned(currentIndex));
        currentIsUnlock = owned ? 1 : 0;
        for (var i = 0; i < choose.Length; i++)
        {
            choose[i].SetActive(i == 0 ? owned : !owned);
        }
    }

    /// <summary>Buy with stones: opens the confirmation panel.</summary>
    public void LsBuyItem() => ShopBuySure.Open(shopBuySurePanul, "PerPanul_" + currentIndex);

    /// <summary>Buy with a video; the reward is <see cref="AdRewordItem"/>.</summary>
    public void AdBuyItem() => _videos?.Request(VideoTagPrefix + currentIndex);

    /// <summary>The reward of a background video: background i becomes owned.</summary>
    public void AdRewordItem(int i)
    {
        // A watched video is paid for too: the grant is saved at once.
        Prefs.Set(SaveKeys.BackgroundOwned(i), true);
        Prefs.Save();
        Find("PerPanul")?.GetComponent<PerChooseManager>()?.IsUnlock();
        World.Services.TryGet<PromptToasts>()?.Show("解锁成功");
    }

    /// <summary>Applies the shown background to the main scene; the splash and later starts restore it.</summary>
    public void ChangeBJBtn()
    {
        if (bJ is not null && currentIndex >= 0 && currentIndex < sps.Length)
        {
            bJ.Sprite = sps[currentIndex];
        }

        Prefs.Set(SaveKeys.AppliedBackground, currentIndex);
        World.Services.TryGet<PromptToasts>()?.Show("切换成功");
    }

    private void Refresh()
    {
        ShowOne();
        IsUnlock();
        UpdateButtons();
    }
}
