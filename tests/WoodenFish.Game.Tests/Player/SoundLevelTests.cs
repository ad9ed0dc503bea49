/*
 * Checks the overall loudness at the audio listener: it steps down when the application loses
 * focus and drops to 0 on mute, while the set volumes stay as they are. Both tests start a
 * GameHarness at the main scene, flip Application.HasFocus or the mute control, run frames and
 * then read AudioListener.Volume. The mute test also restarts on the saved state to see what was
 * kept.
 */
using WoodenFish.Game;
using WoodenFish.Game.Player;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Tests.MainSceneTests;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Player;

public class SoundLevelTests
{
    [Theory]
    [InlineData(null, 0.3f)] // the default: 30 % of the set volumes
    [InlineData(0f, 0f)]     // 0 mutes
    [InlineData(0.75f, 0.75f)]
    [InlineData(7f, 1f)]     // a stored value out of range is held to 0..1
    public void Losing_focus_steps_every_sound_down_to_the_setting_and_focus_brings_it_back(float? setting, float unfocused)
    {
        using var h = new GameHarness();
        // With null nothing is written, so the game meets a store without the key and must fall
        // back to its default of 0.3.
        if (setting is { } s)
        {
            h.Store.SetFloat(SaveKeys.UnfocusedVolume.Name, s);
        }

        h.StartAt(WoodenFishGame.Main);
        var effects = h.World.Services.Get<SoundEffects>().Source;
        // 0.8 equals none of the listener volumes expected here, so a step down applied to the
        // source instead of the listener would show.
        h.Do(() => effects.Volume = 0.8f);
        h.Frame();
        Assert.Equal(1f, h.World.AudioListener.Volume);

        h.World.Application.HasFocus = false;
        h.Run(1);
        Assert.Equal(unfocused, h.World.AudioListener.Volume);
        Assert.Equal(0.8f, effects.Volume); // the set volume itself is left alone

        h.World.Application.HasFocus = true;
        h.Frame();
        Assert.Equal(1f, h.World.AudioListener.Volume);
    }

    [Fact]
    public void Muting_silences_everything_focused_or_not_keeps_the_volumes_and_survives_a_restart()
    {
        var h = new GameHarness().StartAt(WoodenFishGame.Main);
        // The test makes no Save call of its own; finding 0.6 after the restart depends on the
        // game having committed it.
        h.Store.SetFloat("SEMusic", 0.6f);
        h.Do(() => h.Controls.ToggleMute());
        h.Frame();
        Assert.Equal(0f, h.World.AudioListener.Volume);
        h.World.Application.HasFocus = false;
        h.Frame();
        Assert.Equal(0f, h.World.AudioListener.Volume);

        h.Dispose();
        using var next = h.RestartAfterKill(WoodenFishGame.Main); // the mute was saved at once
        next.Frame();
        Assert.Equal(0f, next.World.AudioListener.Volume);
        Assert.Equal(0.6f, next.Store.GetFloat("SEMusic"));
        next.Do(() => next.Controls.ToggleMute());
        next.Frame();
        Assert.Equal(1f, next.World.AudioListener.Volume);
    }
}
