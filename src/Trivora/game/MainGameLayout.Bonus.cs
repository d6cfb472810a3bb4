using System.Numerics;
using Trivora.Bonus;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Game;

// The bonus area: the three bonus game panels with their backgrounds, the bonus intro panel, the
// fever decorations and the seconds won that float up by the clock.
public static partial class MainGameLayout
{
    const float W = RectTransform.CanvasWidth;
    const float H = RectTransform.CanvasHeight;

    // The clock ring sits at the top centre (540, 190), about 220 across.
    static readonly Vector2 s_clockCentre = new(540f, 190f);

    static void BuildBonusArea(Context ctx)
    {
        var canvas = ctx.Canvas;
        var c = ctx.Controller;
        var fever = c.GetComponent<FeverModeController>();

        // Fever background: right above the main background when there is one, so the question
        // card stays on top of it.
        var feverBG = Ui.Backdrop(canvas, "FeverBG", Color.white, Sprite.Named("BgFever"));
        feverBG.raycastTarget = false;
        if (c.m_mainBG?.parent is { } mainParent)
        {
            feverBG.gameObject.SetParent(mainParent);
            feverBG.gameObject.SetSiblingIndex(c.m_mainBG.GetSiblingIndex() + 1);
        }
        else
        {
            feverBG.gameObject.SetAsFirstSibling();
        }

        c.m_optionsBGSprite = Sprite.Named("BgOptions");
        c.m_optionsFGSprite = Sprite.Named("FgOptions");
        c.m_combiBGSprite = Sprite.Named("BgCombination");
        c.m_combiFGSprite = Sprite.Named("FgCombination");
        c.m_slotsBGSprite = Sprite.Named("BgSlots");
        c.m_slotsFGSprite = Sprite.Named("FgSlots");

        c.m_optionsBG = FormatLayer(canvas, "OptionsBG", c.m_optionsBGSprite);
        c.m_optionsFG = FormatLayer(canvas, "OptionsFG", c.m_optionsFGSprite);
        c.m_optionsCanvas = BuildOptions(canvas);
        c.m_combiBG = FormatLayer(canvas, "CombinationBG", c.m_combiBGSprite);
        c.m_combiFG = FormatLayer(canvas, "CombinationFG", c.m_combiFGSprite);
        c.m_combinationCanvas = BuildCombination(canvas);
        c.m_slotsBG = FormatLayer(canvas, "SlotsBG", c.m_slotsBGSprite);
        c.m_slotsFG = FormatLayer(canvas, "SlotsFG", c.m_slotsFGSprite);
        c.m_slotCanvas = BuildSlots(canvas);

        BuildFever(canvas, c, fever, feverBG);
        BuildTimeAdd(canvas, c);
        BuildBonusIntro(canvas, c);

        foreach (var go in new[] { c.m_optionsBG, c.m_optionsFG, c.m_optionsCanvas, c.m_combiBG, c.m_combiFG,
                     c.m_combinationCanvas, c.m_slotsBG, c.m_slotsFG, c.m_slotCanvas, c.m_bonusCanvas })
            go?.SetActive(false);
    }

    static GameObject FormatLayer(GameObject canvas, string name, Sprite sprite)
    {
        var image = Ui.Backdrop(canvas, name, Color.white, sprite);
        image.raycastTarget = false;
        return image.gameObject;
    }

    // ---- Shared pieces of the three panels ----

    /// <summary>An object anchored at its parent's centre, placed by its centre's offset from there.</summary>
    static GameObject Centred(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        var t = go.transform;
        t.anchorMin = t.anchorMax = t.pivot = new Vector2(0.5f, 0.5f);
        t.anchoredPosition = new Vector2(x, y);
        t.sizeDelta = new Vector2(w, h);
        return go;
    }

    static Button AnswerButton(GameObject go, string label, out Text text, float textSize = Theme.BodySize)
    {
        var image = Ui.AddImage(go, Theme.Card, Theme.CornerButton, shadow: true);
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        var size = go.transform.sizeDelta;
        text = Ui.Label(go, "Text", new Rect(28f, 10f, size.X - 56f, size.Y - 20f), label, textSize, Theme.Ink, bold: true);
        return button;
    }

