using Trivora.Bonus;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Game;

// What the review adds over the game's own screens: the explanation card above the review strip
// with the arrangement each screen takes to make room for it, and the report button with its
// dialog. Built after the rest of the end area, so the dialog lies over the strip and the popups.
public static partial class MainGameLayout
{
    /// <summary>The explanation card on the design canvas: across the width, just above the review strip.</summary>
    public static readonly Rect ExplanationCard = new(48f, 1500f, 984f, 206f);
    /// <summary>The report button on the design canvas: at the top, beside the pause button.</summary>
    public static readonly Rect ReportButton = new(672f, 52f, 240f, 92f);

    // Room kept between the lowest answer and the explanation card, and between a question card
    // and the answers under it.
    const float ExplanationGap = 18f;
    const float CardToAnswers = 24f;
    // Main answers stand a little closer together while an explanation shows; their size stays.
    const float CompactAnswerGap = 14f;
    // A bonus question card's top in review, just under its title pill (the instruction and the
    // lights under the pill are hidden in review).
    const float BonusCardTop = 440f;

    static void BuildReviewExtras(GameObject canvas, GameObject reviewStrip, TriviaController c)
    {
        c.m_reviewExplanation = BuildExplanationCard(reviewStrip, c);
        c.m_questionReport = BuildReport(canvas, reviewStrip);
    }

