using Microsoft.Data.Sqlite;

namespace Trivora.Server.Storage;

/// <summary>One open connection with its prepared statements, reused across requests.</summary>
/// <remarks>Parameters are always bound as $p0, $p1, ...; no value ever becomes part of SQL text.</remarks>
internal sealed class DbSession : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    public SqliteConnection Connection { get; }

    private DbSession(SqliteConnection connection) => Connection = connection;

    public static DbSession Open(string path, bool readOnly)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            Cache = SqliteCacheMode.Private,
        };
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        var session = new DbSession(connection);
        // Every connection waits for another process's lock instead of failing at once.
        session.Execute("PRAGMA busy_timeout = 5000");
        if (!readOnly)
        {
            session.Execute("PRAGMA journal_mode = WAL");
            // FULL: a commit is on disk before the request is answered, even across a power cut.
            session.Execute("PRAGMA synchronous = FULL");
            session.Execute("PRAGMA foreign_keys = ON");
        }
        return session;
    }

    public SqliteCommand Command(string sql, params ReadOnlySpan<object?> values)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            _commands.Add(sql, command);
        }
        var parameters = command.Parameters;
        while (parameters.Count < values.Length)
            parameters.Add(new SqliteParameter("$p" + parameters.Count, null));
        for (int i = 0; i < values.Length; i++)
            parameters[i].Value = values[i] ?? DBNull.Value;
        return command;
    }

    public int Execute(string sql, params ReadOnlySpan<object?> values) => Command(sql, values).ExecuteNonQuery();

    public object? Scalar(string sql, params ReadOnlySpan<object?> values)
    {
        var value = Command(sql, values).ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values)
            command.Dispose();
        _commands.Clear();
        Connection.Dispose();
    }
}
