using System.Collections;
using WoodenFish.Engine;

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

    /// <summary>The toast template.</summary>
    public SceneObject? iPrompts;

    /// <summary>The current scene's canvas: new toasts attach here.</summary>
    public SceneObject? camvasParent;

    /// <summary>True once the main scene has been entered in this run.</summary>
    public bool isGoOneGame;

    protected override void Awake()
    {
        if (!World.Singletons.TryClaim(this))
        {
            Destroy(GameObject);
            return;
        }

        DontDestroyOnLoad(GameObject);
    }

    public void toLogin()
    {
    }

    public void OpenTapPanul()
    {
    }

    public void LoginStart()
    {
    }

    public void loginOut()
    {
    }

    /// <summary>Downloads the saved avatar into <paramref name="isprite"/>; the caller runs it on its own object.</summary>
    public IEnumerator LoadImage(Image isprite)
    {
        yield break;
    }

    /// <summary>Shows a prompt toast with <paramref name="s"/>.</summary>
    public void OnShowClick(string s)
    {
        if (iPrompts is null || camvasParent is null || camvasParent.IsDestroyed)
        {
            Log.Diagnostic("toast: " + s);
            return;
        }

        var copy = Instantiate(iPrompts, GameObject.Position, 0);
        copy.SetParent(camvasParent, worldPositionStays: true);
        var prompt = copy.GetRequiredComponent<InsufficientPrompts>();
        prompt.cName = s;
        StartCoroutine(prompt.NoBuyClick()).LinkTo(copy);
    }
}
