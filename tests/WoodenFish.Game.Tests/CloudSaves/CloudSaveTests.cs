using System.Buffers.Text;
using WoodenFish.Contracts;
using WoodenFish.Game;
using WoodenFish.Game.CloudSaves;
using WoodenFish.Game.Saves;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Storage;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.CloudSaves;

/// <summary>
/// The account's copy of the save, as two machines see it: each version follows the one before,
/// as the service keeps them (a stale base is refused); a failure leaves everything where it was.
/// </summary>
internal sealed class FakeCloud : IAccountCloudSave
{
    public List<SaveSnapshot> Versions { get; } = new();

    /// <summary>Set: every call fails with it (the service cannot be reached).</summary>
    public Exception? Fail { get; set; }

    /// <summary>Set: the next upload is kept, but its answer never arrives (the game hears a network failure).</summary>
    public bool LoseNextAnswer { get; set; }

    public int Refused { get; private set; }

    public SaveSnapshot? Current => Versions.Count > 0 ? Versions[^1] : null;

    public Task<SaveSnapshot?> DownloadSave() => Fail is { } e ? Task.FromException<SaveSnapshot?>(e) : Task.FromResult(Current);

    public Task<SaveInfo?> UploadSave(SaveUpload upload)
    {
        if (Fail is { } e)
        {
            return Task.FromException<SaveInfo?>(e);
        }

        var current = Current?.Info;
        if ((current is null && upload.BaseCounter != 0) || (current is not null && (upload.BaseLineage != current.Lineage || upload.BaseCounter != current.Counter)))
        {
            Refused++;
            return Task.FromResult<SaveInfo?>(null);
        }

        var info = new SaveInfo(current?.Lineage ?? "0123456789abcdef0123456789abcdef", (current?.Counter ?? 0) + 1, upload.Hash, upload.GameVersion, upload.Summary, DateTimeOffset.UtcNow);
        Versions.Add(new SaveSnapshot(info, upload.Data));
        if (LoseNextAnswer)
        {
            LoseNextAnswer = false;
            return Task.FromException<SaveInfo?>(new AccountNetworkException("网络超时"));
        }

        return Task.FromResult<SaveInfo?>(info);
    }

    /// <summary>A version made elsewhere, by a game of <paramref name="gameVersion"/>.</summary>
    public void Put(SaveContents contents, string gameVersion)
    {
        var packed = PackedSave.Of(contents);
        var info = new SaveInfo("fedcba9876543210fedcba9876543210", (Current?.Info.Counter ?? 0) + 1, packed.Hash, gameVersion, new SaveSummary(contents.IntOf(SaveKeys.Merit.Name), 0, 0, DateTimeOffset.UtcNow), DateTimeOffset.UtcNow);
        Versions.Add(new SaveSnapshot(info, Base64Url.EncodeToString(packed.Compressed)));
    }

    public SaveContents ContentsOf(SaveSnapshot version) => PackedSave.Read(Base64Url.DecodeFromChars(version.Data), version.Info.Hash, out _)!.Contents;
}

public sealed class CloudSaveTests
{
    private static readonly Version Running = new(1, 2, 0);

