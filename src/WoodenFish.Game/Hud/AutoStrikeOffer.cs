using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Content;
using WoodenFish.Game.Cultivation;
using WoodenFish.Game.Texts;
using WoodenFish.UI;

namespace WoodenFish.Game.Hud;

/// <summary>
/// The auto-strike offer beside the fish (object "DoubleAdBtn"), a picture that is a button: a
/// rewarded video buys thirty minutes of automatic striking; the label counts them down.
/// </summary>
public sealed class AutoStrikeOffer : Behaviour
{
    /// <summary>The reward tag of the auto-strike video.</summary>
    public const string RewardTag = "WoodenFish_AutoAd";

    private AutoStrike _autoStrike = null!;
    private ViewServices _services = null!;
    private RewardedVideoOffer _video = null!;

    public Button Button { get; private set; } = null!;

    /// <summary>"剩余 mm:ss" while running, how long a video buys while off.</summary>
    public Text Label { get; private set; } = null!;

    public static AutoStrikeOffer Build(SceneObject hud, AutoStrike autoStrike, ViewServices services)
    {
        AutoStrikeOffer view = null!;
        hud.Add(
            new UiImage("DoubleAdBtn", UiArt.PanelDark)
            {
                Tint = Palette.Ink.WithAlpha(0.8f),
                Raycast = true,
                Place = Placement.BottomRight(24, 560, 200, 250),
                Made = offer =>
                {
                    view = offer.GameObject.AddComponent<AutoStrikeOffer>();
                    view.Button = offer.GameObject.AddComponent<Button>();
                    view.Button.TargetGraphic = offer;
                },
                Children =
                [
                    new UiImage("Icon", ArtCatalog.IconVideo) { Place = Placement.Top(0, 14, 104, 104) },
                    new UiText("Text", services.Text(GameText.HudAutoStrike)) { Size = 36, Color = Palette.GoldLight, Place = Placement.Bottom(0, 66, 190, 50) },
                    new UiText("SustainTimeText", services.Text(GameText.HudAutoOffer))
                    {
                        Size = 30, Color = Palette.TextLight, Wrap = false,
                        Place = Placement.Bottom(0, 14, 190, 48),
                        Made = t => view.Label = t,
                    },
                ],
            });
        view._autoStrike = autoStrike;
        view._services = services;
        view._video = services.Videos.Offer(RewardTag, autoStrike.Buy, view);
        view.Button.OnClickEvent.AddListener(view.Offer);
        autoStrike.ClockChanged += view.ShowClock;
        autoStrike.Stopped += view.ShowOff;
        autoStrike.Bought += view.ShowReward;
        return view;
    }

    /// <summary>The offer: a rewarded video that buys thirty minutes (more on top of what is left).</summary>
    public void Offer()
    {
        _services.Sounds.Confirm();
        _video.Request();
    }

    private void ShowClock(int minutes, int seconds) =>
        Label.Content = _services.Text(GameText.HudAutoLeft, string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds));

    private void ShowOff() => Label.Content = _services.Text(GameText.HudAutoOffer);

    private void ShowReward() => _services.Toast(GameText.ToastReward);
}
