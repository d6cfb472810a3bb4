using Npgsql;
using NpgsqlTypes;
using Trivora.Server.Http;

namespace Trivora.Server.Storage;

/// <summary>The store on a PostgreSQL database (Npgsql, parameterised SQL only), shared by any number
/// of server instances: every answer comes from the database (the boards' versions are kept here for
/// a moment, see <see cref="KnownVersions"/>), and every write is one transaction that is committed
/// before the call completes.</summary>
public sealed class PostgresTrivoraStore : ITrivoraStore
{
    private static readonly string ByEmail = PostgresSchema.Key("$1");

    private readonly NpgsqlDataSource _db;
    private readonly TimeProvider _clock;
    private readonly SharedReads<(int Topic, int Difficulty), long> _boardVersions;
    private readonly KnownVersions _known;

    /// <summary>True when this open created the schema.</summary>
    public bool IsNew { get; }
    public int SchemaVersion => PostgresSchema.Current;

    private PostgresTrivoraStore(NpgsqlDataSource db, TimeProvider clock, bool isNew)
    {
        _db = db;
        _clock = clock;
        IsNew = isNew;
        _boardVersions = new(ReadVersionsAsync);
        _known = new KnownVersions(GameRules.BoardCount, clock);
    }

    /// <summary>Opens (creating or migrating the schema) the database named by a connection string.</summary>
    public static PostgresTrivoraStore Open(string connectionString, TimeProvider? clock = null)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run all the time: let the driver prepare them once per connection.
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 64;
        builder.ApplicationName ??= "trivora-server";
        // Every call rents a pooled connection for one statement. Returned, the connection would be
        // reset by seven more statements sent ahead of the next call, about as much work for the
        // database as a short read itself; nothing here leaves session state behind (no SET, LISTEN,
        // temporary table or session lock; an open transaction is still rolled back), so none is sent.
        builder.NoResetOnClose = true;
        var db = NpgsqlDataSource.Create(builder.ConnectionString);
        try
        {
            bool isNew = PostgresSchema.MigrateAsync(db).GetAwaiter().GetResult();
            Ops.DatabaseChecks.PostgresWritable(db);
            return new PostgresTrivoraStore(db, clock ?? TimeProvider.System, isNew);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    // ---- players ----

    public async ValueTask<bool> PlayerExistsAsync(string email) =>
        await Scalar($"SELECT 1 FROM players WHERE email_key = {ByEmail}", email) is not null;

    public async ValueTask<string?> FindEmailByAppleUidAsync(string appleUid) => appleUid.Length == 0 ? null
        : await Scalar("SELECT email FROM players WHERE appleuid = $1", appleUid) as string;

    public async Task<RegisterOutcome> RegisterAsync(NewPlayer player) =>
        (int)(await Write("SELECT trivora_register($1, $2, $3, $4, $5)", player.Email, player.Username, player.Course, player.AppleUid, Now))! switch
        {
            0 => RegisterOutcome.Registered,
            1 => RegisterOutcome.Repeated,
            2 => RegisterOutcome.EmailTaken,
            _ => RegisterOutcome.AppleUidTaken,
        };

    private static readonly string ProfileQuery =
        $"""
        SELECT p.username, p.course, p.trim, p.flair, p.achievements, p.best_topic, p.best_score,
               p.challenges_won, p.challenges_played, p.games, p.score_sum,
               (SELECT coalesce(sum(h.players), 0) FROM stat_counts h WHERE h.stat = 2 AND h.value < p.challenges_won),
               (SELECT coalesce(sum(h.players), 0) FROM stat_counts h WHERE h.stat = 1 AND h.value < p.average_tenths),
               (SELECT coalesce(sum(h.players), 0) FROM stat_counts h WHERE h.stat = 0 AND h.value < p.games),
               (SELECT coalesce(sum(h.players), 0) FROM stat_counts h WHERE h.stat = 0)
        FROM players p WHERE p.email_key = {ByEmail}
        """;

    public async ValueTask<PlayerProfileData?> GetProfileAsync(string email)
    {
        // One statement, one snapshot: the counts and the player's own values agree.
        await using var command = Command(ProfileQuery, email);
        await using var r = await command.ExecuteReaderAsync();
        if (!await r.ReadAsync())
            return null;
        int games = r.GetInt32(9);
        long players = r.GetInt64(14);
        return new PlayerProfileData(
            r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4),
            r.IsDBNull(5) ? null : r.GetInt32(5), r.IsDBNull(6) ? null : r.GetInt32(6),
            r.GetInt32(7), r.GetInt32(8), GameRules.Percentile(r.GetInt64(11), players),
            GameRules.Average(games, r.GetInt64(10)), GameRules.Percentile(r.GetInt64(12), players),
            games, GameRules.Percentile(r.GetInt64(13), players));
    }

