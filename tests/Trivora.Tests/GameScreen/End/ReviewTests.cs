using Trivora.Bonus;
using Trivora.Game;
using Trivora.Online;
using Trivora.Platform;
using Trivora.QuestionBank;
using Trivora.Shell;

namespace Trivora.Tests.GameScreen.End;

public class ReviewTests
{
    const string Strip = "Canvas/ReviewCanvas/Lights/";

    static MainQuestion MainQn(int id, string text, int correct, params string[] answers) =>
        new(id, text, answers.Length == 4 ? answers : ["A", "B", "C", "D"], correct, 1, 3, -1);

    static readonly List<int> s_oneAndThree = [1, 3];

    // A game's records as the game writes them: question and answer entry, and whether it was right.
    static readonly (IQn record, int[] given, bool right)[] s_game =
    [
        (MainQn(10, "Longest bone?", 2), [1], true),
        (MainQn(11, "Smallest bone?", 1), [3], false),
        (MainQn(12, "A case about [] rivers", -1, "", "", "", ""), [], false),
        (MainQn(13, "Which river is longest?", 3, "Nile", "Amazon", "Yangtze", ""), [2], true),
        (new OptionsQuestion(20, "Pick the capital", ["a", "b", "c", "d", "e"], 5, 1, 3), [0], false),
        (new CombiQuestion(30, "Tick the primes", ["2", "4", "5", "9"], s_oneAndThree, 1, 3), [2, 0], true),
        (new CombiQuestion(31, "Tick the primes", ["2", "4", "5", "9"], s_oneAndThree, 1, 3), [0], false),
        (new SlotsQuestion(40, "Match", ["a", "b", "c", "d", "e"], ["x", "y"], 2, 4, 1, 3), [1, 3], true),
        (new SlotsQuestion(41, "Match", ["a", "b", "c", "d", "e"], ["x", "y"], 2, 4, 1, 3), [3, 1], false),
        (MainQn(14, "Which flag is this? [] Pick one", 1), [0], true),
    ];

    static EndScreen Reviewing(out TriviaController c)
    {
        var s = new EndScreen();
        c = s.C;
        GiveStandIns(s);
        foreach (var (record, given, _) in s_game)
        {
            c.m_answeredQns.Add(record);
            c.m_answersGiven.Add(given);
        }
        s.EndGame(12);
        s.Settle();
        Assert.True(s.Host.Click("Canvas/EndCanvas/Card/Review"));
        return s;
    }

