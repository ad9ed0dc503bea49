using System.Collections;
using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Texts;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Splash;

/// <summary>The loading screen's parts, as the splash's builder makes them.</summary>
public sealed record LoadingParts(SceneObject Panel, Image Background, Image Bar, Text Percent, Text Caption, Text Version);

/// <summary>
/// Scene 0's loading screen (object "SplashManager"): the version line, the applied background, a
/// bar that fills at a fixed pace (at least five seconds) and a "Loading" caption whose dots
/// cycle. When the bar is full it hides and hands over (to the account check).
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    public const string ObjectName = "SplashManager";

    private PreferenceStore _store = null!;
    private IReadOnlyList<Sprite> _backgrounds = [];
    private Action _loaded = null!;

    public LoadingParts Parts { get; private set; } = null!;

    /// <summary>Progress in percent; one more per fill step.</summary>
    public float Progress { get; private set; }

    /// <summary>Set when the bar is full: the loops and the per-frame work stop.</summary>
    public bool Loaded { get; private set; }

    /// <param name="backgrounds">The backgrounds, in the chooser's order: the applied one shows behind the bar.</param>
    /// <param name="loaded">What follows a full bar.</param>
    public static LoadingScreen Build(Scene scene, LoadingParts parts, IReadOnlyList<Sprite> backgrounds, PreferenceStore store, Action loaded)
    {
        var view = scene.Create(ObjectName).AddComponent<LoadingScreen>();
        view.Parts = parts;
        view._backgrounds = backgrounds;
        view._store = store;
        view._loaded = loaded;
        return view;
    }

    protected override void Awake() => Parts.Version.Content = GameText.SplashVersion.Format(Language.Of(World), World.Application.Version);

    protected override void Start()
    {
        if (_store.Has(SaveKeys.AppliedBackground))
        {
            var index = _store.Get(SaveKeys.AppliedBackground);
            if (index >= 0 && index < _backgrounds.Count)
            {
                Parts.Background.Sprite = _backgrounds[index];
            }
            else
            {
                // Only the chooser writes the index; a stray one keeps the scene's own picture.
                Log.Warning($"Stored background {index} is not one of the {_backgrounds.Count} backgrounds; the splash keeps its own.");
            }
        }

        StartCoroutine(FillStep());
        StartCoroutine(CaptionCycle());
    }

    protected override void Update()
    {
        if (Loaded)
        {
            return;
        }

        Parts.Bar.FillAmount = Progress / 100f;
        Parts.Percent.Content = ((int)Progress).ToString(CultureInfo.InvariantCulture) + "%";
        if (Parts.Bar.FillAmount == 1f)
        {
            Loaded = true;
            Parts.Panel.SetActive(false);
            _loaded();
        }
    }

    /// <summary>One step of the bar; starts the next one itself.</summary>
    private IEnumerator FillStep()
    {
        if (Loaded)
        {
            yield break;
        }

        yield return new WaitForSeconds(0.05f);
        Progress += 1;
        yield return Wait.EndOfFrame;
        StartCoroutine(FillStep());
    }

    /// <summary>One cycle of the caption's dots; starts the next one itself.</summary>
    private IEnumerator CaptionCycle()
    {
        if (Loaded)
        {
            yield break;
        }

        foreach (var dots in new[] { string.Empty, ".", "..", "..." })
        {
            yield return new WaitForSeconds(0.3f);
            Parts.Caption.Content = GameText.SplashLoading.In(Language.Of(World)) + dots;
        }

        yield return Wait.EndOfFrame;
        StartCoroutine(CaptionCycle());
    }
}
