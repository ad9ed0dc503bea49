using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Platform.Ads.Local;
using WoodenFish.UI;

namespace WoodenFish.Game.Content;

/// <summary>
/// Every picture the game shows, by key: its own, the interface's (<see cref="UiArt"/>) and the
/// service stand-ins' (<see cref="AccountArt"/>, <see cref="LocalAdArt"/>). The pictures
/// themselves are drawn by code on the desktop (WoodenFish.Desktop.Art.ProceduralArt.Render(key));
/// scenes only name keys.
///
/// To add a picture: add a key constant, add one row to <see cref="All"/>, and give the art
/// module a painter for it (an unknown key renders as a loud placeholder, never a crash).
/// </summary>
public static class ArtCatalog
{
    // Backgrounds, portrait 1080 x 1920. The middle is kept calm for the wooden fish and the
    // lower third a little darker so the interface reads on it.
    public const string Background0 = "bg/0";
    public const string Background1 = "bg/1";
    public const string Background2 = "bg/2";
    public const string Splash = "bg/splash";
    public const int BackgroundCount = 3;

    /// <summary>In-game names of bg/0, bg/1, bg/2.</summary>
    public static readonly IReadOnlyList<string> BackgroundNames = ["云海仙山", "金顶禅光", "竹林月夜"];

    // Wooden fish skins 1..4 and their strikers. A striker lies horizontally with its head on
    // the left and its pivot at the grip on the right, so a positive (counter-clockwise)
    // rotation of 10 degrees swings the head down onto a fish below-left of the grip.
    public const int SkinCount = 4;

    /// <summary>Series names of skins 1..4 (entry k - 1 for skin k).</summary>
    public static readonly IReadOnlyList<string> SkinNames = ["杉木系列", "紫檀系列", "碧玉系列", "鎏金系列"];

    // Cultivator figure per major realm 0..4 (凡人境界 .. 顶级境界).
    public const int RoleCount = 5;

    public const string Light = "fx/light";
    public const string DuJieFail = "dujie/fail";
    public const string DuJieSuccess = "dujie/success";

    /// <summary>
    /// The tribulation video. Render(key) gives a still of it; the frames are drawn live by
    /// ProceduralArt.RenderDuJieFrame(canvas, width, height, seconds) for
    /// <see cref="DuJieVideoSeconds"/> seconds.
    /// </summary>
    public const string DuJieVideo = "video/dujie";
    public const double DuJieVideoSeconds = 3.6;

    public const string IconStone = "icon/stone";
    public const string IconMerit = "icon/merit";
    public const string IconVideo = "icon/video";
    public const string IconGear = "icon/gear";
    public const string IconArrowLeft = "icon/arrow_left";
    public const string IconArrowRight = "icon/arrow_right";
    public const string IconCheck = "icon/check";
    public const string IconLock = "icon/lock";
    /// <summary>White triangles, meant to be tinted (red up, green down).</summary>
    public const string IconUp = "icon/up";
    public const string IconDown = "icon/down";

    public const string NavShop = "nav/shop";
    public const string NavBackground = "nav/bg";
    public const string NavGame = "nav/game";
    public const string NavStock = "nav/stock";
    public const string NavRank = "nav/rank";

    // One emblem per listed company, in market order: 九天福地集团, 太上丹药股份, 通天灵宝炼制,
    // 万剑归宗军工, 玄黄灵石矿业, 广寒娱乐文化, 渡劫飞升保险, 神偷妙手风投, 九霄符阵系统.
    public const int StockLogoCount = 9;

    public static string Background(int index) => "bg/" + index;
    public static string Fish(int skin) => "fish/" + skin;
    public static string Stick(int skin) => "stick/" + skin;
    public static string Role(int majorRealm) => "role/" + majorRealm;
    public static string StockLogo(int index) => "stock/logo_" + index;

    /// <summary>Every picture, in a stable order.</summary>
    public static readonly IReadOnlyList<ArtDef> All = Build();

    /// <summary>The splash's pictures: the first frame shows them, so they are painted ahead first.</summary>
    public static readonly IReadOnlyList<string> FirstScene = [Splash, UiArt.PanelDark, UiArt.BarBackground, UiArt.BarFill];

