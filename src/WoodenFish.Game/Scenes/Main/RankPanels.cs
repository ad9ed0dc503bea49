/*
 * Fills the ranks panel and the leaderboard chooser, and creates the leaderboard manager both
 * depend on. Build gives that manager to the main manager, then has the main manager refresh each
 * time the ranks panel opens. The account and score controls are stored on the main manager, while
 * the friend-code controls and the chooser's buttons belong to the leaderboard manager. The ranks
 * panel also carries the button that opens the chooser's panel, so both panels must already exist
 * in the menu.
 */
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Shell;
using WoodenFish.Game.TopPanul;
using WoodenFish.Game.Ui;
using WoodenFish.Game.WoodenFish;
using WoodenFish.UI;

namespace WoodenFish.Game.Scenes.Main;

/// <summary>The ranks panel's content and the leaderboards' object, and the boards panel's chooser.</summary>
internal static class RankPanels
{
    public static TapTopManager Build(Scene scene, MenuView menu, WoodenFishManager manager)
    {
        var top = scene.Create("TapTopManager").AddComponent<TapTopManager>();
        manager.tapTopManager = top;
        var ranks = menu[MenuPanels.Ranks];
        // Runs at each opening, not during the build, so by then the manager holds the controls
        // that the calls below assign.
        ranks.Opening += manager.InitTapTop;
        BuildRankPanel(ranks.Body, menu[MenuPanels.Boards], manager);
        BuildFriendRow(ranks.Body, top);
        BuildBoardChooser(menu[MenuPanels.Boards].Body, top);
        return top;
    }

    /// <summary>The account, the player's rank and score on both leaderboards, the submit buttons.</summary>
    private static void BuildRankPanel(SceneObject body, MenuPanel boardsPanel, WoodenFishManager m)
    {

        // The picture under its frame; an empty slot shows the empty-avatar placeholder until the download lands.
        var slot = UiKit.Node(body, "AvatarSlot").TopLeft(20, 10, 200, 200);
        // Starts with no sprite, which is why the placeholder is attached. The inset of 20 leaves
        // a 160 square inside the 200 slot, and the frame is added afterwards so that it lies on
        // top.
        var avatar = UiKit.Image(slot, "Avatar", null);
        avatar.GameObject.Fill(20, 20, 20, 20);
        AvatarPlaceholder.Attach(avatar);
        UiKit.Image(slot, "AvatarFrame", UiArt.AvatarFrame).GameObject.Fill();
        m.iconImage = avatar;
        var name = UiKit.Text(body, "TapName", string.Empty, 50, Palette.TextDark, TextAlign.MiddleLeft);
        name.GameObject.TopLeft(250, 40, 560, 80);
        m.tapName = name;
        var hint = UiKit.Text(body, "Hint", "上传成绩后可在仙榜查看名次", UiKit.SmallSize, Palette.TextMuted, TextAlign.MiddleLeft);
        hint.GameObject.TopLeft(250, 130, 560, 60);

        // The arrays must exist before the BoardCard calls, which write into them by index. Index
        // 0 is the merit board and 1 the spirit-stone board in all three.
        m.submitButton = new Button[2];
        m.tapRank = new Text[2];
        m.tapScore = new Text[2];
        BoardCard(body, 0, "功德榜", ArtCatalog.IconMerit, "上传功德", 185, m);
        BoardCard(body, 1, "灵石榜", ArtCatalog.IconStone, "上传灵石", -105, m);

        // Name and caption come from the boards panel's own definition, so the button follows any
        // change made there.
        var opener = boardsPanel.Definition.Opener;
        var boards = UiKit.Button(body, opener.Name, opener.Caption, ButtonStyle.Jade, 46);
        boards.GameObject.Bottom(0, 10, 480, 120);
        boards.OnClickEvent.AddListener(boardsPanel.Open);
    }

