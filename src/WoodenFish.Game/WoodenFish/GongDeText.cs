using System.Collections;
using System.Globalization;
using System.Numerics;
using WoodenFish.Engine;

namespace WoodenFish.Game.WoodenFish;

/// <summary>The "功德 + N" text that rises from a strike and fades out.</summary>
public sealed class GongDeText : GameBehaviour
{
    /// <summary>Seconds between the fade's steps; the text is invisible after five of them.</summary>
    public const float FadeStepSeconds = 0.15f;

    /// <summary>The label's alpha after each fade step; only the alpha changes, never the colour.</summary>
    private static readonly float[] FadeSteps = [0.8f, 0.6f, 0.4f, 0.2f, 0f];

    public Text? gongDeText;

    /// <summary>Seconds from the first frame to the object's destruction.</summary>
    public float lifeTime = 0.8f;

    /// <summary>Upward speed, world units per second.</summary>
    public float moveSpeed = 3f;

    public void ShowGongDe(int _amount)
    {
        if (gongDeText is not null)
        {
            gongDeText.Content = "功德 + " + _amount.ToString(CultureInfo.InvariantCulture);
        }
    }

    // the stress load counts the texts alive (QA only: no set outside it)
    protected override void Awake() => World.Services.TryGet<Qa.StressLoad.LiveSet<GongDeText>>()?.Add(this);

    protected override void OnDestroy() => World.Services.TryGet<Qa.StressLoad.LiveSet<GongDeText>>()?.Remove(this);

    protected override void Start()
    {
        Destroy(GameObject, lifeTime);
        StartCoroutine(Fade());
    }

    protected override void Update() =>
        GameObject.Position += new Vector3(0, moveSpeed * Time.DeltaTime, 0);

    private IEnumerator Fade()
    {
        foreach (var alpha in FadeSteps)
        {
            yield return new WaitForSeconds(FadeStepSeconds);
            if (gongDeText is not null)
            {
                gongDeText.Alpha = alpha;
            }
        }
    }
}
