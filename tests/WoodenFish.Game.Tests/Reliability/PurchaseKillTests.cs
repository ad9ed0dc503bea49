using System.Globalization;
using Microsoft.Data.Sqlite;
using WoodenFish.Testing;
using Xunit.Abstractions;

namespace WoodenFish.Game.Tests.Reliability;

/// <summary>
/// A background bought with stones, the game killed with SIGKILL at seeded moments around the
/// purchase: each time the store holds both the payment and the background, or neither.
/// </summary>
[Trait("Category", "Slow")]
public class PurchaseKillTests(ITestOutputHelper output)
{
    private const double Start = 20000;
    private const double After = Start - 12888;

    [Fact]
    public void Killed_at_20_moments_around_a_background_purchase_the_store_keeps_both_stones_and_lock_or_neither()
    {
        var moments = new Random(20261224);
        int before = 0, after = 0;
        for (var kill = 1; kill <= KillTests.Kills; kill++)
        {
            using var dir = new TempDirectory();
            using (var seed = new SqliteConnection($"Data Source={dir.File("prefs.db")};Pooling=False"))
            {
                seed.Open();
                using var create = seed.CreateCommand();
                create.CommandText =
                    "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL CHECK (kind IN ('int','float','string')), value);" +
                    "INSERT INTO prefs VALUES ('AvailableAssets', 'float', 20000.0), ('PerPanul_0', 'int', 1);";
                create.ExecuteNonQuery();
            }

            // The purchase comes 0.3 s into the main scene; most kills from 0 to 0.8 s in, which a
            // loaded machine (slow to read the child's lines) can push all past the purchase. So one
            // in five comes as soon as the store opened, before the main scene and its purchase, and
            // one in five up to 0.2 s after the child said it bought: both sides are always tried.
            var kind = moments.Next(5);
            var (atOpen, afterBought) = (kind == 1, kind == 0);
            var wait = TimeSpan.FromMilliseconds(atOpen ? 0 : afterBought ? moments.Next(0, 200) : moments.Next(0, 800));
            using (var child = GameChild.StartBuyingBackground(dir.Path, kill))
            {
                var cap = TimeSpan.FromSeconds(60);
                while ((atOpen ? child.Opened : afterBought ? child.Bought : child.Restored) is null && !child.HasExited && child.Started.Elapsed < cap)
                {
                    child.ReadFor(TimeSpan.FromMilliseconds(atOpen ? 1 : 5));
                }

                Assert.True(!afterBought || child.Bought is not null, $"run {kill} did not buy within {cap.TotalSeconds} s:\n{child.Stderr}");
                child.ReadFor(wait);
                Assert.False(child.HasExited, $"run {kill} ended by itself:\n{child.Stderr}");
                child.Kill();
            }

            var stones = Convert.ToDouble(GameChild.ReadValue(dir.Path, "AvailableAssets"), CultureInfo.InvariantCulture);
            var owned = GameChild.ReadValue(dir.Path, "PerPanul_1") is { } flag ? Convert.ToInt64(flag, CultureInfo.InvariantCulture) : 0;
            Assert.True(
                (stones == Start && owned == 0) || (stones == After && owned == 1),
                $"kill {kill} {wait.TotalMilliseconds} ms after {(atOpen ? "the store opened" : afterBought ? "it bought" : "the main scene")}: {stones} stones with PerPanul_1 = {owned}");
            Assert.True(!afterBought || owned == 1, $"kill {kill}: the purchase the child reported was not kept");
            (before, after) = owned == 1 ? (before, after + 1) : (before + 1, after);
        }

        Assert.True(before > 0 && after > 0, $"the kills all fell on one side of the purchase ({before} before, {after} after)");
        output.WriteLine($"{KillTests.Kills} kills: {before} before the purchase (20000 stones, locked), {after} after it (7112 stones, owned); never one without the other");
    }
}
