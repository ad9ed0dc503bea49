/*
 * Covers the ladder of 16 minor realms (0 to 15), grouped into five major ones, and how merit
 * moves the cultivator along it. Merit that reaches the threshold at the current index moves the
 * realm up by one, with a log line and a light, and this repeats while further thresholds are
 * reached. Crossing into a new major realm also starts a tribulation, unless the top level is
 * flagged. Recompute instead sets the index straight from the merit, in either direction and
 * without a light. Tests store merit and index before the scene starts, and queue random draws
 * where an outcome depends on one.
 */
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.MainSceneTests;

public class RealmTests
{
    /// <summary>
    /// Columns are index, major name, range start, range end, target line and figure. Rows take the
    /// first and last index of each major realm, so both edges of 0-2, 3-5, 6-8, 9-12 and 13-15 are
    /// covered. The top realm has no further target and keeps the range of the one before it.
    /// </summary>
    public static TheoryData<int, string, float, float, string, int> MajorRealms => new()
    {
        { 0, "凡人境界", 0, 2000, "下一目标：2000\n概率90%突破境界", 0 },
        { 2, "凡人境界", 0, 2000, "下一目标：2000\n概率90%突破境界", 0 },
        { 3, "内修境界", 2000, 30000, "下一目标：30000\n概率80%突破境界", 1 },
        { 5, "内修境界", 2000, 30000, "下一目标：30000\n概率80%突破境界", 1 },
        { 6, "渡劫境界", 30000, 130000, "下一目标：130000\n概率70%突破境界", 2 },
        { 8, "渡劫境界", 30000, 130000, "下一目标：130000\n概率70%突破境界", 2 },
        { 9, "仙人境界", 130000, 650000, "下一目标：650000\n概率60%突破境界", 3 },
        { 12, "仙人境界", 130000, 650000, "下一目标：650000\n概率60%突破境界", 3 },
        { 13, "顶级境界", 130000, 650000, "您己是巅峰神级！", 4 },
        { 15, "顶级境界", 130000, 650000, "您己是巅峰神级！", 4 },
    };

    [Theory]
    [MemberData(nameof(MajorRealms))]
    public void Each_minor_realm_shows_its_major_realm_range_chance_line_and_figure(int index, string name, float min, float max, string line, int figure)
    {
        using var run = new MainSceneRun(h => h.Store.SetInt("GlobalRealmIndex", index)); // merit 0: nothing to catch up
        var c = run.Cultivator;

        Assert.Equal(name, c.MajorName);
        Assert.Equal((min, max), (c.ProgressMin, c.ProgressMax));
        Assert.Equal(min, run.Hud.Progress.MinValue);
        Assert.Equal(max, run.Hud.Progress.MaxValue);
        Assert.Equal(line, run.Hud.NextTargetText.Content);
        Assert.Equal(ArtCatalog.Role(figure), run.Hud.Figure.Sprite!.Name);
        Assert.Equal(index >= 13, c.MaxLevel);
        Assert.Equal(index >= 13 ? 1 : 0, run.H.Store.GetInt("IsMaxLevel"));
        // Committed reads what has reached the device, not the values in memory. A missing entry
        // counts as 0, since below the top the flag need not be written.
        Assert.Equal(index >= 13 ? 1 : 0, run.H.Storage.Committed("IsMaxLevel")?.Bits ?? 0); // the top's flag is saved at once
    }

    /// <summary>
    /// One index from each major realm that still has a next one. The number must agree with the
    /// percentage in the target line: 0.9 with 概率90%.
    /// </summary>
    [Theory]
    [InlineData(0, 0.9f)]
    [InlineData(4, 0.8f)]
    [InlineData(7, 0.7f)]
    [InlineData(10, 0.6f)]
    public void The_chance_is_the_one_the_line_shows(int index, float chance)
    {
        using var run = new MainSceneRun(h => h.Store.SetInt("GlobalRealmIndex", index));
        Assert.Equal(chance, run.Cultivator.Chance);
    }

    /// <summary>
    /// -1 and 16 lie just past the two ends of the ladder; the largest int shows that the lookup
    /// does not overflow.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(16)]
    [InlineData(int.MaxValue)]
    public void An_index_outside_the_ladder_has_no_major_realm_and_no_figure(int index)
    {
        Assert.Null(Realms.MajorOf(index));
        Assert.Equal(-1, Realms.FigureOf(index));
        Assert.Equal(Realms.Unknown, "未知境界");
    }

    /// <summary>
    /// Breaks go between characters only, so a single character and an empty text come back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("凡人境界", "凡\n人\n境\n界")]
    [InlineData("大罗金仙", "大\n罗\n金\n仙")]
    [InlineData("凡人", "凡\n人")]
    [InlineData("仙", "仙")]
    [InlineData("", "")]
    public void ToVertical_puts_a_line_break_between_every_two_characters(string text, string vertical)
    {
        using var run = new MainSceneRun();
        Assert.Equal(vertical, Realms.Vertical(text));
    }

