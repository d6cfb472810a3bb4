namespace Trivora.Platform;

/// <summary>A part of a <see cref="GameObject"/>. Components are attached once and never move.</summary>
public abstract class Component
{
    GameObject? m_gameObject;

    public GameObject gameObject => m_gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public RectTransform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    /// <summary>The engine that runs this component's object (the current one for a detached object).</summary>
    public Engine engine => gameObject.engine;

    /// <summary>True once the component or its object was destroyed.</summary>
    public bool destroyed { get; internal set; }

    /// <summary>Destroy was asked for; it takes effect at the end of the frame.</summary>
    internal bool destroyPending;

    /// <summary>The message bus holds listeners owned by this component (removed when it is destroyed).</summary>
    internal bool m_hasBusListeners;

    internal void Attach(GameObject owner) => m_gameObject = owner;

    internal bool attached => m_gameObject is not null;

    internal GameObject? ownerOrNull => m_gameObject;

    /// <summary>A field-for-field copy with the engine's own bookkeeping reset, for Instantiate.</summary>
    internal Component CloneForInstantiate(GameObject owner)
    {
        var copy = (Component)MemberwiseClone();
        copy.m_gameObject = owner;
        copy.destroyed = false;
        copy.destroyPending = false;
        copy.m_hasBusListeners = false;
        copy.ResetEngineState();
        return copy;
    }

    private protected virtual void ResetEngineState() { }

    /// <summary>
    /// Called on a copy made by Instantiate after its fields were copied and its references into the
    /// copied tree remapped; copy mutable state here (lists, listener sets) so the copy owns its own.
    /// Arrays and <see cref="List{T}"/> fields are already fresh copies.
    /// </summary>
    protected internal virtual void OnInstantiated(Component original) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren(results, includeInactive);
    public bool CompareTag(string other) => gameObject.CompareTag(other);

    // The object helpers, reachable unqualified from game components as in most engines.
    public static GameObject Instantiate(GameObject original, GameObject? parent = null) => Objects.Instantiate(original, parent);
    public static GameObject Instantiate(GameObject original, RectTransform? parent) => Objects.Instantiate(original, parent);
    public static T Instantiate<T>(T original, GameObject? parent = null) where T : Component => Objects.Instantiate(original, parent);
    public static T Instantiate<T>(T original, RectTransform? parent) where T : Component => Objects.Instantiate(original, parent);
    public static void Destroy(GameObject? obj) => Objects.Destroy(obj);
    public static void Destroy(Component? component) => Objects.Destroy(component);
    public static void DontDestroyOnLoad(GameObject obj) => Objects.DontDestroyOnLoad(obj);
    public static void DontDestroyOnLoad(Component component) => Objects.DontDestroyOnLoad(component);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Objects.FindObjectOfType<T>(includeInactive);

    public override string ToString() => m_gameObject is null ? GetType().Name : $"{m_gameObject.path} ({GetType().Name})";
}
