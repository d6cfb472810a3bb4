using System.Numerics;

namespace Trivora.Platform;

/// <summary>
/// A horizontal slider: pressing its track puts the value there, dragging moves it, and with the
/// keyboard on it (a dialog's Tab) the arrow keys step it. The value runs from
/// <see cref="minValue"/> at the left end to <see cref="maxValue"/> at the right; the layout gives
/// it a <see cref="fill"/> image (a horizontal fill, drawn up to the value) and a
/// <see cref="handle"/> that sits at the value.
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler, IInteractable
{
    float m_value;

    public float minValue;
    public float maxValue = 1f;
    /// <summary>Values are whole numbers (a volume in whole decibels).</summary>
    public bool wholeNumbers;
    /// <summary>How far one arrow key moves the value.</summary>
    public float keyStep = 0.1f;
    public bool interactable = true;
    public Image? fill;
    public GameObject? handle;

    /// <summary>Runs with the new value whenever the player changes it.</summary>
    public WidgetEvent<float> onValueChanged { get; private set; } = new();

    public bool IsInteractable => interactable && enabled;

    public float value
    {
        get => m_value;
        set
        {
            var before = m_value;
            SetValueWithoutNotify(value);
            if (m_value != before) onValueChanged.Invoke(m_value);
        }
    }

    /// <summary>0 at the left end, 1 at the right.</summary>
    public float normalizedValue => maxValue > minValue ? (m_value - minValue) / (maxValue - minValue) : 0f;

    /// <summary>Sets the value (kept in range, rounded when whole) without telling the listeners.</summary>
    public void SetValueWithoutNotify(float v)
    {
        if (!float.IsFinite(v)) v = minValue;
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        m_value = v;
        Refresh();
    }

    /// <summary>Moves the value by <paramref name="steps"/> key steps (negative to the left).</summary>
    public void Step(int steps)
    {
        if (!IsInteractable) return;
        value = m_value + steps * keyStep;
    }

    public void OnPointerDown(PointerEventData e) => FollowPointer(e.position);

    public void OnDrag(PointerEventData e) => FollowPointer(e.position);

    void FollowPointer(Vector2 canvasPoint)
    {
        if (!IsInteractable) return;
        var track = transform.worldRect;
        if (track.width <= 0f) return;
        var t = Math.Clamp((canvasPoint.X - track.x) / track.width, 0f, 1f);
        value = minValue + t * (maxValue - minValue);
    }

    public override void OnEnable() => Refresh();

    void Refresh()
    {
        var t = Math.Clamp(normalizedValue, 0f, 1f);
        if (fill is not null) fill.fillAmount = t;
        if (handle is not null)
        {
            var h = handle.transform;
            var size = transform.rect.size;
            // The handle's centre travels the whole track, anchored at the slider's left edge.
            h.anchorMin = h.anchorMax = Vector2.Zero;
            h.anchoredPosition = new Vector2(t * size.X, size.Y / 2f);
        }
    }

    protected internal override void OnInstantiated(Component original) => onValueChanged = onValueChanged.Clone();
}
