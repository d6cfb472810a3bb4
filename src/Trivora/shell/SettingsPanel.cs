using System.Globalization;
using Trivora.Game;
using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>
/// The settings panel: a text size button sets the size at once (the panel itself shows the new
/// size), the switch turns reduced motion on and off, and the sliders set the two volumes in
/// decibels on the mixer. What it shows is read again each time it opens, since the pause menu's
/// switches change the sound too.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const string ChosenMarkName = "ChosenMark";

    public Button[] m_textSizeButtons = [];
    public Button? m_motionSwitch;
    public GameObject? m_motionKnob;
    public Text? m_motionCaption;
    public Slider? m_sfxSlider;
    public Slider? m_bgmSlider;
    public Text? m_sfxValue;
    public Text? m_bgmValue;
    public Button? m_closeButton;

    bool m_wired;

    PlayerSettings Settings => PlayerSettings.For(engine);

    public override void OnEnable()
    {
        Wire();
        Show();
    }

    // The panel starts hidden, so it wires its controls the first time it opens.
    void Wire()
    {
        if (m_wired) return;
        m_wired = true;
        for (var i = 0; i < m_textSizeButtons.Length; i++)
        {
            var size = PlayerSettings.TextSizes[Math.Min(i, PlayerSettings.TextSizes.Length - 1)];
            m_textSizeButtons[i]?.onClick.AddListener(() => SetTextSize(size));
        }
        m_motionSwitch?.onClick.AddListener(ToggleReducedMotion);
        m_sfxSlider?.onValueChanged.AddListener(v => GameManager.Instance?.SetSfxLevel((int)v));
        m_bgmSlider?.onValueChanged.AddListener(v => GameManager.Instance?.SetBgmLevel((int)v));
        m_sfxSlider?.onValueChanged.AddListener(_ => ShowVolumes());
        m_bgmSlider?.onValueChanged.AddListener(_ => ShowVolumes());
        m_closeButton?.onClick.AddListener(Close);
    }

    public void SetTextSize(int percent)
    {
        Settings.TextSize = percent;
        ShowTextSize();
    }

    public void ToggleReducedMotion()
    {
        Settings.ReducedMotion = !Settings.ReducedMotion;
        ShowMotion();
    }

    /// <summary>Shows the panel over everything on its screen, popping its card in.</summary>
    public void Open()
    {
        if (gameObject.activeSelf) return;
        gameObject.SetAsLastSibling();
        gameObject.SetActive(true);
        gameObject.transform.Find("Card")?.gameObject.GetComponent<Animator>()?.SetTrigger("intro");
    }

    public void Close() => gameObject.SetActive(false);

    void Show()
    {
        ShowTextSize();
        ShowMotion();
        if (GameManager.Instance is { } game)
        {
            m_sfxSlider?.SetValueWithoutNotify(game.SfxLevel);
            m_bgmSlider?.SetValueWithoutNotify(game.BgmLevel);
        }
        ShowVolumes();
    }

    void ShowTextSize()
    {
        var chosen = Settings.TextSize;
        for (var i = 0; i < m_textSizeButtons.Length && i < PlayerSettings.TextSizes.Length; i++)
            Choose(m_textSizeButtons[i], PlayerSettings.TextSizes[i] == chosen);
    }

    static void Choose(Button? button, bool chosen)
    {
        if (button is null) return;
        if (button.targetGraphic is { } face) face.color = chosen ? Theme.Violet : Theme.CardMuted;
        if (Ui.LabelOf(button) is { } label) label.color = chosen ? Theme.OnDark : Theme.Ink;
        button.gameObject.transform.Find(ChosenMarkName)?.gameObject.SetActive(chosen);
    }

    void ShowMotion()
    {
        var on = Settings.ReducedMotion;
        if (m_motionSwitch?.targetGraphic is { } track) track.color = on ? Theme.Gold : Theme.Lavender.WithAlpha(0.55f);
        if (m_motionKnob is { } knob)
        {
            // The knob sits right when on and shows its tick, so the state reads without colour.
            var rect = knob.transform;
            var width = m_motionSwitch!.transform.rect.width;
            rect.anchoredPosition = new System.Numerics.Vector2(on ? width - 50f : 50f, rect.anchoredPosition.Y);
            knob.transform.Find("Tick")?.gameObject.SetActive(on);
        }
        if (m_motionCaption is not null)
            m_motionCaption.text = !Settings.ReducedMotionChosen && engine.Services.Display.ReducedMotion is not null
                ? SettingsLayout.MotionFollowsSystemCaption
                : SettingsLayout.MotionCaption;
    }

    void ShowVolumes()
    {
        var game = GameManager.Instance;
        Volume(m_sfxValue, m_sfxSlider, game?.SFX ?? true);
        Volume(m_bgmValue, m_bgmSlider, game?.BGM ?? true);
    }

    // A switched-off sound says so; its slider keeps the volume it will come back at.
    static void Volume(Text? label, Slider? slider, bool on)
    {
        if (label is null || slider is null) return;
        var db = (int)slider.value;
        label.text = !on ? "Off" : db == 0 ? "0 dB" : "–" + (-db).ToString(CultureInfo.InvariantCulture) + " dB";
    }
}
