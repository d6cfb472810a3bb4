using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Trivora.Bot;
using Trivora.Platform;
using Trivora.QuestionBank;

namespace Trivora.Tools.Play;

/// <summary>What many games of one topic and difficulty drew from the bank.</summary>
public sealed class CoverageReport
{
    public int Topic { get; init; }
    public int Difficulty { get; init; }
    public int Games { get; init; }
    public int[] ReachableLevels { get; init; } = [];
    /// <summary>Main questions (case members included) in the reachable levels.</summary>
    public int Questions { get; init; }
    public int Drawn { get; init; }
    public int[] NeverDrawn { get; init; } = [];
    /// <summary>Questions of the topic no level holds (no usable difficulty), so no game can draw them.</summary>
    public int[] Undrawable { get; init; } = [];
    /// <summary>Per level 0 to 2: games in which it ran dry and was refilled.</summary>
    public int[] GamesWithDryLevel { get; init; } = [0, 0, 0];
    /// <summary>Per level 0 to 2: questions the level holds at the start of a game.</summary>
    public int[] LevelSizes { get; init; } = [0, 0, 0];
    /// <summary>Per level 0 to 2: the most draws from it in one game, what the level must hold never to run dry.</summary>
    public int[] MostLevelDraws { get; init; } = [0, 0, 0];
    public int MostMainAnswers { get; init; }
    public int GamesNotEnded { get; init; }
    public int ErrorLines { get; init; }

    public bool Clean => NeverDrawn.Length == 0 && GamesWithDryLevel.All(g => g == 0) && GamesNotEnded == 0 && ErrorLines == 0;

    static readonly JsonWriterOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, s_json))
        {
            json.WriteStartObject();
            json.WriteNumber("topic", Topic);
            json.WriteNumber("difficulty", Difficulty);
            json.WriteNumber("games", Games);
            Ints(json, "reachableLevels", ReachableLevels);
            Ints(json, "levelSizes", LevelSizes);
            json.WriteNumber("questions", Questions);
            json.WriteNumber("drawn", Drawn);
            Ints(json, "neverDrawn", NeverDrawn);
            Ints(json, "undrawable", Undrawable);
            Ints(json, "gamesWithDryLevel", GamesWithDryLevel);
            Ints(json, "mostLevelDraws", MostLevelDraws);
            json.WriteNumber("mostMainAnswers", MostMainAnswers);
            json.WriteNumber("gamesNotEnded", GamesNotEnded);
            json.WriteNumber("errorLines", ErrorLines);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void Ints(Utf8JsonWriter json, string name, int[] values)
    {
        json.WriteStartArray(name);
        foreach (var v in values) json.WriteNumberValue(v);
        json.WriteEndArray();
    }
}

public static class BankCoverage
{
    // The levels each difficulty setting can draw: those its row of the level chances gives a
    // chance above zero (the rows of the game's shared state).
    static readonly int[][] s_reachable = [[0, 1], [0, 1], [0, 1, 2], [0, 1, 2], [0, 1, 2]];

    public static int[] ReachableLevels(int difficulty) => s_reachable[Math.Clamp(difficulty, 0, 4)];

    /// <summary>The 0-based topic numbers of the bank's topics table (null: the shipped bank).</summary>
    public static int[] Topics(IAssets? bank = null)
    {
        var text = (bank ?? new MemoryAssets(fallBackToEmbedded: true)).ReadText("Data/topics");
        var topics = new List<int>();
        if (text is not null)
        {
            foreach (var row in CSVReader.Parse(text))
                if (row.TryGetValue("ID", out var id) && id.Kind == CellKind.Int) topics.Add(id.IntValue - 1);
        }
        return topics.ToArray();
    }

    /// <summary>Plays the games against the bank given as assets (null: the shipped bank).</summary>
    public static CoverageReport Run(int topic, int difficulty, int games, int seed, PlayPolicy policy, IAssets? bank = null, float answerTime = 0f)
    {
        var reachable = ReachableLevels(difficulty);
        IReadOnlyList<(int Id, int Level, bool CaseMember)> pool = [];
        var drawn = new HashSet<int>();
        var dry = new int[3];
        var mostDraws = new int[3];
        var most = 0;
        var notEnded = 0;
        var errors = 0;
        for (var g = 0; g < games; g++)
        {
            var s = unchecked(seed + g);
            using var host = GamePlayer.NewHost(s, new PlayServer(), bank);
            GamePlayer.StartGame(host, topic, difficulty);
            var player = new GamePlayer(host, policy, unchecked(s * 7919 + 17), answerTime);
            if (g == 0) pool = player.StartPool;
            var result = player.Play();
            drawn.UnionWith(result.MainQuestionIds);
            for (var l = 0; l < 3; l++)
            {
                if (result.LevelRefills[l] > 0) dry[l]++;
                mostDraws[l] = Math.Max(mostDraws[l], result.LevelDraws[l]);
            }
            most = Math.Max(most, result.MainAnswers);
            if (!result.Ended) notEnded++;
            errors += result.Errors.Count;
        }

        var sizes = new int[3];
        var inReach = new List<int>();
        var undrawable = new List<int>();
        foreach (var (id, level, _) in pool)
        {
            if (level is >= 0 and <= 2) sizes[level]++;
            if (level < 0) undrawable.Add(id);
            else if (Array.IndexOf(reachable, level) >= 0) inReach.Add(id);
        }
        return new CoverageReport
        {
            Topic = topic,
            Difficulty = difficulty,
            Games = games,
            ReachableLevels = reachable,
            LevelSizes = sizes,
            Questions = inReach.Count,
            Drawn = inReach.Count(drawn.Contains),
            NeverDrawn = inReach.Where(id => !drawn.Contains(id)).Order().ToArray(),
            Undrawable = undrawable.Order().ToArray(),
            GamesWithDryLevel = dry,
            MostLevelDraws = mostDraws,
            MostMainAnswers = most,
            GamesNotEnded = notEnded,
            ErrorLines = errors,
        };
    }
}
