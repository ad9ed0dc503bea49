using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Content;
using WoodenFish.Game.Texts;
using WoodenFish.UI;

namespace WoodenFish.Game.Cultivation;

/// <summary>
/// The tribulation's panel (object "DuJiePanul"), above the menu panels: the storm plays while the
/// outcome is pending, then the outcome shows with the figure of the realm reached; after a
/// failure, the choice between a video (the realm stays) and the loss of a fifth of the merit.
/// Under the storm, words say what is at stake, then what came of it. It shows what the
/// tribulation says.
/// </summary>
public sealed class TribulationPanel : Behaviour
{
    /// <summary>The reward tag of the tribulation's video.</summary>
    public const string RewardTag = "WoodenFish_AdDuJie";

    private Tribulation _tribulation = null!;
    private ViewServices _services = null!;
    private RewardedVideoOffer _video = null!;
    private Texture[] _figures = [];
    private Texture _failPicture = null!;
    private Texture _successPicture = null!;
    private Text _statusTitle = null!;
    private Text _statusLine = null!;
    private Text _endCaption = null!;

    /// <summary>The outcome's two pictures: failure, success.</summary>
    public IReadOnlyList<Texture> OutcomePictures => [_failPicture, _successPicture];

    /// <summary>The storm's player.</summary>
    public VideoPlayer Video { get; private set; } = null!;

    /// <summary>Covers the storm once the outcome is known.</summary>
    public SceneObject OutcomeBacking { get; private set; } = null!;

    /// <summary>Success or failure.</summary>
    public RawImage Outcome { get; private set; } = null!;

    /// <summary>The figure of the realm to be reached.</summary>
    public RawImage NextFigure { get; private set; } = null!;

    /// <summary>After a failure: watch a video to keep the realm, or accept the loss.</summary>
    public SceneObject Choices { get; private set; } = null!;

    /// <summary>The tribulation video: a storm of clouds and lightning, as long as the wait for the outcome.</summary>
    public static VideoClip StormClip() => new(ArtCatalog.DuJieVideo, CultivationDriver.StormSeconds, 540, 400);

    public static TribulationPanel Build(SceneObject overlay, Tribulation tribulation, ViewServices services)
    {
        var root = UiKit.Block(overlay, "DuJiePanul", new Color(0.02f, 0.02f, 0.04f, 0.82f), raycast: true).GameObject.Fill();
        var view = root.AddComponent<TribulationPanel>();
        view._tribulation = tribulation;
        view._services = services;
        view._video = services.Videos.Offer(RewardTag, tribulation.Rescue, view);
        view._figures = [.. Enumerable.Range(0, ArtCatalog.RoleCount).Select(k => GameArt.Sprite(ArtCatalog.Role(k)).Texture)];
        view._failPicture = GameArt.Sprite(ArtCatalog.DuJieFail).Texture;
        view._successPicture = GameArt.Sprite(ArtCatalog.DuJieSuccess).Texture;

        // The frame and the storm.
        var frame = UiKit.Image(root, "DuJieFrame", UiArt.Panel, raycast: true);
        frame.GameObject.At(0, 65, 980, 1390);
        var banner = UiKit.Image(frame.GameObject, "Title", UiArt.Title);
        banner.GameObject.Top(0, -54, 600, 120);
        UiKit.Text(banner.GameObject, "Text", services.Text(GameText.TribulationBanner), UiKit.TitleSize, Palette.TextLight).GameObject.Fill(60, 10, 60, 14);
        var screen = UiKit.Image(frame.GameObject, "VideoBack", UiArt.PanelDark);
        screen.GameObject.Top(0, 130, 900, 890);
        var picture = UiKit.Picture(screen.GameObject, "Video");
        picture.GameObject.Fill(18, 18, 18, 18);
        picture.UvRect = new RectF(0.125f, 0, 0.75f, 1); // the storm's middle, about square
        view.Video = picture.GameObject.AddComponent<VideoPlayer>();
        view.Video.Clip = StormClip();
        view.Video.TargetImage = picture;
        var subtitle = UiKit.Text(screen.GameObject, "Text", services.Text(GameText.TribulationStorm), 40, Palette.TextLight);
        subtitle.GameObject.Bottom(0, 40, 800, 64);
        subtitle.OutlineWidth = 3;

        // Under the storm, on the frame: the chance while the storm plays, the realm reached after a success.
        var status = UiKit.Node(frame.GameObject, "DuJieStatus").Bottom(0, 70, 880, 250);
        view._statusTitle = UiKit.Text(status, "Title", string.Empty, 54, Palette.TextDark);
        view._statusTitle.GameObject.Top(0, 0, 860, 80);
        view._statusLine = UiKit.Text(status, "Text", string.Empty, 36, Palette.TextMuted);
        view._statusLine.GameObject.Top(0, 96, 860, 130);
        view._statusLine.LineSpacing = 1.25f;

        // Covers the storm once the outcome is known.
        var back = UiKit.Block(root, "DuJieEnd", Palette.InkSoft);
        view.OutcomeBacking = back.GameObject.At(0, 185, 864, 854);
        view._endCaption = UiKit.Text(back.GameObject, "Text", services.Text(GameText.TribulationCleared), 40, Palette.GoldLight);
        view._endCaption.GameObject.Top(0, 8, 600, 60);

        // Success or failure; the figure of the realm to be reached.
        view.Outcome = UiKit.Picture(root, "DuJieResult");
        view.Outcome.GameObject.At(0, 330, 704, 440);
        view.NextFigure = UiKit.Picture(root, "NextRole");
        view.NextFigure.GameObject.At(0, -90, 230, 280);
        view.NextFigure.Texture = view._figures[1];

        // After a failure, watch a video to keep the realm or accept the loss.
        view.Choices = UiKit.Node(root, "DuJieChoose").At(0, -470, 900, 300);
        var ask = UiKit.Text(view.Choices, "Text", services.Text(GameText.TribulationFailedAsk), 38, Palette.CinnabarText);
        ask.GameObject.Top(0, 0, 880, 120);
        var watch = UiKit.Button(view.Choices, "SureAdDuJie", services.Text(GameText.TribulationWatch), ButtonStyle.Jade);
        watch.GameObject.Bottom(-210, 20, 380, 120);
        watch.OnClickEvent.AddListener(view.AskForVideo);
        UiKit.Image(watch.GameObject, "Icon", ArtCatalog.IconVideo).GameObject.Left(18, 0, 72, 72);
        var decline = UiKit.Button(view.Choices, "AdDuJieCancel", services.Text(GameText.TribulationGiveUp), ButtonStyle.Cinnabar);
        decline.GameObject.Bottom(210, 20, 380, 120);
        decline.OnClickEvent.AddListener(view.Decline);

        root.SetActive(false);
        tribulation.Began += view.ShowStorm;
        tribulation.Revealed += view.ShowOutcome;
        tribulation.Ended += view.Hide;
        tribulation.Rescued += view.ShowRescued;
        return view;
    }

