using System.Collections.Concurrent;
using WoodenFish.Engine;
using WoodenFish.UI;

namespace WoodenFish.Game.Content;

/// <summary>Sprites and clips of the catalogued art and sounds, made once and shared.</summary>
public static class GameArt
{
    private static readonly ConcurrentDictionary<string, AudioClip> s_clips = new(StringComparer.Ordinal);

    /// <summary>The sprite of a catalogued picture, with its size, pivot and nine-slice borders (the one the interface kit uses too).</summary>
    public static Sprite Sprite(string key) => ArtLibrary.Sprite(ArtCatalog.Get(key));

    /// <summary>The clip of a catalogued sound. Lengths are filled in by the host when it renders them.</summary>
    public static AudioClip Clip(string key)
    {
        if (!SoundCatalog.Contains(key))
        {
            throw new KeyNotFoundException("No sound named '" + key + "'.");
        }

        return s_clips.GetOrAdd(key, static k => new AudioClip(k));
    }

    public static IEnumerable<AudioClip> AllClips => SoundCatalog.All.Select(d => Clip(d.Key));
}
