using Trivora.Game;
using Trivora.Online;
using Trivora.Platform;
using Trivora.QuestionBank;
using Trivora.Shell;

namespace Trivora.Topics;

/// <summary>
/// The menu between sign-in and the game: a list of topics, then a panel for the difficulty
/// (stars) and the mode, and start. The question data refresh, the challenge poll and the
/// leaderboard each have their own file beside this one (<c>TopicSelectScreen.QuestionDataSync.cs</c>,
/// <c>.ChallengePoll.cs</c>, <c>.Leaderboard.cs</c>).
/// </summary>
public sealed partial class TopicSelectScreen : Behaviour
{
    /// <summary>Vertical distance between two topic buttons in the list, in design units.</summary>
    public const float TopicPitch = 250f;

    public List<Button> buttons = new();
    public Button[] difficultyStars = [];
    public Button? startButton;
    public Button? backButton;
    public Button? leaderboardButton;
    public Button? m_difficultyInfoButton;
    public Button? m_closeInfoButton;
    public Button? normalMode;
    public Button? challengeMode;
    public Sprite? modeSpriteUp;
    public Sprite? modeSpriteDown;
    public GameObject? m_topicSelectCanvas;
    public GameObject? m_diffSelectCanvas;
    public GameObject? m_diffSelectBanner;
    public Text? m_topicTitle;
    public Sprite? starOn;
    public Sprite? starOff;
    public GameObject? m_overlay;
    public GameObject? m_difficultyInfoPopup;
    public GameObject? m_challengePrompt;
    public GameObject? m_topicButton;
    public Dictionary<int, string> m_topicTitles = new();
    public bool isChallengeMode;
    public string sceneName = Screens.MainGame;
    public GameObject? m_leaderboardCanvas;

    public override void Start()
    {
        // A download cut short by a crash is finished or dropped before any table is read.
        var services = engine.Services;
        QuestionTableSet.Recover(services.Files, services.Preferences);

        m_topicTitles = new Dictionary<int, string>();
        // Clones made while generating get their action when made; only the design's own
        // buttons are wired here, so no button carries the action twice.
        var designButtons = buttons.Count;
        UpdateQuestionBank();
        for (var i = 0; i < designButtons && i < buttons.Count; i++) buttons[i].onClick.AddListener(OnTopicClick);
        foreach (var star in difficultyStars) star.onClick.AddListener(OnDifficultyClick);
        startButton?.onClick.AddListener(OnStartClick);
        challengeMode?.onClick.AddListener(OnChallengeClick);
        normalMode?.onClick.AddListener(OnNormalClick);
        backButton?.onClick.AddListener(OnBackClick);
        leaderboardButton?.onClick.AddListener(OnShowLeaderboard);
        m_difficultyInfoButton?.onClick.AddListener(ShowDifficultyInfoPopup);
        m_closeInfoButton?.onClick.AddListener(CloseDifficultyInfoPopup);

        if (GameManager.Instance is { } game)
        {
            game.CurrentDifficulty = 0;
            game.IsChallengeMode = false;
            game.IsChallengeReply = false;
        }
    }

    public override void Update(float dt) => PollTick(dt);

    /// <summary>Builds or refreshes the topic list from the stored topics table; buttons are reused, never removed.</summary>
    public void GenerateTopicButtons()
    {
        List<CsvRow> rows;
        try
        {
            rows = CSVReader.Read("topics", engine.Services.Files, engine.Services.Assets);
        }
        catch (Exception e) when (e is MissingTableException or IOException or ArgumentException)
        {
            // Without a readable table the list is empty; the screen stays usable.
            DevLog.Error("Cannot read the topics table: " + e.Message);
            rows = [];
        }

        var offset = 0f;
        var shown = 0;
        foreach (var row in rows)
        {
            if (!row.TryGetValue("ID", out var id) || !id.IsInt)
            {
                DevLog.Warning("Topic row without an integer ID skipped: " + (row.TryGetValue("Name", out var n) ? n.ToText() : "(no name)"));
                continue;
            }
            var topic = id.IntValue - 1;
            var title = row.TryGetValue("Name", out var name) ? name.ToText() : "";

            if (shown < buttons.Count)
            {
                var button = buttons[shown];
                SetTitle(button, title);
                button.gameObject.SetActive(true);
                if (button.GetComponent<TopicSelectButton>() is { } marker) marker.Topic = topic;
            }
            else if (m_topicButton is not null)
            {
                buttons.Add(CloneTopicButton(topic, title, offset));
            }
            else
            {
                DevLog.Warning("No template topic button; topic " + topic + " is not listed");
            }

            m_topicTitles[topic] = title;
            offset += TopicPitch;
            shown++;
        }

        if (buttons.Count > 0 && buttons[0].gameObject.parent is { } list)
        {
            list.transform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, TopicPitch * buttons.Count);
            list.parent?.GetComponent<ScrollLayout>()?.Rebuild();
            list.GetComponent<ScrollLayout>()?.Rebuild();
        }

