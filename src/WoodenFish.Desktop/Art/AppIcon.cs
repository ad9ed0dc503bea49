using SkiaSharp;
using static WoodenFish.Desktop.Art.Ink;

namespace WoodenFish.Desktop.Art;

/// <summary>
/// The program's icon: the fir wooden fish on a night-ink tile ringed in gold. One drawing
/// for every size (window icon, hicolor PNGs, .ico, .icns); below 48 px the grain and the
/// tile's inner ring are left out, so the fish still reads at 16 px.
/// </summary>
public static class AppIcon
{
    /// <summary>Sizes the packages carry (hicolor, .ico, .icns pick from these).</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];

    public static SKBitmap Render(int size)
    {
        var bmp = ProceduralArt.NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        Paint(c, size);
        c.Flush();
        return bmp;
    }

    /// <summary>Straight (not premultiplied) RGBA, as window systems take icons.</summary>
    public static SKBitmap RenderStraight(int size)
    {
        using var premul = Render(size);
        var straight = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var image = SKImage.FromBitmap(premul);
        image.ReadPixels(straight.Info, straight.GetPixels(), straight.RowBytes);
        return straight;
    }

    public static void Paint(SKCanvas c, int size)
    {
        var small = size < 48;
        c.Save();
        c.Scale(size / 512f);

        // The tile: a rounded square of night ink, lit from above like the game's sky.
        var inset = small ? 8f : 20f;
        var tile = new SKRect(inset, inset, 512 - inset, 512 - inset);
        var corner = 96f;
        using (var shade = Blurred(SKColors.Black.A(0.45f), 10))
        {
            if (!small)
            {
                c.DrawRoundRect(new SKRect(tile.Left, tile.Top + 8, tile.Right, tile.Bottom + 8), corner, corner, shade);
            }
        }

        using (var sky = Fill(Linear(0, tile.Top, 0, tile.Bottom, [Palette.NightBlue, Palette.Night, Palette.Ink])))
        {
            c.DrawRoundRect(tile, corner, corner, sky);
        }

        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(tile, corner, corner);
            c.ClipPath(clip, antialias: true);
        }

        // A full moon of gold behind the fish, the game's halo.
        Glow(c, 256, 236, 230, Palette.GoldLight, small ? 0.55f : 0.45f, 0.2f);
        if (!small)
        {
            PaperGrain(c, 512, 512, 7f, 0.5f, Palette.GoldLight);
        }

        c.Restore();

        // The gold rim (and a fine inner ring where there is room for it).
        using (var rim = Stroke(Palette.Gold, small ? 22 : 12))
        {
            c.DrawRoundRect(tile, corner, corner, rim);
        }

        if (!small)
        {
            using var inner = Stroke(Palette.GoldDeep.A(0.8f), 3);
            var r = SKRect.Inflate(tile, -18, -18);
            c.DrawRoundRect(r, corner - 18, corner - 18, inner);
        }

        // The fish itself, the one the player strikes first.
        const float fishW = 420f, fishH = 345f;
        c.Save();
        c.Translate((512 - fishW) / 2, small ? 96 : 100);
        WoodenFishArt.Fish(c, 1, (int)fishW, (int)fishH);
        c.Restore();

        c.Restore();
    }

    /// <summary>A Windows icon: PNG-compressed entries (Vista and later read them at every size).</summary>
    public static byte[] Ico(IReadOnlyList<int> sizes)
    {
        var images = sizes.Select(s => (Size: s, Png: Png(s))).ToList();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);            // reserved
        w.Write((ushort)1);            // icon
        w.Write((ushort)images.Count);
        var offset = 6 + (16 * images.Count);
        foreach (var (s, png) in images)
        {
            w.Write((byte)(s >= 256 ? 0 : s)); // 0 stands for 256
            w.Write((byte)(s >= 256 ? 0 : s));
            w.Write((byte)0);          // no palette
            w.Write((byte)0);
            w.Write((ushort)1);        // colour planes
            w.Write((ushort)32);       // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }

        foreach (var (_, png) in images)
        {
            w.Write(png);
        }

        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A macOS icon family of PNG entries (big-endian lengths, as the format has it).</summary>
    public static byte[] Icns()
    {
        // type codes of the PNG-holding entries and the pixel size each holds
        (string Type, int Size)[] entries =
        [
            ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
            ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
        ];
        var cache = new Dictionary<int, byte[]>();
        var chunks = entries.Select(e => (e.Type, Png: cache.TryGetValue(e.Size, out var p) ? p : cache[e.Size] = Png(e.Size))).ToList();
        using var ms = new MemoryStream();
        WriteChunkHeader(ms, "icns", 8 + chunks.Sum(ch => 8 + ch.Png.Length));
        foreach (var (type, png) in chunks)
        {
            WriteChunkHeader(ms, type, 8 + png.Length);
            ms.Write(png);
        }

        return ms.ToArray();
    }

    public static byte[] Png(int size)
    {
        using var bmp = Render(size);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static void WriteChunkHeader(Stream s, string type, int length)
    {
        foreach (var ch in type)
        {
            s.WriteByte((byte)ch);
        }

        s.WriteByte((byte)(length >> 24));
        s.WriteByte((byte)(length >> 16));
        s.WriteByte((byte)(length >> 8));
        s.WriteByte((byte)length);
    }
}
