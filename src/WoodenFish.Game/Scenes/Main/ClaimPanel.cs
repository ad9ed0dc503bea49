using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.UI;

namespace WoodenFish.Game.Scenes.Main;

/// <summary>The daily claim panel's controls (panel 2): a free claim once a day, a video claim any time.</summary>
/// <param name="Free">Claims the daily stones.</param>
/// <param name="Video">Claims stones for a video.</param>
internal sealed record ClaimPanel(Button Free, Button Video)
{
    public static ClaimPanel Build(SceneObject body)
    {
        Button? free = null, video = null;
        body.Add(
            new UiText("ClaimIntro", "灵石可购买木鱼与背景，也是股市的资金")
            {
                Size = UiKit.SmallSize,
                Color = Palette.TextMuted,
                Place = Placement.Top(0, 6, 740, 70),
            },
            Row("FreeClaim", 90, ArtCatalog.IconStone, "每日灵石", "每24小时可免费领取 30 灵石", "每日一次",
                MainScene.ClaimFreeButtonName, "免费领取", ButtonStyle.Gold, b => free = b),
            Row("VideoClaim", 380, ArtCatalog.IconVideo, "福缘灵石", "每看一段视频可领取 90 灵石", "不限次数",
                MainScene.ClaimVideoButtonName, "看视频领取", ButtonStyle.Jade, b => video = b));
        return new ClaimPanel(free!, video!);
    }

    /// <summary>One way to claim: icon, title, what it gives, how often, and its button at the bottom right.</summary>
    private static UiImage Row(string name, float down, string icon, string title, string explain, string note, string buttonName, string caption, ButtonStyle style, Action<Button> made) => new(name, UiArt.Row)
    {
        Place = Placement.Top(0, down, 760, 270),
        Children =
        [
            new UiImage("Icon", icon) { Place = Placement.Left(36, 0, 110, 110) },
            new UiText("Title", title) { Color = Palette.Wood, Align = TextAlign.MiddleLeft, Place = Placement.TopLeft(170, 28, 540, 56) },
            new UiText("Explain", explain) { Size = UiKit.SmallSize, Color = Palette.TextDark, Align = TextAlign.MiddleLeft, Place = Placement.TopLeft(170, 90, 560, 48) },
            new UiText("Note", note) { Size = UiKit.SmallSize, Color = Palette.TextMuted, Align = TextAlign.MiddleLeft, Place = Placement.BottomLeft(170, 30, 260, 64) },
            new UiButton(buttonName, caption) { Style = style, Place = Placement.BottomRight(28, 24, 260, 88), Made = made },
        ],
    };
}
