using System.Collections;
using System.Globalization;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Accounts;
using WoodenFish.Game.Cultivation;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Texts;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Settings;

/// <summary>Downloads the signed-in account's picture into an image; run by the view that asks.</summary>
public delegate IEnumerator AvatarDownload(Image into);

/// <summary>
/// The settings panel's upper half: the account's name and picture, the music and effect volumes,
/// clearing the cultivation (with its confirmation) and logging out.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    /// <summary>How long the clear-data dialog's content takes to grow or shrink.</summary>
    public const float DialogSeconds = 0.3f;

    private PreferenceStore _store = null!;
    private Cultivator _cultivator = null!;
    private ViewServices _services = null!;
    private BackgroundMusic _music = null!;
    private AudioSource _lightSound = null!;
    private AvatarDownload? _downloadAvatar;

    /// <summary>The account's picture (starts without one; the download fills it).</summary>
    public Image Avatar { get; private set; } = null!;

    public Text UserName { get; private set; } = null!;

    public Slider MusicSlider { get; private set; } = null!;

    public Slider EffectsSlider { get; private set; } = null!;

    public Text MusicLabel { get; private set; } = null!;

    public Text EffectsLabel { get; private set; } = null!;

    /// <summary>The clear-data confirmation, above the panels; its content grows and shrinks.</summary>
    public PanelParts ClearDataDialog { get; private set; } = null!;

    /// <param name="lightSound">The breakthrough light's sound, which follows the effect volume.</param>
    /// <param name="logout">The account's logout, bound to its button; none without an account service.</param>
    public static SettingsPanel Build(MenuPanel panel, PreferenceStore store, Cultivator cultivator, ViewServices services,
        BackgroundMusic music, AudioSource lightSound, AvatarDownload? downloadAvatar, Action? logout)
    {
        var body = panel.Body;
        var view = body.AddComponent<SettingsPanel>();
        view._store = store;
        view._cultivator = cultivator;
        view._services = services;
        view._music = music;
        view._lightSound = lightSound;
        view._downloadAvatar = downloadAvatar;
        Button logoutButton = null!;
        body.Add(
            // The avatar starts without a picture (the account's download fills it) and shows an
            // empty-avatar placeholder meanwhile; its frame lies over it.
            new UiImage("IconImage", null)
            {
                Place = Placement.TopLeft(60, 60, 120, 120), // inside the ring
                Made = picture =>
                {
                    AvatarPlaceholder.Attach(picture);
                    view.Avatar = picture;
                },
            },
            new UiImage("AvatarFrame", UiArt.AvatarFrame) { Place = Placement.TopLeft(20, 20, 200, 200) },
            new UiText("UserName", string.Empty)
            {
                Size = 46,
                Color = Palette.TextDark,
                Align = TextAlign.MiddleLeft,
                Place = Placement.TopLeft(250, 70, 560, 100),
                Made = t => view.UserName = t,
            },
            VolumeRow(0, "BGMusic", services.Text(GameText.SettingsMusic), (s, t) => (view.MusicSlider, view.MusicLabel) = (s, t)),
            VolumeRow(1, "SEMusic", services.Text(GameText.SettingsEffects), (s, t) => (view.EffectsSlider, view.EffectsLabel) = (s, t)),
            new UiButton("ClearDataBtn", services.Text(GameText.SettingsClearData))
            {
                Style = ButtonStyle.Cinnabar,
                Place = Placement.Bottom(-205, 80, 380, 110),
                OnClick = view.AskToClearData,
            },
            new UiButton("TapLoginOut", services.Text(GameText.SettingsLogout))
            {
                Style = ButtonStyle.Ink,
                Place = Placement.Bottom(205, 80, 380, 110),
                Made = b => logoutButton = b,
            },
            // A gold rule between the account and volumes and the two account actions (last, so the
            // controls keep their places among the body's children).
            new UiBlock("Rule", Palette.Gold.WithAlpha(0.45f)) { Place = Placement.Bottom(0, 232, 760, 3) });
        view.MusicSlider.OnValueChanged.AddListener(view.SetMusicVolume);
        view.EffectsSlider.OnValueChanged.AddListener(view.SetEffectsVolume);
        if (logout is not null)
        {
            logoutButton.OnClickEvent.AddListener(logout);
        }

        panel.Opening += view.ShowAccount;
        return view;
    }

    /// <summary>The clear-data confirmation, made in <paramref name="overlay"/> (above the tribulation's panel).</summary>
    public void AddClearDataDialog(SceneObject overlay) =>
        ClearDataDialog = UiKit.ConfirmPanel(overlay, "ClearDataPanul", _services.Text(GameText.ClearTitle), _services.Text(GameText.ClearQuestion),
            "SureClearData", ClearData, "ClearDataCancel", KeepData);

    /// <summary>The scene's start: the sliders at the stored volumes, the players' volumes and the labels from them.</summary>
    public void RestoreVolumes()
    {
        MusicSlider.Value = _store.Get(SaveKeys.MusicVolume);
        EffectsSlider.Value = _store.Get(SaveKeys.EffectsVolume);
        _music.Volume = MusicSlider.Value;
        _services.Sounds.Volume = EffectsSlider.Value;
        _lightSound.Volume = EffectsSlider.Value;
        ShowPercent(MusicLabel, MusicSlider.Value);
        ShowPercent(EffectsLabel, EffectsSlider.Value);
    }

    public void SetMusicVolume(float v)
    {
        _music.Volume = v;
        ShowPercent(MusicLabel, v);
        _store.Set(SaveKeys.MusicVolume, v);
    }

    public void SetEffectsVolume(float v)
    {
        _services.Sounds.Volume = v;
        _lightSound.Volume = v;
        ShowPercent(EffectsLabel, v);
        _store.Set(SaveKeys.EffectsVolume, v);
    }

    /// <summary>Opens the confirmation, growing its content.</summary>
    public void AskToClearData()
    {
        _services.Sounds.Confirm();
        UiKit.ShowSheet(ClearDataDialog.Root);
        ClearDataDialog.Content.ScaleTo(Vector3.One, DialogSeconds);
    }

    /// <summary>Closes the confirmation; its content shrinks (unseen) for the next opening.</summary>
    public void KeepData()
    {
        _services.Sounds.Confirm();
        UiKit.HideSheet(ClearDataDialog.Root);
        ClearDataDialog.Content.ScaleTo(Vector3.Zero, DialogSeconds);
    }

    /// <summary>Back to merit 0 and the first realm; stones, skins, backgrounds and the rest stay. The dialog closes without shrinking.</summary>
    public void ClearData()
    {
        _services.Sounds.Confirm();
        UiKit.HideSheet(ClearDataDialog.Root);
        _cultivator.Clear();
    }

    /// <summary>
    /// As the panel opens, while the avatar has no picture (the first opening, or an earlier
    /// download failed): the account's name, and the picture's download, run by this view.
    /// </summary>
    private void ShowAccount()
    {
        if (Avatar.Sprite is not null)
        {
            return;
        }

        UserName.Content = _store.Get(SaveKeys.AccountName);
        if (_downloadAvatar is not null)
        {
            StartCoroutine(_downloadAvatar(Avatar));
        }
    }

    private void ShowPercent(Text label, float v) => label.Content = _services.Text(GameText.NumberPercent, (v * 100).ToString("F0", CultureInfo.InvariantCulture));

    /// <summary>One volume: its name, its slider, its percentage.</summary>
    private static UiGroup VolumeRow(int i, string name, string label, Action<Slider, Text> made)
    {
        Slider? slider = null;
        return new UiGroup(name)
        {
            Place = Placement.Top(0, 290 + (i * 150), 800, 110),
            Children =
            [
                new UiText("Label", label) { Size = 44, Color = Palette.TextDark, Align = TextAlign.MiddleLeft, Place = Placement.Left(10, 0, 150, 90) },
                // clear of the label and the percentage by more than the focus ring's edge
                new UiSlider("Slider")
                {
                    Interactable = true, Max = 1, Value = 1,
                    Place = Placement.Left(186, 0, 430, 48),
                    Made = s => slider = s,
                },
                new UiText("Value", "100%")
                {
                    Size = 40, Color = Palette.Wood, Align = TextAlign.MiddleRight,
                    Place = Placement.Right(10, 0, 140, 90),
                    Made = t => made(slider!, t),
                },
            ],
        };
    }
}
