namespace WoodenFish.Engine;

/// <summary>A loaded scene: its build index and its top-level objects, in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(World world, int buildIndex, string name)
    {
        World = world;
        BuildIndex = buildIndex;
        Name = name;
    }

    public World World { get; }

    public int BuildIndex { get; }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>When the scene was first drawn (the end of the frame that loaded it), in the world clock's seconds.</summary>
    public double ShownAt { get; internal set; } = double.NegativeInfinity;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>Makes a live object in this scene (under <paramref name="parent"/>, or at the top level).</summary>
    public SceneObject Create(string name, SceneObject? parent = null) => World.CreateObject(name, parent, ui: false, this);

    /// <summary>Makes a live interface object (with a rect transform).</summary>
    public SceneObject CreateUI(string name, SceneObject? parent = null) => World.CreateObject(name, parent, ui: true, this);

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (_roots.Remove(o))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        }
    }

    public override string ToString() => $"{BuildIndex}:{Name}";
}

/// <summary>A scene load in progress; completes on a later frame.</summary>
public sealed class SceneLoadOperation
{
    private readonly TaskCompletionSource<Scene> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal SceneLoadOperation(int buildIndex, long requestedFrame, bool async)
    {
        BuildIndex = buildIndex;
        RequestedFrame = requestedFrame;
        IsAsync = async;
    }

    public int BuildIndex { get; }

    public bool IsDone => _done.Task.IsCompleted;

    /// <summary>Completes with the new scene once it is loaded.</summary>
    public Task<Scene> Task => _done.Task;

    internal long RequestedFrame { get; }

    internal bool IsAsync { get; }

    internal void Complete(Scene scene) => _done.TrySetResult(scene);

    internal void Fail(Exception ex) => _done.TrySetException(ex);
}

/// <summary>Scenes by build index: registered builders, loaded one at a time.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _builders = new();
    private readonly List<SceneLoadOperation> _pending = new();

    internal SceneManager(World world) => _world = world;

    public Scene? ActiveScene { get; private set; }

    /// <summary>Raised after a scene is built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<Scene> build) => _builders[buildIndex] = (name, build);

    public bool IsRegistered(int buildIndex) => _builders.ContainsKey(buildIndex);

    /// <summary>
    /// Replaces the current scene. During a frame the change happens at its end, so the
    /// caller finishes its work first; between frames it happens at once.
    /// </summary>
    public SceneLoadOperation LoadScene(int buildIndex)
    {
        Check(buildIndex);
        var op = new SceneLoadOperation(buildIndex, _world.Time.FrameCount, async: false);
        if (_world.IsStepping)
        {
            _pending.Add(op);
        }
        else
        {
            Apply(op);
        }

        return op;
    }

    /// <summary>Replaces the current scene at the end of the next frame; the task completes then.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        Check(buildIndex);
        var op = new SceneLoadOperation(buildIndex, _world.Time.FrameCount, async: true);
        _pending.Add(op);
        return op;
    }

    internal bool HasPending => _pending.Count > 0;

    /// <summary>The load point of the frame: the last due request wins, earlier ones complete with it.</summary>
    internal void ApplyPending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var frame = _world.Time.FrameCount;
        SceneLoadOperation? winner = null;
        var due = new List<SceneLoadOperation>();
        foreach (var op in _pending)
        {
            if (!op.IsAsync || op.RequestedFrame < frame)
            {
                due.Add(op);
                winner = op;
            }
        }

        if (winner is null)
        {
            return;
        }

        foreach (var op in due)
        {
            _pending.Remove(op);
        }

        var scene = Apply(winner);
        foreach (var op in due)
        {
            if (!ReferenceEquals(op, winner))
            {
                op.Complete(scene);
            }
        }
    }

    internal void CancelPending() => _pending.Clear();

    private Scene Apply(SceneLoadOperation op)
    {
        var (name, build) = _builders[op.BuildIndex];
        var scene = Replace(op.BuildIndex, name, build);
        _world.Input.MarkShown(scene);
        op.Complete(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>The old scene's objects destroyed now, the new one built with its hooks held back, then woken.</summary>
    private Scene Replace(int buildIndex, string name, Action<Scene> build)
    {
        var lifecycle = _world.Lifecycle;
        if (ActiveScene is { } old)
        {
            foreach (var root in old.RootObjects.ToArray())
            {
                lifecycle.DestroyNow(root);
            }

            old.IsLoaded = false;
        }

        lifecycle.FlushDestroys();
        var scene = new Scene(_world, buildIndex, name) { IsLoaded = true };
        ActiveScene = scene;
        lifecycle.Build(scene, build);
        return scene;
    }

    private void Check(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex))
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        }
    }
}
