using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Shell;
using WoodenFish.Game.Ui;
using WoodenFish.Game.WoodenFish;
using WoodenFish.UI;

namespace WoodenFish.Game.Scenes.Main;

/// <summary>The settings panel: the account, the two volumes, clearing data, logout.</summary>
/// <param name="Avatar">The account's avatar (starts without a picture).</param>
/// <param name="UserName">The account's name.</param>
internal sealed record SettingsPanel(Image Avatar, Text UserName)
{
    public static SettingsPanel Build(MenuPanel panel, WoodenFishManager m)
    {
        var body = panel.Body;
        Image? avatar = null;
        Text? userName = null;
        m.sliders = new Slider[2];
        m.musicTexts = new Text[2];
        body.Add(
            // The avatar starts without a picture (the account's download fills it) and shows an
            // empty-avatar placeholder meanwhile; its frame lies over it.
            new UiImage("IconImage", null)
            {
                Place = Placement.TopLeft(60, 60, 120, 120), // inside the ring
                Made = picture =>
                {
                    AvatarPlaceholder.Attach(picture);
                    avatar = picture;
                },
            },
            new UiImage("AvatarFrame", UiArt.AvatarFrame) { Place = Placement.TopLeft(20, 20, 200, 200) },
            new UiText("UserName", string.Empty)
            {
                Size = 46,
                Color = Palette.TextDark,
                Align = TextAlign.MiddleLeft,
                Place = Placement.TopLeft(250, 70, 560, 100),
                Made = t => userName = t,
            },
            VolumeRow(0, "BGMusic", "音乐", m),
            VolumeRow(1, "SEMusic", "音效", m),
            new UiButton("ClearDataBtn", "清除数据")
            {
                Style = ButtonStyle.Cinnabar,
                Place = Placement.Bottom(0, 220, 480, 110),
                OnClick = m.OpenClearDataPanul,
            },
            new UiButton("TapLoginOut", "退出登录")
            {
                Style = ButtonStyle.Ink,
                Place = Placement.Bottom(0, 70, 480, 110),
                Made = b => m.tapLoginOut = b,
            },
            // A gold rule between the account and volumes and the two account actions (last, so the
            // controls keep their places among the body's children).
            new UiBlock("Rule", Palette.Gold.WithAlpha(0.45f)) { Place = Placement.Bottom(0, 392, 760, 3) });
        var made = new SettingsPanel(avatar!, userName!);
        panel.Opening += () => made.ShowAccount(panel);
        return made;
    }

    /// <summary>
    /// As the panel opens, while the avatar has no picture (the first opening, or an earlier
    /// download failed): the account's name, and the picture's download, run by the panel.
    /// </summary>
    private void ShowAccount(Behaviour owner)
    {
        if (Avatar.Sprite is not null)
        {
            return;
        }

        UserName.Content = owner.World.Services.Get<Platform.Storage.PreferenceStore>().Get(SaveKeys.AccountName);
        if (owner.World.Singletons.Get<TapSdkManager>() is { } account)
        {
            owner.StartCoroutine(account.LoadImage(Avatar));
        }
    }

    /// <summary>One volume: its name, its slider, its percentage.</summary>
    private static UiGroup VolumeRow(int i, string name, string label, WoodenFishManager m) => new(name)
    {
        Place = Placement.Top(0, 290 + (i * 150), 800, 110),
        Children =
        [
            new UiText("Label", label) { Size = 44, Color = Palette.TextDark, Align = TextAlign.MiddleLeft, Place = Placement.Left(10, 0, 130, 90) },
            new UiSlider("Slider")
            {
                Interactable = true, Max = 1, Value = 1,
                Place = Placement.Left(150, 0, 500, 48),
                Made = s => m.sliders[i] = s,
            },
            new UiText("Value", "100%")
            {
                Size = 40, Color = Palette.Wood, Align = TextAlign.MiddleRight,
                Place = Placement.Right(10, 0, 130, 90),
                Made = t => m.musicTexts[i] = t,
            },
        ],
    };
}
