/*
 * Checks the shared sound object: which clips it holds, when it plays them and where it lives. The
 * tests drive it directly or through a tap on the fish, then read the one source that carries the
 * effects. Plays are compared with a count taken beforehand, so sounds from the start of the scene
 * do not matter. The last two tests cover how the object reaches the main scene, either kept alive
 * from the splash or present when that scene starts first.
 */
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Content;
using WoodenFish.Game.Sound;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.MainSceneTests;

public class AudioTests
{
    [Fact]
    public void The_sound_object_carries_the_click_win_lose_four_strikes_in_skin_order_and_the_confirmation()
    {
        using var run = new MainSceneRun();
        var a = run.Audio;
        Assert.Equal(SoundCatalog.Click, a.ClickClip.Name);
        Assert.Equal(SoundCatalog.Win, a.WinClip.Name);
        Assert.Equal(SoundCatalog.Lose, a.LoseClip.Name);
        Assert.Equal(SoundCatalog.Confirm, a.ConfirmClip.Name);
        Assert.Equal([SoundCatalog.Strike(1), SoundCatalog.Strike(2), SoundCatalog.Strike(3), SoundCatalog.Strike(4)], a.StrikeClips.Select(c => c.Name));
    }

    [Fact]
    public void One_effect_cuts_off_the_one_still_playing_and_plays_from_its_start()
    {
        using var run = new MainSceneRun();
        var a = run.Audio;
        var source = run.Sfx;
        run.Do(a.Click);
        Assert.True(source.IsPlaying);
        // Read before the second effect starts, because a restart on the same source shows only as
        // a higher version.
        var version = source.PlayVersion;
        run.H.Frame(0.05);

        run.Do(a.Confirm);
        Assert.Same(a.ConfirmClip, source.Clip);
        Assert.True(source.PlayVersion > version);
        Assert.Equal(0, source.PlayTime);
        Assert.DoesNotContain(run.H.World.AudioSources, s => s.IsPlaying && s.Clip == a.ClickClip); // the click is gone
    }

    /// <summary>
    /// Null stands for a key that was not written. 2 and -1 show that the rule is "equal to 1", not
    /// "anything but 0".
    /// </summary>
    public static TheoryData<int?, bool> EffectsSettings => new()
    {
        { null, true },
        { 1, true },
        { 0, false },
        { 2, false },
        { -1, false },
    };

    [Theory]
    [MemberData(nameof(EffectsSettings))]
    public void Effects_play_only_while_MEffects_is_1_or_absent_the_strike_sound_included(int? stored, bool plays)
    {
        using var run = new MainSceneRun(h =>
        {
            if (stored is { } v)
            {
                h.Store.SetInt("MEffects", v);
            }
        });
        var a = run.Audio;
        var before = run.Sfx.PlayCount;
        run.Do(() =>
        {
            a.Click();
            a.Win();
            a.Lose();
            a.Confirm();
        });
        // The fifth sound: four direct calls above plus this strike make the 5 expected below.
        run.TapFish();
        run.Run(0.2);

        Assert.Equal(plays ? 5 : 0, run.Sfx.PlayCount - before);
        Assert.Equal(1, run.Cultivator.Merit); // silence changes nothing else
    }

    [Fact]
    public void The_main_scene_keeps_the_one_from_the_splash()
    {
        using var run = new MainSceneRun();
        run.Run(0.1);
        // Looks among the kept-alive roots and the scene's own, since a duplicate could sit in
        // either.
        var alive = run.H.World.KeptAliveRoots.Concat(run.H.Scene.RootObjects)
            .Where(o => !o.IsDestroyed && o.GetComponent<SoundEffects>() is not null).ToList();
        var only = Assert.Single(alive);
        Assert.True(only.IsKeptAlive);
        Assert.Same(only.GetComponent<SoundEffects>(), run.Audio);
    }

    [Fact]
    public void The_main_scene_entered_on_its_own_still_strikes_with_sound()
    {
        using var h = new GameHarness();
        // Starts the main scene without the splash, so the sound object cannot have been carried
        // over from there.
        h.World.Start(WoodenFishGame.Main);
        h.Frame();
        var audio = h.World.Services.Get<SoundEffects>();
        h.TapWorld(WoodenFishPicture.Position);
        h.Run(0.2);
        Assert.Equal(SoundCatalog.Strike(1), audio.Source.Clip!.Name);
        Assert.Equal(1, h.Main.Cultivator.Merit);
    }
}
