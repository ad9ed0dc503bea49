/*
 * Reads the icon files the app builds in memory byte by byte, and checks the app's stated version,
 * id and name against files in the repository. The ICO and ICNS tests walk each container by its
 * own offsets and lengths and decode the pictures found there, so a wrong length shows up as a bad
 * position or a failed decode. The tests share no state. Those that read repository files find
 * them through RepoRoot, so they must run from a directory inside the repository.
 */
using System.Buffers.Binary;
using System.Xml.Linq;
using SkiaSharp;
using WoodenFish.Desktop.Art;
using WoodenFish.Desktop.Host;
using Xunit;

namespace WoodenFish.Desktop.Tests;

public class AppIconTests
{
    [Fact]
    public void Ico_directory_points_at_decodable_pngs_of_each_size()
    {
        int[] sizes = [16, 32, 256];
        var ico = AppIcon.Ico(sizes);
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(0)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(sizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // Picture data starts after the 6-byte header and one 16-byte entry per size: 6 + 16 * 3 =
        // 54 here. From there end moves on by each length and must finish at the file's last byte.
        var end = 6 + (16 * sizes.Length);
        for (var i = 0; i < sizes.Length; i++)
        {
            var entry = ico.AsSpan(6 + (16 * i));
            // The width is a single byte, which can't hold 256, so the format writes that size as
            // 0.
            var size = entry[0] == 0 ? 256 : entry[0];
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(sizes[i], size);
            Assert.Equal(end, offset); // packed one after another, nothing overlapping
            end += length;
            using var bmp = SKBitmap.Decode(ico.AsSpan(offset, length));
            Assert.NotNull(bmp);
            Assert.Equal((sizes[i], sizes[i]), (bmp.Width, bmp.Height));
        }

        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void Icns_chunks_add_up_and_hold_pngs_of_their_types_size()
    {
        var icns = AppIcon.Icns();
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        // Only these types are decoded, and other chunks are just stepped over. The number is the
        // side in pixels.
        var want = new Dictionary<string, int> { ["icp4"] = 16, ["ic07"] = 128, ["ic10"] = 1024, ["ic14"] = 512 };
        var seen = new HashSet<string>();
        for (var at = 8; at < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // A chunk's length counts its own 8-byte header, so at least 9 means some data
            // follows. It also makes the loop move forward and keeps the slice within the file.
            Assert.InRange(length, 9, icns.Length - at);
            if (want.TryGetValue(type, out var size))
            {
                using var bmp = SKBitmap.Decode(icns.AsSpan(at + 8, length - 8));
                Assert.Equal((size, size), (bmp.Width, bmp.Height));
                seen.Add(type);
            }

            at += length;
        }

        // Fails if a wanted type never turned up; both sides are sorted because a set has no
        // promised order.
        Assert.Equal(want.Keys.Order(), seen.Order());
    }

    [Theory]
    [InlineData(16)]
    [InlineData(512)]
    public void Icon_is_opaque_in_the_middle_and_clear_in_the_corners(int size)
    {
        using var bmp = AppIcon.RenderStraight(size);
        Assert.Equal(SKAlphaType.Unpremul, bmp.AlphaType);
        Assert.Equal(255, bmp.GetPixel(size / 2, size / 2).Alpha);
        Assert.Equal(0, bmp.GetPixel(0, 0).Alpha);
    }

    [Fact]
    public void Version_comes_from_the_build_props()
    {
        var props = XDocument.Load(Path.Combine(RepoRoot(), "Directory.Build.props"));
        // Single throws unless the props hold exactly one Version element.
        var version = props.Descendants("Version").Single().Value;
        Assert.Equal(version, AppInfo.Version);
    }

    [Fact]
    public void Desktop_file_is_named_by_the_app_id_and_claims_the_windows_class()
    {
        var file = Path.Combine(RepoRoot(), "packaging", "linux", AppInfo.Id + ".desktop");
        var lines = File.ReadAllLines(file);
        Assert.Contains("StartupWMClass=" + AppInfo.Id, lines);
        Assert.Contains("Icon=" + AppInfo.Id, lines);
        Assert.Contains("Name=" + AppInfo.Name, lines);
    }

    /// <summary>
    /// Climbs from the test binaries' directory to the nearest one holding Directory.Build.props,
    /// and throws if it passes the drive's root without finding it.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository's root");
    }
}
