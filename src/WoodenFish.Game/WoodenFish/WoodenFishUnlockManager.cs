using WoodenFish.Game.Ads;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Toasts;

namespace WoodenFish.Game.WoodenFish;

/// <summary>The skin shop (object "WoodenFishUnlockManager"): which skins are owned.</summary>
public sealed class WoodenFishUnlockManager : GameBehaviour
{
    /// <summary>Name of the default skin's series: owned from the start.</summary>
    public const string DefaultSeries = "杉木系列";

    /// <summary>The four skins, in identifier order: purchases and the video reach them by position.</summary>
    public List<WoodenFishData> wfs = new();

    /// <summary>The shop entries.</summary>
    public List<WoodenFishUnlockPanul> woodenFishPanuls = new();

    /// <summary>A skin's video reward tag is this followed by its name.</summary>
    public const string VideoTagPrefix = "WoodenFish_";

    /// <summary>The skin bought with a video: the fourth.</summary>
    public const string VideoSkinTag = VideoTagPrefix + "4";

    protected override void Awake() => World.Services.TryGet<AdService>()?.Requests.Routes.Add(VideoSkinTag, UnlockVideoSkin, this);

    protected override void Start() => InitializeWF();

    /// <summary>The reward of the skin video: the fourth skin (none while the shop lists fewer).</summary>
    public void UnlockVideoSkin()
    {
        if (wfs.Count >= 4)
        {
            UnlockWF(wfs[3]);
        }
    }

    /// <summary>Loads the owned flags; on the very first start writes one for every skin.</summary>
    public void InitializeWF()
    {
        foreach (var wf in wfs)
        {
            var key = SaveKeys.SkinOwned(wf.name);
            if (Prefs.Has(key))
            {
                wf.isUnlocked = Prefs.Get(key);
            }
            else if (wf.woodenFishName == DefaultSeries)
            {
                wf.isUnlocked = true;
                SaveWFStatus(wf, true);
            }
            else
            {
                wf.isUnlocked = false;
                SaveWFStatus(wf, false);
            }
        }
    }

    /// <summary>Stores one owned flag and flushes.</summary>
    public void SaveWFStatus(WoodenFishData wf, bool isUnlocked)
    {
        Prefs.Set(SaveKeys.SkinOwned(wf.name), isUnlocked);
        Prefs.Save();
    }

    /// <summary>Makes a skin owned and switches its entry to owned. It is not selected by this.</summary>
    public void UnlockWF(WoodenFishData wf)
    {
        wf.isUnlocked = true;
        SaveWFStatus(wf, true);
        foreach (var entry in woodenFishPanuls)
        {
            if (entry.wf is null || entry.wf.name != wf.name)
            {
                continue;
            }

            entry.ShowOwned();
            if (entry.Toggle is { } toggle)
            {
                // Changes the selection only if this toggle is already on.
                entry.OnToggleValueChanged(toggle);
            }

            World.Services.TryGet<PromptToasts>()?.Show("解锁成功");
            return;
        }
    }
}
