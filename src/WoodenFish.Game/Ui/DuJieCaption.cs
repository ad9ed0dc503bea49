using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.WoodenFish;
using WoodenFish.UI;

namespace WoodenFish.Game.Ui;

/// <summary>
/// The words under the tribulation's storm, so the panel's lower half is not left empty: the
/// chance and what is at stake while the storm plays, the realm reached after a success. It
/// steps aside while the failure's choices are up. It only reads the panel and the controller.
/// </summary>
public sealed class DuJieCaption : Behaviour
{
    public WoodenFishManager? manager;

    /// <summary>The tribulation panel (children: 1 outcome backing, 4 failure choices).</summary>
    public SceneObject? panel;

    public Text? title;

    public Text? line;

    /// <summary>The words on the outcome's backing (panel child 1), which follow the outcome.</summary>
    public Text? endCaption;

    public const string SuccessEnd = "劫云散去";

    public const string FailureEnd = "雷劫未过";

    private float _chance;
    private int _shown = -1;

    protected override void OnEnable()
    {
        // The panel opens inside the strike that starts the tribulation, before the realm moves
        // on: the chance now is the one this tribulation is drawn with.
        _chance = manager?.duJieRandom ?? 0;
        _shown = -1;
        Apply();
    }

    protected override void Update() => Apply();

    /// <summary>Reads the panel now (the controller calls it as it shows the outcome, so no frame shows the old words).</summary>
    public void Apply()
    {
        if (panel is null || title is null || line is null || panel.ChildCount < 5)
        {
            return;
        }

        // Only this tribulation's own state: pending until its outcome shows, then that outcome.
        var outcomeShown = panel.GetChild(1).ActiveSelf;
        var succeeded = manager?.lastDuJieSucceeded ?? false;
        var state = !outcomeShown ? 0 : panel.GetChild(4).ActiveSelf || !succeeded ? 2 : 1;
        if (state == _shown)
        {
            return;
        }

        _shown = state;
        if (endCaption is not null)
        {
            endCaption.Content = state == 2 ? FailureEnd : SuccessEnd;
        }

        title.GameObject.SetActive(state != 2);
        line.GameObject.SetActive(state != 2);
        if (state == 0)
        {
            title.Content = "成功率 " + ((int)MathF.Round(_chance * 100)).ToString(CultureInfo.InvariantCulture) + "%";
            title.Color = Palette.TextDark;
            line.Content = "渡劫成功即可突破境界\n失败可观看视频保住境界";
            line.Color = Palette.TextMuted;
        }
        else if (state == 1)
        {
            title.Content = "渡劫成功！";
            title.Color = Palette.Jade;
            line.Content = RealmReached() is { } realm ? "境界突破至「" + realm + "」" : "境界突破";
            line.Color = Palette.Wood;
        }
    }

    private string? RealmReached()
    {
        if (manager is null)
        {
            return null;
        }

        var i = manager.currentGlobalIndex;
        return i >= 0 && i < manager.minorRealms.Length ? manager.minorRealms[i] : null;
    }
}
