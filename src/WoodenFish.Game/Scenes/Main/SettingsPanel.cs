using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Ui;
using WoodenFish.Game.WoodenFish;

namespace WoodenFish.Game.Scenes.Main;

/// <summary>The settings panel (panel 1): the account, the two volumes, clearing data, logout.</summary>
/// <param name="Avatar">The account's avatar (starts without a picture).</param>
/// <param name="UserName">The account's name.</param>
internal sealed record SettingsPanel(Image Avatar, Text UserName)
{
    public static SettingsPanel Build(SceneObject body, WoodenFishManager m)
    {
        // The avatar starts without a picture (the account's download fills it) and shows an
        // empty-avatar placeholder meanwhile; its frame lies over it.
        var avatar = UiKit.Image(body, "IconImage", null);
        avatar.GameObject.TopLeft(60, 60, 120, 120); // inside the ring
        AvatarPlaceholder.Attach(avatar);
        UiKit.Image(body, "AvatarFrame", ArtCatalog.UiAvatarFrame).GameObject.TopLeft(20, 20, 200, 200);
        var userName = UiKit.Text(body, "UserName", string.Empty, 46, Palette.TextDark, TextAlign.MiddleLeft);
        userName.GameObject.TopLeft(250, 70, 560, 100);

        m.sliders = new Slider[2];
        m.musicTexts = new Text[2];
        string[] labels = ["音乐", "音效"];
        for (var i = 0; i < 2; i++)
        {
            var row = UiKit.Node(body, i == 0 ? "BGMusic" : "SEMusic");
            row.Top(0, 290 + (i * 150), 800, 110);
            UiKit.Text(row, "Label", labels[i], 44, Palette.TextDark, TextAlign.MiddleLeft).GameObject.Left(10, 0, 130, 90);
            m.sliders[i] = UiKit.Slider(row, "Slider", interactable: true, 0, 1, 1);
            m.sliders[i].GameObject.Left(150, 0, 500, 48);
            m.musicTexts[i] = UiKit.Text(row, "Value", "100%", 40, Palette.Wood, TextAlign.MiddleRight);
            m.musicTexts[i].GameObject.Right(10, 0, 130, 90);
        }

        var clear = UiKit.Button(body, "ClearDataBtn", "清除数据", ButtonStyle.Cinnabar);
        clear.GameObject.Bottom(0, 220, 480, 110);
        clear.OnClickEvent.AddListener(m.OpenClearDataPanul);
        m.tapLoginOut = UiKit.Button(body, "TapLoginOut", "退出登录", ButtonStyle.Ink);
        m.tapLoginOut.GameObject.Bottom(0, 70, 480, 110);

        // A gold rule between the account and volumes and the two account actions (last, so the
        // controls keep their places among the body's children).
        UiKit.Block(body, "Rule", Palette.Gold.WithAlpha(0.45f)).GameObject.Bottom(0, 392, 760, 3);
        return new SettingsPanel(avatar, userName);
    }
}
