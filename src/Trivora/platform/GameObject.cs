namespace Trivora.Platform;

/// <summary>
/// A node of a screen: a name, a rectangle on the design canvas, ordered children and components.
/// Every object carries a <see cref="RectTransform"/>.
/// </summary>
public sealed partial class GameObject
{
    internal readonly List<Component> m_components = new();
    internal readonly List<GameObject> m_children = new();

    public GameObject(string name = "GameObject", GameObject? parent = null)
    {
        this.name = name;
        transform = new RectTransform();
        transform.Attach(this);
        m_components.Add(transform);
        OnCreated(parent);
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public RectTransform transform { get; }
    public GameObject? parent { get; private set; }
    public IReadOnlyList<GameObject> children => m_children;
    public IReadOnlyList<Component> components => m_components;

    /// <summary>The object's own switch.</summary>
    public bool activeSelf { get; private set; } = true;

    /// <summary>Active itself and through every ancestor.</summary>
    public bool activeInHierarchy => activeSelf && (parent is null || parent.activeInHierarchy);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The first T on this object or below it, depth first. Inactive children only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in m_children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in m_components)
            if (c is T t) results.Add(t);
    }

    // The engine registers the object, sets its parent and runs the lifecycle.
    partial void OnCreated(GameObject? parent);

    /// <summary>The path from the root, names joined by "/".</summary>
    public string path => parent is null ? name : parent.path + "/" + name;

    public override string ToString() => path;
}
