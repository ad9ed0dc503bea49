using System.Collections;
using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.Saves;

namespace WoodenFish.Game.Shell;

/// <summary>
/// Scene 0's loading screen: the version line, the chosen background, a bar that fills at a
/// fixed pace (at least five seconds) and a "Loading" caption whose dots cycle. When the bar
/// is full it hands over to the account check.
/// </summary>
public sealed class SplashManager : GameBehaviour
{
    public Image? FillingBar;

    /// <summary>The percentage under the bar.</summary>
    public Text? Value;

    /// <summary>The cycling caption.</summary>
    public Text? Narratore;

    /// <summary>Progress in percent; one more per fill step.</summary>
    public float ValueBar;

    public string CurrentChecking = "Loading";

    /// <summary>Set when the bar is full: the loops and the per-frame work stop.</summary>
    public bool GameLoaded;

    public SceneObject? splashPanul;

    /// <summary>The background picture.</summary>
    public Image? bJ;

    /// <summary>The backgrounds, in the background chooser's order.</summary>
    public List<Sprite> sps = new();

    public Text? versionText;

    protected override void Awake()
    {
        if (versionText is not null)
        {
            versionText.Content = "版本号：" + World.Application.Version + "v";
        }
    }

    protected override void Start()
    {
        if (Prefs.Has(SaveKeys.AppliedBackground))
        {
            var index = Prefs.Get(SaveKeys.AppliedBackground);
            if (index >= 0 && index < sps.Count && bJ is not null)
            {
                bJ.Sprite = sps[index];
            }
            else
            {
                // Only the chooser writes the index; a stray one keeps the scene's own picture.
                Log.Warning($"Stored background {index} is not one of the {sps.Count} backgrounds; the splash keeps its own.");
            }
        }

        StartCoroutine(FillStep());
        StartCoroutine(CaptionCycle());
    }

    protected override void Update()
    {
        if (GameLoaded || FillingBar is null)
        {
            return;
        }

        FillingBar.FillAmount = ValueBar / 100f;
        if (Value is not null)
        {
            Value.Content = ((int)ValueBar).ToString(CultureInfo.InvariantCulture) + "%";
        }

        if (FillingBar.FillAmount == 1f)
        {
            GameLoaded = true;
            splashPanul?.SetActive(false);
            Find("TapSdkManager")?.GetComponent<TapSdkManager>()?.toLogin();
        }
    }

    /// <summary>One step of the bar; starts the next one itself.</summary>
    private IEnumerator FillStep()
    {
        if (GameLoaded)
        {
            yield break;
        }

        yield return new WaitForSeconds(0.05f);
        ValueBar += 1;
        yield return Wait.EndOfFrame;
        StartCoroutine(FillStep());
    }

    /// <summary>One cycle of the caption's dots; starts the next one itself.</summary>
    private IEnumerator CaptionCycle()
    {
        if (GameLoaded)
        {
            yield break;
        }

        yield return new WaitForSeconds(0.3f);
        SetCaption(CurrentChecking);
        yield return new WaitForSeconds(0.3f);
        SetCaption(CurrentChecking + ".");
        yield return new WaitForSeconds(0.3f);
        SetCaption(CurrentChecking + "..");
        yield return new WaitForSeconds(0.3f);
        SetCaption(CurrentChecking + "...");
        yield return Wait.EndOfFrame;
        StartCoroutine(CaptionCycle());
    }

    private void SetCaption(string text)
    {
        if (Narratore is not null)
        {
            Narratore.Content = text;
        }
    }
}
