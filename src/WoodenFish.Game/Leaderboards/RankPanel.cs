using WoodenFish.Contracts;
using WoodenFish.Engine;
using WoodenFish.Game.Accounts;
using WoodenFish.Game.Content;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Settings;
using WoodenFish.Game.Texts;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Leaderboards;

/// <summary>The player's value a board ranks, as the scene has it now.</summary>
public delegate long BoardScoreOf(BoardScore kind);

/// <summary>How the game shows what a kind of board ranks: its icon, and how a score reads.</summary>
public static class BoardLooks
{
    public static string Icon(BoardScore kind) => kind switch
    {
        BoardScore.Merit => ArtCatalog.IconMerit,
        _ => ArtCatalog.IconStone,
    };

    /// <summary>A score with the word after it ("{0}分", "{0} merit").</summary>
    public static TextKey ScoreText(BoardScore kind) => kind switch
    {
        BoardScore.Merit => GameText.RanksMeritScore,
        _ => GameText.RanksStonesScore,
    };
}

/// <summary>
/// The ranks panel's content: the account, a card for each board of <see cref="Boards.All"/> with
/// the player's rank and score and a button that submits the player's value, the button to the
/// boards panel, and the friend code row. As the panel opens it asks again for every rank.
/// </summary>
public sealed class RankPanel : Behaviour
{
    private readonly List<BoardCard> _cards = new();
    private LeaderboardClient _boards = null!;
    private PreferenceStore _store = null!;
    private AvatarDownload? _downloadAvatar;

    public Image Avatar { get; private set; } = null!;

    public Text AccountName { get; private set; } = null!;

    /// <summary>The cards, in the order of <see cref="Boards.All"/>.</summary>
    public IReadOnlyList<BoardCard> Cards => _cards;

    public Text FriendCode { get; private set; } = null!;

    public InputField FriendCodeInput { get; private set; } = null!;

    /// <summary>查看仙榜, to the boards panel.</summary>
    public Button BoardsButton { get; private set; } = null!;

    public static RankPanel Build(MenuPanel ranks, MenuPanel boardsPanel, LeaderboardClient boards, BoardScoreOf scoreOf, PreferenceStore store,
        AvatarDownload? downloadAvatar, Language language)
    {
        var body = ranks.Body;
        var view = body.AddComponent<RankPanel>();
        view._boards = boards;
        view._store = store;
        view._downloadAvatar = downloadAvatar;

        // The picture under its frame; an empty slot shows the empty-avatar placeholder until the download lands.
        var slot = UiKit.Node(body, "AvatarSlot").TopLeft(20, 10, 200, 200);
        view.Avatar = UiKit.Image(slot, "Avatar", null);
        view.Avatar.GameObject.Fill(20, 20, 20, 20);
        AvatarPlaceholder.Attach(view.Avatar);
        UiKit.Image(slot, "AvatarFrame", UiArt.AvatarFrame).GameObject.Fill();
        view.AccountName = UiKit.Text(body, "TapName", string.Empty, 50, Palette.TextDark, TextAlign.MiddleLeft);
        view.AccountName.GameObject.TopLeft(250, 40, 560, 80);
        var hint = UiKit.Text(body, "Hint", GameText.RanksHint.In(language), UiKit.SmallSize, Palette.TextMuted, TextAlign.MiddleLeft);
        hint.GameObject.TopLeft(250, 130, 560, 60);

        for (var i = 0; i < Boards.All.Count; i++)
        {
            view._cards.Add(BoardCard.Build(body, i, Boards.All[i], boards, scoreOf, view.Refresh, language));
        }

        var opener = boardsPanel.Definition.Opener;
        view.BoardsButton = UiKit.Button(body, opener.Name, opener.Caption.In(language), ButtonStyle.Jade, 46);
        view.BoardsButton.GameObject.Bottom(0, 10, 480, 120);
        view.BoardsButton.OnClickEvent.AddListener(boardsPanel.Open);

        // Under the cards: the player's friend code, and a field and button to add a friend by theirs.
        view.FriendCode = UiKit.Text(body, "FriendCode", LeaderboardClient.FriendCodeLine("—", language), 34, Palette.TextDark, TextAlign.MiddleLeft);
        view.FriendCode.GameObject.At(-244, -320, 340, 100);
        view.FriendCodeInput = UiKit.Input(body, "FriendCodeInput", GameText.RanksFriendCodeField.In(language), 34);
        view.FriendCodeInput.GameObject.At(96, -320, 300, 96);
        view.FriendCodeInput.CharacterLimit = 12;
        var add = UiKit.Button(body, "AddFriend", GameText.RanksAddFriend.In(language), ButtonStyle.Gold, 36);
        add.GameObject.At(334, -320, 160, 96);
        add.OnClickEvent.AddListener(view.AddFriend);

        BoardLink.BuildAll(boardsPanel.Body, boards, language);
        ranks.Opening += view.Refresh;
        return view;
    }