    static ReviewExplanation BuildExplanationCard(GameObject reviewStrip, TriviaController c)
    {
        // A child of the strip, so it comes and goes with the review.
        var card = Ui.Panel(reviewStrip, "Explanation", InStrip(reviewStrip, ExplanationCard), Theme.Card, Theme.CornerCard, shadow: true);
        card.raycastTarget = false;
        var badge = Ui.Panel(card.gameObject, "Badge", new Rect(28f, (ExplanationCard.height - 96f) / 2f, 96f, 96f), Theme.Gold, Theme.CornerPill);
        badge.raycastTarget = false;
        var bulb = Ui.Panel(badge.gameObject, "Icon", new Rect(18f, 18f, 60f, 60f), Theme.Brown, sprite: Sprite.Named("Bulb"));
        bulb.raycastTarget = false;
        bulb.preserveAspect = true;
        var text = Ui.Label(card.gameObject, "Text", new Rect(148f, 18f, ExplanationCard.width - 148f - 36f, ExplanationCard.height - 36f),
            "", Theme.SmallSize, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        // The bank keeps explanations to two sentences; the longest still reads at this size.
        text.fontSizeMin = 22f;
        card.gameObject.SetActive(false);

        var explanation = card.gameObject.AddComponent<ReviewExplanation>();
        explanation.m_card = card.gameObject;
        explanation.m_text = text;
        ArrangeMain(explanation.m_main, c);
        if (c.m_optionsCanvas?.GetComponent<OptionsUIController>() is { } options)
            ArrangeBonus(explanation.m_options, c.m_optionsCanvas, options.m_currentQuestionCard, options.m_currentQuestionText,
                [.. options.m_AnswerButtons.Select(b => b.gameObject)], movePanel: false, hide: null);
        if (c.m_combinationCanvas?.GetComponent<CombinationUIController>() is { } combination)
            ArrangeBonus(explanation.m_combination, c.m_combinationCanvas, combination.m_currentQuestionCard, combination.m_currentQuestionText,
                [.. combination.m_AnswerButtons.Select(b => b.gameObject)], movePanel: false, hide: combination.m_confirmButton?.gameObject);
        if (c.m_slotCanvas?.GetComponent<SlotsUIController>() is { } slots)
            ArrangeBonus(explanation.m_slots, c.m_slotCanvas, slots.m_currentQuestionCard, slots.m_currentQuestionText,
                [.. slots.m_slots, .. slots.m_AnswerButtons.Select(b => b.gameObject)], movePanel: true, hide: slots.m_confirmButton?.gameObject);
        return explanation;
    }

    // The main screen: the answers move down to end just above the card, a little closer
    // together, and the question card (with its text, picture and the line under the picture)
    // gives up the height they took.
    static void ArrangeMain(Rearrangement arrangement, TriviaController c)
    {
        var answers = c.m_AnswerButtons;
        if (answers.Length == 0 || c.m_currentQuestionCard is not { } card) return;
        var bottom = ExplanationCard.y - ExplanationGap;
        var height = answers[0].transform.worldRect.height;
        var firstTop = bottom - answers.Length * height - (answers.Length - 1) * CompactAnswerGap;
        for (var k = 0; k < answers.Length; k++)
            arrangement.Move(answers[k].gameObject, firstTop + k * (height + CompactAnswerGap) - answers[k].transform.worldRect.y);

        var shrink = firstTop - CardToAnswers - card.transform.worldRect.yMax;
        arrangement.Edges(card.gameObject, 0f, shrink)
            .Edges(c.m_currentQuestionText?.gameObject, 0f, shrink)
            .Edges(c.m_imageQnImageScrollView, 0f, shrink)
            .Edges(c.m_imageQnImage?.gameObject, 0f, shrink)
            .Move(c.m_imageQnText2?.gameObject, shrink);
    }

    // A bonus screen: what lies under the question card moves up to end just above the
    // explanation card, and the question card fills the room between the title pill and it. The
    // slots screen moves as a whole, because its tiles keep their home places on the panel; its
    // title pill then moves back down to stay where it was.
    static void ArrangeBonus(Rearrangement arrangement, GameObject panel, Image? card, Text? text, GameObject[] below, bool movePanel, GameObject? hide)
    {
        if (card is null || below.Length == 0) return;
        var (top, bottom) = Span(below);
        var lift = ExplanationCard.y - ExplanationGap - bottom;
        var r = card.transform.worldRect;
        var toTop = BonusCardTop - r.y - (movePanel ? lift : 0f);
        var toBottom = top - CardToAnswers - r.yMax + (movePanel ? 0f : lift);

        if (movePanel)
        {
            arrangement.Move(panel, lift).Move(panel.transform.Find("Title")?.gameObject, -lift);
        }
        else
        {
            // Every mover is a direct child of the panel (the answers' own panel, not each answer).
            foreach (var go in below.Select(b => b.parent == panel ? b : b.parent).Distinct())
                arrangement.Move(go, lift);
        }
        arrangement.Edges(card.gameObject, toTop, toBottom)
            .Edges(text?.gameObject, 0f, toBottom - toTop)
            .Hide(hide);
    }

    // The top and bottom of the objects and their children (a slot's caption sits above it).
    static (float top, float bottom) Span(GameObject[] objects)
    {
        float top = float.MaxValue, bottom = float.MinValue;
        foreach (var go in objects)
            foreach (var r in RectsOf(go))
            {
                top = MathF.Min(top, r.y);
                bottom = MathF.Max(bottom, r.yMax);
            }
        return (top, bottom);
    }

    static IEnumerable<Rect> RectsOf(GameObject go)
    {
        yield return go.transform.worldRect;
        foreach (var child in go.children)
            foreach (var r in RectsOf(child))
                yield return r;
    }

    // A rectangle of the design canvas as a child of the strip places it.
    static Rect InStrip(GameObject strip, Rect onCanvas)
    {
        var s = strip.transform.worldRect;
        return new Rect(onCanvas.x - s.x, onCanvas.y - s.y, onCanvas.width, onCanvas.height);
    }

    static QuestionReport BuildReport(GameObject canvas, GameObject reviewStrip)
    {
        var open = Ui.Button(reviewStrip, "Report", InStrip(reviewStrip, ReportButton), "", Theme.Panel, Theme.OnDark, 0f, Theme.CornerPill, shadow: false);
        var icon = Ui.Panel(open.gameObject, "Icon", new Rect(26f, 22f, 48f, 48f), Theme.GoldLight, sprite: Sprite.Named("Flag"));
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        var label = Ui.Label(open.gameObject, "Text", new Rect(84f, 10f, ReportButton.width - 108f, ReportButton.height - 20f),
            QuestionReport.OpenLabel, Theme.SmallSize, Theme.OnDark, TextAnchor.MiddleLeft, bold: true);

        const float reasonHeight = 96f, reasonGap = 16f;
        var reasons = QuestionReport.Reasons;
        var listTop = 250f;
        var statusTop = listTop + reasons.Length * (reasonHeight + reasonGap) + 4f;
        var buttonsTop = statusTop + 130f;
        var (root, card) = EndPopup(canvas, "ReportDialog", buttonsTop + 170f);
        Ui.Panel(card, "Icon", new Rect(60f, 56f, 80f, 80f), Theme.Violet, sprite: Sprite.Named("Flag")).raycastTarget = false;
        Ui.Label(card, "Title", new Rect(160f, 50f, 590f, 90f), "Report this question", Theme.HeadingSize, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        Ui.Label(card, "Prompt", new Rect(60f, 160f, 680f, 60f), "What is wrong with it?", Theme.SmallSize, Theme.InkSoft, TextAnchor.MiddleLeft);

        var buttons = new Button[reasons.Length];
        for (var i = 0; i < reasons.Length; i++)
        {
            buttons[i] = Ui.Button(card, "Reason" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Rect(60f, listTop + i * (reasonHeight + reasonGap), 680f, reasonHeight), reasons[i], Theme.CardMuted, Theme.Ink,
                Theme.SmallSize, Theme.CornerButton, shadow: false);
        }
        var status = Ui.Label(card, "Status", new Rect(60f, statusTop, 680f, 110f), "", Theme.SmallSize * 0.9f, Theme.InkSoft, bold: true);
        var close = Ui.Button(card, "Cancel", new Rect(60f, buttonsTop, 320f, 120f), "Cancel", Theme.CardMuted, Theme.Ink);
        var send = Ui.Button(card, "Send", new Rect(420f, buttonsTop, 320f, 120f), QuestionReport.SendLabel, Theme.Gold, Theme.Brown);
        send.targetGraphic!.color = Color.white;
        // A white face tinted gold by state, so a Send with no reason chosen looks plainly unavailable.
        send.colors = new ColorBlock(Theme.Gold, Theme.GoldLight, Theme.GoldPressed, Theme.GoldDisabled);
        root.SetActive(false);

        // On the strip, which is up whenever the review is: the dialog itself starts hidden.
        var report = reviewStrip.AddComponent<QuestionReport>();
        report.m_openButton = open;
        report.m_openLabel = label;
        report.m_openIcon = icon;
        report.m_openSprite = Sprite.Named("Flag");
        report.m_sentSprite = Sprite.Named("Tick");
        report.m_dialog = root;
        report.m_reasonButtons = buttons;
        report.m_sendButton = send;
        report.m_closeButton = close;
        report.m_status = status;
        return report;
    }
}
