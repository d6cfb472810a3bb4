using Trivora.Game;
using Trivora.Platform;
using static Trivora.Game.TriviaController;

namespace Trivora.Tests.GameScreen.Bonus;

public class FeverAndRotationTests
{
    [Theory]
    [InlineData("OPTIONS,COMBI,SLOTS", "OPTIONS,COMBI,SLOTS,OPTIONS,COMBI")]
    [InlineData("COMBI", "COMBI,COMBI,COMBI")]
    [InlineData("OPTIONS,SLOTS", "OPTIONS,SLOTS,OPTIONS")]
    public void BonusGamesTakeTurnsInTheOrderOfTheAvailableFormats(string available, string expected)
    {
        using var screen = new BonusScreen();
        var c = screen.Controller;
        c.m_availableBonusGames = available.Split(',').Select(Enum.Parse<GAMETYPE>).ToList();

        var played = new List<GAMETYPE>();
        foreach (var _ in expected.Split(','))
        {
            c.m_BonusCounter = 5;
            c.StartNextBonusGame();
            played.Add(c.m_currentGameType);
            Assert.Equal(0, c.m_BonusCounter);
            c.SwitchMode(GAMETYPE.MAIN);
        }
        Assert.Equal(expected, string.Join(",", played));
    }

    [Fact]
    public void ATopicWithoutBonusQuestionsSkipsTheBonusGameAndKeepsPlayingMainQuestions()
    {
        using var screen = new BonusScreen();
        var c = screen.Controller;
        c.m_availableBonusGames.Clear();
        c.m_BonusCounter = 5;

        c.StartNextBonusGame();

        Assert.Equal(GAMETYPE.MAIN, c.m_currentGameType);
        Assert.Equal(0, c.m_BonusCounter);
        Assert.False(c.m_bonusCanvas!.activeSelf);
        Assert.DoesNotContain(screen.Events, e => e.Contains("BonusStart"));
        Assert.Contains(screen.Host.Log.Lines(LogLevel.Warning), l => l.Contains("bonus games are skipped"));
    }

    [Theory]
    [InlineData(GAMETYPE.OPTIONS, "OPTIONS", "Select the correct answer out of the given options.", "BgOptions", "FgOptions")]
    [InlineData(GAMETYPE.COMBI, "COMBINATION", "Select every correct answer, or all of them, then click Submit", "BgCombination", "FgCombination")]
    [InlineData(GAMETYPE.SLOTS, "SLOTS", "Drag the correct answers into the correct slots, then click Submit", "BgSlots", "FgSlots")]
    public void EnteringABonusFormatIntroducesItAndLeavesTheMainPanelsAndClock(GAMETYPE mode, string title, string text, string bg, string fg)
    {
        using var screen = new BonusScreen();
        var c = screen.Controller;

        c.SwitchMode(mode);

        Assert.Equal(mode, c.m_currentGameType);
        Assert.True(c.m_bonusCanvas!.activeSelf);
        Assert.Equal("intro", c.m_bonusCanvas.GetComponent<Animator>()!.currentClip);
        Assert.Equal(title, c.m_bonusTitle!.text);
        Assert.Equal(text, c.m_bonusText!.text);
        Assert.Same(Sprite.Named(bg), c.m_introBG!.GetComponent<Image>()!.sprite);
        Assert.Same(Sprite.Named(fg), c.m_introFG!.GetComponent<Image>()!.sprite);
        Assert.Equal(4f, c.m_introTimer);
        Assert.True(c.m_introHideQn);
        Assert.Equal("PlaySFX BonusStart", screen.Events[^1]);
        // Only slots shows its panel from the start of the intro; the others wait for its half.
        Assert.Equal(mode == GAMETYPE.SLOTS, c.m_slotCanvas!.activeSelf);
        Assert.False(c.m_optionsCanvas!.activeSelf);
        Assert.False(c.m_combinationCanvas!.activeSelf);

        c.m_currentGameType = mode;
        c.RevealCurrentFormat();
        var panel = mode switch { GAMETYPE.OPTIONS => c.m_optionsCanvas, GAMETYPE.COMBI => c.m_combinationCanvas, _ => c.m_slotCanvas };
        Assert.True(panel.activeSelf);

        c.SwitchMode(GAMETYPE.MAIN);
        Assert.False(panel.activeSelf);
        Assert.False(c.m_BonusEnded);
        Assert.Equal("PlaySFX BonusEnd", screen.Events[^1]);
    }

