using System.Globalization;
using Trivora.Account;
using Trivora.Online;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Topics;

/// <summary>
/// Builds the "TopicSelect" screen on the 1080 × 1920 design canvas. Object paths, from the root
/// "Canvas": "TopicSelect/TopicList/Content/Topic0".. (design buttons) and "TopicTemplate" (the
/// hidden template clones are made from, named "Topic_" + topic number), "DifficultyBanner",
/// "DifficultySelect/Card/..." (stars "Stars/Star0".., "Normal", "Challenge", "ChallengeHint",
/// "Start", "Leaderboard", "Back", "Info"), "ProfileLayer", "Overlay", "DifficultyInfoPopup",
/// "ChallengePopup", "ResultPopup" and "LeaderboardCanvas". The controller sits on the root
/// "TopicSelectScreen".
/// </summary>
public static class TopicSelectLayout
{
    /// <summary>Topic buttons laid out by the design; more topics are cloned from the template.</summary>
    public const int DesignTopicButtons = 6;
    public const int StarCount = 5;
    public const int LeaderboardRows = 10;
    /// <summary>Seconds between two challenge polls while the screen is open.</summary>
    public const float PollInterval = 30f;

    const float ButtonHeight = 200f;

    public static void Register(Engine engine) => engine.RegisterScreen(Screens.TopicSelect, Build);

    public static void Build(Engine engine)
    {
        var canvas = new GameObject("Canvas");
        canvas.transform.anchorMin = System.Numerics.Vector2.Zero;
        canvas.transform.anchorMax = System.Numerics.Vector2.Zero;
        canvas.transform.pivot = System.Numerics.Vector2.Zero;
        canvas.transform.anchoredPosition = System.Numerics.Vector2.Zero;
        canvas.transform.sizeDelta = RectTransform.CanvasSize;
        Ui.Backdrop(canvas, "Background", Color.white, Sprite.Named("BgMain")).raycastTarget = false;

        new GameObject("EventSystem").AddComponent<EventSystem>();
        var screen = new GameObject("TopicSelectScreen").AddComponent<TopicSelectScreen>();
        screen.starOn = Sprite.Named("StarOn");
        screen.starOff = Sprite.Named("StarOff");
        screen.modeSpriteUp = Sprite.Named("ModeUp");
        screen.modeSpriteDown = Sprite.Named("ModeDown");
        screen.m_challengeInterval = PollInterval;
        BuildTopicList(canvas, screen);
        BuildDifficultyPanel(canvas, screen);

        // The profile panel and its own windows lie above the topic list and the difficulty panel
        // and below every popup and the leaderboard.
        ProfileLayout.Build(Ui.Fill(canvas, "ProfileLayer"));

        var overlay = Ui.Backdrop(canvas, "Overlay", Theme.Overlay).gameObject;
        overlay.SetActive(false);
        screen.m_overlay = overlay;
        BuildDifficultyInfo(canvas, screen);
        BuildChallengePopup(canvas, screen, overlay);
        BuildResultPopup(canvas, screen, overlay);
        BuildLeaderboard(canvas, screen);
        // Over everything, and never in the way of a tap: the topics stay playable during a download.
        screen.m_updatingIndicator = ProgressPill.Build(canvas, "UpdatingQuestions", new Rect(330f, 250f, 420f, 64f));

        // The poll's alert, win and loss sounds need a player on this screen; the topic music
        // stays quiet while the sign-in music carries on, and ends that music as the player leaves.
        AudioLayout.AddSfx(screen.gameObject);
        AudioLayout.AddTopicMusic(screen.gameObject);
        // Every button of the screen clicks, the profile panel's and the topic template's included
        // (the topic buttons made from it carry its sound).
        AudioLayout.ClickSounds(canvas, []);
    }

    static void BuildTopicList(GameObject canvas, TopicSelectScreen screen)
    {
        var root = Ui.Fill(canvas, "TopicSelect");
        screen.m_topicSelectCanvas = root;
        Ui.Label(root, "Title", new Rect(90f, 70f, 800f, 120f), "TRIVORA", Theme.TitleSize * 1.3f, Theme.Gold, bold: true);
        Ui.Label(root, "Subtitle", new Rect(90f, 195f, 800f, 60f), "Pick a topic", Theme.SmallSize, Theme.OnDarkSoft, bold: true);

        // The list clips and scrolls its one child; the child is as tall as its buttons need.
        var list = Ui.Node(root, "TopicList", new Rect(60f, 300f, 960f, 1560f));
        var scroll = list.AddComponent<ScrollLayout>();
        scroll.paddingTop = 10f;
        scroll.paddingBottom = 40f;
        var content = Ui.Node(list, "Content", new Rect(0f, 0f, 960f, TopicSelectScreen.TopicPitch * DesignTopicButtons));

        for (var i = 0; i < DesignTopicButtons; i++)
        {
            var button = TopicButton(content, "Topic" + i.ToString(CultureInfo.InvariantCulture), i * TopicSelectScreen.TopicPitch);
            screen.buttons.Add(button);
        }
        var template = TopicButton(content, "TopicTemplate", 0f).gameObject;
        template.SetActive(false);
        screen.m_topicButton = template;
    }

