using System.Numerics;

namespace WoodenFish.Engine;

/// <summary>What a world is made from. Everything has a sensible default.</summary>
public sealed class WorldOptions
{
    public IFrameClock? Clock { get; init; }

    public IRandom? Random { get; init; }

    public ILogSink? LogSink { get; init; }

    public string Version { get; init; } = "1.0.0";

    /// <summary>The canvas's reference resolution: screen units.</summary>
    public Vector2 ScreenSize { get; init; } = World.DefaultScreenSize;
}

/// <summary>
/// The engine: scenes, objects, behaviours, time, input and the frame loop. One world is one
/// running game; tests make as many as they like.
/// </summary>
/// <remarks>
/// A frame (<see cref="Step"/>) runs, in this order:
/// <list type="number">
/// <item>time: the clock's delta, clamped to a third of a second, times the time scale;</item>
/// <item>input: pointer and keyboard events, interface presses and clicks;</item>
/// <item>first-frame hooks (<see cref="Behaviour.Start"/>) of behaviours made since;</item>
/// <item>every-frame hooks (<see cref="Behaviour.Update"/>);</item>
/// <item>timed sequences, then tweens;</item>
/// <item>pending async continuations (the main-thread synchronization context);</item>
/// <item>end-of-frame waits;</item>
/// <item>delayed and deferred destroys, then scene loads.</item>
/// </list>
/// The host draws after <see cref="Step"/> returns; drawing never changes the scene.
/// The hooks of objects and behaviours, and when each runs, are <see cref="ObjectLifecycle"/>'s;
/// loading a scene is the <see cref="SceneManager"/>'s.
/// </remarks>
public sealed class World : IDisposable
{
    public static readonly Vector2 DefaultScreenSize = new(1080, 1920);

    [ThreadStatic]
    private static World? s_current;

