using WoodenFish.Testing;
using Xunit.Abstractions;

namespace WoodenFish.Game.Tests.Reliability;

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

    /// <summary>
    /// With every key bad at once: each key the game wrote (one that no longer holds the bad value
    /// the test put there) holds what a play can make, so no bad value spread into another.
    /// </summary>
    public static void AssertNothingSpread(GameHarness h, IReadOnlyList<(string Key, BadValue Value)> written)
    {
        var untouched = written.Where(w => StillHolds(h, w.Key, w.Value)).Select(w => w.Key).ToHashSet();
        AssertSound(h, untouched.Contains, "every key");
    }

    private static void AssertNothingSpread(GameHarness h, string faultyKey) =>
        AssertSound(h, key => key == faultyKey, faultyKey);

    /// <summary>Every key but the skipped ones: amounts numbers and finite, holdings 0 or more.</summary>
    private static void AssertSound(GameHarness h, Func<string, bool> skip, string faulty)
    {
        foreach (var (key, kind) in StoredKeys.All)
        {
            if (skip(key) || !h.Store.HasKey(key))
            {
                continue;
            }

            if (kind == StoredKind.Float)
            {
                var v = h.Store.GetFloat(key, 0);
                Assert.True(float.IsFinite(v), $"{faulty} bad: {key} became {v}");
            }
            else if (key.EndsWith("_NumberOfShares", StringComparison.Ordinal))
            {
                var n = h.Store.GetInt(key);
                Assert.True(n >= 0, $"{faulty} bad: {key} became {n}");
            }
        }
    }

    /// <summary>Whether the key still reads as the bad value written to it (any NaN counts as the NaN written).</summary>
    private static bool StillHolds(GameHarness h, string key, BadValue written) => written.Kind switch
    {
        StoredKind.Int => h.Store.GetInt(key) == written.Int,
        StoredKind.Float => h.Store.GetFloat(key).Equals(written.Float),
        _ => h.Store.GetString(key) == written.Text,
    };
}

/// <summary>Which slice of the one-key cases a shard class runs.</summary>
public interface IBadValueShard
{
    static abstract int Index { get; }
}

/// <summary>One slice of the one-key cases; each shard is its own class so the slices run in parallel.</summary>
public abstract class BadStoredValuesShard<TShard>
    where TShard : IBadValueShard
{
    public static TheoryData<string, string> Cases => BadStoredValueCases.Shard(TShard.Index);

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_bad_key_the_game_plays_through(string key, string value) => BadStoredValueCases.PlayWith(key, value);
}

public sealed class BadStoredValuesShard0 : BadStoredValuesShard<BadStoredValuesShard0>, IBadValueShard { public static int Index => 0; }

public sealed class BadStoredValuesShard1 : BadStoredValuesShard<BadStoredValuesShard1>, IBadValueShard { public static int Index => 1; }

public sealed class BadStoredValuesShard2 : BadStoredValuesShard<BadStoredValuesShard2>, IBadValueShard { public static int Index => 2; }

public sealed class BadStoredValuesShard3 : BadStoredValuesShard<BadStoredValuesShard3>, IBadValueShard { public static int Index => 3; }

public sealed class BadStoredValuesShard4 : BadStoredValuesShard<BadStoredValuesShard4>, IBadValueShard { public static int Index => 4; }

public sealed class BadStoredValuesShard5 : BadStoredValuesShard<BadStoredValuesShard5>, IBadValueShard { public static int Index => 5; }

public class BadStoredValuesAllTogether(ITestOutputHelper output)
{
    public static TheoryData<int> Seeds => new(Enumerable.Range(1, BadStoredValueCases.AllTogetherSeeds));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_key_bad_at_once_the_game_plays_through(int seed)
    {
        var values = BadStoredValueCases.AllTogether(seed);
        var actions = BadStoredValueCases.Play(
            h =>
            {
                foreach (var (key, value) in values)
                {
                    value.WriteTo(h.Store, key);
                }
            },
            seed,
            after: h => BadStoredValueCases.AssertNothingSpread(h, values),
            signedIn: seed % 2 == 0);
        output.WriteLine($"seed {seed}: {values.Count} keys, {actions} actions");
    }
}