    static Button TopicButton(GameObject parent, string name, float y)
    {
        var button = Ui.Button(parent, name, new Rect(30f, y + 25f, 900f, ButtonHeight), "", Theme.Card, Theme.Ink, Theme.BodySize);
        var label = Ui.LabelOf(button)!;
        label.alignment = TextAnchor.MiddleLeft;
        label.gameObject.transform.sizeDelta = new System.Numerics.Vector2(720f, ButtonHeight - 40f);
        label.gameObject.transform.anchoredPosition = new System.Numerics.Vector2(56f + 360f, ButtonHeight / 2f);
        var arrow = Ui.Panel(button.gameObject, "Arrow", new Rect(810f, 70f, 60f, 60f), Theme.VioletLight, sprite: Sprite.Named("Arrow"));
        arrow.raycastTarget = false;
        button.gameObject.AddComponent<TopicSelectButton>();
        return button;
    }

    static void BuildDifficultyPanel(GameObject canvas, TopicSelectScreen screen)
    {
        var banner = Ui.Node(canvas, "DifficultyBanner", new Rect(0f, 0f, 1080f, 300f));
        Ui.Label(banner, "Title", new Rect(90f, 70f, 800f, 120f), "TRIVORA", Theme.TitleSize * 1.3f, Theme.Gold, bold: true);
        Ui.Label(banner, "Subtitle", new Rect(90f, 195f, 800f, 60f), "Choose your game", Theme.SmallSize, Theme.OnDarkSoft, bold: true);
        banner.SetActive(false);
        screen.m_diffSelectBanner = banner;

        var root = Ui.Fill(canvas, "DifficultySelect");
        root.SetActive(false);
        screen.m_diffSelectCanvas = root;

        var card = Ui.Panel(root, "Card", new Rect(60f, 320f, 960f, 1180f), Theme.IndigoDeep, Theme.CornerCard, shadow: true).gameObject;
        screen.m_topicTitle = Ui.Label(card, "Topic", new Rect(50f, 40f, 860f, 130f), "", Theme.HeadingSize, Theme.OnDark, bold: true);

        Ui.Label(card, "DifficultyCaption", new Rect(230f, 200f, 500f, 60f), "DIFFICULTY", Theme.SmallSize * 0.8f, Theme.OnDarkSoft, bold: true);
        screen.m_difficultyInfoButton = Ui.Button(card, "Info", new Rect(740f, 195f, 70f, 70f), "?", Theme.Violet, Theme.OnDark,
            Theme.SmallSize, Theme.CornerPill, shadow: false);

        var stars = Ui.Node(card, "Stars", new Rect(130f, 290f, 700f, 140f));
        screen.difficultyStars = new Button[StarCount];
        for (var i = 0; i < StarCount; i++)
        {
            var star = Ui.Button(stars, "Star" + i.ToString(CultureInfo.InvariantCulture), new Rect(i * 140f + 5f, 5f, 130f, 130f), "",
                Color.white, Color.white, size: 0f, radius: 0f, shadow: false);
            star.targetGraphic!.sprite = i == 0 ? screen.starOn : screen.starOff;
            star.gameObject.AddComponent<DifficultySelectButton>().Difficulty = i;
            screen.difficultyStars[i] = star;
        }

        screen.normalMode = ModeButton(card, "Normal", new Rect(60f, 480f, 400f, 130f), "NORMAL", screen.modeSpriteDown, Theme.Gold);
        screen.challengeMode = ModeButton(card, "Challenge", new Rect(500f, 480f, 400f, 130f), "CHALLENGE", screen.modeSpriteUp, Theme.Brown);
        var hint = Ui.Panel(card, "ChallengeHint", new Rect(60f, 630f, 840f, 130f), Theme.Violet.WithAlpha(0.5f), Theme.CornerButton).gameObject;
        Ui.Label(hint, "Text", new Rect(30f, 10f, 780f, 110f),
            "Play a game, then send your score to a friend by their player ID. They get one try to beat it.",
            Theme.SmallSize * 0.75f, Theme.OnDarkSoft);
        hint.SetActive(false);
        screen.m_challengePrompt = hint;

        screen.startButton = Ui.Button(card, "Start", new Rect(60f, 790f, 840f, 150f), "START", Theme.Gold, Theme.Brown, Theme.HeadingSize);
        screen.backButton = Ui.Button(card, "Back", new Rect(60f, 980f, 400f, 130f), "Topics", Theme.CardMuted, Theme.Ink);
        screen.leaderboardButton = Ui.Button(card, "Leaderboard", new Rect(500f, 980f, 400f, 130f), "Leaderboard", Theme.Violet, Theme.OnDark);
    }