    public static TheoryData<string, string, string, CloudSaveStep> Cases() => new()
    {
        // what, the local save (hash/base lineage/base counter/base hash/fresh) against the copy (lineage/counter/hash/version), the step
        { "no copy, nothing played", "h1|-|0|-|fresh", "-", CloudSaveStep.Nothing },
        { "no copy, progress here", "h1|-|0|-|played", "-", CloudSaveStep.Upload },
        { "the same contents", "h1|-|0|-|played", "L|3|h1|1.2.0", CloudSaveStep.Nothing },
        { "changed here since the copy", "h2|L|3|h1|played", "L|3|h1|1.2.0", CloudSaveStep.Upload },
        { "unchanged since the copy", "h1|L|3|h1|played", "L|3|h1|1.0.0", CloudSaveStep.Nothing },
        { "an ancestor of the copy", "h1|L|3|h1|played", "L|5|h5|1.2.0", CloudSaveStep.TakeCopy },
        { "both moved on", "h2|L|3|h1|played", "L|5|h5|1.2.0", CloudSaveStep.Choose },
        { "another machine's first sign-in, progress on both", "h9|-|0|-|played", "L|5|h5|1.2.0", CloudSaveStep.Choose },
        { "another machine's first sign-in, nothing played there", "h9|-|0|-|fresh", "L|5|h5|1.2.0", CloudSaveStep.TakeCopy },
        { "another lineage", "h1|M|9|h1|played", "L|5|h5|1.2.0", CloudSaveStep.Choose },
        { "a base ahead of the copy", "h1|L|7|h1|played", "L|5|h5|1.2.0", CloudSaveStep.Choose },
        { "a copy from a newer game", "h1|L|3|h1|played", "L|5|h5|1.3.0", CloudSaveStep.CopyTooNew },
        { "a copy from a newer game, nothing played here", "h1|-|0|-|fresh", "L|5|h5|2.0", CloudSaveStep.CopyTooNew },
        { "a copy whose version does not read", "h1|L|3|h1|played", "L|5|h5|soon", CloudSaveStep.CopyTooNew },
    };

    public static TheoryData<string, string, string, bool> OwnUploads() => new()
    {
        // what, the local save (base lineage/base counter/pending), the copy (lineage/counter/hash), whether it is taken as this machine's own
        { "the version after the base, with the hash sent", "L|3|h4", "L|4|h4", true },
        { "the first version, with the hash sent", "-|0|h1", "L|1|h1", true },
        { "another machine's version after the base", "L|3|h4", "L|4|h9", false },
        { "the hash sent, two versions on", "L|3|h4", "L|5|h4", false },
        { "the hash sent, in another lineage", "L|3|h4", "M|4|h4", false },
        { "nothing under way", "L|3|-", "L|4|h4", false },
    };

