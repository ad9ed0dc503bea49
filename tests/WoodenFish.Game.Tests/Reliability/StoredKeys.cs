/*
 * Supplies the shared data for tests of the store: the keys with their kinds, and bad values to
 * put under them. StoredKeys.All joins a fixed list with four keys for each stock, and
 * BadValues.For gives the values to try on a key of one kind. BadValue.WriteTo then stores a value
 * by the value's own kind, not the key's, which is how a value of the wrong kind gets in.
 */
using System.Globalization;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Game.Tests.Reliability;

/// <summary>
/// SaveKeysTests compares these member names as text with the kinds of the SaveKeys catalogue, so
/// renaming one here makes that test fail.
/// </summary>
public enum StoredKind
{
    Int,
    Float,
    String,
}

/// <summary>Every key the game keeps in its store, with the kind it is written and read as.</summary>
public static class StoredKeys
{
    /// <summary>
    /// This is not the order of the market's rows: stockCar has index 6 here, but
    /// StoredValueMendTests reaches it as row 1. Do not use an index from this array as a row.
    /// </summary>
    public static readonly string[] Stocks =
        ["stockhis", "stockBuild", "stockFootBall", "stockBird", "stockDraw", "stockPong", "stockCar", "stockShuDu", "stockColor"];

    /// <summary>
    /// Must stay below Stocks: static initialisers run in the order they are written, and Build
    /// would find Stocks null if it ran first. The list holds 25 fixed keys and 9 × 4 stock keys,
    /// 61 in all. Names must be unique, since SaveKeysTests turns the list into a dictionary, which
    /// throws on a duplicate.
    /// </summary>
    public static readonly IReadOnlyList<(string Key, StoredKind Kind)> All = Build();

    private static List<(string, StoredKind)> Build()
    {
        var keys = new List<(string, StoredKind)>
        {
            ("WoodenFishScore", StoredKind.Int),
            ("GlobalRealmIndex", StoredKind.Int),
            ("IsMaxLevel", StoredKind.Int),
            ("SustainTime", StoredKind.Float),
            ("IsAutoGame", StoredKind.Int),
            ("BGMusic", StoredKind.Float),
            ("SEMusic", StoredKind.Float),
            ("MEffects", StoredKind.Int),
            ("WFChoose", StoredKind.Int),
            ("WoodenFish_1", StoredKind.Int),
            ("WoodenFish_2", StoredKind.Int),
            ("WoodenFish_3", StoredKind.Int),
            ("WoodenFish_4", StoredKind.Int),
            ("PerPanul_0", StoredKind.Int),
            ("PerPanul_1", StoredKind.Int),
            ("PerPanul_2", StoredKind.Int),
            ("CurrentIndexPerPanul", StoredKind.Int),
            ("AvailableAssets", StoredKind.Float),
            ("Daily_Assets", StoredKind.String),
            ("TotalAssets", StoredKind.Float),
            ("TotalCost", StoredKind.Float),
            ("MarketValue", StoredKind.Float),
            ("CurrentProfitAndLoss", StoredKind.Float),
            ("TapName", StoredKind.String),
            ("TapIcon", StoredKind.String),
        };
        foreach (var stock in Stocks)
        {
            keys.Add((stock + "_Price", StoredKind.Float));
            keys.Add((stock + "_Cost", StoredKind.Float));
            keys.Add((stock + "_Decline", StoredKind.Float));
            keys.Add((stock + "_NumberOfShares", StoredKind.Int));
        }

        return keys;
    }
}

/// <summary>One bad value for a key: how it reads in a test's name, and how it is put into the store.</summary>
public sealed record BadValue(string Label, StoredKind Kind, int Int = 0, float Float = 0, string Text = "")
{
    /// <summary>
    /// Reads only the field that belongs to Kind; the other two keep their defaults and are
    /// ignored.
    /// </summary>
    public void WriteTo(PreferenceStore store, string key)
    {
        switch (Kind)
        {
            case StoredKind.Int:
                store.SetInt(key, Int);
                break;
            case StoredKind.Float:
                store.SetFloat(key, Float);
                break;
            default:
                store.SetString(key, Text);
                break;
        }
    }