    static Button SubmitButton(GameObject panel)
    {
        var submit = Ui.Button(panel, "Submit", new Rect(260f, 1700f, 560f, 150f), "Submit", Theme.Gold, Theme.Brown, Theme.HeadingSize, Theme.CornerPill);
        submit.targetGraphic!.color = Color.white;
        // The verdict colours tint a white button; its gold comes from the state tints.
        submit.colors = new ColorBlock(Theme.Gold, Theme.GoldLight, Theme.GoldPressed, Theme.GoldDisabled);
        return submit;
    }

    /// <summary>The title pill, the instruction line and the row of three lights at the top of a panel.</summary>
    static (Text bonusText, Image[] lights) Header(GameObject panel, string title, string instruction, Color accent)
    {
        var pill = Ui.Panel(panel, "Title", new Rect(340f, 330f, 400f, 84f), accent, Theme.CornerPill, shadow: true);
        Ui.Label(pill.gameObject, "Text", new Rect(20f, 6f, 360f, 72f), title, Theme.BodySize, Theme.OnDark, bold: true);
        var bonusText = Ui.Label(panel, "BonusText", new Rect(80f, 428f, 920f, 60f), instruction, Theme.SmallSize, Theme.OnDarkSoft);

        var row = Ui.Node(panel, "Indicators", new Rect(390f, 500f, 300f, 80f));
        var lights = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            var socket = Ui.Panel(row, "Socket" + (i + 1), new Rect(20f + i * 100f, 10f, 60f, 60f), Theme.IndigoDeep.WithAlpha(0.6f), Theme.CornerPill);
            socket.raycastTarget = false;
            var light = Ui.Panel(row, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Rect(20f + i * 100f, 10f, 60f, 60f), Color.white, Theme.CornerPill, sprite: Sprite.Named("Light"));
            light.raycastTarget = false;
            light.gameObject.SetActive(false);
            lights[i] = light;
        }
        return (bonusText, lights);
    }

    static (Image card, Text text) QuestionCard(GameObject panel, Rect r)
    {
        var card = Ui.Panel(panel, "QuestionCard", r, Theme.Card, Theme.CornerCard, shadow: true);
        var text = Ui.Label(card.gameObject, "QuestionText", new Rect(48f, 36f, r.width - 96f, r.height - 72f), "", Theme.HeadingSize, Theme.Ink, bold: true);
        return (card, text);
    }

    // ---- Options: up to five answers in two columns, the third centred when there are three ----

    static GameObject BuildOptions(GameObject canvas)
    {
        var panel = Ui.Fill(canvas, "OptionsCanvas");
        var ui = panel.AddComponent<OptionsUIController>();
        (ui.m_bonusText, ui.m_indicators) = Header(panel, "OPTIONS", "Pick the one right answer", Theme.Options);
        (ui.m_currentQuestionCard, ui.m_currentQuestionText) = QuestionCard(panel, new Rect(60f, 600f, 960f, 520f));

        var answers = Ui.Node(panel, "AnswerPanel", new Rect(60f, 1160f, 960f, 680f));
        // Offsets of each button's centre from the panel's centre.
        ReadOnlySpan<Vector2> at = [new(-242f, -230f), new(242f, -230f), new(-242f, 0f), new(242f, 0f), new(0f, 230f)];
        ui.m_AnswerButtons = new Button[5];
        ui.m_AnswerList = new Text[5];
        for (var i = 0; i < 5; i++)
        {
            var go = Centred(answers, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), at[i].X, at[i].Y, 470f, 200f);
            ui.m_AnswerButtons[i] = AnswerButton(go, "", out ui.m_AnswerList[i], Theme.SmallSize + 4f);
        }
        return panel;
    }

    // ---- Combination: four stacked answers with ticks, and Submit ----

    static GameObject BuildCombination(GameObject canvas)
    {
        var panel = Ui.Fill(canvas, "CombinationCanvas");
        var ui = panel.AddComponent<CombinationUIController>();
        (ui.m_bonusText, ui.m_indicators) = Header(panel, "COMBINATION", "Tick every right answer", Theme.Combination);
        (ui.m_currentQuestionCard, ui.m_currentQuestionText) = QuestionCard(panel, new Rect(60f, 600f, 960f, 420f));

        var answers = Ui.Node(panel, "AnswerPanel", new Rect(60f, 1060f, 960f, 600f));
        ui.m_AnswerButtons = new Button[4];
        ui.m_AnswerList = new Text[4];
        ui.m_ticks = new Image[4];
        for (var i = 0; i < 4; i++)
        {
            var go = Ui.Node(answers, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Rect(0f, i * 150f, 960f, 130f));
            ui.m_AnswerButtons[i] = AnswerButton(go, "", out ui.m_AnswerList[i]);
            ui.m_AnswerList[i].transform.sizeDelta -= new Vector2(120f, 0f);
            ui.m_AnswerList[i].transform.anchoredPosition -= new Vector2(60f, 0f);
            var tick = Ui.Panel(go, "Tick", new Rect(850f, 25f, 80f, 80f), Theme.Ink, sprite: Sprite.Named("Tick"));
            tick.raycastTarget = false;
            tick.gameObject.SetActive(false);
            ui.m_ticks[i] = tick;
        }
        ui.m_confirmButton = SubmitButton(panel);
        return panel;
    }

    // ---- Slots: two captioned slots, five tiles straight on the panel, and Submit ----

    static GameObject BuildSlots(GameObject canvas)
    {
        var panel = Ui.Fill(canvas, "SlotsCanvas");
        var ui = panel.AddComponent<SlotsUIController>();
        (ui.m_bonusText, ui.m_indicators) = Header(panel, "SLOTS", "Drag a tile into each slot", Theme.Slots);
        (ui.m_currentQuestionCard, ui.m_currentQuestionText) = QuestionCard(panel, new Rect(60f, 600f, 960f, 380f));

        var slotRow = Ui.Node(panel, "SlotRow", new Rect(60f, 1060f, 960f, 190f));
        ui.m_slots = new GameObject[2];
        for (var s = 0; s < 2; s++)
        {
            var image = Ui.Panel(slotRow, (s + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Rect(s * 500f, 0f, 460f, 190f), Theme.OnDark.WithAlpha(0.16f), Theme.CornerButton);
            image.raycastTarget = false;
            var slot = image.gameObject;
            slot.AddComponent<Outline>().effectColor = Theme.GoldLight.WithAlpha(0.8f);
            slot.tag = SlotsButton.SlotTag;
            slot.AddComponent<TriggerArea2D>();
            // The caption sits just above its slot, so a dropped tile never covers it.
            Ui.Label(slot, "Caption", new Rect(0f, -66f, 460f, 56f), "", Theme.SmallSize, Theme.GoldLight, bold: true);
            ui.m_slots[s] = slot;
        }

        // Tiles hang straight off the panel, anchored at its centre, as the drag's conversion expects;
        // the outer ones keep clear of the fever frame along the screen's edges.
        ReadOnlySpan<Vector2> home = [new(-330f, 420f), new(0f, 420f), new(330f, 420f), new(-165f, 560f), new(165f, 560f)];
        ui.m_AnswerButtons = new Button[5];
        ui.m_AnswerList = new Text[5];
        for (var i = 0; i < 5; i++)
        {
            var tile = Centred(panel, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), home[i].X, home[i].Y, 300f, 110f);
            ui.m_AnswerButtons[i] = AnswerButton(tile, "", out ui.m_AnswerList[i], Theme.SmallSize);
            tile.AddComponent<TriggerArea2D>();
            tile.AddComponent<SlotsButton>();
        }
        ui.m_confirmButton = SubmitButton(panel);
        ui.m_confirmButton.interactable = false;
        return panel;
    }

    // ---- Fever: rainbow frame, sparkles by the clock, outer ring, "FEVER!" pill, confetti ----

    static void BuildFever(GameObject canvas, TriviaController c, FeverModeController? fever, Image feverBG)
    {
        var frame = Ui.Backdrop(canvas, "FeverFrame", Color.white, Sprite.Named("RainbowFrame"));
        frame.raycastTarget = false;

        var sparkles = Ui.Node(canvas, "FeverSparkles", new Rect(s_clockCentre.X - 210f, s_clockCentre.Y - 150f, 420f, 300f));
        ReadOnlySpan<Vector4> spots = [new(10f, 40f, 56f, 0f), new(350f, 20f, 64f, 0f), new(40f, 220f, 40f, 0f), new(370f, 230f, 44f, 0f)];
        foreach (var s in spots)
        {
            var sparkle = Ui.Panel(sparkles, "Sparkle", new Rect(s.X, s.Y, s.Z, s.Z), Theme.GoldLight, sprite: Sprite.Named("Sparkle"));
            sparkle.raycastTarget = false;
        }

        // The outer ring goes behind the clock's own ring when that is already built, inside its
        // object, so it shows and hides with the clock.
        var ring = Ui.Panel(canvas, "TimerOuterRing", new Rect(s_clockCentre.X - 125f, s_clockCentre.Y - 125f, 250f, 250f),
            Color.white, Theme.CornerPill, sprite: Sprite.Named("Ring"));
        ring.raycastTarget = false;
        var outline = ring.gameObject.AddComponent<Outline>();
        outline.effectColor = Theme.GoldLight;
        outline.effectDistance = new Vector2(6f, 6f);
        outline.enabled = false;
        if (c.m_TimerRingObject is { } clock)
        {
            var at = clock.transform.worldRect.center;
            var ringGo = ring.gameObject;
            ringGo.SetParent(clock);
            ringGo.SetSiblingIndex(0);
            ringGo.transform.position = at;
        }

        var pill = Ui.Panel(canvas, "FeverText", new Rect(390f, 254f, 300f, 64f), Theme.Gold, Theme.CornerPill, shadow: true);
        pill.raycastTarget = false;
        Ui.Label(pill.gameObject, "Text", new Rect(16f, 4f, 268f, 56f), "FEVER! X2", Theme.SmallSize, Theme.Brown, bold: true);
        pill.gameObject.SetActive(false);
        c.m_feverText = pill.gameObject;

        var confettiTop = Ui.Node(canvas, "FeverConfetti", new Rect(0f, -20f, W, 20f)).AddComponent<ParticleEffect>();
        confettiTop.shape = EmitShape.Line;
        confettiTop.style = ParticleStyle.Confetti;
        confettiTop.loop = true;
        confettiTop.emissionRate = 10f;
        confettiTop.burstCount = 40;
        confettiTop.direction = new Vector2(0f, 1f);
        confettiTop.spreadDegrees = 50f;
        confettiTop.startSpeed = 260f;
        confettiTop.gravity = 260f;
        confettiTop.lifetime = 4f;
        confettiTop.startColors = ConfettiColors();
        var burst = Ui.Node(canvas, "FeverBurst", new Rect(s_clockCentre.X - 20f, s_clockCentre.Y - 20f, 40f, 40f)).AddComponent<ParticleEffect>();
        burst.style = ParticleStyle.Sparkle;
        burst.burstCount = 60;
        burst.emissionRate = 0f;
        burst.duration = 0.1f;
        burst.startColors = ConfettiColors();
        c.m_feverEmitters = [confettiTop, burst];

        if (fever is null) return;
        fever.m_activatedObjects = [feverBG.gameObject, frame.gameObject, sparkles];
        fever.m_feverBG = [feverBG];
        fever.m_timerOuterRing = ring.gameObject;
        fever.m_rainbowBG = Sprite.Named("BgFever");
        fever.m_goldenBG = Sprite.Named("BgGolden");
        foreach (var go in fever.m_activatedObjects) go.SetActive(false);
    }

    static List<Color> ConfettiColors() =>
        [Theme.Gold, Theme.GoldLight, Theme.Options, Theme.Combination, Theme.Slots, Theme.VioletLight];

    // ---- Seconds won: "+10" floats up beside the clock and hides itself ----

    static void BuildTimeAdd(GameObject canvas, TriviaController c)
    {
        var go = Ui.Node(canvas, "TimeAdd", new Rect(s_clockCentre.X + 130f, s_clockCentre.Y - 50f, 220f, 100f));
        go.SetActive(false);
        var text = Ui.AddText(go, "", Theme.HeadingSize, Theme.GoldLight, bold: true);
        var animator = go.AddComponent<Animator>();
        animator.AddClip(HideAfterAnimation.ShowClip, new TweenClip(1.3f)
            .Add(new TweenTrack(TweenProperty.LocalScale, new Vector2(0.2f), Vector2.One, Ease.BackOut) { duration = 0.3f })
            .Add(new TweenTrack(TweenProperty.AnchoredPosition, Vector2.Zero, new Vector2(0f, -70f), Ease.QuadOut) { relative = true })
            .Add(new TweenTrack(TweenProperty.Alpha, Vector2.One, Vector2.Zero, Ease.QuadOut) { relative = true, delay = 0.9f }));
        go.AddComponent<HideAfterAnimation>().textComp = text;
        c.m_timeAdd = go;
        c.m_timeAddText = text;
    }

    // ---- The bonus intro panel: the format's art, its title and instruction, later the reward ----

    static void BuildBonusIntro(GameObject canvas, TriviaController c)
    {
        var root = Ui.Fill(canvas, "BonusCanvas");
        var slide = Ui.Fill(root, "Slide");
        // The art blocks taps on the panel behind until it slides away.
        var introBG = Ui.Backdrop(slide, "IntroBG", Color.white, Sprite.Named("BgOptions"));
        var introFG = Ui.Backdrop(slide, "IntroFG", Color.white, Sprite.Named("FgOptions"));
        introFG.raycastTarget = false;

        var card = Ui.Panel(slide, "Card", new Rect(110f, 560f, 860f, 760f), Theme.Indigo.WithAlpha(0.92f), Theme.CornerCard, shadow: true);
        card.gameObject.AddComponent<Outline>().effectColor = Theme.Gold;
        c.m_bonusTitle = Ui.Label(card.gameObject, "Title", new Rect(40f, 70f, 780f, 130f), "", Theme.TitleSize + 12f, Theme.Gold, bold: true);
        var star = Ui.Panel(card.gameObject, "Star", new Rect(370f, 230f, 120f, 120f), Theme.GoldLight, sprite: Sprite.Named("StarOn"));
        star.raycastTarget = false;
        c.m_bonusText = Ui.Label(card.gameObject, "Text", new Rect(60f, 380f, 740f, 180f), "", Theme.BodySize, Theme.OnDark);
        c.m_bonusRewardText = Ui.Label(card.gameObject, "Reward", new Rect(60f, 560f, 740f, 160f), "", Theme.HeadingSize, Theme.GoldLight, bold: true);

        var animator = root.AddComponent<Animator>();
        // Intro: the card pops in over the format's art, which slides away as the panel appears.
        animator.AddClip("intro", new TweenClip(2.3f)
            .Add(new TweenTrack(TweenProperty.LocalScale, new Vector2(0.4f), Vector2.One, Ease.BackOut) { path = "Slide/Card", duration = 0.45f })
            .Add(new TweenTrack(TweenProperty.Alpha, Vector2.Zero, Vector2.Zero) { path = "Slide/Card/Reward" })
            .Add(new TweenTrack(TweenProperty.AnchoredPosition, Vector2.Zero, new Vector2(0f, -H), Ease.SineInOut) { path = "Slide", relative = true, delay = 1.8f, duration = 0.5f }));
        // Outro: the whole panel rises from below with the reward, and leaves as the main questions return.
        animator.AddClip("outro", new TweenClip(3.9f)
            .Add(new TweenTrack(TweenProperty.AnchoredPosition, new Vector2(0f, H), Vector2.Zero, Ease.CubicOut) { relative = true, duration = 0.45f })
            .Add(new TweenTrack(TweenProperty.LocalScale, new Vector2(0.6f), Vector2.One, Ease.BackOut) { path = "Slide/Card", delay = 0.2f, duration = 0.45f })
            .Add(new TweenTrack(TweenProperty.Alpha, Vector2.One, Vector2.One) { path = "Slide/Card/Reward" })
            .Add(new TweenTrack(TweenProperty.AnchoredPosition, Vector2.Zero, new Vector2(0f, -H), Ease.SineInOut) { path = "Slide", relative = true, delay = 3.4f, duration = 0.5f }));

        c.m_bonusCanvas = root;
        c.m_introBG = introBG.gameObject;
        c.m_introFG = introFG.gameObject;
    }
}
