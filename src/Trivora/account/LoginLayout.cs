using System.Numerics;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Account;

/// <summary>
/// Builds the sign-in screen "Login" on the 1080 × 1920 canvas: the sign-in choice, the user name
/// and course panels, the start panel with sign-out, the error and policy windows over everything,
/// and the sign-in music object "LoginBGM" that outlives the screen.
/// </summary>
public static class LoginLayout
{
    public const string MusicObjectName = AudioLayout.LoginMusicObjectName;
    // The sign-in loop the platform audio provides.
    public const string MusicClipName = AudioLayout.LoginMusicClip;

    public const string PolicyTitle = "Privacy policy";
    public const string PolicyBody =
        "Trivora identifies you by your e-mail address. The game server keeps your address, your user name, " +
        "your course/section, your scores, challenges and achievements so that games can be recorded, " +
        "leaderboards shown and challenges delivered. Other players see your user name and scores; with the " +
        "university's sign-in the server checks who sends every request, and other players get a pseudonym " +
        "in place of your address. Nothing is shared with anyone outside the game.\n\n" +
        "This computer keeps your address in the game's data folder, with the university's sign-in also a " +
        "sign-in token, so that the next start signs you in. Signing out forgets the address and deletes " +
        "the token, which the university's sign-in service then revokes. The developer log in that folder " +
        "records the requests the game sends, your address among them. Played offline, the game's own " +
        "server runs on this computer and keeps everything above in that folder: nothing leaves the computer.";

    const float W = RectTransform.CanvasWidth;
    const float CardX = 90f;
    const float CardW = W - 2f * CardX;
    const float PanelTop = 900f;

    public static void Register(Engine engine) => engine.RegisterScreen(Screens.Login, Build);

    public static void Build(Engine engine)
    {
        var canvas = MakeCanvas();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        Ui.Backdrop(canvas, "Background", Color.white, Sprite.Named("BgMain")).raycastTarget = false;
        BuildTitle(canvas);

        var c = new GameObject("LoginController").AddComponent<LoginController>();
        BuildSignInChoice(canvas, c, engine.Services.Apple.IsSupported, SignInLabel(engine.Services.Accounts));
        BuildUsernamePanel(canvas, c);
        BuildCoursePanel(canvas, c);
        BuildStartPanel(canvas, c);
        c.m_policyOpenButton = Ui.Button(canvas, "PolicyOpen", new Rect((W - 420f) / 2f, 1760f, 420f, 90f), "Privacy policy",
            Theme.Indigo.WithAlpha(0.6f), Theme.OnDarkSoft, Theme.SmallSize * 0.8f, Theme.CornerPill, shadow: false);
        BuildPolicyWindow(canvas, c);
        BuildErrorWindow(canvas, c);
        AudioLayout.AddSfx(c.gameObject);
        foreach (var button in new[] { c.m_googleSignInButton, c.m_appleSignInButton, c.m_UsernameButton, c.m_CourseButton,
                     c.m_StartGameButton, c.m_LogoutButton, c.m_policyOpenButton, c.m_policyCloseButton, c.m_errorButton })
            if (button is not null) AudioLayout.ClickSound(button);
        // The sign-in music carries on into the topic screen, which ends it as the player leaves;
        // a later visit of this screen in the same run keeps the one still playing.
        AudioLayout.AddLoginMusic(engine);
    }

    /// <summary>The design canvas as a root object, pinned to the bottom-left of the window.</summary>
    public static GameObject MakeCanvas()
    {
        var canvas = new GameObject("Canvas");
        var t = canvas.transform;
        t.anchorMin = Vector2.Zero;
        t.anchorMax = Vector2.Zero;
        t.pivot = Vector2.Zero;
        t.anchoredPosition = Vector2.Zero;
        t.sizeDelta = new Vector2(RectTransform.CanvasWidth, RectTransform.CanvasHeight);
        return canvas;
    }

