using System.Collections;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Cultivation;
using WoodenFish.Game.Wallet;
using WoodenFish.UI;

namespace WoodenFish.Game.Hud;

/// <summary>
/// Always in view (object "Hud"): the merit and the stones, the realm written top to bottom, the
/// cultivator with the breakthrough light, the next target with the progress through the major
/// realm. It shows what the cultivator and the wallet say.
/// </summary>
public sealed class HudView : Behaviour
{
    /// <summary>The stone counter's tag: flying stones fly to it.</summary>
    public const string StoneCounterTag = "LingShi";

    /// <summary>The merit counter's full font size; a long number is drawn smaller to stay on the board.</summary>
    public const float MeritTextSize = 54;

    /// <summary>The stone counter's full font size.</summary>
    public const float StoneTextSize = 44;

    /// <summary>How long the breakthrough light stays up, the length of its sound.</summary>
    public const float LightSeconds = 2.328f;

    private Cultivator _cultivator = null!;
    private StoneWallet _wallet = null!;
    private Language _language = null!;
    private Sprite[] _figures = [];

    public Text MeritText { get; private set; } = null!;

    public Text StonesText { get; private set; } = null!;

    /// <summary>The stone counter the flying stones aim at.</summary>
    public SceneObject StoneCounter { get; private set; } = null!;

    public Text RealmText { get; private set; } = null!;

    /// <summary>The cultivator figure of the realm shown.</summary>
    public Image Figure { get; private set; } = null!;

    /// <summary>The breakthrough light over the figure, with its own sound.</summary>
    public SceneObject Light { get; private set; } = null!;

    public Text NextTargetText { get; private set; } = null!;

    /// <summary>The progress through the major realm; its maximum is where the tribulation is.</summary>
    public Slider Progress { get; private set; } = null!;

    /// <summary>The auto-strike offer, right of the fish.</summary>
    public AutoStrikeOffer AutoStrikeOffer { get; private set; } = null!;

    /// <summary>The five figures, in major realm order.</summary>
    public IReadOnlyList<Sprite> Figures => _figures;

    public static HudView Build(SceneObject hud, Cultivator cultivator, StoneWallet wallet, AutoStrike autoStrike, ViewServices services)
    {
        var view = hud.AddComponent<HudView>();
        view._cultivator = cultivator;
        view._wallet = wallet;
        view._language = services.Language;
        view._figures = [.. Enumerable.Range(0, ArtCatalog.RoleCount).Select(k => GameArt.Sprite(ArtCatalog.Role(k)))];
        hud.Add(
            // Top left: merit and spirit stones on a dark board, clear of the corner buttons.
            new UiImage("ScoreBoard", UiArt.PanelDark)
            {
                Tint = Palette.Ink.WithAlpha(0.78f),
                Place = Placement.TopLeft(24, 36, 420, 196),
                Children =
                [
                    new UiImage("GongDeIcon", ArtCatalog.IconMerit) { Place = Placement.TopLeft(20, 14, 80, 80) },
                    new UiText("XiuXianScoreText", "0")
                    {
                        Size = MeritTextSize, Color = Palette.GoldLight, Align = TextAlign.MiddleLeft, Wrap = false,
                        Place = Placement.TopLeft(116, 14, 290, 80),
                        Made = t => view.MeritText = t,
                    },
                    new UiImage(StoneCounterTag, ArtCatalog.IconStone)
                    {
                        Tag = StoneCounterTag,
                        Place = Placement.BottomLeft(20, 14, 80, 80),
                        Made = counter => view.StoneCounter = counter.GameObject,
                    },
                    new UiText("SpiritStoneText", "0.00")
                    {
                        Size = StoneTextSize, Color = Palette.JadeLight, Align = TextAlign.MiddleLeft, Wrap = false,
                        Place = Placement.BottomLeft(116, 14, 290, 80),
                        Made = t => view.StonesText = t,
                    },
                ],
            },

            // Left edge: the realm, written top to bottom (across, under the counters, where it cannot be).
            RealmStrip(services.Language, t => view.RealmText = t),

            // Top centre: the cultivator above the fish; the light over it, with its own sound.
            new UiImage("ChangeRole", ArtCatalog.Role(0))
            {
                PreserveAspect = true,
                Place = Placement.Pinned(Anchor.TopCentre, Anchor.BottomCentre, 0, -640, 300, 365),
                Made = role => view.Figure = role,
                Children =
                [
                    new UiImage("Light", ArtCatalog.Light)
                    {
                        Tint = Color.White.WithAlpha(0.9f),
                        Place = Placement.At(0, -50, 600, 600), // centred on the body, so the face stays in view
                        Hidden = true,
                        Made = light =>
                        {
                            var sound = light.GameObject.AddComponent<AudioSource>();
                            sound.Clip = GameArt.Clip(SoundCatalog.Light);
                            sound.PlayOnEnable = true;
                            view.Light = light.GameObject;
                        },
                    },
                ],
            },

            // Above the floating buttons: the next target and the progress through the major realm.
            new UiImage("Progress", UiArt.PanelDark)
            {
                Tint = Palette.Ink.WithAlpha(0.72f),
                Place = Placement.Bottom(0, 290, 880, 200),
                Children =
                [
                    new UiText("NextStageText", string.Empty)
                    {
                        Size = 38, Color = Palette.TextLight, OutlineWidth = 2,
                        Place = Placement.Top(0, 10, 840, 110),
                        Made = t => view.NextTargetText = t,
                    },
                    new UiSlider("ProgressSlider")
                    {
                        Max = Realms.Major[0].ProgressMax,
                        Place = Placement.Bottom(0, 24, 780, 52),
                        Made = s => view.Progress = s,
                    },
                ],
            });
        view.AutoStrikeOffer = AutoStrikeOffer.Build(hud, autoStrike, services);

        cultivator.MeritChanged += view.ShowMerit;
        cultivator.RealmShown += view.ShowRealm;
        cultivator.BrokeThrough += view.ShowBreakthrough;
        cultivator.ProgressChanged += view.ShowProgress;
        wallet.Changed += view.ShowStones;
        return view;
    }

