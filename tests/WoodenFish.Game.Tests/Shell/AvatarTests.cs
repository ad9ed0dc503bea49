/*
 * Checks how the settings panel fills the player's name and picture from the store's TapName and
 * TapIcon entries. Each test points TapIcon at a file in a temporary directory before the main
 * scene starts, taps the settings button and then waits for either a sprite or an error line. The
 * picture bytes come from PngHeader, and closing and reopening the panel shows whether the
 * download is repeated.
 */
using System.Buffers.Binary;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Menu;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Shell;

public class AvatarTests
{
    [Fact]
    public void The_settings_panel_downloads_the_avatar_once_into_a_whole_picture_sprite_pivoted_at_its_corner()
    {
        using var dir = new TempDirectory();
        var file = dir.File("avatar.png");
        File.WriteAllBytes(file, PngHeader(96, 64));
        using var h = new GameHarness();
        h.Store.SetString("TapName", "青云子");
        h.Store.SetString("TapIcon", new Uri(file).AbsoluteUri);
        h.InMainScene();
        var menu = h.Get<MenuView>("Menu");

        h.Tap("SettingBtn");
        Assert.Equal("青云子", h.Get<Text>("UserName").Content);
        h.AwaitReal(() => h.Get<Image>("IconImage").Sprite is not null);
        var sprite = h.Get<Image>("IconImage").Sprite!;
        Assert.Equal(new RectF(0, 0, 96, 64), sprite.Rect);
        Assert.Equal(Vector2.Zero, sprite.Pivot);

        // With the picture in place, a second opening neither renames nor downloads.
        h.Tap(menu.Panels[1].GameObject.FindDescendant("Close")!);
        // The stored name changes while the panel is closed, so the old text after reopening shows
        // that the name was not read again.
        h.Store.SetString("TapName", "别人");
        h.Tap("SettingBtn");
        h.Run(0.5);
        Assert.Equal("青云子", h.Get<Text>("UserName").Content);
        // Compares references, so a second download would fail here even if it built an equal
        // sprite.
        Assert.Same(sprite, h.Get<Image>("IconImage").Sprite);
        Assert.Empty(h.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Null bytes mean the file is never written, so the address leads nowhere; the other case
    /// finds a file that does not decode as a picture.
    /// </summary>
    public static TheoryData<string, byte[]?> Broken => new()
    {
        { "missing.png", null },
        { "text.png", "not a picture"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_failed_download_logs_the_error_leaves_the_image_empty_and_is_tried_again_next_time(string name, byte[]? bytes)
    {
        using var dir = new TempDirectory();
        var file = dir.File(name);
        if (bytes is not null)
        {
            File.WriteAllBytes(file, bytes);
        }

        using var h = new GameHarness();
        h.Store.SetString("TapIcon", new Uri(file).AbsoluteUri);
        h.InMainScene();
        var menu = h.Get<MenuView>("Menu");
        // Drops what the scene start logged, so that Single below counts only lines written after
        // the tap.
        h.Log.Clear();

        h.Tap("SettingBtn");
        h.AwaitReal(() => h.Lines(LogLevel.Error).Any());
        Assert.StartsWith("Error downloading image: ", h.Lines(LogLevel.Error).Single());
        Assert.Null(h.Get<Image>("IconImage").Sprite);
        Assert.Empty(h.Toasts());

        // The address stays the same and now leads to a readable header; only reopening the panel
        // starts another try.
        File.WriteAllBytes(file, PngHeader(8, 8));
        h.Tap(menu.Panels[1].GameObject.FindDescendant("Close")!);
        h.Tap("SettingBtn");
        h.AwaitReal(() => h.Get<Image>("IconImage").Sprite is not null);
    }

    /// <summary>A PNG's signature and header chunk: enough for the harness's decoder.</summary>
    internal static byte[] PngHeader(int width, int height)
    {
        // 33 bytes are the 8-byte signature, 4 for the length, 4 for the chunk type, 13 of header
        // data and 4 of checksum. The checksum stays zero.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        // Bit depth 8 and colour type 6, which is RGBA; the remaining header bytes stay zero.
        b[24] = 8;
        b[25] = 6;
        return b;
    }
}
