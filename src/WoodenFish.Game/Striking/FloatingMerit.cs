using System.Collections;
using System.Globalization;
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Texts;
using WoodenFish.UI;

namespace WoodenFish.Game.Striking;

/// <summary>The "功德 + N" text that rises from a strike and fades out.</summary>
public sealed class FloatingMerit : Behaviour
{
    /// <summary>Seconds between the fade's steps; the text is invisible after five of them.</summary>
    public const float FadeStepSeconds = 0.15f;

    /// <summary>The label's alpha after each fade step; only the alpha changes, never the colour.</summary>
    private static readonly float[] FadeSteps = [0.8f, 0.6f, 0.4f, 0.2f, 0f];

    /// <summary>The label.</summary>
    public Text Label { get; private set; } = null!;

    /// <summary>Seconds from the first frame to the object's destruction.</summary>
    public float LifeTime { get; private set; }

    /// <summary>Upward speed, world units per second.</summary>
    public float RiseSpeed { get; private set; }

    /// <summary>The template a strike copies: a world-space text, sizes in world units.</summary>
    public static SceneObject Template(float lifeTime = 0.8f, float riseSpeed = 3f)
    {
        var t = UiKit.Template("GongDeText");
        t.Rect!.SizeDelta = new Vector2(4.4f, 0.9f);
        var label = t.AddComponent<Text>();
        label.FontSize = 0.52f;
        label.Color = Palette.GoldLight;
        // A thin warm-brown edge: enough to read on pale mist, light enough that a burst of
        // quick strikes stacks into a glow of gold, not a block of ink.
        label.OutlineColor = Color.FromRgb24(0x5A3A18).WithAlpha(0.55f);
        label.OutlineWidth = 0.03f;
        label.Wrap = false;
        label.RaycastTarget = false;
        var floating = t.AddComponent<FloatingMerit>();
        floating.Label = label;
        floating.LifeTime = lifeTime;
        floating.RiseSpeed = riseSpeed;
        return t;
    }

    /// <summary>Shows "功德 + N" (in the player's language).</summary>
    public void Show(int merit) => Label.Content = GameText.StrikeMerit.Format(Language.Of(World), merit.ToString(CultureInfo.InvariantCulture));

    // the stress load counts the texts alive (QA only: no set outside it)
    protected override void Awake() => World.Services.TryGet<Qa.StressLoad.LiveSet<FloatingMerit>>()?.Add(this);

    protected override void OnDestroy() => World.Services.TryGet<Qa.StressLoad.LiveSet<FloatingMerit>>()?.Remove(this);

    protected override void Start()
    {
        Destroy(GameObject, LifeTime);
        StartCoroutine(Fade());
    }

    protected override void Update() =>
        GameObject.Position += new Vector3(0, RiseSpeed * Time.DeltaTime, 0);

    private IEnumerator Fade()
    {
        foreach (var alpha in FadeSteps)
        {
            yield return new WaitForSeconds(FadeStepSeconds);
            Label.Alpha = alpha;
        }
    }
}