    public static TheoryData<int, bool, float, string, string, bool, float, string?> Results => new()
    {
        // r, fever before, clock after (from 20), time-add text, reward text, fever after, golden seconds, fever label
        { 0, false, 20f, "", "Better luck next time!", false, 0f, null },
        { 1, false, 25f, "+5", "+5 seconds", false, 0f, null },
        { 2, false, 30f, "+10", "+10 seconds", false, 0f, null },
        { 3, false, 35f, "+15", "+15 seconds\nFever Mode!", true, 0f, "FEVER! X2" },
        { 0, true, 20f, "", "Better luck next time!", true, 0f, "FEVER! X2" },
        { 2, true, 30f, "+10", "+10 seconds", true, 0f, "FEVER! X2" },
        { 3, true, 35f, "+15", "+15 seconds\nGolden Fever Mode!", true, 10f, "FEVER! X3" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void ABonusGameIsScoredByTheResultsTable(int r, bool feverBefore, float clock, string timeAdd, string reward,
        bool feverAfter, float golden, string? feverLabel)
    {
        using var screen = new BonusScreen();
        var c = screen.Controller;
        c.m_TriviaTimer = 20f;
        if (feverBefore) c.StartFeverMode();
        c.m_currentGameType = GAMETYPE.OPTIONS;
        screen.Events.Clear();

        c.BonusEnd(r);

        Assert.Equal(clock, c.m_TriviaTimer);
        Assert.Equal(timeAdd, c.m_timeAddText!.text);
        Assert.Equal(reward, c.m_bonusRewardText!.text);
        Assert.Equal("COMPLETE!", c.m_bonusTitle!.text);
        Assert.Equal("", c.m_bonusText!.text);
        Assert.Equal("outro", c.m_bonusCanvas!.GetComponent<Animator>()!.currentClip);
        Assert.True(c.m_BonusEnded);
        Assert.Equal(4f, c.m_introTimer);
        Assert.Equal(3.5f, c.m_delayTimer);
        Assert.Equal(feverAfter, c.m_isFeverMode);
        Assert.Equal(golden, c.m_goldenFeverTimer);
        Assert.Equal(feverLabel is not null, c.m_feverText!.activeSelf);
        if (feverLabel is not null) Assert.Equal(feverLabel, c.m_feverText.GetComponentInChildren<Text>()!.text);

        var fever = c.GetComponent<FeverModeController>()!;
        var expectedBG = golden > 0 ? "BgGolden" : "BgFever";
        if (feverAfter) Assert.Same(Sprite.Named(expectedBG), fever.m_feverBG[0].sprite);
        Assert.Equal(feverAfter, fever.m_activatedObjects.All(o => o.activeSelf));
        Assert.Equal(feverAfter && !feverBefore, screen.Events.Contains("PlaySFX FeverStart"));
    }

    [Fact]
    public void FeverModeDressesTheScreenAndEndingItUndressesItButKeepsGoldenTimeLeft()
    {
        using var screen = new BonusScreen();
        var c = screen.Controller;
        var fever = c.GetComponent<FeverModeController>()!;
        var ring = fever.m_timerOuterRing!;
        c.m_FeverCounter = 3;

        c.StartFeverMode();
        Assert.Equal(0, c.m_FeverCounter);
        Assert.Equal(new Color(0.255f, 0.768f, 0.863f), ring.GetComponent<Image>()!.color);
        Assert.True(ring.GetComponent<Outline>()!.enabled);
        Assert.All(c.m_feverEmitters, e => Assert.True(e.isEmitting));

        c.m_goldenFeverTimer = 4f;
        c.GoldenFeverMode();
        Assert.Same(Sprite.Named("BgGolden"), fever.m_feverBG[0].sprite);

        c.m_FeverCounter = 2;
        c.EndFeverMode();
        Assert.False(c.m_isFeverMode);
        Assert.Equal(0, c.m_FeverCounter);
        Assert.False(c.m_feverText!.activeSelf);
        Assert.Equal(Color.white, ring.GetComponent<Image>()!.color);
        Assert.False(ring.GetComponent<Outline>()!.enabled);
        Assert.All(fever.m_activatedObjects, o => Assert.False(o.activeSelf));
        Assert.All(c.m_feverEmitters, e => Assert.False(e.isPlaying));
        Assert.Equal(4f, c.m_goldenFeverTimer);
        Assert.True(screen.Host.Log.Contains("End Fever Mode"));
    }

    [Fact]
    public void TheSecondsWonShowByTheClockThenHideAndClearThemselves()
    {
        using var screen = new BonusScreen();
        var c = screen.Controller;
        c.BonusEnd(2);

        c.m_timeAdd!.SetActive(true);

        Assert.True(screen.Host.RunUntil(() => !c.m_timeAdd.activeSelf, maxFrames: 300));
        Assert.Equal("", c.m_timeAddText!.text);
    }

    [Fact]
    public void BonusAnswersAreRecordedAsOneEntryEachAndTheEndStartsTheScoringWait()
    {
        using var screen = new BonusScreen();
        var c = screen.Controller;
        var ticked = new List<int> { 2, 0 };

        c.RegOptionsAns(3);
        c.RegCombiAns(ticked);
        c.RegSlotsAns([4, 1]);
        ticked.Clear(); // the combination screen clears its list with the next question

        Assert.Equal(["3", "2,0", "4,1"], c.m_answersGiven.Select(a => string.Join(",", a)));

        c.BonusNext();
        Assert.Equal(c.m_delayDuration, c.m_delayTimer);
        c.m_delayTimer = 0f;
        c.TriggerBonusEnd(2);
        Assert.Equal(2, c.m_bonusEndResults);
        Assert.Equal(1f, c.m_bonusEndTimer);
        Assert.Equal(1f, c.m_delayTimer);
        Assert.True(screen.Host.Log.Contains("Bonus Round End Result:2"));
    }

    [Fact]
    public void BonusQuestionsAreDrawnFromTheWholeListAndHandedToTheirScreens()
    {
        using var screen = new BonusScreen();
        var c = screen.Controller;
        c.m_optionsList = [BonusScreen.OptionsQn(7, 2, "a", "b", "c"), BonusScreen.OptionsQn(8, 1, "x", "y", "z", "w")];
        c.m_combiList = [BonusScreen.CombiQn(9, 1, 3), BonusScreen.CombiQn(10, 2)];
        c.m_slotsList = [BonusScreen.SlotsQn(11, 2, 4), BonusScreen.SlotsQn(12, 5, 1)];
        screen.Host.Random.QueueRanges(1, 0, 1);

        c.SetOptionsQuestion();
        Assert.Equal(1, c.m_currentQuestionIndex);
        Assert.Equal("Options 8", screen.Options.m_currentQuestionText!.text);
        Assert.Equal(1, screen.Options.CorrectAnswer);

        c.SetCombiQuestion();
        Assert.Equal("Combi 9", screen.Combination.m_currentQuestionText!.text);
        Assert.True(screen.Host.Log.Contains("Combi ID: 9Qn: Combi 9 Answers: A B C D"));

        c.SetSlotsQuestion();
        Assert.Equal("Slots 12", screen.Slots.m_currentQuestionText!.text);
        Assert.Equal((5, 1), (screen.Slots.m_CorrectAnswer1, screen.Slots.m_CorrectAnswer2));
        Assert.Equal("Right 12", screen.Slots.m_slots[1].GetComponentInChildren<Text>(true)!.text);
        Assert.True(screen.Host.Log.Contains("Slots ID: 12Qn: Slots 12 Ans1: 5 Ans2: 1"));
    }
}
