/*
 * Copying runs in three passes over one tree. CloneTree first builds the new nodes and behaviours
 * and records each source and its copy in a map; Remap then rewrites the copied behaviours' fields
 * through that map; last, OnCloned runs on each copied behaviour. The order matters: a field may
 * refer to a node that comes later in the tree, so the map must be full before the first Remap,
 * and a hook may look at other copies, so remapping must be finished before the first hook. The
 * map and pair list are reused per thread, while the reflected field lists are shared by all
 * threads under a lock.
 */
using System.Collections;
using System.Reflection;

namespace WoodenFish.Engine;

/// <summary>
/// Deep copy of a template: objects, behaviours and their state. References that point into
/// the copied tree (a behaviour's own text, a slider's fill) are pointed at the copies;
/// references outside it are kept. Widget events are copied with their listeners, retargeted
/// the same way.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly object s_gate = new();

    // Working memory of one copy, kept for the next (copies are made on every strike). A copy
    // made from inside a copy's hook finds it in use and takes fresh ones.
    [ThreadStatic]
    private static Scratch? s_scratch;

    public static SceneObject Clone(SceneObject source)
    {
        // Taken only when idle: a nested copy sharing the outer one's pairs would change the list
        // while the outer loop walks it, and would clear it at the end.
        var scratch = s_scratch is { InUse: false } spare ? spare : new Scratch();
        // Only the thread's first scratch is kept; one made for a nested copy is dropped after
        // use.
        s_scratch ??= scratch;
        scratch.InUse = true;
        try
        {
            var (map, pairs) = (scratch.Map, scratch.Pairs);
            var copy = CloneTree(source, map, pairs);
            foreach (var (_, c) in pairs)
            {
                Remap(c, map);
            }

            foreach (var (_, c) in pairs)
            {
                c.OnCloned();
            }

            return copy;
        }
        finally
        {
            // Also runs when a hook throws, so the kept scratch holds no scene objects alive and
            // the next copy starts empty.
            scratch.Map.Clear();
            scratch.Pairs.Clear();
            scratch.InUse = false;
        }
    }

    /// <summary>
    /// Parents are recorded before children, so pairs, and with it the hooks, run depth first from
    /// the root. The result has no parent and no world.
    /// </summary>
    private static SceneObject CloneTree(SceneObject source, Dictionary<object, object> map, List<(Behaviour, Behaviour)> pairs)
    {
        var copy = new SceneObject(source.Name, ui: source.Rect is not null);
        copy.CopyTransformFrom(source);
        map[source] = copy;
        foreach (var b in source.ComponentList)
        {
            var c = b.CloneShallow();
            // At this hook the copy is not yet attached to its object, and its fields have not
            // been remapped.
            c.OnCloning();
            copy.Attach(c);
            map[b] = c;
            pairs.Add((b, c));
        }

        foreach (var child in source.ChildList)
        {
            copy.AddChildRaw(CloneTree(child, map, pairs));
        }

        return copy;
    }

    private static void Remap(Behaviour target, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            var value = f.GetValue(target);
            switch (value)
            {
                case null:
                    break;
                case SceneObject or Behaviour:
                    // A node missing from the map lies outside the copied tree, so the field keeps
                    // its value.
                    if (map.TryGetValue(value, out var mapped))
                    {
                        f.SetValue(target, mapped);
                    }

                    break;
                case UIEventBase ev:
                    // The copy gets its own event object, so listeners added to one later do not
                    // reach the other. The event type needs a public parameterless constructor.
                    var fresh = (UIEventBase)Activator.CreateInstance(ev.GetType())!;
                    fresh.RetargetFrom(ev, map);
                    f.SetValue(target, fresh);
                    break;
                case Delegate d:
                    f.SetValue(target, RetargetDelegate(d, map));
                    break;
                case Array arr when IsNodeType(arr.GetType().GetElementType()):
                    // A new array even if no element is mapped, so that writing to the copy's
                    // slots leaves the source's alone.
                    var newArr = (Array)arr.Clone();
                    for (var i = 0; i < newArr.Length; i++)
                    {
                        var e = newArr.GetValue(i);
                        if (e is not null && map.TryGetValue(e, out var me))
                        {
                            newArr.SetValue(me, i);
                        }
                    }

                    f.SetValue(target, newArr);
                    break;
                case IList list when value.GetType().IsGenericType &&
                                     value.GetType().GetGenericTypeDefinition() == typeof(List<>) &&
                                     IsNodeType(value.GetType().GetGenericArguments()[0]):
                    var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var e in list)
                    {
                        // Order and nulls are kept: with A inside the tree and X outside, [A, X,
                        // null] becomes [copy of A, X, null].
                        newList.Add(e is not null && map.TryGetValue(e, out var me) ? me : e);
                    }

                    f.SetValue(target, newList);
                    break;
            }
        }
    }

    private static Delegate? RetargetDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            // Static handlers have no target and stay as they are, as do those whose target is not
            // in the map, such as a lambda's closure object.
            var re = part.Target is not null && map.TryGetValue(part.Target, out var t)
                ? Delegate.CreateDelegate(part.GetType(), t, part.Method)
                : part;
            result = Delegate.Combine(result, re);
        }

        return result;
    }

    private sealed class Scratch
    {
        /// <summary>
        /// Keyed by identity, so two nodes that compare equal still get separate entries.
        /// </summary>
        public Dictionary<object, object> Map { get; } = new(ReferenceEqualityComparer.Instance);

        public List<(Behaviour Source, Behaviour Copy)> Pairs { get; } = new();

        public bool InUse { get; set; }
    }

    private static bool IsNodeType(Type? t) =>
        t is not null && (t == typeof(SceneObject) || typeof(Behaviour).IsAssignableFrom(t));

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_gate)
        {
            if (s_fields.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var list = new List<FieldInfo>();
            // Walks up level by level because reflection does not return a base class's private
            // fields from a derived type; DeclaredOnly stops inherited ones from being listed
            // twice. Behaviour's own fields are left out.
            for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            }

            var fields = list.Where(f => IsRemappable(f.FieldType)).ToArray();
            s_fields[type] = fields;
            return fields;
        }
    }

    /// <summary>
    /// Judges the declared type, whereas Remap switches on the value: a field declared as object or
    /// an interface is skipped even when it holds a node. A new kind of field needs a case in both
    /// places.
    /// </summary>
    private static bool IsRemappable(Type t) =>
        IsNodeType(t) || typeof(UIEventBase).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) ||
        (t.IsArray && IsNodeType(t.GetElementType())) ||
        (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsNodeType(t.GetGenericArguments()[0]));
}
