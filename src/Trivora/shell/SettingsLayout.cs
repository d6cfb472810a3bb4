using System.Globalization;
using Trivora.Game;
using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>
/// The settings panel, a card over the whole screen: the text size, reduced motion, and the
/// volumes of effects and music. The pause menu and the topic screen's gear open the same panel.
/// </summary>
public static class SettingsLayout
{
    public const string ObjectName = "Settings";
    public const string MotionCaption = "No confetti, sparkles or sliding panels";
    public const string MotionFollowsSystemCaption = "Following your system's setting";

    const float CardW = RectTransform.CanvasWidth - 120f;
    const float CardH = 1180f;
    const float Inner = CardW - 120f;

    /// <summary>Builds the hidden panel on <paramref name="parent"/>.</summary>
    public static SettingsPanel Build(GameObject parent)
    {
        var root = Ui.Fill(parent, ObjectName);
        // Hidden before its controller is added: the controller wires itself as it first opens,
        // when the fields below are set.
        root.SetActive(false);
        Ui.AddImage(root, Theme.Overlay);
        var panel = root.AddComponent<SettingsPanel>();
        var card = Ui.Panel(root, "Card", new Rect(60f, (RectTransform.CanvasHeight - CardH) / 2f, CardW, CardH), Theme.Card, Theme.CornerCard, shadow: true).gameObject;
        card.AddComponent<Animator>().AddClip("intro", Tween.PopIn(0.25f));
        Ui.Label(card, "Title", new Rect(40f, 44f, CardW - 80f, 100f), "Settings", Theme.TitleSize, Theme.Ink, bold: true);

        Caption(card, "TextSizeCaption", 170f, "TEXT SIZE");
        var sizes = Ui.Node(card, "TextSize", new Rect(60f, 230f, Inner, 120f));
        panel.m_textSizeButtons = new Button[PlayerSettings.TextSizes.Length];
        var width = (Inner - 2f * 30f) / PlayerSettings.TextSizes.Length;
        for (var i = 0; i < PlayerSettings.TextSizes.Length; i++)
        {
            var percent = PlayerSettings.TextSizes[i].ToString(CultureInfo.InvariantCulture);
            var button = Ui.Button(sizes, percent, new Rect(i * (width + 30f), 0f, width, 120f), percent + "%", Theme.CardMuted, Theme.Ink, Theme.BodySize);
            ChosenMark(button.gameObject, width);
            panel.m_textSizeButtons[i] = button;
        }

        Ui.Label(card, "MotionTitle", new Rect(60f, 410f, 560f, 66f), "Reduced motion", Theme.BodySize, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        panel.m_motionCaption = Ui.Label(card, "MotionCaption", new Rect(60f, 476f, 580f, 56f), MotionCaption, Theme.SmallSize * 0.8f, Theme.InkSoft, TextAnchor.MiddleLeft);
        panel.m_motionSwitch = Ui.Button(card, "MotionSwitch", new Rect(CardW - 60f - 200f, 420f, 200f, 100f), "", Theme.CardMuted, Theme.Ink, 0f, Theme.CornerPill, shadow: false);
        var knob = Ui.Panel(panel.m_motionSwitch.gameObject, "Knob", new Rect(10f, 10f, 80f, 80f), Theme.Card, Theme.CornerPill, shadow: true);
        knob.raycastTarget = false;
        Ui.Panel(knob.gameObject, "Tick", new Rect(16f, 16f, 48f, 48f), Theme.Gold, sprite: Sprite.Named("Tick")).raycastTarget = false;
        panel.m_motionKnob = knob.gameObject;

        (panel.m_sfxSlider, panel.m_sfxValue) = Volume(card, "Sfx", 600f, "SOUND EFFECTS");
        (panel.m_bgmSlider, panel.m_bgmValue) = Volume(card, "Bgm", 800f, "MUSIC");

        panel.m_closeButton = Ui.Button(card, "CloseButton", new Rect((CardW - 400f) / 2f, CardH - 170f, 400f, 130f), "Close", Theme.Gold, Theme.Brown, Theme.HeadingSize);
        foreach (var button in panel.m_textSizeButtons) AudioLayout.ClickSound(button);
        AudioLayout.ClickSound(panel.m_motionSwitch);
        AudioLayout.ClickSound(panel.m_closeButton);
        Ui.DialogKeys(root, panel.m_closeButton, panel.m_closeButton);
        return panel;
    }

    static void Caption(GameObject card, string name, float y, string text) =>
        Ui.Label(card, name, new Rect(60f, y, Inner * 0.7f, 50f), text, Theme.SmallSize * 0.8f, Theme.InkSoft, TextAnchor.MiddleLeft, bold: true);

    // The chosen text size is filled and wears a tick on its corner, like the chosen game mode.
    static void ChosenMark(GameObject button, float width)
    {
        var mark = Ui.Panel(button, SettingsPanel.ChosenMarkName, new Rect(width - 36f, -16f, 52f, 52f), Theme.Gold, Theme.CornerPill, shadow: true);
        mark.raycastTarget = false;
        Ui.Panel(mark.gameObject, "Tick", new Rect(6f, 6f, 40f, 40f), Theme.Brown, sprite: Sprite.Named("Tick")).raycastTarget = false;
        mark.gameObject.SetActive(false);
    }

    // A caption with the value on its right, and a slider in decibels under them.
    static (Slider slider, Text value) Volume(GameObject card, string name, float y, string caption)
    {
        Caption(card, name + "Caption", y, caption);
        var value = Ui.Label(card, name + "Value", new Rect(60f + Inner * 0.7f, y, Inner * 0.3f, 50f), "", Theme.SmallSize * 0.8f, Theme.Violet, TextAnchor.MiddleRight, bold: true);

        var go = Ui.Node(card, name + "Slider", new Rect(60f, y + 60f, Inner, 100f));
        // The whole band takes the pointer, not just the thin track.
        Ui.AddImage(go, Color.clear);
        var track = Ui.Panel(go, "Track", new Rect(0f, 38f, Inner, 24f), Theme.Lavender.WithAlpha(0.45f), Theme.CornerPill);
        track.raycastTarget = false;
        var fill = Ui.Panel(go, "Fill", new Rect(0f, 38f, Inner, 24f), Theme.Gold, Theme.CornerPill);
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = (int)OriginHorizontal.Left;
        var handle = Ui.Panel(go, "Handle", new Rect(-36f, 14f, 72f, 72f), Theme.Card, Theme.CornerPill, shadow: true);
        Ui.Panel(handle.gameObject, "Dot", new Rect(22f, 22f, 28f, 28f), Theme.Gold, Theme.CornerPill).raycastTarget = false;

        var slider = go.AddComponent<Slider>();
        slider.minValue = GameManager.MinLevelDb;
        slider.maxValue = GameManager.MaxLevelDb;
        slider.wholeNumbers = true;
        slider.keyStep = 2f;
        slider.fill = fill;
        slider.handle = handle.gameObject;
        return (slider, value);
    }
}
