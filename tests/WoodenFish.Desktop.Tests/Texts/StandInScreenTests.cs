/*
 * Drives the local login, leaderboard and advert screens and measures their texts with TextBlocks.
 * Accounts and Ads prepare the two services on one shared test world, and Open brings up a screen
 * by name and returns its root object. One test checks fit, shrinking and overlap for each
 * language, screen and text size; the other checks the English wording, including a sheet that was
 * first shown in Chinese. Language and text scale belong to the world's Application and are set
 * before the screen is opened.
 */
using WoodenFish.Engine;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Platform.Ads;
using WoodenFish.Platform.Ads.Local;
using WoodenFish.Testing;
using WoodenFish.UI;

namespace WoodenFish.Desktop.Tests.Texts;

/// <summary>
/// The service stand-ins' own screens (the login sheet, the leaderboard, the advert screens) in
/// the player's language, and every text of them inside its place at every text size.
/// </summary>
public class StandInScreenTests
{
    private const string Board = AccountFixture.XF;

    /// <summary>A device with a signed-in player ranked among rivals, the leaderboard's title in both languages.</summary>
    private static AccountFixture Accounts()
    {
        // Latency is zero, so the sign-in and the score need no simulated waiting. The sign-in
        // comes first because the score is submitted for that player.
        var f = new AccountFixture(new LocalAccountSettings { LatencySeconds = 0, Rivals = 12 });
        f.SignIn("青云子");
        f.Submit(Board, 4321);
        return f;
    }

    /// <summary>Opens a screen of a stand-in in the world's current language and returns its root.</summary>
    private static SceneObject Open(string screen, AccountFixture f, LocalAdMediation ads)
    {
        var t = f.T;
        switch (screen)
        {
            case "login":
                f.Do(() => _ = f.Service.LoginWithScopes(["public_profile"]));
                t.Frame();
                return f.Service.Overlay.Login.GameObject;
            case "leaderboard":
                f.Do(() => f.Service.OpenLeaderboard(Board, "public"));
                t.Run(0.1);
                return f.Service.Overlay.Board.GameObject;
            case "around me":
                f.Do(() => f.Service.OpenLeaderboard(Board, "public"));
                t.Run(0.1);
                // The board has to be open before it can switch to the ranks around the player, so
                // this case repeats the steps of the one above.
                f.Do(() => f.Service.Overlay.Board.ShowAroundMe());
                t.Run(0.1);
                return f.Service.Overlay.Board.GameObject;
            case "video" or "video ended":
                f.Do(() => ads.RewardedVideo.ShowAutoAd("rv1"));
                // Ads sets the video to 30 seconds: after 1 second it is still playing, after 31
                // it has ended. Changing VideoSeconds means changing these numbers too.
                t.Run(screen == "video" ? 1 : 31);
                return t.World.Find(RewardedVideoScreen.RootName)!;
            // A name not listed above ends up here and opens the splash advert instead of
            // throwing, so a new screen needs its own case.
            default:
                f.Do(() => ads.Splash.ShowSplashAd("sp1", new Dictionary<string, object>()));
                t.Frame();
                return t.World.Find(SplashScreen.RootName)!;
        }
    }

    private static LocalAdMediation Ads(TestWorld t)
    {
        // The fixed seed keeps runs alike. Open and the expected words rely on the 30-second video
        // and the 5-second splash.
        var ads = new LocalAdMediation(t.World, new LocalAdSettings { Seed = 7, LoadDelaySeconds = 0.1, VideoSeconds = 30, SplashSeconds = 5, BannerRefreshSeconds = 0 });
        t.Do(() =>
        {
            ads.InitSdk("a5f3c1e2d4b6a8", "key");
            ads.RewardedVideo.AddAutoLoadPlacements(["rv1"]);
            ads.Splash.LoadSplashAd("sp1", 5000, string.Empty, new Dictionary<string, object>());
        });
        // Half a second is well past the load delay of 0.1, so the adverts have had time to load
        // before a screen asks for one.
        t.Run(0.5);
        return ads;
    }

    /// <summary>
    /// These names must match the cases in Open; "splash" is the one served by its default branch.
    /// </summary>
    private static readonly string[] Screens = ["login", "leaderboard", "around me", "video", "video ended", "splash"];

