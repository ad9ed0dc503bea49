using System.Globalization;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Texts;
using WoodenFish.Platform.Accounts;
using WoodenFish.UI;

namespace WoodenFish.Game.Settings;

/// <summary>
/// The account's recovery code (object "RecoveryCodeManager"): the settings panel's 恢复码 button
/// under the name opens a panel that asks the service for the code (the service has this device
/// prove itself first) and shows it, with 更换恢复码 (after a confirmation; the old code stops
/// working) and 关闭. Only an account service with a service behind it has a code; without one
/// there is no button.
/// </summary>
/// <remarks>
/// The code is the player's to read on screen and nowhere else: its text is marked secret (the
/// scene dump leaves it out), it is emptied as the panel closes, and what the log says of a
/// failure is its code, never the recovery code.
/// </remarks>
public sealed class RecoveryCodeDialog : Behaviour
{
    public const string ObjectName = "RecoveryCodeManager";

    private IAccountRecovery _recovery = null!;
    private ViewServices _services = null!;
    private Text _replaceLabel = null!;
    private Text _closeLabel = null!;
    private Text _openerLabel = null!;

    // Each question to the service; an answer to an earlier one (the panel closed since) is dropped.
    private int _asked;

    /// <summary>The settings panel's 恢复码 button.</summary>
    public Button Opener { get; private set; } = null!;

    public PanelParts Panel { get; private set; } = null!;

    /// <summary>The code as shown (secret), empty while it is asked for and after the panel closes.</summary>
    public Text Code { get; private set; } = null!;

    /// <summary>Where the code goes while it is asked for, or when it cannot be had.</summary>
    public Text Status { get; private set; } = null!;

    public Text Hint { get; private set; } = null!;

    public Button ReplaceButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    /// <summary>更换恢复码's confirmation, above the panel.</summary>
    public PanelParts ReplaceDialog { get; private set; } = null!;

    public bool IsOpen => Panel.Root.ActiveSelf;

    /// <summary>True while a question to the service has no answer yet.</summary>
    public bool Waiting { get; private set; }

    /// <returns>None when the account service has no recovery codes (nothing is made).</returns>
    public static RecoveryCodeDialog? Build(Scene scene, SceneObject settingsBody, SceneObject overlay, IAccountRecovery? recovery, ViewServices services)
    {
        if (recovery is null)
        {
            return null;
        }

        var language = Language.Of(scene.World);
        var view = scene.Create(ObjectName).AddComponent<RecoveryCodeDialog>();
        view._recovery = recovery;
        view._services = services;

        // Under the account's name, beside the picture.
        view.Opener = UiKit.Button(settingsBody, "RecoveryCodeBtn", GameText.SettingsRecoveryCode.In(language), out view._openerLabel, ButtonStyle.Jade, 36);
        view.Opener.GameObject.TopLeft(250, 160, 300, 76);
        view.Opener.OnClickEvent.AddListener(view.Open);

        view.Panel = UiKit.Panel(overlay, "RecoveryCodePanul", GameText.RecoveryTitle.In(language), new Vector2(860, 720));
        view.Panel.Close.OnClickEvent.AddListener(view.Close);
        var body = view.Panel.Body;
        view.Code = UiKit.Text(body, "Code", string.Empty, 48, Palette.Wood);
        view.Code.GameObject.Top(0, 50, 740, 110);
        view.Code.Secret = true;
        view.Status = UiKit.Text(body, "Status", string.Empty, 40, Palette.TextMuted);
        view.Status.GameObject.Top(0, 50, 740, 110);
        UiKit.Block(body, "Rule", Palette.Gold.WithAlpha(0.45f)).GameObject.Top(0, 190, 700, 3);
        view.Hint = UiKit.Text(body, "Hint", GameText.RecoveryHint.In(language), 36, Palette.TextDark);
        view.Hint.GameObject.Top(0, 220, 740, 200);
        view.Hint.LineSpacing = 1.25f;
        view.ReplaceButton = UiKit.Button(body, "ReplaceRecoveryBtn", GameText.RecoveryReplace.In(language), out view._replaceLabel, ButtonStyle.Cinnabar, 40);
        view.ReplaceButton.GameObject.Bottom(-180, 20, 320, 110);
        view.ReplaceButton.OnClickEvent.AddListener(view.AskToReplace);
        view.CloseButton = UiKit.Button(body, "RecoveryCloseBtn", GameText.RecoveryClose.In(language), out view._closeLabel, ButtonStyle.Ink, 40);
        view.CloseButton.GameObject.Bottom(180, 20, 320, 110);
        view.CloseButton.OnClickEvent.AddListener(view.Close);

        // Made after the panel, so it lies over it.
        view.ReplaceDialog = UiKit.ConfirmPanel(overlay, "ReplaceRecoveryPanul", GameText.RecoveryReplace.In(language),
            GameText.RecoveryReplaceQuestion.In(language), "SureReplaceRecovery", view.Replace, "ReplaceRecoveryCancel", view.KeepCode);
        return view;
    }

