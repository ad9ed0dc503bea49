using WoodenFish.Game.Content;

namespace WoodenFish.Desktop.Sound.Synth;

public static class SoundSynth
{
    public const int SampleRate = 48000;

    public static float[] Render(string key) => new float[SampleRate / 10];
}
