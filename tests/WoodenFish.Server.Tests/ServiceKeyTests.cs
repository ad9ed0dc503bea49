/*
 * Starts the whole service through ServiceFixture to check the key file it makes under its data
 * directory and the configured keys it refuses. The first test runs the service twice on one
 * directory, takes a page cursor from the first run into the second, and deletes the directory in
 * a finally block. The second feeds in one bad configuration per row and judges the failed start
 * by its exception message.
 */
using WoodenFish.Contracts;
using WoodenFish.Server.Hosting;

namespace WoodenFish.Server.Tests;

/// <summary>The service's key: where it comes from, that it lasts, and that a missing or bad one stops the start.</summary>
public sealed class ServiceKeyTests
{
    [Fact]
    public async Task The_embedded_store_makes_its_key_once_owner_only_and_its_cursors_outlive_a_restart()
    {
        string cursor, board;
        var dir = Directory.CreateTempSubdirectory("wfs-key-").FullName;
        var extra = new Dictionary<string, string?> { ["Server:DataDirectory"] = dir };
        try
        {
            await using (var s = await ServiceFixture.StartAsync(extra: extra))
            {
                board = s.Merit;
                for (var i = 0; i < 3; i++)
                {
                    await s.Submit(s.Merit, (await s.CreateAccount("甲" + i)).Session.Token, 10 + i);
                }

                // Three scores read with a page size of 1 leave two unread, so there is a next
                // cursor to take.
                cursor = (await s.Get(Api.Top(s.Merit, 1), null, ContractsJsonContext.Default.BoardPage)).NextCursor!;
            }

            var key = Path.Combine(dir, ServiceKey.Folder, ServiceKey.FileName);
            Assert.Equal(ServiceKey.Length, new FileInfo(key).Length);
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(key)!));
            }

            var before = await File.ReadAllBytesAsync(key);
            // The second start must serve the board the cursor was issued for; the same dictionary
            // also keeps the data directory.
            extra["Server:MeritBoardId"] = board;
            await using (var again = await ServiceFixture.StartAsync(extra: extra))
            {
                Assert.Equal(before, await File.ReadAllBytesAsync(key));
                var page = await again.Get(Api.Top(board, 1, cursor), null, ContractsJsonContext.Default.BoardPage);
                Assert.Single(page.Entries);
            }
        }
        finally
        {
            TestServices.DeleteDirectory(dir);
        }
    }

    [Theory]
    [InlineData("postgres", "", "Server:ServiceKey must be set with Server:Store=postgres")]
    [InlineData("sqlite", "not base64!", "does not read as base64")]
    [InlineData("sqlite", "c2hvcnQ=", "at least 32 bytes")]
    public async Task A_missing_or_bad_key_stops_the_start_with_one_line(string store, string key, string says)
    {
        // The fixture itself is given sqlite even in the postgres row; there, Server:Store in the
        // extra settings selects the store.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServiceFixture.StartAsync(store == "postgres" ? "sqlite" : store, new Dictionary<string, string?>
        {
            ["Server:Store"] = store,
            ["Server:ServiceKey"] = key,
            ["Server:Postgres:ConnectionString"] = "Host=127.0.0.1;Port=1",
            ["Server:Redis:Configuration"] = "127.0.0.1:1",
        }));
        Assert.Contains(says, e.Message);
        // A rejected key must not be echoed. Each string contains the empty one, so the empty-key
        // row looks for a control character instead.
        Assert.DoesNotContain(key.Length > 0 ? key : "\u0001", e.Message);
    }
}
