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

    public static (HeadlessHost Host, MeasureScene Scene) Reach(string name, ILog? log = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { Log = log ?? new NullLog(), Setup = Screens.RegisterAll });
        host.Http.When(u => u.Contains("recordgame.php?", StringComparison.Ordinal), "true");
        host.Http.When(u => u.Contains("retrievelastupdatetime.php", StringComparison.Ordinal), "none");
        host.Http.When(u => u.Contains("checkforreply.php", StringComparison.Ordinal), "None");
        host.Http.When(u => u.Contains("checkforchallenge.php", StringComparison.Ordinal), "None");
        var scene = MeasureScene.Begin(host.Engine, name);
        while (scene.Advance()) host.Step();
        return (host, scene);
    }
}
