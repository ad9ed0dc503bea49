/*
 * Covers the settings panel (volumes and clearing data), the values a fresh install starts with
 * and the leaderboard submit buttons. Volume sliders pass their value on to the players, the label
 * and the store, and a later start reads it back. Clearing data goes through a dialog that must be
 * confirmed. To show that it touches three keys and no others, the test takes a Snapshot of the
 * whole Catalogue before and after and compares the two.
 */
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Sound;
using WoodenFish.Platform.Storage;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.MainSceneTests;

public class SettingsTests
{
    [Fact]
    public void A_fresh_install_starts_at_zero_with_full_volumes_background_0_owned_and_auto_strike_off()
    {
        using var run = new MainSceneRun();
        var settings = run.Settings;
        Assert.Equal(0, run.Cultivator.Merit);
        Assert.Equal("0", run.Hud.MeritText.Content);
        Assert.Equal(0, run.Cultivator.RealmIndex);
        // Nothing is stored yet, so a missing volume must count as full, not as 0.
        Assert.Equal((1f, 1f), (settings.MusicSlider.Value, settings.EffectsSlider.Value));
        Assert.Equal(("100%", "100%"), (settings.MusicLabel.Content, settings.EffectsLabel.Content));
        Assert.Equal(1, run.H.Store.GetInt("PerPanul_0"));
        // The fallback of -1 tells a stored 0 from a missing key: the first start really writes
        // the merit.
        Assert.Equal(0, run.H.Store.GetInt("WoodenFishScore", -1));
        Assert.Equal("0.00", run.Hud.StonesText.Content);
        Assert.False(run.AutoStrike.Running);
        Assert.Equal("持续30分钟", run.Hud.AutoStrikeOffer.Label.Content);
        // Showing the default background is not a choice, so no choice is stored.
        Assert.False(run.H.Store.HasKey("CurrentIndexPerPanul"));
    }

