namespace Trivora.Platform;

/// <summary>
/// Publish/subscribe by event name, with no argument or one typed argument. An event with no
/// listeners does nothing. Listeners run in the order they were added; one added during a
/// broadcast hears the next broadcast, one removed during a broadcast is not called again. A
/// listener whose payload type does not match the broadcast is skipped with an error in the log;
/// an exception in one listener is logged and the others still run.
/// <para>
/// A listener belongs to its delegate's target when that is a component, else to the component
/// whose callback added it, else to the screen whose task context was current: it is removed when
/// that component is destroyed or that screen unloads. Listeners added outside all of these stay.
/// </para>
/// </summary>
public sealed class EventBus
{
    sealed class Listener(Delegate handler, Component? owner, MainThreadContext? screen)
    {
        public readonly Delegate handler = handler;
        public readonly Component? owner = owner;
        public readonly MainThreadContext? screen = screen;
        public bool removed;
    }

    sealed class Entry
    {
        // Replaced, never changed in place, so a broadcast in progress keeps its own snapshot.
        public Listener[] listeners = [];
    }

    readonly Engine m_engine;
    readonly Dictionary<string, Entry> m_events = new(StringComparer.Ordinal);

    internal EventBus(Engine engine) => m_engine = engine;

    public void AddListener(string evt, Action handler) => Add(evt, handler);
    public void AddListener<T>(string evt, Action<T> handler) => Add(evt, handler);
    public void RemoveListener(string evt, Action handler) => Remove(evt, handler);
    public void RemoveListener<T>(string evt, Action<T> handler) => Remove(evt, handler);

    /// <summary>Listeners of the event right now.</summary>
    public int ListenerCount(string evt) => m_events.TryGetValue(evt, out var entry) ? entry.listeners.Length : 0;

    public void Broadcast(string evt)
    {
        if (!m_events.TryGetValue(evt, out var entry)) return;
        var listeners = entry.listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            var l = listeners[i];
            if (l.removed) continue;
            if (l.handler is Action action) Invoke(l, evt, action, static a => a());
            else Mismatch(evt, l.handler, null);
        }
    }

    public void Broadcast<T>(string evt, T arg)
    {
        if (!m_events.TryGetValue(evt, out var entry)) return;
        var listeners = entry.listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            var l = listeners[i];
            if (l.removed) continue;
            if (l.handler is Action<T> action) Invoke(l, evt, (action, arg), static x => x.action(x.arg));
            else Mismatch(evt, l.handler, typeof(T));
        }
    }

    void Invoke<TArg>(Listener l, string evt, TArg arg, Action<TArg> call)
    {
        if (l.owner is { } owner)
        {
            m_engine.Run(owner, m_engine.ContextOf(owner), "", arg, call, busEvent: evt);
            return;
        }
        try
        {
            call(arg);
        }
        catch (Exception e)
        {
            m_engine.LogFault(null, $"a listener of \"{evt}\"", e);
        }
    }

    void Mismatch(string evt, Delegate handler, Type? sent)
    {
        var wanted = handler.GetType().IsGenericType ? handler.GetType().GetGenericArguments()[0].Name : "no argument";
        var got = sent is null ? "no argument" : sent.Name;
        m_engine.Services.Log.Write(LogLevel.Error,
            $"Messenger: a listener of \"{evt}\" takes {wanted} but the event was broadcast with {got}; that listener was skipped.");
    }

    void Add(string evt, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var owner = handler.Target as Component ?? m_engine.RunningComponent;
        MainThreadContext? screen = null;
        if (owner is not null)
        {
            // Its owner is gone already: it would never be called for anything that matters.
            if (owner.destroyed) return;
            owner.m_hasBusListeners = true;
        }
        else if (SynchronizationContext.Current is MainThreadContext { IsPersistent: false } context && context.Belongs(m_engine))
        {
            screen = context;
        }

        if (!m_events.TryGetValue(evt, out var entry))
        {
            entry = new Entry();
            m_events.Add(evt, entry);
        }
        var old = entry.listeners;
        var listeners = new Listener[old.Length + 1];
        old.CopyTo(listeners, 0);
        listeners[^1] = new Listener(handler, owner, screen);
        entry.listeners = listeners;
    }

    void Remove(string evt, Delegate handler)
    {
        if (!m_events.TryGetValue(evt, out var entry)) return;
        var old = entry.listeners;
        for (var i = 0; i < old.Length; i++)
        {
            if (!old[i].handler.Equals(handler)) continue;
            old[i].removed = true;
            entry.listeners = Without(old, i);
            return;
        }
    }

    static Listener[] Without(Listener[] from, int index)
    {
        if (from.Length == 1) return [];
        var result = new Listener[from.Length - 1];
        Array.Copy(from, 0, result, 0, index);
        Array.Copy(from, index + 1, result, index, from.Length - index - 1);
        return result;
    }

    internal void RemoveOwnedBy(Component owner) => RemoveWhere(owner, null);

    internal void RemoveOwnedBy(MainThreadContext screen) => RemoveWhere(null, screen);

    void RemoveWhere(Component? owner, MainThreadContext? screen)
    {
        foreach (var entry in m_events.Values)
        {
            var old = entry.listeners;
            var keep = 0;
            foreach (var l in old)
            {
                if (owner is not null ? ReferenceEquals(l.owner, owner) : ReferenceEquals(l.screen, screen)) l.removed = true;
                else keep++;
            }
            if (keep == old.Length) continue;
            var listeners = new Listener[keep];
            var at = 0;
            foreach (var l in old)
                if (!l.removed) listeners[at++] = l;
            entry.listeners = listeners;
        }
    }
}

/// <summary>The message bus of the current engine, for game code.</summary>
public static class Messenger
{
    public static void AddListener(string evt, Action handler) => Engine.Current.Bus.AddListener(evt, handler);
    public static void AddListener<T>(string evt, Action<T> handler) => Engine.Current.Bus.AddListener(evt, handler);
    public static void RemoveListener(string evt, Action handler) => Engine.Current.Bus.RemoveListener(evt, handler);
    public static void RemoveListener<T>(string evt, Action<T> handler) => Engine.Current.Bus.RemoveListener(evt, handler);
    public static void Broadcast(string evt) => Engine.Current.Bus.Broadcast(evt);
    public static void Broadcast<T>(string evt, T arg) => Engine.Current.Bus.Broadcast(evt, arg);
}