    public static TheoryData<string, string, int> EveryScreen()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var language in Language.All)
        {
            foreach (var screen in Screens)
            {
                foreach (var size in new[] { 100, 125, 150 })
                {
                    data.Add(language.Code, screen, size);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EveryScreen))]
    public void Every_text_of_a_stand_in_screen_stays_in_its_place_and_off_the_others(string language, string screen, int textSize)
    {
        using var f = Accounts();
        f.T.World.Application.Language = language;
        f.T.World.Application.TextScale = textSize / 100f;
        // Arguments are evaluated first, so the adverts are loaded before Open runs, even for the
        // login and leaderboard screens.
        var root = Open(screen, f, Ads(f.T));
        Assert.True(root.ActiveInHierarchy);

        var texts = TextBlocks.Visible([root]);
        var blocks = TextBlocks.Lay(texts, textSize / 100f);
        // Guards against passing on an empty screen, since Assert.All accepts an empty list. The
        // splash advert is only required to have one text.
        Assert.True(blocks.Count >= (screen == "splash" ? 1 : 3), $"{blocks.Count} texts on {screen}");
        Assert.All(blocks, b => Assert.True(b.Inside, $"{b.Path} leaves its place at {b.Size:F1}"));

        // the Chinese at its own size at least; an English text a little smaller at most, to fit
        var floor = language == Language.Chinese.Code ? 1f : TextSizeTests.EnglishShrinkFloor;
        // Zip pairs by position, which works because Lay returns one block per text in the same
        // order. With a floor of 0.8, a text made at 20 may be drawn at 16 but not at 15.
        Assert.All(blocks.Zip(texts), p => Assert.True(p.First.Size >= (p.Second.FontSize * floor) - 0.01f, $"{p.First.Path} shrunk to {p.First.Size:F1} of {p.Second.FontSize}"));
        var overlap = TextBlocks.FirstOverlap(blocks);
        Assert.True(overlap is null, $"{overlap?.A.Path} and {overlap?.B.Path} overlap");
        if (textSize > 100)
        {
            // One grown text is enough, as a text whose rectangle is already full has no room to
            // grow.
            Assert.Contains(blocks, b => b.Grown);
        }
    }

    /// <summary>
    /// Words are matched as parts of a text, so "Reward in " and "My rank: #" leave out the number
    /// that follows. "Skip 5" holds because the splash lasts 5 seconds and only one frame has run.
    /// </summary>
    public static TheoryData<string, string[]> EnglishWords => new()
    {
        { "login", ["StarRoam sign-in", "Name", "Allow and sign in", "Cancel"] },
        { "leaderboard", ["Merit Board · Everyone", "Rank", "Cultivator", "Score", "Share", "Close", "My rank: #"] },
        { "around me", ["Merit Board · Around me", "Me"] },
        { "video", ["Skip", "Learn more", "Reward in ", "Watch to the end to earn your reward"] },
        { "video ended", ["Close", "Reward earned"] },
        { "splash", ["Skip 5"] },
    };

    [Theory]
    [MemberData(nameof(EnglishWords))]
    public void In_english_the_screens_speak_english_and_a_kept_sheet_follows_a_change_of_language(string screen, string[] words)
    {
        using var f = Accounts();
        var ads = Ads(f.T);
        if (screen is "login" or "leaderboard")
        {
            // seen once in Chinese: the kept-alive sheet must not keep those words
            var first = Open(screen, f, ads);
            // Makes sure the sheet really showed Chinese besides the player's name; without this,
            // finding none later would prove nothing about the change of language.
            Assert.Contains(TextBlocks.Visible([first]), t => t.Content.Any(c => c is >= '\u4e00' and <= '\u9fff') && !t.Content.Contains("青云子"));
            // Closes the sheet through its own button, as a player would, and the short run after
            // it lets the closing finish before the sheet is opened again.
            f.Do(() => (screen == "login" ? f.Service.Overlay.Login.CancelButton : f.Service.Overlay.Board.GameObject.FindDescendant("Close")!.GetRequiredComponent<Button>()).Click());
            f.T.Run(0.2);
        }

        // Set only after the first showing, so the second Open has to replace the words already on
        // the sheet.
        f.T.World.Application.Language = "en";
        var root = Open(screen, f, ads);
        var shown = TextBlocks.Visible([root]).Select(t => t.Content).ToList();
        foreach (var w in words)
        {
            Assert.Contains(shown, s => s.Contains(w, StringComparison.Ordinal));
        }

        // no Chinese left but the player's own name
        Assert.DoesNotContain(shown, s => s.Replace("青云子", string.Empty, StringComparison.Ordinal).Any(c => c is >= '\u4e00' and <= '\u9fff') && !IsRivalName(s));
    }

    /// <summary>Rivals' generated names are Chinese names: names, not texts of the screen.</summary>
    private static bool IsRivalName(string s) => s.Length <= 6 && s.All(c => c is >= '\u4e00' and <= '\u9fff');
}
