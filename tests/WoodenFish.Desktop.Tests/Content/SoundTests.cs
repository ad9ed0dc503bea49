using WoodenFish.Desktop.Sound.Synth;
using WoodenFish.Game.Content;

namespace WoodenFish.Desktop.Tests.Content;

/// <summary>The music renders once for the whole class: it is the slow one.</summary>
public sealed class MusicFixture
{
    public float[] Music { get; } = SoundSynth.Render(SoundCatalog.Music);
}

public class SoundTests(MusicFixture fixture) : IClassFixture<MusicFixture>
{
    // Expected length of each sound in seconds: strikes stay short so fast tapping stays crisp.
    [Theory]
    [InlineData(SoundCatalog.Strike1, 0.2, 0.8)]
    [InlineData(SoundCatalog.Strike2, 0.3, 1.0)]
    [InlineData(SoundCatalog.Strike3, 0.3, 1.2)]
    [InlineData(SoundCatalog.Strike4, 0.8, 3.0)]
    [InlineData(SoundCatalog.Click, 0.03, 0.2)]
    [InlineData(SoundCatalog.Confirm, 0.3, 1.5)]
    [InlineData(SoundCatalog.Win, 1.5, 4.0)]
    [InlineData(SoundCatalog.Lose, 1.5, 4.0)]
    [InlineData(SoundCatalog.Light, 2.0, 2.6)]
    [InlineData(SoundCatalog.Ad, 0.6, 2.5)]
    public void Effect_has_its_length_a_healthy_peak_and_silent_ends(string key, double minSeconds, double maxSeconds)
    {
        var pcm = SoundSynth.Render(key);
        Assert.InRange(pcm.Length / (double)SoundSynth.SampleRate, minSeconds, maxSeconds);
        Assert.DoesNotContain(pcm, s => !float.IsFinite(s));
        var peak = pcm.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.95f);
        // Faded at both ends: no click when it starts or when it stops.
        Assert.True(MathF.Abs(pcm[0]) < 0.02f, $"{key} starts at {pcm[0]}");
        Assert.True(MathF.Abs(pcm[^1]) < 0.002f, $"{key} ends at {pcm[^1]}");
    }

    [Fact]
    public void Every_catalog_sound_has_a_recipe()
    {
        Assert.All(SoundCatalog.All, d => Assert.True(SoundSynth.Knows(d.Key), d.Key));
    }

    [Fact]
    public void Music_loops_seamlessly_and_stays_below_full_scale()
    {
        var m = fixture.Music;
        Assert.InRange(m.Length / (double)SoundSynth.SampleRate, 40, 90);
        Assert.DoesNotContain(m, s => !float.IsFinite(s));
        Assert.InRange(m.Max(MathF.Abs), 0.2f, 0.9f);
        // The step across the seam (last sample to first) is no bigger than the steps the music
        // takes anywhere else, nearly always: a jump there would click on every loop.
        var steps = new float[m.Length - 1];
        for (var i = 1; i < m.Length; i++)
        {
            steps[i - 1] = MathF.Abs(m[i] - m[i - 1]);
        }

        Array.Sort(steps);
        var p99 = steps[(int)(steps.Length * 0.99)];
        Assert.True(MathF.Abs(m[0] - m[^1]) <= p99, $"seam step {MathF.Abs(m[0] - m[^1])} vs p99 {p99}");
        // Not quiet at the seam either: the piece rings on across the join.
        var around = m.Take(4800).Concat(m.TakeLast(4800)).Max(MathF.Abs);
        Assert.True(around > 0.01f, "the loop goes silent at its seam");
    }

    [Fact]
    public void Same_key_gives_the_same_samples_and_unknown_key_is_silence()
    {
        Assert.Equal(SoundSynth.Render(SoundCatalog.Strike1), SoundSynth.Render(SoundCatalog.Strike1));
        var none = SoundSynth.Render("sfx/none");
        Assert.NotEmpty(none);
        Assert.All(none, s => Assert.Equal(0f, s));
    }
}
