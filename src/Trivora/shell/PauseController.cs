using Trivora.Game;
using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>
/// The game screen's pause menu: resume, leave for the topics, switch sound effects and music, and
/// open the credits and how-to-play panels. The game controller shows the menu and pauses.
/// </summary>
public sealed class PauseController : Behaviour
{
    public const string ResumeEvent = "RESUME";

    public Button? m_resumeButton;
    public Button? m_exitButton;
    public Button? m_creditButton;
    public Button? m_htpButton;
    public Button? m_sfxToggle;
    public Button? m_bgmToggle;
    public Button? m_creditsCloseButton;
    public Button? m_htpCloseButton;
    public Sprite? m_sfxOnSprite;
    public Sprite? m_sfxOffSprite;
    public Sprite? m_BGMOnSprite;
    public Sprite? m_BGMOffSprite;
    public GameObject? m_creditsObject;
    public GameObject? m_htpObject;

    readonly List<Image> m_images = new();

    public override void Start()
    {
        m_resumeButton?.onClick.AddListener(Resume);
        m_exitButton?.onClick.AddListener(Exit);
        m_creditButton?.onClick.AddListener(OpenCredits);
        m_creditsCloseButton?.onClick.AddListener(CloseCredits);
        m_htpButton?.onClick.AddListener(OpenHTP);
        m_htpCloseButton?.onClick.AddListener(CloseHTP);
        m_sfxToggle?.onClick.AddListener(ToggleSFX);
        m_bgmToggle?.onClick.AddListener(ToggleBGM);

        var game = GameManager.Instance;
        SetIcon(m_bgmToggle, game?.BGM ?? true ? m_BGMOnSprite : m_BGMOffSprite);
        SetIcon(m_sfxToggle, game?.SFX ?? true ? m_sfxOnSprite : m_sfxOffSprite);
    }

    public void ToggleSFX()
    {
        if (GameManager.Instance is not { } game) return;
        if (game.SFX)
        {
            SetIcon(m_sfxToggle, m_sfxOffSprite);
            game.MuteSFX();
        }
        else
        {
            SetIcon(m_sfxToggle, m_sfxOnSprite);
            game.UnMuteSFX();
        }
    }

    public void ToggleBGM()
    {
        if (GameManager.Instance is not { } game) return;
        if (game.BGM)
        {
            SetIcon(m_bgmToggle, m_BGMOffSprite);
            game.MuteBGM();
        }
        else
        {
            SetIcon(m_bgmToggle, m_BGMOnSprite);
            game.UnMuteBGM();
        }
    }

    public void Resume()
    {
        Messenger.Broadcast(ResumeEvent);
        gameObject.SetActive(false);
    }

    // Leaves without recording anything: the game screen simply closes.
    public void Exit() => SceneManager.LoadScene(Screens.TopicSelect);

    public void OpenCredits() => m_creditsObject?.SetActive(true);
    public void CloseCredits() => m_creditsObject?.SetActive(false);
    public void OpenHTP() => m_htpObject?.SetActive(true);
    public void CloseHTP() => m_htpObject?.SetActive(false);

    /// <summary>The toggle's icon: the second image on it and its children, the first being the button's own face.</summary>
    public Image? IconOf(Button? toggle)
    {
        if (toggle is null) return null;
        m_images.Clear();
        toggle.gameObject.GetComponentsInChildren(m_images);
        var icon = m_images.Count > 1 ? m_images[1] : null;
        m_images.Clear();
        return icon;
    }

    void SetIcon(Button? toggle, Sprite? sprite)
    {
        if (IconOf(toggle) is { } icon) icon.sprite = sprite;
    }
}
