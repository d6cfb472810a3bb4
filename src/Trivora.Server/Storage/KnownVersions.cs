namespace Trivora.Server.Storage;

/// <summary>The boards' versions as this instance last read them from the shared database, each with
/// the moment its read started, so that a board read within <see cref="FreshFor"/> is not asked for
/// again. Another instance's change of a board shows here at most <see cref="FreshFor"/> (plus one
/// read) after it committed; this instance's own games read their board's version back before they
/// answer, so a player's next read through the same instance sees their game at once.</summary>
/// <remarks>What is known only ever grows (the highest version read for a board, from the latest read
/// that started), so an answer is never kept under a version newer than the data it was made from,
/// and a board never goes back to an older answer because reads finished out of order.</remarks>
internal sealed class KnownVersions(int boards, TimeProvider clock)
{
    /// <summary>How long another instance's change of a board may take to show here. Well under what a
    /// player can notice between two looks at a board, and long enough that under load the versions
    /// cost a few reads a second instead of one for every request.</summary>
    public static readonly TimeSpan FreshFor = TimeSpan.FromMilliseconds(100);

    private readonly long[] _versions = new long[boards];
    private readonly long[] _readAt = Never(boards);
    // Only reads that started after this count: set when a board's version could not be read back.
    private readonly long[] _notBefore = Never(boards);
    private readonly long _freshTicks = (long)(FreshFor.TotalSeconds * clock.TimestampFrequency);

    private static long[] Never(int boards)
    {
        var never = new long[boards];
        Array.Fill(never, long.MinValue);
        return never;
    }

    /// <summary>The timestamp to pass to <see cref="Merge"/> for a read sent after this call.</summary>
    public long Now() => clock.GetTimestamp();

    /// <summary>The board's version, if a read of it started within <see cref="FreshFor"/>.</summary>
    public bool TryGet(int board, out long version)
    {
        long readAt = Volatile.Read(ref _readAt[board]);
        version = Volatile.Read(ref _versions[board]);
        return readAt > Volatile.Read(ref _notBefore[board]) && clock.GetTimestamp() - readAt <= _freshTicks;
    }

    /// <summary>What a read that started at <paramref name="readAt"/> found for the board.</summary>
    public void Merge(int board, long version, long readAt)
    {
        // The version first: a reader that sees the new moment also sees a version at least as new.
        Raise(ref _versions[board], version);
        Raise(ref _readAt[board], readAt);
    }

    /// <summary>The board is read again on its next read, whatever was read before now.</summary>
    public void Forget(int board) => Raise(ref _notBefore[board], clock.GetTimestamp());

    private static void Raise(ref long slot, long value)
    {
        long seen = Volatile.Read(ref slot);
        while (value > seen)
        {
            long found = Interlocked.CompareExchange(ref slot, value, seen);
            if (found == seen)
                return;
            seen = found;
        }
    }
}
