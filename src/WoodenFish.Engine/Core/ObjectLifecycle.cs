namespace WoodenFish.Engine;

/// <summary>
/// The hooks of objects and behaviours, and when they run: awake and enable as things become
/// live and active, start on the next first-frame phase, disable as they hide, destroy at the end
/// of the frame (or after a delay). Objects and behaviours report changes here; the world's frame
/// loop runs the phases.
/// </summary>
internal sealed class ObjectLifecycle
{
    private readonly World _world;
    private readonly List<Behaviour> _behaviours = new();

    // The behaviours with an Update of their own, in the same order: the every-frame phase walks
    // only these (most behaviours, the interface's among them, have none).
    private readonly List<Behaviour> _updaters = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_hasUpdate = new();
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _startRunning = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<DelayedDestroy> _delayed = new();

    // Scratch lists for destroying and hiding: a hook may destroy or hide again while one is in use.
    private readonly Stack<List<SceneObject>> _spareLists = new();
    private int _destroyedSinceCompaction;

    internal ObjectLifecycle(World world) => _world = world;

    /// <summary>True while a scene builds: hooks wait until the whole tree is made.</summary>
    public bool IsBuilding { get; private set; }

    /// <summary>Builds a tree with every hook held back, then wakes it.</summary>
    public void Build(Scene scene, Action<Scene> build)
    {
        IsBuilding = true;
        try
        {
            build(scene);
        }
        finally
        {
            IsBuilding = false;
        }

        foreach (var root in scene.RootObjects.ToArray())
        {
            WakeSubtree(root);
        }
    }

    // ------------------------------------------------------------ frame phases

    public void RunStarts()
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

    public void RunUpdates()
    {
        var count = _updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _updaters[i];
            if (b.Started && !b.IsDestroyed && b.Enabled && b.GameObject.ActiveInHierarchy)
            {
                try
                {
                    b.Update();
                }
                catch (Exception ex)
                {
                    _world.ReportException(ex, $"Update of {b}");
                }
            }
        }
    }

    public void RunQuitHooks()
    {
        foreach (var b in _behaviours.ToArray())
        {
            if (b.Awoken && !b.IsDestroyed && b.GameObject.ActiveInHierarchy)
            {
                Guard(b, static x => x.OnApplicationQuit(), "OnApplicationQuit");
            }
        }
    }

    // ------------------------------------------------------------ destroying

    public void Destroy(SceneObject obj, float delay)
    {
        if (obj.IsDestroyed || obj.World is null)
        {
            return;
        }

        if (delay > 0)
        {
            _delayed.Add(new DelayedDestroy(obj, new Countdown(delay, _world.Time.FrameCount)));
            return;
        }

        if (!obj.IsDestroying)
        {
            obj.IsDestroying = true;
            _destroyQueue.Add(obj);
        }

        if (!_world.IsStepping && !IsBuilding)
        {
            FlushDestroys();
        }
    }

    public void TickDelayedDestroys()
    {
        if (_delayed.Count == 0)
        {
            return;
        }

        var frame = _world.Time.FrameCount;
        var dt = _world.Time.DeltaExact;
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
                Destroy(d.Target, 0);
            }
            else
            {
                _delayed[i] = d;
            }
        }
    }

    public void FlushDestroys()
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

        // Destroyed behaviours are skipped where the lists are walked; they are taken out once they
        // are an eighth of them, not after every destroy (each pass reads every behaviour).
        if (_destroyedSinceCompaction > 0 && _destroyedSinceCompaction * 8 >= _behaviours.Count)
        {
            _behaviours.RemoveAll(static b => b.IsDestroyed);
            _updaters.RemoveAll(static b => b.IsDestroyed);
            _destroyedSinceCompaction = 0;
        }
    }

    /// <summary>Disables, then destroys, the object and everything below it, now.</summary>
    public void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }

        var objects = RentList();
        Collect(root, objects);
        DisableAll(objects);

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
                _destroyedSinceCompaction++;
            }
        }

        ReturnList(objects);
        _world.TransformEpoch++;
    }

    // ------------------------------------------------------------ waking and hiding

    /// <summary>Makes a template tree part of the world: its behaviours registered, not yet woken.</summary>
    public void Adopt(SceneObject o, Scene? scene, bool keptAlive)
    {
        o.World = _world;
        o.Scene = keptAlive ? null : scene;
        o.IsKeptAlive = keptAlive;
        foreach (var b in o.ComponentList)
        {
            Register(b);
        }

        foreach (var child in o.ChildList)
        {
            Adopt(child, scene, keptAlive);
        }
    }

    public void OnComponentAdded(Behaviour b)
    {
        Register(b);
        if (!IsBuilding && b.GameObject.ActiveInHierarchy && !b.GameObject.IsDestroyed)
        {
            Awaken(b);
        }
    }

    private void Register(Behaviour b)
    {
        _behaviours.Add(b);
        if (HasOwnUpdate(b.GetType()))
        {
            _updaters.Add(b);
        }
    }

    /// <summary>True when the type (or a base below <see cref="Behaviour"/>) overrides <see cref="Behaviour.Update"/>.</summary>
    internal static bool HasOwnUpdate(Type type) =>
        s_hasUpdate.GetOrAdd(type, static t =>
            t.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour));

    /// <summary>Wakes what is active under <paramref name="root"/>: Awake once, OnEnable when enabled.</summary>
    public void WakeSubtree(SceneObject root)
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

    /// <summary>Wakes a tree made outside a scene build; during one, the build wakes it at the end.</summary>
    public void WakeUnlessBuilding(SceneObject root)
    {
        if (!IsBuilding)
        {
            WakeSubtree(root);
        }
    }

    public void OnActiveChanged(SceneObject obj, bool nowActive)
    {
        if (IsBuilding)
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
        DisableAll(objects);
        ReturnList(objects);
    }

    public void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (IsBuilding || !b.Awoken || b.IsDestroyed || !b.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (b.Enabled && !b.EnableCalled)
        {
            EnableNow(b);
        }
        else if (!b.Enabled)
        {
            Disable(b);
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

    private void DisableAll(List<SceneObject> objects)
    {
        foreach (var o in objects)
        {
            foreach (var b in o.ComponentList)
            {
                Disable(b);
            }
        }
    }

    /// <summary>OnDisable, once, for a behaviour that had its OnEnable.</summary>
    private void Disable(Behaviour b)
    {
        if (b.EnableCalled)
        {
            b.EnableCalled = false;
            Guard(b, static x => x.OnDisable(), "OnDisable");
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
            _world.ReportException(ex, $"{name} of {b}");
        }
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
}