    /// <summary>The failure's "watch a video" choice: the reward keeps the realm reached.</summary>
    public void AskForVideo()
    {
        _services.Sounds.Confirm();
        _video.Request();
    }

    /// <summary>The failure's "give up" choice: a fifth of the merit is lost.</summary>
    public void Decline() => _tribulation.Decline();

    private void ShowStorm()
    {
        Choices.SetActive(false);
        if (_tribulation.NextFigure is { } next && next < _figures.Length)
        {
            NextFigure.Texture = _figures[next];
        }

        Outcome.Texture = _tribulation.Succeeds ? _successPicture : _failPicture;

        // Hidden before the panel shows: the last tribulation left them up.
        OutcomeBacking.SetActive(false);
        Outcome.GameObject.SetActive(false);
        NextFigure.GameObject.SetActive(false);
        ShowWords();
        UiKit.ShowSheet(GameObject);
        Video.Play();
    }

    private void ShowOutcome()
    {
        OutcomeBacking.SetActive(true);
        Outcome.GameObject.SetActive(true);
        NextFigure.GameObject.SetActive(true);
        if (_tribulation.State == TribulationState.Survived)
        {
            _services.Sounds.Win();
            Choices.SetActive(false);
        }
        else
        {
            _services.Sounds.Lose();
            UiKit.ShowSheet(Choices); // a burst of strikes through the storm does not answer the question
        }

        ShowWords();
        Video.Stop();
    }

    private void Hide() => UiKit.HideSheet(GameObject);

    private void ShowRescued()
    {
        Hide();
        _services.Toast(GameText.ToastReward);
    }

    /// <summary>The words under the storm: the chance and what is at stake while pending, the realm reached after a success; none with the failure's choices.</summary>
    private void ShowWords()
    {
        var state = _tribulation.State;
        var failed = state == TribulationState.Failed;
        _endCaption.Content = _services.Text(failed ? GameText.TribulationNotCleared : GameText.TribulationCleared);
        _statusTitle.GameObject.SetActive(!failed);
        _statusLine.GameObject.SetActive(!failed);
        if (state == TribulationState.Pending)
        {
            _statusTitle.Content = _services.Text(GameText.TribulationChance, ((int)MathF.Round(_tribulation.Chance * 100)).ToString(CultureInfo.InvariantCulture));
            _statusTitle.Color = Palette.TextDark;
            _statusLine.Content = _services.Text(GameText.TribulationPending);
            _statusLine.Color = Palette.TextMuted;
        }
        else if (state == TribulationState.Survived)
        {
            _statusTitle.Content = _services.Text(GameText.TribulationPassed);
            _statusTitle.Color = Palette.Jade;
            _statusLine.Content = _tribulation.RealmReachedIn(_services.Language) is { } realm
                ? _services.Text(GameText.TribulationReached, realm)
                : _services.Text(GameText.TribulationBreakthrough);
            _statusLine.Color = Palette.Wood;
        }
    }
}
