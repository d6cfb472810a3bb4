using System.Numerics;
using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>
/// Another arrangement of some objects of a screen, put on and taken off as a whole. Each entry
/// moves an object's top and bottom edges by design units (y grows downwards, as on the canvas),
/// or hides the object. The objects' own places are read as the arrangement goes on and given
/// back as it comes off, so a place the screen itself changed in between is not lost. Layouts
/// build these once; putting one on or off allocates nothing.
/// </summary>
public sealed class Rearrangement
{
    readonly List<Entry> m_entries = [];
    bool m_on;

    public bool IsOn => m_on;

    /// <summary>Moves the object's top edge by <paramref name="top"/> and its bottom edge by <paramref name="bottom"/>.</summary>
    public Rearrangement Edges(GameObject? go, float top, float bottom)
    {
        if (go is not null) m_entries.Add(new Entry(go.transform, top, bottom, false));
        return this;
    }

    /// <summary>Moves the whole object up (negative) or down, its size kept.</summary>
    public Rearrangement Move(GameObject? go, float dy) => Edges(go, dy, dy);

    /// <summary>Hides the object while the arrangement is on.</summary>
    public Rearrangement Hide(GameObject? go)
    {
        if (go is not null) m_entries.Add(new Entry(go.transform, 0f, 0f, true));
        return this;
    }

    /// <summary>Puts the arrangement on or takes it off; asking for the state it is in does nothing.</summary>
    public void Apply(bool on)
    {
        if (on == m_on) return;
        m_on = on;
        var entries = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_entries);
        for (var i = 0; i < entries.Length; i++)
        {
            ref var e = ref entries[i];
            var t = e.target;
            if (on)
            {
                e.position = t.anchoredPosition;
                e.size = t.sizeDelta;
                e.wasActive = t.gameObject.activeSelf;
                if (e.hide)
                {
                    t.gameObject.SetActive(false);
                    continue;
                }
                // The top edge sits pivot × height above the pivot: keep that true for the new height.
                var grow = e.bottom - e.top;
                t.anchoredPosition = e.position + new Vector2(0f, e.top + t.pivot.Y * grow);
                t.sizeDelta = e.size + new Vector2(0f, grow);
            }
            else if (e.hide)
            {
                t.gameObject.SetActive(e.wasActive);
            }
            else
            {
                t.anchoredPosition = e.position;
                t.sizeDelta = e.size;
            }
        }
    }

    struct Entry(RectTransform target, float top, float bottom, bool hide)
    {
        public readonly RectTransform target = target;
        public readonly float top = top, bottom = bottom;
        public readonly bool hide = hide;
        public Vector2 position, size;
        public bool wasActive;
    }
}
