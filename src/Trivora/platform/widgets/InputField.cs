using System.Text;

namespace Trivora.Platform;

public enum ContentType { Standard, Email }

/// <summary>
/// The editing rules of a one-line text field: what may be typed, the length limit and the caret.
/// Characters outside the rules are dropped as they arrive; a surrogate pair is one character.
/// </summary>
public sealed class TextEditBuffer
{
    const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~.@";

    readonly StringBuilder m_text = new();
    string m_cached = "";
    bool m_changed;

    public ContentType contentType = ContentType.Standard;
    /// <summary>Most characters (UTF-16 units) the text may hold; 0 for no limit.</summary>
    public int characterLimit;

    public string text
    {
        get
        {
            if (m_changed)
            {
                m_cached = m_text.ToString();
                m_changed = false;
            }
            return m_cached;
        }
    }

    public int caretPosition { get; private set; }

    public int length => m_text.Length;

    /// <summary>Replaces the whole text (filtered like typing) and puts the caret at its end.</summary>
    public void SetText(string? value)
    {
        m_text.Clear();
        m_changed = true;
        caretPosition = 0;
        Insert(value);
        caretPosition = m_text.Length;
    }

    public void SetCaret(int position) => caretPosition = Boundary(Math.Clamp(position, 0, m_text.Length));

    /// <summary>Inserts at the caret what the rules allow; true when the text changed.</summary>
    public bool Insert(ReadOnlySpan<char> typed)
    {
        bool changed = false;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            int units = 1;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= typed.Length || !char.IsLowSurrogate(typed[i + 1])) continue;
                units = 2;
            }
            else if (char.IsLowSurrogate(c) || char.IsControl(c) || !Allowed(c))
            {
                continue;
            }
            if (characterLimit > 0 && m_text.Length + units > characterLimit) break;
            m_text.Insert(caretPosition, typed.Slice(i, units));
            caretPosition += units;
            i += units - 1;
            changed = true;
        }
        m_changed |= changed;
        return changed;
    }

    bool Allowed(char c)
    {
        if (contentType != ContentType.Email) return true;
        if (c == '@') return !Contains('@');
        return char.IsAsciiLetterOrDigit(c) || EmailSymbols.Contains(c, StringComparison.Ordinal);
    }

    bool Contains(char c)
    {
        for (int i = 0; i < m_text.Length; i++)
            if (m_text[i] == c) return true;
        return false;
    }

    /// <summary>Deletes the character before the caret; true when there was one.</summary>
    public bool Backspace()
    {
        if (caretPosition == 0) return false;
        int from = Previous(caretPosition);
        m_text.Remove(from, caretPosition - from);
        caretPosition = from;
        m_changed = true;
        return true;
    }

    /// <summary>Deletes the character after the caret; true when there was one.</summary>
    public bool Delete()
    {
        if (caretPosition >= m_text.Length) return false;
        m_text.Remove(caretPosition, Next(caretPosition) - caretPosition);
        m_changed = true;
        return true;
    }

    public void MoveLeft() => caretPosition = caretPosition > 0 ? Previous(caretPosition) : 0;
    public void MoveRight() => caretPosition = caretPosition < m_text.Length ? Next(caretPosition) : m_text.Length;
    public void MoveHome() => caretPosition = 0;
    public void MoveEnd() => caretPosition = m_text.Length;

    int Previous(int p) => p >= 2 && char.IsLowSurrogate(m_text[p - 1]) && char.IsHighSurrogate(m_text[p - 2]) ? p - 2 : p - 1;
    int Next(int p) => p + 1 < m_text.Length && char.IsHighSurrogate(m_text[p]) && char.IsLowSurrogate(m_text[p + 1]) ? p + 2 : p + 1;
    int Boundary(int p) => p > 0 && p < m_text.Length && char.IsLowSurrogate(m_text[p]) && char.IsHighSurrogate(m_text[p - 1]) ? p - 1 : p;
}

/// <summary>
/// A one-line text field. A click gives it the keyboard; typing inserts at the caret; Enter, Escape,
/// or losing the keyboard ends the edit. The text shows in <see cref="textComponent"/> exactly as
/// typed (tags are not read), and <see cref="placeholder"/> shows only while the text is empty.
/// </summary>
public sealed class InputField : Behaviour, ITextInputTarget, IPointerClickHandler
{
    TextEditBuffer m_buffer = new();
    float m_blinkTime;

