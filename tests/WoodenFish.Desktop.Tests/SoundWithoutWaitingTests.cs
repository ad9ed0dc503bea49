using WoodenFish.Desktop.Audio;
using WoodenFish.Desktop.Rendering;
using WoodenFish.Engine;
using WoodenFish.Testing;

namespace WoodenFish.Desktop.Tests;

/// <summary>The frame never waits for sound: nothing is made without a device, nothing is waited for with one.</summary>
public sealed class SoundWithoutWaitingTests
{
    /// <summary>A scene with one looping music source, started.</summary>
    private static AudioSource MusicScene(TestWorld t)
    {
        AudioSource music = null!;
        t.World.Scenes.Register(0, "s", scene =>
        {
            music = scene.Create("music").AddComponent<AudioSource>();
            music.Clip = new AudioClip("bgm/loop", 60);
            music.Loop = true;
        });
        t.World.Start(0);
        return music;
    }

    [Fact]
    public void Without_a_sound_device_no_clip_is_synthesised()
    {
        using var t = new TestWorld();
        var music = MusicScene(t);
        t.Frame();
        using var output = new AudioOutput(Log.Null); // never opened: no device
        var made = new List<string>();
        var bridge = new AudioBridge(t.World, output, name =>
        {
            made.Add(name);
            return new float[48000];
        });

        t.Do(music.Play);
        t.Frame();
        bridge.Sync();
        bridge.Sync();

        Assert.Empty(made);
        Assert.Equal(0, bridge.Starts);
    }

    [Fact]
    public void A_sound_started_before_the_device_opens_plays_once_it_opens()
    {
        using var t = new TestWorld();
        var music = MusicScene(t);
        t.Do(music.Play); // on the first frame, before the host opens the device
        t.Frame();
        using var output = new AudioOutput(Log.Null);
        var bridge = new AudioBridge(t.World, output, _ => new float[4800]);
        bridge.Sync();
        Assert.Equal(0, bridge.Starts);

        SDL.SDL3.SDL_SetHint(SDL.SDL3.SDL_HINT_AUDIO_DRIVER, "dummy"); // a device that plays to nowhere
        Assert.True(output.Open());
        bridge.Sync();
        bridge.Sync();
        Assert.Equal(1, bridge.Starts);
    }

    [Fact]
    public void A_prewarmed_asset_is_handed_over_without_waiting_only_once_it_is_made()
    {
        using var gate = new ManualResetEventSlim(false);
        var made = 0;
        using var prewarm = new Prewarm<float[]>(key =>
        {
            if (key == "slow")
            {
                gate.Wait(TimeSpan.FromSeconds(10));
            }

            Interlocked.Increment(ref made);
            return new float[1];
        }, ["slow"], Log.Null, workers: 1);

        Assert.False(prewarm.TryTake("slow", out _)); // the worker is still at it
        Assert.True(prewarm.TryTake("other", out var other)); // not catalogued: made at once
        Assert.NotNull(other);

        gate.Set();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        float[]? slow = null;
        while (DateTime.UtcNow < deadline && !prewarm.TryTake("slow", out slow))
        {
            Thread.Sleep(5);
        }

        Assert.NotNull(slow);
        Assert.Equal(2, made); // each made once: handed over, not made again
    }
}
