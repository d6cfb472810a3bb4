using System.Globalization;
using System.Text;

namespace Trivora.Bench;

/// <summary>
/// A seeded "main" question table of a chosen size in the shipped layout: plain and quoted
/// questions (some with commas or a picture marker), text and number answers, case headers with
/// members, CR LF line ends.
/// </summary>
public static class MainTableGenerator
{
    public const string Header = "Question id,Topic id,Question,Answer 1,Answer 2,Answer 3,Answer 4,Correct Answer,Difficulty,Live Status,Case";

    static readonly string[] s_words =
    [
        "which", "bone", "river", "capital", "largest", "smallest", "organ", "muscle", "country", "ocean",
        "protects", "flows", "through", "the", "of", "in", "human", "body", "world", "longest", "city",
        "heart", "lung", "valve", "artery", "mountain", "desert", "island", "lake", "border",
    ];

    static string Words(Random random, int min, int max)
    {
        int count = random.Next(min, max + 1);
        var text = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            if (i > 0)
                text.Append(' ');
            text.Append(s_words[random.Next(s_words.Length)]);
        }
        return text.ToString();
    }

    static string Answer(Random random) => random.Next(10) switch
    {
        0 => random.Next(1, 5000).ToString(CultureInfo.InvariantCulture),
        1 => "\"" + random.Next(1, 99).ToString(CultureInfo.InvariantCulture) + "," + random.Next(100, 999).ToString(CultureInfo.InvariantCulture) + "\"",
        2 => (random.Next(1, 999) / 10.0).ToString("0.0", CultureInfo.InvariantCulture),
        _ => Words(random, 1, 3),
    };

    public static string Generate(int approximateChars, int seed = 7)
    {
        var random = new Random(seed);
        var text = new StringBuilder(approximateChars + 1024);
        text.Append(Header).Append("\r\n");
        int id = 1;
        while (text.Length < approximateChars)
        {
            int topic = random.Next(1, 7);
            if (random.Next(40) == 0)
            {
                // A case: its header (no answers) and three members.
                int caseId = id++;
                text.Append(caseId).Append(',').Append(topic).Append(",\"Case: ").Append(Words(random, 12, 30)).Append(", []\",,,,,,,Live,\r\n");
                for (int m = 0; m < 3; m++)
                    AppendQuestion(text, random, id++, topic, caseId.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            AppendQuestion(text, random, id++, topic, random.Next(2) == 0 ? "-1" : "");
        }
        return text.ToString();
    }

    static void AppendQuestion(StringBuilder text, Random random, int id, int topic, string caseCell)
    {
        text.Append(id).Append(',').Append(topic).Append(',');
        string question = Words(random, 6, 16) + (random.Next(8) == 0 ? " []" : "") + "?";
        if (random.Next(3) == 0)
            text.Append('"').Append(Words(random, 2, 4)).Append(", ").Append(question).Append('"');
        else
            text.Append(question);
        for (int a = 0; a < 4; a++)
            text.Append(',').Append(Answer(random));
        text.Append(',').Append(random.Next(1, 5)).Append(',').Append(random.Next(1, 4)).Append(",Live,").Append(caseCell).Append("\r\n");
    }
}
