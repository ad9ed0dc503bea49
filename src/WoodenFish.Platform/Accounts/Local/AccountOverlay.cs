using System.Collections;
using System.Globalization;
using WoodenFish.Contracts.Avatars;
using WoodenFish.Engine;
using WoodenFish.UI;

namespace WoodenFish.Platform.Accounts.Local;

/// <summary>
/// The account service's screens: a kept-alive canvas over everything the game draws (the
/// banner included), holding the login sheet and the leaderboard screen. It also runs the
/// service's delayed answers, so they arrive on the main thread whatever scene is loaded.
/// </summary>
public sealed class AccountOverlay : Behaviour
{
    public const string RootName = "AccountOverlay";
    public const int SortOrder = 3000;

    internal LoginSheet Login { get; private set; } = null!;

    internal LeaderboardScreen Board { get; private set; } = null!;

    internal static AccountOverlay Create(World world)
    {
        ArtLibrary.Add(AccountArt.All);
        var root = world.CreateUIObject(RootName);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        world.KeepAlive(root);
        var overlay = root.AddComponent<AccountOverlay>();
        overlay.Login = LoginSheet.Build(root);
        overlay.Board = LeaderboardScreen.Build(root);
        return overlay;
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time (at the earliest next frame).</summary>
    internal void After(double seconds, Action action) => StartCoroutine(Later(seconds, action));

    private static IEnumerator Later(double seconds, Action action)
    {
        // The float conversion is what WaitForSeconds takes. A delay of zero or less goes to the
        // other branch instead.
        if (seconds > 0)
        {
            yield return new WaitForSeconds((float)seconds);
        }
        else
        {
            // Waits a frame even without a delay, so the action does not run inside the call to
            // After and the caller can finish its own work first.
            yield return null;
        }

        action();
    }
}

/// <summary>
/// What the login sheet offers: a new account (the nickname typed), cancel; and where a service
/// keeps accounts, this device's account again (<see cref="Continue"/>) and a recovery code.
/// </summary>
public sealed record LoginChoices(string DefaultName, Action<string> Create, Action Cancel)
{
    /// <summary>The name of the account this device signs in to; shown with <see cref="Continue"/>.</summary>
    public string? ReturningName { get; init; }

    /// <summary>Signs this device's account in again (授权登录 when it is offered).</summary>
    public Action? Continue { get; init; }

    /// <summary>Signs in with a recovery code typed on the sheet; null: not offered.</summary>
    public Action<string>? Recover { get; init; }
}

/// <summary>
/// The login sheet: what the game asks for, then one of three pages. A new account: a nickname
/// with its seal. This device's account: 授权登录 signs it in again. A recovery code: the account
/// of that code, on this machine. Authorise or cancel on each.
/// </summary>
public sealed class LoginSheet : Behaviour
{
    public const string RootName = "AccountLoginSheet";
    public const int NameLimit = 12;

    /// <summary>A recovery code as shown (20 characters and its three dashes), with room for spaces.</summary>
    public const int CodeLimit = 29;

    private readonly List<(Text Text, TextKey Key)> _labels = new();
    private LoginChoices? _choices;
    private Language _language = Language.Chinese;

    public enum Page
    {
        NewAccount,
        ThisDevice,
        RecoveryCode,
    }

    public InputField NameField { get; private set; } = null!;

    public RawImage Seal { get; private set; } = null!;

    public Button AuthorizeButton { get; private set; } = null!;

    public Button CancelButton { get; private set; } = null!;

    /// <summary>From this device's account to a new one.</summary>
    public Button NewAccountButton { get; private set; } = null!;

    /// <summary>To the recovery code's page.</summary>
    public Button RecoveryButton { get; private set; } = null!;

    /// <summary>From the recovery code's page (or a new account's, where this device has one) back.</summary>
    public Button BackButton { get; private set; } = null!;

    public Text Ask { get; private set; } = null!;

    public Text FieldLabel { get; private set; } = null!;

    public Page Shown { get; private set; }

    /// <summary>
    /// Stands in for a blank field, both when signing in and when painting the seal.
    /// </summary>
    public string DefaultName { get; private set; } = string.Empty;

    public bool IsShown => GameObject.ActiveSelf;

