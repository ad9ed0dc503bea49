using System.Reflection;
using System.Text.RegularExpressions;
using WoodenFish.Game.Texts;
using WoodenFish.Platform;
using WoodenFish.UI;

namespace WoodenFish.Game.Tests.Texts;

/// <summary>
/// The text catalogues: every text in both languages with the same places to fill, every id the
/// code names is in the files (and nothing else is), and the Chinese is the game's own, letter for letter.
/// </summary>
public partial class CatalogueTests
{
    /// <summary>Each catalogue with the class that names its ids.</summary>
    public static TheoryData<string> Catalogues => new() { "kit", "platform", "game" };

    private static (TextCatalogue Catalogue, Type Keys) Of(string name) => name switch
    {
        "kit" => (KitText.Catalogue, typeof(KitText)),
        "platform" => (PlatformText.Catalogue, typeof(PlatformText)),
        _ => (GameText.Catalogue, typeof(GameText)),
    };

    /// <summary>Every id the key class names: its keys, lists of keys and keys by name.</summary>
    private static List<string> NamedIds(Type keys)
    {
        var ids = new List<string>();
        foreach (var f in keys.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            switch (f.GetValue(null))
            {
                case TextKey k:
                    ids.Add(k.Id);
                    break;
                case IReadOnlyList<TextKey> list:
                    ids.AddRange(list.Select(k => k.Id));
                    break;
                case IReadOnlyDictionary<string, TextKey> map:
                    ids.AddRange(map.Values.Select(k => k.Id));
                    break;
            }
        }

        return ids;
    }

    [GeneratedRegex(@"\{(\d+)\}")]
    private static partial Regex Place();

    private static string[] Places(string text) => Place().Matches(text).Select(m => m.Value).Distinct().Order(StringComparer.Ordinal).ToArray();

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void Both_languages_hold_every_id_the_code_names_and_nothing_else_each_with_the_same_places(string name)
    {
        var (catalogue, keys) = Of(name);
        var named = NamedIds(keys);
        Assert.Equal(named.Count, named.Distinct().Count()); // no id named twice
        Assert.NotEmpty(named);
        foreach (var language in Language.All)
        {
            var ids = catalogue.Ids(language);
            Assert.Empty(named.Except(ids)); // a text the code names is missing from this language
            Assert.Empty(ids.Except(named)); // a text no code shows
        }

        foreach (var id in named)
        {
            var zh = catalogue.Find(Language.Chinese, id)!;
            var en = catalogue.Find(Language.English, id)!;
            Assert.False(string.IsNullOrWhiteSpace(en), $"{name}:{id} is empty in English");
            Assert.Equal(Places(zh), Places(en));
            Assert.Equal(en.Trim(), en); // a stray space shows as a gap on screen
        }
    }

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void The_english_is_written_not_left_in_chinese(string name)
    {
        var (catalogue, _) = Of(name);
        foreach (var id in catalogue.Ids(Language.English))
        {
            var en = catalogue.Find(Language.English, id)!;
            Assert.False(en.Any(c => c is >= '\u4e00' and <= '\u9fff'), $"{name}:{id} is Chinese in English: {en}");
        }
    }

    /// <summary>The fixture: every Chinese text as the game showed it before the catalogues, with where it was.</summary>
    private static List<(string Catalogue, string Id, string Text)> Fixture() =>
        File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Texts", "chinese-texts.tsv"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('\t'))
            .Select(p => (p[0], p[1], p[2].Replace("\\n", "\n", StringComparison.Ordinal)))
            .ToList();

    [Fact]
    public void Every_chinese_text_is_the_one_the_game_had_before_its_catalogue()
    {
        var fixture = Fixture();
        Assert.True(fixture.Count > 250, $"{fixture.Count} texts in the fixture");
        foreach (var (catalogue, id, text) in fixture)
        {
            Assert.Equal(text, Of(catalogue).Catalogue.Find(Language.Chinese, id));
        }

        // and the Chinese catalogues hold nothing the fixture does not know
        foreach (var name in new[] { "kit", "platform", "game" })
        {
            var known = fixture.Where(f => f.Catalogue == name).Select(f => f.Id).ToHashSet();
            Assert.DoesNotContain(Of(name).Catalogue.Ids(Language.Chinese), id => !known.Contains(id) && !NewTexts.Contains(id));
        }
    }

