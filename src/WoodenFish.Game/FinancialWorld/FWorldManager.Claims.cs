using System.Globalization;
using WoodenFish.Game.Shell;

namespace WoodenFish.Game.FinancialWorld;

/// <summary>
/// The daily funds. The claim time is the one the main scene's free stone claim uses: a claim of
/// either kind blocks both for 24 hours.
/// </summary>
public sealed partial class FWorldManager
{
    /// <summary>Funds the daily claim gives.</summary>
    public const float DailyFunds = 1000;

    /// <summary>Now in UTC, from the world's time provider when one is set (tests set one).</summary>
    private DateTime UtcNow => (World.Services.TryGet<TimeProvider>() ?? TimeProvider.System).GetUtcNow().UtcDateTime;

    /// <summary>Claims the daily funds once per 24 hours; otherwise shows the hours left.</summary>
    public void DailyAssetsButton()
    {
        AudioManager.instance?.OnClickClip();
        if (CheckIfCanClaim())
        {
            availableAssets += DailyFunds;
            SetText(availableAssetsText, UpdateValueYi(availableAssets));
            totalAssets = marketValue + availableAssets;
            SetText(totalAssetsText, UpdateValueYi(totalAssets));
            SaveData();
            Prefs.SetString(LAST_CLAIM_KEY, SpiritStoneManager.FormatClaimTime(UtcNow));
            Prefs.Save();
            OnShowClick("领取成功");
        }
        else
        {
            var hours = GetTimeUntilNextClaim() / 3600;
            OnShowClick(string.Format(CultureInfo.InvariantCulture, "领取剩余时间：{0:F2}h", hours));
        }
    }

    /// <summary>True when no claim was made, its time does not parse, or 24 hours have passed since.</summary>
    public bool CheckIfCanClaim()
    {
        if (!TryGetLastClaim(out var last))
        {
            return true;
        }

        return (UtcNow - last).TotalHours >= 24.0;
    }

    /// <summary>Seconds until the next claim is due (negative once due); 0 without a readable claim time.</summary>
    public float GetTimeUntilNextClaim()
    {
        if (!TryGetLastClaim(out var last))
        {
            return 0;
        }

        // The next day at the stored time of day: in UTC exactly 24 hours on. Counted from the
        // stored moment rather than built as a date, which a moment on the calendar's last day
        // could not be.
        return (float)((last - UtcNow).TotalSeconds + (24 * 3600));
    }

    /// <summary>The funds grow by the current total assets.</summary>
    public void GetADReword()
    {
        availableAssets += totalAssets;
        SetText(availableAssetsText, UpdateValueYi(availableAssets));
        totalAssets = marketValue + availableAssets;
        SetText(totalAssetsText, UpdateValueYi(totalAssets));
        SaveData();
        OnShowClick("领取成功");
    }

    /// <summary>The stored claim moment, read in the wallet's one form (anything else is no claim).</summary>
    private bool TryGetLastClaim(out DateTime last)
    {
        last = default;
        return Prefs.HasKey(LAST_CLAIM_KEY) && SpiritStoneManager.TryParseClaimTime(Prefs.GetString(LAST_CLAIM_KEY), out last);
    }
}
