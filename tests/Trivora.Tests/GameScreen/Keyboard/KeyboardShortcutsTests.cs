using Trivora.Bonus;
using Trivora.Game;
using Trivora.Platform;
using Trivora.Tests.GameScreen.Bonus;
using Trivora.Tests.GameScreen.Core;

namespace Trivora.Tests.GameScreen.Keyboard;

public class KeyboardShortcutsTests
{
    static readonly Key[] s_digits = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5];

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 0)]
    [InlineData(4, 0)]
    public void ANumberKeyAnswersTheMainQuestionLikeATap(int key, int score)
    {
        using var game = CoreGame.Start(CoreGame.Rows(1, 4, 1));
        game.Host.Press(s_digits[key - 1]);

        Assert.Equal([key - 1], Assert.Single(game.C.m_answersGiven));
        Assert.Equal(score, game.C.m_currentScore);
        // During the answer delay input is off: a second key is not a second answer.
        game.Host.Press(Key.Digit1);
        Assert.Single(game.C.m_answersGiven);
        Assert.True(game.Host.RunUntil(() => game.C.m_delayTimer <= 0f, 200));
        game.Host.Press(Key.Digit5);
        Assert.Single(game.C.m_answersGiven);
    }

    // A key is read in the frame's update, a pointer release at the start of the next frame,
    // before the answer delay turns input off: both reach the question, and the first one counts.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AKeyAndAPointerInNeighbouringFramesAnswerTheMainQuestionOnce(bool keyFirst)
    {
        using var game = CoreGame.Start(CoreGame.Rows(1, 4, 1));
        var wrong = game.AnswerButton(2).transform.worldRect.center;

        game.Host.PointerDown(wrong);
        if (keyFirst)
        {
            game.Host.Press(Key.Digit1);
            game.Host.PointerUp(wrong);
        }
        else
        {
            game.Host.PointerUp(wrong);
            game.Host.Press(Key.Digit1);
        }
        Assert.True(game.Host.RunUntil(() => game.C.m_delayTimer <= 0f, 200));

        Assert.Equal([keyFirst ? 0 : 1], Assert.Single(game.C.m_answersGiven));
        Assert.Equal(keyFirst ? 3 : 0, game.C.m_currentScore);
        Assert.Single(game.C.m_answeredQns);
        Assert.Single(game.Sounds, s => s is "Correct" or "Wrong");
        // The next question takes its answer again.
        game.Answer(1);
        Assert.Equal(2, game.C.m_answersGiven.Count);
    }

    // Each bonus screen, with the key and the pointer on the same question's answer or Submit.
    [Theory]
    [InlineData("options", "Canvas/OptionsCanvas/AnswerPanel/2", Key.Digit1, "OPTIONSANS 0")]
    [InlineData("combination", "Canvas/CombinationCanvas/Submit", Key.Enter, "COMBIANS 0")]
    [InlineData("slots", "Canvas/SlotsCanvas/Submit", Key.Enter, "SLOTSANS 1,3")]
    public void AKeyAndAPointerInNeighbouringFramesAnswerABonusQuestionOnce(string format, string pointed, Key key, string answer)
    {
        using var s = new BonusScreen();
        switch (format)
        {
            case "options":
                s.Show(s.Controller.m_optionsCanvas);
                s.Options.ResetMode();
                s.Options.UpdateText("Q", ["a", "b", "c", "d", "e"], 2);
                break;
            case "combination":
                s.Show(s.Controller.m_combinationCanvas);
                s.Combination.ResetMode();
                s.Combination.UpdateText("Q", ["a", "b", "c", "d"], [1, 3]);
                s.Host.Press(Key.Digit1);
                break;
            default:
                s.Show(s.Controller.m_slotCanvas);
                s.Slots.ResetMode();
                s.Slots.UpdateText("Q", ["T1", "T2", "T3", "T4", "T5"], ["Left", "Right"], 2, 4);
                s.Host.Step();
                foreach (var digit in new[] { Key.Digit2, Key.Digit1, Key.Digit4, Key.Digit2 }) s.Host.Press(digit);
                s.Host.Step();
                break;
        }
        var at = s.Host.Find(pointed).transform.worldRect.center;

        s.Host.PointerDown(at);
        s.Host.Press(key);
        s.Host.PointerUp(at);
        // A tick after the answer changes nothing either.
        s.Host.Press(Key.Digit2);

        Assert.Equal([answer], s.Events.Where(e => e.StartsWith(answer[..answer.IndexOf(' ', StringComparison.Ordinal)], StringComparison.Ordinal)));
        Assert.Single(s.Events, e => e == "COMBINEXT");
    }

    [Fact]
    public void EscapePausesAndResumesAndTheMenuCoversTheAnswerKeys()
    {
        using var game = CoreGame.Start(CoreGame.Rows(1, 4, 1));
        game.Host.Press(Key.Escape);
        Assert.True(game.C.m_pauseCanvas!.activeInHierarchy);
        Assert.True(game.C.m_gamePaused);

        game.Host.Press(Key.Digit1);
        Assert.Empty(game.C.m_answersGiven);

        game.Host.Press(Key.Escape);
        Assert.False(game.C.m_pauseCanvas.activeInHierarchy);
        Assert.False(game.C.m_gamePaused);
        game.Host.Press(Key.Digit1);
        Assert.Single(game.C.m_answersGiven);
    }

    [Fact]
    public void AButtonThatIsNotInteractableIgnoresItsKey()
    {
        using var game = CoreGame.Start(CoreGame.Rows(1, 4, 1));
        game.AnswerButton(2).interactable = false;
        game.Host.Press(Key.Digit2);
        Assert.Empty(game.C.m_answersGiven);
    }

    [Theory]
    [InlineData(Key.Digit5, 4)]
    [InlineData(Key.Digit1, 0)]
    public void OptionsTakeKeysOneToFive(Key key, int answer)
    {
        using var s = new BonusScreen();
        s.Show(s.Controller.m_optionsCanvas);
        s.Options.UpdateText("Q", ["a", "b", "c", "d", "e"], 2);
        s.Host.Step();
        s.Host.Press(key);
        Assert.Equal("OPTIONSANS " + answer, s.Events[0]);
    }

    [Fact]
    public void CombinationKeysTickAnswersAndEnterConfirms()
    {
        using var s = new BonusScreen();
        s.Show(s.Controller.m_combinationCanvas);
        s.Combination.UpdateText("Q", ["a", "b", "c", "d"], [1, 3]);
        s.Host.Step();
        s.Host.Press(Key.Digit1);
        s.Host.Press(Key.Digit3);
        s.Host.Press(Key.Digit3);
        s.Host.Press(Key.Digit3);
        Assert.Equal([0, 2], s.Combination.CheckedAnswers);
        s.Host.Press(Key.Enter);
        Assert.Contains("COMBIANS 0,2", s.Events);
    }

    [Fact]
    public void SlotsPickATileThenItsSlotMovingTheTileAndEnterSubmits()
    {
        using var s = new BonusScreen();
        s.Show(s.Controller.m_slotCanvas);
        s.Slots.ResetMode();
        s.Slots.UpdateText("Q", ["T1", "T2", "T3", "T4", "T5"], ["Left", "Right"], 2, 4);
        s.Host.Step();
        var keys = s.Host.Find("GameController").GetComponent<KeyboardShortcuts>()!;

        // Enter with one slot empty does nothing.
        s.Host.Press(Key.Digit2);
        Assert.Same(s.Slots.m_AnswerButtons[1].GetComponent<SlotsButton>(), keys.PickedTile);
        s.Host.Press(Key.Digit1);
        s.Host.Press(Key.Enter);
        Assert.DoesNotContain(s.Events, e => e.StartsWith("SLOTSANS", StringComparison.Ordinal));

        // Tile 3 into slot 2, then tile 4 over it: tile 3 goes home.
        s.Host.Press(Key.Digit3);
        s.Host.Press(Key.Digit2);
        s.Host.Press(Key.Digit4);
        s.Host.Press(Key.Digit2);
        s.Host.Step();
        Assert.Equal((1, 3), (s.Slots.m_Input1, s.Slots.m_Input2));
        var tile3 = s.Slots.m_AnswerButtons[2].GetComponent<SlotsButton>()!;
        Assert.Equal(tile3.origPosition, tile3.transform.anchoredPosition);
        Assert.Equal(s.Slots.m_slots[1].transform.worldRect.center, s.Slots.m_AnswerButtons[3].transform.worldRect.center);
        Assert.Equal(3, s.Events.Count(e => e == "PlaySFX SlotDrop"));

        // A moved tile leaves its old slot empty.
        s.Host.Press(Key.Digit4);
        s.Host.Press(Key.Digit1);
        s.Host.Step();
        Assert.Equal((3, -1), (s.Slots.m_Input1, s.Slots.m_Input2));
        s.Host.Press(Key.Digit2);
        s.Host.Press(Key.Digit2);
        s.Host.Step();
        s.Host.Press(Key.Enter);
        Assert.Contains("SLOTSANS 3,1", s.Events);
    }
}
