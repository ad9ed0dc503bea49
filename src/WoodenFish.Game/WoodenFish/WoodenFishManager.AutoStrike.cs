using System.Globalization;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Taku.Automatic;

namespace WoodenFish.Game.WoodenFish;

public sealed partial class WoodenFishManager
{
    public const string AutoRewardTag = "WoodenFish_AutoAd";

    /// <summary>Seconds between automatic strikes: at most five a second.</summary>
    public const float AutoStrikeInterval = 0.2f;

    /// <summary>Seconds of auto-strike one rewarded video buys.</summary>
    public const float AutoRewardSeconds = 1800f;

    /// <summary>What the auto-strike label reads while it is off.</summary>
    public const string AutoOffLabel = "持续30分钟";

    /// <summary>The minutes and seconds the label shows: it is written again only when they change.</summary>
    private (int Minutes, int Seconds)? _shownClock;

    /// <summary>The auto-strike timer.</summary>
    protected override void Update()
    {
        if (!isAutoGame)
        {
            return;
        }

        var dt = Time.DeltaTime;
        autoClickTime += dt;
        if (autoClickTime >= AutoStrikeInterval)
        {
            autoClickTime = 0; // the overshoot is dropped: a strike on the first frame at or after each 0.2 s
            if (fishStick is not null)
            {
                StartCoroutine(fishStick.ClickAnim());
            }

            Prefs.Set(SaveKeys.AutoStrikeSeconds, sustainTime);
        }

        sustainTime -= dt;
        var minutes = (int)MathF.Floor(sustainTime / 60);
        var seconds = (int)MathF.Floor(sustainTime % 60);
        if (sustainTimeText is not null && _shownClock != (minutes, seconds))
        {
            // Formatting every frame would make garbage a hundred times a second for one change.
            _shownClock = (minutes, seconds);
            sustainTimeText.Content = "剩余 " + string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
        }

        if (sustainTime <= 0)
        {
            isAutoGame = false;
            Prefs.Set(SaveKeys.AutoStrikeRunning, false);
            Prefs.Save();
            if (sustainTimeText is not null)
            {
                sustainTimeText.Content = AutoOffLabel;
                _shownClock = null;
            }
        }
    }

    /// <summary>The auto-strike offer: a rewarded video buys thirty minutes.</summary>
    public void OpenAutoTakuAd()
    {
        World.Services.TryGet<SoundEffects>()?.Confirm();
        RewardedVideo.Request(World, AutoRewardTag);
    }

    /// <summary>The reward of the auto-strike video: thirty more minutes.</summary>
    public void GetAutoADReword()
    {
        sustainTime += AutoRewardSeconds;
        Prefs.Set(SaveKeys.AutoStrikeSeconds, sustainTime);
        isAutoGame = true;
        Prefs.Set(SaveKeys.AutoStrikeRunning, true);
        Prefs.Save();
        ShowToast("获得奖励");
    }
}