    // Stand-ins for the game's own panels where this build does not lay them out yet.
    static void GiveStandIns(EndScreen s)
    {
        var c = s.C;
        var root = s.Find("Canvas");
        GameObject Panel(string name) => Ui.Node(root, "StandIn" + name, new Rect(0f, 0f, 10f, 10f));
        c.m_mainCanvas ??= Panel("Main");
        c.m_mainBG ??= Panel("MainBG");
        c.m_mainFG ??= Panel("MainFG");
        c.m_Timer2 ??= Panel("Timer");
        c.m_TimerRingObject ??= Panel("Ring");
        c.m_TimerRing ??= Ui.AddImage(c.m_TimerRingObject, Color.white);
        c.m_combinationCanvas ??= Panel("Combi");
        c.m_combinationCanvas.AddComponentIfMissing<CombinationUIController>();
        c.m_optionsCanvas ??= Panel("Options");
        c.m_optionsCanvas.AddComponentIfMissing<OptionsUIController>();
        c.m_slotCanvas ??= Panel("Slots");
        c.m_slotCanvas.AddComponentIfMissing<SlotsUIController>();
        c.m_currentQuestionCard ??= Ui.Panel(c.m_mainCanvas, "Card", new Rect(0f, 0f, 10f, 10f), Color.white);
        c.m_currentQuestionText ??= Ui.Label(c.m_mainCanvas, "Question", new Rect(0f, 0f, 10f, 10f), "", 20f, Color.white);
        c.m_imageQnGroup ??= Ui.Node(c.m_mainCanvas, "ImageGroup", new Rect(0f, 0f, 10f, 10f));
        c.m_imageQnText1 ??= Ui.Label(c.m_imageQnGroup, "Upper", new Rect(0f, 0f, 10f, 10f), "", 20f, Color.white);
        c.m_imageQnText2 ??= Ui.Label(c.m_imageQnGroup, "Lower", new Rect(0f, 0f, 10f, 10f), "", 20f, Color.white);
        c.m_caseCard ??= Ui.Node(c.m_mainCanvas, "CaseCard", new Rect(0f, 0f, 10f, 10f));
        c.m_caseText ??= Ui.Label(c.m_caseCard, "CaseText", new Rect(0f, 0f, 10f, 10f), "", 20f, Color.white);
        c.m_caseImage ??= Ui.Panel(c.m_caseCard, "CaseImage", new Rect(0f, 0f, 10f, 10f), Color.white);
        if (c.m_AnswerButtons.Length == 0)
        {
            c.m_AnswerButtons = new Button[4];
            c.m_AnswerList = new Text[4];
            for (var k = 0; k < 4; k++)
            {
                c.m_AnswerButtons[k] = Ui.Button(c.m_mainCanvas, (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    new Rect(0f, 100f * k, 10f, 10f), "", Color.white, Color.black);
                c.m_AnswerList[k] = Ui.LabelOf(c.m_AnswerButtons[k])!;
            }
        }
    }

    static GameObject? PanelOf(TriviaController c, IQn record) => record switch
    {
        MainQuestion => c.m_mainCanvas,
        OptionsQuestion => c.m_optionsCanvas,
        CombiQuestion => c.m_combinationCanvas,
        _ => c.m_slotCanvas,
    };

    [Theory]
    [InlineData(9)]
    [InlineData(7)]
    [InlineData(5)]
    [InlineData(4)]
    [InlineData(2)]
    [InlineData(0)]
    public void TheStripShowsTheFourRecordsEitherSideAndThePanelOfTheRecordsKind(int id)
    {
        using var s = Reviewing(out var c);
        for (var at = s_game.Length - 1; at > id; at--) Assert.True(s.Host.Click("Canvas/ReviewCanvas/Back"));
        Assert.Equal(id, c.m_currReviewQn);

        for (var i = 0; i < 9; i++)
        {
            var p = id + i - 4;
            var light = s.Host.Find<Image>(Strip + i);
            Assert.Equal(p >= 0 && p < s_game.Length, light.gameObject.activeInHierarchy);
            if (p >= 0 && p < s_game.Length) Assert.Same(s_game[p].right ? c.m_correctSlot : c.m_wrongSlot, light.sprite);
        }
        Assert.Equal("LightRight", c.m_correctSlot!.name);
        Assert.Equal("LightWrong", c.m_wrongSlot!.name);

        var shown = PanelOf(c, s_game[id].record);
        foreach (var panel in new[] { c.m_mainCanvas, c.m_optionsCanvas, c.m_combinationCanvas, c.m_slotCanvas })
            Assert.Equal(ReferenceEquals(panel, shown), panel!.activeSelf);
        // The clock stays hidden throughout the review.
        Assert.False(c.m_Timer2!.activeSelf);
        Assert.False(c.m_TimerRingObject!.activeSelf);
    }

    [Fact]
    public void TheArrowsStopAtBothEnds()
    {
        using var s = Reviewing(out var c);
        Assert.Equal(9, c.m_currReviewQn);
        Assert.True(s.Host.Click("Canvas/ReviewCanvas/Next"));
        Assert.Equal(9, c.m_currReviewQn);
        Assert.Contains("SetRevisionQn ID: 10", s.Host.Log.All.Select(l => l.Text));

        for (var i = 0; i < 9; i++) s.Host.Click("Canvas/ReviewCanvas/Back");
        Assert.Equal(0, c.m_currReviewQn);
        s.Host.Click("Canvas/ReviewCanvas/Back");
        Assert.Equal(0, c.m_currReviewQn);
        Assert.Contains("SetRevisionQn ID: -1", s.Host.Log.All.Select(l => l.Text));
        Assert.True(s.Host.Click("Canvas/ReviewCanvas/Next"));
        Assert.Equal(1, c.m_currReviewQn);
    }

    static readonly Color s_white = new(1f, 1f, 1f, 1f);
    static readonly Color s_green = new(0f, 1f, 13f / 255f, 1f);
    static readonly Color s_red = new(1f, 0f, 13f / 255f, 1f);

    [Theory]
    // record, colour of each answer button ('w' white, 'g' green, 'r' red, '-' hidden)
    [InlineData(0, "wgww")]
    [InlineData(1, "gwwr")]
    [InlineData(3, "wwg-")]
    [InlineData(9, "gwww")]
    public void AMainQuestionShowsTheRightAnswerGreenAndAWrongChoiceRed(int id, string colours)
    {
        using var s = Reviewing(out var c);
        c.SetRevisionQuestion(id);
        var q = (MainQuestion)s_game[id].record;
        Assert.False(c.m_caseCard!.activeSelf);
        Assert.True(c.m_currentQuestionCard!.gameObject.activeSelf);
        for (var k = 0; k < 4; k++)
        {
            var button = c.m_AnswerButtons[k];
            Assert.Equal(colours[k] != '-', button.gameObject.activeSelf);
            if (colours[k] == '-') continue;
            Assert.False(button.interactable);
            Assert.Equal(q.Answers[k], c.m_AnswerList[k].text);
            Assert.Equal(colours[k] switch { 'g' => s_green, 'r' => s_red, _ => s_white }, button.targetGraphic!.color);
        }
    }

    [Fact]
    public void AnImageQuestionSplitsItsTextAroundThePictureAndACaseHeaderShowsItsCard()
    {
        using var s = Reviewing(out var c);
        Assert.True(c.m_imageQnGroup!.activeSelf);
        Assert.False(c.m_currentQuestionText!.gameObject.activeSelf);
        Assert.Equal("Which flag is this?", c.m_imageQnText1!.text);
        Assert.Equal(" Pick one", c.m_imageQnText2!.text);

        c.SetRevisionQuestion(2);
        Assert.True(c.m_caseCard!.activeSelf);
        Assert.False(c.m_currentQuestionCard!.gameObject.activeSelf);
        Assert.All(c.m_AnswerButtons, b => Assert.False(b.gameObject.activeSelf));
        Assert.Equal("A case about  rivers", c.m_caseText!.text);

        // The next record is the case's first member, shown with its answer again.
        Assert.True(s.Host.Click("Canvas/ReviewCanvas/Next"));
        Assert.False(c.m_caseCard.activeSelf);
        Assert.Equal("Which river is longest?", c.m_currentQuestionText.text);
        Assert.True(c.m_currentQuestionText.gameObject.activeSelf);
        Assert.False(c.m_imageQnGroup.activeSelf);
    }

    [Fact]
    public void InReviewACaseHeadersPictureIsFetchedOnceAndShowsOnlyWhenItIsIn()
    {
        using var s = Reviewing(out var c);
        var image = c.m_caseImage!;
        image.enabled = false;
        var requests = s.Host.Engine.Server.Requests;
        var pending = s.Host.Http.Hold(requests.QuestionImage(12));
        var before = s.Host.Http.Requests.Count;

        c.SetRevisionQuestion(2);
        // Unlike play, review asks for no case picture on top of the question's own.
        Assert.Equal([requests.QuestionImage(12)], s.Host.Http.Requests.Skip(before));
        Assert.False(image.enabled);

        pending.CompleteBytes([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 8, 0, 0, 0, 4]);
        s.Host.Step(3);
        Assert.True(image.enabled);
        Assert.Equal(new Rect(0f, 0f, 8f, 4f), image.sprite!.rect);
    }

    // A game played to its end in the middle of a case: the case button was on show, and play
    // left ticks and crosses on the answers.
    [Fact]
    public void ReviewShowsOnlyTheReviewedRecordsMarksWithNoCaseButtonAndNoClock()
    {
        const string bank =
            "100,1,A runner twists an ankle.,,,,,,1,1,\r\n"
            + "101,1,First question of the case,right,wrong,other,more,1,1,1,100\r\n"
            + "102,1,Second question of the case,right,wrong,other,more,1,1,1,100\r\n"
            + "103,1,Third question of the case,right,wrong,other,more,1,1,1,100\r\n";
        using var game = Core.CoreGame.Start(bank);
        var c = game.C;
        game.Host.Http.When(u => u.Contains("recordgame.php", StringComparison.Ordinal), "true");
        Assert.True(game.Host.Click(Core.CoreGame.CaseNext));
        game.Answer(1);
        // The third question of the case is on show, with its case button, when the clock runs out.
        c.m_TriviaTimer = 0.3f;
        Assert.True(game.Host.Click(Core.CoreGame.Answers + "2"));
        Assert.True(game.Host.RunUntil(() => c.m_gameEnded && c.m_delayTimer <= 0f, 100));
        Assert.True(game.Host.Find(Core.CoreGame.ShowCase).activeSelf);

        Assert.True(game.Host.Click("Canvas/EndCanvas/Card/Review"));
        string Marks() => string.Concat(Enumerable.Range(0, 4).Select(k =>
            c.m_answerTicks[k]!.activeSelf ? 't' : c.m_answerCrosses[k]!.activeSelf ? 'x' : '-'));

        // The second question, answered wrongly: the right answer ticked, the chosen one crossed.
        Assert.Equal("Second question of the case", game.QuestionText);
        Assert.Equal("tx--", Marks());
        Assert.True(game.Host.Click("Canvas/ReviewCanvas/Back"));
        Assert.Equal("First question of the case", game.QuestionText);
        Assert.Equal("t---", Marks());

        // No case button to reopen the card and wake the answers, and no part of the clock.
        Assert.False(game.Host.Find(Core.CoreGame.ShowCase).activeInHierarchy);
        Assert.False(game.Host.Click(Core.CoreGame.ShowCase));
        Assert.All(c.m_AnswerButtons.Where(b => b.gameObject.activeSelf), b => Assert.False(b.interactable));
        var clock = new List<Graphic>();
        game.Host.Find("Canvas/MainCanvas/Clock").GetComponentsInChildren(clock, includeInactive: true);
        Assert.All(clock, g => Assert.False(g.gameObject.activeInHierarchy, g.gameObject.path));

        // The case header's card asks nothing in review: nothing on it leads anywhere.
        Assert.True(game.Host.Click("Canvas/ReviewCanvas/Back"));
        Assert.True(c.m_caseCard!.activeInHierarchy);
        Assert.False(game.Host.Click(Core.CoreGame.CaseNext));
        Assert.True(c.m_caseCard.activeInHierarchy);
        Assert.False(game.Host.Find(Core.CoreGame.ShowCase).activeInHierarchy);
    }

    [Fact]
    public void ACaseHeaderWithoutAPictureHidesTheCaseImage()
    {
        using var s = Reviewing(out var c);
        c.m_answeredQns[2] = MainQn(12, "A case about lakes", -1, "", "", "", "");
        c.SetRevisionQuestion(2);
        Assert.False(c.m_caseImage!.enabled);
        Assert.Equal("A case about lakes", c.m_caseText!.text);
    }

    [Theory]
    // kind, correct answers, given entry, right
    [InlineData("main", new[] { 2 }, new[] { 1 }, true)]
    [InlineData("main", new[] { 2 }, new[] { 2 }, false)]
    [InlineData("main", new[] { 2 }, new int[0], false)]
    [InlineData("header", new[] { -1 }, new[] { -2 }, false)]
    [InlineData("options", new[] { 5 }, new[] { 4 }, true)]
    [InlineData("options", new[] { 5 }, new[] { 0 }, false)]
    [InlineData("combi", new[] { 1, 3 }, new[] { 2, 0 }, true)]
    [InlineData("combi", new[] { 1, 3 }, new[] { 0, 2, 1 }, false)]
    [InlineData("combi", new[] { 1, 3 }, new[] { 2, 2 }, false)]
    [InlineData("combi", new[] { 1, 3 }, new[] { 0 }, false)]
    [InlineData("slots", new[] { 2, 4 }, new[] { 1, 3 }, true)]
    [InlineData("slots", new[] { 2, 4 }, new[] { 3, 1 }, false)]
    [InlineData("slots", new[] { 2, 4 }, new[] { 1 }, false)]
    public void EachKindOfRecordHasItsOwnVerdict(string kind, int[] correct, int[] given, bool right)
    {
        IQn record = kind switch
        {
            "main" or "header" => MainQn(1, "q", correct[0]),
            "options" => new OptionsQuestion(1, "q", ["a", "b", "c", "d", "e"], correct[0], 1, 1),
            "combi" => new CombiQuestion(1, "q", ["a", "b", "c", "d"], [.. correct], 1, 1),
            _ => new SlotsQuestion(1, "q", ["a", "b", "c", "d", "e"], ["x", "y"], correct[0], correct[1], 1, 1),
        };
        Assert.Equal(right, TriviaController.IsRightAnswer(record, given));
    }
}

static class StandInExtensions
{
    public static void AddComponentIfMissing<T>(this GameObject go) where T : Component, new()
    {
        if (go.GetComponent<T>() is null && go.GetComponentInChildren<T>(includeInactive: true) is null) go.AddComponent<T>();
    }
}
