using System.Numerics;

namespace Trivora.Platform;

/// <summary>
/// The keyboard of a dialog, as on any desktop: Enter presses <see cref="confirm"/> (or the button
/// Tab has reached, as Space does), Esc presses <see cref="cancel"/>, Tab and Shift+Tab walk its
/// fields, buttons and sliders in the order they are laid out (the arrow keys move a slider), and
/// the first field takes the caret as the dialog opens. A key presses a button exactly as a tap at its centre would, so only a dialog on
/// top of everything reacts: one covered by an error window waits, and gives the caret back to its
/// field once it is uncovered. Keys it answers are taken, so the same press does nothing else.
/// </summary>
public sealed class DialogKeys : Behaviour
{
    /// <summary>Pressed by Enter when Tab has reached no button.</summary>
    public Button? confirm;
    /// <summary>Pressed by Esc; without one Esc is left to others.</summary>
    public Button? cancel;
    /// <summary>The ring around the button Tab has reached.</summary>
    public Color focusColor = new(1f, 1f, 1f, 0.9f);
    public float focusWidth = 6f;

    readonly List<Component> m_found = new();
    readonly List<Component> m_stops = new();
    Component? m_current;
    bool m_onTop;
    bool m_refocus;
    Outline? m_ring;
    bool m_ringAdded, m_ringWasOn;
    Color m_ringColor;
    Vector2 m_ringDistance;

    /// <summary>The field or button the keyboard is on, if any.</summary>
    public Component? current => m_current;

    public override void OnEnable()
    {
        m_onTop = false;
        m_current = null;
    }

    public override void OnDisable()
    {
        ClearRing();
        m_current = null;
        m_onTop = false;
    }

    public override void Update(float dt)
    {
        if (!OnTop(engine))
        {
            m_onTop = false;
            return;
        }
        if (!m_onTop)
        {
            // Just opened or uncovered: the caret goes back where it was, or to the first field.
            // This frame's keys belong to whatever was on top before.
            m_onTop = true;
            FocusOn(engine, IsStop(engine, m_current) ? m_current : FirstField(engine));
            return;
        }
        if (engine.Focused is InputField typing && IsInside(typing))
        {
            m_current = typing;
            ClearRing();
        }
        if (m_refocus)
        {
            // Enter and Esc end a field's edit; a dialog still open keeps the caret in it.
            m_refocus = false;
            if (engine.Focused is null && m_current is InputField && IsStop(engine, m_current)) FocusOn(engine, m_current);
        }

        var input = engine.Input;
        if (m_current is Slider slider && IsStop(engine, slider))
        {
            if (input.TakeKeyDown(Key.Left)) slider.Step(-1);
            if (input.TakeKeyDown(Key.Right)) slider.Step(1);
        }
        if (input.TakeKeyDown(Key.Tab))
        {
            Move(engine, input.shift ? -1 : 1);
            return;
        }
        if (cancel is not null && input.TakeKeyDown(Key.Escape))
        {
            engine.PressByKey(cancel.gameObject);
            m_refocus = true;
            return;
        }
        var onButton = m_current as Button;
        bool enter = input.TakeKeyDown(Key.Enter);
        bool space = onButton is not null && input.TakeKeyDown(Key.Space);
        if (!enter && !space) return;
        if ((onButton ?? confirm) is { } target) engine.PressByKey(target.gameObject);
        m_refocus = true;
    }

    // On top when a tap on one of its controls would land there.
    bool OnTop(Engine engine)
    {
        if (confirm is { } ok && ok.gameObject.activeInHierarchy) return engine.Reaches(ok.gameObject);
        if (cancel is { } no && no.gameObject.activeInHierarchy) return engine.Reaches(no.gameObject);
        CollectStops(engine);
        return m_stops.Count > 0;
    }

    void Move(Engine engine, int step)
    {
        CollectStops(engine);
        if (m_stops.Count == 0) return;
        var at = m_current is null ? -1 : m_stops.IndexOf(m_current);
        var next = at < 0 ? (step > 0 ? 0 : m_stops.Count - 1) : (at + step + m_stops.Count) % m_stops.Count;
        FocusOn(engine, m_stops[next]);
    }

    void FocusOn(Engine engine, Component? stop)
    {
        ClearRing();
        m_current = stop;
        switch (stop)
        {
            case InputField field:
                engine.SetFocus(field);
                field.caretPosition = field.text.Length;
                break;
            case Button button:
                if (engine.Focused is Component focused && IsInside(focused)) engine.SetFocus(null);
                Ring(button.gameObject);
                break;
            case Slider slider:
                if (engine.Focused is Component held && IsInside(held)) engine.SetFocus(null);
                Ring(slider.handle ?? slider.gameObject);
                break;
        }
    }

    InputField? FirstField(Engine engine)
    {
        CollectStops(engine);
        foreach (var stop in m_stops)
            if (stop is InputField field) return field;
        return null;
    }

    // The fields and buttons a player could reach now, in the order they are laid out.
    void CollectStops(Engine engine)
    {
        m_stops.Clear();
        m_found.Clear();
        gameObject.GetComponentsInChildren(m_found);
        foreach (var c in m_found)
            if (IsStop(engine, c)) m_stops.Add(c);
        m_found.Clear();
    }

    static bool IsStop(Engine engine, Component? c) => c switch
    {
        InputField { interactable: true, isActiveAndEnabled: true } field => engine.Reaches(field.gameObject),
        Button { IsInteractable: true, isActiveAndEnabled: true } button => engine.Reaches(button.gameObject),
        Slider { IsInteractable: true, isActiveAndEnabled: true } slider => engine.Reaches(slider.gameObject),
        _ => false,
    };

    bool IsInside(Component c)
    {
        for (var o = c.ownerOrNull; o is not null; o = o.parent)
            if (ReferenceEquals(o, gameObject)) return true;
        return false;
    }

    void Ring(GameObject target)
    {
        var outline = target.GetComponent<Outline>();
        m_ringAdded = outline is null;
        outline ??= target.AddComponent<Outline>();
        (m_ringWasOn, m_ringColor, m_ringDistance) = (outline.enabled, outline.effectColor, outline.effectDistance);
        outline.effectColor = focusColor;
        outline.effectDistance = new Vector2(focusWidth, focusWidth);
        outline.enabled = true;
        m_ring = outline;
    }

    void ClearRing()
    {
        if (m_ring is not { } ring) return;
        m_ring = null;
        if (ring.destroyed) return;
        if (m_ringAdded)
        {
            ring.enabled = false;
            return;
        }
        (ring.enabled, ring.effectColor, ring.effectDistance) = (m_ringWasOn, m_ringColor, m_ringDistance);
    }
}
