using System.Collections;
using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.Player;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Taku.Automatic;
using WoodenFish.Game.Ui;
using WoodenFish.UI;

namespace WoodenFish.Game.WoodenFish;

public sealed partial class WoodenFishManager
{
    public const string DuJieRewardTag = "WoodenFish_AdDuJie";

    /// <summary>How long the tribulation video plays before the outcome shows.</summary>
    public const float DuJieVideoSeconds = 3.6f;

    /// <summary>How long a survived tribulation's outcome stays up.</summary>
    public const float DuJieSuccessSeconds = 3f;

    /// <summary>The outcome of the tribulation now showing (its caption's words follow it).</summary>
    public bool lastDuJieSucceeded;

    /// <summary>
    /// The tribulation. Its first step (outcome drawn, panel and video up) runs as soon as it is
    /// started; the outcome shows after the video.
    /// </summary>
    public IEnumerator StartDuJie()
    {
        isStayDuJie = true;
        SetDuJieChild(4, false);
        ShowNextFigure();

        var r = Random.Value();
        var success = r < duJieRandom;
        Log.Diagnostic(r.ToString("G7", CultureInfo.InvariantCulture));
        Log.Diagnostic(success ? "成功!" : "失败!");

        var outcome = success ? 1 : 0;
        if (DuJieImage(2) is { } picture && outcome < duJieSprite.Length)
        {
            picture.Texture = duJieSprite[outcome];
        }

        // Hidden before the panel shows: its caption reads them as it opens, and the last
        // tribulation left them up.
        SetDuJieChild(1, false);
        SetDuJieChild(2, false);
        SetDuJieChild(3, false);
        duJieObj?.SetActive(true);
        videoPlayer?.Play();

        yield return new WaitForSeconds(DuJieVideoSeconds);

        lastDuJieSucceeded = success;
        SetDuJieChild(1, true);
        SetDuJieChild(2, true);
        SetDuJieChild(3, true);
        LifetimeStats.Tribulation(Prefs, success);
        if (success)
        {
            Prefs.Save();
            World.Services.TryGet<SoundEffects>()?.Win();
            SetDuJieChild(4, false);
            StartCoroutine(ContinueDuJie());
        }
        else
        {
            isMaxLevel = false;
            Prefs.Set(SaveKeys.MaxLevel, false);
            Prefs.Save();
            World.Services.TryGet<SoundEffects>()?.Lose();
            SetDuJieChild(4, true);
        }

        duJieObj?.GetComponentInChildren<DuJieCaption>(includeInactive: true)?.Apply();

        videoPlayer?.Stop();
    }

    /// <summary>After a survived tribulation: the outcome stays up a while, then strikes resume.</summary>
    public IEnumerator ContinueDuJie()
    {
        yield return new WaitForSeconds(DuJieSuccessSeconds);
        duJieObj?.SetActive(false);
        isStayDuJie = false;
    }

    /// <summary>The failed tribulation's "watch a video" choice.</summary>
    public void SureAdDuJie()
    {
        World.Services.TryGet<SoundEffects>()?.Confirm();
        RewardedVideo.Request(World, DuJieRewardTag);
    }

    /// <summary>The failed tribulation's "decline" choice: a fifth of the merit is lost.</summary>
    public void AdDuJieCancel()
    {
        duJieObj?.SetActive(false);
        ApplyDuJiePenalty();
        isStayDuJie = false;
    }

    /// <summary>The reward of the tribulation video: keep the realm reached (for this visit).</summary>
    public void GetADDuJieReword()
    {
        isMaxLevel = true; // in memory only: the next visit reads the stored 0
        duJieObj?.SetActive(false);
        isStayDuJie = false;
        ShowToast("获得奖励");
    }

    /// <summary>A fifth of the merit, negated, truncated toward zero (2000 and 2001 both lose 400).</summary>
    public int DuJiePenalty() => (int)((float)(-(long)xiuXianScore) * 0.2f);

    private void ApplyDuJiePenalty()
    {
        UpdateScore(DuJiePenalty());
        IfCurrentXiuXian();
    }

    /// <summary>The figure after the one shown now goes on the panel (the realm to be reached).</summary>
    private void ShowNextFigure()
    {
        var shown = changeRole?.Sprite?.Name;
        if (shown is null)
        {
            return;
        }

        for (var i = 0; i < roleSpites.Length; i++)
        {
            if (roleSpites[i] is { } s && s.Name == shown)
            {
                if (i + 1 < roleSpites.Length && DuJieImage(3) is { } next)
                {
                    next.Texture = roleSpites[i + 1].Texture;
                }

                return;
            }
        }
    }

    private SceneObject? DuJieChild(int index) =>
        duJieObj is not null && index < duJieObj.ChildCount ? duJieObj.GetChild(index) : null;

    private RawImage? DuJieImage(int index) => DuJieChild(index)?.GetComponent<RawImage>();

    private void SetDuJieChild(int index, bool active) => DuJieChild(index)?.SetActive(active);
}
