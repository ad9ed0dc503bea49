using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Ui;

namespace WoodenFish.Game.Scenes.Main;

/// <summary>The daily claim panel's controls (panel 2): a free claim once a day, a video claim any time.</summary>
/// <param name="Free">Claims the daily stones.</param>
/// <param name="Video">Claims stones for a video.</param>
internal sealed record ClaimPanel(Button Free, Button Video)
{
    public static ClaimPanel Build(SceneObject body)
    {
        var intro = UiKit.Text(body, "ClaimIntro", "灵石可购买木鱼与背景，也是股市的资金", UiKit.SmallSize, Palette.TextMuted);
        intro.GameObject.Top(0, 6, 740, 70);

        var free = ClaimRow(body, "FreeClaim", 90, ArtCatalog.IconStone, "每日灵石", "每24小时可免费领取 30 灵石", "每日一次", MainScene.ClaimFreeButtonName, "免费领取", ButtonStyle.Gold);
        var video = ClaimRow(body, "VideoClaim", 380, ArtCatalog.IconVideo, "福缘灵石", "每看一段视频可领取 90 灵石", "不限次数", MainScene.ClaimVideoButtonName, "看视频领取", ButtonStyle.Jade);
        return new ClaimPanel(free, video);
    }

    private static Button ClaimRow(SceneObject body, string name, float yDown, string icon, string title, string explain, string note, string buttonName, string caption, ButtonStyle style)
    {
        var row = UiKit.Image(body, name, ArtCatalog.UiRow);
        row.GameObject.Top(0, yDown, 760, 270);
        UiKit.Image(row.GameObject, "Icon", icon).GameObject.Left(36, 0, 110, 110);
        var head = UiKit.Text(row.GameObject, "Title", title, UiKit.BodySize, Palette.Wood, TextAlign.MiddleLeft);
        head.GameObject.TopLeft(170, 28, 540, 56);
        var text = UiKit.Text(row.GameObject, "Explain", explain, UiKit.SmallSize, Palette.TextDark, TextAlign.MiddleLeft);
        text.GameObject.TopLeft(170, 90, 560, 48);
        var hint = UiKit.Text(row.GameObject, "Note", note, UiKit.SmallSize, Palette.TextMuted, TextAlign.MiddleLeft);
        hint.GameObject.BottomLeft(170, 30, 260, 64);
        var button = UiKit.Button(row.GameObject, buttonName, caption, style);
        button.GameObject.BottomRight(28, 24, 260, 88);
        return button;
    }
}
