/*
 * Fills the body of panel 2 with an intro line and two claim rows, one free and one for watching a
 * video. Only the layout is made here and no listeners are attached: BuildWallet looks the two
 * buttons up by the public name constants, so it has to run after BuildClaim.
 */
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Ui;

namespace WoodenFish.Game.Scenes;

public static partial class MainScene
{
    /// <summary>The free-claim control of the daily panel.</summary>
    public const string ClaimFreeButtonName = "SureAdBtn";

    /// <summary>The video-claim control of the daily panel.</summary>
    public const string ClaimVideoButtonName = "ThreeSureAdBtn";

    static partial void BuildClaim(Context ctx)
    {
        // Covers both a missing panel and a missing body. Nothing is built then, and BuildWallet's
        // lookups yield null buttons.
        if (ctx.Panels[2]?.Body is not { } body)
        {
            return;
        }

        var intro = UiKit.Text(body, "ClaimIntro", "灵石可购买木鱼与背景，也是股市的资金", UiKit.SmallSize, Palette.TextMuted);
        intro.GameObject.Top(0, 6, 740, 70);

        // Rows are 270 tall, so this one spans 90 to 360 and the next starts at 380, leaving a gap
        // of 20.
        ClaimRow(body, "FreeClaim", 90, ArtCatalog.IconStone, "每日灵石", "每24小时可免费领取 30 灵石", "每日一次", ClaimFreeButtonName, "免费领取", ButtonStyle.Gold);
        ClaimRow(body, "VideoClaim", 380, ArtCatalog.IconVideo, "福缘灵石", "每看一段视频可领取 90 灵石", "不限次数", ClaimVideoButtonName, "看视频领取", ButtonStyle.Jade);
    }

    private static void ClaimRow(SceneObject body, string name, float yDown, string icon, string title, string explain, string note, string buttonName, string caption, ButtonStyle style)
    {
        var row = UiKit.Image(body, name, ArtCatalog.UiRow);
        row.GameObject.Top(0, yDown, 760, 270);
        UiKit.Image(row.GameObject, "Icon", icon).GameObject.Anchor(0, 0.5f, 0, 0.5f, 36, 0, 110, 110);
        var head = UiKit.Text(row.GameObject, "Title", title, UiKit.BodySize, Palette.Wood, TextAlign.MiddleLeft);
        head.GameObject.Anchor(0, 1, 0, 1, 170, -28, 540, 56);
        var text = UiKit.Text(row.GameObject, "Explain", explain, UiKit.SmallSize, Palette.TextDark, TextAlign.MiddleLeft);
        text.GameObject.Anchor(0, 1, 0, 1, 170, -90, 560, 48);
        var hint = UiKit.Text(row.GameObject, "Note", note, UiKit.SmallSize, Palette.TextMuted, TextAlign.MiddleLeft);
        hint.GameObject.Anchor(0, 0, 0, 0, 170, 30, 260, 64);
        // The button must carry the name passed in, since that is how the wallet finds it.
        UiKit.Button(row.GameObject, buttonName, caption, style).GameObject.Anchor(1, 0, 1, 0, -28, 24, 260, 88);
    }
}
