// The game headless on a real data directory, as fast as the machine allows: the real scenes and
// the real SQLite store, with a signed-in player and an ad service whose videos always grant.
// Usage: WoodenFish.GameChild DATA_DIR [SEED] [buy-background | cloud-save SERVER CA_FILE]
//
// It runs the splash into the main scene, buys auto-strike with a video whenever none is left,
// takes the video rescue of a failed tribulation, and strikes on. On stdout, one line each:
//   open N     the merit the store held when it opened
//   start N    the merit the main scene restored
//   saved N    merit N was stored and its save returned (written after the frame that saved it)
// With buy-background it strikes nothing: 0.3 s (real time) into the main scene it buys
// background 1 with stones through the purchase panel, says "bought N" (the balance after), and
// idles on, so nothing but the purchase itself saves.
// With cloud-save it plays as above signed in to the online service at SERVER (its authority in
// CA_FILE; the data directory already holds the account's device key and session), which keeps a
// copy of the save every 5 s of play; each step of the copy is a line "cloud MESSAGE".
// A line "quit" on stdin (or stdin closing) ends the run normally: quit hooks, the store saves,
// exit 0. A data directory another process holds is refused (exit 3); an exception the engine
// catches ends the run with exit 4.
using System.Globalization;
using Microsoft.Extensions.Configuration;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Cultivation;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Scenes;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Ads;
using WoodenFish.Platform.Storage;
using WoodenFish.Testing;

var cloudSave = args.Length == 5 && args[2] == "cloud-save";
if (args.Length is < 1 or > 3 && !cloudSave || (args.Length == 3 && args[2] != "buy-background"))
{
    Console.Error.WriteLine("usage: WoodenFish.GameChild DATA_DIR [SEED] [buy-background | cloud-save SERVER CA_FILE]");
    return 2;
}

var seed = args.Length > 1 ? ulong.Parse(args[1], CultureInfo.InvariantCulture) : 1UL;
var buyBackground = args.Length == 3;
var inMainScene = (System.Diagnostics.Stopwatch?)null;
var bought = false;
if (!DataDirectoryLock.TryAcquire(args[0], out var dataLock, out var refusal))
{
    Console.Error.WriteLine(refusal);
    return 3;
}

const double FrameSeconds = 0.02;
var stdout = Console.Out;
using (dataLock)
{
    var sink = new StderrSink();
    var store = PreferenceStore.Open(dataLock, new Log(sink));
    stdout.WriteLine("open " + store.GetInt(SaveKeys.Merit.Name).ToString(CultureInfo.InvariantCulture));
    stdout.Flush();

    var clock = new ManualClock();
    using var world = new World(new WorldOptions { Clock = clock, Random = new SeededRandom(seed), LogSink = sink });
    var failure = (string?)null;
    world.ExceptionRaised += (e, where) => failure ??= $"{where}: {e}";
    world.Services.Set(store);
    if (cloudSave)
    {
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["TapTap:ClientId"] = "wf2x7kq9m4tz8rb3hn", // the shipped settings' client, as the program reads them
            ["TapTap:ClientToken"] = "Wf7Hq2LmX9pKc4RtZ8vNb3YsJ6dGe1QaUo5TkPnM",
            ["Accounts:Server"] = args[3],
            ["Accounts:CaCertificate"] = args[4],
            ["Accounts:SaveEverySeconds"] = "5",
            ["Http:Timeout"] = "00:00:30",
            ["Http:ConnectTimeout"] = "00:00:30",
        }).Build();
        AccountServices.Install(world, settings, args[0], new WoodenFish.Platform.Settings.SecretMasker());
    }
    else
    {
        var accounts = new SignedInAccounts(new Account("open-kill", "青云子", string.Empty, "tok-kill"));
        world.Services.Set<IAccountService>(accounts);
        world.Services.Set<WoodenFish.Platform.Analytics.IAnalytics>(accounts);
    }

    world.Services.Set<IAdMediation>(new StandInAds(videosReady: true));
    WoodenFishGame.Install(world);
    world.Start(WoodenFishGame.Splash);

    var quit = false;
    var reader = new Thread(() =>
    {
        while (Console.In.ReadLine() is { } line && line != "quit")
        {
        }

        Volatile.Write(ref quit, true);
    })
    { IsBackground = true };
    reader.Start();

    OpenMainScene? main = null;
    var acknowledged = int.MinValue;
    while (!Volatile.Read(ref quit))
    {
        clock.Advance(FrameSeconds);
        var saveErrors = sink.SaveErrors;
        world.Step();
        if (failure is not null)
        {
            Console.Error.WriteLine("engine caught: " + failure);
            return 4;
        }

        using var scope = world.Enter();
        if (main is null || !main.IsOpen)
        {
            // Made at the end of one frame, restored from the store on its first frame: the next one.
            main = OpenMainScene.In(world);
            continue;
        }

        if (acknowledged == int.MinValue)
        {
            acknowledged = main.Cultivator.Merit;
            stdout.WriteLine("start " + acknowledged.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
            inMainScene = System.Diagnostics.Stopwatch.StartNew();
        }

        if (buyBackground)
        {
            if (!bought && inMainScene!.Elapsed >= TimeSpan.FromSeconds(0.3))
            {
                bought = true;
                main.Purchases.Ask(main.Chooser.PurchaseOf(1));
                main.Purchases.Confirm();
                var balance = main.Wallet.Balance;
                stdout.WriteLine("bought " + ((int)balance).ToString(CultureInfo.InvariantCulture));
                stdout.Flush();
            }

            Thread.Sleep(1);
            continue;
        }

        // A failed tribulation waits for a choice: take the video, which always grants here.
        if (main.Tribulation.State == TribulationState.Failed)
        {
            main.TribulationPanel.AskForVideo();
        }

        if (!main.AutoStrike.Running)
        {
            main.Hud.AutoStrikeOffer.Offer();
        }

        if (main.Cultivator.Merit != acknowledged && sink.SaveErrors == saveErrors)
        {
            acknowledged = main.Cultivator.Merit;
            stdout.WriteLine("saved " + acknowledged.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    }

    world.Quit();
    store.Dispose();
    return 0;
}

/// <summary>Log lines to stderr; counts the store's failed saves.</summary>
internal sealed class StderrSink : ILogSink
{
    private int _saveErrors;

    public int SaveErrors => Volatile.Read(ref _saveErrors);

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error && message.StartsWith("PreferenceStore: save failed", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref _saveErrors);
        }

        if (level != LogLevel.Diagnostic)
        {
            Console.Error.WriteLine($"{level}: {message}");
        }
        else if (message.StartsWith("CloudSave: ", StringComparison.Ordinal))
        {
            lock (Console.Out)
            {
                Console.Out.WriteLine("cloud " + message["CloudSave: ".Length..]);
                Console.Out.Flush();
            }
        }
    }
}
