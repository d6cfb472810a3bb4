using Trivora.Bonus;
using Trivora.Game;
using Trivora.Platform;
using Trivora.QuestionBank;

namespace Trivora.Tests.GameScreen.End;

public class ReviewExplanationTests
{
    const string Card = "Canvas/ReviewCanvas/Explanation";

    // As long as the bank lets an explanation be: two sentences of 300 characters in all.
    static readonly string s_longest =
        ("The femur is the longest and strongest bone of the body, running from the hip to the knee. " +
         "It carries the whole weight of the upper body when standing and is why a break of it takes months to heal well.").PadRight(300, '!');

    static readonly List<int> s_oneAndThree = [1, 3];
    static readonly string[] s_four = ["Tibia", "Femur", "Fibula", "Humerus"];
    static readonly string[] s_five = ["Schwann cells", "Ependymal cells", "Oligodendrocytes", "Microglia", "Astrocytes"];

    // A game's records: each kind with an explanation, a case with its header, and one without.
    static readonly (IQn record, int[] given)[] s_game =
    [
        (new MainQuestion(10, "Which is the longest bone of the human body, from the hip to the knee?", s_four, 2, 1, 3, -1, s_longest), [1]),
        (new MainQuestion(12, "A case about a fall on the stairs", ["", "", "", ""], -1, 1, 3, -1, "Headers explain nothing."), []),
        (new MainQuestion(13, "Which bone broke in the fall?", s_four, 2, 1, 3, 12, "The thigh took the fall."), [0]),
        (new MainQuestion(14, "Which flag is this? [] Pick one of the four", s_four, 1, 1, 3, -1, s_longest), [0]),
        (new OptionsQuestion(20, "Which cells form the myelin sheath around peripheral nerves?", s_five, 1, 1, 3, s_longest), [3]),
        (new CombiQuestion(30, "Tick every prime number below ten that is also odd", ["2", "4", "5", "9"], s_oneAndThree, 1, 3, s_longest), [0]),
        (new SlotsQuestion(40, "Drag each nerve to the muscle it supplies.", ["Axillary", "Radial", "Ulnar", "Median", "Musculocutaneous"],
            ["Deltoid", "Biceps brachii"], 1, 5, 1, 3, s_longest), [0, 4]),
        (new MainQuestion(15, "Which bone is in the ear?", ["Stapes", "Femur", "Ulna", "Rib"], 1, 1, 3, -1), [0]),
    ];

    const int NoExplanation = 7;

    static EndScreen Reviewing(out TriviaController c)
    {
        var s = new EndScreen();
        c = s.C;
        foreach (var (record, given) in s_game)
        {
            c.m_answeredQns.Add(record);
            c.m_answersGiven.Add(given);
        }
        s.EndGame(12);
        s.Settle();
        Assert.True(s.Host.Click("Canvas/EndCanvas/Card/Review"));
        return s;
    }

    // What a record puts on screen: its question card with the texts in it, and its answers
    // (for the slots, the slots with their captions and the tiles).
    static (Image card, Text[] texts, GameObject[] answers, bool answersMayTouch) Screen(TriviaController c, IQn record) => record switch
    {
        OptionsQuestion => Bonus(c.m_optionsCanvas!.GetComponent<OptionsUIController>()!),
        CombiQuestion => Bonus(c.m_combinationCanvas!.GetComponent<CombinationUIController>()!),
        SlotsQuestion => SlotsScreen(c.m_slotCanvas!.GetComponent<SlotsUIController>()!),
        _ => (c.m_currentQuestionCard!, [c.m_currentQuestionText!, c.m_imageQnText1!, c.m_imageQnText2!],
            [.. c.m_AnswerButtons.Select(b => b.gameObject)], false),
    };

    static (Image, Text[], GameObject[], bool) Bonus(OptionsUIController ui) =>
        (ui.m_currentQuestionCard!, [ui.m_currentQuestionText!], [.. ui.m_AnswerButtons.Select(b => b.gameObject)], false);

    static (Image, Text[], GameObject[], bool) Bonus(CombinationUIController ui) =>
        (ui.m_currentQuestionCard!, [ui.m_currentQuestionText!], [.. ui.m_AnswerButtons.Select(b => b.gameObject)], false);

    // A tile dropped in a slot lies on it by design.
    static (Image, Text[], GameObject[], bool) SlotsScreen(SlotsUIController ui) =>
        (ui.m_currentQuestionCard!, [ui.m_currentQuestionText!],
            [.. ui.m_slots, .. ui.m_slots.Select(s => s.transform.Find("Caption")!.gameObject), .. ui.m_AnswerButtons.Select(b => b.gameObject)], true);

