using WoodenFish.Tests.Harness;
using Xunit.Abstractions;

namespace WoodenFish.Tests.Reliability;

/// <summary>
/// Every key of the store set to bad values, one key at a time and all together: the whole
/// game (splash, 60 s of the main scene, 60 s of the market, back) is played through on them
/// and must not throw. The cases are spread over a few classes so they run in parallel.
/// </summary>
public static class BadStoredValueCases
{
    public const int Shards = 6;
    public const int AllTogetherSeeds = 12;

    /// <summary>Each key with each bad value of its kind and of the other kinds.</summary>
    public static IEnumerable<(string Key, BadValue Value)> OneAtATime() =>
        StoredKeys.All.SelectMany(k => BadValues.For(k.Kind).Select(v => (k.Key, v)));

    /// <summary>Every key at once, each with a bad value drawn from its list by a seeded generator.</summary>
    public static IReadOnlyList<(string Key, BadValue Value)> AllTogether(int seed)
    {
        var random = new Random(seed);
        return StoredKeys.All.Select(k =>
        {
            var values = BadValues.For(k.Kind).ToArray();
            return (k.Key, values[random.Next(values.Length)]);
        }).ToList();
    }

    public static TheoryData<string, string> Shard(int shard)
    {
        var data = new TheoryData<string, string>();
        var i = 0;
        foreach (var (key, value) in OneAtATime())
        {
            if (i++ % Shards == shard)
            {
                data.Add(key, value.Label);
            }
        }

        return data;
    }

    public static BadValue Find(string key, string label) =>
        BadValues.For(StoredKeys.All.Single(k => k.Key == key).Kind).Single(v => v.Label == label);

    /// <summary>Plays the game through on a store prepared by <paramref name="prepare"/>, then checks it with <paramref name="after"/>.</summary>
    public static int Play(Action<GameHarness> prepare, int seed, Action<GameHarness>? after = null, bool signedIn = true)
    {
        using var h = new GameHarness();
        prepare(h);
        h.Store.Save();
        var tour = new GameTour(h, seed, signedIn);
        tour.Play();
        after?.Invoke(h);
        return tour.Actions;
    }

    /// <summary>
    /// Plays the game through with one bad key; then no other key holds what no play can make:
    /// every amount a number and finite, every holding 0 or more (a bad value must not spread,
    /// through a trade say, into the stones or the portfolio).
    /// </summary>
    public static void PlayWith(string key, string label)
    {
        var value = Find(key, label);
        // Half the runs log in on the login panel first, except for the account keys, which a login overwrites.
        var seed = key.Length + (31 * label.Length);
        var signedIn = key.StartsWith("Tap", StringComparison.Ordinal) || seed % 2 == 0;
        Play(h => value.WriteTo(h.Store, key), seed, after: h => AssertNothingSpread(h, key), signedIn);
    }

    private static void AssertNothingSpread(GameHarness h, string faultyKey)
    {
        foreach (var (key, kind) in StoredKeys.All)
        {
            if (key == faultyKey || !h.Store.HasKey(key))
            {
                continue;
            }

            if (kind == StoredKind.Float)
            {
                var v = h.Store.GetFloat(key, 0);
                Assert.True(float.IsFinite(v), $"{faultyKey} bad: {key} became {v}");
            }
            else if (key.EndsWith("_NumberOfShares", StringComparison.Ordinal))
            {
                var n = h.Store.GetInt(key);
                Assert.True(n >= 0, $"{faultyKey} bad: {key} became {n}");
            }
        }
    }
}

public class BadStoredValuesShard0
{
    public static TheoryData<string, string> Cases => BadStoredValueCases.Shard(0);

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_bad_key_the_game_plays_through(string key, string value) => BadStoredValueCases.PlayWith(key, value);
}

public class BadStoredValuesShard1
{
    public static TheoryData<string, string> Cases => BadStoredValueCases.Shard(1);

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_bad_key_the_game_plays_through(string key, string value) => BadStoredValueCases.PlayWith(key, value);
}

public class BadStoredValuesShard2
{
    public static TheoryData<string, string> Cases => BadStoredValueCases.Shard(2);

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_bad_key_the_game_plays_through(string key, string value) => BadStoredValueCases.PlayWith(key, value);
}

public class BadStoredValuesShard3
{
    public static TheoryData<string, string> Cases => BadStoredValueCases.Shard(3);

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_bad_key_the_game_plays_through(string key, string value) => BadStoredValueCases.PlayWith(key, value);
}

public class BadStoredValuesShard4
{
    public static TheoryData<string, string> Cases => BadStoredValueCases.Shard(4);

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_bad_key_the_game_plays_through(string key, string value) => BadStoredValueCases.PlayWith(key, value);
}

public class BadStoredValuesShard5
{
    public static TheoryData<string, string> Cases => BadStoredValueCases.Shard(5);

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_bad_key_the_game_plays_through(string key, string value) => BadStoredValueCases.PlayWith(key, value);
}

public class BadStoredValuesAllTogether(ITestOutputHelper output)
{
    public static TheoryData<int> Seeds => new(Enumerable.Range(1, BadStoredValueCases.AllTogetherSeeds));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_key_bad_at_once_the_game_plays_through(int seed)
    {
        var values = BadStoredValueCases.AllTogether(seed);
        var actions = BadStoredValueCases.Play(h => { foreach (var (key, value) in values) { value.WriteTo(h.Store, key); } }, seed, signedIn: seed % 2 == 0);
        output.WriteLine($"seed {seed}: {values.Count} keys, {actions} actions");
    }
}