    [Fact]
    public void Every_board_company_skin_background_and_realm_the_game_lists_has_its_name_in_both_languages()
    {
        string Zh(TextKey k) => k.Catalogue.Find(Language.Chinese, k.Id) ?? "(missing)";
        string En(TextKey k) => k.Catalogue.Find(Language.English, k.Id) ?? string.Empty;
        var named = new List<(string Listed, TextKey Key)>();
        named.AddRange(WoodenFish.Contracts.Boards.All.Select(b => (b.Title, GameText.BoardTitles[b.Key])));
        named.AddRange(WoodenFish.Contracts.Boards.All.Select(b => (b.Unit, GameText.BoardUnits[b.Key])));
        named.AddRange(WoodenFish.Game.Market.StockMarket.Listings.Select(l => (l.Name, GameText.Stocks[l.Key])));
        named.AddRange(WoodenFish.Game.Shop.Skins.All.Select(s => (s.Series, GameText.Skins[s.Number - 1])));
        named.AddRange(WoodenFish.Game.Content.ArtCatalog.BackgroundNames.Select((n, i) => (n, GameText.Backgrounds[i])));
        named.AddRange(WoodenFish.Game.Cultivation.Realms.Minor.Select((n, i) => (n, GameText.Realms[i])));
        named.AddRange(WoodenFish.Game.Cultivation.Realms.Major.Select((m, i) => (m.Name, GameText.MajorRealms[i])));
        Assert.Equal(9, WoodenFish.Game.Market.StockMarket.Listings.Count);
        foreach (var (listed, key) in named)
        {
            Assert.Equal(listed, Zh(key));
            Assert.NotEqual(string.Empty, En(key));
        }

        foreach (var window in WoodenFish.Contracts.Boards.All.SelectMany(b => b.Windows).Distinct())
        {
            Assert.Equal(window.Title, WoodenFish.Platform.PlatformText.WindowTitle(window, Language.Chinese));
            Assert.DoesNotContain(WoodenFish.Platform.PlatformText.WindowTitle(window, Language.English), c => c is >= '\u4e00' and <= '\u9fff');
        }
    }

    /// <summary>Texts the game did not have before (they came with the language choice, or later).</summary>
    private static readonly HashSet<string> NewTexts =
    [
        // Signing in again by this device's key, or by a recovery code.
        "login.askThisDevice", "login.askRecovery", "login.recoveryCode", "login.newAccount", "login.useRecoveryCode", "login.back",

        // The language choice in the settings.
        "settings.language",
        // The boards' weekly seasons: the screen's tabs and time left, last week's standing.
        "board.window.allTime", "board.window.weekly", "board.window.monthly", "board.season.allTime",
        "board.season.leftDays", "board.season.leftHours", "board.season.leftMinutes", "board.season.closing",
        "recap.title.week", "recap.title.month", "recap.hint.week", "recap.hint.month", "recap.ok", "recap.rank",
        // Last week's score with its unit, spaced in English.
        "recap.score",

        // The recovery code in the settings, friend requests on the ranks panel, a ban.
        "settings.recoveryCode", "recovery.title", "recovery.hint", "recovery.loading", "recovery.failed", "recovery.replace", "recovery.replaceQuestion", "recovery.replaced", "recovery.close",
        "ranks.friendRequests", "ranks.friendRequestsCount", "ranks.requestSent", "ranks.alreadyRequested", "ranks.friendLimit", "ranks.requestLimit",
        "friendRequests.title", "friendRequests.empty", "friendRequests.loading", "friendRequests.failed", "friendRequests.accept", "friendRequests.decline", "friendRequests.gone", "friendRequests.declined",
        "toast.banned", "toast.badRecoveryCode",

        // The save's copy on the service: the choice between two saves, and what the player is told.
        "cloudsave.choice.title", "cloudsave.choice.hint", "cloudsave.choice.local", "cloudsave.choice.copy", "cloudsave.choice.pick",
        "cloudsave.card.merit", "cloudsave.card.realm", "cloudsave.card.stones", "cloudsave.card.saved",
        "cloudsave.taken", "cloudsave.not_taken", "cloudsave.too_new",
    ];

    public static TheoryData<string, string> BrokenFiles => new()
    {
        { """{ "a": "one", "a": "two" }""", "a is there twice" },
        { """{ "a": 3 }""", "a is not a string" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_refused_with_the_catalogue_the_language_and_the_id(string json, string says)
    {
        var e = Assert.Throws<InvalidDataException>(() => TextCatalogue.FromJson("test", new Dictionary<Language, string> { [Language.English] = json }));
        Assert.Contains("test", e.Message);
        Assert.Contains("en", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void A_gap_reads_as_the_chinese_then_as_the_id_and_places_are_filled_whatever_the_machines_language()
    {
        var c = TextCatalogue.FromJson("test", new Dictionary<Language, string>
        {
            [Language.Chinese] = """{ "both": "两者", "zhOnly": "只有中文", "count": "{0} 秒后获得奖励" }""",
            [Language.English] = """{ "both": "both", "count": "Reward in {0} s" }""",
        });
        Assert.Equal("both", new TextKey(c, "both").In(Language.English));
        Assert.Equal("只有中文", new TextKey(c, "zhOnly").In(Language.English));
        Assert.Equal("missing", new TextKey(c, "missing").In(Language.English));
        Assert.Equal("Reward in 5 s", new TextKey(c, "count").Format(Language.English, 5));
        Assert.Equal("1.5 秒后获得奖励", new TextKey(c, "count").Format(Language.Chinese, 1.5));
    }

    [Theory]
    [InlineData("zh-Hans", "zh-Hans")]
    [InlineData("en", "en")]
    [InlineData("EN", "en")]
    [InlineData("", "zh-Hans")]
    [InlineData(null, "zh-Hans")]
    [InlineData("fr", "zh-Hans")]
    [InlineData("zh-Hant", "zh-Hans")]
    public void A_stored_language_reads_as_one_the_game_has(string? stored, string read) =>
        Assert.Equal(read, Language.FromCode(stored).Code);
}
