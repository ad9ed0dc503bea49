using System.Globalization;
using WoodenFish.Game.Player;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Wallet;

namespace WoodenFish.Game.FinancialWorld;

/// <summary>
/// The daily funds. The claim time is the one the main scene's free stone claim uses: a claim of
/// either kind blocks both for 24 hours.
/// </summary>
public sealed partial class FWorldManager
{
    /// <summary>Funds the daily claim gives.</summary>
    public const float DailyFunds = 1000;

    private DateTime UtcNow => DailyClaim.UtcNow(World);

    /// <summary>Claims the daily funds once per 24 hours; otherwise shows the hours left.</summary>
    public void DailyAssetsButton()
    {
        World.Services.TryGet<SoundEffects>()?.Click();
        if (CheckIfCanClaim())
        {
            availableAssets += DailyFunds;
            LifetimeStats.Stones(Prefs, DailyFunds);
            SetText(availableAssetsText, UpdateValueYi(availableAssets));
            totalAssets = marketValue + availableAssets;
            SetText(totalAssetsText, UpdateValueYi(totalAssets));
            using (Prefs.SaveTogether())
            {
                SaveData();
                DailyClaim.Record(Prefs, UtcNow);
            }

            OnShowClick("领取成功");
        }
        else
        {
            OnShowClick(DailyClaim.RefusalText(GetTimeUntilNextClaim()));
        }
    }

    /// <summary>True when no claim was made, its time does not parse, or 24 hours have passed since.</summary>
    public bool CheckIfCanClaim() => DailyClaim.CanClaim(Prefs, UtcNow);

    /// <summary>Seconds until the next claim is due (negative once due); 0 without a readable claim time.</summary>
    public float GetTimeUntilNextClaim() => DailyClaim.SecondsUntilNext(Prefs, UtcNow);

    /// <summary>The funds grow by the current total assets.</summary>
    public void GetADReword()
    {
        LifetimeStats.Stones(Prefs, totalAssets);
        availableAssets += totalAssets;
        SetText(availableAssetsText, UpdateValueYi(availableAssets));
        totalAssets = marketValue + availableAssets;
        SetText(totalAssetsText, UpdateValueYi(totalAssets));
        SaveData();
        OnShowClick("领取成功");
    }
}
