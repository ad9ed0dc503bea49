using System.Globalization;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.UI;

namespace WoodenFish.Platform.Ads.Local;

/// <summary>
/// A rewarded video on screen: a short painted advert in three scenes with its jingle and a
/// countdown, then the reward, then the close button. Closing before the end grants nothing.
/// </summary>
public sealed class RewardedVideoScreen : Behaviour
{
    /// <summary>Name of the overlay's root object.</summary>
    public const string RootName = "LocalAdVideo";

    /// <summary>Height of the advert's centre above the screen's centre.</summary>
    private const float ArtY = 200;

    private static readonly AudioClip s_sound = new(LocalAdArt.Jingle);

    private LocalRewardedVideo? _owner;
    private Image _advert = null!;
    private Image _progress = null!;
    private Language _language = Language.Chinese;
    private Text _countdown = null!;
    private Text _closeCaption = null!;
    private Image _closeFace = null!;
    private SceneObject _reward = null!;
    private SceneObject _hint = null!;
    private int _promo = -1;
    private bool _closed;

    public string PlacementId { get; private set; } = string.Empty;

    public AdCallbackInfo Info { get; private set; } = AdCallbackInfo.Empty;

    /// <summary>Seconds the advert runs before the reward.</summary>
    public double Length { get; private set; }

    public double Elapsed { get; private set; }

    /// <summary>True once the advert has run to its end (the reward was granted).</summary>
    public bool Finished { get; private set; }

    /// <summary>The close control (skips without a reward until the end).</summary>
    public Button CloseButton { get; private set; } = null!;

    /// <summary>The advert's "learn more" control: a click on the ad.</summary>
    public Button CallToAction { get; private set; } = null!;

    public string CountdownText => _countdown.Content;

    internal static RewardedVideoScreen Open(LocalAdMediation sdk, string placementId, AdCallbackInfo info, LocalRewardedVideo owner)
    {
        var world = sdk.World;
        var root = UiKit.OverlayRoot(world, RootName, LocalAdMediation.FullScreenSortOrder);
        var screen = root.AddComponent<RewardedVideoScreen>();
        screen._owner = owner;
        screen.PlacementId = placementId;
        screen.Info = info;
        screen.Length = Math.Max(0.1, sdk.Settings.VideoSeconds);
        screen.Build(root);
        root.MarkShown();
        screen.ShowPromo(0);
        screen.Refresh();

        var audio = root.AddComponent<AudioSource>();
        audio.Clip = s_sound;
        audio.Volume = sdk.Settings.Volume;
        audio.Play();
        return screen;
    }

