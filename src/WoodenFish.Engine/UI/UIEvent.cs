namespace WoodenFish.Engine;

/// <summary>
/// Listeners of a widget event. Bind named methods (method groups) so the scene dump can name
/// them as Type.Method. A listener that throws is reported and the others still run.
/// </summary>
public abstract class UIEventBase
{
    private protected List<Delegate> Listeners = new();
    private protected int Version;

    public int Count => Listeners.Count;

    /// <summary>Each bound operation as "Type.Method".</summary>
    public IEnumerable<string> ListenerNames => Listeners.Select(NameOf);

    public void RemoveAllListeners()
    {
        Listeners = new List<Delegate>();
        Version++;
    }

    public static string NameOf(Delegate d)
    {
        var type = d.Method.DeclaringType;
        // A lambda lives in a compiler-made class nested in the type that wrote it.
        while (type is not null && type.IsNested && type.Name.StartsWith('<'))
        {
            type = type.DeclaringType;
        }

        return $"{type?.Name ?? "?"}.{d.Method.Name}";
    }

    private protected void AddCore(Delegate d)
    {
        // Copy on write: a listener may add or remove listeners while the event runs.
        Listeners = new List<Delegate>(Listeners) { d };
        Version++;
    }

    private protected void RemoveCore(Delegate d)
    {
        var i = Listeners.LastIndexOf(d);
        if (i < 0)
        {
            return;
        }

        var copy = new List<Delegate>(Listeners);
        copy.RemoveAt(i);
        Listeners = copy;
        Version++;
    }

    internal void RetargetFrom(UIEventBase source, IReadOnlyDictionary<object, object> map)
    {
        var list = new List<Delegate>(source.Listeners.Count);
        foreach (var d in source.Listeners)
        {
            if (d.Target is not null && map.TryGetValue(d.Target, out var newTarget))
            {
                list.Add(Delegate.CreateDelegate(d.GetType(), newTarget, d.Method));
            }
            else
            {
                list.Add(d);
            }
        }

        Listeners = list;
    }

    private protected static void Report(Exception ex, Delegate d)
    {
        var world = World.Current;
        if (world is null)
        {
            throw new InvalidOperationException($"Listener {NameOf(d)} failed outside a world.", ex);
        }

        world.ReportException(ex, $"listener {NameOf(d)}");
    }
}

public sealed class UIEvent : UIEventBase
{
    public void AddListener(Action listener) => AddCore(listener);

    public void RemoveListener(Action listener) => RemoveCore(listener);

    public void Invoke()
    {
        var snapshot = Listeners;
        foreach (var d in snapshot)
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception ex)
            {
                Report(ex, d);
            }
        }
    }
}

public sealed class UIEvent<T> : UIEventBase
{
    public void AddListener(Action<T> listener) => AddCore(listener);

    public void RemoveListener(Action<T> listener) => RemoveCore(listener);

    public void Invoke(T value)
    {
        var snapshot = Listeners;
        foreach (var d in snapshot)
        {
            try
            {
                ((Action<T>)d)(value);
            }
            catch (Exception ex)
            {
                Report(ex, d);
            }
        }
    }
}
