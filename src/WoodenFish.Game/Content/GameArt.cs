using System.Collections.Concurrent;
using System.Numerics;
using WoodenFish.Engine;

namespace WoodenFish.Game.Content;

/// <summary>Sprites and clips of the catalogued art and sounds, made once and shared.</summary>
public static class GameArt
{
    private static readonly ConcurrentDictionary<string, Sprite> s_sprites = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, AudioClip> s_clips = new(StringComparer.Ordinal);

    /// <summary>The sprite of a catalogued picture, with its size, pivot and nine-slice borders.</summary>
    public static Sprite Sprite(string key) => s_sprites.GetOrAdd(key, static k =>
    {
        var def = ArtCatalog.Get(k);
        var texture = Texture.Art(def.Key, def.Width, def.Height);
        return new Sprite(
            def.Key,
            texture,
            new RectF(0, 0, def.Width, def.Height),
            new Vector2(def.PivotX, def.PivotY),
            new Vector4(def.BorderLeft, def.BorderBottom, def.BorderRight, def.BorderTop));
    });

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
