using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Trivora.Platform;

public sealed partial class Engine
{
    /// <summary>
    /// A deep copy of <paramref name="original"/>'s tree with all its components, placed under
    /// <paramref name="parent"/> (null: a new root) keeping its anchored values. Component fields
    /// are copied one for one; references to objects or components inside the copied tree (also
    /// inside arrays and lists, and the targets of delegates) point to their copies, references
    /// outside it stay; arrays and lists are fresh copies. Each copied component's
    /// <see cref="Component.OnInstantiated"/> then runs, and the copy wakes if it is active. The
    /// copy's name is the original's followed by "(Clone)".
    /// </summary>
    public GameObject Instantiate(GameObject original, GameObject? parent = null)
    {
        if (original.destroyed) throw new ArgumentException($"Cannot copy the destroyed object '{original.path}'.", nameof(original));
        if (parent is not null && parent.destroyed) throw new ArgumentException($"Cannot copy under the destroyed object '{parent.path}'.", nameof(parent));

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component original, Component copy)>();
        var copy = CopyTree(original, map, pairs);
        copy.name = original.name + "(Clone)";

        foreach (var (_, c) in pairs) RemapFields(c, map);

        copy.parent = parent;
        if (parent is not null) parent.m_children.Add(copy);
        else AddRoot(copy);

        foreach (var (_, c) in pairs)
            if (c is Behaviour b) Register(b);
        foreach (var (o, c) in pairs)
            Run(c, "OnInstantiated", (o, c), static x => x.c.OnInstantiated(x.o));

        if (copy.activeInHierarchy) Activate(copy);
        return copy;
    }

    /// <summary>Copies the component's whole object and returns the copy's matching component.</summary>
    public T Instantiate<T>(T original, GameObject? parent = null) where T : Component
    {
        var owner = original.gameObject;
        var index = owner.m_components.IndexOf(original);
        var copy = Instantiate(owner, parent);
        return (T)copy.m_components[index];
    }

    GameObject CopyTree(GameObject original, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var transformCopy = original.transform.CloneForInstantiate(null!);
        var copy = new GameObject(original, (RectTransform)transformCopy, this);
        map[original] = copy;
        map[original.transform] = transformCopy;
        pairs.Add((original.transform, transformCopy));
        foreach (var c in original.m_components)
        {
            if (c is RectTransform || c.destroyed) continue;
            var cc = c.CloneForInstantiate(copy);
            copy.m_components.Add(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in original.m_children)
        {
            if (child.destroyed) continue;
            var childCopy = CopyTree(child, map, pairs);
            childCopy.parent = copy;
            copy.m_children.Add(childCopy);
        }
        return copy;
    }

    // Fields that may hold references, per component type, from the most derived type down to
    // (not including) the engine's own base classes.
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_referenceFields = new();

    static FieldInfo[] ReferenceFields(Type type) => s_referenceFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var at = t; at is not null && at != typeof(Component) && at != typeof(Behaviour); at = at.BaseType)
        {
            foreach (var f in at.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    static void RemapFields(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in ReferenceFields(copy.GetType()))
        {
            var value = f.GetValue(copy);
            var mapped = Remap(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
        }
    }

    static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
            case string:
                return value;
            case GameObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
                {
                    var copy = (Array)array.Clone();
                    if (!array.GetType().GetElementType()!.IsValueType)
                        for (var i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    var remapItems = !value.GetType().GetGenericArguments()[0].IsValueType;
                    foreach (var item in list) copy.Add(remapItems ? Remap(item, map) : item);
                    return copy;
                }
            case Delegate d:
                return RemapDelegate(d, map);
            default:
                return value;
        }
    }

    // A listener bound to a component of the copied tree calls the copy's method instead.
    static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].Target is { } target && map.TryGetValue(target, out var mapped))
            {
                parts[i] = Delegate.CreateDelegate(parts[i].GetType(), mapped, parts[i].Method);
                changed = true;
            }
        }
        return changed ? Delegate.Combine(parts)! : d;
    }
}
