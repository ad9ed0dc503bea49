// Every sound of the game, synthesised: modal synthesis for the struck wood, jade, bells and
// gongs (sums of decaying partials over a short noise contact), Karplus-Strong plucked strings
// for the guzheng-like melody lines, additive pads, and a small hall reverb.
//
// API (static, thread-safe, deterministic: the same key gives the same samples):
//   float[] SoundSynth.Render(string key)
//       Mono float PCM at SampleRate (48 kHz) for a SoundCatalog key: peak-normalised below
//       full scale (effects 0.55..0.85, music 0.55), short fades at both ends of effects, and
//       for the looping music (music/bgm) a seamless join of its end to its start. An unknown
//       key gives a short silence, never an exception. The caller owns the array.
using WoodenFish.Game.Content;

namespace WoodenFish.Desktop.Sound.Synth;

public static class SoundSynth
{
    public const int SampleRate = 48000;

    public static bool Knows(string key) => Recipes.ContainsKey(key);

    public static float[] Render(string key) =>
        Recipes.TryGetValue(key, out var recipe) ? recipe() : new float[SampleRate / 20];

    private static readonly Dictionary<string, Func<float[]>> Recipes = new(StringComparer.Ordinal)
    {
        [SoundCatalog.Strike1] = SfxRecipes.StrikeFir,
        [SoundCatalog.Strike2] = SfxRecipes.StrikeRosewood,
        [SoundCatalog.Strike3] = SfxRecipes.StrikeJade,
        [SoundCatalog.Strike4] = SfxRecipes.StrikeGold,
        [SoundCatalog.Click] = SfxRecipes.Click,
        [SoundCatalog.Confirm] = SfxRecipes.Confirm,
        [SoundCatalog.Win] = SfxRecipes.Win,
        [SoundCatalog.Lose] = SfxRecipes.Lose,
        [SoundCatalog.Light] = SfxRecipes.LightChime,
        [SoundCatalog.Ad] = SfxRecipes.AdJingle,
        [SoundCatalog.Music] = Music.Render,
    };
}
