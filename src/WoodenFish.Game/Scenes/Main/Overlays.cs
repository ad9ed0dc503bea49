using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Ui;
using WoodenFish.Game.WoodenFish;
using WoodenFish.UI;

namespace WoodenFish.Game.Scenes.Main;

/// <summary>Above the menu panels: the tribulation panel and the clear-data confirmation.</summary>
internal static class Overlays
{
    /// <summary>The tribulation video: a storm of clouds and lightning, as long as the wait for the outcome.</summary>
    public static VideoClip DuJieClip() => new(ArtCatalog.DuJieVideo, 3.6f, 540, 400);

    public static void Build(SceneObject overlay, WoodenFishManager manager)
    {
        BuildDuJiePanel(overlay, manager);
        BuildClearDataPanel(overlay, manager);
    }

    /// <summary>
    /// The tribulation panel, addressed by child position: 0 the frame with the video, 1 the
    /// outcome's backing, 2 the outcome picture, 3 the next figure, 4 the choices after a failure.
    /// </summary>
    private static void BuildDuJiePanel(SceneObject overlay, WoodenFishManager m)
    {
        var veil = UiKit.Block(overlay, "DuJiePanul", new Color(0.02f, 0.02f, 0.04f, 0.82f), raycast: true);
        var panel = veil.GameObject.Fill();
        m.duJieObj = panel;

        // 0: the frame and the storm.
        var frame = UiKit.Image(panel, "DuJieFrame", UiArt.Panel, raycast: true);
        frame.GameObject.At(0, 65, 980, 1390);
        var banner = UiKit.Image(frame.GameObject, "Title", UiArt.Title);
        banner.GameObject.Top(0, -54, 600, 120);
        UiKit.Text(banner.GameObject, "Text", "渡劫", UiKit.TitleSize, Palette.TextLight).GameObject.Fill(60, 10, 60, 14);
        var screen = UiKit.Image(frame.GameObject, "VideoBack", UiArt.PanelDark);
        screen.GameObject.Top(0, 130, 900, 890);
        var video = frame.GameObject.Scene!.CreateUI("Video", screen.GameObject);
        video.Fill(18, 18, 18, 18);
        var picture = video.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        picture.UvRect = new RectF(0.125f, 0, 0.75f, 1); // the storm's middle, about square
        var player = video.AddComponent<VideoPlayer>();
        player.Clip = DuJieClip();
        player.TargetImage = picture;
        m.videoPlayer = player;
        var subtitle = UiKit.Text(screen.GameObject, "Text", "天雷滚滚，渡劫中……", 40, Palette.TextLight);
        subtitle.GameObject.Bottom(0, 40, 800, 64);
        subtitle.OutlineWidth = 3;

        // Under the storm, on the frame (child 0 is left alone by the controller): the chance
        // while the storm plays, the realm reached after a success.
        var status = UiKit.Node(frame.GameObject, "DuJieStatus").Bottom(0, 70, 880, 250);
        var statusTitle = UiKit.Text(status, "Title", string.Empty, 54, Palette.TextDark);
        statusTitle.GameObject.Top(0, 0, 860, 80);
        var statusLine = UiKit.Text(status, "Text", string.Empty, 36, Palette.TextMuted);
        statusLine.GameObject.Top(0, 96, 860, 130);
        statusLine.LineSpacing = 1.25f;
        var caption = status.AddComponent<DuJieCaption>();
        caption.manager = m;
        caption.panel = panel;
        caption.title = statusTitle;
        caption.line = statusLine;

        // 1: covers the storm once the outcome is known.
        var back = UiKit.Block(panel, "DuJieEnd", Palette.InkSoft);
        back.GameObject.At(0, 185, 864, 854);
        var endCaption = UiKit.Text(back.GameObject, "Text", DuJieCaption.SuccessEnd, 40, Palette.GoldLight);
        endCaption.GameObject.Top(0, 8, 600, 60);
        caption.endCaption = endCaption;

        // 2: success or failure.
        var outcome = UiKit.Node(panel, "DuJieResult").At(0, 330, 704, 440);
        outcome.AddComponent<RawImage>().RaycastTarget = false;

        // 3: the figure of the realm to be reached.
        var next = UiKit.Node(panel, "NextRole").At(0, -90, 230, 280);
        var nextPicture = next.AddComponent<RawImage>();
        nextPicture.RaycastTarget = false;
        nextPicture.Texture = GameArt.Sprite(ArtCatalog.Role(1)).Texture;

        // 4: after a failure, watch a video to keep the realm or accept the loss.
        var choose = UiKit.Node(panel, "DuJieChoose").At(0, -470, 900, 300);
        var ask = UiKit.Text(choose, "Text", "渡劫失败！观看视频可保住境界，\n放弃则损失两成功德。", 38, Palette.CinnabarText);
        ask.GameObject.Top(0, 0, 880, 120);
        var watch = UiKit.Button(choose, "SureAdDuJie", "观看视频", ButtonStyle.Jade);
        watch.GameObject.Bottom(-210, 20, 380, 120);
        watch.OnClickEvent.AddListener(m.SureAdDuJie);
        UiKit.Image(watch.GameObject, "Icon", ArtCatalog.IconVideo).GameObject.Left(18, 0, 72, 72);
        var decline = UiKit.Button(choose, "AdDuJieCancel", "放弃", ButtonStyle.Cinnabar);
        decline.GameObject.Bottom(210, 20, 380, 120);
        decline.OnClickEvent.AddListener(m.AdDuJieCancel);

        m.duJieSprite =
        [
            GameArt.Sprite(ArtCatalog.DuJieFail).Texture,
            GameArt.Sprite(ArtCatalog.DuJieSuccess).Texture,
        ];
        panel.SetActive(false);
    }

    /// <summary>The clear-data confirmation: its first child grows when it opens.</summary>
    private static void BuildClearDataPanel(SceneObject overlay, WoodenFishManager m)
    {
        m.clearDataPanul = UiKit.ConfirmPanel(overlay, "ClearDataPanul", "清除数据",
            "确定清除修为吗？\n功德与境界将从头开始，\n灵石、木鱼与背景都会保留。",
            "SureClearData", m.SureClearData, "ClearDataCancel", m.ClearDataCancel);
    }
}
