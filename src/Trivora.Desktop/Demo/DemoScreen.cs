using System.Numerics;
using Trivora.Desktop.Audio;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Desktop.Demo;

/// <summary>
/// The desktop's own check screen, shaped like a round of the game: every kind of widget the
/// renderer draws (art, cards with shadows, a radial clock, rich text, buttons with their states,
/// lights with tick and cross, particles, an input field) driven by mouse and keys 1-4.
/// </summary>
public static class DemoScreen
{
    public const string Name = "DesktopDemo";

    public static void Register(Engine engine) => engine.RegisterScreen(Name, Build);

    static void Build(Engine engine)
    {
        var canvas = new GameObject("Canvas");
        Ui.Stretch(canvas);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var demo = new GameObject("Demo").AddComponent<DemoController>();

        demo.background = Ui.Backdrop(canvas, "Background", Color.white, Sprite.Named("BgMain"));
        Ui.Backdrop(canvas, "Foreground", Color.white, Sprite.Named("FgMain")).raycastTarget = false;

        var score = Ui.Panel(canvas, "Score", new Rect(36, 36, 300, 110), Theme.IndigoDeep.WithAlpha(0.75f), 28);
        Ui.Label(score.gameObject, "Caption", new Rect(30, 14, 240, 34), "SCORE", 26, Theme.OnDarkSoft, TextAnchor.MiddleLeft, bold: true);
        demo.score = Ui.Label(score.gameObject, "Value", new Rect(30, 46, 240, 56), "0", 50, Theme.Gold, TextAnchor.MiddleLeft, bold: true);

        var sparkle = Ui.Node(canvas, "Sparkles", new Rect(420, 20, 240, 240));
        demo.sparkles = sparkle.AddComponent<ParticleEffect>();
        demo.sparkles.style = ParticleStyle.Sparkle;
        demo.sparkles.loop = true;
        demo.sparkles.emissionRate = 6;
        demo.sparkles.burstCount = 4;
        demo.sparkles.startSpeed = 120;
        demo.sparkles.gravity = 0;
        demo.sparkles.startSize = 22;
        demo.sparkles.shape = EmitShape.Rect;
        demo.sparkles.startColors = [Theme.GoldLight, Color.white];
        var clock = Ui.Node(canvas, "Clock", new Rect(450, 40, 180, 180));
        Ui.AddImage(clock, Theme.IndigoDeep, Theme.CornerPill);
        var track = Ui.Panel(clock, "Track", new Rect(0, 0, 180, 180), Theme.Violet.WithAlpha(0.6f), sprite: Sprite.Named("Ring"));
        track.raycastTarget = false;
        demo.ring = Ui.Panel(clock, "Ring", new Rect(0, 0, 180, 180), new Color(0.27f, 0.78f, 0.93f), sprite: Sprite.Named("Ring"));
        demo.ring.type = ImageType.Filled;
        demo.ring.fillMethod = FillMethod.Radial360;
        demo.time = Ui.Label(clock, "Time", new Rect(20, 40, 140, 100), "<mspace=45>60</mspace>", 64, Theme.OnDark, bold: true);

        var pause = Ui.Button(canvas, "Pause", new Rect(930, 36, 114, 114), "", Theme.IndigoDeep.WithAlpha(0.8f), Theme.OnDark, 0, 30, false);
        Ui.Panel(pause.gameObject, "Icon", new Rect(27, 27, 60, 60), Theme.OnDark, sprite: Sprite.Named("Pause")).raycastTarget = false;
        pause.onClick.AddListener(() => engine.LoadScreen(GalleryScreen.Name));

        demo.fever = Ui.Panel(canvas, "Fever", new Rect(400, 248, 280, 68), Theme.Gold, Theme.CornerPill, shadow: true);
        Ui.Label(demo.fever.gameObject, "Text", new Rect(16, 6, 248, 56), "FEVER! X2", 36, Theme.Brown, bold: true);

        var card = Ui.Panel(canvas, "QuestionCard", new Rect(60, 350, 960, 590), new Color(1f, 0.992f, 0.965f), Theme.CornerCard + 24, shadow: true);
        Ui.Label(card.gameObject, "Topic", new Rect(60, 40, 500, 44), "HUMAN ANATOMY", 28, Theme.VioletLight, TextAnchor.MiddleRight, bold: true);
        for (int i = 0; i < 5; i++)
            Ui.Panel(card.gameObject, $"Star{i}", new Rect(590 + i * 52, 42, 40, 40), Color.white, sprite: Sprite.Named(i < 3 ? "StarOn" : "StarOff")).raycastTarget = false;
        Ui.Label(card.gameObject, "Question", new Rect(70, 120, 820, 400),
            "Which bone of the human body is the <color=#6A2FA0>longest</color> and <b>strongest</b>? “Think” — it’s in your thigh…",
            60, Theme.Ink, TextAnchor.MiddleCenter, bold: true);

        string[] answers = ["Tibia", "Femur", "Humerus", "Fibula"];
        for (int i = 0; i < 4; i++)
        {
            var b = Ui.Button(canvas, $"Answer{i + 1}", new Rect(80, 1010 + i * 192, 920, 158), "", Color.white, Theme.Ink, 0, Theme.CornerButton, true);
            var badge = Ui.Panel(b.gameObject, "Badge", new Rect(32, 31, 96, 96), Theme.CardMuted, 22);
            badge.raycastTarget = false;
            Ui.Label(badge.gameObject, "Number", new Rect(0, 0, 96, 96), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 44, Theme.Violet, bold: true);
            var label = Ui.Label(b.gameObject, "Text", new Rect(170, 20, 560, 118), answers[i], 52, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
            var light = Ui.Panel(b.gameObject, "Light", new Rect(800, 37, 84, 84), Color.white, sprite: Sprite.Named("LightOff"));
            light.raycastTarget = false;
            int index = i;
            b.onClick.AddListener(() => demo.Answer(index));
            demo.answers[i] = b;
            demo.labels[i] = label;
            demo.lights[i] = light;
            demo.badges[i] = badge;
        }

        Ui.Label(canvas, "BonusIn", new Rect(390, 1790, 300, 36), "BONUS IN", 24, Theme.OnDarkSoft, bold: true);
        for (int i = 0; i < 5; i++)
            demo.dots[i] = Ui.Panel(canvas, $"Dot{i}", new Rect(396 + i * 60, 1842, 36, 36), Theme.VioletLight.WithAlpha(0.5f), Theme.CornerPill);

        var nameBox = Ui.Panel(canvas, "NameField", new Rect(60, 1770, 300, 96), Theme.IndigoDeep.WithAlpha(0.7f), 24);
        var field = nameBox.gameObject.AddComponent<InputField>();
        field.characterLimit = 24;
        var placeholder = Ui.Label(nameBox.gameObject, "Placeholder", new Rect(24, 12, 252, 72), "Your name", 34, Theme.OnDarkSoft.WithAlpha(0.6f), TextAnchor.MiddleLeft);
        var typed = Ui.Label(nameBox.gameObject, "Text", new Rect(24, 12, 252, 72), "", 34, Theme.OnDark, TextAnchor.MiddleLeft, autoSize: false);
        typed.wordWrap = false;
        field.placeholder = placeholder;
        field.textComponent = typed;

        var burst = Ui.Node(canvas, "Confetti", new Rect(340, 1000, 400, 40));
        demo.confetti = burst.AddComponent<ParticleEffect>();
        demo.confetti.style = ParticleStyle.Confetti;
        demo.confetti.burstCount = 70;
        demo.confetti.startSize = 26;
        demo.confetti.startSpeed = 1100;
        demo.confetti.shape = EmitShape.Line;
        demo.confetti.spreadDegrees = 70;
        demo.confetti.duration = 0.1f;
        demo.confetti.lifetime = 1.6f;
        demo.confetti.startColors = [Theme.Gold, Theme.GoldLight, Theme.RightSoft, Theme.Options, Theme.Slots, Color.white];
    }
}

/// <summary>Runs the check screen: the clock, answers by click or key, sounds and the bursts.</summary>
public sealed class DemoController : Behaviour
{
    public Image? background, ring, fever;
    public Text? score, time;
    public ParticleEffect? confetti, sparkles;
    public readonly Button[] answers = new Button[4];
    public readonly Text[] labels = new Text[4];
    public readonly Image[] lights = new Image[4];
    public readonly Image[] badges = new Image[4];
    public readonly Image[] dots = new Image[5];

