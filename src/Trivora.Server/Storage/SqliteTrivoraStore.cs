using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Trivora.Server.Http;

namespace Trivora.Server.Storage;

/// <summary>The store on one SQLite file (WAL, synchronous FULL, busy timeout, parameterised SQL only).</summary>
/// <remarks>One server process owns a database: the percentile indexes live in this process and are
/// rebuilt from the players table at start.</remarks>
public sealed class SqliteTrivoraStore : ITrivoraStore
{
    private readonly string _path;
    private readonly TimeProvider _clock;
    private readonly WriteQueue _writer;
    private readonly ConcurrentBag<DbSession> _readers = [];
    private readonly long[] _boardVersions = new long[GameRules.BoardCount];

    // Percentiles: per-player totals and one sorted index per statistic, all under _statsLock.
    private readonly Lock _statsLock = new();
    private readonly Dictionary<long, Totals> _totals = [];
    private readonly RankIndex _gamesRank = new();
    private readonly RankIndex _averageRank = new();
    private readonly RankIndex _winsRank = new();
    private bool _disposed;

    /// <summary>True when this open created the database.</summary>
    public bool IsNew { get; }
    public int SchemaVersion => Schema.Current;

    /// <param name="checkpointEvery">How often the write-ahead log is folded into the database file
    /// (and emptied), so that the file alone, as an operator copies it, is never far behind.</param>
    public SqliteTrivoraStore(string path, TimeProvider? clock = null, TimeSpan? checkpointEvery = null)
    {
        _path = Path.GetFullPath(path);
        _clock = clock ?? TimeProvider.System;
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        Ops.DatabaseChecks.FolderWritable(_path);
        var writerSession = DbSession.Open(_path, readOnly: false);
        try
        {
            Ops.DatabaseChecks.Sqlite(writerSession, _path);
            IsNew = Schema.Migrate(writerSession);
            LoadTotals(writerSession);
        }
        catch
        {
            writerSession.Dispose();
            throw;
        }
        _writer = new WriteQueue(writerSession);
        var every = checkpointEvery ?? TimeSpan.FromMinutes(1);
        _checkpoints = new Timer(_ => CheckpointSoon(), null, every, every);
    }

    private void CheckpointSoon()
    {
        try
        {
            // A checkpoint that fails (the disk, say) is tried again on the next interval.
            _writer.Maintain(Checkpoint.Periodic).ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
        }
        catch (ObjectDisposedException)
        {
            // Closing: the final checkpoint is on its way.
        }
    }

    private readonly Timer _checkpoints;

    /// <summary>Writes waiting for the writer thread.</summary>
    public int WriteQueueDepth => _writer.Depth;

    private long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    // ---- players ----

    public ValueTask<bool> PlayerExistsAsync(string email) => new(Read(db => db.Scalar("SELECT 1 FROM players WHERE email = $p0", email) is not null));

    public ValueTask<string?> FindEmailByAppleUidAsync(string appleUid) => new(appleUid.Length == 0 ? null
        : Read(db => db.Scalar("SELECT email FROM players WHERE appleuid = $p0", appleUid) as string));

    public Task<RegisterOutcome> RegisterAsync(NewPlayer player) => _writer.Enqueue(w =>
    {
        var db = w.Db;
        using (var reader = db.Command("SELECT username, course, appleuid FROM players WHERE email = $p0", player.Email).ExecuteReader())
        {
            if (reader.Read())
            {
                bool same = reader.GetString(0) == player.Username && reader.GetString(1) == player.Course
                    && reader.GetString(2) == player.AppleUid;
                return same ? RegisterOutcome.Repeated : RegisterOutcome.EmailTaken;
            }
        }
        if (player.AppleUid.Length > 0 && db.Scalar("SELECT 1 FROM players WHERE appleuid = $p0", player.AppleUid) is not null)
            return RegisterOutcome.AppleUidTaken;
        long id = (long)db.Scalar(
            "INSERT INTO players(email, username, course, appleuid, created_at) VALUES($p0, $p1, $p2, $p3, $p4) RETURNING id",
            player.Email, player.Username, player.Course, player.AppleUid, Now)!;
        w.AfterCommit(() => SetTotals(id, new Totals(0, 0, 0)));
        return RegisterOutcome.Registered;
    });

