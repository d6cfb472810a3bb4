using Microsoft.Data.Sqlite;
using Trivora.Server.Storage;

namespace Trivora.Server.Ops;

/// <summary>A database the server will not start on; the message names the fault in a few words.</summary>
public sealed class DatabaseFault(string message) : InvalidOperationException(message);

/// <summary>What is checked before a server serves from a SQLite file, so that a fault stops the start
/// with one line instead of showing up as failed requests later.</summary>
internal static class DatabaseChecks
{
    /// <summary>SQLite keeps its write-ahead log and shared-memory files beside the database.</summary>
    public static void FolderWritable(string path)
    {
        string folder = Path.GetDirectoryName(path) ?? ".";
        string probe = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".probe");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DatabaseFault($"its folder {folder} is not writable (the write-ahead log lives beside the database)");
        }
    }

    /// <summary>Writable, and every page sound.</summary>
    public static void Sqlite(DbSession db, string path)
    {
        // SQLite quietly opens a file it may not write read-only; every write would then fail.
        if (SQLitePCL.raw.sqlite3_db_readonly(db.Connection.Handle, "main") == 1)
            throw new DatabaseFault("the file is read-only");
        var problems = new List<string>();
        using (var r = db.Command("PRAGMA quick_check(5)").ExecuteReader())
        {
            while (r.Read())
                problems.Add(r.GetString(0));
        }
        if (problems is not ["ok"])
            throw new DatabaseFault("it is damaged (quick_check: " + string.Join("; ", problems) + ")");
    }

    /// <summary>A PostgreSQL database this server may write: not a read-only replica or session, and a
    /// user allowed to change the tables. Tried with a write that changes nothing, rolled back.</summary>
    public static void PostgresWritable(Npgsql.NpgsqlDataSource db)
    {
        using var connection = db.OpenConnection();
        using var transaction = connection.BeginTransaction();
        using var command = new Npgsql.NpgsqlCommand("UPDATE meta SET value = value WHERE key = 'schema_version'", connection, transaction);
        try
        {
            command.ExecuteNonQuery();
        }
        catch (Npgsql.PostgresException e) when (e.SqlState is Npgsql.PostgresErrorCodes.ReadOnlySqlTransaction or Npgsql.PostgresErrorCodes.InsufficientPrivilege)
        {
            throw new DatabaseFault($"it cannot be written ({e.SqlState}: {e.MessageText})");
        }
        finally
        {
            transaction.Rollback();
        }
    }

    /// <summary>The one line a failed start prints: the database, then the fault, no stack trace.</summary>
    public static string Describe(Exception e) => Fault(e).ReplaceLineEndings(" ").Trim();

    private static string Fault(Exception e) => e switch
    {
        Npgsql.PostgresException p => $"{p.SqlState}: {p.MessageText}",
        DatabaseFault or InvalidOperationException => e.Message,
        SqliteException s => s.SqliteErrorCode switch
        {
            11 or 26 => "it is damaged or not a database (" + s.Message + ")",
            _ => s.Message,
        },
        UnauthorizedAccessException => "access denied: " + e.Message,
        AggregateException { InnerExceptions: [var only] } => Fault(only),
        _ => e.Message,
    };
}
