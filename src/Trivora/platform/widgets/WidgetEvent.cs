namespace Trivora.Platform;

/// <summary>
/// A list of actions run in order. A call sees the listeners as they were when it began, so a
/// listener may add or remove listeners (a card button handing itself a new handler) without the
/// change taking effect in the same call.
/// </summary>
public sealed class WidgetEvent
{
    // Copy on write: adding or removing makes a new array, so invoking never allocates.
    Action[] m_listeners = [];

    public int listenerCount => m_listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners = [.. m_listeners, listener];
    }

    /// <summary>Removes the last registration of the listener, if any.</summary>
    public void RemoveListener(Action listener)
    {
        int i = Array.LastIndexOf(m_listeners, listener);
        if (i < 0) return;
        m_listeners = [.. m_listeners.AsSpan(0, i), .. m_listeners.AsSpan(i + 1)];
    }

    public void RemoveAllListeners() => m_listeners = [];

    public void Invoke()
    {
        foreach (var listener in m_listeners)
            listener();
    }

    /// <summary>A separate list holding the same listeners.</summary>
    public WidgetEvent Clone() => new() { m_listeners = m_listeners };
}

/// <summary>A <see cref="WidgetEvent"/> whose actions take one argument (the text of a field).</summary>
public sealed class WidgetEvent<T>
{
    Action<T>[] m_listeners = [];

    public int listenerCount => m_listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners = [.. m_listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.LastIndexOf(m_listeners, listener);
        if (i < 0) return;
        m_listeners = [.. m_listeners.AsSpan(0, i), .. m_listeners.AsSpan(i + 1)];
    }

    public void RemoveAllListeners() => m_listeners = [];

    public void Invoke(T value)
    {
        foreach (var listener in m_listeners)
            listener(value);
    }

    public WidgetEvent<T> Clone() => new() { m_listeners = m_listeners };
}