    /// <summary>
    /// Asks again for the player's rank and score on every board and the friend code; while the
    /// avatar has no picture, the account's name and the picture's download too.
    /// </summary>
    public void Refresh()
    {
        foreach (var card in _cards)
        {
            card.LoadOwnEntry();
        }

        _boards.LoadFriendCode(FriendCode);
        if (Avatar.Sprite is null)
        {
            AccountName.Content = _store.Get(SaveKeys.AccountName);
            if (_downloadAvatar is not null)
            {
                StartCoroutine(_downloadAvatar(Avatar));
            }
        }
    }

    /// <summary>The add-friend button: befriends the account whose code is in the field.</summary>
    public void AddFriend() => _boards.AddFriend(FriendCodeInput);
}

/// <summary>One board's card on the ranks panel (object "Board" + its place in the list).</summary>
public sealed class BoardCard : Behaviour
{
    private LeaderboardClient _boards = null!;
    private BoardScoreOf _scoreOf = null!;
    private Action _refresh = null!;

    public BoardDefinition Board { get; private set; } = null!;

    public Text Rank { get; private set; } = null!;

    public Text Score { get; private set; } = null!;

    public Button SubmitButton { get; private set; } = null!;

    internal static BoardCard Build(SceneObject body, int i, BoardDefinition board, LeaderboardClient boards, BoardScoreOf scoreOf, Action refresh, Language language)
    {
        var image = UiKit.Image(body, "Board" + i, UiArt.Row);
        var o = image.GameObject.At(0, 185 - (i * 290), 828, 250);
        var card = o.AddComponent<BoardCard>();
        card.Board = board;
        card._boards = boards;
        card._scoreOf = scoreOf;
        card._refresh = refresh;
        UiKit.Image(o, "Icon", BoardLooks.Icon(board.Score)).GameObject.TopLeft(30, 24, 72, 72);
        UiKit.Text(o, "Title", GameText.BoardTitles[board.Key].In(language), 46, Palette.TextDark, TextAlign.MiddleLeft).GameObject.TopLeft(116, 20, 430, 80); // clear of the submit button

        card.Rank = UiKit.Text(o, "TapRank" + i, GameText.RanksUnranked.In(language), 38, Palette.TextDark, TextAlign.MiddleLeft);
        card.Rank.GameObject.BottomLeft(36, 24, 300, 124); // below the title, at every text size
        card.Rank.LineSpacing = 1.2f;
        card.Score = UiKit.Text(o, "TapScore" + i, "—", 44, Palette.CinnabarText, TextAlign.MiddleLeft);
        card.Score.GameObject.BottomLeft(340, 40, 220, 100);

        card.SubmitButton = UiKit.Button(o, "Submit" + i, GameText.RanksUpload.Format(language, GameText.BoardUnits[board.Key].In(language)), ButtonStyle.Gold, 38);
        card.SubmitButton.GameObject.Right(30, -10, 240, 104);
        card.SubmitButton.OnClickEvent.AddListener(card.Submit);
        return card;
    }

    /// <summary>Submits the player's value (the merit; the stones truncated toward zero); once the service has it, asks again for every rank.</summary>
    public void Submit() => _boards.Submit(Board, _scoreOf(Board.Score), submitted: _refresh);

    /// <summary>Fills the rank and score from the player's own entry.</summary>
    public void LoadOwnEntry() => _boards.LoadOwnEntry(Board, Rank, Score, BoardLooks.ScoreText(Board.Score));
}

/// <summary>One board's row on the boards panel: its icon and title, and the buttons to its screens (friends, everyone).</summary>
public sealed class BoardLink
{
    private readonly LeaderboardClient _boards;
    private readonly BoardDefinition _board;

    private BoardLink(LeaderboardClient boards, BoardDefinition board)
    {
        _boards = boards;
        _board = board;
    }

    internal static void BuildAll(SceneObject body, LeaderboardClient boards, Language language)
    {
        for (var i = 0; i < Boards.All.Count; i++)
        {
            var board = Boards.All[i];
            var link = new BoardLink(boards, board);
            var y = 210 - (i * 340);
            // The icon and the title over the left button's edge, the title as long as the two buttons' row allows.
            UiKit.Image(body, board.Code + "Icon", BoardLooks.Icon(board.Score)).GameObject.At(-299, y + 90, 72, 72);
            UiKit.Text(body, board.Code + "Title", GameText.BoardTitles[board.Key].In(language), 48, Palette.TextDark, TextAlign.MiddleLeft).GameObject.At(41, y + 90, 588, 80);
            var friends = UiKit.Button(body, board.Code + "Friends", GameText.RanksFriendsBoard.In(language), ButtonStyle.Gold, 42);
            friends.GameObject.At(-175, y - 40, 320, 116);
            friends.OnClickEvent.AddListener(link.OpenFriends);
            var everyone = UiKit.Button(body, board.Code + "Public", GameText.RanksPublicBoard.In(language), ButtonStyle.Ink, 42);
            everyone.GameObject.At(175, y - 40, 320, 116);
            everyone.OnClickEvent.AddListener(link.OpenEveryone);
        }
    }

    public void OpenFriends() => _boards.OpenScreen(_board, friendsOnly: true);

    public void OpenEveryone() => _boards.OpenScreen(_board, friendsOnly: false);
}
