using System.Numerics;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Account;

/// <summary>
/// Builds the profile panel on the screen that carries it: the open button, the panel that slides
/// up over the screen ("ProfileIn") and back down ("ProfileOut"), the course window and the
/// achievement detail window. Everything sits under "ProfilePanel" except the open button.
/// </summary>
public static class ProfileLayout
{
    public const string PanelName = "ProfilePanel";
    public const string OpenButtonName = "ProfileOpen";
    public const string ShieldName = "ProfileShield";
    public const string SignOutButtonName = "SignOut";
    public const int AchievementCount = 9;

    const float W = RectTransform.CanvasWidth;
    const float H = RectTransform.CanvasHeight;

    /// <summary>Builds the panel under <paramref name="parent"/> (the screen's canvas) and returns its controller.</summary>
    public static ProfileController Build(GameObject parent)
    {
        var open = Ui.Button(parent, OpenButtonName, new Rect(W - 176f, 40f, 136f, 136f), "", Theme.Violet, Theme.OnDark, 0f, Theme.CornerPill);
        var openAvatar = Ui.Panel(open.gameObject, "Avatar", new Rect(18f, 18f, 100f, 100f), Color.white, Theme.CornerPill);
        openAvatar.raycastTarget = false;

        // Clear, over the screen and the open button, from the first frame the panel moves until it
        // rests below the screen again: the panel takes its time to cover them itself.
        var shield = Ui.Fill(parent, ShieldName);
        Ui.AddImage(shield, Color.clear);
        shield.SetActive(false);

        // The panel rests below the screen; "ProfileIn" lifts it into view and "ProfileOut" lowers it again.
        var panel = Ui.Node(parent, PanelName, new Rect(0f, H, W, H));
        Ui.AddImage(panel, Color.white, 0f, false, Sprite.Named("BgOptions"));
        var c = panel.AddComponent<ProfileController>();
        var animator = panel.AddComponent<Animator>();
        animator.AddClip(ProfileController.ProfileInTrigger, new TweenClip(0.4f)
            .Add(new TweenTrack(TweenProperty.AnchoredPosition, Vector2.Zero, new Vector2(0f, -H), Ease.CubicOut) { relative = true }));
        animator.AddClip(ProfileController.ProfileOutTrigger, new TweenClip(0.35f) { onComplete = c.OnProfileDown }
            .Add(new TweenTrack(TweenProperty.AnchoredPosition, new Vector2(0f, -H), Vector2.Zero, Ease.SineInOut) { relative = true }));

        c.m_profileObject = panel;
        c.m_openButton = open;
        c.m_profileShield = shield;

        c.m_closeButton = IconButton(panel, "Close", new Rect(40f, 40f, 120f, 120f), "Close");
        Ui.Label(panel, "Title", new Rect(200f, 50f, W - 400f, 100f), "PROFILE", Theme.HeadingSize, Theme.Gold, bold: true);
        // Switching accounts: signs out and goes back to the splash, which leads to sign-in.
        var signOut = Ui.Button(panel, SignOutButtonName, new Rect(W - 280f, 50f, 240f, 100f), "Sign out",
            Theme.Violet, Theme.OnDark, Theme.SmallSize * 0.8f, Theme.CornerPill);
        signOut.gameObject.AddComponent<LogOutButton>();
        AudioLayout.ClickSound(signOut);

        BuildIdentity(panel, c, openAvatar);
        BuildBest(panel, c);
        BuildStats(panel, c);
        BuildAchievements(panel, c);
        BuildCourseWindow(panel, c);
        BuildAchievementWindow(panel, c);
        FillPictures(c);
        return c;
    }

    static Button IconButton(GameObject parent, string name, Rect r, string icon)
    {
        var button = Ui.Button(parent, name, r, "", Theme.Violet, Theme.OnDark, 0f, Theme.CornerPill);
        Ui.Panel(button.gameObject, "Icon", new Rect(r.width * 0.25f, r.height * 0.25f, r.width * 0.5f, r.height * 0.5f),
            Color.white, sprite: Sprite.Named(icon)).raycastTarget = false;
        return button;
    }

