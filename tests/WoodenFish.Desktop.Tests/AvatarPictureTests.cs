/*
 * Checks the PNG encoder and the avatar painter by sending their output through the Skia decoder
 * and comparing pixels. The checksum is tested alone against a known value, then whole pictures
 * make the round trip. Pixels are four bytes each with alpha last.
 */
using System.Text;
using WoodenFish.Contracts.Avatars;
using WoodenFish.Desktop.Rendering;
using WoodenFish.Testing;

namespace WoodenFish.Desktop.Tests;

public class AvatarPictureTests
{
    [Fact]
    public void The_crc_is_the_standard_one()
    {
        Assert.Equal(0xCBF43926u, PngEncoder.Crc32(Encoding.ASCII.GetBytes("123456789")));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(128, 128)]
    public void An_encoded_picture_decodes_to_the_same_pixels(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // Seeded from the dimensions, so a failing case repeats with the same bytes: 7 by 3 gives
        // seed 220.
        var random = new Random(width * 31 + height);
        random.NextBytes(rgba);
        for (var i = 3; i < rgba.Length; i += 4)
        {
            rgba[i] = 255; // opaque, so premultiplying changes nothing
        }

        Assert.True(new SkiaImageDecoder().TryDecode(PngEncoder.Encode(width, height, rgba), "t", out var texture, out var error), error);
        Assert.Equal((width, height), (texture!.Width, texture.Height));
        Assert.Equal(rgba, texture.Pixels);
    }

    [Fact]
    public void A_seed_always_paints_the_same_round_seal_and_different_seeds_differ()
    {
        var a = AvatarPainter.Paint("青云子");
        Assert.Equal(a, AvatarPainter.Paint("青云子"));
        Assert.NotEqual(a, AvatarPainter.Paint("明月仙子"));

        const int size = AvatarPainter.DefaultSize;
        Assert.Equal(0, a[3]); // a corner lies outside the seal
        Assert.Equal(255, a[((size / 2 * size) + (size / 2)) * 4 + 3]); // the middle is solid
        Assert.True(new SkiaImageDecoder().TryDecode(PngEncoder.Encode(size, size, a), "seal", out var texture, out _));
        // The decoder hands back premultiplied colour, so the painter's straight pixels are
        // converted before comparing.
        Assert.Equal(AvatarPainter.Premultiply(a), texture!.Pixels);
    }
}