    /// <summary>An upload whose answer never came (the game closed or killed meanwhile) is known as this machine's own, not a second machine's.</summary>
    [Theory]
    [MemberData(nameof(OwnUploads))]
    public void A_copy_this_machine_sent_without_hearing_back_is_its_own(string what, string local, string copy, bool own)
    {
        var l = local.Split('|');
        var state = new LocalSaveState("h7", l[0] == "-" ? null : l[0], long.Parse(l[1]), "h3", false, l[2] == "-" ? string.Empty : l[2]);
        var c = copy.Split('|');
        var info = new SaveInfo(c[0], long.Parse(c[1]), c[2], "1.0.0", new SaveSummary(1, 0, 0, DateTimeOffset.UnixEpoch), DateTimeOffset.UnixEpoch);
        var adopted = CloudSaveRules.Adopt(state, info);
        Assert.True(own == !ReferenceEquals(adopted, state), what);
        Assert.Equal(own ? CloudSaveStep.Upload : CloudSaveRules.Decide(state, info, Running), CloudSaveRules.Decide(adopted, info, Running)); // changed since: it goes up as the next
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ancestor_or_divergent(string what, string local, string copy, CloudSaveStep expected)
    {
        static string? Opt(string s) => s == "-" ? null : s;
        var l = local.Split('|');
        var state = new LocalSaveState(l[0], Opt(l[1]), long.Parse(l[2]), Opt(l[3]) ?? string.Empty, l[4] == "fresh");
        var c = copy.Split('|');
        var info = copy == "-" ? null : new SaveInfo(c[0], long.Parse(c[1]), c[2], c[3], new SaveSummary(1, 0, 0, DateTimeOffset.UnixEpoch), DateTimeOffset.UnixEpoch);
        Assert.True(expected == CloudSaveRules.Decide(state, info, Running), what);
    }

    private static GameHarness SignedIn(GameHarness h, FakeCloud cloud)
    {
        h.World.Services.Set<IAccountCloudSave>(cloud);
        h.Accounts.SignedIn = FakeAccounts.Player;
        return h.StartAt(WoodenFishGame.Main);
    }

    // The cultivation as a few hours of play leave it: written to the store, the main scene started over from it.
    private static void Play(GameHarness h, int merit, int realm)
    {
        h.Do(() =>
        {
            h.Store.Set(SaveKeys.Merit, merit);
            h.Store.Set(SaveKeys.RealmIndex, realm);
            h.Store.Save();
            h.World.Scenes.LoadScene(WoodenFishGame.Main);
        });
        h.Frame();
    }

    /// <summary>
    /// Frames of game time, each followed by real time for the copy's work in flight (its packing
    /// runs off the frame loop) to finish: the background is as quick as the game needs it, and no
    /// figure here depends on how quick.
    /// </summary>
    private static void Run(GameHarness h, double seconds, double frame = 0.01, Func<bool>? until = null)
    {
        for (var t = 0.0; t < seconds; t += frame)
        {
            if (until?.Invoke() == true)
            {
                return;
            }

            h.Frame(frame);
            Settle(h);
        }

        Assert.True(until?.Invoke() ?? true, $"not within {seconds} s of play: {Sync(h).LastStep}");
    }

    private static void Settle(GameHarness h)
    {
        for (var i = 0; i < 5000 && h.World.Services.TryGet<CloudSaveSync>() is { Busy: true }; i++)
        {
            Thread.Sleep(1);
            h.Frame(0);
        }
    }

    private static CloudSaveSync Sync(GameHarness h) => h.World.Services.Get<CloudSaveSync>();

    [Fact]
    public void A_change_goes_up_once_quiet_and_a_failed_upload_loses_nothing_and_goes_with_the_next()
    {
        var cloud = new FakeCloud();
        using var h = SignedIn(new GameHarness(), cloud);
        Settle(h);
        Assert.Equal("in step", Sync(h).LastStep);
        Assert.Empty(cloud.Versions); // nothing played yet: nothing to keep

        Play(h, 500, 1);
        Run(h, CloudSaveSync.QuietSeconds - 1);
        Assert.Empty(cloud.Versions); // not while things may still change
        Run(h, 3, 0.01, () => cloud.Versions.Count > 0);
        Settle(h);
        var first = Assert.Single(cloud.Versions);
        Assert.Equal((1L, 500L, 1), (first.Info.Counter, first.Info.Summary.Merit, first.Info.Summary.Realm));
        var sent = cloud.ContentsOf(first);
        Assert.Equal(500, sent.IntOf(SaveKeys.Merit.Name));
        Assert.DoesNotContain(sent.Keys, k => k.StartsWith(SaveKeys.CloudSavePrefix, StringComparison.Ordinal)); // this machine's own keys stay here
        Assert.Equal(1, h.Store.Get(SaveKeys.CloudSaveCounter));

        cloud.Fail = new AccountNetworkException("网络不可用");
        Play(h, 900, 2);
        Run(h, CloudSaveSync.MinGapSeconds + CloudSaveSync.QuietSeconds + 5, 0.05, () => Sync(h).LastStep == "offline");
        Assert.Single(cloud.Versions);
        Assert.Equal((900, 2, 1), (h.Store.Get(SaveKeys.Merit), h.Store.Get(SaveKeys.RealmIndex), h.Store.Get(SaveKeys.CloudSaveCounter)));
        Assert.Equal("offline", Sync(h).LastStep);

        cloud.Fail = null;
        Run(h, CloudSaveSync.PlayEverySeconds + CloudSaveSync.QuietSeconds, 0.05, () => cloud.Versions.Count == 2);
        Settle(h);
        Assert.Equal(2, h.Store.Get(SaveKeys.CloudSaveCounter));
        Assert.Equal((2L, 900L), (cloud.Current!.Info.Counter, cloud.Current.Info.Summary.Merit));
        Assert.Equal(0, cloud.Refused);
    }

    /// <summary>
    /// The service kept an upload whose answer never came, and the player struck on (then closed
    /// the game): the next start takes that version for this machine's own and sends the next one,
    /// with no choice between two saves that are both this machine's.
    /// </summary>
    [Fact]
    public void An_upload_kept_without_its_answer_is_this_machines_own_at_the_next_start()
    {
        var cloud = new FakeCloud();
        var storage = new DeviceStorage();
        using (var h = SignedIn(new GameHarness(storage), cloud))
        {
            Settle(h);
            Play(h, 500, 1);
            Run(h, CloudSaveSync.QuietSeconds + 2, 0.01, () => cloud.Versions.Count == 1);
            cloud.LoseNextAnswer = true;
            Play(h, 600, 2);
            Run(h, CloudSaveSync.MinGapSeconds + CloudSaveSync.QuietSeconds + 2, 0.05, () => cloud.Versions.Count == 2);
            Assert.Equal(("offline", 1), (Sync(h).LastStep, h.Store.Get(SaveKeys.CloudSaveCounter))); // kept there, unheard here
            Play(h, 650, 2);
            h.Quit();
        }

        using var next = SignedIn(new GameHarness(storage), cloud);
        Run(next, 5, 0.01, () => cloud.Versions.Count == 3);
        Assert.Null(Sync(next).Choice);
        Assert.Equal((3L, 650L), (cloud.Current!.Info.Counter, cloud.Current.Info.Summary.Merit));
        Assert.Equal(0, cloud.Refused);
    }

    /// <summary>A comparison that could not be made at sign-in (the service away) is made again, and a machine with nothing played sends nothing meanwhile.</summary>
    [Fact]
    public void A_sign_in_while_the_service_is_away_takes_the_copy_once_it_is_back()
    {
        var cloud = new FakeCloud();
        using (var elsewhere = PreferenceStore.InMemory())
        {
            elsewhere.Set(SaveKeys.Merit, 777);
            cloud.Put(elsewhere.Contents(), "1.0.0");
        }

        cloud.Fail = new AccountNetworkException("网络不可用");
        using var h = SignedIn(new GameHarness(), cloud);
        Run(h, 3);
        Assert.Equal(("offline", 0), (Sync(h).LastStep, h.Store.Get(SaveKeys.Merit)));
        cloud.Fail = null;
        Run(h, CloudSaveSync.RetrySeconds + 2, 0.05, () => Sync(h).LastStep.StartsWith("took the copy", StringComparison.Ordinal));
        Run(h, 1);
        Assert.Equal(777, h.Store.Get(SaveKeys.Merit));
        Assert.Single(cloud.Versions); // nothing of this machine's empty save was sent over it
    }

    [Fact]
    public void A_copy_from_a_newer_game_is_refused_with_a_message_and_both_saves_stay()
    {
        var cloud = new FakeCloud();
        using (var elsewhere = PreferenceStore.InMemory())
        {
            elsewhere.Set(SaveKeys.Merit, 77777);
            cloud.Put(elsewhere.Contents(), "9.0.0");
        }

        using var h = new GameHarness();
        h.Do(() =>
        {
            h.Store.Set(SaveKeys.Merit, 300);
            h.Store.Save();
        });
        SignedIn(h, cloud);
        Run(h, 10, 0.01, () => Sync(h).LastStep.Length > 0);
        Assert.Equal("copy too new", Sync(h).LastStep);
        Assert.Contains(h.Toasts(), t => t.Contains("9.0.0", StringComparison.Ordinal) && t.Contains("更新", StringComparison.Ordinal));
        Play(h, 400, 1);
        Run(h, CloudSaveSync.PlayEverySeconds + 10, 0.05);
        Assert.Equal((400, 1), (h.Store.Get(SaveKeys.Merit), cloud.Versions.Count)); // nothing sent over the newer one
    }

    /// <summary>
    /// Two machines on one account: the second takes the first's save at its sign-in; then both
    /// play, and the second is asked which to keep; the one not chosen is in its backups folder.
    /// </summary>
    [Theory]
    [InlineData("the copy")]
    [InlineData("this machine's")]
    public void Two_machines_the_newer_save_follows_and_a_divergent_one_is_the_players_choice(string pick)
    {
        using var dir = new TempDirectory();
        var cloud = new FakeCloud();
        using var first = SignedIn(new GameHarness(), cloud);
        Settle(first);
        Play(first, 500, 1);
        Run(first, CloudSaveSync.QuietSeconds + 2, 0.01, () => cloud.Versions.Count == 1);

        using var second = SignedIn(new GameHarness(dir.File("b"), dir.File("export.db")), cloud);
        Run(second, 10, 0.01, () => Sync(second).LastStep.StartsWith("took the copy", StringComparison.Ordinal));
        Run(second, WoodenFish.Game.Player.PlayerControls.NoticeDelaySeconds + 0.5); // the main scene started over from it, and says so
        Assert.Equal((500, 1), (second.Store.Get(SaveKeys.Merit), second.Store.Get(SaveKeys.RealmIndex)));
        Assert.Contains("已换上云端存档，本机原存档已备份", second.Toasts());

        // Both play on: the first's goes up, the second's then follows an older version.
        Play(first, 800, 2);
        Run(first, CloudSaveSync.MinGapSeconds + CloudSaveSync.QuietSeconds + 2, 0.05, () => cloud.Versions.Count == 2);
        Play(second, 650, 1);
        Run(second, CloudSaveSync.MinGapSeconds + CloudSaveSync.QuietSeconds + 5, 0.01, () => Sync(second).Choice is not null);
        var choice = Sync(second).Choice!;
        Assert.Equal(["本机存档", "功德 650"], choice.Cards[0].Take(2));
        Assert.Equal(["云端存档", "功德 800"], choice.Cards[1].Take(2));
        Assert.Equal(2L, cloud.Current!.Info.Counter); // nothing sent while the player chooses
        Run(second, CloudSaveSync.PlayEverySeconds + 1, 0.1);
        Assert.Equal(2L, cloud.Current.Info.Counter);

        second.Tap(pick == "the copy" ? "TakeCloudSave" : "KeepLocalSave");
        Run(second, 1);
        Settle(second);
        Run(second, CloudSaveSync.MinGapSeconds + 2, 0.05);
        Settle(second);
        var backups = Directory.GetFiles(Path.Combine(dir.File("b"), SaveBackups.FolderName));
        if (pick == "the copy")
        {
            Assert.Equal(800, second.Store.Get(SaveKeys.Merit));
            Assert.Equal(2L, cloud.Current.Info.Counter);
            var mine = second.Backups!.List().Select(p => SaveBackups.ReadSave(p, out _)!.IntOf(SaveKeys.Merit.Name));
            Assert.Contains(650, mine); // this machine's, kept before the copy replaced it
        }
        else
        {
            Assert.Equal(650, second.Store.Get(SaveKeys.Merit));
            Assert.Equal((3L, 650L), (cloud.Current.Info.Counter, cloud.Current.Info.Summary.Merit)); // the next version, after the copy
            var unchosen = Assert.Single(backups, p => Path.GetFileName(p).StartsWith("unchosen-", StringComparison.Ordinal));
            Assert.Equal(800, SaveBackups.ReadSave(unchosen, out _)!.IntOf(SaveKeys.Merit.Name));
        }

        Assert.Null(Sync(second).Choice);
        Assert.Equal(1, cloud.Refused); // the second's one stale upload, and no other
    }
}