    /// <summary>
    /// Painted ahead while the splash shows, after its own: its login panel's pictures and what
    /// the main scene shows when it opens for every player. The player's own background, skin and
    /// figure are painted too once the store is read (MainScene.OpeningPictures). The rest
    /// wait for the main scene: held painted through the splash they would only take memory.
    /// </summary>
    public static readonly IReadOnlyList<string> NextScenes =
    [
        UiArt.White, UiArt.Panel, UiArt.ButtonGold, AccountArt.Logo,
        Light, IconMerit, IconStone, IconVideo, IconGear, UiArt.Toast,
        NavShop, NavBackground, NavGame, NavStock, NavRank,
    ];

    /// <summary>
    /// Every key, in the order pictures are painted ahead: the splash's, the next scenes'
    /// (<see cref="NextScenes"/>), then the rest as listed; the first <see cref="PaintedOnSplash"/>
    /// of them while the splash shows.
    /// </summary>
    public static IReadOnlyList<string> PaintOrder() =>
        [.. FirstScene.Union(NextScenes, StringComparer.Ordinal), .. All.Select(d => d.Key).Except(FirstScene.Concat(NextScenes), StringComparer.Ordinal)];

    /// <summary>How many of <see cref="PaintOrder"/>'s keys are painted ahead while the splash shows.</summary>
    public static int PaintedOnSplash => FirstScene.Union(NextScenes, StringComparer.Ordinal).Count();

    private static readonly Dictionary<string, ArtDef> ByKey = All.ToDictionary(d => d.Key, StringComparer.Ordinal);

    public static bool TryGet(string key, out ArtDef def) => ByKey.TryGetValue(key, out def);

    /// <summary>The entry of <paramref name="key"/>; throws for a key that is not listed.</summary>
    public static ArtDef Get(string key) =>
        ByKey.TryGetValue(key, out var def) ? def : throw new KeyNotFoundException("No art named '" + key + "'.");

    public static bool Contains(string key) => ByKey.ContainsKey(key);

    private static List<ArtDef> Build()
    {
        var list = new List<ArtDef>();
        for (var i = 0; i < BackgroundCount; i++)
        {
            list.Add(new(Background(i), 1080, 1920));
        }

        list.Add(new(Splash, 1080, 1920));

        for (var skin = 1; skin <= SkinCount; skin++)
        {
            list.Add(new(Fish(skin), 560, 460, 0.5f, 0.45f));
        }

        for (var skin = 1; skin <= SkinCount; skin++)
        {
            list.Add(new(Stick(skin), 420, 120, 0.92f, 0.5f));
        }

        for (var realm = 0; realm < RoleCount; realm++)
        {
            list.Add(new(Role(realm), 460, 560, 0.5f, 0.1f));
        }

        list.Add(new(Light, 720, 720));
        list.Add(new(DuJieFail, 640, 400));
        list.Add(new(DuJieSuccess, 640, 400));
        list.Add(new(DuJieVideo, 540, 400));

        list.Add(new(IconStone, 96, 96));
        list.Add(new(IconMerit, 96, 96));
        list.Add(new(IconVideo, 96, 96));
        list.Add(new(IconGear, 96, 96));
        list.Add(ArtOf(UiArt.All, UiArt.Close));
        list.Add(new(IconArrowLeft, 110, 110));
        list.Add(new(IconArrowRight, 110, 110));
        list.Add(new(IconCheck, 64, 64));
        list.Add(new(IconLock, 64, 64));
        list.Add(new(IconUp, 48, 48));
        list.Add(new(IconDown, 48, 48));

        list.Add(new(NavShop, 160, 160));
        list.Add(new(NavBackground, 160, 160));
        list.Add(new(NavGame, 160, 160));
        list.Add(new(NavStock, 160, 160));
        list.Add(new(NavRank, 160, 160));

        // The interface's pictures, the close button (among the icons above) aside, then the adverts.
        list.AddRange(UiArt.All.Where(d => d.Key != UiArt.Close));
        list.AddRange(LocalAdArt.All);

        for (var i = 0; i < StockLogoCount; i++)
        {
            list.Add(new(StockLogo(i), 96, 96));
        }

        list.AddRange(AccountArt.All);
        return list;
    }

    private static ArtDef ArtOf(IEnumerable<ArtDef> pictures, string key) => pictures.Single(d => d.Key == key);
}
