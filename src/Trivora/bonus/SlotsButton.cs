using System.Globalization;
using System.Numerics;
using Trivora.Platform;

namespace Trivora.Bonus;

/// <summary>
/// A draggable tile of the slots game: follows the pointer while held, senses the "Slot" areas
/// it overlaps, and on release drops into the slot it is over or flies home.
/// </summary>
public sealed class SlotsButton : Behaviour, IPointerDownHandler, IPointerUpHandler, ITrigger2DHandler
{
    public const string SlotTag = "Slot";

    public bool buttonHeld;
    public bool buttonLocked;
    public bool slotted;
    /// <summary>Home, as an anchored position; taken again whenever the tile is shown.</summary>
    public Vector2 origPosition;
    /// <summary>World position of the slot last entered.</summary>
    public Vector2 lockedPosition;
    public GameObject? slot;
    public GameObject? prevSlot;
    public GameObject? slotLock;
    public int hitCounter;

    // The slots the tile overlaps now, as the engine reports them; a tile dragged across both
    // slots drops into the one it is still over, not merely the one it touched last.
    readonly List<GameObject> m_over = new(2);

    // Where the pointer was when the tile last followed it: a still pointer costs nothing.
    Vector2 m_lastPointer = new(float.NaN, float.NaN);

    public override void OnEnable()
    {
        origPosition = transform.anchoredPosition;
        ResetButton();
    }

    public void OnPointerDown(PointerEventData e) => ButtonDown();
    public void OnPointerUp(PointerEventData e) => ButtonUp();

    public override void Update(float dt)
    {
        if (buttonHeld) WhileHolding();
    }

    public void ResetButton()
    {
        transform.anchoredPosition = origPosition;
        buttonHeld = false;
        buttonLocked = false;
        slotted = false;
        hitCounter = 0;
    }

    public void ButtonDown()
    {
        buttonHeld = true;
        m_lastPointer = new Vector2(float.NaN, float.NaN);
        // The tile in hand is drawn over the other tiles.
        gameObject.SetAsLastSibling();
        Messenger.Broadcast(BonusEvents.PlaySfx, "SlotPickup");
    }

    public void WhileHolding()
    {
        var pointer = engine.Input.pointerPosition;
        if (pointer == m_lastPointer) return;
        m_lastPointer = pointer;
        var canvas = ContainingCanvas();
        var p = ScreenToCanvasPosition(canvas, new Vector3(pointer.X, pointer.Y, 0f));
        transform.anchoredPosition = new Vector2(p.X, p.Y);
    }

    public void ButtonUp()
    {
        buttonHeld = false;
        var screen = Screen();
        if (buttonLocked)
        {
            var target = slot;
            var at = lockedPosition;
            var hits = hitCounter;
            // Emptying the old slot resets this very tile; it still lies over the target, so the
            // contact state is kept for the next pick-up.
            if (slotted) screen?.SetButton(null, prevSlot);
            hitCounter = hits;
            buttonLocked = true;
            slotted = true;
            transform.position = at;
            screen?.SetButton(gameObject, target);
            prevSlot = slotLock = target;
            Messenger.Broadcast(BonusEvents.PlaySfx, "SlotDrop");
        }
        else
        {
            transform.anchoredPosition = origPosition;
            if (slotted)
            {
                screen?.SetButton(null, prevSlot);
                slotted = false;
            }
        }
    }

    public void OnTriggerEnter2D(TriggerArea2D other)
    {
        if (!other.CompareTag(SlotTag)) return;
        buttonLocked = true;
        hitCounter++;
        slot = other.gameObject;
        lockedPosition = other.transform.position;
        if (!m_over.Contains(slot)) m_over.Add(slot);
    }

    public void OnTriggerExit2D(TriggerArea2D other)
    {
        if (!other.CompareTag(SlotTag)) return;
        // A reset (sent home by another tile, a new question) zeroes the count while the engine
        // still has the old contact: its late exit must not take the count below zero, or the
        // tile would stay locked to a slot it has left.
        if (hitCounter > 0) hitCounter--;
        if (hitCounter == 0) buttonLocked = false;
        if (slotted) prevSlot = slotLock;
        m_over.Remove(other.gameObject);
        if (ReferenceEquals(slot, other.gameObject) && m_over.Count > 0)
        {
            slot = m_over[^1];
            lockedPosition = slot.transform.position;
        }
    }

    /// <summary>
    /// A pointer position in screen space to an anchored position for an element anchored at the
    /// canvas centre. The window backend reports pointer positions already mapped onto the design
    /// canvas (letterboxing removed, y down) and the screen's size is the design canvas's size, so
    /// "screen" here is the design canvas itself: (0, 0) its top-left corner, (1080, 1920) its
    /// bottom-right; no axis is flipped.
    /// </summary>
    public static Vector3 ScreenToCanvasPosition(RectTransform canvas, Vector3 screenPosition)
    {
        var screen = canvas.gameObject.engineOrNull?.Input.screenSize ?? RectTransform.CanvasSize;
        var viewport = new Vector3(
            screen.X > 0 ? screenPosition.X / screen.X : 0f,
            screen.Y > 0 ? screenPosition.Y / screen.Y : 0f,
            0f);
        return ViewportToCanvasPosition(canvas, viewport);
    }

    /// <summary>A viewport point (0 to 1 across the screen) to an anchored position from the canvas centre.</summary>
    public static Vector3 ViewportToCanvasPosition(RectTransform canvas, Vector3 viewportPosition)
    {
        var c = viewportPosition - new Vector3(0.5f, 0.5f, 0f);
        DevLog.Info(string.Create(CultureInfo.InvariantCulture, $"({c.X:F2}, {c.Y:F2}, {c.Z:F2})"));
        var size = canvas.rect;
        return new Vector3(c.X * size.width, c.Y * size.height, 0f);
    }

    // The tiles sit directly on the slots canvas; its rectangle is the one the conversion uses.
    RectTransform ContainingCanvas() => gameObject.parent?.transform ?? transform;

    SlotsUIController? Screen() => GetComponentInParent<SlotsUIController>();
}
