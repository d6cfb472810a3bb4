using Trivora.Platform;
using Trivora.QuestionBank;

namespace Trivora.Game;

/// <summary>
/// The controller of the "MainGame" screen: one instance per visit holds the whole state of one
/// game. Its concerns live in partial files beside their subsystems.
/// </summary>
public sealed partial class TriviaController : Behaviour
{
    /// <summary>The format being played.</summary>
    public enum GAMETYPE
    {
        MAIN = 0,
        COMBI = 1,
        SLOTS = 2,
        OPTIONS = 3,
        REVISION = 4,
    }

    // ---- Value fields (the layout may preset those marked so) ----

    /// <summary>The topic of this game, zero-based; taken from the shared game state at start.</summary>
    public int m_Topic = 1;
    public string m_TopicTitle = "";
    /// <summary>Length of the game clock of main questions (layout).</summary>
    public float m_TriviaDuration = 60f;
    internal float m_TriviaTimer;
    public int m_currentScore;

    public List<MainQuestion> m_questionList = new();
    public List<CombiQuestion> m_combiList = new();
    public List<SlotsQuestion> m_slotsList = new();
    public List<OptionsQuestion> m_optionsList = new();

    public List<MainQuestion>? m_questionListPrime;
    public List<CombiQuestion>? m_combiListPrime;
    public List<SlotsQuestion>? m_slotsListPrime;
    public List<OptionsQuestion>? m_optionsListPrime;

    public Dictionary<int, List<MainQuestion>> m_caseQuestions = new();
    /// <summary>Case numbers in the order they were first met: cases are visited in that order.</summary>
    internal readonly List<int> m_caseOrder = new();

    public List<int>[] m_questionsByDifficulty = new List<int>[3];
    public List<int>[] m_combiByDifficulty = new List<int>[3];
    public List<int>[] m_slotsByDifficulty = new List<int>[3];
    public List<int>[] m_optionsByDifficulty = new List<int>[3];
    public List<int> m_imageQuestions = new();

    /// <summary>The questions used, in order of use, for the review.</summary>
    internal List<IQn> m_answeredQns = new();
    /// <summary>The answers given, parallel to the questions used.</summary>
    public List<int[]> m_answersGiven = new();
    public List<GAMETYPE> m_availableBonusGames = new();
    public int m_currentQuestionIndex;

    public bool m_gameStarted = true;
    public bool m_gamePaused;
    public bool m_caseMode;
    public int m_caseRef = -1;
    /// <summary>Length of the pause after an answer (layout).</summary>
    public float m_delayDuration = 1f;
    public float m_delayTimer;
    internal float m_introDuration = 4f;
    internal float m_bonusEndTimer;
    internal float m_bonusEndDuration = 1f;
    /// <summary>Seconds left of the intro or outro panel (layout).</summary>
    public float m_introTimer;
    internal bool m_gameEnded;
    internal int m_BonusCounter;
    internal bool m_BonusEnded;
    internal int m_prevBonus = -1;
    internal int m_FeverCounter;
    internal bool m_isFeverMode;
    internal int m_streakCounter;
    /// <summary>Seconds left of golden fever (layout).</summary>
    public float m_goldenFeverTimer;
    public GAMETYPE m_currentGameType = GAMETYPE.MAIN;
    internal int m_currReviewQn;
    internal bool m_introHideQn;
    internal int m_bonusEndResults;

    // ---- Widgets, set by the screen layout ----

    // Input
    public EventSystem? m_EventSystem;

    // Main question view
    public GameObject? m_Timer2;
    public Image? m_TimerRing;
    public GameObject? m_TimerRingObject;
    public Text? m_ScoreText;
    public Text? m_currentQuestionText;
    public Image? m_currentQuestionCard;
    public GameObject? m_imageQnGroup;
    public Text? m_imageQnText1;
    public Text? m_imageQnText2;
    public Image? m_imageQnImage;
    public GameObject? m_imageQnImageScrollView;
    public Text[] m_AnswerList = [];
    public Button[] m_AnswerButtons = [];

    // Case card
    public Text? m_caseText;
    public Image? m_caseImage;
    public GameObject? m_caseCard;
    public Button? m_caseNextButton;
    public Button? m_showCaseButton;

