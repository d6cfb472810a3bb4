using Trivora.Platform;
using Trivora.QuestionBank;

namespace Trivora.Game;

// Loading the four banks of the chosen topic when the game screen starts.
public sealed partial class TriviaController
{
    static readonly string[] s_mainAnswerColumns = ["Answer 1", "Answer 2", "Answer 3", "Answer 4"];
    static readonly string[] s_optionsAnswerColumns = ["Answer 1", "Answer 2", "Answer 3", "Answer 4", "Answer 5"];
    static readonly string[] s_slotsOptionColumns = ["Option 1", "Option 2", "Option 3", "Option 4", "Option 5"];
    static readonly string[] s_slotsLabelColumns = ["Label 1", "Label 2"];
    // Optional in every question table: a bank without it still loads, with empty explanations.
    const string ExplanationColumn = BankLint.ExplanationColumn;

    /// <summary>
    /// The rows of a table with their line numbers, or null (logged) when the table is missing. A
    /// downloaded copy that cannot be read (a locked or unreadable file) gives way to the shipped
    /// table, so the screen's start always runs to its end.
    /// </summary>
    CsvDocument? ReadBank(string table)
    {
        var services = engine.Services;
        try
        {
            return BankTables.ReadDocument(table, services.Files, services.Assets);
        }
        catch (MissingTableException e)
        {
            DevLog.Error(e.Message);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DevLog.Error("Cannot read the downloaded table \"" + table + "\": " + e.Message + "; playing the shipped one");
        }
        try
        {
            return BankTables.ReadShippedDocument(table, services.Assets);
        }
        catch (MissingTableException e)
        {
            DevLog.Error(e.Message);
            return null;
        }
    }

    public void ReadMainCSV()
    {
        const string table = "main";
        var doc = ReadBank(table);
        if (doc is null) return;
        DevLog.Info("Topic #" + m_Topic + " Data Read: " + doc.RowCount() + " datapoints");

        foreach (var record in doc.Records)
        {
            if (record.Row is null) continue;
            var row = new BankRow(table, record);
            if (!row.RequiredInt("Question id", out var id) || !row.RequiredInt("Topic id", out var topic)) continue;
            if (topic != m_Topic + 1) continue;
            if (!row.RequiredText("Question", out var question) || !row.TextForms(s_mainAnswerColumns, out var answers)) continue;
            var correct = row.OptionalInt("Correct Answer", -1);
            var difficulty = row.OptionalInt("Difficulty", -1);
            var caseNumber = row.OptionalInt("Case", -1);

            if (caseNumber != -1)
            {
                // A member with nothing to tap would come up as a card no button leaves.
                if (QuestionText.AllEmpty(answers))
                {
                    row.Fault(s_mainAnswerColumns[0], "a question of case " + caseNumber + " needs answers, and this one has none");
                    continue;
                }
                if (!m_caseQuestions.TryGetValue(caseNumber, out var members))
                {
                    members = new List<MainQuestion>();
                    m_caseQuestions[caseNumber] = members;
                    m_caseOrder.Add(caseNumber);
                }
                members.Add(new MainQuestion(id, question, answers, correct, difficulty, topic, caseNumber, row.OptionalTextForm(ExplanationColumn)));
                continue;
            }

            var header = QuestionText.AllEmpty(answers);
            // An ordinary question only enters a group with a difficulty of 1 to 3.
            if (!header && difficulty != -1 && !row.GroupDifficulty("Difficulty", difficulty)) continue;

            m_questionList.Add(new MainQuestion(id, question, answers, correct, difficulty, topic, -1, row.OptionalTextForm(ExplanationColumn)));
            var index = m_questionList.Count - 1;
            if (header) continue;
            if (difficulty != -1) m_questionsByDifficulty[difficulty - 1].Add(index);
            if (QuestionText.HasImage(question)) m_imageQuestions.Add(index);
        }

        // Taken before the case pass, so the copy keeps each header's difficulty from the table.
        m_questionListPrime = new List<MainQuestion>(m_questionList);
        DevLog.Info(m_questionList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));