    static void BuildIdentity(GameObject panel, ProfileController c, Image openAvatar)
    {
        const float size = 300f;
        var avatar = Ui.Node(panel, "Avatar", new Rect((W - size) / 2f, 190f, size, size));
        c.m_playerAvatar = Ui.Panel(avatar, "Picture", new Rect(30f, 30f, size - 60f, size - 60f), Color.white, Theme.CornerPill);
        c.m_playerAvatar.raycastTarget = false;
        c.m_playerTrim = Ui.Panel(avatar, "Trim", new Rect(0f, 0f, size, size), Color.white, sprite: Sprite.Named("Trim0"));
        c.m_playerTrim.raycastTarget = false;
        c.m_playerFlair = Ui.Panel(avatar, "Flair", new Rect(size - 110f, size - 110f, 120f, 120f), Color.white, sprite: Sprite.Named("Flair0"));
        c.m_playerFlair.raycastTarget = false;
        // The small avatar on the open button shows the same picture once the panel has set it.
        openAvatar.gameObject.AddComponent<MirrorSprite>().m_source = c.m_playerAvatar;

        c.m_username = Ui.Label(panel, "Username", new Rect(100f, 510f, W - 200f, 90f), "Player", Theme.HeadingSize, Theme.OnDark, bold: true);
        c.m_course = Ui.Label(panel, "Course", new Rect(200f, 600f, W - 400f, 60f), "", Theme.SmallSize, Theme.OnDarkSoft);
        c.m_courseButton = Ui.Button(panel, "CourseButton", new Rect(W - 190f, 590f, 150f, 80f), "Edit", Theme.Gold, Theme.Brown, Theme.SmallSize * 0.8f, Theme.CornerPill);
    }

    static void BuildBest(GameObject panel, ProfileController c)
    {
        var best = Ui.Panel(panel, "Best", new Rect(60f, 700f, W - 120f, 170f), Theme.Panel, Theme.CornerCard).gameObject;
        Ui.Panel(best, "Crown", new Rect(30f, 35f, 100f, 100f), Theme.Gold, sprite: Sprite.Named("Crown")).raycastTarget = false;
        Ui.Label(best, "Caption", new Rect(160f, 20f, 500f, 50f), "BEST TOPIC", 28f, Theme.OnDarkSoft, TextAnchor.MiddleLeft, bold: true);
        c.m_topTopic = Ui.Label(best, "TopTopic", new Rect(160f, 70f, 560f, 80f), ProfileController.NoTopicText, Theme.BodySize, Theme.OnDark, TextAnchor.MiddleLeft, bold: true);
        c.m_topScore = Ui.Label(best, "TopScore", new Rect(W - 120f - 250f, 40f, 220f, 100f), ProfileController.NoScoreText, Theme.TitleSize, Theme.Gold, TextAnchor.MiddleRight, bold: true);
    }

    static void BuildStats(GameObject panel, ProfileController c)
    {
        const float gap = 30f, top = 900f, height = 420f;
        const float width = (W - 120f - 2f * gap) / 3f;
        (c.m_challengeWheel, c.m_challengeratio, c.m_challengeCompare) = Stat(panel, "Challenges", new Rect(60f, top, width, height), "CHALLENGES WON", "0/0");
        (c.m_averageWheel, c.m_averageScore, c.m_scoreCompare) = Stat(panel, "AverageScore", new Rect(60f + width + gap, top, width, height), "AVERAGE SCORE", "0");
        (c.m_gamesWheel, c.m_totalGames, c.m_gamesCompare) = Stat(panel, "Games", new Rect(60f + 2f * (width + gap), top, width, height), "GAMES PLAYED", "0");
    }

