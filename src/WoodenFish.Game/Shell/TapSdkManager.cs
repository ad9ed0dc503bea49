using System.Collections;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Sound;
using WoodenFish.Game.Toasts;
using WoodenFish.Platform.Accounts;
using WoodenFish.Platform.Web;

namespace WoodenFish.Game.Shell;

/// <summary>
/// The account service's one object: login, logout, the avatar download and the prompt toast.
/// Lives for the whole run.
/// </summary>
public sealed class TapSdkManager : GameBehaviour
{
    public static TapSdkManager? Instance => World.Current?.Singletons.Get<TapSdkManager>();

    /// <summary>The login panel, found at start; empty once its scene is gone.</summary>
    public SceneObject? tapLoginPanul;

    /// <summary>The splash scene's canvas, where the login panel is found.</summary>
    public SceneObject? camvasParent;

    /// <summary>True once the main scene has been entered in this run.</summary>
    public bool isGoOneGame;

    // One download per address at a time: opening the settings panel again joins the running one.
    private readonly Dictionary<string, Task<HttpResult>> _downloads = new(StringComparer.Ordinal);

    private IAccountService? Accounts => World.Services.TryGet<IAccountService>();

    /// <summary>Avatar downloads now running (one per address).</summary>
    public int DownloadsInFlight => _downloads.Count;

    protected override void Awake()
    {
        if (!World.Singletons.TryClaim(this))
        {
            Destroy(GameObject);
            return;
        }

        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        camvasParent = Find("Canvas");
        tapLoginPanul = LoginPanelOf(camvasParent);

        var settings = World.Services.TryGet<TapTapSettings>() ?? new TapTapSettings();
        var options = new AccountSdkOptions
        {
            ClientId = settings.ClientId,
            ClientToken = settings.ClientToken,
            Region = 0, // mainland China
            ClientPublicKey = settings.ClientPublicKey,
            ScreenOrientation = 0,
            EnableLog = true,
        };
        Accounts?.Init(options, Array.Empty<IAccountModuleOptions>());
    }

    /// <summary>After the loading bar: straight into the game when signed in, else the login panel.</summary>
    public void toLogin() => Run(ToLoginAsync());

    public void OpenTapPanul()
    {
        if (tapLoginPanul is { IsDestroyed: false })
        {
            tapLoginPanul.SetActive(true);
            return;
        }

        // The panel went with its scene (a logout reloaded scene 0): find the new one and wire it.
        camvasParent = Find("Canvas");
        tapLoginPanul = LoginPanelOf(camvasParent);
        if (tapLoginPanul is null)
        {
            Log.Warning("No login panel in this scene.");
            return;
        }

        tapLoginPanul.SetActive(true);
        tapLoginPanul.GetChild(0).GetComponent<Button>()?.OnClickEvent.AddListener(LoginStart);
    }

    /// <summary>
    /// The login button's handler. A reloaded scene 0 binds its button to its own copy of this
    /// object, which removed itself at creation: such a binding does nothing.
    /// </summary>
    public void LoginStart()
    {
        if (!IsDestroyed)
        {
            Run(LoginStartAsync());
        }
    }

    /// <summary>The logout button's handler: back to the splash, which ends on the login panel.</summary>
    public void loginOut()
    {
        World.Services.TryGet<SoundEffects>()?.Click();
        Accounts?.Logout();
        OnShowClick("登录退出");
        World.Scenes.LoadSceneAsync(WoodenFishGame.Splash);
    }

    /// <summary>Downloads the saved avatar into <paramref name="isprite"/>; the caller runs it on its own object.</summary>
    public IEnumerator LoadImage(Image isprite)
    {
        var address = Prefs.Get(SaveKeys.AccountAvatar);
        if (World.Services.TryGet<HttpService>() is not { } http)
        {
            Log.Error("Error downloading image: no HTTP service");
            yield break;
        }

        if (!_downloads.TryGetValue(address, out var download))
        {
            download = http.GetBytesAsync(address);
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
        var decoder = World.Services.TryGet<IImageDecoder>();
        Texture? texture = null;
        var error = "no image decoder";
        if (decoder is null || !decoder.TryDecode(result.Body, "avatar:" + address, out texture, out error) || texture is null)
        {
            Log.Error("Error downloading image: " + error);
            yield break;
        }

        if (!isprite.IsDestroyed)
        {
            isprite.Sprite = new Sprite("avatar", texture, new RectF(0, 0, texture.Width, texture.Height), Vector2.Zero);
        }
    }

    /// <summary>Shows a prompt toast with <paramref name="s"/>.</summary>
    private void OnShowClick(string s) => World.Services.TryGet<PromptToasts>()?.Show(s);

    private async Task ToLoginAsync()
    {
        var accounts = Accounts;
        var account = accounts is null ? null : await accounts.GetCurrentAccount();
        if (account is not null)
        {
            Log.Diagnostic("当前已登录，可以进入游戏！");
            World.Scenes.LoadSceneAsync(WoodenFishGame.Main);
        }
        else
        {
            Log.Diagnostic("当前未登录，接下来开始登录。。。");
            OpenTapPanul();
        }
    }

    private async Task LoginStartAsync()
    {
        World.Services.TryGet<SoundEffects>()?.Click();
        var accounts = Accounts;
        if (accounts is null)
        {
            Log.Warning("No account service: nobody can log in.");
            return;
        }

        var scopes = new List<string> { AccountCodes.PublicProfile };
        var result = await accounts.LoginWithScopes(scopes);
        switch (result.Status)
        {
            case LoginStatus.Success:
                var account = await accounts.GetCurrentAccount();
                Log.Diagnostic("登录成功，当前账户的信息：");
                // The account's own description leaves its access token out.
                Log.Diagnostic(account is null ? "(no account)" : Describe(account));
                if (account is not null)
                {
                    Prefs.Set(SaveKeys.AccountName, account.Name);
                    Prefs.Set(SaveKeys.AccountAvatar, account.Avatar);
                }

                World.Scenes.LoadSceneAsync(WoodenFishGame.Main);
                break;
            case LoginStatus.Cancelled:
                Log.Diagnostic("登录取消。。。");
                OnShowClick("登录取消");
                break;
            default:
                Log.Diagnostic("登录失败。。。");
                OnShowClick("登录失败");
                break;
        }
    }

    private static string Describe(Account account) => $"name: {account.Name}, avatar: {account.Avatar}";

    /// <summary>The canvas's first child's second child.</summary>
    private static SceneObject? LoginPanelOf(SceneObject? canvas) =>
        canvas is { ChildCount: > 0 } && canvas.GetChild(0) is { ChildCount: > 1 } root ? root.GetChild(1) : null;

    /// <summary>Runs an operation that continues on later frames; a fault is reported like any engine-caught error.</summary>
    private void Run(Task operation)
    {
        var world = World;
        operation.ContinueWith(
            t => world.ReportException(t.Exception!.GetBaseException(), $"{nameof(TapSdkManager)} operation"),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
