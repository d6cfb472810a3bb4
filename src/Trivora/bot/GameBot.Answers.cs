using Trivora.Game;
using Trivora.Platform;
using Trivora.QuestionBank;
using Trivora.Shell;

namespace Trivora.Bot;

// Answering on the game screen: every main question, case card and bonus question is answered on
// the first frame the screen takes a tap, as the policy says.
public sealed partial class GameBot
{
    readonly PlayPolicy m_policy;
    readonly IRandom m_choices;

    static bool InputOpen(TriviaController c) =>
        !c.m_gameEnded && !c.m_gamePaused && c.m_delayTimer <= 0f
        && (c.m_EventSystem is null || c.m_EventSystem.enabled)
        && c.m_bonusCanvas?.activeInHierarchy != true;

    BotMove? Answer(TriviaController c)
    {
        if (c.m_gamePaused && c.m_pauseCanvas?.GetComponent<PauseController>()?.m_resumeButton is { } resume)
            return Takes(resume) ? Tap(BotMoveKind.Resume, resume) : Wait("the pause menu");
        if (!InputOpen(c)) return Wait("the game to take taps");
        return c.m_currentGameType switch
        {
            TriviaController.GAMETYPE.MAIN => Main(c),
            TriviaController.GAMETYPE.OPTIONS => Options(c),
            TriviaController.GAMETYPE.COMBI => Combination(c),
            TriviaController.GAMETYPE.SLOTS => Slots(c),
            _ => Wait("a question"),
        };
    }

    BotMove? Main(TriviaController c)
    {
        if (c.m_caseCard is { activeInHierarchy: true } && c.m_caseNextButton is { } next && next.gameObject.activeInHierarchy)
            return Tap(BotMoveKind.CaseCard, next);
        if (!TryCurrentMain(c, out var q)) return Wait("a main question");
        var visible = Visible(c.m_AnswerButtons);
        if (visible.Count == 0) return Wait("the answer buttons");
        var pick = Choose(visible, q.CorrectAns - 1);
        return new BotMove(BotMoveKind.MainAnswer, BotStep.Tap(c.m_AnswerButtons[pick])) { Question = q, Right = pick + 1 == q.CorrectAns };
    }

    /// <summary>The main question on show: the next member of the case being played, or the drawn question.</summary>
    public static bool TryCurrentMain(TriviaController c, out MainQuestion q)
    {
        q = default;
        if (c.m_caseMode)
        {
            if (!c.m_caseQuestions.TryGetValue(c.m_caseRef, out var members) || members.Count == 0) return false;
            q = members[0];
            return true;
        }
        if ((uint)c.m_currentQuestionIndex >= (uint)c.m_questionList.Count) return false;
        q = c.m_questionList[c.m_currentQuestionIndex];
        return true;
    }

    BotMove? Options(TriviaController c)
    {
        var ui = c.OptionsUI;
        if (ui is null || !ui.gameObject.activeInHierarchy || ui.QuestionCount >= 3) return Wait("an options question");
        var visible = Visible(ui.m_AnswerButtons);
        if (visible.Count == 0) return Wait("the options");
        return Tap(BotMoveKind.OptionsAnswer, ui.m_AnswerButtons[Choose(visible, ui.CorrectAnswer - 1)]);
    }

    BotMove? Combination(TriviaController c)
    {
        var ui = c.CombinationUI;
        if (ui is null || !ui.gameObject.activeInHierarchy || ui.QuestionCount >= 3 || ui.m_confirmButton is null) return Wait("a combination question");
        var p = c.m_currentQuestionIndex;
        var right = (uint)p < (uint)c.m_combiList.Count ? c.m_combiList[p].CorrectAns ?? [] : [];
        var visible = Visible(ui.m_AnswerButtons);

        var ticks = new List<int>();
        var mode = Decide();
        foreach (var i in visible)
        {
            var isRight = right.Contains(i + 1);
            var tick = mode switch
            {
                Decision.Right => isRight,
                Decision.Wrong => isRight,
                _ => m_choices.Value() < 0.5f,
            };
            if (tick) ticks.Add(i);
        }
        // A wrong set differs from the right one by the first answer on show.
        if (mode == Decision.Wrong && visible.Count > 0)
        {
            if (!ticks.Remove(visible[0])) ticks.Add(visible[0]);
        }
        var steps = new List<BotStep>(ticks.Count + 1);
        foreach (var i in ticks) steps.Add(BotStep.Tap(ui.m_AnswerButtons[i]));
        steps.Add(BotStep.Tap(ui.m_confirmButton));
        return new BotMove(BotMoveKind.CombinationAnswer, steps);
    }

    BotMove? Slots(TriviaController c)
    {
        var ui = c.SlotsUI;
        if (ui is null || !ui.gameObject.activeInHierarchy || ui.QuestionCount >= 3 || ui.m_confirmButton is null || ui.m_slots.Length < 2) return Wait("a slots question");
        var visible = Visible(ui.m_AnswerButtons);
        if (visible.Count < 2) return Wait("the slots tiles");
        int first, second;
        switch (Decide())
        {
            case Decision.Right:
                first = ui.m_CorrectAnswer1 - 1;
                second = ui.m_CorrectAnswer2 - 1;
                break;
            case Decision.Wrong:
                // The right tile of slot 2 in slot 1 can never be right unless both slots want one tile.
                first = visible.Contains(ui.m_CorrectAnswer2 - 1) && ui.m_CorrectAnswer2 != ui.m_CorrectAnswer1 ? ui.m_CorrectAnswer2 - 1 : Other(visible, ui.m_CorrectAnswer1 - 1);
                second = Other(visible, first);
                break;
            default:
                first = visible[m_choices.Range(0, visible.Count)];
                second = Other(visible, first, random: true);
                break;
        }
        if (!visible.Contains(first)) first = Other(visible, second);
        if (!visible.Contains(second) || second == first) second = Other(visible, first);

        // Submit takes taps once both slots hold a tile.
        return new BotMove(BotMoveKind.SlotsAnswer,
        [
            BotStep.Drag(ui.m_AnswerButtons[first], ui.m_slots[0]),
            BotStep.Drag(ui.m_AnswerButtons[second], ui.m_slots[1]),
            BotStep.Tap(ui.m_confirmButton),
        ]);
    }

    int Other(List<int> visible, int not, bool random = false)
    {
        if (random)
        {
            var k = m_choices.Range(0, visible.Count - 1);
            foreach (var v in visible)
            {
                if (v == not) continue;
                if (k-- == 0) return v;
            }
        }
        foreach (var v in visible)
            if (v != not) return v;
        return not;
    }

    enum Decision { Right, Wrong, Any }

    Decision Decide() => m_policy.Mode switch
    {
        PlayPolicy.Kind.Correct => Decision.Right,
        PlayPolicy.Kind.Wrong => Decision.Wrong,
        PlayPolicy.Kind.Random => Decision.Any,
        _ => m_choices.Value() < m_policy.Chance ? Decision.Right : Decision.Wrong,
    };

    /// <summary>The answer to tap among those on show: the right one, another one, or any.</summary>
    int Choose(List<int> visible, int right) => Decide() switch
    {
        Decision.Right when visible.Contains(right) => right,
        Decision.Right => visible[0],
        Decision.Wrong => Other(visible, right),
        _ => visible[m_choices.Range(0, visible.Count)],
    };

    static List<int> Visible(Button[] buttons)
    {
        var shown = new List<int>(buttons.Length);
        for (var i = 0; i < buttons.Length; i++)
            if (buttons[i] is { } b && b.gameObject.activeInHierarchy && b.interactable) shown.Add(i);
        return shown;
    }
}