    static (Image wheel, Text value, Text compare) Stat(GameObject panel, string name, Rect r, string caption, string value)
    {
        var card = Ui.Panel(panel, name, r, Theme.Panel, Theme.CornerCard).gameObject;
        const float ring = 200f;
        var wheelObject = Ui.Node(card, "Wheel", new Rect((r.width - ring) / 2f, 30f, ring, ring));
        Ui.Backdrop(wheelObject, "Track", Theme.Track, Sprite.Named("Ring")).raycastTarget = false;
        var wheel = Ui.Backdrop(wheelObject, "Fill", Theme.Gold, Sprite.Named("Ring"));
        wheel.raycastTarget = false;
        wheel.type = ImageType.Filled;
        wheel.fillMethod = FillMethod.Radial360;
        wheel.fillAmount = 0f;
        var text = Ui.Label(wheelObject, "Value", new Rect(30f, 60f, ring - 60f, 80f), value, Theme.BodySize, Theme.OnDark, bold: true);
        Ui.Label(card, "Caption", new Rect(16f, 250f, r.width - 32f, 50f), caption, 24f, Theme.OnDarkSoft, bold: true);
        var compare = Ui.Label(card, "Compare", new Rect(16f, 310f, r.width - 32f, 90f), "", 26f, Theme.GoldLight);
        return (wheel, text, compare);
    }

    static void BuildAchievements(GameObject panel, ProfileController c)
    {
        Ui.Label(panel, "AchievementsTitle", new Rect(60f, 1350f, W - 120f, 70f), "ACHIEVEMENTS", Theme.SmallSize, Theme.Gold, bold: true);
        var grid = Ui.Node(panel, "Achievements", new Rect(60f, 1430f, W - 120f, 440f));
        const float size = 130f, cols = 5;
        var gapX = (W - 120f - cols * size) / (cols - 1);
        for (var k = 0; k < AchievementCount; k++)
        {
            var row = k < 5 ? 0 : 1;
            var col = k < 5 ? k : k - 5;
            // The second row of four sits centred under the first row of five.
            var x = col * (size + gapX) + (row == 1 ? (size + gapX) / 2f : 0f);
            // The name ends in the achievement's number: that is how a press knows which one it was.
            var button = Ui.Button(grid, "Achievement" + (k + 1), new Rect(x, row * (size + 60f), size, size), "", Color.white, Theme.Ink, 0f, Theme.CornerPill, shadow: false);
            if (button.targetGraphic is { } image) image.sprite = Sprite.Named("AchievementLocked");
            c.m_achievementButtons.Add(button);
        }
    }

    static (GameObject root, GameObject card) Window(GameObject parent, string name, float height)
    {
        var root = Ui.Fill(parent, name);
        Ui.AddImage(root, Theme.Overlay);
        var card = Ui.Panel(root, "Card", new Rect(90f, (H - height) / 2f, W - 180f, height), Theme.Card, Theme.CornerCard, shadow: true).gameObject;
        var animator = card.AddComponent<Animator>();
        animator.AddClip("intro", Tween.PopIn(0.25f));
        root.SetActive(false);
        return (root, card);
    }

    static void BuildCourseWindow(GameObject panel, ProfileController c)
    {
        const float cw = W - 180f;
        var (root, card) = Window(panel, "CourseWindow", 600f);
        c.m_courseWindow = root;
        Ui.Label(card, "Title", new Rect(60f, 50f, cw - 120f, 80f), "Change course", Theme.HeadingSize, Theme.Ink, bold: true);
        var fieldObject = Ui.Node(card, "CourseField", new Rect(60f, 180f, cw - 120f, 130f));
        Ui.AddImage(fieldObject, Theme.CardMuted, Theme.CornerButton);
        var typed = Ui.Label(fieldObject, "Text", new Rect(30f, 10f, cw - 180f, 110f), "", Theme.BodySize, Theme.Ink, TextAnchor.MiddleLeft);
        var placeholder = Ui.Label(fieldObject, "Placeholder", new Rect(30f, 10f, cw - 180f, 110f), "Course/section", Theme.BodySize,
            Theme.InkSoft.WithAlpha(0.6f), TextAnchor.MiddleLeft);
        var field = fieldObject.AddComponent<InputField>();
        field.textComponent = typed;
        field.placeholder = placeholder;
        field.characterLimit = 40;
        c.m_courseField = field;
        var message = Ui.Label(card, "Message", new Rect(60f, 318f, cw - 120f, 90f), "", Theme.SmallSize * 0.8f, Theme.Wrong, bold: true);
        message.gameObject.SetActive(false);
        c.m_courseMessage = message;
        c.m_courseCancel = Ui.Button(card, "Cancel", new Rect(60f, 420f, (cw - 160f) / 2f, 120f), "Cancel", Theme.CardMuted, Theme.Ink);
        c.m_courseConfirm = Ui.Button(card, "Confirm", new Rect(100f + (cw - 160f) / 2f, 420f, (cw - 160f) / 2f, 120f), "OK", Theme.Gold, Theme.Brown);
    }

