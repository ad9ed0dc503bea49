/*
 * Holds the SaveKeys catalogue against a written list of key names and kinds, and checks on an
 * in-memory store how flags and absent keys read. Catalogue collects the keys by reflection, so a
 * new field is checked without any change here. The first test compares in both directions: a
 * catalogue key must be in StoredKeys.All or DesktopKeys, and a phone key outside the market must
 * be in the catalogue.
 */
using System.Reflection;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Tests.Reliability;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Game.Tests;

/// <summary>The stored keys are the saves' contract: a renamed key or a changed kind loses a player's progress.</summary>
public sealed class SaveKeysTests
{
    /// <summary>The desktop player's own keys, besides those of the phone game (<see cref="StoredKeys"/>).</summary>
    private static readonly (string Key, StoredKind Kind)[] DesktopKeys =
    [
        ("MuteAll", StoredKind.Int), ("UnfocusedVolume", StoredKind.Float), ("ReduceFlashing", StoredKind.Int), ("TextSize", StoredKind.Int), ("Language", StoredKind.String),
        ("StatStrikes", StoredKind.Int), ("StatMeritEarned", StoredKind.Int), ("StatDuJiePassed", StoredKind.Int), ("StatDuJieFailed", StoredKind.Int),
        ("StatStonesEarned", StoredKind.Float), ("StatStonesSpent", StoredKind.Float), ("StatSecondsPlayed", StoredKind.Int), ("StatFirstDay", StoredKind.String),
        ("CloudSave_Account", StoredKind.String), ("CloudSave_Lineage", StoredKind.String), ("CloudSave_Counter", StoredKind.Int), ("CloudSave_Hash", StoredKind.String), ("CloudSave_Pending", StoredKind.String),
    ];

    /// <summary>Every key the catalogue names: its fields, and its families for the skins and backgrounds there are.</summary>
    private static List<SaveKey> Catalogue()
    {
        // Finds public static fields only, including those of types derived from SaveKey; a key
        // exposed as a property or made by a method is not found and must be added by hand, as
        // below.
        var keys = typeof(SaveKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => typeof(SaveKey).IsAssignableFrom(f.FieldType))
            .Select(f => (SaveKey)f.GetValue(null)!)
            .ToList();
        // Skins count from 1 and backgrounds from 0, matching WoodenFish_1 to _4 and PerPanul_0 to
        // _2. A further skin or background has to be added to these ranges.
        keys.AddRange(new[] { 1, 2, 3, 4 }.Select(SaveKeys.SkinOwned));
        keys.AddRange(Enumerable.Range(0, 3).Select(SaveKeys.BackgroundOwned));
        return keys;
    }

    [Fact]
    public void Every_key_of_the_catalogue_is_a_key_the_saves_know_with_its_kind()
    {
        // ToDictionary throws on a repeated key, so a name listed both as a phone key and as a
        // desktop key fails the test at once.
        var known = StoredKeys.All.Concat(DesktopKeys).ToDictionary(k => k.Key, k => k.Kind);
        foreach (var key in Catalogue())
        {
            Assert.True(known.TryGetValue(key.Name, out var kind), $"{key.Name} is not a stored key");
            Assert.Equal(kind.ToString(), key.Kind.ToString());
        }

        // and every key of the main scene, the shop and the account is in it (the market adds its own)
        var named = Catalogue().Select(k => k.Name).ToHashSet();
        // AvailableAssets is left out of this list on purpose of the check: the main scene uses it
        // too, so the catalogue must name it. Desktop keys are not checked in this direction.
        var market = new[] { "TotalAssets", "TotalCost", "MarketValue", "CurrentProfitAndLoss" };
        Assert.All(StoredKeys.All.Where(k => !market.Contains(k.Key) && !StoredKeys.Stocks.Any(s => k.Key.StartsWith(s + "_", StringComparison.Ordinal))),
            k => Assert.Contains(k.Key, named));
    }

    /// <summary>
    /// int.MinValue stands for "store nothing" here, so it cannot also be tried as a stored value.
    /// </summary>
    public static TheoryData<string, int, bool> Flags => new()
    {
        { "absent", int.MinValue, false },
        { "1", 1, true },
        { "0", 0, false },
        { "2 (only 1 is yes)", 2, false },
        { "-1", -1, false },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void A_flag_reads_yes_exactly_when_the_stored_integer_is_1(string what, int stored, bool reads)
    {
        using var store = PreferenceStore.InMemory();
        // The two flags differ only in their default. Given the same stored number they must read
        // alike: a stored 2 reads false even where the default is true, so the default applies
        // only when the key is absent.
        var off = new FlagKey("Off");
        var on = new FlagKey("On", Default: true);
        if (stored != int.MinValue)
        {
            store.SetInt(off.Name, stored);
            store.SetInt(on.Name, stored);
            Assert.Equal(reads, store.Get(on));
        }
        else
        {
            Assert.True(store.Get(on)); // an absent flag reads its default
        }

        Assert.True(reads == store.Get(off), what);
        // Writing must leave exactly 1 or 0, also over an earlier 2 or -1.
        store.Set(off, true);
        Assert.Equal(1, store.GetInt(off.Name));
        store.Set(off, false);
        Assert.Equal(0, store.GetInt(off.Name));
    }

    [Fact]
    public void Absent_keys_read_their_defaults()
    {
        using var store = PreferenceStore.InMemory();
        Assert.Equal((1, 1f, 1f, 0.3f, 100, string.Empty), (store.Get(SaveKeys.SelectedSkin), store.Get(SaveKeys.MusicVolume), store.Get(SaveKeys.EffectsVolume),
            store.Get(SaveKeys.UnfocusedVolume), store.Get(SaveKeys.TextSize), store.Get(SaveKeys.AccountName)));
        Assert.True(store.Get(SaveKeys.EffectsOn));
        // Asks Has, because a Get could answer with a default and hide that nothing is stored.
        Assert.False(store.Has(SaveKeys.AppliedBackground));
    }
}
