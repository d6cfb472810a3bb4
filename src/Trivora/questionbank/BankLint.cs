using System.Globalization;

namespace Trivora.QuestionBank;

/// <summary>
/// Checks the five question bank tables against their layouts and against what the loaders
/// trust: exact headers, integer cells where integers are read, answer numbers in range and naming
/// real answers, difficulties 1 to 3, cases with headers, topics that exist, unique ids, and texts
/// that survive the reader and the server's question data. Shared by the content tool and the
/// server's import, so both refuse the same tables.
/// </summary>
public static class BankLint
{
    public const string Topics = "topics";
    public const string Main = "main";
    public const string Combination = "combination_bonus";
    public const string Options = "options_bonus";
    public const string Slots = "slots_bonus";

    /// <summary>The five tables in checking order, with the exact header line of each.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Layouts { get; } =
    [
        new(Topics, "ID,Name"),
        new(Main, "Question id,Topic id,Question,Answer 1,Answer 2,Answer 3,Answer 4,Correct Answer,Difficulty,Live Status,Case"),
        new(Combination, "Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Correct Answers,Difficulty"),
        new(Options, "Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Answer 5,Correct Answer,Difficulty"),
        new(Slots, "Question id,Category ID,Question,Option 1,Option 2,Option 3,Option 4,Option 5,Label 1,Label 2,Answer 1,Answer 2,Difficulty"),
    ];

    /// <summary>The optional last column of the four question tables: why the right answer is right.</summary>
    public const string ExplanationColumn = "Explanation";

    /// <summary>An explanation is one or two sentences, read under the answers in review.</summary>
    public const int MaxExplanationLength = 300;

    /// <summary>The separator of the server's question data; a text holding it would split a row.</summary>
    public const string DataSeparator = "[|]";

    /// <summary>Checks the tables given by name (without ".csv"); a table missing from the map is a problem.</summary>
    public static IReadOnlyList<LintProblem> Check(IReadOnlyDictionary<string, string> tables)
    {
        ArgumentNullException.ThrowIfNull(tables);
        var problems = new List<LintProblem>();
        HashSet<int>? topicIds = null;
        foreach (var (name, header) in Layouts)
        {
            var table = new Table(name + ".csv", problems);
            if (!tables.TryGetValue(name, out string? text))
            {
                table.Report(0, "-", "table file is missing");
                continue;
            }
            if (text.Length > 0 && text[0] == '\uFEFF')
                text = text[1..];
            table.Begin(text, header, optionalLast: name == Topics ? null : ExplanationColumn);
            switch (name)
            {
                case Topics:
                    topicIds = CheckTopics(table);
                    break;
                case Main:
                    CheckMain(table, topicIds);
                    break;
                case Combination:
                    CheckCombination(table, topicIds);
                    break;
                case Options:
                    CheckOptions(table, topicIds);
                    break;
                default:
                    CheckSlots(table, topicIds);
                    break;
            }
            table.End();
        }
        return problems;
    }

    static HashSet<int> CheckTopics(Table table)
    {
        var ids = new HashSet<int>();
        foreach (var (record, row) in table.Rows)
        {
            if (table.Int(record, row, "ID") is int id)
            {
                if (id < 1)
                    table.Report(record, "ID", $"topic number {id} must be 1 or more");
                table.Unique(record, "ID", id);
                ids.Add(id);
            }
            if (table.TextForm(record, row, "Name") is { Length: 0 })
                table.Report(record, "Name", "topic name is empty");
        }
        return ids;
    }

    sealed record MainRow(CsvRecord Record, int Id, int Topic, bool IsHeader, int Case, int Difficulty);