    static void BuildAchievementWindow(GameObject panel, ProfileController c)
    {
        const float cw = W - 180f;
        var (root, card) = Window(panel, "AchievementWindow", 1000f);
        c.m_achievementWindow = root;
        var badge = Ui.Node(card, "Badge", new Rect((cw - 300f) / 2f, 50f, 300f, 300f));
        var popup = root.AddComponent<AchievementPopup>();
        popup.m_achievementIcon = Ui.Panel(badge, "Icon", new Rect(40f, 40f, 220f, 220f), Color.white);
        popup.m_achievementTrim = Ui.Panel(badge, "Trim", new Rect(0f, 0f, 300f, 300f), Color.white);
        popup.m_achievementFlair = Ui.Panel(badge, "Flair", new Rect(190f, 190f, 120f, 120f), Color.white);
        popup.m_title = Ui.Label(card, "Title", new Rect(60f, 380f, cw - 120f, 90f), "", Theme.HeadingSize, Theme.Ink, bold: true);
        popup.m_fluff = Ui.Label(card, "Fluff", new Rect(60f, 480f, cw - 120f, 320f), "", Theme.SmallSize, Theme.InkSoft);

        // Both buttons are anchored on the card's middle, so the close button's x is its offset from there.
        popup.m_closeButton = Ui.Button(card, "Close", new Rect(0f, 840f, 260f, 110f), "Close", Theme.Indigo, Theme.OnDark);
        popup.m_equipButton = Ui.Button(card, "Equip", new Rect(0f, 840f, 260f, 110f), "Equip", Theme.Gold, Theme.Brown);
        CentreX(popup.m_closeButton.gameObject, 0f);
        CentreX(popup.m_equipButton.gameObject, -AchievementPopup.CloseOffsetWithEquip);
        // One press of this button equips (the panel) and closes the window (the popup).
        c.m_equipButton = popup.m_equipButton;
    }

    static void CentreX(GameObject go, float x)
    {
        var t = go.transform;
        t.anchorMin = new Vector2(0.5f, t.anchorMin.Y);
        t.anchorMax = new Vector2(0.5f, t.anchorMax.Y);
        t.anchoredPosition = new Vector2(x, t.anchoredPosition.Y);
    }

    static void FillPictures(ProfileController c)
    {
        c.m_achievementIconList.Add(Sprite.Named("AchievementLocked"));
        for (var i = 1; i <= 13; i++) c.m_achievementIconList.Add(Sprite.Named("Achievement" + i));
        for (var i = 0; i <= 6; i++) c.m_achievementTrimList.Add(Sprite.Named("Trim" + i));
        for (var i = 0; i <= 7; i++) c.m_achievementFlairList.Add(Sprite.Named("Flair" + i));
    }
}

/// <summary>Shows whatever picture another image shows (the open button's small avatar).</summary>
public sealed class MirrorSprite : Behaviour
{
    public Image? m_source;
    Image? m_image;

    public override void Awake() => m_image = GetComponent<Image>();

    public override void LateUpdate(float dt)
    {
        if (m_image is not null && m_source is not null && !ReferenceEquals(m_image.sprite, m_source.sprite)) m_image.sprite = m_source.sprite;
    }
}
