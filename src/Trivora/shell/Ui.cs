using System.Numerics;
using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>
/// Small builders the screen layouts share. Rectangles are given as x, y, width and height inside
/// the parent's rectangle (top-left origin); every object is pivoted on its centre so that scale
/// tweens grow it about its middle.
/// </summary>
public static class Ui
{
    /// <summary>
    /// A window over the current screen (its "Canvas" when it has one, else a root of its own the
    /// size of the canvas): a dimming overlay and a centred card of the given size that pops in on
    /// its animator's "intro".
    /// </summary>
    public static (GameObject Root, GameObject Card, Animator Animator) ModalCard(Engine engine, string name, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameObject root;
        if (engine.FindByPath("Canvas") is { } parent)
        {
            root = Fill(parent, name);
        }
        else
        {
            root = new GameObject(name);
            root.transform.anchorMin = Vector2.Zero;
            root.transform.anchorMax = Vector2.Zero;
            root.transform.pivot = Vector2.Zero;
            root.transform.anchoredPosition = Vector2.Zero;
            root.transform.sizeDelta = new Vector2(RectTransform.CanvasWidth, RectTransform.CanvasHeight);
        }
        root.SetAsLastSibling();
        AddImage(root, Theme.Overlay);
        var card = Panel(root, "Card", new Rect((RectTransform.CanvasWidth - width) / 2f, (RectTransform.CanvasHeight - height) / 2f, width, height),
            Theme.Card, Theme.CornerCard, shadow: true).gameObject;
        var animator = card.AddComponent<Animator>();
        animator.AddClip("intro", Tween.PopIn(0.25f));
        return (root, card, animator);
    }

    /// <summary>An empty object placed at a rectangle of its parent.</summary>
    public static GameObject Node(GameObject? parent, string name, Rect r)
    {
        var go = new GameObject(name, parent);
        Place(go, r);
        return go;
    }

    /// <summary>An empty object covering its whole parent.</summary>
    public static GameObject Fill(GameObject? parent, string name)
    {
        var go = new GameObject(name, parent);
        Stretch(go);
        return go;
    }

    public static void Place(GameObject go, Rect r)
    {
        var t = go.transform;
        t.anchorMin = Vector2.Zero;
        t.anchorMax = Vector2.Zero;
        t.pivot = new Vector2(0.5f, 0.5f);
        t.anchoredPosition = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
        t.sizeDelta = new Vector2(r.width, r.height);
    }

    public static void Stretch(GameObject go)
    {
        var t = go.transform;
        t.anchorMin = Vector2.Zero;
        t.anchorMax = Vector2.One;
        t.pivot = new Vector2(0.5f, 0.5f);
        t.anchoredPosition = Vector2.Zero;
        t.sizeDelta = Vector2.Zero;
    }

    /// <summary>A coloured (optionally rounded, shadowed or pictured) rectangle.</summary>
    public static Image Panel(GameObject? parent, string name, Rect r, Color color, float radius = 0f, bool shadow = false, Sprite? sprite = null)
    {
        var go = Node(parent, name, r);
        return AddImage(go, color, radius, shadow, sprite);
    }

    /// <summary>A coloured rectangle covering its whole parent (backgrounds, overlays).</summary>
    public static Image Backdrop(GameObject? parent, string name, Color color, Sprite? sprite = null)
    {
        var go = Fill(parent, name);
        return AddImage(go, color, 0f, false, sprite);
    }

    public static Image AddImage(GameObject go, Color color, float radius = 0f, bool shadow = false, Sprite? sprite = null)
    {
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        image.shadow = shadow;
        image.sprite = sprite;
        return image;
    }

    /// <summary>A text box that shrinks its type to fit and never catches the pointer.</summary>
    public static Text Label(GameObject? parent, string name, Rect r, string text, float size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, bool autoSize = true)
    {
        var go = Node(parent, name, r);
        return AddText(go, text, size, color, align, bold, autoSize);
    }

    public static Text AddText(GameObject go, string text, float size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, bool autoSize = true)
    {
        var label = go.AddComponent<Text>();
        label.raycastTarget = false;
        label.fontSize = size;
        label.fontSizeMax = size;
        label.fontSizeMin = MathF.Min(size, MathF.Max(16f, size * 0.45f));
        label.autoSize = autoSize;
        label.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.alignment = align;
        label.color = color;
        label.text = text;
        return label;
    }

    /// <summary>A rounded button with a centred label named "Text".</summary>
    public static Button Button(GameObject? parent, string name, Rect r, string label, Color background, Color ink,
        float size = Theme.BodySize, float radius = Theme.CornerButton, bool shadow = true)
    {
        var go = Node(parent, name, r);
        var image = AddImage(go, background, radius, shadow);
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        if (label.Length > 0 || size > 0)
        {
            var text = Label(go, "Text", new Rect(24f, 8f, r.width - 48f, r.height - 16f), label, size, ink, TextAnchor.MiddleCenter, bold: true);
            text.raycastTarget = false;
        }
        return button;
    }

    /// <summary>
    /// Gives a dialog its keyboard: Enter presses <paramref name="confirm"/>, Esc
    /// <paramref name="cancel"/>, Tab walks its fields and buttons, and its first field takes the
    /// caret as it opens.
    /// </summary>
    public static DialogKeys DialogKeys(GameObject dialog, Button? confirm, Button? cancel)
    {
        var keys = dialog.GetComponent<DialogKeys>() ?? dialog.AddComponent<DialogKeys>();
        keys.confirm = confirm;
        keys.cancel = cancel;
        keys.focusColor = Theme.FocusRing;
        return keys;
    }

    /// <summary>The label of a button made by <see cref="Button"/>.</summary>
    public static Text? LabelOf(Button button) => button.gameObject.transform.Find("Text")?.gameObject.GetComponent<Text>();
}
