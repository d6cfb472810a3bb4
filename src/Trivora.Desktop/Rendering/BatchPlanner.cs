namespace Trivora.Desktop.Rendering;

/// <summary>
/// Puts a frame's primitives, given in painting order, into batches of one texture and one clip,
/// so the GPU sees few texture switches while the picture stays what painting in order gives.
/// A primitive joins the latest batch with its texture and clip when no batch after that one
/// touches its bounds (whatever it overlaps is then drawn before it, as in painting order, and
/// what it is moved ahead of never meets it); otherwise it opens a new batch at the end. Batches
/// are drawn in their order, each primitive in the order it joined. Nothing allocates once the
/// arrays have grown to a frame's size.
/// </summary>
public sealed class BatchPlanner
{
    // How far back a primitive looks for its batch; past that it simply opens a new one.
    const int LookBack = 64;
    // Filtering and anti-aliased edges reach a little past a primitive's geometric bounds.
    const float Margin = 2f;

    Item[] m_items = new Item[256];
    Batch[] m_batches = new Batch[64];

    struct Item
    {
        public float X0, Y0, X1, Y1;
        public int Next;
    }

    struct Batch
    {
        public uint Texture;
        public int Clip, First, Last;
        public float X0, Y0, X1, Y1;
    }

    public int ItemCount { get; private set; }
    public int BatchCount { get; private set; }

    public void Clear()
    {
        ItemCount = 0;
        BatchCount = 0;
    }

    /// <summary>Plans one primitive; returns its index (the order it was given in).</summary>
    public int Add(uint texture, int clip, float x0, float y0, float x1, float y1)
    {
        x0 -= Margin;
        y0 -= Margin;
        x1 += Margin;
        y1 += Margin;
        if (ItemCount == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        int item = ItemCount++;
        m_items[item] = new Item { X0 = x0, Y0 = y0, X1 = x1, Y1 = y1, Next = -1 };

        int target = -1;
        for (int b = BatchCount - 1, stop = Math.Max(0, BatchCount - LookBack); b >= stop; b--)
        {
            ref var batch = ref m_batches[b];
            if (batch.Texture == texture && batch.Clip == clip)
            {
                target = b;
                break;
            }
            if (Touches(ref batch, x0, y0, x1, y1)) break;
        }
        if (target < 0)
        {
            if (BatchCount == m_batches.Length) Array.Resize(ref m_batches, m_batches.Length * 2);
            target = BatchCount++;
            m_batches[target] = new Batch { Texture = texture, Clip = clip, First = item, Last = item, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 };
            return item;
        }
        ref var t = ref m_batches[target];
        m_items[t.Last].Next = item;
        t.Last = item;
        t.X0 = MathF.Min(t.X0, x0);
        t.Y0 = MathF.Min(t.Y0, y0);
        t.X1 = MathF.Max(t.X1, x1);
        t.Y1 = MathF.Max(t.Y1, y1);
        return item;
    }

    bool Touches(ref Batch batch, float x0, float y0, float x1, float y1)
    {
        if (!Overlap(batch.X0, batch.Y0, batch.X1, batch.Y1, x0, y0, x1, y1)) return false;
        for (int i = batch.First; i >= 0; i = m_items[i].Next)
        {
            ref var it = ref m_items[i];
            if (Overlap(it.X0, it.Y0, it.X1, it.Y1, x0, y0, x1, y1)) return true;
        }
        return false;
    }

    static bool Overlap(float ax0, float ay0, float ax1, float ay1, float bx0, float by0, float bx1, float by1) =>
        ax0 < bx1 && bx0 < ax1 && ay0 < by1 && by0 < ay1;

    public uint TextureOf(int batch) => m_batches[batch].Texture;

    public int ClipOf(int batch) => m_batches[batch].Clip;

    /// <summary>The first primitive of a batch; follow <see cref="Next"/> for the rest.</summary>
    public int FirstOf(int batch) => m_batches[batch].First;

    /// <summary>The primitive after <paramref name="item"/> in its batch, or -1.</summary>
    public int Next(int item) => m_items[item].Next;
}
