using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Trivora.Platform;

/// <summary>
/// Marks a component whose object clips its descendants (a scroll viewport): the pointer reaches
/// them only inside that object's rectangle.
/// </summary>
public interface IClipsChildren { }

public sealed partial class Engine
{
    /// <summary>A press turns into a drag once the pointer moves further than this, in canvas units.</summary>
    public const float DragThreshold = 8f;

    enum PointerCall : byte { Down, Up, Click, BeginDrag, Drag, EndDrag, Scroll }

    readonly PointerEventData m_pointer = new();
    bool m_pressed;
    bool m_dragging;
    bool m_clickEligible;
    GameObject? m_pressHit;
    GameObject? m_pressUp;
    GameObject? m_pressClick;
    GameObject? m_dragTarget;
    GameObject? m_endDragTarget;

    /// <summary>Clicks delivered to a click handler so far (the headless host tells a click that landed from one that did not).</summary>
    public long ClickCount { get; private set; }

    /// <summary>The object whose click handlers ran last.</summary>
    public GameObject? LastClicked { get; private set; }

    /// <summary>The topmost object under the pointer as of its last event (for hover looks).</summary>
    public GameObject? PointerOver { get; private set; }

    void DispatchInput()
    {
        var events = Input.events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.kind)
            {
                case InputState.Kind.PointerDown: PointerDown(e.position); break;
                case InputState.Kind.PointerMove: PointerMove(e.position); break;
                case InputState.Kind.PointerUp: PointerUp(e.position); break;
                case InputState.Kind.Scroll: PointerScroll(e.position); break;
                case InputState.Kind.Key: KeyToFocused(e.key, e.control); break;
                case InputState.Kind.Text: TextToFocused(Input.TextOf(e)); break;
            }
        }
    }

    void PointerDown(Vector2 p)
    {
        if (!EventSystemEnabled)
        {
            ResetPress();
            return;
        }
        if (m_pressed) PointerUp(p);

        var hit = Raycast(p);
        PointerOver = hit;
        m_pointer.position = p;
        m_pointer.pressPosition = p;
        m_pointer.delta = Vector2.Zero;
        m_pointer.scrollDelta = Vector2.Zero;
        m_pointer.dragging = false;
        m_pointer.pointerDrag = null;
        m_pointer.pointerCurrentRaycast = hit;

        // A press outside the focused widget ends its editing.
        if (Focused is Component focused && (hit is null || !IsSelfOrAncestor(focused.ownerOrNull, hit)))
            SetFocus(null);

        var down = FindHandler(hit, PointerCall.Down);
        m_pressUp = FindHandler(hit, PointerCall.Up);
        m_pressClick = FindHandler(hit, PointerCall.Click);
        m_pressHit = hit;
        m_pointer.pointerPress = m_pressClick ?? down ?? hit;
        m_pressed = true;
        m_dragging = false;
        m_clickEligible = true;
        if (down is not null) Execute(down, PointerCall.Down);
    }

    void PointerMove(Vector2 p)
    {
        if (!EventSystemEnabled)
        {
            ResetPress();
            return;
        }
        m_pointer.delta = p - m_pointer.position;
        m_pointer.position = p;
        PointerOver = Raycast(p);
        m_pointer.pointerCurrentRaycast = PointerOver;
        if (!m_pressed) return;

        if (!m_dragging && Vector2.Distance(p, m_pointer.pressPosition) > DragThreshold)
        {
            var begin = FindHandler(m_pressHit, PointerCall.BeginDrag);
            m_dragTarget = FindHandler(m_pressHit, PointerCall.Drag);
            m_endDragTarget = FindHandler(m_pressHit, PointerCall.EndDrag);
            var owner = m_dragTarget ?? begin ?? m_endDragTarget;
            if (owner is not null)
            {
                m_dragging = true;
                m_pointer.dragging = true;
                m_pointer.pointerDrag = owner;
                // Dragging something else (the list around a button) cancels the press's click.
                if (!ReferenceEquals(owner, m_pressClick))
                {
                    m_clickEligible = false;
                    if (m_pressUp is not null) Execute(m_pressUp, PointerCall.Up);
                    m_pressUp = null;
                }
                if (begin is not null) Execute(begin, PointerCall.BeginDrag);
            }
        }
        if (m_dragging && m_dragTarget is not null) Execute(m_dragTarget, PointerCall.Drag);
    }

    void PointerUp(Vector2 p)
    {
        if (!EventSystemEnabled)
        {
            ResetPress();
            return;
        }
        if (!m_pressed) return;
        m_pointer.delta = p - m_pointer.position;
        m_pointer.position = p;
        var hit = Raycast(p);
        PointerOver = hit;
        m_pointer.pointerCurrentRaycast = hit;

        if (m_pressUp is not null) Execute(m_pressUp, PointerCall.Up);
        if (m_clickEligible && m_pressClick is not null && ReferenceEquals(FindHandler(hit, PointerCall.Click), m_pressClick))
            Click(m_pressClick);
        if (m_dragging && m_endDragTarget is not null) Execute(m_endDragTarget, PointerCall.EndDrag);
        ResetPress();
    }

    void PointerScroll(Vector2 delta)
    {
        if (!EventSystemEnabled) return;
        var hit = Raycast(Input.pointerPosition);
        var target = FindHandler(hit, PointerCall.Scroll);
        if (target is null) return;
        m_pointer.position = Input.pointerPosition;
        m_pointer.scrollDelta = delta;
        m_pointer.pointerCurrentRaycast = hit;
        Execute(target, PointerCall.Scroll);
        m_pointer.scrollDelta = Vector2.Zero;
    }

    void Click(GameObject target)
    {
        var components = target.m_components;
        var accepted = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IPointerClickHandler && IsLive(components[i]) && IsInteractable(components[i]))
            {
                accepted = true;
                break;
            }
        }
        if (!accepted) return;
        // Handlers read the selected object (the pressed button's name), so it is set first.
        CurrentSelected = target;
        LastClicked = target;
        ClickCount++;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is IPointerClickHandler h && IsLive(c) && IsInteractable(c))
                Run(c, "OnPointerClick", (h, m_pointer), static x => x.h.OnPointerClick(x.m_pointer));
        }
    }

    void ResetPress()
    {
        m_pressed = false;
        m_dragging = false;
        m_clickEligible = false;
        m_pressHit = m_pressUp = m_pressClick = m_dragTarget = m_endDragTarget = null;
        m_pointer.pointerPress = null;
        m_pointer.pointerDrag = null;
        m_pointer.dragging = false;
    }

    void ForgetPressedIfGone()
    {
        if (m_pressHit is { } hit && !IsAlive(hit)) m_pressHit = null;
        if (m_pressUp is { } up && !IsAlive(up)) m_pressUp = null;
        if (m_pressClick is { } click && !IsAlive(click)) m_pressClick = null;
        if (m_dragTarget is { } drag && !IsAlive(drag)) m_dragTarget = null;
        if (m_endDragTarget is { } end && !IsAlive(end)) m_endDragTarget = null;
    }

    void KeyToFocused(Key key, bool control)
    {
        // Modifiers alone mean nothing to a text field; they arrive as the control flag.
        if (key is Key.Control or Key.Shift) return;
        if (!EventSystemEnabled || Focused is not { } target || target is Component { destroyed: true }) return;
        Run(target as Component, "OnKey", (target, key, control), static x => x.target.OnKey(x.key, x.control));
    }

    void TextToFocused(ReadOnlySpan<char> text)
    {
        if (!EventSystemEnabled || Focused is not { } target || target is Component { destroyed: true }) return;
        var owner = target as Component;
        var previousOwner = m_running;
        var previousContext = SynchronizationContext.Current;
        var context = owner is null ? m_screenContext : ContextOf(owner);
        m_running = owner;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            target.OnTextInput(text);
        }
        catch (Exception e)
        {
            LogFault(owner, "OnTextInput", e);
        }
        finally
        {
            m_running = previousOwner;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>
    /// Whether a tap at the centre of the object's rectangle would land on it: input is on and the
    /// topmost thing under that point is the object or lies inside it. The one answer that keyboard
    /// shortcuts, the headless host's clicks and the bot's drivers share, so a key, a test's click
    /// and a scripted tap all stop where a player's finger would.
    /// </summary>
    public bool Reaches(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!EventSystemEnabled || target.destroyed) return false;
        for (var hit = Raycast(target.transform.worldRect.center); hit is not null; hit = hit.parent)
            if (ReferenceEquals(hit, target)) return true;
        return false;
    }

    /// <summary>Whether a tap at the control's centre would press it: it takes taps now and the tap <see cref="Reaches"/> it.</summary>
    public bool TakesTap<T>(T? control) where T : Component, IInteractable =>
        control is { IsInteractable: true } && control.ownerOrNull is { } owner && Reaches(owner);

    /// <summary>
    /// The topmost object whose active, enabled <see cref="Graphic"/> with raycastTarget contains
    /// the canvas point: the last one in drawing order (roots in order, depth first, children over
    /// their parent, later siblings over earlier ones). Null when nothing is there.
    /// </summary>
    public GameObject? Raycast(Vector2 canvasPoint)
    {
        GameObject? best = null;
        for (var i = 0; i < m_roots.Count; i++) RaycastIn(m_roots[i], canvasPoint, ref best);
        return best;
    }

    static void RaycastIn(GameObject go, Vector2 p, ref GameObject? best)
    {
        if (!go.activeSelf || go.destroyed) return;
        var clips = false;
        var components = go.m_components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Graphic { enabled: true, raycastTarget: true, destroyed: false } && best != go && go.transform.worldRect.Contains(p))
                best = go;
            if (c is IClipsChildren && c is not Behaviour { enabled: false }) clips = true;
        }
        if (clips && !go.transform.worldRect.Contains(p)) return;
        var children = go.m_children;
        for (var i = 0; i < children.Count; i++) RaycastIn(children[i], p, ref best);
    }

    // The hit object or its nearest ancestor with a live component taking that pointer call.
    static GameObject? FindHandler(GameObject? from, PointerCall call)
    {
        for (var o = from; o is not null; o = o.parent)
        {
            if (o.destroyed) return null;
            var components = o.m_components;
            for (var i = 0; i < components.Count; i++)
                if (Takes(components[i], call) && IsLive(components[i])) return o;
        }
        return null;
    }

    static bool Takes(Component c, PointerCall call) => call switch
    {
        PointerCall.Down => c is IPointerDownHandler,
        PointerCall.Up => c is IPointerUpHandler,
        PointerCall.Click => c is IPointerClickHandler,
        PointerCall.BeginDrag => c is IBeginDragHandler,
        PointerCall.Drag => c is IDragHandler,
        PointerCall.EndDrag => c is IEndDragHandler,
        _ => c is IScrollHandler,
    };

    static bool IsLive(Component c) =>
        !c.destroyed && (c is Behaviour b ? b.isActiveAndEnabled : c.ownerOrNull is { activeInHierarchy: true });

    void Execute(GameObject target, PointerCall call)
    {
        if (target.destroyed) return;
        var components = target.m_components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!Takes(c, call) || !IsLive(c)) continue;
            switch (call)
            {
                case PointerCall.Down:
                    Run(c, "OnPointerDown", ((IPointerDownHandler)c, m_pointer), static x => x.Item1.OnPointerDown(x.m_pointer));
                    break;
                case PointerCall.Up:
                    Run(c, "OnPointerUp", ((IPointerUpHandler)c, m_pointer), static x => x.Item1.OnPointerUp(x.m_pointer));
                    break;
                case PointerCall.BeginDrag:
                    Run(c, "OnBeginDrag", ((IBeginDragHandler)c, m_pointer), static x => x.Item1.OnBeginDrag(x.m_pointer));
                    break;
                case PointerCall.Drag:
                    Run(c, "OnDrag", ((IDragHandler)c, m_pointer), static x => x.Item1.OnDrag(x.m_pointer));
                    break;
                case PointerCall.EndDrag:
                    Run(c, "OnEndDrag", ((IEndDragHandler)c, m_pointer), static x => x.Item1.OnEndDrag(x.m_pointer));
                    break;
                case PointerCall.Scroll:
                    Run(c, "OnScroll", ((IScrollHandler)c, m_pointer), static x => x.Item1.OnScroll(x.m_pointer));
                    break;
            }
        }
    }

    static bool IsSelfOrAncestor(GameObject? candidate, GameObject of)
    {
        if (candidate is null) return false;
        for (var o = of; o is not null; o = o.parent)
            if (ReferenceEquals(o, candidate)) return true;
        return false;
    }

    // A click handler refuses clicks when it says so (IInteractable) or, for widgets that keep the
    // usual public "interactable" switch as a field or property, when that switch is off.
    static readonly ConcurrentDictionary<Type, MemberInfo?> s_interactableMembers = new();

    internal static bool IsInteractable(Component c)
    {
        if (c is IInteractable i) return i.IsInteractable;
        var member = s_interactableMembers.GetOrAdd(c.GetType(), static t =>
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            if (t.GetField("interactable", flags) is { } f && f.FieldType == typeof(bool)) return f;
            if (t.GetProperty("interactable", flags) is { CanRead: true } p && p.PropertyType == typeof(bool)) return p;
            return null;
        });
        return member switch
        {
            FieldInfo f => (bool)f.GetValue(c)!,
            PropertyInfo p => (bool)p.GetValue(c)!,
            _ => true,
        };
    }
}
