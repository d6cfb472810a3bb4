using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Trivora.Desktop.Platform;
using Trivora.Platform;

namespace Trivora.Desktop;

/// <summary>
/// When the game has the managed collector run, on the game thread between two frames.
/// <list type="bullet">
/// <item>Start-up leaves a great deal of garbage behind: the question bank parsed and seeded into
/// the embedded server's database, the font files read for their atlases, the art painters'
/// scratch. Left to the collector's own pace it stays resident for most of a session, so once
/// start-up has settled (the <c>settled</c> test given) one full, compacting collection hands it back
/// to the system, with the C allocator's free pages, once per run.</item>
/// <item>After that, young garbage is collected once <see cref="YoungBudget"/> of it has been made
/// since the last young collection. The collector sizes its own budget for it from the
/// processor's cache (about 25 MB with a 32 MB cache), so the requests, downloads and screens of a
/// session would otherwise keep that much resident between its collections. A young collection
/// of the game's few megabytes of live objects is short, and steady frames allocate nothing, so
/// they never bring one on.</item>
/// </list>
/// </summary>
public sealed class GarbagePace
{
    /// <summary>Young garbage made since the last young collection that brings on the next.</summary>
    public const long YoungBudget = 2 << 20;

    readonly Func<bool> m_settled;
    readonly ILog m_log;
    readonly Func<long> m_allocated;
    readonly Func<int> m_youngCollections;
    readonly Action m_collectYoung;
    bool m_done;
    long m_mark;
    int m_seen;
    long m_pacedTicks;

    public GarbagePace(Func<bool> settled, ILog log)
        : this(settled, log, () => GC.GetTotalAllocatedBytes(precise: false), () => GC.CollectionCount(0),
            () => GC.Collect(0, GCCollectionMode.Forced, blocking: true))
    {
    }

    /// <summary>With the allocation count, the young collection count and the young collection given (for tests).</summary>
    internal GarbagePace(Func<bool> settled, ILog log, Func<long> allocated, Func<int> youngCollections, Action collectYoung)
    {
        m_settled = settled;
        m_log = log;
        m_allocated = allocated;
        m_youngCollections = youngCollections;
        m_collectYoung = collectYoung;
    }

    /// <summary>True once the start-up collection is done.</summary>
    public bool Collected => m_done;

    /// <summary>Young collections this pace brought on, and the time they took in all.</summary>
    public int PacedCollections { get; private set; }
    public TimeSpan PacedTime => Stopwatch.GetElapsedTime(0, m_pacedTicks);

    /// <summary>Before a frame: the start-up collection once start-up is settled, then young ones at the pace above.</summary>
    public void BeforeFrame()
    {
        if (m_done)
        {
            PaceYoung();
            return;
        }
        if (!m_settled()) return;
        m_done = true;
        long before = GC.GetTotalMemory(forceFullCollection: false), start = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // The native side of start-up (the server's database, the driver's shader builds) leaves
        // free pages inside the C allocator's arenas; they go back too.
        NativeHeap.ReturnFreePages();
        m_log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture,
            $"Start-up settled: its garbage collected in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ms, managed objects {before / 1048576.0:F1} MB before, {GC.GetTotalMemory(false) / 1048576.0:F1} MB after; {ProcessMemory.Describe()}."));
        m_mark = m_allocated();
        m_seen = m_youngCollections();
    }

    void PaceYoung()
    {
        long allocated = m_allocated();
        int seen = m_youngCollections();
        // A collection the collector made itself starts the count again.
        if (seen != m_seen)
        {
            m_seen = seen;
            m_mark = allocated;
            return;
        }
        if (allocated - m_mark < YoungBudget) return;
        long start = Stopwatch.GetTimestamp();
        m_collectYoung();
        m_pacedTicks += Stopwatch.GetTimestamp() - start;
        PacedCollections++;
        m_seen = m_youngCollections();
        m_mark = allocated;
    }
}
