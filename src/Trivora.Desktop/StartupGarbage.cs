using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Trivora.Desktop.Platform;
using Trivora.Platform;

namespace Trivora.Desktop;

/// <summary>
/// Start-up leaves a great deal of garbage behind: the question bank parsed and seeded into the
/// embedded server's database, the font files read for their atlases, the art painters' scratch.
/// Left to the collector's own pace it stays resident for most of a session, so once start-up has
/// settled (<paramref name="settled"/>) one full, compacting collection hands it back to the system,
/// on the game thread between two frames, once per run.
/// </summary>
public sealed class StartupGarbage(Func<bool> settled, ILog log)
{
    bool m_done;

    public bool Collected => m_done;

    /// <summary>Before a frame: collects once the start-up is settled; nothing after that.</summary>
    public void BeforeFrame()
    {
        if (m_done || !settled()) return;
        m_done = true;
        long before = GC.GetTotalMemory(forceFullCollection: false), start = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture,
            $"Start-up settled: its garbage collected in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ms, managed objects {before / 1048576.0:F1} MB before, {GC.GetTotalMemory(false) / 1048576.0:F1} MB after; {ProcessMemory.Describe()}."));
    }
}
