using System.Collections;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Texts;
using WoodenFish.Game.Toasts;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Accounts.Remote;
using WoodenFish.Platform.Storage;
using WoodenFish.Platform.Web;
using WoodenFish.UI;

namespace WoodenFish.Game.Accounts;

/// <summary>
/// The run's account session (the kept-alive object "TapSdkManager", which the prompt toast
/// lives on too): starts the account service, logs in from the splash's login panel, logs out,
/// and downloads the avatar. Each splash hands it its login panel.
/// </summary>
public sealed class AccountSession : Behaviour
{
    public const string ObjectName = "TapSdkManager";

    // One download per address at a time: opening the settings panel again joins the running one.
    private readonly Dictionary<string, Task<HttpResult>> _downloads = new(StringComparer.Ordinal);

    private IAccountService? _accounts;
    private PreferenceStore _store = null!;
    private SoundEffects _sounds = null!;
    private HttpService? _http;
    private IImageDecoder? _decoder;
    private TapTapSettings _settings = new();

    /// <summary>The login panel of the splash now showing; gone with its scene.</summary>
    public SceneObject? LoginPanel { get; private set; }

    /// <summary>True once the main scene has been entered in this run.</summary>
    public bool MainSceneEntered { get; private set; }

    /// <summary>Avatar downloads now running (one per address).</summary>
    public int DownloadsInFlight => _downloads.Count;

    /// <summary>
    /// The run's session: the live one, or a new one on an object of <paramref name="scene"/> that
    /// outlives it, on the services the host registered (the account service, HTTP, the image
    /// decoder) and the run's sound effects.
    /// </summary>
    public static AccountSession Ensure(Scene scene)
    {
        var world = scene.World;
        if (world.Services.TryGet<AccountSession>() is { IsDestroyed: false } live)
        {
            return live;
        }

        var session = scene.Create(ObjectName).AddComponent<AccountSession>();
        session._accounts = world.Services.TryGet<IAccountService>();
        session._store = world.Services.Get<PreferenceStore>();
        session._sounds = SoundEffects.Ensure(scene);
        session._http = world.Services.TryGet<HttpService>();
        session._decoder = world.Services.TryGet<IImageDecoder>();
        session._settings = world.Services.TryGet<TapTapSettings>() ?? new TapTapSettings();
        world.Services.Set(session);
        return session;
    }

    /// <summary>The splash's login panel: shown when nobody is signed in, its button logs in.</summary>
    public void UseLoginPanel(SceneObject panel, Button loginButton)
    {
        LoginPanel = panel;
        loginButton.OnClickEvent.AddListener(LoginStart);
    }

    /// <summary>The main scene's entry: true the first time in the run, false after.</summary>
    public bool EnterMainScene()
    {
        var first = !MainSceneEntered;
        MainSceneEntered = true;
        return first;
    }

    /// <summary>After the loading bar: straight into the game when signed in, else the login panel.</summary>
    public void AfterLoading() => Run(AfterLoadingAsync());

    /// <summary>The login button: logs in and enters the game, or says why not.</summary>
    public void LoginStart() => Run(LoginAsync());

    /// <summary>The logout button: back to the splash, which ends on the login panel.</summary>
    public void Logout()
    {
        _sounds.Click();
        _accounts?.Logout();
        World.Services.TryGet<PromptToasts>()?.Show(GameText.ToastSignedOut.In(Language.Of(World)));
        World.Scenes.LoadSceneAsync(WoodenFishGame.Splash);
    }