    static void BuildTitle(GameObject canvas)
    {
        var title = Ui.Node(canvas, "Title", new Rect(0f, 260f, W, 460f));
        Ui.Panel(title, "Trophy", new Rect((W - 220f) / 2f, 0f, 220f, 220f), Theme.Gold, sprite: Sprite.Named("Trophy")).raycastTarget = false;
        Ui.Label(title, "Name", new Rect(0f, 240f, W, 130f), "TRIVORA", Theme.TitleSize * 1.6f, Theme.Gold, bold: true);
        Ui.Label(title, "Tagline", new Rect(0f, 370f, W, 70f), "The campus trivia challenge", Theme.SmallSize, Theme.OnDarkSoft);
    }

    static GameObject Card(GameObject canvas, string name, float height)
    {
        var card = Ui.Panel(canvas, name, new Rect(CardX, PanelTop, CardW, height), Theme.Card, Theme.CornerCard, shadow: true).gameObject;
        var animator = card.AddComponent<Animator>();
        animator.AddClip("intro", Tween.PopIn(0.25f));
        return card;
    }

    /// <summary>The sign-in button names what the player signs in with.</summary>
    public static string SignInLabel(IAccountService accounts) => accounts switch
    {
        LocalAccountService => "Sign in with your e-mail",
        OidcAccountService { Provider.IsGoogle: false } => "Sign in with your university",
        _ => "Sign in with Google",
    };

    static void BuildSignInChoice(GameObject canvas, LoginController c, bool appleSupported, string signInLabel)
    {
        var group = Ui.Node(canvas, "SignInGroup", new Rect(CardX, PanelTop, CardW, 520f));
        c.m_googleSignInGroup = group;
        Ui.Label(group, "Prompt", new Rect(0f, 0f, CardW, 90f), "Sign in to play", Theme.HeadingSize, Theme.OnDark, bold: true);
        c.m_googleSignInButton = Ui.Button(group, "GoogleSignIn", new Rect(0f, 130f, CardW, 140f),
            signInLabel, Theme.Gold, Theme.Brown);
        c.m_appleSignInButton = Ui.Button(group, "AppleSignIn", new Rect(0f, 300f, CardW, 140f), "Sign in with Apple", Theme.Card, Theme.Ink);
        // Where the platform has no Sign in with Apple its button is not offered at all.
        c.m_appleSignInButton.gameObject.SetActive(appleSupported);
        // Hidden until the silent sign-in says nobody is remembered.
        group.SetActive(false);
    }

    static InputField Field(GameObject parent, string name, Rect r, string placeholderText, int limit)
    {
        var fieldObject = Ui.Node(parent, name, r);
        Ui.AddImage(fieldObject, Theme.CardMuted, Theme.CornerButton);
        var typed = Ui.Label(fieldObject, "Text", new Rect(30f, 10f, r.width - 60f, r.height - 20f), "", Theme.BodySize, Theme.Ink, TextAnchor.MiddleLeft);
        var placeholder = Ui.Label(fieldObject, "Placeholder", new Rect(30f, 10f, r.width - 60f, r.height - 20f), placeholderText,
            Theme.BodySize, Theme.InkSoft.WithAlpha(0.6f), TextAnchor.MiddleLeft);
        var field = fieldObject.AddComponent<InputField>();
        field.textComponent = typed;
        field.placeholder = placeholder;
        field.characterLimit = limit;
        return field;
    }

    static void BuildUsernamePanel(GameObject canvas, LoginController c)
    {
        var card = Card(canvas, "UsernameGroup", 560f);
        c.m_registerUsernameGroup = card;
        Ui.Label(card, "Title", new Rect(60f, 50f, CardW - 120f, 80f), "Welcome!", Theme.HeadingSize, Theme.Ink, bold: true);
        Ui.Label(card, "Prompt", new Rect(60f, 140f, CardW - 120f, 70f), "Choose the name other players will see.", Theme.SmallSize, Theme.InkSoft);
        c.m_usernameField = Field(card, "UsernameField", new Rect(60f, 240f, CardW - 120f, 130f), "User name", 24);
        c.m_UsernameButton = Ui.Button(card, "Confirm", new Rect(60f, 400f, CardW - 120f, 120f), "OK", Theme.Gold, Theme.Brown);
        card.SetActive(false);
    }

