using WoodenFish.Engine;

namespace WoodenFish.Game.Shell;

/// <summary>The main scene's floating buttons and their pop-up panels (object "Menu").</summary>
public sealed class ManagerFloatingBtn : GameBehaviour
{
    /// <summary>0 shop, 1 backgrounds, 2 wooden fish (this scene), 3 stock market, 4 leaderboards.</summary>
    public List<Button> UIBtn = new();

    /// <summary>0 shop, 1 settings, 2 daily claim, 3 backgrounds, 4 leaderboards, 5 leaderboard screens.</summary>
    public List<SceneObject> UIPanul = new();

    /// <summary>The avatar on the settings panel.</summary>
    public Image? iconImage;

    /// <summary>The account name on the settings panel.</summary>
    public Text? userName;

    public void OnClickShop() => Show(0);

    public void ChangerWFCancel() => Hide(0);

    public void OpenClickSetting() => Show(1);

    public void SettingPanulCancel() => Hide(1);

    public void OpenClickGetAdDay() => Show(2);

    public void GetAdDayCancel() => Hide(2);

    public void OnClickPersonality() => Show(3);

    public void PerPanulCancel() => Hide(3);

    public void OnClickRank() => Show(4);

    public void TopPanulCancel() => Hide(4);

    public void OpenChooseTopPanul() => Show(5);

    public void ChooseTopPanulCancel() => Hide(5);

    public void OnClickGame()
    {
    }

    public void OnClickStock()
    {
    }

    private void Show(int i)
    {
        if (i < UIPanul.Count)
        {
            UIPanul[i].SetActive(true);
            if (UIPanul[i].ChildCount > 0)
            {
                UIPanul[i].GetChild(0).LocalScale = System.Numerics.Vector3.One;
            }
        }
    }

    private void Hide(int i)
    {
        if (i < UIPanul.Count)
        {
            UIPanul[i].SetActive(false);
        }
    }
}
