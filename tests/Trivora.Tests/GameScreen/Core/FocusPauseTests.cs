using Trivora.Game;
using Trivora.Platform;
using Trivora.Tests.Flow.Topics;
using Trivora.Tests.GameScreen.End;
using static Trivora.Game.TriviaController;

namespace Trivora.Tests.GameScreen.Core;

public class FocusPauseTests
{
    const string Resume = "Canvas/PauseCanvas/Card/Resume";
    const string OptionsRows = "201,1,Options 1,a,b,c,d,e,1,1\r\n202,1,Options 2,a,b,c,d,e,1,1\r\n203,1,Options 3,a,b,c,d,e,1,1\r\n";

    // Every timer the game's frame runs down: none of them may move while the menu is open.
    static (float Clock, float Delay, float Intro, float BonusEnd) Timers(TriviaController c) =>
        (c.m_TriviaTimer, c.m_delayTimer, c.m_introTimer, c.m_bonusEndTimer);

    [Theory]
    [InlineData("question")]
    [InlineData("answer delay")]
    [InlineData("bonus intro")]
    [InlineData("bonus question")]
    public void LosingTheFocusDuringAGameOpensThePauseMenuAndRegainingItLeavesResumingToThePlayer(string moment)
    {
        using var game = CoreGame.Start(CoreGame.Rows(1, 8, 1), optionsRows: OptionsRows);
        var c = game.C;
        game.Host.Step(10, 0.1f);
        if (moment == "answer delay") Assert.True(game.Host.Click(CoreGame.Answers + "1"));
        if (moment.StartsWith("bonus", StringComparison.Ordinal))
        {
            for (var i = 0; i < 5; i++) game.Answer(1);
            Assert.True(game.Host.RunUntil(() => c.m_currentGameType == GAMETYPE.OPTIONS, 60));
            if (moment == "bonus question") Assert.True(game.Host.RunUntil(() => c.m_introTimer <= 0f, 200, 0.1f));
            else Assert.True(c.m_introTimer > 0f);
        }
        var before = Timers(c);

        game.Host.Engine.SetFocus(false);
        Assert.True(c.m_pauseCanvas!.activeSelf);
        Assert.True(c.m_gamePaused);
        game.Host.Step(50, 0.1f);
        Assert.Equal(before, Timers(c));

        // Back in focus the menu stays until the player leaves it.
        game.Host.Engine.SetFocus(true);
        game.Host.Step(50, 0.1f);
        Assert.True(c.m_pauseCanvas.activeSelf);
        Assert.True(c.m_gamePaused);
        Assert.Equal(before, Timers(c));

        Assert.True(game.Host.Click(Resume));
        // A bonus question has no clock of its own: its answer starts the game's delay.
        if (moment == "bonus question") game.Host.Press(Key.Digit1);
        game.Host.Step(5, 0.1f);
        Assert.False(c.m_gamePaused);
        Assert.NotEqual(before, Timers(c));
        Assert.Empty(game.Host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void ThePauseButtonItselfWorksDuringABonusGame()
    {
        using var game = CoreGame.Start(CoreGame.Rows(1, 8, 1), optionsRows: OptionsRows);
        for (var i = 0; i < 5; i++) game.Answer(1);
        Assert.True(game.Host.RunUntil(() => game.C.m_currentGameType == GAMETYPE.OPTIONS && game.C.m_introTimer <= 0f, 200, 0.1f));
        // The pause button itself works during a bonus game, so losing the focus pauses it too.
        Assert.True(game.Host.Click("Canvas/PauseButton"));
        Assert.True(game.C.m_pauseCanvas!.activeSelf);
        Assert.True(game.Host.Click(Resume));
        Assert.False(game.C.m_gamePaused);
    }

    // The end screen, the review and a game already paused have no running clock to stop: focus
    // comes and goes and the screen stays exactly as it was.
    [Theory]
    [InlineData("end screen")]
    [InlineData("review")]
    [InlineData("menu with credits open")]
    [InlineData("paused by the screen")]
    public void LosingTheFocusWhereNoClockRunsChangesNothing(string where)
    {
        using var s = new EndScreen();
        var c = s.C;
        switch (where)
        {
            case "end screen":
            case "review":
                s.EndGame(12);
                s.Settle();
                if (where == "review") Assert.True(s.Host.Click("Canvas/EndCanvas/Card/Review"));
                s.Settle(200);
                break;
            case "menu with credits open":
                Assert.True(s.Host.Click("Canvas/PauseButton"));
                Assert.True(s.Host.Click("Canvas/PauseCanvas/Card/CreditsButton"));
                break;
            case "paused by the screen":
                c.Pause();
                break;
        }
        s.Settle();
        var shown = ActiveObjects(s.Host.Engine);
        var paused = c.m_gamePaused;

        s.Host.Engine.SetFocus(false);
        s.Settle();
        s.Host.Engine.SetFocus(true);
        s.Settle();

        Assert.Equal(shown, ActiveObjects(s.Host.Engine));
        Assert.Equal(paused, c.m_gamePaused);
        Assert.Empty(s.Host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void LosingTheFocusOnTheTopicListChangesNothing()
    {
        using var topics = new TopicScreen().Open();
        topics.Host.Step(5);
        var shown = ActiveObjects(topics.Host.Engine);

        topics.Host.Engine.SetFocus(false);
        topics.Host.Step(5);

        Assert.Equal(shown, ActiveObjects(topics.Host.Engine));
        Assert.Equal("TopicSelect", topics.Host.Engine.ActiveScreen);
        Assert.Empty(topics.Host.Log.Lines(LogLevel.Error));
    }

    static List<string> ActiveObjects(Engine engine)
    {
        var paths = new List<string>();
        void Walk(GameObject go)
        {
            if (!go.activeSelf) return;
            paths.Add(go.path);
            foreach (var child in go.children) Walk(child);
        }
        foreach (var root in engine.Roots) Walk(root);
        return paths;
    }
}