    /// <summary>Opens the panel and asks for the code.</summary>
    public void Open()
    {
        _services.Sounds.Confirm();
        Relabel(Language.Of(World));
        Panel.Root.SetActive(true);
        Panel.Content.ScaleTo(Vector3.One, SettingsPanel.DialogSeconds);
        Ask(_recovery.GetRecoveryCode, replaced: false);
    }

    /// <summary>Closes the panel; the code leaves the screen and an answer still on its way is dropped.</summary>
    public void Close()
    {
        _services.Sounds.Confirm();
        _asked++;
        Waiting = false;
        Code.Content = string.Empty;
        Status.Content = string.Empty;
        ReplaceDialog.Root.SetActive(false);
        Panel.Root.SetActive(false);
        Panel.Content.ScaleTo(Vector3.Zero, SettingsPanel.DialogSeconds);
    }

    public void AskToReplace()
    {
        _services.Sounds.Confirm();
        ReplaceDialog.Root.SetActive(true);
        ReplaceDialog.Content.ScaleTo(Vector3.One, SettingsPanel.DialogSeconds);
    }

    public void KeepCode()
    {
        _services.Sounds.Confirm();
        ReplaceDialog.Root.SetActive(false);
        ReplaceDialog.Content.ScaleTo(Vector3.Zero, SettingsPanel.DialogSeconds);
    }

    /// <summary>The confirmation's 确定: a new code in place of the old, shown when it comes.</summary>
    public void Replace()
    {
        KeepCode();
        Ask(_recovery.ReplaceRecoveryCode, replaced: true);
    }

    private void Relabel(Language language)
    {
        _openerLabel.Content = GameText.SettingsRecoveryCode.In(language);
        Panel.Title.Content = GameText.RecoveryTitle.In(language);
        Hint.Content = GameText.RecoveryHint.In(language);
        _replaceLabel.Content = GameText.RecoveryReplace.In(language);
        _closeLabel.Content = GameText.RecoveryClose.In(language);
    }

    private void Ask(Func<Task<string>> question, bool replaced) => _ = AskAsync(question, replaced, ++_asked);

    private async Task AskAsync(Func<Task<string>> question, bool replaced, int asked)
    {
        var language = Language.Of(World);
        Code.Content = string.Empty;
        Status.Content = GameText.RecoveryLoading.In(language);
        ReplaceButton.Interactable = false;
        Waiting = true;
        string? code = null;
        int? failure = null;
        try
        {
            code = await question();
        }
        catch (LeaderboardException e)
        {
            failure = e.Code;
        }
        catch (Exception e)
        {
            // Not the service's own refusal: the question just ends (its type alone is logged).
            Log.Warning("Recovery code question ended: " + e.GetType().Name);
            failure = AccountCodes.NetworkUnavailable;
        }

        if (asked != _asked || IsDestroyed || Code.IsDestroyed)
        {
            return; // closed (or asked again) meanwhile: this answer is nobody's now
        }

        Waiting = false;
        ReplaceButton.Interactable = true;
        if (code is not null)
        {
            Status.Content = string.Empty;
            Code.Content = code;
            if (replaced)
            {
                _services.Toast(GameText.RecoveryReplaced.In(language));
            }

            return;
        }

        // The log names the failure by its code alone; the message might quote what was sent.
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Recovery code not {0}: {1}", replaced ? "replaced" : "read", failure));
        Status.Content = failure == AccountCodes.AccountBanned ? GameText.ToastBanned.In(language) : GameText.RecoveryFailed.In(language);
        ReplaceButton.Interactable = failure != AccountCodes.AccountBanned;
    }
}
