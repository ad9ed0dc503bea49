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
/// </remarks>
public sealed class World : IDisposable
{
    public static readonly Vector2 DefaultScreenSize = new(1080, 1920);

    [ThreadStatic]
    private static World? s_current;

    private readonly List<SceneObject> _keptAlive = new();
    private readonly List<Behaviour> _behaviours = new();
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _startRunning = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<DelayedDestroy> _delayed = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<AudioSource> _audio = new();

    // Scratch lists for destroying and hiding: a hook may destroy or hide again while one is in use.
    private readonly Stack<List<SceneObject>> _spareLists = new();
    private bool _building;
    private bool _destroyedSinceCompaction;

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
        Scenes = new SceneManager(this);
        Input = new Input(this);
        EventSystem = new EventSystem(this);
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

    public Physics2D Physics { get; }

    public RoutineScheduler Routines { get; }

    public TweenRunner Tweens { get; }

    public MainThreadContext SyncContext { get; }

    public Vector2 ScreenSize { get; }

    public Camera? MainCamera { get; internal set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal List<Canvas> CanvasList => _canvases;

    public IReadOnlyList<AudioSource> AudioSources => _audio;

    public IReadOnlyList<SceneObject> KeptAliveRoots => _keptAlive;

    /// <summary>True while a frame runs.</summary>
    public bool IsStepping { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Every exception caught in a hook, sequence, tween, listener or continuation.</summary>
    public event Action<Exception, string>? ExceptionRaised;

    internal long TransformEpoch { get; set; }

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
            RunStarts();
            RunUpdates();
            Routines.Tick();
            Tweens.Tick();
            SyncContext.Pump();
            Routines.TickEndOfFrame();
            TickDelayedDestroys();
            FlushDestroys();
            Scenes.ApplyPending();
            FlushDestroys();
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

        foreach (var b in _behaviours.ToArray())
        {
            if (b.Awoken && !b.IsDestroyed && b.GameObject.ActiveInHierarchy)
            {
                Guard(b, static x => x.OnApplicationQuit(), "OnApplicationQuit");
            }
        }

        Scenes.CancelPending();
        foreach (var root in Roots.ToArray())
        {
            DestroyNow(root);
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
    public SceneObject? Find(string name)
    {
        foreach (var r in _keptAlive)
        {
            if (FindIn(r, name, byTag: false) is { } f)
            {
                return f;
            }
        }

        if (Scenes.ActiveScene is { } scene)
        {
            foreach (var r in scene.RootObjects)
            {
                if (FindIn(r, name, byTag: false) is { } f)
                {
                    return f;
                }
            }
        }

        return null;
    }

    /// <summary>The first object with the tag, searched like <see cref="Find"/>.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in _keptAlive)
        {
            if (FindIn(r, tag, byTag: true) is { } f)
            {
                return f;
            }
        }

        if (Scenes.ActiveScene is { } scene)
        {
            foreach (var r in scene.RootObjects)
            {
                if (FindIn(r, tag, byTag: true) is { } f)
                {
                    return f;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string key, bool byTag)
    {
        if (o.IsDestroyed)
        {
            return null;
        }

        if (byTag ? o.CompareTag(key) : string.Equals(o.Name, key, StringComparison.Ordinal))
        {
            return o;
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FindIn(children[i], key, byTag) is { } f)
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
            AdoptSubtree(copy, Scenes.ActiveScene, keptAlive: false, wake: false);
            AddRoot(copy, Scenes.ActiveScene);
        }
        else
        {
            parent.AddChildRaw(copy);
            AdoptSubtree(copy, parent.Scene, parent.IsKeptAlive, wake: false);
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

        if (!_building)
        {
            WakeSubtree(copy);
        }

        return copy;
    }

    /// <summary>
    /// Destroys the object and everything below it at the end of this frame (or after
    /// <paramref name="delay"/> game seconds). Until then it still works and can be found.
    /// </summary>
    public void Destroy(SceneObject obj, float delay = 0)
    {
        if (obj.IsDestroyed || obj.World is null)
        {
            return;
        }

        if (delay > 0)
        {
            _delayed.Add(new DelayedDestroy(obj, new Countdown(delay, Time.FrameCount)));
            return;
        }

        if (!obj.IsDestroying)
        {
            obj.IsDestroying = true;
            _destroyQueue.Add(obj);
        }

        if (!IsStepping && !_building)
        {
            FlushDestroys();
        }
    }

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

    // ------------------------------------------------------------ frame phases

    private void RunStarts()
    {
        // Starts may make objects whose starts also belong to this frame; a few passes settle it.
        for (var pass = 0; pass < 8 && _pendingStart.Count > 0; pass++)
        {
            (_pendingStart, _startRunning) = (_startRunning, _pendingStart);
            foreach (var b in _startRunning)
            {
                if (b.Started || b.IsDestroyed || b.GameObject.IsDestroying || b.GameObject.IsDestroyed)
                {
                    continue;
                }

                if (!b.IsActiveAndEnabled)
                {
                    continue; // hidden again before its first frame: starts when shown
                }

                b.Started = true;
                Guard(b, static x => x.Start(), "Start");
            }

            _startRunning.Clear();
        }
    }

    private void RunUpdates()
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.Started && !b.IsDestroyed && b.Enabled && b.GameObject.ActiveInHierarchy)
            {
                try
                {
                    b.Update();
                }
                catch (Exception ex)
                {
                    ReportException(ex, $"Update of {b}");
                }
            }
        }
    }

    private void TickDelayedDestroys()
    {
        if (_delayed.Count == 0)
        {
            return;
        }

        var frame = Time.FrameCount;
        var dt = Time.DeltaExact;
        for (var i = _delayed.Count - 1; i >= 0; i--)
        {
            var d = _delayed[i];
            if (d.Target.IsDestroyed)
            {
                _delayed.RemoveAt(i);
                continue;
            }

            if (d.Countdown.Tick(frame, dt))
            {
                _delayed.RemoveAt(i);
                Destroy(d.Target);
            }
            else
            {
                _delayed[i] = d;
            }
        }
    }

    private void FlushDestroys()
    {
        // Destroy hooks may queue more: they wait for the next pass.
        while (_destroyQueue.Count > 0)
        {
            var batch = RentList();
            batch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var o in batch)
            {
                DestroyNow(o);
            }

            ReturnList(batch);
        }

        if (_destroyedSinceCompaction)
        {
            _behaviours.RemoveAll(static b => b.IsDestroyed);
            _destroyedSinceCompaction = false;
        }
    }

    internal void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }

