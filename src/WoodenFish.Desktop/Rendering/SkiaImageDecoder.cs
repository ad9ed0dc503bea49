/*
 * Turns encoded picture bytes into an engine texture of premultiplied RGBA pixels, and wraps such
 * pixels in a Skia bitmap again when the renderer needs them for upload. Both directions use the
 * same pixel format, so a change to one must be made to the other.
 */
using SkiaSharp;
using WoodenFish.Engine;

namespace WoodenFish.Desktop.Rendering;

/// <summary>Decodes downloaded pictures (PNG, JPEG, WebP, GIF's first frame) with Skia into premultiplied RGBA.</summary>
public sealed class SkiaImageDecoder : IImageDecoder
{
    /// <summary>Pictures larger than this on a side are refused: an avatar needs no more.</summary>
    public const int MaxSide = 4096;

    public bool TryDecode(ReadOnlySpan<byte> data, string name, out Texture? texture, out string error)
    {
        texture = null;
        if (data.IsEmpty)
        {
            error = "no data";
            return false;
        }

        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec is null)
        {
            error = "not a picture Skia can read";
            return false;
        }

        var info = codec.Info;
        // Checked from the header before the pixel buffer is allocated, which caps it at 4096 x
        // 4096 x 4 bytes, 64 MiB.
        if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide)
        {
            error = $"picture size {info.Width}x{info.Height} out of range";
            return false;
        }

        var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[target.BytesSize];
        unsafe
        {
            // Pinned because Skia writes through the raw address, which holds only inside this
            // block.
            fixed (byte* p = pixels)
            {
                var result = codec.GetPixels(target, (IntPtr)p);
                // Data that ends early still counts as a picture, shown as far as it decoded.
                if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                {
                    error = $"decoding failed ({result})";
                    return false;
                }
            }
        }

        texture = Texture.FromPixels(name, info.Width, info.Height, pixels);
        error = string.Empty;
        return true;
    }

    /// <summary>A bitmap over a texture's own pixels (premultiplied RGBA, top row first).</summary>
    public static SKBitmap ToBitmap(int width, int height, byte[] rgbaPremultiplied)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The smaller length bounds the copy, so a mismatched array cannot overrun the bitmap. The
        // caller disposes the result.
        System.Runtime.InteropServices.Marshal.Copy(rgbaPremultiplied, 0, bmp.GetPixels(), Math.Min(rgbaPremultiplied.Length, bmp.ByteCount));
        return bmp;
    }
}
