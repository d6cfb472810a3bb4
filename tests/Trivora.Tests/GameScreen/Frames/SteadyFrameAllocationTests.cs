using Trivora.Account;
using Trivora.Bot;
using Trivora.Game;
using Trivora.Platform;
using Trivora.Topics;
using static Trivora.Game.TriviaController;

namespace Trivora.Tests.GameScreen.Frames;

// Steady frames of every scene allocate nothing: a frame that builds a string, a closure or an
// enumerator shows up here as bytes, long before a collector pause shows up on a player's screen.
public class SteadyFrameAllocationTests
{
    public static TheoryData<string> Scenes => new(MeasureScene.Names);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void ASteadyFrameOfTheSceneAllocatesNothing(string scene)
    {
        var (host, measured) = HeadlessScene.Reach(scene);
        using var _ = host;
        // Warm-up: the scene's first layout passes and first labels are one-off work.
        for (var i = 0; i < 120; i++) HeadlessScene.SteadyFrame(host, measured);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++) HeadlessScene.SteadyFrame(host, measured);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(OnShow(host.Engine, scene), $"The scene '{scene}' is not what is on show.");
        Assert.Equal(0, allocated);
    }

    // What a player sees in the scene, so that a scene which quietly stopped coming about fails too.
    static bool OnShow(Engine engine, string scene)
    {
        if (scene is MeasureScene.Topics or MeasureScene.Profile)
        {
            var topics = engine.FindObjectOfType<TopicSelectScreen>();
            var profile = engine.FindObjectOfType<ProfileController>();
            return topics is { buttons: [{ gameObject.activeInHierarchy: true }, ..] }
                && (scene == MeasureScene.Topics || profile?.m_profileShield is { activeInHierarchy: true });
        }
        var c = engine.FindObjectOfType<TriviaController>();
        if (c is null || (scene != MeasureScene.Review && c.m_gameEnded)) return false;
        return scene switch
        {
            MeasureScene.Game => c.m_currentGameType == GAMETYPE.MAIN && c.m_mainCanvas is { activeInHierarchy: true },
            MeasureScene.Options => c.m_optionsCanvas is { activeInHierarchy: true },
            MeasureScene.Combination => c.m_combinationCanvas is { activeInHierarchy: true },
            MeasureScene.Slots => c.m_slotCanvas is { activeInHierarchy: true },
            MeasureScene.Fever => c.m_isFeverMode && c.m_feverText is { activeInHierarchy: true },
            MeasureScene.GoldenFever => c.m_isFeverMode && c.m_goldenFeverTimer > 0f && c.m_feverText is { activeInHierarchy: true },
            MeasureScene.Review => c.m_qnReviewCanvas is { activeInHierarchy: true } && c.m_answeredQns.Count >= 3,
            MeasureScene.Pause => c.m_gamePaused && c.m_pauseCanvas is { activeInHierarchy: true },
            _ => false,
        };
    }
}
