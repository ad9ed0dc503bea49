using WoodenFish.Game;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Platform.Accounts.Remote;
using WoodenFish.Platform.Analytics;
using WoodenFish.Platform.Tests.Accounts;
using WoodenFish.Platform.Web;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests.Online;

/// <summary>The whole game headless on the online service: its data directory, its HTTP client, the service's client registered for every part.</summary>
internal sealed class OnlineGame : IDisposable
{
    private readonly HttpService _http;
    private readonly TempDirectory? _ownDir;

    private OnlineGame(GameHarness h, RemoteAccountService remote, HttpService http, TempDirectory? ownDir)
    {
        H = h;
        Remote = remote;
        _http = http;
        _ownDir = ownDir;
    }

    public GameHarness H { get; }

    public RemoteAccountService Remote { get; }

    /// <summary>A run at the splash on the data directory <paramref name="dir"/> (the caller's), or one of its own.</summary>
    /// <param name="cloudSave">The game keeps a copy of its save on the service, as the program does.</param>
    public static OnlineGame Start(OnlineService service, TempDirectory? dir = null, bool cloudSave = false)
    {
        var own = dir is null ? new TempDirectory() : null;
        dir ??= own!;
        var h = new GameHarness();
        // Generous limits: on a loaded machine the TLS handshake and the first replies can take seconds.
        var http = new HttpService(new HttpOptions { Timeout = TimeSpan.FromSeconds(30), ConnectTimeout = TimeSpan.FromSeconds(30) });
        var remote = new RemoteAccountService(h.World, dir.Path, new AccountServerSettings { Server = service.Url, CaCertificate = service.Ca }, http, AccountFixture.Boards);
        h.World.Services.Set(http);
        h.World.Services.Set<IAccountService>(remote);
        h.World.Services.Set<IAccountFriends>(remote);
        h.World.Services.Set<IAccountRecovery>(remote);
        h.World.Services.Set<IAccountSeasons>(remote);
        h.World.Services.Set<IAnalytics>(remote);
        if (cloudSave)
        {
            h.World.Services.Set<IAccountCloudSave>(remote);
        }

        h.StartAt(WoodenFishGame.Splash);
        return new OnlineGame(h, remote, http, own);
    }

    /// <summary>A new account made through the login sheet, the main scene entered.</summary>
    public static OnlineGame SignIn(OnlineService service, string nickname, TempDirectory? dir = null, bool cloudSave = false)
    {
        var game = Start(service, dir, cloudSave);
        var h = game.H;
        h.FinishSplash();
        h.Tap("LoginBtn");
        var sheet = h.Find(LoginSheet.RootName).GetRequiredComponent<LoginSheet>();
        h.RunUntil(() => sheet.IsShown, timeout: 1);
        h.Do(() => sheet.NameField.Text = nickname);
        h.Tap(sheet.AuthorizeButton.GameObject);
        h.AwaitReal(() => h.World.Scenes.ActiveScene!.BuildIndex == WoodenFishGame.Main, 60);
        h.Frame();
        return game;
    }

    public void Dispose()
    {
        H.Dispose();
        Remote.Dispose();
        _http.Dispose();
        _ownDir?.Dispose();
    }
}
