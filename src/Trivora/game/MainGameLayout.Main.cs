using System.Numerics;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Game;

// The main question area: backgrounds, clock, score, question card, answers, case card, pause.
public static partial class MainGameLayout
{
    public const int AnswerCount = 4;

    // Answer stack in the lower half of the canvas.
    const float AnswerX = 72f;
    const float AnswerTop = 1000f;
    const float AnswerWidth = RectTransform.CanvasWidth - 2f * AnswerX;
    const float AnswerHeight = 152f;
    const float AnswerGap = 30f;


    static void BuildMainArea(Context ctx)
    {
        var c = ctx.Controller;
        var canvas = ctx.Canvas;

        // Backgrounds sit behind every panel and never take the pointer.
        var bg = Ui.Backdrop(canvas, "MainBG", Color.white, Sprite.Named("BgMain"));
        bg.raycastTarget = false;
        c.m_mainBG = bg.gameObject;
        var fg = Ui.Backdrop(canvas, "MainFG", Color.white, Sprite.Named("FgMain"));
        fg.raycastTarget = false;
        c.m_mainFG = fg.gameObject;

        var main = Ui.Fill(canvas, "MainCanvas");
        c.m_mainCanvas = main;

        BuildScorePanel(main, c);
        BuildClock(main, c);
        BuildQuestionCard(main, c);
        BuildAnswers(main, c);
        BuildCaseCard(main, c);
        BuildPauseButton(canvas, c);
        PauseMenuLayout.Build(canvas, c);
    }