    static void CheckMain(Table table, HashSet<int>? topicIds)
    {
        var rows = new List<MainRow>();
        foreach (var (record, row) in table.Rows)
        {
            if (table.Int(record, row, "Question id") is not int id)
                continue;
            table.Unique(record, "Question id", id);
            if (table.Topic(record, row, "Topic id", topicIds) is not int topic)
                continue;
            table.QuestionText(record, row);
            string?[] answers = [.. Enumerable.Range(1, 4).Select(k => table.TextForm(record, row, "Answer " + k))];

            int caseNumber = -1;
            if (row.TryGetValue("Case", out var caseCell))
            {
                if (caseCell.TryGetInt(out int c))
                    caseNumber = c;
                else if (!(caseCell.IsText && caseCell.TextValue.Length == 0))
                    table.Report(record, "Case", $"\"{caseCell.ToText()}\" is not a case number: the row is an ordinary question");
            }
            bool isHeader = caseNumber == -1 && answers.All(a => a is { Length: 0 });

            if (isHeader)
            {
                // A case header leaves its correct answer empty; its difficulty comes from its members.
                if (row.TryGetValue("Correct Answer", out var correct) && !IsEmptyOrNone(correct))
                    table.Report(record, "Correct Answer", $"a case header (no answers) gives no correct answer, found \"{correct.ToText()}\"");
                if (row.TryGetValue("Difficulty", out var given) && !IsEmptyOrNone(given) && !(given.TryGetInt(out int h) && h is >= 1 and <= 3))
                    table.Report(record, "Difficulty", $"a case header's difficulty must be empty or 1 to 3, found \"{given.ToText()}\"");
                rows.Add(new MainRow(record, id, topic, true, -1, -1));
                continue;
            }

            table.AnswerNumber(record, row, "Correct Answer", 4, answers, "answer");
            table.Explanation(record, row, answers);
            string why = caseNumber == -1 ? "a question without one is never drawn" : "it counts towards the case's difficulty";
            int level = table.Difficulty(record, row, why) ?? -1;
            rows.Add(new MainRow(record, id, topic, false, caseNumber, level));
        }
        CheckCases(table, rows);
    }

    static bool IsEmptyOrNone(CellValue cell) => (cell.IsText && cell.TextValue.Length == 0) || (cell.TryGetInt(out int n) && n == -1);

    static void CheckCases(Table table, List<MainRow> rows)
    {
        // The loaders work one topic at a time: a case's header is the first ordinary row of the
        // topic whose id is the case number, and its members are the topic's rows naming it.
        foreach (var members in rows.Where(r => r.Case != -1).GroupBy(r => (r.Topic, r.Case)))
        {
            var (topic, number) = members.Key;
            var first = members.First().Record;
            var header = rows.FirstOrDefault(r => r.Topic == topic && r.Case == -1 && r.Id == number);
            if (header is null)
            {
                var elsewhere = rows.FirstOrDefault(r => r.Case == -1 && r.Id == number);
                table.Report(first, "Case", elsewhere is null
                    ? $"case {number} has no header row (a main row with id {number} and four empty answers)"
                    : $"case {number}'s header (line {elsewhere.Record.Line}) is in topic {elsewhere.Topic}, not {topic}");
            }
            else if (!header.IsHeader)
            {
                table.Report(first, "Case", $"case {number}'s header (line {header.Record.Line}) has answers; a case header has four empty answers");
            }

            float sum = 0;
            int count = 0;
            foreach (var member in members)
            {
                sum += member.Difficulty;
                count++;
            }
            float average = sum / count;
            int rounded = (int)MathF.Round(average, MidpointRounding.ToEven);
            if (average < 1 || average > 3 || rounded is < 1 or > 3)
            {
                table.Report(header?.Record ?? first, "Difficulty",
                    $"case {number}'s average difficulty {CellValue.FromFloat(average).ToText()} lies outside 1 to 3 (it becomes {rounded})");
            }
        }
        foreach (var header in rows.Where(r => r.IsHeader))
        {
            if (!rows.Any(r => r.Topic == header.Topic && r.Case == header.Id))
                table.Report(header.Record, "-", $"a row with no answers is a case header, but no row of topic {header.Topic} names case {header.Id}");
        }
    }

