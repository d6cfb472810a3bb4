using System.Numerics;
using Trivora.Online;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Game;

// The end of the game: the results screen, the review strip, the leaderboard panel and the
// popups of recording, challenges and replies. Built last, so it lies over the game's areas.
public static partial class MainGameLayout
{
    /// <summary>Lights in the review strip; the middle one is the question on show.</summary>
    public const int ReviewLightCount = 9;
    /// <summary>Rows of the leaderboard panel.</summary>
    public const int LeaderboardRows = 10;

    static void BuildEndArea(Context ctx)
    {
        var c = ctx.Controller;
        var end = BuildEndScreen(ctx.Canvas, c);
        var review = BuildReviewStrip(ctx.Canvas, c);
        var board = BuildLeaderboardPanel(ctx.Canvas, c);
        var save = BuildSaveGameError(ctx.Canvas, c);
        var challenge = BuildChallengePopup(ctx.Canvas, c);
        var reply = BuildReplyPopup(ctx.Canvas, c);
        // The error popup comes last: it may open over the challenge or reply popup.
        var error = BuildErrorPopup(ctx.Canvas, c);

        // Everything here waits hidden until the game is over.
        foreach (var go in new[] { end, review, board, save, challenge, reply, error }) go.SetActive(false);
        BuildReviewExtras(ctx.Canvas, review, c);
    }

    static GameObject BuildEndScreen(GameObject canvas, TriviaController c)
    {
        var root = Ui.Fill(canvas, "EndCanvas");
        Ui.AddImage(root, Theme.IndigoDeep.WithAlpha(0.94f), sprite: Sprite.Named("BgMain"));
        c.m_endCanvas = root;

        var card = Ui.Panel(root, "Card", new Rect(90f, 250f, 900f, 1400f), Theme.Card, Theme.CornerCard, shadow: true).gameObject;
        var animator = card.AddComponent<Animator>();
        animator.AddClip("intro", Tween.PopIn(0.35f));
        animator.AddClip("outro", Tween.PopOut(0.25f));

        Ui.Panel(card, "Trophy", new Rect(390f, -70f, 120f, 120f), Color.white, sprite: Sprite.Named("Trophy"));
        Ui.Label(card, "Title", new Rect(60f, 70f, 780f, 90f), "Time's up!", Theme.HeadingSize, Theme.Ink, bold: true);
        c.m_endTopic = Ui.Label(card, "Topic", new Rect(60f, 170f, 780f, 70f), "", Theme.SmallSize, Theme.InkSoft, bold: true);

        var stars = Ui.Node(card, "Stars", new Rect(170f, 260f, 560f, 100f));
        var starOff = Sprite.Named("StarOff");
        c.m_endStars = new Image[5];
        for (var i = 0; i < 5; i++)
            c.m_endStars[i] = Ui.Panel(stars, "Star" + (i + 1), new Rect(i * 115f, 0f, 100f, 100f), Color.white, sprite: starOff);
        c.m_filledStar = Sprite.Named("StarOn");

        Ui.Label(card, "ScoreCaption", new Rect(60f, 400f, 780f, 60f), "SCORE", Theme.SmallSize, Theme.InkSoft, bold: true);
        var scoreBox = Ui.Panel(card, "ScoreBox", new Rect(170f, 470f, 560f, 240f), Theme.Indigo, Theme.CornerCard, shadow: true).gameObject;
        var score = Ui.Label(scoreBox, "Score", new Rect(20f, 10f, 520f, 220f), "0", 170f, Theme.Gold, bold: true);
        c.m_endScore = score;

        var burst = Ui.Node(scoreBox, "Burst", new Rect(0f, 0f, 560f, 240f)).AddComponent<ParticleEffect>();
        burst.style = ParticleStyle.Confetti;
        burst.shape = EmitShape.Rect;
        burst.burstCount = 90;
        burst.emissionRate = 0f;
        burst.duration = 0.2f;
        burst.lifetime = 1.6f;
        burst.startSpeed = 900f;
        burst.startSize = 18f;
        burst.startColors = new List<Color> { Theme.Gold, Theme.GoldLight, Theme.VioletLight, Theme.RightSoft, Color.white };

        var script = root.AddComponent<EndCanvasScript>();
        script.m_endScoreText = score;
        script.m_endScoreParticles = burst;

        c.m_reviewButton = Ui.Button(card, "Review", new Rect(60f, 820f, 380f, 140f), "Review", Theme.Violet, Theme.OnDark);
        c.m_leaderboardButton = Ui.Button(card, "Leaderboard", new Rect(460f, 820f, 380f, 140f), "Leaderboard", Theme.Gold, Theme.Brown);
        c.m_retryButton = Ui.Button(card, "Retry", new Rect(60f, 990f, 380f, 140f), "Retry", Theme.Indigo, Theme.OnDark);
        c.m_endButton = Ui.Button(card, "Topics", new Rect(460f, 990f, 380f, 140f), "Topics", Theme.CardMuted, Theme.Ink);
        Ui.Label(card, "Hint", new Rect(60f, 1180f, 780f, 120f), "Step through every question, or see who leads this topic.",
            Theme.SmallSize * 0.8f, Theme.InkSoft);
        return root;
    }

