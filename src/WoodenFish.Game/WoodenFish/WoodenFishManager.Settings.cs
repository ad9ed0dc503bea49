/*
 * Connects the settings controls to sound, saved data, the leaderboards and the account display. A
 * slider move goes through its handler to the audio source, the percent label and the store;
 * RestoreVolumes goes the other way, from the store through the sliders to the sources and labels.
 * The arrays share a fixed order: entry 0 is music or merit, entry 1 is effects or stones.
 * Clearing data resets the merit and lets the realm code rebuild what depends on it, so it shares
 * xiuXianScore, isMaxLevel and progressSlider with that code.
 */
using System.Globalization;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Sound;

namespace WoodenFish.Game.WoodenFish;

public sealed partial class WoodenFishManager
{
    /// <summary>How long the clear-data panel's content takes to grow or shrink.</summary>
    public const float PanelSeconds = 0.3f;

    /// <summary>
    /// Runs on each change of slider 0 once BindVolumeSliders has attached it. The label and the
    /// stored value are updated even when there is no music source.
    /// </summary>
    public void OnChangeBGMusic(float v)
    {
        if (SpiritStoneManager.Instance?.musicSource is { } music)
        {
            music.Volume = v;
        }

        SetVolumeLabel(0, v);
        Prefs.Set(SaveKeys.MusicVolume, v);
    }

    public void OnChangeSEMusic(float v)
    {
        if (World.Services.TryGet<SoundEffects>()?.Source is { } effects)
        {
            effects.Volume = v;
        }

        // The breakthrough light has its own audio source, separate from the shared effects
        // player, so the effects volume must be set on both.
        if (LightSound is { } light)
        {
            light.Volume = v;
        }

        SetVolumeLabel(1, v);
        Prefs.Set(SaveKeys.EffectsVolume, v);
    }

    public void OpenClearDataPanul()
    {
        World.Services.TryGet<SoundEffects>()?.Confirm();
        if (clearDataPanul is null)
        {
            return;
        }

        clearDataPanul.SetActive(true);
        if (clearDataPanul.ChildCount > 0)
        {
            clearDataPanul.GetChild(0).ScaleTo(Vector3.One, PanelSeconds);
        }
    }

    public void ClearDataCancel()
    {
        World.Services.TryGet<SoundEffects>()?.Confirm();
        if (clearDataPanul is null)
        {
            return;
        }

        clearDataPanul.SetActive(false);
        if (clearDataPanul.ChildCount > 0)
        {
            // Shrinks the content to zero so that the next opening has something to grow from.
            clearDataPanul.GetChild(0).ScaleTo(Vector3.Zero, PanelSeconds);
        }
    }

    /// <summary>Back to merit 0 and the first realm; stones, skins, backgrounds and the rest stay.</summary>
    public void SureClearData()
    {
        World.Services.TryGet<SoundEffects>()?.Confirm();
        clearDataPanul?.SetActive(false);
        // Must come before SaveScore and IfCurrentXiuXian: the latter compares this field with the
        // thresholds, and 0 falls below a positive first one, giving realm index 0.
        xiuXianScore = 0;
        if (xiuXianScoreText is not null)
        {
            xiuXianScoreText.Content = "0";
        }

        SaveScore();
        IfCurrentXiuXian();
        // IfCurrentXiuXian moves the bar through SetProgressRange, but returns early when there
        // are no thresholds; setting it here covers that case too.
        if (progressSlider is not null)
        {
            progressSlider.Value = 0;
        }

        // GetMajorRealmName only ever turns this flag on, at the top realm, so stepping down to
        // the first realm does not clear it.
        isMaxLevel = false;
        Prefs.Set(SaveKeys.MaxLevel, false);
        Prefs.Save();
    }