    /// <summary>Downloads the saved avatar into <paramref name="avatar"/>; the caller runs it on its own object.</summary>
    public IEnumerator LoadAvatar(Image avatar)
    {
        var address = _store.Get(SaveKeys.AccountAvatar);
        if (_http is null)
        {
            Log.Error("Error downloading image: no HTTP service");
            yield break;
        }

        if (!_downloads.TryGetValue(address, out var download))
        {
            download = _http.GetBytesAsync(address);
            _downloads[address] = download;
        }

        yield return Wait.For(download);
        if (_downloads.TryGetValue(address, out var running) && ReferenceEquals(running, download))
        {
            _downloads.Remove(address);
        }

        var result = download.Result;
        if (!result.IsSuccess)
        {
            Log.Error("Error downloading image: " + result.Error);
            yield break;
        }

        // A picture that does not decode is as much a failed download as a broken connection.
        Texture? texture = null;
        var error = "no image decoder";
        if (_decoder is null || !_decoder.TryDecode(result.Body, "avatar:" + address, out texture, out error) || texture is null)
        {
            Log.Error("Error downloading image: " + error);
            yield break;
        }

        if (!avatar.IsDestroyed)
        {
            avatar.Sprite = new Sprite("avatar", texture, new RectF(0, 0, texture.Width, texture.Height), Vector2.Zero);
        }
    }

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        var options = new AccountSdkOptions
        {
            ClientId = _settings.ClientId,
            ClientToken = _settings.ClientToken,
            Region = 0, // mainland China
            ClientPublicKey = _settings.ClientPublicKey,
            ScreenOrientation = 0,
            EnableLog = true,
        };
        _accounts?.Init(options, Array.Empty<IAccountModuleOptions>());
    }

    private static string Describe(Account account) => $"name: {account.Name}, avatar: {account.Avatar}";

    private void Toast(string message) => World.Services.TryGet<PromptToasts>()?.Show(message);

    /// <summary>
    /// A banned account: the login card's line under the title says so and stays there (a toast
    /// would fade out over that very line); without the card, a toast.
    /// </summary>
    private void TellBanned()
    {
        var message = GameText.ToastBanned.In(Language.Of(World));
        if (LoginPanel is { IsDestroyed: false, ActiveInHierarchy: true } panel &&
            panel.FindChild("Card")?.FindChild("Hint")?.GetComponent<Text>() is { } hint)
        {
            hint.Content = message;
            hint.Color = Palette.CinnabarText;
            return;
        }

        Toast(message);
    }

    private void ShowLogin()
    {
        if (LoginPanel is not { IsDestroyed: false } panel)
        {
            Log.Warning("No login panel in this scene.");
            return;
        }

        UiKit.ShowSheet(panel);
    }

    private async Task AfterLoadingAsync()
    {
        var account = _accounts is null ? null : await _accounts.GetCurrentAccount();
        if (account is not null)
        {
            Log.Diagnostic("当前已登录，可以进入游戏！");
            World.Scenes.LoadSceneAsync(WoodenFishGame.Main);
        }
        else
        {
            Log.Diagnostic("当前未登录，接下来开始登录。。。");
            ShowLogin();
            if (_accounts is RemoteAccountService { Banned: true })
            {
                TellBanned(); // the service refused the kept session: say why it is gone
            }
        }
    }

    private async Task LoginAsync()
    {
        _sounds.Click();
        if (_accounts is null)
        {
            Log.Warning("No account service: nobody can log in.");
            return;
        }

        var scopes = new List<string> { AccountCodes.PublicProfile };
        var result = await _accounts.LoginWithScopes(scopes);
        switch (result.Status)
        {
            case LoginStatus.Success:
                var account = await _accounts.GetCurrentAccount();
                Log.Diagnostic("登录成功，当前账户的信息：");
                // The account's own description leaves its access token out.
                Log.Diagnostic(account is null ? "(no account)" : Describe(account));
                if (account is not null)
                {
                    _store.Set(SaveKeys.AccountName, account.Name);
                    _store.Set(SaveKeys.AccountAvatar, account.Avatar);
                }

                World.Scenes.LoadSceneAsync(WoodenFishGame.Main);
                break;
            case LoginStatus.Cancelled:
                Log.Diagnostic("登录取消。。。");
                Toast(GameText.ToastSignInCancelled.In(Language.Of(World)));
                break;
            default:
                Log.Diagnostic("登录失败。。。");
                if (result.ErrorCode == AccountCodes.AccountBanned)
                {
                    TellBanned();
                    break;
                }

                Toast(result.ErrorCode == AccountCodes.InvalidRecoveryCode ? GameText.ToastBadRecoveryCode.In(Language.Of(World)) : GameText.ToastSignInFailed.In(Language.Of(World)));
                break;
        }
    }

    /// <summary>Runs an operation that continues on later frames; a fault is reported like any engine-caught error.</summary>
    private void Run(Task operation)
    {
        var world = World;
        operation.ContinueWith(
            t => world.ReportException(t.Exception!.GetBaseException(), $"{nameof(AccountSession)} operation"),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