    static GameObject BuildReviewStrip(GameObject canvas, TriviaController c)
    {
        var root = Ui.Node(canvas, "ReviewCanvas", new Rect(30f, 1730f, 1020f, 170f));
        Ui.AddImage(root, Theme.IndigoDeep.WithAlpha(0.92f), Theme.CornerPill, shadow: true);
        c.m_qnReviewCanvas = root;

        c.m_reviewBackButton = EndIconButton(root, "Back", new Rect(20f, 25f, 120f, 120f), "ArrowLeft");
        c.m_reviewNextButton = EndIconButton(root, "Next", new Rect(880f, 25f, 120f, 120f), "ArrowRight");

        var strip = Ui.Node(root, "Lights", new Rect(160f, 35f, 700f, 100f));
        c.m_reviewIndicators = strip;
        c.m_correctSlot = Sprite.Named("LightRight");
        c.m_wrongSlot = Sprite.Named("LightWrong");
        var off = Sprite.Named("LightOff");
        c.m_reviewIndicatorLights = new Image[ReviewLightCount];
        var slot = 700f / ReviewLightCount;
        for (var i = 0; i < ReviewLightCount; i++)
        {
            // The middle light, the question on show, stands out a little.
            var size = i == ReviewLightCount / 2 ? 92f : 64f;
            var light = Ui.Panel(strip, i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Rect(i * slot + (slot - size) / 2f, (100f - size) / 2f, size, size), Color.white, Theme.CornerPill, sprite: off);
            light.raycastTarget = false;
            c.m_reviewIndicatorLights[i] = light;
        }
        return root;
    }

