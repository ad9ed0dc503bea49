using WoodenFish.Game.Player;
using WoodenFish.Game.Shell;
using WoodenFish.UI;

namespace WoodenFish.Game.WoodenFish;

public sealed partial class WoodenFishManager
{
    /// <summary>The stone counter's full font size; a long balance is shown smaller so it stays on the board.</summary>
    public const float StoneTextSize = 44;

    /// <summary>The one way the main scene changes the spirit stone balance (n may be negative).</summary>
    public void UpdateCount(float n)
    {
        LifetimeStats.Stones(Prefs, n);
        ShowCount(n);
    }

    /// <summary>Changes the balance, shows and stores it, without counting it as earned or spent (the start's restore).</summary>
    private void ShowCount(float n)
    {
        var wallet = SpiritStoneManager.Instance;
        if (wallet is null)
        {
            return;
        }

        wallet.spiritStoneCount += n;
        NumberText.SetFitted(spiritStoneText, NumberText.F2(wallet.spiritStoneCount), StoneTextSize);

        wallet.SaveSpiritStone();
    }
}