    static void BuildCoursePanel(GameObject canvas, LoginController c)
    {
        var card = Card(canvas, "CourseGroup", 560f);
        c.m_registerCourseGroup = card;
        Ui.Label(card, "Title", new Rect(60f, 50f, CardW - 120f, 80f), "Your course", Theme.HeadingSize, Theme.Ink, bold: true);
        Ui.Label(card, "Prompt", new Rect(60f, 140f, CardW - 120f, 70f), "Enter your course/section.", Theme.SmallSize, Theme.InkSoft);
        c.m_courseSectionField = Field(card, "CourseField", new Rect(60f, 240f, CardW - 120f, 130f), "Course/section", 40);
        c.m_CourseButton = Ui.Button(card, "Confirm", new Rect(60f, 400f, CardW - 120f, 120f), "OK", Theme.Gold, Theme.Brown);
        card.SetActive(false);
    }

    static void BuildStartPanel(GameObject canvas, LoginController c)
    {
        var group = Ui.Node(canvas, "StartGroup", new Rect(CardX, PanelTop, CardW, 420f));
        c.m_startGroup = group;
        c.m_StartGameButton = Ui.Button(group, "Start", new Rect(0f, 60f, CardW, 170f), "PLAY", Theme.Gold, Theme.Brown, Theme.TitleSize);
        c.m_LogoutButton = Ui.Button(group, "SignOut", new Rect((CardW - 420f) / 2f, 290f, 420f, 110f), "Sign out",
            Theme.Violet, Theme.OnDark, Theme.SmallSize);
        group.SetActive(false);
    }

    // A window over the whole screen: a dim overlay that catches stray taps and a card in the middle.
    static (GameObject root, GameObject card) Window(GameObject canvas, string name, float height)
    {
        var root = Ui.Fill(canvas, name);
        Ui.AddImage(root, Theme.Overlay);
        var card = Ui.Panel(root, "Card", new Rect(CardX, (RectTransform.CanvasHeight - height) / 2f, CardW, height),
            Theme.Card, Theme.CornerCard, shadow: true).gameObject;
        root.SetActive(false);
        return (root, card);
    }

    static void BuildErrorWindow(GameObject canvas, LoginController c)
    {
        var (root, card) = Window(canvas, "ErrorGroup", 620f);
        c.m_errorGroup = root;
        Ui.Panel(card, "Icon", new Rect((CardW - 110f) / 2f, 50f, 110f, 110f), Theme.WrongSoft, Theme.CornerPill, sprite: Sprite.Named("Cross"))
            .raycastTarget = false;
        c.m_errorText = Ui.Label(card, "Message", new Rect(60f, 190f, CardW - 120f, 220f), "", Theme.BodySize * 0.85f, Theme.Ink, bold: true);
        c.m_errorButton = Ui.Button(card, "OK", new Rect((CardW - 400f) / 2f, 450f, 400f, 120f), "OK", Theme.Gold, Theme.Brown);
    }

    static void BuildPolicyWindow(GameObject canvas, LoginController c)
    {
        var (root, card) = Window(canvas, "PolicyGroup", 1360f);
        c.m_policyGroup = root;
        Ui.Label(card, "Title", new Rect(60f, 50f, CardW - 120f, 90f), PolicyTitle, Theme.HeadingSize, Theme.Ink, bold: true);
        Ui.Label(card, "Body", new Rect(60f, 170f, CardW - 120f, 990f), PolicyBody, Theme.SmallSize, Theme.InkSoft, TextAnchor.UpperLeft);
        c.m_policyCloseButton = Ui.Button(card, "Close", new Rect((CardW - 400f) / 2f, 1200f, 400f, 120f), "Close", Theme.Indigo, Theme.OnDark);
    }
}
