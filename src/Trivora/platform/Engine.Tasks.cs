namespace Trivora.Platform;

/// <summary>
/// The game thread's task context. Each loaded screen has its own, plus one for the objects kept
/// alive across screens. While a component's callback runs, its context is current, so an
/// <c>await</c> there resumes on the game thread at the next frame's continuation step. A screen's
/// context closes when the screen unloads: what is queued on it then, or posted later, is dropped
/// unrun.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly Engine m_engine;
    volatile bool m_closed;

    internal MainThreadContext(Engine engine, string owner, bool persistent)
    {
        m_engine = engine;
        Owner = owner;
        IsPersistent = persistent;
    }

    /// <summary>The screen's name, or "(kept alive)" for the persistent context.</summary>
    public string Owner { get; }
    public bool IsPersistent { get; }
    public bool IsClosed => m_closed;

    internal void Close() => m_closed = true;

    internal bool Belongs(Engine engine) => ReferenceEquals(m_engine, engine);

    public override void Post(SendOrPostCallback d, object? state)
    {
        if (m_closed) return;
        m_engine.Enqueue(this, d, state);
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (!m_engine.OnGameThread) throw new NotSupportedException("Send to the game thread would block; post instead.");
        if (!m_closed) d(state);
    }

    public override SynchronizationContext CreateCopy() => this;

    public override string ToString() => $"MainThreadContext({Owner}{(m_closed ? ", closed" : "")})";
}

public sealed partial class Engine
{
    readonly struct PostedWork(MainThreadContext context, SendOrPostCallback callback, object? state)
    {
        public readonly MainThreadContext context = context;
        public readonly SendOrPostCallback callback = callback;
        public readonly object? state = state;
    }

    readonly object m_postLock = new();
    List<PostedWork> m_posted = new();
    List<PostedWork> m_ready = new();
    readonly MainThreadContext m_persistentContext;
    MainThreadContext m_screenContext;

    /// <summary>The loaded screen's task context.</summary>
    public MainThreadContext ScreenContext => m_screenContext;

    /// <summary>The task context of objects kept alive across screens.</summary>
    public MainThreadContext PersistentContext => m_persistentContext;

    /// <summary>The context that owns a component: the persistent one when its root is kept alive, else its screen's.</summary>
    public MainThreadContext ContextOf(Component owner)
    {
        var go = owner.ownerOrNull;
        return go is not null && go.root.keptAlive ? m_persistentContext : m_screenContext;
    }

    /// <summary>
    /// Starts <paramref name="work"/> now, on <paramref name="owner"/>'s context, so every await in
    /// it resumes on the game thread and is dropped with the owner's screen. A fault is logged as
    /// an error, never thrown into the frame. The returned task never faults.
    /// </summary>
    public Task RunTask(Component owner, Func<Task> work)
    {
        var context = ContextOf(owner);
        var previousOwner = m_running;
        var previousContext = SynchronizationContext.Current;
        m_running = owner;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            return Guard(owner, work);
        }
        finally
        {
            m_running = previousOwner;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    async Task Guard(Component owner, Func<Task> work)
    {
        try
        {
            await work();
        }
        catch (OperationCanceledException)
        {
            Services.Log.Write(LogLevel.Info, $"A task of '{DescribeOwner(owner)}' was cancelled.");
        }
        catch (Exception e)
        {
            LogFault(owner, "a task", e);
        }
    }

    /// <summary>Runs <paramref name="action"/> on the game thread at the next frame's continuation step (thread-safe).</summary>
    public void Post(Action action) => m_persistentContext.Post(static a => ((Action)a!)(), action);

    internal void Enqueue(MainThreadContext context, SendOrPostCallback callback, object? state)
    {
        lock (m_postLock) m_posted.Add(new PostedWork(context, callback, state));
    }

    // At the start of a frame: what was posted until now runs at this frame's continuation step;
    // what is posted from here on (Task.Yield in an Update, say) waits for the next frame.
    void TakePostedWork()
    {
        lock (m_postLock) (m_posted, m_ready) = (m_ready, m_posted);
    }

    void PumpPostedWork()
    {
        var list = m_ready;
        for (var i = 0; i < list.Count; i++)
        {
            var work = list[i];
            if (work.context.IsClosed) continue;
            Run(null, work.context, "a task continuation", work, static w => w.callback(w.state));
        }
        list.Clear();
    }

    void CloseContext(MainThreadContext context)
    {
        context.Close();
        Bus.RemoveOwnedBy(context);
    }

    void DropPostedWork()
    {
        lock (m_postLock) m_posted.Clear();
        m_ready.Clear();
    }

    /// <summary>Continuations waiting for the next frame (for diagnostics and tests).</summary>
    public int PendingContinuations
    {
        get
        {
            lock (m_postLock) return m_posted.Count;
        }
    }
}
