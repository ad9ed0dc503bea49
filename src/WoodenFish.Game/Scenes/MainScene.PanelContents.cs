using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Ui;

namespace WoodenFish.Game.Scenes;

public static partial class MainScene
{
    /// <summary>The settings panel (panel 1): the account, the two volumes, clearing data, logout.</summary>
    static partial void BuildPanelContents(Context ctx)
    {
        var m = ctx.Manager;
        var body = ctx.Panels[1].Body;

        // The avatar starts without a picture (the account's download fills it) and shows an
        // empty-avatar placeholder meanwhile; its frame lies over it.
        var avatar = UiKit.Image(body, "IconImage", null);
        avatar.GameObject.Anchor(0, 1, 0, 1, 60, -60, 120, 120); // inside the ring
        AvatarPlaceholder.Attach(avatar);
        UiKit.Image(body, "AvatarFrame", ArtCatalog.UiAvatarFrame).GameObject.Anchor(0, 1, 0, 1, 20, -20, 200, 200);
        ctx.SettingsAvatar = avatar;
        ctx.SettingsName = UiKit.Text(body, "UserName", string.Empty, 46, Palette.TextDark, TextAlign.MiddleLeft);
        ctx.SettingsName.GameObject.Anchor(0, 1, 0, 1, 250, -70, 560, 100);

        m.sliders = new Slider[2];
        m.musicTexts = new Text[2];
        string[] labels = ["音乐", "音效"];
        for (var i = 0; i < 2; i++)
        {
            var row = UiKit.Node(body, i == 0 ? "BGMusic" : "SEMusic");
            row.Anchor(0.5f, 1, 0.5f, 1, 0, -290 - (i * 150), 800, 110);
            UiKit.Text(row, "Label", labels[i], 44, Palette.TextDark, TextAlign.MiddleLeft).GameObject.Anchor(0, 0.5f, 0, 0.5f, 10, 0, 130, 90);
            m.sliders[i] = UiKit.Slider(row, "Slider", interactable: true, 0, 1, 1);
            m.sliders[i].GameObject.Anchor(0, 0.5f, 0, 0.5f, 150, 0, 500, 48);
            m.musicTexts[i] = UiKit.Text(row, "Value", "100%", 40, Palette.Wood, TextAlign.MiddleRight);
            m.musicTexts[i].GameObject.Anchor(1, 0.5f, 1, 0.5f, -10, 0, 130, 90);
        }

        var clear = UiKit.Button(body, "ClearDataBtn", "清除数据", ButtonStyle.Cinnabar);
        clear.GameObject.Anchor(0.5f, 0, 0.5f, 0, 0, 220, 480, 110);
        clear.OnClickEvent.AddListener(m.OpenClearDataPanul);
        m.tapLoginOut = UiKit.Button(body, "TapLoginOut", "退出登录", ButtonStyle.Ink);
        m.tapLoginOut.GameObject.Anchor(0.5f, 0, 0.5f, 0, 0, 70, 480, 110);

        // A gold rule between the account and volumes and the two account actions (last, so the
        // controls keep their places among the body's children).
        UiKit.Block(body, "Rule", Palette.Gold.WithAlpha(0.45f)).GameObject.Bottom(0, 392, 760, 3);
    }
}
