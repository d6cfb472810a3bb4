using System.Runtime.InteropServices;

namespace Trivora.Desktop.Platform;

/// <summary>
/// The C library's allocator on Linux: by default glibc gives each thread that meets contention
/// an arena of its own, up to eight per core, and memory freed in one arena is not reused by
/// another. The game's threads (the renderer's, the art painters, the embedded server's pool)
/// then keep several partly empty arenas resident. Two arenas serve them as well; measured
/// through the tour it keeps about 20 MB less resident.
/// </summary>
public static partial class NativeHeap
{
    const int MArenaMax = -8, MMmapThreshold = -3;

    /// <summary>Caps the allocator's arenas; call first thing, before other threads allocate. Elsewhere nothing happens.</summary>
    public static void LimitArenas(int arenas = 2)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = mallopt(MArenaMax, arenas);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library (musl has no arenas to cap): nothing to do.
        }
    }

    /// <summary>
    /// Gives every block of at least <paramref name="bytes"/> its own mapping, returned to the
    /// system when freed. By default glibc raises this bound each time such a block is freed, so
    /// the next picture's texture (a few megabytes) lands in an arena, and an arena keeps what a
    /// texture let go resident behind blocks still in use. Elsewhere nothing happens.
    /// </summary>
    public static void ReturnLargeBlocks(int bytes = 1 << 20)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = mallopt(MMmapThreshold, bytes);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library: it keeps its own policy.
        }
    }

    /// <summary>
    /// Hands the whole pages inside a block that is no longer needed, but not yet freed, back to the
    /// system: they stop counting as resident at once. Touched again, the pages of an allocated block
    /// read as zeros, and those of a file mapped read-only are read from the file again. Never for
    /// memory that was written and is still wanted. On Linux; elsewhere nothing happens and the pages
    /// go when the block is freed or unmapped.
    /// </summary>
    public static unsafe void Discard(byte* start, nuint bytes)
    {
        if (!OperatingSystem.IsLinux()) return;
        nuint page = (nuint)Environment.SystemPageSize;
        nuint from = ((nuint)start + page - 1) / page * page, to = ((nuint)start + bytes) / page * page;
        if (to <= from) return;
        try
        {
            _ = madvise((void*)from, to - from, MAdvDontNeed);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // No such call: the pages stay until the block is freed.
        }
    }

    const int MAdvDontNeed = 4;

    /// <summary>
    /// Hands the free pages of every arena back to the system, once a burst of native work is over
    /// (glibc otherwise only gives back the top of an arena). On Linux; elsewhere nothing happens.
    /// </summary>
    public static void ReturnFreePages()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library: its free pages stay with it.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static unsafe partial int madvise(void* start, nuint length, int advice);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
