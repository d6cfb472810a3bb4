namespace Trivora.Platform;

/// <summary>
/// A component with a lifecycle. The engine calls, in this order: <see cref="Awake"/> when the
/// object first becomes active in the hierarchy, <see cref="OnEnable"/> whenever it becomes
/// active and enabled, <see cref="Start"/> once before its first update, then every frame
/// <see cref="Update"/> and <see cref="LateUpdate"/> with the frame's duration in seconds;
/// <see cref="OnDisable"/> and <see cref="OnDestroy"/> on the way out.
/// </summary>
public abstract partial class Behaviour : Component
{
    /// <summary>The component's own switch; the engine turns changes into OnEnable/OnDisable.</summary>
    public bool enabled { get; set; } = true;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update(float dt) { }
    public virtual void LateUpdate(float dt) { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationQuit() { }
}
