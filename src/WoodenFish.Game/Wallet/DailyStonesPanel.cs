using WoodenFish.Engine;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Content;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Texts;
using WoodenFish.UI;

namespace WoodenFish.Game.Wallet;

/// <summary>The daily stones panel's content: a free claim once a day, a video claim any time.</summary>
public sealed class DailyStonesPanel : Behaviour
{
    /// <summary>The reward tag of the video claim.</summary>
    public const string RewardTag = "WoodenFish_GetDoubleAd";

    /// <summary>The free claim's button.</summary>
    public const string FreeButtonName = "SureAdBtn";

    /// <summary>The video claim's button.</summary>
    public const string VideoButtonName = "ThreeSureAdBtn";

    private StoneWallet _wallet = null!;
    private ViewServices _services = null!;
    private MenuPanel _panel = null!;
    private RewardedVideoOffer _video = null!;

    /// <summary>Claims the daily stones.</summary>
    public Button FreeButton { get; private set; } = null!;

    /// <summary>Claims stones for a video.</summary>
    public Button VideoButton { get; private set; } = null!;

    public static DailyStonesPanel Build(MenuPanel panel, StoneWallet wallet, ViewServices services)
    {
        var body = panel.Body;
        var view = body.AddComponent<DailyStonesPanel>();
        view._wallet = wallet;
        view._services = services;
        view._panel = panel;
        view._video = services.Videos.Offer(RewardTag, wallet.GrantVideoStones, view);
        body.Add(
            new UiText("ClaimIntro", services.Text(GameText.ClaimIntro))
            {
                Size = UiKit.SmallSize,
                Color = Palette.TextMuted,
                Place = Placement.Top(0, 6, 740, 70),
            },
            Row("FreeClaim", 90, ArtCatalog.IconStone, services.Text(GameText.ClaimFreeTitle), services.Text(GameText.ClaimFreeLine), services.Text(GameText.ClaimFreeLimit),
                FreeButtonName, services.Text(GameText.ClaimFreeButton), ButtonStyle.Gold, view.ClaimFree, b => view.FreeButton = b),
            Row("VideoClaim", 380, ArtCatalog.IconVideo, services.Text(GameText.ClaimVideoTitle), services.Text(GameText.ClaimVideoLine), services.Text(GameText.ClaimVideoLimit),
                VideoButtonName, services.Text(GameText.ClaimVideoButton), ButtonStyle.Jade, view.AskForVideoStones, b => view.VideoButton = b));
        wallet.VideoStonesGranted += view.ShowVideoStones;
        return view;
    }

    /// <summary>The free claim: 30 stones once every 24 hours; refused, the hours left.</summary>
    public void ClaimFree()
    {
        _services.Sounds.Click();
        if (_wallet.ClaimDaily())
        {
            _services.Toast(GameText.ToastClaimed);
            _panel.Close();
        }
        else
        {
            _services.Toast(DailyClaim.RefusalText(_wallet.SecondsUntilDailyClaim(), _services.Language));
        }
    }

    /// <summary>The video claim: asks for a rewarded video; its reward is 90 stones, any number of times.</summary>
    public void AskForVideoStones()
    {
        _services.Sounds.Confirm();
        _video.Request();
    }

    private void ShowVideoStones()
    {
        _services.Toast(GameText.ToastReward);
        _panel.Close();
    }

    /// <summary>One way to claim: icon, title, what it gives, how often, and its button at the bottom right.</summary>
    private static UiImage Row(string name, float down, string icon, string title, string explain, string note, string buttonName, string caption, ButtonStyle style, Action claim, Action<Button> made) => new(name, UiArt.Row)
    {
        Place = Placement.Top(0, down, 760, 270),
        Children =
        [
            new UiImage("Icon", icon) { Place = Placement.Left(36, 0, 110, 110) },
            new UiText("Title", title) { Color = Palette.Wood, Align = TextAlign.MiddleLeft, Place = Placement.TopLeft(170, 28, 540, 56) },
            new UiText("Explain", explain) { Size = UiKit.SmallSize, Color = Palette.TextDark, Align = TextAlign.MiddleLeft, Place = Placement.TopLeft(170, 90, 560, 48) },
            new UiText("Note", note) { Size = UiKit.SmallSize, Color = Palette.TextMuted, Align = TextAlign.MiddleLeft, Place = Placement.BottomLeft(170, 30, 260, 64) },
            new UiButton(buttonName, caption) { Style = style, Place = Placement.BottomRight(28, 24, 260, 88), OnClick = claim, Made = made },
        ],
    };
}