    public ValueTask<PlayerProfileData?> GetProfileAsync(string email) => new(GetProfile(email));

    private PlayerProfileData? GetProfile(string email)
    {
        var row = Read(db =>
        {
            using var r = db.Command(
                "SELECT username, course, trim, flair, achievements, best_topic, best_score, challenges_won, challenges_played, games, score_sum FROM players WHERE email = $p0",
                email).ExecuteReader();
            if (!r.Read())
                return null;
            return new
            {
                Username = r.GetString(0),
                Course = r.GetString(1),
                Trim = r.GetInt32(2),
                Flair = r.GetInt32(3),
                Achievements = r.GetString(4),
                BestTopic = r.IsDBNull(5) ? (int?)null : r.GetInt32(5),
                BestScore = r.IsDBNull(6) ? (int?)null : r.GetInt32(6),
                Won = r.GetInt32(7),
                Played = r.GetInt32(8),
                Totals = new Totals(r.GetInt32(9), r.GetInt64(10), r.GetInt32(7)),
            };
        });
        if (row is null)
            return null;
        double average = row.Totals.Average;
        int gamesPct, averagePct, winsPct;
        lock (_statsLock)
        {
            gamesPct = _gamesRank.Percentile(row.Totals.Games);
            averagePct = _averageRank.Percentile(average);
            winsPct = _winsRank.Percentile(row.Totals.Wins);
        }
        return new PlayerProfileData(row.Username, row.Course, row.Trim, row.Flair, row.Achievements,
            row.BestTopic, row.BestScore, row.Won, row.Played, winsPct, average, averagePct, row.Totals.Games, gamesPct);
    }

    public Task<bool> UpdateAchievementsAsync(string email, string achievements) => _writer.Enqueue(w =>
    {
        // Read and written inside the one write transaction, so no other upload comes between.
        if (w.Db.Scalar("SELECT achievements FROM players WHERE email = $p0", email) is not string stored)
            return false;
        w.Db.Execute("UPDATE players SET achievements = $p1 WHERE email = $p0", email, GameRules.HigherLevels(stored, achievements));
        return true;
    });

    public Task<bool> UpdateCourseAsync(string email, string course) =>
        _writer.Enqueue(w => w.Db.Execute("UPDATE players SET course = $p1 WHERE email = $p0", email, course) > 0);

    public Task<bool> UpdateTrimFlairAsync(string email, int trim, int flair) =>
        _writer.Enqueue(w => w.Db.Execute("UPDATE players SET trim = $p1, flair = $p2 WHERE email = $p0", email, trim, flair) > 0);

    // ---- games and challenges ----

    public Task<RecordOutcome> RecordGameAsync(string email, int topic, int difficulty, int score)
    {
        GameRules.RequireGame(topic, difficulty, score);
        return _writer.Enqueue(w =>
        {
            if (PlayerId(w.Db, email) is not { } player)
                return RecordOutcome.UnknownPlayer;
            AddGame(w, player, topic, difficulty, score, kind: 0, challengeId: null);
            return RecordOutcome.Recorded;
        });
    }

