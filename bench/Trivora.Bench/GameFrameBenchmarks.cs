using BenchmarkDotNet.Attributes;
using Trivora.Bot;
using Trivora.Platform;

namespace Trivora.Bench;

/// <summary>
/// Steady frames of each scene of the game on the shipped bank, headless: the game screen with
/// the clock running and no answer given, each bonus format waiting for its answer, fever and
/// golden fever, the review, the topic list, the profile panel and the pause menu, each text on show
/// laid out as drawing would. Reported per frame; the aim is no allocation at all in any of them.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    const int Frames = 600;
    const float Dt = 1f / 60f;

    HeadlessHost? m_host;
    MeasureScene? m_scene;

    [ParamsSource(nameof(Scenes))]
    public string Scene { get; set; } = MeasureScene.Game;

    public static IEnumerable<string> Scenes => MeasureScene.Names;

    [GlobalSetup]
    public void Setup()
    {
        (m_host, m_scene) = HeadlessScene.Reach(Scene);
        // Past the scene's first frames' one-off work (first label, first layout pass).
        for (var i = 0; i < 120; i++) HeadlessScene.SteadyFrame(m_host, m_scene, Dt);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SteadyFrame()
    {
        var host = m_host!;
        var scene = m_scene!;
        host.Engine.MakeCurrent();
        for (var i = 0; i < Frames; i++) HeadlessScene.SteadyFrame(host, scene, Dt);
    }
}
