namespace Trivora.Platform;

/// <summary>
/// A component with a lifecycle. The engine calls, in this order: <see cref="Awake"/> once, when
/// the object is first active in the hierarchy (at AddComponent when it already is, so set a
/// component up before its object is shown, or build under an inactive parent);
/// <see cref="OnEnable"/> whenever it becomes active and enabled; <see cref="Start"/> once, at the
/// first Start step of a frame (right after input) that follows its first OnEnable, so before its
/// first update; then every frame <see cref="Update"/> and <see cref="LateUpdate"/> with the frame's
/// duration in seconds, in creation order; <see cref="OnDisable"/> whenever it stops being active
/// and enabled; <see cref="OnDestroy"/> on the way out (only if it ever woke), children before
/// parents. <see cref="OnApplicationQuit"/> runs on <see cref="Engine.Quit"/>, and
/// <see cref="OnApplicationFocus"/> whenever the window gains or loses the focus
/// (<see cref="Engine.SetFocus"/>) while the behaviour is active and enabled. An exception thrown
/// by any of these is logged as an error and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    bool m_enabled = true;

    // The engine's bookkeeping: reset on copies made by Instantiate.
    internal bool m_awoken;
    internal bool m_started;
    internal bool m_live;          // OnEnable ran and OnDisable has not yet
    internal bool m_startQueued;
    internal BehaviourKind m_kind;

    /// <summary>The component's own switch; changes become OnEnable/OnDisable while its object is active.</summary>
    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            if (attached && !destroyed) gameObject.engineOrNull?.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool isActiveAndEnabled => m_enabled && !destroyed && attached && gameObject.activeInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update(float dt) { }
    public virtual void LateUpdate(float dt) { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationQuit() { }
    public virtual void OnApplicationFocus(bool hasFocus) { }

    private protected override void ResetEngineState()
    {
        m_awoken = false;
        m_started = false;
        m_live = false;
        m_startQueued = false;
    }
}

/// <summary>Which per-frame callbacks a behaviour type overrides, so the frame skips the rest.</summary>
[Flags]
internal enum BehaviourKind : byte
{
    None = 0,
    Known = 1,
    Update = 2,
    LateUpdate = 4,
}