    public Task<RecordOutcome> RecordChallengeAsync(string email, string opponent, int topic, int difficulty, int score)
    {
        GameRules.RequireGame(topic, difficulty, score);
        return _writer.Enqueue(w =>
        {
            var db = w.Db;
            if (PlayerId(db, email) is not { } challenger)
                return RecordOutcome.UnknownPlayer;
            // A challenge to nobody records nothing: the game keeps the popup open to correct the
            // ID, and a popup then closed records the game as an ordinary one.
            if (ResolveOpponent(db, opponent) is not { } opponentPlayer || opponentPlayer == challenger)
                return RecordOutcome.UnknownOpponent;
            long gameId = AddGame(w, challenger, topic, difficulty, score, kind: 1, challengeId: null);
            long challengeId = (long)db.Scalar(
                "INSERT INTO challenges(challenger_id, opponent_id, topic, difficulty, challenger_score, challenger_game_id, created_at) VALUES($p0, $p1, $p2, $p3, $p4, $p5, $p6) RETURNING id",
                challenger, opponentPlayer, topic, difficulty, score, gameId, Now)!;
            db.Execute("UPDATE games SET challenge_id = $p1 WHERE id = $p0", gameId, challengeId);
            return RecordOutcome.Recorded;
        });
    }

    public Task<RecordOutcome> RecordReplyAsync(string email, int challengeId, int topic, int difficulty, int score)
    {
        GameRules.RequireGame(topic, difficulty, score);
        return _writer.Enqueue(w =>
        {
            var db = w.Db;
            if (PlayerId(db, email) is not { } player)
                return RecordOutcome.UnknownPlayer;
            long challenger;
            int challengerScore;
            bool answered;
            using (var r = db.Command(
                "SELECT challenger_id, challenger_score, reply_score IS NOT NULL FROM challenges WHERE id = $p0 AND opponent_id = $p1 AND topic = $p2 AND difficulty = $p3",
                challengeId, player, topic, difficulty).ExecuteReader())
            {
                if (!r.Read())
                    return RecordOutcome.NoSuchChallenge;
                challenger = r.GetInt64(0);
                challengerScore = r.GetInt32(1);
                answered = r.GetBoolean(2);
            }
            long gameId = AddGame(w, player, topic, difficulty, score, kind: 2, challengeId: challengeId);
            // The first reply settles the challenge; a replayed reply game only counts as a game.
            if (!answered)
            {
                db.Execute("UPDATE challenges SET reply_score = $p1, reply_game_id = $p2, replied_at = $p3 WHERE id = $p0",
                    challengeId, score, gameId, Now);
                SettleChallenge(w, challenger, won: challengerScore > score);
                SettleChallenge(w, player, won: score > challengerScore);
            }
            return RecordOutcome.Recorded;
        });
    }

    private const string NextChallenge =
        """
        SELECT c.id FROM challenges c
        WHERE c.opponent_id = (SELECT id FROM players WHERE email = $p0)
          AND c.reply_score IS NULL AND c.created_at >= $p1
          AND (c.offered_at IS NULL OR c.offered_at <= $p2)
        ORDER BY c.offered_at NULLS FIRST, c.created_at, c.id LIMIT 1
        """;

