namespace Trivora.QuestionBank;

/// <summary>Any question record: the four kinds share only their number.</summary>
public interface IQn
{
    int ID { get; set; }
}

/// <summary>
/// A multiple-choice question with up to four answers, or a case header (four empty answers,
/// the case text as its question). Records are values: assigning copies them.
/// </summary>
public struct MainQuestion : IQn
{
    public int ID { get; set; }
    public string Question;
    /// <summary>Exactly four texts; an empty text is no answer.</summary>
    public string[] Answers;
    /// <summary>1 to 4, or -1 when the row names none.</summary>
    public int CorrectAns;
    /// <summary>1 to 3, or -1 when the row gives none.</summary>
    public int Difficulty;
    /// <summary>The topic number as the table stores it (the game's topic index + 1).</summary>
    public int Topic;
    /// <summary>The case this question belongs to; -1 for ordinary questions and case headers.</summary>
    public int CaseReference;

    /// <summary>Why the right answer is right, shown in review; empty when the bank has none.</summary>
    public string Explanation;

    public MainQuestion(int id, string question, string[] answers, int correctAns, int difficulty, int topic, int caseReference, string explanation = "")
    {
        Explanation = explanation;
        ID = id;
        Question = question;
        Answers = answers;
        CorrectAns = correctAns;
        Difficulty = difficulty;
        Topic = topic;
        CaseReference = caseReference;
    }

    /// <summary>A case header carries no answers at all.</summary>
    public readonly bool IsCaseHeader => QuestionText.AllEmpty(Answers);
}

/// <summary>One correct answer among up to five.</summary>
public struct OptionsQuestion : IQn
{
    public int ID { get; set; }
    public string Question;
    /// <summary>Exactly five texts.</summary>
    public string[] Answers;
    /// <summary>1 to 5, or -1 when absent.</summary>
    public int CorrectAns;
    public int Difficulty;
    public int Topic;

    /// <summary>Why the right answer is right, shown in review; empty when the bank has none.</summary>
    public string Explanation;

    public OptionsQuestion(int id, string question, string[] answers, int correctAns, int difficulty, int topic, string explanation = "")
    {
        Explanation = explanation;
        ID = id;
        Question = question;
        Answers = answers;
        CorrectAns = correctAns;
        Difficulty = difficulty;
        Topic = topic;
    }
}

/// <summary>Any set of up to four answers is correct.</summary>
public struct CombiQuestion : IQn
{
    public int ID { get; set; }
    public string Question;
    /// <summary>Exactly four texts.</summary>
    public string[] Answers;
    /// <summary>The numbers 1 to 4 of the correct answers, in table order; shared by copies, never changed.</summary>
    public List<int> CorrectAns;
    public int Difficulty;
    public int Topic;

    /// <summary>Why the right answer is right, shown in review; empty when the bank has none.</summary>
    public string Explanation;

    public CombiQuestion(int id, string question, string[] answers, List<int> correctAns, int difficulty, int topic, string explanation = "")
    {
        Explanation = explanation;
        ID = id;
        Question = question;
        Answers = answers;
        CorrectAns = correctAns;
        Difficulty = difficulty;
        Topic = topic;
    }
}

/// <summary>Two of five tiles belong in two labelled slots.</summary>
public struct SlotsQuestion : IQn
{
    public int ID { get; set; }
    public string Question;
    /// <summary>Exactly five tile texts.</summary>
    public string[] Answers;
    /// <summary>Exactly two captions: slot 1 and slot 2.</summary>
    public string[] Labels;
    /// <summary>The tile (1 to 5) that belongs in slot 1; -1 when absent.</summary>
    public int CorrectAns1;
    /// <summary>The tile (1 to 5) that belongs in slot 2; -1 when absent.</summary>
    public int CorrectAns2;
    public int Difficulty;
    public int Topic;

    /// <summary>Why the right answer is right, shown in review; empty when the bank has none.</summary>
    public string Explanation;

    public SlotsQuestion(int id, string question, string[] answers, string[] labels, int correctAns1, int correctAns2, int difficulty, int topic, string explanation = "")
    {
        Explanation = explanation;
        ID = id;
        Question = question;
        Answers = answers;
        Labels = labels;
        CorrectAns1 = correctAns1;
        CorrectAns2 = correctAns2;
        Difficulty = difficulty;
        Topic = topic;
    }
}

public static class QuestionText
{
    /// <summary>The marker in a question or case text that says a picture goes with it.</summary>
    public const string ImageMarker = "[]";

    public static bool AllEmpty(string[]? answers)
    {
        if (answers is null) return true;
        foreach (var a in answers)
            if (!string.IsNullOrEmpty(a)) return false;
        return true;
    }

    public static bool HasImage(string question) => question.Contains(ImageMarker, StringComparison.Ordinal);
}
