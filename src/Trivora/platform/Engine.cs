namespace Trivora.Platform;

/// <summary>
/// One running game: its objects, screens, frame loop, message bus, main-thread tasks and platform
/// services. The engine that runs on the current flow is <see cref="Current"/>, so static helpers
/// (the developer log, singletons, object lookup) reach the right one even when tests run several
/// engines side by side.
/// </summary>
public sealed partial class Engine
{
    static readonly AsyncLocal<Engine?> s_current = new();

    public Engine(PlatformServices services)
    {
        Services = services;
    }

    /// <summary>The engine of the current flow; fails when none was made current.</summary>
    public static Engine Current => s_current.Value ?? throw new InvalidOperationException("No engine is current on this flow.");

    /// <summary>The engine of the current flow, or null.</summary>
    public static Engine? CurrentOrNull => s_current.Value;

    public PlatformServices Services { get; }

    /// <summary>Makes this engine the current one for the calling flow (and the flows it starts).</summary>
    public void MakeCurrent() => s_current.Value = this;
}