    internal static LoginSheet Build(SceneObject overlay)
    {
        var veil = UiKit.Block(overlay, RootName, Palette.SheetVeil, raycast: true);
        var root = veil.GameObject.Fill();
        var sheet = root.AddComponent<LoginSheet>();

        var card = UiKit.Image(root, "Card", UiArt.Panel, raycast: true).GameObject.At(0, 20, 900, 1280); // the links inside its frame
        UiKit.Image(card, "Logo", AccountArt.Logo).GameObject.At(0, 440, 170, 170);
        sheet.Label(UiKit.Text(card, "Title", string.Empty, 60, Palette.TextDark), PlatformText.LoginTitle).GameObject.At(0, 290, 760, 90);
        sheet.Ask = UiKit.Text(card, "Ask", string.Empty, 36, Palette.TextMuted);
        sheet.Ask.GameObject.At(0, 175, 760, 120);

        sheet.Seal = UiKit.Picture(card, "Seal");
        sheet.Seal.GameObject.At(0, 10, 180, 180);
        UiKit.Image(card, "SealFrame", UiArt.AvatarFrame).GameObject.At(0, 10, 212, 212);

        sheet.FieldLabel = UiKit.Text(card, "NameLabel", string.Empty, 40, Palette.TextDark, TextAlign.MiddleLeft);
        sheet.FieldLabel.GameObject.At(-300, -160, 140, 90);
        sheet.NameField = UiKit.Input(card, "NameField", string.Empty, 44, TextAlign.MiddleLeft, inset: 28);
        sheet.NameField.GameObject.At(70, -160, 560, 100);
        sheet.NameField.CharacterLimit = NameLimit;
        sheet.NameField.OnValueChanged.AddListener(sheet.PaintSeal);

        sheet.AuthorizeButton = sheet.Button(card, "Authorize", PlatformText.LoginAuthorize, ButtonStyle.Gold, 46);
        sheet.AuthorizeButton.GameObject.At(0, -300, 560, 124);
        sheet.AuthorizeButton.OnClickEvent.AddListener(sheet.Authorize);
        sheet.CancelButton = sheet.Button(card, "Cancel", PlatformText.LoginCancel, ButtonStyle.Ink, 42);
        sheet.CancelButton.GameObject.At(0, -440, 360, 104);
        sheet.CancelButton.OnClickEvent.AddListener(sheet.Cancel);
        sheet.CancelButton.GameObject.AddComponent<CancelButton>(); // Escape presses it

        sheet.NewAccountButton = sheet.Button(card, "NewAccount", PlatformText.LoginNewAccount, ButtonStyle.Jade, 34);
        sheet.NewAccountButton.GameObject.At(-200, -545, 320, 80);
        sheet.NewAccountButton.OnClickEvent.AddListener(sheet.ShowNewAccount);
        sheet.RecoveryButton = sheet.Button(card, "UseRecoveryCode", PlatformText.LoginUseRecoveryCode, ButtonStyle.Jade, 34);
        sheet.RecoveryButton.GameObject.At(200, -545, 320, 80);
        sheet.RecoveryButton.OnClickEvent.AddListener(sheet.ShowRecoveryCode);
        sheet.BackButton = sheet.Button(card, "Back", PlatformText.LoginBack, ButtonStyle.Jade, 34);
        sheet.BackButton.GameObject.At(0, -545, 320, 80);
        sheet.BackButton.OnClickEvent.AddListener(sheet.ShowFirstPage);

        sheet.Relabel(Language.Chinese);
        root.SetActive(false);
        return sheet;
    }

    internal void Show(string defaultName, Action<string> authorize, Action cancel) => Show(new LoginChoices(defaultName, authorize, cancel));

    internal void Show(LoginChoices choices)
    {
        Relabel(Language.Of(World)); // in the language the player chose since the sheet was made
        _choices = choices;
        DefaultName = choices.DefaultName;
        ShowFirstPage();
        GameObject.SetActive(true);
        GameObject.MarkShown();
    }

    /// <summary>This device's account where there is one, else a new account.</summary>
    public void ShowFirstPage()
    {
        if (_choices?.Continue is not null && _choices.ReturningName is { } name)
        {
            Shown = Page.ThisDevice;
            Ask.Content = PlatformText.LoginAskThisDevice.Format(_language, name);
            PaintSealOf(name);
            Layout(field: false, newAccount: true, recovery: _choices.Recover is not null, back: false);
            return;
        }

        ShowNewAccount();
    }