    static bool Seen(GameObject go) => go.activeInHierarchy;

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void AnExplanationShowsUnderTheAnswersWithNothingClippedOrOverlapping(int id)
    {
        using var s = Reviewing(out var c);
        var (card, texts, answers, touch) = Screen(c, s_game[id].record);
        var sizes = answers.Select(a => a.transform.worldRect.width * 1000f + a.transform.worldRect.height).ToArray();
        c.SetRevisionQuestion(id);
        s.Host.Step();

        var explanation = s.Host.Find<Text>(Card + "/Text");
        Assert.True(s.Shown(Card));
        Assert.Equal(ReviewExplanation.ExplanationOf(s_game[id].record), explanation.text);
        Assert.False(explanation.isTruncated);

        var below = s.Find(Card).transform.worldRect;
        var strip = s.Find("Canvas/ReviewCanvas").transform.worldRect;
        var canvas = new Rect(0f, 0f, RectTransform.CanvasWidth, RectTransform.CanvasHeight);
        var cardRect = card.transform.worldRect;
        Assert.False(below.Overlaps(strip));
        Assert.False(cardRect.Overlaps(below));
        foreach (var text in texts.Where(t => Seen(t.gameObject)))
        {
            Assert.True(Inside(text.transform.worldRect, cardRect), $"{text.gameObject.path} leaves its card");
            Assert.False(text.isTruncated, $"{text.gameObject.path} is cut");
        }
        if (c.m_imageQnImageScrollView is { } view && Seen(view)) Assert.True(Inside(view.transform.worldRect, cardRect));

        var seen = answers.Where(Seen).ToArray();
        Assert.NotEmpty(seen);
        foreach (var a in seen)
        {
            var r = a.transform.worldRect;
            Assert.True(Inside(r, canvas), $"{a.path} leaves the screen");
            Assert.False(r.Overlaps(below), $"{a.path} runs under the explanation");
            Assert.False(r.Overlaps(cardRect), $"{a.path} runs onto the question card");
            if (!touch)
                foreach (var other in seen.Where(o => o != a))
                    Assert.False(r.Overlaps(other.transform.worldRect), $"{a.path} overlaps {other.path}");
        }
        // The answers keep their size.
        Assert.Equal(sizes, answers.Select(a => a.transform.worldRect.width * 1000f + a.transform.worldRect.height));
    }

    [Fact]
    public void ARecordWithoutOneAndACaseHeaderShowTheirScreensAsTheGameDid()
    {
        using var s = Reviewing(out var c);
        // Every object an explanation moves, where the game put it.
        var moved = Moved(c);
        var before = moved.Select(t => (t.anchoredPosition, t.sizeDelta, t.gameObject.activeSelf)).ToArray();

        foreach (var id in new[] { 0, 4, 5, 6, 3, 1 })
        {
            c.SetRevisionQuestion(id);
            Assert.Equal(id != 1, s.Shown(Card));
        }
        // The case header's own card shows, with no explanation under it.
        Assert.True(c.m_caseCard!.activeSelf);
        Assert.Null(c.m_reviewExplanation!.Shown);

        c.SetRevisionQuestion(NoExplanation);
        Assert.False(s.Shown(Card));
        Assert.Equal(before, moved.Select(t => (t.anchoredPosition, t.sizeDelta, t.gameObject.activeSelf)));
    }

    static RectTransform[] Moved(TriviaController c)
    {
        var combination = c.m_combinationCanvas!.GetComponent<CombinationUIController>()!;
        var options = c.m_optionsCanvas!.GetComponent<OptionsUIController>()!;
        var slots = c.m_slotCanvas!.GetComponent<SlotsUIController>()!;
        return
        [
            .. c.m_AnswerButtons.Select(b => b.transform), c.m_currentQuestionCard!.transform, c.m_currentQuestionText!.transform,
            c.m_imageQnImageScrollView!.transform, c.m_imageQnImage!.transform, c.m_imageQnText2!.transform,
            options.m_currentQuestionCard!.transform, options.m_currentQuestionText!.transform, options.m_AnswerButtons[0].transform.parent!,
            combination.m_currentQuestionCard!.transform, combination.m_currentQuestionText!.transform, combination.m_AnswerButtons[0].transform.parent!,
            combination.m_confirmButton!.transform,
            c.m_slotCanvas!.transform, slots.m_currentQuestionCard!.transform, slots.m_currentQuestionText!.transform, slots.m_confirmButton!.transform,
            c.m_slotCanvas.transform.Find("Title")!,
        ];
    }

    static bool Inside(Rect inner, Rect outer) =>
        inner.x >= outer.x - 0.01f && inner.y >= outer.y - 0.01f && inner.xMax <= outer.xMax + 0.01f && inner.yMax <= outer.yMax + 0.01f;
}
