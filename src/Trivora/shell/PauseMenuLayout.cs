using Trivora.Game;
using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>
/// The game screen's pause menu on the design canvas: resume, the two sound switches, how to play,
/// credits and the way back to the topics, a gear for the settings and a "?" for the keys, with the
/// credits, how-to-play, settings and keys panels over it.
/// </summary>
public static class PauseMenuLayout
{
    public const string ObjectName = "PauseCanvas";

    // Pictures of the two switches.
    public const string SoundOnSprite = "SoundOn";
    public const string SoundOffSprite = "SoundOff";
    public const string MusicOnSprite = "MusicOn";
    public const string MusicOffSprite = "MusicOff";

    public const string FontName = "Inter";
    public const string FontLicence = "SIL Open Font License 1.1";
    public const string FontUrl = "https://rsms.me/inter/";
    public const string FontLicenceUrl = "https://openfontlicense.org";

    /// <summary>The credits, with links the player can open, and the version that is playing.</summary>
    public static readonly string CreditsText =
        "<b>Trivora</b>\nVersion " + AppVersion.Text + "\n" +
        "A timed trivia quiz for the students of the university.\n\n" +
        "<b>Made by</b>\nThe Trivora team: game design, questions, code, art, sounds and music.\n\n" +
        "<b>Type</b>\n" + FontName + ", by The Inter Project Authors\n" +
        "<link=\"" + FontUrl + "\"><color=#5C3296>rsms.me/inter</color></link>\n\n" +
        "<b>Licence</b>\n" + FontName + " is used under the " + FontLicence + "\n" +
        "<link=\"" + FontLicenceUrl + "\"><color=#5C3296>openfontlicense.org</color></link>\n\n" +
        "Sounds and music are made by the game itself as it starts.";

    /// <summary>The rules of the game as it plays.</summary>
    public const string HowToPlayText =
        "<b>The clock</b>\nYou have 60 seconds. Tap the right answer (or press 1 to 4).\n\n" +
        "<b>Points</b>\nA right answer scores +3, a wrong one –2. Your score never goes below 0.\n\n" +
        "<b>Cases</b>\nSome questions share a case: read its card first. The CASE button opens it again.\n\n" +
        "<b>Bonus games</b>\nEvery five answers a bonus game of three questions stops the clock, in turn " +
        "Options, Combination and Slots. Each right bonus answer wins 5 seconds: up to +15 s.\n\n" +
        "<b>Fever mode</b>\nThree right answers in a row start fever mode: points ×2. " +
        "Two wrong answers in fever mode end it. A perfect bonus game starts fever mode too.\n\n" +
        "<b>Golden fever</b>\nA perfect bonus game during fever mode starts golden fever: points ×3 for 10 seconds.\n\n" +
        "<b>Challenges</b>\nSend your score to another player as a challenge. They play the same topic and " +
        "difficulty to beat it, and you both see who won.";