    private readonly List<SceneObject> _keptAlive = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<AudioSource> _audio = new();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Clock = options.Clock ?? new StopwatchClock();
        Random = options.Random ?? new SeededRandom((ulong)Environment.TickCount64);
        Log = new Log(options.LogSink ?? new MemoryLogSink());
        ScreenSize = options.ScreenSize;
        Application = new Application(options.Version);
        Time = new GameTime();
        Time.Begin(Clock.Now);
        Services = new ServiceRegistry();
        Singletons = new SingletonRegistry();
        SyncContext = new MainThreadContext { OnError = ex => ReportException(ex, "async continuation") };
        Lifecycle = new ObjectLifecycle(this);
        Scenes = new SceneManager(this);
        Input = new Input(this);
        EventSystem = new EventSystem(this);
        DrawOrder = new DrawOrder(this);
        Physics = new Physics2D();
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner(this);
        s_current = this;
    }

    /// <summary>The world this thread last entered or stepped; what the game's static accessors use.</summary>
    public static World? Current => s_current;

    public IFrameClock Clock { get; }

    public GameTime Time { get; }

    public Application Application { get; }

    public IRandom Random { get; set; }

    public Log Log { get; }

    public ServiceRegistry Services { get; }

    public SingletonRegistry Singletons { get; }

    public SceneManager Scenes { get; }

    public Input Input { get; }

    public EventSystem EventSystem { get; }

    /// <summary>What is drawn, in order: the host draws it, the interface's hit tests walk it back to front.</summary>
    public DrawOrder DrawOrder { get; }

    public Physics2D Physics { get; }

    public RoutineScheduler Routines { get; }

    public TweenRunner Tweens { get; }

    public MainThreadContext SyncContext { get; }

    internal ObjectLifecycle Lifecycle { get; }

    public Vector2 ScreenSize { get; }

    public Camera? MainCamera { get; internal set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public IReadOnlyList<AudioSource> AudioSources => _audio;

    /// <summary>The gain over every sound source (muting, a window in the background).</summary>
    public AudioListener AudioListener { get; } = new();

    public IReadOnlyList<SceneObject> KeptAliveRoots => _keptAlive;

    /// <summary>True while a frame runs.</summary>
    public bool IsStepping { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Every exception caught in a hook, sequence, tween, listener or continuation.</summary>
    public event Action<Exception, string>? ExceptionRaised;

    internal long TransformEpoch { get; set; }

    /// <summary>
    /// Goes up with every change that may alter what an object draws (see <see cref="SceneObject.PaintStamp"/>).
    /// A host that keeps what it drew reads it as it draws: anything stamped later has changed since.
    /// </summary>
    public long PaintClock { get; internal set; }

    /// <summary>Top-level objects: the loaded scene's, then the kept-alive ones.</summary>
    public IEnumerable<SceneObject> Roots
    {
        get
        {
            if (Scenes.ActiveScene is { } scene)
            {
                foreach (var r in scene.RootObjects.ToArray())
                {
                    yield return r;
                }
            }

            foreach (var r in _keptAlive.ToArray())
            {
                yield return r;
            }
        }
    }

    /// <summary>Makes this world current on this thread (and its context the synchronization context) until disposed.</summary>
    public Scope Enter() => new(this);

    /// <summary>The first frame's time is measured from now: a world made ahead of its window starts with a short frame.</summary>
    public void RestartClock() => Time.Begin(Clock.Now);

    /// <summary>Loads the first scene at once; the host calls it before the first frame.</summary>
    public Scene Start(int buildIndex)
    {
        using var _ = Enter();
        Scenes.LoadScene(buildIndex);
        return Scenes.ActiveScene!;
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        using var scope = Enter();
        IsStepping = true;
        try
        {
            Time.Advance(Clock.Now);
            Input.BeginFrame();
            Lifecycle.RunStarts();
            Lifecycle.RunUpdates();
            Routines.Tick();
            Tweens.Tick();
            SyncContext.Pump();
            Routines.TickEndOfFrame();
            Lifecycle.TickDelayedDestroys();
            Lifecycle.FlushDestroys();
            Scenes.ApplyPending();
            Lifecycle.FlushDestroys();
            Input.EndFrame();
        }
        finally
        {
            IsStepping = false;
        }
    }

    /// <summary>
    /// The normal end: raises quitting, gives every behaviour its quit hook, then destroys
    /// everything. Safe to call more than once.
    /// </summary>
    public void Quit()
    {
        if (Application.IsQuitting || IsDisposed)
        {
            return;
        }

        using var scope = Enter();
        Application.IsQuitting = true;
        try
        {
            Application.RaiseQuitting();
        }
        catch (Exception ex)
        {
            ReportException(ex, "quitting handler");
        }

        Lifecycle.RunQuitHooks();
        Scenes.CancelPending();
        foreach (var root in Roots.ToArray())
        {
            Lifecycle.DestroyNow(root);
        }

        Routines.StopAll();
        Tweens.Clear();
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        Quit();
        IsDisposed = true;
        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }
    }

    // ------------------------------------------------------------ finding

    /// <summary>
    /// An object by exact name, active or not: kept-alive objects first, then the loaded scene,
    /// depth first. An object destroyed this frame is still found until the frame ends.
    /// </summary>
    public SceneObject? Find(string name) => Find(name, static (o, n) => string.Equals(o.Name, n, StringComparison.Ordinal));

    /// <summary>The first object with the tag, searched like <see cref="Find(string)"/>.</summary>
    public SceneObject? FindWithTag(string tag) => Find(tag, static (o, t) => o.CompareTag(t));

    /// <summary>The first object that matches, searched like <see cref="Find(string)"/>.</summary>
    public SceneObject? Find(Func<SceneObject, bool> match) => Find(match, static (o, m) => m(o));

    /// <summary>The one search behind every find; the state keeps the common finds free of garbage.</summary>
    public SceneObject? Find<TState>(TState state, Func<SceneObject, TState, bool> match)
    {
        foreach (var r in _keptAlive)
        {
            if (FindIn(r, state, match) is { } f)
            {
                return f;
            }
        }

        if (Scenes.ActiveScene is { } scene)
        {
            foreach (var r in scene.RootObjects)
            {
                if (FindIn(r, state, match) is { } f)
                {
                    return f;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindIn<TState>(SceneObject o, TState state, Func<SceneObject, TState, bool> match)
    {
        if (o.IsDestroyed)
        {
            return null;
        }

        if (match(o, state))
        {
            return o;
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FindIn(children[i], state, match) is { } f)
            {
                return f;
            }
        }

        return null;
    }

    // ------------------------------------------------------------ making and destroying

    /// <summary>A new live object in the loaded scene (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => CreateObject(name, parent, ui: false, null);

    /// <summary>A new live interface object (with a rect transform).</summary>
    public SceneObject CreateUIObject(string name, SceneObject? parent = null) => CreateObject(name, parent, ui: true, null);

    internal SceneObject CreateObject(string name, SceneObject? parent, bool ui, Scene? scene)
    {
        if (parent is not null && !ReferenceEquals(parent.World, this))
        {
            throw new InvalidOperationException("The parent belongs to another world or is a template.");
        }

        var o = new SceneObject(name, ui) { World = this };
        if (parent is not null)
        {
            parent.AddChildRaw(o);
            o.Scene = parent.Scene;
            o.IsKeptAlive = parent.IsKeptAlive;
        }
        else
        {
            AddRoot(o, scene ?? Scenes.ActiveScene);
        }

        TransformEpoch++;
        return o;
    }

    /// <summary>A copy of a template at the top level, with the template's own transform.</summary>
    public SceneObject Instantiate(SceneObject template) => Place(Cloner.Clone(template), null, null, null);

    /// <summary>A copy under <paramref name="parent"/>, keeping the template's local transform.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject parent) => Place(Cloner.Clone(template), parent, null, null);

    /// <summary>A copy at the top level, placed at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, float rotation) =>
        Place(Cloner.Clone(template), null, position, rotation);

    /// <summary>A copy under <paramref name="parent"/>, placed at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, float rotation, SceneObject parent) =>
        Place(Cloner.Clone(template), parent, position, rotation);

    private SceneObject Place(SceneObject copy, SceneObject? parent, Vector3? position, float? rotation)
    {
        if (parent is not null && !ReferenceEquals(parent.World, this))
        {
            throw new InvalidOperationException("The parent belongs to another world or is a template.");
        }

        if (parent is null)
        {
            Lifecycle.Adopt(copy, Scenes.ActiveScene, keptAlive: false);
            AddRoot(copy, Scenes.ActiveScene);
        }
        else
        {
            parent.AddChildRaw(copy);
            Lifecycle.Adopt(copy, parent.Scene, parent.IsKeptAlive);
        }

        TransformEpoch++;
        if (position is { } p)
        {
            copy.Position = p;
        }

        if (rotation is { } r)
        {
            copy.Rotation = r;
        }

        Lifecycle.WakeUnlessBuilding(copy);
        return copy;
    }

    /// <summary>
    /// Destroys the object and everything below it at the end of this frame (or after
    /// <paramref name="delay"/> game seconds). Until then it still works and can be found.
    /// </summary>
    public void Destroy(SceneObject obj, float delay = 0) => Lifecycle.Destroy(obj, delay);

    /// <summary>Keeps a top-level object (and its tree) alive across scene loads.</summary>
    public void KeepAlive(SceneObject obj)
    {
        var root = obj.Root;
        if (root.IsKeptAlive || root.IsDestroyed)
        {
            return;
        }

        Scenes.ActiveScene?.RemoveRoot(root);
        _keptAlive.Add(root);
        DrawOrder.MarkDirty(root);
        foreach (var o in root.SelfAndDescendants())
        {
            o.Scene = null;
            o.IsKeptAlive = true;
        }
    }

    // ------------------------------------------------------------ errors

    /// <summary>Logs an exception caught by the engine and raises <see cref="ExceptionRaised"/>.</summary>
    public void ReportException(Exception ex, string context)
    {
        Log.Error($"{context}: {ex.GetType().Name}: {ex.Message}{Environment.NewLine}{ex.StackTrace}");
        ExceptionRaised?.Invoke(ex, context);
    }

    // ------------------------------------------------------------ top-level objects

    internal void AddRoot(SceneObject o, Scene? scene)
    {
        DrawOrder.MarkDirty(o);
        if (o.IsKeptAlive)
        {
            _keptAlive.Add(o);
            return;
        }

        o.Scene = scene;
        scene?.AddRoot(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        DrawOrder.MarkDirty(o);
        if (!_keptAlive.Remove(o))
        {
            o.Scene?.RemoveRoot(o);
        }
    }

    internal void RegisterCanvas(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
            DrawOrder.MarkCanvasesDirty();
        }
    }

    internal void UnregisterCanvas(Canvas c)
    {
        if (_canvases.Remove(c))
        {
            DrawOrder.MarkCanvasesDirty();
        }
    }

    internal void RegisterAudio(AudioSource s)
    {
        if (!_audio.Contains(s))
        {
            _audio.Add(s);
        }
    }

    internal void UnregisterAudio(AudioSource s) => _audio.Remove(s);

    /// <summary>Restores the thread's previous synchronization context when disposed.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly SynchronizationContext? _previous;

        internal Scope(World world)
        {
            _previous = SynchronizationContext.Current;
            s_current = world;
            SynchronizationContext.SetSynchronizationContext(world.SyncContext);
        }

        public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);
    }
}