    const int Right = 1;
    float m_clock = 60f, m_reset;
    int m_score, m_streak;
    int m_shownSeconds = -1;
    IAudioVoice? m_sfx, m_music;
    readonly string[] m_digits = new string[61];

    public override void Start()
    {
        for (int i = 0; i <= 60; i++) m_digits[i] = $"<mspace=45>{i:00}</mspace>";
        var audio = engine.Services.Audio;
        m_sfx = audio.CreateVoice(AudioGroup.Effects);
        m_music = audio.CreateVoice(AudioGroup.Music);
        if (audio.LoadClip(Synth.MusicNames[2]) is { } music)
        {
            m_music.Clip = music;
            m_music.Loop = true;
            m_music.Volume = 0.5f;
            m_music.Play();
        }
        sparkles?.Play();
        fever?.gameObject.SetActive(false);
    }

    public override void Update(float dt)
    {
        var input = engine.Input;
        for (int i = 0; i < 4; i++)
            if (input.GetKeyDown(Key.Digit1 + i) && engine.Focused is null) Answer(i);

        m_clock -= dt;
        if (m_clock <= 0) m_clock += 60f;
        if (ring is not null) ring.fillAmount = m_clock / 60f;
        int seconds = (int)MathF.Ceiling(m_clock);
        if (seconds != m_shownSeconds && time is not null)
        {
            m_shownSeconds = seconds;
            time.text = m_digits[Math.Clamp(seconds, 0, 60)];
        }
        if (m_reset > 0)
        {
            m_reset -= dt;
            if (m_reset <= 0) ResetAnswers();
        }
    }