    static void CheckCombination(Table table, HashSet<int>? topicIds)
    {
        foreach (var (record, row, answers) in table.BonusRows(topicIds, "Answer ", 4))
        {
            if (row.TryGetValue("Correct Answers", out var cell))
                CorrectAnswers(table, record, cell, answers);
            else
                table.Missing(record, "Correct Answers");
            table.Difficulty(record, row, "every bonus question is put in a difficulty group");
        }
    }

    static void CorrectAnswers(Table table, CsvRecord record, CellValue cell, string?[] answers)
    {
        const string column = "Correct Answers";
        List<int> named;
        if (cell.TryGetInt(out int single))
        {
            named = [single];
        }
        else if (cell.IsFloat)
        {
            // A quoted "1,3" reads as the float 13; its text form's digits are the answers.
            string digits = cell.ToText();
            if (!digits.All(char.IsAsciiDigit))
            {
                table.Report(record, column, $"\"{digits}\" does not name answers: write one number, or several in quotes such as \"1,3\"");
                return;
            }
            named = [.. digits.Select(c => c - '0')];
        }
        else
        {
            table.Report(record, column, $"\"{cell.ToText()}\" names no answer: write one number 1 to 4, or several in quotes such as \"1,3\"");
            return;
        }
        var seen = new HashSet<int>();
        foreach (int n in named)
        {
            if (n is < 1 or > 4)
                table.Report(record, column, $"answer {n} does not exist: answers are 1 to 4");
            else if (answers[n - 1] is { Length: 0 })
                table.Report(record, column, $"names answer {n}, which is empty");
            if (!seen.Add(n))
                table.Report(record, column, $"names answer {n} twice");
        }
    }

    static void CheckOptions(Table table, HashSet<int>? topicIds)
    {
        foreach (var (record, row, answers) in table.BonusRows(topicIds, "Answer ", 5))
        {
            table.AnswerNumber(record, row, "Correct Answer", 5, answers, "answer");
            table.Difficulty(record, row, "every bonus question is put in a difficulty group");
        }
    }

    static void CheckSlots(Table table, HashSet<int>? topicIds)
    {
        foreach (var (record, row, options) in table.BonusRows(topicIds, "Option ", 5))
        {
            foreach (string label in (string[])["Label 1", "Label 2"])
            {
                if (table.TextForm(record, row, label) is { Length: 0 })
                    table.Report(record, label, "slot label is empty");
            }
            int? first = table.AnswerNumber(record, row, "Answer 1", 5, options, "option");
            int? second = table.AnswerNumber(record, row, "Answer 2", 5, options, "option");
            if (first is int a && a == second)
                table.Report(record, "Answer 2", $"both slots name option {a}; each slot takes its own tile");
            table.Difficulty(record, row, "every bonus question is put in a difficulty group");
        }
    }

    /// <summary>One table being checked: its document, the problems found, and the cell checks.</summary>
    sealed class Table(string file, List<LintProblem> problems)
    {
        readonly int m_firstProblem = problems.Count;
        readonly Dictionary<(string Column, int Value), int> m_firstLine = [];
        CsvDocument? m_document;
        HashSet<string> m_columns = [];

        public void Report(int line, string column, string message) => problems.Add(new LintProblem(file, line, column, message));

        public void Report(CsvRecord record, string column, string message) => Report(record.Line, column, message);

        /// <param name="optionalLast">A column a table may add after its layout's last one.</param>
        public void Begin(string text, string header, string? optionalLast)
        {
            m_document = CSVReader.ParseDocument(text);
            m_columns = [.. m_document.Columns];
            string found = string.Join(",", m_document.Columns);
            if (found != header && (optionalLast is null || found != header + "," + optionalLast))
            {
                Report(1, "-", optionalLast is null
                    ? $"header must be \"{header}\", found \"{found}\""
                    : $"header must be \"{header}\" (optionally followed by \",{optionalLast}\"), found \"{found}\"");
            }
            foreach (string column in header.Split(','))
            {
                if (!m_columns.Contains(column))
                    Report(1, column, "column is missing from the header");
            }
            CheckLineEnds(text);
            CheckRecord(m_document.Header);
            foreach (var record in m_document.Records)
                CheckRecord(record);
        }