    static GameObject BuildLeaderboardPanel(GameObject canvas, TriviaController c)
    {
        var root = Ui.Fill(canvas, "LeaderboardCanvas");
        Ui.AddImage(root, Theme.Overlay);
        c.m_leaderboardCanvas = root;

        var card = Ui.Panel(root, "Card", new Rect(60f, 170f, 960f, 1580f), Theme.Indigo, Theme.CornerCard, shadow: true).gameObject;
        card.AddComponent<Animator>().AddClip("intro", Tween.PopIn(0.3f));
        Ui.Panel(card, "Crown", new Rect(420f, 30f, 120f, 100f), Color.white, sprite: Sprite.Named("Crown"));
        Ui.Label(card, "Title", new Rect(40f, 130f, 880f, 80f), "Leaderboard", Theme.HeadingSize, Theme.Gold, bold: true);
        var topic = Ui.Label(card, "Topic", new Rect(40f, 215f, 880f, 60f), "", Theme.SmallSize, Theme.OnDarkSoft, bold: true);

        var controller = root.AddComponent<LeaderboardController>();
        controller.m_topicName = topic;
        var rows = Ui.Node(card, "Rows", new Rect(40f, 300f, 880f, 1060f));
        const float rowHeight = 100f;
        for (var i = 0; i < LeaderboardRows; i++)
        {
            var tint = i == 0 ? Theme.Gold : i % 2 == 0 ? Theme.Violet : Theme.Violet.WithAlpha(0.7f);
            var ink = i == 0 ? Theme.Brown : Theme.OnDark;
            var row = Ui.Panel(rows, "Row" + i, new Rect(0f, i * (rowHeight + 6f), 880f, rowHeight), tint, Theme.CornerButton).gameObject;
            Ui.Label(row, "Rank", new Rect(20f, 10f, 80f, 80f), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                Theme.BodySize, ink, bold: true);
            var picture = Ui.Panel(row, "Picture", new Rect(110f, 14f, 72f, 72f), Color.white, Theme.CornerPill, sprite: Sprite.Named("Ring"));
            picture.raycastTarget = false;
            var name = Ui.Label(row, "Name", new Rect(200f, 10f, 480f, 80f), "", Theme.SmallSize, ink, TextAnchor.MiddleLeft, bold: true);
            var score = Ui.Label(row, "Score", new Rect(690f, 10f, 170f, 80f), "", Theme.BodySize, ink, TextAnchor.MiddleRight, bold: true);
            controller.m_playerNames.Add(name);
            controller.m_playerScores.Add(score);
            controller.m_playerProfiles.Add(picture);
        }
        controller.m_backButton = Ui.Button(card, "Close", new Rect(280f, 1420f, 400f, 120f), "Close", Theme.CardMuted, Theme.Ink);
        return root;
    }

    static GameObject BuildSaveGameError(GameObject canvas, TriviaController c)
    {
        var (root, card) = EndPopup(canvas, "SaveGameError", 560f);
        c.m_saveGameErrorGroup = root;
        Ui.Label(card, "Title", new Rect(50f, 50f, 700f, 80f), "Score not saved", Theme.HeadingSize, Theme.Ink, bold: true);
        Ui.Label(card, "Message", new Rect(50f, 150f, 700f, 180f),
            "Your score could not be recorded. Check your connection and try again.", Theme.SmallSize, Theme.InkSoft);
        c.m_saveGameErrorClose = Ui.Button(card, "Close", new Rect(50f, 380f, 330f, 120f), "Close", Theme.CardMuted, Theme.Ink);
        c.m_saveGameErrorRetry = Ui.Button(card, "Retry", new Rect(420f, 380f, 330f, 120f), "Retry", Theme.Gold, Theme.Brown);
        return root;
    }

    static GameObject BuildErrorPopup(GameObject canvas, TriviaController c)
    {
        var (root, card) = EndPopup(canvas, "ErrorPopup", 520f);
        c.m_errorPopup = root;
        Ui.Panel(card, "Icon", new Rect(350f, 40f, 100f, 100f), Theme.WrongSoft, Theme.CornerPill, sprite: Sprite.Named("Cross"));
        c.m_errorPopupText = Ui.Label(card, "Message", new Rect(50f, 160f, 700f, 180f), "", Theme.SmallSize, Theme.Ink, bold: true);
        c.m_errorClose = Ui.Button(card, "Close", new Rect(220f, 370f, 360f, 120f), "OK", Theme.Gold, Theme.Brown);
        return root;
    }