    public void ShowNewAccount()
    {
        Shown = Page.NewAccount;
        Ask.Content = PlatformText.LoginAsk.In(_language);
        FieldLabel.Content = PlatformText.LoginName.In(_language);
        NameField.CharacterLimit = NameLimit;
        NameField.Secret = false;
        SetPlaceholder(string.Empty);
        NameField.Text = DefaultName;
        PaintSeal(DefaultName);
        var returning = _choices?.Continue is not null && _choices.ReturningName is not null;
        Layout(field: true, newAccount: false, recovery: _choices?.Recover is not null && !returning, back: returning);
    }

    public void ShowRecoveryCode()
    {
        if (_choices?.Recover is null)
        {
            return;
        }

        Shown = Page.RecoveryCode;
        Ask.Content = PlatformText.LoginAskRecovery.In(_language);
        FieldLabel.Content = PlatformText.LoginRecoveryCode.In(_language);
        NameField.CharacterLimit = CodeLimit;
        NameField.Secret = true; // a recovery code: the scene dump leaves it out
        SetPlaceholder("ABCDE-FGHJK-MNPQR-STVWX");
        NameField.Text = string.Empty;
        Layout(field: true, newAccount: false, recovery: false, back: true, seal: false);
    }

    /// <summary>授权登录: signs in as the page says (a new account with the name typed, or the default when left empty).</summary>
    public void Authorize()
    {
        var choices = _choices;
        var typed = NameField.Text.Trim();
        var page = Shown;
        Close();
        switch (page)
        {
            case Page.ThisDevice:
                choices?.Continue?.Invoke();
                break;
            case Page.RecoveryCode:
                choices?.Recover?.Invoke(typed);
                break;
            default:
                choices?.Create(typed.Length == 0 ? DefaultName : typed);
                break;
        }
    }

    public void Cancel()
    {
        var done = _choices?.Cancel;
        Close();
        done?.Invoke();
    }

    private void Layout(bool field, bool newAccount, bool recovery, bool back, bool seal = true)
    {
        FieldLabel.GameObject.SetActive(field);
        NameField.GameObject.SetActive(field);
        Seal.GameObject.SetActive(seal);
        Seal.GameObject.Parent!.FindChild("SealFrame")?.SetActive(seal);
        NewAccountButton.GameObject.SetActive(newAccount);
        RecoveryButton.GameObject.SetActive(recovery);
        BackButton.GameObject.SetActive(back);

        // One link alone sits in the middle.
        RecoveryButton.GameObject.At(newAccount ? 200 : 0, -545, 320, 80);

        // Without the seal the field takes the card's width (a recovery code is 23 characters), its label above it.
        FieldLabel.GameObject.At(seal ? -300 : -310, seal ? -160 : -50, 140, 90);
        NameField.GameObject.At(seal ? 70 : 0, -160, seal ? 560 : 760, 100);
    }

    private void SetPlaceholder(string text)
    {
        if (NameField.Placeholder is Text hint)
        {
            hint.Content = text;
        }
    }

    private void Close()
    {
        _choices = null;
        GameObject.SetActive(false);
    }

    private Text Label(Text text, TextKey key)
    {
        _labels.Add((text, key));
        return text;
    }

    private Button Button(SceneObject parent, string name, TextKey key, ButtonStyle style, float size)
    {
        var button = UiKit.Button(parent, name, string.Empty, style, size);
        Label(button.GameObject.GetComponentInChildren<Text>()!, key);
        return button;
    }

    private void Relabel(Language language)
    {
        _language = language;
        foreach (var (text, key) in _labels)
        {
            text.Content = key.In(language);
        }
    }

    /// <summary>A new account's seal is painted from its name, so the sheet shows it as it is typed.</summary>
    private void PaintSeal(string name)
    {
        if (Shown == Page.NewAccount)
        {
            PaintSealOf(name.Trim().Length == 0 ? DefaultName : name.Trim());
        }
    }

    private void PaintSealOf(string seed) =>
        Seal.Texture = Texture.FromPixels("seal:" + seed, AvatarPainter.DefaultSize, AvatarPainter.DefaultSize, AvatarPainter.Premultiply(AvatarPainter.Paint(seed)));
}
