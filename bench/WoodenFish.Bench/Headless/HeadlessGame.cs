using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Ads;
using WoodenFish.Platform.Analytics;
using WoodenFish.Platform.Storage;
using WoodenFish.Testing;

namespace WoodenFish.Bench.Headless;

/// <summary>
/// The game's real scenes without a window, as the tests run them: a manual clock stepped in
/// exact frames, a seeded random source, an in-memory store and two quiet stand-ins for the
/// account and ad services (signed in; no video ever ready). A small copy of the tests' harness.
/// </summary>
internal sealed class HeadlessGame : IDisposable
{
    public HeadlessGame(Action<PreferenceStore>? storeSetup = null, ulong seed = 12345)
    {
        Clock = new ManualClock();
        World = new World(new WorldOptions { Clock = Clock, Random = new SeededRandom(seed), LogSink = new DroppingSink() });
        World.ExceptionRaised += (ex, context) => Exceptions.Add($"{context}: {ex.GetType().Name}: {ex.Message}");
        Store = PreferenceStore.InMemory();
        storeSetup?.Invoke(Store);
        World.Services.Set(Store);
        var accounts = new SignedInAccounts(new Account("open-1", "青云子", "file:///nonexistent/avatar.png", "token"));
        World.Services.Set<IAccountService>(accounts);
        World.Services.Set<IAnalytics>(accounts);
        World.Services.Set(new TapTapSettings());
        World.Services.Set<IAdMediation>(new StandInAds(videosReady: false));
        WoodenFishGame.Install(World);
    }

    public World World { get; }

    public ManualClock Clock { get; }

    public PreferenceStore Store { get; }

    /// <summary>Exceptions the engine caught: a benchmark of a broken run means nothing.</summary>
    public List<string> Exceptions { get; } = new();

    /// <summary>The splash's first frame (it makes the kept-alive objects), then the scene, as a real run enters it.</summary>
    public HeadlessGame StartAt(int scene)
    {
        World.Start(WoodenFishGame.Splash);
        Frame();
        if (scene != WoodenFishGame.Splash)
        {
            using (World.Enter())
            {
                World.Scenes.LoadScene(scene);
            }

            Frame();
        }

        return this;
    }

    public void Frame(double seconds = 0.01)
    {
        Clock.Advance(seconds);
        World.Step();
    }

    public void Run(double seconds, double frame = 0.01)
    {
        for (var i = (int)Math.Round(seconds / frame); i > 0; i--)
        {
            Frame(frame);
        }
    }

    public void ThrowIfBroken()
    {
        if (Exceptions.Count > 0)
        {
            throw new InvalidOperationException("The game raised exceptions during the benchmark:\n" + string.Join("\n", Exceptions.Take(5)));
        }
    }

    public void Dispose() => World.Dispose();

    /// <summary>Drops every line: a sink that kept them would grow for the whole run.</summary>
    private sealed class DroppingSink : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
        }
    }
}
