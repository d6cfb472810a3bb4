using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Trivora.Server.Http;
using Trivora.Server.Storage;

namespace Trivora.Load;

/// <summary>Fills a fresh database with a university's worth of players, games and challenges,
/// keeping the server's per-player totals and best-score table exactly as recording would. The same
/// seed gives the same data in SQLite and in PostgreSQL.</summary>
internal static class Fill
{
    public const int Topics = 6;
    public const int Difficulties = 5;

    public static string Email(int player) => $"student{player}@norvane.edu";

    private static string Username(int player) => $"Student {player}";

    private readonly record struct Game(long Id, int Player, int Topic, int Difficulty, int Score, int Kind, long? Challenge, long At);

    private readonly record struct Challenge(int Id, int Challenger, int Opponent, int Topic, int Difficulty, int Score, long Game, long At,
        int? Reply, long? ReplyGame, long? RepliedAt, bool Reported);

    /// <summary>Everything one fill writes; players are numbered 0..N-1 and stored as id N+1.</summary>
    private sealed class Data(int players)
    {
        public readonly long Created = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 400 * Day;
        public readonly List<Game> Games = [];
        public readonly List<Challenge> Challenges = [];
        public readonly int[] GamesOf = new int[players];
        public readonly long[] SumOf = new long[players];
        public readonly int[] BestOf = Enumerable.Repeat(-1, players).ToArray();
        public readonly int[] BestTopic = new int[players];
        public readonly int[] Won = new int[players];
        public readonly int[] Played = new int[players];
        public readonly Dictionary<(int Topic, int Difficulty, int Player), (int Score, long Game)> Best = [];
    }

    private const long Day = 86_400_000;

    private static Data Generate(int players, int games, int challenges, int seed)
    {
        var random = new Random(seed);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var d = new Data(players);
        long AddGame(int p, int topic, int difficulty, int score, int kind, long? challengeId, long at)
        {
            long id = d.Games.Count + 1;
            d.Games.Add(new Game(id, p, topic, difficulty, score, kind, challengeId, at));
            d.GamesOf[p]++;
            d.SumOf[p] += score;
            if (score > d.BestOf[p]) { d.BestOf[p] = score; d.BestTopic[p] = topic; }
            var key = (topic, difficulty, p);
            if (!d.Best.TryGetValue(key, out var b) || score > b.Score)
                d.Best[key] = (score, id);
            return id;
        }
        int Score() => Math.Clamp((int)(40 + 15 * Gaussian(random)), 0, 150);

        for (int c = 1; c <= challenges; c++)
        {
            int a = random.Next(players), b = random.Next(players - 1);
            if (b >= a) b++;
            int topic = random.Next(Topics), difficulty = random.Next(Difficulties);
            bool pending = random.NextDouble() < 0.1;
            long at = pending ? now - (long)(random.NextDouble() * 6 * Day) : now - 8 * Day - (long)(random.NextDouble() * 300 * Day);
            int s = Score();
            long g = AddGame(a, topic, difficulty, s, 1, c, at);
            if (pending)
            {
                d.Challenges.Add(new Challenge(c, a, b, topic, difficulty, s, g, at, null, null, null, false));
                continue;
            }
            int t = Score();
            long r = AddGame(b, topic, difficulty, t, 2, c, at + Day);
            d.Challenges.Add(new Challenge(c, a, b, topic, difficulty, s, g, at, t, r, at + Day, random.NextDouble() < 0.95));
            d.Played[a]++; d.Played[b]++;
            if (s > t) d.Won[a]++;
            if (t > s) d.Won[b]++;
        }
        while (d.Games.Count < games)
        {
            int p = (int)(players * Math.Pow(random.NextDouble(), 1.6)); // some play far more than others
            AddGame(p, random.Next(Topics), random.Next(Difficulties), Score(), 0, null, now - (long)(random.NextDouble() * 365 * Day));
        }
        return d;
    }

