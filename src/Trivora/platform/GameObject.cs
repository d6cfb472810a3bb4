namespace Trivora.Platform;

/// <summary>
/// A node of a screen: a name, a rectangle on the design canvas, ordered children and components.
/// Every object carries a <see cref="RectTransform"/>. An object belongs to the engine that was
/// current when it was made (or to its parent's); one made with no engine current has no
/// lifecycle at all, which suits plain unit tests of widget logic.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> m_components = new();
    internal readonly List<GameObject> m_children = new();
    internal readonly Engine? m_engine;
    bool m_activeSelf = true;

    public GameObject(string name = "GameObject", GameObject? parent = null)
    {
        this.name = name;
        m_engine = parent is not null ? parent.m_engine : Engine.CurrentOrNull;
        transform = new RectTransform();
        transform.Attach(this);
        m_components.Add(transform);
        if (parent is not null)
        {
            if (parent.destroyed) throw new InvalidOperationException($"Cannot create '{name}' under the destroyed object '{parent.path}'.");
            this.parent = parent;
            parent.m_children.Add(this);
        }
        else
        {
            m_engine?.AddRoot(this);
        }
    }

    // A copy being built by Instantiate: detached until the whole tree is ready.
    internal GameObject(GameObject original, RectTransform transformCopy, Engine? engine)
    {
        name = original.name;
        tag = original.tag;
        m_activeSelf = original.m_activeSelf;
        m_engine = engine;
        transform = transformCopy;
        transformCopy.Attach(this);
        m_components.Add(transformCopy);
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public RectTransform transform { get; }
    public GameObject? parent { get; internal set; }
    public IReadOnlyList<GameObject> children => m_children;
    public IReadOnlyList<Component> components => m_components;

    /// <summary>The engine of this object, or the current one when it was made without an engine.</summary>
    public Engine engine => m_engine ?? Engine.Current;
    internal Engine? engineOrNull => m_engine;

    /// <summary>True once destroyed (at the end of the frame in which Destroy was called).</summary>
    public bool destroyed { get; internal set; }
    internal bool destroyPending;

    /// <summary>Kept alive across screen loads (root objects only).</summary>
    public bool keptAlive { get; internal set; }

    /// <summary>The object's own switch.</summary>
    public bool activeSelf => m_activeSelf;

    /// <summary>Active itself and through every ancestor, and not destroyed.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.parent)
                if (!o.m_activeSelf || o.destroyed) return false;
            return true;
        }
    }

    /// <summary>The topmost ancestor (this object when it is a root).</summary>
    public GameObject root
    {
        get
        {
            var o = this;
            while (o.parent is not null) o = o.parent;
            return o;
        }
    }

    /// <summary>Shows or hides the object; OnEnable/OnDisable run at once on what changes.</summary>
    public void SetActive(bool value)
    {
        if (m_activeSelf == value || destroyed) return;
        var wasActive = activeInHierarchy;
        m_activeSelf = value;
        if (m_engine is null) return;
        var isActive = activeInHierarchy;
        if (wasActive && !isActive) m_engine.Deactivate(this);
        else if (!wasActive && isActive) m_engine.Activate(this);
    }

    /// <summary>Adds a component; it wakes at once when the object is active in the hierarchy.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add {typeof(T).Name} to the destroyed object '{path}'.");
        if (typeof(T) == typeof(RectTransform)) throw new InvalidOperationException("Every object already has its RectTransform.");
        var component = new T();
        component.Attach(this);
        m_components.Add(component);
        if (component is Behaviour b && m_engine is not null)
        {
            m_engine.Register(b);
            if (activeInHierarchy) m_engine.Wake(b);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in m_components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>The first T on this object or below it, depth first. Inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        return FindInChildren<T>(includeInactive);
    }

    T? FindInChildren<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in m_children)
        {
            if (!includeInactive && !child.m_activeSelf) continue;
            var found = child.FindInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every T on this object and below it, depth first, appended to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        CollectInChildren(results, includeInactive);
    }

    void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        GetComponents(results);
        foreach (var child in m_children)
            if (includeInactive || child.m_activeSelf) child.CollectInChildren(results, includeInactive);
    }

    /// <summary>The first T on this object or its nearest ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public bool CompareTag(string other) => string.Equals(tag, other, StringComparison.Ordinal);

    /// <summary>
    /// Moves the object under <paramref name="newParent"/> (null: a root), as its last child. With
    /// <paramref name="worldPositionStays"/> the object keeps its place and scale on the canvas;
    /// otherwise it keeps its anchored values.
    /// </summary>
    public void SetParent(GameObject? newParent, bool worldPositionStays = false)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot move the destroyed object '{path}'.");
        if (ReferenceEquals(newParent, parent)) return;
        for (var o = newParent; o is not null; o = o.parent)
            if (ReferenceEquals(o, this)) throw new ArgumentException($"Cannot put '{path}' under its own descendant '{newParent!.path}'.", nameof(newParent));
        if (newParent is not null && newParent.destroyed) throw new ArgumentException($"Cannot put '{path}' under the destroyed object '{newParent.path}'.", nameof(newParent));

        var wasActive = activeInHierarchy;
        transform.GetWorld(out var oldPivot, out var oldScale, out _);

        if (parent is not null) parent.m_children.Remove(this);
        else m_engine?.RemoveRoot(this);
        parent = newParent;
        if (newParent is not null)
        {
            newParent.m_children.Add(this);
            keptAlive = false;
        }
        else
        {
            m_engine?.AddRoot(this);
        }

        if (worldPositionStays) transform.KeepWorld(oldPivot, oldScale);

        if (m_engine is null) return;
        var isActive = activeInHierarchy;
        if (wasActive && !isActive) m_engine.Deactivate(this);
        else if (!wasActive && isActive) m_engine.Activate(this);
    }

    /// <summary>Index among the parent's children (or among the roots).</summary>
    public int GetSiblingIndex() => siblings.IndexOf(this);

    /// <summary>Moves the object within its siblings; later siblings draw over earlier ones.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = siblings;
        var at = list.IndexOf(this);
        if (at < 0) return;
        list.RemoveAt(at);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    List<GameObject> siblings => parent?.m_children ?? m_engine?.m_roots ?? s_noSiblings;
    static readonly List<GameObject> s_noSiblings = new();

    /// <summary>The first active loaded object named so, or at the path "a/b" (a "/" in front: from a root).</summary>
    public static GameObject? Find(string nameOrPath) => Engine.Current.FindActive(nameOrPath);

    public static GameObject Instantiate(GameObject original, GameObject? parent = null) => Objects.Instantiate(original, parent);
    public static void Destroy(GameObject? obj) => Objects.Destroy(obj);

    /// <summary>The path from the root, names joined by "/".</summary>
    public string path => parent is null ? name : parent.path + "/" + name;

    public override string ToString() => path;
}
