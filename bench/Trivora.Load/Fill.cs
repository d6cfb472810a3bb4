using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Trivora.Server.Storage;

namespace Trivora.Load;

/// <summary>Fills a fresh database with a university's worth of players, games and challenges,
/// keeping the server's per-player totals and best-score table exactly as recording would.</summary>
internal static class Fill
{
    public const int Topics = 6;
    public const int Difficulties = 5;

    public static string Email(int player) => $"student{player}@norvane.edu";

    public static void Run(string path, int players, int games, int challenges, int seed)
    {
        var watch = Stopwatch.StartNew();
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            File.Delete(path + suffix);
        new SqliteTrivoraStore(path).Dispose(); // the server's own schema

        var random = new Random(seed);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        const long day = 86_400_000;
        var gamesOf = new int[players];
        var sumOf = new long[players];
        var bestOf = new int[players];
        var bestTopic = new int[players];
        var won = new int[players];
        var played = new int[players];
        Array.Fill(bestOf, -1);
        var best = new Dictionary<(int, int, int), (int Score, long Game)>();

        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        Exec(db, "PRAGMA synchronous = OFF");
        using var tx = db.BeginTransaction();
        using var player = Prepare(db, tx, "INSERT INTO players(id, email, username, course, created_at) VALUES($p0, $p1, $p2, $p3, $p4)", 5);
        for (int p = 0; p < players; p++)
            Run(player, p + 1, Email(p), $"Student {p}", $"BSc {1 + p % 4}", now - 400 * day);

        using var game = Prepare(db, tx, "INSERT INTO games(id, player_id, topic, difficulty, score, kind, challenge_id, played_at) VALUES($p0, $p1, $p2, $p3, $p4, $p5, $p6, $p7)", 8);
        using var challenge = Prepare(db, tx,
            "INSERT INTO challenges(id, challenger_id, opponent_id, topic, difficulty, challenger_score, challenger_game_id, created_at, reply_score, reply_game_id, replied_at, reply_reported) VALUES($p0, $p1, $p2, $p3, $p4, $p5, $p6, $p7, $p8, $p9, $p10, $p11)", 12);
        long gameId = 0;
        long AddGame(int p, int topic, int difficulty, int score, int kind, long? challengeId, long at)
        {
            gameId++;
            Run(game, gameId, p + 1, topic, difficulty, score, kind, challengeId, at);
            gamesOf[p]++;
            sumOf[p] += score;
            if (score > bestOf[p]) { bestOf[p] = score; bestTopic[p] = topic; }
            var key = (topic, difficulty, p);
            if (!best.TryGetValue(key, out var b) || score > b.Score)
                best[key] = (score, gameId);
            return gameId;
        }
        int Score() => Math.Clamp((int)(40 + 15 * Gaussian(random)), 0, 150);

        for (int c = 1; c <= challenges; c++)
        {
            int a = random.Next(players), b = random.Next(players - 1);
            if (b >= a) b++;
            int topic = random.Next(Topics), difficulty = random.Next(Difficulties);
            bool pending = random.NextDouble() < 0.1;
            long at = pending ? now - (long)(random.NextDouble() * 6 * day) : now - 8 * day - (long)(random.NextDouble() * 300 * day);
            int s = Score();
            long g = AddGame(a, topic, difficulty, s, 1, c, at);
            if (pending)
            {
                Run(challenge, c, a + 1, b + 1, topic, difficulty, s, g, at, null, null, null, 0);
                continue;
            }
            int t = Score();
            long r = AddGame(b, topic, difficulty, t, 2, c, at + day);
            Run(challenge, c, a + 1, b + 1, topic, difficulty, s, g, at, t, r, at + day, random.NextDouble() < 0.95 ? 1 : 0);
            played[a]++; played[b]++;
            if (s > t) won[a]++;
            if (t > s) won[b]++;
        }
        while (gameId < games)
        {
            int p = (int)(players * Math.Pow(random.NextDouble(), 1.6)); // some play far more than others
            AddGame(p, random.Next(Topics), random.Next(Difficulties), Score(), 0, null, now - (long)(random.NextDouble() * 365 * day));
        }

        using var bestInsert = Prepare(db, tx, "INSERT INTO best_scores(topic, difficulty, player_id, score, game_id) VALUES($p0, $p1, $p2, $p3, $p4)", 5);
        foreach (var ((topic, difficulty, p), (score, g)) in best)
            Run(bestInsert, topic, difficulty, p + 1, score, g);
        using var totals = Prepare(db, tx,
            "UPDATE players SET games = $p1, score_sum = $p2, best_score = $p3, best_topic = $p4, challenges_played = $p5, challenges_won = $p6 WHERE id = $p0", 7);
        for (int p = 0; p < players; p++)
            Run(totals, p + 1, gamesOf[p], sumOf[p], bestOf[p] < 0 ? null : bestOf[p], bestOf[p] < 0 ? null : bestTopic[p], played[p], won[p]);
        tx.Commit();
        Exec(db, "PRAGMA wal_checkpoint(TRUNCATE)");
        Exec(db, "ANALYZE");
        Console.WriteLine($"fill: {players} players, {gameId} games, {challenges} challenges into {path} in {watch.Elapsed.TotalSeconds:0.0} s");
    }

    private static double Gaussian(Random random) =>
        Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());

    private static void Exec(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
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
