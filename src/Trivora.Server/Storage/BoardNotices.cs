using System.Globalization;
using Npgsql;
using Trivora.Server.Http;

namespace Trivora.Server.Storage;

/// <summary>The boards' versions as the database announces them: every transaction that moves a
/// board's version sends the new version on <see cref="Channel"/> when it commits, and one connection
/// of this instance listens. While it listens, a board's version is known here without asking the
/// database, so a cached leaderboard costs no round trip.</summary>
/// <remarks>
/// What this instance knows only ever grows (each value is the highest version seen for the board),
/// so an answer is never kept under a version newer than the data it was read from. Another
/// instance's write shows here once its notice arrives, normally well under a millisecond after its
/// commit; this instance's own writes read the version back before they answer
/// (<see cref="PostgresTrivoraStore"/>), so a player's next read through the same instance sees
/// their write at once. While the listening connection is down (not yet open, broken, or reopening)
/// <see cref="TryGet"/> refuses and every read asks the database, as without notices. A connection
/// that dies silently is found by a ping at least every <see cref="PingEvery"/>: that bounds how
/// late another instance's write can show.
/// </remarks>
internal sealed class BoardNotices : IDisposable
{
    /// <summary>One channel for the whole database; each notice names its schema, so that instances on
    /// other schemas of the same database ignore it.</summary>
    public const string Channel = "trivora_boards";
    public static readonly TimeSpan PingEvery = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(1);

    private readonly long[] _versions = new long[GameRules.BoardCount];
    private readonly string _connectionString;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    private readonly Task _run;
    private CancellationTokenSource? _session;
    private volatile bool _live;

    /// <param name="connectionString">The store's database; the listening connection is its own,
    /// outside the pool, so its LISTEN never reaches a pooled connection.</param>
    public BoardNotices(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString)
        {
            Pooling = false,
            ApplicationName = "trivora-server notices",
        };
        _connectionString = builder.ConnectionString;
        _run = Task.Run(() => ListenAsync(_stop.Token));
    }

    /// <summary>True while every committed change of a board's version reaches this instance.</summary>
    public bool Live => _live;

    /// <summary>The database's process serving the listening connection, 0 while there is none.</summary>
    public int ProcessId { get; private set; }

    /// <summary>The board's version as last announced or read, when notices are being received.</summary>
    public bool TryGet(int board, out long version)
    {
        version = Volatile.Read(ref _versions[board]);
        return _live;
    }

    /// <summary>A version read from the database or announced by it: kept if it is the highest yet.</summary>
    public void Merge(int board, long version)
    {
        if (board < 0)
            return;
        long seen = Volatile.Read(ref _versions[board]);
        while (version > seen)
        {
            long found = Interlocked.CompareExchange(ref _versions[board], version, seen);
            if (found == seen)
                return;
            seen = found;
        }
    }

    /// <summary>Stops trusting what is known here until the connection is opened and everything is read
    /// again: for a moment when this instance could not read back a write of its own.</summary>
    public void Distrust()
    {
        _live = false;
        lock (_gate)
            _session?.Cancel();
    }

    private async Task ListenAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            using var session = CancellationTokenSource.CreateLinkedTokenSource(stop);
            lock (_gate)
                _session = session;
            try
            {
                await ListenOnceAsync(session.Token);
            }
            catch (Exception)
            {
                // The database went away or refused, this instance asked to start again, or it is
                // closing: reads ask the database meanwhile, and listening starts again shortly.
            }
            finally
            {
                _live = false;
                ProcessId = 0;
                lock (_gate)
                    _session = null;
            }
            try
            {
                await Task.Delay(RetryAfter, stop);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    private async Task ListenOnceAsync(CancellationToken token)
    {
        await using var connection = new NpgsqlConnection(_connectionString);
        await connection.OpenAsync(token);
        ProcessId = connection.ProcessID;
        string schema;
        await using (var current = new NpgsqlCommand("SELECT current_schema()", connection))
            schema = await current.ExecuteScalarAsync(token) as string ?? "";
        connection.Notification += (_, e) => OnNotice(schema, e.Payload);
        await using (var listen = new NpgsqlCommand("LISTEN " + Channel, connection))
            await listen.ExecuteNonQueryAsync(token);
        // Listening first, then everything read: a change committed after the read is announced, one
        // before it is in the read, and the highest of the two is kept.
        await using (var all = new NpgsqlCommand("SELECT topic, difficulty, version FROM board_versions", connection))
        await using (var r = await all.ExecuteReaderAsync(token))
        {
            while (await r.ReadAsync(token))
                Merge(GameRules.BoardIndex(r.GetInt32(0), r.GetInt32(1)), r.GetInt64(2));
        }
        _live = true;
        while (true)
        {
            if (!await connection.WaitAsync(PingEvery, token))
            {
                await using var ping = new NpgsqlCommand("SELECT 1", connection) { CommandTimeout = (int)PingEvery.TotalSeconds };
                await ping.ExecuteScalarAsync(token);
            }
        }
    }

    /// <summary>A notice reads "topic,difficulty,version,schema".</summary>
    private void OnNotice(string schema, string payload)
    {
        var parts = payload.Split(',', 4);
        if (parts.Length == 4 && parts[3] == schema
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int topic)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int difficulty)
            && long.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out long version))
            Merge(GameRules.BoardIndex(topic, difficulty), version);
    }

    public void Dispose()
    {
        _live = false;
        _stop.Cancel();
        try
        {
            _run.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }
}