    // Review
    public GameObject? m_reviewIndicators;
    public Image[] m_reviewIndicatorLights = [];
    public Button? m_reviewBackButton;
    public Button? m_reviewNextButton;
    public Sprite? m_correctSlot;
    public Sprite? m_wrongSlot;

    // Panels
    public GameObject? m_mainCanvas;
    public GameObject? m_combinationCanvas;
    public GameObject? m_slotCanvas;
    public GameObject? m_optionsCanvas;
    public GameObject? m_bonusCanvas;
    public GameObject? m_endCanvas;
    public GameObject? m_qnReviewCanvas;
    public GameObject? m_pauseCanvas;
    public GameObject? m_leaderboardCanvas;

    // Popups
    public GameObject? m_saveGameErrorGroup;
    public GameObject? m_errorPopup;
    public Text? m_errorPopupText;
    public GameObject? m_challengePopup;
    public GameObject? m_replyPopup;
    public Button? m_challengeSend;
    public Button? m_challengeCancel;
    public Button? m_replyClose;
    public Button? m_errorClose;
    public Button? m_saveGameErrorClose;
    public Button? m_saveGameErrorRetry;
    public InputField? m_challengeIDField;
    public GameObject? m_challengeInputGrp;
    public Text? m_challengeTextMessage;
    public Text? m_replyMessage;

    // Format backgrounds
    public GameObject? m_mainBG;
    public GameObject? m_mainFG;
    public GameObject? m_slotsBG;
    public GameObject? m_slotsFG;
    public GameObject? m_combiBG;
    public GameObject? m_combiFG;
    public GameObject? m_optionsBG;
    public GameObject? m_optionsFG;
    public GameObject? m_introBG;
    public GameObject? m_introFG;
    public Sprite? m_slotsBGSprite;
    public Sprite? m_slotsFGSprite;
    public Sprite? m_combiBGSprite;
    public Sprite? m_combiFGSprite;
    public Sprite? m_optionsBGSprite;
    public Sprite? m_optionsFGSprite;

    // End screen
    public Text? m_endScore;
    public Text? m_endTopic;
    public Image[] m_endStars = [];
    public Sprite? m_filledStar;
    public Button? m_endButton;
    public Button? m_retryButton;
    public Button? m_reviewButton;
    public Button? m_leaderboardButton;

    // Bonus texts
    public Text? m_bonusTitle;
    public Text? m_bonusText;
    public Text? m_bonusRewardText;

    // Pause button
    public Button? m_resetButton;

    // Debug
    public Text? m_debugQnText;
    public Button? m_debugNextQnImgButton;

    // Effects
    public ParticleEffect[] m_feverEmitters = [];
    public ParticleEffect[] m_answerEmitters = [];
    public GameObject[] m_rewardStars = [];
    public GameObject? m_feverText;
    public GameObject? m_timeAdd;
    public Text? m_timeAddText;

    /// <summary>
    /// Gives the button <paramref name="role"/> as the one role this controller plays on it now (a
    /// card's button that closes the card, a pause button that leads back to the end screen). Only
    /// the roles this controller hands out are taken off, so what else the button does (its click
    /// sound) stays with it.
    /// </summary>
    internal void Hand(Button? button, Action role)
    {
        if (button is null) return;
        foreach (Action own in (ReadOnlySpan<Action>)[OnNextClick, CloseCaseCard, OnPause, OpenEndCanvas,
                     OnChallengeConfirm, CloseChallengePopup, CloseErrorGroup, CloseErrorAndReplyAgain])
            button.onClick.RemoveListener(own);
        button.onClick.AddListener(role);
    }

    /// <summary>Gives every difficulty group a fresh empty list, as the screen's start does before loading.</summary>
    internal void ResetDifficultyGroups()
    {
        for (var g = 0; g < 3; g++)
        {
            m_questionsByDifficulty[g] = new List<int>();
            m_combiByDifficulty[g] = new List<int>();
            m_slotsByDifficulty[g] = new List<int>();
            m_optionsByDifficulty[g] = new List<int>();
        }
    }
}
