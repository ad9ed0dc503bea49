/*
 * Drives HttpService with file addresses and the settings panel with an http one. The file tests
 * build a temporary avatars folder, hand its path to the service as the one folder it may read,
 * and check the outcome of each address. A named pipe stands for a file whose open never returns,
 * so only the service's own time limit can end that read. The last test holds a loopback server's
 * reply back while the panel is opened repeatedly, then releases it and counts the requests.
 */
using System.Diagnostics;
using WoodenFish.Engine;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Tests.Shell;
using WoodenFish.Platform.Web;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Faults;

/// <summary>The avatar address comes from outside: its reads are confined, bounded in time, and not repeated.</summary>
public class AvatarFetchTests
{
    /// <summary>
    /// The fifo test has to sit this limit out in full, so a longer one slows the run by as much.
    /// </summary>
    private static readonly HttpOptions Quick = new() { Timeout = TimeSpan.FromMilliseconds(500) };

    /// <summary>
    /// Each refused row defeats a different shortcut. "avatarsX" starts with the same letters as
    /// "avatars", so a prefix comparison without a separator would admit it, and "link-out.png"
    /// lies inside the folder while its target lies outside.
    /// </summary>
    public static TheoryData<string, bool> Addresses => new()
    {
        { "avatars/seal.png", true },
        { "avatars/sub/seal.png", true },
        { "/etc/passwd", false },
        { "elsewhere.png", false },
        { "avatars/../elsewhere.png", false },
        { "avatars/link-out.png", false },
        { "avatarsX/seal.png", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public async Task File_addresses_are_read_only_inside_the_avatars_folder(string where, bool read)
    {
        using var dir = new TempDirectory();
        var avatars = Directory.CreateDirectory(dir.File("avatars")).FullName;
        Directory.CreateDirectory(Path.Combine(avatars, "sub"));
        Directory.CreateDirectory(dir.File("avatarsX"));
        foreach (var file in new[] { "avatars/seal.png", "avatars/sub/seal.png", "elsewhere.png", "avatarsX/seal.png" })
        {
            File.WriteAllText(dir.File(file), "picture");
        }

        File.CreateSymbolicLink(Path.Combine(avatars, "link-out.png"), dir.File("elsewhere.png"));
        using var http = new HttpService(Quick, avatars);
        // Joined as plain text, so the ".." in "avatars/../elsewhere.png" reaches the service
        // unresolved. A rooted address is passed as it stands.
        var path = where.StartsWith('/') ? where : dir.Path + "/" + where;

        var result = await http.GetBytesAsync("file://" + path);

        Assert.Equal(read ? HttpOutcome.Success : HttpOutcome.ConnectionError, result.Outcome);
        if (!read)
        {
            Assert.Empty(result.Body);
        }
    }

    [Fact]
    public async Task A_fifo_with_no_writer_ends_at_the_time_limit_instead_of_hanging()
    {
        using var dir = new TempDirectory();
        var avatars = Directory.CreateDirectory(dir.File("avatars")).FullName;
        var fifo = Path.Combine(avatars, "stuck.png");
        using (var mkfifo = Process.Start("mkfifo", [fifo]))
        {
            mkfifo.WaitForExit();
        }

        using var http = new HttpService(Quick, avatars);

        // The outer 30 seconds only turn a hang into a failed test; the 500 ms limit is expected
        // to answer long before.
        var result = await http.GetBytesAsync(new Uri(fifo).AbsoluteUri).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(HttpOutcome.ConnectionError, result.Outcome);
        Assert.Contains("timed out", result.Error);
        using (new FileStream(fifo, FileMode.Open, FileAccess.Write))
        {
            // frees the reader left waiting in open()
        }
    }

    [Fact]
    public void Opening_the_settings_panel_again_and_again_joins_the_one_download_of_the_address()
    {
        // Until this is completed the server sends nothing, so the download stays in flight
        // through all twelve openings.
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(async (_, s, t) =>
        {
            await release.Task.WaitAsync(t);
            await LoopbackServer.Reply(s, "200 OK", AvatarTests.PngHeader(8, 8), t);
        });
        using var h = new GameHarness();
        h.World.Services.Set(new HttpService());
        h.Store.SetString("TapIcon", server.Url + "face.png");
        h.InMainScene();
        var menu = h.Get<MenuView>("Menu");

        for (var i = 0; i < 12; i++)
        {
            h.Do(menu[MenuPanels.Settings].Open);
            h.Run(0.05);
            h.Do(menu[MenuPanels.Settings].Close);
            h.Run(0.05);
        }

        // The request arrives outside the game's frames, so its arrival is awaited before the
        // downloads are counted.
        h.AwaitReal(() => !server.Requests.IsEmpty);
        Assert.Equal(1, h.Sdk().DownloadsInFlight);
        release.SetResult();
        h.AwaitReal(() => h.Get<Image>("IconImage").Sprite is not null);
        Assert.Single(server.Requests);
        Assert.Equal(0, h.Sdk().DownloadsInFlight);
    }
}