        public void End()
        {
            // Row checks run in passes; present the table's problems in line order (stable).
            var sorted = problems.Skip(m_firstProblem).OrderBy(p => p.Line).ToList();
            problems.RemoveRange(m_firstProblem, sorted.Count);
            problems.AddRange(sorted);
        }

        void CheckLineEnds(string text)
        {
            int bare = 0, firstBareLine = 0, line = 1;
            for (int i = 0; i < text.Length; i++)
            {
                if (text[i] != '\n')
                    continue;
                if (i == 0 || text[i - 1] != '\r')
                {
                    if (bare++ == 0)
                        firstBareLine = line;
                }
                line++;
            }
            if (bare > 0)
                Report(firstBareLine, "-", bare == 1 ? "line ends with LF alone; tables end every line with CR LF" : $"line ends with LF alone; tables end every line with CR LF ({bare} lines do not)");
            if (text.Length > 0 && text[^1] != '\n')
                Report(line, "-", "last line has no line end; tables end every line with CR LF");
        }

        void CheckRecord(CsvRecord record)
        {
            var columns = m_document!.Columns;
            bool isHeader = ReferenceEquals(record, m_document.Header);
            for (int j = 0; j < record.Fields.Count; j++)
            {
                string field = record.Fields[j];
                string column = j < columns.Count && !isHeader ? columns[j] : "-";
                if (field.Contains(DataSeparator, StringComparison.Ordinal))
                    Report(record, column, $"holds \"{DataSeparator}\", which splits the rows of the server's question data");
                if (field.Contains('\\'))
                    Report(record, column, "holds a backslash, which the reader removes");
                if (!isHeader && record.Values[j].IsText && record.Values[j].TextValue.Contains('"'))
                    Report(record, column, "holds a double quote inside its value; the reader keeps it as written (doubled quotes are not unescaped)");
            }
            if (record.Dropped.Length > 0)
            {
                Report(record, "-", record.Dropped[0] == '"'
                    ? "a double quote with no closing quote: the rest of the line is lost"
                    : "a CR without LF ends the record: the rest of the line is lost");
            }
            if (isHeader)
                return;
            if (record.Skipped && (record.Fields.Count > 1 || record.Fields[0].Length > 0))
                Report(record, "-", "the row is skipped because its first field is empty");
            if (!record.Skipped && record.Fields.Count > columns.Count)
                Report(record, "-", $"{record.Fields.Count} fields but {columns.Count} columns: the extra fields are dropped (an unquoted comma?)");
        }

        public IEnumerable<(CsvRecord Record, CsvRow Row)> Rows =>
            m_document!.Records.Where(r => r.Row != null).Select(r => (r, r.Row!));

        public void Missing(CsvRecord record, string column)
        {
            // A column absent from the header is reported once, at the header.
            if (m_columns.Contains(column))
                Report(record, column, $"cell is missing: the row has {record.Fields.Count} of {m_document!.Columns.Count} fields");
        }

        public int? Int(CsvRecord record, CsvRow row, string column)
        {
            if (!row.TryGetValue(column, out var cell))
            {
                Missing(record, column);
                return null;
            }
            if (cell.TryGetInt(out int value))
                return value;
            Report(record, column, $"must be an integer, found \"{cell.ToText()}\"");
            return null;
        }

        public string? TextForm(CsvRecord record, CsvRow row, string column)
        {
            if (row.TryGetValue(column, out var cell))
                return cell.ToText();
            Missing(record, column);
            return null;
        }

        public void Unique(CsvRecord record, string column, int value)
        {
            if (m_firstLine.TryGetValue((column, value), out int line))
                Report(record, column, $"{value} is used again (first on line {line})");
            else
                m_firstLine.Add((column, value), record.Line);
        }

