using System.Globalization;
using WoodenFish.Game.Player;
using WoodenFish.Game.Shell;

namespace WoodenFish.Game.WoodenFish;

public sealed partial class WoodenFishManager
{
    /// <summary>The one way the main scene changes the spirit stone balance (n may be negative).</summary>
    public void UpdateCount(float n)
    {
        CultivationStats.Stones(Prefs, n);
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
        if (spiritStoneText is not null)
        {
            spiritStoneText.Content = wallet.spiritStoneCount.ToString("F2", CultureInfo.InvariantCulture);
        }

        wallet.SaveSpiritStone();
    }
}