        foreach (var caseNumber in m_caseOrder)
        {
            var members = m_caseQuestions[caseNumber];
            var sum = 0f;
            foreach (var member in members)
            {
                DevLog.Info("Adding Qn" + member.ID + " w/ Diff " + member.Difficulty);
                sum += member.Difficulty;
            }
            var average = sum / members.Count;
            DevLog.Info("Average of " + CellText.Float(average) + " = " + CellText.Float(sum) + " over " + members.Count);
            if (average < 1 || average > 3)
                DevLog.Error("ERROR: CASE AVERAGE SOMEHOW OUT OF BOUNDS.");

            var headerIndex = m_questionList.FindIndex(q => q.ID == caseNumber);
            if (headerIndex < 0) continue;
            var d = (int)MathF.Round(average, MidpointRounding.ToEven);
            if (d is < 1 or > 3)
            {
                DevLog.Warning($"Case {caseNumber} left out of play: table \"main\", its average difficulty {CellText.Float(average)} rounds outside 1 to 3");
                continue;
            }
            var headerQuestion = m_questionList[headerIndex];
            headerQuestion.Difficulty = d;
            m_questionList[headerIndex] = headerQuestion;
            m_questionsByDifficulty[d - 1].Add(headerIndex);
        }
    }

    public void ReadComboCSV()
    {
        const string table = "combination_bonus";
        var doc = ReadBank(table);
        if (doc is null) return;
        DevLog.Info("Data Read: " + doc.RowCount() + " datapoints");

        foreach (var record in doc.Records)
        {
            if (record.Row is null) continue;
            var row = new BankRow(table, record);
            if (!row.RequiredInt("Question id", out var id) || !row.RequiredInt("Category ID", out var topic)) continue;
            if (topic != m_Topic + 1) continue;
            if (!row.RequiredText("Question", out var question) || !row.TextForms(s_mainAnswerColumns, out var answers)) continue;
            if (!ReadCorrectAnswers(row, out var correct)) continue;
            var difficulty = row.OptionalInt("Difficulty", 0);
            if (!row.GroupDifficulty("Difficulty", difficulty)) continue;

            m_combiList.Add(new CombiQuestion(id, question, answers, correct, difficulty, topic, row.OptionalTextForm(ExplanationColumn)));
            m_combiByDifficulty[difficulty - 1].Add(m_combiList.Count - 1);
            DevLog.Info(string.Join(", ", id, topic, question, answers[0], answers[1], answers[2], answers[3], correct.Count + " answers", difficulty));
        }
        m_combiListPrime = new List<CombiQuestion>(m_combiList);
    }

    /// <summary>
    /// "Correct Answers": an integer names one answer; a quoted list such as 1,3 reads as the float
    /// 13, whose digits name the answers in order; a text names none.
    /// </summary>
    static bool ReadCorrectAnswers(BankRow row, out List<int> correct)
    {
        correct = new List<int>();
        if (!row.TryGetCell("Correct Answers", out var cell)) return true;
        switch (cell.Kind)
        {
            case CellKind.Int:
                if (cell.IntValue is < 1 or > 4)
                    return row.Fault("Correct Answers", $"answer {cell.IntValue} is outside 1 to 4");
                correct.Add(cell.IntValue);
                return true;
            case CellKind.Float:
                foreach (var ch in cell.ToText())
                {
                    // Each digit names one of the four answers.
                    if (ch is < '1' or > '4')
                        return row.Fault("Correct Answers", $"\"{cell.ToText()}\" is not a list of answer numbers 1 to 4");
                    correct.Add(ch - '0');
                }
                return true;
            default:
                return true;
        }
    }

    public void ReadOptionsCSV()
    {
        const string table = "options_bonus";
        var doc = ReadBank(table);
        if (doc is null) return;
        DevLog.Info("Options Read: " + doc.RowCount() + " datapoints");

        foreach (var record in doc.Records)
        {
            if (record.Row is null) continue;
            var row = new BankRow(table, record);
            if (!row.RequiredInt("Question id", out var id) || !row.RequiredInt("Category ID", out var topic)) continue;
            if (topic != m_Topic + 1) continue;
            if (!row.RequiredText("Question", out var question) || !row.TextForms(s_optionsAnswerColumns, out var answers)) continue;
            var correct = row.OptionalInt("Correct Answer", -1);
            var difficulty = row.OptionalInt("Difficulty", -1);
            if (!row.GroupDifficulty("Difficulty", difficulty)) continue;

            m_optionsList.Add(new OptionsQuestion(id, question, answers, correct, difficulty, topic, row.OptionalTextForm(ExplanationColumn)));
            m_optionsByDifficulty[difficulty - 1].Add(m_optionsList.Count - 1);
        }
        m_optionsListPrime = new List<OptionsQuestion>(m_optionsList);
    }

    public void ReadSlotsCSV()
    {
        const string table = "slots_bonus";
        var doc = ReadBank(table);
        if (doc is null) return;
        DevLog.Info("Slots Read: " + doc.RowCount() + " datapoints");

        foreach (var record in doc.Records)
        {
            if (record.Row is null) continue;
            var row = new BankRow(table, record);
            if (!row.RequiredInt("Question id", out var id) || !row.RequiredInt("Category ID", out var topic)) continue;
            if (topic != m_Topic + 1) continue;
            if (!row.RequiredText("Question", out var question)
                || !row.TextForms(s_slotsLabelColumns, out var labels)
                || !row.TextForms(s_slotsOptionColumns, out var answers)) continue;
            var correct1 = row.OptionalInt("Answer 1", -1);
            var correct2 = row.OptionalInt("Answer 2", -1);
            var difficulty = row.OptionalInt("Difficulty", -1);
            if (!row.GroupDifficulty("Difficulty", difficulty)) continue;

            m_slotsList.Add(new SlotsQuestion(id, question, answers, labels, correct1, correct2, difficulty, topic, row.OptionalTextForm(ExplanationColumn)));
            m_slotsByDifficulty[difficulty - 1].Add(m_slotsList.Count - 1);
        }
        m_slotsListPrime = new List<SlotsQuestion>(m_slotsList);
    }
}
