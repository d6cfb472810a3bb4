namespace Trivora.Platform;

/// <summary>
/// One running game: its objects, screens, frame loop, message bus, main-thread tasks and platform
/// services. The engine that runs on the current flow is <see cref="Current"/>, so static helpers
/// (the developer log, singletons, object lookup) reach the right one even when tests run several
/// engines side by side. Everything here runs on the game thread, except posting continuations.
/// </summary>
public sealed partial class Engine
{
    static readonly AsyncLocal<Engine?> s_current = new();

    readonly Dictionary<Type, object> m_singletons = new();
    bool m_inFrame;
    bool m_quitRequested;
    int m_threadId;

    public Engine(PlatformServices services)
    {
        Services = services;
        Bus = new EventBus(this);
        m_threadId = Environment.CurrentManagedThreadId;
        m_persistentContext = new MainThreadContext(this, "(kept alive)", persistent: true);
        m_screenContext = new MainThreadContext(this, "", persistent: false);
    }

    /// <summary>The engine of the current flow; fails when none was made current.</summary>
    public static Engine Current => s_current.Value ?? throw new InvalidOperationException("No engine is current on this flow.");

    /// <summary>The engine of the current flow, or null.</summary>
    public static Engine? CurrentOrNull => s_current.Value;

    public PlatformServices Services { get; }

    /// <summary>The message bus of this engine (the static <see cref="Messenger"/> reaches the current one).</summary>
    public EventBus Bus { get; }

    /// <summary>This frame's input; the backend fills it before <see cref="Frame"/>.</summary>
    public InputState Input { get; } = new();

    /// <summary>Seconds of game time since start: the sum of every frame's dt.</summary>
    public float Time { get; private set; }

    /// <summary>Frames run so far; the first frame is number 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The dt of the last frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>True once <see cref="Quit"/> ran; frames do nothing from then on.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Makes this engine the current one for the calling flow (and the flows it starts).</summary>
    public void MakeCurrent() => s_current.Value = this;

    internal static void ClearCurrent(Engine engine)
    {
        if (ReferenceEquals(s_current.Value, engine)) s_current.Value = null;
    }

    /// <summary>
    /// One frame, in this order: input dispatch, Start of new components, Update (creation order),
    /// continuations of main-thread tasks, 2D trigger contacts, LateUpdate, pending destroys, pending
    /// screen load. Drawing is the backend's, after this returns.
    /// </summary>
    public void Frame(float dt)
    {
        if (HasQuit) return;
        if (m_inFrame) throw new InvalidOperationException("Frame cannot run inside a frame.");
        var previous = s_current.Value;
        if (!ReferenceEquals(previous, this)) s_current.Value = this;
        m_inFrame = true;
        m_threadId = Environment.CurrentManagedThreadId;
        try
        {
            FrameCount++;
            DeltaTime = dt;
            Time += dt;
            TakePostedWork();
            DispatchInput();
            RunStarts();
            RunUpdates(dt);
            PumpPostedWork();
            StepContacts();
            RunLateUpdates(dt);
            ProcessDestroys();
            if (m_pendingScreen is not null) ApplyScreenLoad();
            CompactBehaviours();
        }
        finally
        {
            Input.EndFrame();
            m_inFrame = false;
            if (!ReferenceEquals(previous, this)) s_current.Value = previous;
        }
        if (m_quitRequested) Quit();
        else ApplyPendingFocus();
    }

    /// <summary>
    /// Ends the run: OnApplicationQuit on every behaviour that woke and is not destroyed, then every
    /// object is destroyed and every pending task dropped. Asked for during a frame, it happens when
    /// the frame ends.
    /// </summary>
    public void Quit()
    {
        if (HasQuit) return;
        if (m_inFrame)
        {
            m_quitRequested = true;
            return;
        }
        var previous = s_current.Value;
        if (!ReferenceEquals(previous, this)) s_current.Value = this;
        try
        {
            var count = m_behaviours.Count;
            for (var i = 0; i < count; i++)
            {
                var b = m_behaviours[i];
                if (b.m_awoken && !b.destroyed) Run(b, "OnApplicationQuit", b, static x => x.OnApplicationQuit());
            }
            HasQuit = true;
            m_scratchRoots.Clear();
            m_scratchRoots.AddRange(m_roots);
            foreach (var root in m_scratchRoots) DestroyNow(root);
            m_scratchRoots.Clear();
            ProcessDestroys();
            CompactBehaviours();
            CloseContext(m_screenContext);
            CloseContext(m_persistentContext);
            DropPostedWork();
        }
        finally
        {
            if (!ReferenceEquals(previous, this)) s_current.Value = previous;
        }
    }

    /// <summary>
    /// Per-engine storage for state that would otherwise be static (a singleton's instance, lock and
    /// shut-down flag), so engines running side by side share nothing.
    /// </summary>
    public TState GetSingletonState<TState>(Type key, Func<TState> create) where TState : class
    {
        lock (m_singletons)
        {
            if (m_singletons.TryGetValue(key, out var existing)) return (TState)existing;
            var created = create();
            m_singletons.Add(key, created);
            return created;
        }
    }

    // Runs one game callback the way every callback runs: with its owner's task context current,
    // the owner remembered (the bus ties listeners to it), and any exception logged, not thrown.
    internal void Run<TArg>(Component? owner, string what, TArg arg, Action<TArg> body) =>
        Run(owner, owner is null ? m_screenContext : ContextOf(owner), what, arg, body);

    internal void Run<TArg>(Component? owner, SynchronizationContext context, string what, TArg arg, Action<TArg> body, string? busEvent = null)
    {
        var previousOwner = m_running;
        var previousContext = SynchronizationContext.Current;
        var swap = !ReferenceEquals(previousContext, context);
        m_running = owner;
        if (swap) SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            body(arg);
        }
        catch (Exception e)
        {
            LogFault(owner, busEvent is null ? what : $"a listener of \"{busEvent}\"", e);
        }
        finally
        {
            m_running = previousOwner;
            if (swap) SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    internal void LogFault(Component? owner, string what, Exception e)
    {
        var where = owner is null ? what : $"{owner.GetType().Name}.{what} on '{DescribeOwner(owner)}'";
        Services.Log.Write(LogLevel.Error, $"{e.GetType().FullName} in {where}: {e.Message}");
    }

    static string DescribeOwner(Component owner) => owner.ownerOrNull?.path ?? "(detached)";

    /// <summary>The component whose callback is running, if any.</summary>
    internal Component? RunningComponent => m_running;
    Component? m_running;

    internal bool OnGameThread => Environment.CurrentManagedThreadId == m_threadId;
}