    static GameObject BuildChallengePopup(GameObject canvas, TriviaController c)
    {
        var (root, card) = EndPopup(canvas, "ChallengePopup", 760f);
        c.m_challengePopup = root;
        Ui.Label(card, "Title", new Rect(50f, 50f, 700f, 80f), "Challenge a friend", Theme.HeadingSize, Theme.Ink, bold: true);

        var group = Ui.Node(card, "InputGroup", new Rect(50f, 150f, 700f, 300f));
        c.m_challengeInputGrp = group;
        Ui.Label(group, "Label", new Rect(0f, 0f, 700f, 110f), "Send your score to another player: enter their e-mail or user name.",
            Theme.SmallSize * 0.85f, Theme.InkSoft);
        var fieldObject = Ui.Node(group, "IDField", new Rect(0f, 140f, 700f, 120f));
        Ui.AddImage(fieldObject, Theme.CardMuted, Theme.CornerButton);
        var typed = Ui.Label(fieldObject, "Text", new Rect(30f, 10f, 640f, 100f), "", Theme.SmallSize, Theme.Ink, TextAnchor.MiddleLeft);
        var placeholder = Ui.Label(fieldObject, "Placeholder", new Rect(30f, 10f, 640f, 100f), "E-mail or user name", Theme.SmallSize,
            Theme.InkSoft.WithAlpha(0.6f), TextAnchor.MiddleLeft);
        var field = fieldObject.AddComponent<InputField>();
        field.textComponent = typed;
        field.placeholder = placeholder;
        // An address or a user name, and user names may hold spaces and any letter: any text goes.
        field.characterLimit = 254;
        c.m_challengeIDField = field;

        var status = Ui.Label(card, "Status", new Rect(50f, 220f, 700f, 160f), "", Theme.HeadingSize, Theme.Ink, bold: true);
        status.gameObject.SetActive(false);
        c.m_challengeTextMessage = status;

        c.m_challengeCancel = Ui.Button(card, "Cancel", new Rect(50f, 580f, 330f, 120f), "Cancel", Theme.CardMuted, Theme.Ink);
        c.m_challengeSend = Ui.Button(card, "Send", new Rect(420f, 580f, 330f, 120f), "Send", Theme.Gold, Theme.Brown);
        return root;
    }

    static GameObject BuildReplyPopup(GameObject canvas, TriviaController c)
    {
        var (root, card) = EndPopup(canvas, "ReplyPopup", 600f);
        c.m_replyPopup = root;
        Ui.Panel(card, "Crown", new Rect(350f, 40f, 100f, 100f), Color.white, sprite: Sprite.Named("Crown"));
        Ui.Label(card, "Title", new Rect(50f, 150f, 700f, 70f), "Challenge result", Theme.SmallSize, Theme.InkSoft, bold: true);
        c.m_replyMessage = Ui.Label(card, "Result", new Rect(50f, 230f, 700f, 150f), "", Theme.TitleSize * 1.4f, Theme.Gold, bold: true);
        c.m_replyClose = Ui.Button(card, "Close", new Rect(220f, 430f, 360f, 120f), "Close", Theme.Indigo, Theme.OnDark);
        return root;
    }

    // A popup: a dim overlay over the whole screen that catches stray taps, and a card in the
    // middle that pops in.
    static (GameObject root, GameObject card) EndPopup(GameObject canvas, string name, float height)
    {
        var root = Ui.Fill(canvas, name);
        Ui.AddImage(root, Theme.Overlay);
        var card = Ui.Panel(root, "Card", new Rect(140f, (RectTransform.CanvasHeight - height) / 2f, 800f, height),
            Theme.Card, Theme.CornerCard, shadow: true).gameObject;
        var animator = card.AddComponent<Animator>();
        animator.AddClip("intro", Tween.PopIn(0.3f));
        animator.AddClip("outro", Tween.PopOut(0.2f));
        return (root, card);
    }

    static Button EndIconButton(GameObject parent, string name, Rect r, string icon)
    {
        var button = Ui.Button(parent, name, r, "", Theme.Violet, Theme.OnDark, size: 0f, radius: Theme.CornerPill);
        var glyph = Ui.Panel(button.gameObject, "Icon", new Rect(r.width * 0.25f, r.height * 0.25f, r.width * 0.5f, r.height * 0.5f),
            Color.white, sprite: Sprite.Named(icon));
        glyph.raycastTarget = false;
        return button;
    }
}
