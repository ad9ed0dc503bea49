using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Taku;
using WoodenFish.Game.Toasts;
using WoodenFish.Game.WoodenFish;

namespace WoodenFish.Game.Shell;

/// <summary>
/// The main scene's floating buttons and their pop-up panels (object "Menu"). Each operation
/// touches only its own panel; most show the banner on opening, and on closing the banner
/// follows what is still open (it goes when the last banner panel closes).
/// </summary>
public sealed class ManagerFloatingBtn : GameBehaviour
{
    private const float PopSeconds = 0.3f;

    /// <summary>0 shop, 1 backgrounds, 2 wooden fish (this scene), 3 stock market, 4 leaderboards.</summary>
    public List<Button> UIBtn = new();

    /// <summary>0 shop, 1 settings, 2 daily claim, 3 backgrounds, 4 leaderboards, 5 leaderboard screens.</summary>
    public List<SceneObject> UIPanul = new();

    /// <summary>The avatar on the settings panel.</summary>
    public Image? iconImage;

    /// <summary>The account name on the settings panel.</summary>
    public Text? userName;

    protected override void Awake() => InitClick();

    public void InitClick()
    {
        Bind(0, OnClickShop);
        Bind(1, OnClickPersonality);
        Bind(2, OnClickGame);
        Bind(3, OnClickStock);
        Bind(4, OnClickRank);
    }

    public void OnClickShop()
    {
        ShowBanner();
        Click();
        Open(0);
    }

    public void ChangerWFCancel()
    {
        Click();
        Close(0);
        BannerFollowsPanels();
    }

    public void OnClickPersonality()
    {
        ShowBanner();
        Click();
        OpenClickPerPanul();
    }

    public void OpenClickPerPanul() => Open(3);

    public void PerPanulCancel()
    {
        Click();
        Close(3);
        BannerFollowsPanels();
    }

    public void OnClickRank()
    {
        Click();
        WoodenFishManager.instance?.InitTapTop();
        OpenClickTopPanul();
    }

    public void OpenClickTopPanul()
    {
        ShowBanner();
        Open(4);
    }

    public void TopPanulCancel()
    {
        Click();
        Close(4);
        BannerFollowsPanels();
    }

    public void OpenClickSetting()
    {
        ShowBanner();
        Click();
        if (iconImage is not null && iconImage.Sprite is null)
        {
            if (userName is not null)
            {
                userName.Content = Prefs.Get(SaveKeys.AccountName);
            }

            if (TapSdkManager.Instance is { } tap)
            {
                StartCoroutine(tap.LoadImage(iconImage));
            }
        }

        Open(1);
    }

    public void SettingPanulCancel()
    {
        Click();
        Close(1);
        BannerFollowsPanels();
    }

    public void OpenClickGetAdDay()
    {
        ShowBanner();
        Click();
        Panel(2)?.SetActive(true);
    }

    public void GetAdDayCancel()
    {
        Click();
        Panel(2)?.SetActive(false);
        BannerFollowsPanels();
    }

    public void OpenChooseTopPanul()
    {
        Click();
        Panel(5)?.SetActive(true);
    }

    public void ChooseTopPanulCancel()
    {
        Click();
        Panel(5)?.SetActive(false);
    }

    public void OnClickGame()
    {
        Click();
        World.Services.TryGet<PromptToasts>()?.Show("已进入此场景");
    }

    public void OnClickStock()
    {
        Click();
        World.Scenes.LoadScene(WoodenFishGame.Stock);
    }

    private static void ShowBanner() => TakuManager.Instance?.ShowBannerAd(0);

    /// <summary>The panels that show the banner: shop, settings, daily claim, backgrounds, leaderboards.</summary>
    private static readonly int[] BannerPanels = [0, 1, 2, 3, 4];

    /// <summary>After a panel closes: the banner stays while another banner panel is still open, else it goes.</summary>
    private void BannerFollowsPanels()
    {
        if (BannerPanels.Any(i => Panel(i) is { ActiveSelf: true }))
        {
            ShowBanner();
        }
        else
        {
            TakuManager.Instance?.CloseBannerAd();
        }
    }

    private void Click() => World.Services.TryGet<SoundEffects>()?.Click();

    /// <summary>Shows the panel and grows its content to full size.</summary>
    private void Open(int i)
    {
        if (Panel(i) is not { } panel)
        {
            return;
        }

        panel.SetActive(true);
        if (panel.ChildCount > 0)
        {
            panel.GetChild(0).ScaleTo(Vector3.One, PopSeconds);
        }
    }

    /// <summary>Hides the panel, then shrinks its content (unseen), ready to grow on the next opening.</summary>
    private void Close(int i)
    {
        if (Panel(i) is not { } panel)
        {
            return;
        }

        panel.SetActive(false);
        if (panel.ChildCount > 0)
        {
            panel.GetChild(0).ScaleTo(Vector3.Zero, PopSeconds);
        }
    }

    private SceneObject? Panel(int i) => i < UIPanul.Count ? UIPanul[i] : null;

    private void Bind(int i, Action handler)
    {
        if (i < UIBtn.Count)
        {
            UIBtn[i].OnClickEvent.AddListener(handler);
        }
    }
}
