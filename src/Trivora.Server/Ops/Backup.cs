using System.Globalization;
using Microsoft.Data.Sqlite;
using Trivora.Server.Storage;

namespace Trivora.Server.Ops;

/// <summary>Copies of a SQLite database, made and put back with SQLite's online backup.</summary>
/// <remarks>The backup reads one snapshot inside a read transaction, so a copy made while the server
/// writes is consistent: every write committed before it began, none after. Copying the .db file by
/// hand is not: its latest pages may still be in the write-ahead log beside it.</remarks>
internal static class Backup
{
    public sealed record Copied(long Bytes, long Players, long Games);

    /// <summary>A consistent copy of <paramref name="database"/> at <paramref name="target"/>, a single
    /// file (no log beside it), checked before it replaces anything there.</summary>
    public static Copied Make(string database, string target)
    {
        database = Path.GetFullPath(database);
        target = Path.GetFullPath(target);
        if (!File.Exists(database))
            throw new DatabaseFault("there is no database file there");
        if (target == database)
            throw new DatabaseFault("the copy would replace the database itself");
        string partial = target + ".partial";
        File.Delete(partial);
        try
        {
            using (var source = Open(database, SqliteOpenMode.ReadWrite))
            using (var copy = Open(partial, SqliteOpenMode.ReadWriteCreate))
            {
                source.BackupDatabase(copy);
                Execute(copy, "PRAGMA journal_mode = DELETE");
                Check(copy, "the copy");
            }
            FlushToDisk(partial);
            File.Move(partial, target, overwrite: true);
        }
        finally
        {
            File.Delete(partial);
        }
        return Describe(target);
    }

    /// <summary>Puts a copy back as <paramref name="database"/>, refused while a server runs on it
    /// (its in-memory figures would no longer match the data) and for a copy that is not sound.</summary>
    public static Copied Restore(string copy, string database)
    {
        copy = Path.GetFullPath(copy);
        database = Path.GetFullPath(database);
        if (!File.Exists(copy))
            throw new DatabaseFault("there is no copy at " + copy);
        using (var source = Open(copy, SqliteOpenMode.ReadOnly))
            Check(source, "the copy " + copy);
        using var owner = ServeLock.Take(database, "stop it before restoring");
        using (var source = Open(copy, SqliteOpenMode.ReadOnly))
        using (var target = Open(database, SqliteOpenMode.ReadWriteCreate))
        {
            // The server's journal mode: the backup keeps a WAL database in WAL mode.
            Execute(target, "PRAGMA journal_mode = WAL");
            source.BackupDatabase(target);
            Execute(target, "PRAGMA wal_checkpoint(TRUNCATE)");
            Check(target, "the restored database");
        }
        return Describe(database);
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
        }.ToString());
        connection.Open();
        Execute(connection, "PRAGMA busy_timeout = 5000");
        return connection;
    }

    /// <summary>A Trivora database this server can open, every page sound.</summary>
    private static void Check(SqliteConnection db, string what)
    {
        string check = Convert.ToString(Scalar(db, "PRAGMA quick_check(1)"), CultureInfo.InvariantCulture) ?? "";
        if (check != "ok")
            throw new DatabaseFault($"{what} is damaged (quick_check: {check})");
        long version = Convert.ToInt64(Scalar(db, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version < 1 || Scalar(db, "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'players'") is null)
            throw new DatabaseFault($"{what} is not a Trivora database");
        if (version > Schema.Current)
            throw new DatabaseFault($"{what} has schema version {version}; this server knows up to {Schema.Current}");
    }

    private static Copied Describe(string path)
    {
        using var db = Open(path, SqliteOpenMode.ReadOnly);
        return new Copied(new FileInfo(path).Length,
            Convert.ToInt64(Scalar(db, "SELECT count(*) FROM players"), CultureInfo.InvariantCulture),
            Convert.ToInt64(Scalar(db, "SELECT count(*) FROM games"), CultureInfo.InvariantCulture));
    }

    private static void FlushToDisk(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        file.Flush(flushToDisk: true);
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