    /// <summary>Closes the video: after the end as the player's close, before it as a skip without reward.</summary>
    public void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        World.Destroy(GameObject);
        _owner?.OnScreenClosed(this);
    }

    protected override void Update()
    {
        if (_closed || Finished)
        {
            return;
        }

        Elapsed += Time.DeltaTime;
        var scene = Math.Min(LocalAdArt.PromoCount - 1, (int)(Elapsed / (Length / LocalAdArt.PromoCount)));
        ShowPromo(scene);
        if (Elapsed >= Length)
        {
            Elapsed = Length;
            Finished = true;
            _owner?.OnVideoFinished(this);
        }

        Refresh();
    }

    protected override void OnDestroy()
    {
        // Torn down with the world (or by anything else): the service must not think it is still up.
        if (!_closed)
        {
            _closed = true;
            _owner?.OnScreenClosed(this);
        }
    }

    private void Build(SceneObject root)
    {
        _language = Language.Of(root.World);
        UiKit.Block(root, "AdVeil", new Color(0.05f, 0.05f, 0.06f, 1f), raycast: true).GameObject.Fill();

        _advert = UiKit.Image(root, "AdArt", LocalAdArt.Promo(1), raycast: true);
        var art = _advert.GameObject.At(0, ArtY, LocalAdArt.PromoSize.X, LocalAdArt.PromoSize.Y);
        var click = art.AddComponent<Button>();
        click.TargetGraphic = _advert;
        click.PointerOnly = true; // a click on an advert comes from a person or not at all
        click.OnClickEvent.AddListener(OnAdvertClicked);

        var track = UiKit.Block(root, "AdProgress", new Color(1, 1, 1, 0.18f)).GameObject.At(0, ArtY - 270 - 36, 960, 12);
        _progress = UiKit.Block(track, "AdProgressFill", Palette.AdvertGold);
        _progress.GameObject.Fill();
        _progress.Type = ImageType.Filled;

        var timer = UiKit.Node(root, "AdCountdown").TopLeft(48, 56, 640, 88);
        _countdown = Label(timer, "AdCountdownText", string.Empty, 40, Color.White, TextAlign.MiddleLeft);

        var close = UiKit.Node(root, "AdCloseButton").TopRight(48, 56, 200, 88);
        (CloseButton, _closeFace, _closeCaption) = UiKit.PillButton(close, "AdCloseText", PlatformText.AdSkip.In(_language), 38, new Color(1, 1, 1, 0.16f), Color.White);
        CloseButton.OnClickEvent.AddListener(Close);
        CloseButton.GameObject.AddComponent<CancelButton>(); // Escape skips, as the button does

        _hint = UiKit.Node(root, "AdHint").At(0, ArtY - 400, 960, 80);
        Label(_hint, "AdHintText", PlatformText.AdWatchHint.In(_language), 36, new Color(1, 1, 1, 0.6f));

        _reward = UiKit.Node(root, "AdReward").At(0, ArtY - 400, 960, 100);
        Label(_reward, "AdRewardText", PlatformText.AdRewarded.In(_language), 56, Palette.AdvertGold);
        _reward.SetActive(false);

        var cta = UiKit.Node(root, "AdCallToAction").At(0, ArtY - 580, 520, 120);
        (CallToAction, _, _) = UiKit.PillButton(cta, "AdCallToActionText", PlatformText.AdLearnMore.In(_language), 44, Palette.AdvertGold, Palette.AdvertInk);
        CallToAction.OnClickEvent.AddListener(OnAdvertClicked);
        CallToAction.PointerOnly = true;
    }

    /// <summary>One line of text filling its node.</summary>
    private static Text Label(SceneObject parent, string name, string content, float size, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var text = UiKit.Text(parent, name, content, size, color, align);
        text.GameObject.Fill();
        text.Wrap = false;
        return text;
    }

    private void ShowPromo(int scene)
    {
        if (scene != _promo)
        {
            _promo = scene;
            _advert.Sprite = ArtLibrary.Sprite(LocalAdArt.Promo(scene + 1));
        }

        // A slow push-in on each scene, so the still pictures read as a video.
        var segment = Length / LocalAdArt.PromoCount;
        var within = Math.Clamp((Elapsed - (scene * segment)) / segment, 0, 1);
        var s = 1f + (0.03f * (float)within);
        _advert.GameObject.LocalScale = new Vector3(s, s, 1);
    }

    private void Refresh()
    {
        _progress.FillAmount = (float)Math.Clamp(Elapsed / Length, 0, 1);
        if (Finished)
        {
            _countdown.Content = string.Empty;
            _closeCaption.Content = PlatformText.AdClose.In(_language);
            _closeCaption.Color = Palette.AdvertInk;
            _closeFace.Color = Palette.AdvertGold;
            _reward.SetActive(true);
            _hint.SetActive(false);
            return;
        }

        var left = Math.Max(1, (int)Math.Ceiling(Length - Elapsed - 1e-9));
        _countdown.Content = PlatformText.AdRewardIn.Format(_language, left.ToString(CultureInfo.InvariantCulture));
    }

    private void OnAdvertClicked()
    {
        if (!_closed)
        {
            _owner?.OnAdvertClicked(this);
        }
    }
}