    public ValueTask<ChallengeNotice?> PendingChallengeForAsync(string email)
    {
        long now = Now;
        long since = now - (long)GameRules.ChallengeLifetime.TotalMilliseconds;
        long offeredBefore = now - (long)GameRules.ChallengeReofferAfter.TotalMilliseconds;
        // Most polls find nothing to offer: answer those from a reader without queueing a write.
        if (Read(db => db.Scalar(NextChallenge, email, since, offeredBefore)) is null)
            return new((ChallengeNotice?)null);
        return new(_writer.Enqueue(w =>
        {
            var db = w.Db;
            if (db.Scalar(NextChallenge, email, since, offeredBefore) is not long id)
                return null;
            db.Execute("UPDATE challenges SET offered_at = $p1 WHERE id = $p0", id, now);
            using var r = db.Command(
                """
                SELECT c.id, p.username, c.topic, c.difficulty, c.challenger_score
                FROM challenges c JOIN players p ON p.id = c.challenger_id WHERE c.id = $p0
                """, id).ExecuteReader();
            r.Read();
            return (ChallengeNotice?)new ChallengeNotice(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4));
        }));
    }

    private const string UnreportedReply =
        """
        SELECT c.id FROM challenges c
        WHERE c.challenger_id = (SELECT id FROM players WHERE email = $p0)
          AND c.reply_score IS NOT NULL AND c.reply_reported = 0
        ORDER BY c.replied_at, c.id LIMIT 1
        """;

    public Task<ReplyNotice?> TakeReplyForAsync(string email)
    {
        // Most polls find nothing: answer those from a reader without queueing a write.
        if (Read(db => db.Scalar(UnreportedReply, email)) is null)
            return Task.FromResult<ReplyNotice?>(null);
        return _writer.Enqueue(w =>
        {
            var db = w.Db;
            if (db.Scalar(UnreportedReply, email) is not long id)
                return null;
            db.Execute("UPDATE challenges SET reply_reported = 1 WHERE id = $p0", id);
            using var r = db.Command(
                """
                SELECT p.username, c.topic, c.difficulty, c.challenger_score, c.reply_score
                FROM challenges c JOIN players p ON p.id = c.opponent_id WHERE c.id = $p0
                """, id).ExecuteReader();
            r.Read();
            return (ReplyNotice?)new ReplyNotice(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4));
        });
    }

    public ValueTask<long?> BoardVersionAsync(int topic, int difficulty) =>
        new(GameRules.BoardIndex(topic, difficulty) is int i and >= 0 ? Volatile.Read(ref _boardVersions[i]) : 0);

    public ValueTask<IReadOnlyList<LeaderboardEntry>> LeaderboardAsync(int topic, int difficulty, int limit) => new(Read<IReadOnlyList<LeaderboardEntry>>(db =>
    {
        using var r = db.Command(
            """
            SELECT p.username, b.score, p.email
            FROM best_scores b JOIN players p ON p.id = b.player_id
            WHERE b.topic = $p0 AND b.difficulty = $p1
            ORDER BY b.score DESC, b.game_id LIMIT $p2
            """, topic, difficulty, limit).ExecuteReader();
        var entries = new List<LeaderboardEntry>();
        while (r.Read())
            entries.Add(new LeaderboardEntry(r.GetString(0), r.GetInt32(1), r.GetString(2)));
        return entries;
    }));

    // ---- question bank and pictures ----

    public ValueTask<DateTimeOffset?> BankUpdatedAtAsync() =>
        new(Read(db => db.Scalar("SELECT value FROM meta WHERE key = 'bank_updated_at'")) is long ms
            ? DateTimeOffset.FromUnixTimeMilliseconds(ms) : null);

    public ValueTask<long> BankVersionAsync() => new(BankVersion());

    internal long BankVersion() => Read(db => db.Scalar("SELECT value FROM meta WHERE key = 'bank_version'")) is long v ? v : 0;

    public ValueTask<IReadOnlyList<IReadOnlyList<string>>> BankTablesAsync() => new(BankTables());

    internal IReadOnlyList<IReadOnlyList<string>> BankTables() => Read(db =>
    {
        var tables = new List<string>[5];
        for (int i = 0; i < tables.Length; i++)
            tables[i] = [];
        using var r = db.Command("SELECT table_no, line FROM bank_rows ORDER BY table_no, row_no").ExecuteReader();
        while (r.Read())
            tables[r.GetInt32(0)].Add(r.GetString(1));
        return (IReadOnlyList<IReadOnlyList<string>>)tables;
    });

    public ValueTask<byte[]?> PictureAsync(int id) => new(Read(db => db.Scalar("SELECT jpeg FROM pictures WHERE id = $p0", id) as byte[]));

    public Task PublishBankAsync(PublishedBank bank)
    {
        if (bank.Tables.Count != 5)
            throw new ArgumentException("A bank has five tables.", nameof(bank));
        return _writer.Enqueue(w =>
        {
            var db = w.Db;
            db.Execute("DELETE FROM bank_rows");
            for (int t = 0; t < bank.Tables.Count; t++)
                for (int row = 0; row < bank.Tables[t].Count; row++)
                    db.Execute("INSERT INTO bank_rows(table_no, row_no, line) VALUES($p0, $p1, $p2)", t, row, bank.Tables[t][row]);
            db.Execute("DELETE FROM pictures");
            foreach (var (id, jpeg) in bank.Pictures)
                db.Execute("INSERT INTO pictures(id, jpeg) VALUES($p0, $p1)", id, jpeg);
            db.Execute("INSERT INTO meta(key, value) VALUES('bank_updated_at', $p0) ON CONFLICT(key) DO UPDATE SET value = excluded.value", Now);
            db.Execute("INSERT INTO meta(key, value) VALUES('bank_version', 1) ON CONFLICT(key) DO UPDATE SET value = value + 1");
            return true;
        });
    }

    // ---- reports of questions ----

    public Task<bool> ReportQuestionAsync(string email, string table, int questionId, int reason)
    {
        GameRules.RequireReport(table, reason);
        return _writer.Enqueue(w => w.Db.Execute(
            """
            INSERT INTO question_reports(player_id, question_table, question_id, reason, reported_at, bank_updated_at)
            SELECT id, $p1, $p2, $p3, $p4, (SELECT value FROM meta WHERE key = 'bank_updated_at') FROM players WHERE email = $p0
            ON CONFLICT(player_id, question_table, question_id) DO UPDATE SET
                reason = excluded.reason, reported_at = excluded.reported_at, bank_updated_at = excluded.bank_updated_at
            """, email, table, questionId, reason, Now) > 0);
    }

    public ValueTask<IReadOnlyList<QuestionReport>> QuestionReportsAsync(DateTimeOffset? since) => new(Read<IReadOnlyList<QuestionReport>>(db =>
    {
        using var r = db.Command(
            "SELECT question_table, question_id, reason, reported_at, bank_updated_at FROM question_reports WHERE reported_at >= $p0",
            since?.ToUnixTimeMilliseconds() ?? long.MinValue).ExecuteReader();
        var reports = new List<QuestionReport>();
        while (r.Read())
        {
            reports.Add(new QuestionReport(r.GetString(0), r.GetInt32(1), r.GetInt32(2),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)), r.IsDBNull(4) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4))));
        }
        return reports;
    }));

    public Task<byte[]> KeepSecretAsync(string name, byte[] proposal)
    {
        var keys = MetaSecrets.Keys(name, proposal.Length);
        var words = MetaSecrets.Words(proposal);
        return _writer.Enqueue(w =>
        {
            var kept = new long[keys.Length];
            for (int i = 0; i < keys.Length; i++)
            {
                w.Db.Execute("INSERT INTO meta(key, value) VALUES($p0, $p1) ON CONFLICT(key) DO NOTHING", keys[i], words[i]);
                kept[i] = (long)w.Db.Scalar("SELECT value FROM meta WHERE key = $p0", keys[i])!;
            }
            return MetaSecrets.Bytes(kept);
        });
    }

    // ---- helpers ----

    private static long? PlayerId(DbSession db, string email) => db.Scalar("SELECT id FROM players WHERE email = $p0", email) as long?;

    /// <summary>An opponent named by e-mail, or else by a user name that exactly one player has.</summary>
    private static long? ResolveOpponent(DbSession db, string opponent)
    {
        if (opponent.Length == 0)
            return null;
        if (PlayerId(db, opponent) is { } byEmail)
            return byEmail;
        using var r = db.Command("SELECT id FROM players WHERE username = $p0 LIMIT 2", opponent).ExecuteReader();
        if (!r.Read())
            return null;
        long id = r.GetInt64(0);
        return r.Read() ? null : id;
    }

    private long AddGame(WriteContext w, long player, int topic, int difficulty, int score, int kind, long? challengeId)
    {
        var db = w.Db;
        long gameId = (long)db.Scalar(
            "INSERT INTO games(player_id, topic, difficulty, score, kind, challenge_id, played_at) VALUES($p0, $p1, $p2, $p3, $p4, $p5, $p6) RETURNING id",
            player, topic, difficulty, score, kind, challengeId, Now)!;
        // Ties keep the earlier game: only a strictly higher score replaces a best.
        Totals totals;
        using (var r = db.Command(
            """
            UPDATE players SET games = games + 1, score_sum = score_sum + $p1,
                best_topic = CASE WHEN best_score IS NULL OR $p1 > best_score THEN $p2 ELSE best_topic END,
                best_score = CASE WHEN best_score IS NULL OR $p1 > best_score THEN $p1 ELSE best_score END
            WHERE id = $p0 RETURNING games, score_sum, challenges_won
            """, player, score, topic).ExecuteReader())
        {
            r.Read();
            totals = new Totals(r.GetInt32(0), r.GetInt64(1), r.GetInt32(2));
        }
        int improved = db.Execute(
            """
            INSERT INTO best_scores(topic, difficulty, player_id, score, game_id) VALUES($p0, $p1, $p2, $p3, $p4)
            ON CONFLICT(topic, difficulty, player_id) DO UPDATE SET score = excluded.score, game_id = excluded.game_id
            WHERE excluded.score > best_scores.score
            """, topic, difficulty, player, score, gameId);
        w.AfterCommit(() =>
        {
            Observability.StoreMetrics.GameRecorded();
            SetTotals(player, totals);
            if (improved > 0)
                Interlocked.Increment(ref _boardVersions[GameRules.BoardIndex(topic, difficulty)]);
        });
        return gameId;
    }

    private void SettleChallenge(WriteContext w, long player, bool won)
    {
        using var r = w.Db.Command(
            "UPDATE players SET challenges_played = challenges_played + 1, challenges_won = challenges_won + $p1 WHERE id = $p0 RETURNING games, score_sum, challenges_won",
            player, won ? 1 : 0).ExecuteReader();
        r.Read();
        var totals = new Totals(r.GetInt32(0), r.GetInt64(1), r.GetInt32(2));
        w.AfterCommit(() => SetTotals(player, totals));
    }

    private void LoadTotals(DbSession db)
    {
        using var r = db.Command("SELECT id, games, score_sum, challenges_won FROM players").ExecuteReader();
        lock (_statsLock)
        {
            while (r.Read())
                SetTotals(r.GetInt64(0), new Totals(r.GetInt32(1), r.GetInt64(2), r.GetInt32(3)));
        }
    }

    private void SetTotals(long player, Totals totals)
    {
        lock (_statsLock)
        {
            if (_totals.TryGetValue(player, out var old))
            {
                _gamesRank.Replace(old.Games, totals.Games);
                _averageRank.Replace(old.Average, totals.Average);
                _winsRank.Replace(old.Wins, totals.Wins);
            }
            else
            {
                _gamesRank.Add(totals.Games);
                _averageRank.Add(totals.Average);
                _winsRank.Add(totals.Wins);
            }
            _totals[player] = totals;
        }
    }

    private T Read<T>(Func<DbSession, T> query)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_readers.TryTake(out var session))
            session = DbSession.Open(_path, readOnly: true);
        bool healthy = false;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var result = query(session);
            healthy = true;
            return result;
        }
        finally
        {
            Observability.StoreMetrics.ReadTook(start);
            if (healthy && !_disposed)
                _readers.Add(session);
            else
                session.Dispose();
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _checkpoints.Dispose();
        // Readers first: the writer, closing last, folds the whole log into the database file, so a
        // cleanly stopped server leaves everything in the .db (a read-only connection cannot).
        while (_readers.TryTake(out var session))
            session.Dispose();
        _writer.Close(Checkpoint.Final);
        SqliteConnection.ClearAllPools();
    }

    /// <summary>The statistics behind the profile's percentiles.</summary>
    private readonly record struct Totals(int Games, long ScoreSum, int Wins)
    {
        /// <summary>The average as shown (one decimal), so that equal-looking averages rank equal.</summary>
        public double Average => GameRules.Average(Games, ScoreSum);
    }
}
