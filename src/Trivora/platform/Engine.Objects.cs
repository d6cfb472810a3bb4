using System.Collections.Concurrent;
using System.Reflection;

namespace Trivora.Platform;

public sealed partial class Engine
{
    internal readonly List<GameObject> m_roots = new();
    readonly List<Behaviour> m_behaviours = new();
    List<Behaviour> m_startQueue = new();
    List<Behaviour> m_startRunning = new();
    List<object> m_destroyQueue = new();
    List<object> m_destroyRunning = new();
    readonly List<GameObject> m_scratchRoots = new();
    bool m_behavioursDirty;

    static readonly ConcurrentDictionary<Type, BehaviourKind> s_kinds = new();
    static readonly Predicate<Behaviour> s_isDestroyed = static b => b.destroyed;

    /// <summary>The root objects in drawing order (later roots draw over earlier ones).</summary>
    public IReadOnlyList<GameObject> Roots => m_roots;

    internal void AddRoot(GameObject go) => m_roots.Add(go);
    internal void RemoveRoot(GameObject go) => m_roots.Remove(go);

    internal void Register(Behaviour b)
    {
        b.m_kind = KindOf(b.GetType());
        m_behaviours.Add(b);
        if (b is TriggerArea2D area) RegisterArea(area);
    }

    static BehaviourKind KindOf(Type type) => s_kinds.GetOrAdd(type, static t =>
    {
        var kind = BehaviourKind.Known;
        if (Overrides(t, nameof(Behaviour.Update))) kind |= BehaviourKind.Update;
        if (Overrides(t, nameof(Behaviour.LateUpdate))) kind |= BehaviourKind.LateUpdate;
        return kind;
    });

    static bool Overrides(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, [typeof(float)])?.DeclaringType != typeof(Behaviour);

    // Awake (once) and OnEnable for a behaviour whose object is active in the hierarchy.
    internal void Wake(Behaviour b)
    {
        if (b.destroyed || !b.gameObject.activeInHierarchy) return;
        if (!b.m_awoken)
        {
            b.m_awoken = true;
            Run(b, "Awake", b, static x => x.Awake());
        }
        if (b.enabled && !b.m_live && !b.destroyed && b.gameObject.activeInHierarchy) Enable(b);
    }

    void Enable(Behaviour b)
    {
        b.m_live = true;
        if (!b.m_started && !b.m_startQueued)
        {
            b.m_startQueued = true;
            m_startQueue.Add(b);
        }
        Run(b, "OnEnable", b, static x => x.OnEnable());
    }

    void Disable(Behaviour b)
    {
        b.m_live = false;
        Run(b, "OnDisable", b, static x => x.OnDisable());
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        if (b.enabled) Wake(b);
        else if (b.m_live) Disable(b);
    }