        public int? Topic(CsvRecord record, CsvRow row, string column, HashSet<int>? topicIds)
        {
            int? topic = Int(record, row, column);
            if (topic is int t && topicIds != null && !topicIds.Contains(t))
                Report(record, column, $"topic {t} is not in topics.csv");
            return topic;
        }

        public void QuestionText(CsvRecord record, CsvRow row)
        {
            if (!row.TryGetValue("Question", out var cell))
                Missing(record, "Question");
            else if (!cell.IsText)
                Report(record, "Question", $"\"{cell.ToText()}\" reads as a number; a question must be text");
            else if (cell.TextValue.Trim().Length == 0)
                Report(record, "Question", "question is empty");
        }

        public int? Difficulty(CsvRecord record, CsvRow row, string why)
        {
            if (!row.TryGetValue("Difficulty", out var cell))
            {
                Missing(record, "Difficulty");
                return null;
            }
            if (cell.TryGetInt(out int level) && level is >= 1 and <= 3)
                return level;
            Report(record, "Difficulty", cell.IsText && cell.TextValue.Length == 0
                ? $"is empty; it must be 1 to 3 ({why})"
                : $"must be 1 to 3, found \"{cell.ToText()}\" ({why})");
            return cell.TryGetInt(out level) ? level : null;
        }

        /// <summary>An answer number 1 to count that names a non-empty answer.</summary>
        public int? AnswerNumber(CsvRecord record, CsvRow row, string column, int count, string?[] answers, string what)
        {
            if (!row.TryGetValue(column, out var cell))
            {
                Missing(record, column);
                return null;
            }
            if (!cell.TryGetInt(out int n) || n < 1 || n > count)
            {
                Report(record, column, $"must be an {what} number 1 to {count}, found \"{cell.ToText()}\"");
                return null;
            }
            if (answers[n - 1] is { Length: 0 })
                Report(record, column, $"names {what} {n}, which is empty");
            return n;
        }

        /// <summary>An explanation, where the table has one, is short and says more than an answer or the question.</summary>
        public void Explanation(CsvRecord record, CsvRow row, string?[] answers)
        {
            if (!row.TryGetValue(ExplanationColumn, out var cell))
                return;
            string text = cell.ToText().Trim();
            if (text.Length == 0)
                return;
            if (text.Length > MaxExplanationLength)
                Report(record, ExplanationColumn, $"is {text.Length} characters; an explanation is one or two sentences of at most {MaxExplanationLength}");
            string said = Plain(text);
            if (said.StartsWith("the answer is ", StringComparison.Ordinal))
                said = said["the answer is ".Length..];
            string? question = row.TryGetValue("Question", out var q) ? Plain(q.ToText()) : null;
            if (said == question || answers.Any(a => a is { Length: > 0 } && Plain(a) == said))
                Report(record, ExplanationColumn, "only repeats the question or an answer; say why the right answer is right");
        }

        /// <summary>Lower case letters and digits with single spaces, for comparing what two texts say.</summary>
        static string Plain(string text)
        {
            var plain = new System.Text.StringBuilder(text.Length);
            foreach (char c in text.ToLowerInvariant())
            {
                if (char.IsLetterOrDigit(c))
                    plain.Append(c);
                else if (plain.Length > 0 && plain[^1] != ' ')
                    plain.Append(' ');
            }
            return plain.ToString().TrimEnd();
        }

        /// <summary>The rows of a bonus table whose id, topic, question and answer cells are usable.</summary>
        public IEnumerable<(CsvRecord Record, CsvRow Row, string?[] Answers)> BonusRows(HashSet<int>? topicIds, string answerPrefix, int answerCount)
        {
            foreach (var (record, row) in Rows)
            {
                if (Int(record, row, "Question id") is not int id)
                    continue;
                Unique(record, "Question id", id);
                if (Topic(record, row, "Category ID", topicIds) is null)
                    continue;
                QuestionText(record, row);
                string?[] answers = [.. Enumerable.Range(1, answerCount).Select(k => TextForm(record, row, answerPrefix + k))];
                Explanation(record, row, answers);
                yield return (record, row, answers);
            }
        }
    }
}
