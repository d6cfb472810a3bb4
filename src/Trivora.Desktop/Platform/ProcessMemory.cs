using System.Diagnostics;
using System.Globalization;

namespace Trivora.Desktop.Platform;

/// <summary>
/// The process's resident memory as the system counts it: the peak (VmHWM on Linux, the kernel's
/// own high-water mark; the working set's peak elsewhere) and, on Linux, today's split into
/// anonymous and file-backed pages (/proc/self/smaps_rollup), beside the managed heap's share.
/// Also compiled into the empty-window reference program, so that both print the same figure.
/// </summary>
public static class ProcessMemory
{
    const double MiB = 1024.0 * 1024.0;

    /// <summary>The peak resident memory of the process so far, in bytes.</summary>
    public static long PeakResidentBytes()
    {
        if (OperatingSystem.IsLinux() && StatusKilobytes("/proc/self/status", "VmHWM:") is long kb) return kb * 1024;
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64;
    }

    /// <summary>One line: peak and current resident memory, its anonymous and file-backed parts, the managed heap and what was allocated on it.</summary>
    public static string Describe()
    {
        var gc = GC.GetGCMemoryInfo();
        string split = "";
        if (OperatingSystem.IsLinux())
        {
            long rss = StatusKilobytes("/proc/self/smaps_rollup", "Rss:") ?? 0;
            long anon = StatusKilobytes("/proc/self/smaps_rollup", "Anonymous:") ?? 0;
            split = string.Create(CultureInfo.InvariantCulture, $", now {rss / 1024.0:F1} MB resident ({anon / 1024.0:F1} MB anonymous, {(rss - anon) / 1024.0:F1} MB file-backed)");
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"peak {PeakResidentBytes() / MiB:F1} MB resident{split}; managed heap {gc.HeapSizeBytes / MiB:F1} MB, committed {gc.TotalCommittedBytes / MiB:F1} MB, {GC.GetTotalAllocatedBytes() / MiB:F0} MB allocated in all, {GC.CollectionCount(2)} full collections");
    }

    // A "Name:   123 kB" line of a /proc file, in kilobytes; null when the file or line is not there.
    static long? StatusKilobytes(string file, string name)
    {
        try
        {
            foreach (var line in File.ReadLines(file))
            {
                if (!line.StartsWith(name, StringComparison.Ordinal)) continue;
                var value = line.AsSpan(name.Length).Trim();
                if (value.EndsWith("kB", StringComparison.Ordinal)) value = value[..^2].TrimEnd();
                return long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb : null;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }
}
