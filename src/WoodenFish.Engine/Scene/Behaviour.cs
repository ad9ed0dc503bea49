using System.Collections;
using System.Numerics;

namespace WoodenFish.Engine;

/// <summary>
/// Base of every component. Hooks, in the order they run:
/// <see cref="Awake"/> when the object is created (or first becomes active),
/// <see cref="OnEnable"/> each time it becomes active,
/// <see cref="Start"/> on its first frame, <see cref="Update"/> every frame,
/// <see cref="OnDisable"/> when hidden, <see cref="OnDestroy"/> when destroyed, and
/// <see cref="OnApplicationQuit"/> when the application ends normally.
/// </summary>
public abstract class Behaviour
{
    private bool _enabled = true;
    internal List<Routine>? RoutinesOwned;

    public SceneObject GameObject { get; internal set; } = null!;

    /// <summary>The world the behaviour lives in. Only valid while it is live.</summary>
    public World World => GameObject.World ?? throw new InvalidOperationException($"{GetType().Name} on {GameObject.Name} is not in a world.");

    public string Name => GameObject.Name;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnableCalled { get; set; }

    /// <summary>Set once the owning object is really gone.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Disabled behaviours get no <see cref="Update"/>; widgets stop drawing and taking input.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            GameObject?.MarkPainted();
            GameObject?.World?.Lifecycle.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Something about how this component draws changed (see <see cref="SceneObject.PaintStamp"/>).</summary>
    protected void MarkPainted() => GameObject?.MarkPainted();

    /// <summary>Sets a field that shapes the drawing; marks the drawing changed when the value differs.</summary>
    protected void SetPainted<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkPainted();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    // ------------------------------------------------------------------ hooks

    /// <summary>Right after the object is created (or, if made inactive, when it first becomes active).</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Each time the behaviour becomes active and enabled.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Before the behaviour's first <see cref="Update"/>.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Every frame while active and enabled.</summary>
    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>When the application ends normally, before everything is destroyed.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>On a fresh copy, before references are pointed into the copied tree: drop shared private state.</summary>
    protected internal virtual void OnCloning()
    {
    }

    /// <summary>
    /// After a template copy: every reference into the copied tree already points at the copy;
    /// override to give the copy fresh private state (caches, lists).
    /// </summary>
    protected internal virtual void OnCloned()
    {
    }

    // --------------------------------------------------------------- routines

    /// <summary>Starts a timed sequence owned by this behaviour; it runs to its first wait at once.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines()
    {
        if (RoutinesOwned is null)
        {
            return;
        }

        for (var i = RoutinesOwned.Count - 1; i >= 0; i--)
        {
            RoutinesOwned[i].Stop();
        }
    }

    // ------------------------------------------------------------ shorthands

    protected GameTime Time => World.Time;

    protected Log Log => World.Log;

    protected IRandom Random => World.Random;

    protected Input Input => World.Input;

    protected T Service<T>()
        where T : class => World.Services.Get<T>();

    /// <summary>Destroys an object at the end of this frame, or <paramref name="delay"/> seconds later.</summary>
    protected void Destroy(SceneObject obj, float delay = 0) => World.Destroy(obj, delay);

    protected SceneObject? Find(string name) => World.Find(name);

    protected SceneObject? FindWithTag(string tag) => World.FindWithTag(tag);

    protected SceneObject Instantiate(SceneObject template) => World.Instantiate(template);

    protected SceneObject Instantiate(SceneObject template, SceneObject parent) => World.Instantiate(template, parent);

    protected SceneObject Instantiate(SceneObject template, Vector3 position, float rotation) =>
        World.Instantiate(template, position, rotation);

    protected SceneObject Instantiate(SceneObject template, Vector3 position, float rotation, SceneObject parent) =>
        World.Instantiate(template, position, rotation, parent);

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    protected void DontDestroyOnLoad(SceneObject obj) => World.KeepAlive(obj);

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    internal Behaviour CloneShallow()
    {
        var copy = (Behaviour)MemberwiseClone();
        copy.GameObject = null!;
        copy.Awoken = false;
        copy.Started = false;
        copy.EnableCalled = false;
        copy.IsDestroyed = false;
        copy.RoutinesOwned = null;
        return copy;
    }

    public override string ToString() => $"{GetType().Name} on {GameObject?.Path}";
}
