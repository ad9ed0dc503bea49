using WoodenFish.Testing;
using Xunit.Abstractions;

namespace WoodenFish.Game.Tests.Reliability;

/// <summary>
/// The game under auto-strike on the real SQLite store, killed with SIGKILL at seeded random
/// moments (some while it starts, most while it strikes), and started again on the same data
/// directory each time.
/// </summary>
[Trait("Category", "Slow")]
public class KillTests(ITestOutputHelper output)
{
    public const int Kills = 20;

    [Fact]
    public void Killed_20_times_at_random_moments_the_game_keeps_every_acknowledged_save_and_a_sound_store()
    {
        using var dir = new TempDirectory();
        var moments = new Random(20260309);
        var acknowledged = 0; // the highest merit any run reported saved
        var stored = 0; // what the file held after the last kill
        int beforeOpen = 0, beforeStart = 0, whilePlaying = 0, acks = 0;

        for (var kill = 1; kill <= Kills; kill++)
        {
            // One kill in five while the program starts (the store opening, the splash), the rest
            // while it strikes: up to a second after its first acknowledged save.
            var early = moments.Next(5) == 0;
            var wait = TimeSpan.FromMilliseconds(early ? moments.Next(30, 400) : moments.Next(0, 1000));
            using var child = GameChild.Start(dir.Path, seed: kill);
            if (early)
            {
                child.ReadUntil(wait);
            }
            else
            {
                child.ReadUntilSaved(1);
                child.ReadFor(wait);
            }

            var at = child.Started.Elapsed;
            Assert.False(child.HasExited, $"run {kill} ended by itself (exit {(child.HasExited ? child.ExitCode : 0)}):\n{child.Stderr}");
            child.Kill();

            // Each run starts from what the last one left, and its main scene from what the store holds.
            if (child.Opened is { } opened)
            {
                Assert.Equal(stored, opened);
            }

            if (child.Restored is { } restored)
            {
                Assert.Equal(child.Opened, restored);
            }

            acks += child.SavedLines;
            acknowledged = Math.Max(acknowledged, child.LastSaved ?? 0);
            (beforeOpen, beforeStart, whilePlaying) = child.Opened is null ? (beforeOpen + 1, beforeStart, whilePlaying)
                : child.Restored is null ? (beforeOpen, beforeStart + 1, whilePlaying)
                : (beforeOpen, beforeStart, whilePlaying + 1);

            var (integrity, merit, kind) = GameChild.ReadStore(dir.Path);
            Assert.Equal("ok", integrity);
            if (merit is not null)
            {
                Assert.Equal("int/integer", kind);
            }

            var now = merit ?? 0;
            Assert.True(now >= acknowledged, $"kill {kill} at {at.TotalMilliseconds} ms: stored merit {now} is below the acknowledged {acknowledged}");
            Assert.True(now >= stored, $"kill {kill}: stored merit went down from {stored} to {now}");
            stored = now;
        }

        // A last run ends normally and keeps it all.
        using (var last = GameChild.Start(dir.Path, seed: Kills + 1))
        {
            last.ReadUntilSaved(50);
            Assert.Equal(stored, last.Opened);
            Assert.Equal(0, last.Quit());
            acknowledged = Math.Max(acknowledged, last.LastSaved ?? 0);
        }

        var end = GameChild.ReadStore(dir.Path);
        Assert.Equal("ok", end.Integrity);
        Assert.True(end.Merit >= acknowledged, $"after a normal end the stored merit {end.Merit} is below the acknowledged {acknowledged}");
        Assert.True(whilePlaying >= Kills / 2, $"only {whilePlaying} of {Kills} kills landed while the game was striking");

        output.WriteLine(
            $"{Kills} kills survived ({beforeOpen} before the store opened, {beforeStart} before the main scene, {whilePlaying} while striking); " +
            $"{acks} acknowledged saves; merit {stored} after the last kill, {end.Merit} after the normal end; integrity_check ok every time");
    }
}
