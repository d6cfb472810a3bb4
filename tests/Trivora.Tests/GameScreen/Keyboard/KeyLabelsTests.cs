using Trivora.Platform;
using Trivora.Shell;
using Trivora.Tests.Flow.Topics;
using Trivora.Tests.GameScreen.Bonus;
using Trivora.Tests.GameScreen.Core;

namespace Trivora.Tests.GameScreen.Keyboard;

public class KeyLabelsTests
{
    const string Menu = "Canvas/PauseCanvas";
    const string Keys = Menu + "/" + KeysHelpLayout.ObjectName;

    [Theory]
    // the panel, its buttons as the keys reach them, and where each shows its number
    [InlineData("main", "Badge/Number")]
    [InlineData("options", "Key/Number")]
    [InlineData("combination", "Badge/Number")]
    [InlineData("slots tiles", "Key/Number")]
    [InlineData("slots", "Key/Number")]
    public void EachAnswerShowsTheNumberKeyThatPressesIt(string format, string label)
    {
        using var s = new BonusScreen();
        var c = s.Controller;
        GameObject[] targets = format switch
        {
            "main" => c.m_AnswerButtons.Select(b => b.gameObject).ToArray(),
            "options" => s.Options.m_AnswerButtons.Select(b => b.gameObject).ToArray(),
            "combination" => s.Combination.m_AnswerButtons.Select(b => b.gameObject).ToArray(),
            "slots tiles" => s.Slots.m_AnswerButtons.Select(b => b.gameObject).ToArray(),
            _ => s.Slots.m_slots,
        };
        var panel = format switch
        {
            "options" => c.m_optionsCanvas,
            "combination" => c.m_combinationCanvas,
            "main" => null,
            _ => c.m_slotCanvas,
        };
        if (panel is not null) s.Show(panel);

        var canvas = new Rect(0f, 0f, RectTransform.CanvasWidth, RectTransform.CanvasHeight);
        for (var i = 0; i < targets.Length; i++)
        {
            var number = targets[i].transform.Find(label)!.gameObject;
            var text = number.GetComponent<Text>()!;
            Assert.True(number.activeInHierarchy);
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), text.text);
            Assert.False(text.isTruncated);
            Assert.True(canvas.Contains(number.transform.worldRect.center));
            // The number never covers its button's own text.
            if (targets[i].transform.Find("Text") is { } own)
                Assert.False(own.worldRect.Overlaps(number.transform.worldRect), $"{format} {i + 1}: the number sits on the text");
        }
    }

    [Fact]
    public void F1PausesAndListsTheKeysAndTheMenusQuestionMarkOpensTheSameList()
    {
        using var game = CoreGame.Start(CoreGame.Rows(1, 4, 1));
        game.Host.Press(Key.F1);
        game.Host.Step(2);
        Assert.True(game.C.m_gamePaused);
        Assert.True(game.Host.Find(Keys).activeInHierarchy);
        Assert.Equal(KeysHelpLayout.Rows.Length, game.Host.Find(Keys + "/Card/Rows").children.Count);

        game.Host.Press(Key.F1);
        Assert.False(game.Host.Find(Keys).activeSelf);
        Assert.True(game.C.m_gamePaused);

        Assert.True(game.Host.Click(Menu + "/Card/KeysButton"));
        game.Host.Step(20);
        Assert.True(game.Host.Find(Keys).activeSelf);
        // Esc closes the list; the menu under it stays until the next Esc resumes.
        game.Host.Press(Key.Escape);
        Assert.False(game.Host.Find(Keys).activeSelf);
        Assert.True(game.C.m_pauseCanvas!.activeSelf);
        game.Host.Step(2);
        game.Host.Press(Key.Escape);
        Assert.False(game.C.m_gamePaused);
    }

    [Fact]
    public void F1ListsTheKeysOnTheTopicScreenToo()
    {
        using var s = new TopicScreen().Open();
        s.Host.Press(Key.F1);
        s.Host.Step(20);
        Assert.True(s.Shown("Canvas/" + KeysHelpLayout.ObjectName));

        s.Host.Press(Key.Enter);
        Assert.False(s.Shown("Canvas/" + KeysHelpLayout.ObjectName));
    }
}
