using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>
/// The list of the game's keys, a card over the whole screen: a key cap and what it does on each
/// row. The pause menu opens it with its "?" button, and F1 opens it on the game and topic screens.
/// </summary>
public static class KeysHelpLayout
{
    public const string ObjectName = "Keys";
    public const string Title = "Keys";

    /// <summary>Each key with what it does, in the order the list shows them.</summary>
    public static readonly (string key, string action)[] Rows =
    [
        ("1 – 4", "Answer a question, or tick a combination answer"),
        ("1 – 5", "Pick an options answer or a slots tile"),
        ("1 or 2", "Drop the picked tile into that slot"),
        ("Enter", "Submit, go on from a case card, confirm a dialog"),
        ("Esc", "Pause or resume; close a dialog"),
        ("Tab", "Move between fields and buttons (Shift+Tab goes back)"),
        ("F1", "Show these keys"),
        ("F11", "Full screen on or off"),
    ];

    const float CardX = 60f, CardW = RectTransform.CanvasWidth - 2f * CardX;
    const float RowTop = 190f, RowPitch = 126f;

    /// <summary>Builds the hidden panel on <paramref name="parent"/>, with its close button.</summary>
    public static GameObject Build(GameObject parent, out Button close)
    {
        var panel = Ui.Fill(parent, ObjectName);
        Ui.AddImage(panel, Theme.Overlay);
        var height = RowTop + Rows.Length * RowPitch + 190f;
        var card = Ui.Panel(panel, "Card", new Rect(CardX, (RectTransform.CanvasHeight - height) / 2f, CardW, height),
            Theme.Card, Theme.CornerCard, shadow: true).gameObject;
        card.AddComponent<Animator>().AddClip("intro", Tween.PopIn(0.25f));
        Ui.Label(card, "Title", new Rect(40f, 50f, CardW - 80f, 100f), Title, Theme.TitleSize, Theme.Ink, bold: true);

        var rows = Ui.Node(card, "Rows", new Rect(0f, RowTop, CardW, Rows.Length * RowPitch));
        for (var i = 0; i < Rows.Length; i++)
        {
            var row = Ui.Node(rows, "Row" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Rect(50f, i * RowPitch, CardW - 100f, RowPitch - 22f));
            var cap = Ui.Panel(row, "Key", new Rect(0f, 0f, 230f, RowPitch - 22f), Theme.CardMuted, Theme.CornerButton);
            cap.raycastTarget = false;
            Ui.Label(cap.gameObject, "Text", new Rect(14f, 8f, 202f, RowPitch - 38f), Rows[i].key, Theme.BodySize, Theme.Violet, bold: true);
            Ui.Label(row, "Action", new Rect(260f, 0f, CardW - 360f, RowPitch - 22f), Rows[i].action, Theme.SmallSize, Theme.Ink, TextAnchor.MiddleLeft);
        }

        close = Ui.Button(card, "CloseButton", new Rect((CardW - 400f) / 2f, height - 170f, 400f, 130f), "Close", Theme.Gold, Theme.Brown, Theme.HeadingSize);
        AudioLayout.ClickSound(close);
        Ui.DialogKeys(panel, close, close);
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>
/// F1 on a screen that has the keys list: opens it (with its little pop), and closes it again.
/// The game screen has its own F1, which pauses the game first.
/// </summary>
public sealed class KeysHelpKey : Behaviour
{
    public GameObject? m_panel;
    public Button? m_closeButton;

    public override void Start() => m_closeButton?.onClick.AddListener(() => m_panel?.SetActive(false));

    public override void Update(float dt)
    {
        if (m_panel is null || !engine.Input.TakeKeyDown(Key.F1)) return;
        Toggle(m_panel);
    }

    /// <summary>Shows a hidden keys list, popping its card in; hides a shown one.</summary>
    public static void Toggle(GameObject panel)
    {
        if (panel.activeSelf)
        {
            panel.SetActive(false);
            return;
        }
        panel.SetActive(true);
        panel.SetAsLastSibling();
        panel.transform.Find("Card")?.gameObject.GetComponent<Animator>()?.SetTrigger("intro");
    }
}