    static Button ModeButton(GameObject parent, string name, Rect r, string label, Sprite? sprite, Color ink)
    {
        var button = Ui.Button(parent, name, r, label, Color.white, ink, Theme.BodySize);
        button.targetGraphic!.sprite = sprite;
        return button;
    }

    static void BuildDifficultyInfo(GameObject canvas, TopicSelectScreen screen)
    {
        var card = PopupCard(canvas, "DifficultyInfoPopup", 1100f);
        screen.m_difficultyInfoPopup = card;
        Ui.Label(card, "Title", new Rect(50f, 40f, 700f, 90f), "Difficulty", Theme.HeadingSize, Theme.Ink, bold: true);
        // The mix of question levels each setting draws from.
        Ui.Label(card, "Text", new Rect(50f, 150f, 700f, 760f),
            "More stars bring harder questions.\n\n"
            + "1 star: 70% easy, 30% medium\n"
            + "2 stars: 60% easy, 40% medium\n"
            + "3 stars: 50% easy, 30% medium, 20% hard\n"
            + "4 stars: 40% easy, 20% medium, 40% hard\n"
            + "5 stars: 10% easy, 30% medium, 60% hard\n\n"
            + "The leaderboard ranks each topic and difficulty on its own.",
            Theme.SmallSize, Theme.InkSoft);
        screen.m_closeInfoButton = Ui.Button(card, "Close", new Rect(220f, 950f, 360f, 120f), "Got it", Theme.Gold, Theme.Brown);
    }

    static void BuildChallengePopup(GameObject canvas, TopicSelectScreen screen, GameObject overlay)
    {
        var card = PopupCard(canvas, "ChallengePopup", 980f);
        screen.m_challengePopup = card;
        Ui.Panel(card, "Icon", new Rect(340f, 40f, 120f, 120f), Color.white, sprite: Sprite.Named("Trophy")).raycastTarget = false;
        Ui.Label(card, "Title", new Rect(50f, 170f, 700f, 80f), "You have been challenged!", Theme.HeadingSize * 0.85f, Theme.Ink, bold: true);
        screen.m_challengerID = Ui.Label(card, "Challenger", new Rect(50f, 260f, 700f, 70f), "", Theme.SmallSize, Theme.InkSoft, bold: true);
        screen.m_challengerTopic = Ui.Label(card, "Topic", new Rect(50f, 350f, 700f, 90f), "", Theme.BodySize, Theme.Ink, bold: true);
        screen.m_challengeStars = StarRow(card, new Rect(175f, 460f, 450f, 90f), screen.starOff);
        screen.m_challengerScore = Ui.Label(card, "Score", new Rect(50f, 580f, 700f, 90f), "", Theme.HeadingSize, Theme.Gold, bold: true);

        var popup = card.AddComponent<ChallengePopup>();
        popup.m_overlay = overlay;
        popup.m_CancelButton = Ui.Button(card, "Cancel", new Rect(50f, 800f, 330f, 130f), "Not now", Theme.CardMuted, Theme.Ink);
        popup.m_playButton = Ui.Button(card, "Play", new Rect(420f, 800f, 330f, 130f), "Play", Theme.Gold, Theme.Brown);
    }

    static void BuildResultPopup(GameObject canvas, TopicSelectScreen screen, GameObject overlay)
    {
        var card = PopupCard(canvas, "ResultPopup", 1000f);
        screen.m_replyPopup = card;
        var popup = card.AddComponent<ResultPopup>();
        popup.m_overlay = overlay;
        popup.starOn = screen.starOn;
        popup.starOff = screen.starOff;
        Ui.Panel(card, "Icon", new Rect(340f, 40f, 120f, 120f), Color.white, sprite: Sprite.Named("Crown")).raycastTarget = false;
        Ui.Label(card, "Title", new Rect(50f, 170f, 700f, 60f), "Challenge result", Theme.SmallSize, Theme.InkSoft, bold: true);
        popup.m_status = Ui.Label(card, "Status", new Rect(50f, 230f, 700f, 130f), "", Theme.TitleSize * 1.2f, Theme.Gold, bold: true);
        popup.m_opponentID = Ui.Label(card, "Opponent", new Rect(50f, 370f, 700f, 70f), "", Theme.SmallSize, Theme.InkSoft, bold: true);
        popup.m_topic = Ui.Label(card, "Topic", new Rect(50f, 450f, 700f, 90f), "", Theme.BodySize, Theme.Ink, bold: true);
        popup.m_difficultyStars = StarRow(card, new Rect(175f, 560f, 450f, 90f), screen.starOff);
        popup.m_scores = Ui.Label(card, "Scores", new Rect(50f, 670f, 700f, 90f), "", Theme.SmallSize, Theme.Ink, bold: true);
        popup.m_closeButton = Ui.Button(card, "Close", new Rect(220f, 830f, 360f, 120f), "Close", Theme.Indigo, Theme.OnDark);
    }