        var objects = RentList();
        Collect(root, objects);

        foreach (var o in objects)
        {
            foreach (var b in o.ComponentList)
            {
                if (b.EnableCalled)
                {
                    b.EnableCalled = false;
                    Guard(b, static x => x.OnDisable(), "OnDisable");
                }
            }
        }

        foreach (var o in objects)
        {
            foreach (var b in o.ComponentList)
            {
                if (b.Awoken && !b.IsDestroyed)
                {
                    Guard(b, static x => x.OnDestroy(), "OnDestroy");
                }
            }
        }

        root.DetachFromParent();
        foreach (var o in objects)
        {
            o.IsDestroyed = true;
            o.IsDestroying = true;
            foreach (var b in o.ComponentList)
            {
                b.IsDestroyed = true;
                b.StopAllCoroutines();
            }
        }

        ReturnList(objects);
        _destroyedSinceCompaction = true;
        TransformEpoch++;
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.ChildList)
        {
            Collect(c, into);
        }
    }

    private List<SceneObject> RentList() => _spareLists.Count > 0 ? _spareLists.Pop() : new List<SceneObject>();

    private void ReturnList(List<SceneObject> list)
    {
        list.Clear();
        _spareLists.Push(list);
    }

    // ------------------------------------------------------------ scenes

    internal Scene ReplaceScene(int buildIndex, string name, Action<Scene> build)
    {
        if (Scenes.ActiveScene is { } old)
        {
            foreach (var root in old.RootObjects.ToArray())
            {
                DestroyNow(root);
            }

            old.IsLoaded = false;
        }

        FlushDestroys();
        var scene = new Scene(this, buildIndex, name) { IsLoaded = true };
        Scenes.ActiveScene = scene;
        _building = true;
        try
        {
            build(scene);
        }
        finally
        {
            _building = false;
        }

        foreach (var root in scene.RootObjects.ToArray())
        {
            WakeSubtree(root);
        }

        return scene;
    }

    // ------------------------------------------------------------ lifecycle plumbing

    internal void AddRoot(SceneObject o, Scene? scene)
    {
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
        if (!_keptAlive.Remove(o))
        {
            o.Scene?.RemoveRoot(o);
        }
    }

    /// <summary>Makes a template tree part of this world (registered, not yet woken).</summary>
    internal void AdoptSubtree(SceneObject root, Scene? scene, bool keptAlive, bool wake)
    {
        Adopt(root, scene, keptAlive);
        if (wake && !_building)
        {
            WakeSubtree(root);
        }
    }

    private void Adopt(SceneObject o, Scene? scene, bool keptAlive)
    {
        o.World = this;
        o.Scene = keptAlive ? null : scene;
        o.IsKeptAlive = keptAlive;
        _behaviours.AddRange(o.ComponentList);
        foreach (var child in o.ChildList)
        {
            Adopt(child, scene, keptAlive);
        }
    }

    internal void OnComponentAdded(Behaviour b)
    {
        _behaviours.Add(b);
        if (!_building && b.GameObject.ActiveInHierarchy && !b.GameObject.IsDestroyed)
        {
            Awaken(b);
        }
    }

    /// <summary>Wakes what is active under <paramref name="root"/>: Awake once, OnEnable when enabled.</summary>
    internal void WakeSubtree(SceneObject root)
    {
        if (!root.ActiveSelf || root.IsDestroyed || !root.ActiveInHierarchy)
        {
            return;
        }

        var comps = root.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var b = comps[i];
            if (!root.ActiveInHierarchy)
            {
                return; // a hook hid its own object
            }

            if (!b.Awoken)
            {
                Awaken(b);
            }
            else if (b.Enabled && !b.EnableCalled && !b.IsDestroyed)
            {
                EnableNow(b);
            }
        }

        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            WakeSubtree(children[i]);
        }
    }

    internal void OnActiveChanged(SceneObject obj, bool nowActive)
    {
        if (_building)
        {
            return;
        }

        if (nowActive)
        {
            WakeSubtree(obj);
            return;
        }

        var objects = RentList();
        Collect(obj, objects);
        foreach (var o in objects)
        {
            foreach (var b in o.ComponentList)
            {
                if (b.EnableCalled)
                {
                    b.EnableCalled = false;
                    Guard(b, static x => x.OnDisable(), "OnDisable");
                }
            }
        }

        ReturnList(objects);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (_building || !b.Awoken || b.IsDestroyed || !b.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (b.Enabled && !b.EnableCalled)
        {
            EnableNow(b);
        }
        else if (!b.Enabled && b.EnableCalled)
        {
            b.EnableCalled = false;
            Guard(b, static x => x.OnDisable(), "OnDisable");
        }
    }

    private void Awaken(Behaviour b)
    {
        b.Awoken = true;
        Guard(b, static x => x.Awake(), "Awake");
        if (b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy && !b.EnableCalled)
        {
            EnableNow(b);
        }
    }

    private void EnableNow(Behaviour b)
    {
        b.EnableCalled = true;
        Guard(b, static x => x.OnEnable(), "OnEnable");
        if (!b.Started)
        {
            _pendingStart.Add(b);
        }
    }

    private void Guard(Behaviour b, Action<Behaviour> hook, string name)
    {
        try
        {
            hook(b);
        }
        catch (Exception ex)
        {
            ReportException(ex, $"{name} of {b}");
        }
    }

    internal void RegisterCanvas(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
        }
    }

    internal void UnregisterCanvas(Canvas c) => _canvases.Remove(c);

    internal void RegisterAudio(AudioSource s)
    {
        if (!_audio.Contains(s))
        {
            _audio.Add(s);
        }
    }

    internal void UnregisterAudio(AudioSource s) => _audio.Remove(s);

    private struct DelayedDestroy
    {
        public DelayedDestroy(SceneObject target, Countdown countdown)
        {
            Target = target;
            Countdown = countdown;
        }

        public SceneObject Target { get; }

        public Countdown Countdown;
    }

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