    /// <summary>The realm's strip: a character a line, or the names across in a plaque that fits the longest.</summary>
    private static UiImage RealmStrip(Language language, Action<Text> made) => language.StacksVertically
        ? new UiImage("RealmStrip", UiArt.PanelDark)
        {
            Tint = Palette.Ink.WithAlpha(0.72f),
            Place = Placement.TopLeft(24, 268, 112, 480), // fits the longest realm (nine lines)
            Children =
            [
                new UiText("RealmsShowText", string.Empty)
                {
                    Size = 46, Color = Palette.GoldLight, LineSpacing = 0.92f, Wrap = false, OutlineWidth = 2,
                    Place = Placement.Fill(0, 16, 0, 16),
                    Made = made,
                },
            ],
        }
        : new UiImage("RealmStrip", UiArt.PanelDark)
        {
            Tint = Palette.Ink.WithAlpha(0.72f),
            Place = Placement.TopLeft(24, 256, 340, 200), // left of the figure; two lines of each name
            Children =
            [
                new UiText("RealmsShowText", string.Empty)
                {
                    Size = 36, Color = Palette.GoldLight, LineSpacing = 1.05f, OutlineWidth = 2,
                    Place = Placement.Fill(18, 12, 18, 12),
                    Made = made,
                },
            ],
        };

    /// <summary>The light's sound, whose volume follows the effects' slider.</summary>
    public AudioSource LightSound => Light.GetRequiredComponent<AudioSource>();

    private void ShowMerit() =>
        // Every merit an int holds fits the board: ten digits and a sign are drawn smaller.
        NumberText.SetFitted(MeritText, _cultivator.Merit.ToString(System.Globalization.CultureInfo.InvariantCulture), MeritTextSize);

    private void ShowStones() => NumberText.SetFitted(StonesText, NumberText.F2(_wallet.Balance), StoneTextSize);

    private void ShowRealm()
    {
        var major = _cultivator.MajorNameIn(_language);
        var minor = _cultivator.MinorNameIn(_language);
        RealmText.Content = _language.StacksVertically
            ? Realms.Vertical(major) + "\n\n" + Realms.Vertical(minor)
            : major + "\n" + minor;
        Progress.MinValue = _cultivator.ProgressMin;
        Progress.MaxValue = _cultivator.ProgressMax;

        // The value was clamped to the old range (a declined tribulation's 1600 held at the 2000
        // of the range above): set again, it is drawn for the new one at once.
        Progress.Value = _cultivator.Merit;
        NextTargetText.Content = _cultivator.NextTargetLine(_language);
        if (_cultivator.Figure >= 0 && _cultivator.Figure < _figures.Length)
        {
            Figure.Sprite = _figures[_cultivator.Figure];
        }
    }

    private void ShowProgress() => Progress.Value = _cultivator.Merit;

    private void ShowBreakthrough() => StartCoroutine(LightUp());

    /// <summary>The breakthrough light: shown, then hidden again when its time is up (overlapping lights each hide it at their end).</summary>
    private IEnumerator LightUp()
    {
        Light.SetActive(true);
        yield return new WaitForSeconds(LightSeconds);
        Light.SetActive(false);
    }
}