    /// <summary>Refreshes the leaderboard rank and score texts and the account name and avatar.</summary>
    public void InitTapTop()
    {
        if (tapTopManager is { } boards)
        {
            if (tapRank.Length > 0 && tapScore.Length > 0)
            {
                boards.LoadCurrentPlayerScoreXF(tapRank[0], tapScore[0]);
            }

            if (tapRank.Length > 1 && tapScore.Length > 1)
            {
                boards.LoadCurrentPlayerScoreLS(tapRank[1], tapScore[1]);
            }

            boards.LoadFriendCode();
        }

        // Name and avatar are filled in only while the icon has no picture, so refreshes after a
        // submit skip both once an avatar is showing.
        if (iconImage is not null && iconImage.Sprite is null)
        {
            if (tapName is not null)
            {
                tapName.Content = Prefs.Get(SaveKeys.AccountName);
            }

            if (TapSdkManager.Instance is { } tap)
            {
                StartCoroutine(tap.LoadImage(iconImage));
            }
        }
    }

    /// <summary>Submits the merit to its leaderboard (widened to 64 bits), then refreshes the texts.</summary>
    public void SubmitMerit()
    {
        tapTopManager?.SubmitScoreXF(xiuXianScore);
        InitTapTop();
    }

    /// <summary>Submits the stone balance (truncated toward zero), then refreshes the texts.</summary>
    public void SubmitStones()
    {
        if (SpiritStoneManager.Instance is { } wallet)
        {
            tapTopManager?.SubmitScoreLS((long)wallet.spiritStoneCount);
        }

        InitTapTop();
    }

    /// <summary>The sound of the breakthrough light, on the figure's first child.</summary>
    private AudioSource? LightSound => Light?.GetComponent<AudioSource>();

    private void BindSubmitButtons()
    {
        if (submitButton.Length > 0 && submitButton[0] is { } merit)
        {
            merit.OnClickEvent.AddListener(SubmitMerit);
        }

        if (submitButton.Length > 1 && submitButton[1] is { } stones)
        {
            stones.OnClickEvent.AddListener(SubmitStones);
        }
    }

    private void BindVolumeSliders()
    {
        if (sliders.Length > 0 && sliders[0] is { } music)
        {
            music.OnValueChanged.AddListener(OnChangeBGMusic);
        }

        if (sliders.Length > 1 && sliders[1] is { } effects)
        {
            effects.OnValueChanged.AddListener(OnChangeSEMusic);
        }
    }

    /// <summary>Slider positions from the store, then the players' volumes and the labels from the sliders.</summary>
    private void RestoreVolumes()
    {
        var music = sliders.Length > 0 ? sliders[0] : null;
        var effects = sliders.Length > 1 ? sliders[1] : null;
        if (music is not null)
        {
            music.Value = Prefs.Get(SaveKeys.MusicVolume);
        }

        if (effects is not null)
        {
            effects.Value = Prefs.Get(SaveKeys.EffectsVolume);
        }

        // Volumes are read back from the slider, not the store, so the sound matches the slider's
        // position even if its range clamped the stored value. Without a slider, the source keeps
        // its current volume.
        if (music is not null && SpiritStoneManager.Instance?.musicSource is { } musicSource)
        {
            musicSource.Volume = music.Value;
        }

        if (effects is not null)
        {
            if (World.Services.TryGet<SoundEffects>()?.Source is { } effectSource)
            {
                effectSource.Volume = effects.Value;
            }

            if (LightSound is { } light)
            {
                light.Volume = effects.Value;
            }
        }

        if (music is not null)
        {
            SetVolumeLabel(0, music.Value);
        }

        if (effects is not null)
        {
            SetVolumeLabel(1, effects.Value);
        }
    }

    private void SetVolumeLabel(int i, float v)
    {
        if (i < musicTexts.Length && musicTexts[i] is { } label)
        {
            // The volume is a fraction shown as a whole percent: 0.25 reads "25%" and 0.456 rounds
            // to "46%".
            label.Content = (v * 100).ToString("F0", CultureInfo.InvariantCulture) + "%";
        }
    }
}
