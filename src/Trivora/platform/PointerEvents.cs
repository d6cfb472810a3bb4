using System.Numerics;

namespace Trivora.Platform;

/// <summary>What the pointer did, in design-canvas coordinates. The engine reuses one instance per pointer.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 delta;
    /// <summary>Wheel movement of a scroll event (y positive: away from the player).</summary>
    public Vector2 scrollDelta;
    /// <summary>The object that took the press (its click handler, else its down handler, else the hit).</summary>
    public GameObject? pointerPress;
    /// <summary>The object that took the drag, while dragging.</summary>
    public GameObject? pointerDrag;
    /// <summary>The topmost object under the pointer at this event.</summary>
    public GameObject? pointerCurrentRaycast;
    public bool dragging;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
/// <summary>The release of a press; goes to the object that was pressed, wherever the pointer is.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>A press and release on the same object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>The mouse wheel over the object.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// A click target that can refuse clicks (a button that is not interactable): the engine neither
/// selects it nor calls its click handlers while <see cref="IsInteractable"/> is false.
/// </summary>
public interface IInteractable { bool IsInteractable { get; } }