    /// <summary>Under the cards: the player's friend code, and a field and button to add a friend by theirs.</summary>
    private static void BuildFriendRow(SceneObject body, TapTopManager top)
    {
        // The row spans the width of the cards above: the code covers -414 to -74, the field -54
        // to 246 and the button 254 to 414, which makes 828 in total.
        var code = UiKit.Text(body, "FriendCode", TapTopManager.FriendCodeLine("—"), 34, Palette.TextDark, TextAlign.MiddleLeft);
        code.GameObject.At(-244, -320, 340, 100);
        top.friendCodeText = code;
        var field = UiKit.Input(body, "FriendCodeInput", "道友的好友码", 34);
        field.GameObject.At(96, -320, 300, 96);
        field.CharacterLimit = 12;
        top.friendCodeInput = field;
        var add = UiKit.Button(body, "AddFriend", "加好友", ButtonStyle.Gold, 36);
        add.GameObject.At(334, -320, 160, 96);
        add.OnClickEvent.AddListener(top.AddFriendByCode);
    }

    /// <summary>
    /// Builds one leaderboard card and stores its button, rank and score at index i of the
    /// manager's arrays. The y offset counts upwards from the centre: cards 250 high at 185 and
    /// -105 leave 40 between them.
    /// </summary>
    private static void BoardCard(SceneObject body, int i, string title, string icon, string submit, float y, WoodenFishManager m)
    {
        var card = UiKit.Image(body, "Board" + i, UiArt.Row);
        card.GameObject.At(0, y, 828, 250);
        var mark = UiKit.Image(card.GameObject, "Icon", icon);
        mark.GameObject.TopLeft(30, 24, 72, 72);
        var head = UiKit.Text(card.GameObject, "Title", title, 46, Palette.TextDark, TextAlign.MiddleLeft);
        head.GameObject.TopLeft(116, 20, 300, 80);

        var rank = UiKit.Text(card.GameObject, "TapRank" + i, "当前排名\n未上榜", 38, Palette.TextDark, TextAlign.MiddleLeft);
        rank.GameObject.BottomLeft(36, 24, 300, 124); // below the title, at every text size
        rank.LineSpacing = 1.2f;
        var score = UiKit.Text(card.GameObject, "TapScore" + i, "—", 44, Palette.CinnabarText, TextAlign.MiddleLeft);
        score.GameObject.BottomLeft(340, 40, 220, 100);

        var button = UiKit.Button(card.GameObject, "Submit" + i, submit, ButtonStyle.Gold, 38);
        button.GameObject.Right(30, -10, 240, 104);

        // No click listener is added here; the button reaches the manager only through this array.
        m.submitButton[i] = button;
        m.tapRank[i] = rank;
        m.tapScore[i] = score;
    }

    /// <summary>The buttons that open the service's leaderboard screens.</summary>
    private static void BuildBoardChooser(SceneObject body, TapTopManager top)
    {
        Row(body, "XF", "功德榜", ArtCatalog.IconMerit, 210, top.OpenFriendsXF, top.OpenPublicXF);
        Row(body, "LS", "灵石榜", ArtCatalog.IconStone, -130, top.OpenFriendsLS, top.OpenPublicLS);
    }

    /// <summary>
    /// Builds one board's heading above its two buttons. The key prefixes the child names, which
    /// keeps the two rows' names distinct. With y = 210 the heading sits at 300 and the buttons at
    /// 170.
    /// </summary>
    private static void Row(SceneObject body, string key, string title, string icon, float y, Action friends, Action everyone)
    {
        var mark = UiKit.Image(body, key + "Icon", icon);
        // The icon and the title as one group, centred over the two buttons.
        mark.GameObject.At(-88, y + 90, 72, 72);
        var head = UiKit.Text(body, key + "Title", title, 48, Palette.TextDark, TextAlign.MiddleLeft);
        head.GameObject.At(76, y + 90, 220, 80);
        var f = UiKit.Button(body, key + "Friends", "好友榜", ButtonStyle.Gold, 42);
        f.GameObject.At(-175, y - 40, 320, 116);
        f.OnClickEvent.AddListener(friends);
        var p = UiKit.Button(body, key + "Public", "全服榜", ButtonStyle.Ink, 42);
        p.GameObject.At(175, y - 40, 320, 116);
        p.OnClickEvent.AddListener(everyone);
    }
}