        for (var i = shown; i < buttons.Count; i++) buttons[i].gameObject.SetActive(false);
    }

    Button CloneTopicButton(int topic, string title, float offset)
    {
        var template = m_topicButton!;
        var clone = Objects.Instantiate(template, template.parent);
        // Design y grows downwards: the clone for row k sits k pitches below the template.
        var from = template.transform.localPosition;
        clone.transform.localPosition = new System.Numerics.Vector2(from.X, from.Y + offset);
        clone.name = "Topic_" + topic;
        clone.SetActive(true);
        var button = clone.GetComponent<Button>() ?? clone.AddComponent<Button>();
        SetTitle(button, title);
        (clone.GetComponent<TopicSelectButton>() ?? clone.AddComponent<TopicSelectButton>()).Topic = topic;
        button.onClick.AddListener(OnTopicClick);
        return button;
    }

    static void SetTitle(Button button, string title)
    {
        if (button.gameObject.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.text = title;
    }

    static Text? TitleOf(GameObject button) => button.GetComponentInChildren<Text>(includeInactive: true);

    public void OnTopicClick()
    {
        var pressed = engine.CurrentSelected;
        var marker = pressed?.GetComponent<TopicSelectButton>();
        if (pressed is null || marker is null)
        {
            DevLog.Warning("A topic press without a topic button selected; ignored");
            return;
        }
        var title = TitleOf(pressed)?.text ?? "";
        if (GameManager.Instance is { } game)
        {
            game.CurrentTopic = marker.Topic;
            game.TopicTitle = title;
        }
        m_topicSelectCanvas?.SetActive(false);
        m_diffSelectCanvas?.SetActive(true);
        m_diffSelectBanner?.SetActive(true);
        if (m_topicTitle is not null) m_topicTitle.text = title;
    }

    public void OnDifficultyClick()
    {
        var marker = engine.CurrentSelected?.GetComponent<DifficultySelectButton>();
        if (marker is null)
        {
            DevLog.Warning("A difficulty press without a star selected; ignored");
            return;
        }
        var d = marker.Difficulty;
        for (var i = 0; i < difficultyStars.Length; i++)
        {
            if (difficultyStars[i].targetGraphic is { } image) image.sprite = i <= d ? starOn : starOff;
        }
        if (GameManager.Instance is { } game) game.CurrentDifficulty = d;
    }

    public void OnChallengeClick()
    {
        isChallengeMode = true;
        SetMode(normalMode, modeSpriteUp, Theme.Brown);
        SetMode(challengeMode, modeSpriteDown, Theme.Gold);
        m_challengePrompt?.SetActive(true);
    }

    public void OnNormalClick()
    {
        isChallengeMode = false;
        SetMode(normalMode, modeSpriteDown, Theme.Gold);
        SetMode(challengeMode, modeSpriteUp, Theme.Brown);
        m_challengePrompt?.SetActive(false);
    }

    // The chosen mode's label is gold, the other's deep brown.
    static void SetMode(Button? button, Sprite? sprite, Color ink)
    {
        if (button is null) return;
        if (button.targetGraphic is { } image) image.sprite = sprite;
        if (TitleOf(button.gameObject) is { } text) text.color = ink;
    }

    public void OnStartClick()
    {
        var game = GameManager.Instance;
        DevLog.Info("Loading Topic " + (game?.CurrentTopic ?? 0) + " Diff " + (game?.CurrentDifficulty ?? 0));
        if (game is not null) game.IsChallengeMode = isChallengeMode;
        SceneManager.LoadScene(sceneName);
    }

    public void OnBackClick()
    {
        m_topicSelectCanvas?.SetActive(true);
        m_diffSelectCanvas?.SetActive(false);
        m_diffSelectBanner?.SetActive(false);
    }

    public void ShowDifficultyInfoPopup()
    {
        m_overlay?.SetActive(true);
        m_difficultyInfoPopup?.SetActive(true);
    }

    public void CloseDifficultyInfoPopup()
    {
        m_overlay?.SetActive(false);
        m_difficultyInfoPopup?.SetActive(false);
    }
}
