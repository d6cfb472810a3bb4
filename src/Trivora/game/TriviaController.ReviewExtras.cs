using Trivora.QuestionBank;

namespace Trivora.Game;

// What the review adds to each record it shows: the bank's explanation and the report button.
public sealed partial class TriviaController
{
    public ReviewExplanation? m_reviewExplanation;
    public QuestionReport? m_questionReport;

    void BeginReviewVisit() => m_questionReport?.BeginVisit();

    void ShowReviewExtras(IQn record)
    {
        m_reviewExplanation?.Show(record);
        m_questionReport?.Show(record);
    }
}
