namespace Trivora.Platform;

/// <summary>What a button looks like at the moment, for its tint.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>The tint a button puts on its target image in each state.</summary>
public readonly record struct ColorBlock(
    Color normalColor,
    Color highlightedColor,
    Color pressedColor,
    Color disabledColor,
    float colorMultiplier = 1f,
    /// <summary>How long the backend may take to blend from one tint to the next.</summary>
    float fadeDuration = 0.1f)
{
    public static readonly ColorBlock defaultColorBlock = new(
        Color.white,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => highlightedColor,
            SelectionState.Pressed => pressedColor,
            SelectionState.Disabled => disabledColor,
            _ => normalColor,
        };
        return new Color(Math.Min(1f, c.r * colorMultiplier), Math.Min(1f, c.g * colorMultiplier),
            Math.Min(1f, c.b * colorMultiplier), Math.Min(1f, c.a * colorMultiplier));
    }
}

/// <summary>
/// A pressable widget: a click runs <see cref="onClick"/>'s actions, unless the button is not
/// interactable or not enabled. Its state (hovered, pressed, disabled) tints
/// <see cref="targetGraphic"/> without touching the image's own colour, which game code sets
/// (green and red answers).
/// </summary>
public sealed class Button : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IInteractable
{
    bool m_interactable = true;
    bool m_pressed;
    bool m_hovered;
    Image? m_targetGraphic;
    ColorBlock m_colors = ColorBlock.defaultColorBlock;

    public WidgetEvent onClick { get; private set; } = new();

    public bool interactable
    {
        get => m_interactable;
        set
        {
            m_interactable = value;
            if (!value) m_pressed = false;
            ApplyTint();
        }
    }

    /// <summary>The image tinted by the button's state (usually the button's own background).</summary>
    public Image? targetGraphic
    {
        get => m_targetGraphic;
        set
        {
            if (m_targetGraphic is not null && !ReferenceEquals(m_targetGraphic, value)) m_targetGraphic.tint = Color.white;
            m_targetGraphic = value;
            ApplyTint();
        }
    }

    public ColorBlock colors
    {
        get => m_colors;
        set
        {
            m_colors = value;
            ApplyTint();
        }
    }

    public bool IsInteractable => m_interactable && enabled;

    public SelectionState currentSelectionState =>
        !m_interactable ? SelectionState.Disabled
        : m_pressed ? SelectionState.Pressed
        : m_hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    public void OnPointerDown(PointerEventData e)
    {
        if (!m_interactable) return;
        m_pressed = true;
        ApplyTint();
    }

    public void OnPointerUp(PointerEventData e)
    {
        m_pressed = false;
        ApplyTint();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!m_interactable || !enabled) return;
        // The engine sets this before dispatching; setting it here too keeps direct calls honest.
        if ((gameObject.engineOrNull ?? Engine.CurrentOrNull) is { } engine) engine.CurrentSelected = gameObject;
        onClick.Invoke();
    }

    public override void OnEnable() => ApplyTint();

    // Hover is read from the engine each frame: the pointer is over the button or something on it.
    public override void LateUpdate(float dt)
    {
        bool hovered = false;
        for (var o = gameObject.engineOrNull?.PointerOver; o is not null && !hovered; o = o.parent)
            hovered = ReferenceEquals(o, gameObject);
        if (hovered == m_hovered) return;
        m_hovered = hovered;
        ApplyTint();
    }

    public override void OnDisable()
    {
        m_pressed = false;
        m_hovered = false;
        if (m_targetGraphic is not null) m_targetGraphic.tint = Color.white;
    }

    void ApplyTint()
    {
        if (m_targetGraphic is not null) m_targetGraphic.tint = m_colors.For(currentSelectionState);
    }

    protected internal override void OnInstantiated(Component original)
    {
        onClick = ((Button)original).onClick.Clone();
        m_pressed = false;
        m_hovered = false;
        ApplyTint();
    }
}