    public static void Run(string path, int players, int games, int challenges, int seed)
    {
        var watch = Stopwatch.StartNew();
        var d = Generate(players, games, challenges, seed);
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            File.Delete(path + suffix);
        new SqliteTrivoraStore(path).Dispose(); // the server's own schema

        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        Exec(db, "PRAGMA synchronous = OFF");
        using var tx = db.BeginTransaction();
        using var player = Prepare(db, tx, "INSERT INTO players(id, email, username, course, created_at) VALUES($p0, $p1, $p2, $p3, $p4)", 5);
        for (int p = 0; p < players; p++)
            Run(player, p + 1, Email(p), Username(p), $"BSc {1 + p % 4}", d.Created);
        using var game = Prepare(db, tx, "INSERT INTO games(id, player_id, topic, difficulty, score, kind, challenge_id, played_at) VALUES($p0, $p1, $p2, $p3, $p4, $p5, $p6, $p7)", 8);
        foreach (var g in d.Games)
            Run(game, g.Id, g.Player + 1, g.Topic, g.Difficulty, g.Score, g.Kind, g.Challenge, g.At);
        using var challenge = Prepare(db, tx,
            "INSERT INTO challenges(id, challenger_id, opponent_id, topic, difficulty, challenger_score, challenger_game_id, created_at, reply_score, reply_game_id, replied_at, reply_reported) VALUES($p0, $p1, $p2, $p3, $p4, $p5, $p6, $p7, $p8, $p9, $p10, $p11)", 12);
        foreach (var c in d.Challenges)
            Run(challenge, c.Id, c.Challenger + 1, c.Opponent + 1, c.Topic, c.Difficulty, c.Score, c.Game, c.At, c.Reply, c.ReplyGame, c.RepliedAt, c.Reported ? 1 : 0);
        using var bestInsert = Prepare(db, tx, "INSERT INTO best_scores(topic, difficulty, player_id, score, game_id) VALUES($p0, $p1, $p2, $p3, $p4)", 5);
        foreach (var ((topic, difficulty, p), (score, g)) in d.Best)
            Run(bestInsert, topic, difficulty, p + 1, score, g);
        using var totals = Prepare(db, tx,
            "UPDATE players SET games = $p1, score_sum = $p2, best_score = $p3, best_topic = $p4, challenges_played = $p5, challenges_won = $p6 WHERE id = $p0", 7);
        for (int p = 0; p < players; p++)
            Run(totals, p + 1, d.GamesOf[p], d.SumOf[p], d.BestOf[p] < 0 ? null : d.BestOf[p], d.BestOf[p] < 0 ? null : d.BestTopic[p], d.Played[p], d.Won[p]);
        tx.Commit();
        Exec(db, "PRAGMA wal_checkpoint(TRUNCATE)");
        Exec(db, "ANALYZE");
        Console.WriteLine($"fill: {players} players, {d.Games.Count} games, {challenges} challenges into {path} in {watch.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>The same data into the schema named by the connection string's search path, dropped
    /// and made anew, by binary COPY; the per-value player counts are then counted from the players.</summary>
    public static void RunPostgres(string connectionString, int players, int games, int challenges, int seed)
    {
        var watch = Stopwatch.StartNew();
        var d = Generate(players, games, challenges, seed);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        string schema = builder.SearchPath is { Length: > 0 } path ? path.Split(',')[0].Trim() : throw new ArgumentException("give the load schema as Search Path");
        if (!schema.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_'))
            throw new ArgumentException("the load schema's name must be lower-case letters, digits and _");
        using (var admin = new NpgsqlConnection(connectionString))
        {
            admin.Open();
            Exec(admin, $"DROP SCHEMA IF EXISTS {schema} CASCADE; CREATE SCHEMA {schema}");
        }
        PostgresTrivoraStore.Open(connectionString).Dispose(); // the server's own schema

        using var db = new NpgsqlConnection(connectionString);
        db.Open();
        using (var w = db.BeginBinaryImport("COPY players(id, email, username, course, created_at, games, score_sum, average_tenths, best_score, best_topic, challenges_played, challenges_won) FROM STDIN (FORMAT BINARY)"))
        {
            for (int p = 0; p < players; p++)
            {
                w.StartRow();
                w.Write((long)p + 1, NpgsqlDbType.Bigint);
                w.Write(Email(p), NpgsqlDbType.Text);
                w.Write(Username(p), NpgsqlDbType.Text);
                w.Write($"BSc {1 + p % 4}", NpgsqlDbType.Text);
                w.Write(d.Created, NpgsqlDbType.Bigint);
                w.Write(d.GamesOf[p], NpgsqlDbType.Integer);
                w.Write(d.SumOf[p], NpgsqlDbType.Bigint);
                w.Write(GameRules.AverageTenths(d.GamesOf[p], d.SumOf[p]), NpgsqlDbType.Bigint);
                if (d.BestOf[p] < 0)
                {
                    w.WriteNull();
                    w.WriteNull();
                }
                else
                {
                    w.Write(d.BestOf[p], NpgsqlDbType.Integer);
                    w.Write(d.BestTopic[p], NpgsqlDbType.Integer);
                }
                w.Write(d.Played[p], NpgsqlDbType.Integer);
                w.Write(d.Won[p], NpgsqlDbType.Integer);
            }
            w.Complete();
        }
        using (var w = db.BeginBinaryImport("COPY games(id, player_id, topic, difficulty, score, kind, challenge_id, played_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var g in d.Games)
            {
                w.StartRow();
                w.Write(g.Id, NpgsqlDbType.Bigint);
                w.Write((long)g.Player + 1, NpgsqlDbType.Bigint);
                w.Write(g.Topic, NpgsqlDbType.Integer);
                w.Write(g.Difficulty, NpgsqlDbType.Integer);
                w.Write(g.Score, NpgsqlDbType.Integer);
                w.Write((short)g.Kind, NpgsqlDbType.Smallint);
                if (g.Challenge is { } c) w.Write((int)c, NpgsqlDbType.Integer); else w.WriteNull();
                w.Write(g.At, NpgsqlDbType.Bigint);
            }
            w.Complete();
        }
        using (var w = db.BeginBinaryImport("COPY challenges(id, challenger_id, opponent_id, topic, difficulty, challenger_score, challenger_game_id, created_at, reply_score, reply_game_id, replied_at, reply_reported) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var c in d.Challenges)
            {
                w.StartRow();
                w.Write(c.Id, NpgsqlDbType.Integer);
                w.Write((long)c.Challenger + 1, NpgsqlDbType.Bigint);
                w.Write((long)c.Opponent + 1, NpgsqlDbType.Bigint);
                w.Write(c.Topic, NpgsqlDbType.Integer);
                w.Write(c.Difficulty, NpgsqlDbType.Integer);
                w.Write(c.Score, NpgsqlDbType.Integer);
                w.Write(c.Game, NpgsqlDbType.Bigint);
                w.Write(c.At, NpgsqlDbType.Bigint);
                if (c.Reply is { } r) w.Write(r, NpgsqlDbType.Integer); else w.WriteNull();
                if (c.ReplyGame is { } rg) w.Write(rg, NpgsqlDbType.Bigint); else w.WriteNull();
                if (c.RepliedAt is { } ra) w.Write(ra, NpgsqlDbType.Bigint); else w.WriteNull();
                w.Write(c.Reported, NpgsqlDbType.Boolean);
            }
            w.Complete();
        }
        using (var w = db.BeginBinaryImport("COPY best_scores(topic, difficulty, player_id, score, game_id, username, email) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var ((topic, difficulty, p), (score, g)) in d.Best)
            {
                w.StartRow();
                w.Write(topic, NpgsqlDbType.Integer);
                w.Write(difficulty, NpgsqlDbType.Integer);
                w.Write((long)p + 1, NpgsqlDbType.Bigint);
                w.Write(score, NpgsqlDbType.Integer);
                w.Write(g, NpgsqlDbType.Bigint);
                w.Write(Username(p), NpgsqlDbType.Text);
                w.Write(Email(p), NpgsqlDbType.Text);
            }
            w.Complete();
        }
        Exec(db,
            """
            INSERT INTO stat_counts(stat, value, players)
                SELECT 0, games, count(*) FROM players GROUP BY games
                UNION ALL SELECT 1, average_tenths, count(*) FROM players GROUP BY average_tenths
                UNION ALL SELECT 2, challenges_won, count(*) FROM players GROUP BY challenges_won;
            SELECT setval(pg_get_serial_sequence('players', 'id'), (SELECT max(id) FROM players));
            SELECT setval(pg_get_serial_sequence('games', 'id'), (SELECT max(id) FROM games));
            SELECT setval(pg_get_serial_sequence('challenges', 'id'), (SELECT max(id) FROM challenges));
            """);
        Exec(db, "VACUUM ANALYZE");
        Console.WriteLine($"fill: {players} players, {d.Games.Count} games, {challenges} challenges into PostgreSQL schema {schema} in {watch.Elapsed.TotalSeconds:0.0} s");
    }

    private static double Gaussian(Random random) =>
        Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());

    private static void Exec(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static void Exec(NpgsqlConnection db, string sql)
    {
        using var command = new NpgsqlCommand(sql, db) { CommandTimeout = 600 };
        command.ExecuteNonQuery();
    }

    private static SqliteCommand Prepare(SqliteConnection db, SqliteTransaction tx, string sql, int count)
    {
        var command = db.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        for (int i = 0; i < count; i++)
            command.Parameters.Add(new SqliteParameter("$p" + i, null));
        command.Prepare();
        return command;
    }

    private static void Run(SqliteCommand command, params object?[] values)
    {
        for (int i = 0; i < values.Length; i++)
            command.Parameters[i].Value = values[i] ?? DBNull.Value;
        command.ExecuteNonQuery();
    }
}