    /// <summary>
    /// Labels round to whole percents instead of cutting off: 0.333 gives 33% and 0.996 gives 100%.
    /// </summary>
    [Theory]
    [InlineData(0.25f, "25%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0f, "0%")]
    [InlineData(0.333f, "33%")]
    [InlineData(0.996f, "100%")]
    [InlineData(1f, "100%")]
    public void Moving_a_volume_slider_sets_its_player_label_and_stored_value(float v, string label)
    {
        using var run = new MainSceneRun();
        var settings = run.Settings;
        var music = run.H.World.Services.Get<BackgroundMusic>().Source;
        var light = run.Hud.LightSound;

        run.Do(() =>
        {
            settings.MusicSlider.Value = 0.7f; // away from the value under test first, so the change is seen
            settings.EffectsSlider.Value = 0.7f;
            settings.MusicSlider.Value = v;
            settings.EffectsSlider.Value = v;
        });

        Assert.Equal(v, music.Volume);
        Assert.Equal(v, run.Sfx.Volume);
        // The light has an audio source of its own, apart from the one for effects, so the effects
        // slider has to set both.
        Assert.Equal(v, light.Volume);
        Assert.Equal(label, settings.MusicLabel.Content);
        Assert.Equal(label, settings.EffectsLabel.Content);
        Assert.Equal(v, run.H.Store.GetFloat("BGMusic"));
        Assert.Equal(v, run.H.Store.GetFloat("SEMusic"));
    }

    [Fact]
    public void Stored_volumes_come_back_after_a_restart_on_the_sliders_players_and_labels()
    {
        var storage = new DeviceStorage();
        using (var run = new MainSceneRun(storage: storage))
        {
            run.Do(() =>
            {
                // Two different volumes, so that a mix-up of the two sliders or their keys would
                // show after the restart.
                run.Settings.MusicSlider.Value = 0.25f;
                run.Settings.EffectsSlider.Value = 0.6f;
            });
            run.H.Quit();
        }

        using var after = new MainSceneRun(storage: storage);
        Assert.Equal(0.25f, after.Settings.MusicSlider.Value);
        Assert.Equal(0.6f, after.Settings.EffectsSlider.Value);
        Assert.Equal(0.25f, after.H.World.Services.Get<BackgroundMusic>().Volume);
        Assert.Equal(0.6f, after.Sfx.Volume);
        Assert.Equal(0.6f, after.Hud.LightSound.Volume);
        Assert.Equal(("25%", "60%"), (after.Settings.MusicLabel.Content, after.Settings.EffectsLabel.Content));
    }

    /// <summary>
    /// Compares listener names only, so renaming one of these handlers breaks the test even if the
    /// binding still works.
    /// </summary>
    [Fact]
    public void The_sliders_are_bound_to_the_volume_handlers_and_logout_to_the_account()
    {
        using var run = new MainSceneRun();
        Assert.Contains("SettingsPanel.SetMusicVolume", run.Settings.MusicSlider.OnValueChanged.ListenerNames);
        Assert.Contains("SettingsPanel.SetEffectsVolume", run.Settings.EffectsSlider.OnValueChanged.ListenerNames);
        Assert.Contains("AccountSession.Logout", run.H.Get<Button>("TapLoginOut").OnClickEvent.ListenerNames);
    }

    [Fact]
    public void The_submit_buttons_send_the_merit_and_the_stones_truncated_then_refresh_the_texts()
    {
        using var run = new MainSceneRun(
            h =>
            {
                h.Store.SetInt("WoodenFishScore", 1234);
                // 12.75 is sent as 12: the score is a whole number and the fraction is cut off,
                // where rounding would give 13.
                h.Store.SetFloat("AvailableAssets", 12.75f);
            });
        var cards = run.Ranks.Cards;
        // The cards follow the order of Boards.All. The taps below rely on it, taking card 0 for
        // merit and card 1 for spirit stones.
        Assert.Equal(WoodenFish.Contracts.Boards.All, cards.Select(c => c.Board));
        Assert.All(cards, c => Assert.Equal(["BoardCard.Submit"], c.SubmitButton.OnClickEvent.ListenerNames));

        run.Do(run.H.Get<MenuView>("Menu")[MenuPanels.Ranks].Open);
        // Gives the panel time to open before its buttons are tapped.
        run.Run(0.3);
        run.H.Tap(cards[0].SubmitButton.GameObject);
        run.H.Tap(cards[1].SubmitButton.GameObject);
        run.Run(0.1);
        var ids = BoardIds.Defaults;
        Assert.Equal([(ids[WoodenFish.Contracts.Boards.Merit], 1234L), (ids[WoodenFish.Contracts.Boards.SpiritStones], 12L)],
            run.H.Accounts.Submitted.Select(s => (s.LeaderboardId, s.Score)));
    }

    /// <summary>Every key of the game's catalogue (the stock keys included), with its kind.</summary>
    private static readonly (string Key, char Kind)[] Catalogue = BuildCatalogue();

    /// <summary>
    /// Puts the fixed keys first and then four keys for each stock. The order matters: the clearing
    /// test lists changed keys in catalogue order, so merit, realm and top flag must stay in that
    /// sequence. A key missing here escapes that test, so a new stored key has to be added with its
    /// kind: i for int, f for float, s for string.
    /// </summary>
    private static (string, char)[] BuildCatalogue()
    {
        var keys = new List<(string, char)>
        {
            ("WoodenFishScore", 'i'), ("GlobalRealmIndex", 'i'), ("IsMaxLevel", 'i'), ("SustainTime", 'f'), ("IsAutoGame", 'i'),
            ("BGMusic", 'f'), ("SEMusic", 'f'), ("MEffects", 'i'), ("WFChoose", 'i'),
            ("WoodenFish_1", 'i'), ("WoodenFish_2", 'i'), ("WoodenFish_3", 'i'), ("WoodenFish_4", 'i'),
            ("PerPanul_0", 'i'), ("PerPanul_1", 'i'), ("PerPanul_2", 'i'), ("CurrentIndexPerPanul", 'i'),
            ("AvailableAssets", 'f'), ("Daily_Assets", 's'), ("TotalAssets", 'f'), ("TotalCost", 'f'), ("MarketValue", 'f'),
            ("CurrentProfitAndLoss", 'f'), ("TapName", 's'), ("TapIcon", 's'),
        };
        foreach (var stock in new[] { "stockhis", "stockBuild", "stockFootBall", "stockBird", "stockDraw", "stockPong", "stockCar", "stockShuDu", "stockColor" })
        {
            keys.Add((stock + "_Price", 'f'));
            keys.Add((stock + "_Cost", 'f'));
            keys.Add((stock + "_Decline", 'f'));
            keys.Add((stock + "_NumberOfShares", 'i'));
        }

        return keys.ToArray();
    }

    /// <summary>
    /// Turns each key into text so that values of different kinds can be compared. "absent" keeps a
    /// missing key apart from a stored 0, so a key that is merely created or deleted also counts as
    /// a change. The "R" format keeps every digit of a float, so even a tiny change shows.
    /// </summary>
    private static Dictionary<string, string> Snapshot(PreferenceStore store) => Catalogue.ToDictionary(
        k => k.Key,
        k => !store.HasKey(k.Key) ? "absent" : k.Kind switch
        {
            'i' => store.GetInt(k.Key).ToString(),
            'f' => store.GetFloat(k.Key).ToString("R"),
            _ => store.GetString(k.Key),
        });

    [Fact]
    public void Clearing_data_changes_exactly_merit_realm_and_the_top_level_flag()
    {
        using var run = new MainSceneRun(
            h =>
            {
                var s = h.Store;
                // Merit 700000 fits index 13, the first of the top realm, so the start has nothing
                // to catch up and no tribulation gets in the way. The other values differ from
                // their defaults, so an unwanted reset would be noticed.
                s.SetInt("WoodenFishScore", 700000);
                s.SetInt("GlobalRealmIndex", 13);
                s.SetInt("IsMaxLevel", 1);
                s.SetFloat("AvailableAssets", 4321.5f);
                s.SetString("Daily_Assets", "2026-01-02T03:04:05.0000000Z");
                s.SetInt("WFChoose", 3);
                s.SetInt("WoodenFish_3", 1);
                s.SetInt("PerPanul_2", 1);
                s.SetInt("CurrentIndexPerPanul", 2);
                s.SetFloat("BGMusic", 0.3f);
                s.SetFloat("SEMusic", 0.8f);
                s.SetInt("IsAutoGame", 0);
                s.SetFloat("stockCar_Price", 12.5f);
                s.SetInt("stockCar_NumberOfShares", 300);
                s.SetString("TapName", "云游散人");
            });
        // Taken after the scene has started, so keys written by the start itself do not count as
        // changes.
        var before = Snapshot(run.H.Store);

        run.Do(run.Settings.AskToClearData);
        // The dialog needs up to 0.3 s to grow to full size; the confirm button is tapped after
        // that.
        run.Run(0.3);
        run.H.Tap("SureClearData");

        var after = Snapshot(run.H.Store);
        var changed = Catalogue.Select(k => k.Key).Where(k => before[k] != after[k]).ToList();
        Assert.Equal(["WoodenFishScore", "GlobalRealmIndex", "IsMaxLevel"], changed);
        Assert.Equal(("0", "0", "0"), (after["WoodenFishScore"], after["GlobalRealmIndex"], after["IsMaxLevel"]));
        // Clearing saves at once, so a kill right afterwards cannot bring the old merit back.
        Assert.False(run.H.Store.HasUnsavedChanges);

        var bar = run.Hud.Progress;
        Assert.Equal("0", run.Hud.MeritText.Content);
        Assert.Equal("凡\n人\n境\n界\n\n凡\n人", run.Hud.RealmText.Content);
        // Range, chance and text must all be back at the first realm: resetting the stored keys
        // alone would leave the screen on the old one.
        Assert.Equal((0f, 2000f, 0f), (bar.MinValue, bar.MaxValue, bar.Value));
        Assert.Equal(0.9f, run.Cultivator.Chance);
        Assert.False(run.Cultivator.MaxLevel);
        // Spirit stones are not part of the clearing.
        Assert.Equal("4321.50", run.Hud.StonesText.Content);
        var dialog = run.Settings.ClearDataDialog;
        Assert.False(dialog.Root.ActiveSelf);
        Assert.Equal(Vector3.One, dialog.Content.LocalScale); // closes without shrinking
    }

    [Fact]
    public void The_clear_data_panel_grows_on_opening_and_shrinks_on_cancelling_with_the_confirmation_sound()
    {
        using var run = new MainSceneRun(h => h.Store.SetInt("WoodenFishScore", 500));
        var panel = run.Settings.ClearDataDialog.Root;
        var content = run.Settings.ClearDataDialog.Content;
        Assert.False(panel.ActiveSelf);
        // A closed dialog rests at scale zero, the size its opening grows from.
        Assert.Equal(Vector3.Zero, content.LocalScale);

        var plays = run.Sfx.PlayCount;
        run.Do(run.Settings.AskToClearData);
        Assert.True(panel.ActiveSelf);
        Assert.Same(run.Audio.ConfirmClip, run.Sfx.Clip);
        run.Run(0.15);
        // Half way through the opening: checks that the size changes gradually instead of jumping.
        Assert.InRange(content.LocalScale.X, 0.1f, 0.99f);
        run.Run(0.15);
        Assert.Equal(Vector3.One, content.LocalScale);

        run.H.Tap("ClearDataCancel");
        // Cancelling hides the root at once, yet the content still has to shrink to zero, so that
        // the next opening starts small again.
        Assert.False(panel.ActiveSelf);
        // One confirmation sound for the opening and one for the cancelling.
        Assert.Equal(plays + 2, run.Sfx.PlayCount);
        run.Run(0.3);
        Assert.Equal(Vector3.Zero, content.LocalScale);
        Assert.Equal(500, run.Cultivator.Merit);
    }
}
