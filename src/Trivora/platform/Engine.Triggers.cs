namespace Trivora.Platform;

public sealed partial class Engine
{
    sealed class Contact(TriggerArea2D a, TriggerArea2D b, long key)
    {
        public readonly TriggerArea2D a = a;
        public readonly TriggerArea2D b = b;
        public readonly long key = key;
        public int stamp;
    }

    readonly List<TriggerArea2D> m_areas = new();
    readonly Dictionary<long, Contact> m_contactsByKey = new();
    readonly List<Contact> m_contacts = new();
    readonly List<Contact> m_entering = new();
    readonly List<Contact> m_exiting = new();
    Rect[] m_areaRects = new Rect[16];
    bool[] m_areaActive = new bool[16];
    int m_contactStamp;
    int m_nextAreaId;

    void RegisterArea(TriggerArea2D area)
    {
        area.m_id = ++m_nextAreaId;
        m_areas.Add(area);
    }

    /// <summary>Areas in contact right now (as of the last contacts step), for diagnostics and tests.</summary>
    public int ContactCount => m_contacts.Count;

    // A plain loop over the pairs: screens hold a few dozen areas at most.
    void StepContacts()
    {
        var n = m_areas.Count;
        if (n == 0 && m_contacts.Count == 0) return;
        if (m_areaRects.Length < n)
        {
            Array.Resize(ref m_areaRects, Math.Max(n, m_areaRects.Length * 2));
            Array.Resize(ref m_areaActive, m_areaRects.Length);
        }
        for (var i = 0; i < n; i++)
        {
            var area = m_areas[i];
            var active = area.isActiveAndEnabled;
            m_areaActive[i] = active;
            if (active) m_areaRects[i] = area.area;
        }

        var stamp = ++m_contactStamp;
        for (var i = 0; i < n; i++)
        {
            if (!m_areaActive[i]) continue;
            var a = m_areas[i];
            for (var j = i + 1; j < n; j++)
            {
                if (!m_areaActive[j]) continue;
                var b = m_areas[j];
                if (!a.isTrigger && !b.isTrigger) continue;
                if (ReferenceEquals(a.gameObject, b.gameObject)) continue;
                if (!m_areaRects[i].Overlaps(m_areaRects[j])) continue;
                var key = a.m_id < b.m_id ? ((long)a.m_id << 32) | (uint)b.m_id : ((long)b.m_id << 32) | (uint)a.m_id;
                if (!m_contactsByKey.TryGetValue(key, out var contact))
                {
                    contact = new Contact(a, b, key);
                    m_contactsByKey.Add(key, contact);
                    m_contacts.Add(contact);
                    m_entering.Add(contact);
                }
                contact.stamp = stamp;
            }
        }

        var kept = 0;
        for (var i = 0; i < m_contacts.Count; i++)
        {
            var contact = m_contacts[i];
            if (contact.stamp == stamp)
            {
                m_contacts[kept++] = contact;
                continue;
            }
            m_exiting.Add(contact);
            m_contactsByKey.Remove(contact.key);
        }
        m_contacts.RemoveRange(kept, m_contacts.Count - kept);

        var keptAreas = 0;
        for (var i = 0; i < n; i++)
            if (!m_areas[i].destroyed) m_areas[keptAreas++] = m_areas[i];
        m_areas.RemoveRange(keptAreas, n - keptAreas);

        // Ends first, so a tile moving from one slot to another leaves before it arrives.
        for (var i = 0; i < m_exiting.Count; i++)
        {
            var c = m_exiting[i];
            NotifyContact(c.a, c.b, enter: false);
            NotifyContact(c.b, c.a, enter: false);
        }
        for (var i = 0; i < m_entering.Count; i++)
        {
            var c = m_entering[i];
            NotifyContact(c.a, c.b, enter: true);
            NotifyContact(c.b, c.a, enter: true);
        }
        m_exiting.Clear();
        m_entering.Clear();
    }

    void NotifyContact(TriggerArea2D self, TriggerArea2D other, bool enter)
    {
        var go = self.ownerOrNull;
        if (go is null || go.destroyed) return;
        var components = go.m_components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b is not ITrigger2DHandler h || !b.isActiveAndEnabled) continue;
            if (enter) Run(b, "OnTriggerEnter2D", (h, other), static x => x.h.OnTriggerEnter2D(x.other));
            else Run(b, "OnTriggerExit2D", (h, other), static x => x.h.OnTriggerExit2D(x.other));
        }
    }
}