    // The new levels are computed from the row being updated: an upload racing another waits for
    // its row lock and then merges with what that one wrote.
    public async Task<bool> UpdateAchievementsAsync(string email, string achievements) =>
        await Execute($"UPDATE players SET achievements = trivora_higher_levels(achievements, $2) WHERE email_key = {ByEmail}", email, achievements) > 0;

    public async Task<bool> UpdateCourseAsync(string email, string course) =>
        await Execute($"UPDATE players SET course = $2 WHERE email_key = {ByEmail}", email, course) > 0;

    public async Task<bool> UpdateTrimFlairAsync(string email, int trim, int flair) =>
        await Execute($"UPDATE players SET trim = $2, flair = $3 WHERE email_key = {ByEmail}", email, trim, flair) > 0;

    // ---- games and challenges ----

    public async Task<RecordOutcome> RecordGameAsync(string email, int topic, int difficulty, int score)
    {
        GameRules.RequireGame(topic, difficulty, score);
        return await Counted((bool)(await Write("SELECT trivora_record_game($1, $2, $3, $4, $5)", email, topic, difficulty, score, Now))!
            ? RecordOutcome.Recorded : RecordOutcome.UnknownPlayer, topic, difficulty);
    }

    public async Task<RecordOutcome> RecordChallengeAsync(string email, string opponent, int topic, int difficulty, int score)
    {
        GameRules.RequireGame(topic, difficulty, score);
        return await Counted((int)(await Write("SELECT trivora_record_challenge($1, $2, $3, $4, $5, $6)", email, opponent, topic, difficulty, score, Now))! switch
        {
            0 => RecordOutcome.Recorded,
            1 => RecordOutcome.UnknownPlayer,
            _ => RecordOutcome.UnknownOpponent,
        }, topic, difficulty);
    }

    public async Task<RecordOutcome> RecordReplyAsync(string email, int challengeId, int topic, int difficulty, int score)
    {
        GameRules.RequireGame(topic, difficulty, score);
        return await Counted((int)(await Write("SELECT trivora_record_reply($1, $2, $3, $4, $5, $6)", email, challengeId, topic, difficulty, score, Now))! switch
        {
            0 => RecordOutcome.Recorded,
            1 => RecordOutcome.UnknownPlayer,
            _ => RecordOutcome.NoSuchChallenge,
        }, topic, difficulty);
    }

    /// <summary>Counts the games stored (a challenge to nobody stores none), and reads back the
    /// board's version after a stored game.</summary>
    private async Task<RecordOutcome> Counted(RecordOutcome outcome, int topic, int difficulty)
    {
        if (outcome is RecordOutcome.Recorded)
        {
            Observability.StoreMetrics.GameRecorded();
            await ReadBackAsync(topic, difficulty);
        }
        return outcome;
    }

    /// <summary>After a game of this instance's is committed, and before it is answered: the board's
    /// version is read back, so the player's next read here sees the game at once. The game stands
    /// whatever happens here; if the version cannot be read, the board is read again on its next read.</summary>
    private async Task ReadBackAsync(int topic, int difficulty)
    {
        try
        {
            await _boardVersions.ReadAsync((topic, difficulty));
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            _known.Forget(GameRules.BoardIndex(topic, difficulty));
        }
    }