    // The object just became active in the hierarchy: wake what is now active, parents first.
    internal void Activate(GameObject go)
    {
        var components = go.m_components;
        for (var i = 0; i < components.Count; i++)
        {
            if (!go.activeInHierarchy) return;
            if (components[i] is Behaviour b) Wake(b);
        }
        var children = go.m_children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!go.activeInHierarchy) return;
            var child = children[i];
            if (child.activeSelf) Activate(child);
        }
    }

    // The object just stopped being active in the hierarchy: OnDisable on what was live, parents first.
    internal void Deactivate(GameObject go)
    {
        var components = go.m_components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { m_live: true } b && !go.activeInHierarchy) Disable(b);
        var children = go.m_children;
        for (var i = 0; i < children.Count; i++) Deactivate(children[i]);
    }

    void RunStarts()
    {
        (m_startQueue, m_startRunning) = (m_startRunning, m_startQueue);
        var list = m_startRunning;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            b.m_startQueued = false;
            // One that went away before its Start is queued again by its next OnEnable.
            if (b.m_started || !b.m_live || b.destroyed) continue;
            b.m_started = true;
            Run(b, "Start", b, static x => x.Start());
        }
        list.Clear();
    }

    void RunUpdates(float dt)
    {
        var count = m_behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = m_behaviours[i];
            if ((b.m_kind & BehaviourKind.Update) == 0 || !b.m_started || !b.m_live || b.destroyed) continue;
            Run(b, "Update", (b, dt), static x => x.b.Update(x.dt));
        }
    }

    void RunLateUpdates(float dt)
    {
        var count = m_behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = m_behaviours[i];
            if ((b.m_kind & BehaviourKind.LateUpdate) == 0 || !b.m_started || !b.m_live || b.destroyed) continue;
            Run(b, "LateUpdate", (b, dt), static x => x.b.LateUpdate(x.dt));
        }
    }

    void CompactBehaviours()
    {
        if (!m_behavioursDirty) return;
        m_behavioursDirty = false;
        m_behaviours.RemoveAll(s_isDestroyed);
    }

    /// <summary>Destroys the object (children first) or the component at the end of the frame.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj is null || obj.destroyed || obj.destroyPending) return;
        obj.destroyPending = true;
        m_destroyQueue.Add(obj);
    }

    public void Destroy(Component? component)
    {
        if (component is null || component.destroyed || component.destroyPending) return;
        if (component is RectTransform)
        {
            Services.Log.Write(LogLevel.Error, $"Cannot destroy the RectTransform of '{component.gameObject.path}': destroy the object instead.");
            return;
        }
        component.destroyPending = true;
        m_destroyQueue.Add(component);
    }

    /// <summary>Keeps a root object (and everything under it) alive across screen loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.parent is not null)
        {
            Services.Log.Write(LogLevel.Warning, $"DontDestroyOnLoad only works for root objects: '{obj.path}' stays with its screen.");
            return;
        }
        obj.keptAlive = true;
    }

    void ProcessDestroys()
    {
        // Destroys asked for by OnDestroy handlers are handled in the same pass; each object goes once.
        while (m_destroyQueue.Count > 0)
        {
            (m_destroyQueue, m_destroyRunning) = (m_destroyRunning, m_destroyQueue);
            foreach (var item in m_destroyRunning)
            {
                if (item is GameObject go) DestroyNow(go);
                else DestroyNow((Component)item);
            }
            m_destroyRunning.Clear();
        }
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        DestroyTree(go);
        if (go.parent is { } parent)
        {
            parent.m_children.Remove(go);
            go.parent = null;
        }
        else
        {
            m_roots.Remove(go);
        }
        ForgetDestroyed();
    }

    void DestroyTree(GameObject go)
    {
        go.destroyPending = true;
        var children = go.m_children;
        for (var i = 0; i < children.Count; i++)
            if (!children[i].destroyed) DestroyTree(children[i]);
        var components = go.m_components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { m_live: true, destroyed: false } b) Disable(b);
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { m_awoken: true, destroyed: false } b) Run(b, "OnDestroy", b, static x => x.OnDestroy());
        for (var i = 0; i < components.Count; i++) MarkDestroyed(components[i]);
        go.destroyed = true;
    }

    void DestroyNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.m_live) Disable(b);
            if (b.m_awoken && !b.destroyed) Run(b, "OnDestroy", b, static x => x.OnDestroy());
        }
        MarkDestroyed(c);
        c.ownerOrNull?.m_components.Remove(c);
        ForgetDestroyed();
    }

    void MarkDestroyed(Component c)
    {
        if (c.destroyed) return;
        c.destroyed = true;
        c.destroyPending = false;
        if (c is Behaviour b)
        {
            b.m_live = false;
            m_behavioursDirty = true;
        }
        if (c.m_hasBusListeners) Bus.RemoveOwnedBy(c);
    }

    // Engine-wide references to things that just went away.
    void ForgetDestroyed()
    {
        if (CurrentSelected is { } selected && !IsAlive(selected)) CurrentSelected = null;
        if (PointerOver is { } over && !IsAlive(over)) PointerOver = null;
        if (Focused is Component { destroyed: true }) Focused = null;
        ForgetPressedIfGone();
    }

    static bool IsAlive(GameObject go)
    {
        for (var o = go; o is not null; o = o.parent)
            if (o.destroyed) return false;
        return true;
    }

    // ---- lookup ----

    /// <summary>
    /// The first active object named so (pre-order over the roots), or the one at "a/b" (its last
    /// names match the path; with a leading "/" the first name is a root's).
    /// </summary>
    public GameObject? FindActive(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var fromRoot = nameOrPath[0] == '/';
        var segments = (fromRoot ? nameOrPath[1..] : nameOrPath).Split('/');
        foreach (var root in m_roots)
        {
            var found = FindActiveIn(root, segments, fromRoot);
            if (found is not null) return found;
        }
        return null;
    }

    static GameObject? FindActiveIn(GameObject go, string[] segments, bool fromRoot)
    {
        if (!go.activeSelf || go.destroyed) return null;
        if (go.name == segments[^1] && MatchesUpwards(go, segments, fromRoot)) return go;
        foreach (var child in go.m_children)
        {
            var found = FindActiveIn(child, segments, fromRoot);
            if (found is not null) return found;
        }
        return null;
    }

    static bool MatchesUpwards(GameObject go, string[] segments, bool fromRoot)
    {
        var o = go;
        for (var i = segments.Length - 1; i >= 0; i--)
        {
            if (o is null || o.name != segments[i]) return false;
            if (i > 0) o = o.parent;
        }
        return !fromRoot || o!.parent is null;
    }

    /// <summary>The object at the path from a root ("Canvas/Panel/1"), inactive ones included; null when absent.</summary>
    public GameObject? FindByPath(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in m_roots)
        {
            if (root.destroyed || root.name != rootName) continue;
            if (slash < 0) return root;
            var found = root.transform.Find(path[(slash + 1)..]);
            if (found is not null) return found.gameObject;
        }
        return null;
    }

    /// <summary>The first component of type T on a loaded object (active ones only unless asked), not being destroyed.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in m_roots)
        {
            var found = FindIn<T>(root, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    static T? FindIn<T>(GameObject go, bool includeInactive) where T : class
    {
        if (go.destroyed || go.destroyPending || (!includeInactive && !go.activeSelf)) return null;
        foreach (var c in go.m_components)
            if (c is T t && !c.destroyed && !c.destroyPending) return t;
        foreach (var child in go.m_children)
        {
            var found = FindIn<T>(child, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on loaded objects, appended in tree order.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in m_roots) root.GetComponentsInChildren(results, includeInactive);
    }
}