    static Image[] StarRow(GameObject parent, Rect r, Sprite? off)
    {
        var row = Ui.Node(parent, "Stars", r);
        var size = r.height;
        var gap = (r.width - StarCount * size) / (StarCount - 1);
        var stars = new Image[StarCount];
        for (var i = 0; i < StarCount; i++)
        {
            stars[i] = Ui.Panel(row, "Star" + i.ToString(CultureInfo.InvariantCulture), new Rect(i * (size + gap), 0f, size, size), Color.white, sprite: off);
            stars[i].raycastTarget = false;
        }
        return stars;
    }

    // A card in the middle of the screen, over the shared overlay; hidden until it is needed.
    static GameObject PopupCard(GameObject canvas, string name, float height)
    {
        var card = Ui.Panel(canvas, name, new Rect(140f, (RectTransform.CanvasHeight - height) / 2f, 800f, height),
            Theme.Card, Theme.CornerCard, shadow: true).gameObject;
        card.SetActive(false);
        return card;
    }

    static void BuildLeaderboard(GameObject canvas, TopicSelectScreen screen)
    {
        var root = Ui.Fill(canvas, "LeaderboardCanvas");
        Ui.AddImage(root, Theme.Overlay);
        screen.m_leaderboardCanvas = root;

        var card = Ui.Panel(root, "Card", new Rect(60f, 170f, 960f, 1580f), Theme.Indigo, Theme.CornerCard, shadow: true).gameObject;
        Ui.Panel(card, "Crown", new Rect(420f, 30f, 120f, 100f), Color.white, sprite: Sprite.Named("Crown")).raycastTarget = false;
        Ui.Label(card, "Title", new Rect(40f, 130f, 880f, 80f), "Leaderboard", Theme.HeadingSize, Theme.Gold, bold: true);
        var controller = root.AddComponent<LeaderboardController>();
        controller.m_topicName = Ui.Label(card, "Topic", new Rect(40f, 215f, 880f, 60f), "", Theme.SmallSize, Theme.OnDarkSoft, bold: true);

        var rows = Ui.Node(card, "Rows", new Rect(40f, 300f, 880f, 1060f));
        const float rowHeight = 100f;
        for (var i = 0; i < LeaderboardRows; i++)
        {
            var tint = i == 0 ? Theme.Gold : i % 2 == 0 ? Theme.Violet : Theme.Violet.WithAlpha(0.7f);
            var ink = i == 0 ? Theme.Brown : Theme.OnDark;
            var row = Ui.Panel(rows, "Row" + i.ToString(CultureInfo.InvariantCulture), new Rect(0f, i * (rowHeight + 6f), 880f, rowHeight), tint, Theme.CornerButton).gameObject;
            Ui.Label(row, "Rank", new Rect(20f, 10f, 80f, 80f), (i + 1).ToString(CultureInfo.InvariantCulture), Theme.BodySize, ink, bold: true);
            var picture = Ui.Panel(row, "Picture", new Rect(110f, 14f, 72f, 72f), Color.white, Theme.CornerPill, sprite: Sprite.Named("Ring"));
            picture.raycastTarget = false;
            controller.m_playerNames.Add(Ui.Label(row, "Name", new Rect(200f, 10f, 480f, 80f), "", Theme.SmallSize, ink, TextAnchor.MiddleLeft, bold: true));
            controller.m_playerScores.Add(Ui.Label(row, "Score", new Rect(690f, 10f, 170f, 80f), "", Theme.BodySize, ink, TextAnchor.MiddleRight, bold: true));
            controller.m_playerProfiles.Add(picture);
        }
        controller.m_backButton = Ui.Button(card, "Close", new Rect(280f, 1420f, 400f, 120f), "Close", Theme.CardMuted, Theme.Ink);
        root.SetActive(false);
    }
}