    // Picks, marks and reads in one statement: two instances polling at once never offer the same
    // challenge twice within the pause. One that finds nothing writes nothing.
    private static readonly string OfferChallengeQuery =
        $"""
        UPDATE challenges c SET offered_at = $3
        FROM players p
        WHERE c.id = (SELECT id FROM challenges
                      WHERE opponent_id = (SELECT id FROM players WHERE email_key = {ByEmail})
                        AND reply_score IS NULL AND created_at >= $2
                        AND (offered_at IS NULL OR offered_at <= $4)
                      ORDER BY offered_at NULLS FIRST, created_at, id LIMIT 1 FOR UPDATE)
          AND c.reply_score IS NULL AND (c.offered_at IS NULL OR c.offered_at <= $4) AND p.id = c.challenger_id
        RETURNING c.id, p.username, c.topic, c.difficulty, c.challenger_score
        """;

    public async ValueTask<ChallengeNotice?> PendingChallengeForAsync(string email)
    {
        long now = Now;
        long since = now - (long)GameRules.ChallengeLifetime.TotalMilliseconds;
        long offeredBefore = now - (long)GameRules.ChallengeReofferAfter.TotalMilliseconds;
        return await Retry(async () =>
        {
            await using var command = Command(OfferChallengeQuery, email, since, now, offeredBefore);
            await using var r = await command.ExecuteReaderAsync();
            return await r.ReadAsync() ? new ChallengeNotice(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4)) : null;
        });
    }

    // Marks and reads in one statement: two instances polling at once never report a reply twice.
    // One that finds nothing writes nothing (no row changed, nothing to commit to disk).
    private static readonly string TakeReplyQuery =
        $"""
        UPDATE challenges c SET reply_reported = true
        FROM players o
        WHERE c.id = (SELECT id FROM challenges
                      WHERE challenger_id = (SELECT id FROM players WHERE email_key = {ByEmail})
                        AND reply_score IS NOT NULL AND NOT reply_reported
                      ORDER BY replied_at, id LIMIT 1 FOR UPDATE)
          AND NOT c.reply_reported AND o.id = c.opponent_id
        RETURNING o.username, c.topic, c.difficulty, c.challenger_score, c.reply_score
        """;

    public Task<ReplyNotice?> TakeReplyForAsync(string email) => Retry(async () =>
    {
        await using var command = Command(TakeReplyQuery, email);
        await using var r = await command.ExecuteReaderAsync();
        return await r.ReadAsync() ? new ReplyNotice(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4)) : null;
    });

    /// <summary>The version last read, while that read started within <see cref="KnownVersions.FreshFor"/>
    /// (so another instance's change shows here at most that late; this instance's own games read
    /// their board back before they answer); otherwise read from the database by a read that starts
    /// after the call. The calls that arrive together share one read of all their boards.</summary>
    public async ValueTask<long?> BoardVersionAsync(int topic, int difficulty)
    {
        int board = GameRules.BoardIndex(topic, difficulty);
        if (board < 0)
            return 0;
        if (_known.TryGet(board, out long known))
            return known;
        var versions = await _boardVersions.ReadAsync((topic, difficulty));
        return versions.TryGetValue((topic, difficulty), out long version) ? version : 0;
    }

    /// <summary>The versions of those boards that have one (a board nobody has a best on has no row
    /// yet, and counts as version 0), kept as known from the moment the read was sent.</summary>
    private async Task<Dictionary<(int Topic, int Difficulty), long>> ReadVersionsAsync(IReadOnlyCollection<(int Topic, int Difficulty)> boards)
    {
        long readAt = _known.Now();
        var topics = new int[boards.Count];
        var difficulties = new int[boards.Count];
        int i = 0;
        foreach (var (topic, difficulty) in boards)
        {
            topics[i] = topic;
            difficulties[i++] = difficulty;
        }
        await using var command = _db.CreateCommand(
            """
            SELECT v.topic, v.difficulty, v.version
            FROM unnest($1::integer[], $2::integer[]) AS k(topic, difficulty)
            JOIN board_versions v ON v.topic = k.topic AND v.difficulty = k.difficulty
            """);
        command.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = topics });
        command.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = difficulties });
        await using var r = await command.ExecuteReaderAsync();
        var versions = new Dictionary<(int Topic, int Difficulty), long>(boards.Count);
        while (await r.ReadAsync())
            versions[(r.GetInt32(0), r.GetInt32(1))] = r.GetInt64(2);
        foreach (var (topic, difficulty) in boards)
            _known.Merge(GameRules.BoardIndex(topic, difficulty), versions.GetValueOrDefault((topic, difficulty)), readAt);
        return versions;
    }

    // The limit is part of the statement's text, not a parameter: a plan made for any limit is
    // costed as if it read a tenth of the board, so PostgreSQL would plan the statement anew on every
    // call (most of its cost). With the number written in, the connection's prepared statement keeps
    // one plan after its first few calls, and that plan is made again whenever the table's
    // statistics change. (A function forcing one plan, as before, costs a call, a setting saved and
    // restored, and a copy of the rows per read: more than the scan itself.)
    private static string BoardQuery(int limit) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"SELECT username, score, email FROM best_scores WHERE topic = $1 AND difficulty = $2 ORDER BY score DESC, game_id LIMIT {limit}");

    private static readonly string BoardTopQuery = BoardQuery(GameRules.LeaderboardSize);

    public async ValueTask<IReadOnlyList<LeaderboardEntry>> LeaderboardAsync(int topic, int difficulty, int limit)
    {
        // The rank index holds every column read: the top of a board comes from a few index pages.
        await using var command = _db.CreateCommand(limit == GameRules.LeaderboardSize ? BoardTopQuery : BoardQuery(limit));
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = topic });
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = difficulty });
        await using var r = await command.ExecuteReaderAsync();
        var entries = new List<LeaderboardEntry>(Math.Min(limit, GameRules.LeaderboardSize));
        while (await r.ReadAsync())
            entries.Add(new LeaderboardEntry(r.GetString(0), r.GetInt32(1), r.GetString(2)));
        return entries;
    }

    // ---- question bank and pictures ----

    public async ValueTask<DateTimeOffset?> BankUpdatedAtAsync() =>
        await Scalar("SELECT value FROM meta WHERE key = 'bank_updated_at'") is long ms ? DateTimeOffset.FromUnixTimeMilliseconds(ms) : null;

    public async ValueTask<long> BankVersionAsync() => await Scalar("SELECT value FROM meta WHERE key = 'bank_version'") is long v ? v : 0;

    public async ValueTask<IReadOnlyList<IReadOnlyList<string>>> BankTablesAsync()
    {
        var tables = new List<string>[5];
        for (int i = 0; i < tables.Length; i++)
            tables[i] = [];
        await using var command = Command("SELECT table_no, line FROM bank_rows ORDER BY table_no, row_no");
        await using var r = await command.ExecuteReaderAsync();
        while (await r.ReadAsync())
            tables[r.GetInt32(0)].Add(r.GetString(1));
        return tables;
    }

    public async ValueTask<byte[]?> PictureAsync(int id) => await Scalar("SELECT jpeg FROM pictures WHERE id = $1", id) as byte[];

    public async Task PublishBankAsync(PublishedBank bank)
    {
        if (bank.Tables.Count != 5)
            throw new ArgumentException("A bank has five tables.", nameof(bank));
        await using var connection = await _db.OpenConnectionAsync();
        await using var tx = await connection.BeginTransactionAsync();
        // The version row first: concurrent publishes queue on its lock, and readers see either bank whole.
        await using (var version = new NpgsqlCommand(
            "INSERT INTO meta(key, value) VALUES('bank_version', 1) ON CONFLICT(key) DO UPDATE SET value = meta.value + 1", connection, tx))
            await version.ExecuteNonQueryAsync();
        await using (var clear = new NpgsqlCommand("DELETE FROM bank_rows; DELETE FROM pictures", connection, tx))
            await clear.ExecuteNonQueryAsync();
        await using (var rows = await connection.BeginBinaryImportAsync("COPY bank_rows(table_no, row_no, line) FROM STDIN (FORMAT BINARY)"))
        {
            for (int t = 0; t < bank.Tables.Count; t++)
            {
                for (int row = 0; row < bank.Tables[t].Count; row++)
                {
                    await rows.StartRowAsync();
                    await rows.WriteAsync(t, NpgsqlDbType.Integer);
                    await rows.WriteAsync(row, NpgsqlDbType.Integer);
                    await rows.WriteAsync(bank.Tables[t][row], NpgsqlDbType.Text);
                }
            }
            await rows.CompleteAsync();
        }
        await using (var pictures = await connection.BeginBinaryImportAsync("COPY pictures(id, jpeg) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (id, jpeg) in bank.Pictures)
            {
                await pictures.StartRowAsync();
                await pictures.WriteAsync(id, NpgsqlDbType.Integer);
                await pictures.WriteAsync(jpeg, NpgsqlDbType.Bytea);
            }
            await pictures.CompleteAsync();
        }
        await using (var time = new NpgsqlCommand(
            "INSERT INTO meta(key, value) VALUES('bank_updated_at', $1) ON CONFLICT(key) DO UPDATE SET value = excluded.value", connection, tx))
        {
            time.Parameters.Add(new NpgsqlParameter<long> { TypedValue = Now });
            await time.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
    }

    // ---- reports of questions ----

    // One statement: the player, the bank's time and the report agree, and a repeat replaces the
    // report in place however many instances it races through.
    private static readonly string ReportQuery =
        $"""
        INSERT INTO question_reports(player_id, question_table, question_id, reason, reported_at, bank_updated_at)
        SELECT id, $2, $3, $4, $5, (SELECT value FROM meta WHERE key = 'bank_updated_at') FROM players WHERE email_key = {ByEmail}
        ON CONFLICT (player_id, question_table, question_id) DO UPDATE SET
            reason = excluded.reason, reported_at = excluded.reported_at, bank_updated_at = excluded.bank_updated_at
        """;

    public async Task<bool> ReportQuestionAsync(string email, string table, int questionId, int reason)
    {
        GameRules.RequireReport(table, reason);
        return await Retry(() => Execute(ReportQuery, email, table, questionId, (short)reason, Now)) > 0;
    }

    public async ValueTask<IReadOnlyList<QuestionReport>> QuestionReportsAsync(DateTimeOffset? since)
    {
        await using var command = Command(
            "SELECT question_table, question_id, reason, reported_at, bank_updated_at FROM question_reports WHERE reported_at >= $1",
            since?.ToUnixTimeMilliseconds() ?? long.MinValue);
        await using var r = await command.ExecuteReaderAsync();
        var reports = new List<QuestionReport>();
        while (await r.ReadAsync())
        {
            reports.Add(new QuestionReport(r.GetString(0), r.GetInt32(1), r.GetInt16(2),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)), r.IsDBNull(4) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4))));
        }
        return reports;
    }

    public async Task<byte[]> KeepSecretAsync(string name, byte[] proposal)
    {
        var keys = MetaSecrets.Keys(name, proposal.Length);
        // One statement for all the words: an instance proposing at the same time waits on the
        // first one's rows and then keeps them, so nobody reads a mixture.
        await Write("INSERT INTO meta(key, value) SELECT * FROM unnest($1::text[], $2::bigint[]) ON CONFLICT(key) DO NOTHING",
            keys, MetaSecrets.Words(proposal));
        var kept = new Dictionary<string, long>(StringComparer.Ordinal);
        await using (var command = Command("SELECT key, value FROM meta WHERE key = ANY($1)", (object)keys))
        await using (var r = await command.ExecuteReaderAsync())
        {
            while (await r.ReadAsync())
                kept[r.GetString(0)] = r.GetInt64(1);
        }
        return MetaSecrets.Bytes([.. keys.Select(k => kept[k])]);
    }

    // ---- helpers ----

    private NpgsqlCommand Command(string sql, params ReadOnlySpan<object?> values)
    {
        var command = _db.CreateCommand(sql);
        foreach (var value in values)
            command.Parameters.Add(new NpgsqlParameter { Value = value ?? DBNull.Value });
        return command;
    }

    private async Task<object?> Scalar(string sql, params object?[] values)
    {
        await using var command = Command(sql, values);
        var value = await command.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }

    private async Task<int> Execute(string sql, params object?[] values)
    {
        await using var command = Command(sql, values);
        return await command.ExecuteNonQueryAsync();
    }

    /// <summary>A write in its own transaction (one statement), tried again if the database chose it
    /// to break a deadlock or a serialization conflict: it then changed nothing.</summary>
    private Task<object?> Write(string sql, params object?[] values) => Retry(() => Scalar(sql, values));

    private static async Task<T> Retry<T>(Func<Task<T>> work)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await work();
            }
            catch (PostgresException e) when (attempt < 5 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
            }
        }
    }

    public void Dispose() => _db.Dispose();
}