    /// <summary>Builds the menu over everything on <paramref name="canvas"/>, hidden until the game pauses.</summary>
    public static PauseController Build(GameObject canvas, TriviaController controller)
    {
        // Hidden from the start: the controller wires its buttons the first time the game shows it.
        var overlay = Ui.Fill(canvas, ObjectName);
        overlay.SetActive(false);
        Ui.AddImage(overlay, Theme.Overlay);
        controller.m_pauseCanvas = overlay;
        var pause = overlay.AddComponent<PauseController>();

        var card = Ui.Panel(overlay, "Card", new Rect(100f, 400f, 880f, 1120f), Theme.Card, Theme.CornerCard, shadow: true).gameObject;
        Ui.Label(card, "Title", new Rect(40f, 50f, 800f, 110f), "Paused", Theme.TitleSize, Theme.Ink, TextAnchor.MiddleCenter, bold: true);

        pause.m_settingsButton = Ui.Button(card, "SettingsButton", new Rect(40f, 55f, 100f, 100f), "", Theme.Violet, Theme.OnDark, 0f, Theme.CornerPill, shadow: false);
        Ui.Panel(pause.m_settingsButton.gameObject, "Icon", new Rect(20f, 20f, 60f, 60f), Color.white, sprite: Sprite.Named("Gear")).raycastTarget = false;
        pause.m_keysButton = Ui.Button(card, "KeysButton", new Rect(740f, 55f, 100f, 100f), "?", Theme.Violet, Theme.OnDark,
            Theme.HeadingSize, Theme.CornerPill, shadow: false);
        pause.m_resumeButton = Ui.Button(card, "Resume", new Rect(140f, 200f, 600f, 140f), "Resume", Theme.Gold, Theme.Brown, Theme.HeadingSize);
        pause.m_sfxToggle = Toggle(card, "SFXToggle", new Rect(140f, 380f, 288f, 200f), "Sound effects", SoundOnSprite);
        pause.m_bgmToggle = Toggle(card, "BGMToggle", new Rect(452f, 380f, 288f, 200f), "Music", MusicOnSprite);
        pause.m_htpButton = Ui.Button(card, "HowToPlayButton", new Rect(140f, 620f, 600f, 120f), "How to play", Theme.Violet, Theme.OnDark);
        pause.m_creditButton = Ui.Button(card, "CreditsButton", new Rect(140f, 770f, 600f, 120f), "Credits", Theme.Violet, Theme.OnDark);
        pause.m_exitButton = Ui.Button(card, "ExitButton", new Rect(140f, 920f, 600f, 120f), "Back to topics", Theme.CardMuted, Theme.Ink);

        pause.m_sfxOnSprite = Sprite.Named(SoundOnSprite);
        pause.m_sfxOffSprite = Sprite.Named(SoundOffSprite);
        pause.m_BGMOnSprite = Sprite.Named(MusicOnSprite);
        pause.m_BGMOffSprite = Sprite.Named(MusicOffSprite);

        pause.m_creditsObject = InfoPanel(overlay, "Credits", "Credits", CreditsText, Theme.BodySize, out var creditsBody, out var creditsClose);
        pause.m_creditsCloseButton = creditsClose;
        // The credits' links take the pointer: hovering recolours them, a click opens them.
        creditsBody.raycastTarget = true;
        creditsBody.gameObject.AddComponent<TextHyperlinks>();

        pause.m_htpObject = InfoPanel(overlay, "HowToPlay", "How to play", HowToPlayText, Theme.SmallSize, out _, out var htpClose);
        pause.m_htpCloseButton = htpClose;

        pause.m_settingsPanel = SettingsLayout.Build(overlay);
        pause.m_keysObject = KeysHelpLayout.Build(overlay, out var keysClose);
        pause.m_keysCloseButton = keysClose;

        // Esc resumes, or closes the page open over the menu first.
        Ui.DialogKeys(overlay, pause.m_resumeButton, pause.m_resumeButton);
        Ui.DialogKeys(pause.m_creditsObject, creditsClose, creditsClose);
        Ui.DialogKeys(pause.m_htpObject, htpClose, htpClose);
        return pause;
    }

    /// <summary>A switch tile: its face, then its icon (the second image, which the menu swaps), then a caption.</summary>
    static Button Toggle(GameObject parent, string name, Rect r, string caption, string sprite)
    {
        var button = Ui.Button(parent, name, r, "", Theme.CardMuted, Theme.Ink, 0f);
        var icon = Ui.Panel(button.gameObject, "Icon", new Rect(r.width / 2f - 48f, 28f, 96f, 96f), Theme.Violet, 0f, sprite: Sprite.Named(sprite));
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        Ui.Label(button.gameObject, "Caption", new Rect(16f, 132f, r.width - 32f, 52f), caption, Theme.SmallSize, Theme.Ink, TextAnchor.MiddleCenter, bold: true);
        return button;
    }

    /// <summary>A card over the menu with a title, a rich text body and a close button; hidden until opened.</summary>
    static GameObject InfoPanel(GameObject overlay, string name, string title, string body, float size, out Text bodyText, out Button close)
    {
        var panel = Ui.Fill(overlay, name);
        panel.SetActive(false);
        Ui.AddImage(panel, Theme.Overlay);
        var card = Ui.Panel(panel, "Card", new Rect(60f, 200f, 960f, 1520f), Theme.Card, Theme.CornerCard, shadow: true).gameObject;
        Ui.Label(card, "Title", new Rect(40f, 40f, 880f, 110f), title, Theme.TitleSize, Theme.Ink, TextAnchor.MiddleCenter, bold: true);
        bodyText = Ui.Label(card, "Body", new Rect(64f, 170f, 832f, 1120f), body, size, Theme.Ink, TextAnchor.UpperLeft);
        bodyText.richText = true;
        close = Ui.Button(card, "CloseButton", new Rect(280f, 1340f, 400f, 130f), "Close", Theme.Gold, Theme.Brown, Theme.HeadingSize);
        return panel;
    }
}
