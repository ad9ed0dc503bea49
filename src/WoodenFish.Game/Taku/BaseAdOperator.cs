using WoodenFish.Engine;
using WoodenFish.Platform.Ads;

namespace WoodenFish.Game.Taku;

/// <summary>A status notification of an ad operator.</summary>
public delegate void AdStatusChangeHandler(object sender, string status);

/// <summary>A request to load again after <paramref name="retryDelay"/> seconds.</summary>
public delegate void AdRetryLoadHandler(object sender, float retryDelay);

/// <summary>
/// Base of the three ad operators: status notifications and the growing delay between failed
/// loads. Plain objects, one of each per run (per world), made on first use.
/// </summary>
public abstract class BaseAdOperator
{
    public const string StatusLoading = "Loading...";
    public const string StatusReady = "Ad is ready.";
    public const string StatusNotReady = "Ad not ready.";
    public const string StatusLoadFailed = "Load failed.";

    /// <summary>Failed loads since the last successful one.</summary>
    public int retryAdAttemptCount;

    protected BaseAdOperator(Engine.World world) => World = world;

    public event AdStatusChangeHandler? statusChangeEvent;

    public event AdRetryLoadHandler? retryLoadAdAttemptEvent;

    /// <summary>The world this operator belongs to.</summary>
    protected Engine.World World { get; }

    protected Log Log => World.Log;

    /// <summary>The mediation service, when one is installed.</summary>
    protected IAdMediation? Sdk => World.Services.TryGet<IAdMediation>();

    public abstract void initializeAd();

    public abstract void destroyAd();

    public abstract void loadAd();

    public abstract void showAd(string nID, int pos);

    public void setStatusText(string text) => statusChangeEvent?.Invoke(this, text);

    public void setLoading(string status) => statusChangeEvent?.Invoke(this, status);

    /// <summary>A successful load: ready, and the retry delays start again from the shortest.</summary>
    public void setLoadSuccess(string status)
    {
        setAdReadyStatus(true);
        retryAdAttemptCount = 0;
    }

    public void setLoadFailed(object? args, string status) => statusChangeEvent?.Invoke(this, status);

    /// <summary>Asks for a reload after 2, 4, 8, 16, 32, then 64 seconds for every further failure.</summary>
    public void retryAdAttempt()
    {
        retryAdAttemptCount++;
        var exponent = Math.Min(6, retryAdAttemptCount);
        var retryDelay = (float)Math.Pow(2, exponent);
        retryLoadAdAttemptEvent?.Invoke(this, retryDelay);
    }

    public void setAdReadyStatus(bool isReady) => statusChangeEvent?.Invoke(this, isReady ? StatusReady : StatusNotReady);

    /// <summary>The world the caller runs in (operators are reached through static properties).</summary>
    protected static Engine.World CurrentWorld =>
        Engine.World.Current ?? throw new InvalidOperationException("Ad operators are used from inside a running world.");

    /// <summary>An impression's callback information as JSON text, for the logs.</summary>
    protected static string Json(AdCallbackInfo info) => AdJson.Write(info.ToDictionary());

    /// <summary>An impression's ad-source information as JSON text, for the logs.</summary>
    protected static string SourceJson(AdCallbackInfo info) => AdJson.Write(info.ToAdSourceDictionary());
}
