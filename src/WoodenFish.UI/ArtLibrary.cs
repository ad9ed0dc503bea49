using System.Collections.Concurrent;
using System.Numerics;
using WoodenFish.Engine;

namespace WoodenFish.UI;

/// <summary>
/// Every picture a screen may name by key, and its one sprite. It knows the interface's own
/// pictures (<see cref="UiArt"/>); a program adds its catalogue once at start (the game does in
/// its install), so the kit finds a game picture by its key as it finds a panel.
/// </summary>
public static class ArtLibrary
{
    private static readonly ConcurrentDictionary<string, ArtDef> s_defs = new(UiArt.All.Select(d => KeyValuePair.Create(d.Key, d)), StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Sprite> s_sprites = new(StringComparer.Ordinal);

    /// <summary>Adds pictures; one added again must be the same, so a key always means one picture.</summary>
    public static void Add(IEnumerable<ArtDef> pictures)
    {
        foreach (var def in pictures)
        {
            var known = s_defs.GetOrAdd(def.Key, def);
            if (known != def)
            {
                throw new InvalidOperationException($"The picture '{def.Key}' is already known with another size, pivot or border.");
            }
        }
    }

    public static bool TryGet(string key, out ArtDef def) => s_defs.TryGetValue(key, out def);

    /// <summary>The picture of <paramref name="key"/>; throws for a key no catalogue added.</summary>
    public static ArtDef Get(string key) =>
        s_defs.TryGetValue(key, out var def) ? def : throw new KeyNotFoundException("No art named '" + key + "'.");

    /// <summary>The sprite of a known picture, with its size, pivot and nine-slice borders; made once and shared.</summary>
    public static Sprite Sprite(string key) => Sprite(Get(key));

    /// <summary>The sprite of <paramref name="def"/> (known or not), made once per key and shared.</summary>
    public static Sprite Sprite(ArtDef def) => s_sprites.GetOrAdd(def.Key, static (_, d) => new Sprite(
        d.Key,
        Texture.Art(d.Key, d.Width, d.Height),
        new RectF(0, 0, d.Width, d.Height),
        new Vector2(d.PivotX, d.PivotY),
        new Vector4(d.BorderLeft, d.BorderBottom, d.BorderRight, d.BorderTop)), def);
}
