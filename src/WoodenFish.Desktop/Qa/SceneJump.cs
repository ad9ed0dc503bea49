using WoodenFish.Engine;

namespace WoodenFish.Desktop.Qa;

/// <summary>
/// QA's shortcut past the splash and login: after the splash's first frame (so the objects it
/// keeps alive exist, as in a real run) the given scene is loaded.
/// </summary>
internal sealed class SceneJump : Behaviour
{
    private int _scene;

    public static void After(World world, int scene)
    {
        using var _ = world.Enter();
        var o = world.CreateObject("QaSceneJump");
        world.KeepAlive(o);
        o.AddComponent<SceneJump>()._scene = scene;
    }

    protected override void Update()
    {
        World.Scenes.LoadScene(_scene);
        Destroy(GameObject);
    }
}