    /// <summary>
    /// Replaces the text a record generates from its members, which would put the whole
    /// 20,000-character string into a test's name.
    /// </summary>
    public override string ToString() => Label;
}

/// <summary>
/// The bad values of each kind: out of range, huge, negative, NaN and the infinities (floats),
/// empty and garbage (strings), and a value of another kind than the key's.
/// </summary>
public static class BadValues
{
    public static readonly BadValue[] Ints =
    [
        Int(int.MinValue), Int(-1), Int(2), Int(5), Int(16), Int(99999), Int(int.MaxValue),
    ];

    /// <summary>
    /// float.Epsilon is the smallest positive float, not a rounding margin. Negative zero equals 0
    /// in comparisons, so a check for a value below 0 does not catch it.
    /// </summary>
    public static readonly BadValue[] Floats =
    [
        Float(float.NaN, "NaN"), Float(float.PositiveInfinity, "+Inf"), Float(float.NegativeInfinity, "-Inf"),
        Float(-1), Float(-float.MaxValue, "-max"), Float(float.MaxValue, "max"), Float(3e38f),
        Float(float.Epsilon, "subnormal"), Float(-0f, "-0"), Float(1e-30f),
    ];

    /// <summary>
    /// For returns this whole list for any string key, so a key that holds a date is also tried
    /// with URLs, and one that holds a URL with dates.
    /// </summary>
    public static readonly BadValue[] Strings =
    [
        Text(string.Empty, "empty"),
        Text("   ", "blanks"),
        Text("\u0000\uFFFF\uD800'; DROP TABLE prefs; --", "control, lone surrogate, SQL"),
        Text(new string('灵', 20_000), "20000 CJK"),
        Text("9999-12-31T23:59:59.9999999Z", "last moment"),
        Text("0001-01-01T00:00:00.0000000Z", "first moment"),
        Text("2025-13-45T25:61:61.0000000Z", "impossible date"),
        Text("file:///dev/null", "empty file URL"),
        Text("file:///nonexistent/avatar.png", "missing file URL"),
        Text("javascript:alert(1)", "foreign scheme"),
    ];

    /// <summary>Values of the other two kinds, for a key of <paramref name="kind"/>.</summary>
    public static BadValue[] WrongKind(StoredKind kind) => kind switch
    {
        StoredKind.Int => [Float(1f, "float 1"), Text("1", "string 1")],
        StoredKind.Float => [Int(1, "int 1"), Text("1.5", "string 1.5")],
        _ => [Int(1, "int 1"), Float(float.NaN, "float NaN")],
    };

    /// <summary>
    /// Puts the kind's own list first and the two wrong-kind values after it: 7 + 2 for an int key,
    /// 10 + 2 for a float or a string key.
    /// </summary>
    public static IEnumerable<BadValue> For(StoredKind kind) => (kind switch
    {
        StoredKind.Int => Ints,
        StoredKind.Float => Floats,
        _ => Strings,
    }).Concat(WrongKind(kind));

    /// <summary>
    /// The invariant culture keeps the label, and with it the test's name, the same on every
    /// machine.
    /// </summary>
    private static BadValue Int(int v, string? label = null) => new(label ?? "int " + v.ToString(CultureInfo.InvariantCulture), StoredKind.Int, Int: v);

    /// <summary>
    /// Without a label the round-trip format names the value, so 3e38f reads "float 3E+38".
    /// </summary>
    private static BadValue Float(float v, string? label = null) =>
        new(label is null ? "float " + v.ToString("R", CultureInfo.InvariantCulture) : "float " + label, StoredKind.Float, Float: v);

    private static BadValue Text(string v, string label) => new("string " + label, StoredKind.String, Text: v);
}
