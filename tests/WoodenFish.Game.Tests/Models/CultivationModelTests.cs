/*
 * Checks the rules of merit, realms, tribulations and bought automatic strikes on the models
 * alone, with calls in place of scene time. The models share one in-memory store, so a test can
 * prepare saved values, build a model on them and read back what was written. Adding merit moves
 * the Cultivator up its realms and can start a Tribulation, which then goes from pending to
 * survived or failed and back to idle. AutoStrike is driven separately by ticks.
 */
using WoodenFish.Engine;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Tests.Models;

/// <summary>The cultivation's rules on their own: a store, a log and the models, no scene.</summary>
public class CultivationModelTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so store and log start empty
    /// and nothing carries over between rows.
    /// </summary>
    private readonly PreferenceStore _store = PreferenceStore.InMemory();
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// A single addition can climb several realms: 6000 goes from realm 0 to 4 and must report four
    /// breakthroughs, not one. 99 and 1999 lie one short of a step.
    /// </summary>
    [Theory]
    [InlineData(99, 0, "凡人", "凡人境界", 0, false)]
    [InlineData(100, 1, "练气", "凡人境界", 1, false)]
    [InlineData(1999, 2, "筑基", "凡人境界", 2, false)]
    [InlineData(2000, 3, "金丹", "内修境界", 3, true)] // the top of the first range: the tribulation, then the step
    [InlineData(6000, 4, "元婴", "内修境界", 4, true)]
    public void Merit_moves_the_realm_up_the_ladder_and_stores_both(int merit, int realm, string minor, string major, int steps, bool tribulation)
    {
        var cultivator = Restored();
        var (breakthroughs, due) = (0, false);
        // Handlers are attached after the restore, so only steps caused by the added merit are
        // counted.
        cultivator.BrokeThrough += () => breakthroughs++;
        cultivator.TribulationDue += () => due = true;

        cultivator.AddMerit(merit);

        Assert.Equal((realm, minor, major), (cultivator.RealmIndex, cultivator.MinorName, cultivator.MajorName));
        Assert.Equal(steps, breakthroughs);
        Assert.Equal(tribulation, due);
        Assert.Equal(merit, _store.Get(SaveKeys.Merit));
        Assert.Equal(realm, _store.Get(SaveKeys.RealmIndex)); // the merit is saved at once, the realm with the next save
    }

    [Fact]
    public void The_top_realms_hold_the_maximum_level_so_no_tribulation_comes()
    {
        // The realm must be stored before Restored() reads it. 700,000 is beyond the last boundary
        // at 650,000, so only the maximum level can hold the tribulation back.
        _store.Set(SaveKeys.RealmIndex, 13);
        var cultivator = Restored();
        var due = false;
        cultivator.TribulationDue += () => due = true;

        cultivator.AddMerit(700_000);

        Assert.True(cultivator.MaxLevel);
        Assert.True(_store.Get(SaveKeys.MaxLevel));
        Assert.False(due);
        Assert.Equal("您己是巅峰神级！", cultivator.NextTargetLine(Language.Chinese));
    }

    [Theory]
    [InlineData(0.89f, true)]
    [InlineData(0.9f, false)] // success only below the chance
    public void A_tribulation_draws_its_outcome_at_the_start_and_counts_it_once_shown(float draw, bool survives)
    {
        var (cultivator, tribulation) = AtTheFirstTribulation(draw);

        Assert.Equal(TribulationState.Pending, tribulation.State);
        // Chance and outcome can be read while the state is still Pending, but the passed and
        // failed counters move only with Reveal.
        Assert.Equal((0.9f, survives, 1), (tribulation.Chance, tribulation.Succeeds, tribulation.NextFigure));
        tribulation.Reveal();
        tribulation.Reveal(); // shown once, counted once

        Assert.Equal(survives ? TribulationState.Survived : TribulationState.Failed, tribulation.State);
        Assert.Equal(survives ? 1 : 0, _store.Get(SaveKeys.TribulationsPassed));
        Assert.Equal(survives ? 0 : 1, _store.Get(SaveKeys.TribulationsFailed));
        // Even a failure leaves the merit untouched at this point; the cost comes with Decline or
        // Quit.
        Assert.Equal(2000, cultivator.Merit);
        Assert.Equal("金丹", tribulation.RealmReached);
    }

    [Fact]
    public void Declining_a_failed_tribulation_costs_a_fifth_and_the_realm_it_paid_for()
    {
        var (cultivator, tribulation) = AtTheFirstTribulation(0.95f);
        tribulation.Reveal();
        var ended = 0;
        tribulation.Ended += () => ended++;

        tribulation.Decline();

        // 2000 less a fifth is 1600, and the realm falls from 3 to 2, the one held before the
        // boundary.
        Assert.Equal((1600, 2, "筑基"), (cultivator.Merit, cultivator.RealmIndex, cultivator.MinorName));
        Assert.Equal((TribulationState.Idle, 1), (tribulation.State, ended));
        Assert.Equal(1600, _store.Get(SaveKeys.Merit));
    }

    [Fact]
    public void A_rescued_tribulation_keeps_the_realm_and_holds_off_the_next_one_for_this_visit_only()
    {
        var (cultivator, tribulation) = AtTheFirstTribulation(0.95f);
        tribulation.Reveal();

        tribulation.Rescue();

        Assert.Equal((2000, 3, TribulationState.Idle), (cultivator.Merit, cultivator.RealmIndex, tribulation.State));
        Assert.True(cultivator.MaxLevel);
        Assert.False(_store.Get(SaveKeys.MaxLevel)); // the next visit may meet a tribulation again
        // A second cultivator on the same store stands for the next visit and must not inherit the
        // level.
        Assert.False(Restored().MaxLevel);
    }

    [Theory]
    [InlineData(true, 1600)]
    [InlineData(false, 2000)]
    public void Leaving_during_a_tribulation_costs_a_fifth_and_leaving_after_it_nothing(bool underWay, int merit)
    {
        var (cultivator, tribulation) = AtTheFirstTribulation(0.5f);
        // A draw of 0.5 survives the chance of 0.9, so Reveal followed by Finish ends the
        // tribulation normally and Quit finds nothing to charge for.
        if (!underWay)
        {
            tribulation.Reveal();
            tribulation.Finish();
        }

        tribulation.Quit();

        Assert.Equal(merit, cultivator.Merit);
    }

    [Fact]
    public void Thirty_bought_minutes_strike_every_fifth_of_a_second_and_tell_the_clock_once_a_second()
    {
        var autoStrike = new AutoStrike(_store, new Log(_log));
        var (strikes, ticks, clock, stopped) = (0, 0, 0, 0);
        autoStrike.ClockChanged += (_, _) => clock++;
        autoStrike.Stopped += () => stopped++;

        autoStrike.Buy();
        Assert.True(autoStrike.Running && _store.Get(SaveKeys.AutoStrikeRunning));
        Assert.Equal(1800f, _store.Get(SaveKeys.AutoStrikeSeconds));
        // The limit of 20,000 ticks ends the loop if the clock never runs out; the range check
        // below then fails instead of the test hanging.
        while (autoStrike.Running && ticks < 20_000)
        {
            ticks++;
            strikes += autoStrike.Tick(0.1f) ? 1 : 0;
        }

        // 1800 s in steps of 0.1 s is 18,000 ticks. Repeated subtraction of 0.1f drifts, so the
        // counts have some room.
        Assert.InRange(ticks, 17_990, 18_010);
        // A strike falls on every second tick, 0.2 s apart, so an odd last tick adds none.
        Assert.Equal(ticks / 2, strikes);
        Assert.InRange(clock, 1799, 1801);
        Assert.Equal(1, stopped);
        Assert.False(_store.Get(SaveKeys.AutoStrikeRunning));
        // After the stop even a tick longer than the strike interval must not strike.
        Assert.False(autoStrike.Tick(0.5f));
    }

    [Theory]
    [InlineData(600f, true)]
    [InlineData(0f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    public void A_stored_time_left_runs_again_and_one_that_is_not_a_time_leaves_none(float stored, bool runs)
    {
        _store.Set(SaveKeys.AutoStrikeSeconds, stored);
        var autoStrike = new AutoStrike(_store, new Log(_log));

        autoStrike.Restore();

        Assert.Equal(runs, autoStrike.Running);
        Assert.Equal(runs ? stored : 0f, autoStrike.SecondsLeft);
        // Only NaN and infinity are reported, once each. A stored 0 is a normal end and leaves no
        // time without a warning.
        Assert.Equal(float.IsFinite(stored) ? 0 : 1, _log.Messages(LogLevel.Warning).Count());
    }

    /// <summary>
    /// Reads the store when called, so a test must set its saved values first. A later call gives a
    /// fresh cultivator that knows only what was saved.
    /// </summary>
    private Cultivator Restored()
    {
        var cultivator = new Cultivator(_store, new Log(_log));
        cultivator.RestoreRealm();
        return cultivator;
    }

    /// <summary>Merit 2000 from 1999: the first tribulation starts, drawn with <paramref name="draw"/>.</summary>
    private (Cultivator, Tribulation) AtTheFirstTribulation(float draw)
    {
        var cultivator = Restored();
        var random = new ScriptedRandom();
        // The draw is taken when the tribulation starts, inside AddMerit, so it has to be queued
        // before the boundary is reached.
        random.Enqueue(draw);
        // Must exist before the merit crosses 2000: no test calls it to begin, it starts by itself
        // when the cultivator reaches the boundary.
        var tribulation = new Tribulation(cultivator, random, _store, new Log(_log));
        // Stopping at 1999 first shows that one merit short starts nothing, and that the single
        // point after it does.
        cultivator.AddMerit(1999);
        Assert.False(tribulation.InProgress);
        cultivator.AddMerit(1);
        Assert.True(tribulation.InProgress);
        return (cultivator, tribulation);
    }
}
