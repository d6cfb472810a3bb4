namespace Trivora.Platform;

/// <summary>A part of a <see cref="GameObject"/>. Components are attached once and never move.</summary>
public abstract class Component
{
    GameObject? m_gameObject;

    public GameObject gameObject => m_gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public RectTransform transform => gameObject.transform;
    public string name => gameObject.name;

    /// <summary>True once the component or its object was destroyed.</summary>
    public bool destroyed { get; internal set; }

    internal void Attach(GameObject owner) => m_gameObject = owner;

    internal bool attached => m_gameObject is not null;

    /// <summary>
    /// Called on a copy made by Instantiate after its fields were copied and its references into the
    /// copied tree remapped; copy mutable state here (lists, listener sets) so the copy owns its own.
    /// </summary>
    protected internal virtual void OnInstantiated(Component original) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
}
