using BenchmarkDotNet.Attributes;
using Trivora.Account;
using Trivora.Game;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Bench;

/// <summary>
/// Frames of a running game on the shipped bank, headless: a main question on show with the clock
/// running and no answer given, and an options bonus game waiting for its answer. Reported per
/// frame; the aim is no allocation at all in either.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    const int Frames = 600;
    const float Dt = 1f / 60f;
    // Far more seconds than a run steps through, topped up between runs, so the game never ends.
    const float LongClock = 900f;

    HeadlessHost? m_main;
    HeadlessHost? m_bonus;
    TriviaController? m_mainGame;

    sealed class NullLog : ILog
    {
        public void Write(LogLevel level, string message) { }
    }

    static (HeadlessHost, TriviaController) StartGame()
    {
        var host = new HeadlessHost(new HeadlessOptions { Log = new NullLog(), Setup = MainGameLayout.Register });
        var game = GameManager.Instance!;
        game.CurrentTopic = 0;
        game.CurrentDifficulty = 2;
        game.TopicTitle = "Human Anatomy and Physiology";
        PlayerProfile.Instance!.playerID = "bench@norvane.edu";
        host.LoadScreen(Screens.MainGame);
        host.Step();
        var c = host.Find<TriviaController>("GameController");
        c.m_TriviaDuration = LongClock;
        c.m_TriviaTimer = LongClock;
        return (host, c);
    }

    [GlobalSetup]
    public void Setup()
    {
        (m_main, m_mainGame) = StartGame();
        // Past the first frames' one-off work (first label, first layout pass).
        m_main.Step(120);

        (m_bonus, var bonusGame) = StartGame();
        m_bonus.Call(bonusGame.StartNextBonusGame);
        bonusGame.SetOptionsQuestion();
        // The intro runs out; the options screen waits for an answer.
        m_bonus.Step(6 * 60);
        if (bonusGame.m_currentGameType != TriviaController.GAMETYPE.OPTIONS || bonusGame.m_introTimer > 0f)
            throw new InvalidOperationException("The bonus game did not start.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_main?.Dispose();
        m_bonus?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void MainQuestionClockRunning()
    {
        var host = m_main!;
        host.Engine.MakeCurrent();
        if (m_mainGame!.m_TriviaTimer < LongClock / 3) m_mainGame.m_TriviaTimer = LongClock;
        for (var i = 0; i < Frames; i++) host.Step(Dt);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void OptionsBonusWaiting()
    {
        var host = m_bonus!;
        host.Engine.MakeCurrent();
        for (var i = 0; i < Frames; i++) host.Step(Dt);
    }
}
