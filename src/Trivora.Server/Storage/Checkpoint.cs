namespace Trivora.Server.Storage;

/// <summary>Folding SQLite's write-ahead log back into the database file.</summary>
/// <remarks>TRUNCATE copies every committed page into the .db and empties the log, so the .db alone
/// holds everything. It waits for readers to finish with older pages: between writes it waits briefly
/// (the next interval tries again), and it holds up writers while it runs.</remarks>
internal static class Checkpoint
{
    /// <summary>On the interval: give up after a short wait rather than stall the writes behind it.</summary>
    public static void Periodic(DbSession db)
    {
        db.Execute("PRAGMA busy_timeout = 200");
        try
        {
            Truncate(db);
        }
        finally
        {
            db.Execute("PRAGMA busy_timeout = 5000");
        }
    }

    /// <summary>At shutdown, with no readers left.</summary>
    public static void Final(DbSession db) => Truncate(db);

    /// <summary>True when the log was folded in whole and emptied.</summary>
    public static bool Truncate(DbSession db)
    {
        using var r = db.Command("PRAGMA wal_checkpoint(TRUNCATE)").ExecuteReader();
        return r.Read() && r.GetInt32(0) == 0;
    }
}
