using Trivora.Online;
using Trivora.Platform;

namespace Trivora.Tests.GameScreen.Core;

public class CaseCardTests
{
    // Two cases: 10 (two members, a picture) and 20 (one member, no picture); both headers at level 0.
    const string Bank =
        "10,1,A patient arrives with a cough. [],,,,,,1,1,\r\n"
        + "11,1,First question of case 10,right,wrong,,,1,1,1,10\r\n"
        + "12,1,Second question of case 10,wrong,right,,,2,1,1,10\r\n"
        + "20,1,A runner twists an ankle.,,,,,,1,1,\r\n"
        + "21,1,Only question of case 20,right,wrong,,,1,1,1,20\r\n";

    [Fact]
    public void CaseIsPlayedInOrderBehindItsCardAndReopeningTheCardBlocksAnswers()
    {
        using var game = CoreGame.Start(Bank, script: r => r.QueueRanges(0));
        var c = game.C;

        // The header comes up on the card, with no answers and no question card.
        Assert.True(c.m_caseCard!.activeSelf);
        Assert.Equal("A patient arrives with a cough. ", c.m_caseText!.text);
        Assert.True(c.m_caseImage!.enabled);
        Assert.False(c.m_currentQuestionCard!.gameObject.activeSelf);
        Assert.All(c.m_AnswerButtons, b => Assert.False(b.gameObject.activeSelf));
        game.Host.Step();
        Assert.Contains(game.Host.Engine.Server.Requests.QuestionImage(10), game.Host.Http.Requests);
        Assert.Contains(game.Host.Engine.Server.Requests.CaseImage(10), game.Host.Http.Requests);

        Assert.True(game.Host.Click(CoreGame.CaseNext));
        Assert.Equal("First question of case 10", game.QuestionText);
        Assert.False(c.m_caseCard.activeSelf);
        Assert.True(game.Host.Find(CoreGame.ShowCase).activeSelf);

        // Reading the case again: answers are inert until the card is closed.
        Assert.True(game.Host.Click(CoreGame.ShowCase));
        Assert.True(c.m_caseCard.activeSelf);
        Assert.All(c.m_AnswerButtons, b => Assert.False(b.interactable));
        Assert.True(game.Host.Click(CoreGame.CaseNext));
        Assert.False(c.m_caseCard.activeSelf);
        Assert.All(c.m_AnswerButtons, b => Assert.True(b.interactable));
        Assert.Equal("First question of case 10", game.QuestionText);

        game.Answer(1);
        Assert.Equal("Second question of case 10", game.QuestionText);
        game.Answer(2);

        // Case 10 is over; the next header's card button leads into its case again.
        Assert.Empty(c.m_caseQuestions[10]);
        Assert.Equal(20, c.m_caseRef);
        Assert.Equal("A runner twists an ankle.", c.m_caseText.text);
        Assert.False(c.m_caseImage.enabled);
        Assert.True(game.Host.Click(CoreGame.CaseNext));
        Assert.Equal("Only question of case 20", game.QuestionText);
        game.Answer(1);

        Assert.Equal([10, 11, 12, 20, 21], c.m_answeredQns.Select(q => q.ID));
        Assert.Equal([[], [0], [1], [], [0]], c.m_answersGiven);
        Assert.Equal(9, c.m_currentScore);
    }

    [Fact]
    public void CaseModeStillDrawsALevelAndRefillsAnEmptyGroup()
    {
        using var game = CoreGame.Start(Bank, script: r => r.QueueRanges(0).QueueValues(0.1f, 0.1f));
        Assert.True(game.Host.Click(CoreGame.CaseNext));
        // Header 20 is the only level-0 entry left; the member draw still took a value.
        Assert.Equal(0, game.Host.Random.QueuedValues);
        Assert.Equal("First question of case 10", game.QuestionText);
        Assert.Single(game.C.m_questionsByDifficulty[0]);
        Assert.False(game.Host.Log.Contains("Repopulating"));
    }
}
