using WoodenFish.Engine;
using WoodenFish.Platform.Ads;

namespace WoodenFish.Game.Ads;

/// <summary>
/// Base of the game's three ad placements (banner, splash, rewarded video): they report their
/// status, and count failed loads for the growing delay before the next try. Plain objects, one
/// of each for the run, made by the <see cref="AdService"/>.
/// </summary>
public abstract class AdPlacement
{
    public const string StatusLoading = "Loading...";
    public const string StatusReady = "Ad is ready.";
    public const string StatusNotReady = "Ad not ready.";
    public const string StatusLoadFailed = "Load failed.";

    /// <param name="mediation">The ad-mediation service; none, and nothing loads or shows.</param>
    protected AdPlacement(IAdMediation? mediation, string placementId, Log log)
    {
        Mediation = mediation;
        PlacementId = placementId;
        Log = log;
    }

    /// <summary>A status of this placement ("Loading...", "Ad is ready.", ...).</summary>
    public event Action<AdPlacement, string>? StatusChanged;

    /// <summary>Asks for a load again after the delay in seconds.</summary>
    public event Action<AdPlacement, float>? RetryRequested;

    /// <summary>The placement's id at the service.</summary>
    public string PlacementId { get; }

    /// <summary>Failed loads since the last successful one.</summary>
    public int FailedLoads { get; private set; }

    /// <summary>The name this placement's status lines carry (the logs have always named it so; log readers match on it).</summary>
    public abstract string LogName { get; }

    protected IAdMediation? Mediation { get; }

    protected Log Log { get; }

    /// <summary>Hears the service's events for this placement.</summary>
    public abstract void Start();

    /// <summary>Stops hearing them (undoes <see cref="Start"/>).</summary>
    public abstract void Stop();

    /// <summary>Raises <paramref name="status"/>; without a listener nothing happens.</summary>
    protected internal void ReportStatus(string status) => StatusChanged?.Invoke(this, status);

    protected internal void ReportReady(bool ready) => ReportStatus(ready ? StatusReady : StatusNotReady);

    /// <summary>A successful load: ready, and the retry delays start again from the shortest.</summary>
    protected internal void ReportLoaded()
    {
        ReportReady(true);
        FailedLoads = 0;
    }

    /// <summary>Asks for a reload after 2, 4, 8, 16, 32, then 64 seconds for every further failure in a row.</summary>
    protected internal void RetryAfterFailure()
    {
        FailedLoads++;
        var delay = (float)Math.Pow(2, Math.Min(6, FailedLoads));
        RetryRequested?.Invoke(this, delay);
    }

    /// <summary>The service loaded this placement's ad (the banner and the videos hear it alike).</summary>
    protected void OnLoaded(object sender, AdEventArgs e)
    {
        Log.Diagnostic("Developer callback onAdLoad :" + e.PlacementId);
        ReportLoaded();
    }

    /// <summary>A load failed: only reported, the service's own refreshes and automatic loads try again.</summary>
    protected void OnLoadFailed(object sender, AdEventArgs e)
    {
        Log.Diagnostic("Developer callback onAdLoadFail : : " + e.PlacementId + "--erg.errorCode:" + e.ErrorCode + "--msg:" + e.ErrorMessage);
        ReportStatus(StatusLoadFailed);
    }

    protected void OnClicked(object sender, AdEventArgs e) =>
        Log.Diagnostic("Developer callback onAdClick :" + e.PlacementId + "->" + Json(e.CallbackInfo));

    /// <summary>An impression's callback information as JSON text, for the logs.</summary>
    protected static string Json(AdCallbackInfo info) => AdJson.Write(info.ToDictionary());

    /// <summary>An impression's ad-source information as JSON text, for the logs.</summary>
    protected static string SourceJson(AdCallbackInfo info) => AdJson.Write(info.ToAdSourceDictionary());
}