    [Fact]
    public void A_fresh_start_shows_the_first_realm_top_to_bottom()
    {
        using var run = new MainSceneRun();
        Assert.Equal(0, run.Cultivator.RealmIndex);
        // Major name, an empty line, then minor name, each written downwards. Other tests split
        // the text at that empty line.
        Assert.Equal("凡\n人\n境\n界\n\n凡\n人", run.Hud.RealmText.Content);
        Assert.Equal("下一目标：2000\n概率90%突破境界", run.Hud.NextTargetText.Content);
        Assert.Equal(0, run.Hud.Progress.Value);
    }

    [Fact]
    public void The_threshold_table_fits_the_ladder_and_its_tribulations()
    {
        var table = Realms.Thresholds;
        // 16 minor realms have 15 steps between them, so a longer table would lead past the last
        // realm.
        Assert.InRange(table.Count, 1, 15);
        for (var i = 1; i < table.Count; i++)
        {
            // Strictly rising: with two equal entries one realm would be passed the moment it was
            // reached.
            Assert.True(table[i] > table[i - 1], $"entry {i} is not above entry {i - 1}");
        }

        // Indexes 2, 5, 8 and 12 are the last minor realms of their major ones, so these four
        // values are where tribulations fall and must match the range ends on the progress bar.
        // Reaching table[2] = 2000, for example, moves index 2 to 3.
        Assert.Equal(2000, table[2]);
        Assert.Equal(30000, table[5]);
        Assert.Equal(130000, table[8]);
        Assert.Equal(650000, table[12]);

        using var run = new MainSceneRun();
        Assert.Equal(table, run.Cultivator.Thresholds);
    }

    [Fact]
    public void One_change_across_several_thresholds_steps_once_per_threshold_with_a_light_each()
    {
        using var run = new MainSceneRun();
        var c = run.Cultivator;
        run.Do(c.HoldMaxLevelThisVisit); // keep the tribulation out of this
        // Taken just before the change, since other routines may already be running; only the
        // difference is checked.
        var routines = run.H.World.Routines.Count;
        var lightPlays = run.Hud.LightSound.PlayCount;

        run.Do(() => c.AddMerit(6000)); // 100, 600, 2000 and 6000 reached at once

        // One routine per step, each for a light, although the four steps share one light object.
        Assert.Equal(4, run.H.World.Routines.Count - routines);
        Assert.Equal(4, c.RealmIndex);
        Assert.Equal(4, run.H.Store.GetInt("GlobalRealmIndex"));
        var steps = run.H.Lines(LogLevel.Diagnostic).Where(l => l.StartsWith(Cultivator.BreakthroughLog, StringComparison.Ordinal)).ToList();
        // The log names the major realm just entered: indexes 1 and 2 belong to the first, 3 and 4
        // to the second.
        Assert.Equal(["凡人境界", "凡人境界", "内修境界", "内修境界"], steps.Select(l => l[Cultivator.BreakthroughLog.Length..]));
        Assert.Equal("内\n修\n境\n界\n\n元\n婴", run.Hud.RealmText.Content);
        Assert.Equal(6000, run.Hud.Progress.Value);

        var light = run.Light!;
        Assert.True(light.ActiveSelf);
        // Four steps at once add one play of the sound, not four.
        Assert.Equal(lightPlays + 1, light.GetComponent<AudioSource>()!.PlayCount);
        // The light goes out between 2.32 and 2.33 s after the change; the two checks close in on
        // that moment.
        run.Run(2.32);
        Assert.True(light.ActiveSelf);
        run.Run(0.01);
        Assert.False(light.ActiveSelf);
    }

    [Fact]
    public void A_large_stored_merit_with_a_low_stored_index_catches_up_at_start()
    {
        using var run = new MainSceneRun(h =>
        {
            // The stored index lags behind the merit: 20000 is past the entries 6000 and 15000 but
            // below 30000, so the start has to move from 3 to 5.
            h.Store.SetInt("WoodenFishScore", 20000);
            h.Store.SetInt("GlobalRealmIndex", 3);
            h.Store.SetInt("IsMaxLevel", 1);
        });

        Assert.Equal(5, run.Cultivator.RealmIndex); // 6000 and 15000: two steps
        Assert.Equal(2, run.H.Lines(LogLevel.Diagnostic).Count(l => l.StartsWith(Cultivator.BreakthroughLog, StringComparison.Ordinal)));
        Assert.True(run.Light!.ActiveSelf);
    }

