using System.Globalization;
using System.Numerics;
using WoodenFish.Contracts;
using WoodenFish.Engine;
using WoodenFish.Game.Texts;
using WoodenFish.UI;

namespace WoodenFish.Game.CloudSaves;

/// <summary>
/// Two saves that both moved on (object "CloudSaveChoice", above every scene): this machine's and
/// the service's copy side by side, each with its merit, realm, stones and when it was saved, and a
/// button to go on with it. There is no closing it without a choice: the one not chosen is kept in
/// the backups folder either way.
/// </summary>
public sealed class CloudSaveChoice : Behaviour
{
    public const string ObjectName = "CloudSaveChoice";
    public const int SortOrder = 4600;

    private Action _keepLocal = () => { };
    private Action _takeCopy = () => { };

    /// <summary>Each card's lines as shown: [0] this machine's, [1] the copy's.</summary>
    public IReadOnlyList<IReadOnlyList<string>> Cards { get; private set; } = [];

    public static CloudSaveChoice Show(World world, SaveSummary local, SaveSummary copy, Action keepLocal, Action takeCopy)
    {
        using var _ = world.Enter();
        var root = world.CreateUIObject(ObjectName);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        world.KeepAlive(root);
        var choice = root.AddComponent<CloudSaveChoice>();
        (choice._keepLocal, choice._takeCopy) = (keepLocal, takeCopy);
        var language = Language.Of(world);

        var parts = UiKit.Panel(root, "Panel", GameText.CloudSaveChoiceTitle.In(language), new Vector2(1000, 1120), startShrunk: false);
        parts.Close.GameObject.SetActive(false);
        var hint = UiKit.Text(parts.Body, "Hint", GameText.CloudSaveChoiceHint.In(language), UiKit.SmallSize, Palette.TextDark);
        hint.GameObject.Top(0, 10, 860, 130);
        choice.Cards =
        [
            Card(parts.Body, "LocalCard", "KeepLocalSave", -220, GameText.CloudSaveChoiceLocal.In(language), local, language, choice.KeepLocal),
            Card(parts.Body, "CopyCard", "TakeCloudSave", 220, GameText.CloudSaveChoiceCopy.In(language), copy, language, choice.TakeCopy),
        ];
        parts.Root.SetActive(true);
        return choice;
    }

    /// <summary>Goes on with this machine's save; the copy is kept in the backups.</summary>
    public void KeepLocal() => Pick(_keepLocal);

    /// <summary>Goes on with the service's copy; this machine's save is kept in the backups.</summary>
    public void TakeCopy() => Pick(_takeCopy);

    /// <summary>Takes the dialog away without a choice (the account changed under it).</summary>
    public void Dismiss()
    {
        if (!IsDestroyed)
        {
            World.Destroy(GameObject);
        }
    }

    private void Pick(Action chosen)
    {
        Dismiss();
        chosen();
    }

    private static IReadOnlyList<string> Card(SceneObject body, string name, string buttonName, float x, string title, SaveSummary save, Language language, Action pick)
    {
        // Each line has room for two: a large figure at the largest text size wraps instead of leaving its card.
        var card = UiKit.Image(body, name, UiArt.Row).GameObject.Top(x, 160, 420, 780);
        var realm = GameText.Realms[Math.Clamp(save.Realm, 0, GameText.Realms.Count - 1)].In(language);
        var when = language.Moment(save.SavedAt.LocalDateTime, DateTime.Now);
        string[] lines =
        [
            title,
            GameText.CloudSaveCardMerit.Format(language, save.Merit.ToString(CultureInfo.InvariantCulture)),
            GameText.CloudSaveCardRealm.Format(language, realm),
            GameText.CloudSaveCardStones.Format(language, Math.Floor(save.Stones).ToString("0", CultureInfo.InvariantCulture)),
            GameText.CloudSaveCardSaved.Format(language, when),
        ];
        UiKit.Text(card, "Title", lines[0], 44, Palette.Cinnabar).GameObject.Top(0, 24, 380, 80);
        for (var i = 1; i < lines.Length; i++)
        {
            UiKit.Text(card, "Line" + i, lines[i], i == 4 ? UiKit.SmallSize : 36, Palette.TextDark).GameObject.Top(0, 110 + ((i - 1) * 130), 390, 120);
        }

        var button = UiKit.Button(card, buttonName, GameText.CloudSaveChoicePick.In(language), ButtonStyle.Cinnabar);
        button.GameObject.Bottom(0, 30, 320, 100);
        button.OnClickEvent.AddListener(pick);
        return lines;
    }
}