    static void BuildScorePanel(GameObject main, TriviaController c)
    {
        var panel = Ui.Panel(main, "ScorePanel", new Rect(36f, 40f, 300f, 116f), Theme.Panel, Theme.CornerButton).gameObject;
        Ui.Label(panel, "Caption", new Rect(28f, 12f, 244f, 36f), "SCORE", 26f, Theme.OnDarkSoft, TextAnchor.MiddleLeft, bold: true);
        c.m_ScoreText = Ui.Label(panel, "Value", new Rect(28f, 46f, 244f, 60f), "0", 52f, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
    }

    static void BuildClock(GameObject main, TriviaController c)
    {
        const float size = 184f;
        var clock = Ui.Node(main, "Clock", new Rect((RectTransform.CanvasWidth - size) / 2f, 40f, size, size));

        var ringObject = Ui.Fill(clock, "Ring");
        c.m_TimerRingObject = ringObject;
        Ui.Backdrop(ringObject, "Track", Theme.Track, Sprite.Named("Ring")).raycastTarget = false;
        var ring = Ui.Backdrop(ringObject, "Fill", Theme.ClockRing, Sprite.Named("Ring"));
        ring.raycastTarget = false;
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = (int)Origin360.Top;
        ring.fillClockwise = true;
        ring.fillAmount = 1f;
        c.m_TimerRing = ring;

        // Inner disc so the seconds read clearly on any background; part of the ring, so the
        // clock goes as a whole wherever the ring is hidden.
        Ui.Panel(ringObject, "Face", new Rect(26f, 26f, size - 52f, size - 52f), Theme.IndigoDeep, Theme.CornerPill).raycastTarget = false;
        var time = Ui.Label(clock, "Time", new Rect(26f, 26f, size - 52f, size - 52f),
            "<mspace=45>" + (int)MathF.Ceiling(c.m_TriviaDuration) + "</mspace>", 64f, Theme.OnDark, TextAnchor.MiddleCenter, bold: true);
        time.richText = true;
        c.m_Timer2 = time.gameObject;
    }

    static void BuildQuestionCard(GameObject main, TriviaController c)
    {
        var card = Ui.Panel(main, "QuestionCard", new Rect(60f, 330f, 960f, 620f), Theme.Card, Theme.CornerCard + 20f, shadow: true);
        c.m_currentQuestionCard = card;
        var cardObject = card.gameObject;

        c.m_currentQuestionText = Ui.Label(cardObject, "QuestionText", new Rect(56f, 48f, 848f, 524f), "", Theme.HeadingSize, Theme.Ink, TextAnchor.MiddleCenter, bold: true);

        var group = Ui.Fill(cardObject, "ImageGroup");
        c.m_imageQnGroup = group;
        c.m_imageQnText1 = Ui.Label(group, "UpperText", new Rect(48f, 24f, 864f, 110f), "", Theme.BodySize, Theme.Ink, TextAnchor.MiddleCenter, bold: true);
        var view = BuildZoomView(group, "ImageView", new Rect(48f, 140f, 864f, 370f), out var picture);
        c.m_imageQnImageScrollView = view;
        c.m_imageQnImage = picture;
        c.m_imageQnText2 = Ui.Label(group, "LowerText", new Rect(48f, 516f, 864f, 84f), "", Theme.SmallSize, Theme.InkSoft, TextAnchor.MiddleCenter, bold: true);
        group.SetActive(false);
    }

    /// <summary>A pinch-zoom view whose picture starts filling it, pivoted where the view's reset puts it.</summary>
    static GameObject BuildZoomView(GameObject parent, string name, Rect r, out Image picture)
    {
        var view = Ui.Panel(parent, name, r, Theme.CardMuted, Theme.CornerButton);
        var zoom = view.gameObject.AddComponent<PinchZoomView>();

        var content = new GameObject("Picture", view.gameObject);
        var t = content.transform;
        t.anchorMin = Vector2.Zero;
        t.anchorMax = Vector2.Zero;
        t.pivot = new Vector2(0.5f, 0f);
        t.anchoredPosition = new Vector2(r.width / 2f, 0f);
        t.sizeDelta = new Vector2(r.width, r.height);
        picture = Ui.AddImage(content, Color.white);
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        zoom.content = t;
        return view.gameObject;
    }

    static void BuildAnswers(GameObject main, TriviaController c)
    {
        var panel = Ui.Fill(main, "AnswerPanel");
        var buttons = new Button[AnswerCount];
        var labels = new Text[AnswerCount];
        var stars = new GameObject[AnswerCount];
        var effects = new ParticleEffect[AnswerCount];
        var ticks = new GameObject?[AnswerCount];
        var crosses = new GameObject?[AnswerCount];

        for (var k = 0; k < AnswerCount; k++)
        {
            var number = (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var r = new Rect(AnswerX, AnswerTop + k * (AnswerHeight + AnswerGap), AnswerWidth, AnswerHeight);
            // The controller reads the answer number from the object's name.
            var go = Ui.Node(panel, number, r);
            var face = Ui.AddImage(go, Color.white, Theme.CornerButton, shadow: true);
            var button = go.AddComponent<Button>();
            button.targetGraphic = face;
            buttons[k] = button;

            var badge = Ui.Panel(go, "Badge", new Rect(24f, 24f, 104f, 104f), Theme.CardMuted, 22f);
            badge.raycastTarget = false;
            Ui.Label(badge.gameObject, "Number", new Rect(0f, 0f, 104f, 104f), number, 48f, Theme.Violet, TextAnchor.MiddleCenter, bold: true);

            labels[k] = Ui.Label(go, "Text", new Rect(156f, 12f, AnswerWidth - 156f - 128f, AnswerHeight - 24f), "", Theme.BodySize, Theme.Ink, TextAnchor.MiddleLeft, bold: true);

            ticks[k] = Mark(go, "Tick", "Tick");
            crosses[k] = Mark(go, "Cross", "Cross");

            var star = Ui.Panel(go, "RewardStar", new Rect(AnswerWidth - 124f, -34f, 92f, 92f), Theme.Gold, 0f, sprite: Sprite.Named("StarOn"));
            star.raycastTarget = false;
            star.gameObject.SetActive(false);
            stars[k] = star.gameObject;

            var sparkle = Ui.Node(go, "Sparkle", new Rect(AnswerWidth / 2f - 60f, AnswerHeight / 2f - 30f, 120f, 60f)).AddComponent<ParticleEffect>();
            sparkle.style = ParticleStyle.Sparkle;
            sparkle.shape = EmitShape.Rect;
            sparkle.burstCount = 28;
            sparkle.emissionRate = 0f;
            sparkle.duration = 0.2f;
            sparkle.lifetime = 0.8f;
            sparkle.startSpeed = 700f;
            sparkle.gravity = 900f;
            sparkle.startSize = 18f;
            sparkle.startColors = [Theme.Gold, Theme.GoldLight, Color.white];
            effects[k] = sparkle;
        }

        c.m_AnswerButtons = buttons;
        c.m_AnswerList = labels;
        c.m_rewardStars = stars;
        c.m_answerEmitters = effects;
        c.m_answerTicks = ticks;
        c.m_answerCrosses = crosses;
    }

    /// <summary>A tick or cross at the right end of an answer, hidden until the answer is judged.</summary>
    static GameObject Mark(GameObject button, string name, string sprite)
    {
        var mark = Ui.Panel(button, name, new Rect(AnswerWidth - 112f, (AnswerHeight - 72f) / 2f, 72f, 72f), Color.white, 0f, sprite: Sprite.Named(sprite));
        mark.raycastTarget = false;
        mark.preserveAspect = true;
        mark.gameObject.SetActive(false);
        return mark.gameObject;
    }

    static void BuildCaseCard(GameObject main, TriviaController c)
    {
        // Reopens the case card while a case is played; it sits on the question card's corner.
        var show = Ui.Button(main, "ShowCaseButton", new Rect(776f, 300f, 220f, 80f), "CASE", Theme.Gold, Theme.Brown, Theme.SmallSize, Theme.CornerPill);
        show.gameObject.SetActive(false);
        c.m_showCaseButton = show;

        var card = Ui.Panel(main, "CaseCard", new Rect(48f, 300f, 984f, 1500f), Theme.Card, Theme.CornerCard + 20f, shadow: true).gameObject;
        c.m_caseCard = card;

        var tag = Ui.Panel(card, "Tag", new Rect(352f, 40f, 280f, 72f), Theme.CardMuted, Theme.CornerPill);
        tag.raycastTarget = false;
        Ui.Label(tag.gameObject, "Title", new Rect(0f, 0f, 280f, 72f), "CASE", Theme.SmallSize, Theme.Violet, TextAnchor.MiddleCenter, bold: true);

        c.m_caseText = Ui.Label(card, "CaseText", new Rect(56f, 140f, 872f, 520f), "", Theme.BodySize, Theme.Ink, TextAnchor.MiddleCenter, bold: true);
        BuildZoomView(card, "ImageView", new Rect(56f, 684f, 872f, 560f), out var picture);
        c.m_caseImage = picture;

        c.m_caseNextButton = Ui.Button(card, "NextButton", new Rect(192f, 1300f, 600f, 140f), "Continue", Theme.Gold, Theme.Brown, Theme.HeadingSize);
        card.SetActive(false);
    }

    static void BuildPauseButton(GameObject canvas, TriviaController c)
    {
        var button = Ui.Button(canvas, "PauseButton", new Rect(932f, 40f, 112f, 112f), "", Theme.Panel, Theme.OnDark, 0f, Theme.CornerButton, shadow: false);
        var icon = Ui.Panel(button.gameObject, "Icon", new Rect(28f, 28f, 56f, 56f), Theme.OnDark, 0f, sprite: Sprite.Named("Pause"));
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        c.m_resetButton = button;
    }
}