    [Fact]
    public void The_strike_from_1999_to_2000_starts_the_tribulation_at_0_9_and_moves_to_jindan()
    {
        using var run = new MainSceneRun(h =>
        {
            h.Store.SetInt("WoodenFishScore", 1999);
            h.Store.SetInt("GlobalRealmIndex", 2);
        });
        run.H.Random.Enqueue(0.5f, 0.9f); // the tribulation's draw, then the drop's
        run.TapFish();
        // A strike credits its merit 0.1 s after it starts, and the realm changes only then.
        run.Run(0.1);

        Assert.True(run.Tribulation.InProgress);
        Assert.Contains("0.5", run.H.Lines(LogLevel.Diagnostic));
        Assert.Equal(3, run.Cultivator.RealmIndex);
        Assert.Equal("内\n修\n境\n界\n\n金\n丹", run.Hud.RealmText.Content);
        Assert.Equal((2000f, 30000f), (run.Hud.Progress.MinValue, run.Hud.Progress.MaxValue));
        Assert.Equal("下一目标：30000\n概率80%突破境界", run.Hud.NextTargetText.Content);
        Assert.Equal(ArtCatalog.Role(1), run.Hud.Figure.Sprite!.Name);
        // The tribulation shows the figure of the next major realm, the same one the main view has
        // already switched to.
        Assert.Equal(ArtCatalog.Role(1), run.DuJie(3).GetComponent<RawImage>()!.Texture!.Name); // the figure being reached
        Assert.True(run.Light!.ActiveSelf);
        run.Run(2.328);
        Assert.False(run.Light.ActiveSelf);
    }

    [Fact]
    public void Reaching_650000_is_the_top_no_tribulation_starts_afterwards()
    {
        using var run = new MainSceneRun(h =>
        {
            // 1000 below the last tribulation's threshold, so the change below lands exactly on
            // 650000 and moves index 12 to 13.
            h.Store.SetInt("WoodenFishScore", 649000);
            h.Store.SetInt("GlobalRealmIndex", 12);
        });
        // Below the chance of 0.6 that holds at index 12.
        run.H.Random.Enqueue(0.1f); // survives
        run.Do(() => run.Cultivator.AddMerit(1000));
        Assert.Equal(13, run.Cultivator.RealmIndex);
        Assert.Equal("您己是巅峰神级！", run.Hud.NextTargetText.Content);
        Assert.Equal(ArtCatalog.Role(4), run.Hud.Figure.Sprite!.Name);
        Assert.Equal(1, run.H.Store.GetInt("IsMaxLevel"));
        // Long enough for a survived tribulation to play out and close by itself; otherwise the
        // checks below could be seeing the old one.
        run.Run(6.7);
        Assert.False(run.Tribulation.InProgress);

        // Merit becomes 1150000. Steps within the top realm still happen, but no longer start a
        // tribulation.
        run.Do(() => run.Cultivator.AddMerit(500000));
        Assert.False(run.Tribulation.InProgress);
        Assert.False(run.Panel.ActiveSelf);
        Assert.Equal(14, run.Cultivator.RealmIndex); // 1000000 reached: 大罗金仙
        Assert.Equal("顶\n级\n境\n界\n\n大\n罗\n金\n仙", run.Hud.RealmText.Content);
    }

    [Fact]
    public void Merit_past_every_threshold_leaves_the_recomputation_alone()
    {
        using var run = new MainSceneRun(h =>
        {
            // Above the last threshold there is no entry left to find. The index must stay where
            // it is, and the missing log line shows that nothing was set.
            h.Store.SetInt("WoodenFishScore", 3000000);
            h.Store.SetInt("GlobalRealmIndex", 15);
        });
        run.Do(run.Cultivator.Recompute);
        Assert.Equal(15, run.Cultivator.RealmIndex);
        Assert.DoesNotContain(Cultivator.RecomputeLog, run.H.Lines(LogLevel.Diagnostic));
    }

    [Fact]
    public void The_recomputation_moves_the_realm_down_without_a_light()
    {
        using var run = new MainSceneRun(h =>
        {
            h.Store.SetInt("WoodenFishScore", 40000);
            h.Store.SetInt("GlobalRealmIndex", 6);
            h.Store.SetInt("IsMaxLevel", 1);
        });
        run.Do(() =>
        {
            // The change is negative and leaves 650, which has reached 100 and 600 but not 2000,
            // hence index 2. AddMerit alone does not move the realm down; Recompute does.
            run.Cultivator.AddMerit(650 - 40000); // the maximum level is stored: no tribulation, no step
            run.Cultivator.Recompute();
        });
        Assert.Equal(2, run.Cultivator.RealmIndex);
        Assert.Equal(2, run.H.Store.GetInt("GlobalRealmIndex"));
        Assert.Contains(Cultivator.RecomputeLog, run.H.Lines(LogLevel.Diagnostic));
        Assert.Equal("凡\n人\n境\n界\n\n筑\n基", run.Hud.RealmText.Content);
        Assert.False(run.Light!.ActiveSelf);
    }
}
