namespace Trivora.Platform;

/// <summary>
/// Object helpers for game code (copy, destroy, keep alive, find), working on the engine that owns
/// the object, or the current engine.
/// </summary>
public static class Objects
{
    /// <inheritdoc cref="Engine.Instantiate(GameObject, GameObject?)"/>
    public static GameObject Instantiate(GameObject original, GameObject? parent = null) =>
        (original.engineOrNull ?? Engine.Current).Instantiate(original, parent);

    public static GameObject Instantiate(GameObject original, RectTransform? parent) => Instantiate(original, parent?.gameObject);

    /// <summary>Copies the component's whole object; returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, GameObject? parent = null) where T : Component =>
        (original.gameObject.engineOrNull ?? Engine.Current).Instantiate(original, parent);

    public static T Instantiate<T>(T original, RectTransform? parent) where T : Component => Instantiate(original, parent?.gameObject);

    /// <summary>Destroys the object and everything under it when the frame ends.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is null) return;
        if (obj.engineOrNull is { } engine) engine.Destroy(obj);
        else DestroyDetached(obj);
    }

    /// <summary>Destroys the component when the frame ends.</summary>
    public static void Destroy(Component? component)
    {
        if (component?.ownerOrNull is not { } owner) return;
        if (owner.engineOrNull is { } engine) engine.Destroy(component);
        else if (component is not RectTransform)
        {
            component.destroyed = true;
            owner.m_components.Remove(component);
        }
    }

    public static void DontDestroyOnLoad(GameObject obj) => obj.engine.DontDestroyOnLoad(obj);

    public static void DontDestroyOnLoad(Component component) => DontDestroyOnLoad(component.gameObject);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Engine.Current.FindObjectOfType<T>(includeInactive);

    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class =>
        Engine.Current.FindObjectsOfType(results, includeInactive);

    // An object made without an engine has no lifecycle: it simply goes.
    static void DestroyDetached(GameObject obj)
    {
        MarkTree(obj);
        obj.parent?.m_children.Remove(obj);
        obj.parent = null;

        static void MarkTree(GameObject go)
        {
            foreach (var child in go.m_children) MarkTree(child);
            foreach (var c in go.m_components) c.destroyed = true;
            go.destroyed = true;
        }
    }
}