    public Text? placeholder;
    /// <summary>The text widget that shows what was typed.</summary>
    public Text? textComponent;
    public bool interactable = true;
    /// <summary>Caret blinks per second.</summary>
    public float caretBlinkRate = 0.85f;

    public WidgetEvent<string> onValueChanged { get; private set; } = new();
    /// <summary>Runs with the text when the edit ends (Enter, Escape or focus lost).</summary>
    public WidgetEvent<string> onEndEdit { get; private set; } = new();

    public string text
    {
        get => m_buffer.text;
        set
        {
            string before = m_buffer.text;
            m_buffer.SetText(value);
            Changed(before);
        }
    }

    /// <summary>Sets the text without running <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string? value)
    {
        m_buffer.SetText(value);
        Refresh();
    }

    public int characterLimit
    {
        get => m_buffer.characterLimit;
        set => m_buffer.characterLimit = Math.Max(0, value);
    }

    public ContentType contentType
    {
        get => m_buffer.contentType;
        set => m_buffer.contentType = value;
    }

    public int caretPosition
    {
        get => m_buffer.caretPosition;
        set
        {
            m_buffer.SetCaret(value);
            m_blinkTime = 0;
        }
    }

    public bool isFocused { get; private set; }

    /// <summary>Whether the backend draws the caret this frame.</summary>
    public bool caretVisible => isFocused && (caretBlinkRate <= 0 || m_blinkTime * caretBlinkRate % 1f < 0.5f);

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable || !enabled) return;
        if (OwnEngine() is { } engine) engine.SetFocus(this);
        else OnFocusChanged(true);
        caretPosition = m_buffer.length;
    }

    public void OnFocusChanged(bool focused)
    {
        if (focused == isFocused) return;
        isFocused = focused;
        m_blinkTime = 0;
        if (!focused) onEndEdit.Invoke(text);
    }

    public void OnTextInput(ReadOnlySpan<char> typed)
    {
        if (!isFocused || !interactable) return;
        string before = m_buffer.text;
        if (m_buffer.Insert(typed)) Changed(before);
        m_blinkTime = 0;
    }

    public void OnKey(Key key, bool control)
    {
        if (!isFocused) return;
        m_blinkTime = 0;
        string before = m_buffer.text;
        switch (key)
        {
            case Key.Backspace when interactable:
                if (m_buffer.Backspace()) Changed(before);
                break;
            case Key.Delete when interactable:
                if (m_buffer.Delete()) Changed(before);
                break;
            case Key.Left: m_buffer.MoveLeft(); break;
            case Key.Right: m_buffer.MoveRight(); break;
            case Key.Home: m_buffer.MoveHome(); break;
            case Key.End: m_buffer.MoveEnd(); break;
            case Key.V when control && interactable:
                if (OwnEngine()?.Clipboard.GetText() is { } pasted && m_buffer.Insert(pasted)) Changed(before);
                break;
            case Key.Enter or Key.Escape:
                EndEdit();
                break;
        }
    }

    void EndEdit()
    {
        if (OwnEngine() is { } engine && ReferenceEquals(engine.Focused, this)) engine.SetFocus(null);
        else OnFocusChanged(false);
    }

    Engine? OwnEngine() => gameObject.engineOrNull ?? Engine.CurrentOrNull;

    public override void OnEnable() => Refresh();

    // A layout may set the text before it hands over the text widgets.
    public override void Start() => Refresh();

    // A hidden field must not keep taking keys.
    public override void OnDisable()
    {
        if (isFocused) EndEdit();
    }

    public override void Update(float dt)
    {
        if (isFocused) m_blinkTime += dt;
    }

    void Changed(string before)
    {
        Refresh();
        if (!string.Equals(before, m_buffer.text, StringComparison.Ordinal)) onValueChanged.Invoke(m_buffer.text);
    }

    void Refresh()
    {
        if (textComponent is not null)
        {
            // Typed text is shown as typed: a player's "<b>" is not markup.
            textComponent.richText = false;
            textComponent.text = m_buffer.text;
        }
        if (placeholder is not null) placeholder.enabled = m_buffer.length == 0;
    }

    protected internal override void OnInstantiated(Component original)
    {
        var source = ((InputField)original).m_buffer;
        m_buffer = new TextEditBuffer { contentType = source.contentType, characterLimit = source.characterLimit };
        m_buffer.SetText(source.text);
        onValueChanged = onValueChanged.Clone();
        onEndEdit = onEndEdit.Clone();
        isFocused = false;
        m_blinkTime = 0;
    }
}