    public void Answer(int index)
    {
        if (m_reset > 0) return;
        bool right = index == Right;
        var audio = engine.Services.Audio;
        if (audio.LoadClip(right ? "Correct" : "Wrong") is { } clip) m_sfx?.PlayOneShot(clip);
        answers[index].targetGraphic!.color = right ? Shell.Theme.RightSoft : Shell.Theme.WrongSoft;
        labels[index].color = Color.white;
        badges[index].color = Color.white.WithAlpha(0.25f);
        lights[index].sprite = Sprite.Named(right ? "LightRight" : "LightWrong");
        if (!right)
        {
            answers[Right].targetGraphic!.color = Shell.Theme.RightSoft;
            labels[Right].color = Color.white;
            lights[Right].sprite = Sprite.Named("LightRight");
        }
        for (int i = 0; i < 4; i++) answers[i].interactable = false;
        m_streak = right ? m_streak + 1 : 0;
        m_score = Math.Max(0, m_score + (right ? 3 : -2));
        if (score is not null) score.text = m_score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < dots.Length; i++) dots[i].color = i < m_streak % 6 ? Shell.Theme.Gold : Shell.Theme.VioletLight.WithAlpha(0.5f);
        if (right) confetti?.Play();
        bool feverOn = m_streak >= 3;
        fever?.gameObject.SetActive(feverOn);
        if (background is not null) background.sprite = Sprite.Named(feverOn ? "BgFever" : "BgMain");
        m_reset = 1f;
    }

    void ResetAnswers()
    {
        for (int i = 0; i < 4; i++)
        {
            answers[i].targetGraphic!.color = Color.white;
            answers[i].interactable = true;
            labels[i].color = Shell.Theme.Ink;
            badges[i].color = Shell.Theme.CardMuted;
            lights[i].sprite = Sprite.Named("LightOff");
        }
    }

    public override void OnDestroy()
    {
        m_music?.Dispose();
        m_sfx?.Dispose();
    }
}
