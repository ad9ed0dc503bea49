using System.Numerics;

namespace WoodenFish.Engine;

/// <summary>
/// A picture. Most are named art (the host draws them from the art key); some carry their own
/// pixels (a downloaded avatar); a video texture shows a video player's current frame.
/// </summary>
public sealed class Texture
{
    private Texture(string name, int width, int height, byte[]? pixels, VideoPlayer? video)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        Video = video;
    }

    /// <summary>The art key, or a descriptive name for pixel and video textures.</summary>
    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA, 8 bits a channel, premultiplied alpha, rows from the top; null for named art.</summary>
    public byte[]? Pixels { get; }

    /// <summary>Set for a texture that shows a video player's frames.</summary>
    public VideoPlayer? Video { get; }

    /// <summary>Whatever the host that draws this picture keeps for it between frames (its GPU texture, say). The game never reads it.</summary>
    public object? DrawCache { get; set; }

    /// <summary>A picture the host's art module draws for <paramref name="key"/>.</summary>
    public static Texture Art(string key, int width, int height) => new(key, width, height, null, null);

    public static Texture FromPixels(string name, int width, int height, byte[] rgbaPremultiplied)
    {
        if (width <= 0 || height <= 0 || rgbaPremultiplied.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the size.");
        }

        return new Texture(name, width, height, rgbaPremultiplied, null);
    }

    internal static Texture ForVideo(VideoPlayer player, int width, int height) =>
        new($"video:{player.Clip?.Name}", width, height, null, player);

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>Turns encoded picture bytes (PNG, JPEG…) into a texture. The host provides it.</summary>
public interface IImageDecoder
{
    /// <summary>False, with a reason, when the bytes are not a picture it can read.</summary>
    bool TryDecode(ReadOnlySpan<byte> data, string name, out Texture? texture, out string error);
}

/// <summary>A region of a texture with a pivot, optionally nine-sliced.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, RectF rect, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>Pixel rectangle in the texture, origin at its lower left.</summary>
    public RectF Rect { get; }

    /// <summary>0..1 of the sprite's size, from its lower left.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    public bool IsSliced => Border != Vector4.Zero;

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite Create(Texture texture, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = 100f, string? name = null) =>
        new(name ?? texture.Name, texture, new RectF(0, 0, texture.Width, texture.Height), pivot, border, pixelsPerUnit);

    public override string ToString() => Name;
}
