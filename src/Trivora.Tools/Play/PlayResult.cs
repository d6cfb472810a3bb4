using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Trivora.Game;

namespace Trivora.Tools.Play;

/// <summary>What one headless game came to.</summary>
public sealed class PlayResult
{
    public int Score { get; init; }
    public int MainAnswers { get; init; }
    public int MainCorrect { get; init; }
    public IReadOnlyList<(TriviaController.GAMETYPE Format, int Correct)> BonusGames { get; init; } = [];
    public int FeverStarts { get; init; }
    public int GoldenFevers { get; init; }
    public int CasesPlayed { get; init; }
    public int ReviewRecords { get; init; }
    /// <summary>Relative path and query of the request sent when the clock ran out ("" if none).</summary>
    public string EndRequest { get; init; } = "";
    /// <summary>Whether the clock ended the game within the frame limit.</summary>
    public bool Ended { get; init; }
    /// <summary>The player stopped answering at its budget, so that the clock could run out.</summary>
    public bool StoppedAnswering { get; init; }

    // What the bank check reads; not part of the printed line.
    public IReadOnlyList<int> MainQuestionIds { get; init; } = [];
    /// <summary>Per question level 0 to 2: how often its list ran empty and was refilled in this game.</summary>
    public IReadOnlyList<int> LevelRefills { get; init; } = [0, 0, 0];
    /// <summary>Per question level 0 to 2: questions drawn from it in this game (a case counts once).</summary>
    public IReadOnlyList<int> LevelDraws { get; init; } = [0, 0, 0];
    public IReadOnlyList<string> Errors { get; init; } = [];

    static readonly JsonWriterOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The one JSON line the play command prints.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, s_json))
        {
            json.WriteStartObject();
            json.WriteNumber("score", Score);
            json.WriteNumber("mainAnswers", MainAnswers);
            json.WriteNumber("mainCorrect", MainCorrect);
            json.WriteStartArray("bonusGames");
            foreach (var (format, correct) in BonusGames)
            {
                json.WriteStartObject();
                json.WriteString("format", format.ToString());
                json.WriteNumber("correct", correct);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteNumber("feverStarts", FeverStarts);
            json.WriteNumber("goldenFevers", GoldenFevers);
            json.WriteNumber("casesPlayed", CasesPlayed);
            json.WriteNumber("reviewRecords", ReviewRecords);
            json.WriteString("endRequest", EndRequest);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
