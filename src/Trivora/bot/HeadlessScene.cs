using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Bot;

/// <summary>
/// A headless host with every screen registered and a quiet server (records taken, no new data, no
/// challenges), brought to a measured scene: what the frame benchmarks and the tests measure on.
/// </summary>
public static class HeadlessScene
{
    sealed class NullLog : ILog
    {
        public void Write(LogLevel level, string message) { }
    }

    /// <summary>The host, stepped until the scene is steady; the scene's <see cref="MeasureScene.Hold"/> goes before each frame from here on.</summary>
    public static (HeadlessHost Host, MeasureScene Scene) Reach(string name, ILog? log = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { Log = log ?? new NullLog(), Setup = Screens.RegisterAll });
        host.Http.When(u => u.Contains("recordgame.php?", StringComparison.Ordinal), "true");
        host.Http.When(u => u.Contains("retrievelastupdatetime.php", StringComparison.Ordinal), "none");
        host.Http.When(u => u.Contains("checkforreply.php", StringComparison.Ordinal), "None");
        host.Http.When(u => u.Contains("checkforchallenge.php", StringComparison.Ordinal), "None");
        try
        {
            var scene = MeasureScene.Begin(host.Engine, name);
            while (scene.Advance()) host.Step();
            return (host, scene);
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>
    /// One measured frame: the clock held, the frame stepped, then every text on show laid out as
    /// drawing the frame would (the headless host draws nothing, and a label laid out anew is part
    /// of a frame's cost).
    /// </summary>
    public static void SteadyFrame(HeadlessHost host, MeasureScene scene, float dt = HeadlessHost.DefaultDt)
    {
        scene.Hold();
        host.Step(dt);
        var roots = host.Engine.Roots;
        for (var i = 0; i < roots.Count; i++) LayOutText(roots[i]);
    }

    static void LayOutText(GameObject go)
    {
        if (!go.activeSelf || go.destroyed) return;
        var components = go.components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Text { enabled: true } text) text.EnsureLayout();
        var children = go.children;
        for (var i = 0; i < children.Count; i++) LayOutText(children[i]);
    }
}
