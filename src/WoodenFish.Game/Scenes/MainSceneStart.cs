using WoodenFish.Engine;
using WoodenFish.Game.Texts;

namespace WoodenFish.Game.Scenes;

/// <summary>
/// The main scene's start (on the object "WoodenFishManager"): on the first entry of a run the
/// welcome (100 frames a second, "登录成功", the ad service started, last week's standing asked
/// for); on its first frame every restore from the store, in a fixed order.
/// </summary>
public sealed class MainSceneStart : Behaviour
{
    private ViewServices _services = null!;
    private Func<bool> _firstVisit = null!;
    private Action _startAds = null!;
    private Action? _welcomed;
    private IReadOnlyList<Action> _restores = [];

    /// <param name="firstVisit">True on the first entry of the run (and marks it entered).</param>
    /// <param name="startAds">Starts the ad service.</param>
    /// <param name="restores">What the first frame restores, in this order.</param>
    /// <param name="welcomed">What else the first entry of a run starts.</param>
    public static MainSceneStart Attach(SceneObject o, ViewServices services, Func<bool> firstVisit, Action startAds, IReadOnlyList<Action> restores, Action? welcomed = null)
    {
        var start = o.AddComponent<MainSceneStart>();
        start._services = services;
        start._firstVisit = firstVisit;
        start._startAds = startAds;
        start._restores = restores;
        start._welcomed = welcomed;
        return start;
    }

    protected override void Awake()
    {
        if (!_firstVisit())
        {
            return;
        }

        World.Application.TargetFrameRate = WoodenFishGame.TargetFrameRate;
        _services.Toast(GameText.ToastSignedIn);
        _startAds();
        _welcomed?.Invoke();
    }

    protected override void Start()
    {
        foreach (var restore in _restores)
        {
            restore();
        }
    }
}
