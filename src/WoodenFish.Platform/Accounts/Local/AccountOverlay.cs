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
        if (seconds > 0)
        {
            yield return new WaitForSeconds((float)seconds);
        }
        else
        {
            yield return null;
        }

        action();
    }
}

/// <summary>The login sheet: what the game asks for, a nickname with its seal, authorise or cancel.</summary>
public sealed class LoginSheet : Behaviour
{
    public const string RootName = "AccountLoginSheet";
    public const int NameLimit = 12;

    private readonly List<(Text Text, TextKey Key)> _labels = new();
    private Action<string>? _authorize;
    private Action? _cancel;

    public InputField NameField { get; private set; } = null!;

    public RawImage Seal { get; private set; } = null!;

    public Button AuthorizeButton { get; private set; } = null!;

    public Button CancelButton { get; private set; } = null!;

    public string DefaultName { get; private set; } = string.Empty;

    public bool IsShown => GameObject.ActiveSelf;

    internal static LoginSheet Build(SceneObject overlay)
    {
        var veil = UiKit.Block(overlay, RootName, Palette.SheetVeil, raycast: true);
        var root = veil.GameObject.Fill();
        var sheet = root.AddComponent<LoginSheet>();

        var card = UiKit.Image(root, "Card", UiArt.Panel, raycast: true).GameObject.At(0, 40, 900, 1180);
        UiKit.Image(card, "Logo", AccountArt.Logo).GameObject.At(0, 440, 170, 170);
        sheet.Label(UiKit.Text(card, "Title", string.Empty, 60, Palette.TextDark), PlatformText.LoginTitle).GameObject.At(0, 290, 760, 90);
        sheet.Label(UiKit.Text(card, "Ask", string.Empty, 36, Palette.TextMuted), PlatformText.LoginAsk).GameObject.At(0, 175, 760, 120);

        sheet.Seal = UiKit.Picture(card, "Seal");
        sheet.Seal.GameObject.At(0, 10, 180, 180);
        UiKit.Image(card, "SealFrame", UiArt.AvatarFrame).GameObject.At(0, 10, 212, 212);

        sheet.Label(UiKit.Text(card, "NameLabel", string.Empty, 40, Palette.TextDark, TextAlign.MiddleLeft), PlatformText.LoginName).GameObject.At(-300, -160, 140, 90);
        sheet.NameField = UiKit.Input(card, "NameField", string.Empty, 44, TextAlign.MiddleLeft, inset: 28);
        sheet.NameField.GameObject.At(70, -160, 560, 100);
        sheet.NameField.CharacterLimit = NameLimit;
        sheet.NameField.OnValueChanged.AddListener(sheet.PaintSeal);

        sheet.AuthorizeButton = UiKit.Button(card, "Authorize", string.Empty, ButtonStyle.Gold, 46);
        sheet.Label(sheet.AuthorizeButton.GameObject.GetComponentInChildren<Text>()!, PlatformText.LoginAuthorize);
        sheet.AuthorizeButton.GameObject.At(0, -330, 560, 124);
        sheet.AuthorizeButton.OnClickEvent.AddListener(sheet.Authorize);
        sheet.CancelButton = UiKit.Button(card, "Cancel", string.Empty, ButtonStyle.Ink, 42);
        sheet.Label(sheet.CancelButton.GameObject.GetComponentInChildren<Text>()!, PlatformText.LoginCancel);
        sheet.CancelButton.GameObject.At(0, -480, 360, 104);
        sheet.CancelButton.OnClickEvent.AddListener(sheet.Cancel);
        sheet.CancelButton.GameObject.AddComponent<CancelButton>(); // Escape presses it

        sheet.Relabel(Language.Chinese);
        root.SetActive(false);
        return sheet;
    }

    internal void Show(string defaultName, Action<string> authorize, Action cancel)
    {
        DefaultName = defaultName;
        Relabel(Language.Of(World)); // in the language the player chose since the sheet was made
        _authorize = authorize;
        _cancel = cancel;
        NameField.Text = defaultName;
        PaintSeal(defaultName);
        GameObject.SetActive(true);
        GameObject.MarkShown();
    }

    /// <summary>Signs in with the name in the field (the default when it is left empty).</summary>
    public void Authorize()
    {
        var name = NameField.Text.Trim();
        var done = _authorize;
        Close();
        done?.Invoke(name.Length == 0 ? DefaultName : name);
    }

    public void Cancel()
    {
        var done = _cancel;
        Close();
        done?.Invoke();
    }

    private void Close()
    {
        _authorize = null;
        _cancel = null;
        GameObject.SetActive(false);
    }

    private Text Label(Text text, TextKey key)
    {
        _labels.Add((text, key));
        return text;
    }

    private void Relabel(Language language)
    {
        foreach (var (text, key) in _labels)
        {
            text.Content = key.In(language);
        }
    }

    /// <summary>A new account's seal is painted from its name, so the sheet shows it as it is typed.</summary>
    private void PaintSeal(string name)
    {
        var seed = name.Trim().Length == 0 ? DefaultName : name.Trim();
        Seal.Texture = Texture.FromPixels("seal:" + seed, AvatarPainter.DefaultSize, AvatarPainter.DefaultSize, AvatarPainter.Premultiply(AvatarPainter.Paint(seed)));
    }
}
